using System.Numerics;

namespace Brimwell.Platform.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum Key { Escape, F11, F12, Space, Enter, P, B, G, R, Up, Down, Left, Right, Tab, Shift, F, D1, D2, D3 }

/// <summary>
/// Touches and keys of the current frame. Hosts queue raw pointer and key events; each frame turns
/// them into touch phases. A press and release queued in the same frame still give a Began frame
/// and an Ended frame, so a quick click is never lost.
/// </summary>
public sealed class InputState
{
    enum EvKind { Down, Move, Up, Cancel, KeyDown, KeyUp }
    struct Ev { public EvKind Kind; public int Id; public Vector2 Pos; public Key Key; }

    readonly List<Ev> _queue = new(32);
    readonly Touch[] _touches = new Touch[10];
    int _touchCount;
    readonly bool[] _keys = new bool[32], _keysDown = new bool[32], _keysUp = new bool[32];
    readonly bool[] _changedThisFrame = new bool[16];

    public int TouchCount => _touchCount;
    public Touch GetTouch(int i) => _touches[i];

    /// <summary>Last known pointer position in screen pixels (y down), pressed or not.</summary>
    public Vector2 PointerPosition { get; private set; }

    public void PointerDown(int id, Vector2 screenPos) => _queue.Add(new Ev { Kind = EvKind.Down, Id = id, Pos = screenPos });
    public void PointerMove(int id, Vector2 screenPos) => _queue.Add(new Ev { Kind = EvKind.Move, Id = id, Pos = screenPos });
    public void PointerUp(int id, Vector2 screenPos) => _queue.Add(new Ev { Kind = EvKind.Up, Id = id, Pos = screenPos });
    /// <summary>The touch ends without a release (the window lost the pointer): no click results.</summary>
    public void PointerCancel(int id) => _queue.Add(new Ev { Kind = EvKind.Cancel, Id = id });
    /// <summary>The pointer moved with no button held (the mouse hovering); no touch results.</summary>
    public void PointerHover(Vector2 screenPos) => PointerPosition = screenPos;
    public void KeyDown(Key k) => _queue.Add(new Ev { Kind = EvKind.KeyDown, Key = k });
    public void KeyUp(Key k) => _queue.Add(new Ev { Kind = EvKind.KeyUp, Key = k });

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keysDown[(int)k];
    public bool GetKeyUp(Key k) => _keysUp[(int)k];

    /// <summary>The platform back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => _keysDown[(int)Key.Escape];

    /// <summary>Some key went down this frame (what opened a dialog was the keyboard).</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < _keysDown.Length; i++) if (_keysDown[i]) return true;
            return false;
        }
    }

    internal void BeginFrame()
    {
        // Retire touches that ended last frame; the rest rest until moved.
        int w = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[w++] = t;
        }
        _touchCount = w;
        Array.Clear(_keysDown); Array.Clear(_keysUp); Array.Clear(_changedThisFrame);

        int consumed = 0;
        for (; consumed < _queue.Count; consumed++)
        {
            var e = _queue[consumed];
            if (e.Kind == EvKind.KeyDown) { if (!_keys[(int)e.Key]) _keysDown[(int)e.Key] = true; _keys[(int)e.Key] = true; continue; }
            if (e.Kind == EvKind.KeyUp) { if (_keys[(int)e.Key]) _keysUp[(int)e.Key] = true; _keys[(int)e.Key] = false; continue; }
            int slot = e.Id & 15;
            int idx = IndexOf(e.Id);
            if (e.Kind != EvKind.Cancel) PointerPosition = e.Pos;
            if (e.Kind == EvKind.Down)
            {
                if (idx >= 0 || _changedThisFrame[slot]) break; // wait for the previous touch of this finger to end
                if (_touchCount == _touches.Length) continue;
                _touches[_touchCount++] = new Touch { FingerId = e.Id, Position = e.Pos, Phase = TouchPhase.Began };
                _changedThisFrame[slot] = true;
            }
            else if (e.Kind == EvKind.Move)
            {
                if (idx < 0) continue;
                ref var t = ref _touches[idx];
                if (t.Phase == TouchPhase.Began) { t.Position = e.Pos; continue; }
                t.DeltaPosition += e.Pos - t.Position;
                t.Position = e.Pos;
                t.Phase = TouchPhase.Moved;
            }
            else
            {
                if (idx < 0) continue;
                if (_touches[idx].Phase == TouchPhase.Began) break; // end it next frame
                ref var t = ref _touches[idx];
                if (e.Kind == EvKind.Cancel) t.Phase = TouchPhase.Canceled;
                else
                {
                    t.DeltaPosition += e.Pos - t.Position;
                    t.Position = e.Pos;
                    t.Phase = TouchPhase.Ended;
                }
                _changedThisFrame[slot] = true;
            }
        }
        if (consumed > 0) _queue.RemoveRange(0, consumed);
    }

    int IndexOf(int id)
    {
        for (int i = 0; i < _touchCount; i++) if (_touches[i].FingerId == id) return i;
        return -1;
    }
}

/// <summary>The window (or virtual screen) size in pixels.</summary>
public sealed class ScreenState
{
    public int Width = 1280, Height = 720;
    public bool FullScreen;
}

public static class Screen
{
    public static int width => Engine.Current.Screen.Width;
    public static int height => Engine.Current.Screen.Height;
}

public static class Input
{
    public static int touchCount => Engine.Current.Input.TouchCount;
    public static Touch GetTouch(int i) => Engine.Current.Input.GetTouch(i);
    public static bool GetKeyDown(Key k) => Engine.Current.Input.GetKeyDown(k);
    public static bool BackPressed => Engine.Current.Input.BackPressed;
}
