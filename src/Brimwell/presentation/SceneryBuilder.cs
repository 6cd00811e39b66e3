using System.Numerics;
using Brimwell.Core;
using Brimwell.Input;
using S = Brimwell.Core.SpriteNames.Scenery;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Presentation;

/// <summary>
/// Builds the scenery around the board from the art by name: backdrop with parallax and moon, the
/// shaman, the ladybug timer, the door, the tint and the guide. World units: one block = 56 design pixels.
/// Every builder returns the actor component; its objects hang under the given parent.
/// </summary>
public static class SceneryBuilder
{
    public const float DesignPixelsPerUnit = 56f;
    // The camera shows the stage's design area.
    public const float CameraSize = Brimwell.Board.StageLayout.DesignHalfHeight;
    public const float ScreenHalfWidth = Brimwell.Board.StageLayout.DesignHalfWidth;

    // Sorting orders, back to front.
    public const int SkyOrder = -100, MoonOrder = -95, JungleOrder = -90, WallOrder = -70,
        ShamanOrder = 20, TimerOrder = 30, TintOrder = 80, DoorOrder = 90, GuideOrder = 100;

    public const string MoonPathId = "MoonPath";
    public const float MoonSeconds = 40f;
    public const float ShakeSeconds = 0.4f;
    public const float DoorSeconds = 0.45f;
    public const float TintSeconds = 0.3f;
    public const float TintAlpha = 0.6f;
    public const float TimerClipSeconds = 10f;

    static float U(float designPixels) => designPixels / DesignPixelsPerUnit;

    /// <summary>A sprite of the art by name, drawn at its design size (pixels) whatever its atlas's scale.</summary>
    public static SpriteRenderer Picture(GameObject go, string sprite, float widthPx, float heightPx, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(sprite);
        sr.Size = new Vector2(U(widthPx), U(heightPx));
        sr.SortingOrder = order;
        return sr;
    }

    static GameObject Child(Transform parent, string name, Vector3 at = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go;
    }

    public static Camera BuildCamera(Transform parent = null)
    {
        var go = new GameObject("Main Camera", parent);
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = CameraSize;
        return cam;
    }

    // ---- backdrop ----

    /// <summary>Sky, moon, jungle and temple wall; the jungle and the wall follow the tilt.</summary>
    public static Parallax BuildBackdrop(Transform parent, out TweenAnimation moonPath)
    {
        var root = Child(parent, "Backdrop");
        // The sky covers the whole view with solid pixels: no blending. The wall is cut out at the top, so it blends.
        Picture(Child(root.Transform, "Sky"), S.BgSky, 1280 + 160, 720 + 90, SkyOrder).Opaque = true;
        moonPath = BuildMoon(root.Transform);
        var jungle = Child(root.Transform, "Jungle");
        Picture(Child(jungle.Transform, "JungleFar", new Vector3(0, 0.3f, 0)), S.BgJungleFar, 1400, 720, JungleOrder);
        Picture(Child(jungle.Transform, "JungleMid", new Vector3(0, -0.2f, 0)), S.BgJungleMid, 1400, 720, JungleOrder + 5);
        Picture(Child(jungle.Transform, "JungleNear", new Vector3(0, -0.6f, 0)), S.BgJungleNear, 1400, 720, JungleOrder + 10);
        var wall = Child(root.Transform, "Wall", new Vector3(0, -0.2f, 0));
        Picture(wall, S.BgTempleWall, 960, 700, WallOrder);

        var p = root.AddComponent<Parallax>();
        p.Wall = wall.Transform;
        p.Jungle = jungle.Transform;
        // The jungle is further away and wider than the screen: it swings more, the wall less.
        p.wallSpeed = new Vector3(0.35f, 0.25f, 0);
        p.jungleSpeed = new Vector3(0.7f, 0.5f, 0);
        p.wallMinValues = p.wallMaxValues = new Vector2(0.4f, 0.25f);
        p.jungleMinValues = p.jungleMaxValues = new Vector2(1f, 0.5f);
        return p;
    }

    /// <summary>The moon crossing the sky in an arc; its path plays from the left on every restart.</summary>
    public static TweenAnimation BuildMoon(Transform parent)
    {
        var moon = Child(parent, "Moon", MoonAt(0));
        Picture(moon, S.BgMoon, 128, 128, MoonOrder);
        var t = moon.Transform;
        return TweenAnimation.AddProgress(moon, MoonPathId, MoonSeconds, Ease.Linear, v => t.LocalPosition = MoonAt(v), unscaledTime: false);
    }

