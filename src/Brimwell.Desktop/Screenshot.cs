/*
 * Reads the back buffer into memory, encodes it as a PNG there and passes the finished bytes to
 * AtomicFile. TrySave drives the work, and WritePng emits the signature, then the header, image
 * data and end chunks in the order PNG requires. WriteChunk frames each of them with its length,
 * type and checksum, using a CRC table that is built on first use and kept for later saves.
 */
using System.IO.Compression;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brimwell.Desktop;

/// <summary>Writes the back buffer as an opaque RGB PNG.</summary>
static class Screenshot
{
    /// <summary>
    /// An exception from reading, encoding or writing is logged and becomes false, so a failed
    /// screenshot does not interrupt the caller.
    /// </summary>
    public static bool TrySave(GraphicsDevice device, string path)
    {
        try
        {
            var pp = device.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new XColor[w * h];
            device.GetBackBufferData(pixels);
            using var png = new MemoryStream();
            WritePng(png, pixels, w, h);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so it is cut to Length.
            AtomicFile.WriteAllBytes(path, png.GetBuffer().AsSpan(0, (int)png.Length));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot failed ({path}): {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    static void WritePng(Stream output, XColor[] pixels, int w, int h)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, w);
        WriteBigEndian(header, 4, h);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB: the back buffer's alpha means nothing on screen
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // This block must end before raw is read: disposing the zlib stream flushes the last
        // compressed data and its trailing checksum, and leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, then three per pixel: a width of 2 gives 7 bytes.
            var row = new byte[1 + w * 3];
            for (int y = 0; y < h; y++)
            {
                row[0] = 0; // no filter
                int o = 1;
                for (int x = 0; x < w; x++)
                {
                    var c = pixels[y * w + x];
                    row[o++] = c.R; row[o++] = c.G; row[o++] = c.B;
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, data.Length);
        s.Write(len);
        var typeBytes = new byte[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes from the
        // first call to the second and is inverted only at the end.
        uint crc = Crc32(0xFFFFFFFFu, typeBytes);
        crc = Crc32(crc, data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, (int)crc);
        s.Write(crcBytes);
    }

    static void WriteBigEndian(byte[] b, int at, int v)
    {
        // Each cast keeps the low eight bits: 1920 (0x780) is stored as 00 00 07 80.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint[] _crcTable;

    static uint Crc32(uint crc, byte[] data)
    {
        var table = _crcTable ??= MakeCrcTable();
        for (int i = 0; i < data.Length; i++) crc = table[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
