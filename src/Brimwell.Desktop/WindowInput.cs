using System.Buffers.Binary;
using System.Numerics;

namespace Brimwell.Desktop;

public enum WindowEventKind : byte { None, ButtonDown, ButtonUp, Motion, KeyDown, KeyUp, FocusGained, FocusLost, Minimized, Restored }

/// <summary>One event of the window as the operating system delivered it, in window pixels.</summary>
public struct WindowEvent
{
    public WindowEventKind Kind;
    public int X, Y;
    /// <summary>1 left, 2 middle, 3 right.</summary>
    public int Button;
    /// <summary>The key's SDL key code (layout-aware: the letter printed on the key).</summary>
    public int KeyCode;
    /// <summary>A key held down long enough to repeat; not a new press.</summary>
    public bool Repeat;
}

/// <summary>Reads the SDL2 events the window needs out of a raw <c>SDL_Event</c>.</summary>
public static class SdlEvents
{
    // SDL_EventType values and the field offsets of SDL2's event structs (stable across 2.x).
    const uint WindowEventType = 0x200, KeyDownType = 0x300, KeyUpType = 0x301;
    const uint MouseMotionType = 0x400, MouseButtonDownType = 0x401, MouseButtonUpType = 0x402;
    const byte Shown = 1, Hidden = 2, Minimized = 7, Maximized = 8, Restored = 9, FocusGained = 12, FocusLost = 13;
    /// <summary>Bytes of SDL_Event that carry the fields read here.</summary>
    public const int Size = 28;

    public static bool TryDecode(ReadOnlySpan<byte> raw, out WindowEvent e)
    {
        e = default;
        if (raw.Length < Size) return false;
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(raw);
        switch (type)
        {
            case MouseButtonDownType:
            case MouseButtonUpType:
                e.Kind = type == MouseButtonDownType ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp;
                e.Button = raw[16];
                e.X = BinaryPrimitives.ReadInt32LittleEndian(raw[20..]);
                e.Y = BinaryPrimitives.ReadInt32LittleEndian(raw[24..]);
                return true;
            case MouseMotionType:
                e.Kind = WindowEventKind.Motion;
                e.X = BinaryPrimitives.ReadInt32LittleEndian(raw[20..]);
                e.Y = BinaryPrimitives.ReadInt32LittleEndian(raw[24..]);
                return true;
            case KeyDownType:
            case KeyUpType:
                e.Kind = type == KeyDownType ? WindowEventKind.KeyDown : WindowEventKind.KeyUp;
                e.Repeat = raw[13] != 0;
                e.KeyCode = BinaryPrimitives.ReadInt32LittleEndian(raw[20..]);
                return true;
            case WindowEventType:
                e.Kind = raw[12] switch
                {
                    FocusGained => WindowEventKind.FocusGained,
                    FocusLost => WindowEventKind.FocusLost,
                    Minimized or Hidden => WindowEventKind.Minimized,
                    Restored or Shown or Maximized => WindowEventKind.Restored,
                    _ => WindowEventKind.None,
                };
                return e.Kind != WindowEventKind.None;
            default:
                return false;
        }
    }
}

/// <summary>
/// Events handed over from the thread that pumps the window's messages to the frame that reads
/// them; fixed capacity, so the hand-over never allocates. On overflow the oldest motion is the
/// first thing given up (presses and releases are worth more than a pointer trail).
/// </summary>
public sealed class WindowEventQueue
{
    readonly WindowEvent[] _ring;
    readonly object _lock = new();
    int _head, _count;

    public WindowEventQueue(int capacity = 512) { _ring = new WindowEvent[capacity]; }

    public void Post(in WindowEvent e)
    {
        lock (_lock)
        {
            if (_count == _ring.Length)
            {
                if (e.Kind == WindowEventKind.Motion) return;
                // Full of presses: drop the oldest rather than the newest, so the latest state wins.
                _head = (_head + 1) % _ring.Length;
                _count--;
            }
            _ring[(_head + _count) % _ring.Length] = e;
            _count++;
        }
    }

    /// <summary>Moves up to <paramref name="into"/>.Length events into it, oldest first; returns how many.</summary>
    public int Drain(Span<WindowEvent> into)
    {
        lock (_lock)
        {
            int n = Math.Min(into.Length, _count);
            for (int i = 0; i < n; i++) into[i] = _ring[(_head + i) % _ring.Length];
            _head = (_head + n) % _ring.Length;
            _count -= n;
            return n;
        }
    }
}

/// <summary>
/// Turns the window's events, in their order, into the engine's touches and keys: every press and
/// every release arrives, also several in one frame (a touchpad tap is both in a few
/// milliseconds). It also tracks whether the window is in use (focused and not minimised).
/// </summary>
public sealed class WindowInputFeed
{
    const int LeftButton = 1;

