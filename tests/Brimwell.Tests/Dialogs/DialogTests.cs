/*
 * Drives the settings and language dialogs of a headless scene with simulated clicks, taps and key
 * presses, then checks panel visibility, stored preferences, mixer levels and label texts.
 * OpenLanguages goes through OpenSettings, so a language test also passes through the settings
 * panel. Input takes effect only as the host runs, so a wait on Host comes between an action and
 * its assertions. Preferences, the current language and the event manager are reached statically,
 * which is why Dispose takes the listener off and the language test sets English again.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Dialogs;

public sealed class DialogTests : FlowTest
{
    bool? _announced;
    readonly Action<bool> _onParallax;

    /// <summary>
    /// One delegate instance serves both StartListening and StopListening; a lambda written out
    /// again in Dispose would be a different delegate and would remove nothing.
    /// </summary>
    public DialogTests() => _onParallax = a => _announced = a;

    public override void Dispose()
    {
        // Runs after each test, although only the parallax test registers the listener.
        EventManager<bool>.StopListening(GUIMessage.ParallaxActivated, _onParallax);
        base.Dispose();
    }

    SettingsDialog Settings => Scene.Dialogs.Settings;

    void Tap(Component c)
    {
        // Host.Tap wants screen coordinates, so the component's canvas position is converted
        // first; Z plays no part.
        var p = c.Transform.Position;
        Host.Tap(Canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
        Host.Frames(2);
    }

    void OpenSettings()
    {
        Click(Scene.SettingsButton);
        Host.Seconds(0.5f);
        Assert.True(Settings.GameObject.ActiveInHierarchy);
    }

    void OpenLanguages()
    {
        OpenSettings();
        Tap(Scene.Dialogs.LanguageButton);
        Host.Seconds(0.5f);
        Assert.True(Scene.Dialogs.Languages.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Parallax_switch_shows_off_while_parallax_is_on_and_turning_it_on_stops_the_parallax()
    {
        // Set before the panel opens, because the switch takes its state from the preference. The
        // two are opposites: ParallaxActive true shows IsOn false, and the tap turns that into
        // IsOn true and ParallaxActive false.
        GamePreferences.ParallaxActive = true;
        EventManager<bool>.StartListening(GUIMessage.ParallaxActivated, _onParallax);
        OpenSettings();
        Assert.False(Settings.ParallaxToggle.IsOn);

        Tap(Settings.ParallaxToggle);
        Assert.True(Settings.ParallaxToggle.IsOn);
        Assert.False(GamePreferences.ParallaxActive);
        // The field is nullable and Assert.False rejects null, so this also proves that the event
        // was raised, with the value false.
        Assert.False(_announced);
    }

    [Theory]
    [InlineData("MusicVolume")]
    [InlineData("SoundVolume")]
    public void A_mute_switch_stores_its_state_and_silences_its_mixer_group(string parameter)
    {
        bool music = parameter == "MusicVolume";
        OpenSettings();
        var toggle = music ? Settings.MusicToggle : Settings.SoundToggle;
        // Reads the preference anew at each call, so the same check serves after both taps.
        bool Stored() => music ? GamePreferences.MusicPauseState : GamePreferences.SoundPauseState;
        var mixer = Scene.Sound.templeAudioMixer;
        Assert.False(toggle.IsOn);

        Tap(toggle);
        Assert.True(Stored());
        Assert.True(mixer.GetFloat(parameter, out float db));
        // A switch that is on means muted: the group drops to -80 dB, and the second tap brings it
        // back to 0 dB.
        Assert.Equal(-80f, db);

        Tap(toggle);
        Assert.False(Stored());
        mixer.GetFloat(parameter, out db);
        Assert.Equal(0f, db);
    }

    [Fact]
    public void Switches_come_up_as_stored_when_the_panel_opens_again()
    {
        OpenSettings();
        Tap(Settings.SoundToggle);
        Tap(Scene.Dialogs.SettingsClose);
        Host.Seconds(0.5f);
        Assert.False(Settings.GameObject.ActiveInHierarchy);

        // Written behind the closed panel's back, so the music switch can be right only if opening
        // reads the preferences again. The sound switch covers the other way in, a tap before
        // closing.
        GamePreferences.MusicPauseState = true;
        OpenSettings();
        Assert.True(Settings.SoundToggle.IsOn);
        Assert.True(Settings.MusicToggle.IsOn);
    }

    [Fact]
    public void The_open_panel_takes_the_clicks_meant_for_the_door_under_it()
    {
        OpenSettings();
        Click(Scene.StartButton);
        // Gives a door that wrongly took the click a full second to leave the main menu before the
        // state is checked.
        Host.Seconds(1f);
        Assert.True(In(FlowStates.MainMenu));
        Assert.True(Settings.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_open_panels_one_by_one_before_it_can_quit_the_menu()
    {
        OpenLanguages();
        Host.KeyPress(Key.Escape);
        // Each Escape gets a second to finish closing one panel, so the next press meets only what
        // is still open.
        Host.Seconds(1f);
        Assert.False(Scene.Dialogs.Languages.GameObject.ActiveInHierarchy);
        Assert.True(Settings.GameObject.ActiveInHierarchy);
        Host.KeyPress(Key.Escape);
        Host.Seconds(1f);
        Assert.False(Settings.GameObject.ActiveInHierarchy);
        Assert.False(Host.Engine.IsQuitting);
        Assert.True(In(FlowStates.MainMenu));
    }

    [Fact]
    public void Language_list_marks_only_the_current_language()
    {
        OpenLanguages();
        var marks = Scene.Dialogs.Languages.activeLanguageIcons;
        Assert.Equal(Localization.Languages.Count, marks.Count);
        foreach (var mark in marks) Assert.Equal(mark.Name == Localization.CurrentLanguage, mark.ActiveSelf);
        Assert.Equal("en", Localization.CurrentLanguage);
    }

    [Fact]
    public void A_mark_named_unlike_any_language_is_never_shown()
    {
        // Added to the list before the panel opens, so that the opening has to deal with a name
        // that matches no language.
        var stray = new GameObject("English", Scene.Dialogs.Languages.Transform);
        Scene.Dialogs.Languages.activeLanguageIcons.Add(stray);
        OpenLanguages();
        Assert.False(stray.ActiveSelf);
    }

    [Fact]
    public void Choosing_a_language_relabels_the_door_and_the_hud_and_moves_the_mark()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Host.KeyPress(Key.Escape);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        string round = Scene.Ui.Level.Text;
        Assert.Equal("Round 1", round);
        // The label is fetched once, before the language changes, so the later check proves that
        // the existing label gets the new text.
        var resume = Scene.ResumeButton.GetComponentInChildren<TextLabel>();
        Assert.Equal("Resume", resume.Text);

        OpenLanguages();
        Tap(Scene.Dialogs.LanguageButtons["ru"]);
        Assert.Equal("ru", Localization.CurrentLanguage);
        Assert.Equal("Раунд 1", Scene.Ui.Level.Text);
        Assert.Equal("Продолжить", resume.Text);
        foreach (var mark in Scene.Dialogs.Languages.activeLanguageIcons) Assert.Equal(mark.Name == "ru", mark.ActiveSelf);

        // The current language is static and the language list test expects "en".
        Localization.SetLanguage("en");
    }
}
