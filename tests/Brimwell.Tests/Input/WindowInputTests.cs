/*
 * Tests the path of window input from raw SDL event bytes to what the game reads in a frame.
 * SdlEvents decodes a buffer into a WindowEvent, WindowEventQueue holds such events in order, and
 * WindowInputFeed applies them to the engine's input. The first class builds event buffers by hand
 * and checks the decoding; the second feeds ready-made events between frames of a headless host.
 * Much of it concerns events that arrive faster than frames, or while the window loses focus.
 */
using System.Buffers.Binary;
using System.Numerics;
using Brimwell.Desktop;
using Xunit;

namespace Brimwell.Tests.Input;

public class SdlEventDecodingTests
{
    /// <summary>
    /// Lays out the part common to the events, type at byte 0 and timestamp at byte 4, both
    /// little-endian; fill then writes the fields of one kind. The timestamp is not zero, so a
    /// field read from that offset by mistake would show.
    /// </summary>
    static byte[] Raw(uint type, Action<byte[]> fill)
    {
        var b = new byte[56]; // sizeof(SDL_Event)
        BinaryPrimitives.WriteUInt32LittleEndian(b, type);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 123456); // timestamp
        fill(b);
        return b;
    }

    /// <summary>
    /// The button is at byte 16, its pressed state at 17, the click count at 18, and x and y are
    /// 32-bit values at 20 and 24. Only type 0x401 is marked as pressed.
    /// </summary>
    static byte[] Button(uint type, byte button, int x, int y) => Raw(type, b =>
    {
        b[16] = button; b[17] = (byte)(type == 0x401 ? 1 : 0); b[18] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), y);
    });

    /// <summary>
    /// The pressed state is at byte 12, the repeat flag at 13 and the key code at 20. The scancode
    /// at 16 is the same for all keys here, so a decoder reading it instead would fail.
    /// </summary>
    static byte[] Key(uint type, int sym, bool repeat) => Raw(type, b =>
    {
        b[12] = (byte)(type == 0x300 ? 1 : 0); b[13] = (byte)(repeat ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 41); // scancode, not read
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), sym);
    });

    /// <summary>
    /// Window events share the type 0x200; byte 12 says what happened to the window.
    /// </summary>
    static byte[] Window(byte what) => Raw(0x200, b => b[12] = what);

    /// <summary>
    /// The release at x = -5 checks that coordinates are read as signed. Hidden and minimised
    /// windows give the same kind, since the game treats both as out of use.
    /// </summary>
    public static TheoryData<string, byte[], WindowEvent> Known => new()
    {
        { "left press", Button(0x401, 1, 640, 382), new WindowEvent { Kind = WindowEventKind.ButtonDown, Button = 1, X = 640, Y = 382 } },
        { "right release", Button(0x402, 3, -5, 900), new WindowEvent { Kind = WindowEventKind.ButtonUp, Button = 3, X = -5, Y = 900 } },
        { "motion", Raw(0x400, b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 1); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), 10); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 20); }),
            new WindowEvent { Kind = WindowEventKind.Motion, X = 10, Y = 20 } },
        { "escape down", Key(0x300, 27, false), new WindowEvent { Kind = WindowEventKind.KeyDown, KeyCode = 27 } },
        { "F11 repeat", Key(0x300, 0x40000044, true), new WindowEvent { Kind = WindowEventKind.KeyDown, KeyCode = 0x40000044, Repeat = true } },
        { "p up", Key(0x301, 'p', false), new WindowEvent { Kind = WindowEventKind.KeyUp, KeyCode = 'p' } },
        { "focus lost", Window(13), new WindowEvent { Kind = WindowEventKind.FocusLost } },
        { "focus gained", Window(12), new WindowEvent { Kind = WindowEventKind.FocusGained } },
        { "minimised", Window(7), new WindowEvent { Kind = WindowEventKind.Minimized } },
        { "hidden", Window(2), new WindowEvent { Kind = WindowEventKind.Minimized } },
        { "restored", Window(9), new WindowEvent { Kind = WindowEventKind.Restored } },
    };

    [Theory]
    [MemberData(nameof(Known))]
    public void Reads_the_fields_the_game_needs(string what, byte[] raw, WindowEvent expected)
    {
        // The whole event is compared, so fields a row leaves out must keep their defaults: a
        // motion, for example, must not report a button.
        Assert.True(SdlEvents.TryDecode(raw, out var e), what);
        Assert.Equal(expected, e);
    }

    [Fact]
    public void Other_events_and_short_buffers_are_passed_over()
    {
        Assert.False(SdlEvents.TryDecode(Raw(0x100, _ => { }), out _)); // quit
        Assert.False(SdlEvents.TryDecode(Raw(0x403, _ => { }), out _)); // wheel
        Assert.False(SdlEvents.TryDecode(Window(4), out _)); // moved
        // Eight bytes hold no more than the type and the timestamp. The answer has to be false,
        // not an exception from reading beyond the end.
        Assert.False(SdlEvents.TryDecode(new byte[8], out _));
    }
}

