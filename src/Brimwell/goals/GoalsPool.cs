using System.Text.Json;

namespace Brimwell.Goals;

/// <summary>
/// Every goal set of the game, in the order they are issued ("data/goals.json"). The file is the
/// designer's: it is checked whole when it is read, and a fault names the set, the goal or the
/// reward it is in, so a bad edit is refused whole instead of handing out a broken set.
/// </summary>
public sealed class GoalsPool
{
    public const string FileName = "goals.json";

    public readonly List<GoalSet> _goalsSets = new();

    /// <summary>How many goals every set has: the goals dialog has one row and one key part for each.</summary>
    public int GoalsPerSet { get; private set; }

    /// <summary>
    /// Developer switch ("devGoalAmount"): above 0, no goal issued asks for more than this, so a
    /// whole set can be finished and its chest opened in a round or two. 0 in the shipped file.
    /// </summary>
    public int DevGoalAmount { get; set; }

    public int Count => _goalsSets.Count;
    public IReadOnlyList<GoalSet> Sets => _goalsSets;

    /// <summary>Copies of the designed goals of set <paramref name="goalSetIndex"/>.</summary>
    public List<GoalData> GetGoalsDataFromSet(int goalSetIndex)
    {
        if (goalSetIndex < 0 || goalSetIndex >= _goalsSets.Count)
            throw new ArgumentOutOfRangeException(nameof(goalSetIndex), goalSetIndex, $"The goals pool has {_goalsSets.Count} sets.");
        var list = new List<GoalData>(_goalsSets[goalSetIndex]._goals);
        if (DevGoalAmount > 0)
            for (int i = 0; i < list.Count; i++)
                if (list[i].Amount > DevGoalAmount) { var g = list[i]; g.Amount = DevGoalAmount; list[i] = g; }
        return list;
    }

    public IReadOnlyList<GoalRewardData> GetRewardForSet(int goalSetIndex)
    {
        if (goalSetIndex < 0 || goalSetIndex >= _goalsSets.Count)
            throw new ArgumentOutOfRangeException(nameof(goalSetIndex), goalSetIndex, $"The goals pool has {_goalsSets.Count} sets.");
        return _goalsSets[goalSetIndex]._rewardForSet;
    }

    public static GoalsPool Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{FileName}: cannot be read: {e.Message}", e);
        }
        return FromJson(json);
    }

    /// <summary>Reads and checks the pool; any fault is an <see cref="InvalidDataException"/> naming its entry.</summary>
    public static GoalsPool FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DataJson.Options); }
        catch (JsonException e) { throw new InvalidDataException($"{FileName}: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault("the file must hold an object");
            var pool = new GoalsPool { GoalsPerSet = DataJson.PositiveInt(root, "goalsPerSet", FileName) };
            if (root.TryGetProperty("devGoalAmount", out _)) pool.DevGoalAmount = DataJson.NonNegativeInt(root, "devGoalAmount", FileName);
            if (!root.TryGetProperty("sets", out var sets) || sets.ValueKind != JsonValueKind.Array) throw Fault("\"sets\" must be a list of goal sets");
            int s = 0;
            foreach (var set in sets.EnumerateArray())
            {
                s++;
                pool._goalsSets.Add(ReadSet(set, $"set {s}", pool.GoalsPerSet));
            }
            if (pool._goalsSets.Count == 0) throw Fault("\"sets\" is empty: the pool needs at least one set");
            return pool;
        }
    }

    static GoalSet ReadSet(JsonElement set, string where, int goalsPerSet)
    {
        if (set.ValueKind != JsonValueKind.Object) throw Fault($"{where} must be an object");
        var result = new GoalSet();
        if (!set.TryGetProperty("goals", out var goals) || goals.ValueKind != JsonValueKind.Array) throw Fault($"{where}: \"goals\" must be a list");
        int g = 0;
        foreach (var goal in goals.EnumerateArray())
        {
            g++;
            string at = $"{where}, goal {g}";
            if (goal.ValueKind != JsonValueKind.Object) throw Fault($"{at} must be an object");
            var task = DataJson.EnumName<GoalData.Task>(goal, "task", $"{FileName}: {at}");
            int amount = DataJson.PositiveInt(goal, "amount", $"{FileName}: {at}");
            result._goals.Add(new GoalData(task, amount));
        }
        if (g != goalsPerSet) throw Fault($"{where} has {g} goals; every set has {goalsPerSet}");

        if (!set.TryGetProperty("rewards", out var rewards) || rewards.ValueKind != JsonValueKind.Array) throw Fault($"{where}: \"rewards\" must be a list");
        int r = 0;
        foreach (var reward in rewards.EnumerateArray())
        {
            r++;
            string at = $"{where}, reward {r}";
            if (reward.ValueKind != JsonValueKind.Object) throw Fault($"{at} must be an object");
            var type = DataJson.EnumName<GoalRewardData.RewardType>(reward, "type", $"{FileName}: {at}");
            int amount = DataJson.PositiveInt(reward, "amount", $"{FileName}: {at}");
            // The chest shows one icon and one amount per reward type.
            foreach (var earlier in result._rewardForSet)
                if (earlier.type == type) throw Fault($"{at}: {type} is rewarded twice in the set");
            result._rewardForSet.Add(new GoalRewardData(type, amount));
        }
        if (r == 0) throw Fault($"{where} has no rewards");
        return result;
    }

    static InvalidDataException Fault(string message) => new($"{FileName}: {message}");
}

/// <summary>The reading rules the goals' data files share.</summary>
internal static class DataJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static int PositiveInt(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) throw new InvalidDataException($"{where}: \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new InvalidDataException($"{where}: \"{name}\" must be a whole number, not {v.GetRawText()}");
        if (n <= 0) throw new InvalidDataException($"{where}: \"{name}\" must be above 0, not {n}");
        return n;
    }

    public static int NonNegativeInt(JsonElement obj, string name, string where)
    {
        var v = obj.GetProperty(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new InvalidDataException($"{where}: \"{name}\" must be a whole number, not {v.GetRawText()}");
        if (n < 0) throw new InvalidDataException($"{where}: \"{name}\" must be 0 or above, not {n}");
        return n;
    }

    public static bool Flag(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new InvalidDataException($"{where}: \"{name}\" must be true or false, not {v.GetRawText()}");
        return v.GetBoolean();
    }

    /// <summary>An enum member by its exact name; numbers are refused, so a value renumbered in code cannot slip by.</summary>
    public static T EnumName<T>(JsonElement obj, string name, string where) where T : struct, Enum
    {
        if (!obj.TryGetProperty(name, out var v)) throw new InvalidDataException($"{where}: \"{name}\" is missing");
        string text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (text == null || text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || !Enum.TryParse(text, false, out T value) || !Enum.IsDefined(value))
            throw new InvalidDataException($"{where}: \"{name}\" {v.GetRawText()} is not one of {string.Join(", ", Enum.GetNames<T>())}");
        return value;
    }
}
