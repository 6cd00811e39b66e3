/*
 * Checks that a round survives on disk: the layout of its file, the refusal of damaged or
 * out-of-range files, and resuming through launches of the headless game. Launch starts the game
 * anew, so objects taken from _scene earlier belong to the previous game and have to be fetched
 * again. Tests act on the game through _scene, move its time through _host, and read the outcome
 * from the file at SavePath and from GameSaver, whose loaded round is static state. A launch turns
 * a valid file into that loaded round, and leaving the continue state spends the loaded copy while
 * the file stays.
 */
using System.Numerics;
using Brimwell.Persistence;
using Brimwell.Session;
using Brimwell.Tests.Persistence;
using Xunit;
using Brimwell.Core;

namespace Brimwell.Tests.SavedGame;

/// <summary>The saved round on disk and through whole launches of the headless game.</summary>
public class SavedGameTests : LaunchTestBase
{
    readonly string _crashDir;

    public SavedGameTests()
    {
        // CrashReporter.Folder is static, so each test points it at a folder under its own Root;
        // the reports in it are counted below.
        _crashDir = Path.Combine(Root, "crashes");
        CrashReporter.Folder = _crashDir;
    }

    // The rules the game set at boot: the shipped tuning's.
    static SavedRoundRules Rules => (SavedRoundRules)GameSaver.Rules;

    bool In(string state) => _scene.Flow.GetCurrentAnimatorStateInfo(0).IsName(state);
    /// <summary>
    /// Gives up after a budget of 32 frames per second plus one, so 10 s allows 321 frames. False
    /// means the state did not come in time.
    /// </summary>
    bool RunUntil(string state, float seconds) => _host.Until(() => In(state), (int)(seconds * 32) + 1);

    /// <summary>Plays on without a tap until the state comes, the lives kept at the most a game can hold.</summary>
    bool SurviveUntil(Func<bool> done, float seconds) => _host.Until(() =>
    {
        // Lives are refilled before the condition is looked at, so they stand at MaxLives on
        // return, and a later check relies on that.
        _scene.Game.SetLives(Rules.MaxLives);
        return done();
    }, (int)(seconds * 32) + 1);

    bool SurviveUntil(string state, float seconds) => SurviveUntil(() => In(state), seconds);

    /// <summary>A board of the field of <see cref="Sample"/>'s round (a bonus round: ten slots and the edge).</summary>
    static int[,] SampleBoard()
    {
        // Rows come first, then slots. The marks sit in opposite corners and in between, so a
        // shifted or clipped board cannot compare equal.
        var board = new int[9, 11];
        board[0, 0] = 3; board[4, 2] = 1; board[8, 10] = 5;
        return board;
    }

    /// <summary>
    /// A record the rules accept, so its values have to agree: CurrentLevel equals LevelNumber,
    /// BonusScore stays under its target, and Columns is 17 because round 4 has index 3 and 8 + 3 *
    /// 3 = 17. The other numbers differ from one another, so that swapped fields show up.
    /// </summary>
    static GameLevelData Sample() => new()
    {
        CurrentScore = 1234, LastScore = 999, CurrentLevel = 4, IsBonusLevel = true, BonusScore = 321,
        TargetBonusScore = 4500, Columns = 17, ColumnIdx = 6, LevelNumber = 4, Lives = 9,
        TimerNormalizedTime = 0.375f, PreviousBugPosition = new Vector3(-3.5f, -5.8f, 0.25f),
        RestartCounter = 2, BonusRoundIdx = 1,
    };

    /// <summary>
    /// Compares the fourteen saved values one by one. A value added to the record has to be added
    /// here and to the raw reads below, or its loss would go unnoticed.
    /// </summary>
    static void AssertSameRecord(GameLevelData expected, GameLevelData actual)
    {
        Assert.Equal(
            (expected.CurrentScore, expected.LastScore, expected.CurrentLevel, expected.IsBonusLevel, expected.BonusScore,
             expected.TargetBonusScore, expected.Columns, expected.ColumnIdx, expected.LevelNumber, expected.Lives),
            (actual.CurrentScore, actual.LastScore, actual.CurrentLevel, actual.IsBonusLevel, actual.BonusScore,
             actual.TargetBonusScore, actual.Columns, actual.ColumnIdx, actual.LevelNumber, actual.Lives));
        Assert.Equal((expected.TimerNormalizedTime, expected.PreviousBugPosition, expected.RestartCounter, expected.BonusRoundIdx),
            (actual.TimerNormalizedTime, actual.PreviousBugPosition, actual.RestartCounter, actual.BonusRoundIdx));
    }

