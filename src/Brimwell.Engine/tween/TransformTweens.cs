using System.Numerics;

namespace Brimwell.Platform.Tween;

/// <summary>Tweens of a transform; each has the transform as its target, so Tweens.Kill(transform) stops them.</summary>
public static class TransformTweens
{
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tween TweenMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, to, duration).SetTarget(t);

    public static Tween TweenMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, to, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Local rotation to <paramref name="degrees"/> about z; no wrapping, so 360 turns once round.</summary>
    public static Tween TweenLocalRotate(this Transform t, float degrees, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, degrees, duration).SetTarget(t);

    /// <summary>A springy kick of the scale by <paramref name="punch"/> that settles back on the starting scale.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 6) =>
        Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato).SetTarget(t);
}
