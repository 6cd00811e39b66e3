/*
 * Tests the server through its HTTP interface, mostly with one case per database kind, and looks
 * into the store where an answer alone would not prove the point. ServerTests starts a new server
 * for each case, so its cases can move the clock or change the limits freely. BadInputTests has
 * many small cases and shares one server per database through SharedServers, so its checks look
 * only at the player signed in for that case. Requests go through the source-generated ServerJson
 * types, while malformed bodies are written as raw JSON.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Brimwell.Server.Tests;

/// <summary>The HTTP interface against each database.</summary>
public class ServerTests
{
    static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Fails with the status code and the body's text when the answer is not a success, so a
    /// refused request explains itself in the test output.
    /// </summary>
    static async Task<T> Read<T>(HttpResponseMessage res, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        Assert.True(res.IsSuccessStatusCode, $"{(int)res.StatusCode}: {await res.Content.ReadAsStringAsync()}");
        return await res.Content.ReadFromJsonAsync(type);
    }

    /// <summary>
    /// Returns the raw answer. Callers that need the post to have succeeded pass it through Read;
    /// the others rely on a later check.
    /// </summary>
    static Task<HttpResponseMessage> PostScore(Player p, string board, long value) =>
        p.Http.PostAsJsonAsync("/v1/me/scores", new ScoreRequest(board, value), ServerJson.Default.ScoreRequest);

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Sign_in_makes_the_account_once_and_then_checks_the_device_secret(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var ann = await server.SignInAsync("Ann");
        Assert.Equal("Ann", ann.Session.Player.Name);
        // Eight characters from the digits 2 to 9 and the capitals without I, L and O, which are
        // easily mistaken for 1 and 0 when a code is typed by hand.
        Assert.Matches("^[2-9A-HJKMNP-Z]{8}$", ann.Code);

        // Again from the same device, without a name: the same account.
        var again = await Read(await server.Client().PostAsJsonAsync("/v1/session", ann.SignIn with { Name = null }, ServerJson.Default.SignInRequest),
            ServerJson.Default.SessionResponse);
        // Leaving the name out keeps the stored one; it does not clear it.
        Assert.Equal((ann.Id, ann.Code, "Ann"), (again.Player.Id, again.FriendCode, again.Player.Name));

        // The same player id with a different secret: knowing the id is not enough to get a
        // session.
        var wrong = await server.Client().PostAsJsonAsync("/v1/session", ann.SignIn with { Secret = "another-device-secret" }, ServerJson.Default.SignInRequest);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal("application/problem+json", wrong.Content.Headers.ContentType?.MediaType);

        var me = await Read(await ann.Http.GetAsync("/v1/me"), ServerJson.Default.SessionResponse);
        Assert.Equal(ann.Code, me.FriendCode);
        var stored = await server.Store.GetPlayerAsync(ann.Id);
        // Neither stored column may be the plain bytes of the secret.
        Assert.DoesNotContain(Encoding.UTF8.GetBytes(ann.SignIn.Secret), new[] { stored.SecretHash, stored.SecretSalt });
    }

    /// <summary>
    /// Follows one friendship from typing the code to ending it, with Cat as the outsider who has a
    /// valid session but no friendship.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task A_friend_code_makes_a_mutual_friendship_that_either_side_can_end(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var ann = await server.SignInAsync("Ann");
        var bob = await server.SignInAsync("Bob");
        var cat = await server.SignInAsync("Cat");
        await PostScore(ann, "BestScore", 1200);

        // Typed by hand: any case, a dash in the middle.
        string typed = bob.Code[..4].ToLowerInvariant() + "-" + bob.Code[4..];
        // The typed code has nine characters and mixed case, so the server must drop the dash and
        // ignore case before looking it up.
        var added = await Read(await ann.Http.PostAsJsonAsync("/v1/me/friends", new FriendCodeRequest(typed), ServerJson.Default.FriendCodeRequest),
            ServerJson.Default.FriendEntry);
        Assert.Equal(bob.Id, added.Player.Id);
        // Adding twice changes nothing.
        await Read(await ann.Http.PostAsJsonAsync("/v1/me/friends", new FriendCodeRequest(bob.Code), ServerJson.Default.FriendCodeRequest), ServerJson.Default.FriendEntry);

        var bobsFriends = await Read(await bob.Http.GetAsync("/v1/me/friends"), ServerJson.Default.FriendsResponse);
        var only = Assert.Single(bobsFriends.Friends);
        // Bob added nobody, yet Ann is in his list with her score: one request makes both
        // directions.
        Assert.Equal((ann.Id, 1200L), (only.Player.Id, only.BestScore));
        // Still one entry after Ann added him twice.
        Assert.Single((await Read(await ann.Http.GetAsync("/v1/me/friends"), ServerJson.Default.FriendsResponse)).Friends);

        // "BestScore" is public to friends only.
        var seen = await Read(await bob.Http.GetAsync($"/v1/players/{ann.Id}/data/BestScore"), ServerJson.Default.PlayerDataValue);
        Assert.Equal("1200", seen.Value);
        // Forbidden rather than Unauthorized: Cat is signed in, but may not read this value.
        Assert.Equal(HttpStatusCode.Forbidden, (await cat.Http.GetAsync($"/v1/players/{ann.Id}/data/BestScore")).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await bob.Http.DeleteAsync($"/v1/me/friends/{ann.Id}")).StatusCode);
        Assert.Empty((await Read(await ann.Http.GetAsync("/v1/me/friends"), ServerJson.Default.FriendsResponse)).Friends);
        // The right to read the score ends with the friendship.
        Assert.Equal(HttpStatusCode.Forbidden, (await bob.Http.GetAsync($"/v1/players/{ann.Id}/data/BestScore")).StatusCode);
        // Ending it a second time finds nothing to delete.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Http.DeleteAsync($"/v1/me/friends/{ann.Id}")).StatusCode);
    }

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task The_best_score_is_never_lowered(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var ann = await server.SignInAsync("Ann");
        // Returns the value the server answers with, which is the best it keeps and not
        // necessarily the one sent.
        async Task<string> Put(string value) =>
            (await Read(await ann.Http.PutAsJsonAsync("/v1/me/data/BestScore", new PlayerDataValue("BestScore", value), ServerJson.Default.PlayerDataValue),
                ServerJson.Default.PlayerDataValue)).Value;

        Assert.Equal("500", await Put("500"));
        // A lower value is accepted without an error and answered with the kept one: 300 gives
        // 500.
        Assert.Equal("500", await Put("300"));
        Assert.Equal("500", await Put("0"));
        // The leaderboard's "BestScore" and the player data are one value.
        Assert.Equal(700, (await Read(await PostScore(ann, "BestScore", 700), ServerJson.Default.ScoreResponse)).Best);
        // The 700 was posted through the scores route and is seen here through the data route, so
        // 650 does not replace it.
        Assert.Equal("700", await Put("650"));

        // Writes racing each other: the highest stays, whichever lands last.
        await Task.WhenAll(Enumerable.Range(1, 40).Select(i => PostScore(ann, "TopRound", i)));
        // Forty posts of 1 to 40 ran at once. A server that read the score and then wrote it in
        // separate steps could end on a lower number.
        Assert.Equal(40, await server.Store.GetScoreAsync(ann.Id, "TopRound"));
    }

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Leaderboards_rank_highest_first_and_ties_by_who_reached_the_score_first(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var players = new Dictionary<string, Player>();
        // Score order, then tie order: Dee reaches 300 before Bob, so Dee ranks above him.
        foreach (var (name, score) in new[] { ("Ann", 100L), ("Dee", 300L), ("Bob", 300L), ("Cat", 200L), ("Eve", 50L) })
        {
            // Keeps the player by name, as the friend requests and the leaderboard reads below
            // need their sessions.
            var p = players[name] = await server.SignInAsync(name);
            await Read(await PostScore(p, "BestCombo", score), ServerJson.Default.ScoreResponse);
            // Gives each score its own time on the server's clock. Without it Dee and Bob could
            // reach 300 at the same instant and the tie would have no defined order.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Bob posting 300 again later does not move him behind or ahead.
        await PostScore(players["Bob"], "BestCombo", 300);
        // Ann befriends Bob and Eve but not Dee or Cat, so the friends' board must leave those two
        // out.
        await players["Ann"].Http.PostAsJsonAsync("/v1/me/friends", new FriendCodeRequest(players["Bob"].Code), ServerJson.Default.FriendCodeRequest);
        await players["Ann"].Http.PostAsJsonAsync("/v1/me/friends", new FriendCodeRequest(players["Eve"].Code), ServerJson.Default.FriendCodeRequest);

        async Task<string> Board(string query)
        {
            // Read as Ann, whose friends decide what the friends scope shows.
            var b = await Read(await players["Ann"].Http.GetAsync("/v1/leaderboards/BestCombo" + query), ServerJson.Default.LeaderboardResponse);
            return string.Join(" ", b.Entries.Select(e => $"{e.Rank}:{e.Player.Name}:{e.Score}"));
        }

        // The friends' board includes the caller and numbers its ranks afresh: Bob is second
        // overall but first among Ann's friends. The limit cuts the list after the scope is
        // applied, so limit=1 gives Bob and not an empty list.
        var cases = new[]
        {
            ("", "1:Dee:300 2:Bob:300 3:Cat:200 4:Ann:100 5:Eve:50"),
            ("?limit=2", "1:Dee:300 2:Bob:300"),
            ("?scope=friends", "1:Bob:300 2:Ann:100 3:Eve:50"),
            ("?scope=friends&limit=1", "1:Bob:300"),
        };
        foreach (var (query, expected) in cases) Assert.Equal(expected, await Board(query));
        // Boards are separate.
        Assert.Empty((await Read(await players["Ann"].Http.GetAsync("/v1/leaderboards/TopRound"), ServerJson.Default.LeaderboardResponse)).Entries);
    }

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Expired_forged_or_missing_tokens_are_refused(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var ann = await server.SignInAsync("Ann");
        var bob = await server.SignInAsync("Bob");
        string token = ann.Session.Token;
        // The part after the last dot. A token is the player id, the expiry and the signature
        // joined by dots, which the forged ones below take apart and recombine.
        string signature = token[(token.LastIndexOf('.') + 1)..];
        // Well formed, for a real player and not expired, so the signature is the only thing that
        // can give it away.
        string otherKeyToken = new SessionTokens(new byte[32], TimeSpan.FromHours(1), server.Clock).Issue(ann.Id).Token;

        // Each header breaks one thing, and its first text names the case when the check fails.
        // The changed signature swaps the last two characters for "AA", or for "BB" when the first
        // of them is already an A, so it differs from the real one in every run. The other two
        // keep a real signature but move it to Bob's id or to an expiry 3600 seconds later.
        var forged = new (string Why, string Header)[]
        {
            ("missing", null),
            ("not bearer", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("a:b"))),
            ("garbage", "Bearer nonsense"),
            ("signature changed", "Bearer " + token[..^2] + (token[^2] == 'A' ? "BB" : "AA")),
            ("another player's id, this signature", "Bearer " + bob.Id + token[token.IndexOf('.')..]),
            ("later expiry, this signature", "Bearer " + ann.Id + "." + (ann.Session.ExpiresAt + 3600) + "." + signature),
            ("signed with another key", "Bearer " + otherKeyToken),
        };
        foreach (var (why, header) in forged)
        {
            // Made anew for each case, because an HttpRequestMessage can be sent only once. The
            // body is valid, so the refusal comes from the header alone.
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/me/scores") { Content = Json("""{"board":"BestScore","value":5}""") };
            // Added without validation, so that the client library does not reject a malformed
            // header before the server sees it.
            if (header != null) req.Headers.TryAddWithoutValidation("Authorization", header);
            var res = await server.Client().SendAsync(req);
            Assert.True(res.StatusCode == HttpStatusCode.Unauthorized, why);
        }
        // A 401 alone would not show that the score was left unwritten.
        Assert.Null(await server.Store.GetScoreAsync(ann.Id, "BestScore"));

        // The untouched token still works here, so the refusal after the clock moves is due to its
        // age.
        Assert.Equal(HttpStatusCode.OK, (await ann.Http.GetAsync("/v1/me")).StatusCode);
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.Http.GetAsync("/v1/me")).StatusCode);
    }

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Resent_event_batches_and_crash_reports_are_kept_once_and_achievements_keep_the_highest(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var ann = await server.SignInAsync("Ann");
        // Built once and sent twice, so both requests carry the same batch id, as a client's
        // resend does.
        var batch = new EventBatchRequest(Guid.NewGuid().ToString("N"), new()
        {
            new AnalyticsEvent("GameEnded", 1, new() { ["score"] = "1200" }),
            new AnalyticsEvent("RoundStarted", 2, null),
        });
        for (int i = 0; i < 2; i++)
        {
            var r = await Read(await ann.Http.PostAsJsonAsync("/v1/me/events", batch, ServerJson.Default.EventBatchRequest), ServerJson.Default.AcceptedResponse);
            // The second sending also succeeds and is only marked as a duplicate, which lets a
            // client that lost the first answer drop the batch from its queue.
            Assert.Equal(i == 1, r.Duplicate);
        }
        // Two events from one batch; four would mean the resend was stored too.
        Assert.Equal(2, await server.Store.CountEventsAsync(ann.Id));

        var crash = new CrashReportRequest(Guid.NewGuid().ToString(), "1.0", "NullReferenceException at …");
        // Sent without a session: a crash can be reported before anyone has signed in.
        Assert.False((await Read(await server.Client().PostAsJsonAsync("/v1/crashes", crash, ServerJson.Default.CrashReportRequest), ServerJson.Default.AcceptedResponse)).Duplicate);
        // The same report, now from a signed-in player, is still a duplicate: the report id
        // decides, not the sender.
        Assert.True((await Read(await ann.Http.PostAsJsonAsync("/v1/crashes", crash, ServerJson.Default.CrashReportRequest), ServerJson.Default.AcceptedResponse)).Duplicate);

        async Task<string> Progress(params AchievementProgress[] items) =>
            string.Join(" ", (await Read(await ann.Http.PostAsJsonAsync("/v1/me/achievements", new AchievementsRequest(items.ToList()), ServerJson.Default.AchievementsRequest),
                ServerJson.Default.AchievementsResponse)).Items.Select(a => $"{a.Id}={a.Progress}"));
        // The answer comes in id order, not in the order sent.
        Assert.Equal("combo=40 score=10", await Progress(new("score", 10), new("combo", 40)));
        // Merged item by item: score rises from 10 to 75, while the 20 for combo leaves its 40 in
        // place.
        Assert.Equal("combo=40 score=75", await Progress(new("score", 75), new("combo", 20)));
    }

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Servers_starting_together_migrate_once(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        var ann = await server.SignInAsync("Ann");
        // Made into a list so the stores are opened once; the query is gone through twice below,
        // and would otherwise open four more at the second pass.
        var stores = Enumerable.Range(0, 4).Select(_ => server.OpenAnotherStore()).ToList();
        // All four migrate at the same time, on a database that the running server already uses.
        await Task.WhenAll(stores.Select(s => s.MigrateAsync()));
        foreach (var s in stores) if (s is IAsyncDisposable d) await d.DisposeAsync();
        // The account made before the migrations is still there, so running them again did not
        // rebuild the tables.
        Assert.Equal("Ann", (await server.Store.GetPlayerAsync(ann.Id)).Name);
    }

    [SkippableTheory, MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task Two_servers_on_one_database_share_accounts_sessions_and_scores(string db)
    {
        await using var first = await TestServer.StartAsync(db);
        // Declared after the first server, so it is disposed before the one it was started from.
        await using var second = first.StartAnother();
        var ann = await first.SignInAsync("Ann");
        var bob = await second.SignInAsync("Bob");

        // A session from one server is good on the other; writes land in the one database.
        var annOnSecond = second.Client(ann.Session.Token);
        // Ann signed in on the first server and Bob on the second, so this needs the second to
        // accept her token and the first to see the friendship made here.
        await Read(await annOnSecond.PostAsJsonAsync("/v1/me/friends", new FriendCodeRequest(bob.Code), ServerJson.Default.FriendCodeRequest), ServerJson.Default.FriendEntry);
        // Bob's score is written through the second server and Ann's through the first; the board
        // below is read from the first.
        await Read(await PostScore(bob, "BestScore", 640), ServerJson.Default.ScoreResponse);
        await Read(await PostScore(ann, "BestScore", 320), ServerJson.Default.ScoreResponse);
        var board = await Read(await ann.Http.GetAsync("/v1/leaderboards/BestScore?scope=friends"), ServerJson.Default.LeaderboardResponse);
        Assert.Equal("Bob:640 Ann:320", string.Join(" ", board.Entries.Select(e => $"{e.Player.Name}:{e.Score}")));

        // The same device signing in on both at once still makes one account.
        var carl = new SignInRequest(Guid.NewGuid().ToString("N"), "carl-device-secret-0123", "Carl");
        // Sent together, so both servers may find no such player and try to create him.
        var both = await Task.WhenAll(
            first.Client().PostAsJsonAsync("/v1/session", carl, ServerJson.Default.SignInRequest),
            second.Client().PostAsJsonAsync("/v1/session", carl, ServerJson.Default.SignInRequest));
        var codes = new List<string>();
        foreach (var res in both) codes.Add((await Read(res, ServerJson.Default.SessionResponse)).FriendCode);
        // Friend codes are made with the account, so equal codes mean that both requests ended at
        // the same one.
        Assert.Equal(codes[0], codes[1]);
    }

    [SkippableFact]
    public async Task Requests_past_the_account_limit_get_429_and_other_accounts_go_on()
    {
        // One request a second after a burst of three: small enough for the loop below to run into
        // the limit quickly.
        await using var server = await TestServer.StartAsync("sqlite", new Dictionary<string, string> { ["RequestsPerSecond"] = "1", ["RequestBurst"] = "3" });
        var ann = await server.SignInAsync("Ann");
        var bob = await server.SignInAsync("Bob");
        // A slow machine may earn a token back between two requests, so: the burst passes, and the limit comes soon after.
        var codes = new List<HttpStatusCode>();
        HttpResponseMessage refused = null;
        // Stops at the first refusal, or after 20 requests so that a missing limit fails the test
        // instead of looping on.
        while (refused == null && codes.Count < 20)
        {
            var res = await ann.Http.GetAsync("/v1/me");
            codes.Add(res.StatusCode);
            if ((int)res.StatusCode == 429) refused = res;
        }
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK }, codes.Take(3));
        Assert.NotNull(refused);
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
        // The answer must tell the client how long to wait before it tries again.
        Assert.True(refused.Headers.RetryAfter != null);
        // Bob's request passes right after Ann's refusal, so the allowance is counted per account.
        Assert.Equal(HttpStatusCode.OK, (await bob.Http.GetAsync("/v1/me")).StatusCode);
    }

    /// <summary>
    /// Sends good and bad credentials, since a refusal is where a server is most tempted to log
    /// what it was given.
    /// </summary>
    [SkippableFact]
    public async Task No_secret_or_token_reaches_the_log()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ann = await server.SignInAsync("Ann");
        await ann.Http.GetAsync("/v1/me");
        await server.Client().PostAsJsonAsync("/v1/session", ann.SignIn with { Secret = "wrong-secret-0123456789" }, ServerJson.Default.SignInRequest);
        // The real token with one character added: if the rejected header were logged, the search
        // for the real token would still find it.
        var forged = server.Client(ann.Session.Token + "x");
        await forged.GetAsync("/v1/me");
        string log;
        // Locked because the server may still be adding lines while they are joined.
        lock (server.Logs) log = string.Join("\n", server.Logs);
        Assert.Contains("/v1/me", log); // the log is being written at all
        // The token's signature is also looked for by itself, in case only a part of the token was
        // written.
        foreach (var secret in new[] { ann.SignIn.Secret, "wrong-secret-0123456789", ann.Session.Token, ann.Session.Token[(ann.Session.Token.LastIndexOf('.') + 1)..] })
            Assert.DoesNotContain(secret, log);
    }
}

/// <summary>One server per database for a whole class of cases, each case with a player of its own.</summary>
public sealed class SharedServers : IAsyncDisposable
{
    /// <summary>
    /// Holds the starts rather than the servers, so cases asking for the same database await one
    /// task.
    /// </summary>
    readonly Dictionary<string, Task<TestServer>> _servers = new();

    public Task<TestServer> Get(string db)
    {
        // The lookup and the start share one lock, so two cases asking at once can't start two
        // servers. Only the task is made under it; the waiting happens in the caller.
        lock (_servers)
        {
            // A skipped PostgreSQL stays skipped: the faulted start is kept and rethrown to each case.
            if (!_servers.TryGetValue(db, out var t)) _servers[db] = t = TestServer.StartAsync(db);
            return t;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A start that failed or was skipped has no server to dispose, and reading its Result
        // would throw. For the others Result returns at once.
        foreach (var t in _servers.Values)
            if (t.IsCompletedSuccessfully) await t.Result.DisposeAsync();
    }
}

/// <summary>Bad input: a clear 4xx in problem details, and nothing stored.</summary>
public class BadInputTests(SharedServers servers) : IClassFixture<SharedServers>
{
    static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public static TheoryData<string, string, string, string, int> BadRequests()
    {
        // A name of 25 characters, which the first case below expects to be refused as too long.
        string big = new('x', 25);
        var data = new TheoryData<string, string, string, string, int>();
        foreach (var db in new[] { "sqlite", "postgres" })
        {
            // The five columns are the parameters of the test in their order: database, method,
            // path, body and expected status.
            void Add(string method, string path, string body, int status) => data.Add(db, method, path, body, status);
            Add("POST", "/v1/session", $$"""{"playerId":"{{"p" + Guid.NewGuid().ToString("N")}}","secret":"0123456789abcdef","name":"{{big}}"}""", 400);
            Add("POST", "/v1/session", """{"playerId":"short","secret":"0123456789abcdef","name":"Zed"}""", 400);
            Add("POST", "/v1/session", $$"""{"playerId":"{{Guid.NewGuid():N}}","secret":"0123456789abcdef","name":"  "}""", 400);
            // The escape reaches the server as JSON text and becomes a control character only when
            // parsed, so the name must be checked after parsing.
            Add("POST", "/v1/session", $$"""{"playerId":"{{Guid.NewGuid():N}}","secret":"0123456789abcdef","name":"a\u0007b"}""", 400);
            // Half of a surrogate pair, which is not valid Unicode text by itself.
            Add("POST", "/v1/session", $$"""{"playerId":"{{Guid.NewGuid():N}}","secret":"0123456789abcdef","name":"a\ud800"}""", 400);
            Add("POST", "/v1/session", "not json", 400);
            Add("POST", "/v1/me/scores", """{"board":"BestScore","value":-5}""", 400);
            Add("POST", "/v1/me/scores", """{"board":"BestScore","value":"abc"}""", 400);
            Add("POST", "/v1/me/scores", """{"board":"BestScore","value":1.5}""", 400);
            // A whole number that fits a long, so parsing succeeds and the range check has to
            // refuse it.
            Add("POST", "/v1/me/scores", """{"board":"BestScore","value":99999999999}""", 400);
            Add("POST", "/v1/me/scores", """{"board":"Gold","value":5}""", 400);
            Add("PUT", "/v1/me/data/BestScore", """{"key":"BestScore","value":"-5"}""", 400);
            Add("PUT", "/v1/me/data/BestScore", """{"key":"BestScore","value":"12a"}""", 400);
            Add("PUT", "/v1/me/data/BestScore", """{"key":"BestScore","value":""}""", 400);
            // An unknown name in the path gives 404, as the resource does not exist; the same name
            // in the body of a scores request gives 400.
            Add("PUT", "/v1/me/data/Gold", """{"key":"Gold","value":"5"}""", 404);
            Add("POST", "/v1/me/friends", """{"code":"ZZZZZZZZ"}""", 404);
            Add("POST", "/v1/me/friends", """{"code":"ab"}""", 400);
            // SELF is a marker that the test replaces with the player's own code, which is not
            // known when this table is built.
            Add("POST", "/v1/me/friends", """{"code":"SELF"}""", 400);
            Add("GET", "/v1/leaderboards/BestScore?limit=0", null, 400);
            Add("GET", "/v1/leaderboards/BestScore?limit=1000", null, 400);
            Add("GET", "/v1/leaderboards/BestScore?scope=world", null, 400);
            Add("GET", "/v1/leaderboards/Gold", null, 404);
            Add("POST", "/v1/me/achievements", """{"items":[{"id":"a1","progress":101}]}""", 400);
            // The first item is valid and the second is not. The whole request must fail, and the
            // later check finds the first one unstored.
            Add("POST", "/v1/me/achievements", """{"items":[{"id":"a1","progress":50},{"id":"bad id","progress":5}]}""", 400);
            Add("POST", "/v1/me/events", """{"batchId":"x","events":[{"name":"Start","at":1}]}""", 400);
            Add("POST", "/v1/me/events", $$"""{"batchId":"{{Guid.NewGuid():N}}","events":[]}""", 400);
            // 101 events, each valid, so only their number can be the reason for the refusal.
            Add("POST", "/v1/me/events", $$"""{"batchId":"{{Guid.NewGuid():N}}","events":[{{string.Join(",", Enumerable.Repeat("""{"name":"Tap","at":1}""", 101))}}]}""", 400);
            Add("POST", "/v1/crashes", $$"""{"reportId":"{{Guid.NewGuid():N}}","text":""}""", 400);
        }
        return data;
    }

    [SkippableTheory, MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_clear_4xx_and_nothing_is_stored(string db, string method, string path, string body, int status)
    {
        // Rethrows the skip or failure of the shared start, so each case for that database reports
        // it.
        var server = await servers.Get(db);
        // The server is shared with other cases, so "nothing is stored" can only be checked for a
        // player who is new to this one.
        var me = await server.SignInAsync("Ann");
        // GET cases have no body, hence the null check.
        body = body?.Replace("SELF", me.Code);
        var req = new HttpRequestMessage(new HttpMethod(method), path) { Content = body == null ? null : Json(body) };
        var res = await me.Http.SendAsync(req);

        Assert.Equal(status, (int)res.StatusCode);
        Assert.Equal("application/problem+json", res.Content.Headers.ContentType?.MediaType);
        using var problem = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        // The status inside the problem details must match the one on the response.
        Assert.Equal(status, problem.RootElement.GetProperty("status").GetInt32());

        // All stores are checked whatever the path was, so a bad request that wrote somewhere
        // unexpected is caught as well.
        foreach (var board in ServerBoards.All) Assert.Null(await server.Store.GetScoreAsync(me.Id, board));
        Assert.Empty(await server.Store.GetFriendsAsync(me.Id));
        Assert.Empty(await server.Store.MergeAchievementsAsync(me.Id, Array.Empty<(string, double)>()));
        Assert.Equal(0, await server.Store.CountEventsAsync(me.Id));
        // A refused sign-in must not leave an account behind. The text check comes first because
        // the "not json" body would make Parse throw, and the player ids in the table are made
        // with new Guids, apart from "short", so an account found here could only come from this
        // request.
        if (path == "/v1/session" && body.Contains("playerId\":\"") && JsonDocument.Parse(body) is { } doc)
            Assert.Null(await server.Store.GetPlayerAsync(doc.RootElement.GetProperty("playerId").GetString()));
    }

}
