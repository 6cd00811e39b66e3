using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Session;

namespace Brimwell.Goals;

/// <summary>
/// The goals' counters fed from play: the board reports removed groups, taps on the shaman and the
/// blocks left at a round's end, the session the points, the booster slots their uses. Each task has
/// one list of counting goals; an event for a task no goal counts does nothing.
/// </summary>
public sealed class GoalsProgressCollector : IBoardGoals, IRoundGoals, IBonusGoals, IGoalsProgress
{
    /// <summary>A round that ends with at most this many blocks left counts for its task.</summary>
    public const int MostBlocksLeft = 3;

    readonly MulticastEvent<int>[] _goalsTaskUpdateEvents = new MulticastEvent<int>[GoalData.TaskCount];
    // A goal finished while its task's list is being called leaves the list once the call is over:
    // removing it in place then costs no copy of the list.
    readonly List<(GoalData.Task Task, Action<int> Entry)> _leaving = new(GoalData.TaskCount);
    int _calling;
    readonly MulticastEvent _roundEnded = new();

    /// <summary>Whether the round that ends is a bonus round; the session answers.</summary>
    public Func<bool> IsBonusRound;

    /// <summary>Some goal was counted up since this was last cleared (the goals file is behind).</summary>
    public bool Changed { get; set; }

    /// <summary>Raised after a round's end has been counted: a safe point to keep the goals.</summary>
    public event Action RoundEnded { add => _roundEnded.AddListener(value); remove => _roundEnded.RemoveListener(value); }

    // ---- fed from play ----

    public void AddDestroyedBlocks(BlockClick.Type type, int count)
    {
        UpdateEvents(GoalData.Task.DestroyedBlocks, count);
        switch (type)
        {
            case BlockClick.Type.Blue: UpdateEvents(GoalData.Task.BlueDestroyedBlocks, count); break;
            case BlockClick.Type.Green: UpdateEvents(GoalData.Task.GreenDestroyedBlocks, count); break;
            case BlockClick.Type.Red: UpdateEvents(GoalData.Task.RedDestroyedBlocks, count); break;
            case BlockClick.Type.White: UpdateEvents(GoalData.Task.WhiteDestroyedBlocks, count); break;
            case BlockClick.Type.Golden: UpdateEvents(GoalData.Task.GoldenDestroyedBlocks, count); break;
        }
    }

    public void AddScores(int points) => UpdateEvents(GoalData.Task.Scores, points);

    public void AddTapOnShaman() => UpdateEvents(GoalData.Task.ShamanTaps, 1);

    public void AddUsedBooster() => UpdateEvents(GoalData.Task.UsedBoosters, 1);

    /// <summary>
    /// The board's report of a round's end (normal or bonus): the round counts as played, and for
    /// its task when few blocks are left.
    /// </summary>
    public void AddLeftBlocksAtTheEndOfRound(int left)
    {
        if (left <= MostBlocksLeft) UpdateEvents(GoalData.Task.LeftBlocksAtTheEndOfRound, 1);
        if (IsBonusRound != null && IsBonusRound()) UpdateEvents(GoalData.Task.PlayedBonusRounds, 1);
        else UpdateEvents(GoalData.Task.PlayedRounds, 1);
        _roundEnded.Invoke();
    }

    // ---- the lists of counting goals ----

    public void UpdateEvents(GoalData.Task task, int numbers)
    {
        var e = _goalsTaskUpdateEvents[(int)task];
        if (e == null || e.Count == 0) return;
        Changed = true;
        _calling++;
        try { e.Invoke(numbers); }
        finally
        {
            if (--_calling == 0) FlushLeaving();
        }
    }

    public void Subscribe(GoalData.Task task, Goal goal)
    {
        if (goal == null) return;
        (_goalsTaskUpdateEvents[(int)task] ??= new MulticastEvent<int>()).AddListener(goal.AddToProgressAction);
    }

    public void Unsubscribe(GoalData.Task task, Goal goal)
    {
        if (goal == null || _goalsTaskUpdateEvents[(int)task] == null) return;
        if (_calling > 0) _leaving.Add((task, goal.AddToProgressAction));
        else _goalsTaskUpdateEvents[(int)task].RemoveListener(goal.AddToProgressAction);
    }

    /// <summary>How many goals count <paramref name="task"/>.</summary>
    public int CountingGoals(GoalData.Task task) => _goalsTaskUpdateEvents[(int)task]?.Count ?? 0;

    void FlushLeaving()
    {
        for (int i = 0; i < _leaving.Count; i++) _goalsTaskUpdateEvents[(int)_leaving[i].Task].RemoveListener(_leaving[i].Entry);
        _leaving.Clear();
    }
}
