namespace Brimwell.Board;

/// <summary>
/// The platform drawn from pieces hung leftwards from its right end: a piece shows only while it
/// lies right of the ledge's left end, so as the platform slides out from under the ledge (or back
/// when the board hides) it always starts at the ledge, whatever the field's length.
/// </summary>
public sealed class PlatformStone : Behaviour
{
    public Transform ledge;
    public float ledgeWidth;
    /// <summary>The pieces, right end first, and each one's left edge in the platform's own x.</summary>
    public GameObject[] pieces;
    public float[] pieceLefts;

    /// <summary>World x of the ledge's left end: no piece shows left of it.</summary>
    public float LedgeLeft => ledge == null ? float.NegativeInfinity : ledge.Position.X - ledgeWidth;

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (pieces == null) return;
        float origin = Transform.Position.X, scale = Transform.LossyScale.X, limit = LedgeLeft;
        for (int i = 0; i < pieces.Length; i++)
        {
            bool show = origin + pieceLefts[i] * scale >= limit - 1e-4f;
            if (pieces[i].ActiveSelf != show) pieces[i].SetActive(show);
        }
    }
}
