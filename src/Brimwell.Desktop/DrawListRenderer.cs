using System.Numerics;
using Brimwell.Platform;
using Microsoft.Xna.Framework.Graphics;
using BColor = Brimwell.Platform.Color;
using BTexture = Brimwell.Platform.Texture2D;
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
    readonly SpriteBatch _batch;
    readonly XTexture _white;
    readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    byte[] _uploadBuffer = Array.Empty<byte>();

    public DrawListRenderer(GraphicsDevice device, string fontPath)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new XTexture(device, 1, 1);
        _white.SetData(new[] { XColor.White });
        Text = new TextRenderer(fontPath);
    }

    public TextRenderer Text { get; }

    /// <summary>Screen-space items: design pixels with the origin at the centre and y up.</summary>
    public static Matrix3x2 CanvasView(DrawList list) =>
        Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(list.DesignWidth * 0.5f, list.DesignHeight * 0.5f);

    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        var box = new Letterbox(list.DesignWidth, list.DesignHeight, windowWidth, windowHeight);
        var toWindow = box.Matrix;
        var worldToWindow = list.View * toWindow;
        var canvasToWindow = CanvasView(list) * toWindow;

        _device.Clear(XColor.Black);
        _device.ScissorRectangle = new XRect(box.X, box.Y, box.Width, box.Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        try
        {
            var clear = list.ClearColor;
            clear.A = 1;
            _batch.Draw(_white, new XRect(box.X, box.Y, box.Width, box.Height), Premultiply(clear));
            var items = list.Items;
            for (int i = 0; i < list.Count; i++)
            {
                ref var item = ref items[i];
                var view = item.ScreenSpace ? canvasToWindow : worldToWindow;
                switch (item.Kind)
                {
                    case DrawKind.Sprite:
                        if (item.Texture == null) continue;
                        var tex = Upload(item.Texture);
                        int sw = item.SrcW > 0 ? item.SrcW : item.Texture.Width, sh = item.SrcH > 0 ? item.SrcH : item.Texture.Height;
                        DrawUnitSquare(tex, new XRect(item.SrcX, item.SrcY, sw, sh), item.World * view, item.Color);
                        break;
                    case DrawKind.Quad:
                        DrawUnitSquare(_white, new XRect(0, 0, 1, 1), item.World * view, item.Color);
                        break;
                    case DrawKind.Text:
                        Text.Draw(_batch, ref item, view);
                        break;
                }
            }
        }
        finally
        {
            _batch.End();
        }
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
        // Straight alpha in, premultiplied on the card: linear filtering then leaves no dark fringes.
        int n = t.Width * t.Height * 4;
        if (_uploadBuffer.Length < n) _uploadBuffer = new byte[n];
        var src = t.Pixels;
        for (int i = 0; i < n; i += 4)
        {
            int a = src[i + 3];
            _uploadBuffer[i] = (byte)((src[i] * a + 127) / 255);
            _uploadBuffer[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            _uploadBuffer[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            _uploadBuffer[i + 3] = (byte)a;
        }
        if (n > 0) tex.SetData(_uploadBuffer, 0, n);
        tex.Tag = t.Version;
        t.HostHandle = tex;
        return tex;
    }

    internal static XColor Premultiply(BColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _scissor.Dispose();
        Text.Dispose();
    }
}