    static Vector3 MoonAt(float v) =>
        new(-ScreenHalfWidth * 0.8f + v * ScreenHalfWidth * 1.6f, 2.4f + 2.6f * MathF.Sin(v * MathF.PI), 0);

    // ---- temple ----

    /// <summary>"ShakeBoard" on the board's container: a short wiggle that dies away and ends where it began.</summary>
    public static TweenAnimation AddBoardShake(GameObject board, float amplitude = 0.12f)
    {
        var t = board.Transform;
        var rest = t.LocalPosition;
        return TweenAnimation.AddProgress(board, TempleTweenController.ShakeId, ShakeSeconds, Ease.Linear, v =>
        {
            float decay = 1f - v;
            float w = v * MathF.PI * 2f * 5f;
            t.LocalPosition = rest + new Vector3(MathF.Sin(w) * amplitude * decay, MathF.Cos(w * 1.3f) * amplitude * 0.5f * decay * MathF.Sin(v * MathF.PI), 0);
        });
    }

    public static TempleTweenController BuildTemple(Transform parent, TweenAnimation boardShake, TweenAnimation moonPath)
    {
        var c = Child(parent, "Temple").AddComponent<TempleTweenController>();
        c.board = boardShake;
        c.moon = moonPath;
        return c;
    }

    // ---- shaman ----

    public const string ShamanFrameSetter = "Frame";
    /// <summary>Frame 0 is the idle pose, 1..5 the jump.</summary>
    public static readonly string[] ShamanFrames = { S.ShamanIdle, S.ShamanJump0, S.ShamanJump1, S.ShamanJump2, S.ShamanJump3, S.ShamanJump4 };

    /// <summary>
    /// The shaman standing at <paramref name="feet"/>: frame animation ("Idle", "Jump" on trigger "Jump"),
    /// the jump sound at take-off, the tap target, and the ice block (inactive) as child "IceBlock".
    /// </summary>
    public static Shaman BuildShaman(Transform parent, Vector3 feet, SoundController sound, TouchInputManager touch, Camera camera)
    {
        var go = Child(parent, "Shaman", feet);
        var sr = Picture(go, S.ShamanIdle, 140, 180, ShamanOrder);
        var shaman = go.AddComponent<Shaman>();
        shaman.soundController = sound;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(U(120), U(170));
        box.Offset = new Vector2(0, U(90));

        var ice = Child(go.Transform, "IceBlock");
        Picture(ice, S.IceBlock, 150, 184, ShamanOrder + 1);
        ice.SetActive(false);

        var frames = new Sprite[ShamanFrames.Length];
        for (int i = 0; i < frames.Length; i++) frames[i] = Sprites.Get(ShamanFrames[i]);
        var animator = go.AddComponent<Animator>();
        animator.BindInt(ShamanFrameSetter, f => sr.Sprite = frames[Math.Clamp(f, 0, frames.Length - 1)]);
        animator.Controller = ShamanController();

        var click = go.AddComponent<PapuanClick>();
        click._mainCamera = camera;
        click._touchInputManager = touch;
        click._bounds = ColliderBounds.Of(box);
        // Subscribed before the touch source was set: once more with it.
        click.Enabled = false;
        click.Enabled = true;
        return shaman;
    }

    static AnimatorController ShamanController()
    {
        var c = new AnimatorController("Shaman");
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        var m = c.AddLayer("Base Layer").StateMachine;
        var idleClip = new AnimationClip("ShamanIdle", 1f, loop: true).Add(AnimatedProperty.SpriteFrame, ShamanFrameSetter, (0f, 0f));
        // Crouch, take off on the third frame, hang, land.
        var jumpClip = new AnimationClip("ShamanJump", 0.6f).Add(AnimatedProperty.SpriteFrame, ShamanFrameSetter,
            (0f, 1f), (0.1f, 2f), (0.2f, 3f), (0.35f, 4f), (0.5f, 5f), (0.6f, 0f));
        var idle = m.AddState("Idle", idleClip);
        var jump = m.AddState("Jump", jumpClip);
        jump.Behaviours.Add(new ShamanJumpSound { TakeOff = 0.2f / 0.6f });
        idle.AddTransition(jump).AddCondition(AnimatorConditionMode.If, "Jump");
        jump.AddTransition(idle).WithExitTime(1f);
        return c;
    }

    // ---- ladybug timer ----

