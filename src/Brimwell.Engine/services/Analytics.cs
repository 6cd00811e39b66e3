using System.Text;
using System.Text.Json;
using Brimwell.Platform.Storage;

namespace Brimwell.Platform.Services;

/// <summary>One attribute of an analytics event: a text or an integer.</summary>
public readonly struct AnalyticsAttribute
{
    public readonly string Name;
    public readonly string Text;
    public readonly long Number;
    public bool IsNumber => Text == null;

    public AnalyticsAttribute(string name, string text) { Name = name; Text = text ?? ""; Number = 0; }
    public AnalyticsAttribute(string name, long number) { Name = name; Text = null; Number = number; }

    public string ValueText => Text ?? Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Where analytics events go: a platform's analytics service, or files.</summary>
public interface IAnalyticsSink
{
    void Write(string name, ReadOnlySpan<AnalyticsAttribute> attributes, long unixMillis);
    /// <summary>Forgets everything kept on this device (the player withdrew consent).</summary>
    void Delete();
}

/// <summary>
/// Each event as one JSON line ({"name", "at" (Unix milliseconds), "attributes"}) in
/// <c>analytics/events.jsonl</c> of the state folder. Lines wait in memory and are appended once a
/// frame (and at once on pause and quit), so play never waits for the disk; past
/// <see cref="MaxBytes"/> the file becomes <c>events.1.jsonl</c> (the one before is dropped).
/// An append cut short by a crash can leave only a last line broken: readers skip it.
/// </summary>
public sealed class FileAnalyticsSink : IAnalyticsSink, IFrameSystem, IDeferredWrites
{
    public const string FolderName = "analytics", FileName = "events.jsonl", RotatedName = "events.1.jsonl";
    public const long DefaultMaxBytes = 1 << 20;

    readonly string _folder;
    readonly StringBuilder _pending = new();
    readonly JsonWriterOptions _json = new() { Indented = false };
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    public FileAnalyticsSink(string stateFolder) => _folder = Path.Combine(stateFolder, FolderName);

    public string FilePath => Path.Combine(_folder, FileName);
    public string RotatedPath => Path.Combine(_folder, RotatedName);

    public void Write(string name, ReadOnlySpan<AnalyticsAttribute> attributes, long unixMillis)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, _json))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteNumber("at", unixMillis);
            if (attributes.Length > 0)
            {
                w.WriteStartObject("attributes");
                foreach (var a in attributes)
                    if (a.IsNumber) w.WriteNumber(a.Name, a.Number); else w.WriteString(a.Name, a.Text);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        _pending.Append(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)).Append('\n');
    }

    public void Tick() { if (_pending.Length > 0) FlushNow(); }

    public void FlushNow()
    {
        if (_pending.Length == 0) return;
        byte[] bytes = Encoding.UTF8.GetBytes(_pending.ToString());
        _pending.Clear();
        try
        {
            Directory.CreateDirectory(_folder);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) File.Move(FilePath, RotatedPath, overwrite: true);
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(bytes);
            fs.Flush(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stop the game; the lines are lost, the log says why.
            Log.Warning($"Analytics: could not write {FilePath}: {e.Message}");
        }
    }

    public void Delete()
    {
        _pending.Clear();
        foreach (var path in new[] { FilePath, RotatedPath })
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Analytics: could not delete {path}: {e.Message}"); }
        }
    }
}

/// <summary>Hands every event to the game server's queue as well (<see cref="IOnlineService.LogEvent"/>), which posts them in batches.</summary>
public sealed class ServerAnalyticsSink : IAnalyticsSink
{
    readonly IAnalyticsSink _local;
    readonly Func<IOnlineService> _online;

    public ServerAnalyticsSink(IAnalyticsSink local, Func<IOnlineService> online) { _local = local; _online = online; }

    public void Write(string name, ReadOnlySpan<AnalyticsAttribute> attributes, long unixMillis)
    {
        _local?.Write(name, attributes, unixMillis);
        var online = _online();
        if (online == null || !online.IsConfigured) return;
        Dictionary<string, string> map = null;
        if (attributes.Length > 0)
        {
            map = new Dictionary<string, string>(attributes.Length);
            foreach (var a in attributes) map[a.Name] = a.ValueText;
        }
        online.LogEvent(name, map);
    }

    public void Delete() => _local?.Delete();
}
