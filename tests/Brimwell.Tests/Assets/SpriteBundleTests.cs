/*
 * Checks the built SD and HD sprite bundles against each other and against the rules of the atlas
 * layout, and the loader against small bundles made in memory. BuiltBundles loads both qualities
 * once and xUnit hands that one instance to the tests of the class. Tests that look at texels go
 * through PixelsOf, which decodes a page on first use, and then Pixel or Alpha. The damage tests
 * assemble their input with Page and Zip. The last test runs the asset builder as a separate
 * process and compares its output with the built files.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Xunit;
using Brimwell.Core;

namespace Brimwell.Tests.Assets;

public sealed class BuiltBundles
{
    /// <summary>
    /// Static, so other tests can ask for the folder without loading the two bundles.
    /// </summary>
    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");
    public SpriteBundle Sd { get; } = SpriteBundle.Load(AssetsDir, SpriteQuality.definitionSD);
    public SpriteBundle Hd { get; } = SpriteBundle.Load(AssetsDir, SpriteQuality.definitionHD);
}

public class SpriteBundleTests : IClassFixture<BuiltBundles>
{
    readonly BuiltBundles _b;
    public SpriteBundleTests(BuiltBundles b) => _b = b;

    [Fact]
    public void BothQualitiesHoldTheSameTagsPagesAndSpriteNames()
    {
        Assert.Equal("sd", _b.Sd.Quality);
        Assert.Equal("hd", _b.Hd.Quality);
        Assert.Equal(2f, _b.Hd.Scale / _b.Sd.Scale);
        // Tags are compared in their stored order, while sprite names are sorted first, so sprites
        // may be listed in a different order within an atlas.
        Assert.Equal(_b.Sd.Atlases.Select(a => a.Tag), _b.Hd.Atlases.Select(a => a.Tag));
        Assert.Contains(_b.Sd.Atlases, a => a.Tag == "GUI");
        Assert.Contains(_b.Sd.Atlases, a => a.Tag == "Board");
        foreach (var sd in _b.Sd.Atlases)
        {
            var hd = _b.Hd.GetAtlas(sd.Tag);
            Assert.Equal(sd.Pages.Count, hd.Pages.Count);
            Assert.Equal(sd.Sprites.Select(s => s.Name).Order(), hd.Sprites.Select(s => s.Name).Order());
            // The page limit doubles with the scale, which lets an HD page mirror its SD page at
            // twice the side.
            Assert.All(sd.Pages, p => Assert.True(p.Width <= 2048 && p.Height <= 2048));
            Assert.All(hd.Pages, p => Assert.True(p.Width <= 4096 && p.Height <= 4096));
        }
    }

    [Fact]
    public void EverySpriteTheGameAsksForIsInBothBundlesUnderItsTag()
    {
        foreach (var bundle in new[] { _b.Sd, _b.Hd })
        {
            // A name passes if some atlas holds it. The GUI check after it is what ties a sprite
            // to a tag.
            var missing = Brimwell.Core.SpriteNames.All
                .Where(n => bundle.Atlases.All(a => a.GetSprite(n) == null)).ToList();
            Assert.True(missing.Count == 0, $"missing in {bundle.Quality}: {string.Join(", ", missing)}");
            // Interface sprites live in the atlas the interface loader re-points to.
            Assert.NotNull(bundle.GetAtlas("GUI").GetSprite(Brimwell.Core.SpriteNames.GUI.ButtonNormal));
        }
    }

    [Fact]
    public void HdSpritesAreTwiceTheSdOnesAndTheSameSizeInTheWorld()
    {
        foreach (var atlas in _b.Sd.Atlases)
            foreach (var sd in atlas.Sprites)
            {
                var hd = _b.Hd.GetAtlas(atlas.Tag).GetSprite(sd.Name);
                // Two pixels of slack allow for rounding: an SD width of 50 accepts an HD width
                // from 98 to 102.
                Assert.InRange(hd.Width - 2 * sd.Width, -2, 2);
                Assert.InRange(hd.Height - 2 * sd.Height, -2, 2);
                Assert.Equal(sd.Page, hd.Page);
                Assert.Equal(2 * sd.PixelsPerUnit, hd.PixelsPerUnit);
                Assert.Equal(sd.Pivot, hd.Pivot);
                // Borders count pixels and so double with the scale, while the pivot is a fraction
                // of the sprite and stays equal.
                Assert.Equal(2 * sd.Border, hd.Border);
                // At 200 pixels per unit this allows a difference of 0.01 world units.
                Assert.InRange(Vector2.Distance(sd.Size, hd.Size), 0, 2 / hd.PixelsPerUnit);
            }
    }

    [Fact]
    public void SpritesHaveArtAndEdgesAreExtrudedIntoTransparentPadding()
    {
        foreach (var bundle in new[] { _b.Sd, _b.Hd })
            foreach (var atlas in bundle.Atlases)
                foreach (var s in atlas.Sprites)
                {
                    if (s.Pieces != null) continue; // their rings are checked below
                    var tex = PixelsOf(s.Texture);
                    bool any = false;
                    for (int y = s.Y; y < s.Y + s.Height && !any; y++)
                        for (int x = s.X; x < s.X + s.Width && !any; x++)
                            any = Alpha(tex, x, y) > 0;
                    Assert.True(any, $"{bundle.Quality} {s.Name} is empty");
                    for (int y = s.Y; y < s.Y + s.Height; y++)
                    {
                        // One texel out repeats the edge and two out is clear. For X = 10 and
                        // Width = 5, column 9 equals 10, column 15 equals 14, and column 8 has
                        // zero alpha. The lookups check no column bounds, so the test needs
                        // sprites to start at least two texels from the page's left and top.
                        Assert.Equal(Pixel(tex, s.X, y), Pixel(tex, s.X - 1, y));
                        Assert.Equal(Pixel(tex, s.X + s.Width - 1, y), Pixel(tex, s.X + s.Width, y));
                        Assert.Equal(0, Alpha(tex, s.X - 2, y));
                    }
                    for (int x = s.X; x < s.X + s.Width; x++)
                    {
                        Assert.Equal(Pixel(tex, x, s.Y), Pixel(tex, x, s.Y - 1));
                        Assert.Equal(Pixel(tex, x, s.Y + s.Height - 1), Pixel(tex, x, s.Y + s.Height));
                        Assert.Equal(0, Alpha(tex, x, s.Y - 2));
                    }
                }
    }

    [Fact]
    public void CutSpritesArePiecesThatTileTheSpriteWithTheirOwnNeighboursInTheRing()
    {
        int cut = 0;
        foreach (var bundle in new[] { _b.Sd, _b.Hd })
            foreach (var atlas in bundle.Atlases)
            {
                var hiddenParts = ArtSidecar.HiddenParts(atlas.Tag);
                foreach (var s in atlas.Sprites.Where(s => s.Pieces != null))
                {
                    cut++;
                    // A part the scene always covers is left out though it is not clear; the rings beside it hold what it holds.
                    hiddenParts.TryGetValue(s.Name, out var hp);
                    bool Hidden(int x, int y)
                    {
                        // The rectangle is stored as x, y, width, height in SD pixels, so HD
                        // coordinates need it doubled: one with x = 10 and width = 30 covers
                        // columns 10 to 39 in SD and 20 to 79 in HD. A sprite without an entry has
                        // nothing hidden.
                        if (hp == null) return false;
                        int k = bundle == _b.Hd ? 2 : 1;
                        return x >= hp[0] * k && x < (hp[0] + hp[2]) * k && y >= hp[1] * k && y < (hp[1] + hp[3]) * k;
                    }
                    // Where every texel of the sprite is: which piece holds it, none for the space left out.
                    var owner = new int[s.Width * s.Height];
                    // Zero is a valid piece index, so -1 marks texels that no piece holds.
                    Array.Fill(owner, -1);
                    for (int i = 0; i < s.Pieces.Length; i++)
                    {
                        var p = s.Pieces[i];
                        for (int y = p.Y; y < p.Y + p.Height; y++)
                            for (int x = p.X; x < p.X + p.Width; x++)
                            {
                                Assert.True(owner[y * s.Width + x] < 0, $"{bundle.Quality} {s.Name}: pieces overlap at {x},{y}");
                                owner[y * s.Width + x] = i;
                            }
                    }
                    // The sprite's texel at (x, y), as the pieces hold it; clear where none does.
                    uint At(int x, int y)
                    {
                        x = Math.Clamp(x, 0, s.Width - 1); y = Math.Clamp(y, 0, s.Height - 1);
                        int o = owner[y * s.Width + x];
                        if (o < 0) return 0;
                        var p = s.Pieces[o];
                        // SrcX and SrcY place the piece on its page, X and Y place it in the
                        // sprite. With X = 40 and SrcX = 200, sprite column 43 is read from page
                        // column 203.
                        return Pixel(PixelsOf(p.Texture), p.SrcX + x - p.X, p.SrcY + y - p.Y);
                    }
                    foreach (var p in s.Pieces)
                    {
                        // The ring around a piece holds what lies there in the sprite, so filtering across a cut reads the whole.
                        for (int y = p.Y - 1; y <= p.Y + p.Height; y++)
                            for (int x = p.X - 1; x <= p.X + p.Width; x++)
                            {
                                // The loops run one texel past the piece on each side: for X = 10
                                // and Width = 5 the ring columns are 9 and 15.
                                bool ring = y < p.Y || y == p.Y + p.Height || x < p.X || x == p.X + p.Width;
                                uint texel = Pixel(PixelsOf(p.Texture), p.SrcX + x - p.X, p.SrcY + y - p.Y);
                                if (ring)
                                {
                                    // Zero means that no piece holds the texel or that the texel
                                    // itself is zero. Then alpha alone is tested, and a hidden
                                    // part is let through because its art need not be clear.
                                    uint expected = At(x, y);
                                    // Beyond the sprite's edge the ring repeats the edge; clear space left out must be clear.
                                    if (expected == 0) Assert.True(texel >> 24 == 0 || Hidden(x, y), $"{bundle.Quality} {s.Name}: ring at {x},{y} not clear");
                                    else Assert.Equal(expected, texel);
                                }
                                // This includes the ring: a solid piece is drawn without blending,
                                // so filtering at its edge must not pick up a translucent texel.
                                if (p.Opaque) Assert.True(texel >> 24 == 255, $"{bundle.Quality} {s.Name}: solid piece not solid at {x},{y}");
                            }
                    }
                }
            }
        // The sky, the wall and the denser jungle layers at least, in both bundles.
        Assert.True(cut >= 8, $"only {cut} cut sprites");
        // The wall: a solid lower piece covering most of it, and a blended top.
        var wall = _b.Sd.GetAtlas("Scenery").GetSprite(SpriteNames.Scenery.BgTempleWall);
        Assert.Contains(wall.Pieces, p => p.Opaque && p.Width == wall.Width && p.Y + p.Height == wall.Height && p.Height > wall.Height / 2);
        Assert.Contains(wall.Pieces, p => !p.Opaque);
    }

    // Pages are read from the bundle at upload; each is decoded once here.
    readonly Dictionary<Texture2D, (byte[] Px, int W)> _decoded = new();
    (byte[] Px, int W) PixelsOf(Texture2D t)
    {
        // xUnit creates a new test class instance for each test case, so these decoded pages are
        // not shared between tests.
        if (!_decoded.TryGetValue(t, out var d)) _decoded[t] = d = (t.ReadPremultiplied(), t.Width);
        return d;
    }
    /// <summary>
    /// Pixels are four bytes each, row by row: x = 3, y = 2 on a page 10 wide starts at byte 92,
    /// with alpha at 95. Read as a little-endian number, alpha lands in the top eight bits, hence
    /// the shifts by 24 in the ring checks.
    /// </summary>
    static uint Pixel((byte[] Px, int W) t, int x, int y) => BitConverter.ToUInt32(t.Px, (y * t.W + x) * 4);
    static byte Alpha((byte[] Px, int W) t, int x, int y) => t.Px[(y * t.W + x) * 4 + 3];

    [Fact]
    public void SidecarSettingsReachTheSprites()
    {
        var board = _b.Sd.GetAtlas("Board");
        var block = board.GetSprite("block_red_0");
        Assert.Equal(64f, block.PixelsPerUnit);
        Assert.Equal(new Vector2(1, 1), block.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), block.Pivot);
        Assert.Equal(new Vector2(0.5f, 1f), board.GetSprite("platform").Pivot);
        var gui = _b.Hd.GetAtlas("GUI");
        // HD values are twice the SD ones, so 200 and the border of 96 below match 100 and 48 in
        // the SD bundle.
        Assert.Equal(200f, gui.GetSprite("button_normal").PixelsPerUnit);
        Assert.Equal(new Vector4(96, 96, 96, 96), gui.GetSprite("panel").Border);
        // The sprite refers to the page object itself. PixelsOf is keyed by texture and counts on
        // this to decode a page once for the sprites on it.
        Assert.Same(gui.Pages[gui.GetSprite("panel").Page], gui.GetSprite("panel").Texture);
    }

    [Fact]
    public void UnknownNamesAndTagsGiveNothing()
    {
        // Lookups answer null instead of throwing. The search for missing names relies on that,
        // since it asks one atlas after another for the same name.
        Assert.Null(_b.Sd.GetAtlas("Nope"));
        Assert.Null(_b.Sd.GetAtlas("GUI").GetSprite("nope"));
        Assert.Null(_b.Sd.GetAtlas("GUI").GetSprite(null));
    }

    [Theory]
    [InlineData(600, "sd")]
    [InlineData(720, "sd")]
    [InlineData(800, "sd")]
    [InlineData(801, "hd")]
    [InlineData(1080, "hd")]
    public void QualityFollowsTheScreenHeight(int height, string quality)
    {
        Assert.Equal(quality, SpriteQuality.Choose(height));
        // Loading must reach the same choice as Choose. The switch lies between 800, the last SD
        // height, and 801.
        Assert.Equal(quality, SpriteBundle.LoadForScreen(BuiltBundles.AssetsDir, height).Quality);
    }

    [Fact]
    public void MissingAndDamagedBundlesFailClearly()
    {
        Assert.Throws<FileNotFoundException>(() => SpriteBundle.Load(Path.Combine(BuiltBundles.AssetsDir, "sprites.xx")));
        // Four bytes that are no zip archive, and next a sound archive whose manifest lacks its
        // atlases, must both surface as InvalidDataException.
        Assert.Throws<InvalidDataException>(() => SpriteBundle.Read(new MemoryStream(new byte[] { 1, 2, 3, 4 })));
        Assert.Throws<InvalidDataException>(() => SpriteBundle.Read(Zip(("manifest.json", "{ \"quality\": \"sd\" }"u8.ToArray()))));
        var manifest = """
            { "quality": "sd", "scale": 1, "atlases": [ { "tag": "GUI",
              "pages": [ { "file": "GUI_0.page", "width": 4, "height": 4 } ], "sprites": [] } ] }
            """u8.ToArray();
        var page = Page(4, 4);
        // The intact pair has to load first; that pins the failures below on the page data and not
        // on the manifest.
        Assert.Equal(4, SpriteBundle.Read(Zip(("manifest.json", manifest), ("GUI_0.page", page))).GetAtlas("GUI").Pages[0].Width);
        // A page cut short, one of another size than the manifest says, and raw pixels of the old kind.
        foreach (var bad in new[] { page[..^3], Page(4, 2), new byte[64] })
        {
            var e = Assert.Throws<InvalidDataException>(() => SpriteBundle.Read(Zip(("manifest.json", manifest), ("GUI_0.page", bad))));
            Assert.Contains("GUI_0.page", e.Message);
        }
        // A sprite outside its page.
        var outside = """
            { "quality": "sd", "scale": 1, "atlases": [ { "tag": "GUI",
              "pages": [ { "file": "GUI_0.page", "width": 2, "height": 2 } ],
              "sprites": [ { "name": "a", "page": 0, "x": 1, "y": 0, "w": 2, "h": 2, "pivot": [0.5, 0.5], "border": [0, 0, 0, 0], "pixelsPerUnit": 100 } ] } ] }
            """u8.ToArray();
        // The sprite spans x = 1 to 3 on a page 2 wide.
        var o = Assert.Throws<InvalidDataException>(() => SpriteBundle.Read(Zip(("manifest.json", outside), ("GUI_0.page", Page(2, 2)))));
        Assert.Contains("outside", o.Message);
                // A cut sprite: its pieces must lie on their page and inside the sprite.
        static byte[] Cut(string piece) => System.Text.Encoding.UTF8.GetBytes("""
            { "quality": "sd", "scale": 1, "atlases": [ { "tag": "GUI",
              "pages": [ { "file": "GUI_0.page", "width": 4, "height": 4 } ],
              "sprites": [ { "name": "a", "page": 0, "x": 0, "y": 0, "pieces": [ PIECE ], "w": 3, "h": 2, "pivot": [0.5, 0.5], "border": [0, 0, 0, 0], "pixelsPerUnit": 100 } ] } ] }
            """.Replace("PIECE", piece));
        // This piece fits exactly: 1 + 3 = 4 is the page width, 0 + 3 = 3 the sprite width and 1 +
        // 1 = 2 the sprite height. The end is exclusive, so touching the limit is allowed.
        var good = SpriteBundle.Read(Zip(("manifest.json", Cut("""{ "page": 0, "x": 1, "y": 1, "w": 3, "h": 1, "ox": 0, "oy": 1, "opaque": true }""")), ("GUI_0.page", Page(4, 4))));
        var sprite = good.GetAtlas("GUI").GetSprite("a");
        Assert.Equal(new SpritePiece(sprite.Texture, 1, 1, 3, 1, 0, 1, true), Assert.Single(sprite.Pieces));
        // Here 2 + 3 = 5 runs past the page width of 4.
        Assert.Throws<InvalidDataException>(() => SpriteBundle.Read(Zip(("manifest.json", Cut("""{ "page": 0, "x": 2, "y": 1, "w": 3, "h": 1, "ox": 0, "oy": 1 }""")), ("GUI_0.page", Page(4, 4)))));
        // This one lies on its page, but 1 + 3 = 4 runs past the sprite width of 3.
        Assert.Throws<InvalidDataException>(() => SpriteBundle.Read(Zip(("manifest.json", Cut("""{ "page": 0, "x": 0, "y": 0, "w": 3, "h": 1, "ox": 1, "oy": 0 }""")), ("GUI_0.page", Page(4, 4)))));
    }

    static byte[] Page(int w, int h)
    {
        var ms = new MemoryStream();
        // A new array is all zeros, so the page is fully transparent; the tests that use it look
        // at sizes and layout, not at colours.
        AtlasPageFormat.Write(ms, new byte[w * h * 4], w, h);
        return ms.ToArray();
    }

    static MemoryStream Zip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before the stream is rewound. Without leaveOpen, disposing would close the stream as
        // well.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // In create mode one entry can be open at a time, so each is closed before the
                // next begins.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        ms.Position = 0;
        return ms;
    }

    [Fact]
    public void RebuildingTheArtGivesIdenticalBundles()
    {
        string root = Repo.Root();
        string tool = Path.Combine(root, "tools", "AssetBuilder", "bin", "Release", "net10.0", "AssetBuilder.dll");
        // The test does not build the tool; it needs the Release output to be there already.
        Assert.True(File.Exists(tool), "the build runs the asset builder, so it must exist: " + tool);
        // A fresh name for each run keeps parallel runs from writing into the same folder.
        string temp = Path.Combine(Path.GetTempPath(), "brimwell-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The dotnet command line sets this variable to its own executable, so the tool runs
            // on the same host; otherwise dotnet is looked up on the path.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true,
            };
            // ArgumentList quotes each entry itself, so paths with spaces stay whole.
            foreach (var a in new[] { "exec", tool, "--art", Path.Combine(root, "assets", "art"), "--out", temp }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Checked before the files are compared, so a failed build reports the tool's own
            // error text and not a missing file.
            Assert.True(p.ExitCode == 0, err);
            foreach (var q in new[] { "sprites.sd", "sprites.hd" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(BuiltBundles.AssetsDir, q)), File.ReadAllBytes(Path.Combine(temp, q)));
        }
        finally
        {
            // The folder may not exist if the tool failed early, and deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}
