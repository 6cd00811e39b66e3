using System.Numerics;

namespace Brimwell.Presentation;

/// <summary>
/// The ladybug on the round timer. Its parent walks a path (<see cref="LadybugPath"/>, 10 s at speed 1)
/// whose speed the round timer sets; the ladybug itself flies in from the left edge and away to the right.
/// </summary>
public sealed class BugController : Behaviour
{
    public delegate void BugFlyAway();

    /// <summary>Raised when the ladybug starts flying away.</summary>
    static readonly EngineEvent<BugFlyAway> _onBugFlyAway = new();
    public static event BugFlyAway OnBugFlyAway { add => _onBugFlyAway.Add(value); remove => _onBugFlyAway.Remove(value); }

    public const float FlySeconds = 1f;
    public const float ParentRotation = 350.46f;

    public Animator LadyBugAnimator;
    public GameObject ladybug3d;
    public Vector3 startPosition, endPosition;
    public Vector3 rightMargin, leftMargin;
    public float _timeScale = 1f;
    public Vector3 _ladybugParentStartPosition = new(-7.1f, -6.7f, 0f);
    public SoundController soundController;
    public Camera mainCamera;

    Transform Bug => ladybug3d.Transform;
    Transform Parent => ladybug3d.Transform.Parent;
    LadybugPath Path => Parent?.GameObject.GetComponent<LadybugPath>();

    protected override void Start()
    {
        // The flights are made with the ladybug, so a round's first fly-in makes nothing.
        if (ladybug3d != null)
        {
            Flight.Prepare();
        }
        var camera = mainCamera ?? Camera.Main;
        if (camera == null || ladybug3d == null || Parent == null) return;
        leftMargin = Margin(camera, -0.2f);
        rightMargin = Margin(camera, 1.2f);
    }

    Vector3 Margin(Camera camera, float viewportX)
    {
        var world = camera.ViewportToWorldPoint(new Vector3(viewportX, 0.5f, 0f));
        var local = Parent.InverseTransformPoint(world);
        local.Z = 0;
        return local;
    }

    public void FlyInto()
    {
        if (ladybug3d == null) return;
        Tweens.Complete(Bug);
        var path = Path;
        path?.Stop();
        ladybug3d.SetActive(true);
        Parent.LocalPosition = _ladybugParentStartPosition;
        Parent.LocalRotation = ParentRotation;
        Bug.LocalPosition = leftMargin;
        Flight.Move(Vector3.Zero, _onLanded);
        BugFly();
        soundController?.PlayBeetleIn();
    }

    // The flights in and away of every round, made once.
    KeptLocalMove _flight;
    readonly Action _onLanded, _onGone, _onReturned;

    public BugController()
    {
        _onLanded = BugWalk;
        _onReturned = Returned;
        _onGone = () => ladybug3d.SetActive(false);
    }
    KeptLocalMove Flight => _flight ??= new KeptLocalMove(Bug, FlySeconds, Tweens.DefaultEase, unscaledTime: true);

    public void FlyAway()
    {
        if (ladybug3d == null) return;
        Flight.Move(rightMargin, _onGone);
        BugFly();
        soundController?.PlayBeetleOut();
        _onBugFlyAway.Current?.Invoke();
    }

    /// <summary>Flies back in after the pause menu; the path walks on once it has landed.</summary>
    public void BugReturn(Action callback) => Return(callback, unpausesPath: true);

    public void BugReturnAfterGameLoad(Vector3 previousPosition, Action callback)
    {
        if (ladybug3d == null) return;
        Parent.Position = previousPosition;
        Return(callback, unpausesPath: false);
    }

    // The return is the kept flight too: a pause in a round makes no tween.
    Action _afterReturn;
    bool _returnUnpausesPath;

    void Return(Action callback, bool unpausesPath)
    {
        if (ladybug3d == null) return;
        ladybug3d.SetActive(true);
        Tweens.Complete(Bug);
        Bug.LocalPosition = leftMargin;
        _afterReturn = callback;
        _returnUnpausesPath = unpausesPath;
        Flight.Move(Vector3.Zero, _onReturned);
        BugFly();
        soundController?.PlayBeetleIn();
    }

    void Returned()
    {
        BugWalk();
        if (_returnUnpausesPath) TogglePause();
        var then = _afterReturn;
        _afterReturn = null;
        then?.Invoke();
    }

    public void BugFly() => LadyBugAnimator?.Play("StartFly");

    public void BugWalk() => LadyBugAnimator?.Play("EndFly");

    /// <summary>The path's world position, saved with the game.</summary>
    public Vector3 GetBugPosition() => Parent?.Position ?? Vector3.Zero;

    /// <summary>
    /// Where a round's fly-in puts the path, in the world like <see cref="GetBugPosition"/>: the start
    /// position is local to the timer, and a saved position is applied as a world one.
    /// </summary>
    public Vector3 GetBugStartPosition()
    {
        var timer = Parent?.Parent;
        return timer != null ? timer.TransformPoint(_ladybugParentStartPosition) : _ladybugParentStartPosition;
    }

    public void RunTimer(float timeScale)
    {
        _timeScale = timeScale;
        var path = Path;
        if (path == null) return;
        path.Speed = timeScale;
        path.Restart();
    }

    public void RunTimerFrom(float timerNormalizedTime, float timeScale)
    {
        _timeScale = timeScale;
        var path = Path;
        if (path == null) return;
        path.Speed = timeScale;
        path.Goto(timerNormalizedTime);
    }

    public void TogglePause()
    {
        var path = Path;
        if (path == null) return;
        path.SetPaused(!path.IsPaused);
        path.Speed = _timeScale;
    }

    public void SetTimeScaleForTimer(float timeScale)
    {
        _timeScale = timeScale;
        var path = Path;
        if (path != null) path.Speed = timeScale;
    }
}

/// <summary>On the timer's states: "FlyInto" flies the ladybug in, "FlyAway" sends it off.</summary>
public sealed class BugBehaviour : StateMachineBehaviour
{
    /// <summary>The UI's ladybug; looked up in the scene when not set.</summary>
    public BugController bugController;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var bug = bugController ??= GameObject.FindObjectOfType<BugController>();
        if (bug == null) return;
        if (stateInfo.IsName("FlyInto")) bug.FlyInto();
        else if (stateInfo.IsName("FlyAway")) bug.FlyAway();
    }
}
