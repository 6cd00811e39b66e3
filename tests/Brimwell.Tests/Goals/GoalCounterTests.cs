/*
 * Checks that play reaches the goals as the right counts, that a finished goal stops counting, and
 * that counting allocates no memory. GoalsRig joins a board, a session and a collector, and
 * subscribes one huge goal per task kind as a counter. The theory looks up a happening by name,
 * plays it on a new rig and compares the counts with a short text such as "DestroyedBlocks 3,
 * RedDestroyedBlocks 3". The other tests feed a collector or a goal directly, without taps.
 */
using Brimwell.Board;
using Brimwell.Boosters;
using Brimwell.Goals;
using Brimwell.Session;
using Brimwell.Tests.Persistence;
using Brimwell.Tests.Rounds;
using Brimwell.Tests.Session;
using Xunit;
using Task = Brimwell.Goals.GoalData.Task;

namespace Brimwell.Tests.Goals;

/// <summary>
/// A board with its round pacing, a real session scoring the taps, and the goals' collector wired
/// to both as the game wires it; one goal per task kind, too large to finish, counts what play feeds.
/// </summary>
sealed class GoalsRig : IDisposable
{
    public readonly RoundRig Round;
    public readonly SessionRecorder Rec = new();
    public readonly GameManager Game;
    public readonly GoalsProgressCollector Collector = new();
    /// <summary>
    /// Indexed by the number of the task, so it relies on the Task values running from 0 to
    /// TaskCount - 1 without gaps.
    /// </summary>
    public readonly Goal[] ByTask = new Goal[GoalData.TaskCount];
    public BoardController Board => Round.Board;

    public GoalsRig()
    {
        Round = new RoundRig();
        // The board exists before the session is tied to it: the same GameManager becomes the
        // board's scoring and its round info, so points and round state come from one object.
        Game = Rec.NewGameManager(asFlow: false);
        Game.boardController = Board;
        Board.scoring = Game;
        Board.roundInfo = Game;
        GoalsInstaller.Connect(Collector, Game, Board);
        // One frame runs before the goals are subscribed, so nothing that happens during it can
        // show up in their counts.
        Round.Host.Frame();
        for (int t = 0; t < GoalData.TaskCount; t++)
        {
            // An amount of a million keeps the goals from finishing in these tests, so they work
            // as plain counters and no completion gets in the way.
            ByTask[t] = new Goal(new GoalData((Task)t, 1_000_000));
            Collector.Subscribe((Task)t, ByTask[t]);
        }
    }

    public int Progress(Task t) => ByTask[(int)t].Progress;

    /// <summary>Every task's count, scores aside (they are checked against the session's score).</summary>
    public Dictionary<Task, int> Counts() =>
        Enum.GetValues<Task>().Where(t => t != Task.Scores).ToDictionary(t => t, Progress);

    public void Dispose() => Round.Dispose();
}

/// <summary>
/// The names in Play must match the keys of Happenings exactly, since the theory looks the action
/// up with the indexer and an unknown name throws.
/// </summary>
public class GoalCounterTests : PersistenceTestBase
{
    // What happens in play, by name; the bottom row of the field is given, the tap goes to slot 0 of it.
    static readonly Dictionary<string, Action<GoalsRig>> Happenings = new()
    {
        ["a red group of three is tapped"] = r => TapBottomLeft(r, "RRRB"),
        ["a green pair is tapped"] = r => TapBottomLeft(r, "GGB."),
        ["a blue group of four is tapped"] = r => TapBottomLeft(r, "BBBB"),
        ["a white pair is tapped"] = r => TapBottomLeft(r, "WWR."),
        ["a lone golden block is tapped"] = r => TapBottomLeft(r, "YR.."),
        ["a lone red block is tapped"] = r => TapBottomLeft(r, "RB.."),
        ["a round ends with three blocks left"] = r => EndRound(r, "RGB.", bonus: false),
        ["a round ends with four blocks left"] = r => EndRound(r, "RGBW", bonus: false),
        ["a bonus round ends with one block left"] = r => EndRound(r, "R...", bonus: true),
        ["the shaman is tapped for a fast track"] = ShamanTap,
        ["the shaman is tapped before the first column"] = r => { r.Round.Start(); r.Round.Run(0.5); r.Board.ForcedMove(); },
        ["a booster is used"] = UseBooster,
    };

