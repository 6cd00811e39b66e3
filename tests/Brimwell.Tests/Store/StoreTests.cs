/*
 * Holds the common base of the store tests, and the tests of adverts, remove ads and the store
 * panels. StoreTest puts a sandbox ad network and a sandbox store into the running scene, and
 * helpers wait for conditions and end adverts. The advert tests record what listeners hear, the
 * remove-ads tests buy the product and check each place that offered adverts, and the panel tests
 * check how shop, dialogs, pause and overlay give way to each other. Simulated time moves only
 * through Host, so each expectation has to be preceded by enough frames or seconds.
 */
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Store;
using Brimwell.Tests.Flow;
using Brimwell.Tests.Persistence;
using Xunit;

namespace Brimwell.Tests.Store;

/// <summary>The listeners' view of the advertising: every report, in order.</summary>
sealed class Recorder : RewardAdListener, InterstitialListener
{
    /// <summary>
    /// Rewarded and interstitial reports are written in the same form, kind and then placement, so
    /// one list can be compared with either kind of expected sequence, as in "Closed shop" or
    /// "Closed video".
    /// </summary>
    public readonly List<string> Heard = new();
    public void RewardAdWillDisplay(string p) => Heard.Add("WillDisplay " + p);
    public void RewardAdClosed(string p) => Heard.Add("Closed " + p);
    public void RewardAdAvailable(string p) => Heard.Add("Available " + p);
    public void RewardAdNotAvailable(string p) => Heard.Add("NotAvailable " + p);
    public void RewardAdNotValid(string p) => Heard.Add("NotValid " + p);
    public void RewardAdError(string p) => Heard.Add("Error " + p);
    public void InterstitialWillDisplay(string p) => Heard.Add("WillDisplay " + p);
    public void InterstitialClosed(string p) => Heard.Add("Closed " + p);
    public void InterstitialAvailable(string p) => Heard.Add("Available " + p);
    public void InterstitialNotAvailable(string p) => Heard.Add("NotAvailable " + p);
    public void InterstitialError(string p) => Heard.Add("Error " + p);
}

/// <summary>
/// Base for tests that need the whole scene with its store parts. A test that calls UseNetwork
/// again replaces the settings as a whole, so it must repeat the latencies or switches it still
/// wants.
/// </summary>
public abstract class StoreTest : FlowTest
{
    protected StoreParts Store => Scene.Store;
    protected AdvertisementsManager Ads => Scene.Store.Ads;
    protected SandboxSettings Sandbox;
    /// <summary>
    /// Setting goes through SetBalance, so tests can start from zero and read a grant as a plain
    /// difference.
    /// </summary>
    protected int Balance { get => DataManager.Instance.GameData.GoldenBlocks; set => DataManager.Instance.GameData.SetBalance(value); }

    protected StoreTest()
    {
        Host.Frames(2);
        // The latencies are short but not zero, so the waiting states can be seen. With
        // storeAutoConfirm a purchase needs no answer in the sandbox dialog.
        UseNetwork(new SandboxSettings { adLatency = 0.25f, advertSeconds = 1f, storeLatency = 0.1f, storeAutoConfirm = true });
    }

    /// <summary>A fresh sandbox network and store answering to <paramref name="s"/>; nothing loaded yet.</summary>
    protected void UseNetwork(SandboxSettings s)
    {
        Sandbox = s;
        // Network and store take their time from unscaled time, so adverts and purchases still
        // finish while a paused round holds the time scale at 0.
        var engine = Host.Engine;
        var net = new SandboxAdNetwork(s, () => engine.Time.UnscaledTime, p => p != AdvertisementsManager.LevelComplete) { Presenter = Store.Advert };
        // The network has to be set in two places, the store parts and the platform's sdk;
        // changing only one would leave them on different networks.
        Store.AdNetwork = net;
        Store.Platform.sdk = net;
        var prices = Store.Catalogue.products.ToDictionary(p => p.id, p => p.price);
        // The store works on the test's data folder, so a second call within one test finds the
        // purchases and receipts of the first, like a restart.
        Store.SandboxStore = new SandboxStore(s, UserData.DataDir, prices, () => engine.Time.UnscaledTime) { Confirmation = Store.Confirmation };
        Store.Billing.store = Store.SandboxStore;
    }

