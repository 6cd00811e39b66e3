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
    sealed class State { public bool Unreadable; }
    static readonly FlowLocal<State> s_state = new(static () => new State());

    /// <summary>The file is there but cannot be read (permissions): this run neither writes over it nor deletes it.</summary>
    public static bool Unreadable { get => s_state.Value.Unreadable; internal set => s_state.Value.Unreadable = value; }

    static string Name => GameSaver.fileNameWithGoalsSave ?? throw new InvalidOperationException("The goals file has no name yet: GameSaver.Configure was not called.");

    public static string Path => SaveFiles.ResolvePath(Name);

    public static bool SavedGoalsExist() => SaveFiles.Exists(Name);

    /// <summary>
    /// The saved goals, when the file holds at least one goal that reads back whole; otherwise a
    /// file that is there is moved aside (or left alone when it cannot be read at all) and false is
    /// returned.
    /// </summary>
    public static bool TryLoad(out List<GoalData> goals)
    {
        goals = null;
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
        using var writer = SaveFiles.OpenWrite(Name);
        writer.WriteList(goals);
        writer.Commit();
    }

    public static void DeleteGoals()
    {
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
