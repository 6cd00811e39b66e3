/*
 * Follows atlas pixels from straight alpha through Premultiply and Write into a bundle held in
 * memory, then back out through SpriteBundle, comparing the result with separately computed
 * values. Page pixels are expected to stay unloaded until asked for, either whole through
 * ReadPremultiplied or in bands through the page's Source. One test instead opens the built
 * bundles on disk, so it needs them to be present. The last one feeds the format wrong sizes and a
 * bad header.
 */
using System.IO.Compression;
using Xunit;

namespace Brimwell.Tests.Assets;

public class AtlasPageFormatTests
{
    [Fact]
    public void PremultiplyRoundsEveryChannelAndAlphaPairToTheNearestStep()
    {
        // Every channel value against every alpha: the rule the game drew with before the builder took it over.
        var straight = new byte[256 * 256 * 4];
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
            {
                // One pixel for each pair, four bytes apiece: alpha 2 with value 3 sits at (2 *
                // 256 + 3) * 4 = 2060. The first three bytes are different reorderings of 0 to
                // 255, so each channel meets every value at every alpha.
                int i = (a * 256 + c) * 4;
                straight[i] = (byte)c; straight[i + 1] = (byte)(255 - c); straight[i + 2] = (byte)(c ^ 0x55); straight[i + 3] = (byte)a;
            }
        var pm = new byte[straight.Length];
        AtlasPageFormat.Premultiply(straight, pm);
        for (int i = 0; i < pm.Length; i += 4)
        {
            int a = straight[i + 3];
            // Math.Round sends exact halves to the even number, but value * a / 255 can't be an
            // exact half because 255 is odd. For example, 100 at alpha 129 gives 50.59 and must be
            // stored as 51.
            for (int k = 0; k < 3; k++)
                Assert.Equal((byte)Math.Round(straight[i + k] * a / 255.0), pm[i + k]);
            Assert.Equal(a, pm[i + 3]);
        }
    }

    /// <summary>A straight-alpha picture with soft edges, opaque and empty parts, as the builder renders them.</summary>
    static byte[] Picture(int w, int h)
    {
        var px = new byte[w * h * 4];
        var rng = new Random(3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The left quarter is empty, the next quarter has varying alpha and the rest is
                // opaque. At width 5 that is column 0, column 1 and columns 2 to 4. Empty pixels
                // still carry colour, so premultiplying has to clear it.
                int a = x < w / 4 ? 0 : x < w / 2 ? (x * 7 + y * 3) & 255 : 255;
                px[i] = (byte)rng.Next(256); px[i + 1] = (byte)(x + y); px[i + 2] = (byte)(y * 5); px[i + 3] = (byte)a;
            }
        return px;
    }

    [Theory]
    [InlineData(5, 3)]        // one band
    [InlineData(300, 500)]    // 218 rows a band: two full bands and a short one
    [InlineData(2048, 70)]    // the widest page: 32 rows a band
    public void APagePremultipliedAtBuildReadsBackAsTheRuntimeUsedToPremultiplyIt(int w, int h)
    {
        var straight = Picture(w, h);
        var premultiplied = new byte[straight.Length];
        AtlasPageFormat.Premultiply(straight, premultiplied);
        var page = new MemoryStream();
        AtlasPageFormat.Write(page, premultiplied, w, h);

        // With two dollar signs only the doubled braces insert values; single ones are plain JSON.
        // The file name must equal the zip entry's name below, since that is how the page is
        // found.
        var manifest = System.Text.Encoding.UTF8.GetBytes(
            $$"""{ "quality": "sd", "scale": 1, "atlases": [ { "tag": "T", "pages": [ { "file": "T_0.page", "width": {{w}}, "height": {{h}} } ], "sprites": [] } ] }""");
        var bundle = SpriteBundle.Read(Zip(("manifest.json", manifest), ("T_0.page", page.ToArray())));
        var tex = bundle.GetAtlas("T").Pages[0];
        // Reading the bundle must not have unpacked the page yet.
        Assert.Null(tex.Pixels);

        // What the renderer did at every start before: premultiplied from straight pixels at upload.
        var old = new byte[straight.Length];
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            // Adding 127 before the whole-number division rounds to nearest: 100 * 129 = 12900
            // gives 13027 / 255 = 51, where plain division would give 50.
            old[i] = (byte)((straight[i] * a + 127) / 255);
            old[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            old[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            old[i + 3] = (byte)a;
        }
        Assert.Equal(old, tex.ReadPremultiplied());

        // The bands cover the page top down, row after row, through two small buffers taking turns.
        int next = 0;
        // Buffers are counted by identity, not content, so a reader that allocated a new array for
        // each band would be caught on a page of three or more bands.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        tex.Source.ReadBands((y, rows, px) =>
        {
            // Each band must start where the previous one ended, which rules out gaps, overlaps
            // and reordering; the check after the loop proves that the last row was reached.
            Assert.Equal(next, y);
            Assert.InRange(rows, 1, AtlasPageFormat.BandRows(w));
            // The buffer may be longer than the band it carries, so a consumer must go by rows and
            // not by the array's length.
            Assert.InRange(px.Length, rows * w * 4, 2 * AtlasPageFormat.BandBytes);
            buffers.Add(px);
            next += rows;
        });
        Assert.Equal(h, next);
        Assert.InRange(buffers.Count, 1, 2);
    }

    [Fact]
    public void TheBuiltBundlesKeepNoPixelsUntilUploadAndTheirPagesAreSmallOnDisk()
    {
        foreach (var q in new[] { SpriteQuality.definitionSD, SpriteQuality.definitionHD })
        {
            string path = Path.Combine(BuiltBundles.AssetsDir, SpriteQuality.BundleFileName(q));
            var bundle = SpriteBundle.Load(path);
            long pixels = 0;
            foreach (var atlas in bundle.Atlases)
                foreach (var p in atlas.Pages)
                {
                    Assert.Null(p.Pixels);
                    Assert.NotNull(p.Source);
                    // The 4L makes the product a long. A 2048 by 2048 page adds 16,777,216 bytes,
                    // which allows its bundle 2,097,152 bytes on disk.
                    pixels += p.Width * 4L * p.Height;
                }
            // Mostly transparent pages pack well; a bundle stored raw would be as big as its pixels.
            Assert.InRange(new FileInfo(path).Length, 1, pixels / 8);
        }
    }

    [Fact]
    public void WrongSizesAreRefused()
    {
        // A 2 by 2 page needs 16 bytes, so 15 is one short. Assert.Throws wants the exact
        // exception type; a subclass would fail.
        Assert.Throws<ArgumentException>(() => AtlasPageFormat.Write(new MemoryStream(), new byte[15], 2, 2));
        // An empty array is the right length for 0 by 0, so here the dimensions themselves must be
        // refused.
        Assert.Throws<ArgumentException>(() => AtlasPageFormat.Write(new MemoryStream(), Array.Empty<byte>(), 0, 0));
        var e = Assert.Throws<InvalidDataException>(() => AtlasPageFormat.ReadHeader(new MemoryStream(new byte[8]), "p"));
        Assert.Contains("not an atlas page", e.Message);
    }

    static MemoryStream Zip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        // Disposing the archive writes its directory, so this block must end before the stream is
        // read; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // An archive being created allows one open entry at a time, so each stream closes
                // before the next entry starts.
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(data);
            }
        ms.Position = 0;
        return ms;
    }
}
