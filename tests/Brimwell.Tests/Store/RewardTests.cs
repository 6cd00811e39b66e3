/*
 * Checks what watching videos earns: the shop's growing free reward with its cooldown, and the
 * timed doubling of golden blocks. Both keep an end moment in the preferences and compare it with
 * the clock. The tests therefore move Now by hand and, for a restart, flush the preferences before
 * they open the stores again. Video rewards go through the sandbox adverts set up by the base
 * class.
 */
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Store;
using Xunit;

namespace Brimwell.Tests.Store;

public sealed class RewardTests : StoreTest
{
    /// <summary>
    /// The shop must already be open. The wait covers loading the video, and the pause at the end
    /// is needed because the balance changes only after the flight.
    /// </summary>
    void WatchShopVideo()
    {
        Assert.True(Wait(() => Store.Shop.watchAdButton.Interactable), "the shop's video never became ready");
        Store.Shop.OnWatchVideoAdsPressed();
        EndAdvert(early: false);
        Host.Seconds(1.2f); // the block's flight, then the grant
    }

    [Fact]
    public void The_free_reward_grows_to_its_ceiling_then_rests_behind_a_cooldown_that_runs_on_across_a_restart()
    {
        Balance = 0;
        Store.Shop.Show();
        Host.Frames(2);
        var paid = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int before = Balance;
            WatchShopVideo();
            paid.Add(Balance - before);
        }
        // Each watched video adds 50 to the next reward, up to 300. After the payment at 300 the
        // stored amount falls back to 100 and the cooldown begins.
        Assert.Equal(new[] { 100, 150, 200, 250, 300 }, paid);
        Assert.Equal(100, GamePreferences.RewardCoinsAmountForAds);
        Assert.Equal("100", Store.Shop._coinsRewardLabel.Text);
        int cooldown = Store.Shop._timersData.BlocksForAdsCooldownTime;
        Assert.Equal(Now.AddSeconds(cooldown), GamePreferences.BlocksForAdsCooldownTimer);
        Assert.True(Store.Shop._timer.ActiveSelf);
        Assert.False(Store.Shop.watchAdButton.GameObject.ActiveSelf);
        Store.Shop.Hide();
        Host.Seconds(0.5f);

        // Closed, written, started again later: the countdown goes on from the saved end.
        PreferencesAutoSave.Install(Host.Engine).FlushNow();
        // The flush has to come first, so that the reopened stores hold the cooldown's end and the
        // reset amount.
        OpenStores();
        Now = Now.AddSeconds(cooldown - 10);
        Store.Shop.Show();
        Host.Frames(2);
        Assert.True(Store.Shop.CooldownRunning);
        // Now stands ten seconds before the saved end, and the label already shows the second
        // below.
        Assert.Equal("00:00:09", Store.Shop._timerCounter.Text);
        Store.Shop.Hide();
        Host.Seconds(0.5f);

        // Past its end it is gone, and the reward starts again at 100.
        Now = Now.AddSeconds(11);
        Store.Shop.Show();
        Host.Frames(2);
        Assert.False(Store.Shop.CooldownRunning);
        Assert.False(Store.Shop._timer.ActiveSelf);
        Assert.True(Store.Shop.watchAdButton.GameObject.ActiveSelf);
        int start = Balance;
        WatchShopVideo();
        Assert.Equal(100, Balance - start);
    }

    [Fact]
    public void A_skipped_shop_video_pays_nothing_and_leaves_the_reward_where_it_was()
    {
        Balance = 0;
        // Starting at 200 tells the outcomes apart: a paid video would raise it to 250, and a
        // reset would give 100.
        GamePreferences.RewardCoinsAmountForAds = 200;
        Store.Shop.Show();
        Assert.True(Wait(() => Store.Shop.watchAdButton.Interactable));
        Store.Shop.OnWatchVideoAdsPressed();
        EndAdvert(early: true);
        // As long as the wait after a paid video, so a late grant would be caught.
        Host.Seconds(1.2f);
        Assert.Equal(0, Balance);
        Assert.Equal(200, GamePreferences.RewardCoinsAmountForAds);
        Assert.True(Store.Shop.ButtonsUnlocked);
    }
}

/// <summary>
/// The doubling is stored as an end moment, so it needs no running timer and outlives a restart.
/// </summary>
public sealed class DoubleGoldenBlocksTests : StoreTest
{
    [Fact]
    public void The_doubling_is_on_up_to_its_end_moment_and_off_from_it_also_after_a_restart()
    {
        var bonus = Store.Bonus;
        int length = bonus._timersData.DoubleGoldenBlocksTime;
        Assert.False(bonus.DoubleGoldenBLocksActive);
        bonus.ActivateDoubleGoldenBlocks();
        var end = Now.AddSeconds(length);
        Assert.Equal(end, GamePreferences.DoubleGoldenBlocksTimer);
        // The end itself is excluded: one tick before it the doubling is on, at the exact moment
        // it is off.
        Now = end.AddTicks(-1);
        Assert.True(bonus.DoubleGoldenBLocksActive);
        // The board has to see the same state as the store's bonus object.
        Assert.True(Scene.Board.bonus.DoubleGoldenBLocksActive);
        PreferencesAutoSave.Install(Host.Engine).FlushNow();
        OpenStores();
        Assert.True(bonus.DoubleGoldenBLocksActive);
        Now = end;
        Assert.False(bonus.DoubleGoldenBLocksActive);
    }

    [Fact]
    public void The_dialog_doubles_for_a_watched_video_and_counts_down_what_is_left()
    {
        var dialog = Store.DoubleGift;
        dialog.Show();
        Host.Frames(2);
        Assert.False(dialog.TimerShown);
        // The button becomes usable only when a video has loaded, so pressing it earlier would
        // test another path.
        Assert.True(Wait(() => dialog._watchAds.Interactable));
        dialog.OnDoubleGoldenBlocksPressed();
        EndAdvert(early: false);
        Host.Frames(3);
        Assert.True(Store.Bonus.DoubleGoldenBLocksActive);
        Assert.True(dialog.TimerShown);
        Assert.False(dialog._watchAds.GameObject.ActiveSelf);
        dialog.Hide();
        Host.Seconds(0.5f);

        // Opened again with 90 seconds left: the countdown from just under 00:01:30.
        GamePreferences.SetBonusActivityTimestamp(GamePreferences.DoubleGoldenBlocksBonusKey, Now.AddSeconds(90));
        // The stored end moment was replaced while the dialog was closed, so it must be read
        // afresh on showing.
        dialog.Show();
        Host.Frames(3);
        Assert.True(dialog.TimerShown);
        Assert.Equal("00:01:29", dialog._timer.Text);
    }

    [Fact]
    public void Without_a_connection_the_video_button_says_so_and_shows_nothing()
    {
        NetworkConnectivityListener.Report(false);
        Store.DoubleGift.Show();
        Host.Frames(2);
        Store.DoubleGift.OnDoubleGoldenBlocksPressed();
        Assert.False(Store.Advert.IsShowing);
        Assert.Equal(Localization.Get("Dialog/NoInternetHeader"), Store.Alerts.LastTitle);
        // Connectivity is reported through a static call, so it is set back for the tests that
        // follow.
        NetworkConnectivityListener.Report(true);
    }
}
