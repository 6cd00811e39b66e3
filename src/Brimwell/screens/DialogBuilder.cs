using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Core;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

/// <summary>
/// Builds the settings panel and the language list, each on a canvas of its own that the dialog layer
/// puts over the HUD and the door, from the GUI art; the parts every dialog is made of; and the round
/// settings button that sits on the door. Canvas units are design pixels.
/// </summary>
public static class DialogBuilder
{
    public const float ShowSeconds = 0.3f, HideSeconds = 0.2f;
    public const float SettingsButtonPx = 76;

    public static readonly Color InkColor = Color.FromHex("#3A230E");
    public static readonly Color TitleColor = Palette.Cream;
    public static readonly Color TitleOutline = Palette.Umber;

    public sealed class Dialogs
    {
        /// <summary>Every dialog opens and closes on it: one veil, one back key.</summary>
        public DialogLayer Layer;
        public SettingsDialog Settings;
        public LanguagesDialog Languages;
        public DefaultlInformer Informer;

        public Button SettingsClose, LanguageButton, LanguagesClose;
        /// <summary>Starts the tutorial again (wired by the tutorial).</summary>
        public Button TutorialButton;
        /// <summary>One button per language, by code.</summary>
        public readonly Dictionary<string, Button> LanguageButtons = new();
    }

    public static Dialogs Build(SoundController sound)
    {
        var d = new Dialogs();
        d.Layer = DialogLayer.Build();
        d.Settings = BuildSettings(sound, d);
        d.Languages = BuildLanguages(sound, d);
        d.Informer = DefaultlInformer.Build(sound, d.Layer);
        d.LanguageButton.OnClick += d.Languages.Show;
        d.Settings.GameObject.SetActive(false);
        d.Languages.GameObject.SetActive(false);
        return d;
    }

    /// <summary>A dialog's root: a canvas of its own, which the layer orders among the open dialogs.</summary>
    public static GameObject DialogRoot(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = DialogLayer.BaseOrder;
        return root;
    }

    /// <summary>The "Show" and "Hide" of <see cref="Animate"/> as a window on the layer.</summary>
    public static Window AddWindow(GameObject root, GameObject panel, DialogLayer layer, IFocusable firstFocus = null)
    {
        Animate(root, panel, out _, out _, deactivateWhenHidden: false);
        var w = root.AddComponent<Window>();
        w.layer = layer;
        w.firstFocus = firstFocus;
        return w;
    }

    static SettingsDialog BuildSettings(SoundController sound, Dialogs d)
    {
        const float w = 700, h = 600;
        var root = DialogRoot("SettingsDialog");
        var panel = Frame(root, w, h, 0);
        var dialog = root.AddComponent<SettingsDialog>();
        dialog.soundController = sound;

        Title(panel.Transform, G.IconSettings, "Settings/Title", w, h, 0);
        d.SettingsClose = CornerClose(panel.Transform, w, h, 4);
        d.SettingsClose.OnClick += dialog.Hide;

        // The switches are on when the thing is off, so their art is the other way round.
        dialog.MusicToggle = Row(panel.Transform, "Music", G.IconMusic, "Settings/Music", 145, out dialog.MusicSlider);
        dialog.SoundToggle = Row(panel.Transform, "Sound", G.IconSound, "Settings/Sound", 65, out dialog.SoundSlider);
        dialog.ParallaxToggle = Row(panel.Transform, "Parallax", G.IconParallax, "Settings/Parallax", -15, out _);
        dialog.AnalyticsToggle = Row(panel.Transform, "Analytics", G.IconInfo, "Settings/Analytics", -95, out _);
        // This one is on when analytics are on: its art the usual way round.
        dialog.AnalyticsToggle.OnSprite = Sprites.Get(G.ToggleOn);
        dialog.AnalyticsToggle.OffSprite = Sprites.Get(G.ToggleOff);
        dialog.AnalyticsToggle.OnValueChanged += _ => dialog.OnAnalyticsToggle();
        dialog.MusicToggle.OnValueChanged += _ => dialog.OnMusicToggle();
        dialog.SoundToggle.OnValueChanged += _ => dialog.OnSoundToggle();
        dialog.ParallaxToggle.OnValueChanged += _ => dialog.OnParallaxToggle();
        dialog.MusicSlider.OnValueChanged += dialog.OnMusicVolume;
        dialog.SoundSlider.OnValueChanged += dialog.OnSoundVolume;

        d.LanguageButton = WideButton(panel.Transform, "Language", "Settings/Language", new Vector2(-160, -170), 290, 4);
        d.TutorialButton = WideButton(panel.Transform, "Tutorial", "Settings/Tutorial", new Vector2(160, -170), 290, 4);
        dialog.window = AddWindow(root, panel, d.Layer, dialog.MusicSlider);

        // The sign-in state: hidden until the online services fill it.
        dialog.logoutButton = WideButton(panel.Transform, "Logout", SettingsDialog.ConnectTerm, new Vector2(0, -250), 400, 4);
        dialog.logoutButtonText = dialog.logoutButton.GetComponentInChildren<TextLabel>();
        GameObject.Destroy(dialog.logoutButtonText.GetComponent<LocalizedLabel>());
        dialog.logoutButton.GameObject.SetActive(false);
        return dialog;
    }

