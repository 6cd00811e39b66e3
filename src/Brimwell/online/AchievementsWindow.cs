/*
 * Builds and runs a scrolling dialog with one card for each achievement. Build lays out the frame,
 * the scroll area and the cards once and leaves the root inactive; Show activates it, brings the
 * cards up to date, goes back to the top and opens the Window. Refresh reads the achievements only
 * when called, so progress made while the dialog is open waits for the next call. LateUpdate
 * switches cards on and off as the list scrolls.
 */
using Brimwell.Core;
using System.Globalization;
using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>All 29 achievements in two columns: unlocked ones with the trophy, the rest with their progress.</summary>
public sealed class AchievementsWindow : Behaviour
{
    public const string TitleTerm = "Achievements/Title", ProgressFormat = "{0}%";
    const float W = 940, H = 660, CardW = 420, CardH = 96, Gap = 10, ViewH = 480;

    /// <summary>
    /// Ties an achievement to the parts of its card, so Refresh and LateUpdate reach them without
    /// searching the object tree.
    /// </summary>
    public sealed class Card
    {
        public GameObject root;
        public UIImage icon, fill;
        public TextLabel name, description, percent;
        public Achievement achievement;
    }

    public readonly List<Card> cards = new();
    public Window window;
    public ScrollArea scroll;
    public Button closeButton;
    public AchievementsData data;
    float _lastOffset = -1;

    public bool IsShown => window.IsOpen;

    public void Show()
    {
        GameObject.SetActive(true);
        Refresh();
        scroll.ScrollOffset = Vector2.Zero;
        // No match for the zero offset just set, so the next LateUpdate goes over the cards even
        // if nobody scrolls.
        _lastOffset = -1;
        window.Show();
    }

    public void Hide() => window.Hide();

    public void Refresh()
    {
        foreach (var c in cards)
        {
            var a = c.achievement;
            bool done = a.IsUnlocked();
            // Capped so the bar and the text stop at full. An Entry of 57.8 fills 0.578 of the bar
            // and reads 57%; the cast cuts the fraction off, so 99.9 reads 99% and 100% appears
            // only when it is reached.
            float e = MathF.Min(100f, a.Entry);
            c.icon.Sprite = Sprites.Get(done ? G.IconTrophy : G.IconLock);
            c.fill.FillAmount = e / 100f;
            c.percent.Text = string.Format(CultureInfo.InvariantCulture, ProgressFormat, (int)e);
            c.name.Color = done ? DialogBuilder.TitleColor : Palette.Parchment;
        }
    }

    protected override void LateUpdate()
    {
        float o = scroll.ScrollOffset.Y;
        // Exact comparison is enough here, as _lastOffset is a copy of the same value; cards are
        // only gone over after a scroll.
        if (o == _lastOffset) return;
        _lastOffset = o;
        // No clipping on a canvas: cards scrolled out of the view are not drawn.
        foreach (var c in cards)
        {
            // Distance from the top of the view down to the card's upper edge. A card stays on
            // while more than half its height is inside: the third row (y = -260) has top 212 at
            // offset 0, and at offset 300 it has -88, which is below -48, so it is hidden.
            float top = -c.root.Transform.LocalPosition.Y - CardH / 2 - o;
            c.root.SetActive(top > -CardH / 2 && top + CardH < ViewH + CardH / 2);
        }
    }

