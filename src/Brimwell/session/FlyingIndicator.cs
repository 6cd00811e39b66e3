using System.Numerics;

namespace Brimwell.Session;

/// <summary>
/// The fly-and-fade of a "+{0}" / "-{0}" indicator. It sits on the template label (inactive) and
/// on every copy made from it; a copy plays the flight each time it is activated and switches
/// itself off when it has faded, so the HUD can reuse it.
/// </summary>
public sealed class FlyingIndicator : Behaviour
{
    public const string FlyId = "FlyIndicator";

    public TextLabel label;
    /// <summary>Design pixels the label rises over the flight (negative: it sinks).</summary>
    public float rise = 56f;
    public float duration = 1.1f;
    /// <summary>Where the flight starts (local, under the template's parent).</summary>
    public Vector3 basePosition;

    TweenAnimation _fly;
    Color _color, _outline;

    public bool IsFlying => GameObject.ActiveSelf;

    protected override void Awake()
    {
        label ??= GetComponent<TextLabel>();
        _color = label != null ? label.Color : Color.White;
        _outline = label != null ? label.OutlineColor : Color.Black;
    }

    protected override void OnEnable()
    {
        if (_fly == null) return; // the template and a fresh copy's first enable
        Apply(0f);
        _fly.DORestart();
    }

    /// <summary>Gives a copy its own flight; templates have none so they never move.</summary>
    internal void MakeFlight()
    {
        if (_fly != null) return;
        // Real time: golden blocks are bought in the pause menu too.
        _fly = TweenAnimation.AddProgress(GameObject, FlyId, duration, Ease.Linear, Apply);
        _fly.OnCompleteAction = Land;
        // Built now, held paused: a copy's first flight in a round makes no tween.
        _fly.EnsureTween();
    }

    void Apply(float p)
    {
        Transform.LocalPosition = basePosition + new Vector3(0, rise * (1f - (1f - p) * (1f - p)), 0);
        if (label == null) return;
        float k = p < 0.55f ? 1f : 1f - (p - 0.55f) / 0.45f;
        var c = _color;
        c.A = _color.A * k;
        label.Color = c;
        var o = _outline; // the outline fades with the letters, or a dark ghost stays behind
        o.A = _outline.A * k;
        label.OutlineColor = o;
    }

    void Land() => GameObject.SetActive(false);

    /// <summary>A copy of <paramref name="template"/>'s label and flight under the template's parent, inactive.</summary>
    public static FlyingIndicator CopyOf(TextLabel template)
    {
        var t = template.Transform;
        var go = new GameObject(template.GameObject.Name + " (copy)", t.Parent);
        go.SetActive(false);
        go.Transform.LocalPosition = t.LocalPosition;
        go.Transform.LocalScale = t.LocalScale;
        var label = go.AddComponent<TextLabel>();
        label.FontSize = template.FontSize;
        label.Alignment = template.Alignment;
        label.VerticalAlignment = template.VerticalAlignment;
        label.Color = template.Color;
        label.OutlineColor = template.OutlineColor;
        label.OutlineWidth = template.OutlineWidth;
        label.SortingLayer = template.SortingLayer;
        label.SortingOrder = template.SortingOrder;
        var source = template.GetComponent<FlyingIndicator>();
        var copy = go.AddComponent<FlyingIndicator>();
        copy.label = label;
        copy._color = label.Color;
        copy._outline = label.OutlineColor;
        if (source != null) { copy.rise = source.rise; copy.duration = source.duration; }
        copy.basePosition = t.LocalPosition;
        copy.MakeFlight();
        return copy;
    }
}
