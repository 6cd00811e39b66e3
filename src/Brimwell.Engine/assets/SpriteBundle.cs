using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Brimwell.Platform.Assets;

/// <summary>One sprite as stored in a bundle: a rectangle of an atlas page plus its layout data.</summary>
public sealed class BundleSprite
{
    public string Name { get; init; }
    public Texture2D Texture { get; init; }
    public int Page { get; init; }
    /// <summary>Source rectangle in texture pixels, from the top-left.</summary>
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Pivot as a fraction of the size, (0, 0) bottom-left, y up.</summary>
    public Vector2 Pivot { get; init; }
    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }
    /// <summary>Texture pixels per world unit; doubles with the quality so world sizes match.</summary>
    public float PixelsPerUnit { get; init; }
    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    /// <summary>Null for a sprite stored whole; else its pieces, and X, Y mean nothing.</summary>
    public SpritePiece[] Pieces { get; init; }
}

/// <summary>The sprites of one tag ("GUI", "Board", ...), on one or more texture pages.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, BundleSprite> _byName;

    internal SpriteAtlas(string tag, Texture2D[] pages, BundleSprite[] sprites)
    {
        Tag = tag; Pages = pages; Sprites = sprites;
        _byName = new Dictionary<string, BundleSprite>(sprites.Length, StringComparer.Ordinal);
        foreach (var s in sprites) _byName[s.Name] = s;
    }

    public string Tag { get; }
    public IReadOnlyList<Texture2D> Pages { get; }
    public IReadOnlyList<BundleSprite> Sprites { get; }

    /// <summary>The sprite of that name, or null.</summary>
    public BundleSprite GetSprite(string name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;
}

/// <summary>
/// A sprite bundle written by the asset builder: a zip holding "manifest.json" and its atlas pages,
/// premultiplied and ready for the card (<see cref="AtlasPageFormat"/>), so loading needs no image decoder.
/// </summary>
public sealed class SpriteBundle
{
    SpriteBundle(string quality, float scale, SpriteAtlas[] atlases)
    {
        Quality = quality; Scale = scale; Atlases = atlases;
    }

    /// <summary>"sd" or "hd".</summary>
    public string Quality { get; }
    /// <summary>Texture pixels per design pixel (1 for "sd", 2 for "hd").</summary>
    public float Scale { get; }
    public IReadOnlyList<SpriteAtlas> Atlases { get; }

    /// <summary>The first atlas with that tag, or null.</summary>
    public SpriteAtlas GetAtlas(string tag)
    {
        for (int i = 0; i < Atlases.Count; i++)
            if (Atlases[i].Tag == tag) return Atlases[i];
        return null;
    }

    /// <summary>The bundle of a quality from the assets folder ("sprites.sd" or "sprites.hd").</summary>
    public static SpriteBundle Load(string folder, string quality) => Load(Path.Combine(folder, SpriteQuality.BundleFileName(quality)));

    /// <summary>The bundle that suits a screen of this height.</summary>
    public static SpriteBundle LoadForScreen(string folder, int screenHeight) => Load(folder, SpriteQuality.Choose(screenHeight));

    /// <summary>Loads a bundle file; a missing file throws FileNotFoundException, a damaged one InvalidDataException.</summary>
    public static SpriteBundle Load(string path)
    {
        using var fs = File.OpenRead(path);
        return Read(fs, Path.GetFileName(path), Path.GetFullPath(path));
    }

    /// <summary>A bundle from a stream: its packed pages are copied, as the stream cannot be read again at upload.</summary>
    public static SpriteBundle Read(Stream stream, string sourceName = "bundle") => Read(stream, sourceName, null);

