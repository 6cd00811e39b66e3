using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Presentation;

/// <summary>The small pieces every interface panel is made of, in the game's one look.</summary>
public static class CanvasWidgets
{
    /// <summary>The dark outline of interface text.</summary>
    public static readonly Color TextOutline = Palette.Night;

    /// <summary>A picture at a point of its parent (design pixels); it lets clicks through unless told otherwise.</summary>
    public static UIImage Image(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var img = go.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(sprite);
        img.Size = size;
        img.SortingOrder = order;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A centred, outlined label, empty until the game fills it.</summary>
    public static TextLabel OutlinedLabel(Transform parent, string name, Vector2 at, float size, Color color, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var label = go.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = TextAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Color = color;
        label.OutlineColor = TextOutline;
        label.OutlineWidth = MathF.Max(1.5f, size * 0.08f);
        label.SortingOrder = order;
        label.Text = "";
        return label;
    }
}
