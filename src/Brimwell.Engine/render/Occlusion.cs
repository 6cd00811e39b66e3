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
    /// <summary>Design pixels a trim must save for each draw it adds. A quad costs a software renderer
    /// about what a thousand pixels do, but the frame's draws are the scarcer budget.</summary>
    const float TrimGain = 150000f;

    internal struct Cover { public float X0, Y0, X1, Y1; public readonly float Area => (X1 - X0) * (Y1 - Y0); }

    /// <summary>The hidden block of a piece, in the sprite's texels; empty when the piece is kept whole.</summary>
    internal struct Trim
    {
        public int X0, Y0, X1, Y1; public bool Hidden;
        /// <summary>Which strips (above, below, left, right) reach the design area; the rest are not drawn.</summary>
        public byte Shown;
        public readonly bool Any => X1 > X0 && Y1 > Y0;
    }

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
            bool hidden = false, pieceUnturned = it.IsPiece && unturned;
            float bestNet = 0;
            Trim bestTrim = default;
            int bestParts = 0;
            for (int c = 0; c < coverCount; c++)
            {
                ref var cv = ref covers[c];
                if (b.X0 >= cv.X0 && b.Y0 >= cv.Y0 && b.X1 <= cv.X1 && b.Y1 <= cv.Y1) { hidden = true; break; }
                if (!pieceUnturned || b.X1 <= cv.X0 || b.X0 >= cv.X1 || b.Y1 <= cv.Y0 || b.Y0 >= cv.Y1) continue;
                // Of the covers over it, the one whose trim saves the most once its extra draws are paid for.
                if (!TrimPiece(ref it, m, cv, list.DesignWidth, list.DesignHeight, out var trim, out int parts, out float saved)) continue;
                float net = saved - TrimGain * (parts - 1);
                if (net > bestNet) { bestNet = net; bestTrim = trim; bestParts = parts; }
            }
            // What shows of it lies under one cover.
            if (hidden || (bestNet > 0 && bestParts == 0)) { trims[i].Hidden = true; changed++; extra--; }
            else if (bestNet > 0)
            {
                trims[i] = bestTrim;
                changed++;
                extra += bestParts - 1;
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
            if ((t.Shown & 1) != 0) Part(dst, ref w, ref it, px0, py0, px1, t.Y0);
            if ((t.Shown & 2) != 0) Part(dst, ref w, ref it, px0, t.Y1, px1, py1);
            if ((t.Shown & 4) != 0) Part(dst, ref w, ref it, px0, t.Y0, t.X0, t.Y1);
            if ((t.Shown & 8) != 0) Part(dst, ref w, ref it, t.X1, t.Y0, px1, t.Y1);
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

    /// <summary>The whole texels of the piece that lie under the cover, how many strips would be left and the design pixels saved.</summary>
    static bool TrimPiece(ref DrawItem it, in Matrix3x2 m, in Cover cv, int designW, int designH, out Trim trim, out int parts, out float saved)
    {
        trim = default; parts = 0; saved = 0;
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
        // A strip wholly off the design area is left out rather than drawn.
        bool Shows(int x0, int y0, int x1, int y1)
        {
            if (x1 <= x0 || y1 <= y0) return false;
            float a = x0 * t.M11 + t.M31, b = x1 * t.M11 + t.M31, c = y0 * t.M22 + t.M32, d = y1 * t.M22 + t.M32;
            return MathF.Max(a, b) > 0 && MathF.Min(a, b) < designW && MathF.Max(c, d) > 0 && MathF.Min(c, d) < designH;
        }
        var tr = trim;
        trim.Shown = (byte)((Shows(px0, py0, px1, tr.Y0) ? 1 : 0) | (Shows(px0, tr.Y1, px1, py1) ? 2 : 0)
            | (Shows(px0, tr.Y0, tr.X0, tr.Y1) ? 4 : 0) | (Shows(tr.X1, tr.Y0, px1, tr.Y1) ? 8 : 0));
        parts = System.Numerics.BitOperations.PopCount(trim.Shown);
        saved = (trim.X1 - trim.X0) * (trim.Y1 - trim.Y0) * MathF.Abs(t.M11 * t.M22);
        return true;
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
