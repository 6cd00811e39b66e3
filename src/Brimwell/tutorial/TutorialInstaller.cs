using System.Numerics;
using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Tutorial;

/// <summary>
/// The tutorial: the defender with his balloon beside the board, the arrows on a canvas over the HUD,
/// the top panel's button that skips it (in the pause button's place), the settings' button that
/// starts it again, and the back key, which skips it while it runs.
/// </summary>
public static class TutorialInstaller
{
    /// <summary>Canvas order of the arrows: over the HUD, under the dialogs.</summary>
    public const int CanvasOrder = 5;
    /// <summary>Where the defender stands: on the floor right of the longest platform.</summary>
    public static Vector3 DefenderFeet => new(7.4f, StageLayout.Game(0).PlatformTop, 0);

    const float ArrowW = 64, ArrowH = 56;

    /// <param name="offerAtStart">false: the start button never offers the tutorial (a developer's start); the settings still start it.</param>
    public static Tutorial Install(GameScene s, bool offerAtStart = true)
    {
        var root = new GameObject("Tutorial");
        var t = root.AddComponent<Tutorial>();
        t.balloon = SceneryBuilder.BuildGuide(s.Scenery.Root.Transform, DefenderFeet, out t.defenderAnimator);
        t.defender = t.defenderAnimator.GameObject;
        // Every text the balloon says has its glyphs and its lines made with the scene, not when it is said.
        var says = new List<string>(Tutorial.Terms.All.Length);
        foreach (var term in Tutorial.Terms.All) if (term != Tutorial.Terms.DefenderSaysHi) says.Add(Localization.Get(term));
        t.balloon.infoText.AlsoShows = says.ToArray();
        t.shamanClick = s.Shaman.GetComponent<PapuanClick>();
        t.guiController = s.Gui;
        t.board = s.Board;
        t.gameManager = s.Game;
        t.ui = s.Ui;
        t.sound = s.Sound;
        t.informer = s.Dialogs.Informer;
        t.camera = s.Camera;

        BuildArrows(t, s);

        // The skip button stands where the pause button does, shown only during the tutorial.
        var pause = s.Ui.PauseButton;
        var skip = CanvasWidgets.Image(pause.Transform.Parent, "TutorialButton", G.ButtonRoundNormal,
            new Vector2(pause.Transform.LocalPosition.X, pause.Transform.LocalPosition.Y), new Vector2(62, 62), 2);
        skip.RaycastTarget = true;
        var skipButton = skip.GameObject.AddComponent<Button>();
        skipButton.PressedSprite = Sprites.Get(G.ButtonRoundPressed);
        skipButton.OnClick += t.OnTutorialSkip;
        CanvasWidgets.Image(skip.Transform, "Icon", G.IconClose, Vector2.Zero, new Vector2(28, 28), 3).RaycastTarget = false;
        skip.GameObject.SetActive(false);
        s.Gui.pauseButtonTopPanel = pause.GameObject;
        s.Gui.tutorialButtonTopPanel = skip.GameObject;
        s.TutorialSkipButton = skipButton;

        var settings = s.Dialogs.Settings;
        s.Dialogs.TutorialButton.OnClick += () =>
        {
            if (t.IsRunning) return;
            settings.Hide();
            t.StartTutorial(true);
        };
        if (offerAtStart) s.Gui.tutorial = t;
        s.Ui.application = new SkipTutorialFirst(t, s.Ui.application);
        return t;
    }

    static void BuildArrows(Tutorial t, GameScene s)
    {
        var canvasGo = new GameObject("TutorialCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var up = new Vector2(0, 1);
        // The HUD's widgets where the top panel rests (its own slide aside).
        Vector2 Hud(TextLabel label) => new(label.Transform.LocalPosition.X, label.Transform.LocalPosition.Y);
        var lives = Hud(s.Ui.Life) - new Vector2(18, 0);
        var coins = Hud(s.Ui.coinsCounter) - new Vector2(14, 0);
        var columns = Hud(s.Ui.ColumnsValue);
        var bonus = s.Ui.ProgressBar.Transform.LocalPosition;
        var shaman = HudInstaller.ShamanCanvasCentre(s.Shaman) + new Vector2(0, 70);
        // The ladybug waits at the timer path's left end; the arrow comes from its right, clear of the platform.
        var bug = new Vector2(-400, SceneryInstaller.TimerBarY * SceneryBuilder.DesignPixelsPerUnit + 4);

        Arrow(t, canvasGo.Transform, TutorialArrow.Lifes, lives + new Vector2(0, -28), up);
        Arrow(t, canvasGo.Transform, TutorialArrow.GoldenBlocksGUI, coins + new Vector2(0, -28), up);
        Arrow(t, canvasGo.Transform, TutorialArrow.Columns, columns + new Vector2(0, -10), up);
        Arrow(t, canvasGo.Transform, TutorialArrow.Rounds, columns + new Vector2(0, -10), up);
        Arrow(t, canvasGo.Transform, TutorialArrow.Bonus, new Vector2(bonus.X - 150, bonus.Y), new Vector2(1, 0));
        Arrow(t, canvasGo.Transform, TutorialArrow.Shaman, shaman, new Vector2(0, -1));
        Arrow(t, canvasGo.Transform, TutorialArrow.Bug, bug, new Vector2(-1, 0));
        // Those at the board are placed on the blocks when they are shown.
        Arrow(t, canvasGo.Transform, TutorialArrow.Blocks, Vector2.Zero, new Vector2(-1, 0));
        Arrow(t, canvasGo.Transform, TutorialArrow.Combo, Vector2.Zero, new Vector2(1, 0));
        Arrow(t, canvasGo.Transform, TutorialArrow.GoldenBlock, Vector2.Zero, new Vector2(0, -1));
    }

    static void Arrow(Tutorial t, Transform canvas, TutorialArrow which, Vector2 target, Vector2 dir)
    {
        var img = CanvasWidgets.Image(canvas, "Arrow" + which, G.Arrow, Vector2.Zero, new Vector2(ArrowW, ArrowH), 1);
        img.RaycastTarget = false;
        var p = img.GameObject.AddComponent<TutorialPointer>();
        var d = Vector2.Normalize(dir);
        p.Place(target - d * TutorialPointer.TipDistance, d);
        img.GameObject.SetActive(false);
        t.arrows[(int)which] = img.GameObject;
    }
}

/// <summary>The back key during the tutorial skips it; otherwise it does what it did.</summary>
public sealed class SkipTutorialFirst : IApplicationQuit
{
    readonly Tutorial _tutorial;
    readonly IApplicationQuit _quit;

    public SkipTutorialFirst(Tutorial tutorial, IApplicationQuit quit)
    {
        _tutorial = tutorial;
        _quit = quit;
    }

    public void Quit()
    {
        if (_tutorial.IsRunning) _tutorial.OnTutorialSkip();
        else _quit?.Quit();
    }
}