    static readonly (int code, Key key)[] KeyMap =
    {
        (27, Key.Escape), (0x40000044, Key.F11), (0x40000045, Key.F12), (' ', Key.Space), (13, Key.Enter),
        (0x40000058, Key.Enter), // the keypad's Enter
        ('p', Key.P), ('b', Key.B), ('g', Key.G), ('r', Key.R),
        (0x40000052, Key.Up), (0x40000051, Key.Down), (0x40000050, Key.Left), (0x4000004F, Key.Right),
        (9, Key.Tab), (0x400000E1, Key.Shift), (0x400000E5, Key.Shift), ('f', Key.F),
        ('1', Key.D1), ('2', Key.D2), ('3', Key.D3),
        (0x40000059, Key.D1), (0x4000005A, Key.D2), (0x4000005B, Key.D3), // the keypad's digits
    };

    readonly InputState _input;
    readonly bool[] _held = new bool[KeyMap.Length];
    bool _pressed, _focused = true, _minimized;
    Vector2 _pointer;

    public WindowInputFeed(InputState input) { _input = input; }

    /// <summary>Focused and not minimised. A window starts in use: some desktops never report the first focus.</summary>
    public bool Active => _focused && !_minimized;

    /// <summary>A key of the game went down (not a repeat); the host reacts to its own keys here (F11, F12).</summary>
    public event Action<Key> KeyPressed;

    /// <summary>The window came into use or went out of it.</summary>
    public event Action<bool> ActiveChanged;

    /// <summary>Applies one event; <paramref name="width"/> × <paramref name="height"/> is the window's drawing area.</summary>
    public void Apply(in WindowEvent e, int width, int height)
    {
        switch (e.Kind)
        {
            case WindowEventKind.ButtonDown:
                if (e.Button != LeftButton || _pressed) return;
                // A press outside the drawing area is a click that belongs to some other window.
                if (e.X < 0 || e.Y < 0 || e.X >= width || e.Y >= height) return;
                _pointer = new Vector2(e.X, e.Y);
                _pressed = true;
                _input.PointerDown(0, _pointer);
                break;
            case WindowEventKind.ButtonUp:
                if (e.Button != LeftButton || !_pressed) return;
                _pointer = new Vector2(e.X, e.Y);
                _pressed = false;
                _input.PointerUp(0, _pointer);
                break;
            case WindowEventKind.Motion:
                _pointer = new Vector2(e.X, e.Y);
                if (_pressed) _input.PointerMove(0, _pointer);
                else _input.PointerHover(_pointer);
                break;
            case WindowEventKind.KeyDown:
            case WindowEventKind.KeyUp:
                ApplyKey(e);
                break;
            case WindowEventKind.FocusGained: SetActive(focused: true, _minimized); break;
            case WindowEventKind.FocusLost: SetActive(focused: false, _minimized); break;
            case WindowEventKind.Minimized: SetActive(_focused, minimized: true); break;
            case WindowEventKind.Restored: SetActive(_focused, minimized: false); break;
        }
    }

    void ApplyKey(in WindowEvent e)
    {
        int i = IndexOf(e.KeyCode);
        if (i < 0) return;
        var key = KeyMap[i].key;
        if (e.Kind == WindowEventKind.KeyDown)
        {
            if (e.Repeat || _held[i]) return;
            _held[i] = true;
            _input.KeyDown(key);
            KeyPressed?.Invoke(key);
        }
        else if (_held[i])
        {
            _held[i] = false;
            _input.KeyUp(key);
        }
    }

    /// <summary>The SDL key code a game key is read from (its main key, for the polling stand-in).</summary>
    public static int CodeOf(Key key)
    {
        for (int i = 0; i < KeyMap.Length; i++) if (KeyMap[i].key == key) return KeyMap[i].code;
        throw new ArgumentOutOfRangeException(nameof(key), key, "no key code");
    }

    static int IndexOf(int code)
    {
        for (int i = 0; i < KeyMap.Length; i++) if (KeyMap[i].code == code) return i;
        return -1;
    }

    void SetActive(bool focused, bool minimized)
    {
        bool was = Active;
        _focused = focused;
        _minimized = minimized;
        if (was == Active) return;
        // Whatever is held when the window goes away is let go; its release would go to another window.
        if (!Active) ReleaseAll();
        ActiveChanged?.Invoke(Active);
    }

    void ReleaseAll()
    {
        if (_pressed) { _pressed = false; _input.PointerCancel(0); }
        for (int i = 0; i < _held.Length; i++)
        {
            if (!_held[i]) continue;
            _held[i] = false;
            _input.KeyUp(KeyMap[i].key);
        }
    }
}
