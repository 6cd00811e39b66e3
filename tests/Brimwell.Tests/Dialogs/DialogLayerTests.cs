/*
 * Plays the real scene through clicks, keys and direct calls, and checks how dialogs share one
 * layer: stacking order, the single veil, Escape, and how pausing and the shop interact with them.
 * Reach brings the flow to a starting state, OpenThe opens a dialog from there, and Open turns the
 * layer into a comma-separated list that the data-driven tests compare with. Transitions take
 * time, so the helpers advance the host between an action and its check. StandInShop and Waiting
 * replace real dialogs where only the handover through ShopPlace or DialogStack matters.
 */
using Brimwell.Tests.Persistence;
using Brimwell.Boosters;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Dialogs;

/// <summary>Every dialog of the real scene on the one dialog layer: order, veil, the back key, the shop's place.</summary>
public sealed class DialogLayerTests : FlowTest
{
    DialogLayer Layer => Scene.Dialogs.Layer;
    int Balance { get => DataManager.Instance.GameData.GoldenBlocks; set => DataManager.Instance.GameData.SetBalance(value); }

    /// <summary>
    /// Compares references. Most dialogs sit on the layer through their window, the two informers
    /// as themselves. An unlisted dialog becomes "?", which makes the comparison of open names fail
    /// instead of passing unnoticed.
    /// </summary>
    string Name(ILayeredDialog d)
    {
        if (d == Scene.Dialogs.Settings.window) return "settings";
        if (d == Scene.Dialogs.Languages.window) return "languages";
        if (d == Scene.Dialogs.Informer) return "informer";
        if (d == Scene.ContinueDialog.window) return "continue";
        if (d == Scene.GameOverPanel.window) return "gameover";
        if (d == Scene.BoosterInfo.window) return "boosterInfo";
        if (d == Scene.BoosterInformer) return "boosterInformer";
        if (d == Scene.Store.Shop.window) return "shop";
        return "?";
    }

    /// <summary>
    /// Covers only the three dialogs of the closing-order test; any other name falls through to the
    /// informer.
    /// </summary>
    GameObject Object(string name) => name switch
    {
        "settings" => Scene.Dialogs.Settings.GameObject,
        "languages" => Scene.Dialogs.Languages.GameObject,
        _ => Scene.Dialogs.Informer.GameObject,
    };

    /// <summary>The open dialogs, bottom to top.</summary>
    string Open()
    {
        var names = new List<string>();
        for (int i = 0; i < Layer.Count; i++) names.Add(Name(Layer[i]));
        return string.Join(",", names);
    }

