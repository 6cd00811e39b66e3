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
}

/// <summary>What a saved round may hold, by the game's rules: null when it fits, else what is wrong.</summary>
public interface ISavedRoundCheck
{
    string Check(int[,] blockTypes, GameLevelData level);
}
