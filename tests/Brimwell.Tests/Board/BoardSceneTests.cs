using Brimwell.Board;
using Brimwell.Platform;
using Xunit;

namespace Brimwell.Tests.Board;

public class BoardSceneTests
{
    [Fact]
    public void The_demo_scene_builds_a_full_playable_board_and_refills_when_no_group_is_left()
    {
        using var host = new HeadlessHost();
        // The demo board on its own; the game itself boots into the session (see the session's tests).
        Rng.Reseed(3);
        host.Engine.Scenes.Register("BoardDemo", _ => BoardScene.Build());
        host.Engine.Scenes.LoadScene("BoardDemo");
        host.Seconds(2.5f);
        var board = host.Engine.FindObjectOfType<BoardController>();
        var demo = host.Engine.FindObjectOfType<BoardDemo>();
        Assert.Equal(10, board.currentFieldLength);
        for (int c = 0; c < 10; c++)
            for (int r = 0; r < 9; r++)
                Assert.NotEqual(BlockClick.Type.Undefined, board.GetBlockType(r, c));
        Assert.True(board.IsActiveGame());

        // Take everything away: the demo fills the board again.
        board.ClearField();
        board.SetupFieldColumsAndBlocks();
        host.Seconds(2f);
        Assert.True(demo.HasMove());
        Assert.NotEqual(BlockClick.Type.Undefined, board.GetBlockType(0, 0));
    }
}
