using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;

namespace Brimwell.Platform.Services;

/// <summary>How a call to the server ended.</summary>
public enum OnlineStatus
{
    Ok,
    /// <summary>No server configured, or no account signed in yet.</summary>
    NotSignedIn,
    /// <summary>The server could not be reached, or kept failing: worth trying again later.</summary>
    Offline,
    /// <summary>The server answered that the request itself is wrong (4xx): sending it again changes nothing.</summary>
    Refused,
}

public readonly struct OnlineResult<T>
{
    public readonly OnlineStatus Status;
    public readonly T Value;
    /// <summary>The server's or the network's word on a failure, for the log; never a secret.</summary>
    public readonly string Message;
    public readonly int HttpStatus;

    public OnlineResult(OnlineStatus status, T value, string message = null, int httpStatus = 0)
    {
        Status = status;
        Value = value;
        Message = message;
        HttpStatus = httpStatus;
    }

    public bool Ok => Status == OnlineStatus.Ok;

    public static OnlineResult<T> Success(T value) => new(OnlineStatus.Ok, value);
    public static readonly OnlineResult<T> NotSignedIn = new(OnlineStatus.NotSignedIn, default, "not signed in");

    public OnlineResult<U> As<U>() => new(Status, default, Message, HttpStatus);
    public override string ToString() => Ok ? $"Ok {Value}" : $"{Status} {HttpStatus} {Message}";
}

public sealed class ServerClientOptions
{
    /// <summary>One attempt's limit; the game never waits on it, but a dead connection must not hold the queue for long.</summary>
    public TimeSpan Timeout = TimeSpan.FromSeconds(10);
    public int MaxAttempts = 4;
    /// <summary>The first wait between attempts; each later one doubles, with jitter.</summary>
    public TimeSpan FirstBackOff = TimeSpan.FromMilliseconds(400);
    /// <summary>How the client waits (tests make it instant).</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay = static (t, ct) => Task.Delay(t, ct);
}

/// <summary>
/// The server's HTTP interface, one call per method. Every request it retries is safe to repeat:
/// reads, puts, and posts the server merges (highest value wins) or takes once by a client-made id.
/// </summary>
public sealed class ServerClient : IDisposable
{
    readonly HttpClient _http;
    readonly ServerClientOptions _options;
    volatile string _token;

