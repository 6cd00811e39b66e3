using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using BKey = Brimwell.Platform.Core.Key;

namespace Brimwell.Desktop;

/// <summary>The window: feeds the engine its input and screen size each frame and draws its draw list.</summary>
public sealed class BrimwellGame : Game
{
    // Only when SDL's event stream cannot be watched: the game's keys polled once a frame (XNA names
    // them as the game does), posted under the key codes the feed reads.
    static readonly (Keys xna, int code)[] PolledKeys =
        Enum.GetValues<BKey>().Select(k => (Enum.Parse<Keys>(k == BKey.Shift ? "LeftShift" : k.ToString()), WindowInputFeed.CodeOf(k))).ToArray();

    readonly Engine _engine;
    readonly DesktopOptions _options;
    readonly GameOptions _gameOptions;
    readonly GraphicsDeviceManager _graphics;
    readonly DrawList _list = new();
    readonly WindowEventQueue _events = new();
    readonly WindowEvent[] _drained = new WindowEvent[512];
    readonly WindowInputFeed _feed;
    SdlEventWatch _watch;
    readonly bool[] _keyWasDown = new bool[PolledKeys.Length];
    DrawListRenderer _renderer;
    IDrawListSource _testPattern;
    bool _mouseWasDown;
    int _lastMouseX = int.MinValue, _lastMouseY;
    bool _endOfFramePending;
    bool _screenshotRequested, _bootFailed;
    int _framesDrawn;
    int _windowedWidth, _windowedHeight;
    bool _resizing;
    int _hostErrors;
    FrameBench _bench;
    BackgroundWrites _writes;
    AllocationTrace _allocTrace;
    WindowSettings _windowSettings;
    // A frame hands back a few shots and a quit at most: room made now, not by the bench's quit frame.
    readonly List<DesktopScript.Step> _scriptSteps = new(8);
    int _scriptFrame;
    bool _scriptQuit;
    long _allocStart;
    readonly BootThread _boot;

    /// <summary>The process exit code once <see cref="Game.Run"/> returns.</summary>
    public int ExitCode { get; private set; }

