using System.Globalization;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Presentation;
using Brimwell.Session;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

/// <summary>
/// Builds the goals dialog, the chest and the door's goals button from the GUI art and the dialog
/// parts the settings panel is made of. Canvas units are design pixels.
/// </summary>
public static class GoalsDialogBuilder
{
    public const string TitleTerm = "Goals/Title";
    public const string ChestTitleTerm = "Goals/ChestTitle";
    public const string OpenChestTerm = "Goals/OpenChest";
    public const float Width = 780, Height = 590;
    public const float RowWidth = 700, RowHeight = 78, RowsTop = 140, RowStep = 90;
    public const float UnlockSeconds = 0.6f, PopSeconds = 0.3f, AssembleSeconds = 0.45f;
    public const float ChestWidth = 640, ChestHeight = 560;
    public const float ShakeSeconds = 1.6f, GiftSeconds = 0.9f, CountSeconds = 0.8f;
    /// <summary>A key part not yet collected: a faint ghost of itself.</summary>
    public static readonly Color LockedPart = new(1f, 1f, 1f, 0.3f);

    public sealed class Parts
    {
        public GoalsDialog Goals;
        public ChestDialog Chest;
    }

    public static Parts Build(GoalsManager manager, GameManager game, SoundController sound, DialogLayer layer)
    {
        var parts = new Parts
        {
            Goals = BuildGoals(manager, sound, layer),
            Chest = BuildChest(manager, game, sound, layer),
        };
        parts.Goals.onKeyPressed = () =>
        {
            // The key is used: the chest takes the goals dialog's place.
            parts.Chest.Show();
            parts.Goals.Hide();
        };
        parts.Chest.onClosed = parts.Goals.Show;
        return parts;
    }

    static GoalsDialog BuildGoals(GoalsManager manager, SoundController sound, DialogLayer layer)
    {
        const float w = Width, h = Height;
        var root = DialogBuilder.DialogRoot("GoalsDialog");
        var panel = DialogBuilder.Frame(root, w, h, 0);
        var dialog = root.AddComponent<GoalsDialog>();
        var p = panel.Transform;

        DialogBuilder.Title(p, G.IconGoal, TitleTerm, w, h, 0);
        dialog.closeButton = DialogBuilder.CornerClose(p, w, h, 4);
        dialog.closeButton.OnClick += dialog.OnClose;

        for (int i = 0; i < 3; i++) dialog._goalsListItems.Add(Row(p, i, RowsTop - i * RowStep));

        var header = DialogBuilder.Label(p, "KeyHeader", new Vector2(0, -128), 30, DialogBuilder.TitleColor, 4, TextAlign.Center, new Vector2(w - 120, 44));
        header.OutlineColor = DialogBuilder.TitleOutline;
        header.OutlineWidth = 2.5f;
        dialog._keyHeader = LocalizedLabel.Bind(header, GoalsDialog.CollectTerm);

        // The key: its three parts over one another make the whole; apart a little while not whole.
        var keyGo = new GameObject("Key", p);
        keyGo.Transform.LocalPosition = new Vector3(0, -208, 0);
        var plate = DialogBuilder.Image(keyGo, G.GoalRow, new Vector2(300, 96), 2);
        plate.Type = ImageType.Sliced;
        dialog._key = keyGo.AddComponent<Button>();
        dialog._key.OnClick += dialog.OnKeyPressed;
        string[] pieces = { G.KeyPiece0, G.KeyPiece1, G.KeyPiece2 };
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = new GameObject("KeyPart" + i, keyGo.Transform);
            var img = DialogBuilder.Image(piece, pieces[i], new Vector2(180, 75), 4);
            img.RaycastTarget = false;
            img.Color = LockedPart;
            var apart = new Vector3((i - 1) * 26f, 0, 0);
            piece.Transform.LocalPosition = apart;
            dialog._keyParts.Add(img);
            dialog._keyPartsApart.Add(apart);
        }
        var full = new GameObject("KeyFull", keyGo.Transform);
        DialogBuilder.Image(full, G.KeyFull, new Vector2(180, 75), 5).RaycastTarget = false;
        full.SetActive(false);
        dialog._keyFull = full;
        dialog._assemble = TweenAnimation.AddProgress(root, GoalsDialog.AssembleId, AssembleSeconds, Ease.InOutQuad, dialog.Assembled);