    public ServerClient(Uri baseAddress, HttpMessageHandler handler = null, ServerClientOptions options = null)
    {
        _options = options ?? new ServerClientOptions();
        // A handler given by the caller stays the caller's to dispose.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: handler == null)
        {
            BaseAddress = baseAddress,
            // Each attempt has its own time-out below.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public bool HasSession => _token != null;
    public void ForgetSession() => _token = null;

    public async Task<OnlineResult<SessionResponse>> SignInAsync(SignInRequest request, CancellationToken ct = default)
    {
        // Safe to repeat: the account is keyed by the id the client chose.
        var r = await SendAsync(HttpMethod.Post, "v1/session", request, ServerJson.Default.SignInRequest, ServerJson.Default.SessionResponse, true, ct);
        if (r.Ok) _token = r.Value.Token;
        return r;
    }

    public Task<OnlineResult<SessionResponse>> MeAsync(CancellationToken ct = default) =>
        Get("v1/me", ServerJson.Default.SessionResponse, ct);

    public Task<OnlineResult<FriendsResponse>> FriendsAsync(CancellationToken ct = default) =>
        Get("v1/me/friends", ServerJson.Default.FriendsResponse, ct);

    public Task<OnlineResult<FriendEntry>> AddFriendAsync(string code, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/me/friends", new FriendCodeRequest(code), ServerJson.Default.FriendCodeRequest, ServerJson.Default.FriendEntry, true, ct);

    public Task<OnlineResult<bool>> RemoveFriendAsync(string playerId, CancellationToken ct = default) =>
        SendAsync<object, bool>(HttpMethod.Delete, "v1/me/friends/" + Uri.EscapeDataString(playerId), null, null, null, true, ct);

    public Task<OnlineResult<PlayerDataValue>> GetPlayerDataAsync(string playerId, string key, CancellationToken ct = default) =>
        Get($"v1/players/{Uri.EscapeDataString(playerId)}/data/{Uri.EscapeDataString(key)}", ServerJson.Default.PlayerDataValue, ct);

    public Task<OnlineResult<PlayerDataValue>> PutPlayerDataAsync(string key, string value, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Put, "v1/me/data/" + Uri.EscapeDataString(key), new PlayerDataValue(key, value), ServerJson.Default.PlayerDataValue, ServerJson.Default.PlayerDataValue, true, ct);

    public Task<OnlineResult<ScoreResponse>> PostScoreAsync(string board, long value, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/me/scores", new ScoreRequest(board, value), ServerJson.Default.ScoreRequest, ServerJson.Default.ScoreResponse, true, ct);

    public Task<OnlineResult<LeaderboardResponse>> LeaderboardAsync(string board, bool friendsOnly, int limit, CancellationToken ct = default) =>
        Get($"v1/leaderboards/{Uri.EscapeDataString(board)}?scope={(friendsOnly ? "friends" : "global")}&limit={limit}", ServerJson.Default.LeaderboardResponse, ct);

    public Task<OnlineResult<AchievementsResponse>> GetAchievementsAsync(CancellationToken ct = default) =>
        Get("v1/me/achievements", ServerJson.Default.AchievementsResponse, ct);

    public Task<OnlineResult<AchievementsResponse>> PostAchievementsAsync(List<AchievementProgress> items, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/me/achievements", new AchievementsRequest(items), ServerJson.Default.AchievementsRequest, ServerJson.Default.AchievementsResponse, true, ct);

    public Task<OnlineResult<AcceptedResponse>> PostEventsAsync(EventBatchRequest batch, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/me/events", batch, ServerJson.Default.EventBatchRequest, ServerJson.Default.AcceptedResponse, true, ct);

    public Task<OnlineResult<AcceptedResponse>> PostCrashAsync(CrashReportRequest report, CancellationToken ct = default) =>
        SendAsync(HttpMethod.Post, "v1/crashes", report, ServerJson.Default.CrashReportRequest, ServerJson.Default.AcceptedResponse, true, ct);

    Task<OnlineResult<T>> Get<T>(string path, JsonTypeInfo<T> answer, CancellationToken ct) =>
        SendAsync<object, T>(HttpMethod.Get, path, null, null, answer, true, ct);

    /// <summary>
    /// One request, tried again after a back-off when the network fails, the attempt times out, or the
    /// server is busy or broken (429, 5xx), if <paramref name="retrySafe"/>. A 4xx other than 429 is final.
    /// </summary>
    async Task<OnlineResult<T>> SendAsync<TBody, T>(HttpMethod method, string path, TBody body, JsonTypeInfo<TBody> bodyType,
        JsonTypeInfo<T> answer, bool retrySafe, CancellationToken ct)
    {
        int attempts = retrySafe ? Math.Max(1, _options.MaxAttempts) : 1;
        OnlineResult<T> last = default;
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            if (attempt > 1)
            {
                double ms = _options.FirstBackOff.TotalMilliseconds * (1 << (attempt - 2)) * (0.75 + Random.Shared.NextDouble() * 0.5);
                await _options.Delay(TimeSpan.FromMilliseconds(ms), ct).ConfigureAwait(false);
            }
            using var attemptCt = CancellationTokenSource.CreateLinkedTokenSource(ct);
            attemptCt.CancelAfter(_options.Timeout);
            try
            {
                using var req = new HttpRequestMessage(method, path);
                if (body != null) req.Content = JsonContent.Create(body, bodyType);
                string token = _token;
                if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var res = await _http.SendAsync(req, attemptCt.Token).ConfigureAwait(false);
                int code = (int)res.StatusCode;
                if (res.IsSuccessStatusCode)
                {
                    if (answer == null || res.StatusCode == HttpStatusCode.NoContent) return OnlineResult<T>.Success(typeof(T) == typeof(bool) ? (T)(object)true : default);
                    return OnlineResult<T>.Success(await res.Content.ReadFromJsonAsync(answer, attemptCt.Token).ConfigureAwait(false));
                }
                string problem = await ProblemText(res, attemptCt.Token).ConfigureAwait(false);
                if (code == 401)
                {
                    // The token ran out (or the server's key changed): the caller signs in again.
                    if (token != null && _token == token) _token = null;
                    return new OnlineResult<T>(OnlineStatus.NotSignedIn, default, problem, code);
                }
                last = new OnlineResult<T>(code == 429 || code >= 500 ? OnlineStatus.Offline : OnlineStatus.Refused, default, problem, code);
                if (last.Status == OnlineStatus.Refused) return last;
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                last = new OnlineResult<T>(OnlineStatus.Offline, default, "timed out");
            }
            catch (HttpRequestException e)
            {
                last = new OnlineResult<T>(OnlineStatus.Offline, default, e.Message);
            }
            catch (System.Text.Json.JsonException e)
            {
                return new OnlineResult<T>(OnlineStatus.Refused, default, "unreadable answer: " + e.Message);
            }
        }
        return last;
    }

    static async Task<string> ProblemText(HttpResponseMessage res, CancellationToken ct)
    {
        try
        {
            string text = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("detail", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.String) return d.GetString();
            if (root.TryGetProperty("title", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String) return t.GetString();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or HttpRequestException or OperationCanceledException) { }
        return res.ReasonPhrase;
    }

    public void Dispose() => _http.Dispose();
}