public class WindowInputFeedTests
{
    /// <summary>
    /// The window size goes with every Apply call, because the feed uses it to tell presses inside
    /// from presses outside.
    /// </summary>
    const int W = 1280, H = 720;

    /// <summary>
    /// The defaults describe a left-button event well inside the window, so a test row names only
    /// what is special about it.
    /// </summary>
    static WindowEvent Down(int x = 100, int y = 200, int button = 1) => new() { Kind = WindowEventKind.ButtonDown, X = x, Y = y, Button = button };
    static WindowEvent Up(int x = 100, int y = 200, int button = 1) => new() { Kind = WindowEventKind.ButtonUp, X = x, Y = y, Button = button };
    static WindowEvent KeyDown(int code, bool repeat = false) => new() { Kind = WindowEventKind.KeyDown, KeyCode = code, Repeat = repeat };
    static WindowEvent KeyUp(int code) => new() { Kind = WindowEventKind.KeyUp, KeyCode = code };
    static WindowEvent Of(WindowEventKind k) => new() { Kind = k };

    /// <summary>Feeds the events between two frames, then runs frames and records what the game saw in each.</summary>
    static List<string> Frames(int frames, params WindowEvent[] between)
    {
        using var host = new HeadlessHost();
        var feed = new WindowInputFeed(host.Engine.Input);
        // All events are applied before the first frame, as if they had arrived within a single
        // one. Whatever shows up in later frames was held back by the feed.
        foreach (var e in between) feed.Apply(e, W, H);
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            host.Frame();
            var input = host.Engine.Input;
            var parts = new List<string>();
            for (int i = 0; i < input.TouchCount; i++) parts.Add(input.GetTouch(i).Phase.ToString());
            // Only the moment a key goes down is noted, so releases and held keys leave no entry.
            foreach (var k in new[] { Key.Escape, Key.Space, Key.F11 })
                if (input.GetKeyDown(k)) parts.Add(k + "↓");
            seen.Add(string.Join(" ", parts));
        }
        return seen;
    }

    /// <summary>
    /// Each touch phase gets a frame of its own: a tap that begins and ends between two frames
    /// gives Began, then Ended, then nothing. Without that the game could miss it. Columns run from
    /// 0 to W - 1, so a press at x = W is already outside. After a lost focus the touch is Canceled
    /// and the late release adds nothing.
    /// </summary>
    public static TheoryData<string, WindowEvent[], string[]> Sequences => new()
    {
        { "a tap inside one frame", new[] { Down(), Up() }, new[] { "Began", "Ended", "" } },
        { "two taps inside one frame", new[] { Down(), Up(), Down(), Up() }, new[] { "Began", "Ended", "Began", "Ended", "" } },
        { "a press outside the window", new[] { Down(-3, 10), Up(-3, 10), Down(W, 0), Up(W, 0) }, new[] { "", "" } },
        { "the right button", new[] { Down(button: 3), Up(button: 3) }, new[] { "", "" } },
        { "a release with no press (dragged in from outside)", new[] { Up() }, new[] { "" } },
        { "an Escape tap inside one frame", new[] { KeyDown(27), KeyUp(27) }, new[] { "Escape↓", "" } },
        { "a held key repeating", new[] { KeyDown(' '), KeyDown(' ', repeat: true), KeyDown(' ', repeat: true) }, new[] { "Space↓", "" } },
        { "a key the game does not use", new[] { KeyDown('z'), KeyUp('z') }, new[] { "" } },
        { "a tap and a key together", new[] { Down(), KeyDown(0x40000044), Up(), KeyUp(0x40000044) }, new[] { "Began F11↓", "Ended", "" } },
        { "focus lost while pressed", new[] { Down(), Of(WindowEventKind.FocusLost), Up() }, new[] { "Began", "Canceled", "" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_press_and_release_reaches_the_game_in_order(string what, WindowEvent[] events, string[] frames)
    {
        // The number of expected entries sets how many frames run; the empty ones at the end show
        // that nothing lingers.
        var seen = Frames(frames.Length, events);
        Assert.True(frames.SequenceEqual(seen), what + ": " + string.Join(" | ", seen));
    }

    [Fact]
    public void Every_game_key_has_a_key_code_that_comes_back_as_that_key()
    {
        // CodeOf and the feed's own lookup must be inverse to each other, so a key added to the
        // enum without a code fails here. A new host and feed for each key keep earlier presses
        // out of the result.
        foreach (var key in Enum.GetValues<Key>())
        {
            using var host = new HeadlessHost();
            var feed = new WindowInputFeed(host.Engine.Input);
            var heard = new List<Key>();
            feed.KeyPressed += heard.Add;
            feed.Apply(KeyDown(WindowInputFeed.CodeOf(key)), W, H);
            Assert.Equal(new[] { key }, heard);
        }
    }

    [Fact]
    public void The_release_lands_where_the_pointer_was_let_go()
    {
        using var host = new HeadlessHost();
        var feed = new WindowInputFeed(host.Engine.Input);
        feed.Apply(Down(10, 20), W, H);
        feed.Apply(new WindowEvent { Kind = WindowEventKind.Motion, X = 15, Y = 20 }, W, H);
        feed.Apply(Up(30, 40), W, H);
        host.Frame();
        // The press and the move fall into the first frame, so the touch is already at (15, 20).
        // The release waits for the next frame and keeps its own position, (30, 40), instead of
        // overwriting this one.
        Assert.Equal(new Vector2(15, 20), host.Engine.Input.GetTouch(0).Position);
        host.Frame();
        Assert.Equal((TouchPhase.Ended, new Vector2(30, 40)), (host.Engine.Input.GetTouch(0).Phase, host.Engine.Input.GetTouch(0).Position));
        // With no button down, a motion moves the pointer but creates no touch.
        feed.Apply(new WindowEvent { Kind = WindowEventKind.Motion, X = 50, Y = 60 }, W, H);
        host.Frame();
        Assert.Equal((0, new Vector2(50, 60)), (host.Engine.Input.TouchCount, host.Engine.Input.PointerPosition));
    }

    /// <summary>
    /// Two conditions are tracked separately, focus and not being minimised, and the event fires
    /// only when their combination changes. In the third row focus returns while the window is
    /// still minimised, so true comes only with Restored; in the fourth it comes only with
    /// FocusGained.
    /// </summary>
    [Theory]
    [InlineData(new[] { WindowEventKind.FocusLost }, new[] { false })]
    [InlineData(new[] { WindowEventKind.FocusLost, WindowEventKind.FocusGained }, new[] { false, true })]
    [InlineData(new[] { WindowEventKind.Minimized, WindowEventKind.FocusLost, WindowEventKind.FocusGained, WindowEventKind.Restored }, new[] { false, true })]
    [InlineData(new[] { WindowEventKind.FocusLost, WindowEventKind.Minimized, WindowEventKind.Restored, WindowEventKind.FocusGained }, new[] { false, true })]
    [InlineData(new[] { WindowEventKind.FocusGained, WindowEventKind.Restored }, new bool[0])]
    public void The_window_is_in_use_while_focused_and_not_minimised(WindowEventKind[] events, bool[] changes)
    {
        using var host = new HeadlessHost();
        var feed = new WindowInputFeed(host.Engine.Input);
        var seen = new List<bool>();
        feed.ActiveChanged += seen.Add;
        foreach (var k in events) feed.Apply(Of(k), W, H);
        Assert.Equal(changes, seen);
        // With no changes reported the feed must still be active, since that is how it starts.
        Assert.Equal(changes.Length == 0 || changes[^1], feed.Active);
    }

    [Fact]
    public void Keys_held_when_the_window_goes_away_are_let_go_and_the_host_hears_each_press_once()
    {
        using var host = new HeadlessHost();
        var feed = new WindowInputFeed(host.Engine.Input);
        var pressed = new List<Key>();
        feed.KeyPressed += pressed.Add;
        feed.Apply(KeyDown(0x40000045), W, H);
        // The repeat of a held key does not raise KeyPressed again, so the final list holds F12
        // once.
        feed.Apply(KeyDown(0x40000045, repeat: true), W, H);
        feed.Apply(KeyDown(0x40000052), W, H);
        host.Frame();
        Assert.True(host.Engine.Input.GetKey(Key.Up));
        // Losing focus releases the held keys, because their real release may go to another
        // window. The game sees Up go up in the next frame, and the late KeyUp does not disturb
        // that.
        feed.Apply(Of(WindowEventKind.FocusLost), W, H);
        feed.Apply(KeyUp(0x40000052), W, H); // its release belonged to the other window
        host.Frame();
        Assert.False(host.Engine.Input.GetKey(Key.Up));
        Assert.True(host.Engine.Input.GetKeyUp(Key.Up));
        Assert.Equal(new[] { Key.F12, Key.Up }, pressed);
    }

    [Fact]
    public void The_queue_keeps_order_and_gives_up_motion_before_presses_when_full()
    {
        // With room for four, the first four events fill the queue. The second motion is then
        // refused, while the key release pushes out the oldest entry, the first press. That leaves
        // Motion, ButtonUp, KeyDown, KeyUp.
        var q = new WindowEventQueue(4);
        q.Post(Down());
        q.Post(new WindowEvent { Kind = WindowEventKind.Motion, X = 1 });
        q.Post(Up());
        q.Post(KeyDown(27));
        q.Post(new WindowEvent { Kind = WindowEventKind.Motion, X = 2 }); // full: dropped
        q.Post(KeyUp(27)); // full: the oldest goes
        var into = new WindowEvent[8];
        int n = q.Drain(into);
        Assert.Equal(new[] { WindowEventKind.Motion, WindowEventKind.ButtonUp, WindowEventKind.KeyDown, WindowEventKind.KeyUp },
            into.Take(n).Select(e => e.Kind).ToArray());
        // Drain returns how many events it copied and leaves the queue empty, so a second call
        // gives 0.
        Assert.Equal(0, q.Drain(into));
    }
}
