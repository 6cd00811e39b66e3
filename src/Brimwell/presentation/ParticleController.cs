
namespace Brimwell.Presentation;

/// <summary>A particle effect that plays on real time, so it moves while the game is paused.</summary>
public sealed class ParticleController : Behaviour
{
    public ParticleSystem pSystem;

    protected override void Awake() => pSystem ??= GetComponentInChildren<ParticleSystem>(true);

    public void Play()
    {
        if (pSystem == null) return;
        pSystem.Simulate(Engine.Time.UnscaledDeltaTime, true, true);
    }

    protected override void Update()
    {
        if (pSystem != null && pSystem.IsAlive) pSystem.Simulate(Engine.Time.UnscaledDeltaTime, true, false);
    }
}
