using Brimwell.AssetBuilder;
using Xunit;

namespace Brimwell.Tests.Assets;

public class PieceCutterTests
{
    const int W = 1400, H = 720; // a backdrop layer's size: the empty sky is worth leaving out

    /// <summary>
    /// A wall-like fixture: solid below row 500 with a jagged, soft-edged top, a few tufts of partial
    /// pixels far up in the clear sky, and a lone solid speck too small for a piece of its own.
    /// </summary>
    static Cover[] Fixture()
    {
        var c = new Cover[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int top = 500 - (x / 40 % 2) * 30;
                c[y * W + x] = y > top ? Cover.Solid : y == top ? Cover.Partial : Cover.Clear;
            }
        foreach (var (tx, ty) in new[] { (20, 10), (700, 5), (1395, 30) })
            for (int y = ty; y < ty + 6; y++)
                for (int x = tx; x < Math.Min(W, tx + 8); x++)
                    c[y * W + x] = Cover.Partial;
        c[40 * W + 200] = Cover.Solid;
        return c;
    }

    static int[] Owners(List<Piece> pieces)
    {
        var owner = new int[W * H];
        Array.Fill(owner, -1);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.W <= W && p.Y + p.H <= H, $"piece {p} leaves the sprite");
            for (int y = p.Y; y < p.Y + p.H; y++)
                for (int x = p.X; x < p.X + p.W; x++)
                {
                    Assert.True(owner[y * W + x] < 0, $"pieces {owner[y * W + x]} and {i} overlap at {x},{y}");
                    owner[y * W + x] = i;
                }
        }
        return owner;
    }

    [Fact]
    public void Pieces_hold_every_visible_pixel_with_a_clear_ring_and_leave_the_empty_sky_out()
    {
        var cover = Fixture();
        var pieces = PieceCutter.Cut(cover, W, H);
        var owner = Owners(pieces);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool nearVisible = false;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < W && ny < H && cover[ny * W + nx] != Cover.Clear) nearVisible = true;
                    }
                // Visible pixels and the ring around them are drawn, so filtering at a piece's edge reads clear texels only.
                if (nearVisible) Assert.True(owner[y * W + x] >= 0, $"{x},{y} is next to a visible pixel but in no piece");
            }
        foreach (var p in pieces)
        {
            // No piece is all clear space.
            bool any = false;
            for (int y = p.Y; y < p.Y + p.H && !any; y++)
                for (int x = p.X; x < p.X + p.W && !any; x++)
                    any = cover[y * W + x] != Cover.Clear;
            Assert.True(any, $"piece {p} holds nothing");
        }
        long area = pieces.Sum(p => (long)p.Area);
        Assert.True(area < W * H * 9L / 10, $"the clear sky is left out: {area} of {W * H}");
    }

    [Fact]
    public void Solid_pieces_are_solid_to_one_pixel_beyond_their_edge_and_come_first()
    {
        var cover = Fixture();
        var pieces = PieceCutter.Cut(cover, W, H);
        var solid = pieces.Where(p => p.Opaque).ToList();
        Assert.NotEmpty(solid);
        Assert.Equal(solid, pieces.Take(solid.Count));
        // The solid bulk below the jagged top is one piece drawn without blending.
        Assert.Contains(solid, p => p.X == 0 && p.W == W && p.Y + p.H == H && p.Y <= 502);
        foreach (var p in solid)
            for (int y = Math.Max(0, p.Y - 1); y < Math.Min(H, p.Y + p.H + 1); y++)
                for (int x = Math.Max(0, p.X - 1); x < Math.Min(W, p.X + p.W + 1); x++)
                    Assert.True(cover[y * W + x] == Cover.Solid, $"solid piece {p} reaches a non-solid pixel at {x},{y}");
        // The lone speck is far too small to be worth a solid piece.
        Assert.DoesNotContain(solid, p => p.Y <= 40 && 40 < p.Y + p.H && p.X <= 200 && 200 < p.X + p.W);
    }

    [Theory]
    [InlineData(0, 0, Cover.Clear)]
    [InlineData(255, 255, Cover.Solid)]
    [InlineData(255, 254, Cover.Partial)] // solid at 1x but not at 2x: filtering at 2x would blend
    [InlineData(0, 1, Cover.Partial)]     // clear at 1x, a hair at 2x
    [InlineData(128, 128, Cover.Partial)]
    public void A_pixel_is_clear_or_solid_only_when_it_is_so_at_both_qualities(byte sd, byte hdOne, Cover expected)
    {
        var sdPx = new byte[] { 0, 0, 0, sd };
        var hdPx = new byte[16];
        for (int i = 0; i < 4; i++) hdPx[i * 4 + 3] = sd;
        hdPx[3 * 4 + 3] = hdOne;
        Assert.Equal(expected, PieceCutter.Classify(sdPx, hdPx, 1, 1)[0]);
    }

    [Fact]
    public void A_fully_solid_sprite_is_one_solid_piece_and_a_clear_one_has_none()
    {
        var solid = Enumerable.Repeat(Cover.Solid, 300 * 300).ToArray();
        Assert.Equal(new[] { new Piece(0, 0, 300, 300, true) }, PieceCutter.Cut(solid, 300, 300));
        Assert.Empty(PieceCutter.Cut(new Cover[50 * 40], 50, 40));
    }

    [Fact]
    public void A_hidden_part_is_left_out_but_for_its_edge_and_the_rest_is_drawn_as_before()
    {
        // All solid, like the sky: a rectangle the wall always covers is left out of the pieces.
        var cover = Enumerable.Repeat(Cover.Solid, W * H).ToArray();
        const int hx = 300, hy = 200, hw = 800, hh = 440;
        var hidden = PieceCutter.HiddenMask(W, H, hx, hy, hw, hh);
        var pieces = PieceCutter.Cut(cover, W, H, hidden);
        var owner = Owners(pieces);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool inside = x > hx && x < hx + hw - 1 && y > hy && y < hy + hh - 1;
                // Its one-pixel edge stays: filtering just outside the hidden part reads the sprite's own texels.
                if (inside) Assert.True(owner[y * W + x] < 0, $"{x},{y} is hidden but in piece {owner[y * W + x]}");
                else Assert.True(owner[y * W + x] >= 0, $"{x},{y} shows but is in no piece");
            }
        // What is left is mostly drawn without blending, in a few large pieces.
        Assert.True(pieces.Where(p => p.Opaque).Sum(p => (long)p.Area) > W * H / 3);
        Assert.InRange(pieces.Count, 4, 6);
    }

    [Fact]
    public void A_frame_is_cut_into_its_sides_not_kept_whole_around_its_empty_middle()
    {
        // A door frame: a soft-edged border 70 px wide (a top bar of 100) around a clear opening.
        const int fw = 800, fh = 690;
        var cover = new Cover[fw * fh];
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
                cover[y * fw + x] = x < 70 || x >= fw - 70 || y < 100 ? Cover.Partial : Cover.Clear;
        var pieces = PieceCutter.Cut(cover, fw, fh);
        long area = pieces.Sum(p => (long)p.Area);
        Assert.True(area < fw * fh / 2, $"the opening is left out: {area} of {fw * fh}");
        Assert.InRange(pieces.Count, 3, 4);
    }
}
