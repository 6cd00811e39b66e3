using Brimwell.Tests.Persistence;
using Brimwell.Core;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.UI;

/// <summary>Playing with the keyboard alone, through the real scene, with scripted key presses.</summary>
public sealed class KeyboardPlayTests : FlowTest
{
    BoardCursor Cursor => Scene.Cursor;
    FocusNavigator Focus => FocusNavigator.Of(Host.Engine);

    void Press(Key k, int times = 1)
    {
        for (int i = 0; i < times; i++) { Host.KeyPress(k); Host.Frame(); }
    }

    void StartRound()
    {
        Scene.Gui.StartGame();
        Assert.True(RunUntil(FlowStates.Play, 5f));
        // A few columns in, so there are groups to tap.
        Host.Seconds(12f);
        Assert.True(In(FlowStates.Play));
    }

    /// <summary>The first cell (bottom row first) whose block has a neighbour of its colour, or of none.</summary>
    (int row, int slot) FindCell(bool grouped)
    {
        var b = Scene.Board;
        for (int r = 0; r < b.fieldHeight; r++)
        for (int c = 0; c < b.currentFieldLength; c++)
        {
            var block = b.BlockAt(r, c);
            if (block == null || block.BlockType == BlockClick.Type.Golden) continue;
            bool paired = Same(block, b.BlockAt(r + 1, c)) || Same(block, b.BlockAt(r - 1, c)) || Same(block, b.BlockAt(r, c + 1)) || Same(block, b.BlockAt(r, c - 1));
            if (paired == grouped) return (r, c);
        }
        return (-1, -1);
    }

    static bool Same(BlockClick a, BlockClick b) => b != null && b.BlockType == a.BlockType;

    /// <summary>Walks the cursor to a cell with arrow keys only, from wherever it is.</summary>
    void WalkTo(int row, int slot)
    {
        Press(Key.Left, Cursor.Slot - slot > 0 ? Cursor.Slot - slot : 0);
        Press(Key.Right, slot - Cursor.Slot > 0 ? slot - Cursor.Slot : 0);
        Press(Key.Down, Cursor.Row - row > 0 ? Cursor.Row - row : 0);
        Press(Key.Up, row - Cursor.Row > 0 ? row - Cursor.Row : 0);
        Assert.Equal((row, slot), (Cursor.Row, Cursor.Slot));
    }

    [Fact]
    public void Arrow_keys_move_a_visible_cursor_that_stays_on_the_board_and_enter_taps_the_block_under_it()
    {
        StartRound();
        Assert.False(Cursor.Shown);
        Press(Key.Right); // the first press only shows the ring where it stands
        Assert.True(Cursor.Shown && Cursor.ring.GameObject.ActiveInHierarchy);
        Assert.Equal((0, 0), (Cursor.Row, Cursor.Slot));

        // It stops at the board's edges.
        Press(Key.Left, 3);
        Press(Key.Down, 3);
        Assert.Equal((0, 0), (Cursor.Row, Cursor.Slot));
        Press(Key.Up, Scene.Board.fieldHeight + 4);
        Assert.Equal(Scene.Board.fieldHeight - 1, Cursor.Row);
        Press(Key.Right, 40);
        Assert.Equal(Scene.Board.currentFieldLength - 1, Cursor.Slot);

        // The ring sits on the block of its cell.
        var (lr, ls) = FindCell(grouped: false);
        var (gr, gs) = FindCell(grouped: true);
        Assert.True(gr >= 0, "no group on the board to tap");
        WalkTo(gr, gs);
        Host.Frame();
        var at = Scene.Board.BlockAt(gr, gs).Transform.Position;
        Assert.Equal(at.X, Cursor.ring.Transform.Position.X, 3);
        Assert.Equal(at.Y, Cursor.ring.Transform.Position.Y, 3);

        // A lone block does nothing; a group goes and scores, as a click does.
        if (lr >= 0)
        {
            WalkTo(lr, ls);
            var lone = Scene.Board.BlockAt(lr, ls);
            Press(Key.Enter);
            Assert.Same(lone, Scene.Board.BlockAt(lr, ls));
            Assert.Equal(0, Scene.Game.GetScore());
        }
        WalkTo(gr, gs);
        var tapped = Scene.Board.BlockAt(gr, gs);
        Press(Key.Space);
        Host.Seconds(1f);
        Assert.True(Scene.Game.GetScore() > 0, "Space on a group did not remove it");
        Assert.NotSame(tapped, Scene.Board.BlockAt(gr, gs));
    }

    [Fact]
    public void The_fast_track_key_skips_the_rest_of_the_move_like_a_click_on_the_shaman()
    {
        StartRound();
        var analytics = Scene.Game.AnalyticsData;
        int before = analytics.FastTracksNumber;
        // Wait for the moment a move can be forced, then press the key.
        Assert.True(Host.Until(() => Scene.Board.GetComponent<BlockGenerator>() is not { } g || g.MoveCanBeForced, 600));
        Press(BoardCursor.FastTrackKey);
        Assert.Equal(before + 1, analytics.FastTracksNumber);
    }