        // While the next set is waited for: the clock and the time left, in the key's place.
        // The rows are gone then: the header and the time stand in the middle of the panel.
        var timer = new GameObject("Timer", p);
        timer.Transform.LocalPosition = new Vector3(0, -40, 0);
        dialog.headerAtKey = header.Transform.LocalPosition;
        dialog.headerAtTimer = new Vector3(0, 50, 0);
        var clock = new GameObject("Clock", timer.Transform);
        clock.Transform.LocalPosition = new Vector3(-110, 0, 0);
        DialogBuilder.Image(clock, G.IconClock, new Vector2(60, 60), 4).RaycastTarget = false;
        dialog._timerLabel = DialogBuilder.Label(timer.Transform, "Time", new Vector2(30, 0), 48, DialogBuilder.TitleColor, 4, TextAlign.Center, new Vector2(220, 60));
        dialog._timerLabel.OutlineColor = DialogBuilder.TitleOutline;
        dialog._timerLabel.OutlineWidth = 3;
        timer.SetActive(false);
        dialog._timer = timer;

        var window = DialogBuilder.AddWindow(root, panel, layer, dialog.closeButton);
        window.sound = sound;
        // The back key: as the close button (not while a key part is being collected).
        window.back = dialog.OnClose;
        dialog.Connect(window, manager);
        root.SetActive(false);
        return dialog;
    }

    static GoalListItem Row(Transform panel, int index, float y)
    {
        var go = new GameObject("Goal" + index, panel);
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        var back = DialogBuilder.Image(go, G.GoalRow, new Vector2(RowWidth, RowHeight), 2);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var item = go.AddComponent<GoalListItem>();

        var iconGo = new GameObject("Part", go.Transform);
        // Each part is drawn where it sits in the whole key: it is moved so that its own piece is centred.
        iconGo.Transform.LocalPosition = new Vector3(-RowWidth / 2 + 44 + index switch { 0 => 28f, 1 => 0f, _ => -29f }, 0, 0);
        DialogBuilder.Image(iconGo, index switch { 0 => G.KeyPiece0, 1 => G.KeyPiece1, _ => G.KeyPiece2 }, new Vector2(96, 40), 3).RaycastTarget = false;

        float left = -RowWidth / 2 + 96;
        item._localizedDescription = DialogBuilder.Label(go.Transform, "Description", new Vector2(left, 0), 27, DialogBuilder.InkColor, 4, TextAlign.Left,
            new Vector2(DescriptionWidth, RowHeight - 14), TextFit.Wrap);

        var bar = new GameObject("Progress", go.Transform);
        bar.Transform.LocalPosition = new Vector3(RowWidth / 2 - 24 - BarWidth / 2, 0, 0);
        var track = DialogBuilder.Image(bar, G.ProgressBack, new Vector2(BarWidth, 34), 3);
        track.Type = ImageType.Sliced;
        track.RaycastTarget = false;
        var fillGo = new GameObject("Fill", bar.Transform);
        item._progressbar = DialogBuilder.Image(fillGo, G.ProgressFill, new Vector2(BarWidth, 34), 4);
        item._progressbar.FillMethod = FillMethod.Horizontal;
        item._progressbar.RaycastTarget = false;
        item._goalProgressValue = DialogBuilder.Label(bar.Transform, "Value", Vector2.Zero, 22, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(BarWidth - 16, 30));
        item._goalProgressValue.OutlineColor = DialogBuilder.TitleOutline;
        item._goalProgressValue.OutlineWidth = 2f;

        item._goalInfo = TweenAnimation.AddProgress(go, GoalListItem.HideId, UnlockSeconds, Ease.InQuad, item.Unlocking);
        item._goalInfo.OnCompleteAction = item.AfterUnlocked;
        item._keyPop = TweenAnimation.AddProgress(go, "Pop", PopSeconds, Ease.OutQuad, item.Pop);
        return item;
    }

    public const float BarWidth = 190;
    public const float DescriptionWidth = RowWidth - 96 - 24 - BarWidth - 28 - 24;

    static ChestDialog BuildChest(GoalsManager manager, GameManager game, SoundController sound, DialogLayer layer)
    {
        const float w = ChestWidth, h = ChestHeight;
        var root = DialogBuilder.DialogRoot("ChestDialog");
        const int o = 0;
        var panel = DialogBuilder.Frame(root, w, h, o);
        var chest = root.AddComponent<ChestDialog>();
        chest.goals = manager;
        chest.game = game;
        var p = panel.Transform;

        DialogBuilder.Title(p, G.IconGoal, ChestTitleTerm, w, h, o);
        chest.closeButton = DialogBuilder.CornerClose(p, w, h, o + 4);
        chest.closeButton.OnClick += chest.OnClose;

        var chestGo = new GameObject("Chest", p);
        chestGo.Transform.LocalPosition = new Vector3(0, 60, 0);
        chest._chestImage = DialogBuilder.Image(chestGo, G.ChestClosed, new Vector2(238, 210), o + 3);
        chest.closedSprite = Sprites.Get(G.ChestClosed);
        chest.openSprite = Sprites.Get(G.ChestOpen);
        chest._openChest = chestGo.AddComponent<Button>();
        chest._openChest.OnClick += chest.OnChestCoverPressed;
        // The opened chest stays in its colours, though it no longer takes a tap.
        chest._openChest.DisabledColor = Color.White;
        var ct = chestGo.Transform;
        chest._shakeCover = TweenAnimation.AddProgress(chestGo, ChestDialog.ShakeCoverId, ShakeSeconds, Ease.Linear,
            t => ct.LocalRotation = t < 0.35f ? 0.07f * MathF.Sin(t / 0.35f * MathF.PI * 4f) : 0f);
        chest._shakeCover.Loops = -1;

        var hint = DialogBuilder.Label(p, "Hint", new Vector2(0, -78), 28, DialogBuilder.InkColor, o + 4, TextAlign.Center, new Vector2(w - 100, 40));
        LocalizedLabel.Bind(hint, OpenChestTerm);
        chest.hint = hint.GameObject;

        // One icon and amount per reward type, in a row; a set shows those it grants.
        var types = Enum.GetValues<Goals.GoalRewardData.RewardType>();
        var rewards = new GameObject("Rewards", p);
        rewards.Transform.LocalPosition = new Vector3(0, -145, 0);
        var rowPlaces = new Vector3[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            var icon = new GameObject(type.ToString(), rewards.Transform);
            var at = new Vector3((i - (types.Length - 1) / 2f) * 138f, 0, 0);
            icon.Transform.LocalPosition = at;
            rowPlaces[i] = at;
            DialogBuilder.Image(icon, RewardSprite(type), new Vector2(58, 58), o + 5).RaycastTarget = false;
            var amount = DialogBuilder.Label(icon.Transform, type + "Amount", new Vector2(62, 0), 30, DialogBuilder.TitleColor, o + 6, TextAlign.Center, new Vector2(70, 40));
            amount.OutlineColor = DialogBuilder.TitleOutline;
            amount.OutlineWidth = 2.5f;
            icon.SetActive(false);
            chest._rewardIcons[type] = icon;
            chest._rewardAmounts[type] = amount;
        }
        chest.rewardsRow = rewards.Transform;
        chest.rewardsRow.RestScale = 1; // it grows as it rises: its amounts keep the glyphs of their size
        chest.chestAt = new Vector3(0, 60, 0);
        chest.rowAt = new Vector3(0, -145, 0);
        // The gift rises out of the open chest into its row.
        chest._gift = TweenAnimation.AddProgress(root, ChestDialog.GiftId, GiftSeconds, Ease.OutBack, chest.Rise);
        chest._gift.OnCompleteAction = chest.OnGiftShown;

        var balance = new GameObject("Balance", p);
        balance.Transform.LocalPosition = new Vector3(0, -222, 0);
        var coin = new GameObject("Coin", balance.Transform);
        coin.Transform.LocalPosition = new Vector3(-70, 0, 0);
        DialogBuilder.Image(coin, G.Coin, new Vector2(44, 44), o + 4).RaycastTarget = false;
        chest.balanceLabel = DialogBuilder.Label(balance.Transform, "Value", new Vector2(30, 0), 34, DialogBuilder.TitleColor, o + 4, TextAlign.Center, new Vector2(150, 44));
        chest.balanceLabel.OutlineColor = DialogBuilder.TitleOutline;
        chest.balanceLabel.OutlineWidth = 2.5f;
        chest._balanceCount = TweenAnimation.AddProgress(root, "Count", CountSeconds, Ease.OutQuad, chest.CountBalance);
        chest.window = DialogBuilder.AddWindow(root, panel, layer, chest._openChest);
        chest.window.sound = sound;
        // The back key: as the close button, once the gift is out.
        chest.window.back = chest.OnClose;

        root.SetActive(false);
        return chest;
    }

    public static string RewardSprite(Goals.GoalRewardData.RewardType type) => type switch
    {
        Goals.GoalRewardData.RewardType.Bomb => G.BoosterBomb,
        Goals.GoalRewardData.RewardType.Antigravity => G.BoosterAntigravity,
        Goals.GoalRewardData.RewardType.Freeze => G.BoosterFreeze,
        _ => G.Coin,
    };
}