    /// <summary>
    /// Strings only, so xunit can list each row as a test case of its own. Tasks left out of the
    /// text are expected to stay at 0, and an empty text expects that of them all. The pairs of
    /// rows pin limits: three blocks left count for LeftBlocksAtTheEndOfRound and four do not; a
    /// lone golden block counts and a lone red one does not.
    /// </summary>
    public static TheoryData<string, string> Play => new()
    {
        { "a red group of three is tapped", "DestroyedBlocks 3, RedDestroyedBlocks 3" },
        { "a green pair is tapped", "DestroyedBlocks 2, GreenDestroyedBlocks 2" },
        { "a blue group of four is tapped", "DestroyedBlocks 4, BlueDestroyedBlocks 4" },
        { "a white pair is tapped", "DestroyedBlocks 2, WhiteDestroyedBlocks 2" },
        { "a lone golden block is tapped", "DestroyedBlocks 1, GoldenDestroyedBlocks 1" },
        { "a lone red block is tapped", "" },
        { "a round ends with three blocks left", "PlayedRounds 1, LeftBlocksAtTheEndOfRound 1" },
        { "a round ends with four blocks left", "PlayedRounds 1" },
        { "a bonus round ends with one block left", "PlayedBonusRounds 1, LeftBlocksAtTheEndOfRound 1" },
        { "the shaman is tapped for a fast track", "ShamanTaps 1" },
        { "the shaman is tapped before the first column", "" },
        { "a booster is used", "UsedBoosters 1" },
    };

    [Theory]
    [MemberData(nameof(Play))]
    public void Each_task_counts_what_play_feeds_it(string what, string expected)
    {
        using var r = new GoalsRig();
        // Taken before the happening, so that the points are compared as a difference and a
        // starting score would not matter.
        int scoreBefore = r.Game.GetScore();
        Happenings[what](r);
        // Starts with a zero for each task but Scores, so a task that counts when it should not
        // fails the test as surely as one that misses its count.
        var want = Enum.GetValues<Task>().Where(t => t != Task.Scores).ToDictionary(t => t, t => 0);
        // Removing empty entries matters for the empty text: without it the loop would get one
        // empty part, and words[1] would be out of range.
        foreach (var part in expected.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            var words = part.Split(' ');
            want[Enum.Parse<Task>(words[0])] = int.Parse(words[1]);
        }
        var got = r.Counts();
        // SequenceEqual compares pairs in order. Both dictionaries are filled from the same
        // enumeration of Task, and setting an existing key keeps its place, so the orders agree.
        // The message lists only the tasks that did count.
        Assert.True(want.SequenceEqual(got), $"{what}: {string.Join(", ", got.Where(kv => kv.Value != 0))}");
        // Points count as the session adds them (doubled in a bonus round).
        Assert.Equal(r.Game.GetScore() - scoreBefore, r.Progress(Task.Scores));
    }

    /// <summary>
    /// Lays out the field, then taps through the screen position of the block in slot 0, so input,
    /// hit test and removal all take part. In the row text a letter is a block's colour and a dot
    /// an empty slot: "GGB." is a green pair beside a blue block.
    /// </summary>
    static void TapBottomLeft(GoalsRig r, string bottomRow)
    {
        r.Round.Rig.Field(bottomRow);
        var block = r.Board.GetBlock(0, 0);
        r.Round.Host.Tap(r.Round.Rig.ScreenOf(block.Transform.Position));
        r.Round.Host.Frames(8); // the removal's bookkeeping runs over a few frames
    }

    static void EndRound(GoalsRig r, string bottomRow, bool bonus)
    {
        r.Round.Rig.Field(bottomRow);
        // Must be set before the results are shown, because it decides whether the round counts as
        // PlayedRounds or PlayedBonusRounds.
        r.Game.isBonusLevel = bonus;
        r.Board.ShowLevelResults();
    }

    static void ShamanTap(GoalsRig r)
    {
        r.Round.Rec.Beats = 4; // a move of one beat holds the jump all along: nothing to force
        r.Round.Start();
        // Long enough for the first column to be on its way; the twin case runs only 0.5 and
        // expects that the same forced move counts no tap.
        r.Round.Run(1.5);
        r.Board.ForcedMove();
    }

