/*
 * Puts a store's file into a bad state, opens the store again and checks three things: which
 * values it offers, what it logs, and which files remain. A file that cannot be read makes the
 * store read-only in memory. A file that can be read but is damaged is renamed, and the .bak copy
 * takes over. The plain store goes further and drops single bad entries. Most tests run for both
 * kinds through PathOf and Open, and many start from TwoGenerations, whose differing values tell
 * which file was loaded.
 */
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Brimwell.Tests.Storage;

/// <summary>What the stores do with files they cannot read, damaged files and their last good generation.</summary>
public class PreferencesRecoveryTests : StorageTestBase
{
    static string PathOf(string kind) => Path.Combine(UserData.ConfigDir, kind == "plain" ? PlainPreferences.DefaultFileName : SecurePreferences.DefaultFileName);
    static PreferenceStoreBase Open(string kind) => kind == "plain" ? new PlainPreferences() : new SecurePreferences();

    string[] DamagedFiles(string kind) => Directory.GetFiles(UserData.ConfigDir, Path.GetFileName(PathOf(kind)) + PreferenceStoreBase.DamagedInfix + "*");

    /// <summary>Two generations on disk: the backup holds a balance of 900, the file 950 and a best score of 300.</summary>
    static void TwoGenerations(string kind)
    {
        var p = Open(kind);
        // With a write on each set, the last two sets would be two generations and the backup
        // would already hold 950. Switched off, each Save makes exactly one: 900 with the
        // language, then 950 with the best score.
        p.SaveOnEverySet = false;
        p.SetInt("GoldenBlocks", 900);
        p.SetString("Language", "Deutsch");
        p.Save();
        p.SetInt("GoldenBlocks", 950);
        p.SetInt("BestScore", 300);
        p.Save();
    }

    // ---- unreadable ----

    public static readonly TheoryData<string, string> UnreadableCases = new()
    {
        { "plain", "locked by another program" }, { "secure", "locked by another program" },
        { "plain", "a folder in its place" }, { "secure", "a folder in its place" },
    };

