using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Core;

namespace Brimwell.Screens;

/// <summary>
/// TEMPORARY offer after a lost game until the continue dialog and the score panel exist: a small
/// panel "Game over — tap to play again"; its click takes the "Restart" path to a new game.
/// </summary>
public sealed class GameOverPanel : Behaviour, IGameOverOffer
{
    public const string Term = "Menu/GameOverTapToPlay";
    public Animator guiAnimator;
    public TextLabel label;
    public Button button;

    public void Show()
    {
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    void OnClick()
    {
        Hide();
        guiAnimator?.SetTrigger(FlowTriggers.Restart);
    }

    public static GameOverPanel Build(Transform parent, Animator guiAnimator)
    {
        var go = new GameObject("GameOverPanel", parent);
        go.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var sr = SceneryBuilder.Picture(go, SpriteNames.GUI.Panel, 560, 200, SceneryBuilder.DoorOrder + 5);
        sr.RaycastTarget = true;
        var panel = go.AddComponent<GameOverPanel>();
        panel.guiAnimator = guiAnimator;
        panel.button = go.AddComponent<Button>();
        panel.button.OnClick += panel.OnClick;
        var text = new GameObject("Text", go.Transform).AddComponent<TextLabel>();
        text.FontSize = 0.5f;
        text.Box = new Vector2(500f, 170f) / SceneryBuilder.DesignPixelsPerUnit;
        text.Fit = TextFit.Wrap;
        text.Color = Palette.Parchment;
        text.OutlineColor = Palette.Night;
        text.OutlineWidth = 0.05f;
        text.SortingOrder = SceneryBuilder.DoorOrder + 6;
        panel.label = text;
        LocalizedLabel.Bind(text, Term);
        go.SetActive(false);
        return panel;
    }
}
