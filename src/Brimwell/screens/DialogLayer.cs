using Brimwell.Core;

namespace Brimwell.Screens;

/// <summary>A panel the dialog layer keeps: its own canvas, what the back key does to it and where the keyboard starts in it.</summary>
public interface ILayeredDialog
{
    Canvas Canvas { get; }
    /// <summary>The back key on the topmost dialog: close it (an informer's No).</summary>
    void Back();
    /// <summary>The control the keyboard's focus moves to when the dialog comes on top; null for none.</summary>
    IFocusable FirstFocus { get; }
}

/// <summary>
/// Every dialog over the game, in the order they opened: the last one opened is on top, takes the
/// touches, the keyboard's focus and the back key. One veil lies just under the topmost dialog, so
/// the board and any dialog below are darkened once, however many are open.
/// </summary>
public sealed class DialogLayer : Behaviour, Brimwell.Session.IOpenDialogs
{
    /// <summary>The first dialog's canvas order; each one opened over it goes two higher, the veil one under the top.</summary>
    public const int BaseOrder = 10, OrderStep = 2;
    public const float VeilAlpha = 0.55f;
    /// <summary>Seconds the veil takes to come or go (real time: the game may be paused under it).</summary>
    public const float FadeSeconds = 0.25f;

    public UIImage veil;
    Canvas _veilCanvas;
    float _alpha;

    readonly List<ILayeredDialog> _open = new(8);
    // The keyboard's focus when each dialog opened, given back when it closes.
    readonly List<IFocusable> _focusBefore = new(8);

    public int Count => _open.Count;
    public ILayeredDialog Topmost => _open.Count > 0 ? _open[^1] : null;
    public ILayeredDialog this[int i] => _open[i];
    public bool IsOpen(ILayeredDialog d) => _open.Contains(d);
    /// <summary>The veil's alpha now (0 when no dialog is open and it has faded).</summary>
    public float VeilAlphaNow => veil != null && veil.GameObject.ActiveSelf ? veil.Color.A : 0f;

    public static DialogLayer Build()
    {
        var go = new GameObject("DialogVeil");
        var layer = go.AddComponent<DialogLayer>();
        layer._veilCanvas = go.AddComponent<Canvas>();
        layer._veilCanvas.SortingOrder = BaseOrder - 1;
        var v = new GameObject("Veil", go.Transform);
        layer.veil = v.AddComponent<UIImage>();
        layer.veil.Sprite = Sprites.Get(SpriteNames.Scenery.BgTint);
        layer.veil.Size = new System.Numerics.Vector2(4000, 4000);
        layer.veil.Color = new Color(0, 0, 0, 0);
        layer.veil.RaycastTarget = true;
        v.SetActive(false);
        return layer;
    }

    /// <summary>A dialog starts to show: it goes on top (again, if it was open lower down).</summary>
    public void Opened(ILayeredDialog d)
    {
        if (d == null) return;
        var focus = FocusNavigator.Of(Engine);
        // Asked before the veil moves: after it, the old control is under the veil and no longer reachable.
        var before = focus.Focused;
        bool keyboard = before != null || Engine.Input.AnyKeyDown;
        int at = _open.IndexOf(d);
        if (at >= 0)
        {
            before = _focusBefore[at];
            _open.RemoveAt(at);
            _focusBefore.RemoveAt(at);
        }
        _open.Add(d);
        _focusBefore.Add(before);
        Restack();
        if (keyboard && d.FirstFocus != null) focus.Focus(d.FirstFocus);
    }

    /// <summary>A dialog starts to hide: the one under it comes on top, or the veil fades when it was the last.</summary>
    public void Closed(ILayeredDialog d)
    {
        int at = _open.IndexOf(d);
        if (at < 0) return;
        bool wasTop = at == _open.Count - 1;
        var before = _focusBefore[at];
        _open.RemoveAt(at);
        _focusBefore.RemoveAt(at);
        if (_open.Count > 0) Restack();
        if (!wasTop) return;
        var focus = FocusNavigator.Of(Engine);
        if (before != null) focus.Focus(before);
        else if (_open.Count > 0 && focus.Focused == null && Engine.Input.BackPressed && _open[^1].FirstFocus != null) focus.Focus(_open[^1].FirstFocus);
    }

    /// <summary>The back key: the topmost dialog's back; false when no dialog is open.</summary>
    public bool CloseTopmost()
    {
        if (_open.Count == 0) return false;
        _open[^1].Back();
        return true;
    }

    void Restack()
    {
        for (int i = 0; i < _open.Count; i++)
        {
            var c = _open[i].Canvas;
            if (c != null) c.SortingOrder = BaseOrder + OrderStep * (i + 1);
        }
        if (_veilCanvas != null) _veilCanvas.SortingOrder = BaseOrder + OrderStep * _open.Count - 1;
        if (veil != null && !veil.GameObject.ActiveSelf) veil.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        // A dialog switched off from outside its own hide is no longer open.
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var c = _open[i].Canvas;
            if (c == null || !c.GameObject.ActiveInHierarchy) Closed(_open[i]);
        }
        if (veil == null || !veil.GameObject.ActiveSelf) return;
        float target = _open.Count > 0 ? VeilAlpha : 0f;
        float step = VeilAlpha / FadeSeconds * Engine.Time.UnscaledDeltaTime;
        _alpha = _alpha < target ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        veil.Color = new Color(0, 0, 0, _alpha);
        if (_alpha <= 0f && _open.Count == 0) veil.GameObject.SetActive(false);
    }
}
