/*
 * Turns folders of SVG files into one zip bundle per quality, each holding a JSON manifest and the
 * atlas pages. Build scans the art, cuts the sprites that ask for it and packs each folder once in
 * design pixels. WriteManifest then runs for each quality: it multiplies that one layout by the
 * scale, draws the sprites onto page buffers and describes them in JSON. The SourceAtlas and
 * SourceSprite objects carry the state between these steps and are filled in that order. Pixels
 * stay in straight alpha until AddPage premultiplies a copy.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;
using Brimwell.Platform.Assets;

namespace Brimwell.AssetBuilder;

/// <summary>Per-sprite settings from a tag's "_atlas.json"; the "*" entry gives the tag's defaults.</summary>
sealed class SpriteMeta
{
    /// <summary>
    /// Written to the manifest unscaled, while the borders and PixelsPerUnit below are multiplied
    /// by the quality's scale.
    /// </summary>
    public float PivotX = 0.5f, PivotY = 0.5f;
    public float BorderL, BorderB, BorderR, BorderT;
    public float PixelsPerUnit = 100f;
    /// <summary>Cut into solid and blended pieces with the empty space left out (large backdrops).</summary>
    public bool Pieces;
    /// <summary>A rectangle of the sprite the scene always covers (x, y from the top-left, w, h, design pixels); left out of its pieces.</summary>
    public int[] Hidden;
}

/// <summary>
/// One SVG on its way through the build. Scan fills the name, size, settings and picture; Build
/// then sets either Item, for a sprite kept whole, or Pieces and PieceItems, two lists that run in
/// step index by index.
/// </summary>
sealed class SourceSprite
{
    public string Name, Path;
    public float DesignW, DesignH;
    public SpriteMeta Meta;
    public PackItem Item;
    public SKPicture Picture;
    /// <summary>Null for a sprite kept whole; else its pieces in design pixels, each with its own place on a page.</summary>
    public List<Piece> Pieces;
    public List<PackItem> PieceItems;
    /// <summary>
    /// Keyed by scale. CutPieces fills it before packing and WriteManifest draws from the same
    /// pixels; Build drops a scale once its bundle is written, to free the memory.
    /// </summary>
    public readonly Dictionary<int, byte[]> Renders = new();

    /// <summary>
    /// The size is not part of the key, so callers must pass the same w and h for a given scale.
    /// The array handed back is the cached one and must not be changed.
    /// </summary>
    public byte[] RenderAt(int scale, int w, int h)
    {
        if (!Renders.TryGetValue(scale, out var px)) Renders[scale] = px = SpriteBuilder.Render(Picture, scale, w, h);
        return px;
    }
}

/// <summary>
/// One art folder. Pages is null until Build has packed the sprites, and its sizes are in design
/// pixels.
/// </summary>
sealed class SourceAtlas
{
    public string Tag;
    public List<SourceSprite> Sprites = new();
    public List<PackedPage> Pages;
}

/// <summary>Renders the SVG art of every tag and writes the "sprites.sd" and "sprites.hd" bundles.</summary>
static class SpriteBuilder
{
    /// <summary>
    /// Whole-number scales keep packed positions and piece edges on whole pixels. CutPieces judges
    /// covers at scales 1 and 2, so a further scale here would go unchecked there.
    /// </summary>
    public static readonly (string Name, int Scale)[] Qualities = { ("sd", 1), ("hd", 2) };
    // Fixed entry times keep the bundle bytes identical from build to build.
    static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Build(string artDir, string outDir, string debugDir)
    {
        var atlases = Scan(artDir);
        // Packing happens once, before the loop over qualities, so both bundles share a layout: an
        // item at X 10 lands at 10 in sd and at 20 in hd.
        foreach (var atlas in atlases)
        {
            var items = new List<PackItem>();
            foreach (var s in atlas.Sprites)
            {
                // SizeAt rounds up after taking off 0.01: a width of 100.005 gives 100 and 100.3
                // gives 101. The result is at least 1.
                int w = SizeAt(s.DesignW, 1), h = SizeAt(s.DesignH, 1);
                if (s.Meta.Pieces) s.Pieces = CutPieces(s, w, h);
                if (s.Pieces == null)
                {
                    s.Item = new PackItem { Name = s.Name, Width = w, Height = h };
                    items.Add(s.Item);
                    continue;
                }
                s.PieceItems = new List<PackItem>();
                for (int i = 0; i < s.Pieces.Count; i++)
                {
                    var item = new PackItem { Name = $"{s.Name}#{i:000}", Width = s.Pieces[i].W, Height = s.Pieces[i].H };
                    s.PieceItems.Add(item);
                    items.Add(item);
                }
            }
            atlas.Pages = AtlasPacker.Pack(items);
        }
        Directory.CreateDirectory(outDir);
        foreach (var (quality, scale) in Qualities)
        {
            var pages = new List<(string File, int W, int H, byte[] Rgba)>();
            var manifest = WriteManifest(atlases, quality, scale, pages);
            string target = Path.Combine(outDir, "sprites." + quality);
            AtomicWrite(target, stream =>
            {
                // Disposing the archive writes its directory, so that must happen inside this
                // callback; the stream is left open because AtomicWrite owns it.
                using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
                AddEntry(zip, "manifest.json", manifest);
                foreach (var p in pages) AddPage(zip, p.File, p.W, p.H, p.Rgba);
            });
            if (debugDir != null)
            {
                Directory.CreateDirectory(debugDir);
                foreach (var p in pages) WritePng(Path.Combine(debugDir, quality + "_" + Path.ChangeExtension(p.File, ".png")), p.W, p.H, p.Rgba);
            }
            Console.WriteLine($"AssetBuilder: {target} ({atlases.Count} atlases, {pages.Count} pages)");
            // The pixels of this scale are no longer needed; the pictures are, until the last
            // quality is drawn.
            foreach (var a in atlases) foreach (var s in a.Sprites) s.Renders.Remove(scale);
        }
        foreach (var a in atlases) foreach (var s in a.Sprites) s.Picture.Dispose();
    }

    /// <summary>The pieces of a sprite valid at every quality; one whole piece when cutting does not pay, so covers drawn over it can still trim it.</summary>
    static List<Piece> CutPieces(SourceSprite s, int w, int h)
    {
        var cover = PieceCutter.Classify(s.RenderAt(1, w, h), s.RenderAt(2, SizeAt(s.DesignW, 2), SizeAt(s.DesignH, 2)), w, h);
        // The rectangle is in design pixels, as w and h are; ParseMeta has made sure it has four
        // numbers. Null means nothing is hidden.
        var hidden = s.Meta.Hidden is { } r ? PieceCutter.HiddenMask(w, h, r[0], r[1], r[2], r[3]) : null;
        var pieces = PieceCutter.Cut(cover, w, h, hidden);
        // Summed for the log only. What the two sums lack of w * h is the space that lies in no
        // piece.
        long blended = 0, solid = 0;
        foreach (var p in pieces) { if (p.Opaque) solid += p.Area; else blended += p.Area; }
        Console.WriteLine($"AssetBuilder: {s.Name}: {pieces.Count} pieces, {solid} px solid, {blended} px blended of {(long)w * h}");
        return pieces;
    }

    /// <summary>Whole pixels covering a design size at a scale; a hair of slack absorbs float noise.</summary>
    static int SizeAt(float design, int scale) => Math.Max(1, (int)Math.Ceiling(design * scale - 0.01f));

    static List<SourceAtlas> Scan(string artDir)
    {
        var result = new List<SourceAtlas>();
        var dirs = Directory.GetDirectories(artDir);
        // The file system promises no order, so folders and files are sorted by ordinal value to
        // keep the output independent of machine and culture.
        Array.Sort(dirs, StringComparer.Ordinal);
        foreach (var dir in dirs)
        {
            // A leading underscore keeps a file or a whole folder out of the build. A folder with
            // no SVG left makes no atlas.
            var files = Array.FindAll(Directory.GetFiles(dir, "*.svg"), f => !Path.GetFileName(f).StartsWith('_'));
            if (files.Length == 0 || Path.GetFileName(dir).StartsWith('_')) continue;
            Array.Sort(files, StringComparer.Ordinal);
            var atlas = new SourceAtlas { Tag = Path.GetFileName(dir) };
            var metas = ReadSidecar(Path.Combine(dir, "_atlas.json"), out var defaults);
            foreach (var file in files)
            {
                string name = Path.GetFileNameWithoutExtension(file);
                // Not disposed here, because an SKSvg disposes its picture along with itself and
                // the picture is drawn until the end of Build.
                var svg = new SKSvg();
                var picture = svg.Load(file) ?? throw new InvalidDataException($"{file}: not a readable SVG");
                var cull = picture.CullRect;
                if (cull.Width <= 0 || cull.Height <= 0) throw new InvalidDataException($"{file}: SVG has no size (set width/height or viewBox)");
                // Sprites without an entry of their own share the one defaults object, so a change
                // to the Meta of one would show in the others.
                atlas.Sprites.Add(new SourceSprite
                {
                    Name = name, Path = file, DesignW = cull.Width, DesignH = cull.Height,
                    Meta = metas.TryGetValue(name, out var m) ? m : defaults, Picture = picture,
                });
            }
            // An entry without an SVG, such as one left behind by a rename, gives a warning and
            // the build goes on.
            foreach (var key in metas.Keys)
                if (!atlas.Sprites.Exists(s => s.Name == key)) Console.Error.WriteLine($"AssetBuilder: warning: {atlas.Tag}/_atlas.json names '{key}', which has no SVG");
            result.Add(atlas);
        }
        return result;
    }

    /// <summary>
    /// Settings by sprite name; the caller falls back to defaults for a name that is not there.
    /// Without a sidecar file the dictionary is empty and defaults holds the values set in
    /// SpriteMeta.
    /// </summary>
    static Dictionary<string, SpriteMeta> ReadSidecar(string path, out SpriteMeta defaults)
    {
        var metas = new Dictionary<string, SpriteMeta>(StringComparer.Ordinal);
        defaults = new SpriteMeta();
        if (!File.Exists(path)) return metas;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Read ahead of the loop, so the other entries inherit from it wherever it stands in the
        // file.
        if (doc.RootElement.TryGetProperty("*", out var star)) defaults = ParseMeta(star, new SpriteMeta());
        // When a name occurs twice, the later entry replaces the earlier one.
        foreach (var prop in doc.RootElement.EnumerateObject())
            if (prop.Name != "*") metas[prop.Name] = ParseMeta(prop.Value, defaults);
        return metas;
    }

    /// <summary>
    /// Starts from a copy of the baseline, which stays unchanged for the next entry, and overwrites
    /// what the JSON names. Hidden is the one setting not copied. The checks run on the merged
    /// result, so inherited values count too.
    /// </summary>
    static SpriteMeta ParseMeta(JsonElement e, SpriteMeta baseline)
    {
        var m = new SpriteMeta
        {
            PivotX = baseline.PivotX, PivotY = baseline.PivotY, PixelsPerUnit = baseline.PixelsPerUnit, Pieces = baseline.Pieces,
            BorderL = baseline.BorderL, BorderB = baseline.BorderB, BorderR = baseline.BorderR, BorderT = baseline.BorderT,
        };
        if (e.TryGetProperty("pivot", out var p)) { m.PivotX = p[0].GetSingle(); m.PivotY = p[1].GetSingle(); }
        // The order is left, bottom, right, top: [4, 8, 4, 12] gives a bottom border of 8 and a
        // top border of 12.
        if (e.TryGetProperty("border", out var b))
        {
            m.BorderL = b[0].GetSingle(); m.BorderB = b[1].GetSingle(); m.BorderR = b[2].GetSingle(); m.BorderT = b[3].GetSingle();
        }
        if (e.TryGetProperty("pixelsPerUnit", out var ppu)) m.PixelsPerUnit = ppu.GetSingle();
        if (e.TryGetProperty("pieces", out var pieces)) m.Pieces = pieces.GetBoolean();
        if (e.TryGetProperty("hidden", out var hid))
        {
            m.Hidden = hid.EnumerateArray().Select(v => v.GetInt32()).ToArray();
            // X and y may be negative or reach past the sprite, since HiddenMask clips the
            // rectangle to it.
            if (m.Hidden.Length != 4 || m.Hidden[2] <= 0 || m.Hidden[3] <= 0) throw new InvalidDataException("\"hidden\" is [x, y, width, height] with a positive size");
            if (!m.Pieces) throw new InvalidDataException("only a sprite cut into pieces can leave a hidden part out");
        }
        // A sprite that inherits "pieces" from the "*" entry and sets a border fails here unless
        // it also sets "pieces" to false.
        if (m.Pieces && (m.BorderL != 0 || m.BorderB != 0 || m.BorderR != 0 || m.BorderT != 0))
            throw new InvalidDataException("a nine-sliced sprite cannot be cut into pieces");
        return m;
    }

    /// <summary>
    /// Returns the JSON and, in the same pass, draws the page pixels and adds them to pagesOut.
    /// Doing both together keeps the coordinates written and the pixels copied in agreement, as
    /// they come from the same variables.
    /// </summary>
    static byte[] WriteManifest(List<SourceAtlas> atlases, string quality, int scale, List<(string, int, int, byte[])> pagesOut)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before ms is read at the end of the method.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 2);
            w.WriteString("quality", quality);
            w.WriteNumber("scale", scale);
            w.WriteStartArray("atlases");
            foreach (var atlas in atlases)
            {
                w.WriteStartObject();
                w.WriteString("tag", atlas.Tag);
                var pixels = new byte[atlas.Pages.Count][];
                w.WriteStartArray("pages");
                for (int i = 0; i < atlas.Pages.Count; i++)
                {
                    var pg = atlas.Pages[i];
                    string file = $"{atlas.Tag}_{i}{AtlasPageFormat.Extension}";
                    int pw = pg.Width * scale, ph = pg.Height * scale;
                    // New bytes are zero, so space that no sprite covers stays transparent.
                    pixels[i] = new byte[pw * ph * 4];
                    w.WriteStartObject();
                    w.WriteString("file", file);
                    w.WriteNumber("width", pw);
                    w.WriteNumber("height", ph);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("sprites");
                // A sorted copy, ordered by name rather than by file path as in Scan. The two can
                // differ: "a-b.svg" sorts before "a.svg", but "a" before "a-b".
                var sorted = new List<SourceSprite>(atlas.Sprites);
                sorted.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
                foreach (var s in sorted)
                {
                    int sw = SizeAt(s.DesignW, scale), sh = SizeAt(s.DesignH, scale);
                    var rgba = s.RenderAt(scale, sw, sh);
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    if (s.Pieces == null)
                    {
                        // The item's position is in design pixels; Blit and the manifest take page
                        // pixels of this quality.
                        int x = s.Item.X * scale, y = s.Item.Y * scale;
                        Blit(pixels[s.Item.Page], atlas.Pages[s.Item.Page].Width * scale, rgba, sw, sh, 0, 0, sw, sh, x, y);
                        w.WriteNumber("page", s.Item.Page);
                        w.WriteNumber("x", x); w.WriteNumber("y", y);
                    }
                    else
                    {
                        // A piece's ring holds the sprite's own neighbouring pixels, so filtering across a cut reads what the whole would.
                        w.WriteNumber("page", s.PieceItems[0].Page);
                        // Written as zero because each piece below carries its own place, and its
                        // own page, as pieces of one sprite may be spread over several.
                        w.WriteNumber("x", 0); w.WriteNumber("y", 0);
                        w.WriteStartArray("pieces");
                        for (int i = 0; i < s.Pieces.Count; i++)
                        {
                            var p = s.Pieces[i];
                            var it = s.PieceItems[i];
                            int x = it.X * scale, y = it.Y * scale;
                            Blit(pixels[it.Page], atlas.Pages[it.Page].Width * scale, rgba, sw, sh, p.X * scale, p.Y * scale, p.W * scale, p.H * scale, x, y);
                            w.WriteStartObject();
                            w.WriteNumber("page", it.Page);
                            w.WriteNumber("x", x); w.WriteNumber("y", y);
                            w.WriteNumber("w", p.W * scale); w.WriteNumber("h", p.H * scale);
                            // Where the piece belongs inside the sprite, from the top-left: a
                            // piece at design X 48 has an "ox" of 96 in hd.
                            w.WriteNumber("ox", p.X * scale); w.WriteNumber("oy", p.Y * scale);
                            // Left out for blended pieces, so a missing "opaque" means blended.
                            if (p.Opaque) w.WriteBoolean("opaque", true);
                            w.WriteEndObject();
                        }
                        w.WriteEndArray();
                    }
                    // The size of the whole sprite, for a cut one too.
                    w.WriteNumber("w", sw); w.WriteNumber("h", sh);
                    w.WriteStartArray("pivot"); w.WriteNumberValue(s.Meta.PivotX); w.WriteNumberValue(s.Meta.PivotY); w.WriteEndArray();
                    w.WriteStartArray("border");
                    w.WriteNumberValue(s.Meta.BorderL * scale); w.WriteNumberValue(s.Meta.BorderB * scale);
                    w.WriteNumberValue(s.Meta.BorderR * scale); w.WriteNumberValue(s.Meta.BorderT * scale);
                    w.WriteEndArray();
                    // Scaled like the pixels, so the size in units is the same at each quality:
                    // 200 pixels at 100 per unit and 400 at 200 both make 2 units.
                    w.WriteNumber("pixelsPerUnit", s.Meta.PixelsPerUnit * scale);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
                // Only now are the buffers fully drawn. The file names must match those written
                // under "pages" above.
                for (int i = 0; i < atlas.Pages.Count; i++)
                    pagesOut.Add(($"{atlas.Tag}_{i}{AtlasPageFormat.Extension}", atlas.Pages[i].Width * scale, atlas.Pages[i].Height * scale, pixels[i]));
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Straight-alpha RGBA of the picture drawn at a scale.</summary>
    internal static byte[] Render(SKPicture picture, int scale, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Scaling comes first, so the shift that brings the picture's corner to the origin is
            // in picture units.
            canvas.Scale(scale);
            var cull = picture.CullRect;
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        // A copy of the bitmap's pixels, changed in place below to straight alpha.
        var px = bitmap.Bytes;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            // A clear pixel has no colour to recover, and dividing by its alpha would fail.
            if (a == 0) { px[i] = px[i + 1] = px[i + 2] = 0; continue; }
            if (a == 255) continue;
            // Divides the alpha back out, with a / 2 added to round to nearest: a stored 64 at
            // alpha 128 gives (16320 + 64) / 128 = 128. The cap keeps a channel above its alpha
            // from wrapping round in the byte.
            px[i] = (byte)Math.Min(255, (px[i] * 255 + a / 2) / a);
            px[i + 1] = (byte)Math.Min(255, (px[i + 1] * 255 + a / 2) / a);
            px[i + 2] = (byte)Math.Min(255, (px[i + 2] * 255 + a / 2) / a);
        }
        return px;
    }

    /// <summary>
    /// Copies a region of the sprite (the whole, or one piece) onto the page with a ring of the sprite's
    /// pixels around it; past the sprite's edge the ring repeats the edge.
    /// </summary>
    static void Blit(byte[] page, int pageW, byte[] src, int w, int h, int rx, int ry, int rw, int rh, int x0, int y0)
    {
        // The ring is written outside the target rectangle without a check, so the packer must
        // leave this many pixels free around each item. The width is not scaled, though positions
        // are, so a ring that fits at sd fits at hd.
        int e = AtlasPacker.Extrude;
        for (int y = -e; y < rh + e; y++)
        {
            int sy = Math.Clamp(ry + y, 0, h - 1);
            for (int x = -e; x < rw + e; x++)
            {
                // A piece starting at column 48 takes column 47 for x = -1, its true neighbour;
                // one starting at column 0 takes column 0 again.
                int sx = Math.Clamp(rx + x, 0, w - 1);
                Buffer.BlockCopy(src, (sy * w + sx) * 4, page, ((y0 + y) * pageW + x0 + x) * 4, 4);
            }
        }
    }

    static void AddEntry(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // The time has to be set before Open, as an archive being created refuses the change once
        // the entry's writing has begun.
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data, 0, data.Length);
    }

    /// <summary>The page premultiplied once here, so the game uploads it as stored; LZ4 inside, so the zip stores it as it is.</summary>
    static void AddPage(ZipArchive zip, string name, int w, int h, byte[] straight)
    {
        // A separate buffer, because Build still writes the straight pixels as debug PNGs after
        // this.
        var premultiplied = new byte[straight.Length];
        AtlasPageFormat.Premultiply(straight, premultiplied);
        using var ms = new MemoryStream();
        AtlasPageFormat.Write(ms, premultiplied, w, h);
        var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        // Writing left the position at the end, where CopyTo would find nothing to copy.
        ms.Position = 0;
        ms.CopyTo(s);
    }

    static void WritePng(string path, int w, int h, byte[] rgba)
    {
        // Unpremul matches the straight alpha that WriteManifest leaves in the page buffers.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgba);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>Writes beside the target and moves over it, so a concurrent reader never sees half a file.</summary>
    public static void AtomicWrite(string target, Action<Stream> write)
    {
        // In the target's own folder, so the move stays on one volume and is a rename, not a copy.
        // The process id keeps two builds running at once from writing to the same temporary file.
        string temp = target + "." + Environment.ProcessId + ".tmp";
        // The block closes the file before the move, which Windows would refuse on a file open
        // like this. If the callback throws, the move is not reached and the old target stays as
        // it was.
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            write(fs);
        File.Move(temp, target, overwrite: true);
    }
}
