using System.Numerics;
using Brimwell.Board;
using Brimwell.Tutorial;

namespace Brimwell.Tests.Tutorial;

/// <summary>
/// Plays the tutorial headless as a player would: taps where the balloon asks (the highlighted or
/// locked blocks, the golden block, the shaman), presses Yes and Continue, through the real input.
/// </summary>
public sealed class TutorialDriver
{
    readonly HeadlessHost _host;
    readonly GameScene _scene;
    /// <summary>The board's notifications in the order they came ("BlockClicked", "BlocksFall", …).</summary>
    public readonly List<string> BoardEvents = new();

    public TutorialDriver(HeadlessHost host, GameScene scene)
    {
        _host = host;
        _scene = scene;
        BoardController.OnBlockClicked += () => BoardEvents.Add("BlockClicked");
        BoardController.OnBlocksFall += () => BoardEvents.Add("BlocksFall");
        BoardController.OnForcedMove += () => BoardEvents.Add("ForcedMove");
        BoardController.OnColumnMove += () => BoardEvents.Add("ColumnMove");
        BoardController.OnLevelEnd += () => BoardEvents.Add("LevelEnd");
    }

    public Brimwell.Tutorial.Tutorial T => _scene.Tutorial;
    BoardController Board => _scene.Board;

    public bool In(TutorialStateID id) => T.fsm != null && T.fsm.IsActive() && T.fsm.IsCurrentState(id);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = _scene.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void TapCell(int row, int slot)
    {
        _host.Tap(ScreenOf(Board.CellPosition(row, slot)));
        _host.Frames(2);
    }

    public void TapWorld(Vector3 world)
    {
        _host.Tap(ScreenOf(world));
        _host.Frames(2);
    }

    public void Click(Button button)
    {
        var p = button.Transform.Position;
        bool onCanvas = false;
        for (var t = button.Transform; t != null; t = t.Parent) onCanvas |= t.GameObject.GetComponent<Canvas>() != null;
        _host.Tap(onCanvas ? Canvas.CanvasToScreen(new Vector2(p.X, p.Y)) : ScreenOf(p));
        _host.Frames(2);
    }

    public bool ContinueShown => T.balloon.continueButton.ActiveInHierarchy;
    public bool Asked => _scene.Dialogs.Informer.IsShown && _scene.Dialogs.Informer.yesButton.GameObject.ActiveInHierarchy;

    public void Continue() => Click(T.balloon.continueButton.GetComponent<Button>());
    public void TapShaman() => TapWorld(_scene.Shaman.Transform.Position + new Vector3(0, 1.2f, 0));

    /// <summary>
    /// One thing the balloon asks for, if it asks for anything now: Yes to the offer, Continue, the
    /// tap on the allowed block, or the shaman in the fast track; otherwise a frame passes.
    /// </summary>
    public void DoWhatIsAsked()
    {
        if (Asked) { _host.Frames(12); Click(_scene.Dialogs.Informer.yesButton); _host.Frames(12); return; }
        if (ContinueShown) { Continue(); return; }
        if (Board.tutorialMode && Board.clickEnabled)
        {
            var targets = Board.TutorialTapTargets;
            var b = targets.Count > 0 ? targets[targets.Count - 1] : null;
            if (b != null && b.GameObject.ActiveInHierarchy) { TapWorld(b.Transform.Position); return; }
        }
        if (In(TutorialStateID.TutorialFastTrack) && T.shamanClick.Enabled) { TapShaman(); return; }
        _host.Frame();
    }

    /// <summary>Plays on until <paramref name="done"/>; false when it did not come within the game seconds given.</summary>
    public bool PlayUntil(Func<bool> done, float seconds = 90f)
    {
        int frames = (int)(seconds / _host.FixedDelta);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            DoWhatIsAsked();
        }
        return done();
    }

    /// <summary>Waits, asking nothing, until <paramref name="done"/>.</summary>
    public bool WaitUntil(Func<bool> done, float seconds = 20f) => _host.Until(done, (int)(seconds / _host.FixedDelta) + 1);

    /// <summary>Plays until the stage is current and it waits for the player (a tap, Continue or the shaman).</summary>
    public bool PlayToStage(TutorialStateID stage) => PlayUntil(() => In(stage) && WaitsForPlayer(stage));

    bool WaitsForPlayer(TutorialStateID stage) => stage switch
    {
        TutorialStateID.Intro => Asked,
        TutorialStateID.TutorialFastTrack => T.shamanClick.Enabled,
        TutorialStateID.TutorialGoldenBlocks => ContinueShown || Board.clickEnabled,
        // The round end is waited for, not done by the player: the stage is reached on entry.
        TutorialStateID.TutorialEndRound => true,
        _ => ContinueShown || Board.clickEnabled,
    };
}
