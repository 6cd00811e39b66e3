using System.Numerics;
using Brimwell.Input;

namespace Brimwell.Board;

/// <summary>
/// What the board is built from: its camera and touch input, the templates it spawns, where its
/// container stands and its gaps. The game takes <see cref="BoardInstaller.GameParts"/>; a test
/// rig passes its own small templates and layout.
/// </summary>
public sealed class BoardParts
{
    public Camera Camera;
    public TouchInputManager Touch;
    public Prefab Block, Explode, Score, Bonus, DoubleBlocks;
    public Vector3 ContainerAt;
    public float ColumnGap, RowGap;
    /// <summary>Builds the platform under the container; its origin is the edge past which columns fall.</summary>
    public Func<Transform, GameObject> Platform;
    public float HideMargin;
    /// <summary>Fill each pool to the board's worst case up front (the game does; a rig may not need to).</summary>
    public bool Prewarm;
}

/// <summary>The board with its container, platform, templates and the five pools it spawns from.</summary>
public static class BoardInstaller
{
    // Where the stage puts slot 0 (one block is one unit; the camera shows 22.9 × 12.9).
    public static float BoardLeft => StageLayout.Game(0).BoardOrigin.X;
    public static float BoardBottom => StageLayout.Game(0).BoardOrigin.Y;
    public const float ColumnGap = StageLayout.ColumnGap, RowGap = StageLayout.RowGap;

    /// <summary>The game's board: its art, its place on the stage, pools prewarmed.</summary>
    public static BoardParts GameParts(Camera camera, TouchInputManager touch, StageLayout stage) => new()
    {
        Camera = camera,
        Touch = touch,
        Block = BoardTemplates.Block(),
        Explode = BoardTemplates.Explode(),
        Score = BoardTemplates.Score(),
        Bonus = BonusPopup.CreatePrefab(),
        DoubleBlocks = BoardTemplates.DoubleBlocks(),
        ContainerAt = stage.BoardOrigin,
        ColumnGap = ColumnGap,
        RowGap = RowGap,
        Platform = BoardTemplates.Platform,
        // Hiding takes the board all the way out of the design area.
        HideMargin = stage.HideMargin,
        Prewarm = true,
    };

    public static BoardController Install(BoardParts parts, out GameObject boardRoot)
    {
        boardRoot = new GameObject("Board");
        var containerGo = new GameObject("Container", boardRoot.Transform);
        containerGo.Transform.Position = parts.ContainerAt;
        var platform = parts.Platform(containerGo.Transform);

        var board = boardRoot.AddComponent<BoardController>();
        board.container = containerGo;
        board.hideMargin = parts.HideMargin;
        board.Platform = platform;
        board._blockTemplate = parts.Block;
        board.Explode = parts.Explode;
        board.scorePrefab = parts.Score;
        board._doubleBlocksTemplate = parts.DoubleBlocks;
        board.bonusPrefab = parts.Bonus;
        board._mainCamera = parts.Camera;
        board._touchInputManager = parts.Touch;
        board.verticalOffset = parts.ColumnGap;
        board.horizontalOffset = parts.RowGap;
        board.edgeWarning = EdgeWarning.Build(board, containerGo.Transform);

        // The blocks' physics made now, warm, rather than by the first block that falls in play.
        PhysicsWorld2D.Get(board.Engine);

        // Prewarmed with the very templates the board spawns, to the board's worst case.
        var poolsGo = new GameObject("Pools");
        var blocksPool = new GameObject("BlocksPool", poolsGo.Transform);
        board.blocksPool = blocksPool;
        Pool(PoolNames.Blocks, blocksPool, parts.Block, board.BlocksPoolSize, parts.Prewarm);
        Pool(PoolNames.Effects, new GameObject("EffectsPool", poolsGo.Transform), parts.Explode, board.BurstsPoolSize, parts.Prewarm);
        Pool(PoolNames.Scores, new GameObject("ScoresPool", poolsGo.Transform), parts.Score, board.BurstsPoolSize, parts.Prewarm);
        Pool(PoolNames.Bonuses, new GameObject("BonusesPool", poolsGo.Transform), parts.Bonus, board.BonusesPoolSize, parts.Prewarm);
        Pool(PoolNames.DoubleBlocksParticles, new GameObject("DoubleBlocksPool", poolsGo.Transform), parts.DoubleBlocks, board.GoldenSparksPoolSize, parts.Prewarm);
        board.MakeFieldArrays();
        return board;
    }

    static void Pool(string name, GameObject root, Prefab template, int size, bool prewarm)
    {
        var pool = Pools.Create(name, root.Transform);
        if (prewarm && template != null) pool.Prewarm(template, size);
    }
}
