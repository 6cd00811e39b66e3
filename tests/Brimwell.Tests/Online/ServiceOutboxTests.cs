/*
 * Checks which thread carries a service report and when it arrives: the caller's own thread at
 * once while no BackgroundWrites is registered with the engine, and another thread once one is.
 * Recorder stands in for a service and notes each value with the thread that delivered it, so
 * order and thread can be compared afterwards. The last test goes through PlayGamesServices into a
 * SQLite store and reads each score straight back.
 */
using Brimwell.Online;
using Xunit;

namespace Brimwell.Tests.Online;

/// <summary>The reports to the game services: off the frame with the writer thread, in order, and seen by the next read.</summary>
public sealed class ServiceOutboxTests : Brimwell.Tests.Persistence.PersistenceTestBase
{
    sealed class Recorder : IServiceReporter
    {
        public readonly List<(double Value, int Thread)> Sent = new();
        public bool Fails;

        public void Send(in ServiceReport r)
        {
            // The entry is added before the throw, so a failing report still counts as delivered
            // once. The lock is needed because the writer thread may be the caller.
            lock (Sent) Sent.Add((r.Value, Environment.CurrentManagedThreadId));
            if (Fails) throw new InvalidOperationException("service down");
        }
    }

    [Fact]
    public void Without_a_writer_thread_a_report_goes_at_once_from_the_caller()
    {
        using var host = new HeadlessHost();
        var r = new Recorder();
        ServiceOutbox.Send(r, 0, "Combo", 2);
        Assert.Equal(new[] { (2.0, Environment.CurrentManagedThreadId) }, r.Sent);
    }

    [Fact]
    public void With_a_writer_thread_reports_leave_the_frame_in_their_order_and_a_failing_one_stops_none()
    {
        using var host = new HeadlessHost();
        using var writes = new BackgroundWrites();
        host.Engine.Register(writes);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var r = new Recorder();
        var failing = new Recorder { Fails = true };
        // More than the outbox holds at first, so it grows while the writer may be sending.
        for (int i = 0; i < 80; i++) ServiceOutbox.Send(i == 3 ? failing : r, 0, null, i);
        // All 80 reports must be handled before the sink is removed and before Sent is read below
        // without its lock.
        ServiceOutbox.Drain();
        Log.RemoveSink(log);

        Assert.Equal(Enumerable.Range(0, 80).Where(i => i != 3).Select(i => (double)i), r.Sent.Select(s => s.Value));
        Assert.DoesNotContain(r.Sent, s => s.Thread == Environment.CurrentManagedThreadId);
        Assert.Single(failing.Sent);
        Assert.Equal(1, log.Count(LogLevel.Error, "service down"));
    }

    [Fact]
    public void A_score_posted_at_a_save_is_on_the_local_leaderboard_when_it_is_read_next()
    {
        using var host = new HeadlessHost();
        using var writes = new BackgroundWrites();
        host.Engine.Register(writes);
        using var games = new SqliteGameService(Path.Combine(UserData.DataDir, SqliteGameService.FileName), "Tester");
        games.Authenticate(null);
        DesktopServices.Platform = games;
        var services = new PlayGamesServices(null);
        // The second score is higher, so the single row read back has to change: a read that
        // missed the queued post would still find 300.
        foreach (int s in new[] { 300, 750 })
        {
            services.PostScoreToLeaderboard(s);
            services.Flush();
            Assert.Equal(s, games.LoadScores(PlayGamesServices.LeaderboardBestScoreId, 1).Single().Value);
        }
        services.Forget();
    }
}
