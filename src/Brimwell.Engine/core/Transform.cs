using System.Numerics;

namespace Brimwell.Platform.Core;

/// <summary>
/// Position, rotation (degrees about z) and scale of a scene object relative to its parent,
/// and the object's place among its siblings. z is kept for depth but does not take part in
/// rotation or scale.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;

    internal Transform(GameObject go) { GameObject = go; }

    /// <summary>Bumped on every change of parent or sibling order, so drawing order is recomputed only then.</summary>

    public GameObject GameObject { get; }
    public Transform Parent { get; private set; }
    public int ChildCount => _children.Count;

    /// <summary>Room for <paramref name="count"/> children, so a pooled parent filled in play does not grow its list then.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int i) => _children[i];
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>
    /// The uniform scale this transform comes to rest at while an animation drives its scale (a dialog
    /// popping in, a chest's gift growing as it rises); 0 when nothing animates it. Text under it keeps the
    /// glyphs of its size at rest and has them scaled, so the animation bakes no new ones.
    /// </summary>
    public float RestScale { get; set; }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local point of this transform to world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (t != null)
        {
            float sx = p.X * t._localScale.X, sy = p.Y * t._localScale.Y;
            float rad = t._localRotation * Mathf.Deg2Rad;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            p = new Vector3(sx * c - sy * s + t._localPosition.X, sx * s + sy * c + t._localPosition.Y, p.Z + t._localPosition.Z);
            t = t.Parent;
        }
        return p;
    }

    /// <summary>World point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (Parent != null) p = Parent.InverseTransformPoint(p);
        float x = p.X - _localPosition.X, y = p.Y - _localPosition.Y;
        float rad = -_localRotation * Mathf.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float rx = x * c - y * s, ry = x * s + y * c;
        return new Vector3(_localScale.X == 0 ? 0 : rx / _localScale.X, _localScale.Y == 0 ? 0 : ry / _localScale.Y, p.Z - _localPosition.Z);
    }

    /// <summary>The world matrix as a 2-D affine transform (for drawing).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                  * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
                  * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
            return Parent == null ? m : m * Parent.WorldMatrix;
        }
    }

    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 world = Position; float worldRot = Rotation; Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.Engine.HierarchyVersion++;
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        GameObject.OnParentChanged(wasActive);
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.Scene?.RootIndex(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        GameObject.Engine.HierarchyVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform Find(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    internal List<Transform> ChildList => _children;
}
