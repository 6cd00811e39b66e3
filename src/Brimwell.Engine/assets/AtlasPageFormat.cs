using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Brimwell.Platform.Assets;

/// <summary>
/// An atlas page as the asset builder stores it: premultiplied RGBA, ready for the card, cut into
/// bands of whole rows that are LZ4-compressed each, behind a table of the band sizes. A reader
/// streams it band by band through two small buffers, so no copy of the page is held in memory
/// and no pass over its pixels is made at run time. The asset builder compiles this file too.
/// </summary>
public static class AtlasPageFormat
{
    public const string Extension = ".page";
    /// <summary>Decoded bytes of a band at most.</summary>
    public const int BandBytes = 256 * 1024;
    const int FixedHeader = 20;
    static ReadOnlySpan<byte> Magic => "BWP1"u8;

    public static int BandRows(int width) => Math.Max(1, BandBytes / (Math.Max(1, width) * 4));

    /// <summary>Straight alpha to premultiplied, to the nearest step: what linear filtering on the card needs to leave no dark fringes.</summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        if (premultiplied.Length < straight.Length) throw new ArgumentException("destination too short", nameof(premultiplied));
        for (int i = 0; i + 3 < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            premultiplied[i] = (byte)((straight[i] * a + 127) / 255);
            premultiplied[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            premultiplied[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            premultiplied[i + 3] = (byte)a;
        }
    }

    /// <summary>Writes a page of premultiplied RGBA (row 0 at the top).</summary>
    public static void Write(Stream output, ReadOnlySpan<byte> premultiplied, int width, int height)
    {
        if (width <= 0 || height <= 0 || premultiplied.Length != width * height * 4)
            throw new ArgumentException($"a {width}x{height} page needs {width * height * 4L} bytes, not {premultiplied.Length}");
        int rows = BandRows(width), bands = (height + rows - 1) / rows;
        var packed = new byte[bands][];
        var scratch = new byte[LZ4Codec.MaximumOutputSize(rows * width * 4)];
        for (int b = 0; b < bands; b++)
        {
            int y = b * rows, n = Math.Min(rows, height - y) * width * 4;
            int len = LZ4Codec.Encode(premultiplied.Slice(y * width * 4, n), scratch, LZ4Level.L12_MAX);
            if (len <= 0) throw new InvalidOperationException("LZ4 could not pack a band");
            packed[b] = scratch.AsSpan(0, len).ToArray();
        }
        Span<byte> head = stackalloc byte[FixedHeader];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], height);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], rows);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], bands);
        output.Write(head);
        Span<byte> len4 = stackalloc byte[4];
        foreach (var p in packed) { BinaryPrimitives.WriteInt32LittleEndian(len4, p.Length); output.Write(len4); }
        foreach (var p in packed) output.Write(p);
    }

    /// <summary>The size and band table of a page; <see cref="TotalLength"/> is what the whole page must take.</summary>
    public sealed class Header
    {
        public int Width, Height, BandRows;
        public int[] BandLengths;
        public long TotalLength;
        public int MaxBandLength;
    }

    /// <summary>Reads and checks the header and band table; the stream is left at the first band.</summary>
    /// <exception cref="InvalidDataException">not a page, or a table that cannot be right</exception>
    public static Header ReadHeader(Stream s, string name)
    {
        Span<byte> head = stackalloc byte[FixedHeader];
        if (s.ReadAtLeast(head, FixedHeader, throwOnEndOfStream: false) < FixedHeader || !head[..4].SequenceEqual(Magic))
            throw new InvalidDataException($"{name} is not an atlas page");
        var h = new Header
        {
            Width = BinaryPrimitives.ReadInt32LittleEndian(head[4..]),
            Height = BinaryPrimitives.ReadInt32LittleEndian(head[8..]),
            BandRows = BinaryPrimitives.ReadInt32LittleEndian(head[12..]),
        };
        int bands = BinaryPrimitives.ReadInt32LittleEndian(head[16..]);
        if (h.Width <= 0 || h.Height <= 0 || h.Width > 16384 || h.Height > 16384 || h.BandRows != BandRows(h.Width) || bands != (h.Height + h.BandRows - 1) / h.BandRows)
            throw new InvalidDataException($"{name} has a broken header");
        var table = new byte[bands * 4];
        if (s.ReadAtLeast(table, table.Length, throwOnEndOfStream: false) < table.Length) throw new InvalidDataException($"{name} is cut short");
        h.BandLengths = new int[bands];
        long total = FixedHeader + table.Length;
        int limit = LZ4Codec.MaximumOutputSize(h.BandRows * h.Width * 4);
        for (int b = 0; b < bands; b++)
        {
            int len = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(4 * b));
            if (len <= 0 || len > limit) throw new InvalidDataException($"{name} has a broken band table");
            h.BandLengths[b] = len;
            h.MaxBandLength = Math.Max(h.MaxBandLength, len);
            total += len;
        }
        h.TotalLength = total;
        return h;
    }

    /// <summary>
    /// Hands the page over band by band, top first: <paramref name="band"/>(y, rows, pixels) with the
    /// band's rows × width × 4 bytes at the start of <paramref name="pixels"/>. Two pairs of buffers
    /// take turns, <paramref name="packed"/> (each at least <see cref="Header.MaxBandLength"/> long)
    /// and <paramref name="pixels"/> (each at least <see cref="BandBytes"/>): the next band is
    /// unpacked on a worker while the caller takes the one before.
    /// </summary>
    public static void ReadBands(Stream s, Header h, byte[][] packed, byte[][] pixels, Action<int, int, byte[]> band, string name)
    {
        int bands = h.BandLengths.Length;
        Task next = null;
        try
        {
            Read(s, h, 0, packed[0], name);
            Unpack(h, 0, packed[0], pixels[0], name);
            for (int b = 0; b < bands; b++)
            {
                next?.GetAwaiter().GetResult();
                next = null;
                if (b + 1 < bands)
                {
                    int k = b + 1, slot = k & 1;
                    Read(s, h, k, packed[slot], name);
                    next = Task.Run(() => Unpack(h, k, packed[slot], pixels[slot], name));
                }
                int y = b * h.BandRows;
                band(y, Math.Min(h.BandRows, h.Height - y), pixels[b & 1]);
            }
        }
        finally
        {
            // The buffers go back to their owner only once the worker is done with them.
            try { next?.Wait(); } catch (AggregateException) { }
        }
    }

    static void Read(Stream s, Header h, int b, byte[] packed, string name)
    {
        int len = h.BandLengths[b];
        if (s.ReadAtLeast(packed.AsSpan(0, len), len, throwOnEndOfStream: false) < len) throw new InvalidDataException($"{name} is cut short");
    }

    static void Unpack(Header h, int b, byte[] packed, byte[] pixels, string name)
    {
        int y = b * h.BandRows, n = Math.Min(h.BandRows, h.Height - y) * h.Width * 4;
        if (LZ4Codec.Decode(packed.AsSpan(0, h.BandLengths[b]), pixels.AsSpan(0, n)) != n) throw new InvalidDataException($"{name} has a damaged band");
    }
}
