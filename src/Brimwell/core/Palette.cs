
namespace Brimwell.Core;

/// <summary>The colours several builders share; the ones a single builder uses stay with it.</summary>
public static class Palette
{
    /// <summary>Light text on buttons, titles and pop-ups.</summary>
    public static readonly Color Cream = Color.FromHex("#FFF6D8");
    /// <summary>The dark brown outline around cream text.</summary>
    public static readonly Color Umber = Color.FromHex("#2A1A08");
    /// <summary>Text on the HUD, the booster panel and the game-over panel.</summary>
    public static readonly Color Parchment = Color.FromHex("#F6EFD9");
    /// <summary>The night-blue outline around parchment text.</summary>
    public static readonly Color Night = Color.FromHex("#120F2A");

    /// <summary>Cream text with its thin umber outline, as on the door's buttons and the score pop-ups.</summary>
    public static void CreamText(TextLabel label)
    {
        label.Color = Cream;
        label.OutlineColor = Umber;
        label.OutlineWidth = 0.05f;
    }
}