    /// <summary>
    /// Turns seconds into a number of fixed steps and adds one, as the cast cuts off the fraction:
    /// at 0.02 seconds a step, 5 seconds give about 251. It returns false when time runs out, so
    /// callers have to assert the result.
    /// </summary>
    protected bool Wait(Func<bool> until, float seconds = 5f) => Host.Until(until, (int)(seconds / Host.FixedDelta) + 1);

    /// <summary>Lets an advert on screen end: watched to its end, or closed early.</summary>
    protected void EndAdvert(bool early)
    {
        // An advert must already be on screen; calling this after a failed show fails here.
        Assert.True(Store.Advert.IsShowing);
        // Closing early needs a couple of frames for the reports to arrive. Watching to the end
        // waits at most five seconds, so advertSeconds has to stay below that.
        if (early) { Store.Advert.OnClose(); Host.Frames(2); }
        else Assert.True(Wait(() => !Store.Advert.IsShowing));
    }
}

/// <summary>
/// Adverts are checked at two levels: what reaches the listeners on each way a show can go, and
/// when the round rules call for one.
/// </summary>
public sealed class AdvertisingTests : StoreTest
{
    /// <summary>
    /// The ways an advert can go. Within this class the name hides System.IO.Path, so file paths
    /// here would need the full name.
    /// </summary>
    public enum Path { Ready, NotReady, ShowFails, ClosedEarly, Finished }

    /// <summary>
    /// Each row gives the path, the reports expected in order, and the blocks paid. Ready and
    /// NotReady stop before the button is pressed.
    /// </summary>
    public static TheoryData<Path, string[], int> RewardedCases => new()
    {
        { Path.Ready, new[] { "Available shop" }, 0 },
        { Path.NotReady, new[] { "NotAvailable shop" }, 0 },
        { Path.ShowFails, new[] { "Available shop", "WillDisplay shop", "Error shop" }, 0 },
        // After a show the next video is asked for at once, and is ready again.
        { Path.ClosedEarly, new[] { "Available shop", "WillDisplay shop", "NotValid shop", "Available shop" }, 0 },
        { Path.Finished, new[] { "Available shop", "WillDisplay shop", "Closed shop", "NotAvailable shop", "Available shop" }, 100 },
    };

    [Theory, MemberData(nameof(RewardedCases))]
    public void Every_path_of_a_rewarded_video_reaches_its_listener_and_only_a_finished_one_pays(Path path, string[] heard, int paid)
    {
        // Only two paths need a different network: no fill for NotReady and a failing show for
        // ShowFails. The others differ in how the advert is ended.
        UseNetwork(new SandboxSettings { adLatency = 0.25f, advertSeconds = 1f, adFill = path != Path.NotReady, adShowFailure = path == Path.ShowFails });
        Ads.RequestRewardAd(AdvertisementsManager.IAPStore);
        // Longer than the 0.25 second latency, so loading is over before the recorder subscribes.
        // It must still hear whether a video is available.
        Host.Seconds(0.5f);
        Balance = 0;
        var rec = new Recorder();
        Ads.SubscribeRewardAdListener(rec, AdvertisementsManager.IAPStore);
        // Reports of other placements never reach it.
        Ads.SubscribeRewardAdListener(new Recorder(), AdvertisementsManager.MainMenu);
        Store.Shop.Show();
        Host.Seconds(0.5f);
        if (path != Path.NotReady && path != Path.Ready)
        {
            Store.Shop.OnWatchVideoAdsPressed();
            // A failed show puts no advert on screen, so there is nothing to end.
            if (path != Path.ShowFails) EndAdvert(early: path == Path.ClosedEarly);
            // Covers both the block's flight before the grant and the 0.25 seconds in which the
            // next video loads, which gives the last "Available shop".
            Host.Seconds(1.5f);
        }
        Assert.Equal(heard, rec.Heard);
        Assert.Equal(paid, Balance);
        Assert.False(Store.Advert.IsShowing);
    }

