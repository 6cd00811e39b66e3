/*
 * Exercises the path from scene objects to the flat DrawList that a host draws. Each test opens a
 * HeadlessHost, builds a small scene in it, and has the registered IDrawListSource fill a list
 * whose items, views and warm texts are then checked. World items and canvas items share that list
 * but are mapped by different matrices, View and CanvasView. The host has to exist before the
 * first GameObject is made, and a scene must be built again after a change for the list to show
 * it.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Render;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which keeps the
/// allocation test here apart from other tests that join the same collection.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class RenderSystemTests
{
    /// <summary>
    /// Sprite and texture share one name, so Order can tell which object an item came from by its
    /// texture alone.
    /// </summary>
    static Sprite Tex(string name) => new(name, new Texture2D(name, 10, 10));

    /// <summary>
    /// With no parent the object becomes a root of the scene, and its place among the roots follows
    /// the order of creation. The sorting test relies on that for items whose layer and order are
    /// equal.
    /// </summary>
    static SpriteRenderer Sprite(string name, int layer = 0, int order = 0, Transform parent = null)
    {
        var sr = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sr.Sprite = Tex(name);
        sr.SortingLayer = layer;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Names the items in drawing order. The texture name comes first, then the text, then the
    /// kind, so an item without a texture still gives a readable entry when a comparison fails.
    /// </summary>
    static string[] Order(DrawList list)
    {
        var r = new string[list.Count];
        for (int i = 0; i < list.Count; i++) r[i] = list.Items[i].Texture?.Name ?? list.Items[i].Text ?? list.Items[i].Kind.ToString();
        return r;
    }

    /// <summary>
    /// Every call fills a fresh list, so an earlier result stays as it was for comparison. Tests
    /// about what a list keeps between frames hold on to one list and call the source themselves.
    /// </summary>
    static DrawList Build(HeadlessHost host)
    {
        var list = new DrawList();
        host.Engine.Get<IDrawListSource>().Build(list);
        return list;
    }

    [Fact]
    public void Items_sort_by_space_layer_order_then_hierarchy()
    {
        using var host = new HeadlessHost();
        RenderSystem.Of(host.Engine);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var ui = new GameObject("ui", canvas.Transform).AddComponent<UIImage>();
        ui.Sprite = Tex("ui");
        ui.SortingLayer = -5;                       // still after every world item
        Sprite("top", layer: 1);
        var parent = Sprite("parent");
        Sprite("child", parent: parent.Transform);  // children draw over their parent
        Sprite("late");
        Sprite("front", order: 3);
        Sprite("back", order: -3);
        // "back" (order -3) and "front" (order 3) enclose the three items of order 0, which follow
        // the hierarchy. "top" wins by its layer over any order in layer 0, and "ui" comes last in
        // spite of layer -5 because space is compared first.
        Assert.Equal(new[] { "back", "parent", "child", "late", "front", "top", "ui" }, Order(Build(host)));

        // Sibling order and enabling are picked up without rebuilding anything by hand.
        parent.Transform.SetAsLastSibling();
        // This switches off the renderer only, not its object, so "child" is still drawn. It now
        // follows "late" because its parent has become the last sibling.
        parent.Enabled = false;
        var list = Build(host);
        Assert.Equal(new[] { "back", "late", "child", "front", "top", "ui" }, Order(list));
        Assert.True(list.Items[list.Count - 1].ScreenSpace);
        Assert.False(list.Items[0].ScreenSpace);
    }

    [Fact]
    public void Sprite_item_maps_the_unit_square_and_camera_sets_view()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Blue;
        cam.Transform.Position = new Vector3(1, 0, -10);
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        var tex = new Texture2D("atlas", 64, 64);
        sr.Sprite = new Sprite("cell", tex, new Rect(16, 8, 32, 16), pixelsPerUnit: 16);
        sr.Color = Color.Red;
        sr.Transform.Position = new Vector3(2, 3, 0);
        var list = Build(host);
        var it = list.Items[0];
        Assert.Equal(DrawKind.Sprite, it.Kind);
        Assert.Same(tex, it.Texture);
        Assert.Equal((16, 8, 32, 16), (it.SrcX, it.SrcY, it.SrcW, it.SrcH));
        // An item's World matrix places the unit square. The cell of 32x16 texels at 16 per unit
        // is 2x1 units, centred on (2, 3), so its corners lie at (1, 2.5) and (3, 3.5).
        Assert.Equal(new Vector2(1, 2.5f), Vector2.Transform(Vector2.Zero, it.World));
        Assert.Equal(new Vector2(3, 3.5f), Vector2.Transform(Vector2.One, it.World));
        Assert.Equal(Color.Red, it.Color);
        Assert.Equal(Color.Blue, list.ClearColor);
        // World (1,0) is the centre of the design area; 72 design px per unit at size 5.
        Assert.Equal(new Vector2(640, 360), Vector2.Transform(new Vector2(1, 0), list.View));
        // One unit right adds 72 to x, while one unit up takes 72 from y, because design
        // coordinates run downwards. The 72 is the design height of 720 over the 10 units that a
        // camera of size 5 shows.
        Assert.Equal(new Vector2(640 + 72, 360 - 72), Vector2.Transform(new Vector2(2, 1), list.View));
    }

    [Fact]
    public void Canvas_items_are_in_canvas_units_and_fills_crop()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var img = new GameObject("bar", canvas.Transform).AddComponent<UIImage>();
        img.Sprite = new Sprite("bar", new Texture2D("bar", 100, 20));
        img.Size = new Vector2(200, 40);
        img.Transform.LocalPosition = new Vector3(100, 0, 0);
        var list = Build(host);
        var it = list.Items[0];
        // The bar is 200x40 and centred on (100, 0), so its lower left corner is (0, -20) in
        // canvas units. CanvasView puts the canvas origin at (640, 360) and turns y over, which
        // makes that corner (640, 380).
        Assert.Equal(new Vector2(0, -20), Vector2.Transform(Vector2.Zero, it.World));
        Assert.Equal(new Vector2(640, 380), Vector2.Transform(Vector2.Transform(Vector2.Zero, it.World), list.CanvasView));

        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        it = Build(host).Items[0];
        // A fill crops the texels and the drawn area by the same share, so the picture is cut and
        // not squeezed: 25 of 100 texels, and 50 of 200 units, ending at x = 50.
        Assert.Equal((0, 25), (it.SrcX, it.SrcW));
        Assert.Equal(new Vector2(50, 20), Vector2.Transform(Vector2.One, it.World));

        img.FillOrigin = 1; // from the right
        it = Build(host).Items[0];
        // Filled from the right, the last quarter stays: texels 75 to 100, drawn from x = 150 to
        // 200.
        Assert.Equal((75, 25), (it.SrcX, it.SrcW));
        Assert.Equal(new Vector2(150, -20), Vector2.Transform(Vector2.Zero, it.World));

        img.FillMethod = FillMethod.Vertical;
        img.FillOrigin = 0; // from the bottom: the texture's lower rows
        img.FillAmount = 0.5f;
        it = Build(host).Items[0];
        // Texture rows count from the top, so the lower half of 20 rows starts at row 10. On the
        // canvas y runs upwards, and the same half reaches from -20 to 0.
        Assert.Equal((10, 10), (it.SrcY, it.SrcH));
        Assert.Equal(new Vector2(200, 0), Vector2.Transform(Vector2.One, it.World));

        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.3f;
        it = Build(host).Items[0];
        // A radial fill can't be expressed as a smaller rectangle, so the item gets a kind of its
        // own and carries the fraction with it.
        Assert.Equal(DrawKind.Radial, it.Kind);
        Assert.Equal(0.3f, it.FillAmount);
        img.FillAmount = 0f;
        // An empty fill yields no item at all, rather than one of zero size.
        Assert.Equal(0, Build(host).Count);
    }

    [Theory]
    [InlineData(1f)] // "sd" art: one texel per design pixel
    [InlineData(2f)] // "hd" art: the same corners from twice the texels
    public void Sliced_image_keeps_corners_at_their_design_size(float texels)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var img = new GameObject("panel", canvas.Transform).AddComponent<UIImage>();
        // Texture and border grow together with the texel scale: 30 and 10 for "sd", 60 and 20 for
        // "hd". TexelScale divides that out again, so a corner measures 10 canvas units in both
        // cases.
        int n = (int)(30 * texels), b = (int)(10 * texels);
        img.Sprite = new Sprite("panel", new Texture2D("panel", n, n), border: new Vector4(b, b, b, b)) { TexelScale = texels };
        img.Type = ImageType.Sliced;
        img.Size = new Vector2(300, 100);
        var list = Build(host);
        Assert.Equal(9, list.Count);
        var bottomLeft = list.Items[0];
        // Slices are listed from the bottom row up and from left to right, so item 0 is the lower
        // left corner and item 4 the centre. Its texels begin at row n - b (20 or 40), since
        // texture rows count from the top.
        Assert.Equal((0, n - b, b, b), (bottomLeft.SrcX, bottomLeft.SrcY, bottomLeft.SrcW, bottomLeft.SrcH));
        Assert.Equal(new Vector2(-150, -50), Vector2.Transform(Vector2.Zero, bottomLeft.World));
        Assert.Equal(new Vector2(-140, -40), Vector2.Transform(Vector2.One, bottomLeft.World));
        var centre = list.Items[4];
        // The centre takes up what the corners leave: from -140 to 140 across and from -40 to 40
        // upwards in a panel of 300x100.
        Assert.Equal(new Vector2(140, 40), Vector2.Transform(Vector2.One, centre.World));
    }

    [Theory]
    [InlineData(300, 30, 3)] // its own height: one slice a column
    [InlineData(30, 100, 3)] // its own width: one slice a row
    [InlineData(30, 30, 1)]  // its own size: the whole sprite
    [InlineData(300, 100, 9)]
    public void Sliced_image_at_its_own_size_along_a_side_draws_each_line_of_slices_whole(float w, float h, int items)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var img = new GameObject("panel", canvas.Transform).AddComponent<UIImage>();
        // The sprite is a 30x30 cell of a larger 60x60 texture, so the texel sum below must come
        // to the cell's 900 and not to the whole texture's 3600.
        img.Sprite = new Sprite("panel", new Texture2D("panel", 60, 60), new Rect(0, 0, 30, 30), border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        img.Size = new Vector2(w, h);
        var list = Build(host);
        Assert.Equal(items, list.Count);
        // Together the slices cover the panel and the sprite's texels once each.
        float area = 0; int texels = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list.Items[i].World;
            // Without rotation, M11 and M22 are the drawn width and height of the unit square. The
            // absolute value keeps a mirrored axis from subtracting area.
            area += MathF.Abs(m.M11 * m.M22);
            texels += list.Items[i].SrcW * list.Items[i].SrcH;
        }
        Assert.Equal(w * h, area, 2);
        Assert.Equal(30 * 30, texels);
        var first = list.Items[0];
        // The sums alone would also hold for a panel drawn in the wrong place, so the first slice
        // is pinned to the lower left corner.
        Assert.Equal(new Vector2(-w / 2, -h / 2), Vector2.Transform(Vector2.Zero, first.World));
    }

    [Fact]
    public void Text_label_anchor_and_bounds()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("score").AddComponent<TextLabel>();
        label.Text = "1234";
        label.FontSize = 1f;
        label.Transform.Position = new Vector3(2, 1, 0);
        label.Alignment = TextAlign.Left;
        label.VerticalAlignment = VerticalAlign.Middle;
        // Estimated: 0.55 em per character, 1.2 em per line.
        var b = label.Bounds;
        // Four characters of 0.55 make 2.2, starting at x = 2 because the label is aligned left.
        // The single line of 1.2 is centred on y = 1 and spans 0.4 to 1.6.
        Assert.Equal(2f, b.XMin, 4); Assert.Equal(2.2f, b.Width, 4);
        Assert.Equal(0.4f, b.YMin, 4); Assert.Equal(1.2f, b.Height, 4);
        var it = Build(host).Items[0];
        Assert.Equal(DrawKind.Text, it.Kind);
        // The item's position is the top of the text block, not the label's own position: 1 + 1.2
        // / 2 = 1.6.
        Assert.Equal(new Vector2(2, 1.6f), it.Position);
        Assert.Equal(TextAlign.Left, it.Align);

        label.WrapWidth = 2f;
        label.Text = "aa bb cc";   // "aa bb" is 2.75 wide: one word a line
        Assert.Equal(3, label.LineCount);
        host.Engine.Register<ITextMeasurer>(new FixedMeasurer());
        // Once a measurer is registered it replaces the estimate, even for a label already laid
        // out. The eight characters now measure 0.8, which fits the wrap width of 2 on one line.
        Assert.Equal(1, label.LineCount);
        Assert.Equal(0.8f, label.TextSize.X, 4); Assert.Equal(2f, label.TextSize.Y, 4);
    }

    /// <summary>
    /// Its widths are far from the estimate, 0.1 em a character against 0.55, so the line count
    /// shows which of the two was used.
    /// </summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new Vector2(text.Length * 0.1f * fontSize, 2 * fontSize);
    }

    [Fact]
    public void Build_with_many_sprites_and_running_particles_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // All in view: what lies off the design area is left out of the list.
        new GameObject("cam").AddComponent<Camera>().OrthographicSize = 20;
        var sprite = Tex("block");
        var board = new GameObject("board");
        for (int i = 0; i < 300; i++)
        {
            var sr = new GameObject("b" + i, board.Transform).AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = i % 3;
            // The board covers x from -10 to 9 and y from -8 to 6, well within the 20 units that
            // the camera shows above and below its centre.
            sr.Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 - 8, 0);
        }
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.MaxParticles = 200;
        ps.RateOverTime = 100;
        // At 100 particles a second living 0.5 to 1 second, about 75 are alive once the flow is
        // steady. That stays below the limit of 200, with births and deaths going on throughout
        // the measured frames.
        ps.StartLifetime = (0.5f, 1f);
        ps.ColorOverLifetime = Gradient.TwoColor(Color.White, Color.Clear);
        ps.SizeOverLifetime = new Vector2(1, 0);
        var canvas = new GameObject("hud").AddComponent<Canvas>();
        var label = new GameObject("score", canvas.Transform).AddComponent<TextLabel>();
        label.Text = "Score";
        var button = new GameObject("pause", canvas.Transform).AddComponent<UIImage>();
        button.GameObject.AddComponent<Button>();
        var list = new DrawList();
        var source = host.Engine.Get<IDrawListSource>();
        // The one list is filled again on each frame so that its storage can be reused. A new list
        // per frame would itself count as an allocation.
        host.Render = () => source.Build(list);
        // These frames let buffers grow to their working size and code run for the first time, so
        // the measured frames see only the steady state.
        host.Frames(120);
        Assert.True(ps.ParticleCount > 20);
        Assert.True(list.Count > 320);
        // The counter covers the current thread only and is exact to the byte, so even one small
        // object in the 60 frames makes the difference nonzero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void A_built_scene_asks_once_for_the_glyphs_of_all_its_labels_shown_or_not()
    {
        using var host = new HeadlessHost();
        RenderSystem.Of(host.Engine);
        TextLabel title = null;
        host.Engine.Scenes.Register("stage", _ =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            // The scene callback runs on each load and assigns the variable anew, so the checks on
            // title have to come before the stage is loaded again.
            title = new GameObject("title", canvas.Transform).AddComponent<TextLabel>();
            title.Text = "Round 1";
            title.FontSize = 40;
            title.Box = new Vector2(400, 100);
            title.AlsoShows = new[] { "Round complete! Round complete!", null };
            // A pooled pop-up waits inactive in the world; an empty counter still wants its digits.
            var pool = new GameObject("pool");
            pool.SetActive(false);
            new GameObject("popup", pool.Transform).AddComponent<TextLabel>().Text = "9";
            new GameObject("counter", canvas.Transform).AddComponent<TextLabel>();
        });
        host.Engine.Scenes.LoadScene("stage");

        var list = Build(host);
        var warm = list.WarmItems.Take(list.WarmCount).ToList();
        // The texts follow the hierarchy, not the order of creation: the canvas labels come before
        // the pooled "9", though the counter was made last. The null in AlsoShows adds nothing,
        // while the empty text does get an entry.
        Assert.Equal(new[] { "Round 1", "Round complete! Round complete!", "", "9" }, warm.Select(w => w.Text));
        Assert.All(warm, w => Assert.Equal(DrawKind.Text, w.Kind));
        Assert.Equal(new[] { true, true, true, false }, warm.Select(w => w.ScreenSpace));
        // The longer text is laid out as it would be shown: shrunk into the box.
        Assert.True(warm[1].FontSize < warm[0].FontSize, $"{warm[1].FontSize} vs {warm[0].FontSize}");
        Assert.Same(title, warm[0].Label);
        // Laying out the other text for warming must leave what the label really shows unchanged.
        Assert.Equal("Round 1", title.DrawnText);

        // The list keeps them through its frames until the host has made them; a scene built later asks again.
        list.Clear();
        host.Engine.Get<IDrawListSource>().Build(list);
        // Clear empties the frame's items but leaves the warm ones. The count is still 4 and not
        // 8, because a further build of the same scene doesn't ask again.
        Assert.Equal(4, list.WarmCount);
        list.ClearWarm();
        host.Engine.Get<IDrawListSource>().Build(list);
        Assert.Equal(0, list.WarmCount);
        host.Engine.Scenes.LoadScene("stage");
        host.Engine.Get<IDrawListSource>().Build(list);
        Assert.Equal(4, list.WarmCount);

        // A host that makes glyphs only once the first pictures are up has them listed no sooner.
        list.ClearWarm();
        // With 2 set, the first two builds after a load list no warm texts and the third lists all
        // four.
        RenderSystem.Of(host.Engine).WarmAfterBuilds = 2;
        host.Engine.Scenes.LoadScene("stage");
        for (int frame = 0; frame < 2; frame++)
        {
            host.Engine.Get<IDrawListSource>().Build(list);
            Assert.Equal(0, list.WarmCount);
        }
        host.Engine.Get<IDrawListSource>().Build(list);
        Assert.Equal(4, list.WarmCount);
    }
}
