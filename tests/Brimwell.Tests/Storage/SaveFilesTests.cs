/*
 * Checks save files, in which typed values are written in order, put in place by Commit and read
 * back in the same order. A name can carry options after a '?', and running a test with both Plain
 * and Encrypted covers the two file forms. Damage, a wrong password and a mismatched read must all
 * surface as SaveFileException, while bad names give ArgumentException. Records go through a
 * serializer held in static state, so the constructor registers SampleSerializer and Dispose
 * removes it again.
 */
using System.Text;
using Xunit;

namespace Brimwell.Tests.Storage;

public class SaveFilesTests : StorageTestBase
{
    const string Plain = "Test.sv";
    /// <summary>
    /// Resolves to the same Test.sv as Plain, because the options are not part of the path. That
    /// lets a test write under one name and read under the other.
    /// </summary>
    const string Encrypted = "Test.sv?encrypt=true&encryptiontype=obfuscate&password=abcdefghijklmnopqrstu";

    sealed class Sample
    {
        public int Score; public bool Bonus; public float Timer; public string Name;
    }

    sealed class SampleSerializer : ISaveSerializer<Sample>
    {
        public void Write(SaveFileWriter w, Sample s) { w.Write(s.Score); w.Write(s.Bonus); w.Write(s.Timer); w.Write(s.Name); }
        /// <summary>
        /// Member initializers run in the order written, so these reads must keep the order of the
        /// writes above; swapping two of them would ask for the wrong kind of value.
        /// </summary>
        public Sample Read(SaveFileReader r) => new() { Score = r.ReadInt(), Bonus = r.ReadBool(), Timer = r.ReadFloat(), Name = r.ReadString() };
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so the registration is in place before the
    /// test body starts.
    /// </summary>
    public SaveFilesTests() => SaveFiles.RegisterSerializer(new SampleSerializer());

    public override void Dispose()
    {
        SaveFiles.UnregisterSerializer<Sample>();
        base.Dispose();
    }

    static void WriteSmall(string name)
    {
        using var w = SaveFiles.OpenWrite(name);
        w.Write(7);
        w.Write("hi");
        // Without Commit the writer would be abandoned and no file would appear for the tests to
        // damage.
        w.Commit();
    }

    [Theory]
    [InlineData("SavedLevel.sv", "SavedLevel.sv", false, "obfuscate", "")]
    [InlineData("SavedLevel.sv?encrypt=true&encryptiontype=obfuscate&password=p4ss", "SavedLevel.sv", true, "obfuscate", "p4ss")]
    [InlineData("Goals.sv?password=a%26b%3Dc&encrypt=TRUE&encryptiontype=aes", "Goals.sv", true, "aes", "a&b=c")]
    [InlineData("sub/x.sv?encrypt=false", "sub/x.sv", false, "obfuscate", "")]
    public void Names_carry_their_options(string name, string path, bool encrypt, string type, string password)
    {
        var s = SaveFileSettings.Parse(name);
        Assert.Equal((path, encrypt, type, password), (s.Path, s.Encrypt, s.EncryptionType, s.Password));
    }

    /// <summary>
    /// Covers an empty path, an unreadable flag, encryption without a password, an unknown type or
    /// option, and ".." segments. The last are refused even where the path would stay inside the
    /// folder, as in sub\..\x.sv, and in absolute paths too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?encrypt=true&password=x")]
    [InlineData("a.sv?encrypt=maybe")]
    [InlineData("a.sv?encrypt=true")]
    [InlineData("a.sv?encryptiontype=rot13")]
    [InlineData("a.sv?colour=blue")]
    [InlineData("../escape.sv")]
    [InlineData("sub/../../escape.sv")]
    [InlineData("sub\\..\\x.sv")]
    [InlineData("/abs/../etc/passwd")]
    public void Bad_names_and_paths_leaving_the_folder_are_rejected(string name)
    {
        Assert.Throws<ArgumentException>(() => SaveFiles.ResolvePath(name));
        Assert.Throws<ArgumentException>(() => SaveFiles.OpenWrite(name));
    }

