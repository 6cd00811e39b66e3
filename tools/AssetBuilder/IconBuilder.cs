/*
 * Draws one SVG afresh at each listed size and saves every drawing as a PNG; the drawing at the
 * window size is also saved as a BMP. Build checks the picture before it creates the folder, so an
 * unreadable or empty SVG leaves no output. Render hands over a bitmap that Build disposes at the
 * end of each round, and Bmp32 only reads it. The files go out through SpriteBuilder.AtomicWrite,
 * which replaces an older file only once the new one is complete.
 */
using SkiaSharp;
using Svg.Skia;

namespace Brimwell.AssetBuilder;

/// <summary>Renders the app icon at the sizes desktops ask for, plus the BMP the window icon is loaded from.</summary>
static class IconBuilder
{
    /// <summary>
    /// WindowIconSize must stay in this list: Icon.bmp is written only when the loop in Build
    /// reaches that size.
    /// </summary>
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>The size MonoGame gets as the window icon (its BMP is read from the exe's resources).</summary>
    public const int WindowIconSize = 64;

    public static void Build(string svgPath, string outDir)
    {
        if (!File.Exists(svgPath)) throw new IOException($"icon '{svgPath}' not found");
        using var svg = new SKSvg();
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException($"icon '{svgPath}' is not a readable SVG");
        var cull = picture.CullRect;
        // Render divides by both sides, so an empty picture has to stop here.
        if (cull.Width <= 0 || cull.Height <= 0) throw new InvalidDataException($"icon '{svgPath}' has no size");
        Directory.CreateDirectory(outDir);
        foreach (int size in Sizes)
        {
            using var bitmap = Render(picture, cull, size);
            using (var image = SKImage.FromBitmap(bitmap))
            using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
                SpriteBuilder.AtomicWrite(Path.Combine(outDir, $"brimwell-{size}.png"), s => png.SaveTo(s));
            if (size == WindowIconSize)
            {
                var bmp = Bmp32(bitmap);
                SpriteBuilder.AtomicWrite(Path.Combine(outDir, "Icon.bmp"), s => s.Write(bmp));
            }
        }
        Console.WriteLine($"AssetBuilder: {Sizes.Length} icon sizes in {outDir}");
    }

    static SKBitmap Render(SKPicture picture, SKRect cull, int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // Each axis has its own factor, so a picture that is not square is stretched to fill the
        // icon: 100 by 50 at size 64 scales by 0.64 and 1.28. The shift below is in picture units
        // because it follows the scaling.
        canvas.Scale(size / cull.Width, size / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// A 32-bit BMP with a V4 header and explicit masks: SDL only keeps the alpha channel of a BMP
    /// when the header names it.
    /// </summary>
    static byte[] Bmp32(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        const int fileHeader = 14, infoHeader = 108;
        // Four bytes a pixel keep each row a multiple of four, so BMP row padding is not needed.
        int pixels = w * h * 4;
        var b = new byte[fileHeader + infoHeader + pixels];
        var span = b.AsSpan();
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.TryWriteBytes(span[2..], b.Length);
        BitConverter.TryWriteBytes(span[10..], fileHeader + infoHeader);
        var info = span[fileHeader..];
        BitConverter.TryWriteBytes(info[0..], infoHeader);
        BitConverter.TryWriteBytes(info[4..], w);
        BitConverter.TryWriteBytes(info[8..], h); // positive: rows bottom-up
        BitConverter.TryWriteBytes(info[12..], (short)1);
        BitConverter.TryWriteBytes(info[14..], (short)32);
        BitConverter.TryWriteBytes(info[16..], 3); // BI_BITFIELDS
        BitConverter.TryWriteBytes(info[20..], pixels);
        BitConverter.TryWriteBytes(info[24..], 2835); // 72 dpi
        BitConverter.TryWriteBytes(info[28..], 2835);
        // Red, green, blue and alpha masks. The file is little-endian, so they match the blue,
        // green, red, alpha byte order of the loop below.
        BitConverter.TryWriteBytes(info[40..], 0x00FF0000u);
        BitConverter.TryWriteBytes(info[44..], 0x0000FF00u);
        BitConverter.TryWriteBytes(info[48..], 0x000000FFu);
        BitConverter.TryWriteBytes(info[52..], 0xFF000000u);
        BitConverter.TryWriteBytes(info[56..], 0x73524742u); // 'sRGB'
        int o = fileHeader + infoHeader;
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++)
            {
                // GetPixel undoes the premultiplication, so the BMP holds straight alpha.
                var c = bitmap.GetPixel(x, y);
                b[o++] = c.Blue; b[o++] = c.Green; b[o++] = c.Red; b[o++] = c.Alpha;
            }
        return b;
    }
}
