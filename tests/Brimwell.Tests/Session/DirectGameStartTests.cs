/*
 * Plays the directly started game headless, frame by frame, and checks its start, a fast track and
 * the restart after a lost game. Two tests build a host, let frames run and then look up the
 * scene's objects, which exist only once the scene has loaded. The third needs no host: it
 * compares the tuning file with the defaults in code.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Platform;
using Brimwell.Session;
using Brimwell.Tests.Persistence;
using Xunit;

namespace Brimwell.Tests.Session;

public class DirectGameStartTests : PersistenceTestBase
{
    [Fact]
    public void The_game_boots_into_round_one_and_a_tap_on_the_shaman_is_a_fast_track()
    {
        // The step of 1/32 second has an exact binary value, so the 2.5 seconds below come to 80
        // steps with no rounding drift.
        using var host = new HeadlessHost(1f / 32f);
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 3 });
        host.Frame();
        var board = host.Engine.FindObjectOfType<BoardController>();
        var start = host.Engine.FindObjectOfType<DirectGameStart>();
        var game = GameManager.instance;
        Assert.Equal((1, 15, 7), (game.GetCurrentLevel(), game.GetLives(), board.currentFieldLength));
        Assert.False(start.IsInState("Play"));

        host.Seconds(2.5f); // the set-up second, then the first column a second after the moves start
        Assert.True(start.IsInState("Play"));
        Assert.Equal(0, board.Generator.GetCurrentColumnIdx());
        Assert.NotNull(board.GetBlock(0, 0));

        var s = board._mainCamera.WorldToScreenPoint(start.shaman.Transform.Position);
        host.Tap(new Vector2(s.X, s.Y));
        host.Frame();
        Assert.Equal(1, game.AnalyticsData.FastTracksNumber);
        // One frame after the tap the index has gone from 0 to 1: the fast track brings the next
        // column without waiting for its time.
        Assert.Equal(1, board.Generator.GetCurrentColumnIdx());
    }

    [Fact]
    public void When_the_lives_are_gone_the_board_stops_and_a_new_game_starts()
    {
        using var host = new HeadlessHost(1f / 20f);
        Rng.Reseed(9);
        host.Engine.Scenes.Register("Game", _ => BoardScene.Build(b => DirectGameStart.Install(b)));
        host.Engine.Scenes.LoadScene("Game");
        host.Frame();
        var start = host.Engine.FindObjectOfType<DirectGameStart>();
        var game = GameManager.instance;
        // Nobody taps: columns fall from the eighth move on, nine lives each.
        Assert.True(host.Until(() => game.IsGameOver(), 20 * 200));
        // Still 1 at game over: the new game starts by itself some frames later, which the next
        // wait allows for.
        Assert.Equal(1, start.GamesStarted);
        Assert.True(host.Until(() => start.GamesStarted == 2, 20 * 5));
        Assert.Equal((15, 1), (game.GetLives(), game.GetCurrentLevel()));
    }

    [Fact]
    public void The_tuning_data_file_holds_the_values_the_code_defaults_to()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "data", RoundTuning.FileName))) dir = dir.Parent;
        // The climb from the build output ends with null above the root, so a missing file fails
        // here.
        Assert.NotNull(dir);
        var file = RoundTuning.Load(Path.Combine(dir.FullName, "assets", "data", RoundTuning.FileName));
        // Comparing the JSON texts compares the values; two separate instances need not be equal
        // as objects.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(new RoundTuning()), System.Text.Json.JsonSerializer.Serialize(file));
        var fallback = RoundTuning.Load(Path.Combine(Root, "missing.json"));
        Assert.Equal(5f, fallback.LevelFirstDelta);
    }
}
