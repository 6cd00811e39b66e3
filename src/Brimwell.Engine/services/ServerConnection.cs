using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimwell.Platform.Services;

public sealed class ServerConnectionOptions
{
    /// <summary>The wait after the server failed to answer, doubling up to <see cref="MaxRetryWait"/>.</summary>
    public TimeSpan FirstRetryWait = TimeSpan.FromSeconds(2);
    public TimeSpan MaxRetryWait = TimeSpan.FromMinutes(2);
    /// <summary>Events are sent in batches of at most this many.</summary>
    public int EventsPerBatch = 50;
    public ServerClientOptions Client = new();
    public Func<long> UnixMillis = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>
/// The game server as the game sees it: the backend (best score), the game services (achievement
/// progress) and the online features. What must reach the server waits in the player's data
/// (an atomic file) until the server has taken it, so nothing is lost to a crash or a dead network;
/// resent work is harmless, since the server keeps the highest value and takes a batch once by its id.
/// One worker sends the queue in order; the game's calls only queue, and answers come back on the
/// main thread through <paramref name="post"/>.
/// </summary>
public sealed class ServerConnection : IOnlineService, IGameBackend, IGameServices, IDeferredWrites, IFrameSystem, IDisposable
{
    public const string StateFileName = "online.json";

    readonly ServerClient _client;
    readonly Action<Action> _post;
    readonly string _statePath;
    readonly ServerConnectionOptions _options;
    readonly object _gate = new(), _fileGate = new();
    readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    readonly SemaphoreSlim _signInGate = new(1, 1);
    readonly CancellationTokenSource _stop = new();
    readonly OnlineState _state;
    readonly Task _worker;
    bool _dirty;
    volatile PlayerProfile _me;
    volatile string _friendCode;

    /// <param name="post">Hands an answer to the main thread (the engine's <see cref="MainThreadDispatcher"/>).</param>
    public ServerConnection(Uri server, string statePath, Action<Action> post, HttpMessageHandler handler = null, ServerConnectionOptions options = null)
    {
        _options = options ?? new ServerConnectionOptions();
        _client = new ServerClient(server, handler, _options.Client);
        _post = post ?? throw new ArgumentNullException(nameof(post));
        _statePath = statePath;
        _state = Load(statePath);
        _worker = Task.Run(RunAsync);
        _wake.Release(); // what an earlier run left queued
    }

    /// <summary>Raised on the main thread after every successful sign-in (also the automatic one at start).</summary>
    public event Action<SessionResponse> SignedIn;

    public bool IsConfigured => true;
    public bool IsSignedIn => _client.HasSession && _me != null;
    public bool HasAccount { get { lock (_gate) return _state.PlayerId != null; } }
    public PlayerProfile Me => _me;
    public string FriendCode => _friendCode;

    /// <summary>Items waiting for the server (tests, diagnostics).</summary>
    public int PendingCount { get { lock (_gate) return _state.Pending.Count; } }

    /// <summary>Try the server again now rather than after the back-off (the network came back).</summary>
    public void Nudge() => _wake.Release();

    // ---- queued work ----

    public void UpdateScore(int bestScore) => PostScore(ServerBoards.BestScore, bestScore);

    public void PostScore(string board, long value)
    {
        if (!ServerBoards.IsKnown(board) || value < 0) return;
        Enqueue(pending =>
        {
            // A forced sync repeats the same best score: what the server has taken is not sent again.
            if (_state.Taken.TryGetValue(ScoreKey(board), out double taken) && taken >= value) return;
            // Only an item not yet tried may change: the server may hold what was sent.
            foreach (var p in pending)
                if (!p.Attempted && p.Kind == PendingKind.Score && p.Board == board) { p.Value = Math.Max(p.Value, value); return; }
            pending.Add(new PendingItem { Kind = PendingKind.Score, Board = board, Value = value });
        });
    }

    public void ReportAchievementUnlocked(string globalId) => ReportAchievementProgress(globalId, 100f);

