/*
 * Puts the secure store, the plain store and the saved round into a known bad state, launches the
 * game over them, and checks both what the player gets and what is left on disk. The files must be
 * prepared before Launch, which reopens the stores and reads the saved round. Quit ends a launch
 * by pausing, which saves, and then disposing the host. Tests that lock a file compare its bytes
 * afterwards and launch once more, to show that nothing was lost while it was locked.
 */
using Brimwell.Persistence;
using Brimwell.Session;
using Xunit;

namespace Brimwell.Tests.Persistence;

/// <summary>Whole launches of the headless game over player data that is damaged, lost or cannot be read.</summary>
public sealed class PlayerDataRecoveryTests : LaunchTestBase
{
    string PlainPath => Path.Combine(UserData.ConfigDir, PlainPreferences.DefaultFileName);

    /// <summary>
    /// Pausing comes first because it is what writes the progress out. Clearing _host keeps the
    /// next Launch, or Dispose, from disposing the same host twice.
    /// </summary>
    void Quit()
    {
        _host.Engine.SetApplicationPaused(true);
        _host.Dispose();
        _host = null;
    }

    /// <summary>A player of some time: 900 golden blocks, a best score of 300, the gift long taken.</summary>
    void KnownPlayer()
    {
        // The first launch over empty files gives the gift of 1000, which SetBalance(900)
        // replaces. The second launch proves that both values reached the disk before a test
        // damages anything.
        Launch();
        DataManager.Instance.GameData.SetBalance(900);
        DataManager.Instance.GameData.BestScore = 300;
        Quit();
        Launch();
        Assert.Equal((900, 300), (DataManager.Instance.GameData.GoldenBlocks, DataManager.Instance.GameData.BestScore));
        Quit();
    }

    /// <summary>
    /// Needs GameSaver.Rules, which the base constructor loads. The field is all zeros and sized
    /// from the rules for round 3, and the score is the one value a test chooses.
    /// </summary>
    void WriteSavedRound(int score)
    {
        // A round 3 the way the game's rules shape it, so that it passes the checks of a saved round.
        var rules = (SavedRoundRules)GameSaver.Rules;
        using var w = SaveFiles.OpenWrite(GameSaver.fileNameWithSave);
        w.Write(new int[rules.FieldHeight, rules.FieldLength(3, false) + 1]);
        w.Write(new GameLevelData { CurrentScore = score, LastScore = score, CurrentLevel = 3, LevelNumber = 3, Lives = 8, Columns = (int)rules.NormalColumns(3), TargetBonusScore = 3000 });
        w.Commit();
    }

    [Fact]
    public void An_unreadable_store_is_kept_byte_for_byte_and_the_gift_is_not_given_again()
    {
        KnownPlayer();
        byte[] before = File.ReadAllBytes(SecurePath);
        // FileShare.None makes other attempts to open the store fail while this stream lives, so
        // the bytes are read before it and compared after it.
        using (new FileStream(SecurePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Launch();
            Assert.Equal(0, DataManager.Instance.GameData.GoldenBlocks);
            // The flag reads true although the store holding it is locked, so the balance stays 0
            // instead of becoming 1000.
            Assert.True(GamePreferences.FreeGoldenBlocksAdded);
            _scene.Gui.StartGame();
            _host.Seconds(3f);
            _scene.Game.AddScore(50);
            Quit();
            Assert.Equal(1, Logs.Count(LogLevel.Error, $"'{SecurePath}' cannot be read"));
            Assert.Equal(1, Warnings("kept only until the game closes"));
        }
        // Neither the play nor the save on quitting may have touched the file.
        Assert.Equal(before, File.ReadAllBytes(SecurePath));

        // Once the file can be read again everything is there, the gift counted once.
        Launch();
        // A second gift would show here as 1900.
        Assert.Equal((900, 300), (DataManager.Instance.GameData.GoldenBlocks, DataManager.Instance.GameData.BestScore));
    }

    [Fact]
    public void An_unreadable_saved_round_is_neither_deleted_nor_written_over()
    {
        KnownPlayer();
        WriteSavedRound(1200);
        byte[] before = File.ReadAllBytes(SavePath);
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Launch();
            Assert.False(GameSaver.IsLoaded());
            Assert.False(_scene.ResumeButton.GameObject.ActiveSelf);
            Assert.Equal(1, Logs.Count(LogLevel.Error, "cannot be read"));
            Assert.Equal(1, Logs.Count(LogLevel.Error, "fix its permissions"));
            // A new game, paused (which saves the round) and lost (which drops it).
            _scene.Gui.StartGame();
            Assert.True(_host.Until(() => _scene.Flow.GetCurrentAnimatorStateInfo(0).IsName("Play"), 200));
            // Both ways of touching the save file run under the lock: pausing would write over it,
            // losing would delete it.
            _host.Engine.SetApplicationPaused(true);
            _host.Engine.SetApplicationPaused(false);
            _scene.Game.BlocksFallen(100);
            _host.Seconds(1f);
            Quit();
            // A locked file is reported as unreadable, not as a damaged save.
            Assert.Equal(0, Warnings("Save incorrect"));
        }
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Launch();
        Assert.True(GameSaver.IsLoaded());
        Assert.Equal(1200, GameSaver.GetLevelData().CurrentScore);
    }

