/*
 * Starts the game with the tutorial on, declines the defender's offer and compares what the
 * analytics file then holds. The two tests take the same path through the scene and differ only in
 * consent: one answers yes first, the other gives no answer. Recorded flushes the deferred writes
 * and reduces each JSON line to a short string for comparison.
 */
using System.Text.Json;
using Brimwell.Core;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Analytics;

/// <summary>The tutorial's analytics, from the places its stages are reached, through the file sink.</summary>
public sealed class TutorialAnalyticsTests : FlowTest
{
    /// <summary>
    /// The offer has to appear here, so the base must not skip the tutorial.
    /// </summary>
    public TutorialAnalyticsTests() : base(skipTutorial: false) { }

    string File0 => Path.Combine(UserData.StateDir, FileAnalyticsSink.FolderName, FileAnalyticsSink.FileName);

    List<string> Recorded()
    {
        Host.Engine.FlushDeferredWrites();
        // No file means nothing was recorded, which is the outcome the test without consent may
        // meet.
        if (!File.Exists(File0)) return new();
        return File.ReadAllLines(File0).Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            string name = e.GetProperty("name").GetString();
            // A Step attribute is joined to the name, as in "tutorial_step:Hide"; an event without
            // one stays bare, as "tutorial_skiponstart" does.
            return e.TryGetProperty("attributes", out var a) && a.TryGetProperty("Step", out var s) ? name + ":" + s.GetString() : name;
        }).ToList();
    }

    [Fact]
    public void Declining_the_offer_on_a_first_start_reports_the_greeting_the_hide_and_the_skip_on_start()
    {
        ConsentState.Answer(true);
        Click(Scene.StartButton);
        Assert.True(Host.Until(() => Scene.Dialogs.Informer.IsShown, 4000), "the defender never asked");
        Host.Frames(12);
        Click(Scene.Dialogs.Informer.noButton);
        Host.Seconds(2f);
        var steps = Recorded().Where(n => n.StartsWith("tutorial", StringComparison.Ordinal)).ToList();
        Assert.Equal(["tutorial_step:Defender appear", "tutorial_step:Defender says hi", "tutorial_step:Hide", "tutorial_skiponstart"], steps);
    }

    [Fact]
    public void Without_consent_the_tutorial_records_nothing()
    {
        Click(Scene.StartButton);
        Assert.True(Host.Until(() => Scene.Dialogs.Informer.IsShown, 4000));
        Host.Frames(12);
        Click(Scene.Dialogs.Informer.noButton);
        Host.Seconds(2f);
        // The whole list must be empty, not just its tutorial events, so a start event would fail
        // this too.
        Assert.Empty(Recorded());
    }
}