    [Fact]
    public void Number_keys_use_the_boosters_as_their_buttons_do()
    {
        StartRound();
        DataManager.Instance.GameData.SetBalance(1000);
        Host.Frames(2);
        var boosters = Scene.Boosters;
        // Each booster has been described before: the key goes straight to the effect.
        foreach (var id in new[] { "Bomb", "Antigravity", "Freeze" }) GamePreferences.SetBoosterFirstStart(id, false);
        Press(Key.D1);
        Assert.True(boosters.IsBombActive(), "1 did not arm the bomb");
        Press(Key.D1); // pressed again, as a second click, it is put back unpaid
        Assert.False(boosters.IsBombActive());
        Press(Key.D3);
        Assert.True(boosters.IsFreezeActive, "3 did not start the freeze");
        Press(Key.D2);
        Assert.True(boosters.IsAntigravityActive, "2 did not raise the antigravity");

        // Outside a round the keys do nothing, as the buttons are off.
        Host.KeyPress(Key.Escape);
        Assert.True(RunUntil(FlowStates.Pause, 2f));
        int balance = DataManager.Instance.GameData.GoldenBlocks;
        Press(Key.D1);
        Assert.False(boosters.IsBombActive());
        Assert.Equal(balance, DataManager.Instance.GameData.GoldenBlocks);
    }

    [Fact]
    public void Tab_goes_through_the_menu_buttons_a_touch_could_reach_and_enter_presses_the_focused_one()
    {
        Host.Frames(5);
        Assert.Null(Focus.Focused);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++) { Press(Key.Tab); seen.Add(((Component)Focus.Focused).Name); }
        // Start, then the shop, settings, goals and double-gift buttons under it, in reading order, round and round; nothing behind the door.
        Assert.Equal(new[] { "Start", "Shop", "Settings", "Goals", "DoubleGift", "Start" }, seen);
        Host.Engine.Input.KeyDown(Key.Shift); Press(Key.Tab); Host.Engine.Input.KeyUp(Key.Shift);
        Assert.Equal("DoubleGift", ((Component)Focus.Focused).Name);
        Host.Engine.Input.KeyDown(Key.Shift); Press(Key.Tab, 2); Host.Engine.Input.KeyUp(Key.Shift);

        // Settings: Enter opens it; its controls come next, the door's are under its veil.
        Press(Key.Enter);
        Host.Seconds(0.5f);
        Assert.True(Scene.Dialogs.Settings.GameObject.ActiveInHierarchy);
        var names = new List<string>();
        foreach (var f in Focus.Reachables()) names.Add(((Component)f).GameObject.Name);
        Assert.Equal(new[] { "Close", "Volume", "Toggle", "Volume", "Toggle", "Toggle", "Language", "Tutorial" }, names);

        // The focus went with the keyboard into the dialog, on its first control: the music slider,
        // which moves by tenths with Left and Right, stored and applied to the mixer.
        Assert.Same(Scene.Dialogs.Settings.MusicSlider, Focus.Focused);
        Press(Key.Left, 3);
        Assert.Equal(0.7f, GamePreferences.MusicVolume, 3);
        Assert.Equal(SoundControllerVolume(0.7f), Scene.Sound.templeAudioMixer.Music.VolumeDecibels, 2);
        // Enter on a switch flips it.
        Press(Key.Tab);
        Press(Key.Enter);
        Assert.True(GamePreferences.MusicPauseState);
        Assert.Equal(Brimwell.Presentation.SoundController.MutedDecibels, Scene.Sound.templeAudioMixer.Music.VolumeDecibels);

        // Closing it gives the focus back to the door's button that opened it; Tab goes on past the goals and the double gift to Start and Enter starts.
        Press(Key.Escape);
        Host.Seconds(0.5f);
        Assert.Same(Scene.SettingsButton, Focus.Focused);
        Press(Key.Tab);
        Assert.Same(Scene.GoalsButton.button, Focus.Focused);
        Press(Key.Tab, 2);
        Assert.Equal("Start", ((Component)Focus.Focused).Name);
        Entered.Clear();
        Press(Key.Enter);
        Assert.True(RunUntil(FlowStates.Play, 5f));
        Assert.Equal("Base Layer.Door_Open", Entered[0]);
    }

    static float SoundControllerVolume(float v) => Brimwell.Presentation.SoundController.VolumeDecibels(v);

    [Fact]
    public void Dragging_a_volume_slider_sets_the_volume_where_the_finger_is()
    {
        Click(Scene.SettingsButton);
        Host.Seconds(0.5f);
        var slider = Scene.Dialogs.Settings.SoundSlider;
        var p = slider.Transform.Position;
        float w = slider.Track.Size.X;
        // Pressed at the right end, dragged in steps to a quarter of the way.
        var from = Canvas.CanvasToScreen(new System.Numerics.Vector2(p.X + w / 2 - 2, p.Y));
        var to = Canvas.CanvasToScreen(new System.Numerics.Vector2(p.X - w / 4, p.Y));
        Host.Engine.Input.PointerDown(0, from);
        Host.Frame();
        Assert.Equal(1f, slider.Value, 1);
        for (int i = 1; i <= 5; i++) { Host.Engine.Input.PointerMove(0, System.Numerics.Vector2.Lerp(from, to, i / 5f)); Host.Frame(); }
        Host.Engine.Input.PointerUp(0, to);
        Host.Frames(2);
        Assert.Equal(0.25f, GamePreferences.SoundVolume, 1);
        Assert.Equal(0.25f, slider.Value, 1);
    }
}
