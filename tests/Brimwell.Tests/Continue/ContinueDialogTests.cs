/*
 * Plays headless games up to the loss of the last life and checks what the continue dialog offers,
 * what it charges, and what follows a purchase, a video, a refusal or a trip to the shop. A test
 * sets Balance where the amount matters, calls StartPlaying, then LoseAllLives, which needs a game
 * in play, and may return to play through BuyAndPlayOn. The dialog's buttons are tapped at their
 * screen position, and the outcome is read from the scene, the player data and the analytics
 * counters.
 */
using Brimwell.Tests.Persistence;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Continue;

public sealed class ContinueDialogTests : FlowTest
{
    int _shopRequests;
    readonly Action _onShop;

    /// <summary>
    /// Keeps the handler in a field because StopListening in Dispose has to be given the same
    /// delegate that StartListening got; a second lambda would not compare equal to it.
    /// </summary>
    public ContinueDialogTests() => _onShop = () => _shopRequests++;

    /// <summary>
    /// Runs after tests that did not subscribe as well, so the removal has to accept a handler that
    /// is not registered.
    /// </summary>
    public override void Dispose()
    {
        EventManager.StopListening(GUIMessage.ShowShop, _onShop);
        base.Dispose();
    }

    ExtraLifesDialog Dialog => Scene.ContinueDialog;
    int Balance { get => DataManager.Instance.GameData.GoldenBlocks; set => DataManager.Instance.GameData.SetBalance(value); }
    bool PanelUp => Scene.GameOverPanel.GameObject.ActiveSelf;

    /// <summary>
    /// Converts the component's canvas position to a screen point, so the press travels through
    /// input like a player's. Two frames follow because a quick tap reports Began in the first and
    /// Ended in the second.
    /// </summary>
    void Tap(Component c)
    {
        var p = c.Transform.Position;
        Host.Tap(Canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
        Host.Frames(2);
    }

    void StartPlaying()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
    }

    /// <summary>Drops every life left; the flow reaches "GameOver" and the offers settle.</summary>
    void LoseAllLives()
    {
        // Reports as many fallen blocks as there are lives, so one call uses them up whatever the
        // count was.
        Scene.Game.BlocksFallen(Scene.Game.GetLives());
        Assert.True(RunUntil(FlowStates.GameOver, 1f));
        Host.Seconds(0.5f);
    }

    void BuyAndPlayOn()
    {
        // Read before the purchase: the column index has to pass this value later, which proves
        // that play moves on and not merely that the state is Play.
        int column = Scene.Ui.currentColumnIdx;
        Tap(Dialog.exchangeBlocksOnLivesButton);
        Assert.Equal(5, Scene.Game.GetLives());
        Assert.False(Dialog.IsOffering);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.False(Dialog.GameObject.ActiveSelf);
        Assert.False(PanelUp);
        Assert.True(Host.Until(() => Scene.Ui.currentColumnIdx > column, 32 * 15), "no new column after the continue");
        Assert.True(Scene.Board.IsLevelRunning());
    }

    [Fact]
    public void Losing_the_last_life_offers_the_continue_with_the_score_first_and_not_the_stand_in()
    {
        StartPlaying();
        Scene.Game.AddScore(120);
        LoseAllLives();

        Assert.True(Dialog.GameObject.ActiveInHierarchy);
        Assert.True(Dialog.IsOffering);
        Assert.False(PanelUp);
        Assert.Equal("Points earned: 120", Dialog.pointsLabel.Text);
        Assert.Equal("150", Dialog.priceForLives.Text);
        Assert.All(Dialog.extraLivesValues, l => Assert.Equal("+5", l.Text));
        Assert.True(Dialog.exchangeBlocksOnLivesButton.GameObject.ActiveSelf);
        Assert.True(Dialog.doNotWatchAdsButton.ActiveSelf);
        // Without remove-ads the video continue is offered, waiting until a video is ready; the free one is not.
        Assert.True(Dialog.rewardedLivesButton.ActiveSelf);
        Assert.False(Dialog.freeLivesButton.ActiveSelf);
    }

    [Fact]
    public void Two_continues_at_the_two_prices_and_one_for_a_video_then_the_next_game_over_goes_straight_to_the_stand_in()
    {
        // The purchases trace as 1000 - 150 = 850 and 850 - 300 = 550; the video costs nothing, so
        // 550 is still there at the end.
        Balance = 1000;
        StartPlaying();
        Scene.Game.AddScore(40);
        int level = Scene.Game.GetCurrentLevel();

        LoseAllLives();
        BuyAndPlayOn();
        Assert.Equal(850, Balance);
        Assert.Equal((level, 40), (Scene.Game.GetCurrentLevel(), Scene.Game.GetScore()));

        LoseAllLives();
        Assert.True(Dialog.IsOffering);
        Assert.Equal("300", Dialog.priceForLives.Text);
        BuyAndPlayOn();
        Assert.Equal(550, Balance);
        var a = Scene.Game.AnalyticsData;
        // ContinueWithAds goes up for a paid continue too: two purchases give (2, 2), and the
        // video then raises the second number alone, to (2, 3).
        Assert.Equal((2, 2), (a.ContinueWithGoldenBlocks, a.ContinueWithAds));

        // The video continue is the one left.
        LoseAllLives();
        Assert.True(Dialog.IsOffering);
        Assert.False(Dialog.exchangeBlocksOnLivesButton.GameObject.ActiveSelf);
        Assert.True(Host.Until(() => Dialog.rewardedLivesButton.GetComponent<Button>().Interactable, 32 * 5), "no video became ready");
        Tap(Dialog.rewardedLivesButton.GetComponent<Button>());
        Assert.True(Scene.Store.Advert.IsShowing);
        Assert.True(Host.Until(() => !Scene.Store.Advert.IsShowing, 32 * 10));
        Assert.Equal(5, Scene.Game.GetLives());
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.Equal((2, 3), (a.ContinueWithGoldenBlocks, a.ContinueWithAds));

        // Read just before the final loss, so the difference of one belongs to the game over that
        // has no continue left to offer.
        int sessions = GamePreferences.PlayedGameSessions;
        LoseAllLives();
        Assert.False(Dialog.GameObject.ActiveSelf);
        Assert.True(PanelUp);
        Assert.Equal(550, Balance);
        Assert.Equal(sessions + 1, GamePreferences.PlayedGameSessions);
    }

