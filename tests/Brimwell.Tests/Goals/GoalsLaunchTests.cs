/*
 * Follows the goals through several launches of one game: progress saved on a pause, the wait for
 * a new set while the game is closed, and a save file that cannot be used. Launch starts the game
 * again over the same saved state, and Now stands for the clock, so a test closes the game, moves
 * the clock or spoils the file, and launches once more. Sets come in rotation: the first begins
 * with DestroyedBlocks and the second with RedDestroyedBlocks, which is how the tests tell a new
 * set from an old one.
 */
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Tests.Persistence;
using Xunit;
using Task = Brimwell.Goals.GoalData.Task;

namespace Brimwell.Tests.Goals;

/// <summary>The goals across whole launches of the headless game: the file, the wait and a damaged file.</summary>
public class GoalsLaunchTests : LaunchTestBase
{
    readonly MemoryLogSink _log = new();

    /// <summary>
    /// Added before a test launches the game, so reports made during start-up are caught too.
    /// </summary>
    public GoalsLaunchTests() => Log.AddSink(_log);

    public override void Dispose()
    {
        // The sink is taken out before the base class clears up, so the log does not keep a sink
        // whose test is over.
        Log.RemoveSink(_log);
        base.Dispose();
    }

    GoalsManager Goals => _scene.Goals;
    string GoalsPath => SaveFiles.ResolvePath(GameSaver.fileNameWithGoalsSave);
    int NewGoalsTime => Goals.NewGoalsTime;

    [Fact]
    public void The_shipped_set_is_issued_at_the_first_launch_and_comes_back_with_its_progress_after_a_pause()
    {
        Launch();
        var first = Goals.CurrentGoals.Select(g => g.GoalTask).ToArray();
        Assert.Equal(new[] { Task.DestroyedBlocks, Task.PlayedRounds, Task.ShamanTaps }, first);
        // The index names the set to be issued next, so it is 1 as soon as set 0 has been handed
        // out.
        Assert.Equal(1, GamePreferences.NextGoalsSetIndex);

        var collector = Goals.ProgressCollector;
        collector.AddDestroyedBlocks(Brimwell.Board.BlockClick.Type.Red, 7);
        // Twelve taps for a goal of ten: the last two must not count, so 10 is what is saved and
        // comes back.
        for (int i = 0; i < 12; i++) collector.AddTapOnShaman();
        Goals.CurrentGoals[2].Unlocked = true; // its key part was collected
        _host.Engine.SetApplicationPaused(true);

        Launch();
        var back = Goals.CurrentGoals.Select(g => (g.GoalTask, g.Progress, g.Amount, g.Unlocked)).ToArray();
        Assert.Equal(new[] { (Task.DestroyedBlocks, 7, 100, false), (Task.PlayedRounds, 0, 3, false), (Task.ShamanTaps, 10, 10, true) }, back);
        // Restoring a saved set does not move the rotation on; otherwise each launch would skip a
        // set.
        Assert.Equal(1, GamePreferences.NextGoalsSetIndex);
        // The finished goal counts no more; the others go on.
        Goals.ProgressCollector.AddTapOnShaman();
        Goals.ProgressCollector.AddDestroyedBlocks(Brimwell.Board.BlockClick.Type.Blue, 3);
        // The restored block goal goes on from its saved 7 to 10, while the finished shaman goal
        // ignores the extra tap and stays at 10.
        Assert.Equal((10, 10), (Goals.CurrentGoals[2].Progress, Goals.CurrentGoals[0].Progress));
    }

    [Fact]
    public void A_goal_finished_in_play_shows_its_line_under_the_top_bar_which_fades_away()
    {
        Launch();
        Localization.SetLanguage("en");
        var toast = Goals.toast;
        Assert.False(toast.label.GameObject.ActiveSelf); // made with the scene, hidden until a goal is finished
        for (int i = 0; i < 10; i++) Goals.ProgressCollector.AddTapOnShaman();
        Assert.True(toast.label.GameObject.ActiveSelf);
        Assert.Equal("Goal complete: Tap the shaman 10 times", toast.label.Text);
        Assert.True(toast.IsShowing);
        // The line holds and then fades, and the extra tenth of a second takes the clock past the
        // end of both.
        _host.Seconds(GoalToast.HoldSeconds + GoalToast.FadeSeconds + 0.1f);
        Assert.False(toast.IsShowing);
        Assert.False(toast.label.GameObject.ActiveSelf);

        // The language changed since the goals were issued: the next line is in the new one.
        Localization.SetLanguage("de");
        Goals.ProgressCollector.AddDestroyedBlocks(Brimwell.Board.BlockClick.Type.Red, 100);
        Assert.Equal("Ziel erreicht: Zerstöre 100 Blöcke", toast.label.Text);
    }

