namespace Brimwell.Goals;

/// <summary>One goal as designed and as kept in the goals file: what it counts, how far, how far it got.</summary>
public struct GoalData
{
    /// <summary>What a goal counts. The values are stored in the goals file.</summary>
    public enum Task
    {
        DestroyedBlocks = 0,
        RedDestroyedBlocks = 1,
        GreenDestroyedBlocks = 2,
        BlueDestroyedBlocks = 3,
        WhiteDestroyedBlocks = 4,
        GoldenDestroyedBlocks = 5,
        PlayedRounds = 6,
        PlayedBonusRounds = 7,
        Scores = 8,
        ShamanTaps = 9,
        UsedBoosters = 10,
        LeftBlocksAtTheEndOfRound = 11,
    }

    public const int TaskCount = 12;

    public string _descriptionTerm;
    public Task _task;
    public int _amount;
    public int _progress;
    public bool Unlocked { get; set; }

    public GoalData(Task task, int amount, int progress = 0, bool unlocked = false)
    {
        _task = task;
        _descriptionTerm = DescriptionTermOf(task);
        _amount = amount;
        _progress = progress;
        Unlocked = unlocked;
    }

    public string DescriptionTerm { readonly get => _descriptionTerm; set => _descriptionTerm = value; }
    public Task GoalTask { readonly get => _task; set => _task = value; }
    public int Amount { readonly get => _amount; set => _amount = value; }
    public int Progress { readonly get => _progress; set => _progress = value; }

    public static bool IsTask(int value) => value >= 0 && value < TaskCount;

    static readonly string[] Terms =
    {
        "Goals/DestroyBlocksDescription",
        "Goals/DestroyRedBlocksDescription",
        "Goals/DestroyGreenBlocksDescription",
        "Goals/DestroyBlueBlocksDescription",
        "Goals/DestroyWhiteBlocksDescription",
        "Goals/DestroyGoldenBlocksDescription",
        "Goals/PlayRoundsDescription",
        "Goals/PlayBonusRoundsDescription",
        "Goals/ReachScoreDescription",
        "Goals/TapsOnShamanDescription",
        "Goals/UseBoostersDescription",
        "Goals/LeftBlocksAtTheEndOfRoundDescription",
    };

    /// <summary>The description term of a task; it takes the parameter "AMOUNT".</summary>
    public static string DescriptionTermOf(Task task) => IsTask((int)task) ? Terms[(int)task] : null;

    public override readonly string ToString() => $"{_task} {_progress}/{_amount}{(Unlocked ? " unlocked" : "")}";
}

/// <summary>One reward of a goal set's chest.</summary>
public struct GoalRewardData
{
    /// <summary>The three booster members are named after the ids of the boosters they grant.</summary>
    public enum RewardType
    {
        GoldenBlocks = 0,
        Bomb = 1,
        Antigravity = 2,
        Freeze = 3,
    }

    public RewardType type;
    public int amount;

    public GoalRewardData(RewardType type, int amount) { this.type = type; this.amount = amount; }

    /// <summary>The id a booster reward is credited under; null for golden blocks.</summary>
    public readonly string BoosterId => type == RewardType.GoldenBlocks ? null : type.ToString();

    public override readonly string ToString() => $"{type} {amount}";
}

/// <summary>A set of goals issued together, and the chest its finished key opens.</summary>
public sealed class GoalSet
{
    public readonly List<GoalData> _goals = new();
    public readonly List<GoalRewardData> _rewardForSet = new();

    public IReadOnlyList<GoalData> Goals => _goals;
    public IReadOnlyList<GoalRewardData> RewardForSet => _rewardForSet;
}
