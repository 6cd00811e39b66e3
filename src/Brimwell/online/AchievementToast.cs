/*
 * Shows unlocked achievements one at a time on a plate that slides in, holds and slides out. Build
 * makes the canvas and the inactive plate, fills the name cache and subscribes Enqueue to the
 * data's Unlocked event. Enqueue stores the achievement's index and wakes the object, Next takes
 * the oldest entry, and Step moves the plate and calls Next when its time is up. The sign of _t is
 * the state they share: negative is idle, zero or more means a plate is showing.
 */
using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>
/// The plate that slides down from the top when an achievement unlocks: the trophy, "Achievement
/// unlocked" and its name. Several in a row wait their turn. The names are made per language ahead,
/// so an unlock in play makes no text; it runs on real time, so it shows in the pause menu too.
/// </summary>
public sealed class AchievementToast : Behaviour
{
    public const string HeaderTerm = "Achievements/Unlocked";
    public const float SlideSeconds = 0.3f, HoldSeconds = 2.6f;
    public const float Width = 560, Height = 92;
    /// <summary>
    /// Centres of the plate around y = 360: Up is 416, its lower edge 10 above that line, and Down
    /// is 302, its upper edge 12 below it.
    /// </summary>
    static readonly Vector3 Up = new(0, 360 + Height / 2 + 10, 0), Down = new(0, 360 - Height / 2 - 12, 0);

    public TextLabel header, title;
    public AchievementsData data;
    /// <summary>
    /// Ring buffer of achievement indices. _head is the oldest entry; _count leaves out the plate
    /// now showing, because Next takes an entry off before it shows it.
    /// </summary>
    readonly int[] _queue = new int[32];
    int _head, _count;
    float _t = -1f;
    string[] _names = Array.Empty<string>();
    string _language;
    Transform _plate;

    public bool IsShowing => _t >= 0f;
    public int Waiting => _count;

    /// <summary>
    /// Names are stored by list position and read by the queued index, so an achievement's index
    /// has to match its place in data.achievements.
    /// </summary>
    void MakeNames()
    {
        _language = Localization.CurrentLanguage;
        if (_names.Length != data.achievements.Count) _names = new string[data.achievements.Count];
        for (int i = 0; i < _names.Length; i++) _names[i] = Localization.Get(data.achievements[i].NameTerm);
        header.Text = Localization.Get(HeaderTerm);
    }

    public void Enqueue(Achievement a)
    {
        if (_count == _queue.Length) return; // more than a screenful at once: the list has them all
        // The free slot wraps round: with _head 30 and 5 waiting, the new entry goes to 35 % 32 =
        // 3.
        _queue[(_head + _count) % _queue.Length] = a.index;
        _count++;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        // Only an idle toast is started here; a running one reaches the new entry through Step.
        if (_t < 0f) Next();
    }

    void Next()
    {
        if (_count == 0)
        {
            _t = -1f;
            GameObject.SetActive(false);
            return;
        }
        // A language change is noticed here, before the name is read; a plate already out keeps
        // its text.
        if (!string.Equals(_language, Localization.CurrentLanguage, StringComparison.Ordinal)) MakeNames();
        int i = _queue[_head];
        _head = (_head + 1) % _queue.Length;
        _count--;
        title.Text = _names[i];
        _t = 0f;
        _plate.LocalPosition = Up;
    }

    protected override void Update() => Step(Time.unscaledDeltaTime);

    public void Step(float dt)
    {
        if (_t < 0f) return;
        _t += dt;
        float total = SlideSeconds * 2 + HoldSeconds;
        if (_t >= total) { Next(); return; }
        // At 0.15 s the slide in is half through its time; at 3.05 s, (3.05 - 0.3 - 2.6) / 0.3 =
        // 0.5, so is the slide out.
        float k = _t < SlideSeconds ? Easing.Evaluate(Ease.OutQuad, _t / SlideSeconds)
            : _t > SlideSeconds + HoldSeconds ? 1f - Easing.Evaluate(Ease.InQuad, (_t - SlideSeconds - HoldSeconds) / SlideSeconds) : 1f;
        _plate.LocalPosition = Vector3.Lerp(Up, Down, k);
    }

    public static AchievementToast Build(AchievementsData data)
    {
        var canvasGo = new GameObject("AchievementToastCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = 40;
        var root = new GameObject("AchievementToast", canvasGo.Transform);
        var toast = root.AddComponent<AchievementToast>();
        toast.data = data;
        var plate = new GameObject("Plate", root.Transform);
        toast._plate = plate.Transform;
        var img = DialogBuilder.Image(plate, G.Panel, new Vector2(Width, Height), 0);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        var icon = new GameObject("Trophy", plate.Transform);
        icon.Transform.LocalPosition = new Vector3(-Width / 2 + 56, 0, 0);
        DialogBuilder.Image(icon, G.IconTrophy, new Vector2(60, 60), 1).RaycastTarget = false;
        toast.header = DialogBuilder.Label(plate.Transform, "Header", new Vector2(-Width / 2 + 100, 18), 22, DialogBuilder.InkColor, 2, TextAlign.Left, new Vector2(Width - 130, 30));
        toast.title = DialogBuilder.Label(plate.Transform, "Title", new Vector2(-Width / 2 + 100, -14), 30, DialogBuilder.TitleColor, 2, TextAlign.Left, new Vector2(Width - 130, 40));
        toast.title.OutlineColor = DialogBuilder.TitleOutline;
        toast.title.OutlineWidth = 2.5f;
        toast.MakeNames();
        data.Unlocked += toast.Enqueue;
        root.SetActive(false);
        return toast;
    }
}
