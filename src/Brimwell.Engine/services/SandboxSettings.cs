using System.Text.Json;

namespace Brimwell.Platform.Services;

/// <summary>
/// How the desktop's sandbox store and ad network answer: a developer's file "sandbox.json" in the
/// config folder, and the command line over it. Every key is optional; the defaults play as a store
/// and a network that always work.
/// </summary>
public sealed class SandboxSettings
{
    public const string FileName = "sandbox.json";

    /// <summary>What a confirmed purchase ends in: "success", "cancel" or "failure".</summary>
    public string storeOutcome = "success";
    /// <summary>The store cannot be reached at start: it never initialises.</summary>
    public bool storeUnavailable;
    /// <summary>Seconds every store answer takes.</summary>
    public float storeLatency = 0.5f;
    /// <summary>Each purchase is delivered twice, as real stores sometimes do.</summary>
    public bool storeAnswersTwice;
    /// <summary>Skips the confirmation dialog and buys at once (scripts and tests).</summary>
    public bool storeAutoConfirm;
    /// <summary>The network has an advert for every placement.</summary>
    public bool adFill = true;
    /// <summary>Loading an advert fails: none ever becomes ready.</summary>
    public bool adLoadFailure;
    /// <summary>Showing a ready advert fails.</summary>
    public bool adShowFailure;
    /// <summary>Seconds from a request until the advert is ready.</summary>
    public float adLatency = 1f;
    /// <summary>How long an advert runs before it counts as watched.</summary>
    public float advertSeconds = 5f;
    /// <summary>Started without a network connection.</summary>
    public bool offline;

    public bool StoreSucceeds => storeOutcome == "success";
    public bool StoreCancels => storeOutcome == "cancel";

    /// <summary>The file when it is there (a fault in it is logged and its defaults used), else the defaults.</summary>
    public static SandboxSettings Load(string path)
    {
        var s = new SandboxSettings();
        if (path == null || !File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!s.TrySet(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText()))
                    Log.Warning($"{FileName}: '{p.Name}' is not a setting or not a value it takes; ignored");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{FileName} could not be read, the sandbox defaults are used: {e.Message}");
            return new SandboxSettings();
        }
        return s;
    }

    /// <summary>One setting from its text ("adFill", "false"); false for an unknown name or a bad value.</summary>
    public bool TrySet(string name, string value)
    {
        bool Flag(ref bool f) { if (!bool.TryParse(value, out bool b)) return false; f = b; return true; }
        bool Seconds(ref float f)
        {
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || !(v >= 0 && v <= 600)) return false;
            f = v; return true;
        }
        switch (name)
        {
            case nameof(storeOutcome):
                if (value is not ("success" or "cancel" or "failure")) return false;
                storeOutcome = value; return true;
            case nameof(storeUnavailable): return Flag(ref storeUnavailable);
            case nameof(storeLatency): return Seconds(ref storeLatency);
            case nameof(storeAnswersTwice): return Flag(ref storeAnswersTwice);
            case nameof(storeAutoConfirm): return Flag(ref storeAutoConfirm);
            case nameof(adFill): return Flag(ref adFill);
            case nameof(adLoadFailure): return Flag(ref adLoadFailure);
            case nameof(adShowFailure): return Flag(ref adShowFailure);
            case nameof(adLatency): return Seconds(ref adLatency);
            case nameof(advertSeconds): return Seconds(ref advertSeconds) && advertSeconds > 0;
            case nameof(offline): return Flag(ref offline);
            default: return false;
        }
    }
}