    public const string LadybugFrameSetter = "Frame";
    /// <summary>Frames 0..3 walk, 4..5 fly.</summary>
    public static readonly string[] LadybugFrames = { S.LadybugWalk0, S.LadybugWalk1, S.LadybugWalk2, S.LadybugWalk3, S.LadybugFly0, S.LadybugFly1 };

    /// <summary>
    /// The timer bar along the bottom of the screen and the ladybug on it: "Timer" holds the
    /// <see cref="BugController"/>, its child "LadybugPath" walks the bar, and "Ladybug" below it is the
    /// figure with its "StartFly" / "EndFly" states.
    /// </summary>
    public static BugController BuildLadybug(Transform parent, SoundController sound, Camera camera, float barY = -5.75f)
    {
        var root = Child(parent, "Timer");
        var bug = root.AddComponent<BugController>();
        var start = bug._ladybugParentStartPosition;
        // The path's own coordinates start at the timer's start point; the root puts that on the bar.
        root.Transform.LocalPosition = new Vector3(0, barY - start.Y, 0);
        var bar = Child(root.Transform, "TimerBar", new Vector3(0, start.Y, 0));
        Picture(bar, S.TimerPath, 2 * -start.X * DesignPixelsPerUnit + 60, 44, TimerOrder);

        var pathGo = Child(root.Transform, "LadybugPath", start);
        pathGo.Transform.LocalRotation = BugController.ParentRotation;
        var path = pathGo.AddComponent<LadybugPath>();
        path.Duration = TimerClipSeconds;
        path.Points = new[] { start, new Vector3(-start.X, start.Y, 0) };

        var ladybug = Child(pathGo.Transform, "Ladybug", new Vector3(0, U(14), 0));
        ladybug.Transform.LocalRotation = -BugController.ParentRotation; // upright on the bar
        var sr = Picture(ladybug, S.LadybugWalk0, 60, 44, TimerOrder + 1);
        var frames = new Sprite[LadybugFrames.Length];
        for (int i = 0; i < frames.Length; i++) frames[i] = Sprites.Get(LadybugFrames[i]);
        var animator = ladybug.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.BindInt(LadybugFrameSetter, f => sr.Sprite = frames[Math.Clamp(f, 0, frames.Length - 1)]);
        animator.Controller = LadybugController();

        bug.LadyBugAnimator = animator;
        bug.ladybug3d = ladybug;
        bug.soundController = sound;
        bug.mainCamera = camera;
        return bug;
    }

    static AnimatorController LadybugController()
    {
        var c = new AnimatorController("Ladybug");
        var m = c.AddLayer("Base Layer").StateMachine;
        var walk = new AnimationClip("LadybugWalk", 0.48f, loop: true).Add(AnimatedProperty.SpriteFrame, LadybugFrameSetter,
            (0f, 0f), (0.12f, 1f), (0.24f, 2f), (0.36f, 3f), (0.48f, 0f));
        var fly = new AnimationClip("LadybugFly", 0.1f, loop: true).Add(AnimatedProperty.SpriteFrame, LadybugFrameSetter,
            (0f, 4f), (0.05f, 5f), (0.1f, 4f));
        m.AddState("EndFly", walk);
        m.AddState("StartFly", fly);
        return c;
    }

