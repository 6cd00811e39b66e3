/*
 * Runs the tutorial in the real scene and checks the state machine, the board, the score and the
 * player's flags along the way. Most tests go through StartFromTheDoor, let TutorialDriver play to
 * a chosen stage, then act themselves and look at where the machine went. AssertNormalGame is the
 * shared end check for runs that finish in an ordinary round. The last two tests leave the door
 * and the stages out and put the board into tutorial mode directly, with RestartTutorialGame
 * followed by TutorialLevel.
 */
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Flow;
using Brimwell.Tutorial;
using Xunit;

namespace Brimwell.Tests.Tutorial;

/// <summary>The tutorial in the real scene headless, played through the real board with scripted taps.</summary>
public sealed class TutorialFlowTests : FlowTest
{
    /// <summary>
    /// Its BoardEvents list grows for the whole test, so tests clear it just before the action
    /// whose events they want to see.
    /// </summary>
    readonly TutorialDriver _d;

    /// <summary>
    /// The driver is built in the constructor body because it needs Host and Scene, which belong to
    /// the base class and cannot be used in a field initialiser.
    /// </summary>
    public TutorialFlowTests() : base(skipTutorial: false) => _d = new TutorialDriver(Host, Scene);

    GameData Data => DataManager.Instance.GameData;
    Brimwell.Tutorial.Tutorial T => Scene.Tutorial;

    /// <summary>
    /// Stops at whichever comes first: the offer on screen, or a lesson already past Intro.
    /// PlayUntil tests its condition before it acts, so the offer is still unanswered on return and
    /// the caller decides between Yes and No.
    /// </summary>
    void StartFromTheDoor()
    {
        Click(Scene.StartButton);
        Assert.True(_d.PlayUntil(() => _d.Asked || T.fsm.IsActive() && !_d.In(TutorialStateID.Intro), 10f), "no offer and no lesson");
    }

    /// <summary>Everything of the tutorial gone: a normal round in play, nothing left on screen or in the board.</summary>
    void AssertNormalGame()
    {
        // Everything below is read after the round has reached Play, so a caller may come here
        // while the defender is still leaving.
        Assert.True(RunUntil(FlowStates.Play, 20f), $"no round started ({State})");
        var b = Scene.Board;
        Assert.False(b.tutorialMode);
        Assert.IsNotType<TutorialGenerator>(b.Generator);
        Assert.Empty(b.bonusesForTutorial);
        Assert.Empty(b.TutorialTapTargets);
        Assert.Null(b.TutorialGoldenBlock);
        // A round has seven slots, whereas the first stage of the lesson plays on four, so a width
        // left over from the tutorial would show here.
        Assert.Equal(7, b.FieldLength);
        Assert.False(T.IsRunning);
        Assert.False(T.fsm.IsActive());
        Assert.All(T.arrows, a => Assert.False(a.ActiveSelf, a.Name));
        Assert.False(T.balloon.GameObject.ActiveSelf);
        Assert.False(T.balloon.continueButton.ActiveSelf);
        Assert.False(Scene.TutorialSkipButton.GameObject.ActiveSelf);
        Assert.True(Scene.Ui.PauseButton.GameObject.ActiveSelf);
        Assert.True(T.shamanClick.Enabled);
        Assert.Equal(1, Scene.Game.GetCurrentLevel());
        Assert.False(Data.FirstStart);
        Assert.True(Data.TutorialGoldenBlocksCompleted);
        // The defender has jumped off and is not drawn.
        Host.Seconds(1.5f);
        Assert.False(T.defender.GetComponent<SpriteRenderer>().Enabled);
        // A tap on the board now plays the round as usual: taps come from the door's "Play" state, not the tutorial's permission.
        Assert.True(b.IsActiveGame());
    }