    /// <summary>Pages stay in the file at <paramref name="bundlePath"/> (when given) until the host uploads them.</summary>
    static SpriteBundle Read(Stream stream, string sourceName, string bundlePath)
    {
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var manifestEntry = zip.GetEntry("manifest.json") ?? throw new InvalidDataException($"{sourceName}: no manifest.json");
            using var doc = JsonDocument.Parse(ReadAll(manifestEntry));
            var root = doc.RootElement;
            string quality = root.GetProperty("quality").GetString();
            float scale = root.GetProperty("scale").GetSingle();
            var atlasesJson = root.GetProperty("atlases");
            var atlases = new SpriteAtlas[atlasesJson.GetArrayLength()];
            int a = 0;
            foreach (var aj in atlasesJson.EnumerateArray())
            {
                string tag = aj.GetProperty("tag").GetString();
                var pagesJson = aj.GetProperty("pages");
                var pages = new Texture2D[pagesJson.GetArrayLength()];
                int p = 0;
                foreach (var pj in pagesJson.EnumerateArray())
                {
                    string file = pj.GetProperty("file").GetString();
                    int w = pj.GetProperty("width").GetInt32(), h = pj.GetProperty("height").GetInt32();
                    var entry = zip.GetEntry(file) ?? throw new InvalidDataException($"{sourceName}: page {file} is missing");
                    pages[p++] = new Texture2D($"{tag}_{p - 1}.{quality}", w, h, BundlePageSource.Check(entry, w, h, bundlePath, sourceName));
                }
                var spritesJson = aj.GetProperty("sprites");
                var sprites = new BundleSprite[spritesJson.GetArrayLength()];
                int s = 0;
                foreach (var sj in spritesJson.EnumerateArray())
                {
                    int page = sj.GetProperty("page").GetInt32();
                    if ((uint)page >= (uint)pages.Length) throw new InvalidDataException($"{sourceName}: sprite on missing page {page}");
                    var tex = pages[page];
                    var pieces = sj.TryGetProperty("pieces", out var pj2) ? ReadPieces(pj2, pages, sourceName) : null;
                    var sprite = new BundleSprite
                    {
                        Name = sj.GetProperty("name").GetString(),
                        Texture = tex,
                        Page = page,
                        X = sj.GetProperty("x").GetInt32(), Y = sj.GetProperty("y").GetInt32(),
                        Width = sj.GetProperty("w").GetInt32(), Height = sj.GetProperty("h").GetInt32(),
                        Pivot = ReadVector2(sj.GetProperty("pivot")),
                        Border = ReadVector4(sj.GetProperty("border")),
                        PixelsPerUnit = sj.GetProperty("pixelsPerUnit").GetSingle(),
                        Pieces = pieces,
                    };
                    if (pieces != null)
                    {
                        if (sprite.Width <= 0 || sprite.Height <= 0 || sprite.PixelsPerUnit <= 0) throw new InvalidDataException($"{sourceName}: sprite {sprite.Name} has no size");
                        foreach (var piece in pieces)
                            if (piece.X < 0 || piece.Y < 0 || piece.X + piece.Width > sprite.Width || piece.Y + piece.Height > sprite.Height)
                                throw new InvalidDataException($"{sourceName}: a piece of sprite {sprite.Name} lies outside the sprite");
                    }
                    else if (sprite.X < 0 || sprite.Y < 0 || sprite.Width <= 0 || sprite.Height <= 0 || sprite.X + sprite.Width > tex.Width || sprite.Y + sprite.Height > tex.Height || sprite.PixelsPerUnit <= 0)
                        throw new InvalidDataException($"{sourceName}: sprite {sprite.Name} lies outside its page");
                    sprites[s++] = sprite;
                }
                atlases[a++] = new SpriteAtlas(tag, pages, sprites);
            }
            return new SpriteBundle(quality, scale, atlases);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{sourceName}: damaged manifest ({e.Message})", e);
        }
    }

    static SpritePiece[] ReadPieces(JsonElement json, Texture2D[] pages, string sourceName)
    {
        var pieces = new SpritePiece[json.GetArrayLength()];
        int i = 0;
        foreach (var p in json.EnumerateArray())
        {
            int page = p.GetProperty("page").GetInt32();
            if ((uint)page >= (uint)pages.Length) throw new InvalidDataException($"{sourceName}: piece on missing page {page}");
            var tex = pages[page];
            var piece = new SpritePiece(tex, p.GetProperty("x").GetInt32(), p.GetProperty("y").GetInt32(), p.GetProperty("w").GetInt32(), p.GetProperty("h").GetInt32(),
                p.GetProperty("ox").GetInt32(), p.GetProperty("oy").GetInt32(), p.TryGetProperty("opaque", out var o) && o.GetBoolean());
            if (piece.SrcX < 0 || piece.SrcY < 0 || piece.Width <= 0 || piece.Height <= 0 || piece.SrcX + piece.Width > tex.Width || piece.SrcY + piece.Height > tex.Height)
                throw new InvalidDataException($"{sourceName}: a piece lies outside its page");
            pieces[i++] = piece;
        }
        if (pieces.Length == 0) throw new InvalidDataException($"{sourceName}: a cut sprite without pieces");
        return pieces;
    }

    static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var data = new byte[entry.Length];
        s.ReadExactly(data);
        return data;
    }

    static Vector2 ReadVector2(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle());
    static Vector4 ReadVector4(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
}

public static class SpriteBundleLibrary
{
    /// <summary>Puts every sprite of every atlas of the bundle into the library, under its name.</summary>
    public static int AddTo(this SpriteBundle bundle, SpriteLibrary library)
    {
        int n = 0;
        foreach (var atlas in bundle.Atlases)
            foreach (var s in atlas.Sprites)
            {
                library.Add(new Sprite(s.Name, s.Texture, new Rect(s.X, s.Y, s.Width, s.Height), s.Pivot, s.PixelsPerUnit, s.Border) { TexelScale = bundle.Scale, Pieces = s.Pieces });
                n++;
            }
        return n;
    }

    /// <summary>
    /// Loads the bundle of the quality the screen needs and fills the engine's sprite library.
    /// A missing or broken bundle is logged; the game then draws magenta stand-ins.
    /// </summary>
    public static SpriteBundle LoadInto(Engine engine, string assetsDir) => LoadInto(engine, StartReading(assetsDir, engine.Screen.Height));

    /// <summary>Reads the bundle a screen of that height needs on a worker (a file and its manifest, nothing else) for <see cref="LoadInto(Engine, Task{SpriteBundle})"/>.</summary>
    public static Task<SpriteBundle> StartReading(string assetsDir, int screenHeight) =>
        Task.Run(() => SpriteBundle.LoadForScreen(assetsDir, screenHeight));

    /// <summary>Fills the engine's sprite library from a bundle being read; a missing or broken one is logged.</summary>
    public static SpriteBundle LoadInto(Engine engine, Task<SpriteBundle> reading)
    {
        try
        {
            var bundle = reading.GetAwaiter().GetResult();
            int n = bundle.AddTo(SpriteLibrary.Of(engine));
            Log.Info($"Sprites: {n} from the \"{bundle.Quality}\" bundle");
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Sprite bundle could not be loaded: {e.Message}");
            return null;
        }
    }
}
