using System.Text;

namespace Brimwell.Online;

/// <summary>
/// A player's picture, drawn from the player's id alone: a symmetric 5 × 5 pattern in one of a set
/// of warm colours on a round plate. The hash is the id's own (FNV-1a of its UTF-8 bytes), never the
/// runtime's string hash, so every machine draws the same picture for the same player.
/// </summary>
public static class AvatarPainter
{
    public const int Size = 64;

    static readonly Color[] Inks =
    {
        Color.FromHex("#C0392B"), Color.FromHex("#D35400"), Color.FromHex("#B7950B"), Color.FromHex("#1E8449"),
        Color.FromHex("#117A65"), Color.FromHex("#1F618D"), Color.FromHex("#6C3483"), Color.FromHex("#884EA0"),
    };

    static readonly Color Plate = Color.FromHex("#FFF6D8"), Rim = Color.FromHex("#6B4A22");

    public static uint Hash(string id)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(id ?? ""))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    /// <summary>Whether cell (x, y) of the 5 × 5 pattern is filled; columns 3 and 4 mirror 1 and 0.</summary>
    public static bool Cell(uint hash, int x, int y)
    {
        int col = x < 3 ? x : 4 - x;
        return ((hash >> (col * 5 + y)) & 1) != 0;
    }

    public static Color Ink(uint hash) => Inks[(hash >> 15) % (uint)Inks.Length];

    public static Color Pixel(uint hash, int px, int py)
    {
        float cx = px + 0.5f - Size / 2f, cy = py + 0.5f - Size / 2f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        if (r > Size / 2f) return Color.Clear;
        if (r > Size / 2f - 3f) return Rim;
        // The pattern sits in the middle 40 pixels of the plate.
        const int cell = 8, origin = (Size - 5 * cell) / 2;
        int gx = (px - origin) / cell, gy = (py - origin) / cell;
        if (px >= origin && py >= origin && gx < 5 && gy < 5 && Cell(hash, gx, gy)) return Ink(hash);
        return Plate;
    }

    /// <summary>The sprite for <paramref name="playerId"/>, made once a process.</summary>
    public static Sprite For(string playerId)
    {
        string name = "avatar:" + (playerId ?? "");
        if (Sprites.TryGet(name, out var s)) return s;
        uint h = Hash(playerId);
        return Sprites.CreateSprite(name, Size, Size, (x, y) => Pixel(h, x, y));
    }
}

/// <summary>The medals of the first three places, drawn by the game like the pictures: gold, silver, bronze.</summary>
public static class MedalPainter
{
    public const int Size = 48;
    public static readonly Color[] Fills = { Color.FromHex("#F4C542"), Color.FromHex("#CBD3DC"), Color.FromHex("#CD8544") };
    static readonly Color[] Rims = { Color.FromHex("#9A6B00"), Color.FromHex("#6E7A86"), Color.FromHex("#7A4516") };

    public static Sprite For(int place)
    {
        string name = "medal:" + place;
        if (Sprites.TryGet(name, out var s)) return s;
        Color fill = Fills[place], rim = Rims[place];
        return Sprites.CreateSprite(name, Size, Size, (x, y) =>
        {
            float cx = x + 0.5f - Size / 2f, cy = y + 0.5f - Size / 2f, r = MathF.Sqrt(cx * cx + cy * cy);
            if (r > Size / 2f) return Color.Clear;
            if (r > Size / 2f - 4f) return rim;
            // A lighter upper half, as if lit from above.
            return cy > 0 ? Color.Lerp(fill, Color.White, 0.25f) : fill;
        });
    }
}
