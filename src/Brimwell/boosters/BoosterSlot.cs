/*
 * Runs one booster button from setup through press and start to payment. Setup must come first: it
 * gives the slot its data and activator and leaves it Prepared, and SetActive(true) then opens it
 * through UpdateState. A press lands in Activate, which disarms, opens the shop, asks for the
 * description or goes on to ActivateBooster. Payment is a separate call, Used, so an armed bomb
 * can be called off at no cost. Free uses are kept in GamePreferences and the balance in
 * DataManager; events about either repaint the badge and the price.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Boosters;

/// <summary>Who hears of a paid booster use; filled by the analytics and the goals.</summary>
public interface IBoosterUseReport
{
    /// <summary>
    /// Used calls this and then AddUsedBooster once per use, after the payment step; a free use is
    /// reported too.
    /// </summary>
    void BoosterUsed(string id);
    void AddUsedBooster();
}

/// <summary>
/// One booster button: its state machine, its price (red while the balance is short) or its badge of
/// free uses, and the payment when the booster takes effect.
/// </summary>
public sealed class BoosterSlot : Behaviour
{
    /// <summary>
    /// UpdateState stores Undefined, Prepared, Active and InGame. Enabled, Reset and Return are
    /// requests: it acts on them, or turns them into one of the stored states, but does not keep
    /// them in the state field.
    /// </summary>
    public enum State
    {
        Undefined = 0,
        Enabled = 1,
        Prepared = 2,
        Active = 3,
        InGame = 4,
        Reset = 5,
        Return = 6,
    }

    public static readonly Color PriceColor = Color.White;
    public static readonly Color ShortPriceColor = Color.FromHex("#FF5A4A");

    public Button boosterSlotButton;
    public UIImage icon;
    public GameObject cancelIcon;
    public TextLabel counter;
    public GameObject counterContainter;
    public TextLabel price;
    public GameObject priceContainer;
    public GameObject usageCounterObject;
    public TextLabel usageCounter;
    public int maxBoosterUsageValue = 3;
    /// <summary>
    /// At 0 a request for State.Active dims the slot instead of opening it. This is not the count
    /// of free uses, which comes from GamePreferences.
    /// </summary>
    public int usageCounterValue;
    public BoosterData data;
    public State state = State.Undefined;
    public readonly List<UIImage> images = new();
    public Action boosterActivator;
    public bool isBomb;
    /// <summary>The panel's line that says what a press did.</summary>
    public BoosterHint hint;

    /// <summary>The session that is paid; <see cref="GameManager.instance"/> when not set.</summary>
    public GameManager gameManager;
    public IBoosterUseReport useReport;

    /// <summary>
    /// The delegates are made once, so OnDisable removes the same ones that OnEnable added.
    /// </summary>
    readonly Action _onFreeBoosters;
    readonly Action<State> _onChangeState;
    readonly Action<int> _onBalance;
    readonly Action _activateBooster;

    public BoosterSlot()
    {
        _onFreeBoosters = TryActivateFreeBoosters;
        _onChangeState = UpdateState;
        _onBalance = GoldenBlocksAmountChanged;
        _activateBooster = ActivateBooster;
    }

    public State CurrentState => state;

    protected override void Awake() => CollectImages();

    /// <summary>Every image under the slot, inactive ones included.</summary>
    public void CollectImages()
    {
        // The list is a snapshot that SetSlotActive walks. Images added later do not dim with the
        // slot until this runs again, which is why the panel builder calls it last.
        images.Clear();
        GameObject.GetComponentsInChildren(true, images);
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(InventoryMessage.UpdateFreeBoostersAmount, _onFreeBoosters);
        // The message carries a state but no booster id, so each enabled slot acts on it.
        EventManager<State>.StartListening(InventoryMessage.ChangeBoosterState, _onChangeState);
        EventManager<int>.StartListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onBalance);
        // Events raised while the slot was disabled were missed, so the badge and price are
        // refreshed here, or a Prepared slot is shut. Before Setup there is no data to show.
        if (data != null) UpdateState(State.Enabled);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(InventoryMessage.UpdateFreeBoostersAmount, _onFreeBoosters);
        EventManager<State>.StopListening(InventoryMessage.ChangeBoosterState, _onChangeState);
        EventManager<int>.StopListening(EconomicMessage.ChangeAmountOfGoldenBlocks, _onBalance);
    }

    public void Setup(BoosterData boosterData, Action activator)
    {
        data = boosterData;
        boosterActivator = activator;
        if (price != null) price.Text = boosterData.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        isBomb = boosterData is BombData;
        GoldenBlocksAmountChanged(Balance);
        // The order matters: ResetUsageCounter and TryActivateFreeBoosters write the same label,
        // and the free count has to win. With 2 free uses the label reads "3" for a moment, then
        // "2".
        ResetUsageCounter();
        TryActivateFreeBoosters();
        UpdateState(State.Prepared);
    }

    /// <summary>
    /// An armed bomb stays in State.Active, because Activate ignores presses in other states and a
    /// second press must be able to disarm it. The cancel mark is what tells it from an idle bomb.
    /// </summary>
    public bool IsActive =>
        state == State.InGame || (isBomb && cancelIcon != null && cancelIcon.ActiveSelf && state == State.Active);

    public void UpdateState(State nextState)
    {
        switch (nextState)
        {
            case State.Enabled:
                if (state == State.Prepared) SetSlotInteractable(false);
                else
                {
                    TryActivateFreeBoosters();
                    GoldenBlocksAmountChanged(Balance);
                }
                return;
            case State.Active:
                if (usageCounterValue == 0) { SetActive(false); return; }
                SetSlotInteractable(true);
                state = State.Active;
                return;
            case State.InGame:
                // The button is shut but the images go back to full alpha: a running booster looks
                // lit, yet cannot be pressed.
                if (boosterSlotButton != null) boosterSlotButton.Interactable = false;
                SetSlotActive(true);
                state = State.InGame;
                return;
            case State.Reset:
                cancelIcon?.SetActive(false);
                Deactivate();
                UpdateState(State.Prepared);
                return;
            case State.Return:
                // Return puts back the look that suits the stored state: Prepared or Active opens
                // the slot, InGame stays running, and Undefined is left alone.
                if (state == State.Prepared || state == State.Active) UpdateState(State.Active);
                else if (state == State.InGame) UpdateState(State.InGame);
                return;
            default:
                state = nextState;
                return;
        }
    }

    /// <summary>Play starts (true) or stops (false).</summary>
    public void SetActive(bool active)
    {
        if (active && usageCounterValue > 0) UpdateState(State.Return);
        else SetSlotInteractable(active);
    }

    public void SetSlotInteractable(bool interactable)
    {
        if (boosterSlotButton != null) boosterSlotButton.Interactable = interactable;
        SetSlotActive(interactable);
    }

    /// <summary>Full alpha when usable, half when not; colours are kept.</summary>
    public void SetSlotActive(bool active)
    {
        float a = active ? 1f : 0.5f;
        for (int i = 0; i < images.Count; i++)
        {
            var c = images[i].Color;
            c.A = a;
            images[i].Color = c;
        }
    }

    /// <summary>The button press.</summary>
    public void Activate()
    {
        // Being interactable is not enough; a press counts only in State.Active.
        if (state != State.Active) return;
        if (cancelIcon != null && cancelIcon.ActiveSelf)
        {
            // The armed bomb is disarmed; nothing was paid yet.
            cancelIcon.SetActive(false);
            Deactivate();
            return;
        }
        bool free = IsFreeBoosterAvailable();
        // A free use gets past an empty purse, so the shop opens only when neither coins nor free
        // uses cover the booster.
        if (IsInsufficientCoins() && !free)
        {
            EventManager.TriggerEvent(GUIMessage.ShowShop);
            return;
        }
        if (!GamePreferences.BoosterFirstStart(data.id)) ActivateBooster();
        else
        {
            EventManager<BoosterData, Action>.TriggerEvent(GUIMessage.ShowBoosterDescription, data, _activateBooster);
            // The flag is cleared as soon as the event returns, whatever the player answers. After
            // a No, the next press starts the booster without the description.
            GamePreferences.SetBoosterFirstStart(data.id, false);
        }
    }

    public void ActivateBooster()
    {
        // The armed bomb has no count to show: it reads as armed (its mark, a pulse, a line saying what to do).
        counterContainter?.SetActive(!isBomb);
        if (!IsFreeBoosterAvailable()) priceContainer?.SetActive(false);
        // The mark goes on before the activator runs, so an activator that calls Used straight
        // away leaves it hidden.
        cancelIcon?.SetActive(true);
        if (isBomb)
        {
            SetArmed(true);
            ShowHint(Localization.Get("Boosters/BombArmed"));
        }
        boosterActivator?.Invoke();
    }

    public void Deactivate()
    {
        counterContainter?.SetActive(false);
        // The price returns only when no free use is left; otherwise the badge stands in its
        // place. After the last free use this is where the price reappears, since Used hides just
        // the badge.
        if (!IsFreeBoosterAvailable()) priceContainer?.SetActive(true);
        if (isBomb)
        {
            SetArmed(false);
            hint?.Hide();
        }
    }

    /// <summary>The bomb waits for a block to be tapped.</summary>
    public bool IsArmed { get; private set; }
    float _armedTime;

    void SetArmed(bool armed)
    {
        IsArmed = armed;
        // The throb starts from phase 0, where the scale is exactly 1, so arming makes no jump. On
        // disarming the scale is put back by hand, because Update stops writing it.
        _armedTime = 0;
        if (!armed && icon != null) icon.Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!IsArmed || icon == null) return;
        // A slow throb of the bomb while it waits.
        _armedTime += Time.unscaledDeltaTime;
        // One and a half throbs a second, between 0.92 and 1.08 of full size: after 1/6 s the sine
        // is 1 and the scale 1.08. Unscaled time keeps it moving when the time scale is 0.
        float s = 1f + 0.08f * MathF.Sin(_armedTime * MathF.PI * 2f * 1.5f);
        icon.Transform.LocalScale = new Vector3(s, s, 1);
    }

    void ShowHint(string text)
    {
        // The hint and the slots share the panel as parent, so the slot's local height can be used
        // for the hint unchanged.
        if (hint != null) hint.Show(text, Transform.LocalPosition.Y);
    }

    /// <summary>Pays for the use: a free use first, golden blocks otherwise.</summary>
    public void Used()
    {
        cancelIcon?.SetActive(false);
        int free = data != null ? GamePreferences.GetFreeBooster(data.id) : 0;
        if (free <= 0)
        {
            var gm = gameManager ?? GameManager.instance;
            // With no session at all the price is taken straight from the saved data, as a
            // negative change.
            bool paid = gm != null ? gm.SpendGoldenBlocks(data.price) : DataManager.Instance.GameData.ChangeGoldenBlocks(-data.price);
            // The effect is not undone when payment fails: the shortfall is logged and the use is
            // still reported below.
            if (!paid) Log.Warning($"Booster {data.id} used without payment: the balance fell short of {data.price} after it was armed");
        }
        else
        {
            // With 1 free use left, 0 is stored and the badge goes away; golden blocks are not
            // touched.
            free--;
            GamePreferences.SetFreeBooster(data.id, free);
            if (usageCounter != null) usageCounter.Text = free.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (free == 0) usageCounterObject?.SetActive(false);
        }
        useReport?.BoosterUsed(data.id);
        useReport?.AddUsedBooster();
    }

    public void UpdateCounter(int counterValue)
    {
        if (counter != null) counter.Text = counterValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Badge and price exclude each other: a free count above 0 shows the badge, anything else the
    /// price.
    /// </summary>
    public void TryActivateFreeBoosters()
    {
        if (data == null) return;
        int free = GamePreferences.GetFreeBooster(data.id);
        if (free > 0)
        {
            priceContainer?.SetActive(false);
            if (usageCounter != null) usageCounter.Text = free.ToString(System.Globalization.CultureInfo.InvariantCulture);
            usageCounterObject?.SetActive(true);
        }
        else
        {
            priceContainer?.SetActive(true);
            usageCounterObject?.SetActive(false);
        }
    }

    public bool IsFreeBoosterAvailable() => data != null && GamePreferences.GetFreeBooster(data.id) > 0;

    public bool IsInsufficientCoins() => data != null && Balance < data.price;

    /// <summary>The price turns red while the announced balance is short of it.</summary>
    public void GoldenBlocksAmountChanged(int currentGoldenBlocks)
    {
        // A balance equal to the price is enough: at a price of 50, 50 keeps the normal colour and
        // 49 turns red. IsInsufficientCoins draws the same line.
        if (price != null) price.Color = data != null && currentGoldenBlocks < data.price ? ShortPriceColor : PriceColor;
    }

    public void ResetUsageCounter()
    {
        usageCounterValue = maxBoosterUsageValue;
        if (usageCounter != null) usageCounter.Text = usageCounterValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Before game data is loaded the balance reads as 0, so any booster with a price above 0
    /// counts as too dear.
    /// </summary>
    static int Balance => DataManager.Instance.GameData?.GoldenBlocks ?? 0;
}
