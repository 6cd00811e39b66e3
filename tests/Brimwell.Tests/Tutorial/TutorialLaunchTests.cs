/*
 * Runs the tutorial through whole launches of the game on a headless host and checks what is left
 * afterwards. One test quits partway through the lesson and launches again; the other opens the
 * lesson from the pause menu over a game in progress. A TutorialDriver clicks and plays, while the
 * tests read the flow animator, the saved game, the preferences and the board. Launch has to come
 * first, because the driver and the flow check both work on the scene it sets up.
 */
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Persistence;
using Brimwell.Tutorial;
using Xunit;

namespace Brimwell.Tests.Tutorial;

/// <summary>The tutorial across launches: what a close in its middle leaves, and a game interrupted by it.</summary>
public sealed class TutorialLaunchTests : LaunchTestBase
{
    bool InFlow(string state) => _scene.Flow.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>
    /// Takes _host and _scene as they stand at the call, so a driver made before a second Launch
    /// must be replaced by a new one.
    /// </summary>
    TutorialDriver Drive() => new(_host, _scene);

    [Fact]
    public void Closed_in_the_middle_of_the_tutorial_the_next_launch_offers_it_again_on_a_sound_board()
    {
        Launch(skipTutorial: false);
        var d = Drive();
        d.Click(_scene.StartButton);
        Assert.True(d.PlayToStage(TutorialStateID.TutorialCombo));
        _host.Engine.Quit();
        _host.Frames(2);
        // Nothing of the tutorial's round was saved, and the lesson is not counted as done.
        Assert.False(GameSaver.SavedGameExist());

        Launch(skipTutorial: false);
        Assert.True(GamePreferences.FirstStart);
        Assert.True(_scene.StartButton.GameObject.ActiveInHierarchy);
        Assert.False(_scene.ResumeButton.GameObject.ActiveSelf);
        Assert.False(_scene.Board.tutorialMode);
        d = Drive();
        d.Click(_scene.StartButton);
        Assert.True(d.PlayUntil(() => d.Asked, 10f));
        // The lesson runs from its first stage on a fresh four-slot field.
        Assert.True(d.PlayUntil(() => d.In(TutorialStateID.TutorialBasic) && _scene.Board.clickEnabled));
        Assert.Equal(4, _scene.Board.FieldLength);
        Assert.Equal(2, _scene.Board.TutorialTapTargets.Count);
        Assert.Equal(9, _scene.Board.BlocksInSlot(0));
        // Played to its end this time, the lesson hands over to normal play and clears FirstStart,
        // the flag that the early quit had to leave set.
        Assert.True(d.PlayUntil(() => InFlow(FlowStates.Play), 150f));
        Assert.False(_scene.Board.tutorialMode);
        Assert.False(GamePreferences.FirstStart);
    }

    [Fact]
    public void Started_from_the_pause_menu_the_game_is_saved_first_and_resumed_after_the_lesson()
    {
        Launch();
        var data = DataManager.Instance.GameData;
        // Both flags are set before Start is clicked so that the click leads into an ordinary
        // game, and the lesson can come only from the pause menu.
        data.FirstStart = false;
        data.TutorialGoldenBlocksCompleted = true;
        var d = Drive();
        d.Click(_scene.StartButton);
        Assert.True(_host.Until(() => InFlow(FlowStates.Play), 400));
        _host.Seconds(8f);
        _scene.Game.AddScore(77);
        // Read back rather than taken to be 77, so points the game already had are part of the
        // comparison after the resume.
        int score = _scene.Game.GetScore();
        _scene.Gui.PauseGame();
        Assert.True(_host.Until(() => InFlow(FlowStates.Pause), 200));

        _scene.Dialogs.Settings.ShowSettings(false);
        _host.Seconds(0.5f);
        d.Click(_scene.Dialogs.TutorialButton);
        // The lesson plays on the same board as the game, so the game has to be saved by now or
        // there would be nothing to resume.
        Assert.True(GameSaver.SavedGameExist(), "the game in progress was not saved");
        Assert.True(d.WaitUntil(() => d.In(TutorialStateID.TutorialBasic), 6f));
        // The lesson was opened out of a pause, yet it must run at normal speed.
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        Assert.True(d.PlayUntil(() => !_scene.Tutorial.IsRunning, 150f));
        // The interrupted game comes back.
        Assert.True(_host.Until(() => InFlow(FlowStates.Play), 400), "the saved game was not resumed");
        Assert.Equal(score, _scene.Game.GetScore());
        Assert.False(_scene.Board.tutorialMode);
        Assert.True(_scene.Board.IsLevelRunning());
    }
}
