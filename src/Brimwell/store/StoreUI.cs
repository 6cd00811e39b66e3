/*
 * Builds the store's panels from DialogBuilder parts and shows its alerts in the game's own
 * informer. Panel makes a hidden window and hands back its panel transform; the other helpers fill
 * such a transform with buttons, pictures, texts, a title row and a close button. InformerAlerts
 * stands apart from them and puts the alert interface over DefaultlInformer.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>The store's panels on the dialog layer: each a window on a canvas of its own over the game's dialogs.</summary>
public static class StoreUI
{
    /// <summary>A window on the dialog layer with a panel of <paramref name="w"/>×<paramref name="h"/>, hidden.</summary>
    public static Window Panel(string name, DialogLayer layer, float w, float h, SoundController sound, out GameObject root, out Transform panel)
    {
        root = DialogBuilder.DialogRoot(name);
        var p = DialogBuilder.Frame(root, w, h, 0);
        var window = DialogBuilder.AddWindow(root, p, layer);
        window.sound = sound;
        panel = p.Transform;
        // Hidden only after the frame and window are in place; the caller fills the panel and
        // activates root to show it.
        root.SetActive(false);
        return window;
    }

    /// <summary>
    /// Changes the label it is given and returns that same label, so it can wrap a Label call as
    /// Button does.
    /// </summary>
    public static TextLabel Bold(TextLabel label)
    {
        label.OutlineColor = DialogBuilder.TitleOutline;
        label.OutlineWidth = 2.5f;
        return label;
    }

    /// <summary>A 9-slice button with a caption in its box.</summary>
    public static Button Button(Transform parent, string name, Vector2 at, Vector2 size, int order, out TextLabel caption, float font = 28)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var img = DialogBuilder.Image(go, G.ButtonNormal, size, order);
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(G.ButtonPressed);
        button.DisabledSprite = Sprites.Get(G.ButtonDisabled);
        // The caption is drawn one order above the image, in a box 36 narrower and 16 lower than
        // the button: a 200×80 button leaves 164×64 for the text.
        caption = Bold(DialogBuilder.Label(go.Transform, "Caption", Vector2.Zero, font, DialogBuilder.TitleColor, order + 1, TextAlign.Center, new Vector2(size.X - 36, size.Y - 16)));
        return button;
    }

    public static GameObject Picture(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        // Pictures take no raycasts, so a tap on one can reach the control beneath it.
        DialogBuilder.Image(go, sprite, size, order).RaycastTarget = false;
        return go;
    }

    public static TextLabel Text(Transform parent, string name, Vector2 at, float size, Vector2 box, int order, Color? color = null, TextAlign align = TextAlign.Center, TextFit fit = TextFit.Shrink) =>
        DialogBuilder.Label(parent, name, at, size, color ?? DialogBuilder.InkColor, order, align, box, fit);

    public static Button Close(Transform panel, float w, float h, int order) =>
        DialogBuilder.CornerClose(panel, w, h, order);

    public static InlineRow Title(Transform panel, string icon, string term, float w, float h) => DialogBuilder.Title(panel, icon, term, w, h, 0);
}

/// <summary>Alerts shown in the game's own informer (a message and one button).</summary>
public sealed class InformerAlerts : IAlerts
{
    readonly DefaultlInformer _informer;
    public InformerAlerts(DefaultlInformer informer) => _informer = informer;
    public string LastTitle { get; private set; }
    public string LastMessage { get; private set; }

    public void NativeMessage(string title, string message)
    {
        // The alert is kept and logged before it is shown, so both properties hold it even when
        // there is no informer and Show is skipped.
        LastTitle = title;
        LastMessage = message;
        Log.Info($"Alert: {title}: {message}");
        ((IDefaultInformer)_informer)?.Show(title + "\n" + message, null);
    }
}
