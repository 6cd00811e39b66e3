using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Store;

/// <summary>The store's panels on the dialog layer: each a window on a canvas of its own over the game's dialogs.</summary>
public static class StoreUI
{
    public const int ShopOrder = DialogBuilder.CanvasOrder + 2;
    public const int RemoveAdsOrder = DialogBuilder.CanvasOrder + 3;
    public const int PreloaderOrder = DialogBuilder.CanvasOrder + 5;
    public const int SandboxOrder = DialogBuilder.CanvasOrder + 7;
    public const int AdvertOrder = DialogBuilder.CanvasOrder + 30;

    /// <summary>A window with a veil and a panel of <paramref name="w"/>×<paramref name="h"/>, hidden.</summary>
    public static Window Panel(string name, int canvasOrder, float w, float h, SoundController sound, out GameObject root, out Transform panel)
    {
        var canvasGo = new GameObject(name + "Canvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = canvasOrder;
        root = new GameObject(name, canvasGo.Transform);
        var p = DialogBuilder.Frame(root, w, h, 0, out var veil);
        DialogBuilder.Animate(root, p, veil, out _, out _, deactivateWhenHidden: false);
        var window = root.AddComponent<Window>();
        window.sound = sound;
        panel = p.Transform;
        root.SetActive(false);
        return window;
    }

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
        caption = Bold(DialogBuilder.Label(go.Transform, "Caption", Vector2.Zero, font, DialogBuilder.TitleColor, order + 1, TextAlign.Center, new Vector2(size.X - 36, size.Y - 16)));
        return button;
    }

    public static GameObject Picture(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        DialogBuilder.Image(go, sprite, size, order).RaycastTarget = false;
        return go;
    }

    public static TextLabel Text(Transform parent, string name, Vector2 at, float size, Vector2 box, int order, Color? color = null, TextAlign align = TextAlign.Center, TextFit fit = TextFit.Shrink) =>
        DialogBuilder.Label(parent, name, at, size, color ?? DialogBuilder.InkColor, order, align, box, fit);

    public static Button Close(Transform panel, float w, float h, int order) =>
        DialogBuilder.RoundButton(panel, "Close", G.IconClose, new Vector2(w / 2 - 14, h / 2 - 14), 64, order);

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
        LastTitle = title;
        LastMessage = message;
        Log.Info($"Alert: {title}: {message}");
        ((IDefaultInformer)_informer)?.Show(title + "\n" + message, null);
    }
}
