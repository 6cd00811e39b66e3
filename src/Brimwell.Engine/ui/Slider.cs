using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>
/// A value from 0 to 1 on a horizontal track: a press sets it where it lands, a drag carries it, and
/// with the keyboard's focus Left and Right move it a <see cref="Step"/>. The track is the
/// <see cref="UIImage"/> on the slider's object (its width is the travel); <see cref="Fill"/> fills up
/// to the value and <see cref="Handle"/> sits on it.
/// </summary>
public sealed class Slider : Component, IPointerHandler, IDragHandler, IFocusable
{
    float _value;
    bool _interactable = true;

    public UIImage Track;
    public UIImage Fill;
    public Transform Handle;
    public float Step = 0.1f;

    public event Action<float> OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == _value) return;
            _value = v;
            Apply();
            try { OnValueChanged?.Invoke(v); } catch (Exception ex) { Engine.ReportException(ex, this); }
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (Track != null) Track._stateTint = value ? Color.White : new Color(0.78f, 0.78f, 0.78f, 0.5f); }
    }

    public void SetValueWithoutNotify(float value) { _value = Mathf.Clamp01(value); Apply(); }

    protected internal override void OnEnable() { UIInput.Of(Engine); FocusNavigator.Of(Engine).Register(this); Apply(); }
    protected internal override void OnDisable() => FocusNavigator.Of(Engine).Unregister(this);

    void Apply()
    {
        if (Fill != null) Fill.FillAmount = _value;
        if (Handle != null && Track != null)
        {
            float w = Track.Size.X;
            var p = Handle.LocalPosition;
            Handle.LocalPosition = new Vector3(-w / 2 + w * _value, p.Y, p.Z);
        }
    }

    void SetFrom(in PointerEvent e)
    {
        if (!_interactable || Track == null || Track._canvas == null) return;
        var world = Track._canvas.ScreenToWorld(e.ScreenPosition);
        var local = Track.Transform.InverseTransformPoint(new Vector3(world, 0));
        float w = Track.Size.X;
        if (w > 0) Value = (local.X + w / 2) / w;
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e) => SetFrom(e);
    void IPointerHandler.OnPointerUp(in PointerEvent e, bool click) { }
    void IPointerHandler.OnPointerCancel(in PointerEvent e) { }
    void IDragHandler.OnBeginDrag(in PointerEvent e) => SetFrom(e);
    void IDragHandler.OnDrag(in PointerEvent e) => SetFrom(e);
    void IDragHandler.OnEndDrag(in PointerEvent e) { }

    Renderer IFocusable.FocusGraphic => Track;
    bool IFocusable.CanFocus => _interactable && IsActiveAndEnabled;
    void IFocusable.Submit() { }
    bool IFocusable.Step(int direction)
    {
        if (!_interactable) return false;
        // Whole steps, so a few presses reach the ends exactly.
        Value = MathF.Round((_value + direction * Step) / Step) * Step;
        return true;
    }
}
