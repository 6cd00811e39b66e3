/*
 * Follows purchases from the shop row through the sandbox store to the golden blocks balance. A
 * row's buy button starts the purchase, the sandbox asks for confirmation and answers after its
 * latency, and Billing then grants the blocks and confirms, or reports a failure. Other tests hand
 * purchase records straight to Billing, or leave a purchase pending in the data folder for the
 * next store to find. UseNetwork replaces Billing's store, so it has to run before the shop opens
 * and initialises it.
 */
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Store;
using Xunit;

namespace Brimwell.Tests.Store;

public sealed class PurchaseTests : StoreTest
{
    const string Small = "io.github.brimwell.goldenblocks.small";
    /// <summary>
    /// Counts of the Billing events, filled once OpenShopReady has subscribed. xUnit makes a new
    /// instance for each test case, so they start at zero.
    /// </summary>
    int _failed, _packs;

    /// <summary>
    /// Call it once per test, since each call adds the handlers again and would double the counts.
    /// Network and remote settings have to be in place before it.
    /// </summary>
    void OpenShopReady()
    {
        Store.Billing.PurchaseFailed += () => _failed++;
        Store.Billing.PurchaseCoinsPackCompleted += () => _packs++;
        Store.Shop.Show();
        Assert.True(Wait(() => Store.Billing.IsInitialized()));
        Host.Frames(2);
        Assert.All(Store.Shop.shopListItems, r => Assert.True(r.GameObject.ActiveSelf));
    }

    public enum Answer { Buy, CancelInDialog, StoreCancels, StoreFails }

