using System.Numerics;

namespace Brimwell.Screens;

/// <summary>
/// The goals dialog and its chest, and the goals button on the door beside the settings button;
/// the back key closes the goals dialog or the chest when it is the topmost panel.
/// </summary>
public static class GoalsDialogInstaller
{
    public static readonly Vector3 GoalsButtonAt = new(0.8f, -2.75f, 0);

    public static void Install(GameScene s)
    {
        var parts = GoalsDialogBuilder.Build(s.Goals, s.Game, s.Sound);
        s.GoalsDialog = parts.Goals;
        s.Chest = parts.Chest;
        var dialog = parts.Goals;
        if (s.Door != null) s.GoalsButton = GoalsButton.Build(ScreenFlowInstaller.DoorLeaves(s.Door), GoalsButtonAt, s.Goals, dialog.Show);
        // Collecting a part changes the count on the button.
        if (s.Dialogs != null)
        {
            s.Dialogs.Goals = dialog;
            s.Dialogs.Chest = parts.Chest;
        }
    }
}
