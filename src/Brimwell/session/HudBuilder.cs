using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Core;
using S = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Session;

/// <summary>
/// Builds the in-round display on a canvas (design pixels, origin at the centre, y up) from the art
/// by name: the top bar with lives, golden blocks, score, round and column, the bonus bar and the
/// pause button; the large round title; the freeze ring over the shaman; the "+{0}" / "-{0}"
/// indicator templates by the golden-block counter. Returns the <see cref="UIController"/> with
/// every widget wired; the caller wires the animators, the ladybug, the temple and the parties.
/// </summary>
public static class HudBuilder
{
    public const float BarHeight = 72f;
    public const float RowY = Viewport.DesignHeight / 2f - BarHeight / 2f;

    public static readonly Color TextColor = Palette.Parchment;
    public static readonly Color OutlineColor = CanvasWidgets.TextOutline;
    public static readonly Color GoldColor = Color.FromHex("#FFE27A");
    public static readonly Color AddColor = Color.FromHex("#9BF07A");
    public static readonly Color SubtractColor = Color.FromHex("#FF7A6A");

    // Slots along the top bar (x of each group's centre).
    const float LivesX = -548f, CoinsX = -378f, ScoreX = -192f, BonusX = 336f, PauseX = 592f;

    /// <param name="canvasRoot">The canvas (or an object under it) the HUD hangs under.</param>
    /// <param name="shamanCanvasPosition">Centre of the shaman figure in canvas units: the freeze ring goes there.</param>
    public static UIController Build(Transform canvasRoot, Vector2 shamanCanvasPosition, SoundController sound = null)
    {
        var root = new GameObject("HUD", canvasRoot);
        var ui = root.AddComponent<UIController>();
        ui.soundController = sound;

        // The top panel slides in when the door opens ("Activate") and out when it closes ("Deactivate").
        var top = new GameObject("TopPanel", root.Transform);
        ui.topPanel = top;
        AddSlide(top, "Activate", hidden: false);
        AddSlide(top, "Deactivate", hidden: true);
        top.Transform.LocalPosition = new Vector3(0, PanelHiddenY, 0);

        var bar = Image(top.Transform, "TopBar", S.HudBar, new Vector2(0, Viewport.DesignHeight / 2f), new Vector2(Viewport.DesignWidth, BarHeight), 0);
        bar.Type = ImageType.Sliced;
        bar.Pivot = new Vector2(0.5f, 1f);

        // Lives: heart and number on a plate.
        Plate(top.Transform, "LivesPlate", LivesX, 150f);
        Image(top.Transform, "Heart", S.IconHeart, new Vector2(LivesX - 44f, RowY), new Vector2(40, 40), 2);
        ui.Life = Label(top.Transform, "Life", new Vector2(LivesX + 18f, RowY), 30f, TextColor);

        // Golden blocks: coin and balance; the indicators rise from beside the balance.
        Plate(top.Transform, "CoinsPlate", CoinsX, 170f);
        Image(top.Transform, "Coin", S.Coin, new Vector2(CoinsX - 52f, RowY), new Vector2(40, 40), 2);
        ui.coinsCounter = Label(top.Transform, "CoinsCounter", new Vector2(CoinsX + 14f, RowY), 30f, GoldColor);
        ui.addPriceTemplate = Indicator(top.Transform, "AddPriceTemplate", new Vector2(CoinsX + 14f, RowY - 40f), AddColor);
        ui.subtractPriceTemplate = Indicator(top.Transform, "SubtractPriceTemplate", new Vector2(CoinsX + 14f, RowY - 40f), SubtractColor);

        // Score.
        Plate(top.Transform, "ScorePlate", ScoreX, 190f);
        Image(top.Transform, "ScoreIcon", S.IconTrophy, new Vector2(ScoreX - 64f, RowY), new Vector2(36, 36), 2);
        ui.Score = Label(top.Transform, "Score", new Vector2(ScoreX + 16f, RowY), 30f, TextColor);

        // Round and column in the middle; both pulse when the penultimate column arrives.
        ui.Level = Label(top.Transform, "Level", new Vector2(0, RowY + 12f), 28f, TextColor);
        ui.ColumnsValue = Label(top.Transform, "ColumnsValue", new Vector2(0, RowY - 16f), 19f, TextColor);
        AddHighlight(ui.Level.GameObject);
        AddHighlight(ui.ColumnsValue.GameObject);

        // Bonus bar: the fill grows from the left towards the star.
        Image(top.Transform, "BonusBack", S.ProgressBack, new Vector2(BonusX, RowY), new Vector2(300, 28), 1);
        var fill = Image(top.Transform, "BonusFill", S.ProgressFill, new Vector2(BonusX, RowY), new Vector2(300, 28), 2);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        ui.ProgressBar = fill;
        Image(top.Transform, "BonusStar", S.Star, new Vector2(BonusX + 150f, RowY), new Vector2(50, 50), 3);

        // Pause.
        var pause = Image(top.Transform, "PauseButton", S.ButtonRoundNormal, new Vector2(PauseX, RowY), new Vector2(62, 62), 2);
        pause.RaycastTarget = true;
        var button = pause.GameObject.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(S.ButtonRoundPressed);
        button.DisabledSprite = Sprites.Get(S.ButtonRoundDisabled);
        var icon = Image(pause.Transform, "Icon", S.IconPause, Vector2.Zero, new Vector2(30, 30), 3);
        icon.RaycastTarget = false;
        // Live only in play, which switches it on and off; every round's announcement finds it off.
        button.Interactable = false;
        ui.PauseButton = button;

        // The freeze ring over the shaman, hidden until the freeze booster runs.
        var ring = Image(root.Transform, "PapuanFreezeTimer", S.FreezeRing, shamanCanvasPosition, new Vector2(104, 104), 4);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = true;
        ring.GameObject.SetActive(false);
        ui.papuanFreezeTimer = ring;

        ui.RoundText = BuildRoundText(root.Transform);
        // Their other texts, so the glyphs of a round's end or a bonus round are made with the scene.
        ui.RoundText.AlsoShows = new[] { Localization.Get("Counters/RoundEnd"), Localization.Get("Counters/BonusRoundTitle") };
        ui.Level.AlsoShows = new[] { Localization.Get("Counters/Bonus") };
        // A fresh game's round and column from the start. Not in Start: the session may set up a
        // resumed round before the HUD's Start runs, and that must not be overwritten.
        ui.LevelUpdate(1, false);
        ui.ColumnsUpdate(0, 8);
        return ui;
    }

