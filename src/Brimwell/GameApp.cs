using Brimwell.Persistence;
using Brimwell.Session;
using Brimwell.Core;
using Corvelin.LoaderSystem;
using Brimwell.Screens;

namespace Brimwell;

/// <summary>Start-up options shared by every host (window, headless, tests).</summary>
public sealed class GameOptions
{
    /// <summary>Root of all user data (preferences, saves, logs); null = the platform's user folders.</summary>
    public string DataDir;
    /// <summary>Seed of the shared random generator; null = from the clock.</summary>
    public int? Seed;
    /// <summary>The game's read-only data folder; null = "assets" beside the executable.</summary>
    public string AssetsDir;
    /// <summary>Put the privacy question while it has no answer (a window a player sits at); otherwise analytics stay off unanswered.</summary>
    public bool AskConsent;
    /// <summary>An answer given beforehand (the desktop's --consent); null: none.</summary>
    public bool? ConsentAnswer;
    /// <summary>The start button never offers the tutorial (a developer's or a test's start as a returning player).</summary>
    public bool SkipTutorial;

    public string ResolvedAssetsDir => AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>
/// The read-only files a start needs, read and parsed on workers: a host starts them before it
/// opens its window, so they are ready when the boot asks. Reading them touches nothing else.
/// </summary>
public sealed class BootFiles
{
    internal Task<BuildSettings> Settings;
    internal Task<Board.RoundTuning> Tuning;
    internal Task<SoundBank> Sounds;
    internal Task<SpriteBundle> Sprites;
    internal string SpritesQuality;
    string _assets;

    /// <summary>The sounds are read once the boot knows the game scene comes first: the privacy question plays none.</summary>
    internal void StartReadingSounds()
    {
        string assets = _assets;
        Sounds ??= Task.Run(() => SoundBank.Load(assets));
    }

    /// <summary>Starts reading for a screen of that height (the sprite quality follows it).</summary>
    public static BootFiles StartReading(GameOptions options, int screenHeight)
    {
        string assets = options.ResolvedAssetsDir;
        string tuningPath = Path.Combine(assets, "data", Board.RoundTuning.FileName);
        return new BootFiles
        {
            Settings = Task.Run(() => BuildSettings.Load(assets)),
            Tuning = Task.Run(() => Board.RoundTuning.Load(tuningPath)),
            _assets = assets,
            Sprites = SpriteBundleLibrary.StartReading(assets, screenHeight),
            SpritesQuality = SpriteQuality.Choose(screenHeight),
        };
    }
}

/// <summary>
/// Starts the game: settings, preferences and texts, then the three scenes. The first is the
/// privacy question while it has no answer (where the host can ask it), then "Loader", whose graph
/// (<c>assets/data/loader.json</c>) runs the start-up steps and opens the game scene.
/// </summary>
public static class GameApp
{
    public const string FontFile = "DejaVuSans.ttf";

    /// <param name="files">the files already being read (see <see cref="BootFiles"/>); null reads them now.</param>
    public static void Boot(Engine engine, GameOptions options, BootFiles files = null)
    {
        engine.MakeCurrent();
        if (options.Seed.HasValue) Rng.Reseed(options.Seed.Value);
        string assets = options.ResolvedAssetsDir;
        files ??= BootFiles.StartReading(options, engine.Screen.Height);
        // The window may have come up another size (fullscreen) than the one the art was read for.
        if (files.SpritesQuality != SpriteQuality.Choose(engine.Screen.Height))
            files.Sprites = SpriteBundleLibrary.StartReading(assets, engine.Screen.Height);
        var settings = files.Settings.GetAwaiter().GetResult();
        settings.Apply();
        GameSaver.Configure(settings);
        GameSaver.Rules = SavedRoundRules.From(files.Tuning.GetAwaiter().GetResult());
        // Headless hosts lay text out with the window's font too, so what fits in a test fits on screen.
        string font = Path.Combine(assets, "fonts", FontFile);
        if (engine.Get<ITextMeasurer>() == null && File.Exists(font)) engine.Register<ITextMeasurer>(FontMetrics.Load(font));
        // Both stores are written once at the end of a frame, and at once on pause, quit and crash.
        PreferencesAutoSave.Install(engine, GamePreferences.SecureStore, GamePreferences.PlainStore);
        Localization.Initialize(Path.Combine(assets, "localization"), GamePreferences.PlainStore);
        InstallAnalytics(engine);
        if (options.ConsentAnswer.HasValue) ConsentState.Answer(options.ConsentAnswer.Value);
        bool asking = options.AskConsent && !ConsentState.IsAnswered;
        // Behind the question the game scene reads its sounds when it is built, after the answer.
        if (!asking) files.StartReadingSounds();

        var context = new LoaderContext { AssetsDir = assets, Sprites = () => files.Sprites };
        InstallSpriteQuality(engine, assets, context);
        var graphFile = StartupGraph.Load(assets, context);
        GameScene.Register(engine, assets, files.Sounds, offerTutorial: !options.SkipTutorial);
        LoaderHandler handler = null;
        engine.Scenes.Register(LoaderHandler.SceneName, _ => handler = LoaderHandler.Build(graphFile.Graph));
        // The first scenes draw the GUI art themselves, before the loader's step would bring it.
        context.Preload();
        if (asking)
        {
            engine.Scenes.Register(Privacy.SceneName, _ => Privacy.Build(null, graphFile.PrivacyPolicyUrl));
            engine.Scenes.LoadScene(Privacy.SceneName);
            return;
        }
        // Nothing to ask: the steps run now, so the first frame is already the menu.
        engine.Scenes.LoadScene(LoaderHandler.SceneName);
        handler?.StartLoading();
    }

    /// <summary>The art follows the window onto screens of the other quality class, and late-bound atlas requests are answered.</summary>
    static void InstallSpriteQuality(Engine engine, string assets, LoaderContext context)
    {
        var resolver = new SpriteQualtyResolver(engine, assets, SpriteQuality.Choose(engine.Screen.Height)) { Atlases = context.Atlases };
        engine.Register(resolver);
        engine.Register(new AtlasLoader(context.Atlases));
        engine.AddSystem(FramePhase.EarlyUpdate, resolver);
        engine.AddSystem(FramePhase.EarlyUpdate, new ScreenResolutionController(engine, resolver));
        // The booster cards name their icons; they are looked up again in the new art.
        resolver.Switched += _ => GameScene.Current?.Boosters?._boostersData?.UpdateSprites(resolver.GetProperSprite);
    }

    /// <summary>Analytics into the state folder (and the game server's queue), recording only with the player's consent.</summary>
    static void InstallAnalytics(Engine engine)
    {
        var file = new FileAnalyticsSink(UserData.StateDir);
        engine.AddSystem(FramePhase.EndOfFrame, file);
        var analytics = AnalyticsManager.Instance;
        analytics.Configure(new ServerAnalyticsSink(file, static () => Services.Online));
        analytics.SetConsent(GamePreferences.ProvideConsent);
    }
}
