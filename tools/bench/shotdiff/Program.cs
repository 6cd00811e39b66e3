/*
 * Compares two images in a single pass that gathers the counts, worst difference and bounding box
 * while painting a third bitmap. Sizes are checked first, because the loop reads both images at
 * the same coordinates. When nothing differs no picture is written, so a file already at that path
 * stays as it was.
 */
using SkiaSharp;

// shotdiff BEFORE.png AFTER.png [DIFF.png]: the pixels that differ, the largest channel difference,
// how many differ by exactly 1 (rounding), and the box around them; exit 0 when identical, 1 when not.
if (args.Length < 2) { Console.Error.WriteLine("usage: shotdiff BEFORE.png AFTER.png [DIFF.png]"); return 2; }
using var a = SKBitmap.Decode(args[0]) ?? throw new IOException("cannot read " + args[0]);
using var b = SKBitmap.Decode(args[1]) ?? throw new IOException("cannot read " + args[1]);
if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine($"{args[1]}: size {b.Width}x{b.Height}, expected {a.Width}x{a.Height}"); return 1; }
// The box starts inside out, so the first differing pixel sets all four edges; with no such pixel
// it is never printed.
int differ = 0, byOne = 0, worst = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
using var diff = new SKBitmap(a.Width, a.Height);
for (int y = 0; y < a.Height; y++)
    for (int x = 0; x < a.Width; x++)
    {
        SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
        // The largest channel gap, not the sum: (10,20,30,255) against (12,19,30,255) gives 2, so
        // it is painted red and not counted in byOne.
        int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha)));
        diff.SetPixel(x, y, d == 0 ? new SKColor(p.Red, p.Green, p.Blue, 40) : d == 1 ? SKColors.Yellow : SKColors.Red);
        if (d == 0) continue;
        differ++;
        if (d == 1) byOne++;
        worst = Math.Max(worst, d);
        x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
    }
string where = differ == 0 ? "" : $", within x {x0}..{x1}, y {y0}..{y1}";
Console.WriteLine($"{Path.GetFileName(args[1])}: {differ} of {a.Width * a.Height} pixels differ ({byOne} by 1), largest difference {worst}{where}");
if (args.Length > 2 && differ > 0)
{
    using var img = SKImage.FromBitmap(diff);
    using var data = img.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(args[2], data.ToArray());
}
return differ == 0 ? 0 : 1;
