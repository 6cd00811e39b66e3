using System.Numerics;
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Persistence;
using Xunit;

namespace Brimwell.Tests.Session;

/// <summary>
/// A scripted round of the real scene, headless, with the host's writer thread as the desktop has
/// it: taps across the board through round 1, its end (the slot bonuses, the save between rounds)
/// and the start of round 2, every part of every frame after the warm-up watched by the engine's
/// allocation probe.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class RoundAllocationTests : PersistenceTestBase
{
    const int WarmupFrames = 120;

    // What still allocates in a round: the push's timed sequences and the columns it makes (the
    // round's end reaches the goals from there), the flow's state changes at the round's end and
    // start, and the touches. None of them may be a save, a preference write, a sound or a text; a
    // part not named here is a new allocation in play.
    static readonly string[] StillAllocating =
    {
        "update:TouchInputManager", "system:UIInput", "sequence:MoveBeatsSequence", "sequence:ColumnsSequence",
        "system:AnimatorSystem",
    };

    static readonly string[] NeverAllocating = { "system:PreferencesAutoSave", "system:BackgroundWrites", "system:AudioSystem" };

    [Fact]
    public void A_round_its_end_and_the_next_round_allocate_nothing_in_saves_preferences_or_sounds()
    {
        using var host = new HeadlessHost();
        using var writes = new BackgroundWrites();
        host.Engine.Register(writes);
        host.Engine.AddSystem(FramePhase.EndOfFrame, writes);
        var probe = new PartsProbe();
        host.Engine.AllocationProbe = probe;
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 7, SkipTutorial = true });
        host.Frame();
        var scene = Brimwell.GameScene.Current;
        int roundsStarted = 0;
        scene.Flow.StateEntered += (_, info) => { if (info.IsName(FlowStates.LevelStart)) roundsStarted++; };
        scene.Gui.StartGame();
        host.Frames(WarmupFrames);
        Assert.True(roundsStarted >= 1);

        probe.On = true;
        var board = scene.Board;
        long saveBytes = 0, soundBytes = 0, preferenceBytes = 0;
        int frames = 0, taps = 0, saves = 0, intoRound2 = 0;
        var autoSave = host.Engine.Get<PreferencesAutoSave>();
        while (intoRound2 < 120)
        {
            if (scene.Ui.IsInState(FlowStates.Play) && frames % 12 == 0 && TryPickBlock(board, out var block))
            {
                host.Tap(Screen(board._mainCamera, block.Transform.Position));
                taps++;
            }
            host.Frame();
            frames++;
            if (roundsStarted >= 2) intoRound2++;
            Assert.True(frames < 60 * 120, "the round never ended");

            // Every twentieth frame of play: a move's save, a removal's sound and a frame end's
            // preference write, each on its own, measured where the game calls them.
            if (frames % 20 != 0 || !scene.Ui.IsInState(FlowStates.Play)) continue;
            long before;
            before = GC.GetAllocatedBytesForCurrentThread();
            scene.SavedRounds.Save();
            saveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            saves++;
            before = GC.GetAllocatedBytesForCurrentThread();
            scene.Sound.PlayRemove();
            scene.Sound.PlayFallenBlock();
            soundBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            GamePreferences.FastTracks++;
            before = GC.GetAllocatedBytesForCurrentThread();
            autoSave.Tick();
            preferenceBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        probe.On = false;

        Assert.True(taps > 10 && saves > 10, $"{taps} taps, {saves} saves");
        Assert.Equal(0, saveBytes);
        Assert.Equal(0, soundBytes);
        Assert.Equal(0, preferenceBytes);
        foreach (var part in NeverAllocating) Assert.DoesNotContain(part, probe.Parts.Keys);
        var unexpected = probe.Parts.Where(p => !StillAllocating.Any(a => p.Key.StartsWith(a, StringComparison.Ordinal)))
            .Select(p => $"{p.Key}={p.Value}").ToList();
        Assert.True(unexpected.Count == 0, "new allocations in play: " + string.Join(", ", unexpected));

        // The writes off the frame land: after what a pause or a quit does, the files hold the game as it stands.
        host.Engine.FlushDeferredWrites();
        var expected = scene.SavedRounds.Recorder.Current();
        GameSaver.Read(GameSaver.fileNameWithSave, out var types, out var saved);
        Assert.Equal(expected.Level.CurrentLevel, saved.CurrentLevel);
        Assert.Equal(expected.Level.CurrentScore, saved.CurrentScore);
        Assert.Equal(expected.BlockTypes, types);
        Assert.Equal(GamePreferences.FastTracks, new SecurePreferences().GetInt(GamePreferences.FastTracksKey));
    }

    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The first block of the platform, bottom row first, that a tap removes.</summary>
    static bool TryPickBlock(BoardController board, out BlockClick block)
    {
        block = null;
        if (board._fieldBlocks == null) return false;
        for (int r = 0; r < board.fieldHeight; r++)
            for (int c = 0; c < board.currentFieldLength; c++)
            {
                var b = board.GetBlock(r, c);
                if (b == null) continue;
                var t = b.BlockType;
                if (t == BlockClick.Type.Golden || board.GetBlockType(r - 1, c) == t || board.GetBlockType(r + 1, c) == t ||
                    board.GetBlockType(r, c - 1) == t || board.GetBlockType(r, c + 1) == t) { block = b; return true; }
            }
        return false;
    }
}
