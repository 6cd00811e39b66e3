using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>A touch as seen by interface handlers.</summary>
public struct PointerEvent
{
    public int FingerId;
    /// <summary>Window pixels, y down.</summary>
    public Vector2 ScreenPosition;
    public Vector2 PressScreenPosition;
    /// <summary>Movement this frame in design pixels, y up (canvas units).</summary>
    public Vector2 Delta;
}

/// <summary>Receives the touches that land on its object (or its children's raycast targets).</summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e);
    /// <summary><paramref name="click"/> is true when the touch was released over the same handler.</summary>
    void OnPointerUp(in PointerEvent e, bool click);
    /// <summary>The touch was canceled or taken over by a drag.</summary>
    void OnPointerCancel(in PointerEvent e);
}

/// <summary>Receives drags that start on its object or its children; a drag takes the touch from buttons.</summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
}

/// <summary>
/// Routes touches to the interface before the game sees them. A touch that begins over a raycast
/// target belongs to the topmost one (reverse drawing order: canvases before the world, higher
/// sorting first, later siblings first); the handler found from that target up the hierarchy gets
/// the events. The game's own touch handling asks <see cref="TouchConsumed"/> to skip such touches.
/// </summary>
public sealed class UIInput : IFrameSystem
{
    struct Slot
    {
        public bool Used, Seen, Consumed, Dragging;
        public int Finger;
        public Renderer Target;
        public IPointerHandler Press;
        public IDragHandler Drag;
        public Vector2 Start;
    }

    readonly Engine _engine;
    readonly Slot[] _slots = new Slot[10];

    /// <summary>Distance in design pixels a touch moves before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    static readonly Func<Engine, UIInput> s_create = static e =>
    {
        var u = new UIInput(e);
        e.AddSystem(FramePhase.EarlyUpdate, u);
        return u;
    };

    public static UIInput Of(Engine engine) => engine.GetOrCreate(s_create);

    UIInput(Engine engine) { _engine = engine; }

    /// <summary>Whether an interface (canvas) raycast target is under a window position.</summary>
    public static bool IsPointerOverUI(Vector2 screenPos) => Of(Engine.Current).IsOverCanvas(screenPos);

    /// <summary>Whether the interface (or a world-space button) took this finger's current touch.</summary>
    public static bool TouchConsumed(int fingerId) => Of(Engine.Current).IsConsumed(fingerId);

    public bool IsOverCanvas(Vector2 screenPos) => Raycast(screenPos)?._canvas != null;

    public bool IsConsumed(int fingerId)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Used && _slots[i].Finger == fingerId) return _slots[i].Consumed;
        return false;
    }

    /// <summary>The renderer that would take a touch at a window position, or null.</summary>
    public Renderer Raycast(Vector2 screenPos)
    {
        var sc = _engine.Screen;
        if (!Viewport.Area(sc.Width, sc.Height).Contains(screenPos)) return null; // the bars are nobody's
        var render = RenderSystem.Of(_engine);
        var order = render.DrawOrder;
        var cam = render.MainCamera;
        Vector2 world = default;
        if (cam != null) { var w = cam.ScreenToWorldPoint(new Vector3(screenPos, 0)); world = new Vector2(w.X, w.Y); }
        for (int i = order.Length - 1; i >= 0; i--)
        {
            var r = order[i];
            if (!r.IsActiveAndEnabled || !IsTarget(r)) continue;
            var canvas = r._canvas;
            if (canvas == null && cam == null) continue;
            if (r.HitTest(canvas != null ? canvas.ScreenToWorld(screenPos) : world)) return r;
        }
        return null;
    }

    static bool IsTarget(Renderer r)
    {
        if (r.RaycastTarget) return true;
        var comps = r.GameObject._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IPointerHandler && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    static T FindHandler<T>(Renderer target) where T : class
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    static bool Alive(object handler) => handler is Component c && c.IsActiveAndEnabled;

    public void Tick()
    {
        var input = _engine.Input;
        for (int i = 0; i < _slots.Length; i++) _slots[i].Seen = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            int si = SlotOf(t.FingerId, t.Phase == TouchPhase.Began);
            if (si < 0) continue;
            ref var s = ref _slots[si];
            s.Seen = true;
            var e = new PointerEvent
            {
                FingerId = t.FingerId, ScreenPosition = t.Position, PressScreenPosition = s.Start,
                Delta = new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y) / Viewport.Scale(_engine.Screen.Width, _engine.Screen.Height),
            };
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    s = new Slot { Used = true, Seen = true, Finger = t.FingerId, Start = t.Position };
                    e.PressScreenPosition = t.Position;
                    s.Target = Raycast(t.Position);
                    if (s.Target == null) break;
                    s.Consumed = true;
                    s.Press = FindHandler<IPointerHandler>(s.Target);
                    s.Drag = FindHandler<IDragHandler>(s.Target);
                    s.Press?.OnPointerDown(e);
                    break;
                case TouchPhase.Moved:
                    if (s.Drag != null && !s.Dragging && Alive(s.Drag)
                        && Vector2.Distance(Viewport.ScreenToDesign(t.Position), Viewport.ScreenToDesign(s.Start)) > DragThreshold)
                    {
                        s.Dragging = true;
                        if (s.Press != null && Alive(s.Press)) s.Press.OnPointerCancel(e);
                        s.Press = null;
                        s.Drag.OnBeginDrag(e);
                    }
                    if (s.Dragging && Alive(s.Drag)) s.Drag.OnDrag(e);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (s.Dragging) { if (Alive(s.Drag)) { s.Drag.OnDrag(e); s.Drag.OnEndDrag(e); } }
                    else if (s.Press != null && Alive(s.Press))
                    {
                        if (t.Phase == TouchPhase.Canceled) s.Press.OnPointerCancel(e);
                        else
                        {
                            var over = Raycast(t.Position);
                            bool click = over != null && ReferenceEquals(FindHandler<IPointerHandler>(over), s.Press);
                            s.Press.OnPointerUp(e, click);
                        }
                    }
                    s.Press = null; s.Drag = null; s.Dragging = false; s.Target = null;
                    break;
            }
        }
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Used && !_slots[i].Seen) _slots[i] = default;
    }

    int SlotOf(int finger, bool began)
    {
        int free = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Used && _slots[i].Finger == finger) return i;
            if (!_slots[i].Used && free < 0) free = i;
        }
        return began ? free : -1;
    }
}