    /// <summary>
    /// The round timer's machine on <paramref name="go"/>: "Stop" (default), "FlyInto", "Timer" (a 10 s clip
    /// at the speed "TimeMultiplier"), "FlyAway"; the ladybug follows its "FlyInto" and "FlyAway".
    /// </summary>
    public static Animator BuildTimerAnimator(GameObject go, BugController bug)
    {
        var c = new AnimatorController("Timer");
        c.AddParameter("TimeMultiplier", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        var m = c.AddLayer("Base Layer").StateMachine;
        m.AddState("Stop");
        m.AddState("FlyInto");
        m.AddState("Timer", new AnimationClip("Timer", TimerClipSeconds)).SpeedParameter = "TimeMultiplier";
        m.AddState("FlyAway");
        foreach (var s in m.States) s.Behaviours.Add(new BugBehaviour { bugController = bug });
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }

    // ---- door, tint ----

    /// <summary>The door in front of the scene: two halves that slide shut ("DoorClosed") and apart ("DoorOpened") in real time. Starts open.</summary>
    public static Door BuildDoor(Transform parent, SoundController sound)
    {
        var go = Child(parent, "Door");
        var leaves = Child(go.Transform, "Leaves");
        Picture(Child(leaves.Transform, "Frame"), S.DoorFrame, 800, 690, DoorOrder);
        var left = Child(leaves.Transform, "Left");
        var right = Child(leaves.Transform, "Right");
        Picture(left, S.DoorLeft, 352, 620, DoorOrder + 1);
        // The right leaf is the left one mirrored about its hinge: one picture on the card, not two.
        Picture(right, S.DoorLeft, 352, 620, DoorOrder + 1).FlipX = true;
        float slide = U(352) + 1f;
        float open = 1f;
        void SetOpen(float v)
        {
            open = v;
            left.Transform.LocalPosition = new Vector3(-v * slide, 0, 0);
            right.Transform.LocalPosition = new Vector3(v * slide, 0, 0);
            leaves.SetActive(v < 0.999f);
        }
        SetOpen(1f);

        TweenAnimation Slide(string id, float to)
        {
            var a = go.AddComponent<TweenAnimation>();
            a.Id = id;
            a.Kind = TweenKind.Float;
            a.ToFloat = to;
            a.Duration = DoorSeconds;
            a.Ease = to < 0.5f ? Ease.OutQuad : Ease.InQuad;
            a.AutoPlay = false;
            a.UnscaledTime = true;
            a.FloatGetter = () => open;
            a.FloatSetter = SetOpen;
            return a;
        }
        var closed = Slide(Door.ClosedId, 0f);
        Slide(Door.OpenedId, 1f);
        var door = go.AddComponent<Door>();
        door.tweenAnimation = closed;
        door.soundController = sound;
        return door;
    }

    /// <summary>A dark veil over the whole screen, faded by "ActivateTint" / "DeactivateTint" in real time.</summary>
    public static TintBackground BuildTint(Transform parent)
    {
        var go = Child(parent, "Tint");
        var sr = Picture(go, S.BgTint, 1280 + 160, 720 + 90, TintOrder);
        sr.Color = new Color(0, 0, 0, 0);
        TweenAnimation Fade(string id, float to)
        {
            var a = go.AddComponent<TweenAnimation>();
            a.Id = id;
            a.Kind = TweenKind.Fade;
            a.ToColor = new Color(0, 0, 0, to);
            a.Duration = TintSeconds;
            a.Ease = Ease.Linear;
            a.AutoPlay = false;
            a.UnscaledTime = true;
            a.ColorGetter = () => sr.Color;
            a.ColorSetter = c => sr.Color = c;
            return a;
        }
        Fade(TintBackground.ActivateId, TintAlpha);
        Fade(TintBackground.DeactivateId, 0f);
        return go.AddComponent<TintBackground>();
    }

    // ---- guide ----

    /// <summary>The balloon's size and, from the guide's feet, where its middle is (design pixels): up and to his left, its tail down at him.</summary>
    public const float BalloonWidthPx = 460, BalloonHeightPx = 260;
    public static readonly Vector2 BalloonFromFeetPx = new(-124, 410);
    /// <summary>The balloon's text box (design pixels) and size: read at a glance, wrapped, never shrunk far.</summary>
    public const float BalloonTextWidthPx = 410, BalloonTextHeightPx = 132, BalloonFontPx = 25;
    /// <summary>The body is the art's top 116 of 150 rows (the rest is the tail); the buttons sit on its lower edge.</summary>
    public const float BalloonBodyBottomPx = BalloonHeightPx / 2 - BalloonHeightPx * 116f / 150f;
    /// <summary>The continue button, from the balloon's middle (design pixels): bottom left, away from the tail.</summary>
    public static readonly Vector2 BalloonContinuePx = new(-120, BalloonBodyBottomPx + 4);

    /// <summary>
    /// The tutorial's guide at <paramref name="feet"/> with states "Default" (invisible), "JumpOnPlatform"
    /// (in from the right, then "Greeting"), "Greeting", "Talk", "Idle" and "Hide" (off to the right, then
    /// "Default"), and his balloon (child "Balloon") with yes, no and continue buttons, all hidden.
    /// </summary>
    public static DefenderBalloon BuildGuide(Transform parent, Vector3 feet, out Animator guideAnimator)
    {
        var go = Child(parent, "Guide", feet);
        Picture(go, S.Guide, 150, 200, GuideOrder);
        var c = new AnimatorController("Guide");
        var m = c.AddLayer("Base Layer").StateMachine;
        var hidden = m.AddState("Default");
        float x = feet.X, y = feet.Y, off = x + U(420);
        var jump = m.AddState("JumpOnPlatform", new AnimationClip("GuideJumpOn", 0.7f)
            .Add(AnimatedProperty.PositionX, "", (0f, off), (0.7f, x))
            .Add(AnimatedProperty.PositionY, "", (0f, y), (0.35f, y + U(150)), (0.7f, y)));
        var greeting = m.AddState("Greeting", new AnimationClip("GuideGreeting", 0.5f)
            .Add(AnimatedProperty.ScaleY, "", (0f, 0.9f), (0.25f, 1.05f), (0.5f, 1f)));
        var idle = m.AddState("Idle", new AnimationClip("GuideIdle", 2f, loop: true)
            .Add(AnimatedProperty.ScaleY, "", (0f, 1f), (1f, 1.02f), (2f, 1f)));
        var talk = m.AddState("Talk", new AnimationClip("GuideTalk", 0.45f)
            .Add(AnimatedProperty.ScaleY, "", (0f, 1f), (0.12f, 1.07f), (0.25f, 0.97f), (0.45f, 1f))
            .Add(AnimatedProperty.PositionX, "", (0f, x), (0.45f, x))
            .Add(AnimatedProperty.PositionY, "", (0f, y), (0.45f, y)));
        var hide = m.AddState("Hide", new AnimationClip("GuideHide", 0.6f)
            .Add(AnimatedProperty.PositionX, "", (0f, x), (0.6f, off))
            .Add(AnimatedProperty.PositionY, "", (0f, y), (0.3f, y + U(150)), (0.6f, y)));
        jump.AddTransition(greeting).WithExitTime(1f);
        greeting.AddTransition(idle).WithExitTime(1f);
        talk.AddTransition(idle).WithExitTime(1f);
        hide.AddTransition(hidden).WithExitTime(1f);
        foreach (var s in m.States) s.Behaviours.Add(new DefenderBehaviour());
        guideAnimator = go.AddComponent<Animator>();
        guideAnimator.Controller = c;

        // The balloon hangs from the guide's parent, not from him: his jumps and talk do not shake it.
        var balloonGo = Child(parent, "Balloon", feet + new Vector3(U(BalloonFromFeetPx.X), U(BalloonFromFeetPx.Y), 0));
        // The art's tail is at its bottom left; mirrored, it points down at the guide on the right.
        Picture(balloonGo, S.GuideBalloon, BalloonWidthPx, BalloonHeightPx, GuideOrder + 1).FlipX = true;
        var balloon = balloonGo.AddComponent<DefenderBalloon>();
        float bodyTop = BalloonHeightPx / 2;
        var text = Child(balloonGo.Transform, "Text", new Vector3(0, U(bodyTop - 14 - BalloonTextHeightPx / 2), 0)).AddComponent<TextLabel>();
        text.FontSize = U(BalloonFontPx);
        text.Box = new Vector2(U(BalloonTextWidthPx), U(BalloonTextHeightPx));
        text.Fit = TextFit.Wrap;
        text.MinFontScale = 0.8f;
        text.Color = new Color(0.16f, 0.12f, 0.08f, 1f);
        text.SortingOrder = GuideOrder + 2;
        balloon.infoText = text;

        var panel = Child(balloonGo.Transform, "Buttons", new Vector3(0, U(BalloonContinuePx.Y), 0));
        balloon.buttonsPanel = panel;
        balloon.yesButton = GuideButton(panel.Transform, "Yes", new Vector3(-U(60), 0, 0), G.Checkmark, balloon.OnYesButton);
        balloon.noButton = GuideButton(panel.Transform, "No", new Vector3(U(60), 0, 0), G.IconClose, balloon.OnNoButton);
        balloon.continueButton = GuideButton(panel.Transform, "Continue", new Vector3(U(BalloonContinuePx.X), 0, 0), G.IconPlay, balloon.OnContinueButton);
        balloon.yesButton.SetActive(false);
        balloon.noButton.SetActive(false);
        balloon.continueButton.SetActive(false);
        panel.SetActive(false);
        balloonGo.SetActive(false);
        return balloon;
    }

    static GameObject GuideButton(Transform parent, string name, Vector3 at, string icon, Action onClick)
    {
        var go = Child(parent, name, at);
        var sr = Picture(go, G.ButtonRoundNormal, 72, 72, GuideOrder + 3);
        sr.RaycastTarget = true;
        go.AddComponent<Button>().OnClick += onClick;
        Picture(Child(go.Transform, "Icon"), icon, 38, 38, GuideOrder + 4);
        return go;
    }
}