    static LanguagesDialog BuildLanguages(SoundController sound, Dialogs d)
    {
        var codes = Localization.Languages;
        const float w = 440, rowH = 86;
        float h = 110 + rowH * Math.Max(1, codes.Count);
        var root = DialogRoot("LanguagesDialog");
        const int o = 0;
        var panel = Frame(root, w, h, o);
        var dialog = root.AddComponent<LanguagesDialog>();
        dialog.soundController = sound;

        Title(panel.Transform, G.IconInfo, "Settings/Language", w, h, o);
        d.LanguagesClose = CornerClose(panel.Transform, w, h, o + 4);
        d.LanguagesClose.OnClick += dialog.Hide;

        float top = h / 2 - 112;
        for (int i = 0; i < codes.Count; i++)
        {
            string code = codes[i];
            float y = top - i * rowH;
            var button = WideButton(panel.Transform, "Language_" + code, "Languages/" + code, new Vector2(-30, y), 280, o + 4);
            var mark = new GameObject(code, panel.Transform);
            mark.Transform.LocalPosition = new Vector3(160, y, 0);
            Image(mark, G.Checkmark, new Vector2(48, 48), o + 5).RaycastTarget = false;
            dialog.activeLanguageIcons.Add(mark);
            button.OnClick += () => dialog.ChooseLanguage(code, mark);
            d.LanguageButtons[code] = button;
        }
        dialog.window = AddWindow(root, panel, d.Layer, codes.Count > 0 ? d.LanguageButtons[codes[0]] : null);
        return dialog;
    }

    /// <summary>The round settings button on the door (world space, like the door's other buttons).</summary>
    public static Button DoorSettingsButton(Transform door, Vector3 at, Action onClick) =>
        DoorRoundButton(door, "Settings", G.IconSettings, at, onClick);

