using System.Numerics;

namespace Brimwell.Board;

/// <summary>
/// Keyboard play on the board: the arrow keys move a ring over the cells, Enter or Space taps the
/// block under it, and the fast-track key skips the rest of the move as a click on the shaman does.
/// The ring shows from the first arrow key of a round and follows its cell as the board moves.
/// </summary>
public sealed class BoardCursor : Behaviour
{
    public const Key FastTrackKey = Key.F;
    /// <summary>Art pixels of one block (the ring is drawn in them, then scaled to the block).</summary>
    const float BlockPx = 64, RingPadPx = 12;

    public BoardController board;
    /// <summary>Runs the fast track (the shaman's click).</summary>
    public Action fastTrack;
    public UIImage ring;

    public int Row { get; private set; }
    public int Slot { get; private set; }
    public bool Shown { get; private set; }

    protected override void Update()
    {
        if (board == null || !board.IsActiveGame()) { Show(false); return; }
        var input = Engine.Input;
        var focus = FocusNavigator.Of(Engine);
        int dx = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (input.GetKeyDown(Key.Up) ? 1 : 0) - (input.GetKeyDown(Key.Down) ? 1 : 0);
        if (dx != 0 || dy != 0)
        {
            // The first press only brings the ring up where it was.
            if (Shown) MoveBy(dx, dy);
            focus.Clear();
            Show(true);
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && !focus.HasFocus && !focus.TookSubmitKey)
        {
            if (Shown) board.TapCell(Row, Slot);
            else Show(true);
        }
        if (input.GetKeyDown(FastTrackKey)) fastTrack?.Invoke();
        Clamp();
        if (Shown) Place();
    }

    public void MoveBy(int dx, int dy)
    {
        Slot += dx;
        Row += dy;
        Clamp();
    }

    /// <summary>Puts the cursor on a cell (clamped to the board).</summary>
    public void MoveTo(int row, int slot)
    {
        Row = row;
        Slot = slot;
        Clamp();
    }

    void Clamp()
    {
        Slot = Math.Clamp(Slot, 0, Math.Max(0, board.currentFieldLength - 1));
        Row = Math.Clamp(Row, 0, Math.Max(0, board.fieldHeight - 1));
    }

    void Show(bool on)
    {
        Shown = on;
        if (ring != null && ring.GameObject.ActiveSelf != on) ring.GameObject.SetActive(on);
    }

    void Place()
    {
        if (ring == null) return;
        var block = board.BlockAt(Row, Slot);
        // On a block the ring rides with it as it slides; on an empty cell it marks where one would stand.
        ring.Transform.Position = block != null ? block.Transform.Position : board.CellPosition(Row, Slot);
        float k = board._blockSize.X / BlockPx;
        ring.Transform.LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>The cursor and its ring, over the board's blocks.</summary>
    public static BoardCursor Install(BoardController board, Sprite ringArt, Action fastTrack)
    {
        var cursor = board.GameObject.AddComponent<BoardCursor>();
        cursor.board = board;
        cursor.fastTrack = fastTrack;
        var go = new GameObject("KeyboardCursor", board.Transform);
        var img = go.AddComponent<UIImage>();
        img.Sprite = ringArt;
        img.Type = ImageType.Sliced;
        img.Size = new Vector2(BlockPx + RingPadPx, BlockPx + RingPadPx);
        img.RaycastTarget = false;
        img.SortingOrder = 30; // over the blocks and their bursts
        cursor.ring = img;
        go.SetActive(false);
        return cursor;
    }
}
