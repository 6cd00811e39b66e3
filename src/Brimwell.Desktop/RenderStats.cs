using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brimwell.Desktop;

/// <summary>What one frame asked of the card, as the renderer submitted it.</summary>
public struct RenderStats
{
    /// <summary>Quads (and radial fans) submitted.</summary>
    public int Draws;
    /// <summary>Batches the sprite batch sends: one per Begin/End that draws, plus one per texture switch inside it.</summary>
    public int Batches;
    /// <summary>Distinct textures drawn from.</summary>
    public int Textures;
    /// <summary>Destination pixels of the alpha-blended draws, clipped to the viewport.</summary>
    public long BlendedPixels;
    /// <summary>Destination pixels of the draws made without blending, clipped to the viewport.</summary>
    public long OpaquePixels;
    /// <summary>Glyphs rasterised into the text atlas in the frame, and glyph sizes made for them.</summary>
    public int GlyphsBaked, GlyphSizes;
}

/// <summary>
/// The one way the renderer draws sprites: forwards to the sprite batch and counts as it goes, with
/// no allocation. FontStashSharp draws its glyphs through it too.
/// </summary>
sealed class CountingBatch : IFontStashRenderer
{
    readonly SpriteBatch _batch;
    // Cleared each frame; it keeps its capacity, so counting allocates nothing once warm.
    readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    Texture _last;
    XRect _clip;
    bool _opaque;
    System.Numerics.Matrix3x2 _transform;
    RenderStats _stats;

    public CountingBatch(SpriteBatch batch) => _batch = batch;

    public GraphicsDevice GraphicsDevice => _batch.GraphicsDevice;

    public RenderStats Stats => _stats;

    public void BeginFrame(XRect clip)
    {
        _stats = default;
        _clip = clip;
        _last = null;
        _seen.Clear();
    }

    /// <summary>A new Begin: the next draw starts a batch whatever its texture.</summary>
    public void Begin(BlendState blend, SamplerState sampler, DepthStencilState depth, RasterizerState raster, System.Numerics.Matrix3x2? transform = null)
    {
        _transform = transform ?? System.Numerics.Matrix3x2.Identity;
        var t = _transform;
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, depth, raster, null,
            transform.HasValue ? new Microsoft.Xna.Framework.Matrix(t.M11, t.M12, 0, 0, t.M21, t.M22, 0, 0, 0, 0, 1, 0, t.M31, t.M32, 0, 1) : null);
        _last = null;
        _opaque = ReferenceEquals(blend, BlendState.Opaque);
    }

    public void End()
    {
        _batch.End();
        _opaque = false;
    }

    public void Draw(XTexture texture, XRect destination, XColor color)
    {
        Count(texture, destination.X, destination.Y, destination.Width, destination.Height);
        _batch.Draw(texture, destination, color);
    }

    public void Draw(XTexture texture, XVector2 position, XRect? source, XColor color, float rotation, XVector2 origin, XVector2 scale, SpriteEffects effects, float depth)
    {
        CountQuad(texture, position, source, rotation, origin, scale);
        _batch.Draw(texture, position, source, color, rotation, origin, scale, effects, depth);
    }

    // FontStashSharp's glyph quads.
    public void Draw(XTexture texture, XVector2 pos, XRect? src, XColor color, float rotation, XVector2 scale, float depth)
    {
        CountQuad(texture, pos, src, rotation, XVector2.Zero, scale);
        _batch.Draw(texture, pos, src, color, rotation, XVector2.Zero, scale, SpriteEffects.None, depth);
    }

    /// <summary>A piece at whole texel coordinates of the batch's transform (a cut sprite's own texel space).</summary>
    public void DrawPiece(XTexture texture, XRect source, int x, int y, XColor color)
    {
        var t = _transform;
        var p0 = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), t);
        var ex = new System.Numerics.Vector2(t.M11, t.M12) * source.Width;
        var ey = new System.Numerics.Vector2(t.M21, t.M22) * source.Height;
        float bw = MathF.Abs(ex.X) + MathF.Abs(ey.X), bh = MathF.Abs(ex.Y) + MathF.Abs(ey.Y);
        float left = p0.X + MathF.Min(0, ex.X) + MathF.Min(0, ey.X), top = p0.Y + MathF.Min(0, ex.Y) + MathF.Min(0, ey.Y);
        float area = MathF.Abs(ex.X * ey.Y - ex.Y * ey.X), box = bw * bh;
        CountStart(texture);
        if (box > 0) AddPixels((long)(area * Clipped(left, top, bw, bh) / box));
        _batch.Draw(texture, new XVector2(x, y), source, color, 0f, XVector2.Zero, XVector2.One, SpriteEffects.None, 0f);
    }

    /// <summary>A draw outside the sprite batch (a radial fan) covering <paramref name="coverage"/> of the given bounds.</summary>
    public void CountOwnDraw(Texture texture, float x, float y, float w, float h, float coverage)
    {
        _stats.Draws++;
        _stats.Batches++;
        _last = null;
        Track(texture);
        AddPixels((long)(Clipped(x, y, w, h) * coverage));
    }

    void CountQuad(XTexture texture, XVector2 position, XRect? source, float rotation, XVector2 origin, XVector2 scale)
    {
        float sw = source?.Width ?? texture.Width, sh = source?.Height ?? texture.Height;
        float w = MathF.Abs(sw * scale.X), h = MathF.Abs(sh * scale.Y);
        if (rotation == 0f)
        {
            Count(texture, position.X - origin.X * scale.X, position.Y - origin.Y * scale.Y, w, h);
            return;
        }
        // A turned quad: its area, shared out by how much of its bounding box the viewport keeps.
        float c = MathF.Abs(MathF.Cos(rotation)), s = MathF.Abs(MathF.Sin(rotation));
        float bw = w * c + h * s, bh = w * s + h * c;
        // The quad's centre: from the turning point, the half size less the origin, turned.
        float sin = MathF.Sin(rotation), cos = MathF.Cos(rotation);
        float mx = w * 0.5f - origin.X * scale.X, my = h * 0.5f - origin.Y * scale.Y;
        float cx = position.X + mx * cos - my * sin, cy = position.Y + mx * sin + my * cos;
        CountStart(texture);
        float box = bw * bh;
        if (box > 0) AddPixels((long)(w * h * Clipped(cx - bw * 0.5f, cy - bh * 0.5f, bw, bh) / box));
    }

    void Count(Texture texture, float x, float y, float w, float h)
    {
        CountStart(texture);
        AddPixels((long)Clipped(x, y, w, h));
    }

    void AddPixels(long n)
    {
        if (_opaque) _stats.OpaquePixels += n;
        else _stats.BlendedPixels += n;
    }

    void CountStart(Texture texture)
    {
        _stats.Draws++;
        if (!ReferenceEquals(texture, _last)) { _stats.Batches++; _last = texture; Track(texture); }
    }

    void Track(Texture texture)
    {
        if (_seen.Add(texture)) _stats.Textures++;
    }

    float Clipped(float x, float y, float w, float h)
    {
        float x0 = MathF.Max(x, _clip.Left), y0 = MathF.Max(y, _clip.Top);
        float x1 = MathF.Min(x + w, _clip.Right), y1 = MathF.Min(y + h, _clip.Bottom);
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (y1 - y0) : 0f;
    }
}