    public static AchievementsWindow Build(DialogLayer layer, SoundController sound, AchievementsData data)
    {
        const int order = 0;
        var root = DialogBuilder.DialogRoot("AchievementsWindow");
        var panel = DialogBuilder.Frame(root, W, H, order);
        var w = root.AddComponent<AchievementsWindow>();
        w.data = data;
        var t = panel.Transform;
        DialogBuilder.Title(t, G.IconTrophy, TitleTerm, W, H, order);
        w.closeButton = DialogBuilder.CornerClose(t, W, H, order + 4);
        w.closeButton.OnClick += w.Hide;

        var view = new GameObject("List", t);
        view.Transform.LocalPosition = new Vector3(0, H / 2 - 110, 0);
        var viewImg = DialogBuilder.Image(view, G.PanelDark, new Vector2(2 * CardW + Gap, ViewH), order + 1);
        // With the pivot at the top centre, the list starts at y = 0 and the cards' positions run
        // downwards from there, as LateUpdate expects.
        viewImg.Pivot = new Vector2(0.5f, 1f);
        viewImg.Color = new Color(1, 1, 1, 0f);
        w.scroll = view.AddComponent<ScrollArea>();
        w.scroll.ViewSize = new Vector2(2 * CardW + Gap, ViewH);
        var content = new GameObject("Content", view.Transform);
        w.scroll.Content = content.Transform;
        // Rounded up so an odd last card gets its own row: 29 achievements make 15 rows and a
        // content height of 15 * 106 + 20 = 1610.
        int rows = (data.achievements.Count + 1) / 2;
        w.scroll.ContentSize = new Vector2(2 * CardW + Gap, rows * (CardH + Gap) + 20);
        for (int i = 0; i < data.achievements.Count; i++)
        {
            var a = data.achievements[i];
            // Even indices go left and odd ones right, and i / 2 is the row. Card 5 is at x = 215,
            // y = -48 - 2 * 106 = -260.
            float x = (i % 2 == 0 ? -1 : 1) * (CardW + Gap) / 2, y = -CardH / 2 - (i / 2) * (CardH + Gap);
            w.cards.Add(BuildCard(content.Transform, a, new Vector2(x, y), order + 2));
        }
        w.window = DialogBuilder.AddWindow(root, panel, layer, w.closeButton);
        w.window.sound = sound;
        w.window.back = w.Hide;
        root.SetActive(false);
        return w;
    }

    /// <summary>
    /// Makes the card in its locked look at 0%; Show calls Refresh before the window opens, which
    /// sets the real state.
    /// </summary>
    static Card BuildCard(Transform parent, Achievement a, Vector2 at, int order)
    {
        var c = new Card { achievement = a };
        c.root = new GameObject(a.field, parent);
        c.root.Transform.LocalPosition = new Vector3(at, 0);
        var bg = DialogBuilder.Image(c.root, G.PanelDark, new Vector2(CardW, CardH), order);
        bg.Type = ImageType.Sliced;
        bg.RaycastTarget = false;
        var icon = new GameObject("Icon", c.root.Transform);
        icon.Transform.LocalPosition = new Vector3(-CardW / 2 + 42, 6, 0);
        c.icon = DialogBuilder.Image(icon, G.IconLock, new Vector2(52, 52), order + 1);
        c.icon.RaycastTarget = false;
        c.name = DialogBuilder.Label(c.root.Transform, "Name", new Vector2(-CardW / 2 + 80, 24), 24, Palette.Parchment, order + 1, TextAlign.Left, new Vector2(CardW - 100, 30));
        c.name.OutlineColor = DialogBuilder.TitleOutline;
        c.name.OutlineWidth = 2f;
        // The name and description get their text from the binding, so Refresh changes only the
        // name's colour.
        LocalizedLabel.Bind(c.name, a.NameTerm);
        c.description = DialogBuilder.Label(c.root.Transform, "Description", new Vector2(-CardW / 2 + 80, -6), 18, Palette.Parchment, order + 1, TextAlign.Left, new Vector2(CardW - 100, 26));
        LocalizedLabel.Bind(c.description, a.DescriptionTerm);
        var bar = new GameObject("Progress", c.root.Transform);
        bar.Transform.LocalPosition = new Vector3(20, -32, 0);
        var back = DialogBuilder.Image(bar, G.ProgressBack, new Vector2(CardW - 150, 16), order + 1);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var fillGo = new GameObject("Fill", bar.Transform);
        c.fill = DialogBuilder.Image(fillGo, G.ProgressFill, new Vector2(CardW - 150, 16), order + 2);
        // The fill is as large as the bar's back, and FillAmount decides how much of its width is
        // drawn.
        c.fill.FillMethod = FillMethod.Horizontal;
        c.fill.RaycastTarget = false;
        c.percent = DialogBuilder.Label(c.root.Transform, "Percent", new Vector2(CardW / 2 - 34, -32), 18, Palette.Parchment, order + 2, TextAlign.Center, new Vector2(56, 22));
        c.percent.Text = "0%";
        return c;
    }
}
