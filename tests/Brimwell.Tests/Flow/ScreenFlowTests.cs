/*
 * Drives the screen flow of the headless game scene through taps, the Escape key, direct calls and
 * app pauses, and checks the states it passes through. The FlowTest base boots the scene and
 * records each entered state in Entered; tests clear that list before a stretch whose path they
 * compare. RunUntil steps frames up to a limit of simulated seconds, so the long waits for a
 * round's end cost no real waiting. The last class needs no scene: it checks the rules for when an
 * interstitial is due or preloaded as plain functions of the round number and settings.
 */
using Brimwell.Presentation;
using Brimwell.Core;
using Brimwell.Screens;
using Xunit;

namespace Brimwell.Tests.Flow;

public class ScreenFlowTests : FlowTest
{
    /// <summary>
    /// Counts the calls to Save and DeleteSavedGames and reports that there is no saved game to
    /// load, so a test can see when the flow saves without touching storage.
    /// </summary>
    sealed class RecordingSaver : IGameSaver
    {
        public int Saves, Deletes;
        public Brimwell.Persistence.GameLevelData LoadedLevel => null;
        public bool IsLoaded => false;
        public bool IsPossibleToLoadSavedGames => false;
        public float TimerNormalizedTime => 0;
        public void Save() => Saves++;
        public void DeleteSavedGames() => Deletes++;
        public void SaveResumed() { }
    }

    [Fact]
    public void The_start_button_leads_through_the_door_into_round_after_round()
    {
        Assert.Equal("Base Layer.MainMenu", State);
        Assert.True(Scene.Gui.IsMainMenu());
        Assert.True(Scene.StartButton.GameObject.ActiveInHierarchy);
        Assert.False(Scene.ResumeButton.GameObject.ActiveSelf);
        bool tinted = false;
        EventManager<bool>.StartListening(GUIMessage.TintBackground, t => tinted = t);

        Click(Scene.StartButton);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // MainMenu is missing from the list because the base class subscribes only after the first
        // frame has built the scene and entered it.
        Assert.Equal(new[] { "Base Layer.Door_Open", "Base Layer.NewGame", "Base Layer.PlayMode.LevelStart", "Base Layer.PlayMode.Play" },
            Entered.ToArray());
        Assert.Equal(1f, TimeScale);
        Assert.False(tinted);
        Assert.Equal((1, 15), (Scene.Game.GetCurrentLevel(), Scene.Game.GetLives()));
        Assert.True(Scene.Board.IsLevelRunning());
        Assert.True(Scene.Gui.IsGameState());
        Assert.True(Scene.Ui.PauseButton.Interactable);

        // The round runs to its end by itself; the machine comes back to the next round's start.
        Entered.Clear();
        // Nobody plays the blocks here, so a large stock of lives keeps the round from ending in
        // GameOver before it reaches LevelEnd.
        Scene.Game.SetLives(1000);
        Assert.True(RunUntil(FlowStates.LevelEnd, 120f));
        Assert.True(tinted);
        Assert.False(Scene.Ui.PauseButton.Interactable);
        Assert.True(RunUntil(FlowStates.LevelStart, 5f));
        Assert.Equal(2, Scene.Game.GetCurrentLevel());
        Assert.True(RunUntil(FlowStates.Play, 3f));
        Assert.Equal(new[] { "Base Layer.PlayMode.LevelEnd", "Base Layer.PlayMode.LevelStart", "Base Layer.PlayMode.Play" }, Entered.ToArray());
    }

    [Fact]
    public void Pause_stops_game_time_closes_the_door_and_resume_brings_play_back()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Host.Seconds(2f);
        // The column index serves as the board's clock: it must stand still through ten seconds of
        // pause and move on after the resume.
        int column = Scene.Board.Generator.GetCurrentColumnIdx();

