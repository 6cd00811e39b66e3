/*
 * Tests what the player touches and sees on the board: touch events, block faces and edges, score
 * texts and score popups. The touch and popup tests run on a bare HeadlessHost, while the block
 * tests take a BoardRig, whose template gives the measurements checked. The popup test wires its
 * prefab by hand: a spawn starts the animation, and the animation's end hands the object back to
 * the pool.
 */
using System.Numerics;
using Brimwell.Board;
using Xunit;
using Brimwell.Input;

namespace Brimwell.Tests.Board;

public class BlockAndTouchTests
{
    [Fact]
    public void A_touch_raises_OnTouch_once_when_it_begins_and_never_while_held_or_ending()
    {
        using var host = new HeadlessHost();
        var touch = new GameObject("Touch").AddComponent<TouchInputManager>();
        var seen = new List<(int frame, Vector2 at)>();
        touch.OnTouch += p => seen.Add((Time.frameCount, p));
        host.Engine.Input.PointerDown(0, new Vector2(10, 20));
        host.Frames(3);
        host.Engine.Input.PointerMove(0, new Vector2(30, 20));
        host.Engine.Input.PointerDown(1, new Vector2(50, 60));
        host.Frames(2);
        host.Engine.Input.PointerUp(0, new Vector2(30, 20));
        host.Engine.Input.PointerUp(1, new Vector2(50, 60));
        host.Frames(3);
        // The first pointer is seen in frame 1 and the second, pressed after three frames, in
        // frame 4; the move and both releases add no entry.
        Assert.Equal(new[] { (1, new Vector2(10, 20)), (4, new Vector2(50, 60)) }, seen);
    }

    [Fact]
    public void A_block_shows_the_face_and_explosion_of_its_type_and_is_pressed_on_its_edges()
    {
        using var rig = new BoardRig(fieldLength: 1);
        rig.Field("R");
        var block = rig.Board.GetBlock(0, 0);
        Assert.Equal("test-block-3", block._spriteRenderer.Sprite.Name);
        // The rig encodes the type's number in its test art: Red is 3, so the sprite name ends in
        // 3 and the gradient's red channel is 3/5.
        Assert.Equal(new Color(3 / 5f, 0, 0), block.GetExplodeGradient().Evaluate(0.5f));
        block.SetType(BlockClick.Type.Golden);
        Assert.Equal("test-block-5", block.GetBlockFace().Name);
        var p = block.Transform.Position;
        // A block is one unit wide, so 0.5 from its centre is exactly the edge and still counts;
        // 0.51 does not.
        Assert.True(block.IsPressed(p + new Vector3(0.5f, 0.5f, 0)));
        Assert.False(block.IsPressed(p + new Vector3(0.51f, 0, 0)));
    }

    [Fact]
    public void The_score_texts_cover_the_largest_removal()
    {
        using var rig = new BoardRig();
        Assert.Equal(120, rig.Board._cachedScoreValues.Length);
        Assert.Equal("99", rig.Board._cachedScoreValues[99]);
        Assert.Equal("0", rig.Board._cachedScoreValues[0]);
    }

    [Fact]
    public void The_block_size_is_measured_from_the_template()
    {
        using var rig = new BoardRig(fieldLength: 3);
        Assert.Equal(Vector2.One, rig.Board._blockSize);
        Assert.Equal(new Vector3(-0.5f, 0, 0), rig.Board._startColumnPosition);
        // Slot 2 has its centre two and a half blocks in, plus the two gaps before it.
        Assert.Equal(2.5f + 2 * BoardRig.VerticalOffset, rig.Board.SlotX(2), 5);
    }
}

public class ScorePopupTests
{
    [Fact]
    public void Each_spawn_restarts_only_its_own_animation_and_the_end_returns_it_to_the_pool()
    {
        using var host = new HeadlessHost();
        var pool = Pools.Create(Brimwell.Board.PoolNames.Scores, new GameObject("ScoresPool").Transform);
        var values = new Dictionary<GameObject, float>();
        var prefab = new Prefab("Score", parent =>
        {
            var go = new GameObject("Score", parent);
            var popup = go.AddComponent<ScorePopup>();
            var anim = go.AddComponent<TweenAnimation>();
            anim.Id = ScorePopup.ShowAnimationId;
            anim.Kind = TweenKind.Float;
            anim.UseFrom = true;
            anim.FromFloat = 0; anim.ToFloat = 1; anim.Duration = 0.5f;
            anim.AutoPlay = false;
            anim.FloatSetter = v => values[go] = v;
            anim.OnCompleteAction = () => popup.DespawnScoreObject(go);
            // With AutoPlay off, the popup needs this reference to start the animation on each
            // spawn.
            popup._animation = anim;
            return go;
        });
        var first = pool.Spawn(prefab, Vector3.Zero);
        host.Seconds(0.25f);
        var second = pool.Spawn(prefab, Vector3.One);
        host.Frame();
        Assert.InRange(values[first], 0.5f, 0.9f);
        Assert.InRange(values[second], 0f, 0.2f);
        host.Seconds(0.3f);
        // The first popup has run for more than its 0.5 s, the second for about 0.32 s.
        Assert.False(pool.IsSpawned(first));
        Assert.True(pool.IsSpawned(second));
        host.Seconds(0.25f);
        Assert.False(pool.IsSpawned(second));
        var again = pool.Spawn(prefab, Vector3.Zero);
        host.Frame();
        // A reused object whose animation had not restarted would still show the end value of 1.
        Assert.InRange(values[again], 0f, 0.2f);
    }
}
