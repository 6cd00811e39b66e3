using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Render;

/// <summary>Cut sprites emit their pieces on the whole quad; what opaque sprites drawn later hide is left out.</summary>
public class OcclusionTests
{
    static readonly Texture2D Page = new("page", 4096, 4096);

    /// <summary>A list in design pixels (no camera: the view is the identity).</summary>
    static DrawList List() => new() { View = Matrix3x2.Identity, CanvasView = Matrix3x2.Identity, DesignWidth = 1280, DesignHeight = 720 };

    static ref DrawItem Quad(DrawList list, float x, float y, float w, float h, string name, bool opaque = false, float alpha = 1f)
    {
        ref var it = ref list.Add();
        it.Kind = DrawKind.Sprite;
        it.Texture = new Texture2D(name, 1, 1);
        it.SrcW = it.SrcH = 1;
        it.World = new Matrix3x2(w, 0, 0, h, x, y);
        it.Opaque = opaque;
        it.Color = new Color(1, 1, 1, alpha);
        return ref it;
    }

    static string[] Names(DrawList list) => Enumerable.Range(0, list.Count).Select(i => list.Items[i].Texture?.Name ?? list.Items[i].Kind.ToString()).ToArray();

    [Theory]
    [InlineData("under", true, 1f, 0f, new[] { "wall" })]          // wholly under an opaque sprite drawn after it
    [InlineData("over", true, 1f, 0f, new[] { "wall", "under" })]  // drawn after the wall: on top
    [InlineData("under", false, 1f, 0f, new[] { "under", "wall" })] // a wall that blends hides nothing
    [InlineData("under", true, 0.5f, 0f, new[] { "under", "wall" })] // nor one faded out
    [InlineData("under", true, 1f, 0.3f, new[] { "under", "wall" })] // nor one turned
    public void A_sprite_is_dropped_only_when_an_opaque_unturned_sprite_drawn_later_covers_it(string order, bool opaque, float alpha, float turn, string[] expected)
    {
        var list = List();
        void Wall()
        {
            ref var w = ref Quad(list, 100, 100, 800, 500, "wall", opaque, alpha);
            w.World = new Matrix3x2(800, 0, 0, 500, 0, 0) * Matrix3x2.CreateRotation(turn, new Vector2(400, 250)) * Matrix3x2.CreateTranslation(100, 100);
        }
        if (order == "over") Wall();
        Quad(list, 200, 200, 100, 100, "under");
        if (order == "under") Wall();
        list.RemoveCovered();
        Assert.Equal(expected, Names(list));
    }

    [Fact]
    public void Text_partly_covered_sprites_and_sprites_off_the_design_area()
    {
        var list = List();
        ref var text = ref list.Add();
        text.Kind = DrawKind.Text; text.Text = "hi"; text.World = new Matrix3x2(10, 0, 0, 10, 300, 300);
        Quad(list, 850, 200, 100, 100, "edge");   // sticks out past the wall's side
        Quad(list, -300, 100, 200, 200, "left");  // wholly off the design area
        Quad(list, 1200, 700, 200, 200, "corner"); // partly in it
        Quad(list, 100, 100, 800, 500, "wall", opaque: true);
        list.RemoveCovered();
        Assert.Equal(new[] { "Text", "edge", "corner", "wall" }, Names(list));
    }

    /// <summary>A cut sprite of 2000×1600 texels drawn 1:1 at the origin (texel y runs down, the quad's y up).</summary>
    static ref DrawItem Piece(DrawList list, int x, int y, int w, int h, bool opaque = false)
    {
        ref var it = ref list.Add();
        it.Kind = DrawKind.Sprite;
        it.Texture = Page;
        it.SrcX = 10 + x; it.SrcY = 20 + y; it.SrcW = w; it.SrcH = h;
        it.WholeW = 2000; it.WholeH = 1600;
        it.PieceX = x; it.PieceY = y;
        it.World = new Matrix3x2(2000, 0, 0, 1600, 0, 0);
        it.Opaque = opaque;
        it.Color = Color.White;
        return ref it;
    }

