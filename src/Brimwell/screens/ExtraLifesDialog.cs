using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Session;
using Brimwell.Core;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

// Generated reading code (comments and trailing commas allowed in this file): no reflection at start-up.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ContinuePrices))]
sealed partial class ContinuePricesJson : JsonSerializerContext;

/// <summary>The golden-block prices of the two continues a game allows ("continue.json").</summary>
public sealed class ContinuePrices
{
    public const string FileName = "continue.json";
    public int firstShowPrice { get; set; } = 150;
    public int secondShowPrice { get; set; } = 300;

    public static ContinuePrices Load(string path)
    {
        if (path == null || !File.Exists(path))
        {
            Log.Warning("Continue prices not found, defaults used: " + path);
            return new ContinuePrices();
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), ContinuePricesJson.Default.ContinuePrices) ?? new ContinuePrices();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"Continue prices {path} could not be read, defaults used: {e.Message}");
            return new ContinuePrices();
        }
    }
}

/// <summary>
/// The second chance when the last life is lost: more lives for golden blocks (twice a game, at two
/// prices), for a rewarded video or free with remove-ads (both only while an advertising party says
/// so), or decline and go on to what follows a lost game. It hears the "extraLives" video while it is up.
/// </summary>
public sealed class ExtraLifesDialog : Behaviour, IExtraLifesDialog, IDialog, RewardAdListener
{
    public const string PointsTerm = "Dialog/PointsEarned";
    public const string LivesFormat = "+{0}";
    public const float HideDelay = 0.4f;
    // The golden-block button moves down into the free slot when neither the video nor the free continue is up.
    const float BuyY = -75, BuyAloneY = -110, SlotY = -160;

    /// <summary>Raised when the balance is short of the price (the scene opens the shop).</summary>
    public event Action ShowShopEvent;

    public readonly List<TextLabel> extraLivesValues = new();
    public TextLabel pointsLabel;
    /// <summary>Keeps the points line in the current language while the dialog is up.</summary>
    public LocalizedLabel pointsText;
    public GameObject doNotWatchAdsButton, freeLivesButton, rewardedLivesButton;
    public TextLabel priceForLives;
    public Button exchangeBlocksOnLivesButton;
    public int firstShowPrice = 150, secondShowPrice = 300;
    public GameObject _watchAdsText, _watchAdsSpinner;
    /// <summary>Shows and hides the dialog on the dialog layer.</summary>
    public Window window;

    public GameManager gameManager;
    public BoardController boardController;
    public UIController uiController;
    public SoundController soundController;
    public IAdvertising advertising;
    /// <summary>The no-connection message for the video button; null = none shown.</summary>
    public Action noInternetMessage;
    /// <summary>What a decline (or a game over with nothing left to offer) leads to, after the review prompt or the goals dialog.</summary>
    public IGameOverOffer nextOffer;
    public IReviewPrompt reviewPrompt;

    public int exchangeBlocksOnLivesCounter = 1;
    public bool freeLivesShown, AdsShown, blocksExchanged;
    readonly List<Button> _buttons = new();
    bool _offering;
    readonly Action _onBoardBack, _hideForShop;

    public ExtraLifesDialog()
    {
        _onBoardBack = OnBoardBack;
        _hideForShop = HideForShop;
    }

    protected override void OnEnable()
    {
        ShopPlace.ShowShop += _hideForShop;
        advertising?.SubscribeRewardAdListener(this, GameManager.ExtraLivesPlacement);
    }

    protected override void OnDisable()
    {
        ShopPlace.ShowShop -= _hideForShop;
        advertising?.UnsubscribeRewardAdListener(this, GameManager.ExtraLivesPlacement);
    }

    /// <summary>The shop opens over the dialog: it waits in the dialog stack and comes back when the shop closes.</summary>
    public void HideForShop()
    {
        if (!_offering) return;
        DialogStack.Add(this);
        Hide();
    }

    /// <summary>The back key declines, as the close button does; while lives are being granted it does nothing.</summary>
    void Back()
    {
        if (_offering) OnDoNotShowAds();
    }

    /// <summary>The dialog is up and waiting for the player's choice.</summary>
    public bool IsOffering => _offering;

