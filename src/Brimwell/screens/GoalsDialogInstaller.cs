using Brimwell.Core;
using System.Numerics;
using Brimwell.Goals;

namespace Brimwell.Screens;

/// <summary>
/// The goals dialog and its chest, and the goals button on the door beside the settings button;
/// the back key closes the goals dialog or the chest when it is the topmost panel.
/// </summary>
public static class GoalsDialogInstaller
{
    public static readonly Vector3 GoalsButtonAt = new(0.95f, -3.2f, 0);

    public static void Install(GameScene s)
    {
        var parts = GoalsDialogBuilder.Build(s.Goals, s.Game, s.Sound, s.Dialogs.Layer);
        s.GoalsDialog = parts.Goals;
        s.Chest = parts.Chest;
        var dialog = parts.Goals;
        if (s.Door != null) s.GoalsButton = GoalsButton.Build(ScreenFlowInstaller.DoorLeaves(s.Door), GoalsButtonAt, s.Goals, s.Gui, () => { dialog.Show(); AnalyticsManager.Instance.GoalsDialogOpened(); });
        // After a lost game with a goal finished in it, the goals come before the score panel.
        if (s.ContinueDialog != null && s.Goals != null)
        {
            var goalsFirst = new GoalsBeforeOffer(dialog, s.Goals, s.ContinueDialog.nextOffer);
            s.ContinueDialog.nextOffer = goalsFirst;
            // Also when the continue has nothing left to offer.
            s.Gui.gameOverOffer = new ContinueFirstOffer(s.ContinueDialog, goalsFirst);
        }
    }
}

/// <summary>
/// What follows a declined continue: the goals dialog when a goal was finished since the goals were
/// last looked at, and the offer after it once the dialog is closed; otherwise that offer at once.
/// </summary>
public sealed class GoalsBeforeOffer : IGameOverOffer
{
    readonly GoalsDialog _dialog;
    readonly GoalsManager _goals;
    readonly IGameOverOffer _after;
    readonly Action _showAfter;

    public GoalsBeforeOffer(GoalsDialog dialog, GoalsManager goals, IGameOverOffer after)
    {
        _dialog = dialog;
        _goals = goals;
        _after = after;
        _showAfter = () => _after?.Show();
    }

    public void Show()
    {
        if (!_goals.IsReadyForShow) { _after?.Show(); return; }
        _dialog.SetOnCloseCallback(_showAfter);
        _dialog.Show();
    }

    public void Hide()
    {
        _dialog.SetOnCloseCallback(null);
        if (_dialog.IsOpen) _dialog.Hide();
        _after?.Hide();
    }
}