    /// <summary>
    /// Each text selects a case in the switch below. "nothing" has no case and leaves the folder
    /// empty, and so would a misspelt text.
    /// </summary>
    public static readonly TheoryData<string, bool> Starts = new()
    {
        // what is on disk → gift
        { "nothing", true },
        { "a damaged store without a backup", false },
        { "a damaged store and a damaged backup", false },
        { "only the plain store", false },
        { "only a saved round", false },
        { "only a damaged saved round", false },
    };

    [Theory, MemberData(nameof(Starts))]
    public void The_first_start_gift_is_only_for_a_player_with_no_data(string onDisk, bool gift)
    {
        // File.WriteAllText does not create folders, and some cases write here before any launch.
        Directory.CreateDirectory(UserData.ConfigDir);
        switch (onDisk)
        {
            case "a damaged store without a backup":
                KnownPlayer();
                DropPlainStore();
                File.Delete(SecurePath + ".bak");
                File.WriteAllText(SecurePath, "{ \"format\": ");
                break;
            case "a damaged store and a damaged backup":
                KnownPlayer();
                DropPlainStore();
                File.WriteAllText(SecurePath, "{ \"format\": ");
                File.WriteAllText(SecurePath + ".bak", "{}");
                break;
            case "only the plain store":
                File.WriteAllText(PlainPath, "{ \"Language\": { \"string\": \"Deutsch\" } }");
                break;
            case "only a saved round":
                WriteSavedRound(500);
                break;
            case "only a damaged saved round":
                WriteSavedRound(500);
                // The range throws if the file has fewer than 20 bytes, so the cut cannot pass
                // unnoticed on a save that is too short.
                File.WriteAllBytes(SavePath, File.ReadAllBytes(SavePath)[..20]);
                break;
        }
        Launch();
        Assert.Equal(gift ? 1000 : 0, DataManager.Instance.GameData.GoldenBlocks);
        // The flag is set even when no gift was given, so the second launch leaves 0 at 0 and 1000
        // at 1000, not 2000.
        Assert.True(GamePreferences.FreeGoldenBlocksAdded);
        Quit();
        Launch();
        Assert.Equal(gift ? 1000 : 0, DataManager.Instance.GameData.GoldenBlocks);
    }

    // So that only the damaged secure store tells of a player.
    void DropPlainStore()
    {
        File.Delete(PlainPath);
        File.Delete(PlainPath + ".bak");
    }

    [Fact]
    public void With_the_store_lost_and_a_saved_round_the_backend_and_the_store_keep_one_best_score()
    {
        // With no store on disk, the best score can come only from the resumed round.
        WriteSavedRound(5000);
        Launch();
        Assert.True(GameSaver.IsLoaded());
        _scene.Gui.OnResume();
        Assert.True(_host.Until(() => _scene.Flow.GetCurrentAnimatorStateInfo(0).IsName("Play"), 400));
        Assert.Equal(5000, DataManager.Instance.GameData.BestScore);

        _host.Engine.SetApplicationPaused(true);
        Assert.Equal(5000, Backend.SentScores.Last());
        Assert.Equal(5000, Secure.GetInt(GamePreferences.BestScoreKey));
        // A new SecurePreferences reads the file, while Secure above answers from the instance the
        // game is using.
        Assert.Equal(5000, new SecurePreferences().GetInt(GamePreferences.BestScoreKey));

        _host.Engine.SetApplicationPaused(false);
        _scene.Game.AddScore(10);
        _host.Engine.SetApplicationPaused(true);
        // The whole list is compared: one score sent per pause, 5000 and then 5000 + 10.
        Assert.Equal(new[] { 5000, 5010 }, Backend.SentScores);
        Assert.Equal(5010, new SecurePreferences().GetInt(GamePreferences.BestScoreKey));
    }
}
