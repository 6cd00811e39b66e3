using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.UI;

/// <summary>A bound label in the real scene: right in every language, and shown and hidden for free.</summary>
public sealed class LocalizedLabelTests : FlowTest
{
    [Fact]
    public void A_hidden_label_comes_back_in_the_new_language_and_its_own_text_and_showing_it_allocates_nothing()
    {
        Localization.SetLanguage("en");
        var sign = new GameObject("Sign");
        var label = sign.AddComponent<TextLabel>();
        LocalizedLabel.Bind(label, "Counters/Bonus");
        Assert.Equal("Bonus round", label.Text);

        sign.SetActive(false);
        Localization.SetLanguage("de");
        sign.SetActive(true);
        Assert.Equal("Bonusrunde", label.Text);

        // Someone else wrote on it meanwhile: it comes back on its term.
        sign.SetActive(false);
        label.Text = "something else";
        sign.SetActive(true);
        Assert.Equal("Bonusrunde", label.Text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) { sign.SetActive(false); sign.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Bonusrunde", label.Text);
    }
}
