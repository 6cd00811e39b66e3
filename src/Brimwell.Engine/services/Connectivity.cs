namespace Brimwell.Platform.Services;

/// <summary>
/// Whether the game may reach the network. A desktop is taken as connected unless the game was
/// started offline (<c>--offline</c>), so the no-connection paths can be seen and tested.
/// </summary>
public static class NetworkConnectivityListener
{
    sealed class State { public bool Connected = true; public Action<bool> Changed = delegate { }; }
    // Per flow, so each test has its own connection; the game has one flow.
    static readonly FlowLocal<State> s_state = new(static () => new State());

    public static bool IsConnectedToInternet => s_state.Value.Connected;

    /// <summary>Raised with the new value after the flag has changed.</summary>
    public static event Action<bool> InternetConnectionChanged
    {
        add => s_state.Value.Changed += value;
        remove => s_state.Value.Changed -= value;
    }

    /// <summary>The platform reports the connection; listeners hear only a change.</summary>
    public static void Report(bool connected)
    {
        var s = s_state.Value;
        if (s.Connected == connected) return;
        s.Connected = connected;
        s.Changed(connected);
    }
}
