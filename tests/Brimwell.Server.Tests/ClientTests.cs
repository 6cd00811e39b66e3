/*
 * Runs the real ServerConnection against a test server in the same process, through a Network
 * handler that can refuse requests or drop answers. Connect builds a client on a state file, Call
 * turns its callback methods into awaitable ones, and Until waits for work the client does in the
 * background. Most cases queue some work, wait for PendingCount to reach zero, then compare what
 * reached the server with what its store holds. A restart is played by disposing one client and
 * connecting another with the same state path, so such a case must keep that path.
 */
using System.Text.Json;

namespace Brimwell.Server.Tests;

/// <summary>The game's client against the in-process server, with a network that can go down or lose answers.</summary>
public class ClientTests
{
    /// <summary>The wire between the game and the server: it can be cut, or lose the server's answers after the server acted.</summary>
    sealed class Network(HttpMessageHandler server) : DelegatingHandler(server)
    {
        /// <summary>
        /// Volatile because the test sets it while the client may be sending from another thread.
        /// </summary>
        public volatile bool Up = true;
        /// <summary>Requests to this path reach the server, but their answers are lost (a reset connection), this many times.</summary>
        public string LoseAnswersTo;
        /// <summary>
        /// Counted down by matching requests only. With 1, the first match takes it to 0 and loses
        /// its answer; the second takes it to -1 and gets its answer through.
        /// </summary>
        public int AnswersToLose;
        public readonly List<string> Reached = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Thrown before the request is recorded, so Reached holds only what got past the cut.
            if (!Up) throw new HttpRequestException("connection refused");
            // Recorded before the answer is known, so a request whose answer is then lost still
            // counts as having reached the server.
            lock (Reached) Reached.Add(request.Method + " " + request.RequestUri.AbsolutePath);
            var res = await base.SendAsync(request, ct);
            // Checked after the server has handled the request: its work is done and stored, yet
            // the client sees a failure and has to send again.
            if (request.RequestUri.AbsolutePath == LoseAnswersTo && Interlocked.Decrement(ref AnswersToLose) >= 0)
                throw new HttpRequestException("connection reset");
            return res;
        }

