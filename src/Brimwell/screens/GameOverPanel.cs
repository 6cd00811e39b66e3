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

    public Brimwell.Session.GameManager gameManager;

    public void Show()
    {
        GameObject.SetActive(true);
        // The game's end is reported as its panel opens; the counters start again for the next game.
        if (gameManager == null) return;
        Brimwell.Session.SessionAnalytics.GameEnded(gameManager.GetScore(), gameManager.AnalyticsData);
        gameManager.AnalyticsData.ResetAll();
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
        // The panel's art is sliced, so its corners keep their shape; it is laid out in design pixels, scaled into the world.
        var frame = new GameObject("Frame", go.Transform);
        float px = 1f / SceneryBuilder.DesignPixelsPerUnit;
        frame.Transform.LocalScale = new Vector3(px, px, 1);
        var img = frame.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(SpriteNames.GUI.Panel);
        img.Type = ImageType.Sliced;
        img.Size = new Vector2(560, 200);
        img.SortingOrder = SceneryBuilder.DoorOrder + 5;
        img.RaycastTarget = true;
        var panel = go.AddComponent<GameOverPanel>();
        panel.guiAnimator = guiAnimator;
        panel.button = go.AddComponent<Button>();
        panel.button.TargetGraphic = img;
        panel.button.OnClick += panel.OnClick;
        var text = new GameObject("Text", go.Transform).AddComponent<TextLabel>();
        text.FontSize = 0.5f;
        text.Box = new Vector2(440f, 100f) / SceneryBuilder.DesignPixelsPerUnit; // inside the frame's border
        text.Fit = TextFit.Wrap;
        // Ink on the parchment, as in the other dialogs.
        text.Color = DialogBuilder.InkColor;
        text.SortingOrder = SceneryBuilder.DoorOrder + 6;
        panel.label = text;
        LocalizedLabel.Bind(text, Term);
        go.SetActive(false);
        return panel;
    }
}
