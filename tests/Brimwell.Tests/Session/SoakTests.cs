/*
 * Plays the booted game scene with a seeded random player until 200 rounds have started, and
 * checks the board's bookkeeping after each frame. Every pass of the loop first lets the player
 * tap the field or answer whichever window is open, then runs one frame, updates the counters and
 * calls CheckInvariants. Flow state events count the rounds and games, so they are hooked up
 * before the game starts. Both generators have fixed seeds, and the player's draws depend on the
 * state of the scene, so a change in game behaviour also changes the moves that follow.
 */
using System.Diagnostics;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Session;
using Brimwell.Tests.Persistence;
using Xunit;
using Xunit.Abstractions;
using Brimwell.Core;

namespace Brimwell.Tests.Session;

/// <summary>Whole games of the real scene with a random player, the grid's invariants checked after every frame.</summary>
public class SoakTests : PersistenceTestBase
{
    readonly ITestOutputHelper _out;
    public SoakTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Two_hundred_rounds_of_random_play_keep_the_board_consistent()
    {
        var watch = Stopwatch.StartNew();
        // One frame is a twentieth of a second, and the report at the end divides frames by 20 to
        // get game time; change both together.
        using var host = new HeadlessHost(1f / 20f);
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 20240301, SkipTutorial = true });
        host.Frame();
        var scene = Brimwell.GameScene.Current;
        int roundsStarted = 0, gamesStarted = 0;
        scene.Flow.StateEntered += (_, info) =>
        {
            if (info.IsName(FlowStates.LevelStart)) roundsStarted++;
            if (info.IsName(FlowStates.NewGame) || info.IsName(FlowStates.Restart)) gamesStarted++;
        };
        scene.Gui.StartGame();
        var board = scene.Board;
        var game = GameManager.instance;
        var shamanAt = scene.Shaman.Transform.Position + new Vector3(0, 1.6f, 0);
        var camera = board._mainCamera;
        var pool = Pools.Get(Brimwell.Board.PoolNames.Blocks);
        // Counted while the columns are idle in their pool. This total is the baseline for the
        // check that no column is lost or duplicated later.
        int columnsTotal = board._columnsPool.Count;
        Assert.Equal(2 * board.maximumLevelFieldLength, columnsTotal);

        // The player's own generator, so its choices do not shift the game's draws.
        var player = new Random(5);
        // One set reused for all frames; CheckInvariants clears it on entry, so nothing carries
        // over from one frame to the next.
        var reachable = new HashSet<BlockClick>();
        int frames = 0, taps = 0, fastTracks = 0, bonusRounds = 0, highestRound = 0, goalsShown = 0;
        bool wasBonus = false;
        int fastTracksBefore = 0;

        while (roundsStarted < 200)
        {
            if (scene.Ui.IsInState(FlowStates.Play))
            {
                // At 20 frames a second a chance of 0.3 gives about six block taps a second. The
                // shaman is tried only when this roll fails or no block is found, so with blocks
                // on the field he gets 0.7 * 0.03, about 2% of the frames.
                if (player.NextDouble() < 0.3 && TryPickBlock(board, player, out var block))
                {
                    host.Tap(Screen(camera, block.Transform.Position));
                    taps++;
                }
                else if (player.NextDouble() < 0.03)
                {
                    host.Tap(Screen(camera, shamanAt), finger: 1);
                }
            }
            // After a lost game the player sometimes pays to go on, else declines and takes the offer of a new one.
            var cont = scene.ContinueDialog;
            // A chance of 0.05 per frame makes the player wait 20 frames on average, one second of
            // game time, so windows stay open for a while as they would for a person. The number
            // is drawn only while the window is offered.
            if (cont.IsOffering && player.NextDouble() < 0.05)
            {
                if (player.NextDouble() < 0.5) cont.exchangeBlocksOnLivesButton.Click();
                else cont.doNotWatchAdsButton.GetComponent<Button>().Click();
            }
            // Asked for a review once enough games are played, the player answers "not now".
            if (scene.Menu.dialogs.ReviewWindow.IsOpen && player.NextDouble() < 0.05) scene.Menu.dialogs.ReviewCancel.Click();
            if (scene.ScorePanel.IsShown && player.NextDouble() < 0.05) scene.ScorePanel.restartButton.Click();
            // A tap that lands on the score panel's way home: from the menu the player starts again.
            if (scene.Gui.IsMainMenu() && player.NextDouble() < 0.05) scene.Gui.StartGame();
            // The goals that come first after a game with a finished goal: the key is used when whole, the chest opened, then closed.
            var goalsDialog = scene.GoalsDialog;
            // The chest is looked at before the goals dialog, and the else below keeps the player
            // from clicking in both during one frame.
            if (scene.Chest.IsOpen && player.NextDouble() < 0.05)
            {
                if (scene.Chest._openChest.Interactable) scene.Chest._openChest.Click();
                else if (scene.Chest.closeButton.GameObject.ActiveSelf) scene.Chest.closeButton.Click();
            }
            else if (goalsDialog.IsOpen && !goalsDialog.IsUnlocking && player.NextDouble() < 0.05)
            {
                if (goalsDialog.KeyInteractable) goalsDialog._key.Click();
                else goalsDialog.closeButton.Click();
                // Counts clicks in the goals dialog, on the key or on close, so one visit can add
                // more than one.
                goalsShown++;
            }
            // Too poor to go on, the player is sent to the shop and comes back from it, buying nothing.
            if (scene.Store.Shop.IsOpen && player.NextDouble() < 0.05) scene.Store.Shop.Hide();
            if (scene.Dialogs.Informer.IsShown && player.NextDouble() < 0.05) scene.Dialogs.Informer.OnYes();
            // Taken just before the frame, so the comparison after it sees only what that frame
            // added. A total that falls, as with a new game's fresh data, is not counted, and
            // several tracks in one frame count once.
            fastTracksBefore = game.AnalyticsData.FastTracksNumberTotal;
            host.Frame();
            frames++;
            if (game.AnalyticsData.FastTracksNumberTotal > fastTracksBefore) fastTracks++;
            // Counts only the change from normal to bonus, not each frame of a bonus round.
            if (game.IsBonusLevel() && !wasBonus) bonusRounds++;
            wasBonus = game.IsBonusLevel();
            highestRound = Math.Max(highestRound, game.GetCurrentLevel());

            CheckInvariants(board, pool, reachable, columnsTotal, frames);
            Assert.True(game.GetLives() >= 0);
            Assert.True(game.GetBonusScore() <= game.GetTargetBonusScore());
            // Turns an endless wait, such as a window the player cannot leave, into a failure
            // after 2,000,000 / 20 = 100,000 seconds of game time.
            Assert.True(frames < 2_000_000, "the rounds do not come to an end");
        }
        watch.Stop();
        _out.WriteLine($"soak: {roundsStarted} rounds in {gamesStarted} games, {frames} frames ({frames / 20.0:0} s of game time), " +
                       $"{taps} taps, {fastTracks} fast tracks, {bonusRounds} bonus rounds, highest round {highestRound}, goals dialog {goalsShown} times; wall clock {watch.Elapsed.TotalSeconds:0.00} s");
        // At least one game must have been lost and followed by another, or the run has not
        // covered the way from one game to the next.
        Assert.True(gamesStarted >= 2);
        Assert.True(fastTracks > 0);
    }

    static Vector2 Screen(Camera camera, Vector3 world)
    {
        // The depth is dropped, since a tap needs only the screen position.
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A random block on the platform, preferring one that a tap would remove.</summary>
    static bool TryPickBlock(BoardController board, Random player, out BlockClick block)
    {
        block = null;
        int l = board.currentFieldLength, h = board.fieldHeight;
        // Random.Next throws on a negative bound and returns 0 for a zero one, so a field without
        // slots has to be ruled out before drawing.
        if (l <= 0 || board._fieldBlocks == null) return false;
        // Six draws at most. A golden block or one with a neighbour of its own type ends the
        // search; otherwise the last block hit is used, so the player also makes useless taps. Six
        // empty cells give false even if the field holds blocks elsewhere.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int r = player.Next(h), c = player.Next(l);
            var b = board.GetBlock(r, c);
            if (b == null) continue;
            block = b;
            var t = b.BlockType;
            // At the border these ask for row -1 or column -1, or one past the end, so
            // GetBlockType has to accept cells outside the grid.
            if (t == BlockClick.Type.Golden || board.GetBlockType(r - 1, c) == t || board.GetBlockType(r + 1, c) == t ||
                board.GetBlockType(r, c - 1) == t || board.GetBlockType(r, c + 1) == t) return true;
        }
        return block != null;
    }

    static void CheckInvariants(BoardController board, SpawnPool pool, HashSet<BlockClick> reachable, int columnsTotal, int frame)
    {
        reachable.Clear();
        int inSlots = 0;
        var columns = board._columns;
        var grid = board._fieldBlocks;
        if (columns != null)
            for (int c = 0; c < columns.Length; c++) if (columns[c] != null) inSlots++;
        // Each column is either idle or in one slot. With 40 in total and 9 in slots, 31 must be
        // idle: fewer means one was lost, more means one was returned while still in use.
        Assert.True(board._columnsPool.Count + inSlots == columnsTotal, $"frame {frame}: {board._columnsPool.Count} idle + {inSlots} in slots");

        if (grid != null)
        {
            int rows = grid.GetLength(0), cols = grid.GetLength(1);
            for (int c = 0; c < cols; c++)
            {
                // Row 0 is the bottom, and once a cell is empty all cells above it must be too.
                // Blocks in rows 0, 1 and 3 fail at row 3.
                bool emptySeen = false;
                for (int r = 0; r < rows; r++)
                {
                    var b = grid[r, c];
                    if (b == null) { emptySeen = true; continue; }
                    Assert.False(emptySeen, $"frame {frame}: slot {c} is not packed at row {r}");
                    Assert.True(columns[c] != null && b.Transform.Parent == columns[c].Transform, $"frame {frame}: block [{r},{c}] is not in its slot's column");
                    Assert.True(pool.IsSpawned(b.GameObject), $"frame {frame}: block [{r},{c}] is not spawned");
                    // Add returns false for a block already in the set, which reveals one that
                    // sits in two cells.
                    Assert.True(reachable.Add(b), $"frame {frame}: block [{r},{c}] is in two cells");
                }
            }
        }
        // Fallen blocks have left the grid but may still be spawned, so they count as reachable
        // until the pool has them back. The final check then allows only pending despawns on top:
        // with 50 reachable and 3 pending, 50 to 53 spawned blocks pass, and 54 means one has
        // leaked.
        var fallen = board.fallenBlocksForDestroy;
        for (int i = 0; i < fallen.Count; i++)
            if (pool.IsSpawned(fallen[i].GameObject)) reachable.Add(fallen[i]);
        // Blocks of the round-end explosion leave the grid a moment before they go back to the pool.
        Assert.True(pool.SpawnedCount >= reachable.Count && pool.SpawnedCount <= reachable.Count + pool.PendingDespawnCount,
            $"frame {frame}: {pool.SpawnedCount} blocks spawned, {reachable.Count} reachable, {pool.PendingDespawnCount} pending");
    }
}
