using Brimwell.Core;

namespace Brimwell.Goals;

/// <summary>One live goal: its own copy of the data, counted up by the collector until it is finished.</summary>
public sealed class Goal
{
    GoalData _data;
    readonly MulticastEvent<Goal> _onCompleted = new();

    /// <summary>The counting entry, made once so that the collector can find and drop it again.</summary>
    internal readonly Action<int> AddToProgressAction;

    public Goal(GoalData data)
    {
        _data = data;
        AddToProgressAction = AddToProgress;
        Log.Info($"desc {data.DescriptionTerm} prog {data.Progress} amo {data.Amount}");
        FinishedLine = $"Goal finished: {data.GoalTask} (of {data.Amount})";
    }

    /// <summary>The log line of its finish, made with the goal: it finishes in the middle of a round.</summary>
    internal readonly string FinishedLine;

    /// <summary>Raised each time an increment leaves the goal finished, while it has listeners.</summary>
    public event Action<Goal> OnCompleted { add => _onCompleted.AddListener(value); remove => _onCompleted.RemoveListener(value); }

    /// <summary>A copy of the goal as it stands (progress and unlock included).</summary>
    public GoalData Data => _data;
    public bool IsCompleted => _data.Progress >= _data.Amount;
    public GoalData.Task GoalTask => _data.GoalTask;
    public int Progress => _data.Progress;
    public int Amount => _data.Amount;
    public string DescriptionTerm => _data.DescriptionTerm;

    /// <summary>The goal's key part has been collected in the goals dialog.</summary>
    public bool Unlocked { get => _data.Unlocked; set => _data.Unlocked = value; }

    /// <summary>Progress is not capped at the amount; it stops at the largest int instead of wrapping.</summary>
    public void AddToProgress(int number)
    {
        long sum = (long)_data.Progress + number;
        _data.Progress = sum > int.MaxValue ? int.MaxValue : sum < 0 ? 0 : (int)sum;
        if (_data.Progress >= _data.Amount && _onCompleted.Count > 0) _onCompleted.Invoke(this);
    }
}