        Host.Tap(Canvas.CanvasToScreen(new System.Numerics.Vector2(Scene.Ui.PauseButton.Transform.Position.X, Scene.Ui.PauseButton.Transform.Position.Y)));
        Host.Frames(2);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Assert.Equal(0f, TimeScale);
        Assert.True(Scene.Gui.IsPauseGame());
        Assert.True(Scene.ResumeButton.GameObject.ActiveInHierarchy);
        Assert.True(Scene.RestartButton.GameObject.ActiveInHierarchy);
        Assert.False(Scene.StartButton.GameObject.ActiveSelf);
        Host.Seconds(10f);
        Assert.Equal(column, Scene.Board.Generator.GetCurrentColumnIdx());
        // The ambient track comes back over the pause menu, and gives way to the drums in play.
        Assert.Equal(SoundController.AmbientVolume, Scene.Sound.AmbientMusic.Volume, 3);

        Click(Scene.ResumeButton);
        // Game time is still stopped in UnPauseGame; the scale is back at 1 once Play is reached.
        Assert.True(RunUntil(FlowStates.UnPauseGame, 1f));
        Assert.Equal(0f, TimeScale);
        Assert.True(RunUntil(FlowStates.Play, 3f));
        Assert.Equal(1f, TimeScale);
        Assert.False(Scene.ResumeButton.GameObject.ActiveInHierarchy);
        Host.Seconds(6f);
        Assert.True(Scene.Board.Generator.GetCurrentColumnIdx() > column);
        Assert.Equal(0f, Scene.Sound.AmbientMusic.Volume, 3);
    }

    /// <summary>
    /// Covers Escape in the main menu, where the game may stay or quit but must not enter the pause
    /// path.
    /// </summary>
    [Fact]
    public void The_back_key_pauses_only_in_play()
    {
        Host.KeyPress(Key.Escape);
        Host.Frames(2);
        Assert.True(In(FlowStates.MainMenu) || Host.Engine.IsQuitting);
    }

    [Fact]
    public void Back_key_in_play_pauses_and_restart_from_the_pause_menu_starts_a_new_game()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Scene.Game.AddScore(120);
        Host.KeyPress(Key.Escape);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Assert.Equal(0f, TimeScale);
        Assert.False(Host.Engine.IsQuitting);

        Entered.Clear();
        Click(Scene.RestartButton);
        // The tap on Restart only opens the question; the new game starts after the tap on Yes.
        Assert.True(Scene.Dialogs.Informer.IsShown, "a restart throws the round away: it asks first");
        Host.Frames(20);
        Click(Scene.Dialogs.Informer.yesButton);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // A restart from the pause menu starts behind the closed door, so Door_Open comes first.
        // After a game over the path begins with Restart instead.
        Assert.Equal("Base Layer.Door_Open", Entered[0]);
        Assert.Equal((0, 1, 1f), (Scene.Game.GetScore(), Scene.Game.GetCurrentLevel(), TimeScale));
        Assert.Equal(1, Scene.Gui.CurrentRestartsCounter);
    }

    [Fact]
    public void Sending_the_app_away_in_play_pauses_first_and_saves()
    {
        var saver = new RecordingSaver();
        // The recorder must be in place before StartGame, since the deletion of the old saved game
        // is counted as well.
        Scene.Gui.gameSaver = saver;
        Host.Engine.SetApplicationPaused(true);
        Assert.Equal(0, saver.Saves); // the main menu has nothing to save
        Host.Engine.SetApplicationPaused(false);

        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.Equal(1, saver.Deletes); // a new game drops the old saved one
        Host.Engine.SetApplicationPaused(true);
        // Checked before any further frame runs: the save has to happen inside
        // SetApplicationPaused, as the app may get no frame after it.
        Assert.Equal(1, saver.Saves);
        Host.Frame();
        Host.Engine.SetApplicationPaused(false);
        // The flow reaches Pause only after the app has come back, because its states do not
        // advance while it is away.
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Assert.Equal(0f, TimeScale);

        // In the tutorial nothing is written.
        Scene.Board.tutorialMode = true;
        Host.Engine.SetApplicationPaused(true);
        Assert.Equal(1, saver.Saves);
    }

    public enum AwayMoment { MainMenu, DoorOpening, RoundAnnouncement, Play, RoundEnd }

    /// <summary>
    /// Each case brings the flow to one moment, takes a snapshot, sends the app away for 20
    /// simulated seconds and compares. MainMenu has no branch in the switch because the scene
    /// already starts there.
    /// </summary>
    [Theory]
    [InlineData(AwayMoment.MainMenu)]
    [InlineData(AwayMoment.DoorOpening)]
    [InlineData(AwayMoment.RoundAnnouncement)]
    [InlineData(AwayMoment.Play)]
    [InlineData(AwayMoment.RoundEnd)]
    public void While_the_app_is_away_nothing_moves_and_play_comes_back_paused(AwayMoment moment)
    {
        switch (moment)
        {
            case AwayMoment.DoorOpening: Scene.Gui.StartGame(); Host.Frames(3); break;
            case AwayMoment.RoundAnnouncement: Scene.Gui.StartGame(); Assert.True(RunUntil(FlowStates.LevelStart, 5f)); Host.Frames(3); break;
            case AwayMoment.Play: Scene.Gui.StartGame(); Assert.True(RunUntil(FlowStates.Play, 5f)); Host.Seconds(1f); break;
            case AwayMoment.RoundEnd:
                Scene.Gui.StartGame();
                Assert.True(RunUntil(FlowStates.Play, 5f));
                Scene.Game.SetLives(1000);
                Assert.True(RunUntil(FlowStates.LevelEnd, 120f));
                break;
        }
        Host.Frame();
        string state = State;
        var time = Host.Engine.Time;
        double gameTime = time.Time, realTime = time.UnscaledTime;
        int column = Column(), level = Scene.Game.GetCurrentLevel();
        var board = Scene.Board.Transform.Position;

        Host.Engine.SetApplicationPaused(true);
        Host.Seconds(20f);
        // Exact equality is intended, even for doubles: neither clock may take a single step while
        // the app is away, the unscaled one included.
        Assert.Equal((gameTime, realTime), (time.Time, time.UnscaledTime));
        Assert.Equal((0f, 0f), (time.DeltaTime, time.UnscaledDeltaTime));
        Assert.Equal(state, State);
        Assert.Equal((column, level), (Column(), Scene.Game.GetCurrentLevel()));
        Assert.Equal(board, Scene.Board.Transform.Position);

        Host.Engine.SetApplicationPaused(false);
        // Only Play turns into a pause on return, and the column then stays put. The other moments
        // carry on, which the running unscaled clock shows.
        if (moment == AwayMoment.Play)
        {
            Assert.True(RunUntil(FlowStates.Pause, 2f));
            Host.Seconds(5f);
            Assert.Equal(column, Column());
        }
        else
        {
            Host.Frame();
            Assert.True(time.UnscaledTime > realTime);
        }
    }

    [Fact]
    public void The_pause_button_is_live_in_play_and_off_during_every_rounds_announcement()
    {
        Scene.Gui.StartGame();
        var pause = Scene.Ui.PauseButton;
        var at = Canvas.CanvasToScreen(new System.Numerics.Vector2(pause.Transform.Position.X, pause.Transform.Position.Y));
        // Each pass ends in LevelEnd, so the next wait for LevelStart finds the following round
        // and not the one just checked. The first wait is short because it covers only the door,
        // the later ones follow a finished round.
        for (int round = 1; round <= 3; round++)
        {
            Assert.True(RunUntil(FlowStates.LevelStart, round == 1 ? 5f : 120f));
            Host.Frames(2);
            Assert.False(pause.Interactable, $"round {round}: live during the announcement");
            // Tapping the position directly tests the real input path: the button must ignore the
            // tap, not merely report that it is off.
            Host.Tap(at);
            Host.Frames(3);
            Assert.True(In(FlowStates.LevelStart), $"round {round}: a tap during the announcement left it for {State}");
            Assert.True(RunUntil(FlowStates.Play, 5f));
            Assert.True(pause.Interactable, $"round {round}: off in play");
            Scene.Game.SetLives(1000);
            Assert.True(RunUntil(FlowStates.LevelEnd, 120f));
        }
    }

    /// <summary>
    /// Gives -1 while the board has no generator, so the snapshot also works in the main menu.
    /// </summary>
    int Column() => Scene.Board.Generator?.GetCurrentColumnIdx() ?? -1;

    [Fact]
    public void Game_over_offers_a_new_game_and_its_click_takes_the_restart_path()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Scene.Game.AddScore(50);
        // A new game has 15 lives, so 15 fallen blocks use them up in one call.
        Scene.Game.BlocksFallen(15);
        Assert.True(RunUntil(FlowStates.GameOver, 1f));
        Assert.True(Scene.ContinueDialog.IsOffering); // the continue comes first
        Scene.ContinueDialog.OnDoNotShowAds();
        Host.Seconds(0.5f); // its veil fades away
        Assert.True(Scene.GameOverPanel.GameObject.ActiveSelf);
        Assert.Equal("Game over — tap to play again", Scene.GameOverPanel.label.Text);
        Assert.False(Scene.Board.IsLevelRunning());

        // Cleared here so that the list compared below holds only the path from the click onward,
        // which goes through Restart without opening the door.
        Entered.Clear();
        Click(Scene.GameOverPanel.button);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.False(Scene.GameOverPanel.GameObject.ActiveSelf);
        Assert.Equal(new[] { "Base Layer.Restart", "Base Layer.PlayMode.LevelStart", "Base Layer.PlayMode.Play" }, Entered.ToArray());
        Assert.Equal((15, 0, 1), (Scene.Game.GetLives(), Scene.Game.GetScore(), Scene.Game.GetCurrentLevel()));
        Assert.True(Scene.Board.IsLevelRunning());
    }

    [Fact]
    public void The_round_states_hashes_and_the_machine_file_hold_every_state_and_trigger()
    {
        var flow = Scene.Flow;
        foreach (var s in new[] { "MainMenu", "Door_Open", "NewGame", "Restart", "PlayMode.LevelStart", "PlayMode.Play", "PlayMode.LevelEnd",
                     "GameOver", "LevelContinue", "PauseGame", "Pause", "UnPauseGame", "GameContinue", "ReturnMainMenu" })
            Assert.True(flow.HasState(0, Animator.StringToHash(s)), s);
        Assert.Equal(3, Scene.Gui._gameStates.Count);
        Assert.Contains(Animator.StringToHash(FlowStates.PlayPath), Scene.Gui._gameStates);
        Assert.Equal(7, Scene.Gui.DoorButtons.Count); // Start, Resume, Restart, Settings, Goals, Shop and DoubleGift
    }
}

