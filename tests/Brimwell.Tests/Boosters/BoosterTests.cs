/*
 * Plays the three boosters through the full game scene and checks what they cost, what they do to
 * the board and how they end. Most tests call StartPlay, set Balance, press a slot, then advance
 * the host and read the slot's state, the board and the balance. The moment of payment differs:
 * the freeze and antigravity are paid on the press, the bomb only when it explodes. The balance
 * and preferences are reached through static members, so a test sets the values it depends on
 * itself.
 */
using Brimwell.Tests.Persistence;
using Brimwell.Board;
using Brimwell.Boosters;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Boosters;

/// <summary>The three boosters on the real game scene: payment, effects on the board and the round end.</summary>
public sealed class BoosterTests : FlowTest
{
    BoosterController Boosters => Scene.Boosters;
    BoardController Board => Scene.Board;
    /// <summary>
    /// Writing goes through SetBalance, and the slots' price colours follow at once, without a
    /// frame in between.
    /// </summary>
    int Balance { get => DataManager.Instance.GameData.GoldenBlocks; set => DataManager.Instance.GameData.SetBalance(value); }

    /// <summary>
    /// The indices used by the theories: 0 is the bomb, 1 antigravity, and anything else falls
    /// through to the freeze.
    /// </summary>
    BoosterSlot Slot(int i) => i switch { 0 => Boosters._boosterBomb, 1 => Boosters._boosterAntigravity, _ => Boosters._boosterFreeze };
    int Price(int i) => Slot(i).data.price;

    /// <summary>
    /// Must run before a press can have an effect, since slots refuse presses outside play. Tests
    /// set their balance after it, or before it when they check the refusal itself.
    /// </summary>
    void StartPlay()
    {
        // These boosters have been described before: a press goes straight to the effect.
        foreach (var id in new[] { BoostersData.BombId, BoostersData.AntigravityId, BoostersData.FreezeId })
            GamePreferences.SetBoosterFirstStart(id, false);
        Click(Scene.StartButton);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Host.Frames(4);
    }

    /// <summary>
    /// Clicks the button object directly, so neither its place on the screen nor a frame is needed;
    /// TapOnCanvas goes the whole way through touch input.
    /// </summary>
    static void Press(BoosterSlot slot) => slot.boosterSlotButton.Click();

    /// <summary>A real touch on something on the HUD canvas.</summary>
    void TapOnCanvas(Brimwell.Platform.Core.Transform t)
    {
        // Host.Tap wants screen coordinates while HUD transforms are in canvas units, hence the
        // conversion. The frames after it let the touch be handled.
        Host.Tap(Brimwell.Platform.UI.Canvas.CanvasToScreen(new System.Numerics.Vector2(t.Position.X, t.Position.Y)));
        Host.Frames(2);
    }

    [Fact]
    public void A_bought_bomb_clears_the_square_around_the_tapped_block_scores_it_and_is_paid_at_the_explosion()
    {
        StartPlay();
        Balance = 500;
        var bomb = Slot(0);
        TapOnCanvas(bomb.boosterSlotButton.Transform); // the panel has slid in beside the board
        Assert.True(Boosters.IsBombActive());
        Assert.True(bomb.cancelIcon.ActiveSelf);
        Assert.Equal("1", bomb.counter.Text);
        Assert.Equal(500, Balance); // armed, not paid

        // The last column of the field: the square reaches into slot L, which the bomb never takes.
        int l = Board.currentFieldLength, row = 1, col = l - 1;
        // Wait for the field to hold a block in that row, at rest.
        Assert.True(Host.Until(() => Enumerable.Range(0, l).Any(c => Board.GetBlock(row, c) != null), 32 * 30));
        Host.Seconds(1.2f);
        while (col > 0 && Board.GetBlock(row, col) == null) col--;
        // The search above starts at the last column and walks left to the first occupied cell in
        // the row, so the target lies as near to slot L as the field allows.
        var target = Board.GetBlock(row, col);
        Assert.NotNull(target);
        // The blocks are collected before the tap, while their cells still hold them. The limit c
        // < l leaves out slot L, so a target in the last column has a square only two columns
        // wide.
        var inSquare = new List<BlockClick>();
        for (int r = row - 1; r <= row + 1; r++)
            for (int c = col - 1; c <= col + 1 && c < l; c++)
                if (Board.GetBlock(r, c) != null) inSquare.Add(Board.GetBlock(r, c));
        // Slot L is remembered block by block, to show that the explosion leaves it as it was.
        var slotL = Enumerable.Range(0, Board.fieldHeight).Select(r => Board.GetBlock(r, l)).ToArray();
        int score = Scene.Game.GetScore();

        // The handler is called directly and no frame runs before the checks, so no move or fall
        // can change the board or the score in between.
        Board.PressedHandler(ScreenOf(target.Transform.Position));

        // The score grows by the square of the number of blocks cleared: 9 blocks give 81, 4 give
        // 16.
        Assert.Equal(score + inSquare.Count * inSquare.Count, Scene.Game.GetScore());
        Assert.Equal(500 - Price(0), Balance);
        // Looks for the old block objects anywhere in the field instead of expecting empty cells,
        // because blocks above the square may have moved into them.
        for (int r = 0; r < Board.fieldHeight; r++)
            for (int c = 0; c < l; c++)
                Assert.DoesNotContain(Board.GetBlock(r, c), inSquare);
        Assert.Equal(slotL, Enumerable.Range(0, Board.fieldHeight).Select(r => Board.GetBlock(r, l)).ToArray());
        Assert.False(Boosters.IsBombActive());
        Assert.Equal(BoosterSlot.State.Active, bomb.state); // can be bought again this round
        Assert.Equal(1, Scene.Game.AnalyticsData.BombUsed);
    }