    // Far enough above the screen that the bar and its indicators are out of sight.
    // Far enough up that the buttons hanging under the bar go out of sight too.
    const float PanelHiddenY = BarHeight + 90f;

    static void AddSlide(GameObject panel, string id, bool hidden) =>
        TweenAnimation.AddLocalMove(panel, id, new Vector3(0, hidden ? PanelHiddenY : 0f, 0), 0.45f, hidden ? Ease.InQuad : Ease.OutBack);

    /// <summary>A world point seen by <paramref name="camera"/>, in canvas units.</summary>
    public static Vector2 CanvasPoint(Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        return new Vector2((v.X - 0.5f) * Viewport.DesignWidth, (v.Y - 0.5f) * Viewport.DesignHeight);
    }

    // ---- widgets ----

    static UIImage Image(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int order) =>
        CanvasWidgets.Image(parent, name, sprite, at, size, order);

    static void Plate(Transform parent, string name, float x, float width)
    {
        var plate = Image(parent, name, S.HudPlate, new Vector2(x, RowY), new Vector2(width, 50), 1);
        plate.Type = ImageType.Sliced;
    }

    static TextLabel Label(Transform parent, string name, Vector2 at, float size, Color color) =>
        CanvasWidgets.OutlinedLabel(parent, name, at, size, color, 3);

    // Templates stay hidden; the HUD flies copies of them. The bar is at the screen's top edge, so
    // they drop away from the counter instead of rising.
    static TextLabel Indicator(Transform parent, string name, Vector2 at, Color color)
    {
        var label = Label(parent, name, at, 28f, color);
        label.SortingOrder = 6;
        var fly = label.GameObject.AddComponent<FlyingIndicator>();
        fly.label = label;
        fly.rise = -48f;
        label.GameObject.SetActive(false);
        return label;
    }

    // Three quick swells that end where they began.
    static void AddHighlight(GameObject go)
    {
        var label = go.GetComponent<TextLabel>();
        if (label != null) label.BakeScale = 1.3f;
        var a = go.AddComponent<TweenAnimation>();
        a.Id = UIController.HighlightPenultimateId;
        a.Kind = TweenKind.Scale;
        a.From = Vector3.One;
        a.To = new Vector3(1.3f, 1.3f, 1f);
        a.UseFrom = true;
        a.Duration = 0.22f;
        a.Loops = 6;
        a.LoopType = LoopType.Yoyo;
        a.Ease = Ease.InOutQuad;
        a.UnscaledTime = true;
        a.AutoPlay = false;
    }

    // The round title drops in large, settles, holds and fades upwards: 2.2 s of real time.
    static TextLabel BuildRoundText(Transform parent)
    {
        var label = Label(parent, "RoundText", new Vector2(0, 140f), 76f, GoldColor);
        label.OutlineWidth = 5f;
        label.SortingOrder = 8;
        label.BakeScale = 1.6f; // it drops in at 1.6 times its size
        var c0 = label.Color;
        c0.A = 0f;
        label.Color = c0;
        var o0 = label.OutlineColor;
        o0.A = 0f;
        label.OutlineColor = o0;
        var t = label.Transform;
        var home = t.LocalPosition;
        TweenAnimation.AddProgress(label.GameObject, UIController.StartLevelId, 2.2f, Ease.Linear, p =>
        {
            float alpha, dy, scale;
            if (p < 0.18f)
            {
                float k = p / 0.18f, e = 1f - (1f - k) * (1f - k);
                alpha = e; dy = 90f * (1f - e); scale = 1.6f - 0.6f * e;
            }
            else if (p < 0.78f) { alpha = 1f; dy = 0f; scale = 1f; }
            else
            {
                float k = (p - 0.78f) / 0.22f;
                alpha = 1f - k; dy = 36f * k; scale = 1f;
            }
            if (p >= 1f) alpha = 0f;
            t.LocalPosition = home + new Vector3(0, dy, 0);
            t.LocalScale = new Vector3(scale, scale, 1f);
            var c = label.Color;
            c.A = alpha;
            label.Color = c;
            var o = label.OutlineColor;
            o.A = alpha;
            label.OutlineColor = o;
        });
        return label;
    }
}
