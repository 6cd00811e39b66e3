using System.Numerics;

namespace Brimwell.Platform.UI;

/// <summary>
/// An icon and a label side by side, the pair centred on the row's position (or starting at it), never
/// overlapping: the label gets the room left of <see cref="Width"/> after the icon and the gap as its
/// box, shrinks into it, and the pair is laid out again whenever the text's width changes (a new
/// language, a new number).
/// </summary>
public sealed class InlineRow : Component
{
    public Transform Icon;
    public TextLabel Label;
    /// <summary>Width the icon takes, in the row's units.</summary>
    public float IconWidth;
    public float Gap = 12f;
    /// <summary>The whole room of the row: icon, gap and text.</summary>
    public float Width;
    public float Height;
    /// <summary>Centre the pair on the row's position; otherwise it starts there.</summary>
    public bool Centred = true;

    float _laidWidth = -1;

    /// <summary>Sets the parts and lays them out now.</summary>
    public static InlineRow Add(GameObject go, Transform icon, float iconWidth, TextLabel label, float width, float height, float gap = 12f, bool centred = true)
    {
        var row = go.AddComponent<InlineRow>();
        row.Icon = icon; row.IconWidth = iconWidth; row.Label = label; row.Width = width; row.Height = height; row.Gap = gap; row.Centred = centred;
        row.Layout();
        return row;
    }

    public void Layout()
    {
        if (Label == null) return;
        float iconRoom = Icon != null ? IconWidth + Gap : 0;
        Label.Alignment = TextAlign.Left;
        Label.Box = new Vector2(MathF.Max(1, Width - iconRoom), Height);
        if (Label.Fit == TextFit.None) Label.Fit = TextFit.Shrink;
        float text = Label.TextSize.X;
        float left = Centred ? -(iconRoom + text) / 2 : 0;
        if (Icon != null) Icon.LocalPosition = new Vector3(left + IconWidth / 2, Icon.LocalPosition.Y, Icon.LocalPosition.Z);
        var at = Label.Transform.LocalPosition;
        Label.Transform.LocalPosition = new Vector3(left + iconRoom, at.Y, at.Z);
        _laidWidth = text;
    }

    protected internal override void LateUpdate()
    {
        if (Label != null && Label.TextSize.X != _laidWidth) Layout();
    }
}
