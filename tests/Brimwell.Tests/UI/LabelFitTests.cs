using System.Numerics;
using System.Text.Json;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.UI;

/// <summary>A label knows its box and keeps inside it, measured with the window's own font.</summary>
public sealed class LabelFitTests
{
    static string Font => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", GameApp.FontFile);

    static TextLabel Label(HeadlessHost host, string text, float size, Vector2 box, TextFit fit)
    {
        host.Engine.Register<ITextMeasurer>(FontMetrics.Load(Font));
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Box = box;
        label.Fit = fit;
        return label;
    }

    [Fact]
    public void Glyph_advances_come_from_the_font_not_a_count_of_letters()
    {
        var m = FontMetrics.Load(Font);
        // In a proportional font "W" is far wider than "i"; an estimate per letter would make them equal.
        Assert.True(m.Measure("WWWW", 32).X > 2.5f * m.Measure("iiii", 32).X);
        // Sizes scale linearly, lines stack, and an empty text takes no room.
        Assert.Equal(2 * m.Measure("Einstellungen", 20).X, m.Measure("Einstellungen", 40).X, 2);
        Assert.Equal(2 * m.Measure("Ag", 30).Y, m.Measure("Ag\nAg", 30).Y, 2);
        Assert.Equal(Vector2.Zero, m.Measure("", 30));
        // Cyrillic has glyphs of its own (not the missing-glyph box for every letter).
        Assert.NotEqual(m.Measure("Ш", 30).X, m.Measure("г", 30).X);
    }

