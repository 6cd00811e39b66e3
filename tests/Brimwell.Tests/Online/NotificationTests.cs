/*
 * Checks that reminders reach the desktop at the right time and that links and mail leave the game
 * as plain arguments. DesktopNotificationTests puts a TestNotificationService on a session bus,
 * then drives LocalNotifications with a clock it moves by hand and explicit Tick calls. The
 * service must own its bus name before a reminder is sent, so its constructor blocks until it
 * does. The remaining classes need no bus: they pass in recorders, through constructors or the
 * static DesktopServices, and compare the calls that were recorded.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Brimwell.Online;
using Brimwell.Tests.Flow;
using Tmds.DBus.Protocol;
using Xunit;

namespace Brimwell.Tests.Online;

/// <summary>
/// A private session bus for the notification tests: the one CI starts (BRIMWELL_TEST_DBUS), else a
/// dbus-daemon of the test's own. Without dbus-daemon the tests are skipped, unless BRIMWELL_REQUIRE_DBUS=1.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    /// <summary>
    /// Null or empty means there is no bus; Available tests for just that.
    /// </summary>
    public readonly string Address;
    /// <summary>
    /// Stays null when the address came from the environment, so Dispose leaves a bus it did not
    /// start running.
    /// </summary>
    readonly Process _daemon;

    public PrivateBus()
    {
        Address = Environment.GetEnvironmentVariable("BRIMWELL_TEST_DBUS");
        if (!string.IsNullOrEmpty(Address)) return;
        try
        {
            // Redirecting the output requires UseShellExecute to be false; the address is read
            // from that output.
            var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            // With --nofork the daemon remains the process started here, so killing it in Dispose
            // really ends the bus. --print-address=1 writes the address to descriptor 1, the
            // redirected standard output.
            foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) info.ArgumentList.Add(a);
            _daemon = Process.Start(info);
            // Blocks until the daemon has printed its address, which also means it has set up its
            // socket. If it exits without printing, ReadLine gives null and the bus counts as
            // unavailable. A missing program throws Win32Exception instead and ends the same way.
            Address = _daemon?.StandardOutput.ReadLine();
        }
        catch (System.ComponentModel.Win32Exception) { Address = null; }
    }

    public bool Available => !string.IsNullOrEmpty(Address);

    public void Dispose()
    {
        if (_daemon == null) return;
        // The wait is bounded, so a daemon that is slow to die holds up the run for two seconds at
        // most.
        try { _daemon.Kill(); _daemon.WaitForExit(2000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}

/// <summary>A stand-in for the desktop's notification service: it records what it is asked.</summary>
sealed class TestNotificationService : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// The connection's handler fills both queues while the test thread polls them, so they have to
    /// be concurrent.
    /// </summary>
    public readonly ConcurrentQueue<(string Summary, string Body)> Shown = new();
    public readonly ConcurrentQueue<uint> Closed = new();
    readonly DBusConnection _connection;
    /// <summary>
    /// Incremented before it is sent, so the first notification gets id 41. The test that cancels a
    /// shown reminder relies on that number.
    /// </summary>
    uint _next = 40;

    public TestNotificationService(string address)
    {
        // The order matters: the handler is registered before the name is requested, so a caller
        // that finds the name also finds something to answer it. Waiting for both tasks here means
        // a test can send as soon as the constructor returns.
        _connection = new DBusConnection(address);
        _connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        _connection.AddMethodHandler(this);
        _connection.RequestNameAsync(FreedesktopNotifier.Service, RequestNameOptions.Default).GetAwaiter().GetResult();
    }

    public string Path => FreedesktopNotifier.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The same constant serves as bus name and interface name. Calls on other interfaces get
        // an error reply, so their callers do not wait for an answer that never comes.
        if (request.InterfaceAsString != FreedesktopNotifier.Service) { context.ReplyUnknownMethodError(); return default; }
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
                // Body values can only be read in the order they were sent. These three reads step
                // over the application name, the id to replace and the icon to reach the summary
                // and the body; what follows is left unread.
                reader.ReadString(); reader.ReadUInt32(); reader.ReadString();
                string summary = reader.ReadString(), body = reader.ReadString();
                // Recorded before the reply goes out, so a caller that has received its id can
                // count on the entry being in the queue.
                Shown.Enqueue((summary, body));
                // The signature "u" promises one unsigned 32-bit value and must match what is
                // written below.
                using (var w = context.CreateReplyWriter("u"))
                {
                    w.WriteUInt32(Interlocked.Increment(ref _next));
                    context.Reply(w.CreateMessage());
                }
                break;
            case "CloseNotification":
                Closed.Enqueue(reader.ReadUInt32());
                // An empty reply still has to be sent, since it is what completes the caller's
                // pending call.
                using (var w = context.CreateReplyWriter(null)) context.Reply(w.CreateMessage());
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>
/// xUnit makes a new instance for each test, so the clock starts afresh every time. The bus does
/// too, unless the environment names one, in which case the tests share it.
/// </summary>
public sealed class DesktopNotificationTests : IDisposable
{
    readonly PrivateBus _bus = new();
    /// <summary>
    /// The tests pass a lambda that reads this field, so moving it is enough to change the time
    /// LocalNotifications sees at its next Tick.
    /// </summary>
    DateTime _now = new(2026, 12, 24, 1, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _bus.Dispose();

    // The bus's replies come back on the thread pool, which the whole suite running in parallel can
    // keep busy for seconds: wait long, since a passing test returns as soon as the answer is in.
    static bool Eventually(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < 30000) Thread.Sleep(10);
        // Asked once more after the loop, so a condition that came true during the last sleep
        // still counts.
        return done();
    }

    /// <summary>
    /// Skip.If works by throwing, which only a SkippableFact or SkippableTheory reports as skipped.
    /// With the variable set to 1 nothing is skipped and the test goes on without a bus, to fail
    /// there.
    /// </summary>
    void SkipWithoutBus() => Skip.If(!_bus.Available && Environment.GetEnvironmentVariable("BRIMWELL_REQUIRE_DBUS") != "1", "no dbus-daemon for a private session bus");

    [SkippableFact]
    public void A_reminder_reaches_the_notification_service_at_its_moment_and_a_cancelled_one_never_does()
    {
        SkipWithoutBus();
        // Can only fail when a bus is required but missing; it gives a clear message before the
        // connection attempt.
        Assert.True(_bus.Available, "no private session bus");
        using var service = new TestNotificationService(_bus.Address);
        using var notifier = new FreedesktopNotifier(_bus.Address);
        // The last argument is the timer backend. With null there, these tests cover only
        // reminders shown while the game runs.
        var n = new LocalNotifications(() => _now, notifier, null);
        n.Schedule(LocalNotificationManager.NewGoalsNotificationId, 3600, "Brimwell", "New goals are ready!");
        n.Schedule(LocalNotificationManager.DoubleGoldenBlocksNotificationId, 60, "Brimwell", "The bonus is over.");
        n.Cancel(LocalNotificationManager.DoubleGoldenBlocksNotificationId);

        // One second before the goals reminder is due, but long after the 60 seconds of the
        // cancelled one. An empty queue therefore proves both that nothing comes early and that
        // the cancel took effect.
        _now = _now.AddSeconds(3599);
        n.Tick();
        // Polling cannot show that something does not happen, so a fixed pause gives a wrong
        // delivery time to arrive. The pause after the first arrival does the same for a
        // duplicate.
        Thread.Sleep(100);
        Assert.Empty(service.Shown);
        _now = _now.AddSeconds(1);
        n.Tick();
        Assert.True(Eventually(() => service.Shown.Count == 1));
        Thread.Sleep(100);
        Assert.Equal(new[] { ("Brimwell", "New goals are ready!") }, service.Shown.ToArray());
        // Once shown, a reminder no longer counts as pending, although its id must be remembered
        // for the cancel that follows.
        Assert.Equal(0, n.PendingCount);

        // On screen, it goes away when its countdown ends in the game.
        n.Cancel(LocalNotificationManager.NewGoalsNotificationId);
        Assert.True(Eventually(() => service.Closed.Count == 1));
        // The id the service returned from Notify has to come back in the close request: 40 plus
        // one.
        Assert.Equal(41u, service.Closed.Single());
    }

    /// <summary>
    /// Needs no bus, so it is a plain Fact and runs everywhere. The random name in the temporary
    /// folder makes sure no socket exists at that path.
    /// </summary>
    [Fact]
    public void The_bus_is_reached_at_the_first_reminder_shown_and_not_after_the_notifier_is_closed()
    {
        // Nothing listens here: making the notifier must not fail, the first reminder is where it shows.
        string address = "unix:path=" + Path.Combine(Path.GetTempPath(), "brimwell-no-bus-" + Guid.NewGuid().ToString("N"));
        var notifier = new FreedesktopNotifier(address);
        // Any exception will do, as its type depends on how the connection fails.
        Assert.NotNull(Record.Exception(() => notifier.NotifyAsync("Brimwell", "first").GetAwaiter().GetResult()));
        notifier.Dispose();
        // GetAwaiter().GetResult() rethrows the task's own exception. Wait() would wrap it in an
        // AggregateException and the exact type check would fail.
        Assert.Throws<ObjectDisposedException>(() => notifier.NotifyAsync("Brimwell", "late").GetAwaiter().GetResult());
        // A notifier that was disposed before it ever connected must refuse as well, and not open
        // the bus just to close something.
        var never = new FreedesktopNotifier(address);
        never.Dispose();
        Assert.Throws<ObjectDisposedException>(() => never.CloseAsync(7).GetAwaiter().GetResult());
    }

    [SkippableFact]
    public void Scheduling_a_kind_again_replaces_its_reminder()
    {
        SkipWithoutBus();
        using var service = new TestNotificationService(_bus.Address);
        using var notifier = new FreedesktopNotifier(_bus.Address);
        var n = new LocalNotifications(() => _now, notifier, null);
        n.Schedule(103, 10, "Brimwell", "first");
        n.Schedule(103, 20, "Brimwell", "second");
        // Thirty seconds is past both delays. Had the first reminder survived, both would show,
        // and Single would fail after the pause.
        _now = _now.AddSeconds(30);
        n.Tick();
        Assert.True(Eventually(() => service.Shown.Count == 1));
        Thread.Sleep(100);
        Assert.Equal("second", service.Shown.Single().Body);
    }
}

/// <summary>What the game hands the desktop when it closes, and what it asks of systemd, as argument lists.</summary>
public sealed class ReminderAfterCloseTests
{
    /// <summary>
    /// Reports success for every timer, so the code under test sees a working backend, and leaves
    /// the title out of the record.
    /// </summary>
    sealed class RecordingTimers : IUserTimers
    {
        public readonly List<(int Id, double Seconds, string Body)> Scheduled = new();
        public readonly List<int> Cancelled = new();
        public bool Schedule(int id, double seconds, string title, string body) { Scheduled.Add((id, seconds, body)); return true; }
        public void Cancel(int id) => Cancelled.Add(id);
    }

    /// <summary>
    /// Starts no process. The arguments are copied, so the record stays as it was at the call even
    /// if the caller reuses its list.
    /// </summary>
    sealed class RecordingRunner : ICommandRunner
    {
        public readonly List<(string Program, string[] Args)> Runs = new();
        public bool Run(string program, IReadOnlyList<string> arguments) { Runs.Add((program, arguments.ToArray())); return true; }
    }

    [Fact]
    public void Reminders_still_waiting_at_close_become_user_timers_for_the_time_left()
    {
        var now = new DateTime(2026, 12, 24, 1, 0, 0, DateTimeKind.Utc);
        var timers = new RecordingTimers();
        var n = new LocalNotifications(() => now, new NeverNotifier(), timers);
        n.Schedule(102, 3600, "Brimwell", "New goals are ready!");
        // 600 of the 3600 seconds pass before the close, so the timer must be set for 3000 and not
        // for the full delay.
        now = now.AddSeconds(600);
        n.Dispose();
        Assert.Equal(new[] { (102, 3000.0, "New goals are ready!") }, timers.Scheduled.ToArray());
        Assert.Contains(102, timers.Cancelled); // a timer of an earlier run went first
    }

    /// <summary>
    /// Completes at once and shows nothing. It is there so that LocalNotifications has a notifier.
    /// </summary>
    sealed class NeverNotifier : IDesktopNotifier
    {
        public Task<uint> NotifyAsync(string title, string body) => Task.FromResult(1u);
        public Task CloseAsync(uint shownId) => Task.CompletedTask;
    }

    [Fact]
    public void Without_a_notification_service_or_timers_a_reminder_is_one_log_line()
    {
        var log = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(log);
        try
        {
            var n = new LocalNotifications(null, null, null);
            n.Schedule(101, 60, "Brimwell", "text");
            // Other tests running at the same time may log into this sink too, hence the filter on
            // the text.
            Assert.Single(log.Lines, l => l.Message.Contains("Notifications:"));
            // With nowhere to deliver it, the reminder is not kept waiting either.
            Assert.Equal(0, n.PendingCount);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_timer_is_named_by_its_id_and_its_texts_are_single_arguments_behind_the_end_of_options()
    {
        var run = new RecordingRunner();
        var timers = new SystemdUserTimers(run);
        // Starts like an option and holds command substitution, a separator and both kinds of
        // quotes, so any shell parsing or option parsing along the way would change it.
        const string nasty = "-rf $(reboot); `id` \"quoted\" 'single'";
        // 59.2 seconds must become 60: rounding up keeps the timer from firing before its moment.
        timers.Schedule(102, 59.2, "Brimwell", nasty);
        timers.Cancel(102);
        var (program, args) = run.Runs[0];
        Assert.Equal("systemd-run", program);
        Assert.Contains("--unit=brimwell-reminder-102", args);
        Assert.Contains("--on-active=60s", args);
        // Equality with the entire text shows it was neither split, quoted nor escaped.
        Assert.Equal(nasty, args[^4]);
        // Both programs stop reading options before the texts.
        int end = Array.IndexOf(args, "--");
        // The first separator ends the options of systemd-run, the second those of the program it
        // starts. IndexOf gives -1 when there is no second one, which fails the comparison.
        Assert.True(end > 0 && Array.IndexOf(args, "--", end + 1) > end);
        Assert.True(Array.IndexOf(args, nasty) > Array.LastIndexOf(args, "--"));
        Assert.Equal("systemctl", run.Runs[1].Program);
        // Stopping works by name, so this must be the unit name Schedule used, with the .timer
        // suffix.
        Assert.Equal(new[] { "--user", "--quiet", "stop", "brimwell-reminder-102.timer" }, run.Runs[1].Args);
    }
}

/// <summary>The reminders the game's timers ask for: the goals' wait here (the others come with their timers).</summary>
public sealed class GoalsReminderTests : FlowTest
{
    /// <summary>
    /// Both kinds of call go into one list, so their order is kept and the last one can be checked.
    /// </summary>
    sealed class Recorder : INotificationService
    {
        public readonly List<string> Calls = new();
        public void Schedule(int id, double seconds, string title, string body) => Calls.Add($"schedule {id} {seconds} {title}: {body}");
        public void Cancel(int id) => Calls.Add($"cancel {id}");
    }

    [Fact]
    public void The_wait_for_new_goals_schedules_its_reminder_and_its_end_in_the_game_cancels_it()
    {
        var r = new Recorder();
        // Must be in place before StartTimer, which is where the reminder is scheduled.
        DesktopServices.Notifications = r;
        var goals = Scene.Goals;
        goals.StartTimer();
        Assert.Equal(new[] { $"schedule 102 {goals.NewGoalsTime} Brimwell: New goals are ready!" }, r.Calls.ToArray());
        // One second past the end of the wait; the frames after it let the running scene notice.
        Now = Now.AddSeconds(goals.NewGoalsTime + 1);
        Host.Frames(2);
        Assert.Equal("cancel 102", r.Calls.Last());
    }
}

/// <summary>Links and the support mail go to the opener as one argument, escaped, never through a shell.</summary>
public sealed class ExternalLinkTests
{
    sealed class RecordingRunner : ICommandRunner
    {
        public readonly List<(string Program, string[] Args)> Runs = new();
        public bool Run(string program, IReadOnlyList<string> arguments) { Runs.Add((program, arguments.ToArray())); return true; }
    }

    /// <summary>
    /// Accepted are web and mail schemes. Refused are other schemes, text that looks like an
    /// option, an empty string, and addresses with a space or line break in them.
    /// </summary>
    [Theory]
    [InlineData("https://brimwell.example.org/rate", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened_and_each_is_one_argument(string url, bool opened)
    {
        var run = new RecordingRunner();
        Assert.Equal(opened, new ExternalLinks(run).OpenUrl(url));
        // A refused address must start nothing at all. For an accepted one, a URL split into
        // several arguments would show up as extra " | " separators.
        Assert.Equal(opened ? new[] { ExternalLinks.Opener + " | " + url } : Array.Empty<string>(),
            run.Runs.Select(r => r.Program + " | " + string.Join(" | ", r.Args)).ToArray());
    }

    [Fact]
    public void The_support_mail_carries_the_footer_and_names_with_shell_characters_only_as_escaped_text()
    {
        var run = new RecordingRunner();
        DesktopServices.Links = new ExternalLinks(run);
        var social = new SocialManager
        {
            settings = new SocialSettings { recipientEmail = "support@brimwell.example.org", emailSubject = "Help: \"$(id)\" & `x`; rm -rf ~" },
            emailTemplate = new EmailTemplate { AppVersion = "1.0", DeviceName = "O'Brien's \"PC\" $HOME", Language = "English", operatingSystem = "Linux; echo pwned" },
        };
        Assert.True(social.SendMailToSupport());
        var (program, args) = run.Runs.Single();
        Assert.Equal(ExternalLinks.Opener, program);
        // Single both checks that there is exactly one argument and returns it.
        string url = Assert.Single(args);
        Assert.StartsWith("mailto:support@brimwell.example.org?subject=", url);
        Assert.DoesNotContain(' ', url);
        Assert.DoesNotContain('"', url);
        Assert.DoesNotContain('$', url);
        // Splitting at '&' before unescaping only works because the '&' inside the subject was
        // escaped. Left raw, it would cut the subject short and add a bogus part.
        var query = url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal("Help: \"$(id)\" & `x`; rm -rf ~", query["subject"]);
        // The country is blank because the template sets none. The line breaks are real ones here,
        // where Footer by default gives "<br>".
        Assert.Equal("\n\n Device: O'Brien's \"PC\" $HOME \n Country:  \n Language: English \n OS: Linux; echo pwned \n", query["body"]);
    }

    /// <summary>
    /// MailtoUrl returns null for a refused address. The second case would otherwise smuggle a
    /// further recipient into the mail's query part.
    /// </summary>
    [Theory]
    [InlineData("support@example.org", true)]
    [InlineData("a@b.c?cc=x@evil.org", false)]
    [InlineData("-oProxyCommand@x.org", true)] // a plain address: it only ever follows "mailto:"
    [InlineData("not an address", false)]
    public void The_support_address_must_be_a_plain_mail_address(string recipient, bool ok) =>
        Assert.Equal(ok, ExternalLinks.MailtoUrl(recipient, "s", "b") != null);

    [Fact]
    public void The_footer_has_no_place_for_the_version_and_breaks_lines_as_asked()
    {
        // The version is set on purpose, to show that 9.9 appears nowhere in the result.
        var t = new EmailTemplate { AppVersion = "9.9", DeviceName = "Desktop", Language = "German", operatingSystem = "Linux" };
        Assert.Equal("<br><br> Device: Desktop <br> Country:  <br> Language: German <br> OS: Linux <br>", t.Footer());
    }
}