    /// <summary>A round button with an icon in the door's row (world space, on the door's leaves).</summary>
    public static Button DoorRoundButton(Transform door, string name, string icon, Vector3 at, Action onClick)
    {
        var go = new GameObject(name, door);
        go.Transform.LocalPosition = at;
        var sr = SceneryBuilder.Picture(go, G.ButtonRoundNormal, SettingsButtonPx, SettingsButtonPx, SceneryBuilder.DoorOrder + 3);
        sr.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonRoundPressed);
        button.DisabledSprite = Sprites.Get(G.ButtonRoundDisabled);
        button.OnClick += onClick;
        SceneryBuilder.Picture(new GameObject("Icon", go.Transform), icon, 46, 46, SceneryBuilder.DoorOrder + 4);
        return button;
    }

    // ---- parts ----

    /// <summary>The 9-slice panel of a dialog; the layer's one veil lies under it.</summary>
    public static GameObject Frame(GameObject root, float w, float h, int order)
    {
        var panel = new GameObject("Panel", root.Transform);
        var img = Image(panel, G.Panel, new Vector2(w, h), order + 1);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = true;
        return panel;
    }

    /// <summary>"Show" pops the panel up; "Hide" shrinks it away (and then deactivates the dialog, unless its owner does).</summary>
    public static void Animate(GameObject root, GameObject panel, out TweenAnimation show, out TweenAnimation hide,
        string showId = Window.ShowIdText, string hideId = Window.HideIdText, bool deactivateWhenHidden = true)
    {
        var t = panel.Transform;
        t.RestScale = 1; // the text inside is drawn from the glyphs of its size when shown
        void Set(float k) => t.LocalScale = new Vector3(k, k, 1);
        show = TweenAnimation.AddProgress(root, showId, ShowSeconds, Ease.OutBack, p => Set(0.6f + 0.4f * p));
        hide = TweenAnimation.AddProgress(root, hideId, HideSeconds, Ease.InQuad, p => Set(1f - p));
        if (deactivateWhenHidden) hide.OnCompleteAction = () => root.SetActive(false);
    }

    /// <summary>The panel's title: its icon and text side by side, centred in the room between the panel's edge and its close button.</summary>
    public static InlineRow Title(Transform panel, string icon, string term, float w, float h, int order)
    {
        var row = new GameObject("Title", panel);
        row.Transform.LocalPosition = new Vector3(0, h / 2 - 52, 0);
        var label = Label(row.Transform, "Text", Vector2.Zero, 38, TitleColor, order + 4, TextAlign.Left);
        label.OutlineColor = TitleOutline;
        label.OutlineWidth = 3;
        LocalizedLabel.Bind(label, term);
        var iconGo = new GameObject("TitleIcon", row.Transform);
        Image(iconGo, icon, new Vector2(48, 48), order + 4).RaycastTarget = false;
        // The close button sits on the top right corner: the title keeps clear of it on both sides.
        return InlineRow.Add(row, iconGo.Transform, 48, label, w - 2 * TitleSideRoom, 52);
    }

    /// <summary>Room a title leaves on each side of the panel (the close button's corner).</summary>
    public const float TitleSideRoom = 64;

    // A settings row: icon, name, a volume slider (for the two sounds) and the switch at the right end.
    const float RowIconX = -300, RowLabelX = -268, SliderX = 80, SliderW = 210, SwitchX = 262;

    static Toggle Row(Transform panel, string name, string icon, string term, float y, out Slider slider)
    {
        var row = new GameObject(name, panel);
        row.Transform.LocalPosition = new Vector3(0, y, 0);
        var iconGo = new GameObject("Icon", row.Transform);
        iconGo.Transform.LocalPosition = new Vector3(RowIconX, 0, 0);
        Image(iconGo, icon, new Vector2(46, 46), 4).RaycastTarget = false;
        bool volume = name is not ("Parallax" or "Analytics");
        // The name has the room up to the slider, or up to the switch where there is none.
        float labelRight = volume ? SliderX - SliderW / 2 - 34 : SwitchX - 50 - 20;
        LocalizedLabel.Bind(Label(row.Transform, "Label", new Vector2(RowLabelX, 0), 32, InkColor, 4, TextAlign.Left,
            new Vector2(labelRight - RowLabelX, 44)), term);
        slider = volume ? VolumeSlider(row.Transform, new Vector2(SliderX, 0), SliderW) : null;
        var switchGo = new GameObject("Toggle", row.Transform);
        switchGo.Transform.LocalPosition = new Vector3(SwitchX, 0, 0);
        Image(switchGo, G.ToggleOn, new Vector2(100, 52), 4);
        var toggle = switchGo.AddComponent<Toggle>();
        toggle.OnSprite = Sprites.Get(G.ToggleOff);
        toggle.OffSprite = Sprites.Get(G.ToggleOn);
        return toggle;
    }

    /// <summary>A track with a fill to the value and a round handle on it; a tenth a key press.</summary>
    public static Slider VolumeSlider(Transform parent, Vector2 at, float w)
    {
        var go = new GameObject("Volume", parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var track = Image(go, G.ProgressBack, new Vector2(w, 26), 4);
        track.Type = ImageType.Sliced;
        var fillGo = new GameObject("Fill", go.Transform);
        var fill = Image(fillGo, G.ProgressFill, new Vector2(w, 26), 5);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var handle = new GameObject("Handle", go.Transform);
        Image(handle, G.SliderHandle, new Vector2(40, 40), 6).RaycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.Track = track;
        slider.Fill = fill;
        slider.Handle = handle.Transform;
        slider.Step = 0.1f;
        return slider;
    }

    public static Button WideButton(Transform parent, string name, string term, Vector2 at, float w, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var img = Image(go, G.ButtonNormal, new Vector2(w, 72), order);
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonPressed);
        var label = Label(go.Transform, "Label", Vector2.Zero, 30, TitleColor, order + 1, TextAlign.Center, new Vector2(w - 40, 56));
        label.OutlineColor = TitleOutline;
        label.OutlineWidth = 2.5f;
        LocalizedLabel.Bind(label, term);
        return button;
    }

    /// <summary>The close button every framed dialog has, on the corner of its <paramref name="w"/>×<paramref name="h"/> panel.</summary>
    public static Button CornerClose(Transform panel, float w, float h, int order, string name = "Close") =>
        RoundButton(panel, name, G.IconClose, new Vector2(w / 2 - 14, h / 2 - 14), 64, order);

    public static Button RoundButton(Transform parent, string name, string icon, Vector2 at, float size, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        Image(go, G.ButtonRoundNormal, new Vector2(size, size), order);
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonRoundPressed);
        Image(new GameObject("Icon", go.Transform), icon, new Vector2(size * 0.55f, size * 0.55f), order + 1).RaycastTarget = false;
        return button;
    }

    public static UIImage Image(GameObject go, string sprite, Vector2 size, int order)
    {
        var img = go.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(sprite);
        img.Size = size;
        img.SortingOrder = order;
        return img;
    }

    /// <summary>A label in a box of <paramref name="box"/> (zero: none) that it shrinks, or with <paramref name="fit"/>, wraps into.</summary>
    public static TextLabel Label(Transform parent, string name, Vector2 at, float size, Color color, int order, TextAlign align,
        Vector2 box = default, TextFit fit = TextFit.Shrink)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var label = go.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Color = color;
        label.SortingOrder = order;
        label.Box = box;
        label.Fit = fit;
        return label;
    }
}