    /// <summary>
    /// Lists the class names of the stages in the order they become current, while the driver does
    /// what is asked. Intro, Intro, TutorialBasic gives two entries, but a stage that comes back
    /// later is listed again. Sampling happens once before each driver action, so a stage that
    /// begins and ends within one action is not seen. On running out of passes it returns what it
    /// has, and the caller's comparison then fails.
    /// </summary>
    List<string> StagesUntil(Func<bool> done, float seconds = 120f)
    {
        var seen = new List<string>();
        // The limit counts passes, not frames. A pass with a tap lasts several frames, so the game
        // time played can exceed the seconds given.
        for (int i = 0; i < seconds / Host.FixedDelta && !done(); i++)
        {
            var name = T.fsm.IsActive() ? T.fsm.CurrentState?.GetType().Name : null;
            if (name != null && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
            _d.DoWhatIsAsked();
        }
        return seen;
    }

    [Fact]
    public void Yes_walks_through_every_stage_into_a_normal_first_round_and_the_next_start_offers_nothing()
    {
        StartFromTheDoor();
        Assert.True(_d.Asked);
        Assert.Equal(Localization.Get("Tutorial/DefenderSaysHi"), Scene.Dialogs.Informer._message.Text);
        // The main menu's columns went with the door: the lesson is not the main menu.
        Host.Frame();
        Assert.False(Scene.Menu.menuColumns.ActiveSelf);
        // The offer is still open here, which is why Intro heads the list; the driver presses Yes
        // during this call.
        var stages = StagesUntil(() => In(FlowStates.Play));
        Assert.Equal(new[] { "Intro", "TutorialBasic", "TutorialCombo", "TutorialGoldenBlocks", "TutorialFastTrack",
            "TutorialInterface", "TutorialEndRound", "TutorialDefenderHide" }, stages);
        AssertNormalGame();
        // The same two flags that AssertNormalGame read from GameData are read through
        // GamePreferences too.
        Assert.False(GamePreferences.FirstStart);
        Assert.True(GamePreferences.TutorialGoldenBlocksCompleted);

        // Back in the main menu, Start goes straight into a game.
        Scene.Gui.ShowMainMenu(true);
        Assert.True(RunUntil(FlowStates.MainMenu, 5f));
        // Cleared so that the door opening of the first start cannot satisfy the check below.
        Entered.Clear();
        Click(Scene.StartButton);
        Assert.True(RunUntil(FlowStates.Play, 8f));
        Assert.Contains("Base Layer.Door_Open", Entered);
        Assert.False(T.IsRunning);
    }

    [Fact]
    public void No_on_the_first_start_begins_the_first_round_at_once_and_counts_the_tutorial_as_done()
    {
        StartFromTheDoor();
        // The same wait the driver makes before pressing Yes. The driver cannot be used for this
        // answer, because it would accept the offer.
        Host.Frames(12);
        Click(Scene.Dialogs.Informer.noButton);
        // The defender leaves with the platform (a second), and the round comes without another question.
        Assert.True(RunUntil(FlowStates.Play, 5f), State);
        AssertNormalGame();
    }

    /// <summary>
    /// The interface stage is missing here because it ends without a board event; it has its own
    /// test.
    /// </summary>
    public static TheoryData<TutorialStateID, string, TutorialStateID> Transitions => new()
    {
        // stage, the board event that ends it, the stage after
        { TutorialStateID.TutorialBasic, "BlockClicked", TutorialStateID.TutorialCombo },
        { TutorialStateID.TutorialCombo, "BlockClicked", TutorialStateID.TutorialGoldenBlocks },
        { TutorialStateID.TutorialGoldenBlocks, "BlockClicked", TutorialStateID.TutorialFastTrack },
        { TutorialStateID.TutorialFastTrack, "BlocksFall", TutorialStateID.TutorialInterface },
        { TutorialStateID.TutorialEndRound, "LevelEnd", TutorialStateID.DefenderHide },
    };

    [Theory, MemberData(nameof(Transitions))]
    public void Each_stage_ends_on_the_board_event_it_waits_for(TutorialStateID stage, string boardEvent, TutorialStateID next)
    {
        StartFromTheDoor();
        Assert.True(_d.PlayToStage(stage), $"never reached {stage}");
        // Events from earlier stages are dropped, so the one found at the end was raised after
        // this stage had been reached.
        _d.BoardEvents.Clear();
        Assert.True(_d.PlayUntil(() => !_d.In(stage)), $"{stage} never ended");
        Assert.True(_d.In(next), $"{stage} went to {T.fsm.CurrentState?.GetType().Name}");
        Assert.Contains(boardEvent, _d.BoardEvents);
    }

    [Fact]
    public void The_interface_stage_needs_no_board_event_and_the_ladybug_flying_away_steps_it_on_as_continue_does()
    {
        StartFromTheDoor();
        Assert.True(_d.PlayToStage(TutorialStateID.TutorialInterface));
        // Three of the four steps are closed with Continue. The fourth is left open, with state at
        // 4, so that the ladybug alone can end it.
        for (int i = 0; i < 3; i++) { Assert.True(_d.WaitUntil(() => _d.ContinueShown)); _d.Continue(); }
        // The last step: the ladybug runs the timer; when she leaves, the stage goes on by itself.
        Assert.True(_d.WaitUntil(() => _d.ContinueShown));
        var state = (TutorialInterface)T.fsm.CurrentState;
        Assert.Equal(4, state.state);
        Scene.Bug.FlyAway();
        Host.Frames(2);
        Assert.True(_d.In(TutorialStateID.TutorialEndRound));
    }

    /// <summary>
    /// These stages wait for a tap on particular blocks, so the board has tap targets to compare
    /// with.
    /// </summary>
    public static TheoryData<TutorialStateID> LockedStages => new() { TutorialStateID.TutorialBasic, TutorialStateID.TutorialCombo, TutorialStateID.TutorialGoldenBlocks };

    [Theory, MemberData(nameof(LockedStages))]
    public void A_tap_on_a_block_outside_the_lesson_does_nothing(TutorialStateID stage)
    {
        StartFromTheDoor();
        // The condition is tested before the driver acts, so play stops with the permitted tap
        // still unused.
        Assert.True(_d.PlayUntil(() => _d.In(stage) && Scene.Board.clickEnabled), $"{stage} never allowed a tap");
        var b = Scene.Board;
        // Copied, because the blocks are needed again after the board has run on for a second.
        var allowed = b.TutorialTapTargets.ToArray();
        Assert.NotEmpty(allowed);
        // A block that is not one of the lesson's, of the same kind of tap the player could make.
        BlockClick other = null;
        // Takes the first block outside the targets, going up slot 0 before moving to slot 1. In
        // TutorialBasic the targets are rows 0 and 1 of slot 0, so a block in row 2 of that slot
        // would be chosen.
        for (int slot = 0; slot < b.FieldLength && other == null; slot++)
            for (int row = 0; row < b.fieldHeight && other == null; row++)
            {
                var c = b.GetBlock(row, slot);
                if (c != null && !allowed.Contains(c)) other = c;
            }
        Assert.NotNull(other);
        int score = Scene.Game.GetScore();
        _d.BoardEvents.Clear();
        _d.TapWorld(other.Transform.Position);
        Host.Seconds(1f);
        Assert.DoesNotContain("BlockClicked", _d.BoardEvents);
        // The block must still be in the grid: a removed one would not be read back from its
        // coordinates.
        Assert.Same(other, FindCell(b, other));
        Assert.Equal(score, Scene.Game.GetScore());
        Assert.True(b.clickEnabled, "the lesson still waits for its tap");
        Assert.True(_d.In(stage));
        // The asked-for block still answers.
        _d.TapWorld(allowed[^1].Transform.Position);
        Assert.Contains("BlockClicked", _d.BoardEvents);
    }

    /// <summary>
    /// Goes from the block to its coordinates and back to the cell they name. This shows that the
    /// board still holds the block, not that it has stayed in the same place.
    /// </summary>
    static BlockClick FindCell(BoardController b, BlockClick block)
    {
        b.GetBlockCoordinates(out int r, out int c, block);
        return b.GetBlock(r, c);
    }

    /// <summary>
    /// Intro is left out because it waits on the offer, and DefenderHide because it is where
    /// skipping leads.
    /// </summary>
    public static TheoryData<TutorialStateID> SkippableStages => new()
    {
        TutorialStateID.TutorialBasic, TutorialStateID.TutorialCombo, TutorialStateID.TutorialGoldenBlocks,
        TutorialStateID.TutorialFastTrack, TutorialStateID.TutorialInterface, TutorialStateID.TutorialEndRound,
    };

    [Theory, MemberData(nameof(SkippableStages))]
    public void Skipping_from_any_stage_leaves_a_normal_game_with_nothing_of_the_tutorial(TutorialStateID stage)
    {
        StartFromTheDoor();
        Assert.True(_d.PlayToStage(stage), $"never reached {stage}");
        Assert.True(Scene.TutorialSkipButton.GameObject.ActiveInHierarchy);
        Click(Scene.TutorialSkipButton);
        // Skipping does not end the machine at once. It moves to the farewell stage, which still
        // needs a Continue before the round can start.
        Assert.True(_d.In(TutorialStateID.DefenderHide));
        // The defender says goodbye once the platform has gone; Continue closes.
        Assert.True(_d.WaitUntil(() => _d.ContinueShown, 5f));
        _d.Continue();
        AssertNormalGame();
    }

    [Fact]
    public void The_back_key_during_the_tutorial_skips_it_instead_of_quitting()
    {
        StartFromTheDoor();
        Assert.True(_d.PlayToStage(TutorialStateID.TutorialCombo));
        Host.KeyPress(Key.Escape);
        Host.Frames(2);
        // Escape must be used up by the tutorial; the same press must not also reach the engine as
        // a request to quit.
        Assert.False(Host.Engine.IsQuitting);
        Assert.True(_d.In(TutorialStateID.DefenderHide));
    }

    [Fact]
    public void The_settings_start_the_whole_lesson_again_without_asking_and_close_back_into_the_main_menu()
    {
        // Both flags say that the player has finished everything, so the lesson can only come from
        // the settings button.
        Data.FirstStart = false;
        Data.TutorialGoldenBlocksCompleted = true;
        Scene.Dialogs.Settings.ShowSettings(false);
        Host.Seconds(0.5f);
        Click(Scene.Dialogs.TutorialButton);
        // WaitUntil presses nothing, so reaching the stage proves that neither Start nor Yes was
        // needed.
        Assert.True(_d.WaitUntil(() => _d.In(TutorialStateID.TutorialBasic), 6f), "the lesson did not begin by itself");
        Assert.False(Scene.Dialogs.Informer.IsShown);
        // No round follows this run, so the end is taken from IsRunning and not from the Play
        // state. Intro is absent from the list because nothing was offered.
        var stages = StagesUntil(() => !T.IsRunning, 150f);
        Assert.Equal(new[] { "TutorialBasic", "TutorialCombo", "TutorialGoldenBlocks", "TutorialFastTrack",
            "TutorialInterface", "TutorialEndRound", "TutorialDefenderHide" }, stages);
        // Started from the main menu, it ends there: the door closes again, no game starts.
        Host.Seconds(2f);
        Assert.True(In(FlowStates.MainMenu));
        Assert.True(Scene.StartButton.GameObject.ActiveInHierarchy);
        Assert.False(Scene.Board.tutorialMode);
    }

    [Fact]
    public void A_returning_player_who_never_had_the_golden_blocks_gets_only_that_lesson_and_then_a_round()
    {
        // This pair of flags selects the short lesson, and it has to be set before Start is
        // pressed.
        Data.FirstStart = false;
        Data.TutorialGoldenBlocksCompleted = false;
        Assert.True(T.ShowGoldenBlocksFromMainMenu());
        Click(Scene.StartButton);
        Assert.True(_d.WaitUntil(() => _d.In(TutorialStateID.TutorialComboWithGoldenBlock), 6f));
        Assert.False(Scene.Dialogs.Informer.IsShown);
        var stages = StagesUntil(() => In(FlowStates.Play));
        Assert.Equal(new[] { "TutorialComboWithGoldenBlock", "TutorialGoldenBlocks", "TutorialDefenderHide" }, stages);
        // Includes the check that the golden blocks flag, false at the start of this test, has
        // been set by the lesson.
        AssertNormalGame();
    }

    [Fact]
    public void The_scripted_columns_bring_the_blue_pair_and_a_green_group_the_combo_marks()
    {
        StartFromTheDoor();
        Assert.True(_d.PlayUntil(() => _d.In(TutorialStateID.TutorialBasic) && Scene.Board.clickEnabled));
        var b = Scene.Board;
        Assert.Equal(4, b.FieldLength);
        Assert.Equal(new[] { b.GetBlock(0, 0), b.GetBlock(1, 0) }, b.TutorialTapTargets);
        Assert.All(b.TutorialTapTargets, x => Assert.Equal(BlockClick.Type.Blue, x.BlockType));
        // Above the blue pair no block is blue and no two neighbours in the slot match, so the
        // pair is the only vertical match in that slot. Row 2 is compared with row 1, the upper
        // blue block.
        for (int r = 2; r < b.fieldHeight; r++)
        {
            Assert.NotEqual(BlockClick.Type.Blue, b.GetBlockType(r, 0));
            Assert.NotEqual(b.GetBlockType(r - 1, 0), b.GetBlockType(r, 0));
        }

        Assert.True(_d.PlayUntil(() => _d.In(TutorialStateID.TutorialCombo) && b.clickEnabled));
        Assert.Equal(6, b.TutorialTapTargets.Count);
        Assert.All(b.TutorialTapTargets, x => Assert.Equal(BlockClick.Type.Green, x.BlockType));
        // The difference is checked below, so points from the earlier stage do not count.
        int before = Scene.Game.GetScore();
        _d.TapWorld(b.TutorialTapTargets[0].Transform.Position);
        Host.Seconds(1f);
        // At least the six marked blocks went together, and a golden block came down in their place.
        Assert.True(Scene.Game.GetScore() - before >= 36);
        Assert.NotNull(b.TutorialGoldenBlock);
        Assert.Equal(BlockClick.Type.Golden, b.TutorialGoldenBlock.BlockType);
        Assert.Equal(b.TutorialGoldenBlock.Transform.Position, b.GetGoldenBlockPositionForTutorial());
    }

    [Fact]
    public void The_round_end_staircase_earns_every_slot_award_at_once_and_its_pop_ups_wait_until_shown()
    {
        // The board alone in tutorial mode, as the tutorial sets it up.
        Scene.Game.RestartTutorialGame();
        // Called after RestartTutorialGame, without the door or the state machine, so no stage
        // reacts to the board while the test drives it.
        Scene.Game.TutorialLevel();
        var b = Scene.Board;
        Assert.True(b.IsTutorialMode());
        // In tutorial mode the next move has to wait until the field is ready, which the check
        // after the bonus blocks confirms.
        Assert.False(b.IsMovePossible());
        b.PrepareBonusBlocks();
        Host.Seconds(3.2f);
        Assert.True(b.IsMovePossible(), "the field is ready: the next move may come");
        Assert.Equal(StageLayoutSlots, b.FieldLength);
        b.ShowLadderBlocks();
        // Cleared after the staircase is requested, so the moves counted are those of the next 2.2
        // seconds, one for each slot.
        _d.BoardEvents.Clear();
        Host.Seconds(2.2f);
        Assert.Equal(StageLayoutSlots, _d.BoardEvents.Count(e => e == "ColumnMove"));
        // The staircase falls by one block a slot: nine in slot 0, six in slot 3, none in slot 9.
        for (int k = 0; k < StageLayoutSlots; k++) Assert.Equal(9 - k, b.BlocksInSlot(k));
        int score = Scene.Game.GetScore();
        b.ShowLevelResults();
        // A full slot 0 earns nothing, slot 1 three, … slot 9 a hundred.
        Assert.Equal(3 + 5 + 10 + 15 + 20 + 35 + 50 + 75 + 100, Scene.Game.GetScore() - score);
        // Nine awards, 313 points together, give nine pop-ups; the full slot 0 adds none.
        Assert.Equal(9, b.bonusesForTutorial.Count);
        Host.Seconds(1f);
        // The points are already counted, yet a second later the pop-ups are still hidden: they
        // wait for RunTutorialBonus, not for time.
        Assert.All(b.bonusesForTutorial, p => Assert.False(p.IsShown));
        // Copied first, because RunTutorialBonus empties the list and the pop-ups could not be
        // checked afterwards.
        var held = b.bonusesForTutorial.ToArray();
        b.RunTutorialBonus();
        Assert.Empty(b.bonusesForTutorial);
        Assert.All(held, p => Assert.True(p.IsShown));
        // Outside the tutorial a move may always come.
        b.SetGameMode();
        // In game mode this refusal has no effect, so a lock set during the lesson cannot stop an
        // ordinary round.
        b.SetMovePossible(false);
        Assert.True(b.IsMovePossible());
    }

    [Fact]
    public void A_forced_move_in_tutorial_mode_always_restarts_the_lesson_sequence_and_allows_the_move()
    {
        Scene.Game.RestartTutorialGame();
        Scene.Game.TutorialLevel();
        var b = Scene.Board;
        // The generator says that a move cannot be forced, yet the call below still raises
        // ForcedMove and starts the level: tutorial mode does not depend on that answer.
        Assert.False(b.Generator.MoveCanBeForced);
        b.ForcedMove();
        Assert.Contains("ForcedMove", _d.BoardEvents);
        Assert.True(b.IsLevelRunning());
        // The first move of the sequence comes a second after the shaman's jump, then waits again.
        Host.Seconds(2.2f);
        Assert.Contains("ColumnMove", _d.BoardEvents);
        Assert.False(b.IsMovePossible());
        // A blue block at the bottom of slot 0 is also how TutorialBasic begins, so the sequence
        // has started from its first column.
        Assert.Equal(BlockClick.Type.Blue, b.GetBlockType(0, 0));
    }

    /// <summary>
    /// Follows the board's own constant, but the heights counted from nine, the list of awards and
    /// the count of nine pop-ups are written out in the test and must be changed by hand if the
    /// number of slots changes.
    /// </summary>
    const int StageLayoutSlots = BoardController.LadderSlots;
}
