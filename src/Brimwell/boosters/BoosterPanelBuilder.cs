using System.Globalization;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Session;
using Brimwell.Core;
using Brimwell.Screens;
using S = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Boosters;

/// <summary>
/// Builds the booster panel on a canvas (design pixels, origin at the centre, y up): three slots
/// stacked right of the board, each with its picture, a coin and price under it (or the badge of free
/// uses), the running effect's counter and the cancel mark of the armed bomb. The panel waits off the
/// right edge and slides in with "Show".
/// </summary>
public static class BoosterPanelBuilder
{
    public const float PanelX = 520f;
    public const float SlotSize = 104f;
    public const float SlotSpacing = 150f;
    public const float TopSlotY = 160f;
    /// <summary>How far right the hidden panel waits: past the screen's edge.</summary>
    public const float HiddenOffset = 260f;

    static readonly Color TextColor = Palette.Parchment;
    static readonly Color CounterColor = Color.FromHex("#BFEFFF");

    public static BoosterController Build(Transform canvasRoot, BoostersData data)
    {
        var root = new GameObject("BoosterPanel", canvasRoot);
        root.Transform.LocalPosition = new Vector3(HiddenOffset, 0, 0);
        AddSlide(root, BoosterController.ShowAnimationId, 0f, Ease.OutBack);
        AddSlide(root, BoosterController.HideAnimationId, HiddenOffset, Ease.InQuad);

        var controller = root.AddComponent<BoosterController>();
        controller._boostersData = data;
        controller._boosterBomb = Slot(root.Transform, "BombSlot", S.BoosterBomb, TopSlotY);
        controller._boosterAntigravity = Slot(root.Transform, "AntigravitySlot", S.BoosterAntigravity, TopSlotY - SlotSpacing);
        controller._boosterFreeze = Slot(root.Transform, "FreezeSlot", S.BoosterFreeze, TopSlotY - 2 * SlotSpacing);
        controller.infoButton = DialogBuilder.RoundButton(root.Transform, "Info", S.IconInfo, InfoButtonCentre, InfoButtonSize, 10);
        controller.infoButton.Interactable = false;
        controller.hint = Hint(root.Transform);
        controller._boosterBomb.hint = controller._boosterAntigravity.hint = controller._boosterFreeze.hint = controller.hint;
        controller.SetUp();
        return controller;
    }

    public const float InfoButtonSize = 64f;
    /// <summary>The booster information's button, above the slots.</summary>
    public static readonly Vector2 InfoButtonCentre = new(PanelX, TopSlotY + SlotSize / 2f + 62f);

    /// <summary>The centre of a slot in canvas units (for scripts and tests that press it).</summary>
    public static Vector2 SlotCentre(int index) => new(PanelX, TopSlotY - index * SlotSpacing);

    static BoosterSlot Slot(Transform parent, string name, string iconSprite, float y)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(PanelX, y, 0);
        var slot = go.AddComponent<BoosterSlot>();

        var back = Image(go.Transform, "Button", S.BoosterSlot, Vector2.Zero, new Vector2(SlotSize, SlotSize), 10);
        back.RaycastTarget = true;
        var button = back.GameObject.AddComponent<Button>();
        // The slot dims itself; the button only darkens while held.
        button.DisabledColor = Color.White;
        button.OnClick += slot.Activate;
        slot.boosterSlotButton = button;

        slot.icon = Image(go.Transform, "Icon", iconSprite, new Vector2(0, 4f), new Vector2(72, 72), 11);

        var cancel = Image(go.Transform, "Cancel", S.IconClose, new Vector2(-SlotSize / 2f + 14f, SlotSize / 2f - 14f), new Vector2(34, 34), 13);
        cancel.GameObject.SetActive(false);
        slot.cancelIcon = cancel.GameObject;