    public static TheoryData<Answer, bool, int, int> Cases => new()
    {
        // how it is answered, the store answers twice, golden blocks granted, failures heard
        { Answer.Buy, false, 500, 0 },
        { Answer.Buy, true, 500, 0 },
        { Answer.CancelInDialog, false, 0, 1 },
        { Answer.StoreCancels, false, 0, 1 },
        { Answer.StoreFails, true, 0, 1 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_pack_pays_once_or_not_at_all_and_the_overlay_always_goes(Answer answer, bool twice, int granted, int failures)
    {
        // These settings leave out storeAutoConfirm, which the base constructor turns on, so the
        // confirmation dialog asks and the test can answer it.
        UseNetwork(new SandboxSettings
        {
            storeLatency = 0.1f, storeAnswersTwice = twice,
            storeOutcome = answer switch { Answer.StoreCancels => "cancel", Answer.StoreFails => "failure", _ => "success" },
        });
        Balance = 0;
        OpenShopReady();
        var row = Store.Shop.shopListItems[0];
        Assert.Equal(("$0.99", "500"), (row.price.Text, row.quantity.Text));
        row.OnBuyButton();
        Assert.True(Store.Preloader.IsActive);
        // The sandbox's own confirmation says what is bought, for what, and that nothing is charged.
        Assert.True(Store.Confirmation.IsAsking);
        Assert.Equal(("500 golden blocks", "$0.99"), (Store.Confirmation.productLabel.Text, Store.Confirmation.priceLabel.Text));
        if (answer == Answer.CancelInDialog) Store.Confirmation.OnCancel(); else Store.Confirmation.OnBuy();
        // With a latency of 0.1 seconds this leaves time for a second answer too, so a double
        // grant or a double failure would show in the totals below.
        Host.Seconds(1.5f);
        Assert.Equal((granted, failures), (Balance, _failed));
        Assert.Equal(granted > 0 ? 1 : 0, _packs);
        Assert.False(Store.Preloader.IsActive);
        // Nothing may stay pending, or the next start would deliver the purchase again.
        Assert.Empty(Store.SandboxStore.Pending);
        Assert.True(Store.Shop.ButtonsUnlocked);
        if (failures > 0) Assert.Equal(Localization.Get("IAP/PurchaseFailedTitle"), Store.Alerts.LastTitle);
    }

    [Fact]
    public void A_purchase_answered_while_the_game_closed_is_granted_once_at_the_next_start()
    {
        Balance = 0;
        // The last run: bought, kept by the store, and the game went before it could grant.
        var closing = new SandboxStore(new SandboxSettings { storeLatency = 0 }, UserData.DataDir, new Dictionary<string, string> { [Small] = "$0.99" }, () => 0);
        var gone = new GoneListener();
        // The listener answers Pending, so the store keeps the purchase on disk as if the game had
        // closed before granting it.
        closing.Initialize(new[] { new StoreProduct(Small, ProductType.Consumable) }, gone);
        // The store answers from Update: this call delivers the initialisation, and the one after
        // Purchase delivers the purchase.
        closing.Update();
        closing.Purchase(Small);
        closing.Update();
        Assert.Equal(1, gone.Delivered);
        Assert.Single(closing.Pending);

        // This start: the store finds it and the game grants it before the shop is ever opened.
        UseNetwork(new SandboxSettings { storeLatency = 0 });
        // The new store reads the same data folder, which is how it knows the purchase made
        // through the closed one.
        Assert.Single(Store.SandboxStore.Pending);
        Store.Billing.InitForPendingPurchases();
        Host.Frames(3);
        Assert.Equal(500, Balance);
        Assert.Empty(Store.SandboxStore.Pending);
        // The grant must reach the saved preferences as well as the balance in memory.
        Assert.Equal(500, GamePreferences.GoldenBlocks);

        // And the one after: nothing more.
        UseNetwork(new SandboxSettings { storeLatency = 0 });
        Assert.Empty(Store.SandboxStore.Pending);
    }

    [Fact]
    public void A_transaction_delivered_again_after_its_grant_is_confirmed_and_not_paid()
    {
        Balance = 0;
        OpenShopReady();
        var record = new PurchaseRecord("t-1", Small, ProductType.Consumable, "$0.99", false);
        // The transaction id decides what is paid: t-1 twice gives 500 once, and t-2 brings the
        // balance to 1000. The repeat still answers Complete, because Pending would keep the
        // purchase in the store.
        Assert.Equal(PurchaseProcessingResult.Complete, Store.Billing.ProcessPurchase(record));
        Assert.Equal(PurchaseProcessingResult.Complete, Store.Billing.ProcessPurchase(record));
        Assert.Equal(500, Balance);
        Assert.Equal(PurchaseProcessingResult.Complete, Store.Billing.ProcessPurchase(record with { TransactionId = "t-2" }));
        Assert.Equal(1000, Balance);
    }

    public static TheoryData<bool, int, int> BonusCases => new()
    {
        { true, 25, 525 }, { false, 25, 500 }, { true, 0, 500 },
    };

    [Theory, MemberData(nameof(BonusCases))]
    public void A_pack_bonus_counts_only_while_sales_are_on(bool sales, int bonus, int granted)
    {
        var remote = new MemoryRemoteSettings();
        // The bonus is a number of blocks, not a percentage: 500 and a BonusS of 25 make 525. With
        // sales off, the same 25 is ignored.
        remote.Bools[RemoteSettingsManager.GooglePlay] = sales;
        remote.Ints["BonusS"] = bonus;
        remote.Ints["SaleS"] = 30;
        RemoteSettingsManager.Service = remote;
        Balance = 0;
        OpenShopReady();
        Store.Billing.ProcessPurchase(new PurchaseRecord("t-b", Small, ProductType.Consumable, "$0.99", false));
        Assert.Equal(granted, Balance);
        var row = Store.Shop.shopListItems[0];
        Assert.Equal(sales, row._discountLabel.ActiveSelf);
        if (sales) Assert.Equal("-30%", row._discountValue.Text);
        // The discount label follows the sales switch alone, while the extra blocks label also
        // needs a bonus above zero: sales on with bonus 0 shows only the discount.
        Assert.Equal(sales && bonus > 0, row._extraCoinsLabel.ActiveSelf);
    }

    [Fact]
    public void The_first_opening_asks_the_store_once_and_shows_the_rows_when_it_answers()
    {
        var billing = Store.Billing;
        Store.Shop.Show();
        Host.Frames(1);
        Assert.True(billing.InitStarted);
        Assert.Equal(3, Store.Shop.shopListItems.Count);
        // One frame is too short for the store's 0.1 second latency, so the rows exist but still
        // show the text for a missing controller.
        Assert.All(Store.Shop.shopListItems, r => Assert.Equal(StoreBilling.NoController, r.price.Text));
        Assert.True(Store.Shop.storeItemsLoadingIndicator.ActiveSelf);
        Assert.True(Wait(() => billing.IsInitialized()));
        Host.Frames(1);
        Assert.False(Store.Shop.storeItemsLoadingIndicator.ActiveSelf);
        Assert.Equal(new[] { "$0.99", "$2.49", "$4.99" }, Store.Shop.shopListItems.Select(r => r.price.Text));
        Store.Shop.Hide();
        Host.Seconds(0.5f);
        Store.Shop.Show();
        Host.Frames(1);
        // A second opening must not add another set of rows.
        Assert.Equal(3, Store.Shop.shopListItems.Count);
    }

    [Fact]
    public void A_store_unavailable_at_start_leaves_the_rows_hidden_and_remove_ads_explains()
    {
        UseNetwork(new SandboxSettings { storeUnavailable = true, storeLatency = 0.1f });
        Store.Shop.Show();
        // One second is well past the latency, so the store has already refused by now and is not
        // merely slow.
        Host.Seconds(1f);
        Assert.False(Store.Billing.IsInitialized());
        Assert.All(Store.Shop.shopListItems, r => Assert.False(r.GameObject.ActiveSelf));
        Store.Shop.OnNoAdsPressed();
        Assert.False(Store.RemoveAds.IsOpen);
        Assert.Equal(Localization.Get("IAP/IAPDisabledMessage"), Store.Alerts.LastMessage);
    }

    [Fact]
    public void A_restore_with_nothing_to_restore_says_so_and_closes_the_overlay()
    {
        OpenShopReady();
        Store.Shop.OnRestorePressed();
        Assert.True(Store.Preloader.IsActive);
        Host.Seconds(1f);
        Assert.False(Store.Preloader.IsActive);
        Assert.Equal(Localization.Get("IAP/RestoreTransactionNoPurchasesMessage"), Store.Alerts.LastMessage);
        // An empty restore also raises PurchaseFailed, exactly once.
        Assert.Equal(1, _failed);
    }

    sealed class GoneListener : IStoreListener
    {
        public int Delivered;
        public void OnInitialized() { }
        public void OnInitializeFailed(InitializationFailureReason reason) { }
        public PurchaseProcessingResult ProcessPurchase(PurchaseRecord purchase) { Delivered++; return PurchaseProcessingResult.Pending; }
        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) { }
    }
}