    static (float X0, float Y0, float X1, float Y1) DesignBox(in DrawItem it)
    {
        it.UnitRect(out float u0, out float v0, out float u1, out float v1);
        var a = Vector2.Transform(new Vector2(u0, v0), it.World);
        var b = Vector2.Transform(new Vector2(u1, v1), it.World);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Fact]
    public void A_piece_mostly_under_a_cover_is_trimmed_to_strips_that_draw_exactly_what_shows()
    {
        var list = List();
        list.DesignWidth = 2000; list.DesignHeight = 1600;
        Piece(list, 0, 0, 2000, 1600);
        Quad(list, 200.5f, 150.25f, 1600, 1300, "wall", opaque: true);
        list.RemoveCovered();
        var strips = Enumerable.Range(0, list.Count - 1).Select(i => list.Items[i]).ToList();
        Assert.Equal("wall", list.Items[list.Count - 1].Texture.Name);
        Assert.InRange(strips.Count, 2, 4);
        // Every texel is drawn by at most one strip, the strips keep their place on the page, and
        // every texel not wholly under the cover (less a pixel of margin) is drawn.
        var drawn = new int[2000 * 1600];
        foreach (var s in strips)
        {
            Assert.True(s.IsPiece);
            Assert.Equal(s.SrcX - 10, s.PieceX);
            Assert.Equal(s.SrcY - 20, s.PieceY);
            for (int y = s.PieceY; y < s.PieceY + s.SrcH; y++)
                for (int x = s.PieceX; x < s.PieceX + s.SrcW; x++)
                    drawn[y * 2000 + x]++;
        }
        int hidden = 0;
        for (int ty = 0; ty < 1600; ty++)
            for (int tx = 0; tx < 2000; tx++)
            {
                Assert.True(drawn[ty * 2000 + tx] <= 1);
                if (drawn[ty * 2000 + tx] == 1) continue;
                hidden++;
                // The texel's square in design pixels (texel row 0 is the quad's top, y = 1600).
                float x0 = tx, x1 = tx + 1, y0 = 1600 - ty - 1, y1 = 1600 - ty;
                Assert.True(x0 >= 201.5f && x1 <= 1799.5f && y0 >= 151.25f && y1 <= 1449.25f, $"texel {tx},{ty} shows but is not drawn");
            }
        Assert.True(hidden > 1500 * 1200);
        Assert.All(strips, s => { var b = DesignBox(s); Assert.True(b.X1 > b.X0 && b.Y1 > b.Y0); });
    }

    [Fact]
    public void Small_overlaps_and_covers_drawn_before_leave_a_piece_whole()
    {
        var list = List();
        list.DesignWidth = 2000; list.DesignHeight = 1600;
        Quad(list, 0, 0, 2000, 1600, "sky", opaque: true);  // drawn before: hides nothing
        Piece(list, 0, 0, 2000, 1600, opaque: true);
        Piece(list, 0, 0, 2000, 1600);
        Quad(list, 1800, 1400, 100, 100, "wall", opaque: true);
        Quad(list, 300, 300, 1400, 1000, "big", opaque: true);
        // The big cover comes last: it hides most of both pieces, solid or blended, and trims them.
        list.RemoveCovered();
        var names = Names(list);
        Assert.Equal("sky", names[0]);
        var strips = Enumerable.Range(1, list.Count - 3).Select(i => list.Items[i]).ToList();
        Assert.Equal(8, strips.Count);
        Assert.Equal(4, strips.Count(s => s.Opaque));
        Assert.All(strips, s => Assert.True(s.IsPiece && s.SrcW * s.SrcH < 2000 * 1600));
        // Without the big cover the small one saves too little to pay for the strips.
        list = List();
        list.DesignWidth = 2000; list.DesignHeight = 1600;
        Piece(list, 0, 0, 2000, 1600);
        Quad(list, 1800, 1400, 100, 100, "wall", opaque: true);
        list.RemoveCovered();
        Assert.Equal(2, list.Count);
        Assert.Equal(2000, list.Items[0].SrcW);
    }

