namespace Brimwell.Screens;

// What the main menu and the top panel open, each filled by the feature that owns it: one line
// (e.g. `scene.Menu.shop = theShop;`) in that feature's installer. A null field: the button is
// there and says so in the log, and nothing opens.

/// <summary>The goals dialog; <paramref name="onClose"/> runs when the player closes it. Filled by the goals.</summary>
public interface IGoalsDialog { void Show(Action onClose); }

/// <summary>The remote settings ("GooglePlaySale" and the banner switches); filled by the store's remote settings.</summary>
public interface IRemoteSettings
{
    bool GetBool(string key, bool fallback);
    event Action Updated;
}

/// <summary>
/// Signing in to the social service and out again; filled by the online services. The stand-in
/// signs in to the game server when one is set (<see cref="Brimwell.Platform.Services.Services.Online"/>).
/// </summary>
public interface ISocialLogin
{
    bool IsLoggedIn { get; }
    /// <summary>Raised with the new state when the player signs in or out.</summary>
    event Action<bool> LoginChanged;
    /// <summary>Signs in; <paramref name="done"/> hears whether it worked. <paramref name="loginPlace"/> names the button (analytics).</summary>
    void Login(string loginPlace, Action<bool> done);
    void Logout();
}

/// <summary>The game server's account as the social sign-in, until the online services bring their own.</summary>
public sealed class ServerSocialLogin : ISocialLogin
{
    bool _signedOut;
    public event Action<bool> LoginChanged = delegate { };

    public bool IsLoggedIn => !_signedOut && Brimwell.Platform.Services.Services.Online.IsSignedIn;

    public void Login(string loginPlace, Action<bool> done)
    {
        var online = Brimwell.Platform.Services.Services.Online;
        _signedOut = false;
        online.SignIn(null, r =>
        {
            Brimwell.Core.AnalyticsManager.Instance.FacebookConnected(loginPlace, r.Ok);
            if (!r.Ok) Log.Info($"Sign-in did not work: {r.Message}");
            LoginChanged(r.Ok);
            done?.Invoke(r.Ok);
        });
    }

    public void Logout()
    {
        _signedOut = true;
        Brimwell.Core.AnalyticsManager.Instance.FacebookDisconnected();
        LoginChanged(false);
    }
}
