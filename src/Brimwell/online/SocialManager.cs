using System.Text.Json;
using Brimwell.Persistence;

namespace Brimwell.Online;

/// <summary>The addresses of the social helpers ("social.json"): the store page, the pages, the support mail and the review thresholds.</summary>
public sealed class SocialSettings
{
    public const string FileName = "social.json";
    public string androidApplicationLink { get; set; } = "";
    public string facebookPageLink { get; set; } = "";
    public string twitterPageLink { get; set; } = "";
    public string vkPageLink { get; set; } = "";
    public string recipientEmail { get; set; } = "";
    public string emailSubject { get; set; } = "";
    public int sessionsForReview { get; set; } = 5;
    public int unlockedAchievemensForReview { get; set; } = 3;
    public int scoresInSessionForReview { get; set; } = 1000;

    public static SocialSettings Load(string path)
    {
        try { return JsonSerializer.Deserialize(File.ReadAllText(path), SocialSettingsJson.Default.SocialSettings) ?? new SocialSettings(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{FileName}: {e.Message}; the built-in settings are used");
            return new SocialSettings();
        }
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SocialSettings))]
sealed partial class SocialSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The support mail's footer: the device's facts for the support team.</summary>
public sealed class EmailTemplate
{
    public const string Format = "{0}{0} Device: {2} {0} Country: {3} {0} Language: {4} {0} OS: {5} {0}";
    public string AppVersion = "", DeviceName = "", Country = "", Language = "", operatingSystem = "";

    public static EmailTemplate ForThisMachine() => new()
    {
        AppVersion = typeof(EmailTemplate).Assembly.GetName().Version?.ToString() ?? "",
        DeviceName = Environment.MachineName.Length > 0 ? "Desktop" : "",
        Language = Localization.CurrentLanguage switch { "de" => "German", "ru" => "Russian", _ => "English" },
        operatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
    };

    /// <summary>The body with <paramref name="lineBreak"/> between lines: "&lt;br&gt;" for a composer of HTML, a newline for a mailto address.</summary>
    public string Footer(string lineBreak = "<br>") =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, lineBreak, AppVersion, DeviceName, Country, Language, operatingSystem);
}

/// <summary>Rating, the support mail and links: all through the desktop's opener, never a shell.</summary>
public sealed class SocialManager
{
    public SocialSettings settings = new();
    public EmailTemplate emailTemplate = EmailTemplate.ForThisMachine();

    public bool RateApplication()
    {
        Services.Online.LogEvent("RateApp");
        return DesktopServices.Links.OpenUrl(settings.androidApplicationLink);
    }

    /// <summary>A mailto address takes plain text: the footer's lines are broken with newlines.</summary>
    public bool SendMailToSupport()
    {
        bool ok = DesktopServices.Links.OpenMail(settings.recipientEmail, settings.emailSubject, emailTemplate.Footer("\n"));
        Log.Info("Share result: " + ok);
        return ok;
    }

    public bool OpenURL(string url) => DesktopServices.Links.OpenUrl(url);
    public void SendEvent(string category, string action) => Services.Online.LogEvent(category, new Dictionary<string, string> { ["action"] = action });
    public bool OnInviteFacebookFriends() => FacebookManager.Instance.InviteFriends();
}

/// <summary>When to ask for a review: once per installation, after enough games, unlocks and a good score.</summary>
public sealed class ReviewManager
{
    public int _sessionsForReview = 5, _unlockedAchievemensForReview = 3, _scoresInSessionForReview = 1000;
    public Func<int> unlockedAchievements = static () => 0;
    public SocialManager social;
    /// <summary>Opens the score panel after an answer.</summary>
    public Action showScorePanel;

    public bool IsConditionsReached()
    {
        if (GamePreferences.ReviewDialogHasBeenShown) return false;
        return GamePreferences.PlayedGameSessions >= _sessionsForReview
            && unlockedAchievements() >= _unlockedAchievemensForReview
            && GamePreferences.LastScore >= _scoresInSessionForReview;
    }

    public void OnRateGameButton() { Answered(); social?.RateApplication(); showScorePanel?.Invoke(); }
    public void OnFeedbackButton() { Answered(); social?.SendMailToSupport(); showScorePanel?.Invoke(); }
    public void OnCancelButton() { Answered(); showScorePanel?.Invoke(); }

    static void Answered() => GamePreferences.ReviewDialogHasBeenShown = true;

    public void Reset() => GamePreferences.ReviewPrefsReset();
}
