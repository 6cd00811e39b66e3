/*
 * Maps the version 1 routes to handlers that check their input, call the store and shape the
 * reply. Map runs once at startup; after that ASP.NET Core calls a handler per request and fills
 * its parameters from the path, query, body, signed-in user and services. The handlers share no
 * state of their own, so whatever must last goes through IGameStore. A check returns null for good
 * input or the text of the problem, which is why "is string" both tests the result and names the
 * message to send back. SignIn hands out the token, and on the routes that require it Caller reads
 * the player id it proved.
 */
using System.Security.Claims;
using System.Text.Json;
using Brimwell.Platform.Services;
using Brimwell.Server.Storage;

namespace Brimwell.Server;

/// <summary>The HTTP interface, version 1.</summary>
static class Endpoints
{
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", () => TypedResults.Ok()).AllowAnonymous();
        v1.MapPost("/session", SignIn).AllowAnonymous();
        // Open so that a crash before sign-in can still be reported; a valid token, if sent, still
        // names the player.
        v1.MapPost("/crashes", AddCrash).AllowAnonymous();

        // The empty prefix adds nothing to the path; the group exists to put the authorization
        // requirement on its routes. A route mapped on v1 directly does not get it.
        var auth = v1.MapGroup("").RequireAuthorization();
        auth.MapGet("/me", Me);
        auth.MapGet("/players/{id}", Profile);
        auth.MapGet("/me/friends", Friends);
        auth.MapPost("/me/friends", AddFriend);
        auth.MapDelete("/me/friends/{id}", RemoveFriend);
        auth.MapGet("/players/{id}/data/{key}", GetData);
        auth.MapPut("/me/data/{key}", PutData);
        auth.MapPost("/me/scores", PostScore);
        auth.MapGet("/leaderboards/{board}", Leaderboard);
        auth.MapGet("/me/achievements", GetAchievements);
        auth.MapPost("/me/achievements", PostAchievements);
        auth.MapPost("/me/events", PostEvents);
    }

    static IResult Bad(string detail) => TypedResults.Problem(detail, statusCode: 400, title: "Invalid request");
    static IResult NotFound(string detail) => TypedResults.Problem(detail, statusCode: 404, title: "Not found");
    /// <summary>
    /// Null when the request carries no valid token, which only the anonymous routes let through.
    /// </summary>
    static string Caller(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier);
    /// <summary>
    /// Copies only what other players may see; the friend code, salt and hash stay behind.
    /// </summary>
    static PlayerProfile ProfileOf(PlayerRecord p) => new(p.Id, p.Name, p.AvatarSeed);

    /// <summary>
    /// Serves both as registration and as sign-in: an unknown id is created if a name came with it,
    /// a known id must match its stored secret. A name sent for a known player is checked but not
    /// stored.
    /// </summary>
    static async Task<IResult> SignIn(SignInRequest req, IGameStore store, SessionTokens tokens, ServerSettings settings, CancellationToken ct)
    {
        if (req == null) return Bad("a body is required");
        if (Validation.PlayerId(req.PlayerId) is string badId) return Bad(badId);
        if (Validation.Secret(req.Secret) is string badSecret) return Bad(badSecret);
        // Stays null when the request has no name, which is refused below only if the player turns
        // out to be new.
        string name = null;
        if (req.Name != null && Validation.Name(req.Name, out name) is string badName) return Bad(badName);

        var player = await store.GetPlayerAsync(req.PlayerId, ct);
        if (player == null)
        {
            if (name == null) return Bad("name is required for a new player");
            // Hashed once, outside the loop, because the secret is the same for each attempt and
            // the iterations make hashing slow on purpose.
            var (salt, hash) = SecretHasher.Hash(req.Secret, settings.KdfIterations);
            // If the friend code was taken, the second read finds no player and the next attempt
            // draws a new code. If a racing request created the id, that read returns its record
            // and the loop ends.
            for (int attempt = 0; attempt < 8 && player == null; attempt++)
            {
                // The iteration count is stored with the hash, so changing the setting later does
                // not invalidate existing accounts.
                var made = new PlayerRecord(req.PlayerId, name, Random.Shared.Next(), FriendCodes.New(), salt, hash, settings.KdfIterations);
                if (await store.TryCreatePlayerAsync(made, ct)) player = made;
                // Taken: either the code (try another) or the id, by a sign-in of the same device racing this one.
                else player = await store.GetPlayerAsync(req.PlayerId, ct);
            }
            if (player == null) return TypedResults.Problem("no free friend code was found; try again", statusCode: 503);
        }
        // Also runs after the loop above, since the record may come from a racing request with a
        // different secret. Whoever created the id first keeps it.
        if (!SecretHasher.Verify(req.Secret, player.SecretSalt, player.SecretHash, player.KdfIterations))
            return TypedResults.Problem("this player id belongs to another device", statusCode: 401, title: "Wrong secret");
        var (token, expires) = tokens.Issue(player.Id);
        return TypedResults.Ok(new SessionResponse(token, expires, ProfileOf(player), player.FriendCode));
    }

    static async Task<IResult> Me(ClaimsPrincipal user, IGameStore store, SessionTokens tokens, CancellationToken ct)
    {
        var p = await store.GetPlayerAsync(Caller(user), ct);
        // Reached when a valid token names a player the store does not hold; checking a token does
        // not consult the store.
        if (p == null) return NotFound("no such player");
        // Uses the sign-in reply's shape, but the null token and zero expiry mean no new token was
        // issued.
        return TypedResults.Ok(new SessionResponse(null, 0, ProfileOf(p), p.FriendCode));
    }

    static async Task<IResult> Profile(string id, IGameStore store, CancellationToken ct)
    {
        // A malformed id skips the store and gets the same 404 as an unknown one.
        var p = Validation.PlayerId(id) == null ? await store.GetPlayerAsync(id, ct) : null;
        return p == null ? NotFound("no such player") : TypedResults.Ok(ProfileOf(p));
    }

    static async Task<IResult> Friends(ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        var list = await store.GetFriendsAsync(Caller(user), ct);
        return TypedResults.Ok(new FriendsResponse(list.ConvertAll(f => new FriendEntry(ProfileOf(f.Player), f.BestScore))));
    }

    static async Task<IResult> AddFriend(FriendCodeRequest req, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        string code = Validation.NormaliseFriendCode(req?.Code);
        if (code == null) return Bad($"a friend code is {FriendCodes.Length} letters and digits");
        var friend = await store.FindByFriendCodeAsync(code, ct);
        if (friend == null) return NotFound("no player has this friend code");
        string me = Caller(user);
        // Can only be checked after the lookup, because the request holds a code and not a player
        // id.
        if (friend.Id == me) return Bad("that is your own friend code");
        await store.AddFriendshipAsync(me, friend.Id, ct);
        return TypedResults.Ok(new FriendEntry(ProfileOf(friend), await store.GetScoreAsync(friend.Id, ServerBoards.BestScore, ct)));
    }

    static async Task<IResult> RemoveFriend(string id, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (Validation.PlayerId(id) is string bad) return Bad(bad);
        return await store.RemoveFriendshipAsync(Caller(user), id, ct) ? TypedResults.NoContent() : NotFound("not a friend");
    }

    /// <summary>
    /// Follows the checks' convention: null is good, text is the problem. Callers answer 404
    /// because the key is part of the path.
    /// </summary>
    static string BadDataKey(string key) => key == ServerBoards.BestScore ? null : "the only player data key is BestScore";

    static async Task<IResult> GetData(string id, string key, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (BadDataKey(key) is string badKey) return NotFound(badKey);
        if (Validation.PlayerId(id) is string bad) return Bad(bad);
        string me = Caller(user);
        // Public to friends: anyone else sees nothing, not even whether the player exists.
        if (id != me && !await store.AreFriendsAsync(me, id, ct)) return TypedResults.Problem("only friends can read this", statusCode: 403, title: "Forbidden");
        // The data key doubles as a board name, so this reads the score that PutData and PostScore
        // submit under BestScore.
        long? score = await store.GetScoreAsync(id, key, ct);
        // Data values travel as text; the invariant culture keeps the digits and sign independent
        // of the server's locale.
        return score == null ? NotFound("no value stored") : TypedResults.Ok(new PlayerDataValue(key, score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    static async Task<IResult> PutData(string key, PlayerDataValue req, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (BadDataKey(key) is string badKey) return NotFound(badKey);
        // The check is called a second time for its message because "bad" is not definitely
        // assigned when the null test alone made the condition true.
        if (req == null || Validation.DecimalScore(req.Value, out long value) is string bad) return Bad(req == null ? "a body is required" : Validation.DecimalScore(req.Value, out _));
        // The reply carries the number the store returns, which need not be the one sent.
        long stored = await store.SubmitScoreAsync(Caller(user), key, value, ct);
        return TypedResults.Ok(new PlayerDataValue(key, stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    static async Task<IResult> PostScore(ScoreRequest req, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (req == null) return Bad("a body is required");
        if (Validation.Board(req.Board) is string badBoard) return Bad(badBoard);
        if (Validation.Score(req.Value) is string badScore) return Bad(badScore);
        return TypedResults.Ok(new ScoreResponse(req.Board, await store.SubmitScoreAsync(Caller(user), req.Board, req.Value, ct)));
    }

    static async Task<IResult> Leaderboard(string board, string scope, int? limit, ClaimsPrincipal user, IGameStore store, ServerSettings settings, CancellationToken ct)
    {
        // A bad board is a 404 here, where it is part of the path, but a 400 in PostScore, where
        // it is in the body.
        if (Validation.Board(board) is string badBoard) return NotFound(badBoard);
        scope ??= "global";
        if (scope is not ("global" or "friends")) return Bad("scope must be global or friends");
        int n = limit ?? 10;
        // Out-of-range limits are refused, not clamped: 0 gets a 400, and so does 101 with the
        // default maximum of 100.
        if (n < 1 || n > settings.LeaderboardMax) return Bad($"limit must be from 1 to {settings.LeaderboardMax}");
        var rows = scope == "global" ? await store.GetTopAsync(board, n, ct) : await store.GetFriendsTopAsync(Caller(user), board, n, ct);
        var entries = new List<LeaderboardEntry>(rows.Count);
        // The rank is the row's place in the list, so it relies on the store's order. Equal scores
        // in the first two rows still rank 1 and 2, and in the friends scope ranks count only the
        // rows returned.
        for (int i = 0; i < rows.Count; i++) entries.Add(new LeaderboardEntry(i + 1, new PlayerProfile(rows[i].PlayerId, rows[i].Name, rows[i].AvatarSeed), rows[i].Score));
        return TypedResults.Ok(new LeaderboardResponse(board, scope, entries));
    }

    /// <summary>
    /// Reads by merging an empty list, so both achievement routes share one store call and one
    /// reply shape.
    /// </summary>
    static async Task<IResult> GetAchievements(ClaimsPrincipal user, IGameStore store, CancellationToken ct) =>
        TypedResults.Ok(ToResponse(await store.MergeAchievementsAsync(Caller(user), Array.Empty<(string, double)>(), ct)));

    static async Task<IResult> PostAchievements(AchievementsRequest req, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (req?.Items == null || req.Items.Count == 0 || req.Items.Count > 100) return Bad("items must hold 1 to 100 achievements");
        // Items are collected first and stored after the loop, so a bad third item means the first
        // two are not saved either.
        var items = new List<(string, double)>(req.Items.Count);
        foreach (var a in req.Items)
        {
            if (a == null) return Bad("an item is empty");
            if (Validation.Identifier("id", a.Id) is string badId) return Bad(badId);
            if (Validation.Progress(a.Progress) is string badProgress) return Bad(badProgress);
            items.Add((a.Id, a.Progress));
        }
        return TypedResults.Ok(ToResponse(await store.MergeAchievementsAsync(Caller(user), items, ct)));
    }

    static AchievementsResponse ToResponse(List<(string Id, double Progress)> list) =>
        new(list.ConvertAll(a => new AchievementProgress(a.Id, a.Progress)));

    static async Task<IResult> PostEvents(EventBatchRequest req, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (req == null) return Bad("a body is required");
        if (Validation.ClientId("batchId", req.BatchId) is string badBatch) return Bad(badBatch);
        if (req.Events == null || req.Events.Count == 0 || req.Events.Count > Validation.MaxEventsPerBatch)
            return Bad($"events must hold 1 to {Validation.MaxEventsPerBatch} events");
        foreach (var e in req.Events)
        {
            if (e == null) return Bad("an event is empty");
            if (Validation.Identifier("event name", e.Name) is string badName) return Bad(badName);
            // The pattern does not match null, so an event without attributes passes.
            if (e.Attributes is { Count: > Validation.MaxAttributes }) return Bad($"an event has at most {Validation.MaxAttributes} attributes");
            if (e.Attributes != null)
                foreach (var (k, v) in e.Attributes)
                    if (Validation.Attribute(k, v) is string badAttr) return Bad(badAttr);
        }
        // The whole batch is stored as one JSON text with camelCase names, so renaming an
        // AnalyticsEvent property changes the format of newly stored batches.
        string payload = JsonSerializer.Serialize(req.Events, ServerStorageJson.Default.ListAnalyticsEvent);
        bool added = await store.AddEventBatchAsync(Caller(user), req.BatchId, req.Events.Count, payload, ct);
        // The flag is true when the store added nothing for this batch id. The status is 200
        // either way, so a client that resends a batch is not told it failed.
        return TypedResults.Ok(new AcceptedResponse(!added));
    }

    static async Task<IResult> AddCrash(CrashReportRequest req, ClaimsPrincipal user, IGameStore store, CancellationToken ct)
    {
        if (req == null) return Bad("a body is required");
        if (Validation.ClientId("reportId", req.ReportId) is string badId) return Bad(badId);
        if (string.IsNullOrEmpty(req.Text) || req.Text.Length > Validation.MaxCrashTextLength) return Bad($"text must be 1 to {Validation.MaxCrashTextLength} characters");
        if (req.Version is { Length: > 64 }) return Bad("version must be at most 64 characters");
        // Caller is null for a report sent without a valid token, so the store must accept a
        // report with no player.
        bool added = await store.AddCrashReportAsync(req.ReportId, Caller(user), req.Version, req.Text, ct);
        return TypedResults.Ok(new AcceptedResponse(!added));
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(List<AnalyticsEvent>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
partial class ServerStorageJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
