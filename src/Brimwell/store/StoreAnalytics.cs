using System.Globalization;
using Brimwell.Core;

namespace Brimwell.Store;

/// <summary>The store's and the adverts' events, to the analytics.</summary>
public sealed class StoreAnalytics : IStoreAnalytics
{
    static AnalyticsManager A => AnalyticsManager.Instance;

    public void PerformPurchase(string productName) => A.PerformPurchase(productName);
    public void CancelPurchase(string productName) => A.CancelPurchase(productName);
    public void RestorePurchase() => A.RestorePurchase();
    public void WatchAdsInShopPressed(int numberOfPressing) => A.WatchAdsInShopPressed(numberOfPressing);
    public void AdWatched(string adFormat, string placementId) => A.AdWatched(adFormat, placementId);
    public void DoubleGoldenBlocks() => A.DoubleGoldenBlocks();

    public void Purchased(string productName, PurchaseRecord purchase)
    {
        if (purchase == null) return;
        var (price, currency) = ParsePrice(purchase.Price);
        // The store's title of the product is its name here: the desktop's store has no localised titles.
        A.Purchased(productName, price, currency, productName, purchase.Type.ToString(), purchase.ProductId);
    }

    /// <summary>A display price ("$0.99", "0,99 €", "1.99 EUR") as an amount and an ISO currency code ("" when it names none).</summary>
    public static (decimal Price, string Currency) ParsePrice(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return (0m, "");
        string currency = text.Contains('$') ? "USD" : text.Contains('€') ? "EUR" : text.Contains('£') ? "GBP" : "";
        var letters = new string(text.Where(char.IsLetter).ToArray());
        if (currency.Length == 0 && letters.Length == 3) currency = letters.ToUpperInvariant();
        var number = new string(text.Where(c => char.IsDigit(c) || c == '.' || c == ',').ToArray()).Replace(',', '.');
        return (decimal.TryParse(number, NumberStyles.Number, CultureInfo.InvariantCulture, out var p) ? p : 0m, currency);
    }

    /// <summary>Every part of the store that reports.</summary>
    public static void Connect(StoreParts parts)
    {
        if (parts == null) return;
        var a = new StoreAnalytics();
        if (parts.Shop != null) parts.Shop.analytics = a;
        if (parts.Ads != null) parts.Ads.analytics = a;
        if (parts.DoubleGift != null) parts.DoubleGift.analytics = a;
        if (parts.RemoveAds != null) parts.RemoveAds.analytics = a;
        if (parts.Billing != null) parts.Billing.analytics = a;
    }
}

/// <summary>The remote settings as the main menu's sale label reads them.</summary>
public sealed class RemoteSale : Brimwell.Screens.IRemoteSettings
{
    public bool GetBool(string key, bool fallback) => RemoteSettingsManager.Service.GetBool(key, fallback);
    public event Action Updated { add => RemoteSettingsManager.Updated += value; remove => RemoteSettingsManager.Updated -= value; }
}