    public void ReportAchievementProgress(string id, float percent)
    {
        if (string.IsNullOrEmpty(id) || !float.IsFinite(percent)) return;
        double p = Math.Clamp(percent, 0f, 100f);
        Enqueue(pending =>
        {
            // Completed achievements are reported at every save; the server needs each value once.
            if (_state.Taken.TryGetValue(AchievementKey(id), out double taken) && taken >= p) return;
            PendingItem open = null;
            foreach (var item in pending) if (!item.Attempted && item.Kind == PendingKind.Achievements) open = item;
            if (open == null) pending.Add(open = new PendingItem { Kind = PendingKind.Achievements, Achievements = new() });
            int at = open.Achievements.FindIndex(a => a.Id == id);
            if (at < 0) open.Achievements.Add(new AchievementProgress(id, p));
            else if (open.Achievements[at].Progress < p) open.Achievements[at] = new AchievementProgress(id, p);
        });
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, string> attributes = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        var e = new AnalyticsEvent(name, _options.UnixMillis(), attributes == null ? null : new Dictionary<string, string>(attributes));
        Enqueue(pending =>
        {
            var last = pending.Count > 0 ? pending[^1] : null;
            if (last is { Attempted: false, Kind: PendingKind.Events } && last.Events.Events.Count < _options.EventsPerBatch) last.Events.Events.Add(e);
            else pending.Add(new PendingItem { Kind = PendingKind.Events, Events = new EventBatchRequest(Guid.NewGuid().ToString("N"), new() { e }) });
        });
    }

    public void ReportCrash(string version, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.Length > 64 * 1024) text = text[..(64 * 1024)];
        Enqueue(pending => pending.Add(new PendingItem { Kind = PendingKind.Crash, Crash = new CrashReportRequest(Guid.NewGuid().ToString("N"), version, text) }));
    }

