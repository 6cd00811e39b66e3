using System.Numerics;
using Brimwell.Board;
using Brimwell.Input;

namespace Brimwell.Presentation;

/// <summary>
/// The scenery in two steps around the board: first the camera and the sky, then (once the board
/// exists, since the temple shakes it) the temple, the shaman, the ladybug with the timer, the tint
/// and the door.
/// </summary>
public sealed class SceneryInstaller
{
    /// <summary>The shaman stands on his ledge, where the stage puts it.</summary>
    public static Vector3 ShamanFeet => StageLayout.Game(0).ShamanFeet;
    public const float TimerBarY = -5.8f;

    public Camera Camera;
    public GameObject Root;
    public TempleTweenController Temple;
    public Shaman Shaman;
    public BugController Bug;
    public Animator Timer;
    public Door Door;
    TweenAnimation _moonPath;

    /// <summary>The camera, the scenery's root and the backdrop with the moon.</summary>
    public static SceneryInstaller InstallSky()
    {
        var s = new SceneryInstaller { Camera = SceneryBuilder.BuildCamera(), Root = new GameObject("Scenery") };
        SceneryBuilder.BuildBackdrop(s.Root.Transform, out s._moonPath);
        return s;
    }

    /// <summary>Everything in front of the sky; the board's root gets the shake the temple plays.</summary>
    public void InstallActors(GameObject boardRoot, SoundController sound, TouchInputManager touch)
    {
        var parent = Root.Transform;
        var shake = SceneryBuilder.AddBoardShake(boardRoot);
        Temple = SceneryBuilder.BuildTemple(parent, shake, _moonPath);
        Shaman = SceneryBuilder.BuildShaman(parent, ShamanFeet, sound, touch, Camera);
        Bug = SceneryBuilder.BuildLadybug(parent, sound, Camera, TimerBarY);
        Timer = SceneryBuilder.BuildTimerAnimator(Bug.GameObject, Bug);
        SceneryBuilder.BuildTint(parent);
        Door = SceneryBuilder.BuildDoor(parent, sound);
    }
}
