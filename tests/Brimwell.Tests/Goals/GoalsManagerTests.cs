/*
 * Drives a GoalsManager through its cycle of issuing a set of goals, counting progress, paying the
 * chest, waiting, then issuing the next set. The constructor builds the manager with a small pool,
 * a one-hour wait and a collector, and the tests report play through that collector instead of a
 * board. Time moves only when a test changes Now, and a host frame lets the manager react to it.
 * The set index lives in GamePreferences and the goals in GoalsFile, so several tests check the
 * stored state as well as the manager. The last test goes through GoalsInstaller instead, with a
 * damaged copy of the data files.
 */
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Tests.Persistence;
using Xunit;
using Task = Brimwell.Goals.GoalData.Task;

namespace Brimwell.Tests.Goals;

/// <summary>The manager on its own: a pool of four small sets, the stores and the goals file in a temp folder.</summary>
public class GoalsManagerTests : PersistenceTestBase
{
    /// <summary>
    /// Each set opens with a different task, so CurrentGoals[0] alone tells which set was issued.
    /// The last set has two rewards, and its final one, Antigravity, occurs nowhere else, so
    /// reading the last reward cannot confuse it with the first set's GoldenBlocks.
    /// </summary>
    const string FourSets = """
    { "goalsPerSet": 2, "sets": [
      { "goals": [ { "task": "DestroyedBlocks", "amount": 10 }, { "task": "ShamanTaps", "amount": 2 } ], "rewards": [ { "type": "GoldenBlocks", "amount": 50 } ] },
      { "goals": [ { "task": "RedDestroyedBlocks", "amount": 5 }, { "task": "Scores", "amount": 100 } ], "rewards": [ { "type": "Bomb", "amount": 1 } ] },
      { "goals": [ { "task": "PlayedRounds", "amount": 1 }, { "task": "UsedBoosters", "amount": 1 } ], "rewards": [ { "type": "Freeze", "amount": 2 } ] },
      { "goals": [ { "task": "PlayedBonusRounds", "amount": 1 }, { "task": "GoldenDestroyedBlocks", "amount": 3 } ], "rewards": [ { "type": "GoldenBlocks", "amount": 50 }, { "type": "Antigravity", "amount": 2 } ] }
    ] }
    """;

    readonly HeadlessHost _host = new();
    readonly GoalsProgressCollector _collector = new();
    readonly GoalsManager _goals;

