
namespace Brimwell.Screens;

/// <summary>
/// The dialogs, all on one dialog layer: settings and languages with the door's settings button, the
/// informer, the door's part in the shop's place, then (once the HUD exists) the continue dialog, which comes first
/// after a lost game and leads on to the score panel.
/// </summary>
public static class DialogInstaller
{
    public static void Install(GameScene s)
    {
        s.Dialogs = DialogBuilder.Build(s.Sound);
        var settings = s.Dialogs.Settings;
        s.SettingsButton = DialogBuilder.DoorSettingsButton(ScreenFlowInstaller.DoorLeaves(s.Door), ScreenFlowInstaller.SettingsAt, () => settings.ShowSettings(false));
        s.Gui.informer = s.Dialogs.Informer;
        s.Gui.defaultInformer ??= s.Dialogs.Informer;
        s.Door.GameObject.AddComponent<DoorInStack>().door = s.Door;
    }

    /// <summary>The continue dialog; <paramref name="after"/> (the score panel) only comes after it.</summary>
    public static void InstallContinue(GameScene s, string dataDir, IGameOverOffer after)
    {
        var cont = ExtraLifesDialog.Build(s.Sound, ContinuePrices.Load(Path.Combine(dataDir, ContinuePrices.FileName)), s.Dialogs.Layer);
        cont.gameManager = s.Game;
        cont.boardController = s.Board;
        cont.uiController = s.Ui;
        cont.nextOffer = after;
        cont.ShowShopEvent += () => Brimwell.Core.EventManager.TriggerEvent(Brimwell.Core.GUIMessage.ShowShop);
        s.Ui.extraLifesDialog = cont;
        s.Gui.gameOverOffer = new ContinueFirstOffer(cont, after);
        s.ContinueDialog = cont;
        // The back key in the pause menu asks before it leaves the game.
        s.Ui.application = new ConfirmedQuit(s.Gui, s.Ui.application);
    }
}
