/*
 * Boots the whole game headlessly, opens dialogs from the menu or over a running round, lets
 * everything settle and then counts allocations over 240 frames. The engine reports them to Probe,
 * which records only while it is switched on, so booting and opening cost nothing in the result.
 */
using Brimwell.Core;
using Brimwell.Tests.Persistence;
using Xunit;

namespace Brimwell.Tests.Dialogs;

/// <summary>A dialog held open over the game costs nothing a frame: the veil, the layer and the cards only work when something changes.</summary>
[Collection(nameof(AllocationMeasurement))]
public sealed class DialogAllocationTests : PersistenceTestBase
{
    sealed class Probe : IAllocationProbe
    {
        public bool On;
        public readonly Dictionary<string, long> Parts = new();

        public void Allocated(string phase, object who, long bytes)
        {
            if (!On) return;
            // Sums bytes by phase and type name, so several objects of one type share an entry; a
            // null owner is filed under a dash.
            string key = phase + ":" + (who?.GetType().Name ?? "-");
            Parts[key] = Parts.GetValueOrDefault(key) + bytes;
        }
    }

    [Theory]
    [InlineData("settings and languages in the menu")]
    [InlineData("booster information over a paused round")]
    [InlineData("booster informer over a paused round")]
    public void Frames_with_dialogs_open_allocate_nothing(string what)
    {
        using var host = new HeadlessHost();
        var probe = new Probe();
        host.Engine.AllocationProbe = probe;
        Brimwell.GameApp.Boot(host.Engine, new Brimwell.GameOptions { Seed = 7, SkipTutorial = true });
        host.Frame();
        var scene = Brimwell.GameScene.Current;
        if (what.StartsWith("settings", StringComparison.Ordinal))
        {
            scene.Dialogs.Settings.Show();
            scene.Dialogs.Languages.Show();
        }
        else
        {
            scene.Gui.StartGame();
            Assert.True(host.Until(() => scene.Ui.IsInState(FlowStates.Play), 32 * 10));
            host.Frames(20);
            if (what.Contains("information", StringComparison.Ordinal)) scene.BoosterInfo.Show();
            else scene.Boosters._boosterBomb.boosterSlotButton.Click();
        }
        // The dialogs come in, the veil settles and the flow reaches its pause.
        host.Frames(120);
        Assert.True(scene.Dialogs.Layer.Count > 0);

        // Must come after the settling frames, since opening a dialog may allocate.
        probe.On = true;
        host.Frames(240);
        probe.On = false;
        // Counts entries rather than bytes, so even a report of zero bytes fails; the message
        // lists each source with its total.
        Assert.True(probe.Parts.Count == 0, "allocated while the dialogs stood: " + string.Join(", ", probe.Parts.Select(p => $"{p.Key}={p.Value}")));
    }
}
