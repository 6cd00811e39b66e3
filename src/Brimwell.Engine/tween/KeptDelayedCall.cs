namespace Brimwell.Platform.Tween;

/// <summary>
/// A delayed call that is made once and run again: each run waits the delay and calls back as
/// <see cref="Tweens.DelayedCall"/> would, but makes no tween. A run asked for while the last still
/// waits gets a delayed call of its own, as separate calls would; a kill of every tween stops a run
/// without its call, as it ends those.
/// </summary>
public sealed class KeptDelayedCall
{
    readonly float _delay;
    readonly bool _unscaled;
    readonly Action _onDone;
    Tween _tween;
    Action _then;

    public KeptDelayedCall(float delay, bool unscaledTime = false)
    {
        _delay = delay;
        _unscaled = unscaledTime;
        _onDone = Done;
    }

    public Tween Run(Action then)
    {
        if (_tween != null && _tween.IsPlaying) return Tweens.DelayedCall(_delay, then, _unscaled);
        _then = then;
        if (_tween == null) _tween = Tweens.DelayedCall(_delay, _onDone, _unscaled).SetKept();
        else _tween.Restart();
        return _tween;
    }

    /// <summary>Makes the tween now and holds it paused, so the first run makes none.</summary>
    public void Prepare()
    {
        if (_tween != null) return;
        _tween = Tweens.DelayedCall(_delay, _onDone, _unscaled).SetKept();
        _tween.Pause();
    }

    void Done()
    {
        var then = _then;
        _then = null;
        then?.Invoke();
    }
}
