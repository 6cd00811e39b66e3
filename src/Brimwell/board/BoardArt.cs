using Brimwell.Platform;

namespace Brimwell.Board;

/// <summary>
/// Procedural placeholder art of the board: rounded blocks with one emblem per colour (so colours
/// can be told apart without colour vision), a golden coin block, a stone platform, a night sky
/// with moon and temple, and soft particles.
/// </summary>
public static class BoardArt
{
    public const int BlockPixels = 64;

    public static readonly Color BlueColor = Color.FromHex("#3F7FE6");
    public static readonly Color GreenColor = Color.FromHex("#4FB83C");
    public static readonly Color RedColor = Color.FromHex("#DB4538");
    public static readonly Color WhiteColor = Color.FromHex("#ECE7DA");
    public static readonly Color GoldenColor = Color.FromHex("#F4B533");

    public static Color BaseColor(BlockClick.Type type) => type switch
    {
        BlockClick.Type.Blue => BlueColor,
        BlockClick.Type.Green => GreenColor,
        BlockClick.Type.Red => RedColor,
        BlockClick.Type.White => WhiteColor,
        BlockClick.Type.Golden => GoldenColor,
        _ => Color.Magenta,
    };

    /// <summary>The explosion of a type: its colour fading out through a lighter tint.</summary>
    public static Gradient ExplodeGradient(BlockClick.Type type)
    {
        var c = BaseColor(type);
        var light = Color.Lerp(c, Color.White, 0.5f);
        return new Gradient(new Gradient.Key(0, light), new Gradient.Key(0.4f, c), new Gradient.Key(1, c.WithAlpha(0)));
    }

    public static Sprite Block(BlockClick.Type type) =>
        Make("block-" + type.ToString().ToLowerInvariant(), BlockPixels, BlockPixels, (x, y) => BlockPixel(type, x, y));

    public static Sprite Platform() => Make("stone-platform", 384, 48, PlatformPixel);
    public static Sprite Sky() => Make("night-sky", 8, 256, (x, y) => Color.Lerp(Color.FromHex("#070A22"), Color.FromHex("#2B2252"), y / 255f));
    public static Sprite Stars() => Make("stars", 512, 256, StarPixel);
    public static Sprite Moon() => Make("moon", 128, 128, MoonPixel);
    public static Sprite Temple() => Make("temple", 320, 224, TemplePixel);
    public static Sprite Hills() => Make("hills", 512, 96, HillPixel);
    public static Sprite Dot() => Make("soft-dot", 32, 32, (x, y) =>
    {
        float d = Dist(x + 0.5f, y + 0.5f, 16, 16) / 16f;
        return Color.White.WithAlpha(Mathf.Clamp01(1 - d * d));
    });

    static Sprite Make(string name, int w, int h, Func<int, int, Color> pixel) => Sprites.CreateSprite(name, w, h, pixel, 64f);

    // ---- blocks ----

    static Color BlockPixel(BlockClick.Type type, int px, int py)
    {
        const float n = BlockPixels, radius = 12, border = 3;
        float x = px + 0.5f, y = py + 0.5f; // y grows downwards in the texture
        float inside = RoundedRectDistance(x, y, 2, 2, n - 2, n - 2, radius);
        if (inside > 0.8f) return Color.Clear;
        var c = BaseColor(type);
        float alpha = Mathf.Clamp01(0.8f - inside);
        // Dark rim, a bright bevel at the top and a shade at the bottom.
        Color col;
        if (inside > -border) col = Color.Lerp(c, Color.Black, 0.45f);
        else
        {
            float v = y / n;
            col = Color.Lerp(Color.Lerp(c, Color.White, 0.28f), Color.Lerp(c, Color.Black, 0.22f), v);
            if (inside > -border - 3 && y < n * 0.5f) col = Color.Lerp(col, Color.White, 0.35f);
        }
        float e = Emblem(type, x - n / 2, y - n / 2);
        if (e > 0)
        {
            var mark = type == BlockClick.Type.White ? Color.FromHex("#8C97B0") : Color.Lerp(c, Color.White, 0.62f);
            if (type == BlockClick.Type.Golden) mark = Color.FromHex("#FFF2B0");
            col = Color.Lerp(col, mark, e);
        }
        col.A = alpha;
        return col;
    }

