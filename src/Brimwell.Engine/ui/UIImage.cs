/*
 * Turns an interface picture into draw items and tests touches against its rectangle. Size and
 * Pivot place a unit square around the transform, and Emit adds that square to the draw list
 * whole, cropped by a fill, or cut into slices by EmitSliced. Fills affect drawing only: HitTest
 * and Bounds keep to the full rectangle.
 */
using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>
/// With None, FillAmount is ignored and the picture is drawn whole.
/// </summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Sliced takes effect only for a sprite with a border, drawn without a partial fill; otherwise the
/// sprite is stretched as for Simple.
/// </summary>
public enum ImageType { Simple, Sliced }

/// <summary>
/// An interface picture of <see cref="Size"/> design pixels around its <see cref="Pivot"/>; without a
/// sprite it is a plain rectangle of <see cref="Renderer.Color"/>. Takes touches unless
/// <see cref="Renderer.RaycastTarget"/> is turned off.
/// </summary>
public sealed class UIImage : Renderer
{
    float _fill = 1f;

    public UIImage() { RaycastTarget = true; }

    public Sprite Sprite { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>
    /// A fraction of Size: with 100 x 100, (0.5, 0.5) spans -50 to 50 on both axes, and (0, 0) puts
    /// the lower left corner on the transform.
    /// </summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    /// <summary>
    /// Read only by Radial360.
    /// </summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Sizes the image to its sprite's pixels.</summary>
    public void SetNativeSize() { if (Sprite != null) Size = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height); }

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: size and pivot, then the object's
    /// transform.
    /// </summary>
    public Matrix3x2 QuadToWorld => QuadMatrix(Size, Pivot) * Transform.WorldMatrix;

    public override Rect Bounds => Rect.OfUnitSquare(QuadToWorld);

    // Tested in the image's own space so rotated panels hit exactly.
    internal override bool HitTest(Vector2 worldPoint)
    {
        var p = Transform.InverseTransformPoint(new Vector3(worldPoint, 0));
        // Edges count as inside, and a negative Size can never be hit.
        float x0 = -Pivot.X * Size.X, y0 = -Pivot.Y * Size.Y;
        return p.X >= x0 && p.X <= x0 + Size.X && p.Y >= y0 && p.Y <= y0 + Size.Y;
    }

