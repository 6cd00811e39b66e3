using System.Globalization;
using System.Numerics;

namespace Brimwell.Persistence;

/// <summary>
/// The saved round ("SavedLevel.sv": the board's block types and one <see cref="GameLevelData"/>),
/// so an interrupted game survives the closing of the application. Holds the round loaded at
/// start-up until it has been resumed or thrown away.
/// </summary>
public static class GameSaver
{
    public const string SavedLevelFile = "SavedLevel.sv";
    public const string GoalsFile = "Goals.sv";

    /// <summary>The saved round's file name with its options; set by <see cref="Configure"/>.</summary>
    public static string fileNameWithSave;
    /// <summary>The goals file's name with its options; set by <see cref="Configure"/>.</summary>
    public static string fileNameWithGoalsSave;

    // The loaded round and its rules per flow, so each test keeps its own; the game has one flow.
    // The file names stay process-wide: they follow from the build, the same for every flow.
    sealed class State
    {
        public int[,] FieldBlockTypes;
        public GameLevelData Data;
        public ISavedRoundCheck Rules;
        public bool Unreadable;
        public PendingRound Pending;
    }
    static readonly FlowLocal<State> s_state = new(static () => new State());

    public static int[,] fieldBlockTypes { get => s_state.Value.FieldBlockTypes; set => s_state.Value.FieldBlockTypes = value; }
    public static GameLevelData data { get => s_state.Value.Data; set => s_state.Value.Data = value; }

    /// <summary>What a saved round may hold; the game sets the rules of its shipped tuning at boot.</summary>
    public static ISavedRoundCheck Rules { get => s_state.Value.Rules; set => s_state.Value.Rules = value; }

    static GameSaver() => SaveFiles.RegisterSerializer(new GameLevelDataSerializer());

    /// <summary>Builds the file names from the build's passwords.</summary>
    public static void Configure(BuildSettings settings)
    {
        if (settings == null) throw new ArgumentNullException(nameof(settings));
        unreadable = false;
        // The buffers of a move's save are made now, not at the first move of a round.
        s_state.Value.Pending ??= new PendingRound();
        fileNameWithSave = FileName(SavedLevelFile, settings.SavedLevelPassword);
        fileNameWithGoalsSave = FileName(GoalsFile, settings.GoalsPassword);
    }

    static string FileName(string file, string password) =>
        file + "?encrypt=true&encryptiontype=obfuscate&password=" + Uri.EscapeDataString(password);

    // The saved round is there but cannot be read (permissions): it is neither written over nor deleted this run.
    internal static bool unreadable { get => s_state.Value.Unreadable; set => s_state.Value.Unreadable = value; }

    static string SaveName => fileNameWithSave ?? throw new InvalidOperationException("The saved game has no file name yet: Configure was not called.");

    // ---- reading ----

    public static bool SavedGameExist() { Drain(); return SaveFiles.Exists(SaveName); }

    public static bool TryLoadSavedGames()
    {
        Drain();
        try
        {
            Read(SaveName, out _, out _);
            return true;
        }
        catch (SaveFileException e) when (e.InnerException is UnauthorizedAccessException or (IOException and not FileNotFoundException))
        {
            if (!unreadable) Log.Error($"The saved round '{SaveFiles.ResolvePath(SaveName)}' cannot be read ({e.InnerException.Message}); it is left as it is and this run does not save the round: fix its permissions and start the game again to resume it");
            unreadable = true;
            return false;
        }
        catch (Exception e)
        {
            Log.Warning("Save incorrect: " + e.Message);
            return false;
        }
    }

    public static bool IsPossibleToLoadSavedGames()
    {
        Drain();
        string path = SaveFiles.ResolvePath(SaveName);
        if (!File.Exists(path)) { ForgetLoaded(); return false; }
        if (TryLoadSavedGames()) return true;
        if (unreadable) return false;
        // A round the game cannot use is moved aside, not deleted: a fix may still bring it back.
        if (AtomicFile.MoveAside(path, out string aside)) Log.Warning($"The saved round that could not be used was moved to '{aside}'");
        DeleteSavedGames();
        return false;
    }

