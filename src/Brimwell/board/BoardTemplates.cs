using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

/// <summary>The board's templates (blocks, explosions, score pop-ups, golden sparks) and its stone platform.</summary>
public static class BoardTemplates
{
    // ---- templates ----

    public static Prefab Block()
    {
        var data = new List<BlockClick.BlockData>();
        for (int t = 1; t <= 5; t++)
        {
            var type = (BlockClick.Type)t;
            data.Add(new BlockClick.BlockData(type, BoardArt.ExplodeGradient(type), BoardArt.Faces(type)));
        }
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

    public static Prefab Explode()
    {
        var chunk = Sprites.Get(SpriteNames.Board.ParticleChunk);
        var spark = Sprites.Get(SpriteNames.Board.ParticleSpark);
        return new Prefab("Explode", parent =>
        {
            var go = new GameObject("Explode", parent);
            var ps = go.AddComponent<ParticleSystem>();
            ConfigureBurst(ps, chunk, 12, 0.7f, 4.0f, 0.32f, gravity: 1.2f);
            var sparksGo = new GameObject("Sparks", go.Transform);
            ConfigureBurst(sparksGo.AddComponent<ParticleSystem>(), spark, 8, 0.45f, 2.2f, 0.3f, gravity: 0f);
            return go;
        });
    }

    public static Prefab DoubleBlocks()
    {
        var dot = Sprites.Get(SpriteNames.Board.DoubleSpark);
        var gold = BoardArt.ExplodeGradient(BlockClick.Type.Golden);
        return new Prefab("DoubleBlocks", parent =>
        {
            var go = new GameObject("DoubleBlocks", parent);
            var ps = go.AddComponent<ParticleSystem>();
            ConfigureBurst(ps, dot, 16, 0.9f, 2.0f, 0.35f, gravity: -0.3f);
            ps.StartColor = gold;
            ps.ColorOverLifetime = gold;
            return go;
        });
    }

    public static Prefab Score() => new("Score", parent =>
    {
        var go = new GameObject("Score", parent);
        var labelGo = new GameObject("Label", go.Transform);
        var label = labelGo.AddComponent<TextLabel>();
        label.FontSize = 0.6f;
        label.Alignment = TextAlign.Center;
        Palette.CreamText(label);
        // A thick dark rim: the number stays readable over blocks and over the dark wall alike.
        label.OutlineWidth = 0.08f;
        var cream = label.Color;
        var rim = label.OutlineColor;
        var popup = go.AddComponent<ScorePopup>();
        // Rises by one block and fades out over 0.8 s, then goes back to the pool. The rim fades
        // with the fill, or the number would end as a dark smudge.
        var lt = labelGo.Transform;
        var anim = TweenAnimation.AddProgress(go, ScorePopup.ShowAnimationId, 0.8f, Ease.OutQuad, p =>
        {
            lt.LocalPosition = new Vector3(0, 0.2f + p * 1.0f, 0);
            float a = p < 0.6f ? 1f : 1f - (p - 0.6f) / 0.4f;
            label.Color = cream.WithAlpha(a);
            label.OutlineColor = rim.WithAlpha(a);
        });
        anim.OnCompleteAction = () => popup.DespawnScoreObject(go);
        popup._animation = anim;
        return go;
    });

    // The platform's art (680 × 64): a rounded left end, a run of carved signs every 40 px, a rounded
    // right end. The stage cuts it into the ledge (its left end), spans of two signs and the right end.
    const float ArtWidth = 680f;
    const float SpanFrom = 40f, SpanTo = 120f, EndFrom = 600f;
    /// <summary>World units per pixel of the platform's art, as the stage draws it.</summary>
    const float ArtScale = 11.2f / ArtWidth;
    /// <summary>Enough spans for the longest field and the ledge it slides out from.</summary>
    public const int PlatformSpans = 10;
    const int PlatformOrder = 5, LedgeOrder = 6;

    /// <summary>
    /// The platform under the container, its origin at its right end (the edge past which columns
    /// fall), and the shaman's ledge beside it: the ledge stays where the stage put it while the
    /// platform slides out from under it, so the platform's left end always meets the ledge.
    /// </summary>
    public static GameObject Platform(Transform container)
    {
        var art = Sprites.Get(SpriteNames.Board.Platform);
        var platform = new GameObject("Platform", container);
        platform.Transform.LocalPosition = Vector3.Zero;
        var stone = platform.AddComponent<PlatformStone>();

        // The ledge hangs beside the container, not in it: hiding the board slides the container away, not the ledge.
        var end = Crop(art, EndFrom, ArtWidth);
        var span = Crop(art, SpanFrom, SpanTo);
        float endW = (ArtWidth - EndFrom) * ArtScale, spanW = (SpanTo - SpanFrom) * ArtScale;

        // The ledge is a short slab of its own: the art's left end and its right end.
        var ledge = new GameObject("Ledge", container.Parent);
        ledge.Transform.Position = container.Position;
        float ledgeLeftW = StageLayout.LedgeWidth - endW;
        Piece(ledge.Transform, "End", end, 0, endW, LedgeOrder);
        Piece(ledge.Transform, "Stone", Crop(art, 0, ledgeLeftW / ArtScale), -endW, ledgeLeftW, LedgeOrder);
        stone.ledge = ledge.Transform;
        stone.ledgeWidth = StageLayout.LedgeWidth;
        stone.pieces = new GameObject[PlatformSpans + 1];
        stone.pieceLefts = new float[PlatformSpans + 1];
        stone.pieces[0] = Piece(platform.Transform, "End", end, 0, endW, PlatformOrder);
        stone.pieceLefts[0] = -endW;
        for (int i = 1; i <= PlatformSpans; i++)
        {
            float right = -endW - (i - 1) * spanW;
            stone.pieces[i] = Piece(platform.Transform, "Span", span, right, spanW, PlatformOrder);
            stone.pieceLefts[i] = right - spanW;
        }
        return platform;
    }

    // A piece of the platform's art hung by its top right corner.
    static GameObject Piece(Transform parent, string name, Sprite sprite, float right, float width, int order)
    {
        var go = new GameObject(name, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.Size = new Vector2(width, StageLayout.PlatformThickness);
        go.Transform.LocalPosition = new Vector3(right, -0.02f, 0);
        return go;
    }

    /// <summary>The columns [from, to) of the platform's art (in its own pixels), hung by the top right corner.</summary>
    static Sprite Crop(Sprite art, float from, float to)
    {
        var r = art.Rect;
        float k = r.Width / ArtWidth;
        return new Sprite(art.Name + "@" + from, art.Texture, new Rect(r.XMin + from * k, r.YMin, (to - from) * k, r.Height),
            new Vector2(1f, 1f), art.PixelsPerUnit, default) { TexelScale = art.TexelScale };
    }

    /// <summary>Scales an object so its sprite covers w × h world units.</summary>
    static void Fit(Transform t, Sprite sprite, float w, float h)
    {
        var size = sprite.Size;
        t.LocalScale = new Vector3(size.X > 0 ? w / size.X : 1, size.Y > 0 ? h / size.Y : 1, 1);
    }

    static void ConfigureBurst(ParticleSystem ps, Sprite sprite, int count, float lifetime, float speed, float size, float gravity)
    {
        ps.Sprite = sprite;
        ps.Duration = 0.2f;
        ps.Looping = false;
        ps.PlayOnAwake = true; // every spawn from the pool replays the burst
        ps.StartLifetime = (lifetime * 0.6f, lifetime);
        ps.StartSpeed = (speed * 0.4f, speed);
        ps.StartSize = (size * 0.6f, size);
        ps.StartRotation = (0f, 360f);
        ps.GravityModifier = gravity;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.3f;
        ps.RateOverTime = 0;
        ps.Bursts.Clear();
        ps.Bursts.Add(new Burst(0, count));
        ps.MaxParticles = count;
        ps.SizeOverLifetime = new Vector2(1f, 0.3f);
        ps.UseUnscaledTime = true;
    }
}
