using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

/// <summary>
/// Warns of the column that falls at the next push: while the last slot on the platform holds a
/// column and the run from slot 0 reaches it unbroken, that column totters on the edge over a red
/// glow, and the warning knocks once as the danger begins. Taps that open a gap in the run, or that
/// empty the column, end the warning; so does the push that sends it over.
/// </summary>
public sealed class EdgeWarning : Behaviour
{
    /// <summary>How far the column tips each way (degrees) and how often it sways (per second).</summary>
    public const float TipDegrees = 2.5f, SwaysPerSecond = 2.2f;
    public static readonly Color GlowColor = new(1f, 0.2f, 0.08f, 1f);

    public BoardController board;
    /// <summary>The glow behind the waiting column; hidden while there is no danger.</summary>
    public SpriteRenderer glow;

    GameObject _tipped;
    float _phase;

    /// <summary>The column being warned of, or null.</summary>
    public GameObject WarnedColumn => _tipped;
    public bool IsWarning => _tipped != null;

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
        if (column == null)
        {
            if (glow != null && glow.GameObject.ActiveSelf) glow.GameObject.SetActive(false);
            return;
        }
        _phase += dt * SwaysPerSecond;
        if (_phase > 1f) _phase -= MathF.Floor(_phase);
        float wave = MathF.Sin(_phase * MathF.PI * 2f);
        // It leans out towards the drop and back, never inwards over its neighbour.
        column.Transform.LocalRotation = -TipDegrees * (0.5f + 0.5f * wave);

        if (glow == null) return;
        if (!glow.GameObject.ActiveSelf) glow.GameObject.SetActive(true);
        int blocks = board.BlocksInSlot(board.FieldLength - 1);
        float h = board.RowY(blocks) - board.RowY(0) + 1.2f;
        var gt = glow.Transform;
        gt.LocalPosition = new Vector3(column.Transform.LocalPosition.X, h / 2f - 0.6f, 0);
        glow.Size = new Vector2(1.9f, h + 0.4f);
        glow.Color = GlowColor.WithAlpha(0.45f + 0.35f * wave);
    }

    // The column stands straight again when it is no longer in danger.
    void Settle()
    {
        if (_tipped != null) _tipped.Transform.LocalRotation = 0;
        _tipped = null;
    }

    protected override void OnDisable() => Settle();

    /// <summary>The glow behind the board's columns, under the board's container.</summary>
    public static EdgeWarning Build(BoardController board, Transform container)
    {
        var w = board.GameObject.AddComponent<EdgeWarning>();
        w.board = board;
        var go = new GameObject("EdgeGlow", container);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(SpriteNames.Board.ScorePopupBack);
        sr.SortingOrder = 8;
        sr.Color = GlowColor;
        go.SetActive(false);
        w.glow = sr;
        return w;
    }
}