/// <summary>
/// The goals button on the door (main menu and pause menu), with its badge: the number of goals
/// ready to collect, or "new" for a set not looked at yet.
/// </summary>
public sealed class GoalsButton : Behaviour
{
    public const float SizePx = 76;
    public Button button;
    public GameObject badge;
    public SpriteRenderer badgeImage;
    public TextLabel count;
    public GoalsManager goals;
    public Sprite countSprite, newSprite;

    /// <summary>The screen flow: the badge waits for the end of the round to change (null: at once).</summary>
    public GUIController gui;

    static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    readonly Action _refresh;
    readonly Action<Goal> _onCompleted;
    readonly Action<int, AnimatorStateInfo> _onStateEntered;
    bool _dirty;

    public GoalsButton()
    {
        _refresh = MarkDirty;
        _onCompleted = _ => MarkDirty();
        _onStateEntered = (_, _) => { if (_dirty) MarkDirty(); };
    }

    // A goal finished in play changes the badge once the round is left (the flow enters another
    // state): showing it on the open door in the middle of a round would add its pictures to the
    // frame's lists then. No update of its own either, for the same lists.
    void MarkDirty()
    {
        _dirty = true;
        if (gui == null || !gui.IsGameState()) Refresh();
    }

    public static GoalsButton Build(Transform door, Vector3 at, GoalsManager goals, GUIController gui, Action onClick)
    {
        var button = DialogBuilder.DoorRoundButton(door, "Goals", G.IconGoal, at, onClick);
        var go = button.GameObject;
        var b = go.AddComponent<GoalsButton>();
        b.button = button;

        const float px = 1f / SceneryBuilder.DesignPixelsPerUnit;
        b.badge = new GameObject("Badge", go.Transform);
        b.badge.Transform.LocalPosition = new Vector3(28 * px, 28 * px, 0);
        b.badgeImage = SceneryBuilder.Picture(b.badge, G.Badge, 34, 34, SceneryBuilder.DoorOrder + 5);
        b.countSprite = Sprites.Get(G.Badge);
        b.newSprite = Sprites.Get(G.BadgeNew);
        var labelGo = new GameObject("Count", b.badge.Transform);
        b.count = labelGo.AddComponent<TextLabel>();
        b.count.FontSize = 22 * px;
        b.count.Box = new Vector2(28 * px, 28 * px);
        Palette.CreamText(b.count);
        b.count.SortingOrder = SceneryBuilder.DoorOrder + 6;
        b.goals = goals;
        b.gui = gui;
        if (gui?.guiAnimator != null) gui.guiAnimator.StateEntered += b._onStateEntered;
        if (goals != null)
        {
            goals.BadgeChanged += b._refresh;
            goals.GoalsChanged += b._refresh;
            goals.GoalCompleted += b._onCompleted;
        }
        b.Refresh();
        return b;
    }

