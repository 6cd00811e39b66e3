namespace Brimwell.Platform.UI;

public enum SelectionState { Normal, Pressed, Disabled }

/// <summary>
/// Something pressable: shows normal / pressed / disabled by tint and, when given, by sprite swap on
/// its <see cref="TargetGraphic"/> (a <see cref="UIImage"/> or <see cref="SpriteRenderer"/> on the same
/// object by default, whose shape is also the hit area). A click is a press and a release on it.
/// </summary>
public abstract class Selectable : Component, IPointerHandler, IFocusable
{
    Renderer _graphic;
    bool _interactable = true, _pressed, _swapped;
    Sprite _normalSprite;

    public Renderer TargetGraphic
    {
        get
        {
            if (_graphic == null || _graphic.IsDestroyed)
                _graphic = (Renderer)GetComponent<UIImage>() ?? (Renderer)GetComponent<SpriteRenderer>() ?? GetComponent<Renderer>();
            return _graphic;
        }
        set { Restore(); _graphic = value; Apply(); }
    }

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) _pressed = false; Apply(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite PressedSprite { get; set; }
    public Sprite DisabledSprite { get; set; }

    public bool IsPressed => _pressed;
    public SelectionState State => !_interactable ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : SelectionState.Normal;

    /// <summary>Whether Tab stops here; off for a button that another key already presses.</summary>
    public bool Focusable { get; set; } = true;

    protected internal override void OnEnable() { UIInput.Of(Engine); FocusNavigator.Of(Engine).Register(this); Apply(); }
    protected internal override void OnDisable() { _pressed = false; FocusNavigator.Of(Engine).Unregister(this); Restore(); }

    Renderer IFocusable.FocusGraphic => TargetGraphic;
    bool IFocusable.CanFocus => Focusable && _interactable && IsActiveAndEnabled;
    void IFocusable.Submit() { if (_interactable && IsActiveAndEnabled) OnClicked(); }
    bool IFocusable.Step(int direction) => false;

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        if (!_interactable) return;
        _pressed = true;
        Apply();
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e, bool click)
    {
        bool wasPressed = _pressed;
        _pressed = false;
        Apply();
        if (click && wasPressed && _interactable)
        {
            try { OnClicked(); } catch (Exception ex) { Engine.ReportException(ex, this); }
        }
    }

    void IPointerHandler.OnPointerCancel(in PointerEvent e) { _pressed = false; Apply(); }

    protected abstract void OnClicked();

    /// <summary>Changes the sprite shown in the normal state (kept aside while a state sprite shows).</summary>
    protected void SetNormalSprite(Sprite s)
    {
        if (_swapped) _normalSprite = s;
        else SetSprite(TargetGraphic, s);
    }

    protected void Apply()
    {
        var g = TargetGraphic;
        if (g == null || !IsActiveAndEnabled) return;
        var state = State;
        g._stateTint = state == SelectionState.Normal ? NormalColor : state == SelectionState.Pressed ? PressedColor : DisabledColor;
        var want = state == SelectionState.Pressed ? PressedSprite : state == SelectionState.Disabled ? DisabledSprite : null;
        if (want != null)
        {
            if (!_swapped) { _normalSprite = GetSprite(g); _swapped = true; }
            SetSprite(g, want);
        }
        else if (_swapped) { SetSprite(g, _normalSprite); _swapped = false; }
    }

    void Restore()
    {
        var g = _graphic ?? TargetGraphic;
        if (g == null) return;
        g._stateTint = Color.White;
        if (_swapped) { SetSprite(g, _normalSprite); _swapped = false; }
    }

    static Sprite GetSprite(Renderer g) => g is UIImage i ? i.Sprite : g is SpriteRenderer s ? s.Sprite : null;

    static void SetSprite(Renderer g, Sprite sprite)
    {
        if (g is UIImage i) i.Sprite = sprite;
        else if (g is SpriteRenderer s) s.Sprite = sprite;
    }
}

/// <summary>A button: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public event Action OnClick;

    /// <summary>Clicks from code (keyboard shortcuts), with the same checks as a touch.</summary>
    public void Click() { if (Interactable && IsActiveAndEnabled) OnClicked(); }

    protected override void OnClicked() => OnClick?.Invoke();
}

/// <summary>An on/off switch; a click flips it. Optional on/off sprites and a check mark shown when on.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    Sprite _onSprite, _offSprite;
    Renderer _checkmark;

    public event Action<bool> OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ApplyToggle();
            try { OnValueChanged?.Invoke(value); } catch (Exception ex) { Engine.ReportException(ex, this); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; ApplyToggle(); }

    public Sprite OnSprite { get => _onSprite; set { _onSprite = value; ApplyToggle(); } }
    public Sprite OffSprite { get => _offSprite; set { _offSprite = value; ApplyToggle(); } }
    /// <summary>Shown only while on.</summary>
    public Renderer Checkmark { get => _checkmark; set { _checkmark = value; ApplyToggle(); } }

    protected override void OnClicked() => IsOn = !IsOn;

    void ApplyToggle()
    {
        var s = _isOn ? _onSprite : _offSprite;
        if (s != null && GameObject != null) SetNormalSprite(s);
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }
}
