using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Persistence;

namespace Brimwell.Session;

/// <summary>
/// What a saved round may hold, taken from the rules that build rounds: the board's field sizes and
/// round lengths, the lives a game can have, the bonus targets. A saved round outside them was not
/// written by this game and is refused whole, before any of it reaches the scene.
/// </summary>
public sealed class SavedRoundRules : ISavedRoundCheck
{
    public int FieldHeight { get; init; }
    public int MinimumFieldLength { get; init; }
    public int MaximumFieldLength { get; init; }
    public int BonusFieldLength { get; init; }
    public int StartColumns { get; init; }
    public int ColumnsDelta { get; init; }
    public int StartBonusColumns { get; init; }
    public int BonusColumnsDelta { get; init; }
    public int MaxBonusColumns { get; init; }
    /// <summary>Lives only ever fall, except a continue that refills them from none.</summary>
    public int MaxLives { get; init; }
    /// <summary>The first bonus target; each bonus round reached adds <see cref="GameManager.DeltaTargetBonusScore"/>.</summary>
    public int FirstBonusTarget { get; init; }

    /// <summary>
    /// The last round whose set-up and the round after it the board can still count (its columns
    /// and field length stay within an int); past it the set-up overflows.
    /// </summary>
    public int MaxRound => (int)Math.Min(
        ((long)int.MaxValue - StartColumns) / Math.Max(1, ColumnsDelta),
        (long)int.MaxValue - MinimumFieldLength - 1);

    /// <summary>The rules of a board as the scene builds it: its defaults with the shipped tuning applied.</summary>
    public static SavedRoundRules From(BoardController board, GameValues values, int devBonusTarget) => new()
    {
        FieldHeight = board.fieldHeight,
        MinimumFieldLength = board.minimumLevelFieldLength,
        MaximumFieldLength = board.maximumLevelFieldLength,
        BonusFieldLength = board.bonusFieldLength,
        StartColumns = board.startLevelColumns,
        ColumnsDelta = board.levelColumnsDelta,
        StartBonusColumns = board.startBonusRoundColumns,
        BonusColumnsDelta = board.bonusRoundColumnDelta,
        MaxBonusColumns = board.maxBonusRoundsColumns,
        MaxLives = Math.Max(values.startLives, values.rewardLives),
        FirstBonusTarget = devBonusTarget > 0 ? devBonusTarget : GameManager.StartBonusScore,
    };

    public static SavedRoundRules From(RoundTuning tuning)
    {
        var board = new BoardController();
        tuning.ApplyTo(board);
        return From(board, new GameValues(), tuning.devBonusTarget);
    }

    /// <summary>The rules with the tuning the scene will load from the game's data folder.</summary>
    public static SavedRoundRules Load(string assetsDir) =>
        From(RoundTuning.Load(Path.Combine(assetsDir, "data", RoundTuning.FileName)));

    /// <summary>The board's defaults and the default tuning.</summary>
    public static SavedRoundRules Default { get; } = From(new RoundTuning());

    // ---- the round's shape, as the board's set-up computes it ----

    public int FieldLength(int round, bool bonus) =>
        bonus ? BonusFieldLength : (int)Math.Min((long)round - 1 + MinimumFieldLength, MaximumFieldLength);

    public long NormalColumns(int round) => StartColumns + ((long)round - 1) * ColumnsDelta;

    public long BonusColumns(int bonusRoundIdx) =>
        Math.Min(StartBonusColumns + (long)bonusRoundIdx * BonusColumnsDelta, MaxBonusColumns);

    /// <summary>Null when the saved round fits the rules, else what is wrong with it.</summary>
    public string Check(int[,] blockTypes, GameLevelData d)
    {
        if (d == null) return "no round record";
        int round = d.CurrentLevel;
        if (round < 1 || round > MaxRound) return $"round {round} out of 1..{MaxRound}";
        if (d.LevelNumber != round) return $"round number {d.LevelNumber} differs from round {round}";
        if (d.Lives < 1 || d.Lives > MaxLives) return $"lives {d.Lives} out of 1..{MaxLives}";
        if (d.CurrentScore < 0) return $"score {d.CurrentScore} below zero";
        if (d.LastScore < 0) return $"last score {d.LastScore} below zero";
        // Each bonus round follows a normal one and keeps its number: no more of them than rounds.
        if (d.BonusRoundIdx < 0 || d.BonusRoundIdx > round) return $"bonus round index {d.BonusRoundIdx} out of 0..{round}";
        long maxTarget = FirstBonusTarget + (long)GameManager.DeltaTargetBonusScore * (d.BonusRoundIdx + 1);
        if (d.TargetBonusScore < 1 || d.TargetBonusScore > maxTarget) return $"bonus target {d.TargetBonusScore} out of 1..{maxTarget}";
        if (d.BonusScore < 0 || d.BonusScore > d.TargetBonusScore) return $"bonus score {d.BonusScore} out of 0..{d.TargetBonusScore}";
        // A round's length as its generator runs it; a save made between rounds counts a coming bonus round as a normal one.
        long normal = NormalColumns(round), bonus = d.IsBonusLevel ? BonusColumns(d.BonusRoundIdx) : normal;
        if (d.Columns != normal && d.Columns != bonus) return $"columns {d.Columns} are not the round's {normal}" + (d.IsBonusLevel ? $" or {bonus}" : "");
        if (d.ColumnIdx < 0 || d.ColumnIdx > d.Columns) return $"column {d.ColumnIdx} out of 0..{d.Columns}";
        float timer = d.TimerNormalizedTime;
        if (!(timer >= 0f && timer <= 1f)) return $"timer {timer} out of 0..1";
        var bug = d.PreviousBugPosition;
        if (!(Math.Abs(bug.X) <= SceneryBuilder.ScreenHalfWidth && Math.Abs(bug.Y) <= SceneryBuilder.CameraSize && float.IsFinite(bug.Z)))
            return $"ladybug at {bug} off the screen";
        if (d.RestartCounter < 0) return $"restart counter {d.RestartCounter} below zero";
        return CheckField(blockTypes, round, d.IsBonusLevel);
    }

    string CheckField(int[,] types, int round, bool bonus)
    {
        if (types == null) return "no board";
        int length = FieldLength(round, bonus);
        int rows = types.GetLength(0), cols = types.GetLength(1);
        // The field's slots and the edge slot; a save between rounds writes one slot fewer.
        if (rows != FieldHeight || (cols != length + 1 && cols != length))
            return $"board {rows}x{cols} does not fit the round's {FieldHeight}x{length + 1}";
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int t = types[r, c];
                if (!Enum.IsDefined((BlockClick.Type)t)) return $"unknown block type {t} at {r},{c}";
            }
        return null;
    }
}