    /// <summary>
    /// The flag is the value passed to the callback: true only when the advert ran to its end. An
    /// early close counts as an error for an interstitial, where a rewarded video reports NotValid.
    /// </summary>
    public static TheoryData<Path, bool, string[]> InterstitialCases => new()
    {
        { Path.Ready, true, new[] { "Available video", "WillDisplay video", "Closed video" } },
        { Path.NotReady, false, new[] { "NotAvailable video" } },
        { Path.ShowFails, false, new[] { "Available video", "WillDisplay video", "Error video" } },
        { Path.ClosedEarly, false, new[] { "Available video", "WillDisplay video", "Error video" } },
        { Path.Finished, true, new[] { "Available video", "WillDisplay video", "Closed video" } },
    };

    [Theory, MemberData(nameof(InterstitialCases))]
    public void Every_path_of_an_interstitial_goes_on_once_and_leaves_no_listener(Path path, bool shown, string[] heard)
    {
        UseNetwork(new SandboxSettings { adLatency = 0.25f, advertSeconds = 1f, adFill = path != Path.NotReady, adShowFailure = path == Path.ShowFails });
        Ads.RequestInterstitial(AdvertisementsManager.LevelComplete);
        Host.Seconds(0.5f);
        var rec = new Recorder();
        Ads.SubscribeInterstitialListener(rec, AdvertisementsManager.LevelComplete);
        var results = new List<bool>();
        ((IAdvertising)Ads).ShowInterstitial(results.Add);
        if (path is Path.Ready or Path.Finished or Path.ClosedEarly)
        {
            // The overlay covers the game during an interstitial and must offer no way to close
            // it, unlike the wait for a purchase.
            Assert.True(Store.Preloader.IsActive);
            Assert.False(Store.Preloader.CloseButtonShown);
            EndAdvert(early: path == Path.ClosedEarly);
        }
        Host.Seconds(0.5f);
        // Comparing the whole list checks the count as well as the value: a callback that came
        // twice or not at all would fail.
        Assert.Equal(new[] { shown }, results);
        Assert.False(Store.Preloader.IsActive);
        // Interstitial listeners are single-use: all gone once a show ends; the point's own leaves in every case.
        Assert.Equal(path == Path.NotReady ? 1 : 0, Ads.InterstitialListenerCount(AdvertisementsManager.LevelComplete));
        Assert.Equal(path == Path.NotReady ? new[] { "NotAvailable video" } : heard, rec.Heard.Take(heard.Length));
    }

    [Fact]
    public void A_video_pauses_the_music_and_the_end_brings_it_back()
    {
        Ads.RequestRewardAd(AdvertisementsManager.MainMenu);
        // Showing is only tried once the video is loaded, as a missing one would never touch the
        // music.
        Assert.True(Wait(() => Ads.IsRewardAdReady(AdvertisementsManager.MainMenu)));
        Ads.ShowRewardAd(AdvertisementsManager.MainMenu);
        Assert.Equal(Brimwell.Presentation.SoundController.MutedDecibels, Scene.Sound.templeAudioMixer.Music.VolumeDecibels);
        EndAdvert(early: true);
        // Closing early pays nothing, yet it must bring the sound back just as a watched end does.
        Assert.NotEqual(Brimwell.Presentation.SoundController.MutedDecibels, Scene.Sound.templeAudioMixer.Music.VolumeDecibels);
    }

