namespace Brimwell.Platform.Tween;

public enum LoopType
{
    /// <summary>Every play runs from the start to the end.</summary>
    Restart,
    /// <summary>Plays alternate: forwards, then back.</summary>
    Yoyo,
    /// <summary>Each play starts where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// One value animation. Made by <see cref="Tweens"/> (or the transform extensions) and updated by
/// the engine's <see cref="TweenManager"/>; it plays on its own unless paused. Time is advanced
/// first and the value applied after, so the end value and completion fall on the same frame.
/// Start values are read when the tween first starts playing, after its delay.
/// </summary>
public sealed class Tween
{
    const double Eps = 1e-6;

    readonly TweenManager _manager;
    readonly TweenDriver _driver;
    float _duration;
    Ease _ease = Tweens.DefaultEase;
    int _loops = 1;
    LoopType _loopType;
    float _delay;
    double _delayElapsed, _position;
    int _loop;
    // Bumped by every control call, so a callback that restarts or kills the tween stops the step that called it.
    int _stamp;
    bool _active = true, _playing = true, _complete, _backwards, _captured, _playFired, _autoKill = true, _unscaled, _relative, _kept;
    Action _onPlay, _onUpdate, _onComplete, _onRewind, _onKill;

    internal Tween(TweenManager manager, TweenDriver driver, float duration)
    {
        _manager = manager;
        _driver = driver;
        _duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        manager.Add(this);
    }

    // ---- state ----

    /// <summary>False once killed; a killed tween never plays again (a kept one is never killed).</summary>
    public bool IsActive => _active;
    public bool IsPlaying => _active && _playing;
    public bool IsComplete => _complete;
    public bool IsBackwards => _backwards;
    /// <summary>Time played, counting earlier loops, not counting the delay.</summary>
    public float Elapsed => (float)(_loop * (double)_duration + _position);
    public float Duration => _duration;
    public float Delay => _delay;
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public Ease Ease => _ease;
    public int CompletedLoops => _complete ? _loops : _loop;
    public bool IsUnscaled => _unscaled;
    public bool AutoKill => _autoKill;
    public string Id { get; private set; }
    public object Target { get; private set; }

    /// <summary>Part of a sequence: the sequence steps it, the manager and the id calls leave it alone.</summary>
    internal bool Nested;

    // ---- settings ----

    public Tween SetDelay(float seconds) { _delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }
    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Total number of plays; -1 plays forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>True runs on real time and ignores the time scale.</summary>
    public Tween SetUpdate(bool unscaledTime) { _unscaled = unscaledTime; return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }

    /// <summary>True (the default) kills the tween when it completes; false keeps it for a restart.</summary>
    public Tween SetAutoKill(bool autoKill) { _autoKill = autoKill; return this; }

    /// <summary>
    /// Kept by its owner to be run again (Restart) instead of made anew, so a run allocates nothing:
    /// never auto-killed, and a kill (its target's, every tween's, its target destroyed) stops it
    /// where it stands and lets go of its target instead of ending it for good.
    /// </summary>
    public Tween SetKept() { _kept = true; _autoKill = false; return this; }
    public bool IsKept => _kept;

    /// <summary>The end value is read as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }

    public Tween OnPlay(Action a) { _onPlay = a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate = a; return this; }
    public Tween OnComplete(Action a) { _onComplete = a; return this; }
    public Tween OnRewind(Action a) { _onRewind = a; return this; }
    public Tween OnKill(Action a) { _onKill = a; return this; }

    // ---- control ----

    /// <summary>Resumes a paused tween in its current direction.</summary>
    public void Play()
    {
        if (!_active || _playing || _complete) return;
        if (_backwards && AtStart) return;
        _playing = true;
        _playFired = false;
    }

    public void Pause() { if (_active) _playing = false; }

    /// <summary>Back to the start (the captured start values are kept) and playing forwards.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active) return;
        _stamp++;
        _loop = 0; _position = 0;
        _complete = false; _backwards = false; _playFired = false; _playing = true;
        _delayElapsed = includeDelay ? 0 : _delay;
        _driver?.Rewound();
        if (_captured) ApplyCurrent();
    }

