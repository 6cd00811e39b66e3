using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>
/// Drag to scroll <see cref="Content"/> (normally a child) inside a view of <see cref="ViewSize"/>.
/// The offset is clamped to the content's extent: vertically from 0 (top of the content at the top
/// of the view) up to ContentSize.Y - ViewSize.Y, horizontally from 0 down to -(ContentSize.X - ViewSize.X).
/// Runs on real time so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollArea : Component, IDragHandler
{
    Vector3 _origin;
    bool _originSet, _dragging;
    Vector2 _offset, _velocity;

    public Transform Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Visible size in canvas units; the size of a <see cref="UIImage"/> on this object unless set.</summary>
    public Vector2 ViewSize { get => _viewSize ?? GetComponent<UIImage>()?.Size ?? Vector2.Zero; set => _viewSize = value; }
    Vector2? _viewSize;
    public Vector2 ContentSize { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the fling speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool IsDragging => _dragging;
    public Vector2 Velocity => _velocity;

    public Vector2 MaxOffset => new(MathF.Max(0, ContentSize.X - ViewSize.X), MathF.Max(0, ContentSize.Y - ViewSize.Y));

    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            var max = MaxOffset;
            _offset = new Vector2(Horizontal ? Mathf.Clamp(value.X, -max.X, 0) : 0, Vertical ? Mathf.Clamp(value.Y, 0, max.Y) : 0);
            if (Content == null) return;
            if (!_originSet) { _origin = Content.LocalPosition; _originSet = true; }
            Content.LocalPosition = _origin + new Vector3(_offset, 0);
        }
    }

    /// <summary>0 at the top, 1 at the bottom of the content.</summary>
    public float VerticalNormalized
    {
        get => MaxOffset.Y <= 0 ? 0 : _offset.Y / MaxOffset.Y;
        set => ScrollOffset = new Vector2(_offset.X, Mathf.Clamp01(value) * MaxOffset.Y);
    }

    protected internal override void OnEnable() => UIInput.Of(Engine);

    public void StopMovement() => _velocity = Vector2.Zero;

    void IDragHandler.OnBeginDrag(in PointerEvent e) { _dragging = true; _velocity = Vector2.Zero; }

    void IDragHandler.OnDrag(in PointerEvent e)
    {
        var before = _offset;
        ScrollOffset = _offset + e.Delta;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, (_offset - before) / dt, 0.5f);
    }

    void IDragHandler.OnEndDrag(in PointerEvent e) => _dragging = false;

    protected internal override void Update()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        var before = _offset;
        ScrollOffset = _offset + _velocity * dt;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // Hitting an end stops that axis.
        if (_offset.X == before.X) _velocity.X = 0;
        if (_offset.Y == before.Y) _velocity.Y = 0;
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }
}
