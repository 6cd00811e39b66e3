using System.Numerics;
using Brimwell.Board;
using Brimwell.Tests.Board;
using Xunit;

namespace Brimwell.Tests.Bonus;

/// <summary>Records the left-block counters of the round end.</summary>
sealed class LeftBlocksRecorder : IBonusAchievements, IBonusGoals
{
    public readonly List<string> Calls = new();
    public void UpdateLeftBlocksAtTheEndOfRound(int left) => Calls.Add($"Achievements({left})");
    public void AddLeftBlocksAtTheEndOfRound(int left) => Calls.Add($"Goals({left})");
}

/// <summary>The round-end awards per slot, their pop-ups and the field explosion.</summary>
public class RoundEndTests
{
    static BoardRig Rig(int slots, float dt = 1f / 60f)
    {
        var rig = new BoardRig(fieldLength: slots);
        rig.Host.FixedDelta = dt;
        rig.Board.bonusPrefab = BonusPopup.CreatePrefab();
        return rig;
    }

    static List<int> Awards(SeamRecorder seams) =>
        seams.Named("AddScore").Select(c => int.Parse(c.Split('(', ')')[1])).ToList();

    static SpawnPool Bonuses => Pools.Get(Brimwell.Board.PoolNames.Bonuses);

    [Fact]
    public void Slots_holding_0_1_2_and_9_blocks_earn_100_75_50_and_nothing_and_12_blocks_are_reported_left()
    {
        using var rig = Rig(4);
        var left = new LeftBlocksRecorder();
        rig.Board.bonusAchievements = left;
        rig.Board.bonusGoals = left;
        rig.Field(
            "...R",
            "...G",
            "...B",
            "...W",
            "...R",
            "...G",
            "...B",
            "..GW",
            ".BRR");
        Assert.Null(rig.Board.GetColumn(0));

        rig.Board.ShowLevelResults();

        Assert.Equal(new[] { 100, 75, 50 }, Awards(rig.Seams));
        Assert.Equal(new[] { "Achievements(12)", "Goals(12)" }, left.Calls);
        Assert.Equal(3, Bonuses.SpawnedCount);

        // Each pop-up shows its award over the cell of the first empty row of its own slot, gaps counted.
        var popups = rig.Host.Engine.FindObjectsOfType<BonusPopup>().OrderBy(p => p.Transform.Position.X).ToList();
        var container = rig.Container.Transform.Position;
        for (int c = 0; c < 3; c++)
        {
            var label = popups[c].GameObject.GetComponentInChildren<TextLabel>(true);
            Assert.Equal(new[] { "100", "75", "50" }[c], label.Text);
            var cell = new Vector3(c + 0.5f + c * BoardRig.VerticalOffset, c + 0.5f + c * BoardRig.HorizontalOffset, 0);
            Assert.Equal(container + cell, popups[c].Transform.Position);
            Assert.True(popups[c].IsShown);
        }
    }

    [Theory]
    // column object in the slot, blocks in it, award (-1: none)
    [InlineData(false, 0, 100)]
    [InlineData(true, 0, 100)] // emptied by taps, not yet back in the pool
    [InlineData(true, 1, 75)]
    [InlineData(true, 8, 3)]
    [InlineData(true, 9, -1)]
    public void A_slot_earns_by_the_blocks_left_in_it(bool hasColumn, int blocks, int award)
    {
        using var rig = Rig(1);
        rig.Board.SetupFieldColumsAndBlocks();
        if (hasColumn) rig.PutColumn(0, new string('B', blocks));

        rig.Board.ShowLevelResults();

        Assert.Equal(award < 0 ? Array.Empty<int>() : new[] { award }, Awards(rig.Seams));
        Assert.Equal(award < 0 ? 0 : 1, Bonuses.SpawnedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_tutorial_mode_the_pop_ups_are_made_and_scored_but_stay_hidden_until_shown(bool tutorial)
    {
        using var rig = Rig(3);
        rig.Board.tutorialMode = tutorial;
        rig.Field("B..");

        rig.Board.ShowLevelResults();
        rig.Host.Frames(3);

        Assert.Equal(new[] { 75, 100, 100 }, Awards(rig.Seams));
        Assert.Equal(tutorial ? 3 : 0, rig.Board.bonusesForTutorial.Count);
        var popups = rig.Host.Engine.FindObjectsOfType<BonusPopup>().Where(p => Bonuses.IsSpawned(p.GameObject)).ToList();
        Assert.Equal(3, popups.Count);
        Assert.All(popups, p => Assert.Equal(!tutorial, p.IsShown));

        // A shown pop-up goes back to the pool when its animation ends; a held one waits.
        rig.Host.Seconds(1.5f);
        Assert.Equal(tutorial ? 3 : 0, Bonuses.SpawnedCount);
        if (!tutorial) return;

        rig.Board.bonusesForTutorial[0].Activate();
        Assert.True(rig.Board.bonusesForTutorial[0].IsShown);
        Assert.False(rig.Board.bonusesForTutorial[1].IsShown);
        rig.Host.Seconds(1.5f);
        Assert.Equal(2, Bonuses.SpawnedCount);
    }

    [Fact]
    public void The_explosion_empties_the_field_from_the_top_row_one_row_every_0_08_s()
    {
        // 0.01 s frames: a row's wait is exactly eight frames.
        using var rig = Rig(3, dt: 0.01f);
        rig.Field(Enumerable.Repeat("BGR", 9).ToArray());
        var blocks = Pools.Get(Brimwell.Board.PoolNames.Blocks);
        Assert.Equal(27, blocks.SpawnedCount);
        int explosions = Pools.Get(Brimwell.Board.PoolNames.Effects).SpawnedCount;

        int start = rig.Frame;
        var rowGone = new int[9];
        rig.Board.ExplodeField();
        Assert.True(rig.Board.IsExploding);
        while (rig.Board.IsExploding)
        {
            for (int r = 0; r < 9; r++)
                if (rowGone[r] == 0 && rig.Board.GetBlock(r, 0) == null && rig.Board.GetBlock(r, 2) == null)
                    rowGone[r] = rig.Frame - start + 1;
            rig.Host.Frame();
        }

        // Frame numbers after the call (1 = at once): the top row first, the bottom row 0.64 s later.
        Assert.Equal(new[] { 65, 57, 49, 41, 33, 25, 17, 9, 1 }, rowGone);
        Assert.Equal(72, rig.Frame - start); // 9 rows × 0.08 s
        Assert.Equal(0, blocks.SpawnedCount);
        Assert.Equal(explosions + 27, Pools.Get(Brimwell.Board.PoolNames.Effects).SpawnedCount);
        Assert.NotNull(rig.Board.GetColumn(0)); // the columns wait for the next clear
    }
}
