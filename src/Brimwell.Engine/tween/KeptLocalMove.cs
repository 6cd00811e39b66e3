using System.Numerics;

namespace Brimwell.Platform.Tween;

/// <summary>
/// A move of a transform's local position that is made once and run again: each run starts where
/// the transform stands and eases to its end as <see cref="TransformTweens.TweenLocalMove"/> would,
/// but a run makes no tween, driver or closure. Its tween has the transform as its target, so the
/// transform's kills and completes reach it; being kept, a kill stops it and the next run plays it
/// again. A run asked for while the last still plays gets a tween of its own, as separate tweens would.
/// </summary>
public sealed class KeptLocalMove
{
    readonly Transform _t;
    readonly float _duration;
    readonly Ease _ease;
    readonly bool _unscaled;
    readonly Action<float> _onProgress;
    readonly Action _onDone;
    Tween _tween;
    Vector3 _from, _to, _change;
    bool _onlyX;
    Action _then;

    public KeptLocalMove(Transform t, float duration, Ease ease, bool unscaledTime)
    {
        _t = t;
        _duration = duration;
        _ease = ease;
        _unscaled = unscaledTime;
        _onProgress = Progress;
        _onDone = Done;
    }

    /// <summary>Moves to <paramref name="to"/>; <paramref name="then"/> is called when it gets there.</summary>
    public Tween Move(Vector3 to, Action then = null)
    {
        if (Busy) return Separate(_t.TweenLocalMove(to, _duration), then);
        return Run(to, false, then);
    }

    /// <summary>Moves along X only to <paramref name="x"/>, as TweenLocalMoveX does.</summary>
    public Tween MoveX(float x, Action then = null)
    {
        if (Busy) return Separate(_t.TweenLocalMoveX(x, _duration), then);
        var to = _t.LocalPosition;
        to.X = x;
        return Run(to, true, then);
    }

    bool Busy => _tween != null && _tween.IsPlaying;

    // A run asked for while the last still plays: a tween of its own, eased and timed as this one.
    Tween Separate(Tween own, Action then)
    {
        own.SetEase(_ease).SetUpdate(_unscaled);
        return then == null ? own : own.OnComplete(then);
    }

    Tween Run(Vector3 to, bool onlyX, Action then)
    {
        _from = _t.LocalPosition;
        _to = to;
        _change = to - _from;
        _onlyX = onlyX;
        _then = then;
        if (_tween == null) _tween = Make();
        else _tween.Restart();
        // A kill let go of the transform: each run takes it again.
        _tween.SetTarget(_t);
        return _tween;
    }

    /// <summary>
    /// Makes the tween now and holds it paused, so the first run makes none. Untargeted until that
    /// run: a complete or kill of the transform before it finds nothing to end, as before any run.
    /// </summary>
    public void Prepare()
    {
        if (_tween != null) return;
        _tween = Make();
        _tween.Pause();
    }

    Tween Make() => Tweens.Custom(_duration, _onProgress).SetEase(_ease).SetUpdate(_unscaled).SetKept().OnComplete(_onDone);

    // The ends are written as given and the steps as the value tweens compute them, so a kept move
    // lands on the very positions a new tween would.
    void Progress(float eased)
    {
        var v = eased == 1f ? _to : eased == 0f ? _from : _from + _change * eased;
        if (_onlyX) { var p = _t.LocalPosition; p.X = v.X; _t.LocalPosition = p; }
        else _t.LocalPosition = v;
    }

    void Done()
    {
        var then = _then;
        _then = null;
        then?.Invoke();
    }
}
