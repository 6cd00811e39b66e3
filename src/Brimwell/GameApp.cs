using Brimwell.Platform;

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

/// <summary>The composition root: builds the game's scenes from assets and tuning values.</summary>
public static class GameApp
{
    public static void Boot(Engine engine, GameOptions options)
    {
        engine.MakeCurrent();
        if (options.Seed.HasValue) Rng.Reseed(options.Seed.Value);
        SpriteBundleLibrary.LoadInto(engine, options.ResolvedAssetsDir);
        // Scenes are registered here as the game grows.
        // The board scene stands in for the whole start-up until the loader and screen flow exist.
        var tuning = Board.RoundTuning.Load(Path.Combine(options.ResolvedAssetsDir, "data", Board.RoundTuning.FileName));
        Board.BoardScene.Register(engine, board => Session.DirectGameStart.Install(board, tuning));
        engine.Scenes.LoadScene(Board.BoardScene.SceneName);
    }
}
