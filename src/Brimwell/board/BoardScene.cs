/*
 * Builds a playable board in code, with no scene asset behind it. Register hands the engine a
 * builder, and Build then creates the camera, backdrop, templates, pools, touch input and board,
 * in that order, because the board is wired to objects made before it. The template methods return
 * prefabs whose lambdas create one instance per call, while sprites and colour data are looked up
 * once and shared by those instances. At the end control goes either to the caller's session or to
 * a BoardDemo, which fills the field and updates the two labels.
 */
using System.Numerics;
using Brimwell.Platform;
using Brimwell.Presentation;

namespace Brimwell.Board;

/// <summary>
/// TEMPORARY start-up scene "Game" until the screen flow exists: a night-temple backdrop, the stone
/// platform and a playable board of random full columns. The screen flow and the session replace
/// <see cref="BoardDemo"/>, <see cref="FreePlayRound"/> and <see cref="DemoScoreBoard"/>.
/// </summary>
public static class BoardScene
{
    public const string SceneName = "Game";
    /// <summary>
    /// Sizes the block pool below and is also BoardDemo's default field length, so changing it here
    /// keeps the two in step.
    /// </summary>
    public const int DemoFieldLength = 10;

    // Layout in world units: one block is one unit.
    const float CameraHalfHeight = 6.2f;
    /// <summary>
    /// Where the container's origin stands in the world. These values belong to this scene alone:
    /// BoardInstaller takes its own from StageLayout, so a change here does not move that board.
    /// </summary>
    const float BoardLeft = -8.2f, BoardBottom = -4.55f;
    const float ColumnGap = 0.08f, RowGap = 0.04f;

    /// <summary>
    /// The session is captured by the lambda, so nothing is built until the engine calls it.
    /// </summary>
    public static void Register(Engine engine, Action<BoardController> session = null) =>
        engine.Scenes.Register(SceneName, _ => Build(session));

    /// <summary>Builds the scene's objects; returns the board. A session, when given, drives the board instead of the demo.</summary>
    public static BoardController Build(Action<BoardController> session = null)
    {
        var cameraGo = new GameObject("Main Camera");
        var camera = cameraGo.AddComponent<Camera>();
        // Half the visible height: 6.2 shows 12.4 units from top to bottom, and BuildBackdrop
        // sizes the scenery from the same constant.
        camera.OrthographicSize = CameraHalfHeight;
        cameraGo.Transform.Position = new Vector3(0, 0, -10);

        BuildBackdrop();

        // Pools: their roots stay inactive-free holders; idle instances wait inactive beneath them.
        var poolsGo = new GameObject("Pools");
        var blocksPool = new GameObject("BlocksPool", poolsGo.Transform);
        // Each template is made once and held, because the pool's prewarm and the board's own
        // field must share the same Prefab. A second call would give a separate object with its
        // own identity.
        var blockTemplate = BlockTemplate();
        var explode = ExplodeTemplate();
        var score = ScoreTemplate();
        var doubled = DoubleBlocksTemplate();
        // With a field length of 10 this is 9 × 11 + 20 = 119 blocks made ahead of play.
        int blocks = 9 * (DemoFieldLength + 1) + 20;
        Pools.Create("Blocks", blocksPool.Transform).Prewarm(blockTemplate, blocks);
        Pools.Create("Effects", new GameObject("EffectsPool", poolsGo.Transform).Transform).Prewarm(explode, 24);
        Pools.Create("Scores", new GameObject("ScoresPool", poolsGo.Transform).Transform).Prewarm(score, 24);
        Pools.Create("Bonuses", new GameObject("BonusesPool", poolsGo.Transform).Transform);
        Pools.Create("DoubleBlocksParticles", new GameObject("DoubleBlocksPool", poolsGo.Transform).Transform).Prewarm(doubled, 6);

        var touch = new GameObject("TouchInput").AddComponent<TouchInputManager>();

        var boardGo = new GameObject("Board");
        var containerGo = new GameObject("Container", boardGo.Transform);
        containerGo.Transform.Position = new Vector3(BoardLeft, BoardBottom, 0);
        var platform = BuildPlatform(containerGo.Transform);

        var board = boardGo.AddComponent<BoardController>();
        board.container = containerGo;
        board.Platform = platform;
        board.blocksPool = blocksPool;
        board._blockTemplate = blockTemplate;
        board.Explode = explode;
        board.scorePrefab = score;
        board._doubleBlocksTemplate = doubled;
        board._mainCamera = camera;
        board._touchInputManager = touch;
        board.verticalOffset = ColumnGap;
        board.horizontalOffset = RowGap;
        board.removedBlocksNumberForCoin = 6;
        // Set before the session runs, so a session may replace it. Scoring is different: it is
        // assigned only on the demo path, and a session that wants it must supply its own.
        board.roundState = new FreePlayRound();
        if (session != null) { session(board); return board; }

        var scores = new DemoScoreBoard();
        board.scoring = scores;

        // BoardDemo uses its board in Start without a null check, so the field has to be assigned
        // here, before Start runs.
        var demo = boardGo.AddComponent<BoardDemo>();
        demo.board = board;
        demo.scores = scores;
        demo.scoreLabel = Label("Score", new Vector3(0f, 5.5f, 0), 0.62f, TextAlign.Center);
        demo.goldenLabel = Label("Golden", new Vector3(6.5f, 5.5f, 0), 0.42f, TextAlign.Center);
        demo.goldenLabel.Color = BoardArt.GoldenColor;
        return board;
    }

