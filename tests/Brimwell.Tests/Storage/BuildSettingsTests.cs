/*
 * Checks that the settings shipped with the build supply the secret and the passwords, and that
 * nothing carries on when one is absent. The first test loads the assets folder beside the test
 * binaries, the second feeds incomplete JSON to the same loader, and the third opens a store with
 * the shared default secret cleared.
 */
using Xunit;

namespace Brimwell.Tests.Storage;

public class BuildSettingsTests
{
    [Fact]
    public void The_shipped_settings_hold_the_preferences_secret()
    {
        var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.False(string.IsNullOrEmpty(settings.PreferencesSecret));
        Assert.Equal((21, 17), (settings.SavedLevelPassword.Length, settings.GoalsPassword.Length));
        Assert.NotEqual(settings.SavedLevelPassword, settings.GoalsPassword);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ \"preferencesSecret\": \"\" }")]
    [InlineData("{ \"preferencesSecret\": \"a\", \"goalsPassword\": \"b\" }")]
    [InlineData("{ \"preferencesSecret\": \"a\", \"savedLevelPassword\": \"b\" }")]
    public void Settings_without_a_secret_or_a_password_are_refused(string json)
    {
        // Load takes the assets root and looks for its file in the data subfolder, so each case
        // builds that layout under a unique name.
        string dir = Path.Combine(Path.GetTempPath(), "brimwell-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "data", BuildSettings.FileName), json);
            Assert.Throws<InvalidDataException>(() => BuildSettings.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_store_without_any_secret_refuses_to_open_rather_than_use_a_guess()
    {
        // DefaultSecret is static and other stores open with it, so the old value has to come back
        // even when the assertion fails.
        string saved = SecurePreferences.DefaultSecret;
        try
        {
            SecurePreferences.DefaultSecret = null;
            Assert.Throws<InvalidOperationException>(() => new SecurePreferences(Path.Combine(Path.GetTempPath(), "none.json")));
        }
        finally { SecurePreferences.DefaultSecret = saved; }
    }
}
