using Brimwell.Persistence;
using Brimwell.Platform;

namespace Brimwell.Tests.Persistence;

/// <summary>Whole launches of the headless game over fresh stores, with the saved round reset after each test.</summary>
public abstract class GameLaunchTestBase : PersistenceTestBase
{
    internal HeadlessHost _host;
    internal GameScene _scene;

    protected GameLaunchTestBase() =>
        GameSaver.Configure(BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets")));

    public override void Dispose()
    {
        _host?.Dispose();
        GameSaver.fieldBlockTypes = null;
        GameSaver.data = null;
        base.Dispose();
    }
}
