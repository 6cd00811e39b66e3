using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Session;

namespace Brimwell.Goals;

/// <summary>The goals: their data, the manager, the counters fed by the board and the session, the line shown in play.</summary>
public static class GoalsInstaller
{
    /// <summary>Where the finished-goal line sits on the HUD canvas: just under the top bar.</summary>
    public static readonly Vector2 ToastAt = new(0f, 236f);

    public static GoalsManager Install(string dataDir, GameManager game, BoardController board, SoundController sound, GameObject canvas)
    {
        var goals = new GameObject("GoalsManager").AddComponent<GoalsManager>();
        // A fault in the designer's files is named in the log; the rest of the game goes on.
        try { goals._goalsPool = GoalsPool.Load(Path.Combine(dataDir, GoalsPool.FileName)); }
        catch (InvalidDataException e) { Log.Error(e.Message + "; the game runs without goals"); }
        try { goals._timersData = TimersData.Load(Path.Combine(dataDir, TimersData.FileName)); }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message + "; the built-in durations are used");
            goals._timersData = new TimersData();
        }
        goals.sound = sound;
        var collector = new GoalsProgressCollector();
        Connect(collector, game, board);
        goals.SetProgressCollector(collector);
        if (game != null) game._goalsManager = goals;
        if (canvas != null) GoalToast.Build(canvas.Transform, goals, ToastAt);
        return goals;
    }

    /// <summary>The board and the session feed the collector; the session says which kind of round ended.</summary>
    public static void Connect(GoalsProgressCollector collector, GameManager game, BoardController board)
    {
        if (game != null)
        {
            game._goalsProgressCollector = collector;
            collector.IsBonusRound = game.IsBonusLevel;
        }
        if (board != null)
        {
            board.goals = collector;
            board.roundGoals = collector;
            board.bonusGoals = collector;
        }
    }
}
