/*
 * Plays games to their end in the flow scene and checks whether the review question comes before
 * the score panel. MeetTheThresholds sets up sessions and achievements and has to run before
 * LoseAGame, which supplies the score and ends the game. The tests then look at which window is
 * open and which commands the runner recorded.
 */
using Brimwell.Core;
using Brimwell.Online;
using Brimwell.Persistence;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Online;

/// <summary>The review question after a lost game: when its three thresholds are met, once, each answer leading to the score panel.</summary>
public sealed class ReviewTests : FlowTest
{
    sealed class RecordingRunner : ICommandRunner
    {
        public readonly List<string> Runs = new();
        public bool Run(string program, IReadOnlyList<string> arguments) { Runs.Add(program + " " + string.Join(" ", arguments)); return true; }
    }

    readonly RecordingRunner _run = new();

    /// <summary>
    /// Replaces the links before any button is clicked, so the answers are recorded and no browser
    /// opens.
    /// </summary>
    public ReviewTests() => DesktopServices.Links = new ExternalLinks(_run);

    void LoseAGame(int score)
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Scene.Game.AddScore(score);
        // Dropping as many blocks as there are lives left ends the game at once, after the score
        // has been added.
        Scene.Game.BlocksFallen(Scene.Game.GetLives());
        Assert.True(RunUntil(FlowStates.GameOver, 1f));
        // Turning down the offer to continue moves the flow on to the question or the score panel;
        // the wait covers that change.
        Scene.ContinueDialog.OnDoNotShowAds();
        Host.Seconds(0.6f);
    }

    void MeetTheThresholds()
    {
        var review = Scene.Online.Review;
        GamePreferences.PlayedGameSessions = review._sessionsForReview; // this game is counted on top
        // Unlocks exactly the required number, so the limit itself must be enough.
        foreach (var a in Scene.Online.Data.achievements.Take(review._unlockedAchievemensForReview)) a.Unlock();
    }

    [Theory]
    [InlineData("rate", "xdg-open https://brimwell.example.org/rate")]
    [InlineData("feedback", "xdg-open mailto:support@brimwell.example.org?subject=")]
    [InlineData("later", null)]
    public void With_the_thresholds_met_the_question_comes_before_the_score_panel_and_never_again(string answer, string opened)
    {
        MeetTheThresholds();
        LoseAGame(Scene.Online.Review._scoresInSessionForReview);
        var dialog = Scene.Menu.dialogs.ReviewWindow;
        var menu = Scene.Menu.dialogs;
        Assert.True(dialog.IsOpen);
        Assert.False(Scene.ScorePanel.IsShown);
        Click(answer switch { "rate" => menu.ReviewRate, "feedback" => menu.ReviewFeedback, _ => menu.ReviewCancel });
        Host.Seconds(0.6f);
        Assert.False(dialog.IsOpen);
        Assert.True(Scene.ScorePanel.IsShown);
        Assert.True(GamePreferences.ReviewDialogHasBeenShown);
        // Only the start is compared, because the mail link goes on with its subject and body.
        if (opened == null) Assert.Empty(_run.Runs);
        else Assert.StartsWith(opened, Assert.Single(_run.Runs).Replace("xdg-open", ExternalLinks.Opener));

        // A second lost game in the same scene must go straight to the score panel.
        Click(Scene.ScorePanel.restartButton);
        Host.Seconds(0.6f);
        Scene.Game.AddScore(5000);
        Scene.Game.BlocksFallen(Scene.Game.GetLives());
        Assert.True(RunUntil(FlowStates.GameOver, 1f));
        Scene.ContinueDialog.OnDoNotShowAds();
        Host.Seconds(0.6f);
        Assert.False(dialog.IsOpen);
        Assert.True(Scene.ScorePanel.IsShown);
    }

    [Fact]
    public void A_low_score_skips_the_question()
    {
        MeetTheThresholds();
        // Sessions and achievements are met, so the score alone decides here.
        LoseAGame(10);
        Assert.False(Scene.Menu.dialogs.ReviewWindow.IsOpen);
        Assert.True(Scene.ScorePanel.IsShown);
        Assert.False(GamePreferences.ReviewDialogHasBeenShown);
    }
}