    void WriteSave(int[,] board, GameLevelData record)
    {
        // Board first, record second, which is the order the loader reads them in, and Commit once
        // both are written.
        using var w = SaveFiles.OpenWrite(GameSaver.fileNameWithSave);
        w.Write(board);
        w.Write(record);
        w.Commit();
    }

    // ---- the file ----

    [Fact]
    public void The_record_is_written_as_fourteen_values_in_field_order_and_loads_back()
    {
        var record = Sample();
        string raw = "raw.sv";
        // A bare file name without settings lets the serializer's own output be read back value by
        // value.
        using (var w = SaveFiles.OpenWrite(raw))
        {
            new GameLevelDataSerializer().Write(w, record);
            w.Commit();
        }
        using (var r = SaveFiles.OpenRead(raw))
        {
            // Tuple elements are evaluated from left to right, so the reads follow the file. The
            // position takes three floats, which makes sixteen reads for fourteen values, and
            // IsAtEnd shows that nothing more was written.
            Assert.Equal((1234, 999, 4, true, 321, 4500, 17, 6, 4, 9), (r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadBool(), r.ReadInt(),
                r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadInt()));
            Assert.Equal((0.375f, -3.5f, -5.8f, 0.25f, 2, 1), (r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadInt(), r.ReadInt()));
            Assert.True(r.IsAtEnd);
        }

        var board = SampleBoard();
        WriteSave(board, record);
        Assert.StartsWith("SavedLevel.sv?encrypt=true&encryptiontype=obfuscate&password=", GameSaver.fileNameWithSave);
        Assert.StartsWith("Goals.sv?encrypt=true&encryptiontype=obfuscate&password=", GameSaver.fileNameWithGoalsSave);
        // A file that can be loaded and a round that is loaded are separate states; here Load
        // turns the first into the second.
        Assert.True(GameSaver.IsPossibleToLoadSavedGames());
        Assert.False(GameSaver.IsLoaded());
        GameSaver.Load();
        Assert.True(GameSaver.IsLoaded());
        Assert.Equal(board, GameSaver.GetBlockTypes());
        AssertSameRecord(record, GameSaver.GetLevelData());

        GameSaver.DeleteSavedGames();
        Assert.False(GameSaver.IsLoaded());
        Assert.False(File.Exists(SavePath));
    }

    // Holds the writer thread until let go (or ten seconds, so a frame that waits for it shows as a failure, not a hang).
    sealed class HeldWrite : IBackgroundWrite
    {
        public readonly ManualResetEventSlim Gate = new(false);
        /// <summary>
        /// Volatile because the writer thread sets it and the test thread reads it.
        /// </summary>
        public volatile bool Done;
        public void WriteNow() { Gate.Wait(TimeSpan.FromSeconds(10)); Done = true; }
    }