    [Fact]
    public void Relative_names_live_in_the_state_folder_and_full_paths_stay_as_given()
    {
        Assert.Equal(Path.Combine(UserData.StateDir, "SavedLevel.sv"), SaveFiles.ResolvePath("SavedLevel.sv?encrypt=true&password=x"));
        // A full path outside the state folder; ResolvePath only has to return it, so the folder
        // need not exist.
        string abs = Path.Combine(Root, "elsewhere", "a.sv");
        Assert.Equal(abs, SaveFiles.ResolvePath(abs));
    }

    public static readonly TheoryData<string> Names = new() { Plain, Encrypted };

    [Theory, MemberData(nameof(Names))]
    public void Every_value_kind_and_records_round_trip_in_order(string name)
    {
        var grid = new int[3, 5];
        // Cells are all different, for example 23 at row 2, column 3, and the grid is not square,
        // so swapped rows and columns cannot go unnoticed.
        for (int r = 0; r < 3; r++) for (int c = 0; c < 5; c++) grid[r, c] = r * 10 + c;
        var goals = new List<Sample> { new() { Score = 1, Name = "a" }, new() { Score = 2, Bonus = true, Timer = 0.25f, Name = "b" } };
        using (var w = SaveFiles.OpenWrite(name))
        {
            w.Write(grid);
            w.Write(int.MinValue);
            w.Write(true);
            w.Write(0.1f);
            w.Write(float.NaN);
            w.Write(long.MaxValue);
            // The braces would be altered if the text ever went through string formatting, and the
            // other characters take several bytes in UTF-8.
            w.Write("Раунд {0} €");
            // Null and the empty string must stay distinct in the file, so both are written, one
            // after the other.
            w.Write((string)null);
            w.Write("");
            // A grid without cells still has a shape: it must come back as 0 by 4, not 0 by 0.
            w.Write(new int[0, 4]);
            w.Write(new Sample { Score = 1234, Bonus = true, Timer = 0.75f, Name = "rec" });
            w.WriteList(goals);
            w.WriteList(new List<Sample>());
            w.Commit();
        }
        Assert.True(SaveFiles.Exists(name));
        using var rd = SaveFiles.OpenRead(name);
        Assert.Equal(grid, rd.ReadInt2D());
        Assert.Equal(int.MinValue, rd.ReadInt());
        Assert.True(rd.ReadBool());
        Assert.Equal(0.1f, rd.ReadFloat());
        Assert.True(float.IsNaN(rd.ReadFloat()));
        Assert.Equal(long.MaxValue, rd.ReadLong());
        Assert.Equal("Раунд {0} €", rd.ReadString());
        Assert.Null(rd.ReadString());
        Assert.Equal("", rd.ReadString());
        var empty = rd.ReadInt2D();
        Assert.Equal((0, 4), (empty.GetLength(0), empty.GetLength(1)));
        var rec = rd.Read<Sample>();
        Assert.Equal((1234, true, 0.75f, "rec"), (rec.Score, rec.Bonus, rec.Timer, rec.Name));
        var list = rd.ReadList<Sample>();
        Assert.Equal(new[] { "a", "b" }, list.ConvertAll(g => g.Name));
        Assert.Equal((2, true, 0.25f), (list[1].Score, list[1].Bonus, list[1].Timer));
        Assert.Empty(rd.ReadList<Sample>());
        Assert.True(rd.IsAtEnd);
        // Reading past the last value must raise the save error too, not an index or stream
        // exception.
        Assert.Throws<SaveFileException>(() => rd.ReadInt());
    }

