using Brimwell.Persistence;
using Brimwell.Session;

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

    /// <summary>Starts reading for a screen of that height (the sprite quality follows it).</summary>
    public static BootFiles StartReading(GameOptions options, int screenHeight)
    {
        string assets = options.ResolvedAssetsDir;
        string tuningPath = Path.Combine(assets, "data", Board.RoundTuning.FileName);
        return new BootFiles
        {
            Settings = Task.Run(() => BuildSettings.Load(assets)),
            Tuning = Task.Run(() => Board.RoundTuning.Load(tuningPath)),
            Sounds = Task.Run(() => SoundBank.Load(assets)),
            Sprites = SpriteBundleLibrary.StartReading(assets, screenHeight),
            SpritesQuality = SpriteQuality.Choose(screenHeight),
        };
    }
}

/// <summary>Boots the game: art, texts and the game scene.</summary>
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
        SpriteBundleLibrary.LoadInto(engine, files.Sprites);
        // Headless hosts lay text out with the window's font too, so what fits in a test fits on screen.
        string font = Path.Combine(assets, "fonts", FontFile);
        if (engine.Get<ITextMeasurer>() == null && File.Exists(font)) engine.Register<ITextMeasurer>(FontMetrics.Load(font));
        // Both stores are written once at the end of a frame, and at once on pause, quit and crash.
        PreferencesAutoSave.Install(engine, GamePreferences.SecureStore, GamePreferences.PlainStore);
        Localization.Initialize(Path.Combine(assets, "localization"), GamePreferences.PlainStore);
        // The door's buttons ask for the saved round as the scene starts, so it is read first.
        DataManager.SavedRoundAtStart = GameSaver.SavedGameExist();
        if (GameSaver.IsPossibleToLoadSavedGames()) GameSaver.Load();
        // The round is saved at every move: have its keys ready before the first one.
        else SaveFiles.PrepareKeysAsync(GameSaver.fileNameWithSave);
        // The loader scene comes later; until then the game scene is the first one.
        GameScene.Register(engine, assets, files.Sounds, offerTutorial: !options.SkipTutorial);
        engine.Scenes.LoadScene(GameScene.SceneName);
    }
}