        /// <summary>
        /// Returns a copy made under the same lock as the writes, so a test can enumerate it while
        /// requests still arrive.
        /// </summary>
        public List<string> ReachedSoFar() { lock (Reached) return new List<string>(Reached); }
    }

    /// <summary>
    /// Short waits, and a Delay that completes at once, let the retries of a whole outage pass in a
    /// moment.
    /// </summary>
    static readonly ServerConnectionOptions Quick = new()
    {
        FirstRetryWait = TimeSpan.FromMilliseconds(20),
        MaxRetryWait = TimeSpan.FromMilliseconds(100),
        Client = new ServerClientOptions { MaxAttempts = 3, FirstBackOff = TimeSpan.Zero, Delay = static (_, _) => Task.CompletedTask },
    };

    /// <summary>
    /// Each call gives a new folder, so two clients share state only when a test passes the same
    /// string to both.
    /// </summary>
    static string StatePath() => Path.Combine(Path.GetTempPath(), "brimwell-client-tests", Guid.NewGuid().ToString("N"), ServerConnection.StateFileName);

    // Answers run where they are posted; the game posts them to its frame instead (see the dispatcher test).
    static ServerConnection Connect(Network net, string state) => new(new Uri("http://localhost/"), state, static a => a(), net, Quick);

    /// <summary>
    /// Wraps a method that answers through a callback. The continuation runs asynchronously so that
    /// the rest of the test does not run inside the client's callback, and a missing answer fails
    /// after 20 seconds instead of hanging the run.
    /// </summary>
    static Task<OnlineResult<T>> Call<T>(Action<Action<OnlineResult<T>>> call)
    {
        var done = new TaskCompletionSource<OnlineResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(r => done.SetResult(r));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Polls every 10 ms and returns at once if the condition already holds. The limit is real
    /// time, so advancing the test server's clock does not affect it.
    /// </summary>
    static async Task Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Covers the offline queue from end to end: the first client never gets through, and the
    /// second, started on the same state file, sends all the first one left.
    /// </summary>
    [SkippableFact]
    public async Task Work_queued_offline_survives_a_restart_and_reaches_the_server_in_order_when_it_answers_again()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Down from the start, so even the sign-in fails and the player's name has to survive in
        // the state file along with the queue.
        var net = new Network(server.Handler()) { Up = false };
        string state = StatePath();

        var first = Connect(net, state);
        Assert.Equal(OnlineStatus.Offline, (await Call<PlayerProfile>(d => first.SignIn("Ann", d))).Status);
        Assert.Equal(OnlineStatus.Offline, (await Call<LeaderboardResponse>(d => first.GetLeaderboard("BestScore", true, 10, d))).Status);
        first.UpdateScore(100);
        first.LogEvent("RoundStarted", new Dictionary<string, string> { ["round"] = "1" });
        first.ReportAchievementProgress("combo", 40);
        first.UpdateScore(300); // raises the queued best score rather than queueing another
        first.PostScore("TopRound", 4);
        first.LogEvent("GameEnded");
        first.Dispose(); // the game quits while the network is down

        var second = Connect(net, state);
        // Six reports were made, but the two best scores share one entry, which leaves five.
        Assert.Equal(5, second.PendingCount);
        net.Up = true;
        second.Nudge();
        await Until(() => second.PendingCount == 0, "the queue to drain");

        // The session comes first, since the queued work needs an account. The best score keeps
        // the place of its first report though it now carries 300, and the two events go in
        // separate requests because other work was queued between them.
        Assert.Equal(new[]
        {
            "POST /v1/session", "PUT /v1/me/data/BestScore", "POST /v1/me/events", "POST /v1/me/achievements", "POST /v1/me/scores", "POST /v1/me/events",
        }, net.ReachedSoFar());
        string me = second.Me.Id;
        // The second client was never given a name; it took it from the saved state.
        Assert.Equal("Ann", second.Me.Name);
        Assert.Equal(300, await server.Store.GetScoreAsync(me, "BestScore"));
        Assert.Equal(4, await server.Store.GetScoreAsync(me, "TopRound"));
        Assert.Equal(2, await server.Store.CountEventsAsync(me));
        // Merging an empty list changes nothing and returns what is stored, so it serves as a
        // read.
        Assert.Equal(("combo", 40d), Assert.Single(await server.Store.MergeAchievementsAsync(me, Array.Empty<(string, double)>())));
        second.Dispose();
        // The file must agree with the empty queue, or a later start would send the same work
        // again.
        using var saved = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal(0, saved.RootElement.GetProperty("pending").GetArrayLength());
    }

    /// <summary>
    /// The server stores the batch, but its answer is dropped, so the client can't tell this from a
    /// request that never arrived and sends it again.
    /// </summary>
    [SkippableFact]
    public async Task A_batch_the_server_saw_twice_because_its_answer_was_lost_is_counted_once()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var net = new Network(server.Handler());
        using var c = Connect(net, StatePath());
        Assert.True((await Call<PlayerProfile>(d => c.SignIn("Bob", d))).Ok);

        net.LoseAnswersTo = "/v1/me/events";
        net.AnswersToLose = 1;
        c.LogEvent("GameEnded", new Dictionary<string, string> { ["score"] = "900" });
        await Until(() => c.PendingCount == 0, "the batch to be taken");

        // Two arrivals show that the resend really happened; without this check a count of one
        // event would prove nothing.
        Assert.Equal(2, net.ReachedSoFar().Count(r => r == "POST /v1/me/events"));
        Assert.Equal(1, await server.Store.CountEventsAsync(c.Me.Id));
    }

    [SkippableFact]
    public async Task A_value_the_server_has_taken_is_not_sent_again()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var net = new Network(server.Handler());
        using var c = Connect(net, StatePath());
        Assert.True((await Call<PlayerProfile>(d => c.SignIn("Fay", d))).Ok);
        c.UpdateScore(800);
        c.ReportAchievementUnlocked("firstWin");
        await Until(() => c.PendingCount == 0, "the first reports to be sent");
        // Marks where the first reports end, so that the later check sees only requests made after
        // it.
        int before = net.ReachedSoFar().Count;

        // Every save repeats them (a forced sync, a completed achievement): nothing new, nothing sent.
        c.UpdateScore(800);
        c.UpdateScore(500);
        c.ReportAchievementUnlocked("firstWin");
        // Checked without waiting: the repeats and the lower score of 500 must not enter the queue
        // at all.
        Assert.Equal(0, c.PendingCount);
        c.UpdateScore(900);
        await Until(() => c.PendingCount == 0, "the new best to be sent");
        // A single request: the 900 goes out, and neither the repeated 800 nor the achievement
        // goes with it.
        Assert.Equal(new[] { "PUT /v1/me/data/BestScore" }, net.ReachedSoFar().Skip(before));
        Assert.Equal(900, await server.Store.GetScoreAsync(c.Me.Id, "BestScore"));
    }

    /// <summary>
    /// The client has to remember which files it has taken, both within one run and across a
    /// restart on the same state file.
    /// </summary>
    [SkippableFact]
    public async Task Crash_reports_on_disk_are_sent_once_each()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var net = new Network(server.Handler());
        string state = StatePath(), folder = Path.Combine(Path.GetDirectoryName(state), "crashes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "crash-20261201-120000-000-0001.json"), """{"version":"1.2","name":"System.NullReferenceException"}""");
        File.WriteAllText(Path.Combine(folder, "crash-20261201-120500-000-0002.json"), """{"version":"1.2","name":"System.IO.IOException"}""");

        var c = Connect(net, state);
        Assert.True((await Call<PlayerProfile>(d => c.SignIn("Eve", d))).Ok);
        // The result is the number of files newly queued: two at first, then none for the same
        // folder.
        Assert.Equal(2, c.QueueCrashReports(folder));
        Assert.Equal(0, c.QueueCrashReports(folder));
        await Until(() => c.PendingCount == 0, "the reports to be sent");
        c.Dispose();
        // The next run finds the same files and leaves them.
        using var next = Connect(net, state);
        Assert.Equal(0, next.QueueCrashReports(folder));
        // Counted over both clients, as they share this Network.
        Assert.Equal(2, net.ReachedSoFar().Count(r => r == "POST /v1/crashes"));
    }

    [SkippableFact]
    public async Task A_session_that_runs_out_is_renewed_without_the_game_noticing()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var net = new Network(server.Handler());
        using var c = Connect(net, StatePath());
        Assert.True((await Call<PlayerProfile>(d => c.SignIn("Cat", d))).Ok);
        c.PostScore("BestCombo", 12);
        await Until(() => c.PendingCount == 0, "the score to be sent");

        // Moves the server's clock past the end of the session, so the next request carries an
        // expired token.
        server.Clock.Advance(TimeSpan.FromHours(2));
        var board = await Call<LeaderboardResponse>(d => c.GetLeaderboard("BestCombo", false, 10, d));
        Assert.True(board.Ok, board.ToString());
        Assert.Equal(12, Assert.Single(board.Value.Entries).Score);
        // One session from signing in and one from the renewal. The leaderboard call between them
        // still answered Ok, so the caller saw no refusal.
        Assert.Equal(2, net.ReachedSoFar().Count(r => r == "POST /v1/session"));
    }

    [SkippableFact]
    public async Task Friends_and_their_best_scores_come_back_through_the_client()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var net = new Network(server.Handler());
        // Separate state files make these two players, though they share one Network.
        using var ann = Connect(net, StatePath());
        using var bob = Connect(net, StatePath());
        Assert.True((await Call<PlayerProfile>(d => ann.SignIn("Ann", d))).Ok);
        Assert.True((await Call<PlayerProfile>(d => bob.SignIn("Bob", d))).Ok);
        bob.UpdateScore(2500);
        await Until(() => bob.PendingCount == 0, "Bob's score to be sent");

        // A code that belongs to nobody is Refused, meaning the server answered no, which is
        // distinct from Offline.
        Assert.Equal(OnlineStatus.Refused, (await Call<FriendEntry>(d => ann.AddFriend("ZZZZZZZZ", d))).Status);
        Assert.Equal(bob.Me.Id, (await Call<FriendEntry>(d => ann.AddFriend(bob.FriendCode, d))).Value.Player.Id);
        Assert.Equal(2500, (await Call<long>(d => ann.GetBestScore(bob.Me.Id, d))).Value);
        Assert.Equal(-1, (await Call<long>(d => bob.GetBestScore(ann.Me.Id, d))).Value); // a friend with no score yet
        var board = await Call<LeaderboardResponse>(d => ann.GetLeaderboard("BestScore", true, 10, d));
        // Ann is in the friends' scope too but has posted no score, so Bob's is the only entry.
        Assert.Equal("Bob", Assert.Single(board.Value.Entries).Player.Name);
        // Bob ends a friendship that Ann began, and it disappears from her list as well.
        Assert.True((await Call<bool>(d => bob.RemoveFriend(ann.Me.Id, d))).Ok);
        Assert.Empty((await Call<FriendsResponse>(d => ann.GetFriends(d))).Value.Friends);
    }

    [SkippableFact]
    public async Task Achievement_progress_read_back_from_the_server_is_the_highest_it_was_sent()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var net = new Network(server.Handler());
        using var c = Connect(net, StatePath());
        Assert.True((await Call<PlayerProfile>(d => c.SignIn("Gus", d))).Ok);
        c.ReportAchievementProgress("Abyss", 40);
        // Waiting here makes 40 reach the server first, so the 25 comes as a later, lower report
        // and is not merged with it in the queue.
        await Until(() => c.PendingCount == 0, "the first report to be sent");
        c.ReportAchievementProgress("Abyss", 25); // from a machine that knew less
        c.ReportAchievementProgress("Combo", 100);
        await Until(() => c.PendingCount == 0, "the second report to be sent");
        var items = (await Call<AchievementsResponse>(c.GetAchievements)).Value.Items;
        // Sorted by id so the comparison does not depend on the order of the answer.
        Assert.Equal(new[] { ("Abyss", 40.0), ("Combo", 100.0) }, items.OrderBy(i => i.Id).Select(i => (i.Id, i.Progress)).ToArray());
    }

    /// <summary>
    /// A plain Fact, as it needs no database or server. Each call must still answer, because Call
    /// times out on a callback that is never run.
    /// </summary>
    [Fact]
    public async Task Without_a_server_every_online_feature_says_not_signed_in()
    {
        FlowScope.BeginFresh();
        Assert.IsType<LocalGameBackend>(Services.Backend);
        var online = Services.Online;
        Assert.False(online.IsConfigured || online.IsSignedIn);
        var answers = new List<OnlineStatus>
        {
            (await Call<PlayerProfile>(d => online.SignIn("Ann", d))).Status,
            (await Call<LeaderboardResponse>(d => online.GetLeaderboard("BestScore", true, 10, d))).Status,
            (await Call<FriendsResponse>(online.GetFriends)).Status,
            (await Call<FriendEntry>(d => online.AddFriend("ABCDEFGH", d))).Status,
            (await Call<bool>(d => online.RemoveFriend("x", d))).Status,
            (await Call<long>(d => online.GetBestScore("x", d))).Status,
            (await Call<AchievementsResponse>(online.GetAchievements)).Status,
        };
        Assert.All(answers, s => Assert.Equal(OnlineStatus.NotSignedIn, s));
    }

    [SkippableFact]
    public async Task Answers_wait_for_the_frame_and_run_on_the_thread_that_runs_it()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var dispatcher = new MainThreadDispatcher();
        // Built without Connect, whose callbacks run where they are posted; here they go to the
        // dispatcher and wait for its Tick.
        using var c = new ServerConnection(new Uri("http://localhost/"), StatePath(), dispatcher.Post, new Network(server.Handler()), Quick);
        int answeredOn = -1;
        OnlineResult<PlayerProfile> answer = default;
        // Not wrapped in Call: awaiting the answer would block the test before it reached the Tick
        // that delivers it.
        c.SignIn("Dee", r => { answer = r; answeredOn = Environment.CurrentManagedThreadId; });

        await Until(() => dispatcher.Pending > 0, "the answer to arrive");
        Assert.Equal(-1, answeredOn); // nothing runs until a frame takes it
        // Read after the last await, since the test may have resumed on another thread, and just
        // before Tick, which must run the callback on this one.
        int frameThread = Environment.CurrentManagedThreadId;
        dispatcher.Tick();
        Assert.Equal(frameThread, answeredOn);
        Assert.True(answer.Ok);
        Assert.Equal(0, dispatcher.Pending);
    }
}
