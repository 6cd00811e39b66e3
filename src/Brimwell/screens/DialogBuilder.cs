using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Core;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

/// <summary>
/// Builds the settings panel and the language list on their own canvas, over the HUD and the door,
/// from the GUI art; and the round settings button that sits on the door. Canvas units are design pixels.
/// </summary>
public static class DialogBuilder
{
    public const int CanvasOrder = 10;
    public const float ShowSeconds = 0.3f, HideSeconds = 0.2f;
    public const float VeilAlpha = 0.55f;
    public const float SettingsButtonPx = 76;

    public static readonly Color InkColor = Color.FromHex("#3A230E");
    public static readonly Color TitleColor = Palette.Cream;
    public static readonly Color TitleOutline = Palette.Umber;

    public sealed class Dialogs : Brimwell.Session.IOpenDialogs
    {
        public SettingsDialog Settings;
        public LanguagesDialog Languages;

        public bool CloseTopmost()
        {
            if (Languages != null && Languages.GameObject.ActiveSelf) { Languages.Hide(); return true; }
            if (Settings != null && Settings.GameObject.ActiveSelf) { Settings.Hide(); return true; }
            return false;
        }

        public Button SettingsClose, LanguageButton, LanguagesClose;
        /// <summary>One button per language, by code.</summary>
        public readonly Dictionary<string, Button> LanguageButtons = new();
    }

    public static Dialogs Build(SoundController sound)
    {
        var canvasGo = new GameObject("DialogCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var d = new Dialogs();
        d.Settings = BuildSettings(canvasGo.Transform, sound, d);
        d.Languages = BuildLanguages(canvasGo.Transform, sound, d);
        d.LanguageButton.OnClick += d.Languages.Show;
        d.Settings.GameObject.SetActive(false);
        d.Languages.GameObject.SetActive(false);
        return d;
    }

    static SettingsDialog BuildSettings(Transform canvas, SoundController sound, Dialogs d)
    {
        const float w = 520, h = 450;
        var root = new GameObject("SettingsDialog", canvas);
        var panel = Frame(root, w, h, 0, out var veil);
        var dialog = root.AddComponent<SettingsDialog>();
        dialog.soundController = sound;
        Animate(root, panel, veil, out dialog.showAnimation, out dialog.hideAnimation);

        Title(panel.Transform, G.IconSettings, "Settings/Title", h, 0);
        d.SettingsClose = RoundButton(panel.Transform, "Close", G.IconClose, new Vector2(w / 2 - 14, h / 2 - 14), 64, 4);
        d.SettingsClose.OnClick += dialog.Hide;

        // The switches are on when the thing is off, so their art is the other way round.
        dialog.MusicToggle = Row(panel.Transform, "Music", G.IconMusic, "Settings/Music", 90);
        dialog.SoundToggle = Row(panel.Transform, "Sound", G.IconSound, "Settings/Sound", 10);
        dialog.ParallaxToggle = Row(panel.Transform, "Parallax", G.IconRestore, "Settings/Parallax", -70);
        dialog.MusicToggle.OnValueChanged += _ => dialog.OnMusicToggle();
        dialog.SoundToggle.OnValueChanged += _ => dialog.OnSoundToggle();
        dialog.ParallaxToggle.OnValueChanged += _ => dialog.OnParallaxToggle();

        d.LanguageButton = WideButton(panel.Transform, "Language", "Settings/Language", new Vector2(0, -162), 300, 4);

        // The social connect button waits for a social network; it stays hidden.
        var logout = new GameObject("Logout", panel.Transform);
        dialog.logoutButtonText = Label(logout.Transform, "Label", Vector2.Zero, 26, InkColor, 4, TextAlign.Center);
        logout.SetActive(false);
        return dialog;
    }

    static LanguagesDialog BuildLanguages(Transform canvas, SoundController sound, Dialogs d)
    {
        var codes = Localization.Languages;
        const float w = 440, rowH = 86;
        float h = 110 + rowH * Math.Max(1, codes.Count);
        var root = new GameObject("LanguagesDialog", canvas);
        const int o = 20; // over the settings panel
        var panel = Frame(root, w, h, o, out var veil);
        var dialog = root.AddComponent<LanguagesDialog>();
        dialog.soundController = sound;
        Animate(root, panel, veil, out dialog.showAnimation, out dialog.hideAnimation);

        Title(panel.Transform, G.IconInfo, "Settings/Language", h, o);
        d.LanguagesClose = RoundButton(panel.Transform, "Close", G.IconClose, new Vector2(w / 2 - 14, h / 2 - 14), 64, o + 4);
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
        return dialog;
    }

    /// <summary>The round settings button on the door (world space, like the door's other buttons).</summary>
    public static Button DoorSettingsButton(Transform door, Vector3 at, Action onClick)
    {
        var go = new GameObject("Settings", door);
        go.Transform.LocalPosition = at;
        var sr = SceneryBuilder.Picture(go, G.ButtonRoundNormal, SettingsButtonPx, SettingsButtonPx, SceneryBuilder.DoorOrder + 3);
        sr.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonRoundPressed);
        button.DisabledSprite = Sprites.Get(G.ButtonRoundDisabled);
        button.OnClick += onClick;
        SceneryBuilder.Picture(new GameObject("Icon", go.Transform), G.IconSettings, 46, 46, SceneryBuilder.DoorOrder + 4);
        return button;
    }