    /// <summary>The texel boxes (x, y, w, h) of the strips left of the piece at the list's start.</summary>
    static (int, int, int, int)[] Strips(DrawList list, int count) =>
        Enumerable.Range(0, count).Select(i => list.Items[i]).Select(s => (s.PieceX, s.PieceY, s.SrcW, s.SrcH)).ToArray();

    [Fact]
    public void Of_two_covers_the_trim_that_saves_most_after_its_draws_wins_and_strips_off_screen_are_not_drawn()
    {
        // A sky wider than the screen; a band across its lower part and a block in its middle, both
        // drawn later. The block hides more, but would leave four strips; the band leaves one on
        // screen, and its other strips fall outside the design area, so they are not drawn.
        var list = List();
        list.DesignWidth = 2000; list.DesignHeight = 1600;
        ref var sky = ref Piece(list, 0, 0, 2000, 1600, opaque: true);
        sky.World = new Matrix3x2(2000, 0, 0, 1600, -100, 0) * Matrix3x2.CreateScale(1.1f, 1f, new Vector2(900, 0));
        Quad(list, -200, -200, 2400, 655, "band", opaque: true);
        Quad(list, 500, 350, 1000, 1200, "block", opaque: true);
        list.RemoveCovered();
        Assert.Equal(new[] { "page", "band", "block" }, Names(list));
        var (x, y, w, h) = Strips(list, 1)[0];
        Assert.Equal((0, 0, 2000), (x, y, w));
        Assert.InRange(h, 1144, 1148); // the rows above the band, to its edge less the margin
    }

    [Fact]
    public void A_cut_sprite_emits_its_pieces_on_its_whole_quad_solid_ones_opaque()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        var tex = new Texture2D("page", 256, 256);
        var sprite = new Sprite("wall", tex, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100f)
        {
            Pieces = new[]
            {
                new SpritePiece(tex, 3, 3, 100, 30, 0, 20, true),   // the lower part, solid
                new SpritePiece(tex, 3, 40, 60, 20, 20, 0, false),  // what the cut-out top holds
            },
        };
        var sr = new GameObject("wall").AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Transform.Position = new Vector3(1, 0.5f, 0);
        var list = new DrawList();
        host.Engine.Get<IDrawListSource>().Build(list);
        Assert.Equal(2, list.Count);
        var whole = sr.QuadToWorld;
        for (int i = 0; i < 2; i++)
        {
            var it = list.Items[i];
            var p = sprite.Pieces[i];
            Assert.True(it.IsPiece);
            Assert.Equal(whole, it.World);
            Assert.Equal((100, 50, p.X, p.Y), (it.WholeW, it.WholeH, it.PieceX, it.PieceY));
            Assert.Equal((p.SrcX, p.SrcY, p.Width, p.Height), (it.SrcX, it.SrcY, it.SrcW, it.SrcH));
            Assert.Equal(p.Opaque, it.Opaque);
        }
        // In world units: the solid piece is the lower 30 of 50 rows across the whole width, the top one its middle.
        var b = sr.Bounds;
        list.Items[0].UnitRect(out float u0, out float v0, out float u1, out float v1);
        Assert.Equal((0f, 0f, 1f, 0.6f), (u0, v0, u1, v1));
        list.Items[1].UnitRect(out u0, out v0, out u1, out v1);
        Assert.Equal((0.2f, 0.6f, 0.8f, 1f), (u0, v0, u1, v1));
        var lowLeft = Vector2.Transform(Vector2.Zero, list.Items[0].World);
        Assert.Equal(new Vector2(b.XMin, b.YMin), lowLeft);
    }
}
