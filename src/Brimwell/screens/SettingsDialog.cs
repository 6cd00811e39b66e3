using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;

namespace Brimwell.Screens;

/// <summary>
/// The settings panel: music, sound and parallax switches. Each switch, when on, means the thing is
/// off (music paused, sounds paused, parallax off); the preference is written the moment it flips.
/// </summary>
public sealed class SettingsDialog : Behaviour
{
    public const string ShowId = "Show";
    public const string HideId = "Hide";
    public const string ConnectTerm = "Facebook/ConnectFacebookButton";
    public const string DisconnectTerm = "Facebook/DisconnectFacebookButton";

    /// <summary>Text of the social connect/disconnect button (the button is hidden while there is no social network).</summary>
    public TextLabel logoutButtonText;
    public Toggle MusicToggle, SoundToggle, ParallaxToggle;
    /// <summary>The music's and the sounds' volumes, 0 to 1, beside their switches.</summary>
    public Slider MusicSlider, SoundSlider;
    public SoundController soundController;
    /// <summary>Shows and hides the panel on the dialog layer.</summary>
    public Window window;

    protected override void OnEnable()
    {
        LoggedOut();
        MusicToggle?.SetIsOnWithoutNotify(GamePreferences.MusicPauseState);
        SoundToggle?.SetIsOnWithoutNotify(GamePreferences.SoundPauseState);
        ParallaxToggle?.SetIsOnWithoutNotify(!GamePreferences.ParallaxActive);
        MusicSlider?.SetValueWithoutNotify(GamePreferences.MusicVolume);
        SoundSlider?.SetValueWithoutNotify(GamePreferences.SoundVolume);
    }

    public void OnMusicVolume(float volume)
    {
        if (soundController != null) soundController.SetMusicVolume(volume);
        else GamePreferences.MusicVolume = volume;
    }

    public void OnSoundVolume(float volume)
    {
        if (soundController != null) soundController.SetSoundVolume(volume);
        else GamePreferences.SoundVolume = volume;
    }

    public void Show() => window.Show();

    public void ShowSettings(bool activateTint)
    {
        window.Show();
        soundController?.PlayDoorClosed();
    }

    public void Show(bool activateTint) => soundController?.PlayDoorOpened();

    public void Hide() => Hide(false);

    public void Hide(bool deactivateTint)
    {
        if (!window.IsOpen) return;
        window.Hide();
        soundController?.PlayDoorClosed();
    }

    public void OnMusicToggle()
    {
        bool paused = MusicToggle != null && MusicToggle.IsOn;
        soundController?.PauseMusic(paused);
        GamePreferences.MusicPauseState = paused;
    }

    public void OnSoundToggle()
    {
        bool paused = SoundToggle != null && SoundToggle.IsOn;
        soundController?.PauseSound(paused);
        GamePreferences.SoundPauseState = paused;
    }

    public void OnParallaxToggle()
    {
        bool active = ParallaxToggle == null || !ParallaxToggle.IsOn;
        GamePreferences.ParallaxActive = active;
        EventManager<bool>.TriggerEvent(GUIMessage.ParallaxActivated, active);
    }

    public void LoggedIn() { if (logoutButtonText != null) logoutButtonText.Text = Localization.Get(DisconnectTerm); }

    public void LoggedOut() { if (logoutButtonText != null) logoutButtonText.Text = Localization.Get(ConnectTerm); }
}