    static TextLabel Label(string name, Vector3 position, float size, TextAlign align)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var label = go.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = align;
        label.Color = Color.FromHex("#F6EFD9");
        label.OutlineColor = Color.FromHex("#120F2A");
        label.OutlineWidth = 0.05f;
        // Stays blank until BoardDemo's first update. Its remembered totals start at -1, so even a
        // score of 0 counts as a change and gets written.
        label.Text = "";
        return label;
    }

    // ---- templates ----

    static Prefab BlockTemplate()
    {
        // One list serves all blocks from this template, so changing an entry at run time would
        // affect every one of them.
        var data = new List<BlockClick.BlockData>();
        for (int t = 1; t <= 5; t++)
        {
            var type = (BlockClick.Type)t;
            data.Add(new BlockClick.BlockData(type, BoardArt.ExplodeGradient(type), BoardArt.Faces(type)));
        }
        // The starting sprite, and the only one used to work out the scale. A face of another size
        // would not fill exactly one unit at that scale. The first type must have at least one
        // face, or this index throws.
        var first = data[0]._blockFaces[0];
        return new Prefab("Block", parent =>
        {
            var go = new GameObject("Block", parent);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = first;
            sr.SortingOrder = 10;
            Fit(go.Transform, first, 1f, 1f);
            var block = go.AddComponent<BlockClick>();
            block._spriteRenderer = sr;
            block._blocksData = data;
            return go;
        });
    }

    static Prefab ExplodeTemplate()
    {
        var chunk = Sprites.Get(SpriteNames.Board.ParticleChunk);
        var spark = Sprites.Get(SpriteNames.Board.ParticleSpark);
        return new Prefab("Explode", parent =>
        {
            var go = new GameObject("Explode", parent);
            var ps = go.AddComponent<ParticleSystem>();
            ConfigureBurst(ps, chunk, 12, 0.7f, 4.0f, 0.32f, gravity: 1.2f);
            // The sparks are a child of the pooled root, so they are spawned and returned together
            // with the chunks.
            var sparksGo = new GameObject("Sparks", go.Transform);
            ConfigureBurst(sparksGo.AddComponent<ParticleSystem>(), spark, 8, 0.45f, 2.2f, 0.3f, gravity: 0f);
            return go;
        });
    }

    static Prefab DoubleBlocksTemplate()
    {
        var dot = Sprites.Get(SpriteNames.Board.DoubleSpark);
        var gold = BoardArt.ExplodeGradient(BlockClick.Type.Golden);
        return new Prefab("DoubleBlocks", parent =>
        {
            var go = new GameObject("DoubleBlocks", parent);
            var ps = go.AddComponent<ParticleSystem>();
            // Negative gravity makes these sparks drift upwards, unlike the falling chunks of a
            // block burst.
            ConfigureBurst(ps, dot, 16, 0.9f, 2.0f, 0.35f, gravity: -0.3f);
            ps.StartColor = gold;
            ps.ColorOverLifetime = gold;
            return go;
        });
    }

    static Prefab ScoreTemplate() => new("Score", parent =>
    {
        var go = new GameObject("Score", parent);
        var labelGo = new GameObject("Label", go.Transform);
        var label = labelGo.AddComponent<TextLabel>();
        label.FontSize = 0.5f;
        label.Alignment = TextAlign.Center;
        label.Color = Color.FromHex("#FFF6D8");
        label.OutlineColor = Color.FromHex("#2A1A08");
        label.OutlineWidth = 0.05f;
        var popup = go.AddComponent<ScorePopup>();
        // Rises by one block and fades out over 0.8 s, then goes back to the pool.
        var anim = go.AddComponent<TweenAnimation>();
        anim.Id = ScorePopup.ShowAnimationId;
        anim.Kind = TweenKind.Float;
        anim.FromFloat = 0;
        anim.ToFloat = 1;
        // Pooled popups are reused, so each play has to start from 0 again rather than from the 1
        // where the last one ended.
        anim.UseFrom = true;
        anim.Duration = 0.8f;
        anim.Ease = Ease.OutQuad;
        anim.UnscaledTime = true;
        anim.AutoPlay = false;
        var lt = labelGo.Transform;
        // p is the eased progress. The label climbs from 0.2 to 1.2 and stays opaque until p
        // reaches 0.6; at 0.8 alpha is 1 - 0.2 / 0.4 = 0.5, and at 1 it is 0. Only alpha is
        // changed, so the label keeps its tint.
        anim.FloatSetter = p =>
        {
            lt.LocalPosition = new Vector3(0, 0.2f + p * 1.0f, 0);
            var c = label.Color;
            c.A = p < 0.6f ? 1f : 1f - (p - 0.6f) / 0.4f;
            label.Color = c;
        };
        // The finished animation is what sends the popup back, so stopping it early without
        // completing it would leave the popup out of its pool.
        anim.OnCompleteAction = () => popup.DespawnScoreObject(go);
        popup._animation = anim;
        return go;
    });

    // ---- scenery ----

    static void BuildBackdrop()
    {
        var root = new GameObject("Backdrop");
        // The view is 12.4 high and, at 16:9, about 22.04 wide. A wider window would show past the
        // edges of the sky, which has only 0.25 to spare on each side.
        float h = CameraHalfHeight * 2f, w = h * 16f / 9f;
        Decor(root, "Sky", Sprites.Get(SpriteNames.Scenery.BgSky), new Vector3(0, 0, 0), w + 0.5f, h + 0.5f, -100);
        Decor(root, "Moon", Sprites.Get(SpriteNames.Scenery.BgMoon), new Vector3(8.2f, 4.1f, 0), 2.2f, 2.2f, -95);
        Decor(root, "JungleFar", Sprites.Get(SpriteNames.Scenery.BgJungleFar), Vector3.Zero, w * 1.09f, h, -90);
        Decor(root, "TempleWall", Sprites.Get(SpriteNames.Scenery.BgTempleWall), new Vector3(-2.3f, 0.1f, 0), 15.0f, 10.9f, -85);
        Decor(root, "JungleMid", Sprites.Get(SpriteNames.Scenery.BgJungleMid), Vector3.Zero, w * 1.09f, h, -80);
        Decor(root, "JungleNear", Sprites.Get(SpriteNames.Scenery.BgJungleNear), Vector3.Zero, w * 1.09f, h, -75); // behind the board: nothing may hide a block
    }

    static GameObject BuildPlatform(Transform container)
    {
        // The platform's origin is its right end: the edge past which columns fall.
        var platform = new GameObject("Platform", container);
        platform.Transform.LocalPosition = Vector3.Zero;
        var stone = new GameObject("Stone", platform.Transform);
        var sr = stone.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(SpriteNames.Board.Platform);
        sr.SortingOrder = 5;
        // The stone is centred at -5.6, so with a centred sprite it runs from -11.2 to 0 and ends
        // at the platform's origin. The scale goes on this child, leaving the platform object
        // itself unscaled.
        const float length = 11.2f, thickness = 1.05f;
        Fit(stone.Transform, sr.Sprite, length, thickness);
        stone.Transform.LocalPosition = new Vector3(-length / 2f, -0.02f, 0);
        return platform;
    }

    static SpriteRenderer Decor(GameObject root, string name, Sprite sprite, Vector3 at, float w, float h, int order)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        Fit(go.Transform, sprite, w, h);
        return sr;
    }

    /// <summary>Scales an object so its sprite covers w × h world units.</summary>
    static void Fit(Transform t, Sprite sprite, float w, float h)
    {
        // Width and height scale separately, so the art stretches if the proportions differ: a 2 ×
        // 4 sprite fitted to 1 × 1 gets 0.5 and 0.25. A zero side keeps scale 1 instead of
        // dividing by zero.
        var size = sprite.Size;
        t.LocalScale = new Vector3(size.X > 0 ? w / size.X : 1, size.Y > 0 ? h / size.Y : 1, 1);
    }

    static void ConfigureBurst(ParticleSystem ps, Sprite sprite, int count, float lifetime, float speed, float size, float gravity)
    {
        ps.Sprite = sprite;
        ps.Duration = 0.2f;
        ps.Looping = false;
        ps.PlayOnAwake = true; // every spawn from the pool replays the burst
        // The given values are upper limits: a lifetime of 0.7 gives particles between 0.42 and
        // 0.7 seconds, and speed 4 gives 1.6 to 4.
        ps.StartLifetime = (lifetime * 0.6f, lifetime);
        ps.StartSpeed = (speed * 0.4f, speed);
        ps.StartSize = (size * 0.6f, size);
        ps.StartRotation = (0f, 360f);
        ps.GravityModifier = gravity;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.3f;
        ps.RateOverTime = 0;
        ps.Bursts.Clear();
        // With no steady rate, all particles come from this one burst at time 0, and the cap below
        // is exactly its size.
        ps.Bursts.Add(new Burst(0, count));
        ps.MaxParticles = count;
        ps.SizeOverLifetime = new Vector2(1f, 0.3f);
        ps.UseUnscaledTime = true;
    }
}
