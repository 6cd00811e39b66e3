using Brimwell.Presentation;

namespace Brimwell.Screens;

/// <summary>The language list: one "selected" mark per language, each named exactly like its language code.</summary>
public sealed class LanguagesDialog : Behaviour
{
    public List<GameObject> activeLanguageIcons = new();
    public SoundController soundController;
    /// <summary>The value animations "Show" and "Hide" (the latter deactivates the list when done).</summary>
    public TweenAnimation showAnimation, hideAnimation;

    protected override void OnEnable()
    {
        string current = Localization.CurrentLanguage;
        for (int i = 0; i < activeLanguageIcons.Count; i++)
        {
            var icon = activeLanguageIcons[i];
            if (icon != null) icon.SetActive(icon.Name == current);
        }
    }

    public void SetActiveLanguageIcon(GameObject currentIcon)
    {
        for (int i = 0; i < activeLanguageIcons.Count; i++) activeLanguageIcons[i]?.SetActive(false);
        currentIcon?.SetActive(true);
    }

    /// <summary>What a language button does: switch the language and move the mark to it.</summary>
    public void ChooseLanguage(string code, GameObject mark)
    {
        Localization.SetLanguage(code);
        SetActiveLanguageIcon(mark);
    }

    public void Show()
    {
        GameObject.SetActive(true);
        SettingsDialog.Restart(showAnimation, hideAnimation, SettingsDialog.ShowId);
        soundController?.PlayDoorClosed();
    }

    public void Hide()
    {
        SettingsDialog.Restart(showAnimation, hideAnimation, SettingsDialog.HideId);
        soundController?.PlayDoorOpened();
    }
}