    /// <summary>
    /// An interval of 3 makes rounds 3, 6, 9 and 12 due. Loading ahead falls on multiples of the
    /// interval minus one that are not due themselves: for 3 these are 2, 4, 8 and 10, for 4 they
    /// are 3, 6 and 9. With an interval of 0 only the bonus rule can make a round due.
    /// </summary>
    public static TheoryData<int, bool, bool, int[], int[]> RoundCases => new()
    {
        // InterstitialRound, InterstitialBonus, bonus rounds, rounds due (1..12), rounds loaded ahead
        { 3, false, false, new[] { 3, 6, 9, 12 }, new[] { 2, 4, 8, 10 } },
        { 4, false, false, new[] { 4, 8, 12 }, new[] { 3, 6, 9 } },
        { 1, false, false, Enumerable.Range(1, 12).ToArray(), Array.Empty<int>() },
        { 0, true, true, new[] { 4, 5, 6, 7, 8, 9, 10, 11, 12 }, Array.Empty<int>() },
        { 0, true, false, Array.Empty<int>(), Array.Empty<int>() },
        { 0, false, true, Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory, MemberData(nameof(RoundCases))]
    public void Interstitials_before_a_round_follow_the_remote_settings(int every, bool beforeBonus, bool bonusRounds, int[] due, int[] preloaded)
    {
        var remote = new Brimwell.Platform.Services.MemoryRemoteSettings();
        remote.Ints[RemoteSettingsManager.InterstitialRound] = every;
        remote.Bools[RemoteSettingsManager.InterstitialBonus] = beforeBonus;
        RemoteSettingsManager.Service = remote;
        IAdvertising ads = Ads;
        var shown = new List<int>();
        var ahead = new List<int>();
        for (int round = 1; round <= 12; round++)
        {
            // A bonus round is possible only after round 3, which is why the bonus case starts at
            // round 4.
            bool possible = bonusRounds && round > 3;
            // Due is asked first and wins: with an interval of 3, round 6 is also a multiple of 2
            // but counts as shown, not as loaded ahead.
            if (InterstitialRules.IsDueBeforeRound(ads.PlayedRoundsForInterstitial, ads.IsInterstitialBeforeBonusRoundActivated, possible, round)) shown.Add(round);
            else if (InterstitialRules.ShouldPreload(ads.PlayedRoundsForInterstitial, round)) ahead.Add(round);
        }
        Assert.Equal(due, shown);
        Assert.Equal(preloaded, ahead);
    }

    [Fact]
    public void A_round_start_point_shows_the_loaded_interstitial_then_starts_the_round()
    {
        var remote = new Brimwell.Platform.Services.MemoryRemoteSettings();
        // An interval of 1 makes an advert due before the very first round, so the test need not
        // play any.
        remote.Ints[RemoteSettingsManager.InterstitialRound] = 1;
        RemoteSettingsManager.Service = remote;
        Ads.RequestInterstitial(AdvertisementsManager.LevelComplete);
        // The advert has to be loaded before the game starts; 0.5 seconds is twice the latency.
        Host.Seconds(0.5f);
        Scene.Gui.StartGame();
        Assert.True(Wait(() => Store.Advert.IsShowing, 5f));
        // The round must wait in its start state while the advert is up, and then go on even
        // though the advert is closed early.
        Assert.True(In(FlowStates.LevelStart));
        EndAdvert(early: true);
        Assert.True(RunUntil(FlowStates.Play, 5f));
    }
}

/// <summary>
/// Owning remove ads is checked across the shop, the doubling dialog, the interstitial points and
/// the continue dialog, and then as something a restore can bring back.
/// </summary>
public sealed class RemoveAdsTests : StoreTest
{
    /// <summary>
    /// Billing must be initialised before the button is pressed, or the shop shows an alert instead
    /// of the dialog. The purchase relies on storeAutoConfirm from the base constructor, and on
    /// return the shop is open again.
    /// </summary>
    void BuyRemoveAds()
    {
        Store.Shop.Show();
        Assert.True(Wait(() => Store.Billing.IsInitialized()));
        Host.Frames(2);
        Store.Shop.OnNoAdsPressed();
        Host.Seconds(0.5f);
        Assert.True(Store.RemoveAds.IsOpen);
        Assert.Equal("$2.99", Store.RemoveAds.price.Text);
        Store.RemoveAds.OnRemoveAdsPurchasePressed();
        Assert.True(Wait(() => Store.Billing.IsRemoveAdsPurchased()));
        Host.Seconds(0.5f);
    }

