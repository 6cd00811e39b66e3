using Brimwell.Persistence;
using Xunit;
using Brimwell.Core;

namespace Brimwell.Tests.Flow;

/// <summary>The game's own stores follow the frame rule: scoring writes at the frame end, pausing writes at once.</summary>
public sealed class PreferenceWritesFlowTests : FlowTest
{
    [Fact]
    public void A_round_ends_ten_scores_are_one_write_and_pausing_writes_at_once()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        int writes = Secure._writes;

        // The slot bonuses of a round end: one score each, all in one frame.
        Host.Engine.Tick(Host.FixedDelta);
        for (int i = 0; i < 10; i++) Scene.Game.AddScore(50);
        Assert.Equal(writes, Secure._writes);
        Host.Engine.EndOfFrame();
        Assert.Equal(writes + 1, Secure._writes);
        Assert.Equal(500, new SecurePreferences().GetInt(GamePreferences.LastScoreKey));

        Host.Engine.Tick(Host.FixedDelta);
        Scene.Game.AddScore(10);
        Host.Engine.SetApplicationPaused(true);
        Assert.Equal(510, new SecurePreferences().GetInt(GamePreferences.LastScoreKey));
        Host.Engine.EndOfFrame();
    }
}
