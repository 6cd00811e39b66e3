using Brimwell.Core;
using Brimwell.Persistence;

namespace Brimwell.Screens;

/// <summary>The player's answer to the privacy question, kept in the preferences, and what it switches.</summary>
public static class ConsentState
{
    /// <summary>Asked once: after an answer either way the question is not put again (the settings can change it).</summary>
    public static bool IsAnswered => GamePreferences.ProvideConsent || GamePreferences.ConsentDeclined;

    public static void Answer(bool given)
    {
        GamePreferences.ProvideConsent = given;
        GamePreferences.ConsentDeclined = !given;
        AnalyticsManager.Instance.SetConsent(given);
    }
}
