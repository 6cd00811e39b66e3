/*
 * Drives simulated pointers through a headless host and checks which target gets each touch: a
 * button, toggle, panel or scroll area on a canvas, a button on a world sprite, or nothing. Each
 * test creates its host first, builds objects, queues input and then steps frames, because the
 * input takes effect only as frames run. A tap needs two frames, one for the press and one for the
 * release that clicks. Positions on a canvas are written in its units, with the origin at the
 * centre and y upward, and turned into window pixels by Px.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.UI;

public class UIInputTests
{
    // Canvas units to window pixels at 1280 x 720.
    static Vector2 Px(float cx, float cy) => new(640 + cx, 360 - cy);

    /// <summary>
    /// The order ranks whole canvases against each other; within one canvas a later sibling lies on
    /// top.
    /// </summary>
    static Canvas MakeCanvas(int order = 0)
    {
        var c = new GameObject("canvas").AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// Image and button share one object, and the 100 x 50 image is the area that can be hit: 50
    /// units to either side of (x, y) and 25 above and below. The image is returned so a test can
    /// check which sprite the button's state puts on it.
    /// </summary>
    static (Button button, UIImage image) MakeButton(Transform parent, float x, float y, Action onClick)
    {
        var go = new GameObject("button", parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var img = go.AddComponent<UIImage>();
        img.Size = new Vector2(100, 50);
        var b = go.AddComponent<Button>();
        b.OnClick += onClick;
        return (b, img);
    }

    /// <summary>
    /// An image with no button still takes touches while its RaycastTarget is on, so a panel serves
    /// as a plain blocker.
    /// </summary>
    static UIImage MakePanel(Transform parent, Vector2 size)
    {
        var img = new GameObject("panel", parent).AddComponent<UIImage>();
        img.Size = size;
        return img;
    }

    [Fact]
    public void Tap_clicks_the_button_and_the_touch_is_consumed()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        int clicks = 0;
        MakeButton(canvas.Transform, 100, 0, () => clicks++);
        // The button spans x 50 to 150 and y -25 to 25, so (140, 20) is a hit; in window pixels it
        // is (780, 340).
        host.Tap(Px(140, 20)); // inside, near a corner
        host.Frame();
        Assert.True(UIInput.TouchConsumed(0));
        Assert.Equal(0, clicks); // press only so far
        host.Frame();
        Assert.Equal(1, clicks);
        Assert.True(UIInput.TouchConsumed(0)); // still on its release frame
        host.Frame();
        Assert.False(UIInput.TouchConsumed(0));
        // These two ask about a position alone, with no touch in progress.
        Assert.True(UIInput.IsPointerOverUI(Px(100, 0)));
        Assert.False(UIInput.IsPointerOverUI(Px(-300, 0)));

        host.Tap(Px(-300, 0)); // nothing there: the game gets it
        host.Frame();
        Assert.False(UIInput.TouchConsumed(0));
    }

    [Fact]
    public void Panel_over_a_button_takes_the_touch()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        int clicks = 0;
        MakeButton(canvas.Transform, 0, 0, () => clicks++);
        var panel = MakePanel(canvas.Transform, new Vector2(400, 400)); // later sibling: drawn on top
        host.Tap(Px(0, 0));
        host.Frames(2);
        Assert.Equal(0, clicks);
        Assert.True(UIInput.TouchConsumed(0));

        panel.RaycastTarget = false; // a see-through decoration lets touches pass
        host.Tap(Px(0, 0));
        host.Frames(2);
        Assert.Equal(1, clicks);

        // A panel on a higher canvas blocks even a button drawn later in a lower canvas.
        panel.RaycastTarget = true;
        // Puts the panel beneath the button again, so within this canvas the button would win the
        // tap. Only the panel on the canvas of order 1 can now keep the count at 1.
        panel.Transform.SetAsFirstSibling();
        var top = MakeCanvas(order: 1);
        MakePanel(top.Transform, new Vector2(50, 50));
        host.Tap(Px(0, 0));
        host.Frames(2);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1)]       // press and release on it
    [InlineData(0f, 0f, 300f, 0f, 0)]     // released elsewhere
    [InlineData(300f, 0f, 0f, 0f, 0)]     // pressed elsewhere, released on it
    [InlineData(0f, 0f, 45f, 20f, 1)]     // moved but still over it
    public void Click_needs_press_and_release_on_the_same_button(float px, float py, float rx, float ry, int expected)
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        int clicks = 0;
        var (button, _) = MakeButton(canvas.Transform, 0, 0, () => clicks++);
        var input = host.Engine.Input;
        input.PointerDown(0, Px(px, py));
        host.Frame();
        // The cases press at x 0 or 300 only, and the button ends at 50, so px == 0 means the
        // press landed on it.
        Assert.Equal(px == 0, button.IsPressed);
        input.PointerMove(0, Px(rx, ry));
        // The move gets a frame of its own, so the button sees the pointer leave or arrive while
        // still held, before the release comes.
        host.Frame();
        input.PointerUp(0, Px(rx, ry));
        host.Frames(2);
        Assert.Equal(expected, clicks);
        // The press must end with the release even when that happened off the button and gave no
        // click.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Disabled_button_does_not_click_shows_disabled_and_still_blocks()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        int clicks = 0, below = 0;
        // Lies at the same spot under the button to be disabled; its counter would rise if that
        // one let the touch through.
        MakeButton(canvas.Transform, 0, 0, () => below++);
        var (button, image) = MakeButton(canvas.Transform, 0, 0, () => clicks++);
        var pressedSprite = new Sprite("pressed", new Texture2D("p", 4, 4));
        var disabledSprite = new Sprite("off", new Texture2D("d", 4, 4));
        button.PressedSprite = pressedSprite;
        button.DisabledSprite = disabledSprite;
        button.Interactable = false;
        // No frame has run yet: setting Interactable changes the state and the sprite at once.
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Same(disabledSprite, image.Sprite);
        var list = new DrawList();
        RenderSystem.Of(host.Engine).Build(list);
        // Items follow the sibling order, so 0 is the lower button's image and 1 the disabled
        // one's.
        Assert.Equal(button.DisabledColor, list.Items[1].Color);

        host.Tap(Px(0, 0));
        host.Frames(2);
        Assert.Equal(0, clicks);
        Assert.Equal(0, below);

        button.Interactable = true;
        Assert.Null(image.Sprite); // back to its own (none)
        host.Engine.Input.PointerDown(0, Px(0, 0));
        host.Frame();
        Assert.Same(pressedSprite, image.Sprite);
        host.Engine.Input.PointerUp(0, Px(0, 0));
        host.Frames(2);
        Assert.Equal(1, clicks);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Toggle_flips_notifies_and_swaps_sprites()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        var go = new GameObject("sound", canvas.Transform);
        var img = go.AddComponent<UIImage>();
        var toggle = go.AddComponent<Toggle>();
        var on = new Sprite("on", new Texture2D("on", 4, 4));
        var off = new Sprite("off", new Texture2D("off", 4, 4));
        var check = new GameObject("check", go.Transform).AddComponent<UIImage>();
        toggle.OnSprite = on; toggle.OffSprite = off; toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        // Assigning the sprites and the checkmark already shows the off state, before any frame or
        // tap.
        Assert.Same(off, img.Sprite);
        Assert.False(check.Enabled);

        host.Tap(Px(0, 0));
        host.Frames(2);
        Assert.True(toggle.IsOn);
        Assert.Same(on, img.Sprite);
        Assert.True(check.Enabled);
        host.Tap(Px(0, 0));
        host.Frames(2);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, seen);

        // State and sprite change as with a tap, but the listener is not called, so the list keeps
        // its two entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Same(on, img.Sprite);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void World_space_button_on_a_sprite_clicks_unless_the_interface_covers_it()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        var shaman = new GameObject("shaman");
        shaman.Transform.Position = new Vector3(2, 1, 0);
        var sr = shaman.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite("shaman", new Texture2D("s", 100, 100));
        var low = new GameObject("rock").AddComponent<SpriteRenderer>();
        low.Sprite = sr.Sprite;
        // The rock is made a target at the very same place, so only its lower sorting order leaves
        // the tap to the shaman.
        low.RaycastTarget = true;
        low.SortingOrder = -1; // under the shaman despite being later in the hierarchy
        low.Transform.Position = new Vector3(2, 1, 0);
        int clicks = 0;
        shaman.AddComponent<Button>().OnClick += () => clicks++;
        var cam = Camera.Main;
        var screen = cam.WorldToScreenPoint(new Vector3(2.5f, 1.5f, 0)); // on the top-right corner edge
        host.Tap(new Vector2(screen.X, screen.Y));
        host.Frames(2);
        Assert.Equal(1, clicks);
        // A world sprite can be clicked yet does not count as interface.
        Assert.False(UIInput.IsPointerOverUI(new Vector2(screen.X, screen.Y)));

        var canvas = MakeCanvas();
        // Fills the whole 1280 x 720 canvas, so the same tap now ends on the panel and the count
        // stays at 1.
        MakePanel(canvas.Transform, new Vector2(1280, 720));
        host.Tap(new Vector2(screen.X, screen.Y));
        host.Frames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_on_the_letterbox_bars_reach_nothing()
    {
        // A 1280 x 720 picture fitted to a width of 1000 is 562.5 high, which leaves bars of
        // 218.75 above and below; y 100 falls in the upper one.
        using var host = new HeadlessHost(width: 1000, height: 1000);
        var canvas = MakeCanvas();
        // Larger than the window on every side, so a miss can only come from the bar and not from
        // the panel's edge.
        MakePanel(canvas.Transform, new Vector2(4000, 4000));
        Assert.True(UIInput.IsPointerOverUI(new Vector2(500, 500)));
        Assert.False(UIInput.IsPointerOverUI(new Vector2(500, 100))); // top bar
    }

    [Fact]
    public void Drag_scrolls_content_clamped_and_cancels_the_press()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        var area = new GameObject("list", canvas.Transform);
        area.AddComponent<UIImage>().Size = new Vector2(200, 300);
        var scroll = area.AddComponent<ScrollArea>();
        var content = new GameObject("content", area.Transform);
        scroll.Content = content.Transform;
        scroll.ContentSize = new Vector2(200, 500);
        // Without inertia the content stands exactly where the drag put it, so the positions can
        // be compared as numbers.
        scroll.Inertia = false;
        int clicks = 0;
        // Sits under the press point, so the drag starts on a button and must still reach the
        // scroll area.
        MakeButton(content.Transform, 0, 0, () => clicks++);
        var input = host.Engine.Input;
        input.PointerDown(0, Px(0, 0));
        host.Frame();
        input.PointerMove(0, Px(0, 150)); // drag up by 150
        host.Frame();
        Assert.True(scroll.IsDragging);
        Assert.Equal(150f, content.Transform.LocalPosition.Y, 3);
        input.PointerMove(0, Px(0, 400)); // past the end: clamped at 500 - 300
        host.Frame();
        Assert.Equal(200f, content.Transform.LocalPosition.Y, 3);
        // The content is 500 high in an area of 300, so it can travel 200; at 200 the normalized
        // value is 1.
        Assert.Equal(1f, scroll.VerticalNormalized, 3);
        input.PointerUp(0, Px(0, 400));
        host.Frames(2);
        Assert.False(scroll.IsDragging);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Fling_keeps_scrolling_and_slows_down()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        var area = new GameObject("list", canvas.Transform);
        area.AddComponent<UIImage>().Size = new Vector2(200, 300);
        var scroll = area.AddComponent<ScrollArea>();
        var content = new GameObject("content", area.Transform);
        scroll.Content = content.Transform;
        // Leaves 2700 units of travel, so the end of the content cannot be what slows the fling
        // after a drag of only 60.
        scroll.ContentSize = new Vector2(200, 3000);
        var input = host.Engine.Input;
        input.PointerDown(0, Px(0, 0));
        host.Frame();
        // One step of 20 per frame gives the scroll area a steady movement to take its velocity
        // from.
        for (int i = 1; i <= 3; i++) { input.PointerMove(0, Px(0, 20 * i)); host.Frame(); }
        input.PointerUp(0, Px(0, 60));
        host.Frame();
        float atRelease = content.Transform.LocalPosition.Y;
        float v0 = scroll.Velocity.Y;
        Assert.True(v0 > 0);
        // No pointer is down any more, so whatever the content moves in these frames comes from
        // the remaining velocity.
        host.Frames(30);
        Assert.True(content.Transform.LocalPosition.Y > atRelease);
        Assert.True(scroll.Velocity.Y < v0);
    }
}
