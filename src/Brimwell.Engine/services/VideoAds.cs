namespace Brimwell.Platform.Services;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>A video ad network's SDK: initialise, load a placement, ask whether it is ready, show it.</summary>
public interface IVideoAdNetwork
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    /// <summary>Starts loading an advert for the placement; readiness is polled.</summary>
    void Load(string placementId);
    bool IsReady(string placementId);
    /// <summary>Shows the placement; <paramref name="result"/> runs once, on the main thread.</summary>
    void Show(string placementId, Action<ShowResult> result);
}

/// <summary>Shows the sandbox's advert on screen and says how it ended.</summary>
public interface IAdvertPresenter
{
    /// <param name="rewarded">the advert pays only when watched to the end</param>
    /// <param name="seconds">how long it runs</param>
    void Present(string placementId, bool rewarded, float seconds, Action<ShowResult> done);
}

/// <summary>
/// An ad network that serves the game's own adverts: fill, load and show failures and the load
/// latency come from <see cref="SandboxSettings"/>, so every path of the advertising can be played.
/// </summary>
public sealed class SandboxAdNetwork : IVideoAdNetwork
{
    readonly SandboxSettings _settings;
    readonly Func<double> _now;
    readonly Func<string, bool> _isRewarded;
    readonly Dictionary<string, double> _readyAt = new(StringComparer.Ordinal);
    bool _showing;

    public IAdvertPresenter Presenter;

    /// <param name="now">real seconds</param>
    /// <param name="isRewarded">whether a placement is a rewarded one</param>
    public SandboxAdNetwork(SandboxSettings settings, Func<double> now, Func<string, bool> isRewarded)
    {
        _settings = settings ?? new SandboxSettings();
        _now = now ?? (() => 0);
        _isRewarded = isRewarded ?? (_ => true);
    }

    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode) => IsInitialized = true;

    public void Load(string placementId)
    {
        if (placementId == null || _readyAt.ContainsKey(placementId)) return;
        if (!_settings.adFill) { Log.Info("Sandbox ads: no fill for " + placementId); return; }
        if (_settings.adLoadFailure) { Log.Info("Sandbox ads: loading failed for " + placementId); return; }
        _readyAt[placementId] = _now() + _settings.adLatency;
    }

    public bool IsReady(string placementId) =>
        !_showing && placementId != null && _readyAt.TryGetValue(placementId, out double at) && at <= _now();

    public void Show(string placementId, Action<ShowResult> result)
    {
        if (!IsReady(placementId) || _settings.adShowFailure || Presenter == null)
        {
            result?.Invoke(ShowResult.Failed);
            return;
        }
        // A shown advert is used up: the next one must be loaded again.
        _readyAt.Remove(placementId);
        _showing = true;
        Presenter.Present(placementId, _isRewarded(placementId), _settings.advertSeconds, r =>
        {
            _showing = false;
            result?.Invoke(r);
        });
    }
}
