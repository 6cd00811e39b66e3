/*
 * Builds a small playable board without a display and gives tests the means to fill, tap and read
 * it. BoardRig's constructor registers a scene that installs the real BoardController with tiny
 * templates, points its outside services at one SeamRecorder, then loads the scene and runs a
 * frame. Tests write a field as letters with Field, act through Tap, and read the result from
 * Snapshot, from block transforms or from the recorder's call list. The grid is one slot wider
 * than the field: the extra one, at index currentFieldLength, is slot L.
 */
using System.Numerics;
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Input;

namespace Brimwell.Tests.Board;

/// <summary>Records every call the board makes to the parties behind its seams, with the frame it came in.</summary>
sealed class SeamRecorder : IBoardScoring, IBoardAnalytics, IBoardUI, IBoardBonus, IBoardAchievements,
    IBoardLeaderboards, IBoardGoals, IBoardSound, IRoundState, IBoardRoundInfo
{
    /// <summary>
    /// Entries read "frame:Name(arguments)", in the order of the calls across every interface, so a
    /// test can check the timing and the order together.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stands for a running round. When false, IsInState answers false for the play state too, and
    /// the board must ignore normal taps.
    /// </summary>
    public bool Playing = true;
    public bool Doubled;
    public int Score, Golden;
    public int HighestCombo { get; set; }
    public int EarnedGoldenBlocks { get; set; }
    public int BonusScore, TargetBonusScore = 3000, CurrentLevel = 1;

    void Note(string s) => Calls.Add($"{Time.frameCount}:{s}");
    /// <summary>
    /// Matches the start of the text after the frame number, so "AddScore" finds "12:AddScore(4)"
    /// whatever its arguments. The entries keep their frame prefix.
    /// </summary>
    public List<string> Named(string prefix) => Calls.Where(c => c.Split(':')[1].StartsWith(prefix)).ToList();

    /// <summary>
    /// Returns the recorder itself, so analytics calls land in the same list as the others and keep
    /// their place in the order.
    /// </summary>
    public IBoardAnalytics AnalyticsData => this;
    public void AddScore(int score) { Score += score; Note($"AddScore({score})"); }
    public void AddGoldenBlocks(int amount, bool save) { Golden += amount; Note($"AddGoldenBlocks({amount},{save})"); }
    public void Shake(float strength) => Note($"Shake({strength})");
    public bool DoubleGoldenBLocksActive => Doubled;
    public void UpdateTappedBlocks(int count) => Note($"UpdateTappedBlocks({count})");
    public void UpdateRemovedBlocks(int count) => Note($"UpdateRemovedBlocks({count})");
    public void PostComboToLeaderboard(int combo) => Note($"PostComboToLeaderboard({combo})");
    public void AddDestroyedBlocks(BlockClick.Type type, int count) => Note($"AddDestroyedBlocks({type},{count})");
    public void PlayRemove() => Note("PlayRemove");
    public void PlayFallenBlock() => Note("PlayFallenBlock");
    public bool IsInState(string stateName) => Playing && stateName == FlowStates.Play;
    public int GetBonusScore() => BonusScore;
    public int GetTargetBonusScore() => TargetBonusScore;
    public int GetCurrentLevel() => CurrentLevel;
}

