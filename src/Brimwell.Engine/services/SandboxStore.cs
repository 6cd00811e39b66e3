/*
 * Simulates an in-app purchase store whose answers are played back later on the caller's own
 * clock. Initialize, Answer and RestoreTransactions queue closures through After, and Update,
 * called repeatedly, runs those that have fallen due, so nothing completes unless Update is
 * driven. A purchase passes from Purchase, through the optional confirmation, to Answer, which
 * records it on disk and hands it to the listener through Deliver. Both record lists are loaded in
 * the constructor, and the file behind a list is rewritten whole after a change. There is no
 * locking, so calls and confirmation answers belong on one thread.
 */
using System.Text.Json;

namespace Brimwell.Platform.Services;

/// <summary>The sandbox's own "are you sure" for a purchase; the answer may come frames later.</summary>
public interface ISandboxPurchaseConfirmation
{
    /// <summary>
    /// The implementer must call buy exactly once, with false for a refusal. Until it does, the
    /// store counts a purchase as in progress and refuses others; a second call would queue a
    /// second answer.
    /// </summary>
    void Confirm(string productId, string price, Action<bool> buy);
}

/// <summary>
/// A store as the platform stores' test modes are: nothing is charged, the outcome comes from
/// <see cref="SandboxSettings"/>. Two files in its folder (the player's data folder) keep what must
/// outlive the preferences: the receipts of non-consumables, which a restore delivers again, and
/// the purchases delivered but not yet confirmed, delivered again at the next start.
/// </summary>
public sealed class SandboxStore : IPurchaseStore
{
    public const string ReceiptsFile = "sandbox-receipts.json";
    public const string PendingFile = "sandbox-pending.json";

    readonly SandboxSettings _settings;
    readonly string _folder;
    readonly Func<double> _now;
    readonly Dictionary<string, string> _prices;
    readonly List<(double At, Action Run)> _due = new(8);
    readonly List<PurchaseRecord> _receipts, _pending;
    IReadOnlyList<StoreProduct> _products = Array.Empty<StoreProduct>();
    IStoreListener _listener;
    /// <summary>
    /// True from an accepted Purchase until its queued answer runs, so it also spans the time the
    /// confirmation is open.
    /// </summary>
    bool _purchasing;

    /// <summary>Asked before every purchase; null buys at once.</summary>
    public ISandboxPurchaseConfirmation Confirmation;

    public bool IsInitialized { get; private set; }