    public GoalsManagerTests()
    {
        GameSaver.Configure(BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets")));
        _goals = new GameObject("Goals").AddComponent<GoalsManager>();
        _goals._goalsPool = GoalsPool.FromJson(FourSets);
        // 3600 seconds make the wait exactly one hour; the clock steps and countdown texts in the
        // tests below are worked out from that number.
        _goals._timersData = new TimersData { Development = false, _newGoalsTimeProduction = 3600 };
        _goals.SetProgressCollector(_collector);
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    // The chest: the wait starts, the set is forgotten; then the wait passes.
    void OpenChestAndWait()
    {
        // Now goes one second beyond the 3600-second wait, so the next SetupCurrentGoals finds the
        // wait over and issues a set.
        _goals.StartTimer();
        _goals.Reset();
        Now += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
    }

    [Fact]
    public void Sets_are_issued_in_turn_and_the_chest_pays_the_set_issued_last_also_after_the_index_wrapped()
    {
        // Five rounds on four sets take the stored index through 1, 2, 3, 0, 1. The reward is read
        // after the index has moved on, so the manager has to look one set back; at index 0 that
        // means the last set, not position -1.
        var issued = new List<(Task First, int Next, GoalRewardData.RewardType Reward)>();
        for (int round = 0; round < 5; round++)
        {
            _goals.SetupCurrentGoals();
            issued.Add((_goals.CurrentGoals[0].GoalTask, GamePreferences.NextGoalsSetIndex, _goals.GetReward[^1].type));
            OpenChestAndWait();
        }
        Assert.Equal(new[]
        {
            (Task.DestroyedBlocks, 1, GoalRewardData.RewardType.GoldenBlocks),
            (Task.RedDestroyedBlocks, 2, GoalRewardData.RewardType.Bomb),
            (Task.PlayedRounds, 3, GoalRewardData.RewardType.Freeze),
            // The index has wrapped to 0: the set issued last is the last of the pool.
            (Task.PlayedBonusRounds, 0, GoalRewardData.RewardType.Antigravity),
            (Task.DestroyedBlocks, 1, GoalRewardData.RewardType.GoldenBlocks),
        }, issued);
    }

    /// <summary>
    /// Both values land on index 1 of four sets: 9 is two whole turns plus 1, and -3 is one turn
    /// short of 1. C#'s % would leave -3 negative, so the wrap has to correct the sign. Clamping to
    /// the ends would give set 3 or set 0 instead.
    /// </summary>
    [Theory]
    [InlineData(9, Task.RedDestroyedBlocks, 2)]   // a pool that shrank since the index was stored
    [InlineData(-3, Task.RedDestroyedBlocks, 2)]
    public void A_stored_index_outside_the_pool_carries_on_in_the_rotation(int stored, Task first, int next)
    {
        GamePreferences.NextGoalsSetIndex = stored;
        _goals.SetupCurrentGoals();
        Assert.Equal((first, next), (_goals.CurrentGoals[0].GoalTask, GamePreferences.NextGoalsSetIndex));
        // The pool itself does not wrap: with four sets the valid indexes are 0 to 3, so wrapping
        // is left to the manager.
        Assert.Throws<ArgumentOutOfRangeException>(() => _goals._goalsPool.GetGoalsDataFromSet(4));
    }

    [Fact]
    public void A_finished_goal_stops_counting_sets_the_badge_and_tells_its_listeners_once()
    {
        _goals.SetupCurrentGoals();
        // Fetching the goals for the dialog counts as having seen them, which clears the badge.
        // Doing it here gives a clean start, so the badge found later can only come from the
        // finished goal.
        _goals.GetGoalsForDialog();
        var told = new List<Goal>();
        _goals.GoalCompleted += told.Add;
        Assert.False(_goals.IsReadyForShow);
        // ShamanTaps needs 2, so the third tap is surplus: progress must stay at 2 and the event
        // must not fire again.
        for (int i = 0; i < 3; i++) _collector.AddTapOnShaman();
        var taps = _goals.CurrentGoals[1];
        Assert.Equal(new[] { taps }, told);
        Assert.Equal(2, taps.Progress);
        Assert.True(_goals.IsReadyForShow && _goals.NewGoalsIndicatorActive);
        // The other goal, 10 destroyed blocks, is still at 0.
        Assert.False(_goals.AllCompleted);
        _goals.GetGoalsForDialog();
        Assert.False(_goals.IsReadyForShow || _goals.NewGoalsIndicatorActive);
    }

    [Fact]
    public void While_waiting_there_are_no_goals_and_the_countdown_shows_the_time_left()
    {
        _goals.SetupCurrentGoals();
        _goals.StartTimer();
        _goals.Reset();
        Assert.Empty(_goals.CurrentGoals);
        Assert.True(_goals.IsTimerActive());
        // 3600 - 61.5 leaves 3538.5 seconds, or 58 minutes 58.5 seconds. The text rounds part
        // seconds up, giving 58:59, so it does not read zero while time is left.
        Now += TimeSpan.FromSeconds(61.5);
        Assert.Equal("00:58:59", _goals.TimerText);
        // Another 3538 seconds leave half a second: still no goals, and the text shows 1 rather
        // than 0.
        Now += TimeSpan.FromSeconds(58 * 60 + 58);
        _host.Frame();
        Assert.Empty(_goals.CurrentGoals);
        Assert.Equal("00:00:01", _goals.TimerText);
        // Now half a second past the end, a frame alone issues the second set; no call to
        // SetupCurrentGoals is needed.
        Now += TimeSpan.FromSeconds(1);
        _host.Frame();
        Assert.Equal(Task.RedDestroyedBlocks, _goals.CurrentGoals[0].GoalTask);
        Assert.False(_goals.IsCountdownRunning);
    }

    [Fact]
    public void A_clock_set_back_during_the_wait_never_makes_it_longer_than_one_whole_wait()
    {
        _goals.SetupCurrentGoals();
        _goals.StartTimer();
        _goals.Reset();
        // Taken literally, the clock now has three days and an hour to go. The manager cuts that
        // to one full wait, so an hour and a second later the goals arrive.
        Now -= TimeSpan.FromDays(3);
        _host.Frame();
        Assert.Equal("01:00:00", _goals.TimerText);
        Now += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
        _host.Frame();
        Assert.NotEmpty(_goals.CurrentGoals);
    }

    [Fact]
    public void The_goals_are_kept_at_a_rounds_end_when_they_changed_and_on_pause_but_nothing_is_written_without_goals()
    {
        // The wait starts before any set was issued, so the pause has no goals to store and must
        // not create a file.
        _goals.StartTimer();
        _host.Engine.SetApplicationPaused(true);
        _host.Engine.SetApplicationPaused(false);
        Assert.False(GoalsFile.SavedGoalsExist());

        Now += TimeSpan.FromHours(2);
        _goals.SetupCurrentGoals();
        Assert.False(GoalsFile.SavedGoalsExist()); // written at the next safe point, not at start
        // Reporting the left blocks marks the end of a round, and the newly issued set is then
        // written although none of its goals counts left blocks.
        _collector.AddLeftBlocksAtTheEndOfRound(10);
        Assert.True(GoalsFile.SavedGoalsExist());

        // Red blocks also count towards the plain DestroyedBlocks goal at index 0. That progress
        // reaches the file through the pause, without a round ending.
        _collector.AddDestroyedBlocks(Brimwell.Board.BlockClick.Type.Red, 4);
        _host.Engine.SetApplicationPaused(true);
        Assert.Equal(4, GoalsFile.LoadGoals()[0].Progress);
    }

    [Theory]
    [InlineData(GoalsPool.FileName, "goals.json: set 1, goal 1: \"amount\" must be above 0, not 0; the game runs without goals")]
    [InlineData(TimersData.FileName, "timers.json: \"newGoalsTimeProduction\" must be above 0, not 0; the built-in durations are used")]
    public void A_bad_data_file_is_named_in_one_error_line_and_the_game_goes_on(string file, string error)
    {
        string data = Path.Combine(Path.GetTempPath(), "brimwell-goals-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Both files are copied first and only one is then damaged, so the other stays valid
            // and exactly one error line is expected.
            foreach (var f in new[] { GoalsPool.FileName, TimersData.FileName })
                File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "data", f), Path.Combine(data, f));
            string path = Path.Combine(data, file);
            string text = File.ReadAllText(path);
            // string.Replace would change every match; the Regex overload with a count of 1
            // damages only the first, so the error can name a single goal.
            text = file == GoalsPool.FileName
                ? new System.Text.RegularExpressions.Regex("\"amount\": 100").Replace(text, "\"amount\": 0", 1)
                : text.Replace("\"newGoalsTimeProduction\": 21600", "\"newGoalsTimeProduction\": 0");
            File.WriteAllText(path, text);
            // The sink must be in place before Install, because the files are read and the errors
            // logged during that call.
            var log = new MemoryLogSink();
            Log.AddSink(log);
            try
            {
                var goals = GoalsInstaller.Install(data, null, null, null, null);
                Assert.Equal(new[] { error }, log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
                goals.SetupCurrentGoals();
                // A bad pool leaves no goals at all, while bad timers leave the pool usable and a
                // set of three is issued. The wait stays above 0 in both cases.
                Assert.Equal(file == GoalsPool.FileName ? 0 : 3, goals.CurrentGoals.Count);
                Assert.True(goals.NewGoalsTime > 0);
            }
            finally { Log.RemoveSink(log); }
        }
        finally { Directory.Delete(data, true); }
    }
}
