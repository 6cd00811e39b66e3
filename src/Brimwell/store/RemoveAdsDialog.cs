/*
 * Offers the remove-ads purchase and the restore, and follows their outcome through StoreBilling
 * events while it is enabled. A press reports to analytics, raises the preloader and calls the
 * store; completion lowers the preloader, hides the dialog and asks for the previous one, while
 * failure only lowers the preloader. When the shop opens over it, the dialog puts itself on
 * DialogStack and hides. Build wires the window and buttons; storeBilling and analytics are left
 * to the caller.
 */
using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>The one-time purchase that removes all advertising, with its price, and a restore of earlier purchases.</summary>
public sealed class RemoveAdsDialog : Behaviour, IDialog
{
    public TextLabel price;
    public Preloader preloader;
    public Window window;
    public StoreBilling storeBilling;
    public IStoreAnalytics analytics;
    public Button buyButton, restoreButton, closeButton;
    /// <summary>Re-opens the dialog shown before (the shop).</summary>
    public event Action ShowPreviousDialogEvent = delegate { };

    readonly Action _onCompleted, _onFailed, _onShop;

    /// <summary>
    /// The handlers are kept in fields so that OnDisable removes the very delegates OnEnable added;
    /// a lambda written out again there would not match.
    /// </summary>
    public RemoveAdsDialog()
    {
        _onCompleted = OnPurchaseCompleted;
        _onFailed = () => preloader?.PurchaseActive(false);
        _onShop = HideForShop;
    }

    public bool IsOpen => window != null && window.IsOpen;

    protected override void OnEnable()
    {
        // storeBilling has to be assigned before the dialog is enabled, or the price stays unset
        // and no purchase outcome is heard.
        if (storeBilling != null)
        {
            storeBilling.PurchaseCompleted += _onCompleted;
            storeBilling.PurchaseFailed += _onFailed;
            if (price != null) price.Text = storeBilling.GetRemoveAdsProductPrice();
        }
        Shop.ShowShop += _onShop;
    }

    protected override void OnDisable()
    {
        if (storeBilling != null)
        {
            storeBilling.PurchaseCompleted -= _onCompleted;
            storeBilling.PurchaseFailed -= _onFailed;
        }
        Shop.ShowShop -= _onShop;
    }

    public void Show()
    {
        // The object is made active before its window is shown, so the subscriptions and the price
        // are in place when the window appears.
        GameObject.SetActive(true);
        window.Show();
    }

    public void Hide() => window.Hide();

    public void ShowPreviousDialog() => ShowPreviousDialogEvent();

    public void OnRemoveAdsPurchasePressed()
    {
        analytics?.PerformPurchase(storeBilling?.GetRemoveAdsProductName());
        // The preloader goes up before the store is called, so an outcome raised during the call
        // still takes it down. The other order would leave it covering the screen.
        preloader?.PurchaseActive(true);
        storeBilling?.PurchaseRemoveAds();
    }

    public void OnRestorePressed()
    {
        analytics?.RestorePurchase();
        // Same order as for a purchase: this dialog lowers the preloader when PurchaseCompleted or
        // PurchaseFailed is raised, and the preloader's own close button is the other way out.
        preloader?.PurchaseActive(true);
        storeBilling?.RestoreTransactions();
    }

    /// <summary>Declined: the close button's binding takes the dialog away and brings the shop back.</summary>
    public void OnNoAdsPressed() => analytics?.CancelPurchase(storeBilling?.GetRemoveAdsProductName());

    void OnPurchaseCompleted()
    {
        preloader?.PurchaseActive(false);
        Hide();
        ShowPreviousDialog();
    }

    void HideForShop()
    {
        // Put on the stack before hiding, so the shop finds it waiting when it closes. No
        // analytics cancel is sent, since the player has not declined.
        DialogStack.Add(this);
        Hide();
    }

    public static RemoveAdsDialog Build(SoundController sound, Preloader preloader, DialogLayer layer)
    {
        const float w = 640, h = 470;
        var window = StoreUI.Panel("RemoveAdsDialog", layer, w, h, sound, out var root, out var p);
        var d = root.AddComponent<RemoveAdsDialog>();
        d.window = window;
        d.preloader = preloader;
        StoreUI.Title(p, G.RemoveAds, "RemoveAds/Title", w, h);
        d.closeButton = StoreUI.Close(p, w, h, 4);
        // The three handlers run in the order added: report the refusal, hide this dialog, then
        // bring back the one before. window.back below repeats the same sequence and must be kept
        // in step.
        d.closeButton.OnClick += d.OnNoAdsPressed;
        d.closeButton.OnClick += d.Hide;
        d.closeButton.OnClick += d.ShowPreviousDialog;
        StoreUI.Picture(p, "Art", G.RemoveAds, new Vector2(-200, 45), new Vector2(130, 130), 3);
        LocalizedLabel.Bind(StoreUI.Text(p, "Description", new Vector2(70, 45), 26, new Vector2(380, 150), 4, fit: TextFit.Wrap), "RemoveAds/Description");
        d.buyButton = StoreUI.Button(p, "Buy", new Vector2(-60, -110), new Vector2(360, 84), 4, out var caption);
        d.price = caption;
        d.buyButton.OnClick += d.OnRemoveAdsPurchasePressed;
        d.restoreButton = DialogBuilder.RoundButton(p, "Restore", G.IconRestore, new Vector2(200, -110), 80, 4);
        LocalizedLabel.Bind(StoreUI.Text(d.restoreButton.Transform, "Caption", new Vector2(0, -58), 20, new Vector2(150, 28), 5), "Shop/Restore");
        d.restoreButton.OnClick += d.OnRestorePressed;
        // The back key declines, as the close button does.
        window.back = () => { d.OnNoAdsPressed(); d.Hide(); d.ShowPreviousDialog(); };
        window.firstFocus = d.buyButton;
        return d;
    }
}