    [Fact]
    public void Pressing_the_armed_bomb_again_disarms_it_and_a_tap_is_a_normal_tap()
    {
        StartPlay();
        Balance = 500;
        // The first press arms the bomb, the second cancels it. Arming costs nothing, so there is
        // nothing to give back.
        Press(Slot(0));
        Press(Slot(0));
        Assert.False(Boosters.IsBombActive());
        Assert.False(Slot(0).cancelIcon.ActiveSelf);
        Assert.True(Slot(0).priceContainer.ActiveSelf);
        Assert.Equal(500, Balance);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_slot_short_of_golden_blocks_shows_its_price_red_and_asks_for_the_shop_instead(int index)
    {
        StartPlay();
        int shop = 0;
        // The delegate is kept in a variable so that the same one can be removed in the finally
        // block; otherwise the listener would outlive the test in the static event manager.
        Action onShop = () => shop++;
        EventManager.StartListening(GUIMessage.ShowShop, onShop);
        try
        {
            var slot = Slot(index);
            // One block short is the nearest refused balance; further down, a balance equal to the
            // price is enough to turn the colour back.
            Balance = Price(index) - 1;
            Assert.Equal(BoosterSlot.ShortPriceColor, slot.price.Color);
            Press(slot);
            Assert.Equal(1, shop);
            Assert.False(slot.IsActive);
            Assert.False(slot.cancelIcon.ActiveSelf);
            Assert.Equal(Price(index) - 1, Balance);
            Balance = Price(index);
            Assert.Equal(BoosterSlot.PriceColor, slot.price.Color);
        }
        finally { EventManager.StopListening(GUIMessage.ShowShop, onShop); }
    }

    [Fact]
    public void Outside_play_the_slots_are_dimmed_and_a_press_does_nothing()
    {
        // The balance is ample, so a refusal can only come from the slot's state.
        Balance = 500;
        var freeze = Slot(2);
        Assert.Equal(BoosterSlot.State.Prepared, freeze.state);
        Press(freeze);
        // Activate is called directly as well, because the slot itself has to refuse and not just
        // its button.
        freeze.Activate();
        Assert.False(freeze.IsActive);
        Assert.Equal(500, Balance);

        StartPlay();
        Assert.All(freeze.images, i => Assert.Equal(1f, i.Color.A));
        TapOnCanvas(Scene.Ui.PauseButton.Transform);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        // Pausing has to lock the slot again: the button stops responding and the images drop from
        // full to half opacity.
        Assert.False(freeze.boosterSlotButton.Interactable);
        Assert.All(freeze.images, i => Assert.Equal(0.5f, i.Color.A));
        Press(freeze);
        Assert.False(freeze.IsActive);
        Assert.Equal(500, Balance);
    }

    [Fact]
    public void Free_uses_are_spent_before_golden_blocks()
    {
        StartPlay();
        Balance = 500;
        GamePreferences.SetFreeBooster(BoostersData.FreezeId, 2);
        // Storing the amount does not by itself tell the slot; this event makes it read the new
        // number and swap the price for the counter.
        EventManager.TriggerEvent(InventoryMessage.UpdateFreeBoostersAmount);
        var freeze = Slot(2);
        Assert.True(freeze.usageCounterObject.ActiveSelf);
        Assert.Equal("2", freeze.usageCounter.Text);
        Assert.False(freeze.priceContainer.ActiveSelf);

        Press(freeze);
        Assert.Equal("1", freeze.usageCounter.Text);
        // Six seconds outlast the freeze, so the next press meets a slot that is ready again.
        Host.Seconds(6f);
        Press(freeze);
        Assert.Equal(500, Balance);
        // The second press uses the last free freeze: the counter goes from 2 to 1 to hidden while
        // the balance stays at 500. The third press is the first one paid for.
        Assert.False(freeze.usageCounterObject.ActiveSelf);
        Host.Seconds(6f);
        Assert.True(freeze.priceContainer.ActiveSelf);

        Press(freeze);
        Assert.Equal(500 - Price(2), Balance);
        Assert.Equal(0, GamePreferences.GetFreeBooster(BoostersData.FreezeId));
    }

    [Fact]
    public void The_freeze_holds_the_generator_shows_the_ring_and_counts_down_in_game_seconds()
    {
        StartPlay();
        Balance = 500;
        var freeze = Slot(2);
        var ring = Scene.Ui.papuanFreezeTimer.GameObject;
        Assert.False(ring.ActiveSelf);

        Press(freeze);
        // The countdown's first step runs with the press: whole seconds left, truncated.
        Assert.Equal("4", freeze.counter.Text);
        Assert.Equal(500 - Price(2), Balance);
        Host.Seconds(0.9f);
        // Still 4 after 0.9 s: the time left is at least 4 s here, so it was about 4.9 s or more
        // just after the press.
        Assert.Equal("4", freeze.counter.Text);
        Assert.Equal(BoosterSlot.State.InGame, freeze.state);
        Assert.True(Board.Generator.FrozenField);
        Assert.True(ring.ActiveSelf);

        // A move already under way may land; after it no column enters until the freeze ends.
        Host.Seconds(1.5f);
        var first = Board.GetColumn(0);
        int entered = 0;
        // The condition doubles as a probe. Whenever slot 0 holds a different column object it
        // counts one entry and remembers the new object, so a column is counted once. It ends when
        // the generator is released.
        Host.Until(() => { if (Board.GetColumn(0) != first) entered++; first = Board.GetColumn(0); return !Board.Generator.FrozenField; }, 200);
        Assert.Equal(0, entered);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(BoosterSlot.State.Active, freeze.state);
        Assert.False(freeze.counterContainter.ActiveSelf);
        Assert.Equal(1, Scene.Game.AnalyticsData.FreezeUsed);

        // Released: the next move brings a column again.
        var atEnd = Board.GetColumn(0);
        // A different column object in slot 0 shows that the generator moves again.
        Assert.True(Host.Until(() => Board.GetColumn(0) != atEnd, 240));
    }

    /// <summary>A shaman display that fails when asked to freeze.</summary>
    sealed class BrokenFreezeUI : IBoardFreezeUI
    {
        /// <summary>
        /// Throws from inside the freeze, so the exception has to be caught and reported by the
        /// board. The hash of 42 is the value looked for in the log.
        /// </summary>
        public void FreezePapuan(bool freeze) => throw new InvalidOperationException("no ice today");
        public int StateHash => 42;
    }

    /// <summary>
    /// The first note reads True for the missing display and False for the generator that is there,
    /// so these flags say whether something is absent. The second note proves that the display's
    /// hash reaches the log.
    /// </summary>
    [Theory]
    [InlineData("no display", "gui: True,\n generator: False")]
    [InlineData("display throws", "state hash: 42,\n is tutorial: False")]
    public void A_failing_freeze_hook_is_logged_and_reported_to_the_crash_reporter(string fault, string note)
    {
        string crashes = Path.Combine(Root, "crashes");
        // Set before the freeze so that the report lands in a folder of this test's own, where
        // exactly one file is expected.
        Brimwell.Platform.Storage.CrashReporter.Folder = crashes;
        StartPlay();
        Balance = 500;
        Board.freezeUI = fault == "no display" ? null : new BrokenFreezeUI();

        Press(Slot(2));
        Assert.Equal(1, LogLines.Count(Brimwell.Platform.Core.LogLevel.Error, note));
        Assert.Equal(1, LogLines.Count(Brimwell.Platform.Core.LogLevel.Error, "shaman activate excepiton: thrown exception"));
        // If the folder was never created, the empty array makes the assertion fail cleanly
        // instead of throwing for a missing directory.
        var report = Assert.Single(Directory.Exists(crashes) ? Directory.GetFiles(crashes) : Array.Empty<string>());
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        string Field(string name) => json.RootElement.GetProperty(name).GetString();
        Assert.Equal(("shaman activate excepiton", "thrown exception"), (Field("name"), Field("reason")));
        Assert.Contains(note, Field("logLine"));
        Assert.Contains(nameof(BoardController.ActivateShamanFreeze), Field("stackTrace"));
    }

    [Fact]
    public void Antigravity_throws_falling_columns_up_without_losing_lives_counting_down_per_column()
    {
        StartPlay();
        Balance = 500;
        var anti = Slot(1);
        Press(anti);
        Assert.Equal(500 - Price(1), Balance);
        Assert.Equal(BoosterSlot.State.InGame, anti.state);
        Assert.True(Boosters.IsAntigravityActive);
        Assert.Equal("2", anti.counter.Text);
        int lives = Scene.Game.GetLives();

        // The list grows when a column is thrown out, so waiting for a higher count waits for one
        // column. The count is read again before the second wait.
        int fallen = Board.fallenBlocksForDestroy.Count;
        Assert.True(Host.Until(() => Board.fallenBlocksForDestroy.Count > fallen, 32 * 120));
        Assert.Equal("1", anti.counter.Text);
        Assert.True(Boosters.IsAntigravityActive);
        fallen = Board.fallenBlocksForDestroy.Count;
        Assert.True(Host.Until(() => Board.fallenBlocksForDestroy.Count > fallen, 32 * 30));
        Assert.Equal(lives, Scene.Game.GetLives());
        // The second column uses up the counter, 2 to 1 to none, which ends the effect and makes
        // the slot available again.
        Assert.False(Boosters.IsAntigravityActive);
        Assert.Equal(BoosterSlot.State.Active, anti.state);
        Assert.False(anti.counterContainter.ActiveSelf);
        Assert.Equal(1, Scene.Game.AnalyticsData.AntigravityUsed);
    }

    [Fact]
    public void The_round_end_disarms_the_bomb_unpaid_and_ends_a_running_freeze()
    {
        StartPlay();
        Balance = 500;
        // The bomb is only armed while the freeze is already running and paid, so the reset meets
        // both kinds of unfinished booster.
        Press(Slot(0));
        Press(Slot(2));
        Host.Frame();
        Assert.True(Board.Generator.FrozenField);

        // Called directly, without playing to the end of the round, so that the checks see the
        // work of the reset alone.
        Boosters.ResetBoostersEffects();

        Assert.False(Board.Generator.FrozenField);
        Assert.False(Scene.Ui.papuanFreezeTimer.GameObject.ActiveSelf);
        Assert.False(Boosters.IsBombActive());
        Assert.Equal(500 - Price(2), Balance); // the bomb was never paid; the freeze is not refunded
        for (int i = 0; i < 3; i++) Assert.Equal(BoosterSlot.State.Prepared, Slot(i).state);
        Assert.Equal(0, Boosters.timeIntervalForFreeze);
    }

    [Fact]
    public void A_whole_round_ends_with_every_slot_prepared_and_antigravity_over()
    {
        StartPlay();
        Balance = 500;
        Press(Slot(1));
        // Whether or not two columns were thrown up by then, the round end must leave the column
        // count at zero.
        Assert.True(RunUntil(FlowStates.LevelEnd, 120f));
        Assert.False(Boosters.IsAntigravityActive);
        Assert.Equal(0, Boosters.antigravityColumnsCount);
        for (int i = 0; i < 3; i++) Assert.Equal(BoosterSlot.State.Prepared, Slot(i).state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Antigravity_is_offered_only_outside_bonus_rounds(bool bonus)
    {
        // Setting up the level is enough to show or hide the slot; play need not start.
        Board.SetupLevel(0, bonus, false);
        Assert.Equal(!bonus, Slot(1).GameObject.ActiveInHierarchy);
        Assert.True(Slot(0).GameObject.ActiveInHierarchy);
        Assert.True(Slot(2).GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The value is (2 × radius + 1) squared, less one: 3 × 3 − 1 = 8 and 5 × 5 − 1 = 24.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 24)]
    public void The_bomb_value_is_the_square_less_the_tapped_block(int radius, int value) =>
        Assert.Equal(value, new BombData { RadiusOfExplode = radius }.GetValue());

    [Fact]
    public void The_data_file_gives_the_three_boosters_by_their_ids_in_order()
    {
        var d = BoostersData.Load(Path.Combine(AppContext.BaseDirectory, "assets", "data", BoostersData.FileName));
        Assert.Equal(new[] { "Bomb", "Antigravity", "Freeze" }, d.datas.Select(x => x.id).ToArray());
        Assert.Same(d.ShamanFreezeData, d.GetDataForId("Freeze"));
        // The freeze time is cut to whole seconds, not rounded: 7.9 gives 7.
        Assert.Equal(7, new ShamanFreezeData { timeOfFreeze = 7.9f }.GetValue());
        Assert.Null(d.GetDataForId("Shovel"));
        // A path that does not exist still yields three entries instead of an exception.
        Assert.Equal(3, BoostersData.Load("/no/such/file.json").Count);
    }
}
