/*
 * Supplies the shared set-up for session tests: one recorder that stands in for the interfaces a
 * game manager calls, and a base class that launches and tears down a headless engine around it.
 * Calls made by the game become strings in a single list, which keeps their order across
 * interfaces. Launch builds the host, then the recorder and game, and runs the first frame last;
 * Dispose undoes this before the persistence base cleans up.
 */
using Brimwell.Persistence;
using Brimwell.Session;
using Brimwell.Tests.Persistence;

namespace Brimwell.Tests.Session;

/// <summary>Records the session's calls into its later parties.</summary>
sealed class SessionRecorder : ISessionUI, ISessionSound, ISessionAchievements, ISessionAnalytics,
    IRewardedVideos, IGoalsProgress, IScreenFlow
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The answer IsReady gives for any placement; those queries are not recorded, so a test sets
    /// this and looks for the calls that follow.
    /// </summary>
    public bool AdReady;
    /// <summary>
    /// The callback of the latest informer, kept but not run. A test invokes it to play the
    /// player's yes; a further informer replaces it.
    /// </summary>
    public Action PendingYes;
    public int CurrentRestartsCounter { get; set; }

    void Note(string s) => Calls.Add(s);
    /// <summary>
    /// Matches by prefix, so include the bracket where names overlap: "Score" also counts
    /// "Scores(5)", while "Score(" does not. "RoundEnded" leaves out "BonusRoundEnded", which only
    /// contains it further in.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix));

    public void SetupUI(GameLevelData data) => Note("SetupUI");
    public void ShowGameLabels(GameLevelData data) => Note("ShowGameLabels");
    public void GameOver() => Note("GameOver");
    public void LivesUpdate(int lives) => Note($"Lives({lives})");
    public void LevelUpdate(int level, bool bonus) => Note($"Level({level},{bonus})");
    public void ColumnsLabelUpdate() => Note("ColumnsLabel");
    public void ScoreUpdate(int score) => Note($"Score({score})");
    public void BonusProgressUpdate(float f) => Note($"BonusProgress({f})");
    public void MoonMove() => Note("MoonMove");
    public void GoldenBlocksUpdate(int balance) => Note($"Golden({balance})");
    public void GoldenBlocksIndicator(string text) => Note($"Indicator({text})");
    public void RandomRhytm() => Note("RandomRhytm");
    public void Reset() => Note("AchievementsReset");
    public void ResetFastTrackInRowValue() => Note("ResetFastTrackInRow");
    public void UpdateScore(int score) => Note($"UpdateScore({score})");
    public void UpdateTotalCombinedScores(int points) => Note($"UpdateTotalCombinedScores({points})");
    public void UpdateFallenBlocks(int fallen) => Note($"UpdateFallenBlocks({fallen})");
    public void LifeIsLost() => Note("LifeIsLost");
    public void GameStarted() => Note("GameStarted");
    public void RoundStarted(int round, int lives) => Note($"RoundStarted({round},{lives})");
    public void RoundEnded(int round, int lives, int score, int combo, int fast) => Note($"RoundEnded({round},{lives},{score},{combo},{fast})");
    public void BonusRoundEnded(int round, int lives, int score, int combo, int fast) => Note($"BonusRoundEnded({round},{lives},{score},{combo},{fast})");
    public bool IsReady(string placement) => AdReady;
    public void Request(string placement) => Note($"Request({placement})");
    public void AddScores(int points) => Note($"Scores({points})");
    public void ShowDefaultInformer(string message, Action onYes) { Note($"Informer({message})"); PendingYes = onYes; }

    /// <summary>A game manager whose later parties are this recorder; the screen flow too unless <paramref name="asFlow"/> is false.</summary>
    internal GameManager NewGameManager(bool asFlow = true)
    {
        // The seams are assigned after the component is added, so callers must not run a frame
        // before this method returns. With asFlow false, guiController is left as the component
        // has it.
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.uiController = this; game.soundController = this; game.achievementsManager = this; game.analytics = this;
        game.advertisementsManager = this; game._goalsProgressCollector = this;
        if (asFlow) game.guiController = this;
        return game;
    }
}

/// <summary>Fresh stores and player data, a headless engine and a game manager with recording seams.</summary>
public abstract class SessionTestBase : PersistenceTestBase
{
    internal HeadlessHost Host;
    internal GameManager Game;
    internal SessionRecorder Rec;

    /// <summary>A new launch: an engine with one game manager whose first frame has run.</summary>
    internal GameManager Launch(Brimwell.Board.BoardController board = null)
    {
        // A second launch within a test disposes the previous engine first and starts with an
        // empty call list; a test that still needs the old calls must keep its own reference to
        // the old recorder.
        Host?.Dispose();
        Host = new HeadlessHost();
        Rec = new SessionRecorder();
        Game = Rec.NewGameManager();
        Game.boardController = board;
        Host.Frame();
        return Game;
    }

    public override void Dispose()
    {
        Host?.Dispose();
        // The instance is static and would otherwise outlive the test, leaving the next one with a
        // game from a disposed engine.
        GameManager.instance = null;
        base.Dispose();
    }
}
