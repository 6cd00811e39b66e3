using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Tests.Persistence;

/// <summary>Whole launches of the headless game over the player's files: each launch a fresh engine, the stores and the saved round read from disk.</summary>
public abstract class LaunchTestBase : PersistenceTestBase
{
    protected HeadlessHost _host;
    protected GameScene _scene;

    // The game's boot sets these; a test reads them before its first launch too.
    protected LaunchTestBase()
    {
        GameSaver.Configure(BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets")));
        GameSaver.Rules = SavedRoundRules.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    public override void Dispose()
    {
        _host?.Dispose();
        GameSaver.fieldBlockTypes = null;
        GameSaver.data = null;
        base.Dispose();
    }

    protected string SavePath => SaveFiles.ResolvePath(GameSaver.fileNameWithSave);

    /// <summary>A new launch of the game: a fresh engine, the stores opened from disk, the saved round read.</summary>
    /// <param name="skipTutorial">true: Start goes straight into a game, as for a player who has had the tutorial.</param>
    protected void Launch(int seed = 11, bool skipTutorial = true)
    {
        _host?.Dispose();
        OpenStores();
        DataManager.ResetForTests();
        _host = new HeadlessHost(1f / 32f);
        GameApp.Boot(_host.Engine, new GameOptions { Seed = seed, SkipTutorial = skipTutorial });
        _host.Frame();
        _scene = GameScene.Current;
    }
}
