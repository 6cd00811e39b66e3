using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Storage;

namespace Brimwell.Tests.Persistence;

/// <summary>Fresh stores in a temp folder, a fixed clock, local service stand-ins and no player data yet.</summary>
public abstract class PersistenceTestBase : StorageTestBase
{
    protected static readonly DateTime Start = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    protected DateTime Now = Start;
    protected SecurePreferences Secure;
    protected PlainPreferences Plain;
    protected readonly LocalGameBackend Backend = new();
    protected readonly LocalGameServices GameServices = new();

    protected PersistenceTestBase()
    {
        Clock.UtcNow = () => Now;
        OpenStores();
        Services.Backend = Backend;
        Services.GameServices = GameServices;
        DataManager.ResetForTests();
    }

    protected string SecurePath => Path.Combine(UserData.ConfigDir, SecurePreferences.DefaultFileName);

    /// <summary>Opens the stores from disk again, as a new launch of the game would.</summary>
    protected void OpenStores()
    {
        Secure = new SecurePreferences();
        Plain = new PlainPreferences();
        GamePreferences.Initialize(Secure, Plain);
    }

    public override void Dispose()
    {
        DataManager.ResetForTests();
        GamePreferences.ResetForTests();
        Services.Reset();
        Clock.Reset();
        base.Dispose();
    }
}