    /// <summary>Jumps to the start, delay included, and pauses there.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!_active) return;
        _stamp++;
        _loop = 0; _position = 0;
        _complete = false; _backwards = false; _playFired = false; _playing = false;
        _delayElapsed = includeDelay ? 0 : _delay;
        _driver?.Rewound();
        if (_captured) ApplyCurrent();
        _onRewind?.Invoke();
    }

    /// <summary>Runs back to the start from where the tween is now.</summary>
    public void PlayBackwards()
    {
        if (!_active) return;
        _stamp++;
        _backwards = true;
        _complete = false;
        _playing = !AtStart;
    }

    public void PlayForward()
    {
        if (!_active) return;
        _stamp++;
        _backwards = false;
        if (!_complete) { if (!_playing) _playFired = false; _playing = true; }
    }

    /// <summary>Jumps to the end and completes (kills too when auto-kill is on). Tweens that loop forever ignore it.</summary>
    public void Complete()
    {
        if (!_active || _complete || _loops < 0) return;
        if (!_captured) Capture();
        _playFired = true;
        Finish(fireUpdate: false);
    }

    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) { Complete(); if (!_active) return; }
        _stamp++;
        _playing = false;
        if (_kept) { Target = null; _onKill?.Invoke(); return; }
        _active = false;
        _manager.NoteKilled();
        _driver?.Killed();
        _onKill?.Invoke();
    }

    /// <summary>Sends the tween to <paramref name="time"/> seconds of play (loops counted, delay skipped).</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!_active) return;
        _stamp++;
        if (!_captured) Capture();
        _delayElapsed = _delay;
        _backwards = false;
        _complete = false;
        if (_loops >= 0 && time >= (double)_loops * _duration - Eps) { _playFired = true; Finish(fireUpdate: false); return; }
        double t = Math.Max(0.0, time);
        if (_duration > 0)
        {
            _loop = (int)Math.Min(int.MaxValue, Math.Floor(t / _duration));
            _position = t - (double)_loop * _duration;
        }
        else { _loop = 0; _position = 0; }
        ApplyCurrent();
        if (andPlay && !_playing) _playFired = false;
        _playing = andPlay;
    }

    /// <summary>Ends without callbacks: the target is gone.</summary>
    internal void KillQuietly()
    {
        if (!_active) return;
        _stamp++;
        _playing = false;
        if (_kept) { Target = null; return; }
        _active = false;
        _manager.NoteKilled();
        _driver?.Killed();
    }

    /// <summary>Reads the start now and shows it (designer tweens that play from a set value).</summary>
    internal void Prime()
    {
        if (!_captured) Capture();
        ApplyCurrent();
    }

    internal void SetDuration(float seconds) => _duration = MathF.Max(0f, seconds);

    /// <summary>Play time from the start including the delay and every loop (one loop when endless).</summary>
    internal double FullLength => _delay + (double)_duration * (_loops < 0 ? 1 : _loops);

    /// <summary>Shows the tween at <paramref name="time"/> seconds from its start (delay included), without callbacks.</summary>
    internal void Seek(double time)
    {
        if (!_active) return;
        if (!_captured) Capture();
        double t = Math.Clamp(time - _delay, 0.0, FullLength - _delay);
        if (_duration <= 0 || t >= FullLength - _delay - Eps) { _loop = _loops < 0 ? 0 : Math.Max(0, _loops - 1); _position = _duration; }
        else { _loop = (int)Math.Floor(t / _duration); _position = t - (double)_loop * _duration; }
        ApplyCurrent();
    }

    internal bool HasStarted => _captured;

    // ---- stepping ----

    bool AtStart => !_captured || (_loop == 0 && _position <= Eps);

    internal void Advance(float dt)
    {
        if (_backwards) { StepBackwards(dt); return; }
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Eps < _delay) return;
            dt = (float)Math.Max(0.0, _delayElapsed - _delay);
            _delayElapsed = _delay;
        }
        if (!_playFired)
        {
            _playFired = true;
            if (!_captured) Capture();
            if (_onPlay != null)
            {
                int s = _stamp;
                _onPlay();
                if (s != _stamp || !_playing) return;
            }
        }
        _position += dt;
        if (_duration <= 0) { Finish(fireUpdate: true); return; }
        if (_position >= _duration - Eps)
        {
            // Whole loops passed this frame; what is left over carries into the next loop.
            double n = Math.Floor((_position + Eps) / _duration);
            if (_loops >= 0 && _loop + n >= _loops) { Finish(fireUpdate: true); return; }
            _driver?.Wrapped(_loopType == LoopType.Yoyo, _loopType != LoopType.Yoyo || (_loop & 1) == 0);
            _loop = (int)Math.Min(int.MaxValue - 1, _loop + n);
            _position = Math.Max(0.0, _position - n * _duration);
        }
        ApplyCurrent();
        FireUpdate();
    }

    void StepBackwards(float dt)
    {
        _position -= dt;
        if (_position < 0 && _loop > 0 && _duration > 0)
        {
            int k = (int)Math.Clamp(Math.Ceiling(-_position / _duration - Eps), 1, _loop);
            _loop -= k;
            _position += k * (double)_duration;
        }
        bool reached = _loop == 0 && _position <= Eps;
        if (reached) _position = 0;
        ApplyCurrent();
        int s = _stamp;
        _onUpdate?.Invoke();
        if (!reached || s != _stamp) return;
        _playing = false;
        _onRewind?.Invoke();
    }

    void Finish(bool fireUpdate)
    {
        _stamp++;
        int s = _stamp;
        _backwards = false;
        _loop = _loops < 0 ? _loop : Math.Max(0, _loops - 1);
        _position = _duration;
        ApplyCurrent();
        if (fireUpdate && _onUpdate != null) { _onUpdate(); if (s != _stamp) return; }
        _complete = true;
        _playing = false;
        if (_onComplete != null) { _onComplete(); if (s != _stamp) return; }
        if (_autoKill) Kill();
    }

    void FireUpdate() => _onUpdate?.Invoke();

    void Capture()
    {
        _captured = true;
        _driver?.Capture(_relative);
    }

    void ApplyCurrent()
    {
        if (_driver == null || !_captured) return;
        bool back = _loopType == LoopType.Yoyo && (_loop & 1) == 1;
        double pos = back ? _duration - _position : _position;
        float p = _duration <= 0 ? (back ? 0f : 1f) : (float)Math.Clamp(pos / _duration, 0.0, 1.0);
        _driver.Apply(Easing.Evaluate(_ease, p), _loopType == LoopType.Incremental ? _loop : 0);
    }

    public override string ToString() => $"Tween({Id ?? "-"}, {Elapsed:0.###}/{_duration:0.###}s{(_active ? "" : ", killed")})";
}
