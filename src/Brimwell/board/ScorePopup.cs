
namespace Brimwell.Board;

/// <summary>The score pop-up: restarts its "ShowScorePopup" animation whenever it is spawned.</summary>
public sealed class ScorePopup : Behaviour, IPoolable
{
    public const string ShowAnimationId = "ShowScorePopup";

    /// <summary>The template's value animation; its completion is bound to <see cref="DespawnScoreObject"/>.</summary>
    public TweenAnimation _animation;
    SpawnPool _pool;

    public void OnSpawned(SpawnPool pool)
    {
        _pool = pool;
        // Restarted on this pop-up only: a global restart would snap every pop-up on screen back.
        _animation?.DORestart();
    }

    public void OnDespawned(SpawnPool pool) { }

    public void DespawnScoreObject(GameObject popup)
    {
        var pool = _pool ?? Pools.Get(PoolNames.Scores);
        if (pool != null && pool.IsSpawned(popup)) pool.Despawn(popup);
    }
}
