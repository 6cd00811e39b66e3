using System.Numerics;

namespace Brimwell.Board;

/// <summary>
/// Where the stage stands for a round's field length: the shaman's ledge, the board's slots, the
/// platform from the ledge to the edge past which columns fall, and the slot a column falls from.
/// World units, inside the 16:9 design area that the window letterboxes whatever its shape, so the
/// same layout fits every window. Slot 0 never moves: a longer field only reaches further right,
/// and the anchor is chosen so that the longest field, with the slot it falls from, is centred.
/// </summary>
public readonly struct StageLayout
{
    /// <summary>Half the height and width of the design area in world units (one block = 56 design pixels).</summary>
    public const float DesignHalfHeight = 360f / 56f;
    public const float DesignHalfWidth = DesignHalfHeight * 16f / 9f;

    public const float BlockSize = 1f;
    public const float ColumnGap = 0.08f, RowGap = 0.04f;
    public const int FieldHeight = 9;
    /// <summary>The longest field any round has (the bonus rounds' and the late rounds' length).</summary>
    public const int LargestFieldLength = 10;

    /// <summary>The shaman's ledge: wide enough for his feet and staff, and to hide the platform sliding out under it.</summary>
    public const float LedgeWidth = 2.29f;
    /// <summary>Platform top above the design area's bottom: room for the timer bar below it.</summary>
    public const float PlatformLift = 1.88f;
    public const float PlatformThickness = 1.05f;
    /// <summary>The shaman's feet sink this far into the stone, so he stands on it rather than over it.</summary>
    public const float FeetSink = 0.2f;

    public static float SlotPitch => BlockSize + ColumnGap;

    public readonly int FieldLength;
    /// <summary>The design area in world units.</summary>
    public readonly Rect DesignArea;
    /// <summary>World point of slot 0's left edge on the platform's top: the board container's origin.</summary>
    public readonly Vector3 BoardOrigin;

    public StageLayout(int fieldLength, Rect designArea)
    {
        FieldLength = Math.Max(0, fieldLength);
        DesignArea = designArea;
        float largest = LedgeWidth + LargestFieldLength * SlotPitch + BlockSize;
        float centre = designArea.XMin + designArea.Width / 2f;
        BoardOrigin = new Vector3(centre - largest / 2f + LedgeWidth, designArea.YMin + PlatformLift, 0);
    }

    /// <summary>The game's design area: centred on the camera at the origin.</summary>
    public static Rect GameDesignArea => new(-DesignHalfWidth, -DesignHalfHeight, 2 * DesignHalfWidth, 2 * DesignHalfHeight);

    public static StageLayout Game(int fieldLength) => new(fieldLength, GameDesignArea);

    public float PlatformTop => BoardOrigin.Y;
    public float LedgeLeft => BoardOrigin.X - LedgeWidth;
    public float LedgeRight => BoardOrigin.X;

    /// <summary>
    /// The shaman's feet: a little left of the ledge's middle, so his staff clears the first column,
    /// and a little into the stone.
    /// </summary>
    public Vector3 ShamanFeet => new(LedgeLeft + LedgeWidth * 0.42f, PlatformTop - FeetSink, 0);

    /// <summary>World x of the platform's right end, past which a column falls: L slots of the board's grid.</summary>
    public float FallEdgeX => BoardOrigin.X + FieldLength * SlotPitch;

    /// <summary>World x of slot k's centre (the board's grid geometry).</summary>
    public float SlotCentreX(int slot) => BoardOrigin.X + (slot + 0.5f) * BlockSize + slot * ColumnGap;

    /// <summary>The right edge of the slot a column stands in for a moment as it goes over the edge.</summary>
    public float FallSlotRight => BoardOrigin.X + FieldLength * SlotPitch + BlockSize;

    public float BoardTop => PlatformTop + FieldHeight * BlockSize + (FieldHeight - 1) * RowGap;

    /// <summary>Everything the stage draws at rest: ledge, platform, a full field and the slot it falls from.</summary>
    public Rect Bounds => Rect.MinMax(LedgeLeft, PlatformTop - PlatformThickness, FallSlotRight, BoardTop);

    /// <summary>How far left of its place the board must slide to leave the design area.</summary>
    public float HideMargin => BoardOrigin.X - DesignArea.XMin + 1f;
}