    // ---- parts ----

    /// <summary>A veil over the whole screen that takes every touch, and the 9-slice panel on it.</summary>
    internal static GameObject Frame(GameObject root, float w, float h, int order, out UIImage veil)
    {
        var veilGo = new GameObject("Veil", root.Transform);
        veil = veilGo.AddComponent<UIImage>();
        veil.Sprite = Sprites.Get(SpriteNames.Scenery.BgTint);
        veil.Size = new Vector2(4000, 4000);
        veil.Color = new Color(0, 0, 0, VeilAlpha);
        veil.SortingOrder = order;
        veil.RaycastTarget = true;
        var panel = new GameObject("Panel", root.Transform);
        var img = Image(panel, G.Panel, new Vector2(w, h), order + 1);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = true;
        return panel;
    }

    /// <summary>"Show" pops the panel up and darkens the veil; "Hide" shrinks it away and then deactivates the dialog.</summary>
    internal static void Animate(GameObject root, GameObject panel, UIImage veil, out TweenAnimation show, out TweenAnimation hide)
    {
        var t = panel.Transform;
        void Set(float k)
        {
            t.LocalScale = new Vector3(k, k, 1);
            veil.Color = new Color(0, 0, 0, VeilAlpha * Mathf.Clamp01(k));
        }
        show = TweenAnimation.AddProgress(root, SettingsDialog.ShowId, ShowSeconds, Ease.OutBack, p => Set(0.6f + 0.4f * p));
        hide = TweenAnimation.AddProgress(root, SettingsDialog.HideId, HideSeconds, Ease.InQuad, p => Set(1f - p));
        hide.OnCompleteAction = () => root.SetActive(false);
    }

    internal static void Title(Transform panel, string icon, string term, float h, int order)
    {
        var label = Label(panel, "Title", new Vector2(24, h / 2 - 52), 38, TitleColor, order + 4, TextAlign.Center);
        label.OutlineColor = TitleOutline;
        label.OutlineWidth = 3;
        LocalizedLabel.Bind(label, term);
        var iconGo = new GameObject("TitleIcon", panel);
        iconGo.Transform.LocalPosition = new Vector3(-label.TextSize.X / 2 - 12, h / 2 - 52, 0);
        Image(iconGo, icon, new Vector2(48, 48), order + 4).RaycastTarget = false;
    }

    static Toggle Row(Transform panel, string name, string icon, string term, float y)
    {
        var row = new GameObject(name, panel);
        row.Transform.LocalPosition = new Vector3(0, y, 0);
        var iconGo = new GameObject("Icon", row.Transform);
        iconGo.Transform.LocalPosition = new Vector3(-190, 0, 0);
        Image(iconGo, icon, new Vector2(46, 46), 4).RaycastTarget = false;
        LocalizedLabel.Bind(Label(row.Transform, "Label", new Vector2(-150, 0), 32, InkColor, 4, TextAlign.Left), term);
        var switchGo = new GameObject("Toggle", row.Transform);
        switchGo.Transform.LocalPosition = new Vector3(170, 0, 0);
        Image(switchGo, G.ToggleOn, new Vector2(100, 52), 4);
        var toggle = switchGo.AddComponent<Toggle>();
        toggle.OnSprite = Sprites.Get(G.ToggleOff);
        toggle.OffSprite = Sprites.Get(G.ToggleOn);
        return toggle;
    }

    internal static Button WideButton(Transform parent, string name, string term, Vector2 at, float w, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var img = Image(go, G.ButtonNormal, new Vector2(w, 72), order);
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonPressed);
        var label = Label(go.Transform, "Label", Vector2.Zero, 30, TitleColor, order + 1, TextAlign.Center);
        label.OutlineColor = TitleOutline;
        label.OutlineWidth = 2.5f;
        LocalizedLabel.Bind(label, term);
        return button;
    }

    internal static Button RoundButton(Transform parent, string name, string icon, Vector2 at, float size, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        Image(go, G.ButtonRoundNormal, new Vector2(size, size), order);
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonRoundPressed);
        Image(new GameObject("Icon", go.Transform), icon, new Vector2(size * 0.55f, size * 0.55f), order + 1).RaycastTarget = false;
        return button;
    }

    internal static UIImage Image(GameObject go, string sprite, Vector2 size, int order)
    {
        var img = go.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(sprite);
        img.Size = size;
        img.SortingOrder = order;
        return img;
    }

    internal static TextLabel Label(Transform parent, string name, Vector2 at, float size, Color color, int order, TextAlign align)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var label = go.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Color = color;
        label.SortingOrder = order;
        return label;
    }
}
