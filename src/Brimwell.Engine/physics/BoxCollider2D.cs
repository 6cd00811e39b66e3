using System.Numerics;

namespace Brimwell.Platform.Physics;

/// <summary>
/// A box shape for the <see cref="Rigidbody2D"/> on the same object. Size and offset are in world
/// units and ignore the transform's scale; the caller sizes it (a block sets it from its sprite).
/// </summary>
public sealed class BoxCollider2D : Component
{
    Vector2 _size = Vector2.One, _offset;
    internal Rigidbody2D _attached;

    public Vector2 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; _attached?.BuildFixture(); }
    }

    /// <summary>Centre of the box relative to the object's origin.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; _attached?.BuildFixture(); }
    }

    protected internal override void OnEnable() => GameObject.GetComponent<Rigidbody2D>()?.RefreshBody();
    protected internal override void OnDisable() => (_attached ?? GameObject.GetComponent<Rigidbody2D>())?.RefreshBody();
}