    /// <param name="prices">the display price of each product id</param>
    /// <param name="now">real seconds, for the answers' latency</param>
    public SandboxStore(SandboxSettings settings, string folder, IReadOnlyDictionary<string, string> prices, Func<double> now)
    {
        _settings = settings ?? new SandboxSettings();
        _folder = folder;
        _now = now ?? (() => 0);
        _prices = new Dictionary<string, string>(prices ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        // Read uses _folder, so these loads must come after it is set.
        _receipts = Read(ReceiptsFile);
        _pending = Read(PendingFile);
    }

    public IReadOnlyList<PurchaseRecord> Receipts => _receipts;
    public IReadOnlyList<PurchaseRecord> Pending => _pending;

    void After(Action run) => _due.Add((_now() + _settings.storeLatency, run));

    /// <summary>
    /// Runs due answers in the order they were queued. With a latency of 0.5, one queued at 10.0
    /// runs in the first call where the clock reads 10.5 or more.
    /// </summary>
    public void Update()
    {
        if (_due.Count == 0) return;
        double now = _now();
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].At > now) continue;
            var run = _due[i].Run;
            // Removed before it runs, so an answer that throws is not repeated. Stepping i back
            // keeps the entry that slides into this slot from being skipped, and Count is read
            // again each round because run may queue more.
            _due.RemoveAt(i--);
            run();
        }
    }

    /// <summary>
    /// The listener is stored at once but hears nothing until the latency has passed. Pending
    /// purchases are redelivered from a copy of the list, because a Complete answer removes the
    /// record from _pending during the loop.
    /// </summary>
    public void Initialize(IReadOnlyList<StoreProduct> products, IStoreListener listener)
    {
        _products = products ?? Array.Empty<StoreProduct>();
        _listener = listener;
        After(() =>
        {
            if (_settings.storeUnavailable)
            {
                Log.Info("Sandbox store: unavailable");
                _listener?.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            IsInitialized = true;
            Log.Info("Sandbox store: initialised");
            _listener?.OnInitialized();
            // What was bought and not confirmed (the app closed in between) is delivered again.
            foreach (var p in _pending.ToArray()) Deliver(p);
        });
    }

    public string GetLocalizedPrice(string productId) => productId != null && _prices.TryGetValue(productId, out var p) ? p : "";

    bool Known(string id, out StoreProduct product)
    {
        foreach (var p in _products)
            if (p.Id == id) { product = p; return true; }
        product = default;
        return false;
    }

    /// <summary>
    /// Refusals made here reach the listener inside this call, without the store's latency; only an
    /// accepted purchase is answered through Update.
    /// </summary>
    public void Purchase(string productId)
    {
        if (!IsInitialized) { Fail(productId, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (!Known(productId, out var product)) { Fail(productId, PurchaseFailureReason.ProductUnavailable); return; }
        if (_purchasing) { Fail(productId, PurchaseFailureReason.ExistingPurchasePending); return; }
        _purchasing = true;
        if (Confirmation == null || _settings.storeAutoConfirm) Answer(product, true);
        else Confirmation.Confirm(productId, GetLocalizedPrice(productId), buy => Answer(product, buy));
    }

    void Answer(StoreProduct product, bool buy)
    {
        After(() =>
        {
            // Cleared before the listener is called, so its handler may start the next purchase
            // straight away.
            _purchasing = false;
            // A refusal in the dialog is reported as cancelled whatever the configured outcome.
            // After a yes, "cancel" gives UserCancelled and "failure" gives PaymentDeclined.
            if (!buy || _settings.StoreCancels) { Fail(product.Id, PurchaseFailureReason.UserCancelled); return; }
            if (!_settings.StoreSucceeds) { Fail(product.Id, PurchaseFailureReason.PaymentDeclined); return; }
            var record = new PurchaseRecord("sandbox-" + Guid.NewGuid().ToString("N"), product.Id, product.Type, GetLocalizedPrice(product.Id), false);
            // Kept before the game hears of it: a purchase is never lost between paying and granting.
            _pending.Add(record);
            Write(PendingFile, _pending);
            // Subscriptions get a receipt too, so a restore delivers them along with
            // non-consumables.
            if (product.Type != ProductType.Consumable)
            {
                _receipts.Add(record);
                Write(ReceiptsFile, _receipts);
            }
            Log.Info($"Sandbox store: bought {product.Id} ({record.TransactionId}), no money charged");
            Deliver(record);
            // The same transaction id goes out again even if the first delivery was confirmed, so
            // the listener has to recognise an id it has already granted.
            if (_settings.storeAnswersTwice) Deliver(record);
        });
    }

    void Fail(string productId, PurchaseFailureReason reason)
    {
        Log.Info($"Sandbox store: purchase of {productId} failed: {reason}");
        _listener?.OnPurchaseFailed(productId, reason);
    }

    /// <summary>
    /// Without a listener the record simply stays pending. A Complete answer confirms at once;
    /// after Pending the game must call ConfirmPendingPurchase itself.
    /// </summary>
    void Deliver(PurchaseRecord record)
    {
        if (_listener == null) return;
        if (_listener.ProcessPurchase(record) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(record.TransactionId);
    }

    public void ConfirmPendingPurchase(string transactionId)
    {
        // An unknown or already confirmed id removes nothing and so causes no file write, which
        // makes repeated confirmation harmless.
        if (_pending.RemoveAll(p => p.TransactionId == transactionId) > 0) Write(PendingFile, _pending);
    }

    public void RestoreTransactions(Action<bool> done)
    {
        if (!IsInitialized) return;
        After(() =>
        {
            if (_settings.storeOutcome == "failure") { done?.Invoke(false); return; }
            // Delivers a marked copy; the stored receipt is unchanged. The copy is not added to
            // _pending, so a Pending answer to it does not by itself cause redelivery at the next
            // initialisation.
            foreach (var r in _receipts) Deliver(r with { Restored = true });
            done?.Invoke(true);
        });
    }

    // ---- files ----

    List<PurchaseRecord> Read(string name)
    {
        // Filled entry by entry: if the third entry lacks a required property, the first two are
        // still returned. Text that is not valid JSON yields an empty list.
        var list = new List<PurchaseRecord>();
        if (_folder == null) return list;
        string path = Path.Combine(_folder, name);
        if (!File.Exists(path)) return list;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var e in doc.RootElement.EnumerateArray())
                list.Add(new PurchaseRecord(e.GetProperty("transaction").GetString(), e.GetProperty("product").GetString(),
                    (ProductType)e.GetProperty("type").GetInt32(), e.TryGetProperty("price", out var pr) ? pr.GetString() : "", false));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            // Never thrown away: a damaged record of purchases is set aside for a look by hand.
            AtomicFile.MoveAside(path, out string aside);
            Log.Error($"Sandbox store: {path} could not be read ({e.Message}); kept as {aside}");
        }
        return list;
    }

    void Write(string name, List<PurchaseRecord> list)
    {
        if (_folder == null) return;
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it into ms; ToArray before that could
        // miss buffered output. Restored is not written, and Read sets it to false.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var r in list)
            {
                w.WriteStartObject();
                w.WriteString("transaction", r.TransactionId);
                w.WriteString("product", r.ProductId);
                w.WriteNumber("type", (int)r.Type);
                w.WriteString("price", r.Price);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        Directory.CreateDirectory(_folder);
        AtomicFile.WriteAllBytes(Path.Combine(_folder, name), ms.ToArray());
    }
}
