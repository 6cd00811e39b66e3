/*
 * Splits the tutorial into stages, with ids for the stages and for the events that move some of
 * them on. A stage holds no scene logic: on entry it calls one method of the shared Tutorial,
 * which does the work. Simple stages do nothing more, while stepped ones also count "next" events
 * and pass the tutorial the number of the step just finished. What a step does is therefore
 * changed in Tutorial, and how steps are counted is changed here.
 */
namespace Brimwell.Tutorial;

public enum TutorialStateID
{
    Intro = 0,
    TutorialBasic = 1,
    TutorialCombo = 2,
    TutorialComboWithGoldenBlock = 3,
    TutorialGoldenBlocks = 4,
    TutorialFastTrack = 5,
    TutorialInterface = 6,
    TutorialEndRound = 7,
    DefenderHide = 8,
}

/// <summary>
/// One event per stepped stage, so a "next" meant for one stage is not counted by another.
/// </summary>
public enum TutorialEventID
{
    TutorialGoldenBlocksNext = 0,
    TutorialInterfaceNext = 1,
    TutorialEndRoundNext = 2,
}

/// <summary>A stage of the tutorial: it hands its entry to the tutorial, which knows the scene.</summary>
public abstract class BaseTutorialState : FlexState
{
    protected readonly Tutorial tutorialModule;
    protected BaseTutorialState(Tutorial tutorial) => tutorialModule = tutorial;
}

public sealed class Intro : BaseTutorialState
{
    public Intro(Tutorial t) : base(t) { }
    public override void OnEnter(object owner) => tutorialModule.JumpOnPlatform();
}

public sealed class TutorialBasic : BaseTutorialState
{
    public TutorialBasic(Tutorial t) : base(t) { }
    public override void OnEnter(object owner) => tutorialModule.StartTutorialBasic();
}

public sealed class TutorialCombo : BaseTutorialState
{
    public TutorialCombo(Tutorial t) : base(t) { }
    public override void OnEnter(object owner) => tutorialModule.StartTutorialCombo();
}

public sealed class TutorialComboWithGoldenBlock : BaseTutorialState
{
    public TutorialComboWithGoldenBlock(Tutorial t) : base(t) { }
    public override void OnEnter(object owner) => tutorialModule.StartTutorialComboWithBlock();
}

/// <summary>A stage walked through in steps, one a "next" event; <see cref="state"/> is the step reached.</summary>
public abstract class SteppedTutorialState : BaseTutorialState
{
    readonly TutorialEventID _next;
    public int state;

    protected SteppedTutorialState(Tutorial t, TutorialEventID next) : base(t) => _next = next;

    /// <summary>
    /// Registers the one event that OnEvent below acts on, the same id the subclass gave its
    /// constructor.
    /// </summary>
    public override void Configure(object owner) => AddEvent(_next);

    public override void OnEnter(object owner)
    {
        // Reset before Begin, so a stage entered again, as when the tutorial is replayed, starts
        // from its first step.
        state = 0;
        Begin();
    }

    public override void OnEvent(FlexId eventId, IReadOnlyList<object> args)
    {
        // Other ids leave the step count untouched.
        if (!eventId.Is(_next)) return;
        // Step gets the number of the step being left, while the field already holds the new one:
        // the first event calls Step(0) with state at 1, the second Step(1) with state at 2.
        int before = state;
        state++;
        Step(before);
    }

    /// <summary>
    /// Begin shows the stage's opening on entry; Step runs once for each matching event after it.
    /// </summary>
    protected abstract void Begin();
    protected abstract void Step(int before);
}

public sealed class TutorialGoldenBlocks : SteppedTutorialState
{
    public TutorialGoldenBlocks(Tutorial t) : base(t, TutorialEventID.TutorialGoldenBlocksNext) { }
    protected override void Begin() => tutorialModule.StartTutorialGoldenBlocks();
    protected override void Step(int before) => tutorialModule.GoldenBlocksStep(before);
}

public sealed class TutorialFastTrack : BaseTutorialState
{
    public TutorialFastTrack(Tutorial t) : base(t) { }
    public override void OnEnter(object owner) => tutorialModule.StartTutorialFastTrack();
}

public sealed class TutorialInterface : SteppedTutorialState
{
    public TutorialInterface(Tutorial t) : base(t, TutorialEventID.TutorialInterfaceNext) { }
    protected override void Begin() => tutorialModule.StartTutorialInterface();
    protected override void Step(int before) => tutorialModule.InterfaceStep(before);
}

public sealed class TutorialEndRound : SteppedTutorialState
{
    public TutorialEndRound(Tutorial t) : base(t, TutorialEventID.TutorialEndRoundNext) { }
    protected override void Begin() => tutorialModule.StartTutorialEndRound();
    protected override void Step(int before) => tutorialModule.EndRoundStep(before);
}

public sealed class TutorialDefenderHide : BaseTutorialState
{
    public TutorialDefenderHide(Tutorial t) : base(t) { }
    public override void OnEnter(object owner) => tutorialModule.DefenderHide();
}
