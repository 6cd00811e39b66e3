using System.Numerics;
using Brimwell.Screens;
using Brimwell.Tests.Persistence;

namespace Brimwell.Tests.Flow;

/// <summary>The real game scene headless, with a record of every state the screen flow enters.</summary>
public abstract class FlowTest : PersistenceTestBase
{
    protected readonly HeadlessHost Host;
    protected readonly GameScene Scene;
    protected readonly List<string> Entered = new();

    protected readonly MemoryLogSink LogLines = new();

    /// <param name="skipTutorial">true: the start button goes straight into a game, as for a player who has had the tutorial.</param>
    protected FlowTest(float dt = 1f / 32f, int seed = 11, bool skipTutorial = true)
    {
        Log.AddSink(LogLines);
        Host = new HeadlessHost(dt);
        GameApp.Boot(Host.Engine, new GameOptions { Seed = seed, SkipTutorial = skipTutorial });
        Host.Frame(); // the scene is built at the start of the first frame
        Scene = GameScene.Current;
        if (Scene == null) throw new InvalidOperationException("the game scene was not built: " + string.Join("\n", LogLines.Lines.Select(l => l.Message)));
        Scene.Flow.StateEntered += (_, info) => Entered.Add(info.FullPath);
    }

    public override void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(LogLines);
        base.Dispose();
    }

    protected string State => Scene.Flow.GetCurrentAnimatorStateInfo(0).FullPath;
    protected bool In(string name) => Scene.Flow.GetCurrentAnimatorStateInfo(0).IsName(name);
    protected float TimeScale => Host.Engine.Time.TimeScale;

    /// <summary>Runs frames until the flow is in the named state; false after <paramref name="seconds"/>.</summary>
    protected bool RunUntil(string state, float seconds = 30f) => Host.Until(() => In(state), (int)(seconds / Host.FixedDelta) + 1);

    protected Vector2 ScreenOf(Vector3 world)
    {
        var s = Scene.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap on a button, in the world (the door's) or on a canvas (the dialogs').</summary>
    protected void Click(Button button)
    {
        var p = button.Transform.Position;
        bool onCanvas = false;
        for (var t = button.Transform; t != null; t = t.Parent) onCanvas |= t.GameObject.GetComponent<Canvas>() != null;
        Host.Tap(onCanvas ? Canvas.CanvasToScreen(new Vector2(p.X, p.Y)) : ScreenOf(p));
        Host.Frames(2);
    }
}
