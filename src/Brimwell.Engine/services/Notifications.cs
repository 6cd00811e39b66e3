using System.Diagnostics;
using System.Globalization;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Services;

/// <summary>Reminders of the desktop, by a number that names their kind: scheduling one again replaces it.</summary>
public interface INotificationService
{
    void Schedule(int id, double seconds, string title, string body);
    void Cancel(int id);
}

/// <summary>The desktop's notification service (freedesktop "org.freedesktop.Notifications").</summary>
public interface IDesktopNotifier
{
    Task<uint> NotifyAsync(string title, string body);
    Task CloseAsync(uint shownId);
}

/// <summary>Jobs that run after the game has closed (systemd user timers).</summary>
public interface IUserTimers
{
    bool Schedule(int id, double seconds, string title, string body);
    void Cancel(int id);
}

/// <summary>Starts a program with its arguments as a list: no shell ever reads them.</summary>
public interface ICommandRunner
{
    bool Run(string program, IReadOnlyList<string> arguments);
}

public sealed class ProcessRunner : ICommandRunner
{
    public bool Run(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return false; }
            if (p.ExitCode != 0 && err.Length > 0) Log.Warning($"{program}: {err.Trim()}");
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"{program} cannot be started: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Reminders while the game runs go to the desktop's notification service when their moment comes;
/// those still waiting when the game closes become user timers, where the desktop has them. With
/// neither, one log line says the reminder is not shown. The clock is the game's (tests step it).
/// </summary>
public sealed class LocalNotifications : INotificationService, IFrameSystem, IDisposable
{
    struct Pending
    {
        public int Id;
        public DateTime DueUtc;
        public string Title, Body;
    }

    readonly Func<DateTime> _utcNow;
    readonly IDesktopNotifier _notifier;
    readonly IUserTimers _timers;
    readonly List<Pending> _pending = new(8);
    readonly Dictionary<int, Task<uint>> _shown = new();

    public LocalNotifications(Func<DateTime> utcNow, IDesktopNotifier notifier, IUserTimers timers)
    {
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        _notifier = notifier;
        _timers = timers;
    }

    public int PendingCount => _pending.Count;

    public void Schedule(int id, double seconds, string title, string body)
    {
        Cancel(id);
        if (_notifier == null && _timers == null)
        {
            Log.Info($"Notifications: this desktop has no notification service; reminder {id} in {seconds:0} s is not shown");
            return;
        }
        if (_notifier == null)
        {
            if (!_timers.Schedule(id, Math.Max(1, seconds), title, body)) Log.Info($"Notifications: reminder {id} could not be scheduled");
            return;
        }
        _pending.Add(new Pending { Id = id, DueUtc = _utcNow().AddSeconds(Math.Max(0, seconds)), Title = title, Body = body });
    }

    public void Cancel(int id)
    {
        for (int i = _pending.Count - 1; i >= 0; i--) if (_pending[i].Id == id) _pending.RemoveAt(i);
        // A timer left by an earlier run of the game, or a reminder already on screen.
        _timers?.Cancel(id);
        if (_notifier != null && _shown.Remove(id, out var shown))
            _ = shown.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = _notifier.CloseAsync(t.Result); }, TaskScheduler.Default);
    }

    public void Tick()
    {
        if (_pending.Count == 0) return;
        var now = _utcNow();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (p.DueUtc > now) continue;
            _pending.RemoveAt(i);
            _shown[p.Id] = Show(p);
        }
    }

    async Task<uint> Show(Pending p)
    {
        try { return await _notifier.NotifyAsync(p.Title, p.Body).ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Warning($"Notifications: reminder {p.Id} could not be shown ({e.Message})");
            return 0;
        }
    }

    /// <summary>The game closes: what is still to come is handed to the user timers.</summary>
    public void Dispose()
    {
        var now = _utcNow();
        foreach (var p in _pending)
        {
            double seconds = Math.Max(1, (p.DueUtc - now).TotalSeconds);
            if (_timers == null || !_timers.Schedule(p.Id, seconds, p.Title, p.Body))
                Log.Info($"Notifications: reminder {p.Id} was due in {seconds:0} s and will not be shown after the game has closed");
        }
        _pending.Clear();
    }
}

