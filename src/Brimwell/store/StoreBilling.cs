using System.Globalization;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Store;

/// <summary>
/// Purchases over the platform's store: starts them and restores, grants what a delivered purchase
/// pays for, exactly once per transaction, and tells its listeners through four events.
/// </summary>
public sealed class StoreBilling : Behaviour, IStoreListener
{
    public const string NoController = "No loaded controller";
    /// <summary>The transactions already granted, kept with the balance so a delivery twice pays once.</summary>
    public const string GrantedKey = "GrantedPurchases";
    const int GrantedKept = 64;

    // One empty handler each, so raising never needs a check.
    public event Action PurchaseStarted = delegate { };
    public event Action PurchaseCompleted = delegate { };
    public event Action PurchaseCoinsPackCompleted = delegate { };
    public event Action PurchaseFailed = delegate { };

    public InAppProducts _inAppProducts;
    public IPurchaseStore store;
    public GameManager gameManager;
    public IStoreAnalytics analytics;
    public IAlerts alerts;
    public string InitializationFailedMessage { get; private set; }

    bool _initStarted;
    readonly List<string> _granted = new();

    public static StoreBilling Instance { get => s_instance.Value; set => s_instance.Value = value; }
    static readonly FlowLocal<StoreBilling> s_instance = new();

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => store?.Update();

    public bool IsInitialized() => store != null && store.IsInitialized;
    public bool InitStarted => _initStarted;

    /// <summary>Contacts the store once a process; the shop calls it the first time it builds its rows.</summary>
    public void Init()
    {
        if (_initStarted || store == null || _inAppProducts == null) return;
        _initStarted = true;
        var list = new List<StoreProduct>(_inAppProducts.Count);
        foreach (var p in _inAppProducts.products) list.Add(new StoreProduct(p.id, p.type));
        store.Initialize(list, this);
    }

    /// <summary>Delivers what the store kept undelivered at the last close, before the shop is ever opened.</summary>
    public void InitForPendingPurchases() => Init();

    public string RemoveAdsId => _inAppProducts?.RemoveAdsId;
    public bool IsRemoveAdsPurchased() => RemoveAdsId != null && GamePreferences.IsPurchased(RemoveAdsId);
    public string GetRemoveAdsProductName() => _inAppProducts?.IAPRemoveAds?.name;
    public string GetNameForId(string productId) => _inAppProducts?.GetNameForId(productId);
    public string GetProductPrice(string productId) => IsInitialized() ? store.GetLocalizedPrice(productId) : NoController;
    public string GetRemoveAdsProductPrice() => GetProductPrice(RemoveAdsId);

    public void Purchase(string productId)
    {
        PurchaseStarted();
        if (store == null) { OnPurchaseFailed(productId, PurchaseFailureReason.PurchasingUnavailable); return; }
        store.Purchase(productId);
    }

    public void PurchaseRemoveAds() => Purchase(RemoveAdsId);

    public void RestoreTransactions()
    {
        if (!IsInitialized()) return;
        store.RestoreTransactions(ok =>
        {
            if (!ok)
            {
                Alert("IAP/RestoreTransactionFailedTitle", "IAP/RestoreTransactionFailedMessage");
                PurchaseFailed();
            }
            else if (!IsRemoveAdsPurchased())
            {
                Alert("IAP/RestoreTransactionFailedTitle", "IAP/RestoreTransactionNoPurchasesMessage");
                PurchaseFailed();
            }
        });
    }

    void Alert(string title, string message) => alerts?.NativeMessage(Localization.Get(title), Localization.Get(message));

    // ---- the store's answers ----

    public void OnInitialized()
    {
        Log.Info("Store initialised");
        EventManager.TriggerEvent(Brimwell.Core.Store.Initialized);
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Warning("Store initialisation failed: " + reason);
        if (reason == InitializationFailureReason.PurchasingUnavailable) InitializationFailedMessage = Localization.Get("IAP/IAPDisabledMessage");
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseRecord purchase)
    {
        LoadGranted();
        string id = purchase.ProductId;
        bool removeAds = id == RemoveAdsId;
        // A consumable is paid once per transaction, however often the store delivers it.
        if (!removeAds && _granted.Contains(purchase.TransactionId))
        {
            Log.Info($"Store: {purchase.TransactionId} was granted before; confirmed again");
            return PurchaseProcessingResult.Complete;
        }
        analytics?.Purchased(GetNameForId(id), purchase);
        if (removeAds)
        {
            GamePreferences.SetPurchased(id, true);
            FlushPreferences();
            PurchaseCompleted();
            return PurchaseProcessingResult.Complete;
        }
        if (_inAppProducts?.GetProduct(id) == null)
        {
            Log.Warning("Store delivered an unknown product: " + id);
            return PurchaseProcessingResult.Complete;
        }
        int amount = _inAppProducts.GetCurrencyForId(id);
        string bonusKey = _inAppProducts.GetBonusValueKeyForId(id);
        if (RemoteSettingsManager.IsDiscountAvailable && RemoteSettingsManager.IsBonusForIAPAvailable(bonusKey)) amount += RemoteSettingsManager.BonusForIAP(bonusKey);
        if (gameManager != null) gameManager.AddGoldenBlocks(amount, true);
        else DataManager.Instance.GameData.ChangeGoldenBlocks(amount);
        Remember(purchase.TransactionId);
        // The balance and the granted transaction reach the disk together before the store forgets the purchase.
        DataManager.Instance.SaveCurrentState(false);
        FlushPreferences();
        PurchaseCoinsPackCompleted();
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        Log.Info($"Purchase of {productId} failed: {reason}");
        Alert("IAP/PurchaseFailedTitle", "IAP/PurchaseFailedMessage");
        PurchaseFailed();
    }

    void LoadGranted()
    {
        _granted.Clear();
        string kept = GamePreferences.SecureStore.GetString(GrantedKey, "");
        if (kept.Length > 0) _granted.AddRange(kept.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    void Remember(string transactionId)
    {
        _granted.Add(transactionId);
        if (_granted.Count > GrantedKept) _granted.RemoveRange(0, _granted.Count - GrantedKept);
        GamePreferences.SecureStore.SetString(GrantedKey, string.Join(' ', _granted));
    }

    void FlushPreferences()
    {
        var engine = GameObject?.Engine;
        if (engine != null) PreferencesAutoSave.Install(engine).FlushNow();
    }

    public static string Format(int n) => n.ToString(CultureInfo.InvariantCulture);
}
