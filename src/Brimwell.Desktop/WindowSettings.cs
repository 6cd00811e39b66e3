using Brimwell.Persistence;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimwell.Desktop;

/// <summary>Remembers the window's size and fullscreen state between launches (<see cref="WindowPlacement"/> holds the rules).</summary>
sealed class WindowSettings
{
    // A drag-resize sends a stream of sizes: write once it has settled, and on exit.
    const long SettleMilliseconds = 500;

    readonly bool _remember;
    // A size given on the command line is used as given, not fitted to the display.
    readonly bool _requested;
    WindowPlacement _saved, _pending;
    bool _hasPending;
    long _changedAt;

    /// <summary>Reads the remembered placement: make it before the boot thread starts, which owns the preferences from then on.</summary>
    public WindowSettings(DesktopOptions options)
    {
        // Screenshot, script and bench runs must not depend on, or change, what a player left behind.
        _remember = !options.IsUnattended && !options.IsBench;
        _requested = SizeOnCommandLine(Environment.GetCommandLineArgs());
        _saved = Remembered = _remember
            ? WindowPlacement.Choose(GamePreferences.PlainStore, _requested, options.Width, options.Height, options.Width, options.Height, 0, 0)
            : new WindowPlacement(options.Width, options.Height, false);
    }

    /// <summary>The game left fullscreen last time: go there once the window exists.</summary>
    public bool StartFullScreen { get; private set; }

    /// <summary>
    /// The size to start with as far as it is known before the window exists (the remembered or the
    /// asked-for one); <see cref="Apply"/> fits it to the display.
    /// </summary>
    public WindowPlacement Remembered { get; }

    /// <summary>Sets the starting windowed size on the device manager, fitted to the display, and returns it.</summary>
    public void Apply(GraphicsDeviceManager graphics, out int windowedWidth, out int windowedHeight)
    {
        var start = _saved;
        if (_remember && !_requested)
        {
            try
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                start = WindowPlacement.Clamp(start.Width, start.Height, start.FullScreen, mode.Width, mode.Height);
            }
            catch (Exception e) { Log.Warning($"The display size is unknown: {e.Message}"); }
        }
        _saved = start;
        windowedWidth = start.Width;
        windowedHeight = start.Height;
        // Fullscreen comes later, the way F11 does it: a window created fullscreen has no windowed
        // size to fall back to, and without a window manager it stays at SDL's default size.
        StartFullScreen = start.FullScreen;
        graphics.PreferredBackBufferWidth = start.Width;
        graphics.PreferredBackBufferHeight = start.Height;
    }

    /// <summary>The options fill in a default size, so ask the command line itself whether one was given.</summary>
    internal static bool SizeOnCommandLine(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--width", StringComparison.Ordinal) || a.StartsWith("--height", StringComparison.Ordinal))
            {
                int len = a[2] == 'w' ? 7 : 8;
                if (a.Length == len || a[len] == '=') return true;
            }
        }
        return false;
    }

    /// <summary>The window was resized or toggled fullscreen.</summary>
    public void Changed(int windowedWidth, int windowedHeight, bool fullScreen)
    {
        if (!_remember || windowedWidth <= 0 || windowedHeight <= 0) return;
        _pending = new WindowPlacement(windowedWidth, windowedHeight, fullScreen);
        _hasPending = _pending != _saved;
        _changedAt = Environment.TickCount64;
    }

    /// <summary>Once a frame: writes a change that has settled. Free otherwise.</summary>
    public void Update()
    {
        if (_hasPending && Environment.TickCount64 - _changedAt >= SettleMilliseconds) Flush();
    }

    /// <summary>Writes a pending change now (the window is closing).</summary>
    public void Flush()
    {
        if (!_hasPending) return;
        _hasPending = false;
        try
        {
            WindowPlacement.Remember(GamePreferences.PlainStore, _pending);
            _saved = _pending;
        }
        catch (Exception e) { Log.Warning($"The window size could not be remembered: {e.Message}"); }
    }
}
