namespace Brimwell.Desktop;

/// <summary>
/// Builds the game on a thread of its own while MonoGame opens the window and its GL device, which
/// take as long again. Only what needs no device is built here. From <see cref="Start"/> to
/// <see cref="Join"/> the engine and the preferences are this thread's alone.
/// </summary>
sealed class BootThread
{
    readonly Engine _engine;
    readonly Thread _thread;
    bool _joined;

    /// <summary>The renderer's text, made with the font the layout measures with.</summary>
    public TextRenderer Text { get; private set; }

    /// <summary>The writer thread of the saves, in the engine from the start.</summary>
    public BackgroundWrites Writes { get; }

    /// <summary>Why the game could not be built, or null.</summary>
    public Exception Error { get; private set; }

    BootThread(Engine engine, DesktopOptions options, GameOptions gameOptions, BootFiles files)
    {
        _engine = engine;
        // Saves are serialised and written on a thread of their own: a frame only copies what to write.
        Writes = new BackgroundWrites();
        engine.Register(Writes);
        engine.AddSystem(FramePhase.EndOfFrame, Writes);
        // The renderer makes the scene's glyphs once the first pictures are up: list them no sooner.
        RenderSystem.Of(engine).WarmAfterBuilds = DrawListRenderer.WarmAfterFrames;
        Brimwell.Store.StoreInstaller.Settings = SandboxOf(options);
        string fontPath = Path.Combine(gameOptions.ResolvedAssetsDir, "fonts", GameApp.FontFile);
        _thread = new Thread(() => Run(gameOptions, files, fontPath), 16 << 20) { Name = "Boot", IsBackground = true };
    }

    /// <summary>Starts building for a window of that size; the device's real size replaces it before the first frame.</summary>
    public static BootThread Start(Engine engine, DesktopOptions options, GameOptions gameOptions, int screenWidth, int screenHeight)
    {
        engine.Screen.Width = screenWidth;
        engine.Screen.Height = screenHeight;
        // The game's files are read on workers meanwhile.
        var boot = new BootThread(engine, options, gameOptions, BootFiles.StartReading(gameOptions, screenHeight));
        boot._thread.Start();
        return boot;
    }

    void Run(GameOptions gameOptions, BootFiles files, string fontPath)
    {
        try
        {
            _engine.MakeCurrent();
            Text = new TextRenderer(fontPath);
            _engine.Register<ITextMeasurer>(Text.Metrics);
            DesktopAudio.Install(_engine);
            GameApp.Boot(_engine, gameOptions, files);
            // What the boot read and decoded (sound files, texts, tables) is garbage now: hand its
            // pages back before the first frame, where a collection costs nothing and play never collects.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (Exception e) { Error = e; }
    }

    /// <summary>Waits for the build; the engine is the calling thread's again from here on. Safe to call again.</summary>
    public void Join()
    {
        if (_joined) return;
        _thread.Join();
        _joined = true;
        _engine.MakeCurrent();
    }

    /// <summary>The developer's sandbox file, then the command line over it.</summary>
    static SandboxSettings SandboxOf(DesktopOptions options)
    {
        var s = SandboxSettings.Load(Path.Combine(UserData.ConfigDir, SandboxSettings.FileName));
        foreach (var (name, value) in options.Sandbox) s.TrySet(name, value);
        if (options.Offline) s.offline = true;
        return s;
    }
}
