namespace Brimwell.Platform.Storage;

/// <summary>
/// The window's size and fullscreen state, kept between launches in the plain preference store,
/// and the rules that keep a remembered size usable on whatever display the game starts on.
/// </summary>
public readonly struct WindowPlacement : IEquatable<WindowPlacement>
{
    public const int MinWidth = 640, MinHeight = 360;
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullScreenKey = "WindowFullScreen";

    /// <summary>The windowed size (also while fullscreen: the size to return to).</summary>
    public readonly int Width, Height;
    public readonly bool FullScreen;

    public WindowPlacement(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    /// <summary>
    /// Keeps a size between 640×360 and the display. A display size of 0 or less is unknown and
    /// sets no upper bound; a display smaller than the minimum wins, so the window always fits.
    /// </summary>
    public static WindowPlacement Clamp(int width, int height, bool fullScreen, int displayWidth, int displayHeight) =>
        new(Fit(width, MinWidth, displayWidth), Fit(height, MinHeight, displayHeight), fullScreen);

    static int Fit(int v, int min, int display)
    {
        int max = display > 0 ? display : int.MaxValue;
        return Math.Clamp(v, Math.Min(min, max), max);
    }

    /// <summary>
    /// The placement to start with. A size asked for on the command line is used as given and windowed;
    /// otherwise the remembered one, otherwise the default, both clamped to the display. A remembered
    /// size with a missing or non-positive side counts as none.
    /// </summary>
    public static WindowPlacement Choose(IPreferenceStore store, bool sizeRequested, int requestedWidth, int requestedHeight,
        int defaultWidth, int defaultHeight, int displayWidth, int displayHeight)
    {
        if (sizeRequested) return new WindowPlacement(requestedWidth, requestedHeight, false);
        if (store != null && TryRead(store, out var stored))
            return Clamp(stored.Width, stored.Height, stored.FullScreen, displayWidth, displayHeight);
        return Clamp(defaultWidth, defaultHeight, false, displayWidth, displayHeight);
    }

    static bool TryRead(IPreferenceStore store, out WindowPlacement p)
    {
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        p = new WindowPlacement(w, h, store.GetBool(FullScreenKey));
        return w > 0 && h > 0;
    }

    /// <summary>Remembers a placement with one write of the file (at the frame end when a running game holds the store); a non-positive size (a minimised window) is ignored.</summary>
    public static void Remember(IPreferenceStore store, WindowPlacement p)
    {
        if (store == null) throw new ArgumentNullException(nameof(store));
        if (p.Width <= 0 || p.Height <= 0) return;
        var batched = store as PreferenceStoreBase;
        bool each = batched != null && batched.SavesEachChange;
        if (each) batched.SaveOnEverySet = false;
        try
        {
            store.SetInt(WidthKey, p.Width);
            store.SetInt(HeightKey, p.Height);
            store.SetBool(FullScreenKey, p.FullScreen);
        }
        finally
        {
            if (each)
            {
                batched.SaveOnEverySet = true;
                batched.Flush();
            }
        }
    }

    public bool Equals(WindowPlacement o) => Width == o.Width && Height == o.Height && FullScreen == o.FullScreen;
    public override bool Equals(object obj) => obj is WindowPlacement o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Width, Height, FullScreen);
    public static bool operator ==(WindowPlacement a, WindowPlacement b) => a.Equals(b);
    public static bool operator !=(WindowPlacement a, WindowPlacement b) => !a.Equals(b);
    public override string ToString() => $"{Width}x{Height}{(FullScreen ? " fullscreen" : "")}";
}
