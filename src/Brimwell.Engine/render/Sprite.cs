using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>A named rectangle of a texture, with its pivot and how many texture pixels make a world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Source rectangle in texture pixels; x and y from the texture's top-left.</summary>
    public Rect Rect { get; }
    /// <summary>The sprite's origin as a fraction of its size, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in texture pixels: left, bottom, right, top (zero = not sliced).</summary>
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>
    /// Null for a sprite drawn as one quad; else the parts of a sprite cut at build time, which together
    /// draw exactly the whole: solid parts without blending, the rest blended, the empty space not at all.
    /// </summary>
    public SpritePiece[] Pieces { get; init; }
    /// <summary>Texture pixels per design pixel: 1 for "sd" art, 2 for "hd". Sliced corners keep their design size.</summary>
    public float TexelScale { get; init; } = 1f;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>True for the magenta stand-in returned for a missing name.</summary>
    public bool IsPlaceholder { get; internal set; }

    internal int SrcX => (int)Rect.XMin;
    internal int SrcY => (int)Rect.YMin;
    internal int SrcW => (int)Rect.Width;
    internal int SrcH => (int)Rect.Height;

    public override string ToString() => Name;
}

/// <summary>One part of a cut sprite: where it lies on its page and where in the sprite (texels from the sprite's top-left).</summary>
public readonly record struct SpritePiece(Texture2D Texture, int SrcX, int SrcY, int Width, int Height, int X, int Y, bool Opaque);

/// <summary>The engine's sprites by name. A missing name gives a magenta stand-in and one warning.</summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, Sprite> _sprites = new();
    readonly Dictionary<string, Sprite> _missing = new();
    Texture2D _placeholderTexture;

    static readonly Func<Engine, SpriteLibrary> s_create = static _ => new SpriteLibrary();
    public static SpriteLibrary Of(Engine engine) => engine.GetOrCreate(s_create);

    public int Count => _sprites.Count;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[sprite.Name] = sprite;
        _missing.Remove(sprite.Name);
    }

    public bool Contains(string name) => name != null && _sprites.ContainsKey(name);

    public bool TryGet(string name, out Sprite sprite)
    {
        sprite = null;
        return name != null && _sprites.TryGetValue(name, out sprite);
    }

    public Sprite Get(string name)
    {
        name ??= "";
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (_missing.TryGetValue(name, out s)) return s;
        Log.Warning("Missing sprite: " + name);
        // 32 px at 32 px per unit: a full world unit, big enough to spot on the board.
        s = new Sprite(name, PlaceholderTexture, pixelsPerUnit: 32f) { IsPlaceholder = true };
        _missing[name] = s;
        return s;
    }

    public Texture2D PlaceholderTexture => _placeholderTexture ??= Sprites.CreateTexture("missing", 32, 32, static (_, _) => Color.Magenta);

    public IEnumerable<Sprite> All => _sprites.Values;
}

/// <summary>Sprite look-ups on the current engine, and helpers for procedural art.</summary>
public static class Sprites
{
    static SpriteLibrary Lib => SpriteLibrary.Of(Engine.Current);

    public static void Add(Sprite sprite) => Lib.Add(sprite);
    public static Sprite Get(string name) => Lib.Get(name);
    public static bool TryGet(string name, out Sprite sprite) => Lib.TryGet(name, out sprite);

    /// <summary>A texture filled by <paramref name="pixel"/>(x, y) with y = 0 the top row.</summary>
    public static Texture2D CreateTexture(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var tex = new Texture2D(name, width, height);
        Fill(tex, pixel);
        return tex;
    }

    /// <summary>Repaints a texture and bumps its version so the host uploads it again.</summary>
    public static void Fill(Texture2D tex, Func<int, int, Color> pixel)
    {
        var px = tex.Pixels;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                var c = pixel(x, y);
                int i = (y * tex.Width + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            }
        tex.Version++;
    }

    /// <summary>Creates a texture, wraps it whole in a sprite and adds it to the library.</summary>
    public static Sprite CreateSprite(string name, int width, int height, Func<int, int, Color> pixel, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var s = new Sprite(name, CreateTexture(name, width, height, pixel), pixelsPerUnit: pixelsPerUnit, border: border);
        Add(s);
        return s;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}
