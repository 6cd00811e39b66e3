namespace Brimwell.Persistence;

/// <summary>A round as it is saved: the board's block types and the round's record.</summary>
public sealed record SavedRound(int[,] BlockTypes, GameLevelData Level);

/// <summary>Builds the round to save from the running game; the saver only writes what it is given.</summary>
public interface ISavedRoundSource
{
    /// <summary>The round in play, to resume where it stands.</summary>
    SavedRound Current();
    /// <summary>The start of the next round, once this one has ended.</summary>
    SavedRound NextRound();
    /// <summary>What the log and the crash report should know when a save fails.</summary>
    IReadOnlyList<string> FailureNotes();

    /// <summary>The round in play into <paramref name="into"/>; a source that can, does it without allocating.</summary>
    void CaptureCurrent(SavedRoundBuffer into) => into.Set(Current());

    /// <summary>The start of the next round into <paramref name="into"/>.</summary>
    void CaptureNextRound(SavedRoundBuffer into) => into.Set(NextRound());
}

/// <summary>
/// A round to save, held in buffers that are filled again for every save: taking the round in play
/// at a move costs no allocation; the <see cref="SavedRound"/> to write is made from it off the frame.
/// </summary>
public sealed class SavedRoundBuffer
{
    // Room for the tallest board the tuning allows, so no save in play grows it.
    const int InitialCells = 32 * 64;

    public readonly GameLevelData Level = new();
    int[] _types = new int[InitialCells];
    public int Rows { get; private set; }
    public int Columns { get; private set; }

    /// <summary>Block types laid out row by row, <see cref="Rows"/> × <see cref="Columns"/>, all 0 after this.</summary>
    public Span<int> Resize(int rows, int columns)
    {
        int n = rows * columns;
        if (_types.Length < n) _types = new int[n];
        Rows = rows;
        Columns = columns;
        var cells = _types.AsSpan(0, n);
        cells.Clear();
        return cells;
    }

    public void Set(SavedRound round)
    {
        var g = round.BlockTypes;
        var cells = Resize(g.GetLength(0), g.GetLength(1));
        for (int r = 0, i = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++) cells[i++] = g[r, c];
        Level.CopyFrom(round.Level);
    }

    /// <summary>A round of its own, for the writer.</summary>
    public SavedRound ToRound()
    {
        var g = new int[Rows, Columns];
        for (int r = 0, i = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++) g[r, c] = _types[i++];
        var level = new GameLevelData();
        level.CopyFrom(Level);
        return new SavedRound(g, level);
    }
}

/// <summary>What a saved round may hold, by the game's rules: null when it fits, else what is wrong.</summary>
public interface ISavedRoundCheck
{
    string Check(int[,] blockTypes, GameLevelData level);
}