    [Fact]
    public void With_the_writer_thread_a_new_games_delete_keeps_its_place_among_the_saves()
    {
        Launch();
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 10));
        // Registered with the engine so that saves and deletes made by the game go through this
        // queue.
        using var writes = new BackgroundWrites();
        _host.Engine.Register(writes);
        var held = new HeldWrite();
        // The finally block opens the gate again, so a failed assertion does not leave the writer
        // blocked when writes is disposed.
        try
        {
            // A save on its way when the new game deletes the round: the file is gone afterwards.
            writes.Post(held);
            // Save and delete queue up behind the held write in that order, which leaves no file.
            // Run the other way round, the save would bring the deleted round back.
            _scene.SavedRounds.Save();
            GameSaver.DeleteSavedGames();
            Assert.False(held.Done); // the frame did not wait for the disk
            Assert.False(GameSaver.IsLoaded());
            held.Gate.Set();
            writes.WaitIdle();
            Assert.False(File.Exists(SavePath));

            // The new game's first save, made while the delete still waits: that round is what stays.
            held = new HeldWrite();
            writes.Post(held);
            GameSaver.DeleteSavedGames();
            _scene.SavedRounds.Save();
            held.Gate.Set();
            writes.WaitIdle();
        }
        finally { held.Gate.Set(); }
        Assert.True(File.Exists(SavePath));
        GameSaver.Read(GameSaver.fileNameWithSave, out _, out var saved);
        Assert.Equal(_scene.SavedRounds.Recorder.Current().Level.CurrentLevel, saved.CurrentLevel);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("wrong password")]
    [InlineData("board only")]
    public void An_unreadable_save_is_reported_once_deleted_and_offers_no_resume(string fault)
    {
        var board = new int[9, 8];
        board[0, 0] = 2;
        // The content is complete and lies at the same path; the differing password is what makes
        // reading it fail.
        if (fault == "wrong password")
        {
            using var w = SaveFiles.OpenWrite("SavedLevel.sv?encrypt=true&encryptiontype=obfuscate&password=someone-elses-secret1");
            w.Write(board);
            w.Write(Sample());
            w.Commit();
        }
        else if (fault == "board only")
        {
            // A whole board with no record after it, so reading breaks off at the second part.
            using var w = SaveFiles.OpenWrite(GameSaver.fileNameWithSave);
            w.Write(board);
            w.Commit();
        }
        else
        {
            WriteSave(board, Sample());
            var bytes = File.ReadAllBytes(SavePath);
            // Keeps the first half: 200 bytes would become 100.
            File.WriteAllBytes(SavePath, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        }
        // Guards the setup: had a fault been written to another path, the launch would find no
        // save and the missing resume button would prove nothing.
        Assert.True(File.Exists(SavePath));

        Launch();
        Assert.Equal(1, Warnings("Save incorrect: "));
        Assert.False(File.Exists(SavePath));
        Assert.False(GameSaver.IsLoaded());
        Assert.True(_scene.StartButton.GameObject.ActiveSelf);
        Assert.False(_scene.ResumeButton.GameObject.ActiveSelf);
        Assert.False(_scene.RestartButton.GameObject.ActiveSelf);
    }

    // Each case spoils one value of a valid saved round (Sample on its board).
    public static readonly TheoryData<string> OutOfRange = new()
    {
        "round 0", "round at the integer limit", "round number differs", "lives below zero", "no lives",
        "lives absurdly high", "score below zero", "last score below zero", "bonus round index below zero",
        "more bonus rounds than rounds", "bonus target zero", "bonus target beyond the rounds", "bonus score below zero",
        "bonus score over its target", "columns not the round's", "column below zero", "column beyond the round",
        "timer NaN", "timer infinite", "timer below zero", "timer past its end", "ladybug NaN", "ladybug off the screen",
        "restart counter below zero", "no board", "board of too few rows", "board too narrow", "board too wide",
        "unknown block type", "block type below zero",
    };

    /// <summary>
    /// Turns a valid save into one that should be refused for the named reason. The board is passed
    /// by ref because some cases replace the array, while the record is changed in place. The names
    /// must match the entries of OutOfRange, and an unknown one throws.
    /// </summary>
    static void Spoil(string fault, ref int[,] board, GameLevelData d)
    {
        switch (fault)
        {
            // Both round numbers change together, so that this case does not trip over the rule
            // that they must agree.
            case "round 0": d.CurrentLevel = d.LevelNumber = 0; break;
            case "round at the integer limit": d.CurrentLevel = d.LevelNumber = int.MaxValue; break;
            case "round number differs": d.LevelNumber = d.CurrentLevel + 1; break;
            case "lives below zero": d.Lives = -3; break;
            case "no lives": d.Lives = 0; break;
            case "lives absurdly high": d.Lives = 1_000_000; break;
            case "score below zero": d.CurrentScore = -1; break;
            case "last score below zero": d.LastScore = int.MinValue; break;
            case "bonus round index below zero": d.BonusRoundIdx = -1; break;
            // Gives five bonus rounds done in round 4.
            case "more bonus rounds than rounds": d.BonusRoundIdx = d.CurrentLevel + 1; break;
            // The score goes to zero with the target, since it would otherwise exceed the target
            // as well.
            case "bonus target zero": d.TargetBonusScore = 0; d.BonusScore = 0; break;
            case "bonus target beyond the rounds": d.TargetBonusScore = int.MaxValue; break;
            case "bonus score below zero": d.BonusScore = -1; break;
            case "bonus score over its target": d.BonusScore = d.TargetBonusScore + 1; break;
            // Round 4 has 17 columns, so 18 misses by one.
            case "columns not the round's": d.Columns = 18; break;
            case "column below zero": d.ColumnIdx = -1; break;
            // Gives index 18 in a round of 17 columns.
            case "column beyond the round": d.ColumnIdx = d.Columns + 1; break;
            case "timer NaN": d.TimerNormalizedTime = float.NaN; break;
            case "timer infinite": d.TimerNormalizedTime = float.PositiveInfinity; break;
            case "timer below zero": d.TimerNormalizedTime = -0.01f; break;
            case "timer past its end": d.TimerNormalizedTime = 2.375f; break;
            case "ladybug NaN": d.PreviousBugPosition = new Vector3(float.NaN, -5.8f, 0); break;
            case "ladybug off the screen": d.PreviousBugPosition = new Vector3(1e6f, -5.8f, 0); break;
            case "restart counter below zero": d.RestartCounter = -1; break;
            case "no board": board = null; break;
            // The sample's field is 9 by 11. This case lacks one row, the next lacks two slots,
            // and the one after has a slot too many.
            case "board of too few rows": board = new int[8, 11]; break;
            case "board too narrow": board = new int[9, 9]; break;
            case "board too wide": board = new int[9, 12]; break;
            // The accepted SampleBoard holds a 5, so 6 is the nearest value above it.
            case "unknown block type": board[3, 4] = 6; break;
            case "block type below zero": board[0, 9] = -1; break;
            default: throw new ArgumentException(fault);
        }
    }

    [Theory, MemberData(nameof(OutOfRange))]
    public void A_saved_round_out_of_range_is_refused_whole_and_the_game_starts_fresh(string fault)
    {
        var board = SampleBoard();
        var record = Sample();
        // Check returns null for a round it accepts. Asserting that first shows that the refusal
        // below comes from the spoiled value and not from the sample.
        Assert.Null(Rules.Check(board, record));
        Spoil(fault, ref board, record);
        WriteSave(board, record);
        // Read before the launch, which moves the file, so that the copy set aside can be compared
        // byte for byte.
        byte[] bytes = File.ReadAllBytes(SavePath);

        Launch();
        Assert.Equal(1, Warnings("Save incorrect: The saved round is out of range"));
        Assert.False(File.Exists(SavePath));
        // Moved aside whole, never deleted.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, Path.GetFileName(SavePath) + AtomicFile.DamagedInfix + "*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(GameSaver.IsLoaded());
        Assert.Null(GameSaver.GetBlockTypes());
        Assert.True(_scene.StartButton.GameObject.ActiveSelf);
        Assert.False(_scene.ResumeButton.GameObject.ActiveSelf);
        // Nothing of it shows: a new game starts from round 1 with the game's own values.
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // The sample had round 4, 1234 points, 9 lives and a bonus round, so anything left over
        // from it would differ from these values.
        Assert.Equal((1, 0, 15, false), (_scene.Game.GetCurrentLevel(), _scene.Game.GetScore(), _scene.Game.GetLives(), _scene.Game.IsBonusLevel()));
    }

    [Fact]
    public void A_failed_save_during_a_round_is_reported_and_the_game_goes_on()
    {
        // A recorder without its parts makes the save fail inside. Save reports this and returns,
        // so no exception reaches the test.
        GameSaver.Save(new SavedRoundRecorder(null, null, null, null, null, null));
        Assert.False(File.Exists(SavePath));
        Assert.Equal(1, Logs.Count(LogLevel.Error, "is null:\n game manager: True,\n board: True"));
        var report = Assert.Single(Directory.GetFiles(_crashDir));
        string json = File.ReadAllText(report);
        // The texts are matched letter for letter, spelling included, so rewording the report
        // means changing this line too.
        Assert.Contains("Save game excepiton", json);
        Assert.Contains("thrown exception", json);
    }

    // ---- whole launches ----

    [Fact]
    public void A_round_saved_mid_play_resumes_on_the_next_launch_as_it_was()
    {
        Launch();
        Assert.False(_scene.ResumeButton.GameObject.ActiveSelf);
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // Long enough for columns to come and the timer to move, which is asserted further down.
        // Score and lives are then set away from a new game's 0 and 15, so a resume that fell back
        // to those would fail.
        _host.Seconds(13f);
        _scene.Game.AddScore(250);
        _scene.Game.SetLives(11);
        _scene.Gui.CurrentRestartsCounter = 2;

        // The player switches away: the game pauses and writes the round.
        _host.Engine.SetApplicationPaused(true);
        // Read after the pause, with the game standing still, so these are the values that went
        // into the file.
        var board = _scene.Board.GetFieldBlockTypesForSave();
        int fieldLength = _scene.Board.FieldLength;
        int column = _scene.Board.Generator.GetCurrentColumnIdx();
        float timer = _scene.Ui.GetTimerNormalizedTime();
        var bugAt = _scene.Bug.GetBugPosition();
        Assert.True(File.Exists(SavePath));
        Assert.True(column > 0 && timer > 0f);
        int coloured = 0;
        foreach (int t in board) if (t != 0) coloured++;
        Assert.True(coloured > 0);

        // Another seed, so that an equal board cannot come from repeating the same random draws.
        Launch(seed: 99);
        Assert.True(GameSaver.IsLoaded());
        var saved = GameSaver.GetLevelData();
        Assert.Equal((250, 11, 1, column, timer, 2), (saved.CurrentScore, saved.Lives, saved.CurrentLevel, saved.ColumnIdx, saved.TimerNormalizedTime, saved.RestartCounter));
        Assert.Equal(bugAt, saved.PreviousBugPosition);
        Assert.True(_scene.ResumeButton.GameObject.ActiveSelf);
        Assert.True(_scene.RestartButton.GameObject.ActiveSelf);
        Assert.False(_scene.StartButton.GameObject.ActiveSelf);

        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.GameContinue, 2f));
        Assert.True(RunUntil(FlowStates.Play, 10f));
        Assert.Equal((250, 11, 1), (_scene.Game.GetScore(), _scene.Game.GetLives(), _scene.Game.GetCurrentLevel()));
        Assert.Equal(2, _scene.Gui.CurrentRestartsCounter);
        Assert.Equal(column, _scene.Board.Generator.GetCurrentColumnIdx());
        Assert.Equal(fieldLength, _scene.Board.FieldLength);
        var restored = _scene.Board.GetFieldBlockTypesForSave();
        // Goes up to the field length, which leaves the edge slot out of the comparison.
        for (int r = 0; r < board.GetLength(0); r++)
            for (int c = 0; c < fieldLength; c++)
                Assert.True(board[r, c] == restored[r, c], $"cell {r},{c}: saved {board[r, c]}, restored {restored[r, c]}");
        _host.Frame();
        // Compared to two decimals because the timer is running again by now.
        Assert.Equal(timer, _scene.Ui.GetTimerNormalizedTime(), 2);

        // Once the continue state is left the loaded round is spent, but the round on disk goes on.
        Assert.False(GameSaver.IsLoaded());
        Assert.True(File.Exists(SavePath));
    }

    /// <summary>The file a kill would leave now; the host then goes (its quit writes), the file is put back, the game starts again.</summary>
    void KillAndRelaunch(byte[] fileAtKill)
    {
        // Dispose has to come first: if the bytes were written before it, the save made on
        // quitting would replace them.
        _host.Dispose();
        File.WriteAllBytes(SavePath, fileAtKill);
        Launch(seed: 5);
    }

    [Fact]
    public void A_resumed_round_killed_mid_play_comes_back_at_its_last_move()
    {
        Launch();
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.True(SurviveUntil(() => _scene.Board.Generator.GetCurrentColumnIdx() >= 2, 30f));
        _scene.Game.AddScore(120);
        _host.Engine.SetApplicationPaused(true);

        // Killed right after the resume, before any move: the round as resumed.
        Launch();
        // Taken before OnResume, because the loaded round is dropped once the continue state is
        // left.
        var resumed = GameSaver.GetLevelData();
        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.Play, 10f));
        var atResume = File.ReadAllBytes(SavePath);
        KillAndRelaunch(atResume);
        Assert.True(GameSaver.IsLoaded());
        AssertSameRecord(resumed, GameSaver.GetLevelData());

        // Killed a few moves later, between two checkpoints: the round at the last move's start.
        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.Play, 10f));
        int from = _scene.Board.Generator.GetCurrentColumnIdx(), score = 0;
        // The score is read before the wait, since the save that counts is made when the next
        // column comes. The moves add 10, 20 and 30, so the last save holds 60 points more than
        // the resumed round, while a save one move older would hold 30 more.
        for (int move = 1; move <= 3; move++)
        {
            _scene.Game.AddScore(10 * move);
            score = _scene.Game.GetScore();
            Assert.True(SurviveUntil(() => _scene.Board.Generator.GetCurrentColumnIdx() == from + move, 30f));
        }
        _host.Frames(8);
        KillAndRelaunch(File.ReadAllBytes(SavePath));
        // SurviveUntil refilled the lives at its last check, hence MaxLives.
        int column = from + 3, lives = Rules.MaxLives;
        var d = GameSaver.GetLevelData();
        Assert.Equal((1, column, score, lives), (d.CurrentLevel, d.ColumnIdx, d.CurrentScore, d.Lives));
        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.Play, 10f));
        Assert.Equal((1, score, lives, column),
            (_scene.Game.GetCurrentLevel(), _scene.Game.GetScore(), _scene.Game.GetLives(), _scene.Board.Generator.GetCurrentColumnIdx()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saving_between_rounds_stores_the_start_of_the_next_round(bool bonusReached)
    {
        Launch();
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        var game = _scene.Game;
        game.currentLevel = 3;
        game.bonusScore = bonusReached ? game.targetBonusScore : 700;
        int target = game.targetBonusScore;
        game.AddScore(0);

        GameSaver.SaveBetweenRounds(_scene.SavedRounds.Recorder);
        GameSaver.Load();
        var d = GameSaver.GetLevelData();
        // With the target reached, round 3 comes again as a bonus round, its bonus score back at 0
        // and the target 1500 higher. Otherwise round 4 follows and the 700 points are kept.
        int next = bonusReached ? 3 : 4;
        Assert.Equal((next, next, bonusReached, bonusReached ? 0 : 700, bonusReached ? target + 1500 : target),
            (d.CurrentLevel, d.LevelNumber, d.IsBonusLevel, d.BonusScore, d.TargetBonusScore));
        // Rounds count from one but NextLevelColumns takes an index from zero, hence next - 1:
        // round 4 is index 3 and has 17 columns.
        Assert.Equal((0, 0f, _scene.Board.NextLevelColumns(next - 1)), (d.ColumnIdx, d.TimerNormalizedTime, d.Columns));
        Assert.Equal(_scene.Bug.GetBugStartPosition(), d.PreviousBugPosition);
        int coloured = 0;
        foreach (int t in GameSaver.GetBlockTypes()) if (t != 0) coloured++;
        Assert.Equal(0, coloured);
    }

    [Fact]
    public void A_save_between_rounds_resumes_with_an_empty_field_at_the_next_round()
    {
        Launch();
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.True(SurviveUntil("LevelEnd", 120f));
        _host.Frames(4);
        Assert.True(File.Exists(SavePath));
        // Kept from the first game, because the launch below replaces _scene and the resumed game
        // has to match them.
        int score = _scene.Game.GetScore(), lives = _scene.Game.GetLives();

        // Closed during the round's results: nothing overwrites the save between rounds.
        Launch();
        Assert.True(GameSaver.IsLoaded());
        Assert.True(_scene.ResumeButton.GameObject.ActiveSelf);
        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.Play, 10f));
        Assert.Equal((2, score, lives), (_scene.Game.GetCurrentLevel(), _scene.Game.GetScore(), _scene.Game.GetLives()));
        Assert.Equal(0, _scene.Board.Generator.GetCurrentColumnIdx());
        foreach (int t in _scene.Board.GetFieldBlockTypesForSave()) Assert.Equal(0, t);
        Assert.Equal(_scene.Board.NextLevelColumns(1), _scene.Board.Generator.GetColumns());
        // The round goes on from its first move.
        _host.Seconds(_scene.Board.currentLevelWaitSeconds + 2f);
        // One wait and two seconds have passed: time for one column but, as long as a wait is
        // longer than two seconds, not for a second.
        Assert.Equal(1, _scene.Board.Generator.GetCurrentColumnIdx());
    }

    [Fact]
    public void Restart_on_the_door_drops_the_save_and_starts_a_new_game()
    {
        // The sample's 1234 points, round 4 and bonus flag all differ from a new game's values, so
        // a restart that kept any of them would fail.
        WriteSave(SampleBoard(), Sample());
        Launch();
        Assert.True(GameSaver.IsLoaded());
        Assert.True(_scene.RestartButton.GameObject.ActiveSelf);

        _scene.Gui.RestartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.False(File.Exists(SavePath));
        Assert.False(GameSaver.IsLoaded());
        Assert.Equal((0, 1, false), (_scene.Game.GetScore(), _scene.Game.GetCurrentLevel(), _scene.Game.IsBonusLevel()));
    }

    // ---- a lost game ----

    /// <summary>Plays round 1 to its end (the save between rounds is written) and into round 2 with three lives.</summary>
    void PlayIntoRoundTwo()
    {
        Launch();
        // Gives the player a balance to pay from when a test buys the continue.
        DataManager.Instance.GameData.SetBalance(1000);
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.True(SurviveUntil("LevelEnd", 120f));
        Assert.True(RunUntil(FlowStates.Play, 10f));
        // The save has to exist at this point, or its absence after a lost game would prove
        // nothing.
        Assert.True(File.Exists(SavePath));
        // Three lives, so that the BlocksFallen(3) of the callers takes the last one.
        _scene.Game.SetLives(3);
    }

    [Theory]
    [InlineData("quit as the last life goes")]
    [InlineData("quit with the continue offered")]
    [InlineData("quit after declining the continue")]
    public void A_game_lost_to_the_last_life_is_not_offered_again_on_the_next_launch(string when)
    {
        PlayIntoRoundTwo();
        _scene.Game.BlocksFallen(3);
        // The cases stop at successive points of one path: right after the last life with no frame
        // run, with the offer on screen, and with the offer declined. The file must be gone at
        // whichever point the player quits.
        if (when != "quit as the last life goes")
        {
            Assert.True(RunUntil(FlowStates.GameOver, 1f));
            _host.Seconds(0.5f);
            Assert.True(_scene.ContinueDialog.IsOffering);
        }
        if (when == "quit after declining the continue")
        {
            _scene.ContinueDialog.OnDoNotShowAds();
            _host.Seconds(0.5f);
            Assert.True(_scene.ScorePanel.IsShown);
        }
        Assert.False(File.Exists(SavePath));

        Launch();
        Assert.False(GameSaver.IsLoaded());
        // Checked again after the launch, because a game also writes when it quits and must not
        // bring the lost round back.
        Assert.False(File.Exists(SavePath));
        Assert.True(_scene.StartButton.GameObject.ActiveSelf);
        Assert.False(_scene.ResumeButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_continue_taken_after_the_last_life_goes_on_saving_as_usual()
    {
        PlayIntoRoundTwo();
        _scene.Game.BlocksFallen(3);
        Assert.True(RunUntil(FlowStates.GameOver, 1f));
        _host.Seconds(0.5f);
        _scene.ContinueDialog.OnBuyLivesPressed();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        int lives = _scene.Game.GetLives();
        Assert.True(lives > 0);

        // Nothing here asks for a save, so the round found after this launch was written by the
        // game on its own.
        Launch();
        Assert.True(GameSaver.IsLoaded());
        Assert.True(_scene.ResumeButton.GameObject.ActiveSelf);
        Assert.Equal((2, lives), (GameSaver.GetLevelData().CurrentLevel, GameSaver.GetLevelData().Lives));
    }

    // ---- what a resumed round shows ----

    [Theory]
    [InlineData("mid-round", false, "Round 4", "Round 4")]
    [InlineData("between rounds", false, "Round 4", "Round 4")]
    [InlineData("between rounds", true, "Bonus round", "Bonus Round!")]
    public void A_resumed_round_shows_and_announces_the_saved_round_and_column(string saved, bool bonus, string level, string title)
    {
        Launch();
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        var game = _scene.Game;
        if (saved == "mid-round")
        {
            // Round 1 is played out as round 3, so the game goes on into round 4.
            game.currentLevel = 3;
            // Without bonus points the end of the round leads to round 4 and not to a bonus round.
            game.bonusScore = 0;
            Assert.True(SurviveUntil("LevelEnd", 120f));
            Assert.True(RunUntil(FlowStates.Play, 10f));
            Assert.True(SurviveUntil(() => _scene.Board.Generator.GetCurrentColumnIdx() >= 2, 30f));
            _host.Engine.SetApplicationPaused(true);
        }
        else SaveAtRoundEnd(3, bonus);

        Launch();
        var record = GameSaver.GetLevelData();
        Assert.Equal(bonus, record.IsBonusLevel);
        // A bonus round pushes no columns: it counts none.
        string columns = bonus ? "" : $"Column {record.ColumnIdx + 1} of {record.Columns}";
        // The start screen already shows the saved round, before any resume. ColumnIdx counts from
        // zero and the label from one, so a save between rounds with index 0 reads Column 1 of 17
        // in round 4.
        Assert.Equal((level, columns), (_scene.Ui.Level.Text, _scene.Ui.ColumnsValue.Text));

        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.GameContinue, 2f));
        _host.Frame();
        // A bonus round is worded differently in the label and in the announcement, so the two are
        // compared separately.
        Assert.Equal((level, title, columns), (_scene.Ui.Level.Text, _scene.Ui.RoundText.Text, _scene.Ui.ColumnsValue.Text));
        Assert.True(RunUntil(FlowStates.Play, 10f));
        Assert.Equal(level, _scene.Ui.Level.Text);
    }

    /// <summary>Plays the current round out as round <paramref name="level"/>; the game saves at its end.</summary>
    void SaveAtRoundEnd(int level, bool bonusReached)
    {
        var game = _scene.Game;
        game.currentLevel = level;
        // A full bonus score makes the next round a bonus round, while 700 leaves it a normal one.
        game.bonusScore = bonusReached ? game.targetBonusScore : 700;
        Assert.True(SurviveUntil("LevelEnd", 120f));
        _host.Frames(4);
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void After_a_save_between_rounds_the_ladybug_flies_in_on_the_timer_bar()
    {
        Launch();
        _scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        var path = _scene.Bug.ladybug3d.Transform.Parent;
        // Where a round's fly-in puts the path: the start of the bar, in the world.
        var start = path.Parent.TransformPoint(_scene.Bug._ladybugParentStartPosition);
        // Ties the expected point to the height of the timer bar, so the comparison after the
        // resume cannot pass on a wrong start.
        Assert.Equal(Brimwell.Presentation.SceneryInstaller.TimerBarY, start.Y, 3);
        SaveAtRoundEnd(1, false);

        Launch();
        _scene.Gui.OnResume();
        Assert.True(RunUntil(FlowStates.GameContinue, 2f));
        _host.Frame();
        // Fetched again because the launch built a new scene. The start point is a plain world
        // position and can still be compared.
        path = _scene.Bug.ladybug3d.Transform.Parent;
        Assert.Equal(start.X, path.Position.X, 3);
        Assert.Equal(start.Y, path.Position.Y, 3);
    }
}
