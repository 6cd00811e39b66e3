using System.Text.Json;

namespace Brimwell.Goals;

/// <summary>
/// The durations of the game's timers in seconds ("data/timers.json"), each with a production value
/// and a short one for development. A development build, or the file's <c>developmentTimes</c>
/// switch, takes the short ones, so a wait of hours can be watched end to end in a minute.
/// </summary>
public sealed class TimersData
{
    public const string FileName = "timers.json";

    public int _newGoalsTimeProduction = 21600;
    public int _newGoalsTimeDevelopment = 60;
    public int _doubleGoldenBlocksTimeProduction = 1800;
    public int _doubleGoldenBlocksTimeDevelopment = 30;
    public int _blocksForAdsCooldownTimeProduction = 3600;
    public int _blocksForAdsCooldownTimeDevelopment = 20;

    /// <summary>The development values are read.</summary>
    public bool Development { get; set; } = IsDevelopmentBuild;

#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    public int NewGoalsTime => Development ? _newGoalsTimeDevelopment : _newGoalsTimeProduction;
    public int DoubleGoldenBlocksTime => Development ? _doubleGoldenBlocksTimeDevelopment : _doubleGoldenBlocksTimeProduction;
    public int BlocksForAdsCooldownTime => Development ? _blocksForAdsCooldownTimeDevelopment : _blocksForAdsCooldownTimeProduction;

    public static TimersData Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{FileName}: cannot be read: {e.Message}", e);
        }
        return FromJson(json);
    }

    /// <summary>Reads and checks the durations: all six must be there and above zero.</summary>
    public static TimersData FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DataJson.Options); }
        catch (JsonException e) { throw new InvalidDataException($"{FileName}: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{FileName}: the file must hold an object");
            var t = new TimersData
            {
                _newGoalsTimeProduction = DataJson.PositiveInt(root, "newGoalsTimeProduction", FileName),
                _newGoalsTimeDevelopment = DataJson.PositiveInt(root, "newGoalsTimeDevelopment", FileName),
                _doubleGoldenBlocksTimeProduction = DataJson.PositiveInt(root, "doubleGoldenBlocksTimeProduction", FileName),
                _doubleGoldenBlocksTimeDevelopment = DataJson.PositiveInt(root, "doubleGoldenBlocksTimeDevelopment", FileName),
                _blocksForAdsCooldownTimeProduction = DataJson.PositiveInt(root, "blocksForAdsCooldownTimeProduction", FileName),
                _blocksForAdsCooldownTimeDevelopment = DataJson.PositiveInt(root, "blocksForAdsCooldownTimeDevelopment", FileName),
            };
            bool switched = DataJson.Flag(root, "developmentTimes", FileName);
            t.Development = IsDevelopmentBuild || switched;
            return t;
        }
    }
}
