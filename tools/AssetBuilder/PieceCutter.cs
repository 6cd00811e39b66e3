namespace Brimwell.AssetBuilder;

/// <summary>What a design pixel holds at every quality: nothing, some coverage, or solid colour.</summary>
public enum Cover : byte { Clear, Partial, Solid }

/// <summary>A rectangle of a sprite in design pixels (x, y from the top-left).</summary>
public readonly record struct Piece(int X, int Y, int W, int H, bool Opaque)
{
    public int Area => W * H;
}

/// <summary>
/// Cuts a sprite into pieces that hold all its visible pixels: large solid rectangles drawn without
/// blending, and blended tiles around them with the empty space left out. The pieces never overlap.
/// A blended tile keeps a ring of one clear pixel around what it holds, so filtering at its edge reads
/// the same texels as the whole sprite would; a solid piece is solid one pixel beyond its edge too, so
/// filtering there never mixes in translucent texels.
/// </summary>
public static class PieceCutter
{
    /// <summary>Solid rectangles smaller than this stay blended: a draw of their own would cost more.</summary>
    public const int MinOpaqueArea = 256 * 256;
    public const int MaxOpaquePieces = 2;
    /// <summary>
    /// What one more draw is worth in pixels when choosing cuts. A piece's pixels are paid twice, blended
    /// every frame and kept on the card, so this is half of what the round frame's budget of draws and
    /// blended pixels trade at (the draws are the scarcer).
    /// </summary>
    public const int DrawCost = 100000;
    static readonly int[] TileSizes = { 48, 64, 96, 128, 192, 256, 384, 512, 1024 };

