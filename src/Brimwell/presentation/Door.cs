using Brimwell.Core;

namespace Brimwell.Presentation;

/// <summary>The door that closes behind dialogs.</summary>
public sealed class Door : Behaviour
{
    public const string ClosedId = "DoorClosed";
    public const string OpenedId = "DoorOpened";

    /// <summary>The door's value animations (the halves sliding).</summary>
    public TweenAnimation tweenAnimation;
    public SoundController soundController;

    /// <summary>Closed over the board (shown), or on its way there.</summary>
    public bool IsClosed { get; private set; }

    public void Show()
    {
        IsClosed = true;
        GameObject.SetActive(true);
        Restart(ClosedId);
        soundController?.PlayDoorClosed();
    }

    public void Hide()
    {
        IsClosed = false;
        Restart(OpenedId);
        soundController?.PlayDoorOpened();
    }

    void Restart(string id)
    {
        if (tweenAnimation != null) tweenAnimation.DORestartById(id);
        else Tweens.Restart(id);
    }
}

/// <summary>Darkens the background behind dialogs: "ActivateTint" and "DeactivateTint".</summary>
public sealed class TintBackground : Behaviour
{
    public const string ActivateId = "ActivateTint";
    public const string DeactivateId = "DeactivateTint";

    public readonly Dictionary<string, TweenAnimation> animations = new();

    readonly Action<bool> _onTint, _onTintImmediate;

    public TintBackground()
    {
        _onTint = Tint;
        _onTintImmediate = TintImmediate;
    }

    protected override void Awake() => Collect();

    /// <summary>Gathers the value animations on this object by id (again, when they were added later).</summary>
    public void Collect()
    {
        animations.Clear();
        var list = new List<TweenAnimation>();
        GameObject.GetComponents(list);
        foreach (var a in list) if (a.Id != null) animations[a.Id] = a;
    }

    protected override void OnEnable()
    {
        EventManager<bool>.StartListening(GUIMessage.TintBackground, _onTint);
        EventManager<bool>.StartListening(GUIMessage.TintBackgroundImmediate, _onTintImmediate);
    }

    protected override void OnDisable()
    {
        EventManager<bool>.StopListening(GUIMessage.TintBackground, _onTint);
        EventManager<bool>.StopListening(GUIMessage.TintBackgroundImmediate, _onTintImmediate);
    }

    public void Tint(bool enable)
    {
        if (animations.TryGetValue(enable ? ActivateId : DeactivateId, out var a)) a.DORestart();
    }

    /// <summary>Every tint animation jumps to its end first, then the asked one plays from its start.</summary>
    public void TintImmediate(bool enable)
    {
        foreach (var a in animations.Values) a.DOComplete();
        Tint(enable);
    }
}

/// <summary>The guide's speech balloon in the tutorial.</summary>
public sealed class DefenderBalloon : Behaviour
{
    public delegate void Yes();
    public delegate void No();
    public delegate void Continue();

    // The handlers belong to the running game.
    static readonly EngineEvent<Yes> _onYes = new();
    public static event Yes OnYes { add => _onYes.Add(value); remove => _onYes.Remove(value); }
    static readonly EngineEvent<No> _onNo = new();
    public static event No OnNo { add => _onNo.Add(value); remove => _onNo.Remove(value); }
    static readonly EngineEvent<Continue> _onContinue = new();
    public static event Continue OnContinue { add => _onContinue.Add(value); remove => _onContinue.Remove(value); }

    public GameObject yesButton, noButton, continueButton, buttonsPanel;
    public TextLabel infoText;

    public void SetText(string text)
    {
        if (infoText != null) infoText.Text = text;
    }

    public void SetYesNoButtonsState(bool state)
    {
        yesButton?.SetActive(state);
        noButton?.SetActive(state);
        buttonsPanel?.SetActive(state);
        EventManager<bool>.TriggerEvent(GUIMessage.TintBackgroundImmediate, state);
    }

    public void SetContinueButtonState(bool state)
    {
        continueButton?.SetActive(state);
        buttonsPanel?.SetActive(state);
        EventManager<bool>.TriggerEvent(GUIMessage.TintBackgroundImmediate, state);
    }

    public void OnYesButton() => _onYes.Current?.Invoke();
    public void OnNoButton() => _onNo.Current?.Invoke();
    public void OnContinueButton() => _onContinue.Current?.Invoke();
}

/// <summary>On the guide's states: "Greeting" greets through the tutorial; the guide is invisible in "Default".</summary>
public sealed class DefenderBehaviour : StateMachineBehaviour
{
    public ITutorialGreeting tutorial;

    public void SetTutorial(ITutorialGreeting tutorial) => this.tutorial = tutorial;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.IsName("Greeting")) tutorial?.Greeting();
        else if (stateInfo.IsName("Default")) SetVisible(animator, false);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.IsName("Default")) SetVisible(animator, true);
    }

    static void SetVisible(Animator animator, bool visible)
    {
        var r = animator.GetComponent<SpriteRenderer>();
        if (r != null) r.Enabled = visible;
    }
}

/// <summary>The temple's moon path (each round) and the board shake (each landing).</summary>
public sealed class TempleTweenController : Behaviour
{
    public const string ShakeId = "ShakeBoard";

    public TweenAnimation board;
    public TweenAnimation moon;

    public void MoonMove() => moon?.DORestart();

    public void Shake()
    {
        if (board != null) board.DORestartById(ShakeId);
    }
}
