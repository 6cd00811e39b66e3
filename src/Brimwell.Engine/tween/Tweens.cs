/*
 * Builds tweens on the current engine's manager and steers groups of them later. The value
 * factories wrap a getter and setter, or a callback, in a driver and hand it with a duration to a
 * new Tween. The bulk controls all map to an Op and go through ById or ByTarget, which walk the
 * manager's list, pass over inactive and nested tweens, and give each match to Apply. IsTweening
 * takes the same walk with an Op that changes nothing, so it only counts.
 */
using System.Numerics;

namespace Brimwell.Platform.Tween;

/// <summary>Makes tweens on the current engine and controls them by id or by target.</summary>
public static class Tweens
{
    /// <summary>The ease of a new tween.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// Looked up again on each use, so it follows a change of the current manager; ById keeps it in
    /// a local so that Realize and the walk use the same one.
    /// </summary>
    static TweenManager M => TweenManager.Current;

    // ---- making ----

    public static Tween To(Func<float> get, Action<float> set, float endValue, float duration) =>
        new(M, new ValueDriver<float, FloatOps>(get, set, false, default, endValue), duration);

    /// <summary>
    /// The false says that no start value is given, so default only fills the from argument.
    /// </summary>
    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 endValue, float duration) =>
        new(M, new ValueDriver<Vector2, Vector2Ops>(get, set, false, default, endValue), duration);

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float duration) =>
        new(M, new ValueDriver<Vector3, Vector3Ops>(get, set, false, default, endValue), duration);

    public static Tween To(Func<Color> get, Action<Color> set, Color endValue, float duration) =>
        new(M, new ValueDriver<Color, ColorOps>(get, set, false, default, endValue), duration);

    /// <summary>A plain number from one value to another, handed to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) =>
        new(M, new ValueDriver<float, FloatOps>(null, onValue, true, from, to), duration);

    /// <summary>An integer count, rounded to nearest; <paramref name="set"/> hears each new integer once.</summary>
    public static Tween Counter(int from, int to, float duration, Action<int> set) =>
        new(M, new CounterDriver(from, to, set ?? throw new ArgumentNullException(nameof(set))), duration);

    /// <summary>Eased progress 0..1 handed to <paramref name="onProgress"/> every frame.</summary>
    public static Tween Custom(float duration, Action<float> onProgress) =>
        new(M, new ProgressDriver(onProgress ?? throw new ArgumentNullException(nameof(onProgress))), duration);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaledTime = false) =>
        new Tween(M, null, 0f).SetDelay(delay).SetUpdate(unscaledTime).OnComplete(callback);

    /// <summary>An empty sequence: fill it with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public static Sequence Sequence() => new(M);

    /// <summary>
    /// Here the caller decides through hasFrom whether from counts, where To fixes it to false and
    /// Value to true.
    /// </summary>
    internal static Tween FromTo(Func<float> get, Action<float> set, bool hasFrom, float from, float to, float duration) =>
        new(M, new ValueDriver<float, FloatOps>(get, set, hasFrom, from, to), duration);

    internal static Tween FromTo(Func<Vector3> get, Action<Vector3> set, bool hasFrom, Vector3 from, Vector3 to, float duration) =>
        new(M, new ValueDriver<Vector3, Vector3Ops>(get, set, hasFrom, from, to), duration);

    internal static Tween FromTo(Func<Color> get, Action<Color> set, bool hasFrom, Color from, Color to, float duration) =>
        new(M, new ValueDriver<Color, ColorOps>(get, set, hasFrom, from, to), duration);

    /// <summary>
    /// Linear replaces DefaultEase, so the driver gets even progress and its swing is not bent by
    /// an ease on top.
    /// </summary>
    internal static Tween Punch(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato) =>
        new Tween(M, new PunchDriver(get, set, punch, vibrato), duration).SetEase(Ease.Linear);

    // ---- by id: every tween with that id; each returns how many it reached ----

    public static int Restart(string id) => ById(id, Op.Restart);
    public static int Rewind(string id) => ById(id, Op.Rewind);
    public static int PlayBackwards(string id) => ById(id, Op.PlayBackwards);
    public static int PlayForward(string id) => ById(id, Op.PlayForward);
    public static int Complete(string id) => ById(id, Op.Complete);
    /// <summary>
    /// Both kinds of kill are separate Ops because Apply takes no further arguments.
    /// </summary>
    public static int Kill(string id, bool complete = false) => ById(id, complete ? Op.KillComplete : Op.Kill);
    public static int Pause(string id) => ById(id, Op.Pause);
    public static int Play(string id) => ById(id, Op.Play);
    /// <summary>
    /// Count has no case in Apply and skips Realize, so asking leaves the tweens as they are.
    /// </summary>
    public static bool IsTweening(string id) => ById(id, Op.Count) > 0;

    // ---- by target ----

    public static int Kill(object target, bool complete = false) => ByTarget(target, complete ? Op.KillComplete : Op.Kill);
    /// <summary>
    /// Targets match by reference, not by Equals. An argument typed as string picks the id overload
    /// instead; cast it to object to use it as a target.
    /// </summary>
    public static int Complete(object target) => ByTarget(target, Op.Complete);
    public static int Pause(object target) => ByTarget(target, Op.Pause);
    public static int Play(object target) => ByTarget(target, Op.Play);
    public static bool IsTweening(object target) => ByTarget(target, Op.Count) > 0;

    // ---- all ----

    public static int KillAll(bool complete = false)
    {
        var list = M.All;
        // The count is taken before any kill, so tweens appended by completion callbacks survive.
        // The loop relies on the list not shrinking meanwhile.
        int n = 0, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            // Tested at each step, because a callback from an earlier kill may have ended a later
            // tween. Nested tweens are neither killed directly nor counted.
            if (!t.IsActive || t.Nested) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// With no current engine the answer is 0 and the manager is not touched.
    /// </summary>
    public static int TotalActive => Engine.Current == null ? 0 : M.TotalActive;

    /// <summary>
    /// An Op added here needs a case in Apply too; without one its matches would be counted but
    /// left unchanged.
    /// </summary>
    enum Op { Count, Restart, Rewind, PlayBackwards, PlayForward, Complete, Kill, KillComplete, Pause, Play }

    static int ById(string id, Op op)
    {
        // Without this check a null id would match the tweens whose Id is null.
        if (id == null) return 0;
        var m = M;
        // Has to come before the list and its count are read, so that whatever it adds is within
        // the walk.
        if (op != Op.Count) m.Realize(id);
        var list = m.All;
        int n = 0, count = list.Count; // tweens made by callbacks during the call are left alone
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            // Ids compare by content and case. With three active tweens of this id, one of them
            // nested, two are reached and the result is 2.
            if (t.IsActive && !t.Nested && t.Id == id) { Apply(t, op); n++; }
        }
        return n;
    }

    static int ByTarget(object target, Op op)
    {
        // A null target would otherwise be reference-equal to the Target of each tween that has
        // none.
        if (target == null) return 0;
        var list = M.All;
        int n = 0, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.IsActive && !t.Nested && ReferenceEquals(t.Target, target)) { Apply(t, op); n++; }
        }
        return n;
    }

    static void Apply(Tween t, Op op)
    {
        switch (op)
        {
            case Op.Restart: t.Restart(); break;
            case Op.Rewind: t.Rewind(); break;
            case Op.PlayBackwards: t.PlayBackwards(); break;
            case Op.PlayForward: t.PlayForward(); break;
            case Op.Complete: t.Complete(); break;
            case Op.Kill: t.Kill(); break;
            case Op.KillComplete: t.Kill(complete: true); break;
            case Op.Pause: t.Pause(); break;
            case Op.Play: t.Play(); break;
        }
    }
}
