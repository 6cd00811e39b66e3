using System.Numerics;
using System.Text.Json;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

// Generated reading code: no reflection (and no code emitted at run time) while the credits are built.
[System.Text.Json.Serialization.JsonSerializable(typeof(List<CreditLine>))]
sealed partial class CreditLinesJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>One line of the credits: a heading (a term) or a name with what it is and its licence (proper names, not translated).</summary>
public sealed class CreditLine
{
    public string heading { get; set; }
    public string name { get; set; }
    public string detail { get; set; }
}

/// <summary>
/// The credits: they scroll up by themselves (the value animation "Scroll" on <see cref="creditsVieport"/>);
/// once the player drags them, the automatic scroll stops for as long as the panel lives and the
/// drag moves them instead. Lines outside the view are hidden, as there is no clipping.
/// </summary>
public sealed class Credits : Behaviour, IDragHandler
{
    public const string FileName = "credits.json";
    public const string ScrollId = "Scroll";
    public Transform creditsVieport;
    public TweenAnimation scroll;
    public float viewHeight, contentHeight;
    public readonly List<TextLabel> lines = new();
    public bool DragStopped { get; private set; }

    public void Restart()
    {
        if (!DragStopped) scroll?.DORestart();
    }

    public void OnBeginDrag(in PointerEvent e)
    {
        DragStopped = true;
        scroll?.DOPause();
    }

    public void OnDrag(in PointerEvent e) => Offset = Offset + e.Delta.Y;

    public void OnEndDrag(in PointerEvent e) { }

    /// <summary>How far the content has moved up, from 0 (first line at the top of the view) to its end.</summary>
    public float Offset
    {
        get => creditsVieport.LocalPosition.Y - viewHeight / 2f;
        set => creditsVieport.LocalPosition = new Vector3(0, viewHeight / 2f + Math.Clamp(value, -viewHeight, contentHeight), 0);
    }

    protected override void LateUpdate()
    {
        float top = viewHeight / 2f, bottom = -viewHeight / 2f;
        float y0 = creditsVieport.LocalPosition.Y;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float y = y0 + l.Transform.LocalPosition.Y;
            bool inside = y < top - 10 && y > bottom + 10;
            if (l.GameObject.ActiveSelf != inside) l.GameObject.SetActive(inside);
        }
    }

    public static List<CreditLine> Load(string path)
    {
        try { return JsonSerializer.Deserialize(File.ReadAllText(path), CreditLinesJson.Default.ListCreditLine) ?? new(); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Credits {path}: {e.Message}");
            return new();
        }
    }
}

/// <summary>The more-games panel: the store's page of our other games (the desktop link; the phone stores' buttons stay hidden).</summary>
public sealed class LoveDialog : Behaviour
{
    public GameObject _moreGamesIos, _moreGamesAndroid;
    public string url;

    protected override void Awake()
    {
        _moreGamesIos?.SetActive(false);
        _moreGamesAndroid?.SetActive(true);
    }

    public void OpenMoreGames()
    {
        AnalyticsManager.Instance.SendEvent("moreGames", "pressed");
        Brimwell.Platform.Services.UrlOpener.Open(url);
    }
}

/// <summary>The small panels of the main menu and the review prompt, each a window over the door.</summary>
public sealed class SmallDialogs : IReviewPrompt
{
    Func<bool> _due;
    internal Action _rate, _feedback, _cancel;

    public bool IsConditionsReached() => _due != null && _due();
    public void ShowReviewDialog() => ReviewWindow.Show();

    /// <summary>Whose rules the prompt follows and what its answers do (the online services' review); without them it never comes.</summary>
    public void UseReview(Func<bool> due, Action rate, Action feedback, Action cancel)
    {
        _due = due; _rate = rate; _feedback = feedback; _cancel = cancel;
    }

    public Window CreditsWindow, MoreGamesWindow, ReviewWindow;
    public Credits Credits;
    public LoveDialog Love;
    public Button CreditsClose, MoreGamesClose, MoreGamesLink, ReviewRate, ReviewFeedback, ReviewCancel;