    /// <summary>
    /// The store cannot know what the file holds, so it must not replace or rename it. It turns
    /// read-only instead and keeps changes in memory for this run.
    /// </summary>
    [Theory, MemberData(nameof(UnreadableCases))]
    public void A_file_that_cannot_be_read_is_left_byte_for_byte_and_the_store_runs_on_defaults_in_memory(string kind, string why)
    {
        string path = PathOf(kind);
        byte[] before = null;
        FileStream held = null;
        // In this case there are no bytes to compare, so before stays null and the end of the test
        // checks that the folder is still empty.
        if (why == "a folder in its place") Directory.CreateDirectory(path);
        else
        {
            TwoGenerations(kind);
            before = File.ReadAllBytes(path);
            // Linux honours this between two opens of one process: a read fails as a locked file does.
            held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        // Taken before the store opens, so a damaged copy, temporary file or new backup would show
        // up as an extra name.
        string[] filesBefore = Directory.GetFileSystemEntries(UserData.ConfigDir);
        // held is null in the folder case, which a using statement accepts. Otherwise the lock
        // lasts for the whole block and is gone before the bytes are compared.
        using (held)
        {
            var p = Open(kind);
            Assert.True(p.IsReadOnly);
            // StartedEmpty stays false although the values are defaults: something is on disk, so
            // this is not a first start.
            Assert.False(p.StartedEmpty);
            Assert.Equal(0, p.GetInt("GoldenBlocks"));
            Assert.Equal(1, Logs.Count(LogLevel.Error, $"'{path}' cannot be read"));
            Assert.Equal(1, Logs.Count(LogLevel.Error, "fix its permissions and start the game again"));

            // Changes live in memory; the player is told once, and the frame writer has nothing left to do.
            p.SetInt("GoldenBlocks", 1000);
            p.SetInt("BestScore", 5);
            p.Save();
            Assert.Equal(1000, p.GetInt("GoldenBlocks"));
            // Save clears the dirty mark without writing. If it stayed set, the frame-end writer
            // would try again on each frame.
            Assert.False(p.IsDirty);
            Assert.Equal(1, Warnings("kept only until the game closes"));
            Assert.Equal(0, p._writes);
        }
        Assert.Equal(filesBefore, Directory.GetFileSystemEntries(UserData.ConfigDir));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(path));
        else Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    [SkippableTheory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void A_file_without_read_permission_is_left_alone(string kind)
    {
        // File modes decide nothing for root, and SetUnixFileMode is not supported on Windows, so
        // the case runs only where a denied read can really be produced.
        Skip.If(Environment.UserName == "root" || !OperatingSystem.IsLinux(), "root reads any file whatever its permissions");
        TwoGenerations(kind);
        string path = PathOf(kind);
        byte[] before = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            var p = Open(kind);
            Assert.True(p.IsReadOnly);
            // A set normally writes at once, so this line would overwrite the file if the store
            // were not read-only.
            p.SetInt("GoldenBlocks", 1000);
        }
        finally { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        // Possible only after the finally block has given the read permission back.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    // ---- damaged: the last good generation ----

    public static readonly TheoryData<string, string> Damages = new()
    {
        { "secure", "salt changed" }, { "secure", "entries emptied" }, { "secure", "one entry dropped" }, { "secure", "truncated" },
        { "secure", "bit flip" }, { "secure", "garbage" }, { "secure", "empty file" },
        { "plain", "truncated" }, { "plain", "garbage" }, { "plain", "empty file" },
    };

    /// <summary>
    /// Returns a damaged version of the file's bytes. The salt, emptied, dropped and bit-flip cases
    /// remain valid JSON, so parsing alone cannot reject them. That is why they are listed for the
    /// secure store only.
    /// </summary>
    static byte[] Damage(byte[] file, string damage)
    {
        JsonNode root() => JsonNode.Parse(file);
        switch (damage)
        {
            case "salt changed":
            {
                var r = root();
                var salt = Convert.FromBase64String(r["salt"].GetValue<string>());
                // One bit changes and the text is encoded again, so the salt keeps its length and
                // remains valid base64.
                salt[0] ^= 1;
                r["salt"] = Convert.ToBase64String(salt);
                return Encoding.UTF8.GetBytes(r.ToJsonString());
            }
            case "entries emptied":
            {
                var r = root();
                r["entries"] = new JsonObject();
                return Encoding.UTF8.GetBytes(r.ToJsonString());
            }
            case "one entry dropped":
            {
                var r = root();
                var entries = r["entries"].AsObject();
                entries.Remove(entries.First().Key);
                return Encoding.UTF8.GetBytes(r.ToJsonString());
            }
            // For a file of 90 bytes the first 60 remain. The closing brace is lost, so the JSON
            // can no longer be parsed.
            case "truncated": return file[..(file.Length * 2 / 3)];
            case "bit flip":
            {
                // Inside the first entry's value, so the JSON stays valid.
                var copy = (byte[])file.Clone();
                int at = Encoding.UTF8.GetString(file).IndexOf("\"entries\"", StringComparison.Ordinal);
                // The inner search finds the colon after "entries", the outer one the colon after
                // the first entry's key. Adding 4 passes a space and the opening quote and lands
                // inside the value. The text index serves as a byte index, which holds while all
                // text before it is ASCII.
                at = Array.IndexOf(copy, (byte)':', Array.IndexOf(copy, (byte)':', at) + 1) + 4;
                // Replaces a whole character: an 'A' becomes 'B', anything else becomes 'A'. The
                // byte therefore differs in each case and cannot break the JSON string.
                copy[at] = (byte)(copy[at] == (byte)'A' ? 'B' : 'A');
                return copy;
            }
            case "garbage": return new byte[] { 0xFF, 0x00, 0x13, 0x37, 0x7B, 0x22 };
            default: return Array.Empty<byte>();
        }
    }

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_and_the_last_good_generation_is_used(string kind, string damage)
    {
        TwoGenerations(kind);
        string path = PathOf(kind);
        byte[] broken = Damage(File.ReadAllBytes(path), damage);
        File.WriteAllBytes(path, broken);

        var p = Open(kind);
        // The backup is recognised by its balance of 900 and by the missing BestScore, which only
        // the damaged generation held.
        Assert.Equal(900, p.GetInt("GoldenBlocks"));
        Assert.Equal("Deutsch", p.GetString("Language"));
        Assert.False(p.HasKey("BestScore"));
        Assert.False(p.StartedEmpty);
        Assert.False(p.IsReadOnly);
        // One warning in total, and both phrases below are found once, so a single line must name
        // the damage and the copy used instead.
        Assert.Equal(1, Warnings());
        Assert.Equal(1, Warnings($"Preferences file '{path}' is corrupt"));
        Assert.Equal(1, Warnings($"its last good copy '{path}.bak' is used"));

        // Kept under a dated name, byte for byte; the backup is not touched by the next write.
        string aside = Assert.Single(DamagedFiles(kind));
        // The suffix is eight digits, a hyphen and six digits.
        Assert.Matches(@"\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(broken, File.ReadAllBytes(aside));
        // The damaged file was renamed, not copied, so its path stays free until the next write.
        Assert.False(File.Exists(path));
        byte[] backup = File.ReadAllBytes(path + ".bak");
        // This set writes at once. No current file is there to become the backup, so the .bak
        // keeps the 900 generation while the new file holds 901.
        p.SetInt("GoldenBlocks", 901);
        Assert.Equal(backup, File.ReadAllBytes(path + ".bak"));
        Assert.Equal(901, Open(kind).GetInt("GoldenBlocks"));
        Assert.Equal(1, Warnings());
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void A_damaged_file_without_a_backup_is_kept_and_the_store_starts_from_defaults(string kind)
    {
        // One set is one write, and the first write has no earlier file to keep, so no backup
        // exists yet.
        Open(kind).SetInt("GoldenBlocks", 900);
        Assert.False(File.Exists(PathOf(kind) + ".bak"));
        File.WriteAllText(PathOf(kind), "{ \"Golden");

        var p = Open(kind);
        Assert.Equal(0, p.GetInt("GoldenBlocks"));
        // Defaults alone do not count as an empty start: a file was there, even if nothing in it
        // could be used.
        Assert.False(p.StartedEmpty);
        Assert.Equal(1, Warnings("there is no backup"));
        Assert.Equal("{ \"Golden", File.ReadAllText(Assert.Single(DamagedFiles(kind))));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void A_lost_file_comes_back_from_its_backup(string kind)
    {
        // A crash between the two renames of a write, or a file deleted by hand.
        TwoGenerations(kind);
        // Only the main file goes; the backup with 900 remains and must be enough to open the
        // store, with a warning that says so.
        File.Delete(PathOf(kind));
        var p = Open(kind);
        Assert.Equal(900, p.GetInt("GoldenBlocks"));
        Assert.False(p.StartedEmpty);
        Assert.Equal(1, Warnings("is missing; its last good copy"));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void Each_write_keeps_the_previous_generation_and_only_that(string kind)
    {
        var p = Open(kind);
        // Here nothing is on disk, neither file nor backup, and this is the case in which
        // StartedEmpty is true.
        Assert.True(p.StartedEmpty);
        p.SetInt("n", 1);
        Assert.False(File.Exists(p.BackupPath));
        // The first write left no backup. This one moves 1 into it and the next replaces that with
        // 2, so the file holds 3. Once the file is deleted, the store reads 2.
        p.SetInt("n", 2);
        p.SetInt("n", 3);
        Assert.Equal(3, Open(kind).GetInt("n"));
        File.Delete(p.FilePath);
        Assert.Equal(2, Open(kind).GetInt("n"));
        // Opening from the backup does not write the main file back, so the backup is the only
        // file left.
        Assert.Equal(new[] { p.BackupPath }, Directory.GetFiles(UserData.ConfigDir));
    }

    [Fact]
    public void A_version_one_secure_file_still_loads_and_is_written_as_version_two()
    {
        var p = new SecurePreferences();
        p.SetInt("GoldenBlocks", 900);
        var root = JsonNode.Parse(File.ReadAllText(PathOf("secure")));
        // An old file is made from a new one by lowering the version and removing the check, while
        // salt and entries stay as written.
        root["version"] = 1;
        root.AsObject().Remove("check");
        File.WriteAllText(PathOf("secure"), root.ToJsonString());

        var q = new SecurePreferences();
        Assert.Equal(900, q.GetInt("GoldenBlocks"));
        // Loading alone does not convert the file; this write does, and it carries the old 900
        // along with the new score.
        q.SetInt("BestScore", 1);
        var now = JsonNode.Parse(File.ReadAllText(PathOf("secure")));
        Assert.Equal(2, now["version"].GetValue<int>());
        Assert.NotNull(now["check"]);
        Assert.Equal(900, new SecurePreferences().GetInt("GoldenBlocks"));
        // The older version is accepted without being treated as damage.
        Assert.Equal(0, Warnings());
    }

    // ---- the plain store, entry by entry ----

    const string PlainFile = """
        {
          "GoldenBlocks": { "int": 900 },
          "Language": { "string": "Deutsch" },
          "Volume": { "float": 0.5 }
        }
        """;

    /// <summary>
    /// Score is an entry added by the edit, so the three entries of PlainFile should survive. The
    /// exception is the repeated Volume: neither 0.9 nor 0.5 is chosen, and the key is dropped
    /// entirely.
    /// </summary>
    public static readonly TheoryData<string, string, string> PlainEdits = new()
    {
        // edit, the entry lost (null: none), what the warning says
        { "byte-order mark", null, null },
        { "a trailing comma", null, null },
        { "a number too big for its kind", "Score", "its int value is not valid" },
        { "a value of another type", "Score", "its int value is not valid" },
        { "an unknown kind", "Score", "its kind 'number' is unknown" },
        { "not an object", "Score", "it is not an object" },
        { "two values", "Score", "it holds more than one value" },
        { "the same key twice", "Volume", "it appears more than once" },
        { "a float that is not a number", "Score", "its float value is not valid" },
    };

    /// <summary>
    /// Replace changes each match, but only the outer brace is followed by a line end, so the new
    /// entry goes in once, at the top. This needs "\n" line ends in PlainFile. The oversized
    /// number, 99999999999, exceeds the int limit of 2147483647.
    /// </summary>
    static string Edit(string edit) => edit switch
    {
        "byte-order mark" => "\uFEFF" + PlainFile,
        "a trailing comma" => PlainFile.Replace("0.5 }", "0.5 },"),
        "a number too big for its kind" => PlainFile.Replace("{\n", "{\n  \"Score\": { \"int\": 99999999999 },\n"),
        "a value of another type" => PlainFile.Replace("{\n", "{\n  \"Score\": { \"int\": \"ten\" },\n"),
        "an unknown kind" => PlainFile.Replace("{\n", "{\n  \"Score\": { \"number\": 10 },\n"),
        "not an object" => PlainFile.Replace("{\n", "{\n  \"Score\": 10,\n"),
        "two values" => PlainFile.Replace("{\n", "{\n  \"Score\": { \"int\": 10, \"long\": 11 },\n"),
        "the same key twice" => PlainFile.Replace("{\n", "{\n  \"Volume\": { \"float\": 0.9 },\n"),
        "a float that is not a number" => PlainFile.Replace("{\n", "{\n  \"Score\": { \"float\": \"lots\" },\n"),
        _ => throw new ArgumentException(edit),
    };

    [Theory, MemberData(nameof(PlainEdits))]
    public void A_hand_edited_plain_file_loses_only_its_bad_entry(string edit, string lost, string warning)
    {
        string path = PathOf("plain");
        // The encoding adds no byte-order mark of its own, so a mark is present only in the case
        // that puts one into the text.
        File.WriteAllText(path, Edit(edit), new UTF8Encoding(false));

        var p = new PlainPreferences();
        Assert.Equal(900, p.GetInt("GoldenBlocks"));
        Assert.Equal("Deutsch", p.GetString("Language"));
        // The default of -1 stands for a dropped entry, as neither version of Volume has that
        // value.
        Assert.Equal(lost == "Volume" ? -1f : 0.5f, p.GetFloat("Volume", -1f));
        Assert.False(p.HasKey("Score"));
        // A mark or a trailing comma loses nothing, so there is no warning, and the checks on the
        // preserved file below do not apply.
        if (lost == null) { Assert.Equal(0, Warnings()); return; }
        Assert.Equal(1, Warnings());
        Assert.Equal(1, Warnings($"Preference '{lost}' in '{path}' was dropped: {warning}"));

        // The next write keeps the hand-edited file for the player instead of making it the backup.
        string text = File.ReadAllText(path);
        // Because an entry was dropped on loading, this write moves the edited file to a damaged
        // name first. The player's text, with the bad entry in it, can still be found there.
        p.SetInt("GoldenBlocks", 901);
        Assert.Equal(text, File.ReadAllText(Assert.Single(DamagedFiles("plain"))));
        Assert.False(File.Exists(p.BackupPath));
        var q = new PlainPreferences();
        // The rewritten file holds the new balance together with the entries that survived
        // loading.
        Assert.Equal((901, "Deutsch"), (q.GetInt("GoldenBlocks"), q.GetString("Language")));
    }
}