    [Fact]
    public void Remove_ads_closes_its_dialog_brings_the_shop_back_and_takes_every_placement_away()
    {
        BuyRemoveAds();
        Assert.False(Store.RemoveAds.IsOpen);
        Assert.True(Store.Shop.IsOpen);
        Assert.False(Store.Preloader.IsActive);
        // The shop: no remove-ads, restore or video, even when opened again.
        Store.Shop.Hide();
        Host.Seconds(0.5f);
        Store.Shop.Show();
        Host.Seconds(0.5f);
        Assert.False(Store.Shop._removeAdsButton.GameObject.ActiveSelf);
        Assert.False(Store.Shop._restoreButton.GameObject.ActiveSelf);
        Assert.False(Store.Shop.watchAdButton.GameObject.ActiveSelf);
        Assert.False(Store.Shop._timer.ActiveSelf);
        Assert.False(Store.Shop.infoPanel.GameObject.ActiveSelf);
        Store.Shop.Hide();
        Host.Seconds(0.5f);

        // The doubling comes without a video.
        Store.DoubleGift.Show();
        Host.Frames(2);
        Assert.False(Store.DoubleGift.videoIcon.ActiveSelf);
        // The button is usable without waiting for a video to load, because none is needed any
        // more.
        Assert.True(Store.DoubleGift._watchAds.Interactable);
        Store.DoubleGift.OnDoubleGoldenBlocksPressed();
        Assert.False(Store.Advert.IsShowing);
        Assert.True(Store.Bonus.DoubleGoldenBLocksActive);
        Store.DoubleGift.Hide();
        Host.Seconds(0.5f);

        // Every interstitial point goes on at once without an advert, the round start among them.
        var remote = new Brimwell.Platform.Services.MemoryRemoteSettings();
        // These settings would normally put an advert before every round, on restart and on going
        // home, so its absence below comes from the purchase.
        remote.Ints[RemoteSettingsManager.InterstitialRound] = 1;
        remote.Bools[RemoteSettingsManager.InterstitialRestart] = true;
        remote.Bools[RemoteSettingsManager.InterstitialHome] = true;
        RemoteSettingsManager.Service = remote;
        var results = new List<bool>();
        ((IAdvertising)Ads).ShowInterstitial(results.Add);
        // No frame runs between the call and this check, so the callback must come at once. False
        // says that no advert was shown.
        Assert.Equal(new[] { false }, results);
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 8f));
        Assert.False(Store.Advert.IsShowing);

        // The continue dialog: the free continue once, never the video.
        Scene.Game.BlocksFallen(Scene.Game.GetLives());
        // Dropping as many blocks as there are lives ends the game in one step.
        Assert.True(RunUntil(FlowStates.GameOver, 1f));
        Host.Seconds(0.5f);
        var cont = Scene.ContinueDialog;
        Assert.True(cont.IsOffering);
        Assert.True(cont.freeLivesButton.ActiveSelf);
        Assert.False(cont.rewardedLivesButton.ActiveSelf);
        Assert.False(Store.Advert.IsShowing);
    }

    [Fact]
    public void Wiped_preferences_keep_the_receipts_and_a_restore_gives_remove_ads_back()
    {
        BuyRemoveAds();
        Store.Shop.Hide();
        Host.Seconds(0.5f);
        // Removes only the stored ownership. The receipt belongs to the sandbox store and stays,
        // which is what the restore relies on.
        GamePreferences.SecureStore.DeleteKey(Store.Billing.RemoveAdsId);
        Assert.False(Store.Billing.IsRemoveAdsPurchased());
        Assert.Single(Store.SandboxStore.Receipts);

        // A new start: a store read from the same folder.
        UseNetwork(Sandbox);
        // Initialises the store directly with Billing as its listener, since this test does not
        // open the shop again. The products come from the same catalogue as the prices.
        Store.Billing.store.Initialize(Store.Catalogue.products.Select(p => new Brimwell.Platform.Services.StoreProduct(p.id, p.type)).ToList(), Store.Billing);
        Assert.True(Wait(() => Store.Billing.IsInitialized()));
        Store.Billing.RestoreTransactions();
        Assert.True(Wait(() => Store.Billing.IsRemoveAdsPurchased()));
        // A restored purchase must be confirmed as well, or it would come back at the next start.
        Assert.Empty(Store.SandboxStore.Pending);
    }
}