    /// <summary>Reads the saved round into memory; a failure goes to the caller.</summary>
    public static void Load()
    {
        Read(SaveName, out var types, out var record);
        fieldBlockTypes = types;
        data = record;
    }

    /// <summary>
    /// Reads a saved round and checks it against <see cref="Rules"/>; anything wrong with it, its
    /// bytes or its values, is a <see cref="SaveFileException"/>, and nothing is handed out.
    /// </summary>
    public static void Read(string name, out int[,] blockTypes, out GameLevelData record)
    {
        using var reader = SaveFiles.OpenRead(name);
        var types = reader.ReadInt2D();
        var level = reader.Read<GameLevelData>();
        string fault = Rules != null ? Rules.Check(types, level) : "the game has not said what a saved round may hold";
        if (fault != null) throw new SaveFileException("The saved round is out of range: " + fault + ".");
        blockTypes = types;
        record = level;
    }

    public static bool IsLoaded() => fieldBlockTypes != null && data != null;
    public static GameLevelData GetLevelData() => data;
    public static int[,] GetBlockTypes() => fieldBlockTypes;

    public static void DeleteSavedGames()
    {
        ForgetLoaded();
        if (unreadable) return;
        // With a writer thread the delete goes in the saves' own place in its queue: it lands after
        // any save on its way, a save after it lands after it, and the frame touches no file.
        if (TryPostDelete()) return;
        SaveFiles.Delete(SaveName);
    }

    /// <summary>The loaded round has been resumed: it is dropped from memory, the file stays the round's save.</summary>
    public static void ForgetLoaded()
    {
        fieldBlockTypes = null;
        data = null;
    }

    /// <summary>
    /// The round just resumed is written back as it was loaded, then dropped from memory. The scene
    /// is still settling then (the timer and the ladybug reach their saved places a frame later),
    /// so the loaded values are the exact round.
    /// </summary>
    public static void SaveResumed()
    {
        var types = fieldBlockTypes;
        var record = data;
        ForgetLoaded();
        if (types == null || record == null) return;
        try
        {
            Write(new SavedRound(types, record));
        }
        catch (Exception e)
        {
            ReportSaveFailure(e, new[] { "the resumed round could not be written back" });
        }
    }

    // ---- writing ----

    /// <summary>Writes a round as it is; a failure goes to the caller.</summary>
    public static void Write(SavedRound round)
    {
        Drain();
        WriteFile(round);
    }

    static void WriteFile(SavedRound round)
    {
        using var writer = SaveFiles.OpenWrite(SaveName);
        writer.Write(round.BlockTypes);
        writer.Write(round.Level);
        writer.Commit();
    }

    /// <summary>Writes the round being played; a failure is reported and the game goes on.</summary>
    public static void Save(ISavedRoundSource source)
    {
        if (unreadable) return;
        if (TryPost(source, next: false)) return;
        try
        {
            Write(source.Current());
        }
        catch (Exception e)
        {
            ReportSaveFailure(e, source.FailureNotes());
        }
    }

    static void ReportSaveFailure(Exception e, IReadOnlyList<string> notes)
    {
        foreach (var line in notes) Log.Error(line);
        CrashReporter.Report(string.Join("\n", notes), "Save game excepiton", "thrown exception", e.StackTrace ?? "");
    }

    /// <summary>Writes the saved round for the start of the next round; a failure goes to the caller.</summary>
    public static void SaveBetweenRounds(ISavedRoundSource source)
    {
        if (unreadable) return;
        if (TryPost(source, next: true)) return;
        Write(source.NextRound());
    }

    // ---- writing off the frame ----

    // The host's writer thread, when it has one (the desktop does; headless runs write at once).
    static BackgroundWrites Writes => Engine.Current?.Get<BackgroundWrites>();

