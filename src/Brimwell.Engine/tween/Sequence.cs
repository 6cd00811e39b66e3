namespace Brimwell.Platform.Tween;

/// <summary>
/// Tweens and calls laid out on one timeline and played as a single tween (<see cref="Tween"/>):
/// loop it, delay it, give it an id and control it like any other. The tweens placed in it are
/// stepped only by the sequence; their own callbacks stay silent, so use AppendCallback for
/// moments on the timeline. Lay the sequence out before it starts playing.
/// </summary>
public sealed class Sequence
{
    readonly SequenceDriver _driver;
    double _end, _lastStart;

    internal Sequence(TweenManager manager)
    {
        _driver = new SequenceDriver();
        Tween = new Tween(manager, _driver, 0f).SetEase(Ease.Linear);
        _driver.Owner = Tween;
    }

    /// <summary>The tween that plays the timeline.</summary>
    public Tween Tween { get; }

    public static implicit operator Tween(Sequence s) => s.Tween;

    /// <summary>Length of one play of the timeline.</summary>
    public float Duration => Tween.Duration;

    /// <summary>Adds <paramref name="t"/> after everything so far.</summary>
    public Sequence Append(Tween t) { _lastStart = _end; Place(t, _end); return this; }

    /// <summary>Adds <paramref name="t"/> alongside the tween appended or inserted last.</summary>
    public Sequence Join(Tween t) { Place(t, _lastStart); return this; }

    /// <summary>Adds <paramref name="t"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween t) { _lastStart = Math.Max(0, time); Place(t, _lastStart); return this; }

    public Sequence AppendInterval(float seconds) { _end += Math.Max(0, seconds); Grow(_end); return this; }

    public Sequence AppendCallback(Action callback)
    {
        if (callback != null) _driver.Calls.Add(new SequenceDriver.Call(_end, callback));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        if (callback != null) _driver.Calls.Add(new SequenceDriver.Call(Math.Max(0, time), callback));
        Grow(time);
        return this;
    }

    void Place(Tween t, double at)
    {
        if (t == null) throw new ArgumentNullException(nameof(t));
        if (t.Nested) throw new InvalidOperationException("the tween is already in a sequence");
        if (!t.IsActive) throw new InvalidOperationException("the tween was killed");
        t.Nested = true;
        t.Pause();
        _driver.Parts.Add(new SequenceDriver.Part(t, at));
        double end = at + t.FullLength;
        _end = Math.Max(_end, end);
        Grow(end);
    }

    void Grow(double end) { if (end > Tween.Duration) Tween.SetDuration((float)end); }
}

internal sealed class SequenceDriver : TweenDriver
{
    internal readonly struct Part
    {
        public readonly Tween Tween;
        public readonly double At;
        public Part(Tween t, double at) { Tween = t; At = at; }
    }

    internal readonly struct Call
    {
        public readonly double At;
        public readonly Action Action;
        public Call(double at, Action a) { At = at; Action = a; }
    }

    internal readonly List<Part> Parts = new();
    internal readonly List<Call> Calls = new();
    internal Tween Owner;
    double _last = -1;

    internal override void Capture(bool relative) { }

    internal override void Apply(float eased, int increments)
    {
        double time = eased * (double)Owner.Duration;
        bool forward = time >= _last;
        // Forwards, parts are shown in timeline order; backwards in reverse, so overlapping
        // parts leave the earliest part's value showing at the start.
        if (forward) for (int i = 0; i < Parts.Count; i++) Show(Parts[i], time);
        else for (int i = Parts.Count - 1; i >= 0; i--) Show(Parts[i], time);
        double last = _last;
        _last = time;
        if (forward) Fire(last, time);
    }

    static void Show(in Part p, double time)
    {
        var t = p.Tween;
        if (!t.IsActive || TweenManager.TargetGone(t.Target)) return;
        double local = time - p.At;
        if (local < t.Delay && !t.HasStarted) return; // not reached yet: its start value is read when it is
        t.Seek(local);
    }

    void Fire(double from, double to)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            var c = Calls[i];
            if (c.At > from && c.At <= to) c.Action();
        }
    }

    internal override void Wrapped(bool yoyo, bool endedForward)
    {
        // Finish the loop that ends (parts at their ends, the tail of its calls) before the next one.
        if (endedForward)
        {
            double end = Owner.Duration;
            for (int i = 0; i < Parts.Count; i++) Show(Parts[i], end);
            Fire(_last, end);
            if (yoyo) _last = end; else Restart();
        }
        else _last = -1; // a yoyo is back at its start: the calls fire again on the way out
    }

    internal override void Rewound() => Restart();

    void Restart()
    {
        for (int i = Parts.Count - 1; i >= 0; i--)
        {
            var t = Parts[i].Tween;
            if (t.IsActive && t.HasStarted) t.Seek(0);
        }
        _last = -1;
    }

    internal override void Killed()
    {
        for (int i = 0; i < Parts.Count; i++) Parts[i].Tween.KillQuietly();
    }
}