    public static SmallDialogs Build(SoundController sound, DialogLayer layer, string dataDir, MenuSettings settings, ISocialLogin login)
    {
        var d = new SmallDialogs();

        // Credits.
        {
            const float w = 760, h = 560, viewH = 380;
            var panel = Panel(layer, "CreditsDialog", w, h, sound, "Menu/Credits", G.IconInfo, out d.CreditsWindow, out d.CreditsClose);
            var view = new GameObject("Viewport", panel.Transform);
            view.Transform.LocalPosition = new Vector3(0, -40, 0);
            var viewImg = DialogBuilder.Image(view, G.PanelDark, new Vector2(w - 80, viewH), 3);
            viewImg.Type = ImageType.Sliced;
            viewImg.RaycastTarget = true;
            var content = new GameObject("Content", view.Transform);
            var credits = view.AddComponent<Credits>();
            credits.creditsVieport = content.Transform;
            credits.viewHeight = viewH;
            float y = -30;
            foreach (var line in Credits.Load(Path.Combine(dataDir, Credits.FileName)))
            {
                if (line.heading != null)
                {
                    y -= 16;
                    var head = DialogBuilder.Label(content.Transform, "Heading", new Vector2(0, y), 28, Brimwell.Session.HudBuilder.GoldColor, 5, TextAlign.Center, new Vector2(w - 120, 40));
                    head.OutlineColor = DialogBuilder.TitleOutline;
                    head.OutlineWidth = 2f;
                    LocalizedLabel.Bind(head, line.heading);
                    credits.lines.Add(head);
                    y -= 46;
                    continue;
                }
                var name = DialogBuilder.Label(content.Transform, "Name", new Vector2(0, y), 24, DialogBuilder.TitleColor, 5, TextAlign.Center, new Vector2(w - 120, 34));
                name.Text = line.name;
                credits.lines.Add(name);
                y -= 30;
                if (!string.IsNullOrEmpty(line.detail))
                {
                    var detail = DialogBuilder.Label(content.Transform, "Detail", new Vector2(0, y), 19, Palette.Parchment, 5, TextAlign.Center, new Vector2(w - 120, 28));
                    detail.Text = line.detail;
                    credits.lines.Add(detail);
                    y -= 40;
                }
            }
            credits.contentHeight = -y;
            // From below the view to past its top, at a reading pace.
            float from = 40 - viewH, to = credits.contentHeight;
            credits.scroll = TweenAnimation.AddProgress(view, Credits.ScrollId, (to - from) / 40f, Ease.Linear, p => credits.Offset = from + (to - from) * p);
            d.Credits = credits;
            d.CreditsWindow.WindowShown += credits.Restart;
        }

        // More games.
        {
            var panel = Panel(layer, "LoveDialog", 620, 360, sound, "Menu/MoreGames", G.IconHeart, out d.MoreGamesWindow, out d.MoreGamesClose);
            var text = DialogBuilder.Label(panel.Transform, "Message", new Vector2(0, 30), 26, DialogBuilder.InkColor, 4, TextAlign.Center, new Vector2(520, 110), TextFit.Wrap);
            LocalizedLabel.Bind(text, "MoreGames/Message");
            d.MoreGamesLink = DialogBuilder.WideButton(panel.Transform, "MoreGamesDesktop", "MoreGames/Open", new Vector2(0, -100), 340, 4);
            var ios = new GameObject("MoreGamesIos", panel.Transform);
            var love = panel.Transform.Parent.GameObject.AddComponent<LoveDialog>();
            love._moreGamesIos = ios;
            love._moreGamesAndroid = d.MoreGamesLink.GameObject;
            love.url = settings.moreGamesUrl;
            d.MoreGamesLink.OnClick += love.OpenMoreGames;
            d.Love = love;
        }

        // Review.
        {
            var panel = Panel(layer, "ReviewDialog", 640, 420, sound, "Review/Title", G.Star, out d.ReviewWindow, out var close);
            var text = DialogBuilder.Label(panel.Transform, "Message", new Vector2(0, 55), 26, DialogBuilder.InkColor, 4, TextAlign.Center, new Vector2(540, 100), TextFit.Wrap);
            LocalizedLabel.Bind(text, "Review/Message");
            d.ReviewRate = DialogBuilder.WideButton(panel.Transform, "Rate", "Review/Rate", new Vector2(0, -45), 360, 4);
            d.ReviewFeedback = DialogBuilder.WideButton(panel.Transform, "Feedback", "Review/Feedback", new Vector2(-140, -135), 260, 4);
            d.ReviewCancel = DialogBuilder.WideButton(panel.Transform, "Cancel", "Review/Cancel", new Vector2(140, -135), 260, 4);
            var window = d.ReviewWindow;
            d.ReviewRate.OnClick += () => { window.Hide(); d._rate?.Invoke(); };
            d.ReviewFeedback.OnClick += () => { window.Hide(); d._feedback?.Invoke(); };
            d.ReviewCancel.OnClick += () => { window.Hide(); d._cancel?.Invoke(); };
            close.OnClick += () => d._cancel?.Invoke();
            // The back key is "not now".
            window.back = () => { window.Hide(); d._cancel?.Invoke(); };
        }

        return d;
    }

    static GameObject Panel(DialogLayer layer, string name, float w, float h, SoundController sound, string title, string icon, out Window window, out Button close)
    {
        var root = DialogBuilder.DialogRoot(name);
        var panel = DialogBuilder.Frame(root, w, h, 0);
        DialogBuilder.Title(panel.Transform, icon, title, w, h, 0);
        close = DialogBuilder.CornerClose(panel.Transform, w, h, 4);
        window = DialogBuilder.AddWindow(root, panel, layer, close);
        window.sound = sound;
        close.OnClick += window.Hide;
        root.SetActive(false);
        return panel;
    }
}
