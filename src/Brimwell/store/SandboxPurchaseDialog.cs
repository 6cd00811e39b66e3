/*
 * Asks the player to confirm a sandbox purchase and returns the choice through a callback. Confirm
 * stores the callback, fills in the product and price and shows the window; the buttons and the
 * back key all end in Answer, which clears the callback, hides the window and then reports. A
 * non-null _answer is the whole state of an open question, so each question is answered once at
 * most.
 */
using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>The sandbox store's own confirmation: says plainly that no money is charged, Buy or Cancel.</summary>
public sealed class SandboxPurchaseDialog : Behaviour, ISandboxPurchaseConfirmation
{
    public Window window;
    public TextLabel productLabel, priceLabel;
    public Button buyButton, cancelButton;
    public InAppProducts catalogue;
    Action<bool> _answer;

    public bool IsAsking => _answer != null;

    public void Confirm(string productId, string price, Action<bool> buy)
    {
        // A question still open is answered No: the store asks one at a time.
        Answer(false);
        _answer = buy;
        var product = catalogue?.GetProduct(productId);
        // A product the catalogue does not know is shown by its raw id, and a null id as empty
        // text, so the question can still be asked.
        if (productLabel != null) productLabel.Text = product == null ? productId ?? "" : ProductText(product);
        if (priceLabel != null) priceLabel.Text = price ?? "";
        window.Show();
    }

    /// <summary>"500 golden blocks", or "Remove ads".</summary>
    public static string ProductText(InAppProduct product) =>
        product.type == ProductType.Consumable ? Localization.Get(GoldenBlocksTerm, product.currency) : Localization.Get(RemoveAdsTerm);

    public const string GoldenBlocksTerm = "Sandbox/GoldenBlocks", RemoveAdsTerm = "Sandbox/RemoveAds";

    public void OnBuy() => Answer(true);
    public void OnCancel() => Answer(false);

    void Answer(bool buy)
    {
        // The field is cleared and the window hidden before the callback runs. A callback that
        // calls Confirm again then finds no open question, and its new window is not hidden by
        // this call. A second press finds null and does nothing.
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        window.Hide();
        answer(buy);
    }

    public static SandboxPurchaseDialog Build(SoundController sound, InAppProducts catalogue, DialogLayer layer)
    {
        const float w = 620, h = 440;
        var window = StoreUI.Panel("SandboxPurchaseDialog", layer, w, h, sound, out var root, out var p);
        var d = root.AddComponent<SandboxPurchaseDialog>();
        d.window = window;
        d.catalogue = catalogue;
        StoreUI.Title(p, G.IconShop, "Sandbox/Title", w, h);
        var notice = StoreUI.Text(p, "Notice", new Vector2(0, 90), 26, new Vector2(w - 70, 80), 4, fit: TextFit.Wrap);
        LocalizedLabel.Bind(notice, "Sandbox/NoMoneyCharged");
        d.productLabel = StoreUI.Bold(StoreUI.Text(p, "Product", new Vector2(0, 15), 34, new Vector2(w - 80, 48), 4, DialogBuilder.TitleColor));
        d.priceLabel = StoreUI.Text(p, "Price", new Vector2(0, -40), 32, new Vector2(w - 80, 44), 4);
        d.buyButton = StoreUI.Button(p, "Buy", new Vector2(-140, -140), new Vector2(240, 76), 4, out var buy);
        LocalizedLabel.Bind(buy, "Sandbox/Buy");
        d.buyButton.OnClick += d.OnBuy;
        d.cancelButton = StoreUI.Button(p, "Cancel", new Vector2(140, -140), new Vector2(240, 76), 4, out var cancel);
        LocalizedLabel.Bind(cancel, "Sandbox/Cancel");
        d.cancelButton.OnClick += d.OnCancel;
        window.back = d.OnCancel;
        // Focus starts on Cancel, so confirming without moving the focus answers No.
        window.firstFocus = d.cancelButton;
        return d;
    }
}