    int Lives => gameManager != null ? gameManager.RewardLives : new GameValues().rewardLives;
    bool RemoveAdsBought => advertising != null && advertising.RemoveAdsBought;
    bool VideoReady => advertising != null && advertising.IsRewardAdReady(GameManager.ExtraLivesPlacement);
    public int CurrentPrice => exchangeBlocksOnLivesCounter == 1 ? firstShowPrice : secondShowPrice;

    /// <summary>The "+{0}" labels and the button list, once the builder has made the parts.</summary>
    public void Setup()
    {
        string lives = string.Format(CultureInfo.InvariantCulture, LivesFormat, Lives);
        for (int i = 0; i < extraLivesValues.Count; i++) extraLivesValues[i].Text = lives;
        _buttons.Clear();
        GameObject.GetComponentsInChildren(true, _buttons);
    }

    public IReadOnlyList<Button> Buttons => _buttons;

    // ---- showing ----

    public void Show()
    {
        GameObject.SetActive(true);
        SetupGoldenBlocksPrice();
        SetupPossibleLivesOptions();
        SetInteractableForButtons(true);
        ShowDialog();
    }

    void ShowDialog()
    {
        // Interstitials for the restart and the way home are loaded while the player decides.
        if (advertising != null && !RemoveAdsBought)
        {
            if (advertising.IsInterstitialFromRestartActivated) advertising.RequestInterstitial();
            if (advertising.IsInterstitialForHomeActivated) advertising.RequestInterstitial();
        }
        bool left = RemoveAdsBought ? !freeLivesShown || !blocksExchanged : !AdsShown || !blocksExchanged;
        if (!left)
        {
            Reset();
            _offering = false;
            GameObject.SetActive(false);
            ShowNextDialog(false);
            return;
        }
        _offering = true;
        SetInteractableForButtons(true);
        pointsText?.SetArgs(gameManager != null ? gameManager.GetScore() : 0);
        window.Show();
        soundController?.PlayDoorClosed();
    }

    public void Hide()
    {
        _offering = false;
        if (!GameObject.ActiveSelf || !window.IsOpen) return;
        window.Hide();
        soundController?.PlayDoorOpened();
    }

    public void Reset()
    {
        freeLivesShown = false;
        AdsShown = false;
        blocksExchanged = false;
        exchangeBlocksOnLivesCounter = 1;
        SetupPossibleLivesOptions();
    }

    void SetupGoldenBlocksPrice()
    {
        if (priceForLives != null) priceForLives.Text = CurrentPrice.ToString(CultureInfo.InvariantCulture);
    }

    void SetupPossibleLivesOptions()
    {
        if (RemoveAdsBought)
        {
            AdsShown = true;
            rewardedLivesButton?.SetActive(false);
            freeLivesButton?.SetActive(!freeLivesShown);
        }
        else
        {
            freeLivesShown = true;
            freeLivesButton?.SetActive(false);
            // Shown also before a video is ready; it waits (not interactable) until one is.
            rewardedLivesButton?.SetActive(!AdsShown && advertising != null);
        }
        if (exchangeBlocksOnLivesButton == null) return;
        exchangeBlocksOnLivesButton.GameObject.SetActive(!blocksExchanged);
        bool slotUp = (freeLivesButton != null && freeLivesButton.ActiveSelf) || (rewardedLivesButton != null && rewardedLivesButton.ActiveSelf);
        exchangeBlocksOnLivesButton.Transform.LocalPosition = new Vector3(0, slotUp ? BuyY : BuyAloneY, 0);
    }

