using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>
/// Leaves out what cannot be seen behind opaque, unturned sprites drawn later ("covers"): a sprite or
/// quad wholly under a cover is dropped; a piece of a cut sprite that a cover hides in large part is
/// trimmed to at most four strips around it, in whole texels, so what shows is drawn exactly as before.
/// Worked out every frame from where things are, so layers that move are handled wherever they are.
/// </summary>
static class Occlusion
{
    /// <summary>At most this many covers are kept; the largest win.</summary>
    const int MaxCovers = 16;
    /// <summary>Design pixels a hidden edge keeps inside the cover's edge, so rounding never shows it.</summary>
    const float Margin = 1f;
    /// <summary>Design pixels a trim must save for each draw it adds.</summary>
    const float TrimGain = 200000f;

    internal struct Cover { public float X0, Y0, X1, Y1; public readonly float Area => (X1 - X0) * (Y1 - Y0); }

    /// <summary>The hidden block of a piece, in the sprite's texels; empty when the piece is kept whole.</summary>
    internal struct Trim { public int X0, Y0, X1, Y1; public bool Hidden; public readonly bool Any => X1 > X0 && Y1 > Y0; }

    public static int RemoveCovered(DrawList list)
    {
        var covers = list.Covers ??= new Cover[MaxCovers];
        int coverCount = 0;
        var items = list.Items;
        int n = list.Count;
        if (list.Trims.Length < n) list.Trims = new Trim[items.Length];
        var trims = list.Trims;
        int changed = 0, extra = 0;
        // Back to front: every cover seen so far is drawn after the item at hand.
        for (int i = n - 1; i >= 0; i--)
        {
            ref var it = ref items[i];
            trims[i] = default;
            if (it.Kind is not (DrawKind.Sprite or DrawKind.Quad)) continue;
            var m = it.World * (it.ScreenSpace ? list.CanvasView : list.View);
            var b = Bounds(ref it, m);
            // Wholly off the design area: nothing of it would reach the screen.
            if (b.X1 <= 0 || b.Y1 <= 0 || b.X0 >= list.DesignWidth || b.Y0 >= list.DesignHeight) { trims[i].Hidden = true; changed++; continue; }
            bool unturned = MathF.Abs(m.M12) <= 1e-6f * MathF.Abs(m.M11) && MathF.Abs(m.M21) <= 1e-6f * MathF.Abs(m.M22);
            int best = -1;
            float bestShared = 0;
            for (int c = 0; c < coverCount; c++)
            {
                ref var cv = ref covers[c];
                if (b.X0 >= cv.X0 && b.Y0 >= cv.Y0 && b.X1 <= cv.X1 && b.Y1 <= cv.Y1) { best = -2; break; }
                float shared = MathF.Max(0, MathF.Min(b.X1, cv.X1) - MathF.Max(b.X0, cv.X0)) * MathF.Max(0, MathF.Min(b.Y1, cv.Y1) - MathF.Max(b.Y0, cv.Y0));
                if (shared > bestShared) { bestShared = shared; best = c; }
            }
            if (best == -2) { trims[i].Hidden = true; changed++; extra--; }
            // Only blended pieces are trimmed: an opaque one costs little per pixel, and a draw more counts.
            else if (best >= 0 && it.IsPiece && !it.Opaque && unturned && TrimPiece(ref it, m, covers[best], out var trim, out int parts)
                     && bestShared >= TrimGain * (parts - 1))
            {
                trims[i] = trim;
                changed++;
                extra += parts - 1;
            }
            if (it.Kind != DrawKind.Sprite || !it.Opaque || it.Color.A < 1f || it.Texture == null || !unturned) continue;
            // A trimmed opaque piece still hides its whole box: the rest is under the later cover.
            var cover = new Cover { X0 = b.X0 + Margin, Y0 = b.Y0 + Margin, X1 = b.X1 - Margin, Y1 = b.Y1 - Margin };
            if (cover.X1 <= cover.X0 || cover.Y1 <= cover.Y0) continue;
            if (coverCount < MaxCovers) covers[coverCount++] = cover;
            else
            {
                int smallest = 0;
                for (int c = 1; c < coverCount; c++) if (covers[c].Area < covers[smallest].Area) smallest = c;
                if (covers[smallest].Area < cover.Area) covers[smallest] = cover;
            }
        }
        if (changed == 0) return 0;
        var dst = list.Spare(n + Math.Max(0, extra));
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            ref var t = ref trims[i];
            if (t.Hidden) continue;
            if (!t.Any) { dst[w++] = items[i]; continue; }
            ref var it = ref items[i];
            int px0 = it.PieceX, py0 = it.PieceY, px1 = px0 + it.SrcW, py1 = py0 + it.SrcH;
            // Bands above and below the hidden block, then its sides.
            Part(dst, ref w, ref it, px0, py0, px1, t.Y0);
            Part(dst, ref w, ref it, px0, t.Y1, px1, py1);
            Part(dst, ref w, ref it, px0, t.Y0, t.X0, t.Y1);
            Part(dst, ref w, ref it, t.X1, t.Y0, px1, t.Y1);
        }
        for (int i = 0; i < n; i++) items[i] = default; // no stale texture references in the spare
        list.SwapIn(dst, w);
        return changed;
    }

    static void Part(DrawItem[] dst, ref int w, ref DrawItem it, int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        ref var p = ref dst[w++];
        p = it;
        p.SrcX = it.SrcX + x0 - it.PieceX; p.SrcY = it.SrcY + y0 - it.PieceY;
        p.SrcW = x1 - x0; p.SrcH = y1 - y0;
        p.PieceX = x0; p.PieceY = y0;
    }

    /// <summary>The whole texels of the piece that lie under the cover, and how many strips would be left.</summary>
    static bool TrimPiece(ref DrawItem it, in Matrix3x2 m, in Cover cv, out Trim trim, out int parts)
    {
        trim = default; parts = 0;
        // Sprite texels (x right, y down from the top-left) to design pixels: x = tx·a + c, y = ty·d + f.
        var t = new Matrix3x2(1f / it.WholeW, 0, 0, -1f / it.WholeH, 0, 1) * m;
        if (t.M11 == 0 || t.M22 == 0) return false;
        float ax = (cv.X0 - t.M31) / t.M11, bx = (cv.X1 - t.M31) / t.M11;
        float ay = (cv.Y0 - t.M32) / t.M22, by = (cv.Y1 - t.M32) / t.M22;
        int px0 = it.PieceX, py0 = it.PieceY, px1 = px0 + it.SrcW, py1 = py0 + it.SrcH;
        trim.X0 = Math.Max(px0, (int)MathF.Ceiling(MathF.Min(ax, bx)));
        trim.X1 = Math.Min(px1, (int)MathF.Floor(MathF.Max(ax, bx)));
        trim.Y0 = Math.Max(py0, (int)MathF.Ceiling(MathF.Min(ay, by)));
        trim.Y1 = Math.Min(py1, (int)MathF.Floor(MathF.Max(ay, by)));
        if (!trim.Any) return false;
        parts = (trim.Y0 > py0 ? 1 : 0) + (trim.Y1 < py1 ? 1 : 0) + (trim.X0 > px0 ? 1 : 0) + (trim.X1 < px1 ? 1 : 0);
        return parts > 0;
    }

    /// <summary>The design-space box of what the item draws.</summary>
    static Cover Bounds(ref DrawItem it, in Matrix3x2 m)
    {
        it.UnitRect(out float u0, out float v0, out float u1, out float v1);
        var p0 = Vector2.Transform(new Vector2(u0, v0), m);
        var p1 = Vector2.Transform(new Vector2(u1, v0), m);
        var p2 = Vector2.Transform(new Vector2(u0, v1), m);
        var p3 = Vector2.Transform(new Vector2(u1, v1), m);
        return new Cover
        {
            X0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)),
            Y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
            X1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)),
            Y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)),
        };
    }
}
