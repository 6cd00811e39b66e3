using System.Text;
using CsCheck;
using Xunit;
using Xunit.Abstractions;

namespace Brimwell.Tests.Storage;

/// <summary>
/// Real files of both stores, mutated thousands of ways (bit flips, truncations, insertions,
/// deletions): loading never throws and never hands out a wrong value as a right one.
/// </summary>
public sealed class PreferencesMutationTests : StorageTestBase
{
    const long Iterations = 6000;
    const string Seed = "0000000000000";
    readonly ITestOutputHelper _out;

    public PreferencesMutationTests(ITestOutputHelper output) => _out = output;

    enum Op { Flip, Truncate, Insert, Delete }

    readonly record struct Mutation(Op Op, int At, int Length, byte Value, int Bit);

    static readonly Gen<Mutation> Mutations =
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, int.MaxValue - 1], Gen.Int[1, 12], Gen.Byte, Gen.Int[0, 7],
            (op, at, len, value, bit) => new Mutation((Op)op, at, len, value, bit));

    /// <summary>The mutated bytes and the range of the original they touch.</summary>
    static (byte[] Bytes, int From, int To) Apply(byte[] file, Mutation m)
    {
        int at = m.At % file.Length;
        switch (m.Op)
        {
            case Op.Flip:
            {
                var b = (byte[])file.Clone();
                b[at] ^= (byte)(1 << m.Bit);
                return (b, at, at);
            }
            case Op.Truncate: return (file[..at], at, file.Length - 1);
            case Op.Insert:
            {
                var ins = new byte[m.Length];
                for (int i = 0; i < ins.Length; i++) ins[i] = (byte)(m.Value + i * 37);
                return ([.. file[..at], .. ins, .. file[at..]], Math.Max(0, at - 1), at);
            }
            default:
            {
                int end = Math.Min(file.Length, at + m.Length);
                return ([.. file[..at], .. file[end..]], at, end - 1);
            }
        }
    }

    // Two generations of every kind of value, each differing from the other in every key.
    static void Fill(PreferenceStoreBase p, int generation)
    {
        p.SetInt("GoldenBlocks", generation == 0 ? 900 : 950);
        p.SetInt("BestScore", generation == 0 ? 120 : 4310);
        p.SetLong("GoalsTimer", generation == 0 ? 638400000000000000 : 638411111111111111);
        p.SetBool("FreeGoldenBlocksAdded", generation != 0);
        p.SetFloat("Volume", generation == 0 ? 0.25f : 0.75f);
        p.SetString("Language", generation == 0 ? "Deutsch" : "Français ünï 🎲");
    }

    static readonly string[] Keys = { "GoldenBlocks", "BestScore", "GoalsTimer", "FreeGoldenBlocksAdded", "Volume", "Language" };

    static object[] Snapshot(PreferenceStoreBase p) =>
        new object[] { p.GetInt("GoldenBlocks", -1), p.GetInt("BestScore", -1), p.GetLong("GoalsTimer", -1), p.HasKey("FreeGoldenBlocksAdded") ? p.GetBool("FreeGoldenBlocksAdded") : null,
            p.HasKey("Volume") ? p.GetFloat("Volume") : null, p.GetString("Language", null) };

    static object[] Expected(int generation) =>
        new object[] { generation == 0 ? 900 : 950, generation == 0 ? 120 : 4310, generation == 0 ? 638400000000000000 : 638411111111111111, generation != 0,
            generation == 0 ? 0.25f : 0.75f, generation == 0 ? "Deutsch" : "Français ünï 🎲" };

    /// <summary>Writes both generations through the store itself; returns the file and its backup.</summary>
    static (byte[] Current, byte[] Backup, string Path) RealFiles(string kind)
    {
        PreferenceStoreBase Open() => kind == "plain" ? new PlainPreferences() : new SecurePreferences();
        var p = Open();
        p.SaveOnEverySet = false;
        Fill(p, 0);
        p.Save();
        Fill(p, 1);
        p.Save();
        return (File.ReadAllBytes(p.FilePath), File.ReadAllBytes(p.BackupPath), p.FilePath);
    }

    void Reset(string path, byte[] current, byte[] backup)
    {
        foreach (var f in Directory.GetFiles(UserData.ConfigDir)) File.Delete(f);
        File.WriteAllBytes(path, current);
        File.WriteAllBytes(path + PreferenceStoreBase.BackupSuffix, backup);
    }

    static bool Damaged(string path) =>
        Directory.GetFiles(UserData.ConfigDir, Path.GetFileName(path) + PreferenceStoreBase.DamagedInfix + "*").Length == 1;


    [Fact]
    public void A_mutated_secure_file_is_refused_as_a_whole_and_its_backup_used()
    {
        var (current, backup, path) = RealFiles("secure");
        var before = Expected(0);
        var after = Expected(1);
        int refused = 0, harmless = 0;
        Mutations.Sample(m =>
        {
            var (bytes, _, _) = Apply(current, m);
            Reset(path, bytes, backup);
            var got = Snapshot(new SecurePreferences());
            if (got.SequenceEqual(before) && Damaged(path)) { refused++; return; }
            // What is not refused must read exactly as written: a change of the layout (spaces, line
            // ends), or of the spare low bits of a base64 text's last character, which decoders ignore.
            Assert.True(got.SequenceEqual(after), $"{m} read {string.Join(", ", got)}");
            harmless++;
        }, seed: Seed, iter: Iterations, threads: 1);
        _out.WriteLine($"secure: {Iterations} mutated files, {refused} refused (backup used), {harmless} only re-spaced (read as written), 0 wrong");
        Assert.Equal(Iterations, refused + harmless);
        Assert.True(refused > Iterations * 9 / 10);
    }

    [Fact]
    public void A_mutated_plain_file_gives_each_value_as_written_or_drops_it_except_inside_the_changed_entry()
    {
        // The plain file has no checksum: a changed digit inside an entry is a new value the store
        // cannot tell from a hand edit. "Wrong" is therefore a value changed outside the bytes that
        // were touched, a mix of the two generations, or an exception.
        var (current, backup, path) = RealFiles("plain");
        string text = Encoding.UTF8.GetString(current);
        var spans = Keys.Select(k =>
        {
            int from = Encoding.UTF8.GetByteCount(text[..text.IndexOf("\"" + k + "\"", StringComparison.Ordinal)]);
            int to = Array.IndexOf(current, (byte)'}', from);
            return (From: from, To: to);
        }).ToArray();
        var before = Expected(0);
        var after = Expected(1);
        int fellBack = 0, intact = 0, someDropped = 0, editedInPlace = 0;
        Mutations.Sample(m =>
        {
            var (bytes, from, to) = Apply(current, m);
            Reset(path, bytes, backup);
            var got = Snapshot(new PlainPreferences());
            if (got.SequenceEqual(before) && Damaged(path)) { fellBack++; return; }
            bool dropped = false, edited = false;
            for (int i = 0; i < Keys.Length; i++)
            {
                if (Equals(got[i], after[i])) continue;
                bool missing = got[i] == null || Equals(got[i], -1) || Equals(got[i], -1L);
                if (missing) { dropped = true; continue; }
                Assert.True(from <= spans[i].To && to >= spans[i].From, $"{m}: '{Keys[i]}' read {got[i]} though its bytes were not touched");
                edited = true;
            }
            if (edited) editedInPlace++;
            else if (dropped) someDropped++;
            else intact++;
        }, seed: Seed, iter: Iterations, threads: 1);
        _out.WriteLine($"plain: {Iterations} mutated files, {fellBack} unreadable as JSON (backup used), {someDropped} with entries dropped and the rest kept, " +
            $"{intact} read as written, {editedInPlace} with a value changed inside the touched entry (undetectable in plain JSON), 0 wrong");
        Assert.Equal(Iterations, fellBack + someDropped + intact + editedInPlace);
    }
}
