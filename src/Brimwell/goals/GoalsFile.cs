using Brimwell.Persistence;

namespace Brimwell.Goals;

/// <summary>
/// The goals file ("Goals.sv", under the saved game's file options): the current goals with their
/// progress, so a set survives the closing of the game. A file that cannot be used is moved aside
/// and reported once, and the goals start afresh; the player data (the golden-block balance) is
/// another file and is never touched here.
/// </summary>
public static class GoalsFile
{
    static GoalsFile() => SaveFiles.RegisterSerializer(new GoalDataSerializer());

    // Per flow, so each test keeps its own; the game has one flow.
    sealed class State { public bool Unreadable; public PendingGoals Pending; }
    static readonly FlowLocal<State> s_state = new(static () => new State());

    /// <summary>The file is there but cannot be read (permissions): this run neither writes over it nor deletes it.</summary>
    public static bool Unreadable { get => s_state.Value.Unreadable; internal set => s_state.Value.Unreadable = value; }

    static string Name => GameSaver.fileNameWithGoalsSave ?? throw new InvalidOperationException("The goals file has no name yet: GameSaver.Configure was not called.");

    public static string Path => SaveFiles.ResolvePath(Name);

    public static bool SavedGoalsExist() { Drain(); return SaveFiles.Exists(Name); }

    // The host's writer thread, when it has one (the desktop does; headless runs write at once).
    static BackgroundWrites Writes => Engine.Current?.Get<BackgroundWrites>();

    /// <summary>Everything posted is on disk: a read, a delete or a direct write comes after it.</summary>
    static void Drain() => Writes?.WaitIdle();

    /// <summary>The last write off the frame failed: the next safe point writes again.</summary>
    public static bool PostedWriteFailed => s_state.Value.Pending?.Failed ?? false;

    /// <summary>
    /// With a writer thread, the goals are copied into a list of the writer's own and posted: the
    /// frame allocates nothing and never waits for the disk. False without a writer thread.
    /// </summary>
    /// <summary>Makes the copy a post fills, so the first round's end allocates nothing for it.</summary>
    public static void PreparePost() => s_state.Value.Pending ??= new PendingGoals();

    public static bool TryPost(IList<GoalData> goals)
    {
        var writes = Writes;
        if (writes == null) return false;
        if (Unreadable) return true;
        var pending = s_state.Value.Pending ??= new PendingGoals();
        pending.Capture(Name, goals);
        writes.Post(pending);
        return true;
    }

    sealed class PendingGoals : IBackgroundWrite
    {
        readonly object _gate = new();
        readonly List<GoalData> _captured = new(8);
        readonly List<GoalData> _writing = new(8);
        string _name;
        public volatile bool Failed;

        public void Capture(string name, IList<GoalData> goals)
        {
            lock (_gate)
            {
                _name = name;
                _captured.Clear();
                for (int i = 0; i < goals.Count; i++) _captured.Add(goals[i]);
            }
        }

        public void WriteNow()
        {
            string name;
            lock (_gate)
            {
                name = _name;
                _writing.Clear();
                _writing.AddRange(_captured);
            }
            try
            {
                Write(name, _writing);
                Failed = false;
            }
            catch (Exception e)
            {
                // The goals live on in memory and the next safe point tries again.
                Failed = true;
                Log.Error($"The goals could not be saved: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The saved goals, when the file holds at least one goal that reads back whole; otherwise a
    /// file that is there is moved aside (or left alone when it cannot be read at all) and false is
    /// returned.
    /// </summary>
    public static bool TryLoad(out List<GoalData> goals)
    {
        goals = null;
        Drain();
        string path = Path;
        if (!File.Exists(path)) return false;
        if (TryRead(out var read) && read.Count > 0) { goals = read; return true; }
        if (Unreadable) return false;
        // Kept beside, not deleted: what was wrong with it can still be looked at.
        if (AtomicFile.MoveAside(path, out string aside)) Log.Warning($"The goals file that could not be used was moved to '{aside}'; new goals are issued");
        else DeleteGoals();
        return false;
    }

    /// <summary>Reads the list; a failure goes to the caller.</summary>
    public static List<GoalData> LoadGoals()
    {
        Drain();
        using var reader = SaveFiles.OpenRead(Name);
        var list = reader.ReadList<GoalData>();
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.Amount <= 0 || g.Progress < 0) throw new SaveFileException($"goal {i + 1} has amount {g.Amount} and progress {g.Progress}.");
            if (g.DescriptionTerm != GoalData.DescriptionTermOf(g.GoalTask)) throw new SaveFileException($"goal {i + 1} has the term '{g.DescriptionTerm}' for task {g.GoalTask}.");
        }
        if (!reader.IsAtEnd) throw new SaveFileException("the goals file holds more than its list.");
        return list;
    }

    /// <summary>Writes the list and commits the file (atomically); a failure goes to the caller.</summary>
    public static void SaveGoals(IList<GoalData> goals)
    {
        if (Unreadable) return;
        Drain();
        Write(Name, goals);
    }

    static void Write(string name, IList<GoalData> goals)
    {
        using var writer = SaveFiles.OpenWrite(name);
        writer.WriteList(goals);
        writer.Commit();
    }

    public static void DeleteGoals()
    {
        Drain();
        if (!Unreadable) SaveFiles.Delete(Name);
    }

    /// <summary>Derives the file's keys on a worker thread, so the first write in play does not wait for them.</summary>
    public static void PrepareKeys() => SaveFiles.PrepareKeysAsync(Name);

    static bool TryRead(out List<GoalData> goals)
    {
        goals = null;
        try
        {
            goals = LoadGoals();
            return true;
        }
        catch (SaveFileException e) when (e.InnerException is UnauthorizedAccessException or (IOException and not FileNotFoundException))
        {
            if (!Unreadable) Log.Error($"The goals file '{Path}' cannot be read ({e.InnerException.Message}); it is left as it is and this run does not save the goals: fix its permissions and start the game again to keep them");
            Unreadable = true;
            return false;
        }
        catch (Exception e)
        {
            Log.Warning("Goal incorrect: " + e.Message);
            return false;
        }
    }
}

/// <summary>A goal on file: term, amount, progress, task, unlocked, in that order.</summary>
public sealed class GoalDataSerializer : ISaveSerializer<GoalData>
{
    public void Write(SaveFileWriter writer, GoalData value)
    {
        writer.Write(value.DescriptionTerm);
        writer.Write(value.Amount);
        writer.Write(value.Progress);
        writer.Write((int)value.GoalTask);
        writer.Write(value.Unlocked);
    }

    public GoalData Read(SaveFileReader reader)
    {
        string term = reader.ReadString();
        int amount = reader.ReadInt();
        int progress = reader.ReadInt();
        int task = reader.ReadInt();
        bool unlocked = reader.ReadBool();
        if (!GoalData.IsTask(task)) throw new SaveFileException($"unknown goal task {task}.");
        return new GoalData((GoalData.Task)task, amount, progress, unlocked) { DescriptionTerm = term };
    }
}