    protected override void OnDestroy()
    {
        if (goals == null) return;
        goals.BadgeChanged -= _refresh;
        goals.GoalsChanged -= _refresh;
        goals.GoalCompleted -= _onCompleted;
        if (gui?.guiAnimator != null) gui.guiAnimator.StateEntered -= _onStateEntered;
    }

    public int Shown { get; private set; }

    /// <summary>The count of goals ready to collect; the "new" mark when there are none but the set is unseen.</summary>
    public void Refresh()
    {
        _dirty = false;
        int ready = goals?.ReadyToCollect ?? 0;
        bool unseen = goals != null && goals.NewGoalsIndicatorActive;
        Shown = ready;
        badge.SetActive(ready > 0 || unseen);
        if (ready > 0)
        {
            badgeImage.Sprite = countSprite;
            badgeImage.Size = new Vector2(34, 34) / SceneryBuilder.DesignPixelsPerUnit;
            badge.Transform.LocalPosition = new Vector3(28, 28, 0) / SceneryBuilder.DesignPixelsPerUnit;
            count.GameObject.SetActive(true);
            count.Text = ready < Digits.Length ? Digits[ready] : ready.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            badgeImage.Sprite = newSprite;
            badgeImage.Size = new Vector2(72, 36) / SceneryBuilder.DesignPixelsPerUnit;
            // The wide mark sits on the button's top edge, clear of its icon.
            badge.Transform.LocalPosition = new Vector3(0, 40, 0) / SceneryBuilder.DesignPixelsPerUnit;
            count.GameObject.SetActive(false);
        }
    }
}