    static void UseBooster(GoalsRig r)
    {
        var boosters = new GameObject("Boosters").AddComponent<BoosterController>();
        var slot = new GameObject("Bomb").AddComponent<BoosterSlot>();
        slot.data = BoostersData.CreateDefault().BombData;
        slot.gameManager = r.Game;
        boosters._boosterBomb = slot;
        // Connects the slot's use to the collector, so it has to follow the assignment of the slot
        // and precede Used().
        BoosterInstaller.ReportUsesTo(boosters, r.Collector);
        slot.Used();
    }

    [Fact]
    public void Goals_of_one_task_all_get_the_increment_that_finishes_one_of_them_and_the_finished_one_stops()
    {
        using var host = new HeadlessHost();
        var collector = new GoalsProgressCollector();
        // Starts at 95 of 100, so the 20 green blocks below carry it past its amount to 115 in one
        // step.
        var near = new Goal(new GoalData(Task.GreenDestroyedBlocks, 100, progress: 95));
        var far = new Goal(new GoalData(Task.GreenDestroyedBlocks, 1000));
        var all = new Goal(new GoalData(Task.DestroyedBlocks, 1000));
        int finished = 0;
        // Unsubscribes from inside the completion event, while the collector is still handing out
        // the increment. Goals behind this one in the list must get their share all the same.
        near.OnCompleted += g => { finished++; collector.Unsubscribe(g.GoalTask, g); };
        foreach (var g in new[] { near, far, all }) collector.Subscribe(g.GoalTask, g);

        collector.AddDestroyedBlocks(BlockClick.Type.Green, 20);
        // One call feeds the goals of the colour and those of DestroyedBlocks: 95 + 20 = 115, and
        // 20 for each of the other two.
        Assert.Equal((115, 20, 20, 1), (near.Progress, far.Progress, all.Progress, finished));
        collector.AddDestroyedBlocks(BlockClick.Type.Green, 6);
        // The finished goal keeps its 115 since it is no longer subscribed; the others go to 20 +
        // 6 = 26, and completion is not raised again.
        Assert.Equal((115, 26, 26, 1), (near.Progress, far.Progress, all.Progress, finished));
        Assert.Equal(1, collector.CountingGoals(Task.GreenDestroyedBlocks));
        // Undefined adds to no colour task.
        collector.AddDestroyedBlocks(BlockClick.Type.Undefined, 4);
        // The four blocks without a colour go to the overall goal alone, 26 + 4 = 30, while the
        // green goal stays at 26.
        Assert.Equal((26, 30), (far.Progress, all.Progress));
    }

    [Fact]
    public void Progress_is_not_capped_at_the_amount_and_never_wraps()
    {
        // Only 5 below the largest int, so adding 100 would turn negative in plain arithmetic; the
        // sum has to stop at int.MaxValue. Being far above the amount of 10 also shows that the
        // amount is no ceiling.
        var goal = new Goal(new GoalData(Task.Scores, 10, progress: int.MaxValue - 5));
        goal.AddToProgress(100);
        Assert.Equal(int.MaxValue, goal.Progress);
        Assert.True(goal.IsCompleted);
    }
}

/// <summary>
/// xunit does not run tests of the same collection side by side, so the tests that share this name
/// do not overlap.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class GoalCounterAllocationTests : PersistenceTestBase
{
    [Fact]
    public void Feeding_the_counters_in_steady_play_allocates_nothing()
    {
        using var r = new GoalsRig();
        void Feed()
        {
            r.Collector.AddDestroyedBlocks(BlockClick.Type.Red, 3);
            r.Collector.AddDestroyedBlocks(BlockClick.Type.Golden, 1);
            r.Collector.AddScores(9);
            r.Collector.AddTapOnShaman();
            r.Collector.AddUsedBooster();
        }
        Feed(); // first calls warm up
        // Counts this thread's allocations alone, which is enough because Feed runs from start to
        // end on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Feed();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured calls really counted: one warm-up and 1000 measured rounds, each
        // with 3 red and 1 golden block, make 4004. That is far below the rig's million, so no
        // goal finishes while memory is measured.
        Assert.Equal(1001 * 4, r.Progress(Task.DestroyedBlocks));
    }
}
