using Brimwell.Persistence;

namespace Brimwell.Desktop;

/// <summary>Connects the game to its server when one is set; otherwise the local stand-ins stay and every online feature reports "not signed in".</summary>
static class DesktopOnline
{
    /// <summary>The settings file's key for the server's address (a string entry in preferences.json).</summary>
    public const string ServerUrlKey = "ServerUrl";

    public static ServerConnection Connect(Engine engine, DesktopOptions options)
    {
        Uri url = options.ServerUrl;
        // Screenshot, script and bench runs go online only when told to on their own command line.
        if (url == null && !options.IsUnattended && !options.IsBench)
        {
            string configured = GamePreferences.PlainStore.GetString(ServerUrlKey, "");
            if (configured.Length > 0 && !DesktopOptions.TryServerUrl(configured, out url))
                Log.Warning($"Setting '{ServerUrlKey}' is not an http or https address; playing offline");
        }
        return url == null ? null : ServerConnection.Install(engine, url);
    }
}