/// <summary>
/// These tests are about what lies under a panel: each close must bring back the state, dialog or
/// time scale that was there before.
/// </summary>
public sealed class StorePanelTests : StoreTest
{
    [Fact]
    public void The_shop_from_the_menu_opens_the_door_and_the_back_key_closes_it_and_the_door_again()
    {
        Assert.True(In(FlowStates.MainMenu));
        Click(Store.ShopButton);
        Host.Seconds(0.5f);
        Assert.True(Store.Shop.IsOpen);
        Host.KeyPress(Key.Escape);
        Host.Seconds(0.5f);
        Assert.False(Store.Shop.IsOpen);
        Assert.True(In(FlowStates.MainMenu));
        // The door must be back, no dialog may stay on the stack, and the same Escape press must
        // not reach the menu and quit the game.
        Assert.True(Scene.Door.GameObject.ActiveSelf);
        Assert.True(DialogStack.IsEmpty());
        Assert.False(Host.Engine.IsQuitting);
    }

    [Fact]
    public void Too_few_golden_blocks_for_a_booster_in_play_open_the_shop_over_a_paused_round_that_goes_on_when_it_closes()
    {
        Balance = 0;
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 8f));
        // Raises the message directly instead of pressing a booster, so only the reaction of the
        // shop and the flow is tested.
        EventManager.TriggerEvent(GUIMessage.ShowShop);
        Host.Seconds(1f);
        Assert.True(Store.Shop.IsOpen);
        Assert.True(In(FlowStates.Pause), State);
        // Pausing stops scaled time, yet the shop has opened, so its opening cannot depend on the
        // time scale.
        Assert.Equal(0f, TimeScale);
        Store.Shop.Hide();
        Assert.True(RunUntil(FlowStates.Play, 3f));
        Assert.Equal(1f, TimeScale);
    }

    [Fact]
    public void The_purchase_wait_offers_its_close_button_after_five_real_seconds_and_the_ads_wait_never()
    {
        var pre = Store.Preloader;
        // With the time scale at 0, only a wait counted in real time can ever reach its five
        // seconds.
        Host.Engine.Time.TimeScale = 0f;
        pre.PurchaseActive(true);
        Host.Seconds(4.9f);
        Assert.False(pre.CloseButtonShown);
        pre.PurchaseActive(true); // again: the five seconds start over
        // By now 9.8 seconds have passed since the first call but only 4.9 since the second. The
        // next 0.2 bring that to 5.1, and the button appears.
        Host.Seconds(4.9f);
        Assert.False(pre.CloseButtonShown);
        Host.Seconds(0.2f);
        Assert.True(pre.CloseButtonShown);
        pre.OnClose();
        Assert.False(pre.IsActive);
        pre.AdsActive(true);
        // Six seconds is past the point where the purchase wait would have offered its button.
        Host.Seconds(6f);
        Assert.True(pre.IsActive);
        Assert.False(pre.CloseButtonShown);
        pre.AdsActive(false);
        Assert.False(pre.IsActive);
    }

    [Fact]
    public void Opening_the_shop_from_the_remove_ads_dialog_and_closing_it_brings_the_dialog_back()
    {
        Store.Shop.Show();
        Assert.True(Wait(() => Store.Billing.IsInitialized()));
        Store.Shop.OnNoAdsPressed();
        Host.Seconds(0.5f);
        Assert.True(Store.RemoveAds.IsOpen);
        // The shop is asked for while the dialog that it opened itself is on top. The dialog gives
        // way and must be remembered, so that hiding the shop brings it back.
        Store.Shop.Show();
        Host.Seconds(0.5f);
        Assert.False(Store.RemoveAds.IsOpen);
        Store.Shop.Hide();
        Host.Seconds(0.5f);
        Assert.True(Store.RemoveAds.IsOpen);
    }
}