public class InterstitialRuleTests
{
    /// <summary>
    /// With N = 4, round 12 is a multiple of both three and four; being due wins, so it is missing
    /// from the preload list. Round 9 is not due and preloads.
    /// </summary>
    [Fact]
    public void Every_fourth_round_is_due_and_the_loading_comes_at_multiples_of_three_that_are_not()
    {
        var due = new List<int>();
        var preload = new List<int>();
        for (int level = 1; level <= 16; level++)
        {
            if (InterstitialRules.IsDueBeforeRound(4, false, false, level)) due.Add(level);
            else if (InterstitialRules.ShouldPreload(4, level)) preload.Add(level);
        }
        Assert.Equal(new[] { 4, 8, 12, 16 }, due);
        Assert.Equal(new[] { 3, 6, 9, 15 }, preload);
    }

    /// <summary>
    /// With N = 3, round 4 preloads although it is no multiple of three, so the step depends on N.
    /// Multiples of N - 1 fit this row as well as rounds 3, 6, 9 and 15 for N = 4.
    /// </summary>
    [Theory]
    // N, before-bonus switch, bonus round past round 3, round → due, preload
    [InlineData(1, false, false, 7, true, false)]  // every round, nothing ahead
    [InlineData(0, true, true, 5, true, false)]    // off by rounds: a bonus round past round 3
    [InlineData(0, true, false, 5, false, false)]  // a normal round
    [InlineData(0, false, true, 5, false, false)]  // switch off
    [InlineData(-2, true, true, 6, true, false)]   // a negative value counts as off
    [InlineData(4, true, true, 5, false, false)]   // N on: the bonus switch is not read
    [InlineData(3, false, false, 4, false, true)]
    public void The_rule_by_remote_values(int n, bool bonusSwitch, bool bonusPastThree, int level, bool due, bool preload)
    {
        Assert.Equal(due, InterstitialRules.IsDueBeforeRound(n, bonusSwitch, bonusPastThree, level));
        // Preloading is asked only for a round that is not due, so a row with due set expects
        // false here whatever ShouldPreload returns.
        Assert.Equal(preload, !due && InterstitialRules.ShouldPreload(n, level));
    }
}