    public void SetInteractableForButtons(bool interactable)
    {
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].Interactable = interactable;
        var video = rewardedLivesButton != null ? rewardedLivesButton.GetComponent<Button>() : null;
        if (video != null) video.Interactable = interactable && VideoReady;
    }

    // ---- the choices ----

    public void OnBuyLivesPressed()
    {
        int price = CurrentPrice;
        // The player data refuse a spend beyond the balance; a refusal opens the shop.
        bool paid = gameManager != null ? gameManager.SpendGoldenBlocks(price) : DataManager.Instance.GameData.ChangeGoldenBlocks(-price);
        if (!paid)
        {
            ShowShopEvent?.Invoke();
            return;
        }
        AddRewardLives();
        if (gameManager != null) gameManager.AnalyticsData.ContinueWithGoldenBlocks++;
        exchangeBlocksOnLivesCounter++;
        AnalyticsManager.Instance.GoldenBlocksOnLivesExchange(exchangeBlocksOnLivesCounter);
        if (exchangeBlocksOnLivesCounter > 2) blocksExchanged = true;
    }

    public void OnWatchVideoAdsPressed()
    {
        if (!NetworkConnectivityListener.IsConnectedToInternet) { noInternetMessage?.Invoke(); return; }
        advertising?.ShowRewardAd(GameManager.ExtraLivesPlacement);
    }

    public void WatchAdsButtonWaitForAds(bool waiting)
    {
        var video = rewardedLivesButton != null ? rewardedLivesButton.GetComponent<Button>() : null;
        if (video != null) video.Interactable = !waiting && _offering;
        _watchAdsText?.SetActive(!waiting);
        _watchAdsSpinner?.SetActive(waiting);
    }

    // ---- the "extraLives" video ----

    public void RewardAdWillDisplay(string placementId)
    {
        if (placementId != GameManager.ExtraLivesPlacement) return;
        AdsShown = true;
        WatchAdsButtonWaitForAds(true);
        SetInteractableForButtons(false);
    }

    public void RewardAdClosed(string placementId)
    {
        if (placementId != GameManager.ExtraLivesPlacement) return;
        AddRewardLives();
    }

    public void RewardAdAvailable(string placementId)
    {
        if (placementId == GameManager.ExtraLivesPlacement) WatchAdsButtonWaitForAds(false);
    }

    public void RewardAdNotAvailable(string placementId)
    {
        if (placementId == GameManager.ExtraLivesPlacement) WatchAdsButtonWaitForAds(true);
    }

    public void RewardAdNotValid(string placementId) => VideoNotWatched(placementId);
    public void RewardAdError(string placementId) => VideoNotWatched(placementId);

    void VideoNotWatched(string placementId)
    {
        if (placementId != GameManager.ExtraLivesPlacement) return;
        // Nothing is paid, and the video is offered again.
        AdsShown = false;
        SetInteractableForButtons(true);
    }

    public void OnFreeLivesPressed()
    {
        freeLivesShown = true;
        AddRewardLives();
    }

    public void OnDoNotShowAds()
    {
        ShowNextDialog(false);
        Hide();
    }

    public void ShowNextDialog(bool activateTint)
    {
        GamePreferences.PlayedGameSessions++;
        if (reviewPrompt != null && reviewPrompt.IsConditionsReached()) { reviewPrompt.ShowReviewDialog(); return; }
        // The goals dialog first when a goal was finished in the game, then the score panel.
        nextOffer?.Show();
    }

    void AddRewardLives()
    {
        if (gameManager != null) gameManager.AnalyticsData.ContinueWithAds++;
        SetInteractableForButtons(false);
        _offering = false;
        StartCoroutine(GrantLives());
    }

    IEnumerator GrantLives()
    {
        int n = Lives;
        for (int i = 0; i < n; i++) gameManager?.AddLife();
        yield return new WaitForSecondsRealtime(HideDelay);
        Hide();
        if (boardController != null) boardController.ShowBoard(_onBoardBack);
        else OnBoardBack();
    }

    void OnBoardBack()
    {
        boardController?.ClearBlocksInTheEnd();
        uiController?.ContinueLevel();
    }

    // ---- the panel ----

    public static ExtraLifesDialog Build(SoundController sound, ContinuePrices prices, DialogLayer layer)
    {
        const float w = 540, h = 490; // room under the video button, which sits lowest
        var root = DialogBuilder.DialogRoot("ExtraLifesDialog");
        var panel = DialogBuilder.Frame(root, w, h, 0);
        var d = root.AddComponent<ExtraLifesDialog>();
        d.soundController = sound;
        d.firstShowPrice = prices.firstShowPrice;
        d.secondShowPrice = prices.secondShowPrice;
        var p = panel.Transform;

        DialogBuilder.Title(p, G.IconHeart, "Dialog/Continue", w, h, 0);
        var close = DialogBuilder.CornerClose(p, w, h, 4, "DoNotContinue");
        close.OnClick += d.OnDoNotShowAds;
        d.doNotWatchAdsButton = close.GameObject;

        d.pointsLabel = DialogBuilder.Label(p, "Points", new Vector2(0, 95), 32, DialogBuilder.InkColor, 4, TextAlign.Center, new Vector2(w - 60, 44));
        d.pointsText = LocalizedLabel.Bind(d.pointsLabel, PointsTerm, 0);

        var hearts = new GameObject("Lives", p);
        hearts.Transform.LocalPosition = new Vector3(0, 25, 0);
        var heart = new GameObject("Heart", hearts.Transform);
        heart.Transform.LocalPosition = new Vector3(-45, 0, 0);
        DialogBuilder.Image(heart, G.IconHeart, new Vector2(72, 72), 4).RaycastTarget = false;
        d.extraLivesValues.Add(Bold(DialogBuilder.Label(hearts.Transform, "Value", new Vector2(30, 0), 52, DialogBuilder.TitleColor, 4, TextAlign.Center, new Vector2(110, 64))));

        // Golden blocks: the coin and the price of this continue.
        var buy = ButtonBase(p, "BuyLives", new Vector2(0, BuyY));
        d.exchangeBlocksOnLivesButton = buy;
        buy.OnClick += d.OnBuyLivesPressed;
        var coin = new GameObject("Coin", buy.Transform);
        coin.Transform.LocalPosition = new Vector3(-55, 0, 0);
        DialogBuilder.Image(coin, G.Coin, new Vector2(50, 50), 5).RaycastTarget = false;
        d.priceForLives = Bold(DialogBuilder.Label(buy.Transform, "Price", new Vector2(25, 0), 36, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(100, 56)));

        // The video and the free continue: only one of them is ever up, in the same place.
        var video = ButtonBase(p, "WatchVideo", new Vector2(0, SlotY));
        d.rewardedLivesButton = video.GameObject;
        video.OnClick += d.OnWatchVideoAdsPressed;
        var videoIcon = new GameObject("Icon", video.Transform);
        videoIcon.Transform.LocalPosition = new Vector3(-110, 0, 0);
        DialogBuilder.Image(videoIcon, G.IconVideo, new Vector2(46, 46), 5).RaycastTarget = false;
        var caption = Bold(DialogBuilder.Label(video.Transform, "Caption", new Vector2(-10, 0), 28, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(150, 56)));
        LocalizedLabel.Bind(caption, "Dialog/WatchVideo");
        d._watchAdsText = caption.GameObject;
        var spinner = new GameObject("Spinner", video.Transform);
        DialogBuilder.Image(spinner, G.IconRestore, new Vector2(44, 44), 5).RaycastTarget = false;
        spinner.SetActive(false);
        d._watchAdsSpinner = spinner;
        d.extraLivesValues.Add(Bold(DialogBuilder.Label(video.Transform, "Value", new Vector2(105, 0), 30, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(60, 56))));

        var free = ButtonBase(p, "FreeLives", new Vector2(0, SlotY));
        d.freeLivesButton = free.GameObject;
        free.OnClick += d.OnFreeLivesPressed;
        LocalizedLabel.Bind(Bold(DialogBuilder.Label(free.Transform, "Caption", new Vector2(-20, 0), 28, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(190, 56))), "Dialog/FreeLives");
        d.extraLivesValues.Add(Bold(DialogBuilder.Label(free.Transform, "Value", new Vector2(105, 0), 30, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(60, 56))));

        d.window = DialogBuilder.AddWindow(root, panel, layer, buy);
        d.window.back = d.Back;
        d.Setup();
        root.SetActive(false);
        return d;
    }

    static Button ButtonBase(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var img = DialogBuilder.Image(go, G.ButtonNormal, new Vector2(300, 76), 4);
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonPressed);
        button.DisabledSprite = Sprites.Get(G.ButtonDisabled);
        return button;
    }

    static TextLabel Bold(TextLabel label)
    {
        label.OutlineColor = DialogBuilder.TitleOutline;
        label.OutlineWidth = 2.5f;
        return label;
    }
}

/// <summary>A lost game offers the continue first; the offer after it only once the continue is declined or used up.</summary>
public sealed class ContinueFirstOffer : IGameOverOffer
{
    readonly ExtraLifesDialog _dialog;
    readonly IGameOverOffer _after;

    public ContinueFirstOffer(ExtraLifesDialog dialog, IGameOverOffer after)
    {
        _dialog = dialog;
        _after = after;
    }

    public void Show()
    {
        if (!_dialog.IsOffering) _after?.Show();
    }

    public void Hide()
    {
        _dialog.Hide();
        _after?.Hide();
    }
}
