using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;

namespace Brimwell.Session;

/// <summary>
/// What the in-round display is wired to. The scene passes its real objects; a test rig passes
/// stand-ins, and what it leaves null the HUD simply does not call.
/// </summary>
public sealed class HudParts
{
    public SoundController Sound;
    /// <summary>Centre of the shaman figure in canvas units: the freeze ring goes there.</summary>
    public Vector2 ShamanAt;
    public Animator Flow, Timer, Papuan;
    public BugController Bug;
    public TempleTweenController Temple;
    public IHudBoard Board;
    public IHudScreenFlow ScreenFlow;
    public IOpenDialogs Dialogs;
}

/// <summary>The HUD on its own canvas, wired to the screen flow, the timer, the scenery and the board.</summary>
public static class HudInstaller
{
    public static UIController Install(HudParts parts, out GameObject canvas)
    {
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().SortingOrder = 0;
        var ui = HudBuilder.Build(canvas.Transform, parts.ShamanAt, parts.Sound);
        ui.DoorAnimator = parts.Flow;
        ui.Timer = parts.Timer;
        ui.PapuanAnimator = parts.Papuan;
        ui.bugController = parts.Bug;
        ui.TempleAnimator = parts.Temple;
        ui.board = parts.Board;
        ui.guiController = parts.ScreenFlow;
        ui.dialogs = parts.Dialogs;
        return ui;
    }

    /// <summary>Where the shaman's figure stands on the canvas, from his feet in the world.</summary>
    public static Vector2 ShamanCanvasCentre(Shaman shaman)
    {
        var centre = shaman.Transform.Position + new Vector3(0, 1.6f, 0);
        return new Vector2(centre.X, centre.Y) * SceneryBuilder.DesignPixelsPerUnit;
    }

    /// <summary>The session and the board report the round to the HUD.</summary>
    public static void Connect(UIController ui, GameManager game, BoardController board)
    {
        game.uiController = ui;
        board.roundUI = ui;
        board.ui = ui;
        board.roundState = ui;
    }
}
