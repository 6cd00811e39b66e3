using System.Text.Json;

namespace Brimwell.Platform.Storage;

/// <summary>
/// Settings of the build, the same for every installation (the secret behind the tamper-resistant
/// preferences, the passwords of the saved round and the saved goals), kept in the read-only data
/// file "data/settings.json" rather than in code.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    public string PreferencesSecret { get; init; }
    public string SavedLevelPassword { get; init; }
    public string GoalsPassword { get; init; }

    // Set once for the program; a flow (a test) may apply other settings for itself alone.
    static readonly FlowLocal<BuildSettings> s_current = FlowLocal<BuildSettings>.FromProcess();

    /// <summary>The settings last applied, or null before the game has booted.</summary>
    public static BuildSettings Current { get => s_current.Value; private set => s_current.Value = value; }

    /// <summary>Reads the settings from the game's data folder; a missing or broken file is an error of the installation.</summary>
    public static BuildSettings Load(string assetsDir)
    {
        string path = Path.Combine(assetsDir, "data", FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        return new BuildSettings
        {
            PreferencesSecret = Required(root, path, "preferencesSecret"),
            SavedLevelPassword = Required(root, path, "savedLevelPassword"),
            GoalsPassword = Required(root, path, "goalsPassword"),
        };
    }

    static string Required(JsonElement root, string path, string key)
    {
        string value = root.TryGetProperty(key, out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        if (string.IsNullOrEmpty(value)) throw new InvalidDataException($"{path}: \"{key}\" is missing");
        return value;
    }

    /// <summary>Makes the settings the ones the engine's stores use.</summary>
    public void Apply()
    {
        SecurePreferences.DefaultSecret = PreferencesSecret;
        Current = this;
    }
}
