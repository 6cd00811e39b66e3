using System.Buffers;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using BColor = Brimwell.Platform.Core.Color;
using BTexture = Brimwell.Platform.Render.Texture2D;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brimwell.Desktop;

/// <summary>The design area fitted into the window: uniform scale, centred, black bars around it.</summary>
public readonly struct Letterbox
{
    public readonly float Scale, OffsetX, OffsetY;
    public readonly int X, Y, Width, Height;

    public Letterbox(int designWidth, int designHeight, int windowWidth, int windowHeight)
    {
        Scale = MathF.Min(windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        OffsetX = (windowWidth - designWidth * Scale) * 0.5f;
        OffsetY = (windowHeight - designHeight * Scale) * 0.5f;
        X = (int)MathF.Round(OffsetX); Y = (int)MathF.Round(OffsetY);
        Width = Math.Min(windowWidth - X, (int)MathF.Round(designWidth * Scale));
        Height = Math.Min(windowHeight - Y, (int)MathF.Round(designHeight * Scale));
    }

    /// <summary>Design pixels (y down) to window pixels.</summary>
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(OffsetX, OffsetY);
}

/// <summary>Draws a frame's <see cref="DrawList"/> with one SpriteBatch.</summary>
public sealed class DrawListRenderer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _spriteBatch;
    readonly CountingBatch _batch;
    readonly XTexture _white;
    readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    XTexture _uploading;
    Action<int, int, byte[]> _uploadBand;
    bool _opaqueBatch;
    // Pieces of a cut sprite are drawn in the sprite's own texel space through one transform, so
    // the corners two pieces share are the same numbers and no pixel along a cut is drawn twice or missed.
    bool _pieceBatch;
    Matrix3x2 _batchTransform;
    // Radial fills: a textured fan drawn outside the sprite batch, from one reused vertex array.
    readonly BasicEffect _radialEffect;
    readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 6];
    readonly float[] _fanAngles = new float[6];
    public const int WarmAfterFrames = 2;
    int _framesDrawn;
    // Sprites one batch holds before it grows (MonoGame starts at 256 and grows in play otherwise).
    const int BatchCapacity = 1024;

    public DrawListRenderer(GraphicsDevice device, TextRenderer text)
    {
        _device = device;
        _spriteBatch = new SpriteBatch(device);
        _batch = new CountingBatch(_spriteBatch);
        _white = new XTexture(device, 1, 1);
        _white.SetData(new[] { XColor.White });
        // The batch's arrays grow with the most sprites drawn between a Begin and an End: have them
        // grown now, with nothing visible, so a busy frame in play (a round's end) allocates nothing.
        _spriteBatch.Begin();
        for (int i = 0; i < BatchCapacity; i++) _spriteBatch.Draw(_white, XVector2.Zero, XColor.Transparent);
        _spriteBatch.End();
        Text = text;
        _radialEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public TextRenderer Text { get; }

    /// <summary>The counts of the last frame drawn.</summary>
    public RenderStats LastFrame
    {
        get
        {
            var s = _batch.Stats;
            s.GlyphsBaked = Text.GlyphsBaked - _glyphsBefore;
            s.GlyphSizes = Text.SizesMade - _sizesBefore;
            return s;
        }
    }

    int _glyphsBefore, _sizesBefore;

    /// <summary>Screen-space items: design pixels with the origin at the centre and y up.</summary>
    public static Matrix3x2 CanvasView(DrawList list) =>
        Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(list.DesignWidth * 0.5f, list.DesignHeight * 0.5f);

    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        var box = new Letterbox(list.DesignWidth, list.DesignHeight, windowWidth, windowHeight);
        var toWindow = box.Matrix;
        var worldToWindow = list.View * toWindow;
        var canvasToWindow = CanvasView(list) * toWindow;

        _glyphsBefore = Text.GlyphsBaked;
        _sizesBefore = Text.SizesMade;
        if (list.WarmCount > 0) WarmText(list, worldToWindow, canvasToWindow);
        Text.WarmsUnseen = _framesDrawn >= WarmAfterFrames;
        _framesDrawn++;
        _device.Clear(XColor.Black);
        _device.ScissorRectangle = new XRect(box.X, box.Y, box.Width, box.Height);
        _batch.BeginFrame(_device.ScissorRectangle);
        BeginBatch(false);
        try
        {
            // The device clear already paints the design area black; only another colour needs a fill.
            if (list.ClearDiffersFromBars)
            {
                var clear = list.ClearColor;
                clear.A = 1;
                _batch.Draw(_white, new XRect(box.X, box.Y, box.Width, box.Height), Premultiply(clear));
            }
            var items = list.Items;
            for (int i = 0; i < list.Count; i++)
            {
                ref var item = ref items[i];
                var view = item.ScreenSpace ? canvasToWindow : worldToWindow;
                switch (item.Kind)
                {
                    case DrawKind.Sprite:
                        if (item.Texture == null) continue;
                        // Opaque items switch the batch's blending off; the draw order stays as listed.
                        bool opaque = item.Opaque && item.Color.A >= 1f;
                        if (item.IsPiece)
                        {
                            var texels = new Matrix3x2(1f / item.WholeW, 0, 0, -1f / item.WholeH, 0, 1) * (item.World * view);
                            if (!_pieceBatch || opaque != _opaqueBatch || texels != _batchTransform) { _batch.End(); BeginBatch(opaque, texels); }
                            if (item.Color.A <= 0) continue;
                            _batch.DrawPiece(Upload(item.Texture), new XRect(item.SrcX, item.SrcY, item.SrcW, item.SrcH), item.PieceX, item.PieceY, Premultiply(item.Color));
                            break;
                        }
                        if (opaque != _opaqueBatch || _pieceBatch) { _batch.End(); BeginBatch(opaque); }
                        var tex = Upload(item.Texture);
                        int sw = item.SrcW > 0 ? item.SrcW : item.Texture.Width, sh = item.SrcH > 0 ? item.SrcH : item.Texture.Height;
                        DrawUnitSquare(tex, new XRect(item.SrcX, item.SrcY, sw, sh), item.World * view, item.Color);
                        break;
                    case DrawKind.Quad:
                        if (_opaqueBatch || _pieceBatch) { _batch.End(); BeginBatch(false); }
                        DrawUnitSquare(_white, new XRect(0, 0, 1, 1), item.World * view, item.Color);
                        break;
                    case DrawKind.Text:
                        if (_opaqueBatch || _pieceBatch) { _batch.End(); BeginBatch(false); }
                        Text.Draw(_batch, ref item, view);
                        break;
                    case DrawKind.Radial:
                        if (item.FillAmount <= 0f || item.Color.A <= 0f) continue;
                        _batch.End();
                        DrawRadial(ref item, item.World * view, windowWidth, windowHeight);
                        BeginBatch(false);
                        break;
                }
            }
        }
        finally
        {
            _batch.End();
        }
    }

    /// <summary>
    /// The glyphs of the scene's labels, made ahead of their first draw, in one go. The render system
    /// lists them once the first pictures are up (<see cref="WarmAfterFrames"/>, set as its
    /// WarmAfterBuilds): a window that opens is not kept waiting for text that is not on it.
    /// </summary>
    void WarmText(DrawList list, Matrix3x2 worldToWindow, Matrix3x2 canvasToWindow)
    {
        var items = list.WarmItems;
        for (int i = 0; i < list.WarmCount; i++)
            Text.Warm(_device, ref items[i], items[i].ScreenSpace ? canvasToWindow : worldToWindow);
        list.ClearWarm();
    }

    void BeginBatch(bool opaque, Matrix3x2? texelsToWindow = null)
    {
        _opaqueBatch = opaque;
        _pieceBatch = texelsToWindow.HasValue;
        _batchTransform = texelsToWindow ?? default;
        _batch.Begin(opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor, texelsToWindow);
    }

    /// <summary>
    /// The pie sector of the unit square around its centre: from the fill origin (0 bottom, 1 right,
    /// 2 top, 3 left) through FillAmount of a turn. Between the square's corners its edge is straight,
    /// so one triangle per stretch between corners is exact.
    /// </summary>
    void DrawRadial(ref DrawItem item, Matrix3x2 m, int windowWidth, int windowHeight)
    {
        float fill = Math.Clamp(item.FillAmount, 0f, 1f);
        // Angles in the square's own space (y up); clockwise on screen is decreasing angle there.
        float start = item.FillOrigin switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float dir = item.FillClockwise ? -1f : 1f;
        float sweep = fill * 2f * MathF.PI;
        int n = 0;
        _fanAngles[n++] = start;
        // Corners sit at 45° + k·90°; add those strictly inside the sweep, in sweep order.
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4 + k * MathF.PI / 2;
            float along = dir > 0 ? corner - start : start - corner;
            along = ((along % (2 * MathF.PI)) + 2 * MathF.PI) % (2 * MathF.PI);
            if (along <= 1e-5f || along >= sweep - 1e-5f) continue;
            _fanAngles[n++] = start + dir * along;
        }
        // The corners found are in k order, not sweep order: sort the few by distance along the sweep.
        for (int i = 2; i < n; i++)
        {
            float a = _fanAngles[i];
            int j = i - 1;
            while (j >= 1 && (a - start) * dir < (_fanAngles[j] - start) * dir) { _fanAngles[j + 1] = _fanAngles[j]; j--; }
            _fanAngles[j + 1] = a;
        }
        _fanAngles[n++] = start + dir * sweep;

        var tex = item.Texture != null ? Upload(item.Texture) : _white;
        float tw = tex.Width, th = tex.Height;
        float sx = item.SrcX, sy = item.SrcY;
        float sw = item.Texture == null ? 1 : item.SrcW > 0 ? item.SrcW : item.Texture.Width;
        float sh = item.Texture == null ? 1 : item.SrcH > 0 ? item.SrcH : item.Texture.Height;
        var color = Premultiply(item.Color);
        var centre = Vertex(0.5f, 0.5f, m, color, sx, sy, sw, sh, tw, th);
        int v = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            EdgePoint(_fanAngles[i], out float x0, out float y0);
            EdgePoint(_fanAngles[i + 1], out float x1, out float y1);
            _fan[v++] = centre;
            _fan[v++] = Vertex(x0, y0, m, color, sx, sy, sw, sh, tw, th);
            _fan[v++] = Vertex(x1, y1, m, color, sx, sy, sw, sh, tw, th);
        }
        if (v == 0) return;
        var origin0 = Vector2.Transform(new Vector2(0, 0), m);
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        float bw = MathF.Abs(ex.X) + MathF.Abs(ey.X), bh = MathF.Abs(ex.Y) + MathF.Abs(ey.Y);
        float left = MathF.Min(origin0.X, MathF.Min(origin0.X + ex.X, MathF.Min(origin0.X + ey.X, origin0.X + ex.X + ey.X)));
        float top = MathF.Min(origin0.Y, MathF.Min(origin0.Y + ex.Y, MathF.Min(origin0.Y + ey.Y, origin0.Y + ex.Y + ey.Y)));
        float box = bw * bh;
        float area = MathF.Abs(ex.X * ey.Y - ex.Y * ey.X) * fill;
        _batch.CountOwnDraw(tex, left, top, bw, bh, box > 0 ? area / box : 0f);
        _radialEffect.Texture = tex;
        _radialEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _radialEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        _radialEffect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, windowWidth, windowHeight, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _scissor;
        var passes = _radialEffect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, v / 3);
        }
    }

    // Where a ray from the square's centre at this angle leaves the unit square.
    static void EdgePoint(float angle, out float x, out float y)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        x = 0.5f + c * k;
        y = 0.5f + s * k;
    }

    static VertexPositionColorTexture Vertex(float x, float y, Matrix3x2 m, XColor color, float sx, float sy, float sw, float sh, float tw, float th)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        // Texture rows run from the top; the square's y runs up.
        var uv = new XVector2((sx + x * sw) / tw, (sy + (1f - y) * sh) / th);
        return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0), color, uv);
    }

    /// <summary>Draws the source rectangle over the unit square (y up) mapped by <paramref name="m"/> into window pixels (y down).</summary>
    void DrawUnitSquare(XTexture tex, XRect src, Matrix3x2 m, BColor color)
    {
        if (color.A <= 0) return;
        var ax = new Vector2(m.M11, m.M12);          // the square's x edge on screen
        var down = new Vector2(-m.M21, -m.M22);      // from the square's top edge to its bottom edge
        float sx = ax.Length();
        if (sx < 1e-5f) return;
        float cross = ax.X * down.Y - ax.Y * down.X;
        float sy = MathF.Abs(cross) / sx;            // height across the x edge; shear is dropped
        if (sy < 1e-5f) return;
        float rotation = MathF.Atan2(ax.Y, ax.X);
        // A mirrored square is the same square with the picture flipped top to bottom (and turned).
        bool flipped = cross < 0;
        var position = flipped ? new XVector2(m.M31, m.M32) : new XVector2(m.M21 + m.M31, m.M22 + m.M32);
        var scale = new XVector2(sx / src.Width, sy / src.Height);
        _batch.Draw(tex, position, src, Premultiply(color), rotation, XVector2.Zero, scale,
            flipped ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
    }

    XTexture Upload(BTexture t)
    {
        if (t.HostHandle is XTexture existing && existing.Tag is int version && version == t.Version && !existing.IsDisposed) return existing;
        var tex = t.HostHandle as XTexture;
        if (tex == null || tex.IsDisposed || tex.Width != t.Width || tex.Height != t.Height)
        {
            tex?.Dispose();
            tex = new XTexture(_device, Math.Max(1, t.Width), Math.Max(1, t.Height), false, SurfaceFormat.Color) { Name = t.Name };
        }
        tex.Tag = t.Version;
        t.HostHandle = tex;
        if (t.Source != null)
        {
            // Atlas pages come premultiplied: band by band from the file to the card, nothing kept here.
            _uploading = tex;
            try { t.Source.ReadBands(_uploadBand ??= UploadBand); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Not tried again every frame: the texture stays as it is and the log says why once.
                Log.Warning($"Texture {t.Name} could not be read: {e.Message}");
            }
            finally { _uploading = null; }
            return tex;
        }
        // Straight alpha in (textures painted in code), premultiplied on the way to the card.
        int n = t.Width * t.Height * 4;
        if (n == 0) return tex;
        var buffer = ArrayPool<byte>.Shared.Rent(n);
        try
        {
            AtlasPageFormat.Premultiply(t.Pixels.AsSpan(0, n), buffer);
            tex.SetData(buffer, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return tex;
    }

    void UploadBand(int y, int rows, byte[] pixels) =>
        _uploading.SetData(0, new XRect(0, y, _uploading.Width, rows), pixels, 0, rows * _uploading.Width * 4);

    internal static XColor Premultiply(BColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _spriteBatch.Dispose();
        _radialEffect.Dispose();
        _white.Dispose();
        _scissor.Dispose();
        Text.Dispose();
    }
}