    [Fact]
    public void A_measurer_over_the_renderers_font_measures_the_same_and_leaves_the_font_to_its_owner()
    {
        var own = FontMetrics.Load(Font);
        using var font = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new()).Load(File.ReadAllBytes(Font));
        var shared = new FontMetrics(font);
        foreach (var text in new[] { "Einstellungen", "Round 12", "Ш г" })
            Assert.Equal(own.Measure(text, 30), shared.Measure(text, 30));
        // The renderer still draws with the font after the measurer is done with it.
        shared.Dispose();
        Assert.NotNull(font.GetGlyphId('W'));
        Assert.Equal(own.Measure("W", 30), new FontMetrics(font).Measure("W", 30));
    }

    public static TheoryData<string, float, float, float, TextFit, int, bool> Cases => new()
    {
        // text, font, box w, box h, fit, lines expected, shrunk
        { "Settings", 38, 400, 52, TextFit.Shrink, 1, false },
        { "Einstellungen und noch mehr", 38, 300, 52, TextFit.Shrink, 1, true },
        { "Spiel vorbei — tippen, um neu zu spielen", 30, 300, 120, TextFit.Wrap, 2, false },
        { "Spiel vorbei — tippen, um neu zu spielen", 30, 200, 120, TextFit.Wrap, 3, false },
        { "Spiel vorbei — tippen, um neu zu spielen", 30, 300, 50, TextFit.Wrap, 2, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_label_shrinks_or_wraps_into_its_box(string text, float size, float w, float h, TextFit fit, int lines, bool shrunk)
    {
        using var host = new HeadlessHost();
        var label = Label(host, text, size, new Vector2(w, h), fit);
        Assert.False(label.Overflows, $"{text}: {label.TextSize} in {w}x{h}");
        Assert.True(label.TextSize.X <= w + 0.01f && label.TextSize.Y <= h + 0.01f);
        Assert.Equal(lines, label.LineCount);
        Assert.Equal(shrunk, label.FittedFontSize < size);
        var drawn = label.DrawnText.Split('\n');
        Assert.Equal(lines, drawn.Length);
        // Wrapped lines are even: no lone word left under a full line.
        var widths = drawn.Select(l => host.Engine.Get<ITextMeasurer>().Measure(l, label.FittedFontSize).X).ToArray();
        if (lines > 1) Assert.True(widths.Min() >= 0.4f * widths.Max(), string.Join(" | ", drawn));
    }

    [Fact]
    public void A_text_too_long_even_at_the_smallest_size_is_reported()
    {
        using var host = new HeadlessHost();
        var label = Label(host, "Antigravitation Antigravitation Antigravitation", 40, new Vector2(120, 40), TextFit.Shrink);
        label.MinFontScale = 0.6f;
        Assert.True(label.Overflows);
        Assert.Equal(24, label.FittedFontSize, 2);

        label.Fit = TextFit.None;
        Assert.Equal(40, label.FittedFontSize);
        Assert.True(label.Overflows);
    }

    [Fact]
    public void An_icon_and_its_label_sit_side_by_side_and_follow_the_text()
    {
        using var host = new HeadlessHost();
        var label = Label(host, "Settings", 38, default, TextFit.Shrink);
        var row = new GameObject("row");
        label.Transform.SetParent(row.Transform, false);
        var icon = new GameObject("icon", row.Transform).Transform;
        var inline = InlineRow.Add(row, icon, 48, label, 400, 52);
        void AssertLaidOut()
        {
            float iconRight = icon.LocalPosition.X + 24, textLeft = label.Transform.LocalPosition.X;
            Assert.True(textLeft >= iconRight + inline.Gap - 0.01f, $"icon ends at {iconRight}, text starts at {textLeft}");
            // Centred as a pair.
            Assert.Equal(0, (icon.LocalPosition.X - 24 + textLeft + label.TextSize.X) / 2, 1);
        }
        AssertLaidOut();
        label.Text = "Einstellungen";
        host.Frame();
        AssertLaidOut();
        label.Text = "Настройки игры и звука";
        host.Frame();
        AssertLaidOut();
        Assert.False(label.Overflows);
    }
}

/// <summary>Every text of every language in the box of the label that shows it, in the real scene.</summary>
public sealed class LocalisedTextFitTests : FlowTest
{
    // Terms shown by the HUD and the round's texts, laid out with the stage; and terms no screen shows yet.
    static readonly HashSet<string> ShownElsewhere = new()
    {
        "Counters/Round", "Counters/Score", "Counters/BestScore", "Counters/Lives", "Counters/Bonus", "Counters/BonusRoundTitle",
        "Counters/RoundEnd", "Counters/Columns", "Counters/HighScoreLabel", "Tutorial/RoundTutorial",
        "Menu/Play", "Menu/Settings", "Dialog/Paused",
        // The desktop's notifications: the notification service lays them out.
        "Notification/DoubleGoldenBlocksNotification", "Notification/NewGoals", "Notification/BlocksForAdsCooldown",
    };

    static Dictionary<string, string> Table(string code) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "localization", code + ".json")));

    [Fact]
    public void Every_term_fits_the_box_of_its_label_in_every_language()
    {
        var informer = Scene.Dialogs.Informer;
        var logout = Scene.Dialogs.Settings.logoutButtonText;
        // Texts the code puts into a label of its own (messages, the connect button, booster cards).
        var byCode = new Dictionary<string, TextLabel>
        {
            ["Dialog/QuitQuestion"] = informer._message, ["Dialog/RestartQuestion"] = informer._message,
            ["Dialog/PushReward"] = informer._message,
            ["Facebook/ConnectFacebookButton"] = logout, ["Facebook/DisconnectFacebookButton"] = logout,
        };
        // The store's texts put in by code: the waiting line, the sandbox's product, the shop's note, the adverts' tips, the alerts.
        var store = Scene.Store;
        byCode["Dialog/Purchases"] = store.Preloader.preloaderMessage;
        byCode["Dialog/Loading"] = store.Preloader.preloaderMessage;
        byCode["Sandbox/GoldenBlocks"] = store.Confirmation.productLabel;
        byCode["Sandbox/RemoveAds"] = store.Confirmation.productLabel;
        byCode["Shop/FreeInfo"] = store.Shop.infoPanel;
        byCode["DoubleGift/Free"] = store.DoubleGift.watchCaption.label;
        foreach (string tip in Brimwell.Store.AdvertCard.Tips) byCode[tip] = store.Advert.tipLabel;
        foreach (string alert in new[] { "Dialog/NoInternetHeader", "Dialog/NoInternetMessage", "IAP/IAPDisabledMessage", "IAP/StoreUnavailableTitle",
            "IAP/StoreUnavailableMessage", "IAP/RestoreTransactionFailedTitle", "IAP/RestoreTransactionFailedMessage",
            "IAP/RestoreTransactionNoPurchasesMessage", "IAP/PurchaseFailedTitle", "IAP/PurchaseFailedMessage" })
            byCode[alert] = informer._message;
        // The online windows' texts set by code, filled with the longest values they meet.
        var online = Scene.Online;
        var friends = online.Friends;
        var withArgs = new Dictionary<string, (TextLabel Label, object Arg)>
        {
            ["Dialog/PlayGamesText"] = (Scene.ScorePanel.nativeServiceErrorText, Brimwell.Online.ScorePanel.ServiceName),
            ["Friends/YourCode"] = (friends.codeLabel, "WWWWWWWW"),
            ["Friends/SignedInAs"] = (friends.nameLabel, "Wwwwwwwwwwwwwwwwwwww"),
            ["Friends/NoServer"] = (friends.nameLabel, null),
            ["Friends/CodeCopied"] = (friends.status, "WWWWWWWW"), ["Friends/CopyFailed"] = (friends.status, "WWWWWWWW"),
            ["Friends/Added"] = (friends.status, "Wwwwwwwwwwwwwwwwwwww"), ["Friends/AddFailed"] = (friends.status, null),
            ["Friends/NoCodeInClipboard"] = (friends.status, null), ["Friends/NoFriends"] = (friends.status, null),
            ["Friends/SignedInShort"] = (logout, "Wwwwwwwwwwww"), ["Friends/Offline"] = (logout, null),
            ["Achievements/Unlocked"] = (online.Toast.header, null),
        };
        foreach (var a in online.Data.achievements) withArgs[a.NameTerm] = (online.Toast.title, null);
        // The booster cards of the information window and of the booster informer are built alike.
        var card = Scene.BoosterInformer._boosterCard;
        foreach (var id in new[] { "Bomb", "Antigravity", "Freeze" })
        {
            byCode[$"Boosters/{id}Name"] = card.nameLabel;
            byCode[$"Boosters/{id}Description"] = card.descriptionLabel;
        }
        // The defender's question comes in the informer, every other lesson text in his balloon.
        byCode[Brimwell.Tutorial.Tutorial.Terms.DefenderSaysHi] = informer._message;
        foreach (string term in Brimwell.Tutorial.Tutorial.Terms.All)
            if (term != Brimwell.Tutorial.Tutorial.Terms.DefenderSaysHi) byCode[term] = Scene.Tutorial.balloon.infoText;
        var hint = Scene.Boosters.hint.label;
        byCode["Boosters/BombArmed"] = hint;
        // The goals dialog's header changes its term with the state of the key.
        var header = Scene.GoalsDialog._keyHeader.label;
        byCode[Brimwell.Screens.GoalsDialog.UseKeyTerm] = header;
        byCode[Brimwell.Screens.GoalsDialog.WaitTerm] = header;
        var row = Scene.GoalsDialog._goalsListItems[0]._localizedDescription;
        // A finished goal's line wraps the goal's description: every description in it, at a long amount.
        var toast = Scene.Goals.toast.MakeLabel();
        var goalTerms = Table("en").Keys.Where(k => k.StartsWith("Goals/", StringComparison.Ordinal) && k.EndsWith("Description", StringComparison.Ordinal)).ToArray();
        // The first scenes' texts: the privacy question and the loader, built beside the game for the count.
        Corvelin.LoaderSystem.Privacy.Build(null, null);
        Corvelin.LoaderSystem.LoaderHandler.Build(null);
        var bound = Host.Engine.FindObjectsOfType<LocalizedLabel>(includeInactive: true);
        Assert.NotEmpty(bound);
        var failures = new List<string>();
        var covered = new HashSet<string>();

        foreach (string code in Localization.Languages)
        {
            Localization.SetLanguage(code);
            Host.Frames(2);
            var table = Table(code);
            foreach (var b in bound)
            {
                covered.Add(b.Term);
                if (b.label.Box == Vector2.Zero) { failures.Add($"{b.Term}: its label '{b.label.Name}' has no box"); continue; }
                // Format terms with the widest values they meet: a long score, a two-digit price.
                if (b.Args != null) b.SetArgs(b.Args.Select(_ => (object)9_999_999).ToArray());
                else b.Refresh();
                if (b.label.Overflows) failures.Add($"{code} {b.Term}: '{b.label.Text}' is {b.label.TextSize} in a box of {b.label.Box}");
            }
            foreach (var (term, label) in byCode)
            {
                covered.Add(term);
                label.Text = Localization.GetWithParams(term, new Dictionary<string, string> { ["AMOUNT"] = "9999", ["BOOSTER_VALUE"] = "99" })
                    .Replace("{0}", term.StartsWith("IAP/", StringComparison.Ordinal) || term == "Dialog/Purchases" ? Brimwell.Store.StoreNames.StoreName : "9999", StringComparison.Ordinal);
                Assert.NotEqual(Vector2.Zero, label.Box);
                if (label.Overflows) failures.Add($"{code} {term}: '{label.Text}' is {label.TextSize} in a box of {label.Box}");
            }
            foreach (var (term, (label, arg)) in withArgs)
            {
                covered.Add(term);
                label.Text = arg == null ? Localization.Get(term) : Localization.Get(term, arg);
                Assert.NotEqual(Vector2.Zero, label.Box);
                if (label.Overflows) failures.Add($"{code} {term}: '{label.Text}' is {label.TextSize} in a box of {label.Box}");
            }
            covered.Add("Goals/GoalCompleted");
            foreach (string term in goalTerms)
            {
                covered.Add(term);
                toast.Text = Localization.Get("Goals/GoalCompleted",
                    Localization.GetWithParams(term, new Dictionary<string, string> { ["AMOUNT"] = "9999" }));
                Assert.NotEqual(Vector2.Zero, toast.Box);
                if (toast.Overflows) failures.Add($"{code} {term}: '{toast.Text}' is {toast.TextSize} in a box of {toast.Box}");
                // And the same description in its row of the goals dialog.
                row.Text = Localization.GetWithParams(term, new Dictionary<string, string> { ["AMOUNT"] = "9999" });
                if (row.Overflows) failures.Add($"{code} {term}: '{row.Text}' is {row.TextSize} in the goals dialog's row box {row.Box}");
            }
            foreach (string term in table.Keys)
                if (!covered.Contains(term) && !ShownElsewhere.Contains(term)) failures.Add($"{code} {term}: shown in no label box");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
