/*
 * Covers the screen while a purchase or an interstitial is pending, and tells its DialogLayer when
 * it opens and shuts. PurchaseActive and AdsActive are the two ways in: both stop a running timer
 * first, then open or shut. Only the purchase way starts ShowCloseLater, which brings up the close
 * button and with it lets the back key work. Build returns the object inactive, with the close
 * button hidden.
 */
using System.Collections;
using System.Numerics;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>
/// The modal wait while the store answers or an interstitial opens. In purchase mode a close
/// button comes after <see cref="purchaseWaitingTimeOut"/> seconds of real time; the ads mode has none.
/// </summary>
public sealed class Preloader : Behaviour, ILayeredDialog
{
    public DialogLayer layer;
    Canvas _canvas;
    Canvas ILayeredDialog.Canvas => _canvas ??= GameObject.GetComponent<Canvas>();
    IFocusable ILayeredDialog.FirstFocus => closeButton != null && closeButton.ActiveSelf ? closeButton.GetComponent<Button>() : null;
    /// <summary>The back key gives way only once the close button is up.</summary>
    void ILayeredDialog.Back() { if (CloseButtonShown) OnClose(); }

    /// <summary>
    /// The layer is told only when the active state really changes, so asking twice does not
    /// register the dialog twice. Shut mirrors this.
    /// </summary>
    void Open() { if (!GameObject.ActiveSelf) layer?.Opened(this); GameObject.SetActive(true); }
    void Shut() { if (GameObject.ActiveSelf) layer?.Closed(this); GameObject.SetActive(false); }

    public TextLabel preloaderMessage;
    public float purchaseWaitingTimeOut = 5f;
    public GameObject closeButton;
    public GameObject spinner;
    Coroutine startTimer;
    WaitForSecondsRealtime _wait;

    public bool IsActive => GameObject.ActiveSelf;
    public bool CloseButtonShown => closeButton != null && closeButton.ActiveSelf;

    public void PurchaseActive(bool active) => Active(active, Localization.Get("Dialog/Purchases", StoreNames.StoreName));

    public void AdsActive(bool active)
    {
        StopTimer();
        if (!active) { Shut(); return; }
        // A close button left up by an earlier purchase wait is hidden here, and no timer is
        // started to bring it back.
        closeButton?.SetActive(false);
        Open();
        if (preloaderMessage != null) preloaderMessage.Text = Localization.Get("Dialog/Loading");
    }

    public void Active(bool active, string message)
    {
        // Stopped on each call, so a repeated request restarts the wait from zero and an old timer
        // cannot reveal the button early.
        StopTimer();
        if (!active) { Shut(); return; }
        Open();
        closeButton?.SetActive(false);
        if (preloaderMessage != null) preloaderMessage.Text = message ?? "";
        startTimer = StartCoroutine(ShowCloseLater());
    }

    public void OnClose() => Active(false, null);

    protected override void OnDisable() => startTimer = null;

    protected override void Update()
    {
        // Turns 240 degrees a second, one round in 1.5 seconds: at 2 seconds 480 % 360 gives 120,
        // applied as -120. Unscaled time keeps it turning while the game is paused.
        if (spinner != null) spinner.Transform.LocalRotation = -(float)(Engine.Time.UnscaledTime * 240 % 360);
    }

    void StopTimer()
    {
        if (startTimer != null) StopCoroutine(startTimer);
        startTimer = null;
    }

    IEnumerator ShowCloseLater()
    {
        // The wait object is made once and reused, so purchaseWaitingTimeOut is read at the first
        // purchase wait and later changes to it have no effect. Sharing it relies on StopTimer
        // leaving one timer at most.
        yield return _wait ??= new WaitForSecondsRealtime(purchaseWaitingTimeOut);
        startTimer = null;
        closeButton?.SetActive(true);
    }

    public static Preloader Build(DialogLayer layer)
    {
        var root = DialogBuilder.DialogRoot("Preloader");
        const float w = 520, h = 260;
        var p = DialogBuilder.Frame(root, w, h, 0).Transform;
        var pre = root.AddComponent<Preloader>();
        pre.layer = layer;
        pre.spinner = StoreUI.Picture(p, "Spinner", G.Spinner, new Vector2(0, 50), new Vector2(72, 72), 4);
        pre.preloaderMessage = StoreUI.Text(p, "Message", new Vector2(0, -45), 28, new Vector2(w - 60, 90), 4, fit: TextFit.Wrap);
        var close = StoreUI.Close(p, w, h, 4);
        close.OnClick += pre.OnClose;
        pre.closeButton = close.GameObject;
        close.GameObject.SetActive(false);
        root.SetActive(false);
        return pre;
    }
}

/// <summary>Names the desktop's store shows where a platform store would name itself.</summary>
public static class StoreNames
{
    public const string StoreName = "Brimwell Sandbox Store";
}
