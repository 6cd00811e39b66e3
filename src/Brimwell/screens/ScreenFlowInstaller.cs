using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Session;
using Brimwell.Core;

namespace Brimwell.Screens;

/// <summary>
/// The screen flow: its machine from the data file and the GUIController beside it, the door's
/// Start, Resume and Restart buttons, and the ties between the flow and the HUD.
/// </summary>
public static class ScreenFlowInstaller
{
    // The door's buttons, in the door's own space.
    public static readonly Vector3 StartAt = new(0, -0.4f, 0), ResumeAt = new(0, 0.5f, 0), RestartAt = new(0, -1.3f, 0);
    public static readonly Vector3 SettingsAt = new(-0.95f, -3.2f, 0);
    public const float ButtonWidthPx = 300, ButtonHeightPx = 84;

    public static void Install(GameScene s, string dataDir)
    {
        var flowGo = new GameObject("ScreenFlow");
        var gui = flowGo.AddComponent<GUIController>();
        s.Gui = gui;
        s.Flow = flowGo.AddComponent<Animator>();
        s.Flow.UpdateMode = AnimatorUpdateMode.UnscaledTime; // the flow runs through pauses
        s.Flow.Controller = ScreenFlowMachine.Load(Path.Combine(dataDir, ScreenFlowMachine.FileName));
        gui.guiAnimator = s.Flow;
        gui.door = s.Door;
        gui.gameManager = s.Game;
        gui.boardController = s.Board;
        gui.bugController = s.Bug;
        gui.soundController = s.Sound;
        gui.analytics = new FlowAnalytics();
        var leaves = DoorLeaves(s.Door);
        s.StartButton = DoorButton(leaves, "Start", "Menu/Start", SpriteNames.GUI.IconPlay, StartAt, gui.StartGame);
        s.ResumeButton = DoorButton(leaves, "Resume", "Menu/Resume", SpriteNames.GUI.IconPlay, ResumeAt, gui.OnResume);
        s.RestartButton = DoorButton(leaves, "Restart", "Menu/Restart", SpriteNames.GUI.IconRestart, RestartAt, gui.RequestRestart);
        gui.start = s.StartButton.GameObject;
        gui.resume = s.ResumeButton.GameObject;
        gui.restart = s.RestartButton.GameObject;
    }

    /// <summary>The door's leaves: its buttons hang there and open with it.</summary>
    public static Transform DoorLeaves(Door door) => door.Transform.Find("Leaves");

    /// <summary>The flow drives the HUD; the HUD pauses the flow and sends the ladybug off.</summary>
    public static IHudScreenFlow HudFlowOf(GUIController gui) => new HudFlow(gui);

    public static void ConnectHud(GUIController gui, UIController ui)
    {
        gui.ui = new FlowUI(ui);
        gui._topPanelUIElements = ui.topPanel;
    }

    static Button DoorButton(Transform door, string name, string term, string icon, Vector3 at, Action onClick)
    {
        var go = new GameObject(name, door);
        go.Transform.LocalPosition = at;
        var sr = SceneryBuilder.Picture(go, SpriteNames.GUI.ButtonNormal, ButtonWidthPx, ButtonHeightPx, SceneryBuilder.DoorOrder + 3);
        sr.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.PressedSprite = Sprites.Get(SpriteNames.GUI.ButtonPressed);
        button.DisabledSprite = Sprites.Get(SpriteNames.GUI.ButtonDisabled);
        button.OnClick += onClick;
        var iconGo = new GameObject("Icon", go.Transform);
        iconGo.Transform.LocalPosition = new Vector3(-(ButtonWidthPx / 2 - 44) / SceneryBuilder.DesignPixelsPerUnit, 0, 0);
        SceneryBuilder.Picture(iconGo, icon, 44, 44, SceneryBuilder.DoorOrder + 4);
        // The text has the room right of the icon, up to the button's rounded end.
        const float px = 1f / SceneryBuilder.DesignPixelsPerUnit;
        float textLeft = -ButtonWidthPx / 2 + 66 + 14, textRight = ButtonWidthPx / 2 - 22;
        var labelGo = new GameObject("Label", go.Transform);
        labelGo.Transform.LocalPosition = new Vector3((textLeft + textRight) / 2 * px, 0, 0);
        var label = labelGo.AddComponent<TextLabel>();
        label.FontSize = 0.55f;
        label.Box = new Vector2((textRight - textLeft) * px, (ButtonHeightPx - 24) * px);
        Palette.CreamText(label);
        label.SortingOrder = SceneryBuilder.DoorOrder + 4;
        LocalizedLabel.Bind(label, term);
        return button;
    }

    /// <summary>The screen flow as the HUD calls it.</summary>
    sealed class HudFlow : IHudScreenFlow
    {
        readonly GUIController _gui;
        public HudFlow(GUIController gui) => _gui = gui;
        public void PauseGame() => _gui.PauseGame();
        public void BugFlyInto() => _gui.BugFlyInto();
        public void LoggedInFacebook() { }
    }

    /// <summary>The HUD as the screen flow drives it.</summary>
    sealed class FlowUI : IFlowUI
    {
        readonly UIController _ui;
        public FlowUI(UIController ui) => _ui = ui;
        public void LevelStart(Action onComplete) => _ui.LevelStart(onComplete);
        public void GameContinueAfterLoad(Action onComplete) => _ui.GameContinueAfterLoad(onComplete);
        public void PrepareTimer() => _ui.PrepareTimer();
        public void PapuanJump() => _ui.PapuanJump();
        public void LifeUpdate(int lifeLeft) => _ui.LifeUpdate(lifeLeft);
        public void ResetExtraLifesDialogState() => _ui.ResetExtraLifesDialogState();
        public void ShowBoosterPack() => _ui.ShowBoosterPack();
        public void HideBoosterPack() => _ui.HideBoosterPack();
        public void SetPauseButtonInteractable(bool interactable)
        {
            if (_ui.PauseButton != null) _ui.PauseButton.Interactable = interactable;
        }
    }
}
