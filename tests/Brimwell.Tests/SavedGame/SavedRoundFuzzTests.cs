using System.Numerics;
using Brimwell.Persistence;
using Brimwell.Session;
using Brimwell.Tests.Storage;
using CsCheck;
using Xunit;

namespace Brimwell.Tests.SavedGame;

/// <summary>
/// Damaged saved rounds fed to the reader: it refuses them with its format error or reads a round
/// that fits the rules, and never anything else.
/// </summary>
public class SavedRoundFuzzTests : StorageTestBase
{
    const string Seed = "0000000000001";
    const string PlainName = "Fuzz.sv";

    public SavedRoundFuzzTests()
    {
        GameSaver.Configure(BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets")));
        GameSaver.Rules = SavedRoundRules.Default;
    }

    /// <summary>Valid rounds as the game writes them: mid-round, between rounds, bonus rounds.</summary>
    static List<(int[,] Board, GameLevelData Record)> ValidRounds()
    {
        var rules = SavedRoundRules.Default;
        var rng = new Random(3);
        var rounds = new List<(int[,], GameLevelData)>();
        foreach (var (round, bonus, column) in new[] { (1, false, 3), (2, false, 0), (4, true, 6), (7, false, 20), (12, true, 0), (30, false, 51) })
        {
            int length = rules.FieldLength(round, bonus);
            var board = new int[rules.FieldHeight, length + 1];
            for (int c = 0; c < length; c++)
                for (int r = 0; r < rng.Next(rules.FieldHeight + 1); r++) board[r, c] = rng.Next(1, 6);
            int bonusIdx = bonus ? 1 : round / 3;
            rounds.Add((board, new GameLevelData
            {
                CurrentScore = 250 * round, LastScore = 250 * round, CurrentLevel = round, LevelNumber = round,
                IsBonusLevel = bonus, BonusScore = bonus ? 0 : 700, TargetBonusScore = rules.FirstBonusTarget + 1500 * (bonusIdx + (bonus ? 1 : 0)),
                Columns = bonus && column > 0 ? (int)rules.BonusColumns(bonusIdx) : (int)rules.NormalColumns(round),
                ColumnIdx = column, Lives = 1 + round % rules.MaxLives, TimerNormalizedTime = column / 60f,
                PreviousBugPosition = new Vector3(-3.5f + column * 0.1f, -5.8f, 0), RestartCounter = round % 3, BonusRoundIdx = bonusIdx,
            }));
        }
        return rounds;
    }

    static byte[] Write(string name, int[,] board, GameLevelData record)
    {
        using (var w = SaveFiles.OpenWrite(name))
        {
            w.Write(board);
            w.Write(record);
            w.Commit();
        }
        return File.ReadAllBytes(SaveFiles.ResolvePath(name));
    }

    // One mutation: a bit flipped, the tail cut, bytes inserted, or a 32-bit field (a length,
    // a count, a value) overwritten with an edge value.
    static readonly int[] Edges = { 0, -1, 1, int.MaxValue, int.MinValue, 0x7FFF_FFF0, 65536, 11, 9 };

    static Gen<Func<byte[], byte[]>> Mutation(int length) => Gen.OneOf(
        Gen.Int[0, length * 8 - 1].Select(bit => (Func<byte[], byte[]>)(b => { var m = (byte[])b.Clone(); m[bit / 8] ^= (byte)(1 << (bit % 8)); return m; })),
        Gen.Int[0, length - 1].Select(cut => (Func<byte[], byte[]>)(b => b.AsSpan(0, cut).ToArray())),
        Gen.Select(Gen.Int[0, length], Gen.Byte.Array[1, 8], (at, bytes) => (Func<byte[], byte[]>)(b => [.. b.AsSpan(0, at), .. bytes, .. b.AsSpan(at)])),
        Gen.Select(Gen.Int[0, length - 4], Gen.Int[0, Edges.Length - 1], (at, e) => (Func<byte[], byte[]>)(b =>
        {
            var m = (byte[])b.Clone();
            BitConverter.GetBytes(Edges[e]).CopyTo(m, at);
            return m;
        })));

    /// <summary>Reads the file as the game does: refused with the format error, or a round that fits the rules.</summary>
    static bool ReadsAsValid(string name)
    {
        try
        {
            GameSaver.Read(name, out var board, out var record);
            Assert.Null(SavedRoundRules.Default.Check(board, record));
            return true;
        }
        catch (SaveFileException) { return false; }
    }

    int Run(string name, Func<byte[], byte[]> original, Func<byte[], byte[]> store, int iterations, Action<bool, bool> check)
    {
        var rounds = ValidRounds();
        var files = rounds.Select(r => original(Write(name, r.Board, r.Record))).ToList();
        string path = SaveFiles.ResolvePath(name);
        int tried = 0;
        // One sample of the whole batch under the fixed seed, so every run tries the same files.
        Gen.Int[0, files.Count - 1].SelectMany(i => Mutation(files[i].Length).Select(m => (i, m))).Array[iterations].Sample(batch =>
        {
            foreach (var (i, mutate) in batch)
            {
                var source = files[i];
                var mutated = mutate(source);
                File.WriteAllBytes(path, store(mutated));
                check(mutated.AsSpan().SequenceEqual(source), ReadsAsValid(name));
                tried++;
            }
        }, seed: Seed, iter: 1, threads: 1);
        return tried;
    }

    [Fact]
    public void Every_damaged_saved_round_file_is_refused()
    {
        // The game's own files (encrypted, with a MAC) and plain ones (with a checksum).
        int tried = Run(GameSaver.fileNameWithSave, b => b, b => b, 1000, (same, valid) => Assert.Equal(same, valid));
        tried += Run(PlainName, b => b, b => b, 6000, (same, valid) => Assert.Equal(same, valid));
        Assert.Equal(7000, tried);
    }

    [Fact]
    public void A_damaged_payload_with_a_good_checksum_is_refused_or_reads_as_a_round_within_the_rules()
    {
        // The payload is mutated and packed again, so the reader and the rules meet every damage.
        var plain = SaveFileSettings.Parse(PlainName);
        int refused = 0, read = 0;
        int tried = Run(PlainName, b => SaveFiles.Unpack(plain, b), b => SaveFiles.Pack(plain, b), 10000,
            (same, valid) => { if (valid) read++; else refused++; });
        Assert.Equal(10000, tried);
        Assert.True(refused > read, $"{refused} refused, {read} read");
    }
}
