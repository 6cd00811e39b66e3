using System.Numerics;
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Persistence;
using Xunit;

namespace Brimwell.Tests.Session;

/// <summary>
/// Scripted rounds of the real scene, headless, with the host's writer thread as the desktop has
/// it: after the menu's warm-up, the press of Start (the door, the new game, round 1's announcement),
/// taps across the board through round 1, its end (the slot bonuses, the save between rounds), the
/// start of round 2 and round 2 itself up to its end, every part of every frame watched by the
/// engine's allocation probe.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class RoundAllocationTests : PersistenceTestBase
{
    const int WarmupFrames = 120;

    // What still allocates, in bytes at most, for this seed's play: in round 1 the UI's first look at
    // a touch. The new game (the saved round's delete, the fresh record, the first write of the last
    // score), round 1's first move and its end (the results, the goals kept), the time between the
    // rounds, and round 2 from its start (the save of the game's data and the reports to the game
    // services that come with it) to its end, goals finished and blocks dropped from above included,
    // allocate nothing. None of them may be a save, a preference write, a sound or a text; a part not
    // named here, or more bytes than these, is a new allocation in play.
    static readonly Dictionary<string, long> StillAllocatingInRound1 = new()
    {
        ["system:UIInput"] = 24,
    };
    static readonly Dictionary<string, long> StillAllocatingBetweenRounds = new();
    static readonly Dictionary<string, long> NothingInRound2 = new();
    static readonly Dictionary<string, long> NothingInANewGame = new();

    static readonly string[] NeverAllocating = { "system:PreferencesAutoSave", "system:BackgroundWrites", "system:AudioSystem" };

    [Fact]
    public void Rounds_and_their_ends_allocate_only_what_is_known_and_nothing_in_saves_preferences_or_sounds()
    {
        using var host = new HeadlessHost();
        using var writes = new BackgroundWrites();
        host.Engine.Register(writes);
        host.Engine.AddSystem(FramePhase.EndOfFrame, writes);
        // Each frame's parts go to the stretch of play the frame belongs to once it is over.
        var probe = new PartsProbe();
        host.Engine.AllocationProbe = probe;
        var round1 = new Dictionary<string, long>();
        var between = new Dictionary<string, long>();
        var round2 = new Dictionary<string, long>();
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 7, SkipTutorial = true });
        host.Frame();
        var scene = Brimwell.GameScene.Current;
        int roundsStarted = 0;
        scene.Flow.StateEntered += (_, info) => { if (info.IsName(FlowStates.LevelStart)) roundsStarted++; };
        // The menu's warm-up, then the new game from the press of Start on, watched: the door, the
        // game's setup and round 1's announcement.
        host.Frames(WarmupFrames);
        probe.On = true;
        scene.Gui.StartGame();
        host.Frames(WarmupFrames);
        Assert.True(roundsStarted >= 1);
        var newGame = new Dictionary<string, long>(probe.Parts);
        probe.Parts.Clear();
        var board = scene.Board;
        long saveBytes = 0, soundBytes = 0, preferenceBytes = 0;
        int frames = 0, taps = 0, saves = 0, round2Frames = 0, round2Taps = 0;
        bool round1Ended = false;
        var autoSave = host.Engine.Get<PreferencesAutoSave>();
        while (true)
        {
            if (scene.Ui.IsInState(FlowStates.Play) && frames % 12 == 0 && TryPickBlock(board, out var block))
            {
                host.Tap(Screen(board._mainCamera, block.Transform.Position));
                taps++;
                if (roundsStarted >= 2) round2Taps++;
            }
            bool activeBefore = board.Generator.IsActive();
            host.Frame();
            frames++;
            Assert.True(frames < 60 * 240, $"the rounds never ended ({roundsStarted} started, round 1 ended {round1Ended}, {taps} taps, in {scene.Flow.GetCurrentAnimatorStateInfo(0).ShortNameHash})");
            bool roundEnded = activeBefore && !board.Generator.IsActive();
            if (roundEnded && roundsStarted >= 2) break; // round 2's end is the first round's again
            if (roundEnded) round1Ended = true;
            var stretch = !round1Ended ? round1 : roundsStarted < 2 ? between : round2;
            if (stretch == round2) round2Frames++;
            foreach (var (part, bytes) in probe.Parts) stretch[part] = stretch.GetValueOrDefault(part) + bytes;
            probe.Parts.Clear();
            // Two seconds into round 2, before its first move, between two frames.
            if (stretch == round2 && round2Frames == 119) AssertTheFilesHoldTheGame(host, scene);

            // Every twentieth frame of play: a move's save, a removal's sound and a frame end's
            // preference write, each on its own, measured where the game calls them.
            if (frames % 20 != 0 || !scene.Ui.IsInState(FlowStates.Play)) continue;
            long before;
            before = GC.GetAllocatedBytesForCurrentThread();
            scene.SavedRounds.Save();
            saveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            saves++;
            // The least of three plays in a row: a sound that allocates whenever it plays shows in
            // each, a one-off of the runtime's on this thread (seen once on a loaded machine) in one only.
            long least = long.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                scene.Sound.PlayRemove();
                scene.Sound.PlayFallenBlock();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            soundBytes += least;
            GamePreferences.FastTracks++;
            before = GC.GetAllocatedBytesForCurrentThread();
            autoSave.Tick();
            preferenceBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        probe.On = false;

        Assert.True(taps > 10 && saves > 10 && round2Taps > 10 && round2Frames > 60 * 20, $"{taps} taps ({round2Taps} in round 2), {saves} saves, {round2Frames} frames of round 2");
        Assert.Equal(0, saveBytes);
        Assert.Equal(0, soundBytes);
        Assert.Equal(0, preferenceBytes);
        foreach (var part in NeverAllocating)
        {
            Assert.DoesNotContain(part, round1.Keys);
            Assert.DoesNotContain(part, between.Keys);
        }
        AssertOnly(NothingInANewGame, newGame, "as the new game starts");
        AssertOnly(StillAllocatingInRound1, round1, "in round 1");
        AssertOnly(StillAllocatingBetweenRounds, between, "between the rounds");
        AssertOnly(NothingInRound2, round2, "in round 2");
    }

    /// <summary>The writes off the frame land: after what a pause or a quit does, the files hold the game as it stands.</summary>
    static void AssertTheFilesHoldTheGame(HeadlessHost host, Brimwell.GameScene scene)
    {
        host.Engine.FlushDeferredWrites();
        var expected = scene.SavedRounds.Recorder.Current();
        GameSaver.Read(GameSaver.fileNameWithSave, out var types, out var saved);
        Assert.Equal(expected.Level.CurrentLevel, saved.CurrentLevel);
        Assert.Equal(expected.Level.CurrentScore, saved.CurrentScore);
        Assert.Equal(expected.BlockTypes, types);
        Assert.Equal(GamePreferences.FastTracks, new SecurePreferences().GetInt(GamePreferences.FastTracksKey));
    }

    static void AssertOnly(Dictionary<string, long> known, Dictionary<string, long> parts, string where)
    {
        var unexpected = parts.Where(p => p.Value > known.GetValueOrDefault(p.Key))
            .Select(p => $"{p.Key}={p.Value} (known {known.GetValueOrDefault(p.Key)})").ToList();
        Assert.True(unexpected.Count == 0, $"new allocations {where}: " + string.Join(", ", unexpected));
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