/// <summary>A headless board: camera, container, platform, pools, a one-unit block template and recording seams.</summary>
sealed class BoardRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SeamRecorder Seams = new();
    public BoardController Board;
    public Camera Camera;
    public GameObject Container, Platform, BlocksPool;
    /// <summary>
    /// The names are easy to mix up: VerticalOffset is the gap between columns and so affects x,
    /// while HorizontalOffset is the gap between rows and affects y. Slots are thus 1.1 units apart
    /// and rows 1.05.
    /// </summary>
    public const float VerticalOffset = 0.1f, HorizontalOffset = 0.05f;

    /// <summary>
    /// The field size and coin size reach the board before its first frame. containerAt is nullable
    /// because a Vector3 other than its default can't be an optional parameter's value; null means
    /// (-5, -5, 0).
    /// </summary>
    public BoardRig(int fieldLength = 4, int fieldHeight = 9, int coinAt = 5, Vector3? containerAt = null)
    {
        Host = new HeadlessHost();
        // Block types are numbered 1 to 5 and index this array directly, so entry 0 stays empty.
        var faces = new Sprite[6];
        var data = new List<BlockClick.BlockData>();
        for (int t = 1; t <= 5; t++)
        {
            faces[t] = TestArt.Square("test-block-" + t);
            data.Add(new BlockClick.BlockData((BlockClick.Type)t, Gradient.Constant(new Color(t / 5f, 0, 0)), new List<Sprite> { faces[t] }));
        }
        var blockTemplate = new Prefab("Block", parent =>
        {
            var go = new GameObject("Block", parent);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = faces[1];
            var b = go.AddComponent<BlockClick>();
            b._spriteRenderer = sr;
            b._blocksData = data;
            return go;
        });
        var effect = new Prefab("Explode", parent =>
        {
            var go = new GameObject("Explode", parent);
            go.AddComponent<ParticleSystem>();
            return go;
        });
        var score = new Prefab("Score", parent =>
        {
            var go = new GameObject("Score", parent);
            go.AddComponent<TextLabel>();
            go.AddComponent<ScorePopup>();
            return go;
        });

        Host.Engine.Scenes.Register("BoardTest", _ =>
        {
            var camGo = new GameObject("Camera");
            Camera = camGo.AddComponent<Camera>();
            Camera.OrthographicSize = 6;
            var touch = new GameObject("Touch").AddComponent<TouchInputManager>();
            // The game's installer with the rig's small templates and layout; the pools stay empty.
            Board = BoardInstaller.Install(new BoardParts
            {
                Camera = Camera,
                Touch = touch,
                Block = blockTemplate,
                Explode = effect,
                Score = score,
                ContainerAt = containerAt ?? new Vector3(-5, -5, 0),
                ColumnGap = VerticalOffset,
                RowGap = HorizontalOffset,
                Platform = container =>
                {
                    var platform = new GameObject("Platform", container);
                    platform.Transform.LocalPosition = new Vector3(-0.5f, -0.2f, 0);
                    return platform;
                },
            }, out var boardRoot);
            Container = Board.container;
            Platform = Board.Platform;
            BlocksPool = Board.blocksPool;
            Board.fieldHeight = fieldHeight;
            Board.currentFieldLength = fieldLength;
            Board.removedBlocksNumberForCoin = coinAt;
            // The seams are replaced after the installer has run and before the first frame, so
            // whatever it put there does not receive the calls of a test.
            Board.scoring = Seams; Board.ui = Seams; Board.bonus = Seams; Board.achievements = Seams;
            Board.leaderboards = Seams; Board.goals = Seams; Board.sound = Seams; Board.roundState = Seams;
            Board.roundInfo = Seams;
        });
        Host.Engine.Scenes.LoadScene("BoardTest");
        // Must run before a field is set up, since Field and PutColumn need the columns that this
        // frame creates.
        Host.Frame(); // first frame: the column pool
    }

    /// <summary>
    /// A field from rows of letters, top row first; one letter per slot: B G R W blue, green, red,
    /// white, Y golden, '.' empty. Sets up the grid and restores it like a saved round.
    /// </summary>
    public void Field(params string[] rowsTopFirst)
    {
        Board.SetupFieldColumsAndBlocks();
        // The width is one more than the field length, to include slot L. Rows written without a
        // letter for it leave it empty.
        Board.CreateBlocksFromSave(Types(Board.fieldHeight, Board.currentFieldLength + 1, rowsTopFirst));
    }

    public static int[,] Types(int height, int width, params string[] rowsTopFirst)
    {
        var t = new int[height, width];
        for (int i = 0; i < rowsTopFirst.Length; i++)
        {
            // Text runs from the top down and rows count from the bottom up: with five strings,
            // the first fills row 4 and the last row 0. Letters past the width are dropped and
            // missing ones leave the cell at 0, but more strings than the height overrun the
            // array.
            int r = rowsTopFirst.Length - 1 - i;
            var s = rowsTopFirst[i];
            for (int c = 0; c < s.Length && c < width; c++) t[r, c] = (int)Letter(s[c]);
        }
        return t;
    }

    public static BlockClick.Type Letter(char ch) => ch switch
    {
        'B' => BlockClick.Type.Blue, 'G' => BlockClick.Type.Green, 'R' => BlockClick.Type.Red,
        'W' => BlockClick.Type.White, 'Y' => BlockClick.Type.Golden, _ => BlockClick.Type.Undefined,
    };

    /// <summary>The grid as letters, top row first (slot L included).</summary>
    public string[] Snapshot()
    {
        var t = Board.GetFieldBlockTypesForSave();
        int h = t.GetLength(0), w = t.GetLength(1);
        var rows = new string[h];
        for (int r = 0; r < h; r++)
        {
            var chars = new char[w];
            // The position in this string is the type's number, so it must stay in step with the
            // enum and with Letter: 0 is empty, 1 blue, 5 golden.
            for (int c = 0; c < w; c++) chars[c] = ".BGRWY"[t[r, c]];
            rows[h - 1 - r] = new string(chars);
        }
        // Just the empty rows at the top are cut; one below a block would stay visible as dots. An
        // empty board gives an empty array.
        return rows.SkipWhile(s => s.Trim('.').Length == 0).ToArray();
    }

    /// <summary>Puts a column of blocks (bottom first) into a slot directly, e.g. slot L.</summary>
    public GameObject PutColumn(int slot, string bottomFirst)
    {
        var column = Board.GetColumnFromPool();
        // The column takes its slot and its x before blocks are added to it. A '.' leaves a gap,
        // as each block is placed in its own row and nothing falls here.
        Board._columns[slot] = column;
        column.Transform.LocalPosition = new Vector3(Board.SlotX(slot), 0, 0);
        for (int r = 0; r < bottomFirst.Length; r++)
            if (bottomFirst[r] != '.') Board.AddBlockOnField(Letter(bottomFirst[r]), column, r, slot);
        return column;
    }

    /// <summary>Screen pixel (y down) of a world point, the inverse of the camera's conversion.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Host.Engine.Screen;
        var cam = Camera.Transform.Position;
        float h = Camera.OrthographicSize * 2f, w = h * s.Width / s.Height;
        // The y axis flips: with a view 12 units high, a point 3 units above the camera lands a
        // quarter of the screen height from the top. The width follows from the screen's aspect
        // ratio.
        return new Vector2((world.X - cam.X) / w * s.Width + s.Width / 2f, s.Height / 2f - (world.Y - cam.Y) / h * s.Height);
    }

    /// <summary>Taps the block in a cell with a real touch; the touch begins in the frame run here.</summary>
    public void Tap(int row, int slot)
    {
        // An empty cell throws, so a mistake in a test's coordinates can't pass as a tap that did
        // nothing.
        var b = Board.GetBlock(row, slot) ?? throw new InvalidOperationException($"no block at [{row},{slot}]");
        Host.Tap(ScreenOf(b.Transform.Position));
        // The board handles the touch within this frame, so on return the grid has changed and
        // Frame is the number of the tap's own frame.
        Host.Frame();
    }

    public int Frame => Host.Engine.Time.FrameCount;

    public void Dispose() => Host.Dispose();
}
