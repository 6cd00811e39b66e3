using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Board;

/// <summary>
/// The round-end bonus pop-up. It waits hidden after it is spawned (the tutorial holds some back)
/// until <see cref="Activate"/> plays its "ShowBonus" animation, whose end returns it to the pool.
/// </summary>
public sealed class BonusPopup : Behaviour, IPoolable
{
    public const string ShowAnimationId = "ShowBonus";
    public const string PoolName = PoolNames.Bonuses;
    /// <summary>Small enough that the largest award ("100") with its rim fits in one slot.</summary>
    public const float LabelFontSize = 0.46f;

    /// <summary>The template's value animation; its completion is bound to <see cref="Despawn"/>.</summary>
    public TweenAnimation _animation;
    /// <summary>What the player sees (glow and label); off until activated.</summary>
    public GameObject _visual;
    SpawnPool _pool;

    public bool IsShown => _visual == null || _visual.ActiveSelf;

    public void OnSpawned(SpawnPool pool)
    {
        _pool = pool;
        _visual?.SetActive(false);
    }

    public void OnDespawned(SpawnPool pool)
    {
        // A pop-up taken back mid-flight must not despawn its next use when the old animation ends.
        _animation?.DORewind();
    }

    /// <summary>Shows the pop-up and restarts its "ShowBonus" animation on this pop-up only.</summary>
    public void Activate()
    {
        _visual?.SetActive(true);
        if (_animation != null && _animation.Id == ShowAnimationId) _animation.DORestart();
    }

    public void Despawn()
    {
        var pool = _pool ?? Pools.Get(PoolName);
        if (pool != null && pool.IsSpawned(GameObject)) pool.Despawn(GameObject);
    }

    /// <summary>
    /// The bonus pop-up template for the "Bonuses" pool: a golden number over a soft glow, both no
    /// wider than a slot; it rises by a block and a half and fades out over 1.2 s.
    /// </summary>
    public static Prefab CreatePrefab()
    {
        var glowSprite = Sprites.Get(SpriteNames.Board.ScorePopupBack);
        return new Prefab("Bonus", parent =>
        {
            var go = new GameObject("Bonus", parent);
            var visual = new GameObject("Visual", go.Transform);

            var glowGo = new GameObject("Glow", visual.Transform);
            var glow = glowGo.AddComponent<SpriteRenderer>();
            glow.Sprite = glowSprite;
            glow.SortingOrder = 29;
            var size = glowSprite.Size;
            // Glow and number fit one slot: the awards of neighbouring slots stand side by side, never over each other.
            const float glowW = 1.05f, glowH = 0.8f;
            glowGo.Transform.LocalScale = new Vector3(size.X > 0 ? glowW / size.X : 1, size.Y > 0 ? glowH / size.Y : 1, 1);
            var glowColor = new Color(1f, 0.82f, 0.35f, 0.85f);
            glow.Color = glowColor;

            var labelGo = new GameObject("Label", visual.Transform);
            var label = labelGo.AddComponent<TextLabel>();
            label.FontSize = LabelFontSize;
            label.Alignment = TextAlign.Center;
            label.Color = BoardArt.GoldenColor;
            var rim = Color.FromHex("#3A2204");
            label.OutlineColor = rim;
            label.OutlineWidth = 0.06f;
            label.SortingOrder = 30;

            var popup = go.AddComponent<BonusPopup>();
            popup._visual = visual;
            var vt = visual.Transform;
            Color gold = BoardArt.GoldenColor;
            // Rises by a block and a half and fades out over 1.2 s of real time.
            var anim = TweenAnimation.AddProgress(go, ShowAnimationId, 1.2f, Ease.OutQuad, p =>
            {
                vt.LocalPosition = new Vector3(0, p * 1.5f, 0);
                float a = p < 0.6f ? 1f : 1f - (p - 0.6f) / 0.4f;
                label.Color = gold.WithAlpha(a);
                label.OutlineColor = rim.WithAlpha(a);
                glow.Color = glowColor.WithAlpha(glowColor.A * a);
            });
            anim.OnCompleteAction = popup.Despawn;
            popup._animation = anim;
            return go;
        });
    }
}
