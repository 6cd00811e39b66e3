using Brimwell.Board;
using Brimwell.Tests.Flow;
using Xunit;
using Brimwell.Core;

namespace Brimwell.Tests.Bonus;

/// <summary>The scene's pools are made big enough for its worst case: nothing grows in play.</summary>
public class PoolSizeTests : FlowTest
{
    // Every cell of the bonus field filled, all one colour or in stripes of two.
    void FillBonusField(bool oneColour)
    {
        var board = Scene.Board;
        board.SetupField(0, true, false);
        int rows = board.fieldHeight, slots = board.currentFieldLength;
        var types = new int[rows, slots + 1];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < slots; c++)
                types[r, c] = (int)(oneColour || r % 2 == 0 ? BlockClick.Type.Blue : BlockClick.Type.Red);
        board.CreateBlocksFromSave(types);
    }

    [Theory]
    [InlineData(false)] // a full bonus field explodes at the round's end
    [InlineData(true)]  // ... while the bursts and pop-ups of a whole field tapped away just before still play
    public void A_full_bonus_field_exploding_grows_no_pool(bool tappedJustBefore)
    {
        Click(Scene.StartButton);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        var sizes = Brimwell.Board.PoolNames.All.Select(n => Pools.Get(n).TotalCount).ToArray();
        var board = Scene.Board;

        if (tappedJustBefore)
        {
            FillBonusField(oneColour: true);
            Host.Tap(ScreenOf(board.GetBlock(0, 0).Transform.Position));
            Host.Frame();
            Assert.Null(board.GetBlock(1, 1));
        }
        FillBonusField(oneColour: false);
        Assert.NotNull(board.GetBlock(board.fieldHeight - 1, board.currentFieldLength - 1));
        board.ShowLevelResults();
        board.ExplodeField();
        Host.Seconds(3f);

        Assert.Null(board.GetBlock(0, 0));
        Assert.Equal(sizes, Brimwell.Board.PoolNames.All.Select(n => Pools.Get(n).TotalCount).ToArray());
        Assert.Equal(0, LogLines.Count(LogLevel.Warning, "grew"));
    }
}
