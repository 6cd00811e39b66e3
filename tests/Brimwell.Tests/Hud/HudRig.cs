using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;
using Brimwell.Session;
using Brimwell.Tests.Presentation;

namespace Brimwell.Tests.Hud;

/// <summary>The round's length as the timer asks for it.</summary>
sealed class FakeBoard : IHudBoard
{
    public float Length = 10f, Remaining = 10f;
    public int Stops;
    public float GetLevelLengthInSeconds() => Length;
    public float GetLevelLengthForRemainMovesInSeconds() => Remaining;
    public void StopGame() => Stops++;
}

/// <summary>Notes the HUD's calls into the screen flow, the quit, achievements and the leaderboard.</summary>
sealed class HudRecorder : IHudScreenFlow, IApplicationQuit, IHudAchievements, IRoundLeaderboard
{
    public readonly List<string> Calls = new();
    public int Count(string name) => Calls.Count(c => c == name);
    public void PauseGame() => Calls.Add("PauseGame");
    public void BugFlyInto() => Calls.Add("BugFlyInto");
    public void LoggedInFacebook() => Calls.Add("LoggedInFacebook");
    public void Quit() => Calls.Add("Quit");
    public void UpdateReachedRound(int round) => Calls.Add("UpdateReachedRound " + round);
    public void UpdateRoundWithoutLosingLife() => Calls.Add("UpdateRoundWithoutLosingLife");
    public void AddBonusRound() => Calls.Add("AddBonusRound");
    public void PostRoundToLeaderboard(int round) => Calls.Add("PostRoundToLeaderboard " + round);
}

/// <summary>
/// The built HUD on a canvas with the real terms, the timer machine, a screen-flow machine with the
/// states the HUD tests, a fake board and recorders; 1/64 s frames so whole seconds land on frames.
/// </summary>
public abstract class HudTest : PresentationTest
{
    public const float Dt = 1f / 64f;
    public static readonly string[] TestedFlowStates = { FlowStates.MainMenu, FlowStates.Play, FlowStates.Pause, FlowStates.PauseGame, FlowStates.GameOver, FlowStates.LevelEnd };

    internal readonly FakeBoard Board = new();
    internal readonly HudRecorder Rec = new();
    protected readonly UIController Ui;
    protected readonly SoundController SoundCtl;

    protected HudTest()
    {
        Host.FixedDelta = Dt;
        Localization.Initialize(Path.Combine(Repo.Root(), "assets", "localization"), Prefs, "en");
        SoundCtl = Sound();
        // The game's HUD installer, with a fake board and the recorder as the screen flow.
        Ui = HudInstaller.Install(new HudParts
        {
            Sound = SoundCtl,
            ShamanAt = new Vector2(-560, 200),
            Timer = SceneryBuilder.BuildTimerAnimator(new GameObject("Timer"), null),
            Flow = FlowMachine(new GameObject("Door")),
            Board = Board,
            ScreenFlow = Rec,
        }, out _);
        Ui.application = Rec;
        Ui.achievements = Rec;
        Ui.leaderboard = Rec;
        Host.Frame();
        Rec.Calls.Clear();
    }

    static Animator FlowMachine(GameObject go)
    {
        var c = new AnimatorController("Flow");
        c.AddParameter(FlowTriggers.GameOver, AnimatorControllerParameterType.Trigger);
        c.AddParameter(FlowTriggers.LevelContinue, AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        foreach (var s in TestedFlowStates) m.AddState(s);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    protected void EnterFlowState(string state)
    {
        Ui.DoorAnimator.Play(state);
        Host.Frame();
    }

    protected int Plays(string sound) => Audio.Plays(sound);

    public override void Dispose()
    {
        Localization.Initialize(null, null, "en");
        base.Dispose();
    }
}
