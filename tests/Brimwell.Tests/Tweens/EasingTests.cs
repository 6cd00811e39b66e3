/*
 * Checks Easing.Evaluate purely by its results: exact ends, progress outside the range, known
 * values between, overshoot, and the symmetry that ties the curves of a family together. The cases
 * are independent and share no state.
 */
using Xunit;

namespace Brimwell.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so an Ease added later is checked at both ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f));
        Assert.Equal(1f, Easing.Evaluate(e, 1f));
        // Out of range progress is held at the ends.
        Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(e, 1.5f));
        // NaN fails every ordered comparison, so a clamp made only of < and > tests would let it
        // through; it has to count as zero progress.
        Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
    }

    /// <summary>
    /// Values follow from the curve formulas and are compared to four decimals. OutCubic at 0.5 is
    /// 1 - 0.5³ = 0.875, and InOutCubic at 0.75 is 1 - 0.5³ / 2 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    public void Midpoints(Ease e, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(e, t), 4);

    [Theory]
    [InlineData(Ease.InBack, true)]
    [InlineData(Ease.OutBack, false)]
    [InlineData(Ease.OutElastic, false)]
    public void Springy_eases_overshoot_the_range(Ease e, bool below)
    {
        bool over = false;
        // The ends are left out because they are exactly 0 and 1; one sample beyond the range is
        // enough.
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(e, i / 100f);
            if (below ? v < 0f : v > 1f) over = true;
        }
        Assert.True(over);
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.InCirc)]
    [InlineData(Ease.InBack)]
    public void Out_and_in_out_mirror_the_in_curve(Ease inEase)
    {
        // Relies on the enum declaring each family in the order In, Out, InOut. Reordering Ease
        // would make this compare unrelated curves.
        var outEase = inEase + 1;
        var inOut = inEase + 2;
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // Out is In turned half round: for quad at t = 0.25, 1 - 0.75² = 0.4375. InOut is its
            // own mirror: 0.125 at 0.25 and 0.875 at 0.75.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 5);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 5);
        }
    }
}
