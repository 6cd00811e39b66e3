namespace Brimwell.Platform.Tween;

/// <summary>
/// Runs every tween of one engine, once a frame after Update. Tweens made or killed inside a
/// tween callback are safe: new ones start stepping next frame, killed ones are only marked and
/// swept out after the pass. A tween whose target object was destroyed is dropped without a word.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    readonly Engine _engine;
    // Sized for the most a round runs at once (a round end starts hundreds): growing it in play allocates.
    readonly List<Tween> _tweens = new(1024);
    // Designer tweens not built yet; a by-id call builds them so it reaches them too.
    internal readonly List<TweenAnimation> PendingAnimations = new();
    bool _dirty, _ticking;

    public TweenManager(Engine engine) { _engine = engine; }

    /// <summary>The manager of <paramref name="engine"/>, made and registered on first use.</summary>
    public static TweenManager For(Engine engine) =>
        engine.GetOrCreate(static e => { var m = new TweenManager(e); e.AddSystem(FramePhase.PostUpdate, m); return m; });

    public static TweenManager Current =>
        For(Engine.Current ?? throw new InvalidOperationException("no engine is running"));

    public Engine Engine => _engine;

    public int TotalActive
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal List<Tween> All => _tweens;

    internal void Add(Tween t) => _tweens.Add(t);

    internal void NoteKilled() => _dirty = true;

    public void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            float dt = _engine.Time.DeltaTime, udt = _engine.Time.UnscaledDeltaTime;
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Nested) continue;
                if (TargetGone(t.Target)) { t.KillQuietly(); continue; }
                if (!t.IsPlaying) continue;
                try { t.Advance(t.IsUnscaled ? udt : dt); }
                catch (Exception e) { _engine.ReportException(e, t.Target as Component); }
            }
        }
        finally { _ticking = false; }
        if (_dirty) Sweep();
    }

    /// <summary>Builds the not-yet-started designer tweens with this id.</summary>
    internal void Realize(string id)
    {
        for (int i = PendingAnimations.Count - 1; i >= 0; i--)
        {
            if (i >= PendingAnimations.Count) continue;
            var a = PendingAnimations[i];
            if (a.IsDestroyed) { PendingAnimations.RemoveAt(i); continue; }
            if (a.Id == id) a.EnsureTween();
        }
    }

    void Sweep()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal static bool TargetGone(object target) => target switch
    {
        null => false,
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        Transform tr => tr.GameObject.IsDestroyed,
        _ => false,
    };
}