    internal override void Emit(DrawList list, in Matrix3x2 space, bool screen)
    {
        var full = QuadToWorld * space;
        var s = Sprite;
        var kind = s == null ? DrawKind.Quad : DrawKind.Sprite;
        if (FillMethod == FillMethod.None || _fill >= 1f)
        {
            if (Type == ImageType.Sliced && s != null && s.HasBorder) { EmitSliced(list, space, screen, s); return; }
            ref var it = ref AddItem(list, kind, screen);
            if (s != null) SetSource(ref it, s);
            it.World = full;
            return;
        }
        // Has to precede the cases below, whose minimum of one texel would still give an empty bar
        // a source strip.
        if (_fill <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float a = _fill;
                bool fromRight = FillOrigin == 1;
                ref var it = ref AddItem(list, kind, screen);
                if (s != null)
                {
                    SetSource(ref it, s);
                    // A sprite 200 texels wide at 0.25 keeps 50; filled from the right, its source
                    // starts 150 further on. At least one texel stays, so a tiny fill has a source
                    // to show.
                    int w = Math.Max(1, (int)MathF.Round(s.SrcW * a));
                    if (fromRight) it.SrcX += s.SrcW - w;
                    it.SrcW = w;
                }
                // Applied before full, so the crop runs along the image's own axis even when
                // rotated. At 0.25 from the right the square covers 0.75 to 1.
                it.World = new Matrix3x2(a, 0, 0, 1, fromRight ? 1 - a : 0, 0) * full;
                break;
            }
            case FillMethod.Vertical:
            {
                float a = _fill;
                bool fromTop = FillOrigin == 1;
                ref var it = ref AddItem(list, kind, screen);
                if (s != null)
                {
                    SetSource(ref it, s);
                    int h = Math.Max(1, (int)MathF.Round(s.SrcH * a));
                    if (!fromTop) it.SrcY += s.SrcH - h; // texture rows run from the top
                    it.SrcH = h;
                }
                // The quad shrinks by the exact fraction while the source rows are rounded to
                // whole texels.
                it.World = new Matrix3x2(1, 0, 0, a, 0, fromTop ? 1 - a : 0) * full;
                break;
            }
            case FillMethod.Radial360:
            {
                ref var it = ref AddItem(list, DrawKind.Radial, screen);
                if (s != null) SetSource(ref it, s);
                it.World = full;
                // Quad and source stay whole; the wedge is described by these values and not by
                // geometry.
                it.FillAmount = _fill;
                // Keeps the two lowest bits, so 4 wraps to 0 and -1 to 3.
                it.FillOrigin = (byte)(FillOrigin & 3);
                it.FillClockwise = FillClockwise;
                break;
            }
        }
    }

    // Corners keep their pixel size, edges stretch one way, the centre both ways.
    void EmitSliced(DrawList list, in Matrix3x2 space, bool screen, Sprite s)
    {
        var b = s.Border; // left, bottom, right, top, in texture pixels
        float w = Size.X, h = Size.Y;
        var d = b / (s.TexelScale > 0 ? s.TexelScale : 1f); // the same border in design pixels
        // Borders too wide for the image shrink in proportion: 30 + 30 in a width of 40 gives 2/3,
        // so both cuts land at 20 and the centre vanishes.
        float kx = d.X + d.Z > w && d.X + d.Z > 0 ? w / (d.X + d.Z) : 1f;
        float ky = d.Y + d.W > h && d.Y + d.W > 0 ? h / (d.Y + d.W) : 1f;
        // Cut lines measured from the lower left corner, before the pivot shift.
        float x1 = d.X * kx, x2 = w - d.Z * kx, y1 = d.Y * ky, y2 = h - d.W * ky;
        int l = (int)b.X, bt = (int)b.Y, r = (int)b.Z, t = (int)b.W;
        var world = Transform.WorldMatrix * space;
        float ox = -Pivot.X * w, oy = -Pivot.Y * h;
        // Along a side drawn at the sprite's own size nothing stretches: one slice does for all three.
        float ts = s.TexelScale > 0 ? s.TexelScale : 1f;
        // Sizes are compared in design pixels. If both hold, the whole sprite goes out as one
        // item.
        bool wholeRows = MathF.Abs(h - s.SrcH / ts) < 1e-4f, wholeColumns = MathF.Abs(w - s.SrcW / ts) < 1e-4f;
        for (int j = 0; j < 3; j++)
        {
            float gy0 = j == 0 ? 0 : j == 1 ? y1 : y2, gy1 = j == 0 ? y1 : j == 1 ? y2 : h;
            // Rows go bottom to top but texture rows go down, so row 0 reads the sprite's last
            // rows: height 64 with a bottom border of 16 starts at 48.
            int sy = j == 0 ? s.SrcY + s.SrcH - bt : j == 1 ? s.SrcY + t : s.SrcY;
            int sh = j == 0 ? bt : j == 1 ? s.SrcH - t - bt : t;
            if (wholeRows) { if (j > 0) break; gy1 = h; sy = s.SrcY; sh = s.SrcH; }
            // A zero border or a squeezed-out centre adds no item.
            if (gy1 - gy0 <= 0 || sh <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                float gx0 = i == 0 ? 0 : i == 1 ? x1 : x2, gx1 = i == 0 ? x1 : i == 1 ? x2 : w;
                int sx = i == 0 ? s.SrcX : i == 1 ? s.SrcX + l : s.SrcX + s.SrcW - r;
                int sw = i == 0 ? l : i == 1 ? s.SrcW - l - r : r;
                if (wholeColumns) { if (i > 0) break; gx1 = w; sx = s.SrcX; sw = s.SrcW; }
                if (gx1 - gx0 <= 0 || sw <= 0) continue;
                ref var it = ref AddItem(list, DrawKind.Sprite, screen);
                it.Texture = s.Texture;
                it.SrcX = sx; it.SrcY = sy; it.SrcW = sw; it.SrcH = sh;
                // Scales the unit square to the slice and moves it to the slice's corner, counted
                // from the pivot.
                it.World = new Matrix3x2(gx1 - gx0, 0, 0, gy1 - gy0, ox + gx0, oy + gy0) * world;
            }
        }
    }
}
