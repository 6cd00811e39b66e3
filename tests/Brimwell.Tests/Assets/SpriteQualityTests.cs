/*
 * Tests how the screen height picks the "sd" or "hd" art and how sprites already in use are
 * replaced when that choice changes. One test checks the choice as a plain function; two others
 * drive it through the running game by setting the engine's screen height and letting time pass
 * the settle delay. The last two work on the atlas loaders with a hand-made SpriteAtlasesBundle:
 * requests or images are registered first, and adding atlases to the set then triggers the answers
 * or the swap.
 */
using Brimwell.Core;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Assets;

/// <summary>Which art a screen gets, and the art following the window onto a screen of the other class.</summary>
public sealed class SpriteQualityTests : FlowTest
{
    [Theory]
    [InlineData(600, "sd")]
    [InlineData(800, "sd")]
    [InlineData(801, "hd")]
    [InlineData(1440, "hd")]
    public void The_quality_follows_the_screen_height_with_800_pixels_still_sd(int height, string quality)
    {
        Assert.Equal(quality, SpriteQuality.Choose(height));
        Assert.Equal("sprites." + quality, SpriteQuality.BundleFileName(quality));
    }

    SpriteQualtyResolver Resolver => Host.Engine.Get<SpriteQualtyResolver>();

    [Fact]
    public void A_window_that_settles_taller_than_800_pixels_gets_the_hd_art_on_everything_drawn()
    {
        Assert.Equal("sd", Resolver.currentDefinitionSufix);
        var panel = Scene.Dialogs.Settings.GameObject.GetComponentInChildren<UIImage>(true);
        var sdPanel = panel.Sprite;
        // A sprite the art does not have keeps its own.
        var own = new GameObject("Own").AddComponent<SpriteRenderer>();
        // Borrows the panel's texture but bears a name no bundle has, so a swap that looks sprites
        // up by name finds no replacement for it.
        var ownSprite = new Sprite("not_in_any_bundle", Sprites.Get(SpriteNames.GUI.Panel).Texture);
        own.Sprite = ownSprite;

        Host.Engine.Screen.Height = 900;
        // A new height counts once it has held for the settle time; the extra 0.1 s carries the
        // clock past that limit.
        Host.Seconds(ScreenResolutionController.SettleSeconds + 0.1f);
        // The other bundle is read on a worker: frames go on until it is there.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The 20-second cap turns a load that never ends into a failed assertion below instead of
        // a hang.
        while (Resolver.IsSwitching && waited.Elapsed < TimeSpan.FromSeconds(20)) { Host.Frame(); Thread.Sleep(5); }
        Assert.Equal("hd", Resolver.currentDefinitionSufix);
        Assert.NotSame(sdPanel, panel.Sprite);
        Assert.Equal(sdPanel.Name, panel.Sprite.Name);
        Assert.Same(Sprites.Get(sdPanel.Name), panel.Sprite);
        Assert.Same(ownSprite, own.Sprite);
    }

    [Fact]
    public void A_window_edge_dragged_back_and_forth_across_800_pixels_does_not_reload_the_art()
    {
        for (int i = 0; i < 6; i++)
        {
            Host.Engine.Screen.Height = i % 2 == 0 ? 900 : 700;
            // Each height is held for half the settle time, so neither 900 nor 700 lasts long
            // enough to start a switch.
            Host.Seconds(ScreenResolutionController.SettleSeconds / 2);
        }
        Host.Engine.Screen.Height = 700;
        Host.Seconds(1f);
        Assert.False(Resolver.IsSwitching);
        Assert.Equal("sd", Resolver.currentDefinitionSufix);
    }

    [Fact]
    public void An_atlas_request_is_answered_at_once_when_loaded_and_otherwise_when_the_atlas_comes()
    {
        var bundle = SpriteBundle.Load(Path.Combine(AppContext.BaseDirectory, "assets"), "sd");
        var set = new SpriteAtlasesBundle();
        var loader = new AtlasLoader(set);
        var answers = new List<string>();
        loader.RequestAtlas("GUI", a => answers.Add("early " + a.Tag));
        Assert.Empty(answers);
        foreach (var a in bundle.Atlases) set.Add(a);
        loader.RequestAtlas("Board", a => answers.Add("late " + a.Tag));
        // "early" waited until the loop added GUI; "late" was answered inside the request itself,
        // as Board was already in the set.
        Assert.Equal(["early GUI", "late Board"], answers);
        Assert.False(loader.IsWaitingFor("Board"));
    }

    [Fact]
    public void The_gui_atlas_is_put_on_the_collected_images_and_an_image_it_lacks_keeps_its_sprite()
    {
        var bundle = SpriteBundle.Load(Path.Combine(AppContext.BaseDirectory, "assets"), "hd");
        var set = new SpriteAtlasesBundle();
        var loader = new GUIAtlasLoader(Host.Engine, set);
        loader.CollectAllImages();
        Assert.NotEmpty(loader.Images);
        var image = Host.Engine.FindObjectsOfType<UIImage>(includeInactive: true).First(i => i.Sprite?.Name == SpriteNames.GUI.Panel);
        var before = image.Sprite;
        var sky = new GameObject("SkyImage").AddComponent<UIImage>();
        sky.Sprite = Sprites.Get(SpriteNames.Scenery.BgSky);
        var skySprite = sky.Sprite;
        // The sky image was made after the first collection, so without this second one the loader
        // would not know it and the last check would prove nothing.
        loader.CollectAllImages();
        bundle.AddTo(SpriteLibrary.Of(Host.Engine));
        foreach (var a in bundle.Atlases) set.Add(a);
        Assert.NotSame(before, image.Sprite);
        Assert.Same(Sprites.Get(image.Sprite.Name), image.Sprite);
        Assert.Same(skySprite, sky.Sprite);
    }
}
