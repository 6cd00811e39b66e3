using System.Numerics;
using Brimwell.Platform;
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
    public static readonly string[] FlowStates = { "MainMenu", "Play", "Pause", "PauseGame", "GameOver", "LevelEnd" };

    internal readonly FakeBoard Board = new();
    internal readonly HudRecorder Rec = new();
    protected readonly UIController Ui;
    protected readonly SoundController SoundCtl;

    protected HudTest()
    {
        Host.FixedDelta = Dt;
        Localization.Initialize(Path.Combine(RepoRoot(), "assets", "localization"), Prefs, "en");
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        SoundCtl = Sound();
        Ui = HudBuilder.Build(canvas.Transform, new Vector2(-560, 200), SoundCtl);
        Ui.Timer = SceneryBuilder.BuildTimerAnimator(new GameObject("Timer"), null);
        Ui.DoorAnimator = FlowMachine(new GameObject("Door"));
        Ui.board = Board;
        Ui.guiController = Rec;
        Ui.application = Rec;
        Ui.achievements = Rec;
        Ui.leaderboard = Rec;
        Host.Frame();
        Rec.Calls.Clear();
    }

    static Animator FlowMachine(GameObject go)
    {
        var c = new AnimatorController("Flow");
        c.AddParameter("GameOver", AnimatorControllerParameterType.Trigger);
        c.AddParameter("LevelContinue", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        foreach (var s in FlowStates) m.AddState(s);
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

    static string RepoRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Brimwell.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    public override void Dispose()
    {
        Localization.Initialize(null, null, "en");
        base.Dispose();
    }
}
