/*
 * Checks that NumberText.Format gives the invariant text of an int, returns a different string
 * object than the call before, and allocates nothing once it is warmed up for a length.
 */
using Brimwell.Core;
using Xunit;

namespace Brimwell.Tests.Core;

[Collection(nameof(AllocationMeasurement))]
public sealed class NumberTextTests
{
    [Fact]
    public void Each_value_reads_as_its_invariant_text_and_a_label_never_gets_back_the_string_it_holds()
    {
        var text = new NumberText();
        int[] values = { 0, 7, 10, 99, 747, 1234, 1235, 1236, -5, int.MaxValue, int.MinValue, 3 };
        string previous = null;
        foreach (int v in values)
        {
            string s = text.Format(v);
            Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), s);
            Assert.False(ReferenceEquals(previous, s), $"{v} came back in the string the label held");
            previous = s;
        }
    }

    [Fact]
    public void A_new_score_of_the_same_length_allocates_nothing()
    {
        var text = new NumberText();
        // Two calls come first because consecutive results must be different objects, so at least
        // two three-digit strings have to exist before 102 to 998 can run without allocating.
        text.Format(100); text.Format(101);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = 102; v < 999; v++) text.Format(v);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