/// <summary>"org.freedesktop.Notifications" on a session bus, by its address (the desktop's by default).</summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Brimwell";

    readonly string _address;
    readonly object _gate = new();
    // Made at the first reminder shown: most runs show none, and the bus library is not loaded for them.
    DBusConnection _connection;
    Task _connected;
    bool _disposed;

    public FreedesktopNotifier(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        _address = address;
    }

    /// <summary>The desktop's session bus, as its address is given to every program of the session; null when there is none.</summary>
    public static FreedesktopNotifier ForSession()
    {
        string address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        return string.IsNullOrEmpty(address) ? null : new FreedesktopNotifier(address);
    }

    Task Connected()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connected != null) return _connected;
            _connection = new DBusConnection(_address);
            return _connected = _connection.ConnectAsync().AsTask();
        }
    }

    public async Task<uint> NotifyAsync(string title, string body)
    {
        await Connected().ConfigureAwait(false);
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
            w.WriteString(AppName);
            w.WriteUInt32(0);
            w.WriteString("");
            w.WriteString(title ?? "");
            w.WriteString(body ?? "");
            w.WriteArray(Array.Empty<string>());
            var dict = w.WriteDictionaryStart();
            w.WriteDictionaryEnd(dict);
            w.WriteInt32(-1);
            message = w.CreateMessage();
        }
        return await _connection.CallMethodAsync(message, static (Message m, object _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    public async Task CloseAsync(uint shownId)
    {
        if (shownId == 0) return;
        await Connected().ConfigureAwait(false);
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "u", member: "CloseNotification");
            w.WriteUInt32(shownId);
            message = w.CreateMessage();
        }
        try { await _connection.CallMethodAsync(message).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { } // already gone, or no service any more
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
        }
    }
}

/// <summary>
/// systemd user timers: a transient timer per reminder, named by its id, that sends the notification
/// with busctl when it fires. Every argument goes as one list item to the program, never through a shell.
/// </summary>
public sealed class SystemdUserTimers : IUserTimers
{
    public const string UnitPrefix = "brimwell-reminder-";
    readonly ICommandRunner _run;

    public SystemdUserTimers(ICommandRunner run) => _run = run ?? new ProcessRunner();

    /// <summary>A running systemd user manager with systemd-run on the path, else null.</summary>
    public static SystemdUserTimers IfAvailable(ICommandRunner run = null)
    {
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Directory.Exists(Path.Combine(runtime, "systemd"))) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "systemd-run"))) return new SystemdUserTimers(run);
        return null;
    }

    public static string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    public static List<string> ScheduleArguments(int id, double seconds, string title, string body) => new()
    {
        "--user", "--collect", "--quiet", "--unit=" + UnitName(id),
        "--on-active=" + Math.Ceiling(Math.Max(1, seconds)).ToString(CultureInfo.InvariantCulture) + "s",
        "--timer-property=AccuracySec=1s",
        // "--" ends the options of both programs: a text that starts with a dash stays a text.
        "--", "busctl", "--user", "--", "call", FreedesktopNotifier.Service, FreedesktopNotifier.ObjectPath, FreedesktopNotifier.Service,
        "Notify", "susssasa{sv}i", FreedesktopNotifier.AppName, "0", "", title ?? "", body ?? "", "0", "0", "-1",
    };

    public bool Schedule(int id, double seconds, string title, string body) => _run.Run("systemd-run", ScheduleArguments(id, seconds, title, body));

    public void Cancel(int id) => _run.Run("systemctl", new[] { "--user", "--quiet", "stop", UnitName(id) + ".timer" });
}