    /// <param name="boot">Builds the game meanwhile; the window waits for it before its first frame.</param>
    internal BrimwellGame(Engine engine, DesktopOptions options, GameOptions gameOptions, BootThread boot, WindowSettings windowSettings)
    {
        _engine = engine;
        _boot = boot;
        _options = options;
        _gameOptions = gameOptions;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.IsBench,
            HardwareModeSwitch = false, // fullscreen is a borderless window
            // Sprites are drawn in order with no depth test: a depth buffer would be a screen's worth
            // of memory that every clear fills for nothing.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None,
        };
        _windowSettings = windowSettings;
        _windowSettings.Apply(_graphics, out _windowedWidth, out _windowedHeight);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Brimwell";
        Window.AllowUserResizing = true;
        _feed = new WindowInputFeed(engine.Input);
        _feed.KeyPressed += OnKeyPressed;
        // A window out of use is a phone app sent away: the game is suspended until it is back.
        _feed.ActiveChanged += active => { if (!_options.IsUnattended && !_options.IsBench) _engine.SetApplicationPaused(!active); };
        _watch = SdlEventWatch.TryStart(_events);
        if (_watch == null)
        {
            Activated += (_, _) => _events.Post(new WindowEvent { Kind = WindowEventKind.FocusGained });
            Deactivated += (_, _) => _events.Post(new WindowEvent { Kind = WindowEventKind.FocusLost });
        }
        // A window closed while the game is still being built waits for it: the quit writes what it made.
        Exiting += (_, _) => _boot.Join();
        // The window size first, so the quit's flush of the preferences takes it along.
        Exiting += (_, _) => _windowSettings.Flush();
        Exiting += (_, _) => _engine.Quit();
        if (options.IsBench) _bench = new FrameBench(options.BenchSeconds);
        _allocTrace = engine.AllocationProbe as AllocationTrace;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        if (_windowSettings.StartFullScreen) ToggleFullScreen();
    }

    protected override void LoadContent()
    {
        _boot.Join();
        _writes = _boot.Writes;
        if (_boot.Text != null) _renderer = new DrawListRenderer(GraphicsDevice, _boot.Text);
        UpdateScreen();
        _testPattern = new TestPattern();
        if (_boot.Error == null) return;
        // A window with nothing of the game in it is no use to anyone, and no screenshot of it is a success.
        HostFailure("The game could not start", _boot.Error);
        Console.Error.WriteLine($"Brimwell: the game could not start: {_boot.Error.Message}");
        ExitCode = 1;
        _bootFailed = true;
        Exit();
    }

    protected override void UnloadContent()
    {
        _boot.Join();
        // Voices go before MonoGame closes the audio device underneath them.
        try { AudioSystem.Get(_engine).UseBackend(null); }
        catch (Exception e) { Log.Warning($"Audio did not close cleanly: {e.Message}"); }
        if (_renderer != null) _renderer.Dispose();
        else _boot.Text?.Dispose();
        _renderer = null;
        // The quit has written everything already; this only ends the thread.
        _writes?.Dispose();
        _writes = null;
        _watch?.Dispose();
        _watch = null;
        base.UnloadContent();
    }

    void OnClientSizeChanged(object sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        // MonoGame has already moved the back buffer to the new size, so note it before the check below.
        if (!_graphics.IsFullScreen) { _windowedWidth = b.Width; _windowedHeight = b.Height; }
        _windowSettings.Changed(_windowedWidth, _windowedHeight, _graphics.IsFullScreen);
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
            }
            else
            {
                var b = Window.ClientBounds;
                _windowedWidth = b.Width; _windowedHeight = b.Height;
                var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            _graphics.ApplyChanges();
        }
        catch (Exception e) { Log.Warning($"Fullscreen could not be toggled: {e.Message}"); }
        finally { _resizing = false; }
        _engine.Screen.FullScreen = _graphics.IsFullScreen;
        _windowSettings.Changed(_windowedWidth, _windowedHeight, _graphics.IsFullScreen);
    }

    void UpdateScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _engine.Screen.Width = pp.BackBufferWidth;
        _engine.Screen.Height = pp.BackBufferHeight;
        _engine.Screen.FullScreen = _graphics.IsFullScreen;
    }

    protected override void Update(GameTime gameTime)
    {
        // A frame whose drawing was skipped still has to finish.
        FinishEngineFrame();
        _bench?.FrameStarted();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();

        // The game asked to quit (the back key in the menu), or never started.
        if (_engine.IsQuitting || _bootFailed) { Exit(); return; }
        UpdateScreen();
        _windowSettings.Update();
        if (_watch == null) PollInput();
        int n = _events.Drain(_drained);
        // A script plays the same on any machine: the real mouse and keys do not take part.
        if (_options.IsScriptRun) _options.Script.Feed(_scriptFrame++, _engine.Input, _scriptSteps);
        else for (int i = 0; i < n; i++) _feed.Apply(_drained[i], _engine.Screen.Width, _engine.Screen.Height);

        // Unattended runs advance at a fixed rate so the pictures do not depend on the machine's speed.
        float dt = _options.IsUnattended ? DesktopScript.FrameSeconds : (float)gameTime.ElapsedGameTime.TotalSeconds;
        try { _engine.Tick(dt); }
        catch (Exception e) { HostFailure("The frame failed", e); }
        _endOfFramePending = true;
        base.Update(gameTime);
    }

    void OnKeyPressed(BKey key)
    {
        if (key == BKey.F11) ToggleFullScreen();
        else if (key == BKey.F12) _screenshotRequested = true;
    }

    /// <summary>The stand-in for the event watch: edges of the polled state, posted as events.</summary>
    void PollInput()
    {
        var m = Mouse.GetState();
        if (m.X != _lastMouseX || m.Y != _lastMouseY) _events.Post(new WindowEvent { Kind = WindowEventKind.Motion, X = m.X, Y = m.Y });
        _lastMouseX = m.X; _lastMouseY = m.Y;
        bool down = m.LeftButton == ButtonState.Pressed;
        if (down != _mouseWasDown)
            _events.Post(new WindowEvent { Kind = down ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, Button = 1, X = m.X, Y = m.Y });
        _mouseWasDown = down;
        var k = Keyboard.GetState();
        for (int i = 0; i < PolledKeys.Length; i++)
        {
            bool keyDown = k.IsKeyDown(PolledKeys[i].xna);
            if (keyDown == _keyWasDown[i]) continue;
            _keyWasDown[i] = keyDown;
            _events.Post(new WindowEvent { Kind = keyDown ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, KeyCode = PolledKeys[i].code });
        }
    }

    /// <summary>A broken frame is logged, reported and skipped; the window stays open.</summary>
    void HostFailure(string what, Exception e)
    {
        // The same failure every frame would flood the log: the first few, then one in 600.
        if (_hostErrors++ >= 3 && _hostErrors % 600 != 0) return;
        string line = $"{what} ({_hostErrors}): {e.GetType().Name}: {e.Message}";
        Log.Error(line + "\n" + e.StackTrace);
        DesktopStorage.Report(e, line);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_bootFailed) return;
        var pp = GraphicsDevice.PresentationParameters;
        try
        {
            _list.Clear();
            var source = _engine.Get<IDrawListSource>() ?? _testPattern;
            long before = _allocTrace == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            source.Build(_list);
            _allocTrace?.Host("draw-list", before);
            if (_allocTrace != null) before = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Draw(_list, pp.BackBufferWidth, pp.BackBufferHeight);
            _allocTrace?.Host("render", before);
        }
        catch (Exception e)
        {
            HostFailure("Drawing failed", e);
        }
        base.Draw(gameTime);
    }

    /// <summary>After the drawing and before it is shown: the rest of the frame, its pictures, and whether the run ends.</summary>
    protected override void EndDraw()
    {
        if (!_bootFailed)
        {
            FinishEngineFrame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            _allocTrace?.FrameEnded(_framesDrawn, allocated);
            _framesDrawn++;
            TakePictures();
            EndRunWhenDone(allocated);
        }
        base.EndDraw();
    }

    void FinishEngineFrame()
    {
        if (!_endOfFramePending) return;
        _endOfFramePending = false;
        try { _engine.EndOfFrame(); }
        catch (Exception e) { HostFailure("The end of the frame failed", e); }
    }

    /// <summary>F12's picture and the script's shots, read from the back buffer just drawn.</summary>
    void TakePictures()
    {
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            string path = Path.Combine(DesktopStorage.ScreenshotsDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (Screenshot.TrySave(GraphicsDevice, path)) Log.Info($"Screenshot saved: {path}");
        }
        for (int i = 0; i < _scriptSteps.Count; i++)
        {
            var step = _scriptSteps[i];
            if (step.What == DesktopScript.Kind.Quit) _scriptQuit = true;
            else if (Screenshot.TrySave(GraphicsDevice, step.Path)) Log.Info($"Screenshot saved: {Path.GetFullPath(step.Path)}");
            else ExitCode = 1;
        }
        _scriptSteps.Clear();
    }

    /// <summary>The exit policy of unattended runs: the script's quit, the screenshot's frame count, the bench's time.</summary>
    void EndRunWhenDone(long allocated)
    {
        if (_scriptQuit)
        {
            // A script that ends the run ends the bench too: the figures cover exactly its frames.
            if (_bench != null) { _bench.FrameEnded(allocated, _renderer?.LastFrame ?? default); Console.WriteLine(_bench.Report()); _bench = null; }
            Exit();
            return;
        }
        if (_options.IsScreenshotRun && _framesDrawn >= _options.Frames)
        {
            ExitCode = Screenshot.TrySave(GraphicsDevice, _options.ScreenshotPath) ? 0 : 1;
            if (ExitCode == 0) Log.Info($"Screenshot saved: {Path.GetFullPath(_options.ScreenshotPath)}");
            Exit();
            return;
        }
        if (!_options.IsScreenshotRun && _options.Frames > 0 && _framesDrawn >= _options.Frames) { Exit(); return; }
        if (_bench == null) return;
        _bench.FrameEnded(allocated, _renderer?.LastFrame ?? default);
        if (!_bench.Done) return;
        Console.WriteLine(_bench.Report());
        Exit();
    }
}