    [Theory, MemberData(nameof(Names))]
    public void A_file_truncated_at_any_length_fails_to_open(string name)
    {
        WriteSmall(name);
        string path = SaveFiles.ResolvePath(name);
        byte[] full = File.ReadAllBytes(path);
        // Runs from an empty file up to one byte short; the full length is left out because that
        // file is sound. The error has to come from OpenRead, before a value is read.
        for (int len = 0; len < full.Length; len++)
        {
            File.WriteAllBytes(path, full.AsSpan(0, len).ToArray());
            Assert.Throws<SaveFileException>(() => SaveFiles.OpenRead(name));
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Any_flipped_byte_is_detected_when_the_file_opens(string name)
    {
        WriteSmall(name);
        string path = SaveFiles.ResolvePath(name);
        byte[] full = File.ReadAllBytes(path);
        for (int i = 0; i < full.Length; i++)
        {
            // Starts again from the sound bytes, so exactly one byte is wrong per pass. XOR with
            // 0x10 changes any byte, and the loop covers the header as well as the values, for the
            // plain form too.
            var bad = (byte[])full.Clone();
            bad[i] ^= 0x10;
            File.WriteAllBytes(path, bad);
            Assert.Throws<SaveFileException>(() => SaveFiles.OpenRead(name));
        }
    }

    /// <summary>
    /// The pairs are a password differing in its last character, an encrypted file read as plain,
    /// and a plain file read as encrypted.
    /// </summary>
    [Theory]
    [InlineData(Encrypted, "Test.sv?encrypt=true&encryptiontype=obfuscate&password=abcdefghijklmnopqrstX")]
    [InlineData(Encrypted, "Test.sv")]
    [InlineData(Plain, "Test.sv?encrypt=true&password=p")]
    public void A_wrong_password_or_missing_encryption_fails(string written, string read)
    {
        WriteSmall(written);
        Assert.Throws<SaveFileException>(() => SaveFiles.OpenRead(read));
    }

    [Fact]
    public void Encrypted_files_hide_their_values()
    {
        using (var w = SaveFiles.OpenWrite(Encrypted)) { w.Write("VisibleMarker"); w.Commit(); }
        string raw = Encoding.UTF8.GetString(File.ReadAllBytes(SaveFiles.ResolvePath(Encrypted)));
        Assert.DoesNotContain("VisibleMarker", raw);
        // The plain file is the control: it shows that the search finds the marker when it is
        // there, which gives the check above its meaning.
        using (var w = SaveFiles.OpenWrite(Plain)) { w.Write("VisibleMarker"); w.Commit(); }
        Assert.Contains("VisibleMarker", Encoding.UTF8.GetString(File.ReadAllBytes(SaveFiles.ResolvePath(Plain))));
    }

    public static readonly TheoryData<string> Mismatches = new() { "int-as-bool", "string-as-int", "int-as-grid", "int-as-record", "grid-as-long" };

    [Theory, MemberData(nameof(Mismatches))]
    public void Reading_another_kind_than_was_written_fails(string mismatch)
    {
        using (var w = SaveFiles.OpenWrite(Plain))
        {
            // The first part of the name picks what is written, the part after "as" how it is
            // read. The string is "1", so even text that looks like a number must not be read as
            // an int.
            if (mismatch.StartsWith("int")) w.Write(1);
            else if (mismatch.StartsWith("string")) w.Write("1");
            else w.Write(new int[1, 1]);
            w.Commit();
        }
        using var r = SaveFiles.OpenRead(Plain);
        // Only selects the read; it runs inside Assert.Throws below, where its exception is
        // caught.
        Action read = mismatch switch
        {
            "int-as-bool" => () => r.ReadBool(),
            "string-as-int" => () => r.ReadInt(),
            "int-as-grid" => () => r.ReadInt2D(),
            "int-as-record" => () => r.Read<Sample>(),
            _ => () => r.ReadLong(),
        };
        Assert.Throws<SaveFileException>(read);
    }

    // A grid or list header claiming more than the file holds, followed by a few bytes of cells.
    public static readonly TheoryData<string, int, int> HugeLengths = new()
    {
        { "grid", 0, int.MaxValue },
        { "grid", int.MaxValue, 0 },
        { "grid", 1, int.MaxValue },
        { "grid", 65536, 65536 },
        { "grid", 3, 2 },
        { "list", int.MaxValue, 0 },
        { "list", 4, 0 },
    };

    /// <summary>
    /// With 20 bytes after the header, a 3 by 2 grid needs 6 * 4 = 24 and just misses. 65536 *
    /// 65536 is 2^32, which wraps to 0 in 32 bits, so a plain int product would let it through. A
    /// zero dimension does not excuse a huge one either. For lists, b is not used.
    /// </summary>
    [Theory, MemberData(nameof(HugeLengths))]
    public void Lengths_that_cannot_fit_in_the_bytes_left_are_a_format_error(string kind, int a, int b)
    {
        // The payload is built by hand because the writer takes its lengths from real grids and
        // lists. The first byte marks the kind, 6 for a grid and 9 for a list, followed by the
        // claimed lengths.
        var payload = new List<byte> { kind == "grid" ? (byte)6 : (byte)9 };
        payload.AddRange(BitConverter.GetBytes(a));
        if (kind == "grid") payload.AddRange(BitConverter.GetBytes(b));
        payload.AddRange(new byte[20]);
        foreach (var name in new[] { Plain, Encrypted })
        {
            // Pack wraps the payload in a well-formed file, so OpenRead succeeds and the length
            // check is what has to fail.
            File.WriteAllBytes(SaveFiles.ResolvePath(name), SaveFiles.Pack(SaveFileSettings.Parse(name), payload.ToArray()));
            using var r = SaveFiles.OpenRead(name);
            var e = Assert.Throws<SaveFileException>(() => { if (kind == "grid") r.ReadInt2D(); else r.ReadList<Sample>(); });
            // Other failures use the same exception type, so the message is what proves that the
            // length was refused.
            Assert.Contains(kind == "grid" ? "broken grid" : "broken list", e.Message);
        }
    }

    [Fact]
    public void Missing_files_and_unregistered_records_throw_the_one_save_error()
    {
        Assert.False(SaveFiles.Exists("Nothing.sv"));
        Assert.Throws<SaveFileException>(() => SaveFiles.OpenRead("Nothing.sv"));
        using var w = SaveFiles.OpenWrite(Plain);
        // Version has no registered serializer, and the error is due at the write itself, not at
        // Commit.
        Assert.Throws<SaveFileException>(() => w.Write(new Version(1, 0)));
    }

    [Fact]
    public void An_abandoned_writer_leaves_the_old_file_intact()
    {
        WriteSmall(Encrypted);
        // The block ends without Commit, so disposing the writer must discard both values and
        // leave the earlier 7 and "hi" readable.
        using (var w = SaveFiles.OpenWrite(Encrypted))
        {
            w.Write(999);
            w.Write("new");
        } // no commit: the game crashed or threw mid-save
        using (var r = SaveFiles.OpenRead(Encrypted))
        {
            Assert.Equal(7, r.ReadInt());
            Assert.Equal("hi", r.ReadString());
        }
        // One file in the folder means that the abandoned writer left no temporary file behind.
        Assert.Single(Directory.GetFiles(UserData.StateDir));
    }

    [Fact]
    public void Delete_removes_the_file_and_tolerates_a_missing_one()
    {
        WriteSmall(Plain);
        SaveFiles.Delete(Plain);
        Assert.False(SaveFiles.Exists(Plain));
        // Passes as long as the second Delete throws nothing.
        SaveFiles.Delete(Plain);
    }

    [Fact]
    public void A_closed_writer_accepts_no_more_values()
    {
        var w = SaveFiles.OpenWrite(Plain);
        // A commit with no values written is allowed. It also closes the writer, and a write after
        // that is a caller's mistake, hence InvalidOperationException and not the save error.
        w.Commit();
        Assert.True(w.IsCommitted);
        Assert.Throws<InvalidOperationException>(() => w.Write(1));
    }
}