    [Fact]
    public void The_wait_runs_on_while_the_game_is_closed_and_the_next_set_comes_when_it_is_over()
    {
        Launch();
        // The two steps by which a chest closes a set, in this order: first the wait is started,
        // then the goals are forgotten and their file removed.
        Goals.StartTimer();
        Goals.Reset();
        Assert.False(File.Exists(GoalsPath));
        _host.Engine.Quit();

        Now += TimeSpan.FromSeconds(NewGoalsTime / 3);
        Launch();
        Assert.Empty(Goals.CurrentGoals);
        Assert.True(Goals.IsCountdownRunning);
        // The rest is taken as the total minus the same whole-number third, so rounding cannot
        // make the two sides differ: 10 would leave 10 - 3 = 7.
        Assert.Equal(TimerMoments.Format(TimeSpan.FromSeconds(NewGoalsTime - NewGoalsTime / 3)), Goals.TimerText);

        Now += TimeSpan.FromSeconds(NewGoalsTime);
        Launch();
        Assert.Equal(Task.RedDestroyedBlocks, Goals.CurrentGoals[0].GoalTask);
        Assert.Equal(2, GamePreferences.NextGoalsSetIndex);
    }

    [Fact]
    public void A_game_stopped_between_the_chests_two_steps_does_not_bring_the_closed_set_back()
    {
        Launch();
        Goals.StartTimer();
        // Quitting saves the game's state, and with the wait already running that must not write
        // the closed set back to its file.
        _host.Engine.Quit(); // before the set was forgotten
        Assert.False(File.Exists(GoalsPath));
        Now += TimeSpan.FromSeconds(NewGoalsTime + 1);
        Launch();
        Assert.Equal(Task.RedDestroyedBlocks, Goals.CurrentGoals[0].GoalTask);
    }

    [Fact]
    public void A_clock_set_back_while_the_game_was_closed_restarts_the_wait_from_now_not_from_the_past()
    {
        Launch();
        Goals.StartTimer();
        Goals.Reset();
        // The start of the wait now lies 30 days in the future. Counting from it would keep the
        // player waiting a month too long, so the launch must begin the wait anew.
        Now -= TimeSpan.FromDays(30);
        Launch();
        Assert.Equal(TimerMoments.Format(TimeSpan.FromSeconds(NewGoalsTime)), Goals.TimerText);
        Now += TimeSpan.FromSeconds(NewGoalsTime + 1);
        // One frame is enough for the running game to see that the wait is over; no relaunch is
        // needed.
        _host.Frame();
        Assert.NotEmpty(Goals.CurrentGoals);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty list")]
    public void A_goals_file_the_game_cannot_use_is_reported_once_and_moved_aside_and_fresh_goals_come_with_the_balance_kept(string damage)
    {
        Launch();
        DataManager.Instance.GameData.SetBalance(4321);
        // Saves the balance apart from the goals, so the test can show that a damaged goals file
        // does not drag it along.
        DataManager.Instance.SaveCurrentState(false);
        Goals.ProgressCollector.AddDestroyedBlocks(Brimwell.Board.BlockClick.Type.Green, 5);
        _host.Engine.Quit();
        byte[] good = File.ReadAllBytes(GoalsPath);
        switch (damage)
        {
            case "garbage": File.WriteAllText(GoalsPath, "not a goals file"); break;
            // Keeps the first half of a real file, so it starts correctly and breaks off in the
            // middle.
            case "truncated": File.WriteAllBytes(GoalsPath, good[..(good.Length / 2)]); break;
            // Written by the game's own writer: the file is well formed, but a set without goals
            // is as useless as a broken one.
            case "empty list": GoalsFile.SaveGoals(new List<GoalData>()); break;
        }

        Launch();
        Assert.Equal(4321, DataManager.Instance.GameData.GoldenBlocks);
        // The rotation had moved on when the first set was issued, so the replacement is the
        // second set and starts from zero.
        Assert.Equal(Task.RedDestroyedBlocks, Goals.CurrentGoals[0].GoalTask);
        Assert.All(Goals.CurrentGoals, g => Assert.Equal(0, g.Progress));
        // The bad file is kept under a name with the damage mark, and there must be exactly one
        // such copy.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GoalsPath), GameSaver.GoalsFile + AtomicFile.DamagedInfix + "*"));
        int reports = _log.Lines.Count(l => l.Message.Contains("goals file that could not be used"));
        Assert.Equal(1, reports);

        Launch();
        // The sink collects across launches, so a count that is still 1 means this launch reported
        // nothing: the bad file is out of the way and the new goals load.
        Assert.Equal(1, _log.Lines.Count(l => l.Message.Contains("goals file that could not be used")));
        Assert.Equal(4321, DataManager.Instance.GameData.GoldenBlocks);
    }
}
