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

    public string ResolvedAssetsDir => AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>Boots the game: art, texts and the game scene.</summary>
public static class GameApp
{
    public static void Boot(Engine engine, GameOptions options)
    {
        engine.MakeCurrent();
        if (options.Seed.HasValue) Rng.Reseed(options.Seed.Value);
        string assets = options.ResolvedAssetsDir;
        // Files that are only read and parsed, touching nothing else: read beside the rest of the start.
        var sounds = Task.Run(() => SoundBank.Load(assets));
        var sprites = SpriteBundleLibrary.StartReading(engine, assets);
        string tuningPath = Path.Combine(assets, "data", Board.RoundTuning.FileName);
        var tuning = Task.Run(() => Board.RoundTuning.Load(tuningPath));
        var settings = BuildSettings.Load(assets);
        settings.Apply();
        GameSaver.Configure(settings);
        GameSaver.Rules = SavedRoundRules.From(tuning.GetAwaiter().GetResult());
        SpriteBundleLibrary.LoadInto(engine, sprites);
        // Both stores are written once at the end of a frame, and at once on pause, quit and crash.
        PreferencesAutoSave.Install(engine, GamePreferences.SecureStore, GamePreferences.PlainStore);
        Localization.Initialize(Path.Combine(assets, "localization"), GamePreferences.PlainStore);
        // The door's buttons ask for the saved round as the scene starts, so it is read first.
        DataManager.SavedRoundAtStart = GameSaver.SavedGameExist();
        if (GameSaver.IsPossibleToLoadSavedGames()) GameSaver.Load();
        // The round is saved at every move: have its keys ready before the first one.
        else SaveFiles.PrepareKeysAsync(GameSaver.fileNameWithSave);
        // The loader scene comes later; until then the game scene is the first one.
        GameScene.Register(engine, assets, sounds);
        engine.Scenes.LoadScene(GameScene.SceneName);
    }
}