    /// <summary>
    /// The covers of a picture rendered at 1x and 2x (straight or premultiplied RGBA, only alpha is read):
    /// a design pixel is clear or solid only when it is so at both.
    /// </summary>
    public static Cover[] Classify(byte[] sd, byte[] hd, int w, int h)
    {
        var cover = new Cover[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int a = sd[(y * w + x) * 4 + 3];
                bool clear = a == 0, solid = a == 255;
                if (hd != null)
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            int b = hd[((2 * y + dy) * 2 * w + 2 * x + dx) * 4 + 3];
                            clear &= b == 0; solid &= b == 255;
                        }
                cover[y * w + x] = clear ? Cover.Clear : solid ? Cover.Solid : Cover.Partial;
            }
        return cover;
    }

    /// <summary>
    /// The pixels of a rectangle the scene always hides (x, y from the top-left, w, h), less a ring of
    /// one pixel at its edge: what filtering beside the hidden part reads stays in the pieces.
    /// </summary>
    public static bool[] HiddenMask(int w, int h, int x, int y, int hw, int hh)
    {
        var mask = new bool[w * h];
        int x0 = Math.Max(0, x + 1), y0 = Math.Max(0, y + 1), x1 = Math.Min(w, x + hw - 1), y1 = Math.Min(h, y + hh - 1);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) mask[yy * w + xx] = true;
        return mask;
    }

    /// <summary>
    /// The pieces of a <paramref name="w"/>×<paramref name="h"/> sprite: solid ones first, then blended tiles, each in reading order.
    /// Pixels in <paramref name="hidden"/> (see <see cref="HiddenMask"/>) are in no piece: the scene never shows them.
    /// </summary>
    public static List<Piece> Cut(Cover[] cover, int w, int h, bool[] hidden = null)
    {
        bool Hidden(int i) => hidden != null && hidden[i];
        // A pixel may lie in a solid piece when it and its eight neighbours inside the sprite are solid.
        var safe = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool ok = !Hidden(y * w + x);
                for (int dy = -1; dy <= 1 && ok; dy++)
                    for (int dx = -1; dx <= 1 && ok; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        ok = cover[ny * w + nx] == Cover.Solid;
                    }
                safe[y * w + x] = ok;
            }

        var opaque = new List<Piece>();
        var leaves = new List<(int X, int Y, int W, int H)>();
        var regions = new Queue<(int X, int Y, int W, int H)>();
        regions.Enqueue((0, 0, w, h));
        while (regions.Count > 0)
        {
            var r = regions.Dequeue();
            if (r.W <= 0 || r.H <= 0) continue;
            var best = opaque.Count < MaxOpaquePieces ? LargestRect(safe, w, r) : default;
            if (best.W * best.H < MinOpaqueArea) { leaves.Add(r); continue; }
            opaque.Add(new Piece(best.X, best.Y, best.W, best.H, true));
            // What is left of the region around the solid rectangle: full-width bands above and below, the sides between.
            regions.Enqueue((r.X, r.Y, r.W, best.Y - r.Y));
            regions.Enqueue((r.X, best.Y + best.H, r.W, r.Y + r.H - best.Y - best.H));
            regions.Enqueue((r.X, best.Y, best.X - r.X, best.H));
            regions.Enqueue((best.X + best.W, best.Y, r.X + r.W - best.X - best.W, best.H));
        }

        // Blended tiles must hold every visible pixel outside the solid pieces and one pixel around it.
        var inOpaque = new bool[w * h];
        foreach (var p in opaque)
            for (int y = p.Y; y < p.Y + p.H; y++)
                Array.Fill(inOpaque, true, y * w + p.X, p.W);
        var need = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (inOpaque[y * w + x] || Hidden(y * w + x)) continue;
                bool any = false;
                for (int dy = -1; dy <= 1 && !any; dy++)
                    for (int dx = -1; dx <= 1 && !any; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        any = cover[ny * w + nx] != Cover.Clear && !inOpaque[ny * w + nx] && !Hidden(ny * w + nx);
                    }
                need[y * w + x] = any;
            }

        // Full-width bands cut where it pays best, a grid of tiles, or cuts across and along: whichever costs less.
        var blended = Candidate(leaves, (leaf, into) => Bands(need, w, leaf, into));
        long bestCost = Cost(blended);
        foreach (int size in TileSizes)
        {
            var tiles = Candidate(leaves, (leaf, into) => Tile(need, w, leaf, size, into));
            long cost = Cost(tiles);
            if (cost < bestCost) { bestCost = cost; blended = tiles; }
        }
        var cuts = Candidate(leaves, (leaf, into) => Guillotine(need, w, leaf, into));
        if (Cost(cuts) < bestCost) blended = cuts;
        opaque.AddRange(blended);
        return opaque;
    }

    /// <summary>The blended pieces one way of cutting makes of every region left.</summary>
    static List<Piece> Candidate(List<(int X, int Y, int W, int H)> leaves, Action<(int X, int Y, int W, int H), List<Piece>> cut)
    {
        var pieces = new List<Piece>();
        foreach (var leaf in leaves) cut(leaf, pieces);
        return pieces;
    }

    /// <summary>What a set of pieces costs: its pixels, and a draw for each piece.</summary>
    static long Cost(List<Piece> pieces)
    {
        long cost = (long)pieces.Count * DrawCost;
        foreach (var p in pieces) cost += p.Area;
        return cost;
    }

    /// <summary>Cells of the guillotine search, in pixels: coarse enough to search every cut of a backdrop.</summary>
    const int Cell = 24;

    /// <summary>
    /// The region cut in two again and again, across or along, wherever that costs least (dynamic
    /// programming over cell rectangles), each piece then shrunk to what it needs. Finds the frames
    /// and U shapes that bands and tiles cannot: leaves down both sides, vines along the top.
    /// </summary>
    static void Guillotine(bool[] need, int w, (int X, int Y, int W, int H) r, List<Piece> into)
    {
        int nx = (r.W + Cell - 1) / Cell, ny = (r.H + Cell - 1) / Cell;
        if (nx == 0 || ny == 0) return;
        // Needed pixels per cell, summed from the top-left corner: a rectangle of cells is empty in O(1).
        var sum = new int[(nx + 1) * (ny + 1)];
        for (int cy = 0; cy < ny; cy++)
            for (int cx = 0; cx < nx; cx++)
            {
                int any = 0;
                for (int y = r.Y + cy * Cell; y < Math.Min(r.Y + r.H, r.Y + (cy + 1) * Cell) && any == 0; y++)
                    for (int x = r.X + cx * Cell; x < Math.Min(r.X + r.W, r.X + (cx + 1) * Cell); x++)
                        if (need[y * w + x]) { any = 1; break; }
                sum[(cy + 1) * (nx + 1) + cx + 1] = any + sum[cy * (nx + 1) + cx + 1] + sum[(cy + 1) * (nx + 1) + cx] - sum[cy * (nx + 1) + cx];
            }
        bool Empty(int x0, int y0, int x1, int y1) =>
            sum[y1 * (nx + 1) + x1] - sum[y0 * (nx + 1) + x1] - sum[y1 * (nx + 1) + x0] + sum[y0 * (nx + 1) + x0] == 0;
        long Area(int x0, int y0, int x1, int y1) =>
            (long)(Math.Min(r.W, x1 * Cell) - x0 * Cell) * (Math.Min(r.H, y1 * Cell) - y0 * Cell);

        // best[x0, y0, x1, y1] as one flat array; split[...] > 0 cuts across at that row, < 0 along at that column.
        int Index(int x0, int y0, int x1, int y1) => ((x0 * (nx + 1) + x1) * (ny + 1) + y0) * (ny + 1) + y1;
        int size = (nx + 1) * (nx + 1) * (ny + 1) * (ny + 1);
        var best = new long[size];
        var split = new int[size];
        for (int cw = 1; cw <= nx; cw++)
            for (int ch = 1; ch <= ny; ch++)
                for (int x0 = 0; x0 + cw <= nx; x0++)
                    for (int y0 = 0; y0 + ch <= ny; y0++)
                    {
                        int x1 = x0 + cw, y1 = y0 + ch, i = Index(x0, y0, x1, y1);
                        if (Empty(x0, y0, x1, y1)) { best[i] = 0; continue; }
                        long b = DrawCost + Area(x0, y0, x1, y1);
                        int how = 0;
                        for (int cy = y0 + 1; cy < y1; cy++)
                        {
                            long c = best[Index(x0, y0, x1, cy)] + best[Index(x0, cy, x1, y1)];
                            if (c < b) { b = c; how = cy; }
                        }
                        for (int cx = x0 + 1; cx < x1; cx++)
                        {
                            long c = best[Index(x0, y0, cx, y1)] + best[Index(cx, y0, x1, y1)];
                            if (c < b) { b = c; how = -cx; }
                        }
                        best[i] = b;
                        split[i] = how;
                    }

        void Emit(int x0, int y0, int x1, int y1)
        {
            if (Empty(x0, y0, x1, y1)) return;
            int how = split[Index(x0, y0, x1, y1)];
            if (how > 0) { Emit(x0, y0, x1, how); Emit(x0, how, x1, y1); return; }
            if (how < 0) { Emit(x0, y0, -how, y1); Emit(-how, y0, x1, y1); return; }
            int px = r.X + x0 * Cell, py = r.Y + y0 * Cell;
            if (Bounds(need, w, px, py, Math.Min(r.X + r.W, r.X + x1 * Cell) - px, Math.Min(r.Y + r.H, r.Y + y1 * Cell) - py, out var t)) into.Add(t);
        }
        Emit(0, 0, nx, ny);
    }

    /// <summary>The region cut into bands of rows, each shrunk to what it needs, with the fewest pixels plus draws (dynamic programming over the cuts).</summary>
    static void Bands(bool[] need, int w, (int X, int Y, int W, int H) r, List<Piece> into)
    {
        int h = r.H;
        var minX = new int[h]; var maxX = new int[h];
        for (int y = 0; y < h; y++)
        {
            minX[y] = int.MaxValue; maxX[y] = -1;
            for (int x = r.X; x < r.X + r.W; x++)
                if (need[(r.Y + y) * w + x]) { if (x < minX[y]) minX[y] = x; maxX[y] = x; }
        }
        // cost[i]: the best for rows [0, i); from[i]: where its last band starts.
        var cost = new long[h + 1]; var from = new int[h + 1];
        for (int i = 1; i <= h; i++)
        {
            cost[i] = long.MaxValue;
            int x0 = int.MaxValue, x1 = -1, last = -1, first = -1;
            for (int j = i - 1; j >= 0; j--)
            {
                if (maxX[j] >= 0) { x0 = Math.Min(x0, minX[j]); x1 = Math.Max(x1, maxX[j]); first = j; if (last < 0) last = j; }
                long c = cost[j] + (x1 < 0 ? 0 : DrawCost + (long)(x1 - x0 + 1) * (last - first + 1));
                if (c < cost[i]) { cost[i] = c; from[i] = j; }
            }
        }
        var found = new List<Piece>();
        for (int i = h; i > 0; i = from[i])
        {
            int j = from[i];
            int x0 = int.MaxValue, x1 = -1, y0 = -1, y1 = -1;
            for (int y = j; y < i; y++)
                if (maxX[y] >= 0) { x0 = Math.Min(x0, minX[y]); x1 = Math.Max(x1, maxX[y]); if (y0 < 0) y0 = y; y1 = y; }
            if (x1 >= 0) found.Add(new Piece(x0, r.Y + y0, x1 - x0 + 1, y1 - y0 + 1, false));
        }
        found.Reverse();
        into.AddRange(found);
    }

    /// <summary>Bands of <paramref name="size"/> rows cut into tiles of <paramref name="size"/> columns, each shrunk to what it needs; neighbours in a band join when that saves more than a draw costs.</summary>
    static void Tile(bool[] need, int w, (int X, int Y, int W, int H) r, int size, List<Piece> into)
    {
        for (int by = r.Y; by < r.Y + r.H; by += size)
        {
            int bh = Math.Min(size, r.Y + r.H - by);
            Piece? run = null;
            int runArea = 0;
            for (int bx = r.X; bx < r.X + r.W; bx += size)
            {
                int bw = Math.Min(size, r.X + r.W - bx);
                if (!Bounds(need, w, bx, by, bw, bh, out var t)) continue;
                if (run is Piece prev)
                {
                    var joined = Union(prev, t);
                    if (joined.Area <= runArea + t.Area + DrawCost) { run = joined; runArea += t.Area; continue; }
                    into.Add(prev);
                }
                run = t; runArea = t.Area;
            }
            if (run is Piece last) into.Add(last);
        }
    }

    static Piece Union(Piece a, Piece b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.W, b.X + b.W), y1 = Math.Max(a.Y + a.H, b.Y + b.H);
        return new Piece(x0, y0, x1 - x0, y1 - y0, false);
    }

    static bool Bounds(bool[] need, int w, int x, int y, int bw, int bh, out Piece p)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int yy = y; yy < y + bh; yy++)
            for (int xx = x; xx < x + bw; xx++)
                if (need[yy * w + xx])
                {
                    if (xx < x0) x0 = xx;
                    if (xx > x1) x1 = xx;
                    if (yy < y0) y0 = yy;
                    y1 = yy;
                }
        p = x1 < 0 ? default : new Piece(x0, y0, x1 - x0 + 1, y1 - y0 + 1, false);
        return x1 >= 0;
    }

    /// <summary>The largest rectangle of safe pixels inside the region (row histograms and a stack).</summary>
    static (int X, int Y, int W, int H) LargestRect(bool[] safe, int w, (int X, int Y, int W, int H) r)
    {
        var heights = new int[r.W + 1];
        var stack = new int[r.W + 1];
        (int X, int Y, int W, int H) best = default;
        long bestArea = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int i = 0; i < r.W; i++) heights[i] = safe[y * w + r.X + i] ? heights[i] + 1 : 0;
            int top = 0;
            for (int i = 0; i <= r.W; i++)
            {
                int hgt = i < r.W ? heights[i] : 0;
                while (top > 0 && heights[stack[top - 1]] >= hgt)
                {
                    int hh = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)hh * (i - left);
                    if (area > bestArea) { bestArea = area; best = (r.X + left, y - hh + 1, i - left, hh); }
                }
                stack[top++] = i;
            }
        }
        return best;
    }
}
