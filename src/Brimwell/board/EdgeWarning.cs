using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

/// <summary>
/// Warns of the column that falls at the next push: while the last slot on the platform holds a
/// column and the run from slot 0 reaches it unbroken, that column totters towards the drop, its
/// blocks glow in pulsing red rims, and the warning knocks once as the danger begins. Taps that
/// open a gap in the run, or empty the column, end the warning; so does the push that sends it over.
/// </summary>
public sealed class EdgeWarning : Behaviour
{
    /// <summary>How far the column tips each way (degrees) and how often it sways (per second).</summary>
    public const float TipDegrees = 2.5f, SwaysPerSecond = 2.2f;
    public static readonly Color GlowColor = new(1f, 0.25f, 0.1f, 1f);
    /// <summary>The rim's size around a block of one unit.</summary>
    public const float RimSize = 1.28f;

    public BoardController board;
    /// <summary>A glowing red rim for each block of the waiting column; hidden while there is no danger.</summary>
    public SpriteRenderer[] rims;

    GameObject _tipped;
    float _phase;

    /// <summary>The column being warned of, or null.</summary>
    public GameObject WarnedColumn => _tipped;
    public bool IsWarning => _tipped != null;
    /// <summary>Rims showing now (one per block of the warned column).</summary>
    public int RimsShown { get; private set; }

    protected override void LateUpdate() => Refresh(Time.deltaTime);

    public void Refresh(float dt)
    {
        var column = board != null ? board.ColumnAtTheEdge() : null;
        if (column != _tipped)
        {
            Settle();
            _tipped = column;
            _phase = 0;
            if (column != null) board.roundSound?.PlayEdgeWarning();
        }
        int shown = 0;
        if (column != null)
        {
            _phase += dt * SwaysPerSecond;
            if (_phase > 1f) _phase -= MathF.Floor(_phase);
            float wave = MathF.Sin(_phase * MathF.PI * 2f);
            // It leans out towards the drop and back, never inwards over its neighbour.
            var ct = column.Transform;
            ct.LocalRotation = -TipDegrees * (0.5f + 0.5f * wave);
            if (rims != null)
            {
                var glow = GlowColor.WithAlpha(0.55f + 0.45f * wave);
                var container = rims.Length > 0 ? rims[0].Transform.Parent : null;
                int slot = board.FieldLength - 1;
                for (int r = 0; r < board.fieldHeight && shown < rims.Length; r++)
                {
                    var b = board.GetBlock(r, slot);
                    if (b == null) break;
                    var rim = rims[shown++];
                    var t = rim.Transform;
                    t.LocalPosition = container != null ? container.InverseTransformPoint(b.Transform.Position) : b.Transform.Position;
                    t.LocalRotation = ct.LocalRotation;
                    rim.Color = glow;
                    if (!rim.GameObject.ActiveSelf) rim.GameObject.SetActive(true);
                }
            }
        }
        RimsShown = shown;
        if (rims == null) return;
        for (int i = shown; i < rims.Length; i++)
            if (rims[i].GameObject.ActiveSelf) rims[i].GameObject.SetActive(false);
    }

    // The column stands straight again when it is no longer in danger.
    void Settle()
    {
        if (_tipped != null) _tipped.Transform.LocalRotation = 0;
        _tipped = null;
    }

    protected override void OnDisable() => Settle();

    /// <summary>The warning with its rims, one per row, in front of the blocks under the board's container.</summary>
    public static EdgeWarning Build(BoardController board, Transform container)
    {
        var w = board.GameObject.AddComponent<EdgeWarning>();
        w.board = board;
        var sprite = Sprites.Get(SpriteNames.Board.BlockHighlight);
        w.rims = new SpriteRenderer[board.fieldHeight];
        for (int i = 0; i < w.rims.Length; i++)
        {
            var go = new GameObject("EdgeRim", container);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Size = new Vector2(RimSize, RimSize);
            sr.SortingOrder = 11;
            sr.Color = GlowColor;
            go.SetActive(false);
            w.rims[i] = sr;
        }
        return w;
    }
}
