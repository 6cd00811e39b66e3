namespace Brimwell.Platform.Core;

/// <summary>Frame time of one engine: scaled game time and unscaled real time.</summary>
public sealed class TimeState
{
    /// <summary>A stall longer than this counts as this much, so one hitch never teleports the game.</summary>
    public float MaximumDeltaTime = 0.25f;

    public float TimeScale = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>A frame of a suspended application: the wall clock moves on, game and real time do not.</summary>
    internal void Suspend(float rawDelta)
    {
        if (rawDelta > 0) RealtimeSinceStartup += rawDelta;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
    }

    internal void Advance(float rawDelta)
    {
        if (rawDelta < 0) rawDelta = 0;
        RealtimeSinceStartup += rawDelta;
        float dt = MathF.Min(rawDelta, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * MathF.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += dt;
        FrameCount++;
    }
}

/// <summary>Static view of the running engine's clock, for game code.</summary>
public static class Time
{
    static TimeState S => Engine.Current.Time;
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float time => (float)S.Time;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float realtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static int frameCount => S.FrameCount;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