    /// <summary>Coverage 0..1 of the type's emblem at a point relative to the block's centre.</summary>
    static float Emblem(BlockClick.Type type, float x, float y)
    {
        switch (type)
        {
            case BlockClick.Type.Blue: // circle
                return Edge(11 - Dist(x, y, 0, 0));
            case BlockClick.Type.Green: // triangle pointing up
            {
                float top = -12, bottom = 10;
                if (y < top || y > bottom) return Edge(Math.Min(y - top, bottom - y));
                float half = (y - top) / (bottom - top) * 13;
                return Edge(Math.Min(Math.Min(half - Math.Abs(x), y - top + 1), bottom - y));
            }
            case BlockClick.Type.Red: // square
                return Edge(9.5f - Math.Max(Math.Abs(x), Math.Abs(y)));
            case BlockClick.Type.White: // diamond
                return Edge(13 - (Math.Abs(x) + Math.Abs(y)));
            case BlockClick.Type.Golden: // a coin: ring and a bar
            {
                float d = Dist(x, y, 0, 0);
                float ring = Edge(Math.Min(d - 10, 13 - d));
                float bar = Edge(Math.Min(3 - Math.Abs(x), 7 - Math.Abs(y)));
                return Math.Max(ring, bar);
            }
            default: return 0;
        }
    }

    static float Edge(float signedInside) => Mathf.Clamp01(signedInside + 0.5f);

    static float RoundedRectDistance(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        float d = Dist(x, y, cx, cy) - r;
        return d;
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    // ---- scenery ----

    static Color PlatformPixel(int x, int y)
    {
        var stone = Color.FromHex("#6E6A78");
        // Courses of bricks, offset every other row, with dark joints and a lit top edge.
        int course = y / 16, bx = (x + (course % 2) * 24) / 48;
        bool joint = y % 16 == 0 || (x + (course % 2) * 24) % 48 == 0;
        float noise = Hash(x / 3, y / 3) * 0.12f + Hash(bx, course) * 0.15f;
        var c = Color.Lerp(stone, Color.Black, noise + y / 48f * 0.25f);
        if (joint) c = Color.Lerp(c, Color.Black, 0.5f);
        if (y < 3) c = Color.Lerp(Color.FromHex("#A9A4B4"), c, y / 3f);
        return c;
    }

    static Color StarPixel(int x, int y)
    {
        float h = Hash(x, y);
        if (h < 0.9975f) return Color.Clear;
        float b = (h - 0.9975f) / 0.0025f;
        return Color.White.WithAlpha(0.35f + 0.65f * b);
    }

    static Color MoonPixel(int x, int y)
    {
        float d = Dist(x + 0.5f, y + 0.5f, 64, 64);
        var moon = Color.FromHex("#F3EBC8");
        if (d < 34)
        {
            float crater = Hash(x / 6, y / 6) > 0.8f ? 0.1f : 0;
            return Color.Lerp(moon, Color.FromHex("#C9BE98"), crater + Mathf.Clamp01((d - 26) / 8) * 0.15f).WithAlpha(Edge(34 - d));
        }
        float glow = Mathf.Clamp01(1 - (d - 34) / 30);
        return moon.WithAlpha(glow * glow * 0.35f);
    }

    static Color TemplePixel(int x, int y)
    {
        // A stepped temple: five tiers narrowing upwards, a shrine on top with a lit doorway.
        const int w = 320, h = 224;
        var dark = Color.FromHex("#171533");
        var edge = Color.FromHex("#2A2650");
        int fromBottom = h - 1 - y;
        int tier = fromBottom / 28;
        if (tier < 5)
        {
            int half = 150 - tier * 24;
            int dx = Math.Abs(x - w / 2);
            if (dx > half) return Color.Clear;
            bool rim = fromBottom % 28 >= 25 || dx > half - 3;
            bool stair = dx < 16;
            var c = rim ? edge : dark;
            if (stair) c = Color.Lerp(c, edge, (fromBottom % 7) < 2 ? 0.9f : 0.3f);
            return c;
        }
        int top = fromBottom - 140;
        int sdx = Math.Abs(x - w / 2);
        if (top < 56 && sdx < 34)
        {
            bool door = sdx < 10 && top < 30;
            if (door) return Color.Lerp(Color.FromHex("#FFB347"), Color.FromHex("#FF7A1A"), top / 30f);
            return top > 50 ? edge : dark;
        }
        if (top >= 56 && top < 70 && sdx < 44 - (top - 56) * 3) return edge;
        return Color.Clear;
    }

    static Color HillPixel(int x, int y)
    {
        float ridge = 40 + 18 * MathF.Sin(x * 0.021f) + 9 * MathF.Sin(x * 0.057f + 1.3f);
        if (y < ridge) return Color.Clear;
        return Color.Lerp(Color.FromHex("#1C1A3A"), Color.FromHex("#100F24"), (y - ridge) / 60f).WithAlpha(Edge(y - ridge));
    }
}