    void StartPlay()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Host.Seconds(0.6f); // the booster bar has slid in
    }

    /// <summary>
    /// Presses what a player would press, so the flow must already be where that control works.
    /// Both "quit" and "restart" bring up the shared informer, not a dialog of their own.
    /// </summary>
    void OpenThe(string dialog)
    {
        switch (dialog)
        {
            case "settings": Click(Scene.SettingsButton); break;
            case "languages": Click(Scene.Dialogs.LanguageButton); break;
            // In the pause menu the back key asks whether to leave the game.
            case "quit": Host.KeyPress(Key.Escape); Host.Frame(); break;
            case "restart": Click(Scene.RestartButton); break;
            case "boosterInfo": Click(Scene.Boosters.infoButton); break;
            case "boosterInformer": Scene.Boosters._boosterBomb.boosterSlotButton.Click(); break;
            case "continue":
                // Dropping as many blocks as there are lives uses up all of them at once, which
                // leads to the continue offer.
                Scene.Game.BlocksFallen(Scene.Game.GetLives());
                Assert.True(RunUntil(FlowStates.GameOver, 1f));
                break;
            // Works only after "continue" has been opened, because it presses a button inside that
            // dialog.
            case "shop": Scene.ContinueDialog.exchangeBlocksOnLivesButton.Click(); break;
            default: throw new ArgumentException(dialog);
        }
        Host.Seconds(0.5f);
    }

    void Reach(string where)
    {
        switch (where)
        {
            case "menu": Host.Frames(3); break;
            case "play": StartPlay(); break;
            case "pause":
                StartPlay();
                Scene.Gui.PauseGame();
                Assert.True(RunUntil(FlowStates.Pause, 2f));
                break;
            default: throw new ArgumentException(where);
        }
    }

    /// <summary>
    /// With dialogs open there must be exactly one active veil, its canvas one sorting step below
    /// the topmost dialog, and sorting orders must rise strictly from bottom to top. An empty layer
    /// is not judged here, because the veil may still be fading out.
    /// </summary>
    void AssertOneVeilUnderTheTop()
    {
        var veils = Host.Engine.FindObjectsOfType<UIImage>(includeInactive: false).Where(i => i.GameObject.Name == "Veil").ToList();
        if (Layer.Count == 0) return;
        Assert.Single(veils);
        int top = Layer.Topmost.Canvas.SortingOrder;
        Assert.Equal(top - 1, Layer.veil.GameObject.Transform.Parent.GameObject.GetComponent<Canvas>().SortingOrder);
        for (int i = 1; i < Layer.Count; i++) Assert.True(Layer[i].Canvas.SortingOrder > Layer[i - 1].Canvas.SortingOrder);
        Assert.Equal(DialogLayer.VeilAlpha, Layer.VeilAlphaNow, 3);
    }

    /// <summary>
    /// Three dialogs can close in six orders, all listed; the seventh row covers reopening.
    /// </summary>
    public static TheoryData<string, string> CloseOrders => new()
    {
        // Three dialogs opened one over the other (settings, languages, informer), closed in every order.
        { "settings,languages,informer", "informer,languages,settings" },
        { "settings,languages,informer", "informer,settings,languages" },
        { "settings,languages,informer", "languages,informer,settings" },
        { "settings,languages,informer", "languages,settings,informer" },
        { "settings,languages,informer", "settings,informer,languages" },
        { "settings,languages,informer", "settings,languages,informer" },
        // Opened again while lower down, a dialog comes back on top.
        { "settings,languages,informer,settings", "settings,informer,languages" },
    };

    /// <summary>
    /// Keeps its own list of what should be open, bottom to top, and compares it with the layer
    /// after every step.
    /// </summary>
    [Theory, MemberData(nameof(CloseOrders))]
    public void Dialogs_stack_in_the_order_they_open_and_the_last_still_open_is_on_top_whatever_closes(string opens, string closes)
    {
        var all = new Dictionary<string, (Action open, Action close)>
        {
            // The informer is set up again on each opening because its text and yes action are
            // supplied by the caller; here the action is null since nobody answers.
            ["settings"] = (Scene.Dialogs.Settings.Show, Scene.Dialogs.Settings.Hide),
            ["languages"] = (Scene.Dialogs.Languages.Show, Scene.Dialogs.Languages.Hide),
            ["informer"] = (() => Scene.Dialogs.Informer.Setup("?").SetupYesButton("", null).Show(), Scene.Dialogs.Informer.Hide),
        };
        Host.Frames(3);
        var expected = new List<string>();
        foreach (var d in opens.Split(','))
        {
            all[d].open();
            // Removing before adding moves a reopened dialog to the end: settings, languages,
            // informer becomes languages, informer, settings. For a first opening the removal
            // finds nothing.
            expected.Remove(d);
            expected.Add(d);
            Host.Seconds(0.4f);
            Assert.Equal(string.Join(",", expected), Open());
            AssertOneVeilUnderTheTop();
        }
        foreach (var d in closes.Split(','))
        {
            all[d].close();
            expected.Remove(d);
            Host.Seconds(0.4f);
            Assert.Equal(string.Join(",", expected), Open());
            AssertOneVeilUnderTheTop();
            // What is still open is still shown; what closed is gone.
            for (int i = 0; i < Layer.Count; i++) Assert.True(Layer[i].Canvas.GameObject.ActiveSelf);
            Assert.False(Object(d).ActiveSelf);
        }
        // The veil fades after the last dialog closes, so only after this wait can it be exactly
        // transparent and inactive.
        Host.Seconds(0.5f);
        Assert.Equal(0f, Layer.VeilAlphaNow);
        Assert.False(Layer.veil.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The third value is split at semicolons, one part per press, and an empty part means nothing
    /// is open. "settings;" therefore stands for two presses, the first leaving settings and the
    /// second leaving nothing; an empty string still means one press.
    /// </summary>
    public static TheoryData<string, string, string, string> EscapeCases => new()
    {
        // where, dialogs opened in turn, what is open after each press of Escape, the flow at the end
        { "menu", "settings", "", FlowStates.MainMenu },
        { "menu", "settings,languages", "settings;", FlowStates.MainMenu },
        { "pause", "settings", "", FlowStates.Pause },
        { "pause", "settings,languages", "settings;", FlowStates.Pause },
        { "pause", "quit", "", FlowStates.Pause },
        { "pause", "restart", "", FlowStates.Pause },
        { "play", "boosterInformer", "", FlowStates.Play },
        { "play", "boosterInfo", "", FlowStates.Play },
        // Declining the continue brings the game-over offer; its back is the way home.
        { "play", "continue", "gameover;", FlowStates.MainMenu },
        // The continue made way for the shop's place: Escape closes that and the continue comes back.
        { "play", "continue,shop", "continue;gameover;", FlowStates.MainMenu },
    };

    /// <summary>
    /// Opens the dialogs in turn, then presses Escape once per expected part. At the end the flow
    /// must be in the given state, the game must not be quitting and the balance must be untouched,
    /// so backing out never buys anything.
    /// </summary>
    [Theory, MemberData(nameof(EscapeCases))]
    public void Escape_closes_the_topmost_dialog_first(string where, string opens, string afterEach, string finalState)
    {
        // Short of every price, the continue's purchase goes to the shop's place.
        int balance = opens.Contains("shop", StringComparison.Ordinal) ? 10 : 500;
        Balance = balance;
        Reach(where);
        foreach (var d in opens.Split(',')) OpenThe(d);
        // The last one opened is up, on top.
        string last = opens.Split(',')[^1];
        // Quit and restart appear through the informer, so the expected name is translated first.
        Assert.Equal(last switch { "quit" or "restart" => "informer", _ => last }, Layer.Topmost == null ? "" : Name(Layer.Topmost));
        foreach (var expected in afterEach.Split(';'))
        {
            Host.KeyPress(Key.Escape);
            Host.Frame();
            // Long enough for the closing dialog to leave and for a following one, such as the
            // game-over offer after the continue, to arrive.
            Host.Seconds(1.5f);
            Assert.Equal(expected, Open());
            AssertOneVeilUnderTheTop();
        }
        Assert.True(RunUntil(finalState, 5f), $"in {State}, not {finalState}");
        Assert.False(Host.Engine.IsQuitting);
        Assert.Equal(balance, Balance);
    }

    // ---- the booster informer ----

    [Theory]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    [InlineData("escape", false)]
    [InlineData("quick yes", true)] // answered before the pause has fully come in
    [InlineData("quick no", false)]
    public void The_first_use_of_a_booster_pauses_under_its_informer_and_resumes_whatever_the_answer_only_yes_uses_it(string answer, bool used)
    {
        Balance = 500;
        StartPlay();
        var slot = Scene.Boosters._boosterFreeze;
        // Precondition for the informer to appear: once this flag is cleared, a press goes
        // straight to the effect, as the end of the test shows.
        Assert.True(GamePreferences.BoosterFirstStart(slot.data.id));
        slot.boosterSlotButton.Click();
        var informer = Scene.BoosterInformer;
        Assert.True(informer.IsShown);
        Host.Frame();
        // Quick answers arrive one frame after the press, while the pause is still on its way. The
        // round must still reach the pause and then resume, rather than get stuck between the two.
        if (answer == "quick yes") informer.OnYes();
        else if (answer == "quick no") informer.OnNo();
        Assert.True(Host.Until(() => Scene.Gui.IsPauseGame(), 64));
        Assert.Equal(0f, TimeScale);
        Assert.Equal(slot.data, informer._boosterCard.data);
        Assert.Equal("Shaman freeze", informer._boosterCard.nameLabel.Text);
        Assert.Contains("5 seconds", informer._boosterCard.descriptionLabel.Text);
        Assert.Equal("80", informer._boosterCard.boosterPriceLabel.Text);
        // The flag is cleared at once, whatever the player answers.
        Assert.False(GamePreferences.BoosterFirstStart(slot.data.id));
        if (!answer.StartsWith("quick", StringComparison.Ordinal)) Host.Seconds(0.5f);

        // The quick answers match no case, as they were given above.
        switch (answer)
        {
            case "yes": Click(informer.yesButton); break;
            case "no": Click(informer.noButton); break;
            case "escape": Host.KeyPress(Key.Escape); Host.Frame(); break;
        }
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.False(informer.GameObject.ActiveSelf);
        Assert.Equal(1f, TimeScale);
        Assert.Equal(used, Scene.Boosters.IsFreezeActive);
        // Freeze costs 80, so yes leaves 500 - 80 = 420, and any other answer leaves 500.
        Assert.Equal(used ? 420 : 500, Balance);

        // Described once: the next press goes straight to the effect.
        if (used) return;
        // Reached only after a refusal, when freeze is not yet active. The cleared flag now skips
        // the informer, and the round keeps playing.
        slot.boosterSlotButton.Click();
        Host.Frame();
        Assert.False(informer.GameObject.ActiveSelf);
        Assert.True(Scene.Boosters.IsFreezeActive);
        Assert.True(In(FlowStates.Play));
    }

    [Fact]
    public void A_booster_key_opens_its_informer_with_the_focus_on_no_and_tab_then_enter_says_yes()
    {
        Balance = 500;
        StartPlay();
        var focus = FocusNavigator.Of(Host.Engine);
        // The digit key has to act like a press on the bomb's slot, first-use informer included;
        // the last assertion confirms which booster it was.
        Host.KeyPress(Key.D1);
        Host.Frame();
        Assert.True(Scene.BoosterInformer.IsShown);
        Host.Seconds(0.5f);
        // Focus starts on the refusal, so saying yes takes a deliberate Tab before Enter.
        Assert.Same(Scene.BoosterInformer.noButton, focus.Focused);
        Host.KeyPress(Key.Tab);
        Host.Frame();
        Assert.Same(Scene.BoosterInformer.yesButton, focus.Focused);
        Host.KeyPress(Key.Enter);
        Host.Frame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.True(Scene.Boosters.IsBombActive());
    }

    [Fact]
    public void The_booster_information_shows_every_booster_pauses_the_round_and_puts_the_bar_away_until_it_closes()
    {
        StartPlay();
        Click(Scene.Boosters.infoButton);
        var info = Scene.BoosterInfo;
        Assert.True(info.IsOpen);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        // Order matters: the price and description checks below address the cards by position.
        Assert.Equal(new[] { "Bomb", "Antigravity", "Freeze" }, info.boostersCards.Select(c => c.data.id));
        Assert.Equal(new[] { "100", "120", "80" }, info.boostersCards.Select(c => c.boosterPriceLabel.Text));
        Assert.Contains("8", info.boostersCards[0].descriptionLabel.Text);
        Assert.Contains("2", info.boostersCards[1].descriptionLabel.Text);
        Host.Seconds(0.6f);
        // The bar rests at X = 0 when it is in, so a positive X means it has slid away; the end of
        // the test checks for 0 again.
        Assert.True(Scene.Boosters.Transform.LocalPosition.X > 0, "the bar is still in");
        // The slots under the window cannot be reached.
        Assert.DoesNotContain(Scene.Boosters._boosterBomb.boosterSlotButton, FocusNavigator.Of(Host.Engine).Reachables());

        // Switched while the window is open, so the cards must translate themselves without being
        // reopened. English is restored afterwards because other tests compare English texts.
        Localization.SetLanguage("de");
        Host.Frame();
        Assert.Equal("Bombe", info.boostersCards[0].nameLabel.Text);
        Localization.SetLanguage("en");

        Click(info.closeButton);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Host.Seconds(0.6f);
        Assert.False(info.GameObject.ActiveSelf);
        Assert.Equal(0f, Scene.Boosters.Transform.LocalPosition.X, 1);
        Assert.True(Scene.Board.IsLevelRunning());
    }

    /// <summary>
    /// Walks through menu, play and pause, since the button must switch off again on leaving play
    /// and not only start disabled.
    /// </summary>
    [Fact]
    public void The_info_button_is_pressable_only_in_play()
    {
        Host.Frames(3);
        Assert.False(Scene.Boosters.infoButton.Interactable);
        StartPlay();
        Assert.True(Scene.Boosters.infoButton.Interactable);
        Scene.Gui.PauseGame();
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Assert.False(Scene.Boosters.infoButton.Interactable);
    }

    // ---- the shop's place ----

    sealed class StandInShop : IShop
    {
        public int Shown;
        public void Show() { Shown++; ShopPlace.Showing(); }
        public void Hide() => ShopPlace.Hidden();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // answered before the pause has fully come in
    public void A_booster_short_of_golden_blocks_sends_the_round_to_the_shops_place_and_it_goes_on_after(bool quick)
    {
        Balance = 10;
        StartPlay();
        // Clears the first-use flag so the press skips the informer and reaches the price check,
        // where 10 golden blocks fall short of the bomb's 100.
        GamePreferences.SetBoosterFirstStart("Bomb", false);
        Scene.Boosters._boosterBomb.boosterSlotButton.Click();
        Host.Frame();
        // The shop takes the shop's place.
        Assert.True(Scene.Store.Shop.IsOpen);
        Assert.False(Scene.Boosters.IsBombActive());
        // The quick case closes the shop one frame after it opened, with the pause still coming
        // in; the round must return to play either way.
        if (!quick)
        {
            Assert.True(RunUntil(FlowStates.Pause, 2f));
            Host.Seconds(0.5f);
        }
        Scene.Store.Shop.Hide();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // No dialog had to make way for the shop, so none may be left waiting, and the failed
        // purchase took nothing.
        Assert.True(DialogStack.IsEmpty());
        Assert.Equal(10, Balance);
    }

    /// <summary>
    /// Closing the shop resumes the round, and a question asked during that close must neither
    /// block the resume nor be lost.
    /// </summary>
    [Fact]
    public void A_question_asked_while_the_shop_is_still_leaving_lets_the_round_go_on_first()
    {
        Balance = 10;
        StartPlay();
        GamePreferences.SetBoosterFirstStart("Bomb", false);
        Scene.Boosters._boosterBomb.boosterSlotButton.Click();
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Host.Seconds(0.5f);
        var informer = Scene.Dialogs.Informer;
        Scene.Store.Shop.Hide();
        Host.Frame();
        // A question comes before the shop's hide has ended.
        var asked = new List<string>();
        informer.Ask("again?", () => asked.Add("yes"));
        // The flow may be caught while unpausing or already in play; both show that it moved on
        // with the question still open.
        Assert.True(Host.Until(() => In(FlowStates.UnPauseGame) || In(FlowStates.Play), 32));
        Assert.True(informer.IsShown);
        Host.Seconds(0.5f);
        informer.OnNo();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // The yes action must not have run, because the answer was no.
        Assert.Empty(asked);
    }

    [Fact]
    public void The_shop_from_the_menu_opens_the_door_and_closing_it_closes_the_door_again()
    {
        var shop = new StandInShop();
        Scene.Gui.shop = shop;
        Host.Frames(3);
        Assert.True(Scene.Door.IsClosed);
        EventManager.TriggerEvent(GUIMessage.ShowShop);
        Assert.Equal(1, shop.Shown);
        Assert.False(Scene.Door.IsClosed);
        shop.Hide();
        // No frame passes between Hide and this check, so the door has to close within the call
        // itself.
        Assert.True(Scene.Door.IsClosed);
        Assert.True(DialogStack.IsEmpty());
        Assert.True(In(FlowStates.MainMenu));
    }

    /// <summary>
    /// The same message as from the menu, but sent during play it must pause the round, and closing
    /// the shop must resume it.
    /// </summary>
    [Fact]
    public void The_shop_from_a_round_pauses_it_and_closing_it_resumes_it()
    {
        var shop = new StandInShop();
        Scene.Gui.shop = shop;
        StartPlay();
        EventManager.TriggerEvent(GUIMessage.ShowShop);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        Assert.False(Scene.Door.IsClosed); // the pause is for the shop, not the pause menu
        Assert.True(DialogStack.IsEmpty());
        shop.Hide();
        Assert.True(RunUntil(FlowStates.Play, 5f));
    }

    /// <summary>
    /// Showing it only writes its name to the log, so the log tells whether the stack has brought
    /// it back.
    /// </summary>
    sealed class Waiting : IDialog
    {
        public readonly List<string> Log;
        readonly string _name;
        public Waiting(string name, List<string> log) { _name = name; Log = log; }
        public void Show() => Log.Add(_name);
    }

    /// <summary>
    /// DialogStack returns the latest entry first. "earlier" is added before the shop pushes the
    /// continue dialog aside, so closing the shop restores the continue alone.
    /// </summary>
    [Fact]
    public void Two_dialogs_made_way_for_one_shop_closing_it_brings_back_only_the_last()
    {
        var shop = new StandInShop();
        Scene.Gui.shop = shop;
        Balance = 10;
        StartPlay();
        OpenThe("continue");
        var log = new List<string>();
        DialogStack.Add(new Waiting("earlier", log));
        EventManager.TriggerEvent(GUIMessage.ShowShop);
        Host.Seconds(0.5f);
        Assert.False(Scene.ContinueDialog.GameObject.ActiveSelf);
        shop.Hide();
        Host.Seconds(0.5f);
        Assert.True(Scene.ContinueDialog.IsOffering);
        Assert.Empty(log);
        // The older entry is still waiting, and one explicit Swap brings it back.
        Assert.False(DialogStack.IsEmpty());
        DialogStack.Swap();
        Assert.Equal(new[] { "earlier" }, log);
    }
}
