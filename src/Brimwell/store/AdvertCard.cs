/*
 * Builds and runs a full-screen advert card and tells its caller how the showing ended. Build lays
 * the card out once and leaves it hidden. Present stores the caller's callback and shows the card,
 * Update takes each frame's time off the countdown, and either the countdown or the close button
 * leads to End, which hides the card and passes on a ShowResult. The stored callback doubles as
 * the showing flag: while it is null, Update and End do nothing.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>
/// The sandbox network's advert: a full-screen card of the game's own art with a tip, a countdown
/// and a close button. Closed before the countdown ends it counts as skipped; a rewarded one pays
/// only when watched to the end, then closes itself.
/// </summary>
public sealed class AdvertCard : Behaviour, IAdvertPresenter, ILayeredDialog
{
    public DialogLayer layer;
    Canvas _canvas;
    Canvas ILayeredDialog.Canvas => _canvas ??= GameObject.GetComponent<Canvas>();
    IFocusable ILayeredDialog.FirstFocus => closeButton;
    void ILayeredDialog.Back() => OnClose();

    public static readonly string[] Tips = { "Advert/TipGolden", "Advert/TipBoosters", "Advert/TipFastTrack", "Advert/TipBonus" };

    public TextLabel tipLabel, countdownLabel;
    public LocalizedLabel tipText;
    public Button closeButton;
    public GameObject picture;
    Action<ShowResult> _done;
    float _left;
    /// <summary>
    /// The -1 matches no second of a running countdown, so the first WriteCountdown of a showing
    /// writes its text. _tip is kept between showings to move on through the tips.
    /// </summary>
    int _shownSecond = -1, _tip;
    bool _rewarded;
    readonly NumberText _seconds = new();

    public bool IsShowing => _done != null;
    public bool IsRewarded => _rewarded;
    public float SecondsLeft => _left;

    public void Present(string placementId, bool rewarded, float seconds, Action<ShowResult> done)
    {
        _done = done;
        // Only exposed through IsRewarded; the countdown and the result are worked out the same
        // way for both kinds.
        _rewarded = rewarded;
        _left = seconds;
        _shownSecond = -1;
        // The index wraps at the number of tips: with four, showings 1 to 4 use indexes 0 to 3 and
        // the fifth starts again at 0.
        tipText.Term = Tips[_tip++ % Tips.Length];
        tipText.Refresh();
        layer?.Opened(this);
        GameObject.SetActive(true);
        WriteCountdown();
    }

    protected override void Update()
    {
        if (_done == null) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            End(ShowResult.Finished);
            return;
        }
        WriteCountdown();
    }

    void WriteCountdown()
    {
        // Rounds up, so 4.2 seconds left reads 5 and the last second reads 1. The label is written
        // only when this whole number changes, not each frame.
        int s = (int)MathF.Ceiling(_left);
        if (s == _shownSecond || countdownLabel == null) return;
        _shownSecond = s;
        countdownLabel.Text = _seconds.Format(s);
    }

    /// <summary>The close button: early, a skip.</summary>
    public void OnClose() => End(_left <= 0 ? ShowResult.Finished : ShowResult.Skipped);

    void End(ShowResult result)
    {
        var done = _done;
        if (done == null) return;
        // Cleared before the callback runs, so a second End for the same showing stops at the null
        // check and the result goes out once.
        _done = null;
        layer?.Closed(this);
        GameObject.SetActive(false);
        // Comes last because the callback may call Present again at once; hiding the card after it
        // would hide the new showing.
        done(result);
    }

    public static AdvertCard Build(DialogLayer layer)
    {
        var root = DialogBuilder.DialogRoot("Advert");
        var back = new GameObject("Back", root.Transform);
        var img = back.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(SpriteNames.Scenery.BgTint);
        // Reaches well past the 1270 by 710 card and, as a raycast target, takes the pointer hits
        // around it.
        img.Size = new Vector2(4000, 4000);
        img.Color = Color.FromHex("#14241A");
        img.RaycastTarget = true;
        // Full screen: the card covers the whole design area.
        const float w = 1270, h = 710;
        var panelGo = new GameObject("Card", root.Transform);
        var panel = DialogBuilder.Image(panelGo, G.Panel, new Vector2(w, h), 1);
        panel.Type = ImageType.Sliced;
        panel.RaycastTarget = true;
        var p = panelGo.Transform;
        var card = root.AddComponent<AdvertCard>();
        card.layer = layer;
        var title = StoreUI.Bold(StoreUI.Text(p, "Title", new Vector2(0, h / 2 - 60), 44, new Vector2(w - 200, 60), 4, DialogBuilder.TitleColor));
        LocalizedLabel.Bind(title, "Advert/Title");
        card.picture = StoreUI.Picture(p, "Art", G.ShopPack2, new Vector2(-300, -10), new Vector2(340, 340), 3);
        StoreUI.Picture(p, "Coin", G.Coin, new Vector2(-170, -130), new Vector2(120, 120), 4);
        card.tipLabel = StoreUI.Text(p, "Tip", new Vector2(200, -10), 40, new Vector2(560, 300), 4, fit: TextFit.Wrap);
        card.tipText = LocalizedLabel.Bind(card.tipLabel, Tips[0]);
        var sponsored = StoreUI.Text(p, "Sandbox", new Vector2(0, -h / 2 + 40), 22, new Vector2(w - 100, 34), 4);
        LocalizedLabel.Bind(sponsored, "Advert/Sandbox");
        StoreUI.Picture(p, "Clock", G.IconClock, new Vector2(-w / 2 + 60, h / 2 - 60), new Vector2(48, 48), 4);
        card.countdownLabel = StoreUI.Bold(StoreUI.Text(p, "Countdown", new Vector2(-w / 2 + 115, h / 2 - 60), 38, new Vector2(70, 50), 4, DialogBuilder.TitleColor));
        card.closeButton = StoreUI.Close(p, w, h, 4);
        card.closeButton.OnClick += card.OnClose;
        root.SetActive(false);
        return card;
    }
}
