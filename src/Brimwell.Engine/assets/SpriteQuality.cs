namespace Brimwell.Platform.Assets;

/// <summary>Which art quality a screen gets: "sd" up to 800 pixels high, "hd" above.</summary>
public static class SpriteQuality
{
    public const string definitionSD = "sd";
    public const string definitionHD = "hd";
    public const int MaxSdScreenHeight = 800;

    public static string Choose(int screenHeight) => screenHeight <= MaxSdScreenHeight ? definitionSD : definitionHD;

    /// <summary>File name of the sprite bundle of a quality, inside the assets folder.</summary>
    public static string BundleFileName(string quality) => "sprites." + quality;
}