        // Price and counter share the plate under the slot: one shows while the other does not.
        var priceGo = new GameObject("Price", go.Transform);
        priceGo.Transform.LocalPosition = new Vector3(0, -SlotSize / 2f - 12f, 0);
        var plate = Image(priceGo.Transform, "Plate", S.HudPlate, Vector2.Zero, new Vector2(96, 34), 11);
        plate.Type = ImageType.Sliced;
        Image(priceGo.Transform, "Coin", S.Coin, new Vector2(-28f, 0), new Vector2(26, 26), 12);
        slot.price = Label(priceGo.Transform, "Value", new Vector2(12f, 0), 22f, TextColor);
        slot.priceContainer = priceGo;

        var counterGo = new GameObject("Counter", go.Transform);
        counterGo.Transform.LocalPosition = new Vector3(0, -SlotSize / 2f - 12f, 0);
        var cplate = Image(counterGo.Transform, "Plate", S.HudPlate, Vector2.Zero, new Vector2(70, 34), 11);
        cplate.Type = ImageType.Sliced;
        slot.counter = Label(counterGo.Transform, "Value", Vector2.Zero, 24f, CounterColor);
        counterGo.SetActive(false);
        slot.counterContainter = counterGo;

        var badge = Image(go.Transform, "Badge", S.Badge, new Vector2(SlotSize / 2f - 12f, SlotSize / 2f - 12f), new Vector2(38, 38), 13);
        slot.usageCounter = Label(badge.Transform, "Value", Vector2.Zero, 20f, TextColor);
        slot.usageCounter.SortingOrder = 14;
        badge.GameObject.SetActive(false);
        slot.usageCounterObject = badge.GameObject;

        slot.CollectImages();
        return slot;
    }

    /// <summary>Width of the hint beside the panel, in canvas units.</summary>
    public const float HintWidth = 300f;

    // Right-aligned to the slots' left edge, on a dark plate so it reads over the temple.
    static BoosterHint Hint(Transform parent)
    {
        var go = new GameObject("Hint", parent);
        go.Transform.LocalPosition = new Vector3(PanelX - SlotSize / 2f - 16f - HintWidth / 2f, TopSlotY, 0);
        var hint = go.AddComponent<BoosterHint>();
        var plate = Image(go.Transform, "Plate", S.PanelDark, Vector2.Zero, new Vector2(HintWidth + 28f, 100f), 15);
        plate.Type = ImageType.Sliced;
        var label = CanvasWidgets.OutlinedLabel(plate.Transform, "Text", Vector2.Zero, 20f, TextColor, 16);
        label.Box = new Vector2(HintWidth, 86f);
        label.Fit = TextFit.Wrap;
        hint.label = label;
        hint.plate = plate.GameObject;
        plate.GameObject.SetActive(false);
        return hint;
    }

    static void AddSlide(GameObject panel, string id, float x, Ease ease) =>
        TweenAnimation.AddLocalMove(panel, id, new Vector3(x, 0, 0), 0.4f, ease);

    static UIImage Image(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int order) =>
        CanvasWidgets.Image(parent, name, sprite, at, size, order);

    static TextLabel Label(Transform parent, string name, Vector2 at, float size, Color color) =>
        CanvasWidgets.OutlinedLabel(parent, name, at, size, color, 12);
}

/// <summary>The in-round display as the boosters and the board's freeze call it.</summary>
public sealed class BoosterHud : IFreezeTimerUI, IBoardFreezeUI
{
    readonly UIController _ui;
    public BoosterHud(UIController ui) => _ui = ui;
    public void StartPapuanFreezeTimer(float seconds) => _ui.StartPapuanFreezeTimer(seconds);
    public void StopPapuanFreezeTimer() => _ui.StopPapuanFreezeTimer();
    public void FreezePapuan(bool freeze) => _ui.FreezePapuan(freeze);
    public int StateHash => _ui.DoorAnimator != null ? _ui.DoorAnimator.GetCurrentAnimatorStateInfo(0).FullPathHash : 0;
}
