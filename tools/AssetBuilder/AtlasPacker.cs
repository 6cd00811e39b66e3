namespace Brimwell.AssetBuilder;

/// <summary>A sprite to place, in sd pixels.</summary>
public sealed class PackItem
{
    public string Name;
    public int Width, Height;
    // Filled by the packer: page index and the top-left of the sprite's own pixels (inside its ring).
    public int Page, X, Y;
}

public sealed class PackedPage
{
    public int Width, Height;
}

/// <summary>
/// Rectangle packer working in sd pixels; hd pages use the same layout at twice the coordinates, which
/// keeps both qualities on the same pages and every hd rectangle at twice its sd one. Pages are cut to
/// what they hold, and every page is a texture the card keeps whole, so the layout sought is the one
/// with the fewest pixels over all pages (a page more counts as <see cref="PageCost"/> pixels).
/// </summary>
public static class AtlasPacker
{
    /// <summary>Edge pixels copied outward around each sprite, so filtering never reads a neighbour.</summary>
    public const int Extrude = 1;
    /// <summary>Transparent pixels between sprite rings and along the page edges.</summary>
    public const int Padding = 2;
    public const int MaxPageSize = 2048;
    /// <summary>What one page more is worth in pixels: each is another texture the frame switches to.</summary>
    public const int PageCost = 128 * 128;

    // The page sizes tried as bins (pages are cut to their content afterwards).
    const int BinStep = 128, MinBin = 256;

    /// <summary>Packs the items in place (Page, X, Y) and returns the pages; the layout does not depend on the list's order.</summary>
    public static List<PackedPage> Pack(List<PackItem> items)
    {
        foreach (var it in items)
        {
            if (Cell(it.Width) + Padding > MaxPageSize || Cell(it.Height) + Padding > MaxPageSize)
                throw new InvalidOperationException($"sprite '{it.Name}' ({it.Width}x{it.Height}) does not fit a {MaxPageSize} page");
        }
        Layout best = null;
        foreach (var order in Orders)
        {
            var sorted = items.ToArray();
            Array.Sort(sorted, order);
            for (int w = MinBin; w <= MaxPageSize; w += BinStep)
                for (int h = MinBin; h <= MaxPageSize; h += BinStep)
                {
                    var layout = TryPack(sorted, w, h, best?.Cost ?? long.MaxValue);
                    if (layout != null) best = layout;
                }
        }
        // The largest bin always holds every sprite on some page, so a layout was found.
        foreach (var (item, page, x, y) in best.Places) { item.Page = page; item.X = x + Extrude; item.Y = y + Extrude; }
        return best.Pages;
    }

    static int Cell(int size) => size + 2 * Extrude + Padding;

    static readonly Comparison<PackItem>[] Orders =
    {
        (a, b) => Compare(b.Height, a.Height, b.Width, a.Width, a, b),
        (a, b) => Compare(b.Width, a.Width, b.Height, a.Height, a, b),
        (a, b) => Compare((long)b.Width * b.Height, (long)a.Width * a.Height, 0, 0, a, b),
        (a, b) => Compare(Math.Max(b.Width, b.Height), Math.Max(a.Width, a.Height), 0, 0, a, b),
    };

    static int Compare(long first, long firstOther, long second, long secondOther, PackItem a, PackItem b)
    {
        int c = first.CompareTo(firstOther);
        if (c == 0) c = second.CompareTo(secondOther);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    }

    sealed class Layout
    {
        public readonly List<(PackItem Item, int Page, int X, int Y)> Places = new();
        public readonly List<PackedPage> Pages = new();
        public long Cost;
    }

    readonly record struct Free(int X, int Y, int W, int H)
    {
        public bool Contains(Free o) => o.X >= X && o.Y >= Y && o.X + o.W <= X + W && o.Y + o.H <= Y + H;
    }

    /// <summary>
    /// Fills pages of a bin size one after the other (maximal free rectangles; each cell goes where the
    /// page's used box grows least). Null when a sprite fits no page of that size, or when the layout
    /// already costs more than <paramref name="limit"/>.
    /// </summary>
    static Layout TryPack(PackItem[] items, int binW, int binH, long limit)
    {
        var layout = new Layout();
        var remaining = new List<PackItem>(items);
        var next = new List<PackItem>();
        var free = new List<Free>();
        var split = new List<Free>();
        while (remaining.Count > 0)
        {
            int page = layout.Pages.Count, usedW = 0, usedH = 0;
            free.Clear();
            free.Add(new Free(Padding, Padding, binW - Padding, binH - Padding));
            next.Clear();
            foreach (var it in remaining)
            {
                int cw = Cell(it.Width), ch = Cell(it.Height);
                int bestAt = -1;
                long bestArea = long.MaxValue;
                for (int i = 0; i < free.Count; i++)
                {
                    var f = free[i];
                    if (cw > f.W || ch > f.H) continue;
                    long area = (long)Math.Max(usedW, f.X + cw) * Math.Max(usedH, f.Y + ch);
                    var b = bestAt < 0 ? default : free[bestAt];
                    if (area < bestArea || area == bestArea && (f.Y < b.Y || f.Y == b.Y && f.X < b.X)) { bestAt = i; bestArea = area; }
                }
                if (bestAt < 0) { next.Add(it); continue; }
                var at = free[bestAt];
                var cell = new Free(at.X, at.Y, cw, ch);
                layout.Places.Add((it, page, cell.X, cell.Y));
                usedW = Math.Max(usedW, cell.X + cw);
                usedH = Math.Max(usedH, cell.Y + ch);
                SplitAround(free, split, cell);
            }
            if (next.Count == remaining.Count) return null;
            var p = new PackedPage { Width = RoundUp4(Math.Max(usedW, 4)), Height = RoundUp4(Math.Max(usedH, 4)) };
            layout.Pages.Add(p);
            layout.Cost += (long)p.Width * p.Height + PageCost;
            if (layout.Cost >= limit) return null;
            (remaining, next) = (next, remaining);
        }
        return layout;
    }

    /// <summary>Takes the cell out of the free rectangles: each one it cuts leaves up to four around it; those inside another go.</summary>
    static void SplitAround(List<Free> free, List<Free> split, Free cell)
    {
        split.Clear();
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (cell.X >= f.X + f.W || cell.X + cell.W <= f.X || cell.Y >= f.Y + f.H || cell.Y + cell.H <= f.Y) continue;
            free.RemoveAt(i);
            if (cell.X > f.X) split.Add(new Free(f.X, f.Y, cell.X - f.X, f.H));
            if (cell.X + cell.W < f.X + f.W) split.Add(new Free(cell.X + cell.W, f.Y, f.X + f.W - cell.X - cell.W, f.H));
            if (cell.Y > f.Y) split.Add(new Free(f.X, f.Y, f.W, cell.Y - f.Y));
            if (cell.Y + cell.H < f.Y + f.H) split.Add(new Free(f.X, cell.Y + cell.H, f.W, f.Y + f.H - cell.Y - cell.H));
        }
        // No free rectangle holds another, and each new one lies in one that was cut: only the new ones
        // can lie inside another.
        for (int i = 0; i < split.Count; i++)
        {
            var s = split[i];
            bool inside = false;
            foreach (var f in free) if (f.Contains(s)) { inside = true; break; }
            for (int j = 0; j < split.Count && !inside; j++)
                if (j != i && split[j].Contains(s) && (split[j] != s || j < i)) inside = true;
            if (!inside) free.Add(s);
        }
    }

    static int RoundUp4(int v) => (v + 3) & ~3;
}
