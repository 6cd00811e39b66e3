namespace Brimwell.Store;

// The store calls out to parties built elsewhere (analytics, native alerts). One small interface
// per party; a null field means the call is skipped.

/// <summary>The analytics events of the shop, purchases and advertising; filled by the analytics.</summary>
public interface IStoreAnalytics
{
    void PerformPurchase(string productName);
    void CancelPurchase(string productName);
    void RestorePurchase();
    void Purchased(string productName, PurchaseRecord purchase);
    void WatchAdsInShopPressed(int numberOfPressing);
    void AdWatched(string adFormat, string placementId);
    void DoubleGoldenBlocks();
}

/// <summary>A message with a title and one button, as the platform's alerts show it.</summary>
public interface IAlerts
{
    void NativeMessage(string title, string message);
}