    /// <summary>Everything posted is on disk: a read, a delete or a direct write comes after it.</summary>
    static void Drain() => Writes?.WaitIdle();

    /// <summary>
    /// With a writer thread, a save at a move only copies the round into a buffer and posts it: the
    /// frame allocates nothing and never waits for the disk. The writer makes the file from the
    /// newest copy, atomically as ever; a pause, a quit or a crash waits for it (the engine's deferred writes).
    /// </summary>
    static bool TryPost(ISavedRoundSource source, bool next)
    {
        var writes = Writes;
        if (writes == null) return false;
        var pending = s_state.Value.Pending ??= new PendingRound();
        pending.Capture(source, next);
        writes.Post(pending);
        return true;
    }

    static bool TryPostDelete()
    {
        var writes = Writes;
        if (writes == null) return false;
        var pending = s_state.Value.Pending ??= new PendingRound();
        pending.CaptureDelete();
        writes.Post(pending);
        return true;
    }

    sealed class PendingRound : IBackgroundWrite
    {
        readonly object _gate = new();
        readonly SavedRoundBuffer _buffer = new();
        ISavedRoundSource _source;
        // The newest thing asked of the file: the round in the buffer, or no file at all.
        bool _delete;

        public void Capture(ISavedRoundSource source, bool next)
        {
            lock (_gate)
            {
                _source = source;
                _delete = false;
                if (next) source.CaptureNextRound(_buffer);
                else source.CaptureCurrent(_buffer);
            }
        }

        public void CaptureDelete()
        {
            lock (_gate) _delete = true;
        }

        public void WriteNow()
        {
            SavedRound round = null;
            ISavedRoundSource source;
            bool delete;
            lock (_gate)
            {
                delete = _delete;
                source = _source;
                if (!delete) round = _buffer.ToRound();
            }
            if (delete)
            {
                try { SaveFiles.Delete(SaveName); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The saved round could not be deleted: {e.Message}"); }
                return;
            }
            try { WriteFile(round); }
            catch (Exception e) { ReportSaveFailure(e, source.FailureNotes()); }
        }
    }
}

/// <summary>Writes and reads a <see cref="GameLevelData"/> as its fourteen values, in field order.</summary>
public sealed class GameLevelDataSerializer : ISaveSerializer<GameLevelData>
{
    public void Write(SaveFileWriter writer, GameLevelData value)
    {
        writer.Write(value.CurrentScore);
        writer.Write(value.LastScore);
        writer.Write(value.CurrentLevel);
        writer.Write(value.IsBonusLevel);
        writer.Write(value.BonusScore);
        writer.Write(value.TargetBonusScore);
        writer.Write(value.Columns);
        writer.Write(value.ColumnIdx);
        writer.Write(value.LevelNumber);
        writer.Write(value.Lives);
        writer.Write(value.TimerNormalizedTime);
        var p = value.PreviousBugPosition;
        writer.Write(p.X);
        writer.Write(p.Y);
        writer.Write(p.Z);
        writer.Write(value.RestartCounter);
        writer.Write(value.BonusRoundIdx);
    }

    public GameLevelData Read(SaveFileReader reader) => new()
    {
        CurrentScore = reader.ReadInt(),
        LastScore = reader.ReadInt(),
        CurrentLevel = reader.ReadInt(),
        IsBonusLevel = reader.ReadBool(),
        BonusScore = reader.ReadInt(),
        TargetBonusScore = reader.ReadInt(),
        Columns = reader.ReadInt(),
        ColumnIdx = reader.ReadInt(),
        LevelNumber = reader.ReadInt(),
        Lives = reader.ReadInt(),
        TimerNormalizedTime = reader.ReadFloat(),
        PreviousBugPosition = new Vector3(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat()),
        RestartCounter = reader.ReadInt(),
        BonusRoundIdx = reader.ReadInt(),
    };
}
