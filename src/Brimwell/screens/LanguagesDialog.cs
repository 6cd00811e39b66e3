using Brimwell.Presentation;

namespace Brimwell.Screens;

/// <summary>The language list: one "selected" mark per language, each named exactly like its language code.</summary>
public sealed class LanguagesDialog : Behaviour
{
    public List<GameObject> activeLanguageIcons = new();
    public SoundController soundController;
    /// <summary>Shows and hides the list on the dialog layer.</summary>
    public Window window;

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
        window.Show();
        soundController?.PlayDoorClosed();
    }

    public void Hide()
    {
        if (!window.IsOpen) return;
        window.Hide();
        soundController?.PlayDoorOpened();
    }
}
