using System.Numerics;
using Brimwell.Desktop;
using Brimwell.Tests.Persistence;
using Xunit;

namespace Brimwell.Tests.Render;

/// <summary>
/// Text under an animated scale (a dialog popping in and shrinking away) is drawn from the glyphs of
/// its size at rest, scaled to each frame's size: the animation bakes no glyph size of its own.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class AnimatedTextGlyphTests : PersistenceTestBase
{
    [Theory]
    // what, drawn font size, at rest (0: as drawn), baked at (0: none), drawn outline width, view scale → glyph px, outline steps, scale k
    [InlineData("small text at rest keeps its exact size", 20f, 0f, 0f, 0f, 1f, 20, 0, 1f)]
    [InlineData("larger text takes the next rung of the ladder", 30f, 0f, 0f, 0f, 1f, 36, 0, 30f / 36)]
    [InlineData("an outlined title at rest", 38f, 38f, 0f, 3f, 1f, 54, 17, 38f / 54)]
    [InlineData("the title popping in at 0.6 of its size", 22.8f, 38f, 0f, 1.8f, 1f, 54, 17, 22.8f / 54)]
    [InlineData("small text overshooting its size", 20.8f, 20f, 0f, 0f, 1f, 20, 0, 20.8f / 20)]
    [InlineData("shrinking away keeps the outline that is under half a pixel now", 1.9f, 38f, 0f, 0.15f, 1f, 54, 17, 1.9f / 54)]
    [InlineData("a larger window takes the size at rest under its view", 12f, 20f, 0f, 0f, 1.5f, 36, 0, 18f / 36)]
    [InlineData("a label baked at a size of its own keeps it", 76f, 76f, 121.6f, 0f, 1f, 122, 0, 76f / 122)]
    public void Glyphs_are_chosen_at_rest_and_scaled_to_the_drawn_size(string what, float font, float rest, float bake, float outline, float view,
        int glyphPx, int steps, float k)
    {
        var item = new DrawItem
        {
            Kind = DrawKind.Text, FontSize = font, RestFontSize = rest, BakeFontSize = bake, OutlineWidth = outline,
            Color = Color.White, OutlineColor = outline > 0 ? Color.Black : default,
        };
        Assert.True(GlyphSizes.Choose(item, view, warm: false, out int px, out float scale, out int outlineSteps), what);
        Assert.Equal((glyphPx, steps), (px, outlineSteps));
        Assert.Equal(k, scale, 4);
    }

    [Fact]
    public void Text_shrunk_under_a_pixel_is_not_drawn()
    {
        var item = new DrawItem { Kind = DrawKind.Text, FontSize = 0.4f, RestFontSize = 38f, Color = Color.White };
        Assert.False(GlyphSizes.Choose(item, 1f, warm: false, out _, out _, out _));
    }

    [Fact]
    public void A_label_carries_its_size_with_the_animated_scales_between_it_and_its_canvas_at_rest()
    {
        using var host = new HeadlessHost();
        RenderSystem.Of(host.Engine);
        // The canvas's own scale is cancelled by drawing in canvas units, animated or not.
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        canvas.Transform.RestScale = 1;
        var panel = new GameObject("panel", canvas.Transform);
        panel.Transform.RestScale = 1;
        var row = new GameObject("row", panel.Transform);
        row.Transform.LocalScale = new Vector3(2, 2, 1); // laid out at twice the size: not an animation
        var label = new GameObject("label", row.Transform).AddComponent<TextLabel>();
        label.Text = "Settings";
        label.FontSize = 20;
        var list = new DrawList();

        // (panel's scale in its animation, drawn size, size at rest)
        foreach (var (scale, drawn) in new[] { (1f, 40f), (0.6f, 24f), (1.04f, 41.6f), (0f, 0f) })
        {
            panel.Transform.LocalScale = new Vector3(scale, scale, 1);
            host.Engine.Get<IDrawListSource>().Build(list);
            var text = list.Items.Take(list.Count).Single(i => i.Kind == DrawKind.Text);
            Assert.Equal(drawn, text.FontSize, 3);
            // Shrunk to nothing there is no size at rest to speak of: it is drawn as it is (not at all).
            Assert.Equal(scale > 0 ? 40f : 0f, text.RestFontSize, 3);
        }
    }

    public static TheoryData<string> Dialogs => new() { "settings", "languages", "the tutorial's question", "the restart question" };

    [Theory, MemberData(nameof(Dialogs))]
    public void A_dialog_showing_and_hiding_draws_each_label_from_one_glyph_size_made_with_the_scene_and_allocates_nothing(string dialog)
    {
        using var host = new HeadlessHost();
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 7 });
        host.Frame();
        var scene = Brimwell.GameScene.Current;
        var source = host.Engine.Get<IDrawListSource>();
        var list = new DrawList();
        source.Build(list);
        // What the scene's warm-up makes: each label's glyph size and outline.
        var made = new HashSet<(TextLabel, int, int)>();
        for (int i = 0; i < list.WarmCount; i++)
            if (GlyphSizes.Choose(list.WarmItems[i], 1f, warm: true, out int px, out _, out int steps)) made.Add((list.WarmItems[i].Label, px, steps));
        list.ClearWarm();

        var informer = scene.Dialogs.Informer;
        GameObject root = dialog switch
        {
            "settings" => scene.Dialogs.Settings.GameObject,
            "languages" => scene.Dialogs.Languages.GameObject,
            _ => informer.GameObject,
        };
        var drawn = new Dictionary<TextLabel, HashSet<(int, int)>>();
        int frames = 0;
        // Bytes the draw list's building allocated. A question's text comes with it: the first frame it is
        // drawn in lays it out; a dialog's own texts were laid out with the scene.
        long built = 0;
        bool question = root == informer.GameObject;
        void Frame()
        {
            host.Frame();
            frames++;
            bool laidOut = !question || drawn.Count > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            source.Build(list);
            if (laidOut) built += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < list.Count; i++)
            {
                ref var it = ref list.Items[i];
                if (it.Kind != DrawKind.Text || it.Color.A <= 0 || !it.Label.Transform.IsChildOf(root.Transform)) continue;
                if (!GlyphSizes.Choose(it, 1f, warm: false, out int px, out _, out int steps)) continue;
                if (!drawn.TryGetValue(it.Label, out var sizes)) drawn[it.Label] = sizes = new();
                sizes.Add((px, steps));
            }
        }

        switch (dialog)
        {
            case "settings": scene.Dialogs.Settings.Show(); break;
            case "languages": scene.Dialogs.Languages.Show(); break;
            case "the restart question": scene.Gui.RequestRestart(); break;
            default:
                scene.Gui.StartGame();
                while (!informer.IsShown && frames < 600) Frame();
                Assert.True(informer.IsShown, "the question was never asked");
                break;
        }
        // In, overshooting and settling; then away to nothing.
        for (int i = 0; i < 40; i++) Frame();
        switch (dialog)
        {
            case "settings": scene.Dialogs.Settings.Hide(); break;
            case "languages": scene.Dialogs.Languages.Hide(); break;
            default: informer.OnNo(); break;
        }
        for (int i = 0; i < 40; i++) Frame();
        Assert.False(root.ActiveSelf, "it never went away");

        Assert.True(drawn.Count >= 2, $"only {drawn.Count} labels drawn");
        foreach (var (label, sizes) in drawn)
        {
            Assert.True(sizes.Count == 1, $"'{label.Text}' drawn from {string.Join(", ", sizes)}");
            Assert.Contains((label, sizes.First().Item1, sizes.First().Item2), made);
        }
        Assert.Equal(0, built);
    }
}
