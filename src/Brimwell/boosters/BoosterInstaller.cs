using Brimwell.Board;
using Brimwell.Goals;
using Brimwell.Screens;
using Brimwell.Session;

namespace Brimwell.Boosters;

/// <summary>The booster panel right of the board on the HUD's canvas, wired to the board, the session, the HUD and the flow.</summary>
public static class BoosterInstaller
{
    public static BoosterController Install(GameObject canvas, string dataDir, BoardController board, GameManager game,
        Brimwell.Presentation.SoundController sound, UIController ui, GUIController gui, GoalsProgressCollector goals = null)
    {
        var boosters = BoosterPanelBuilder.Build(canvas.Transform, BoostersData.Load(Path.Combine(dataDir, BoostersData.FileName)));
        var boosterHud = new BoosterHud(ui);
        boosters.board = board;
        boosters.gameManager = game;
        boosters.soundController = sound;
        boosters.freezeTimerUI = boosterHud;
        board.freezeUI = boosterHud;
        board.freezeNotice = BoosterController.FreezeNotice;
        board.bombSource = boosters;
        board.boosters = boosters;
        ui.boosterPack = boosters;
        gui.boosters = boosters;
        if (goals != null) ReportUsesTo(boosters, goals);
        return boosters;
    }

    /// <summary>
    /// The booster information window behind the bar's info button, and the booster informer that
    /// explains each booster on its first use, both on the scene's dialog layer.
    /// </summary>
    public static void InstallInformation(GameScene s)
    {
        var boosters = s.Boosters;
        var info = BoosterInfoWindow.Build(boosters._boostersData, s.Dialogs.Layer, s.Sound);
        info.boosterController = boosters;
        info.gui = s.Gui;
        if (boosters.infoButton != null) boosters.infoButton.OnClick += info.Show;
        s.BoosterInfo = info;
        var descriptions = boosters.GameObject.AddComponent<BoosterDescriptions>();
        descriptions.gui = s.Gui;
        descriptions.informer = BoosterInformer.Build(s.Sound, s.Dialogs.Layer);
        s.BoosterInformer = descriptions.informer;
    }

    /// <summary>Every booster used counts for the goals.</summary>
    public static void ReportUsesTo(BoosterController boosters, GoalsProgressCollector goals)
    {
        var report = new UsesToGoals(goals);
        foreach (var slot in new[] { boosters._boosterBomb, boosters._boosterAntigravity, boosters._boosterFreeze })
            if (slot != null) slot.useReport = report;
    }

    sealed class UsesToGoals : IBoosterUseReport
    {
        readonly GoalsProgressCollector _goals;
        public UsesToGoals(GoalsProgressCollector goals) => _goals = goals;
        // The analytics hear of the booster's id when they come.
        public void BoosterUsed(string id) { }
        public void AddUsedBooster() => _goals.AddUsedBooster();
    }
}
