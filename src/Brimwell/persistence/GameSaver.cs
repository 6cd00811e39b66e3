using System.Globalization;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Platform;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;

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

    public static int[,] fieldBlockTypes;
    public static GameLevelData data;

    /// <summary>What a saved round may hold; the game sets the rules of its shipped tuning at boot.</summary>
    public static SavedRoundRules Rules = SavedRoundRules.Default;

    // ---- the running game Save reads from (bound by the game scene) ----
    public static GameManager gameManager;
    public static BoardController boardController;
    public static UIController uiController;
    public static BugController bugController;
    public static GUIController guiController;

    static GameSaver() => SaveFiles.RegisterSerializer(new GameLevelDataSerializer());

    /// <summary>Builds the file names from the build's passwords.</summary>
    public static void Configure(BuildSettings settings)
    {
        if (settings == null) throw new ArgumentNullException(nameof(settings));
        unreadable = false;
        fileNameWithSave = FileName(SavedLevelFile, settings.SavedLevelPassword);
        fileNameWithGoalsSave = FileName(GoalsFile, settings.GoalsPassword);
    }

    static string FileName(string file, string password) =>
        file + "?encrypt=true&encryptiontype=obfuscate&password=" + Uri.EscapeDataString(password);

    /// <summary>Makes the scene's controllers the ones <see cref="Save"/> reads.</summary>
    public static void Bind(GameManager game, BoardController board, UIController ui, BugController bug, GUIController gui)
    {
        gameManager = game;
        boardController = board;
        uiController = ui;
        bugController = bug;
        guiController = gui;
    }

    // The saved round is there but cannot be read (permissions): it is neither written over nor deleted this run.
    internal static bool unreadable;

    static string SaveName => fileNameWithSave ?? throw new InvalidOperationException("The saved game has no file name yet: Configure was not called.");

    // ---- reading ----

    public static bool SavedGameExist() => SaveFiles.Exists(SaveName);

    public static bool TryLoadSavedGames()
    {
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
            _refused = true;
            return false;
        }
    }

    static bool _refused;

    public static bool IsPossibleToLoadSavedGames()
    {
        _refused = false;
        if (SavedGameExist() && TryLoadSavedGames()) return true;
        if (unreadable) return false;
        // A round the game cannot use is moved aside, not deleted: a fix may still bring it back.
        string path = SaveFiles.ResolvePath(SaveName);
        if (_refused && File.Exists(path))
        {
            if (AtomicFile.MoveAside(path, out string aside)) Log.Warning($"The saved round that could not be used was moved to '{aside}'");
        }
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
        string fault = (Rules ?? SavedRoundRules.Default).Check(types, level);
        if (fault != null) throw new SaveFileException("The saved round is out of range: " + fault + ".");
        blockTypes = types;
        record = level;
    }

    public static bool IsLoaded() => fieldBlockTypes != null && data != null;
    public static GameLevelData GetLevelData() => data;
    public static int[,] GetBlockTypes() => fieldBlockTypes;

    public static void DeleteSavedGames()
    {
        if (!unreadable) SaveFiles.Delete(SaveName);
        ForgetLoaded();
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
            using var writer = SaveFiles.OpenWrite(SaveName);
            writer.Write(types);
            writer.Write(record);
            writer.Commit();
        }
        catch (Exception e)
        {
            ReportSaveFailure(e);
        }
    }

    // ---- writing ----

    /// <summary>Writes the round being played; a failure is reported and the game goes on.</summary>
    public static void Save()
    {
        if (unreadable) return;
        try
        {
            var game = gameManager;
            var board = boardController;
            var generator = board.Generator;
            int level = game.GetCurrentLevel();
            using var writer = SaveFiles.OpenWrite(SaveName);
            writer.Write(board.GetFieldBlockTypesForSave());
            writer.Write(new GameLevelData
            {
                CurrentScore = game.GetScore(),
                LastScore = GamePreferences.LastScore,
                CurrentLevel = level,
                IsBonusLevel = game.IsBonusLevel(),
                BonusScore = game.GetBonusScore(),
                TargetBonusScore = game.GetTargetBonusScore(),
                Columns = generator.GetColumns(),
                ColumnIdx = generator.GetCurrentColumnIdx(),
                LevelNumber = level,
                Lives = game.GetLives(),
                // The timer's state runs on past its end (after a continue, say): the bar is simply full.
                TimerNormalizedTime = Math.Clamp(uiController.GetTimerNormalizedTime(), 0f, 1f),
                PreviousBugPosition = bugController.GetBugPosition(),
                RestartCounter = guiController.CurrentRestartsCounter,
                BonusRoundIdx = game.BonusRoundIdx,
            });
            writer.Commit();
        }
        catch (Exception e)
        {
            ReportSaveFailure(e);
        }
    }

    static void ReportSaveFailure(Exception e)
    {
        string line = string.Format(CultureInfo.InvariantCulture,
            "is null:\n game manager: {0},\n board: {1},\n ui: {2},\n ladybug: {3},\n gui: {4},\n generator: {5}",
            gameManager == null, boardController == null, uiController == null, bugController == null,
            guiController == null, boardController?.Generator == null);
        Log.Error(line);
        if (guiController != null)
        {
            string state = string.Format(CultureInfo.InvariantCulture, "state hash: {0},\n is tutorial: {1}",
                StateHash(guiController), boardController != null && boardController.tutorialMode);
            Log.Error(state);
            line += "\n" + state;
        }
        CrashReporter.Report(line, "Save game excepiton", "thrown exception", e.StackTrace ?? "");
    }

    static int StateHash(GUIController gui) =>
        gui.guiAnimator != null ? gui.guiAnimator.GetCurrentAnimatorStateInfo(0).FullPathHash : 0;

    /// <summary>Writes the saved round for the start of the next round; a failure goes to the caller.</summary>
    public static void SaveBetweenRounds()
    {
        if (unreadable) return;
        var game = gameManager;
        var board = boardController;
        using var writer = SaveFiles.OpenWrite(SaveName);
        writer.Write(board.GetEmptyFieldForNextLevel());
        int level = game.GetCurrentLevel(), bonus = game.GetBonusScore(), target = game.GetTargetBonusScore();
        int next;
        bool isBonus;
        if (bonus == target)
        {
            // A bonus round comes next: the same round number, a fresh bonus count.
            next = level;
            bonus = 0;
            target += GameManager.DeltaTargetBonusScore;
            isBonus = true;
        }
        else
        {
            next = level + 1;
            isBonus = false;
        }
        writer.Write(new GameLevelData
        {
            CurrentScore = game.GetScore(),
            LastScore = GamePreferences.LastScore,
            CurrentLevel = next,
            IsBonusLevel = isBonus,
            BonusScore = bonus,
            TargetBonusScore = target,
            Columns = board.NextLevelColumns(next - 1),
            ColumnIdx = 0,
            LevelNumber = next,
            Lives = game.GetLives(),
            TimerNormalizedTime = 0f,
            PreviousBugPosition = bugController != null ? bugController.GetBugStartPosition() : Vector3.Zero,
            RestartCounter = guiController != null ? guiController.CurrentRestartsCounter : 0,
            BonusRoundIdx = game.BonusRoundIdx,
        });
        writer.Commit();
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

/// <summary>The saved game as the session, the board, the round display and the screen flow call it.</summary>
public sealed class GameSaverSeams : IGameSaver, IRoundSaver, IBoardSavedField, ISavedBugPosition
{
    public static readonly GameSaverSeams Instance = new();

    public GameLevelData LoadedLevel => GameSaver.IsLoaded() ? GameSaver.data : null;
    public bool IsLoaded => GameSaver.IsLoaded();
    public bool IsPossibleToLoadSavedGames => GameSaver.IsPossibleToLoadSavedGames();
    public float TimerNormalizedTime => GameSaver.data?.TimerNormalizedTime ?? 0f;
    public void Save() => GameSaver.Save();
    public void DeleteSavedGames() => GameSaver.DeleteSavedGames();
    public void SaveBetweenRounds() => GameSaver.SaveBetweenRounds();
    // The screen flow knows whether a round in play may be written (not the tutorial, not a lost game).
    public void SaveMove() => GameSaver.guiController?.SaveCurrentGame();
    public void SaveResumed() => GameSaver.SaveResumed();
    public int[,] GetBlockTypes() => GameSaver.GetBlockTypes();

    public Vector3 PreviousBugPosition
    {
        get
        {
            var d = GameSaver.data;
            if (d != null) return d.PreviousBugPosition;
            var bug = GameSaver.bugController;
            return bug != null ? bug.GetBugStartPosition() : Vector3.Zero;
        }
    }
}
