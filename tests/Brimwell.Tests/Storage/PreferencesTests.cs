/*
 * Checks the plain and the secure preference store by writing through one instance and reading
 * back through a new one on the same file, so the values compared have been to disk. Tests that
 * cover both stores take a kind string, which Open turns into a store and PathOf into its file. By
 * default a Set call writes the file at once, so few tests call Save; those that need a pending
 * change turn SaveOnEverySet off before the first Set. The inherited Warnings counts the warnings
 * raised so far, narrowed to a text when one is given, which shows whether damage was reported,
 * and how often.
 */
using System.Text;
using Xunit;

namespace Brimwell.Tests.Storage;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. The class joins this one
/// because it holds a test that measures allocations.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class PreferencesTests : StorageTestBase
{
    string PlainPath => Path.Combine(UserData.ConfigDir, PlainPreferences.DefaultFileName);
    string SecurePath => Path.Combine(UserData.ConfigDir, SecurePreferences.DefaultFileName);

    /// <summary>
    /// Gives a new instance on each call, so a second Open on the same kind has only the file to
    /// learn from. Any string other than "plain" selects the secure store, here and in PathOf.
    /// </summary>
    PreferenceStoreBase Open(string kind) => kind == "plain" ? new PlainPreferences() : new SecurePreferences();
    string PathOf(string kind) => kind == "plain" ? PlainPath : SecurePath;

    /// <summary>
    /// MemberData needs a public static member; each string in it becomes one run of the test.
    /// </summary>
    public static readonly TheoryData<string> Kinds = new() { "plain", "secure" };

    [Theory, MemberData(nameof(Kinds))]
    public void Every_kind_of_value_survives_a_reload_exactly(string kind)
    {
        // Values that a careless text format loses: 0.1f and 1/3 need enough digits to return to
        // the same bits, -0f needs its sign, and NaN and the infinities have no JSON number form.
        float[] floats = { 0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 123456.789f };
        var p = Open(kind);
        p.SetInt("i.min", int.MinValue);
        p.SetInt("i.max", int.MaxValue);
        p.SetBool("b.t", true);
        p.SetBool("b.f", false);
        p.SetLong("l.min", long.MinValue);
        p.SetLong("l.max", long.MaxValue);
        p.SetString("s", "Ünïcode \"quoted\" \n line € 🎲");
        p.SetString("empty", "");
        for (int i = 0; i < floats.Length; i++) p.SetFloat("f" + i, floats[i]);

        var q = Open(kind);
        Assert.Equal(int.MinValue, q.GetInt("i.min"));
        Assert.Equal(int.MaxValue, q.GetInt("i.max"));
        Assert.True(q.GetBool("b.t"));
        // The default is true so that only a stored false can pass; with the usual default a lost
        // key would look the same. The "def" default for the empty string below does the same job.
        Assert.False(q.GetBool("b.f", true));
        Assert.Equal(long.MinValue, q.GetLong("l.min"));
        Assert.Equal(long.MaxValue, q.GetLong("l.max"));
        Assert.Equal("Ünïcode \"quoted\" \n line € 🎲", q.GetString("s"));
        Assert.Equal("", q.GetString("empty", "def"));
        // Bits are compared because == is too lenient for zeros: -0f == 0f holds, though their
        // bits are 0x80000000 and 0.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(q.GetFloat("f" + i)));
        Assert.Equal(0, Warnings());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Missing_keys_and_wrongly_typed_values_read_as_the_default(string kind)
    {
        var p = Open(kind);
        Assert.Equal(100, p.GetInt("RewardCoinsAmountForAds", 100));
        Assert.True(p.GetBool("FirstStart", true));
        Assert.Equal(-1, p.GetInt("friend", -1));
        Assert.Equal("x", p.GetString("none", "x"));
        p.SetInt("n", 5);
        // The stored int is not converted to the type asked for: reading n as a long gives the
        // default 7, not 5.
        Assert.Equal(7L, p.GetLong("n", 7));
        Assert.Equal(0.5f, p.GetFloat("n", 0.5f));
        Assert.False(p.GetBool("n"));
        Assert.Equal("d", p.GetString("n", "d"));
        // The mismatched reads must not have dropped or rewritten the entry, so a new store still
        // finds 5.
        Assert.Equal(5, Open(kind).GetInt("n"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Delete_key_and_delete_all_reach_the_file(string kind)
    {
        var p = Open(kind);
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        Assert.True(p.HasKey("a"));
        p.DeleteKey("a");
        // Deleting a key that was not set must pass without an exception.
        p.DeleteKey("never");
        var q = Open(kind);
        Assert.False(q.HasKey("a"));
        Assert.Equal(2, q.GetInt("b"));
        // DeleteAll runs on a store that only loaded the entries, so it must clear what came from
        // the file and not just what was set on that instance.
        q.DeleteAll();
        Assert.False(Open(kind).HasKey("b"));
    }

    [Theory]
    [InlineData("plain", "garbage")]
    [InlineData("plain", "truncated")]
    [InlineData("plain", "wrong shape")]
    [InlineData("secure", "garbage")]
    [InlineData("secure", "truncated")]
    [InlineData("secure", "wrong shape")]
    public void A_corrupt_file_loads_empty_with_one_warning(string kind, string damage)
    {
        // One write: there is no earlier generation to fall back to.
        var p = Open(kind);
        // With saving on every Set, the two calls below would write the file twice. Holding them
        // back makes Save the single write.
        p.SaveOnEverySet = false;
        p.SetInt("score", 42);
        p.SetString("name", "abc");
        p.Save();
        byte[] bytes = File.ReadAllBytes(PathOf(kind));
        // Three ways to fail: bytes that are not valid UTF-8 (0xFF cannot occur in it), a file cut
        // in half, and sound JSON whose root is an array instead of an object.
        byte[] broken = damage switch
        {
            "garbage" => new byte[] { 0xFF, 0x00, 0x13, 0x37, 0x7B },
            "truncated" => bytes.AsSpan(0, bytes.Length / 2).ToArray(),
            _ => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        };
        File.WriteAllBytes(PathOf(kind), broken);

        var q = Open(kind);
        Assert.Equal(0, q.GetInt("score"));
        Assert.False(q.HasKey("name"));
        // One warning for the whole file, although two keys have been read from it by now.
        Assert.Equal(1, Warnings("corrupt"));
        // After a failed load the store must still work, and its next write must replace the
        // broken file with a readable one.
        q.SetInt("score", 7);
        Assert.Equal(7, Open(kind).GetInt("score"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Deferred_changes_are_written_by_the_end_of_the_frame(string kind)
    {
        var p = Open(kind);
        p.SaveOnEverySet = false;
        p.SetInt("LastScore", 10);
        // Proves that the change is still only in memory; without this the test would pass even if
        // SetInt had written at once.
        Assert.False(File.Exists(PathOf(kind)));
        using var host = new HeadlessHost();
        // Ties the store to the engine's frames, so the single Frame call has to do the saving;
        // the test itself calls neither Save nor Flush.
        PreferencesAutoSave.Install(host.Engine, p);
        host.Frame();
        Assert.False(p.IsDirty);
        Assert.Equal(10, Open(kind).GetInt("LastScore"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Reading_known_keys_and_flushing_a_clean_store_allocate_nothing(string kind)
    {
        var p = Open(kind);
        p.SetInt("a", 1);
        p.SetFloat("f", 2f);
        p.SetString("s", "x");
        var q = Open(kind);
        q.GetInt("a"); q.GetFloat("f"); q.GetString("s"); q.GetInt("missing"); // first reads decode
        // The counter covers the current thread only, so work on other threads does not disturb
        // it. It is read after the first reads because those may allocate, the one for the missing
        // key included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++)
        {
            sum += q.GetInt("a") + (int)q.GetFloat("f") + q.GetString("s").Length + q.GetInt("missing");
            // Nothing was set on q, so there is nothing to write and Flush must return without
            // allocating.
            q.Flush();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One pass adds 1 + 2 + 1 + 0 = 4, the third term being the length of "x", so 100 passes
        // give 400. This shows that the measured reads returned real values.
        Assert.Equal(400, sum);
    }

    [Fact]
    public void Plain_file_is_readable_json()
    {
        var p = new PlainPreferences();
        p.SetFloat("Achievement_01", 50f);
        string text = File.ReadAllText(PlainPath);
        Assert.Contains("\"Achievement_01\"", text);
        // The value sits under the name of its type, which is how a reader can tell a float 50
        // from an int 50. The match includes the space after the colon, so a compact writer would
        // fail here.
        Assert.Contains("\"float\": 50", text);
    }

    [Fact]
    public void Secure_file_shows_neither_keys_nor_values()
    {
        var p = new SecurePreferences();
        p.SetString("GoldenBlocksSecretKey", "PlainTextValue");
        p.SetInt("BestScore", 987654);
        // Searches the raw text for both names and both values; one string and one number are
        // stored so that either kind would be noticed.
        string text = File.ReadAllText(SecurePath);
        Assert.DoesNotContain("GoldenBlocksSecretKey", text);
        Assert.DoesNotContain("PlainTextValue", text);
        Assert.DoesNotContain("BestScore", text);
        Assert.DoesNotContain("987654", text);
    }

    [Fact]
    public void A_key_is_stored_under_the_keyed_hash_files_have_always_used()
    {
        var p = new SecurePreferences();
        p.SetInt("BestScore", 5);
        // The salt belongs to this one file, so it has to be read back before the expected name
        // can be computed.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SecurePath));
        byte[] salt = Convert.FromBase64String(root["salt"].GetValue<string>());
        // The name as written since the first version: the first 18 bytes of HMAC-SHA256 of the key,
        // base64 with '-' and '_', under a key made from the secret and the install's salt.
        byte[] master = System.Security.Cryptography.HMACSHA256.HashData(System.Text.Encoding.UTF8.GetBytes(SecurePreferences.DefaultSecret),
            System.Text.Encoding.UTF8.GetBytes("install:").Concat(salt).ToArray());
        // The master bytes do not key the names directly. They key a hash of the label "key", and
        // its result keys the hash of the preference name; changing any step would orphan the
        // entries in existing files.
        byte[] keyHash = System.Security.Cryptography.HMACSHA256.HashData(master, "key"u8.ToArray());
        // 18 bytes make exactly 24 base64 characters, as 18 divides by 3, so the name carries no
        // '=' padding.
        string name = Convert.ToBase64String(System.Security.Cryptography.HMACSHA256.HashData(keyHash, "BestScore"u8.ToArray()), 0, 18)
            .Replace('+', '-').Replace('/', '_');
        // Compares the full list of names, so an extra entry would fail as well as a wrong one.
        Assert.Equal(new[] { name }, root["entries"].AsObject().Select(kv => kv.Key).ToArray());
        Assert.Equal(5, new SecurePreferences().GetInt("BestScore"));
    }

    // Works on the parsed file: the writer may escape characters of the base64 text. The file is
    // made a version-1 one, which has no tag over the whole file, so each entry's own check is what is left.
    void EditEntries(Action<List<string>, List<string>> edit)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SecurePath));
        root["version"] = 1;
        root.AsObject().Remove("check");
        var entries = root["entries"].AsObject();
        // Parallel lists: names[i] owns blobs[i], and the edit changes them in place. They are
        // copied out first because the object must not be modified while it is enumerated.
        var names = new List<string>();
        var blobs = new List<string>();
        foreach (var kv in entries) { names.Add(kv.Key); blobs.Add(kv.Value.GetValue<string>()); }
        edit(names, blobs);
        // Assigns by name, so the edit should touch blobs only; a changed name would add an entry
        // beside the old one.
        for (int i = 0; i < names.Count; i++) entries[names[i]] = blobs[i];
        File.WriteAllText(SecurePath, root.ToJsonString());
    }

    [Fact]
    public void A_tampered_entry_reads_as_missing_with_one_warning_per_key()
    {
        var p = new SecurePreferences();
        p.SetInt("GoldenBlocks", 100);
        p.SetBool("ProvideConsent", true);
        EditEntries((names, blobs) =>
        {
            // Flips one bit of the decoded bytes and encodes them again, so the text remains valid
            // base64 and the entry fails on its check, not on decoding.
            var raw = Convert.FromBase64String(blobs[0]);
            raw[1] ^= 0x01;
            blobs[0] = Convert.ToBase64String(raw);
        });

        var q = new SecurePreferences();
        // The names in the file are hashed, so the test cannot tell whose blob was first. It reads
        // both and works out from the results which key was hit.
        bool goldOk = q.GetInt("GoldenBlocks") == 100, consentOk = q.GetBool("ProvideConsent");
        Assert.True(goldOk ^ consentOk); // only the tampered entry is lost
        string broken = goldOk ? "ProvideConsent" : "GoldenBlocks";
        Assert.False(q.HasKey(broken));
        Assert.Equal(0, q.GetInt(broken));
        // The broken key has been read or probed three times by now, yet it is reported once.
        Assert.Equal(1, Warnings($"Preference '{broken}' failed its integrity check and was ignored"));
        Assert.Equal(1, Warnings());
    }

    [Fact]
    public void Entries_swapped_between_keys_fail_their_checks()
    {
        var p = new SecurePreferences();
        p.SetInt("GoldenBlocks", 5);
        p.SetInt("BestScore", 99999);
        // Both blobs stay intact and only their owners change, so the failure shows that an
        // entry's check also covers the key it is stored under. Otherwise 99999 could be moved to
        // GoldenBlocks.
        EditEntries((names, blobs) => (blobs[0], blobs[1]) = (blobs[1], blobs[0]));
        var q = new SecurePreferences();
        Assert.Equal(0, q.GetInt("GoldenBlocks"));
        Assert.Equal(0, q.GetInt("BestScore"));
        Assert.Equal(2, Warnings("failed its integrity check"));
    }

    [Fact]
    public void Another_secret_cannot_read_the_file()
    {
        var p = new SecurePreferences(SecurePath, "secret-one");
        p.SetInt("GoldenBlocks", 5);
        // Shows that the file is readable with its own secret, so the zeros below come from the
        // other secrets and not from a failed write.
        Assert.Equal(5, new SecurePreferences(SecurePath, "secret-one").GetInt("GoldenBlocks"));
        Assert.Equal(0, new SecurePreferences(SecurePath, "secret-two").GetInt("GoldenBlocks"));
        Assert.Equal(0, new SecurePreferences(SecurePath).GetInt("GoldenBlocks"));
    }

    [Fact]
    public void Untouched_entries_survive_a_save_by_a_store_that_never_read_them()
    {
        new SecurePreferences().SetInt("kept", 3);
        var q = new SecurePreferences();
        // This save rewrites the file from a store that never asked for "kept", so that entry has
        // to be carried over undecoded.
        q.SetInt("other", 4);
        var r = new SecurePreferences();
        Assert.Equal(3, r.GetInt("kept"));
        Assert.Equal(4, r.GetInt("other"));
    }

    [Fact]
    public void A_leftover_temp_from_a_crashed_save_is_ignored_and_removed()
    {
        new PlainPreferences().SetInt("a", 1);
        // The temp holds 99 where the real file holds 1, so using it would show in the value read.
        File.WriteAllText(PlainPath + ".0badc0de.tmp", "{ \"a\": { \"int\": 99");
        File.SetLastWriteTimeUtc(PlainPath + ".0badc0de.tmp", DateTime.UtcNow.AddHours(-1)); // a crash of an earlier run
        Assert.Equal(1, new PlainPreferences().GetInt("a"));
        // Only the preference file is left, so opening the store is enough to remove the old temp.
        Assert.Single(Directory.GetFiles(UserData.ConfigDir));
        Assert.Equal(0, Warnings());
    }

    [Fact]
    public void Moments_are_stored_as_utc_ticks_and_missing_ones_read_as_now()
    {
        var p = new SecurePreferences();
        // The extra 1234 ticks are 123.4 microseconds, which storage rounded to seconds or
        // milliseconds would lose.
        var end = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234);
        p.SetMoment("GoalsTimer", end);
        long stored = p.GetLong("GoalsTimer");
        // The top two bits hold the kind, 01 for UTC, and the low 62 bits the ticks. The cast to
        // ulong keeps the shift from copying the sign bit: 10 would otherwise come out as -2, not
        // 2.
        Assert.Equal(1L, (long)((ulong)stored >> 62));
        Assert.Equal(end.Ticks, stored & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(end, new SecurePreferences().GetMoment("GoalsTimer"));
        Assert.Equal(DateTimeKind.Utc, p.GetMoment("GoalsTimer").Kind);

        p.SetInt("WrongKind", 5);
        // "Now" moves while the test runs, so both results are held between two clock readings
        // instead of being compared with one.
        var before = DateTime.UtcNow;
        var missing = p.GetMoment("InviteCooldown");
        var wrong = p.GetMoment("WrongKind");
        var after = DateTime.UtcNow;
        Assert.InRange(missing, before, after);
        Assert.InRange(wrong, before, after);
    }
}
