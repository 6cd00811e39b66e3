namespace Brimwell.Platform.Services;

/// <summary>The kinds of store product (the numbers are those of the catalogue data).</summary>
public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, UserCancelled, PaymentDeclined, Unknown }

/// <summary>What the game answers for a delivered purchase: granted and done, or kept until it confirms.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

public readonly record struct StoreProduct(string Id, ProductType Type);

/// <summary>One purchase as the store delivers it; the transaction id is the same every time it is delivered.</summary>
public sealed record PurchaseRecord(string TransactionId, string ProductId, ProductType Type, string Price, bool Restored);

/// <summary>The game's side of the store: every answer arrives on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseRecord purchase);
    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>
/// The platform's in-app purchase store. A purchase answered <see cref="PurchaseProcessingResult.Pending"/>
/// is delivered again at every initialisation until the game confirms it.
/// </summary>
public interface IPurchaseStore
{
    void Initialize(IReadOnlyList<StoreProduct> products, IStoreListener listener);
    bool IsInitialized { get; }
    /// <summary>The localised price, as the store shows it.</summary>
    string GetLocalizedPrice(string productId);
    void Purchase(string productId);
    /// <summary>Delivers every non-consumable bought before, then <paramref name="done"/> with success or failure.</summary>
    void RestoreTransactions(Action<bool> done);
    void ConfirmPendingPurchase(string transactionId);
    /// <summary>Answers that fell due (a store with slow answers); called once a frame.</summary>
    void Update();
}
