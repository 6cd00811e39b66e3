/*
 * Gives the round tests a running board whose surroundings are played by one recorder. RoundRig
 * reseeds the random generator, builds a BoardRig and hands the same RoundRecorder to the board in
 * its different roles, so the recorded calls land in one list in the order they were made. Tests
 * steer the board through the recorder's settable answers and advance the clock with Run. Times in
 * the log come from the engine's clock, so they can be compared with Now.
 */
using Brimwell.Board;
using Brimwell.Tests.Board;

namespace Brimwell.Tests.Rounds;

/// <summary>Records the round's calls into its later parties, each with the game time it came at.</summary>
sealed class RoundRecorder : IRoundUI, IRoundSound, IRoundBoosters, IRoundResults, IRoundSaver,
    IRoundAchievements, IRoundGoals, IRoundSession, IRoundAnalytics
{
    public readonly List<(string Name, double At)> Calls = new();
    /// <summary>
    /// Answers the board gets when it asks: BeatSetup returns Beats and IsPlayState returns
    /// PlayState, so set them before the call that will ask.
    /// </summary>
    public int Beats = 1;
    public bool PlayState = true;
    public bool Antigravity;
    public int BonusRoundIdx { get; set; }
    public int FastTracksNumber { get; set; }
    public int FastTracksNumberTotal { get; set; }
    public readonly List<int> Fallen = new();

    void Note(string s) => Calls.Add((s, Engine.Current.Time.Time));
    public List<double> Times(string name) => Calls.Where(c => c.Name == name).Select(c => c.At).ToList();
    public int Count(string name) => Calls.Count(c => c.Name == name);

    public void RunTimer() => Note("RunTimer");
    public void ContinueTimer() => Note("ContinueTimer");
    public void ContinueTimerAfterLoad(float t) => Note("ContinueTimerAfterLoad");
    public void StopTimer() => Note("StopTimer");
    // The move's column comes right after this call.
    public void ColumnsUpdate(int idx, int count) => Note("Column");
    public void PapuanJump() => Note("Jump");
    public void LevelEnd() => Note("LevelEnd");
    public bool IsPlayState() => PlayState;
    public int BeatSetup() => Beats;
    public void BeatPlay(int beat) => Note("Beat" + beat);
    public void PlaySleighbells() => Note("Sleighbells");
    public void PlayEdgeWarning() => Note("EdgeWarning");
    public void DisableAntigravity(bool bonus) => Note("DisableAntigravity");
    public void ResetBoostersEffects() => Note("ResetBoostersEffects");
    public bool IsAntigravityActive => Antigravity;
    public void AntigravityUsed() => Note("AntigravityUsed");
    public void ShowLevelResults() => Note("ShowLevelResults");
    public void ExplodeField() => Note("ExplodeField");
    public void SaveBetweenRounds() => Note("SaveBetweenRounds");
    public void SaveMove() => Note("SaveMove");
    public void AddFastTracks() => Note("AddFastTracks");
    public void UpdateTotalFastTracks(int n) => Note("UpdateTotalFastTracks");
    public void AddTapOnShaman() => Note("AddTapOnShaman");
    /// <summary>
    /// The count goes to Fallen and the time to Calls. The two match by position until Start clears
    /// Calls, which leaves Fallen as it is.
    /// </summary>
    public void BlocksFallen(int fallen) { Fallen.Add(fallen); Note("BlocksFallen"); }
    public IRoundAnalytics RoundAnalytics => this;
}

/// <summary>A headless board with the round's parties recorded; 1/64 s frames so whole seconds land on frames exactly.</summary>
sealed class RoundRig : IDisposable
{
    public const float Dt = 1f / 64f;
    public readonly BoardRig Rig;
    public readonly RoundRecorder Rec = new();
    public BoardController Board => Rig.Board;
    public HeadlessHost Host => Rig.Host;

    public RoundRig(int seed = 7)
    {
        // Reseeding comes before the board is built, so random draws made while building follow
        // the seed too.
        Rng.Reseed(seed);
        Rig = new BoardRig();
        Host.FixedDelta = Dt;
        var b = Board;
        b.roundUI = Rec; b.roundSound = Rec; b.boosters = Rec; b.roundResults = Rec; b.roundSaver = Rec;
        b.roundAchievements = Rec; b.roundGoals = Rec; b.session = Rec;
        // These values give the waits RoundSetupTests expects: 5 - 4 * 0.18 = 4.28 at index 4, 5 -
        // 5 * 0.17 = 4.15 at index 5, and 5 - 12 * 0.165 = 3.02 at index 12.
        b.LevelFirstDelta = 5; b.LevelSecondDelta = 12;
        b.TimeFirstDelta = 0.18f; b.TimeSecondDelta = 0.17f; b.TimeThirdDelta = 0.165f;
    }

    public double Now => Host.Engine.Time.Time;

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds)
    {
        // The small margin absorbs clock rounding that could cost an extra frame. Lengths off the
        // grid round up: 0.3 s is 19.2 frames and runs 20, while zero runs none.
        double end = Now + seconds - 1e-6;
        while (Now < end) Host.Frame();
    }

    /// <summary>Sets up normal round <paramref name="idx"/> and starts its moves; the log starts empty.</summary>
    public double Start(int idx = 0, int startMove = 1)
    {
        Board.SetupField(idx, false, false);
        // Cleared after the setup but before RunLevel, so the first move's calls are kept. The
        // returned time is the log's zero point.
        Rec.Calls.Clear();
        double t0 = Now;
        Board.RunLevel(startMove);
        return t0;
    }

    public int SpawnedBlocks => Pools.Get(Brimwell.Board.PoolNames.Blocks).SpawnedCount;

    public void Dispose() => Rig.Dispose();
}
