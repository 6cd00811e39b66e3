using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>A control the keyboard can reach: Tab brings the focus to it, Enter presses it.</summary>
public interface IFocusable
{
    /// <summary>The graphic that shows the control and takes its touches; the focus ring goes round it.</summary>
    Renderer FocusGraphic { get; }
    bool CanFocus { get; }
    /// <summary>Enter or Space on the focused control.</summary>
    void Submit();
    /// <summary>Left (−1) or Right (+1) on the focused control; false when it has no use for them.</summary>
    bool Step(int direction);
}

/// <summary>
/// Keyboard focus over the interface: Tab moves it through the controls a touch could reach now
/// (a control under a dialog's veil is not one of them), in reading order, top to bottom, left to
/// right; Enter or Space presses the focused one, Left and Right move a slider. A ring is drawn round
/// the focused control. Nothing is focused until Tab is first pressed, so the mouse player never sees the ring.
/// </summary>
public sealed class FocusNavigator : IFrameSystem
{
    readonly Engine _engine;
    readonly List<IFocusable> _all = new();
    readonly List<IFocusable> _reachable = new();
    readonly Comparison<IFocusable> _readingOrder;
    IFocusable _focused;
    FocusRing _ring;

    static readonly Func<Engine, FocusNavigator> s_create = static e =>
    {
        var n = new FocusNavigator(e);
        // After the interface's touches, before the game's own updates read the keys.
        e.AddSystem(FramePhase.EarlyUpdate, n);
        return n;
    };

    public static FocusNavigator Of(Engine engine) => engine.GetOrCreate(s_create);

    FocusNavigator(Engine engine)
    {
        _engine = engine;
        _readingOrder = (a, b) =>
        {
            var pa = ScreenCentre(a.FocusGraphic); var pb = ScreenCentre(b.FocusGraphic);
            // Rows a few pixels apart are one row.
            if (MathF.Abs(pa.Y - pb.Y) > 8) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        };
    }

    /// <summary>The focused control while a touch could reach it, else null (no ring shown).</summary>
    public IFocusable Focused => _focused != null && Reachable(_focused) ? _focused : null;

    /// <summary>Whether the keyboard is working the interface now: the game leaves Enter and Space to it.</summary>
    public bool HasFocus => Focused != null;

    /// <summary>The art of the ring: a sliced frame drawn round the focused control.</summary>
    public Sprite RingSprite { get; set; }
    /// <summary>World units of one design pixel, for rings round world-space buttons.</summary>
    public float WorldUnitsPerPixel { get; set; } = 0.01f;

    internal void Register(IFocusable f) { if (!_all.Contains(f)) _all.Add(f); }
    internal void Unregister(IFocusable f) { _all.Remove(f); if (_focused == f) _focused = null; }

    /// <summary>Drops the focus (the player went back to the mouse or the board's cursor).</summary>
    public void Clear() => _focused = null;

    /// <summary>Puts the focus on a control now, as if Tab had reached it.</summary>
    public void Focus(IFocusable f) => _focused = f;

    /// <summary>Enter or Space went to the interface this frame: the game must not act on it too.</summary>
    public bool TookSubmitKey { get; private set; }

    public void Tick()
    {
        TookSubmitKey = false;
        var input = _engine.Input;
        if (input.GetKeyDown(Key.Tab)) Next(input.GetKey(Key.Shift) ? -1 : 1);
        else if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) _focused = null;
        else if (Focused is { } f)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) { TookSubmitKey = true; try { f.Submit(); } catch (Exception e) { _engine.ReportException(e, f as Component); } }
            else if (input.GetKeyDown(Key.Left)) f.Step(-1);
            else if (input.GetKeyDown(Key.Right)) f.Step(1);
        }
        // A focused control under a dialog keeps its place: the ring comes back with it when the dialog goes.
        UpdateRing();
    }

    /// <summary>The controls Tab goes through now, in reading order.</summary>
    public IReadOnlyList<IFocusable> Reachables()
    {
        _reachable.Clear();
        for (int i = 0; i < _all.Count; i++) if (Reachable(_all[i])) _reachable.Add(_all[i]);
        _reachable.Sort(_readingOrder);
        return _reachable;
    }

    void Next(int direction)
    {
        Reachables();
        var list = _reachable;
        if (list.Count == 0) { _focused = null; return; }
        int at = _focused != null ? list.IndexOf(_focused) : -1;
        _focused = at < 0 ? list[direction > 0 ? 0 : list.Count - 1] : list[(at + direction + list.Count) % list.Count];
    }

    bool Reachable(IFocusable f)
    {
        if (!f.CanFocus) return false;
        var g = f.FocusGraphic;
        if (g == null || !g.IsActiveAndEnabled) return false;
        // The drawing order first: it tells each renderer its canvas, which places it on the screen.
        _ = RenderSystem.Of(_engine).DrawOrder;
        var hit = UIInput.Of(_engine).Raycast(ScreenCentre(g));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, g.GameObject)) return true;
        return false;
    }

    Vector2 ScreenCentre(Renderer g)
    {
        var c = g.Bounds.Center;
        if (g._canvas != null)
        {
            if (!Matrix3x2.Invert(g._canvas.Transform.WorldMatrix, out var toCanvas)) toCanvas = Matrix3x2.Identity;
            return Canvas.CanvasToScreen(Vector2.Transform(c, toCanvas));
        }
        var cam = RenderSystem.Of(_engine).MainCamera;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(new Vector3(c, 0));
        return new Vector2(s.X, s.Y);
    }

    void UpdateRing()
    {
        var f = Focused;
        if (f == null) { _ring?.Hide(); return; }
        // The ring goes with an object that was destroyed while it hung there.
        if (_ring == null || _ring.Destroyed) _ring = new FocusRing(_engine);
        _ring.Show(f.FocusGraphic, RingSprite, WorldUnitsPerPixel);
    }

    /// <summary>One sliced ring that follows the focus, parented to the focused control's object.</summary>
    sealed class FocusRing
    {
        readonly GameObject _ring;
        readonly UIImage _image;

        public FocusRing(Engine engine)
        {
            _ring = new GameObject("FocusRing");
            _image = _ring.AddComponent<UIImage>();
            _image.Type = ImageType.Sliced;
            _image.RaycastTarget = false;
            _ring.SetActive(false);
        }

        public bool Destroyed => _ring.IsDestroyed;

        public void Hide() { if (!_ring.IsDestroyed && _ring.ActiveSelf) _ring.SetActive(false); }

        public void Show(Renderer target, Sprite art, float worldPerPixel)
        {
            if (_ring.Transform.Parent != target.Transform) _ring.Transform.SetParent(target.Transform, false);
            // Under a canvas a unit is a design pixel; in the world the ring is scaled down to one.
            float k = target._canvas != null ? 1f : worldPerPixel;
            _ring.Transform.LocalPosition = Vector3.Zero;
            _ring.Transform.LocalScale = new Vector3(k, k, 1);
            var size = target switch { UIImage i => i.Size, SpriteRenderer sr => sr.Size, _ => target.Bounds.Size } / k;
            _image.Sprite = art;
            _image.Size = size + new Vector2(Pad, Pad);
            _image.SortingLayer = target.SortingLayer;
            _image.SortingOrder = target.SortingOrder + 10;
            if (!_ring.ActiveSelf) _ring.SetActive(true);
        }

        const float Pad = 18f;
    }
}
