using Brimwell.Board;
using Xunit;

namespace Brimwell.Tests.Rounds;

/// <summary>The warning of the column that falls at the next push: when it comes, what it shows, and when it ends.</summary>
public class EdgeWarningTests
{
    static RoundRig Round(bool bonus, params string[] rowsTopFirst)
    {
        var r = new RoundRig();
        r.Board.SetupLevel(0, bonus, false); // 7 slots (10 in a bonus round)
        r.Rig.Field(rowsTopFirst);
        r.Rec.Calls.Clear();
        r.Board.RunLevel(1);
        r.Host.Frame();
        return r;
    }

    EdgeWarning Warning(RoundRig r) => r.Board.edgeWarning;

    public static readonly TheoryData<string, bool, string[], int, bool> Fields = new()
    {
        // case, bonus round, field (top row first), first move, warned
        { "every slot full: the last column goes at the next push", false, new[] { "RGBWRGB", "GBRWBRG" }, 1, true },
        { "a gap at slot 3 absorbs the push", false, new[] { "RGB.RGB", "GBR.BRG" }, 1, false },
        { "the last slot empty", false, new[] { "RGBWRG.", "GBRWBR." }, 1, false },
        { "the round's last move: no push comes", false, new[] { "RGBWRGB", "GBRWBRG" }, 8, false },
        { "a bonus round pushes nothing", true, new[] { "RGBWRGBWRG", "GBRWBRGBRW" }, 1, false },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Only_a_column_that_falls_at_the_next_push_is_warned_of(string field, bool bonus, string[] rows, int move, bool warned)
    {
        using var r = new RoundRig();
        r.Board.SetupLevel(0, bonus, false);
        r.Rig.Field(rows);
        r.Rec.Calls.Clear();
        r.Board.RunLevel(move);
        r.Host.Frames(3);
        var w = r.Board.edgeWarning;
        int last = r.Board.FieldLength - 1;
        Assert.Equal((field, warned), (field, w.IsWarning));
        Assert.Equal((field, warned ? 1 : 0), (field, r.Rec.Count("EdgeWarning")));
        if (!warned)
        {
            Assert.Equal(0, w.RimsShown);
            for (int k = 0; k <= last; k++)
                if (r.Board.GetColumn(k) != null) Assert.Equal(0f, r.Board.GetColumn(k).Transform.LocalRotation);
            return;
        }
        Assert.Same(r.Board.GetColumn(last), w.WarnedColumn);
        // Every block of the column glows, and the column leans out over the edge.
        Assert.Equal(2, w.RimsShown);
        r.Run(0.1);
        Assert.True(w.WarnedColumn.Transform.LocalRotation < 0f);
        Assert.InRange(w.WarnedColumn.Transform.LocalRotation, -EdgeWarning.TipDegrees - 1e-3f, 0f);
    }

    [Fact]
    public void The_warning_follows_the_push_and_the_column_that_went_stands_straight()
    {
        using var r = Round(false, "RGBWRGB", "GBRWBRG");
        var first = Warning(r).WarnedColumn;
        Assert.NotNull(first);
        // The push comes a second after the start: the warned column goes over, the next one takes its place.
        r.Run(1.05);
        Assert.Same(first, r.Board.GetColumn(r.Board.FieldLength));
        Assert.Equal(0f, first.Transform.LocalRotation);
        Assert.NotSame(first, Warning(r).WarnedColumn);
        Assert.Same(r.Board.GetColumn(r.Board.FieldLength - 1), Warning(r).WarnedColumn);
        Assert.Equal(2, r.Rec.Count("EdgeWarning"));
        // The fall takes the lives as before: the warning changes no rule.
        r.Run(1.0);
        Assert.Equal(new[] { 2 }, r.Rec.Fallen);
    }

    [Fact]
    public void A_tap_that_breaks_the_run_ends_the_warning()
    {
        // Slots 2 and 3 hold the only blocks there, a blue pair: tapping it leaves two emptied columns.
        using var r = Round(false, "RGBBRGB");
        var warned = Warning(r).WarnedColumn;
        Assert.NotNull(warned);
        r.Rig.Tap(0, 2);
        r.Host.Frames(2);
        Assert.False(Warning(r).IsWarning);
        Assert.Equal(0, Warning(r).RimsShown);
        Assert.Equal(0f, warned.Transform.LocalRotation);
        // The push is absorbed by the gap: the column at the edge stays where it is, and nothing falls.
        r.Run(2.1);
        Assert.Empty(r.Rec.Fallen);
        Assert.Equal(1, r.Rec.Count("EdgeWarning"));
    }
}
