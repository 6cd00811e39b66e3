using System.Numerics;
using Brimwell.Input;

namespace Brimwell.Presentation;

/// <summary>An axis-aligned box in world space; a 2-D collider's box is flat in z.</summary>
public readonly struct ColliderBounds
{
    public readonly Vector3 Min, Max;
    public ColliderBounds(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The world box of a collider as it stands now (scale of the transform is not applied, as for the collider).</summary>
    public static ColliderBounds Of(BoxCollider2D box)
    {
        var p = box.Transform.Position;
        var c = new Vector3(p.X + box.Offset.X, p.Y + box.Offset.Y, p.Z);
        var h = new Vector3(box.Size.X / 2f, box.Size.Y / 2f, 0f);
        return new ColliderBounds(c - h, c + h);
    }
}

/// <summary>A tap on the shaman: every handler of <see cref="Pressed"/> hears it (in the scene, the forced move).</summary>
public sealed class PapuanClick : Behaviour
{
    public TouchInputManager _touchInputManager;
    public readonly List<Action> Pressed = new();
    public Camera _mainCamera;
    public ColliderBounds _bounds;
    public float z;

    readonly Action<Vector2> _onTouch;

    public PapuanClick() => _onTouch = OnTouch;

    protected override void Awake()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box != null) _bounds = ColliderBounds.Of(box);
    }

    protected override void OnEnable()
    {
        if (_touchInputManager != null) _touchInputManager.OnTouch += _onTouch;
    }

    protected override void OnDisable()
    {
        if (_touchInputManager != null) _touchInputManager.OnTouch -= _onTouch;
    }

    protected override void Start()
    {
        _mainCamera ??= Camera.Main;
        z = Transform.Position.Z;
    }

    void OnTouch(Vector2 screenPosition)
    {
        var camera = _mainCamera ?? Camera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, 0f));
        if (!_bounds.Contains(new Vector3(world.X, world.Y, z))) return;
        for (int i = 0; i < Pressed.Count; i++) Pressed[i]?.Invoke();
    }
}

/// <summary>The shaman figure; its jump animation calls <see cref="PlayJump"/> at take-off.</summary>
public sealed class Shaman : Behaviour
{
    /// <summary>The scene's sound (GameManager.soundController).</summary>
    public SoundController soundController;

    public void PlayJump() => soundController?.PlayPapuanJump();
}

/// <summary>Calls <see cref="Shaman.PlayJump"/> once per entry of its state, when the state's time passes <see cref="TakeOff"/>.</summary>
public sealed class ShamanJumpSound : StateMachineBehaviour
{
    /// <summary>Normalised time of the take-off frame.</summary>
    public float TakeOff;
    bool _played;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _played = false;
        if (TakeOff <= 0f) Fire(animator);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!_played && stateInfo.NormalizedTime >= TakeOff) Fire(animator);
    }

    void Fire(Animator animator)
    {
        _played = true;
        animator.GetComponent<Shaman>()?.PlayJump();
    }
}
