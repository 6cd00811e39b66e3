/*
 * Plays the goals dialog and the chest in a launched game, mostly by tapping real buttons and
 * letting frames pass. A test launches, feeds the collector through Finish, opens the dialog from
 * the door and waits while finished goals become key parts. With the key complete it goes on to
 * the chest and checks balance, free boosters and save file. Some tests stop or relaunch the game
 * midway, to show that rewards and collected parts are neither lost nor given twice. Waiting for
 * new goals follows the clock Now, which the tests move by hand, while animations follow frames.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Persistence;
using Xunit;
using Task = Brimwell.Goals.GoalData.Task;

namespace Brimwell.Tests.Goals;

/// <summary>
/// The goals dialog and the chest in the whole headless game, through taps on the door's goals
/// button, the key and the chest: collecting the key parts, opening the chest, paying it once.
/// The first set of the shipped pool: 100 blocks, 3 rounds, 10 taps on the shaman; 100 golden blocks and a bomb.
/// </summary>
public class GoalsDialogTests : LaunchTestBase
{
    /// <summary>
    /// Looked up through _scene at each use and not stored, so a test that launches twice asks the
    /// scene the field holds at that moment.
    /// </summary>
    GoalsManager Goals => _scene.Goals;
    GoalsDialog Dialog => _scene.GoalsDialog;
    ChestDialog Chest => _scene.Chest;
    static int Balance => DataManager.Instance.GameData.GoldenBlocks;
    static int FreeBombs => GamePreferences.GetFreeBooster("Bomb");

    /// <summary>
    /// Rounds up to whole frames, so at least the wanted time passes: with a step of 0.02, 0.05
    /// seconds would be 2.5 frames and run as 3.
    /// </summary>
    void Frames(float seconds) => _host.Frames((int)MathF.Ceiling(seconds / _host.FixedDelta));

    /// <summary>
    /// Taps the button where it appears on the screen, so a button that is covered or switched off
    /// is not pressed by a shortcut.
    /// </summary>
    void Click(Button button)
    {
        var p = button.Transform.Position;
        bool onCanvas = false;
        // Looks for a Canvas on the button itself and on its parents up to the root. Under a
        // canvas the position is in canvas units; otherwise, as for things in the world, it has to
        // go through the camera. The wrong conversion would make the tap miss.
        for (var t = button.Transform; t != null; t = t.Parent) onCanvas |= t.GameObject.GetComponent<Canvas>() != null;
        if (onCanvas) _host.Tap(Canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
        else
        {
            var s = _scene.Camera.WorldToScreenPoint(p);
            _host.Tap(new Vector2(s.X, s.Y));
        }
        _host.Frames(2);
    }

    /// <summary>
    /// Brings goals of the first set to their amounts through the collector, as play would. It
    /// knows three tasks; for another one the switch does nothing, so a new task needs a case here.
    /// </summary>
    void Finish(params Task[] tasks)
    {
        var c = Goals.ProgressCollector;
        foreach (var t in tasks)
            switch (t)
            {
                // Gives 130 in one step for a goal of 100, to show progress beyond the amount. The
                // other two are fed in single steps and end exactly at 3 and 10.
                case Task.DestroyedBlocks: c.AddDestroyedBlocks(Brimwell.Board.BlockClick.Type.Red, 130); break;
                case Task.PlayedRounds: for (int i = 0; i < 3; i++) c.UpdateEvents(Task.PlayedRounds, 1); break;
                case Task.ShamanTaps: for (int i = 0; i < 10; i++) c.AddTapOnShaman(); break;
            }
    }

    // Opens the dialog from the door and lets every finished goal's part be collected.
    void OpenAndCollect()
    {
        Click(_scene.GoalsButton.button);
        // Time enough for the opening and for up to three parts, which are collected one after the
        // other.
        Frames(6f);
    }

    void OpenChestAndLetTheGiftRise()
    {
        Click(Dialog._key);
        Frames(1f);
        Click(Chest._openChest);
        Frames(GoalsDialogBuilder.GiftSeconds + 0.5f);
    }

    [Fact]
    public void Finished_goals_become_key_parts_one_after_the_other_and_the_whole_key_opens_a_chest_that_pays_once()
    {
        Launch();
        Localization.SetLanguage("en");
        Finish(Task.DestroyedBlocks, Task.ShamanTaps);
        // The badge counts goals that are finished but not yet collected: two now, none after the
        // dialog has collected them.
        Assert.Equal(2, _scene.GoalsButton.Shown);

        Click(_scene.GoalsButton.button);
        var rows = Dialog._goalsListItems;
        Assert.Equal(new[] { "130/100", "0/3", "10/10" }, rows.Select(r => r._goalProgressValue.Text));
        // The text shows 130/100, but the bar stops at 1 and is not filled to 1.3.
        Assert.Equal(new[] { 1f, 0f, 1f }, rows.Select(r => r._progressbar.FillAmount));
        Assert.Equal("Destroy 100 blocks", rows[0]._localizedDescription.Text);
        // While "Show" plays and the first part is collected, the dialog cannot be closed.
        Frames(GoalsDialogBuilder.UnlockSeconds * 0.5f);
        Assert.True(Dialog.IsUnlocking);
        Assert.False(Dialog.closeButton.Interactable);
        Frames(5f);
        Assert.False(Dialog.IsUnlocking);
        Assert.True(Dialog.closeButton.Interactable);
        // A collected goal gives up its row, so only the unfinished one in the middle is left.
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.GameObject.ActiveSelf));
        // Key parts stand in the order of the goals, so parts one and three are fully opaque and
        // the second keeps the alpha of a locked part.
        Assert.Equal(new[] { 1f, GoalsDialogBuilder.LockedPart.A, 1f }, Dialog._keyParts.Select(p => p.Color.A));
        Assert.False(Dialog.KeyInteractable);
        Assert.Equal(GoalsDialog.CollectTerm, Dialog.KeyHeaderTerm);
        Assert.Equal(0, _scene.GoalsButton.Shown);

        // The last goal is finished in a later game: reopening lights the collected parts at once.
        Click(Dialog.closeButton);
        Frames(1f);
        Finish(Task.PlayedRounds);
        Assert.Equal(1, _scene.GoalsButton.Shown);
        Click(_scene.GoalsButton.button);
        // Read right after the tap, before there was time for an animation: the old parts are lit
        // already, and the newly finished one still has to be collected.
        Assert.Equal(new[] { 1f, GoalsDialogBuilder.LockedPart.A, 1f }, Dialog._keyParts.Select(p => p.Color.A));
        Frames(3f);
        Assert.True(Dialog.KeyInteractable);
        Assert.True(Dialog._keyFull.ActiveSelf);
        Assert.Equal(GoalsDialog.UseKeyTerm, Dialog.KeyHeaderTerm);
        Assert.All(Goals.CurrentGoals, g => Assert.True(g.Unlocked));

        // Read before the chest is opened, so the reward is checked as a difference, whatever the
        // starting balance is.
        int balance = Balance;
        Click(Dialog._key);
        Frames(1f);
        Assert.True(Chest.IsOpen);
        Assert.False(Dialog.IsOpen);
        // Only the icons of rewards in this set are active, so the list shows exactly what the
        // chest offers, in the order of the icons.
        Assert.Equal(new[] { "GoldenBlocks", "Bomb" }, Chest._rewardIcons.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key.ToString()));
        Assert.Equal("100", Chest._rewardAmounts[GoalRewardData.RewardType.GoldenBlocks].Text);
        Click(Chest._openChest);
        Click(Chest._openChest); // a second tap while the gift rises
        Assert.Equal(balance, Balance); // nothing before the gift is out
        Frames(GoalsDialogBuilder.GiftSeconds + GoalsDialogBuilder.CountSeconds);
        // A further tap after the payment; the balance below must still have grown by 100 once,
        // with one bomb.
        Click(Chest._openChest);
        Assert.Equal((balance + 100, 1), (Balance, FreeBombs));
        Assert.Equal((balance + 100).ToString(), Chest.balanceLabel.Text);
        // Paying ends the set: its save file is gone and no goals are current, so a relaunch could
        // not offer the same chest again.
        Assert.False(File.Exists(SaveFiles.ResolvePath(GameSaver.fileNameWithGoalsSave)));
        Assert.Empty(Goals.CurrentGoals);

        // Closed, the chest gives way to the goals dialog, now waiting for the next set.
        Click(Chest.closeButton);
        Frames(1f);
        Assert.True(Dialog.IsOpen);
        Assert.Equal(GoalsDialog.WaitTerm, Dialog.KeyHeaderTerm);
        Assert.True(Dialog._timer.ActiveSelf);
        Assert.All(rows, r => Assert.False(r.GameObject.ActiveSelf));
        // Frames have passed since the payment, yet the label still shows the full wait, because
        // it is reckoned from Now, which has not been moved.
        Assert.Equal(TimerMoments.Format(TimeSpan.FromSeconds(Goals.NewGoalsTime)), Dialog._timerLabel.Text);
        Assert.Equal((balance + 100, 1), (Balance, FreeBombs));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void A_game_stopped_while_the_gift_rises_pays_it_once_and_the_next_launch_waits_out_the_rest(string how)
    {
        Launch();
        Finish(Task.DestroyedBlocks, Task.PlayedRounds, Task.ShamanTaps);
        OpenAndCollect();
        int balance = Balance;
        Click(Dialog._key);
        Frames(1f);
        Click(Chest._openChest);
        // Stops at three tenths of the rise, so the chest is still in its Opening stage and the
        // reward has not yet been paid in the usual way.
        Frames(GoalsDialogBuilder.GiftSeconds * 0.3f);
        Assert.Equal(ChestDialog.Stage.Opening, Chest.CurrentStage);
        if (how == "pause") _host.Engine.SetApplicationPaused(true);
        else _host.Engine.Quit();
        // Pausing or quitting must pay at once, without the rest of the animation. The same pair
        // is checked again after the relaunch and after the next set arrives, where a second
        // payment would show.
        Assert.Equal((balance + 100, 1), (Balance, FreeBombs));

        // Half the wait passes while the game is closed (the durations differ between builds).
        var half = TimeSpan.FromSeconds(Goals.NewGoalsTime / 2);
        Now += half;
        Launch();
        Assert.Equal((balance + 100, 1), (Balance, FreeBombs));
        Assert.Empty(Goals.CurrentGoals);
        Click(_scene.GoalsButton.button);
        Frames(1f);
        Assert.True(Dialog._timer.ActiveSelf);
        Assert.False(Dialog._key.GameObject.ActiveSelf);
        // The rest is the full time minus half, not half again: the halving is in whole seconds,
        // so a wait of 15 would leave 8 after 7.
        Assert.Equal(TimerMoments.Format(TimeSpan.FromSeconds(Goals.NewGoalsTime) - half), Dialog._timerLabel.Text);

        // The wait ends with the dialog open: the next set of the rotation appears in it.
        Now += TimeSpan.FromSeconds(Goals.NewGoalsTime);
        // Half the wait was over already, so another full one lies well past its end, and the open
        // dialog needs only some frames to notice.
        Frames(0.5f);
        Assert.False(Dialog._timer.ActiveSelf);
        Assert.Equal(new[] { Task.RedDestroyedBlocks, Task.Scores, Task.UsedBoosters }, Goals.CurrentGoals.Select(g => g.GoalTask));
        Assert.All(Dialog._goalsListItems, r => Assert.True(r.GameObject.ActiveSelf));
        Assert.Equal((balance + 100, 1), (Balance, FreeBombs));
    }

    [Fact]
    public void A_collected_part_is_kept_at_once_so_a_crash_after_it_neither_loses_it_nor_offers_it_again()
    {
        Launch();
        // The third goal of the set, so after the relaunch the third flag and the third key part
        // are the ones that must be set.
        Finish(Task.ShamanTaps);
        OpenAndCollect();
        // No pause, no quit: the process is simply gone.
        Launch();
        // Since neither pause nor quit gave the game a chance to save, the flag can only come from
        // what was written when the part was collected.
        Assert.Equal(new[] { false, false, true }, Goals.CurrentGoals.Select(g => g.Unlocked));
        Assert.Equal(0, _scene.GoalsButton.Shown);
        Click(_scene.GoalsButton.button);
        Assert.False(Dialog.IsUnlocking);
        Assert.Equal(1f, Dialog._keyParts[2].Color.A);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_of_chest_and_goals_but_never_a_chest_whose_gift_is_rising()
    {
        Launch();
        Finish(Task.DestroyedBlocks, Task.PlayedRounds, Task.ShamanTaps);
        OpenAndCollect();
        Click(Dialog._key);
        Frames(1f);
        Click(Chest._openChest);
        // The answer is true although the chest stays open: the key press is used up by the chest
        // and must not go on to the dialog beneath it.
        Assert.True(_scene.Dialogs.Layer.CloseTopmost());
        Assert.True(Chest.IsOpen);
        Frames(GoalsDialogBuilder.GiftSeconds + 0.5f);
        // With the gift out, the same call closes the chest, and the goals dialog comes back as
        // the new topmost one.
        Assert.True(_scene.Dialogs.Layer.CloseTopmost());
        Frames(1f);
        Assert.False(Chest.IsOpen);
        Assert.True(Dialog.IsOpen);
        Assert.True(_scene.Dialogs.Layer.CloseTopmost());
        Frames(1f);
        Assert.False(Dialog.IsOpen);
        Assert.False(Dialog.GameObject.ActiveSelf);
        // Nothing is left to close, so the layer answers false and the key press is free for other
        // uses.
        Assert.False(_scene.Dialogs.Layer.CloseTopmost());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_declined_continue_shows_the_goals_first_when_one_was_finished_in_the_game_then_the_score_panel(bool finished)
    {
        Launch();
        Click(_scene.GoalsButton.button); // the new set is looked at
        Frames(1f);
        Click(Dialog.closeButton);
        Frames(1f);
        _scene.Gui.StartGame();
        // Play must be reached before a goal is finished, as the test is about goals finished
        // during a game; if the state does not come within the limit, the assertion fails here.
        Assert.True(_host.Until(() => _scene.Flow.GetCurrentAnimatorStateInfo(0).IsName(FlowStates.Play), 32 * 5));
        if (finished) Finish(Task.ShamanTaps);
        // The door's badge changes once the round is left, not on the open door mid-round.
        Assert.Equal(0, _scene.GoalsButton.Shown);
        // Loses all the remaining lives at once, which ends the game and brings up the offer to
        // continue.
        _scene.Game.BlocksFallen(_scene.Game.GetLives());
        Frames(1f);
        Assert.Equal(finished ? 1 : 0, _scene.GoalsButton.Shown);
        Click(_scene.ContinueDialog.doNotWatchAdsButton.GetComponent<Button>());
        Frames(1f);
        // Of the two, just one may show after the refusal: the goals if one was finished,
        // otherwise the score panel.
        Assert.Equal(finished, Dialog.IsOpen);
        Assert.Equal(!finished, _scene.GameOverPanel.GameObject.ActiveSelf);
        if (!finished) return;
        // The dialog opened by itself has already collected the part, just as one opened from the
        // door does.
        Assert.Equal(new[] { false, false, true }, Goals.CurrentGoals.Select(g => g.Unlocked));
        Click(Dialog.closeButton);
        Frames(1f);
        Assert.False(Dialog.IsOpen);
        // The score panel was held back, not dropped: closing the goals dialog brings it up.
        Assert.True(_scene.GameOverPanel.GameObject.ActiveSelf);
    }
}
