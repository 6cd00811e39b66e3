using System.Numerics;
using Brimwell.Core;

namespace Brimwell.Screens;

/// <summary>
/// TEMPORARY offer after a lost game until the score panel exists: a small dialog "Game over — tap
/// to play again"; its click takes the "Restart" path to a new game, the back key the way home.
/// </summary>
public sealed class GameOverPanel : Behaviour, IGameOverOffer
{
    public const string Term = "Menu/GameOverTapToPlay";
    public Animator guiAnimator;
    public TextLabel label;
    public Button button;
    public Window window;

    public void Show() => window.Show();

    public void Hide()
    {
        if (window.IsOpen) window.Hide();
    }

    void OnClick()
    {
        if (!window.IsOpen) return;
        Hide();
        guiAnimator?.SetTrigger(FlowTriggers.Restart);
    }

    /// <summary><paramref name="home"/>: what the back key does (back to the main menu).</summary>
    public static GameOverPanel Build(Animator guiAnimator, DialogLayer layer, Action home)
    {
        const float w = 560, h = 200;
        var root = DialogBuilder.DialogRoot("GameOverPanel");
        var frame = DialogBuilder.Frame(root, w, h, 0);
        var panel = root.AddComponent<GameOverPanel>();
        panel.guiAnimator = guiAnimator;
        panel.button = frame.AddComponent<Button>();
        panel.button.OnClick += panel.OnClick;
        // Ink on the parchment, as in the other dialogs; wrapped inside the frame's border.
        panel.label = DialogBuilder.Label(frame.Transform, "Text", Vector2.Zero, 34, DialogBuilder.InkColor, 4, TextAlign.Center,
            new Vector2(440, 100), TextFit.Wrap);
        LocalizedLabel.Bind(panel.label, Term);
        panel.window = DialogBuilder.AddWindow(root, frame, layer, panel.button);
        panel.window.back = home;
        root.SetActive(false);
        return panel;
    }
}
