/*
 * Checks the yes/no dialog that guards quitting and restarting a paused round, through the real
 * scene and with simulated keys and clicks. Most tests call PauseARound to get a saved round with
 * a known score, trigger a question, reply through Answer, and then look at the flow state, score,
 * save and quit flag. The last tests cover the dialog's own callbacks and button layout, and the
 * translations of its texts.
 */
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.UI;

/// <summary>A game in progress is never thrown away or left on one key or click: the informer asks.</summary>
public sealed class ConfirmationTests : FlowTest
{
    DefaultlInformer Informer => Scene.Dialogs.Informer;

    /// <summary>
    /// Leaves the scene in Pause with a save on disk or in store and a score of 120, the number
    /// later asserts use to tell this round from a new one. The points are added directly, before
    /// Escape, so no blocks need to be tapped.
    /// </summary>
    void PauseARound()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Host.Seconds(7f); // past the first moves: the round is saved at every one
        Scene.Game.AddScore(120);
        Host.KeyPress(Key.Escape);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Assert.True(GameSaver.SavedGameExist());
    }

    /// <summary>
    /// True clicks Yes, false clicks No and null presses Escape. The question must already be
    /// showing. The first wait lets the panel appear; the second lets it hide, which must finish
    /// before the callback runs, so callers can check the outcome straight after this returns.
    /// </summary>
    void Answer(bool? yes)
    {
        Assert.True(Informer.IsShown);
        Host.Seconds(0.5f);
        if (yes == true) Click(Informer.yesButton);
        else if (yes == false) Click(Informer.noButton);
        else { Host.KeyPress(Key.Escape); Host.Frame(); }
        Host.Seconds(0.5f);
        Assert.False(Informer.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)] // the back key
    public void Saying_no_to_leaving_the_pause_menu_keeps_the_game_and_its_saved_round(bool? how)
    {
        PauseARound();
        // PauseARound already used one Escape to pause; this second one is what raises the
        // question.
        Host.KeyPress(Key.Escape);
        Host.Frame();
        Assert.False(Host.Engine.IsQuitting, "Escape in the pause menu quit without asking");
        Assert.Equal(Localization.Get(GUIController.QuitQuestionTerm), Informer._message.Text);
        Answer(how);
        Assert.False(Host.Engine.IsQuitting);
        Assert.True(In(FlowStates.Pause));
        Assert.Equal(120, Scene.Game.GetScore());
        Assert.True(GameSaver.SavedGameExist());
    }

    /// <summary>
    /// The quit flag is read after Answer returns, since the callback runs only when the panel has
    /// gone. Quitting must leave the save in place, unlike a restart, which gives up the round.
    /// </summary>
    [Fact]
    public void Yes_to_leaving_the_pause_menu_quits_and_the_main_menu_quits_at_once()
    {
        PauseARound();
        Host.KeyPress(Key.Escape);
        Host.Frame();
        Answer(yes: true);
        Assert.True(Host.Engine.IsQuitting);
        Assert.True(GameSaver.SavedGameExist(), "the round quit from the pause menu is there to resume");
    }

    [Fact]
    public void Asked_from_the_keyboard_the_focus_waits_on_no_and_tab_then_enter_says_yes()
    {
        PauseARound();
        Host.KeyPress(Key.Escape);
        Host.Frames(20);
        var focus = FocusNavigator.Of(Host.Engine);
        Assert.True(Informer.IsShown);
        Assert.Same(Informer.noButton, focus.Focused);
        // Enter presses the focused No, so a player who hits Enter by reflex stays in the paused
        // game.
        Host.KeyPress(Key.Enter);
        Host.Seconds(0.5f);
        Assert.False(Host.Engine.IsQuitting);
        Assert.True(In(FlowStates.Pause));

        Host.KeyPress(Key.Escape);
        Host.Frames(20);
        Host.KeyPress(Key.Tab);
        Host.Frame();
        // The question has been raised afresh, and a single Tab reaches Yes, so the focus began on
        // No again.
        Assert.Same(Informer.yesButton, focus.Focused);
        Host.KeyPress(Key.Enter);
        Host.Seconds(0.5f);
        Assert.True(Host.Engine.IsQuitting);
    }

    /// <summary>
    /// Skips PauseARound: with no round started, Escape quits within a frame and the informer stays
    /// hidden.
    /// </summary>
    [Fact]
    public void The_main_menu_has_no_game_to_lose_and_quits_on_the_back_key()
    {
        Host.Frames(3);
        Host.KeyPress(Key.Escape);
        Host.Frame();
        Assert.False(Informer.IsShown);
        Assert.True(Host.Engine.IsQuitting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void Saying_no_to_a_restart_keeps_the_round_in_play_and_its_save(bool? how)
    {
        PauseARound();
        // Drops the states entered on the way to Pause, so that the empty check below covers only
        // what follows the click on Restart.
        Entered.Clear();
        Click(Scene.RestartButton);
        Assert.Equal(Localization.Get(GUIController.RestartQuestionTerm), Informer._message.Text);
        Answer(how);
        // Gives a restart that was wrongly begun time to enter a state and be caught.
        Host.Seconds(1f);
        Assert.Empty(Entered);
        Assert.True(In(FlowStates.Pause));
        Assert.Equal(120, Scene.Game.GetScore());
        Assert.True(GameSaver.SavedGameExist());
        // Resuming carries on with the same round.
        Click(Scene.ResumeButton);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.Equal(120, Scene.Game.GetScore());
    }

    [Fact]
    public void Yes_to_a_restart_throws_the_round_away_for_a_new_game()
    {
        PauseARound();
        Click(Scene.RestartButton);
        Answer(yes: true);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // A score of 0 instead of 120 shows that Play was reached with a new round, not by
        // resuming the old one.
        Assert.Equal(0, Scene.Game.GetScore());
    }

    [Fact]
    public void Each_question_starts_clean_and_its_answer_runs_once_the_panel_has_gone()
    {
        var log = new List<string>();
        Informer.Ask("first", () => log.Add("yes 1"), () => log.Add("no 1"));
        // Kept to compare with the third question, after a single-button layout has moved Yes to
        // the centre.
        float yesX = Informer.yesButton.Transform.LocalPosition.X;
        Assert.True(yesX < 0 && Informer.noButton.Transform.LocalPosition.X > 0, "Yes and No side by side");
        Host.Seconds(0.5f);
        // Calls the handler directly, without a click, so the log can be checked before any
        // further frame runs.
        Informer.OnYes();
        Assert.Empty(log); // not before the hide animation has finished
        Host.Seconds(0.5f);
        Assert.Equal(new[] { "yes 1" }, log);

        // A second use: the first one's callbacks are gone; Yes only shows one button.
        Informer.Setup("second").SetupYesButton("", () => log.Add("yes 2"));
        Informer.Show();
        Assert.True(Informer.yesButton.GameObject.ActiveSelf);
        Assert.False(Informer.noButton.GameObject.ActiveSelf);
        Assert.Equal(0f, Informer.yesButton.Transform.LocalPosition.X); // a lone answer stands in the middle
        Host.Seconds(0.5f);
        Informer.OnNo(); // no callback was set for No: it only hides
        Host.Seconds(0.5f);
        // The unchanged log rules out two leaks: No running the first question's "no 1", and
        // closing the panel running "yes 2".
        Assert.Equal(new[] { "yes 1" }, log);
        Assert.False(Informer.GameObject.ActiveSelf);
        // Asked again, the pair stands side by side once more.
        Informer.Ask("third", null, null);
        Assert.Equal(yesX, Informer.yesButton.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_questions_are_in_every_language()
    {
        foreach (string code in Localization.Languages)
        {
            Localization.SetLanguage(code);
            // Besides asking whether the term exists, this compares its text with the lookup of
            // the same key plus "?", so a term that yields only what that altered key yields
            // fails.
            foreach (string term in new[] { GUIController.QuitQuestionTerm, GUIController.RestartQuestionTerm, DefaultlInformer.YesTerm, DefaultlInformer.NoTerm })
                Assert.True(Localization.Has(term) && Localization.Get(term) != Localization.Get(term + "?"), $"{code}: {term}");
        }
        // The loop shows only that texts exist; these two samples check that the right word comes
        // back for the chosen language.
        Localization.SetLanguage("de");
        Assert.Equal("Ja", Localization.Get(DefaultlInformer.YesTerm));
        Localization.SetLanguage("ru");
        Assert.Equal("Нет", Localization.Get(DefaultlInformer.NoTerm));
    }
}