    /// <summary>
    /// Queues the crash reports in <paramref name="folder"/> (<see cref="CrashReporter"/>'s files) that
    /// were not queued before; returns how many. A report's id comes from its content, so even a
    /// report queued twice (its note lost) is kept once.
    /// </summary>
    public int QueueCrashReports(string folder)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, CrashReporter.FilePrefix + "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        Array.Sort(files, StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files) names.Add(Path.GetFileName(f));
        int queued = 0;
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            lock (_gate) if (_state.QueuedCrashFiles.Contains(name)) continue;
            string text, version = "";
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) version = v.GetString();
            }
            catch (JsonException) { }
            if (text.Length > 64 * 1024) text = text[..(64 * 1024)];
            var id = new Guid(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)).AsSpan(0, 16)).ToString("N");
            Enqueue(pending =>
            {
                pending.Add(new PendingItem { Kind = PendingKind.Crash, Crash = new CrashReportRequest(id, version.Length > 64 ? version[..64] : version, text) });
                _state.QueuedCrashFiles.Add(name);
            });
            queued++;
        }
        // Reports the reporter has pruned need no note any more.
        lock (_gate) _state.QueuedCrashFiles.RemoveAll(n => !names.Contains(n));
        return queued;
    }

    void Enqueue(Action<List<PendingItem>> change)
    {
        lock (_gate)
        {
            change(_state.Pending);
            _dirty = true;
        }
        // The worker writes the file and sends; the frame that queued it never touches the disk.
        _wake.Release();
    }

    // ---- queries ----

    public void SignIn(string displayName, Action<OnlineResult<PlayerProfile>> done)
    {
        lock (_gate)
        {
            if (_state.PlayerId == null)
            {
                // The account is this device's from now on, even before the server has heard of it.
                _state.PlayerId = Guid.NewGuid().ToString("N");
                _state.Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                _state.Name = displayName;
                _dirty = true;
            }
        }
        Run(async ct =>
        {
            var r = await EnsureSessionAsync(ct);
            return r.Ok ? OnlineResult<PlayerProfile>.Success(_me) : r.As<PlayerProfile>();
        }, done);
    }

    public void GetLeaderboard(string board, bool friendsOnly, int limit, Action<OnlineResult<LeaderboardResponse>> done) =>
        Query(ct => _client.LeaderboardAsync(board, friendsOnly, limit, ct), done);

    public void GetFriends(Action<OnlineResult<FriendsResponse>> done) => Query(ct => _client.FriendsAsync(ct), done);

    public void AddFriend(string friendCode, Action<OnlineResult<FriendEntry>> done) => Query(ct => _client.AddFriendAsync(friendCode, ct), done);

    public void RemoveFriend(string playerId, Action<OnlineResult<bool>> done) => Query(ct => _client.RemoveFriendAsync(playerId, ct), done);

    public void GetAchievements(Action<OnlineResult<AchievementsResponse>> done) => Query(ct => _client.GetAchievementsAsync(ct), done);

    public void GetBestScore(string playerId, Action<OnlineResult<long>> done) => Query(async ct =>
    {
        var r = await _client.GetPlayerDataAsync(playerId, ServerBoards.BestScore, ct);
        if (r.Ok) return OnlineResult<long>.Success(long.TryParse(r.Value.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : -1);
        return r.HttpStatus == 404 ? OnlineResult<long>.Success(-1) : r.As<long>();
    }, done);

    /// <summary>Signs in when needed, runs the call, and signs in again once if the session ran out meanwhile.</summary>
    void Query<T>(Func<CancellationToken, Task<OnlineResult<T>>> call, Action<OnlineResult<T>> done) => Run(async ct =>
    {
        for (int attempt = 0; ; attempt++)
        {
            var s = await EnsureSessionAsync(ct);
            if (!s.Ok) return s.As<T>();
            var r = await call(ct);
            if (r.Status != OnlineStatus.NotSignedIn || attempt == 1) return r;
        }
    }, done);

    void Run<T>(Func<CancellationToken, Task<OnlineResult<T>>> work, Action<OnlineResult<T>> done)
    {
        _ = Task.Run(async () =>
        {
            OnlineResult<T> r;
            try { r = await work(_stop.Token); }
            catch (OperationCanceledException) { r = new OnlineResult<T>(OnlineStatus.Offline, default, "stopped"); }
            catch (Exception e) { r = new OnlineResult<T>(OnlineStatus.Offline, default, e.GetType().Name + ": " + e.Message); }
            if (done != null) _post(() => done(r));
        });
    }

    async Task<OnlineResult<SessionResponse>> EnsureSessionAsync(CancellationToken ct)
    {
        if (IsSignedIn) return OnlineResult<SessionResponse>.Success(null);
        SignInRequest request;
        lock (_gate)
        {
            if (_state.PlayerId == null) return OnlineResult<SessionResponse>.NotSignedIn;
            request = new SignInRequest(_state.PlayerId, _state.Secret, _state.Name);
        }
        // One sign-in at a time: queries and the worker all wait on the same one.
        await _signInGate.WaitAsync(ct);
        try
        {
            if (IsSignedIn) return OnlineResult<SessionResponse>.Success(null);
            FlushNow(); // the account must be on disk before the server knows it
            var r = await _client.SignInAsync(request, ct);
            if (r.Ok)
            {
                _me = r.Value.Player;
                _friendCode = r.Value.FriendCode;
                var session = r.Value;
                _post(() => SignedIn?.Invoke(session));
            }
            else
            {
                Log.Warning($"Server: sign-in failed: {r.Status} {r.Message}");
                // A 400 stored nothing (a name the server will not take): forget the account so the player can try another.
                if (r.HttpStatus == 400 && _me == null)
                    lock (_gate) { _state.PlayerId = _state.Secret = _state.Name = null; _dirty = true; }
            }
            return r;
        }
        finally { _signInGate.Release(); }
    }

    // ---- the worker ----

    async Task RunAsync()
    {
        var ct = _stop.Token;
        TimeSpan wait = _options.FirstRetryWait;
        bool failing = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (failing) await _wake.WaitAsync(wait, ct);
                else await _wake.WaitAsync(ct);
                while (_wake.CurrentCount > 0) _wake.Wait(0);
                FlushNow();
                bool ok = await DrainAsync(ct);
                if (ok) { failing = false; wait = _options.FirstRetryWait; }
                else
                {
                    if (failing) wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, _options.MaxRetryWait.Ticks));
                    failing = true;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                Log.Error($"Server: the send queue stopped on {e.GetType().Name}: {e.Message}");
                failing = true;
            }
        }
    }

    /// <summary>Sends the queue in order until it is empty (true) or the server stops answering (false).</summary>
    async Task<bool> DrainAsync(CancellationToken ct)
    {
        while (true)
        {
            PendingItem head;
            lock (_gate)
            {
                // Without an account the queue waits for the first sign-in.
                if (_state.Pending.Count == 0 || _state.PlayerId == null) return true;
                head = _state.Pending[0];
            }
            var session = await EnsureSessionAsync(ct);
            if (!session.Ok) return false;
            lock (_gate)
            {
                if (!head.Attempted) { head.Attempted = true; _dirty = true; }
            }
            // From here the item may reach the server: it is fixed, and on disk as sent, first.
            FlushNow();
            var status = await SendAsync(head, ct);
            if (status == OnlineStatus.NotSignedIn) { _client.ForgetSession(); continue; }
            if (status == OnlineStatus.Offline) return false;
            lock (_gate)
            {
                if (status == OnlineStatus.Refused) Log.Warning($"Server: refused a queued {head.Kind}; it is dropped");
                else if (head.Kind == PendingKind.Score) NoteTaken(ScoreKey(head.Board), head.Value);
                else if (head.Kind == PendingKind.Achievements) foreach (var a in head.Achievements) NoteTaken(AchievementKey(a.Id), a.Progress);
                _state.Pending.Remove(head);
                _dirty = true;
            }
            FlushNow();
        }
    }

    static string ScoreKey(string board) => "score:" + board;
    static string AchievementKey(string id) => "achievement:" + id;

    void NoteTaken(string key, double value)
    {
        if (!_state.Taken.TryGetValue(key, out double had) || had < value) _state.Taken[key] = value;
    }

    async Task<OnlineStatus> SendAsync(PendingItem item, CancellationToken ct)
    {
        switch (item.Kind)
        {
            case PendingKind.Score:
                return item.Board == ServerBoards.BestScore
                    ? (await _client.PutPlayerDataAsync(ServerBoards.BestScore, item.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), ct)).Status
                    : (await _client.PostScoreAsync(item.Board, item.Value, ct)).Status;
            case PendingKind.Achievements:
                return (await _client.PostAchievementsAsync(item.Achievements, ct)).Status;
            case PendingKind.Events:
                return (await _client.PostEventsAsync(item.Events, ct)).Status;
            case PendingKind.Crash:
                return (await _client.PostCrashAsync(item.Crash, ct)).Status;
            default:
                return OnlineStatus.Refused;
        }
    }

    // ---- the state file ----

    static OnlineState Load(string path)
    {
        AtomicFile.CleanTemps(path);
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize(File.ReadAllText(path), OnlineStateJson.Default.OnlineState) ?? new OnlineState();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            if (e is JsonException && AtomicFile.MoveAside(path, out string aside))
                Log.Warning($"Server: the online state {path} was damaged; kept as {aside}, starting afresh");
            else Log.Warning($"Server: the online state {path} cannot be read ({e.Message})");
        }
        return new OnlineState();
    }

    /// <summary>Writes the state when it changed: from the worker, and at once when the game pauses or quits.</summary>
    public void FlushNow()
    {
        // Snapshots are written in the order taken; the disk is touched outside the queue's lock, so
        // a frame queueing work never waits on a write.
        lock (_fileGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty || _statePath == null) return;
                bytes = JsonSerializer.SerializeToUtf8Bytes(_state, OnlineStateJson.Default.OnlineState);
                _dirty = false;
            }
            try { AtomicFile.WriteAllBytes(_statePath, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _dirty = true;
                Log.Warning($"Server: the online state cannot be written ({e.Message}); it stays in memory");
            }
        }
    }

    /// <summary>Registered only so the engine flushes it on pause and quit; the worker does the rest.</summary>
    void IFrameSystem.Tick() { }

    public void Dispose()
    {
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        FlushNow();
        _client.Dispose();
    }

    /// <summary>
    /// Connects the game to the server at <paramref name="server"/>: the backend, game services and
    /// online service become this connection, its answers arrive through the engine's dispatcher, and
    /// its state lives in the user data folder.
    /// </summary>
    public static ServerConnection Install(Engine engine, Uri server)
    {
        var dispatcher = MainThreadDispatcher.Install(engine);
        var c = new ServerConnection(server, Path.Combine(UserData.DataDir, StateFileName), dispatcher.Post);
        engine.AddSystem(FramePhase.EndOfFrame, c);
        Services.Backend = c;
        Services.GameServices = c;
        Services.Online = c;
        // An account made on an earlier run signs in by itself.
        if (c.HasAccount) c.SignIn(null, r => { if (!r.Ok) Log.Info($"Server: not signed in yet ({r.Status})"); });
        // Reports of earlier runs (a crash ends the run that would have sent them); off the frame, they are files.
        string crashes = UserData.CrashReportsDir;
        _ = Task.Run(() => c.QueueCrashReports(crashes));
        Log.Info($"Server: {server}");
        return c;
    }
}

enum PendingKind { Score, Achievements, Events, Crash }

sealed class PendingItem
{
    public PendingKind Kind { get; set; }
    /// <summary>Sent at least once: its content is fixed from then on.</summary>
    public bool Attempted { get; set; }
    public string Board { get; set; }
    public long Value { get; set; }
    public List<AchievementProgress> Achievements { get; set; }
    public EventBatchRequest Events { get; set; }
    public CrashReportRequest Crash { get; set; }
}

sealed class OnlineState
{
    public string PlayerId { get; set; }
    public string Secret { get; set; }
    public string Name { get; set; }
    public List<PendingItem> Pending { get; set; } = new();
    /// <summary>The highest value the server has taken, per score board and achievement: lower or equal ones need not go again.</summary>
    public Dictionary<string, double> Taken { get; set; } = new();
    /// <summary>The crash report files already queued (or sent).</summary>
    public List<string> QueuedCrashFiles { get; set; } = new();
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(OnlineState))]
sealed partial class OnlineStateJson : JsonSerializerContext
{
}
