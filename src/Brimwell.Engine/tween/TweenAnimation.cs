using System.Numerics;

namespace Brimwell.Platform.Tween;

public enum TweenKind
{
    LocalMove, Move, LocalMoveX, LocalMoveY, Scale,
    /// <summary>Local rotation in degrees, from <see cref="TweenAnimation.FromFloat"/> to <see cref="TweenAnimation.ToFloat"/>.</summary>
    Rotate,
    /// <summary>Whole colour through <see cref="TweenAnimation.ColorSetter"/>.</summary>
    Color,
    /// <summary>Alpha only through <see cref="TweenAnimation.ColorSetter"/>, from FromColor.A to ToColor.A.</summary>
    Fade,
    /// <summary>A number through <see cref="TweenAnimation.FloatSetter"/>.</summary>
    Float,
}

/// <summary>
/// A tween placed on an object by a designer and controlled by id. Built in Start (or at the
/// first call that needs it), with the id given and this component as target; kept after
/// completion unless <see cref="AutoKill"/> so it can be played again. Positions and scale use
/// From/To, rotation and numbers FromFloat/ToFloat, colours FromColor/ToColor. Without
/// <see cref="UseFrom"/> the tween starts from the current value.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public string Id;
    public TweenKind Kind;
    public Vector3 From, To;
    public float FromFloat, ToFloat;
    public Color FromColor = Color.White, ToColor = Color.White;
    public bool UseFrom;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    public int Loops = 1;
    public LoopType LoopType;
    public bool UnscaledTime;
    public bool AutoPlay = true;
    public bool AutoKill;
    public Action OnCompleteAction;
    /// <summary>Run when the tween starts playing forwards (after its delay), and when a backwards play reaches the start.</summary>
    public Action OnPlayAction, OnRewindAction;

    /// <summary>Hooks for the Color, Fade and Float kinds; the getters are read when the tween starts from the current value.</summary>
    public Action<Color> ColorSetter;
    public Func<Color> ColorGetter;
    public Action<float> FloatSetter;

    /// <summary>A designer tween, in real time, that moves its object to a local position when restarted by id.</summary>
    public static TweenAnimation AddLocalMove(GameObject go, string id, Vector3 to, float duration, Ease ease)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Id = id;
        a.Kind = TweenKind.LocalMove;
        a.UseFrom = false;
        a.To = to;
        a.Duration = duration;
        a.Ease = ease;
        a.UnscaledTime = true;
        a.AutoPlay = false;
        return a;
    }

    /// <summary>
    /// A designer tween that drives a progress value from 0 to 1 through <paramref name="onProgress"/>:
    /// the shape of most presentation animations (pop-ups, titles, paths, shakes). It waits to be restarted by id.
    /// </summary>
    public static TweenAnimation AddProgress(GameObject go, string id, float duration, Ease ease, Action<float> onProgress, bool unscaledTime = true)
    {
        var a = go.AddComponent<TweenAnimation>();
        a.Id = id;
        a.Kind = TweenKind.Float;
        a.UseFrom = true;
        a.FromFloat = 0f;
        a.ToFloat = 1f;
        a.Duration = duration;
        a.Ease = ease;
        a.UnscaledTime = unscaledTime;
        a.AutoPlay = false;
        a.FloatSetter = onProgress;
        return a;
    }
    public Func<float> FloatGetter;

    Tween _tween;

    /// <summary>The built tween, or null before Start.</summary>
    public Tween Tween => _tween;

    protected internal override void Awake() => TweenManager.For(Engine).PendingAnimations.Add(this);

    protected internal override void Start() => EnsureTween();

    protected internal override void OnDestroy()
    {
        TweenManager.For(Engine).PendingAnimations.Remove(this);
        _tween?.KillQuietly();
    }

    public void DORestart() => EnsureTween()?.Restart();
    public void DORewind() => EnsureTween()?.Rewind();
    public void DOPlayBackwards() => EnsureTween()?.PlayBackwards();
    public void DOPlayForward() => EnsureTween()?.PlayForward();
    public void DOComplete() => EnsureTween()?.Complete();
    public void DOPause() => EnsureTween()?.Pause();
    public void DOPlay() => EnsureTween()?.Play();
    public void DOKill() => _tween?.Kill();

    /// <summary>Restarts the tweens with this id on this object only.</summary>
    [ThreadStatic] static List<TweenAnimation> t_siblings;
    static List<TweenAnimation> s_siblings => t_siblings ??= new List<TweenAnimation>(8);

    public int DORestartById(string id)
    {
        // A shake on every tap: the list is kept, so restarting allocates nothing.
        var list = s_siblings;
        list.Clear();
        GameObject.GetComponents(list);
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.Id != id) continue;
            a.DORestart();
            n++;
        }
        list.Clear();
        return n;
    }

    /// <summary>The tween, built now if it is not there yet (or was killed); null on a destroyed component.</summary>
    public Tween EnsureTween()
    {
        if (_tween != null && _tween.IsActive) return _tween;
        if (IsDestroyed) return null;
        var manager = TweenManager.For(Engine);
        manager.PendingAnimations.Remove(this);
        _tween = Build()
            .SetId(Id).SetTarget(this).SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType)
            .SetUpdate(UnscaledTime).SetAutoKill(AutoKill).OnComplete(FireComplete).OnPlay(FirePlay).OnRewind(FireRewind);
        if (UseFrom) _tween.Prime();
        if (!AutoPlay) _tween.Pause();
        return _tween;
    }

    void FireComplete() => OnCompleteAction?.Invoke();
    void FirePlay() => OnPlayAction?.Invoke();
    void FireRewind() => OnRewindAction?.Invoke();

    Tween Build()
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                return Tweens.FromTo(() => t.Position, v => t.Position = v, UseFrom, From, To, Duration);
            case TweenKind.LocalMoveX:
                return Tweens.FromTo(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, UseFrom, From.X, To.X, Duration);
            case TweenKind.LocalMoveY:
                return Tweens.FromTo(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, UseFrom, From.Y, To.Y, Duration);
            case TweenKind.Scale:
                return Tweens.FromTo(() => t.LocalScale, v => t.LocalScale = v, UseFrom, From, To, Duration);
            case TweenKind.Rotate:
                return Tweens.FromTo(() => t.LocalRotation, v => t.LocalRotation = v, UseFrom, FromFloat, ToFloat, Duration);
            case TweenKind.Color:
                return Tweens.FromTo(() => ColorGetter != null ? ColorGetter() : FromColor, c => ColorSetter?.Invoke(c),
                    UseFrom || ColorGetter == null, FromColor, ToColor, Duration);
            case TweenKind.Fade:
                return Tweens.FromTo(() => ColorGetter != null ? ColorGetter().A : FromColor.A, SetAlpha,
                    UseFrom || ColorGetter == null, FromColor.A, ToColor.A, Duration);
            case TweenKind.Float:
                return Tweens.FromTo(() => FloatGetter != null ? FloatGetter() : FromFloat, v => FloatSetter?.Invoke(v),
                    UseFrom || FloatGetter == null, FromFloat, ToFloat, Duration);
            default:
                return Tweens.FromTo(() => t.LocalPosition, v => t.LocalPosition = v, UseFrom, From, To, Duration);
        }
    }

    void SetAlpha(float a)
    {
        var c = ColorGetter != null ? ColorGetter() : ToColor;
        c.A = a;
        ColorSetter?.Invoke(c);
    }
}
