using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimwell.Board;

/// <summary>
/// The designer's pacing values of the board ("data/tuning.json"): the thresholds and steps of the
/// wait per move, the size of a coin group and the length of bonus rounds. Missing values keep the
/// defaults below; a missing or broken file keeps them all.
/// </summary>
public sealed class RoundTuning
{
    public const string FileName = "tuning.json";

    // Waits per move fall by about 0.17 s a round and reach the 2 s floor at round 20 (index 19).
    public float LevelFirstDelta { get; set; } = 5f;
    public float LevelSecondDelta { get; set; } = 12f;
    public float TimeFirstDelta { get; set; } = 0.18f;
    public float TimeSecondDelta { get; set; } = 0.17f;
    public float TimeThirdDelta { get; set; } = 0.165f;
    public int removedBlocksNumberForCoin { get; set; } = 6;
    public int startBonusRoundColumns { get; set; } = 12;
    public int bonusRoundColumnDelta { get; set; } = 3;
    public int maxBonusRoundsColumns { get; set; } = 24;
    /// <summary>Developer switch: when positive, the first bonus target of a fresh game (0 = normal play).</summary>
    public int devBonusTarget { get; set; }

    public static RoundTuning Load(string path)
    {
        if (path == null || !File.Exists(path))
        {
            Log.Warning("Tuning file not found, defaults used: " + path);
            return new RoundTuning();
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), RoundTuningJson.Default.RoundTuning) ?? new RoundTuning();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"Tuning file {path} could not be read, defaults used: {e.Message}");
            return new RoundTuning();
        }
    }

    public void ApplyTo(BoardController board)
    {
        board.LevelFirstDelta = LevelFirstDelta;
        board.LevelSecondDelta = LevelSecondDelta;
        board.TimeFirstDelta = TimeFirstDelta;
        board.TimeSecondDelta = TimeSecondDelta;
        board.TimeThirdDelta = TimeThirdDelta;
        board.removedBlocksNumberForCoin = removedBlocksNumberForCoin;
        board.startBonusRoundColumns = startBonusRoundColumns;
        board.bonusRoundColumnDelta = bonusRoundColumnDelta;
        board.maxBonusRoundsColumns = maxBonusRoundsColumns;
    }
}

// Generated reading code: the reflection-based reader spends tens of milliseconds on its first type at every start.
[JsonSerializable(typeof(RoundTuning))]
sealed partial class RoundTuningJson : JsonSerializerContext;
