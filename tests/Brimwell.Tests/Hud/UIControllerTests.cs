/*
 * Checks the HUD's labels, timer, indicators, freeze ring and screen-flow calls on the HUD that
 * HudTest builds with the game's installer. Tests call UIController as the session or board would,
 * run frames of 1/64 s, then read widgets, animator states and sounds. Board supplies the round
 * lengths the timer asks for, and Rec notes the outgoing calls in order, so tests that compare the
 * whole list clear it first. Many effects appear only after a frame, which is why a Host.Frame or
 * Host.Seconds often stands between a call and its check.
 */
using System.Numerics;
using Brimwell.Persistence;
using Brimwell.Session;
using Xunit;
using Brimwell.Core;

namespace Brimwell.Tests.Hud;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because one test measures allocations.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class UIControllerTests : HudTest
{
    /// <summary>
    /// Read from the animator parameter itself, so the tests see the speed the timer clip is really
    /// given.
    /// </summary>
    float Multiplier => Ui.Timer.GetFloat(UIController.TimeMultiplier);

    [Theory]
    // stopped after s seconds of a 10 s round (multiplier 1), resumed with R seconds left
    [InlineData(4f, 6f, 1f)]      // (10 − 4) / 6
    [InlineData(5f, 10f, 0.5f)]   // (10 − 5) / 10
    [InlineData(4f, 0f, 1f)]      // nothing left: the multiplier stays
    public void Timer_resumes_at_its_stop_and_is_retimed_to_the_round_left(float stopAfter, float remaining, float expected)
    {
        Ui.RunTimer();
        Assert.Equal(1f, Multiplier);
        Host.Frame(); // the timer state starts at this update and runs from the next
        Host.Seconds(stopAfter);
        // The stop position is kept as a fraction of the clip: 4 s of 10 s is stored as 0.4, and
        // ContinueTimer starts from there. The multiplier then makes the unplayed part last as
        // long as the board says is left.
        Ui.StopTimer();
        Host.Frame();
        Assert.Equal(stopAfter / 10f, Ui.prevNormalizedTimeFromBugTimer, 4);
        Assert.True(Ui.Timer.GetCurrentAnimatorStateInfo(0).IsName(UIController.StopState));

        Board.Remaining = remaining;
        Ui.ContinueTimer();
        Assert.Equal(expected, Multiplier, 4);
        Host.Frame();
        var info = Ui.Timer.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(UIController.TimerState));
        // Two decimals are enough slack for the frame just run, which moves a 10 s clip by at most
        // about 0.0016.
        Assert.Equal(stopAfter / 10f, info.NormalizedTime, 2);
    }

    [Fact]
    public void Penultimate_column_pulses_the_labels_and_plays_its_sound_once()
    {
        var columns = Ui.ColumnsValue.Transform;
        // Column indexes count from 0 and the label from 1, so the loop ends on index 6, shown as
        // column 7 of 8. Only that last step is the penultimate column, hence a single sound after
        // seven updates.
        for (int i = 0; i < 7; i++) Ui.ColumnsUpdate(i, 8);
        Host.Seconds(0.1f);
        Assert.Equal("Column 7 of 8", Ui.ColumnsValue.Text);
        Assert.Equal(1, Plays("PenultimateColumn"));
        Assert.True(columns.LocalScale.X > 1.05f);
        Assert.True(Ui.Level.Transform.LocalScale.X > 1.05f);

        Host.Seconds(2f); // the pulse has died away
        // Index 7 is the last column: the label moves on, but there is no second sound and the
        // scale stays at 1.
        Ui.ColumnsUpdate(7, 8);
        Host.Seconds(0.1f);
        Assert.Equal("Column 8 of 8", Ui.ColumnsValue.Text);
        Assert.Equal(1, Plays("PenultimateColumn"));
        Assert.Equal(1f, columns.LocalScale.X, 4);
    }

    [Fact]
    public void A_round_of_no_columns_leaves_the_label()
    {
        Ui.ColumnsUpdate(2, 8);
        // With a count of 0 there is nothing to name, so the old text stays while
        // currentColumnCount still drops to 0.
        Ui.ColumnsUpdate(0, 0);
        Assert.Equal("Column 3 of 8", Ui.ColumnsValue.Text);
        Assert.Equal(0, Ui.currentColumnCount);
        Assert.Equal(0, Plays("PenultimateColumn"));
    }

    /// <summary>
    /// Each row enters the state, presses Escape once and runs two frames, so an action repeated on
    /// the second frame would show as a count of 2.
    /// </summary>
    [Theory]
    [InlineData("Play", 1, 0)]
    [InlineData("MainMenu", 0, 1)]
    [InlineData("Pause", 0, 1)]
    [InlineData("PauseGame", 0, 0)]
    [InlineData("GameOver", 0, 0)]
    public void Back_key_pauses_in_play_quits_from_the_menus_and_is_ignored_elsewhere(string state, int pauses, int quits)
    {
        EnterFlowState(state);
        Host.KeyPress(Key.Escape);
        Host.Frame();
        Host.Frame(); // held for one frame only
        Assert.Equal(pauses, Rec.Count("PauseGame"));
        Assert.Equal(quits, Rec.Count("Quit"));
    }

    [Theory]
    [InlineData(false, "Round 7", "Round 7")]
    [InlineData(true, "Bonus round", "Bonus Round!")]
    public void Setup_from_a_saved_round_shows_its_values_and_reports_the_round(bool bonus, string level, string title)
    {
        // A freeze left running from earlier play makes the later check meaningful: SetupUI has to
        // hide the ring.
        Ui.StartPapuanFreezeTimer(5f);
        Host.Frame();
        var data = new GameLevelData
        {
            Lives = 3, CurrentScore = 1234, LevelNumber = 7, CurrentLevel = 7, IsBonusLevel = bonus,
            BonusScore = 1500, TargetBonusScore = 6000, Columns = 14, ColumnIdx = 5,
        };
        Rec.Calls.Clear();
        Ui.SetupUI(data);
        Assert.Equal("3", Ui.Life.Text);
        Assert.Equal("1234", Ui.Score.Text);
        Assert.Equal(level, Ui.Level.Text);
        Assert.Equal(title, Ui.RoundText.Text);
        // A bonus round pushes no columns: it counts none.
        Assert.Equal(bonus ? "" : "Column 6 of 14", Ui.ColumnsValue.Text);
        // 1500 of 6000 bonus points fill a quarter of the bar, in the ordinary round as well as in
        // the bonus round.
        Assert.Equal(0.25f, Ui.ProgressBar.FillAmount, 4);
        Assert.False(Ui.papuanFreezeTimer.GameObject.ActiveSelf);
        // The list is compared whole, so the order of the reports counts too, and a bonus round
        // adds its own call at the end.
        var expected = new List<string> { "UpdateReachedRound 7", "PostRoundToLeaderboard 7", "UpdateRoundWithoutLosingLife" };
        if (bonus) expected.Add("AddBonusRound");
        Assert.Equal(expected, Rec.Calls);
    }

    [Fact]
    public void Two_flying_indicators_are_independent_copies_that_land_and_are_reused()
    {
        ShowTopPanel();
        ISessionUI session = Ui;
        Ui.ShowAddPrice(5);
        // The quarter second lets the first copy climb before the second starts, so their heights
        // differ if each has its own motion.
        Host.Seconds(0.25f);
        session.GoldenBlocksIndicator("+7");
        Host.Frame();

        var flying = Ui.AddPriceCopies.Where(c => c.IsFlying).ToList();
        Assert.Equal(2, flying.Count);
        Assert.Equal(new[] { "+5", "+7" }, flying.Select(c => c.label.Text).OrderBy(t => t));
        var first = flying.Single(c => c.label.Text == "+5");
        var second = flying.Single(c => c.label.Text == "+7");
        Assert.NotEqual(first.Transform.LocalPosition.Y, second.Transform.LocalPosition.Y);
        // The template is only copied from: it stays inactive and empty while its copies fly.
        Assert.False(Ui.addPriceTemplate.GameObject.ActiveSelf);
        Assert.Equal("", Ui.addPriceTemplate.Text);

        // The sign in the text picks the kind: "+7" took a copy of the add template, "-3" takes
        // one of the subtract template and keeps its colour.
        session.GoldenBlocksIndicator("-3");
        Host.Frame();
        var minus = Assert.Single(Ui.SubtractPriceCopies, c => c.IsFlying);
        Assert.Equal("-3", minus.label.Text);
        Assert.Equal(Ui.subtractPriceTemplate.Color.R, minus.label.Color.R);

        Host.Seconds(2f);
        Assert.DoesNotContain(Ui.AddPriceCopies, c => c.IsFlying);
        // All copies have landed by now, so a further indicator must take a free one. The list
        // stays at IndicatorCopies instead of growing.
        int made = Ui.AddPriceCopies.Count;
        Ui.ShowAddPrice(9);
        Assert.Equal(made, Ui.AddPriceCopies.Count);
        Assert.Equal(UIController.IndicatorCopies, made);
    }

    // Where the top panel rests once the door has slid it in.
    void ShowTopPanel() => Ui.topPanel.Transform.LocalPosition = Vector3.Zero;

    [Fact]
    public void No_indicator_flies_from_a_balance_out_of_sight()
    {
        // The menu: the panel waits above the screen, as when the first-start gift arrives.
        Assert.False(Ui.IsTopPanelShown);
        ISessionUI session = Ui;
        // Indicators asked for while the panel is hidden are dropped, not queued: after the panel
        // appears, only the request made then is flying.
        session.GoldenBlocksIndicator("+1000");
        Ui.ShowSubtractPrice(5);
        Host.Frame();
        Assert.DoesNotContain(Ui.AddPriceCopies, c => c.IsFlying);
        Assert.DoesNotContain(Ui.SubtractPriceCopies, c => c.IsFlying);

        ShowTopPanel();
        Assert.True(Ui.IsTopPanelShown);
        session.GoldenBlocksIndicator("+1000");
        Host.Frame();
        Assert.Single(Ui.AddPriceCopies, c => c.IsFlying);
    }

    public static readonly TheoryData<string, int, bool, int, int, string, string> Labels = new()
    {
        // what is shown, round, bonus, column index, columns → round label, column label
        { "a game not yet set up", 0, false, 0, 0, "", "" },
        { "the first round", 1, false, 0, 8, "Round 1", "Column 1 of 8" },
        { "a bonus round", 3, true, 4, 12, "Bonus round", "" },
        { "the round after a bonus round", 4, false, 2, 17, "Round 4", "Column 3 of 17" },
    };

    /// <summary>
    /// The row's name is put into both tuples so that a failed comparison says which case broke.
    /// The bonus row passes 12 columns and still expects an empty counter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Labels))]
    public void The_round_and_column_labels_name_only_what_is_there(string shown, int round, bool bonus, int column, int columns, string level, string counter)
    {
        Ui.ColumnsUpdate(column, columns);
        Ui.LevelUpdate(round, bonus);
        Assert.Equal((shown, level, counter), (shown, Ui.Level.Text, Ui.ColumnsValue.Text));
        // In either order: the board sets the columns after the session names the round.
        Ui.LevelUpdate(round, bonus);
        // The reverse order matters for the bonus row: a column update that comes after the round
        // is named must not bring the counter back.
        Ui.ColumnsUpdate(column, columns);
        Assert.Equal((shown, level, counter), (shown, Ui.Level.Text, Ui.ColumnsValue.Text));
        Assert.DoesNotContain("Round 0", Ui.RoundText.Text);
    }

    [Fact]
    public void A_starting_game_shows_its_lives_and_round_before_it_is_set_up_and_reports_nothing()
    {
        // Wrong values go in first, so the labels checked below can only come from ShowGameLabels.
        // Unlike SetupUI, that call reports nothing to achievements or the leaderboard.
        Ui.LifeUpdate(0);
        Ui.LevelUpdate(9, false);
        Rec.Calls.Clear();
        Ui.ShowGameLabels(new GameLevelData { Lives = 15, LevelNumber = 1, Columns = 8, TargetBonusScore = 3000 });
        Assert.Equal(("15", "0", "Round 1", "Column 1 of 8"), (Ui.Life.Text, Ui.Score.Text, Ui.Level.Text, Ui.ColumnsValue.Text));
        Assert.Empty(Rec.Calls);
    }

    [Fact]
    public void Freeze_countdown_empties_the_ring_in_game_time_restarts_and_hides()
    {
        var ring = Ui.papuanFreezeTimer;
        Ui.StartPapuanFreezeTimer(2f);
        Host.Frame();
        Assert.True(ring.GameObject.ActiveSelf);
        Host.Seconds(1f);
        Assert.Equal(0.5f, ring.FillAmount, 1);

        // The 2 s freeze is only half over here. The new one takes over its full 4 s rather than
        // adding to the rest, and after one frame the ring is still about 0.996 full.
        Ui.StartPapuanFreezeTimer(4f); // a new freeze starts over
        Host.Frame();
        Assert.True(ring.FillAmount > 0.99f);
        Host.Seconds(2f);
        float half = ring.FillAmount;
        Assert.Equal(0.5f, half, 1);

        Engine.Time.TimeScale = 0f; // paused: the countdown holds
        Host.Seconds(1f);
        // Compared without tolerance: with the time scale at 0 the ring must not move at all.
        Assert.Equal(half, ring.FillAmount);
        Engine.Time.TimeScale = 1f;

        // Two of the four seconds were left at the pause; the extra 0.1 s carries the countdown
        // past its end.
        Host.Seconds(2.1f);
        Assert.False(ring.GameObject.ActiveSelf);

        Ui.StartPapuanFreezeTimer(3f);
        Host.Frame();
        Ui.StopPapuanFreezeTimer();
        Assert.False(ring.GameObject.ActiveSelf);
        // A stopped countdown must not show the ring again on a later frame.
        Host.Seconds(1f);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void Level_start_flies_the_ladybug_in_and_calls_back_after_one_real_second_while_paused()
    {
        // A time scale of 0 stops game time, so the animation, the title and the callback all have
        // to run on real time.
        Engine.Time.TimeScale = 0f;
        int called = 0;
        Ui.guiController = null; // without the screen flow the HUD prepares the timer itself
        Ui.LevelStart(() => called++);
        // 0.95 s and then 0.1 s more put the one-second callback between the two checks.
        Host.Seconds(0.95f);
        Assert.Equal(0, called);
        Assert.True(Ui.Timer.GetCurrentAnimatorStateInfo(0).IsName(UIController.FlyIntoState));
        Assert.True(Ui.RoundText.Color.A > 0.9f); // the title is in
        Host.Seconds(0.1f);
        Assert.Equal(1, called);

        Ui.guiController = Rec;
        // With a screen flow present, the fly-in is handed to it at once, before another frame
        // runs, and a null callback is accepted.
        Ui.LevelStart(null);
        Assert.Equal(1, Rec.Count("BugFlyInto"));
    }

    /// <summary>
    /// Counts Show calls, so the test can tell that a game over opens the dialog exactly once.
    /// </summary>
    sealed class Dialog : IExtraLifesDialog
    {
        public int Shown;
        public void Show() => Shown++;
        public void Reset() { }
    }

    [Fact]
    public void Round_end_and_game_over_drive_the_screen_flow()
    {
        EnterFlowState(FlowStates.Play);
        Assert.True(Ui.IsPlayState());
        Ui.LevelEnd();
        Host.Frame();
        Assert.Equal("Round complete!", Ui.RoundText.Text);
        Assert.Equal(1, Plays("RoundEnd"));
        Assert.True(Ui.IsInState(FlowStates.LevelEnd));

        var dialog = new Dialog();
        Ui.extraLifesDialog = dialog;
        Ui.GameOver();
        Assert.Equal(1, Board.Stops);
        // The rig's flow machine has triggers and states but no transitions, so nothing consumes
        // the trigger and it can still be read here. For the same reason the test enters the
        // GameOver state itself.
        Assert.True(Ui.DoorAnimator.GetBool(Brimwell.Core.FlowTriggers.GameOver));
        Assert.Equal(1, dialog.Shown);
        EnterFlowState(FlowStates.GameOver);
        Assert.True(Ui.IsGameOver());
    }

    [Fact]
    public void Hud_frames_with_a_countdown_a_pulse_and_an_indicator_allocate_nothing()
    {
        var list = new DrawList();
        var source = Engine.Get<IDrawListSource>();
        // Building the draw list on each frame puts the drawing code inside the measurement. The
        // list is created once and cleared, so the test adds no garbage of its own.
        Host.Render = () => { list.Clear(); source?.Build(list); };
        Ui.RunTimer();
        Ui.StartPapuanFreezeTimer(5f);
        Ui.ColumnsUpdate(6, 8);
        Ui.ShowAddPrice(12);
        Host.Frames(10); // warm-up: tweens built, layouts measured
        // The counter covers this thread only. The 60 frames last just under a second, so the 5 s
        // freeze is still running throughout.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the ring was really drawn; otherwise zero bytes could simply mean that
        // nothing was on screen. Only the first Count items belong to the latest build.
        Assert.Contains(list.Items.Take(list.Count), i => i.Kind == DrawKind.Radial);
    }

    /// <summary>
    /// Nothing is set up here: the labels are what the installer and the single frame in the base
    /// constructor leave behind.
    /// </summary>
    [Fact]
    public void First_frame_reads_round_one_column_one_of_eight()
    {
        Assert.Equal("Round 1", Ui.Level.Text);
        Assert.Equal("Column 1 of 8", Ui.ColumnsValue.Text);
    }
}
