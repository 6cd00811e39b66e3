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
/// Shelf packer working in sd pixels; hd pages use the same layout at twice the coordinates, which
/// keeps both qualities on the same pages and every hd rectangle at twice its sd one.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Edge pixels copied outward around each sprite, so filtering never reads a neighbour.</summary>
    public const int Extrude = 1;
    /// <summary>Transparent pixels between sprite rings and along the page edges.</summary>
    public const int Padding = 2;
    public const int MaxPageSize = 2048;

    static readonly int[] PageWidths = { 128, 256, 512, 1024, 2048 };

    /// <summary>Packs the items in place (Page, X, Y) and returns the pages. Order: height down, then name.</summary>
    public static List<PackedPage> Pack(List<PackItem> items)
    {
        items.Sort((a, b) => a.Height != b.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        foreach (var it in items)
        {
            if (Cell(it.Width) + Padding > MaxPageSize || Cell(it.Height) + Padding > MaxPageSize)
                throw new InvalidOperationException($"sprite '{it.Name}' ({it.Width}x{it.Height}) does not fit a {MaxPageSize} page");
        }
        // The narrowest width that holds everything on one roughly square page; else full-size pages.
        foreach (int w in PageWidths)
        {
            var pages = Shelf(items, w, w == MaxPageSize ? MaxPageSize : w);
            if (pages != null && (pages.Count == 1 || w == MaxPageSize)) return pages;
        }
        return Shelf(items, MaxPageSize, MaxPageSize);
    }

    static int Cell(int size) => size + 2 * Extrude + Padding;

    /// <summary>Null when single-page packing at this width fails and the width is not the largest.</summary>
    static List<PackedPage> Shelf(List<PackItem> items, int pageWidth, int pageHeight)
    {
        var pages = new List<PackedPage>();
        int page = 0, x = Padding, y = Padding, shelfH = 0, usedW = 0;
        bool multi = pageWidth == MaxPageSize;
        foreach (var it in items)
        {
            int cw = Cell(it.Width), ch = Cell(it.Height);
            if (cw + Padding > pageWidth) return null;
            if (x + cw > pageWidth)
            {
                y += shelfH; x = Padding; shelfH = 0;
            }
            if (y + ch > pageHeight)
            {
                if (!multi) return null;
                pages.Add(new PackedPage { Width = usedW, Height = y });
                page++; x = Padding; y = Padding; shelfH = 0; usedW = 0;
            }
            it.Page = page; it.X = x + Extrude; it.Y = y + Extrude;
            x += cw;
            if (ch > shelfH) shelfH = ch;
            if (x > usedW) usedW = x;
        }
        pages.Add(new PackedPage { Width = usedW, Height = y + shelfH });
        foreach (var p in pages)
        {
            p.Width = RoundUp4(Math.Max(p.Width, 4));
            p.Height = RoundUp4(Math.Max(p.Height, 4));
        }
        return pages;
    }

    static int RoundUp4(int v) => (v + 3) & ~3;
}
