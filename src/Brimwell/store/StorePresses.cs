namespace Brimwell.Store;

/// <summary>The remove-ads and restore presses, the same in the shop and in the remove-ads dialog: counted, then waited for behind the preloader.</summary>
static class StorePresses
{
    public static void BuyRemoveAds(IStoreAnalytics analytics, Preloader preloader, StoreBilling billing)
    {
        analytics?.PerformPurchase(billing?.GetRemoveAdsProductName());
        preloader?.PurchaseActive(true);
        billing?.PurchaseRemoveAds();
    }

    public static void Restore(IStoreAnalytics analytics, Preloader preloader, StoreBilling billing)
    {
        analytics?.RestorePurchase();
        preloader?.PurchaseActive(true);
        billing?.RestoreTransactions();
    }
}