    [Fact]
    public void Too_small_a_balance_asks_for_the_shop_the_dialog_makes_way_and_comes_back_unchanged()
    {
        // One short of the first price of 150, the highest balance that must still be refused.
        Balance = 149;
        EventManager.StartListening(GUIMessage.ShowShop, _onShop);
        StartPlaying();
        LoseAllLives();

        Tap(Dialog.exchangeBlocksOnLivesButton);
        Host.Seconds(1f);
        Assert.Equal(1, _shopRequests);
        // The shop is up alone; the dialog waits in the stack.
        Assert.True(Scene.Store.Shop.IsOpen);
        Assert.False(Dialog.GameObject.ActiveSelf);
        Assert.False(DialogStack.IsEmpty());
        Scene.Store.Shop.Hide();
        Host.Seconds(1f);
        Assert.True(DialogStack.IsEmpty());
        Assert.False(PanelUp);
        // The detour costs nothing and gives nothing: the balance is still 149, no lives were
        // added, and the offer stands at the first price.
        Assert.Equal((149, 0), (Balance, Scene.Game.GetLives()));
        Assert.True(In(FlowStates.GameOver));
        Assert.True(Dialog.IsOffering);
        Assert.Equal("150", Dialog.priceForLives.Text);
        Assert.Equal(0, Scene.Game.AnalyticsData.ContinueWithGoldenBlocks);
    }

    [Fact]
    public void A_booster_paid_while_the_continue_is_up_leaves_one_balance_for_the_HUD_the_slots_and_the_dialog()
    {
        Balance = 200;
        EventManager.StartListening(GUIMessage.ShowShop, _onShop);
        StartPlaying();
        LoseAllLives();
        Assert.True(Dialog.IsOffering);
        var boosters = Scene.Boosters;
        var slots = new[] { boosters._boosterBomb, boosters._boosterAntigravity, boosters._boosterFreeze };
        // Picks the slot by price: 200 - 120 leaves 80, too little for the continue at 150. First
        // throws if none of the slots costs 120.
        var paid = slots.First(s => s.data.price == 120);

        paid.Used();

        Assert.Equal(80, Balance);
        Assert.Equal("80", Scene.Ui.coinsCounter.Text);
        // A price equal to the balance still counts as affordable; the short color starts above
        // 80.
        Assert.All(slots, s => Assert.Equal(s.data.price > 80 ? Brimwell.Boosters.BoosterSlot.ShortPriceColor : Brimwell.Boosters.BoosterSlot.PriceColor, s.price.Color));
        // The continue costs 150: the player data refuse it, the dialog opens the shop.
        Tap(Dialog.exchangeBlocksOnLivesButton);
        Assert.Equal(1, _shopRequests);
        Assert.Equal((80, 0), (Balance, Scene.Game.GetLives()));
        Assert.Equal("80", Scene.Ui.coinsCounter.Text);
        Assert.False(Dialog.IsOffering);
        Host.KeyPress(Key.Escape); // the back key closes the shop
        Host.Seconds(1f);
        Assert.True(Dialog.IsOffering);
    }

    [Fact]
    public void A_spend_beyond_the_balance_is_refused_by_the_player_data_whoever_asks()
    {
        Balance = 100;
        StartPlaying();
        var slot = Scene.Boosters._boosterAntigravity;
        Assert.Equal(120, slot.data.price);
        Assert.False(Scene.Game.SpendGoldenBlocks(slot.data.price));
        Assert.False(DataManager.Instance.GameData.ChangeGoldenBlocks(-101));
        slot.Used(); // a use the balance no longer covers is refused, never paid below zero
        Assert.Equal(100, Balance);
        Assert.Equal("100", Scene.Ui.coinsCounter.Text);
    }

    [Fact]
    public void Declining_shows_the_stand_in_whose_click_starts_a_new_game_with_a_fresh_continue()
    {
        // One purchase comes first so that the dialog stands at 300; without it, the 150 at the
        // end would not prove that a new game resets the price.
        Balance = 1000;
        StartPlaying();
        LoseAllLives();
        BuyAndPlayOn();
        LoseAllLives();
        Assert.Equal("300", Dialog.priceForLives.Text);

        Tap(Dialog.doNotWatchAdsButton.GetComponent<Button>());
        Host.Seconds(0.5f);
        Assert.False(Dialog.GameObject.ActiveSelf);
        Assert.True(PanelUp);
        Assert.Equal(850, Balance);

        Click(Scene.GameOverPanel.button);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.Equal(1, Dialog.exchangeBlocksOnLivesCounter);
        Assert.False(Dialog.blocksExchanged);

        LoseAllLives();
        Assert.True(Dialog.IsOffering);
        Assert.Equal("150", Dialog.priceForLives.Text);
        Assert.False(PanelUp);
    }
}
