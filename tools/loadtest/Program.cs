/*
 * Drives a server through four phases in order: sign-in, befriending, a timed loop and a read-back
 * check. Sign-in comes first because later requests need the tokens, friend codes and ids it
 * leaves in sessions. Requests go through Timed, which records latency in Stats and reports
 * failures through Error. The arrays sessions and best are indexed by player, and each concurrent
 * task writes only its own slot, so they need no lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brimwell.Platform.Services;

// Usage: LoadTest --url http://127.0.0.1:PORT [--players 300] [--seconds 20] [--friends 3]
// Each player signs in, befriends the next few players, then until the time is up posts a score and
// reads its friends' board, with a short pause between rounds. Afterwards every player's stored best
// score is read back and must equal the highest it posted. Exit status 1 on any error or lost write.
var opts = new Dictionary<string, string>();
// Arguments are read as name and value pairs: a last name without a value is ignored, and a
// repeated name keeps its later value.
for (int i = 0; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
var url = new Uri(opts.GetValueOrDefault("url") ?? throw new ArgumentException("--url is required"));
// A host that parses as an address must be loopback; one that doesn't must be exactly localhost,
// and no name is looked up.
if (!IPAddress.TryParse(url.Host, out var ip) ? url.Host != "localhost" : !IPAddress.IsLoopback(ip))
{
    Console.Error.WriteLine("LoadTest: only a loopback address (127.0.0.0/8, ::1, localhost) is a target");
    return 2;
}
// Out-of-range numbers are pulled to the nearest limit, so 0 players becomes 1 and 5000 becomes
// 2000, but text that is not a number throws.
int players = Math.Clamp(int.Parse(opts.GetValueOrDefault("players", "300")), 1, 2000);
double seconds = Math.Clamp(double.Parse(opts.GetValueOrDefault("seconds", "20"), System.Globalization.CultureInfo.InvariantCulture), 1, 600);
int friends = Math.Clamp(int.Parse(opts.GetValueOrDefault("friends", "3")), 0, 50);
string label = opts.GetValueOrDefault("label", "");

var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
var stats = new Stats();
int errors = 0;
// Counts every error but prints only the first ten; the increment is interlocked because many
// tasks report at once.
void Error(string what) { if (Interlocked.Increment(ref errors) <= 10) Console.Error.WriteLine("error: " + what); }

// Sends one request and turns an HTTP failure into a returned status with a default value, or
// status 0 when the connection fails or times out, so callers carry on. The measured time includes
// reading a successful body; a request that throws leaves no latency sample. Other exceptions,
// such as malformed JSON, are not caught here.
async Task<(HttpStatusCode, T)> Timed<T>(string kind, Func<Task<HttpResponseMessage>> send, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
{
    long start = Stopwatch.GetTimestamp();
    try
    {
        using var res = await send();
        T value = res.IsSuccessStatusCode && type != null ? await res.Content.ReadFromJsonAsync(type) : default;
        stats.Add(kind, Stopwatch.GetElapsedTime(start));
        if (!res.IsSuccessStatusCode) Error($"{kind}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
        return (res.StatusCode, value);
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        Error($"{kind}: {e.Message}");
        return (0, default);
    }
}

// Builds a new message per call, since HttpClient refuses to send the same one twice.
HttpRequestMessage Req(HttpMethod m, string path, string token, HttpContent body = null)
{
    var r = new HttpRequestMessage(m, path) { Content = body };
    if (token != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    return r;
}

// Sign-in, all at once.
var sessions = new SessionResponse[players];
var signInClock = Stopwatch.StartNew();
await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
{
    var req = new SignInRequest(Guid.NewGuid().ToString("N"), Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "-secret", $"Player {i}");
    var (_, s) = await Timed("session", () => http.PostAsJsonAsync("v1/session", req, ServerJson.Default.SignInRequest), ServerJson.Default.SessionResponse);
    sessions[i] = s;
});
signInClock.Stop();
// Stops here because the later phases read Token from every session without a null check.
if (sessions.Any(s => s == null)) { Console.Error.WriteLine("LoadTest: some players could not sign in"); return 1; }

await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
{
    // Friends are taken around a ring: with 5 players and 3 friends, player 4 adds 0, 1 and 2. The
    // k < players limit keeps players from reaching themselves.
    for (int k = 1; k <= friends && k < players; k++)
        await Timed("friend", () => http.SendAsync(Req(HttpMethod.Post, "v1/me/friends", sessions[i].Token,
            JsonContent.Create(new FriendCodeRequest(sessions[(i + k) % players].FriendCode), ServerJson.Default.FriendCodeRequest))), ServerJson.Default.FriendEntry);
});

// The timed part.
var best = new long[players];
// Must come before the loop starts, as samples enter the timed list only after this call.
stats.ResetTimed();
var clock = Stopwatch.StartNew();
var deadline = TimeSpan.FromSeconds(seconds);
await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
{
    // Seeding with the player number repeats the same sequence of scores and pauses on each run.
    var rng = new Random(i);
    string token = sessions[i].Token;
    await Task.Delay(rng.Next(200)); // not all in step
    // The deadline is tested only between rounds, so a round under way finishes and the phase
    // overruns a little; the rate is therefore divided by measured time.
    while (clock.Elapsed < deadline)
    {
        long score = rng.Next(0, 1_000_000);
        var (code, _) = await Timed("score", () => http.SendAsync(Req(HttpMethod.Put, "v1/me/data/BestScore", token,
            JsonContent.Create(new PlayerDataValue("BestScore", score.ToString()), ServerJson.Default.PlayerDataValue))), ServerJson.Default.PlayerDataValue);
        // Only a 200 answer raises the expected value. After accepted posts of 500, 900 and 300
        // the read-back must give 900, the highest and not the last.
        if (code == HttpStatusCode.OK) best[i] = Math.Max(best[i], score);
        await Timed("friends-board", () => http.SendAsync(Req(HttpMethod.Get, "v1/leaderboards/BestScore?scope=friends&limit=10", token)), ServerJson.Default.LeaderboardResponse);
        // A player does other things between two results; this keeps each account under the server's rate limit.
        await Task.Delay(100 + rng.Next(100));
    }
}));
double elapsed = clock.Elapsed.TotalSeconds;

// Every write that was answered must be there.
int lost = 0;
await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
{
    var (_, v) = await Timed("verify", () => http.SendAsync(Req(HttpMethod.Get, $"v1/players/{sessions[i].Player.Id}/data/BestScore", sessions[i].Token)), ServerJson.Default.PlayerDataValue);
    // A failed read leaves v null and counts as a lost write too, besides the error Timed has
    // already reported.
    if (v == null || long.Parse(v.Value) != best[i]) { Interlocked.Increment(ref lost); Error($"player {i}: stored {v?.Value ?? "nothing"}, posted at most {best[i]}"); }
});

var timed = stats.Timed();
Console.WriteLine($"{label}players={players} seconds={elapsed:0.0} requests={timed.Count} rps={timed.Count / elapsed:0} " +
    $"p50_ms={Stats.Percentile(timed, 0.50):0.0} p99_ms={Stats.Percentile(timed, 0.99):0.0} " +
    $"score_p99_ms={Stats.Percentile(stats.Of("score"), 0.99):0.0} board_p99_ms={Stats.Percentile(stats.Of("friends-board"), 0.99):0.0} " +
    $"signin_s={signInClock.Elapsed.TotalSeconds:0.0} signin_p99_ms={Stats.Percentile(stats.Of("session"), 0.99):0.0} errors={errors} lost_writes={lost}");
return errors == 0 && lost == 0 ? 0 : 1;

/// <summary>
/// Collects latencies in milliseconds from concurrent tasks, under one lock: per kind for the whole
/// run, and pooled for the timed phase.
/// </summary>
sealed class Stats
{
    readonly Dictionary<string, List<double>> _ms = new();
    bool _timed;
    readonly List<double> _timedMs = new();

    public void Add(string kind, TimeSpan t)
    {
        lock (this)
        {
            if (!_ms.TryGetValue(kind, out var l)) _ms[kind] = l = new();
            l.Add(t.TotalMilliseconds);
            // The kind test matters because the flag stays on after the loop, and the verify
            // requests would otherwise raise the request count and rate.
            if (_timed && kind is "score" or "friends-board") _timedMs.Add(t.TotalMilliseconds);
        }
    }

    public void ResetTimed() { lock (this) { _timed = true; _timedMs.Clear(); } }
    /// <summary>
    /// Hands out a copy, because Percentile sorts its argument in place.
    /// </summary>
    public List<double> Timed() { lock (this) return new List<double>(_timedMs); }
    public List<double> Of(string kind) { lock (this) return _ms.TryGetValue(kind, out var l) ? new List<double>(l) : new(); }

    /// <summary>
    /// Nearest-rank percentile, without interpolation: for five values and p = 0.50, the ceiling of
    /// 2.5 is 3, so index 2, the third smallest, is returned. An empty list gives NaN, and p must
    /// be above 0 or the index becomes -1.
    /// </summary>
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)Math.Ceiling(p * values.Count) - 1)];
    }
}
