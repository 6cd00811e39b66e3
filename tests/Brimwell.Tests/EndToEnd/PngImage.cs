/*
 * Decodes a PNG file into three bytes a pixel, so that tests can look at single pixels. Load, the
 * only way to get an instance, walks the chunks, joins the IDAT data, inflates it as one zlib
 * stream and undoes the row filters from top to bottom. Alpha is read past and dropped. Formats it
 * doesn't handle end in an InvalidDataException.
 */
using System.IO.Compression;

namespace Brimwell.Tests.EndToEnd;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    readonly byte[] _rgb; // 3 bytes a pixel, row 0 at the top

    PngImage(int w, int h, byte[] rgb) { Width = w; Height = h; _rgb = rgb; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return (_rgb[i], _rgb[i + 1], _rgb[i + 2]); }
    }

    /// <summary>
    /// Packs the pixel as 0xRRGGBB: (255, 128, 0) gives 0xFF8000, and black gives 0.
    /// </summary>
    public int Rgb(int x, int y) { int i = (y * Width + x) * 3; return (_rgb[i] << 16) | (_rgb[i + 1] << 8) | _rgb[i + 2]; }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[] signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colorType = -1;
        using var idat = new MemoryStream();
        // A chunk starts with eight bytes, a length and a type, so the loop stops when fewer are
        // left.
        while (pos + 8 <= bytes.Length)
        {
            int len = BigEndian(bytes, pos);
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                w = BigEndian(bytes, data); h = BigEndian(bytes, data + 4);
                // In IHDR, width and height take eight bytes, then come bit depth at 8, colour
                // type at 9 (2 is RGB, 6 is RGBA) and interlacing at 12.
                if (bytes[data + 8] != 8) throw new InvalidDataException("only 8-bit channels");
                colorType = bytes[data + 9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"colour type {colorType}");
                if (bytes[data + 12] != 0) throw new InvalidDataException("interlaced");
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            // The CRC is skipped without being checked.
            pos = data + len + 4; // data and CRC
        }
        if (w <= 0 || h <= 0) throw new InvalidDataException("no IHDR");

        int bpp = colorType == 6 ? 4 : 3, stride = w * bpp;
        // Each row has one filter byte before its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var cur = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row; afterwards it
        // holds the row just decoded.
        var prev = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The byte one pixel to the left, the one above and the one above left; those
                // beyond the left edge count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                // The result is stored at once because later bytes in the row use it as their left
                // neighbour.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                rgb[(y * w + x) * 3] = cur[x * bpp];
                rgb[(y * w + x) * 3 + 1] = cur[x * bpp + 1];
                rgb[(y * w + x) * 3 + 2] = cur[x * bpp + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Most significant byte first: 0, 0, 5, 0 gives 1280.
    /// </summary>
    static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
