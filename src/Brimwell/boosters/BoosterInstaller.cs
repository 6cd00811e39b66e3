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
        boosters.GameObject.AddComponent<BoosterInformerStandIn>();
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
        public void BoosterUsed(string id) => Brimwell.Core.AnalyticsManager.Instance.BoosterUsed(id);
        public void AddUsedBooster() => _goals.AddUsedBooster();
    }
}
