using System.Text.Json;

namespace Brimwell.Platform;

/// <summary>
/// Settings of the build, the same for every installation (the secret behind the tamper-resistant
/// preferences, later the saved-game passwords), kept in the read-only data file
/// "data/settings.json" rather than in code.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    public string PreferencesSecret { get; init; }

    /// <summary>Reads the settings from the game's data folder; a missing or broken file is an error of the installation.</summary>
    public static BuildSettings Load(string assetsDir)
    {
        string path = Path.Combine(assetsDir, "data", FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        string secret = root.TryGetProperty("preferencesSecret", out var s) ? s.GetString() : null;
        if (string.IsNullOrEmpty(secret)) throw new InvalidDataException($"{path}: \"preferencesSecret\" is missing");
        return new BuildSettings { PreferencesSecret = secret };
    }

    /// <summary>Makes the settings the ones the engine's stores use.</summary>
    public void Apply() => SecurePreferences.DefaultSecret = PreferencesSecret;
}
