/*
 * Presses the main menu's buttons with consent given and reads back the names that reach the
 * sink's file, in order. The flow test base supplies the scene and host, and Recorded turns the
 * file's JSON lines into a list of names.
 */
using System.Text.Json;
using Brimwell.Core;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Analytics;

/// <summary>The events of the main menu's buttons, through the file sink.</summary>
public sealed class MenuAnalyticsTests : FlowTest
{
    List<string> Recorded()
    {
        // Writes are deferred, so without this flush the file could lack the latest events.
        Host.Engine.FlushDeferredWrites();
        string file = Path.Combine(UserData.StateDir, FileAnalyticsSink.FolderName, FileAnalyticsSink.FileName);
        return File.Exists(file) ? File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList() : new();
    }

    [Fact]
    public void The_goals_button_rate_us_and_more_games_report_their_events()
    {
        ConsentState.Answer(true);
        // A do-nothing handler keeps the rate button from opening a real page.
        Brimwell.Platform.Services.UrlOpener.Handler = _ => { };
        Host.Seconds(1.5f);
        Click(Scene.GoalsButton.button);
        Host.Seconds(0.5f);
        Scene.Dialogs.Layer.CloseTopmost();
        Host.Seconds(0.5f);
        Click(Scene.Menu.rateUs);
        Scene.Menu.dialogs.Love.OpenMoreGames();
        // The start event is filtered out because it comes from the launch and not from a button.
        Assert.Equal(["goalsdialog_opened", "rateapp_pressed", "moregames_pressed"], Recorded().Where(n => n != "game_started").ToArray());
    }
}
