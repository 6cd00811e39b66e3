/*
 * Pins down the timing of a round: when columns enter, when the jump and the beats come, and how
 * forcing, freezing, stopping and the round's end shift them. A RoundRig advances the game in
 * simulated time, and its recorder keeps the name and time of each call the round makes. Start
 * returns the time t0 from which the expected times are counted. An unforced move lasts five
 * seconds, and the first column comes one second after the start.
 */
using Xunit;

namespace Brimwell.Tests.Rounds;

public class MoveSequenceTests
{
    [Fact]
    public void Moves_come_a_wait_apart_after_a_first_second_with_the_jump_one_second_before_each_push()
    {
        using var r = new RoundRig();
        r.Rec.Beats = 4;
        double t0 = r.Start(); // round index 0: 8 moves of 5 s
        r.Run(60);
        var columns = r.Rec.Times("Column");
        // Columns are expected at t0 + 1, t0 + 6 and so on up to t0 + 36.
        Assert.Equal(Enumerable.Range(0, 8).Select(m => t0 + 1 + 5 * m), columns, new Near());
        // One jump at the start, then one per move four seconds after its column.
        Assert.Equal(new[] { t0 }.Concat(columns.Select(c => c + 4)), r.Rec.Times("Jump"), new Near());
        // Eight moves of four beats make 32. The count goes by prefix, so it takes in each
        // recorded name that begins with "Beat".
        Assert.Equal(32, r.Calls("Beat"));
        Assert.Equal(1, r.Rec.Count("RunTimer"));
    }

    [Fact]
    public void The_round_is_saved_once_per_move_just_before_its_column_and_never_between_moves()
    {
        using var r = new RoundRig();
        r.Start();
        r.Run(60);
        var moves = r.Rec.Calls.Where(c => c.Name is "SaveMove" or "Column").ToList();
        Assert.Equal(Enumerable.Range(0, 8).SelectMany(_ => new[] { "SaveMove", "Column" }), moves.Select(c => c.Name));
        // Save and column fall at the same time, so only the order of calls checked above shows
        // that the save comes first.
        Assert.Equal(r.Rec.Times("Column"), r.Rec.Times("SaveMove"), new Near());
    }

    [Fact]
    public void After_the_last_move_the_round_ends_and_the_explosion_follows_two_seconds_later()
    {
        using var r = new RoundRig();
        double t0 = r.Start(0, startMove: 8); // only the last move is left
        r.Run(20);
        // Starting at move 8 leaves one move: its column comes at t0 + 1, and the round ends when
        // its five seconds are over, at t0 + 6.
        double end = t0 + 1 + 5;
        foreach (var name in new[] { "ResetBoostersEffects", "LevelEnd", "ShowLevelResults", "SaveBetweenRounds" })
            Assert.Equal(end, r.Rec.Times(name).Single(), 5);
        Assert.Equal(end + 2, r.Rec.Times("ExplodeField").Single(), 5);
        Assert.Single(r.Rec.Times("Column"));
        Assert.False(r.Board.Generator.IsActive());
        Assert.False(r.Board.IsLevelRunning());
    }

    [Fact]
    public void The_round_end_sequence_lasts_four_seconds()
    {
        using var r = new RoundRig();
        double t0 = r.Start(0, startMove: 8);
        // One second before the column, five for the move and four for the ending make ten. The
        // run stops a single frame short, so the next frame has to be the one that finishes.
        r.Run(1 + 5 + 4 - RoundRig.Dt);
        Assert.True(r.Board.IsLevelRunning());
        r.Run(RoundRig.Dt);
        Assert.False(r.Board.IsLevelRunning());
    }

    [Theory]
    // seconds after a column, four beats of 1.25 s: the jump beat starts at 3.75 s
    [InlineData(0.5, true)]
    [InlineData(3.7, true)]
    [InlineData(3.75, false)]
    [InlineData(4.5, false)]
    [InlineData(4.95, false)]
    public void A_forced_move_is_taken_until_the_beat_that_holds_the_jump(double after, bool taken)
    {
        using var r = new RoundRig();
        r.Rec.Beats = 4;
        double t0 = r.Start();
        r.Run(1 + after);
        double forcedAt = r.Now;
        r.Board.ForcedMove();
        // A forced move skips the rest of the move: the round is one move shorter.
        Assert.Equal(taken ? 1 : 0, r.Board.Generator.GetCurrentColumnIdx());
        r.Run(8);
        var columns = r.Rec.Times("Column");
        // Forced 0.5 s after the column, at t0 + 1.5, the next one enters at t0 + 2.5. A refused
        // force leaves it at its regular time, t0 + 6.
        double second = taken ? forcedAt + 1 : t0 + 6;
        Assert.Equal(second, columns[1], 5);
        Assert.Equal(taken ? 1 : 0, r.Rec.Count("AddFastTracks"));
        Assert.Equal(taken ? 1 : 0, r.Rec.Count("AddTapOnShaman"));
        Assert.Equal(taken ? 1 : 0, r.Rec.FastTracksNumber);
        Assert.Equal(taken ? 1 : 0, r.Rec.FastTracksNumberTotal);
    }

    [Fact]
    public void A_forced_move_outside_the_play_state_or_before_the_first_column_is_ignored()
    {
        using var r = new RoundRig();
        double t0 = r.Start();
        r.Run(0.5);
        r.Board.ForcedMove(); // still in the first second: nothing to force yet
        r.Run(1.5);
        r.Rec.PlayState = false;
        r.Board.ForcedMove();
        r.Run(5);
        // Neither call moved anything: the second column still comes five seconds after the first.
        Assert.Equal(new[] { t0 + 1, t0 + 6 }, r.Rec.Times("Column"), new Near());
        Assert.Equal(0, r.Rec.Count("AddFastTracks"));
    }

    [Fact]
    public void A_forced_move_on_the_last_move_ends_the_round_one_second_later_with_no_further_column()
    {
        using var r = new RoundRig();
        r.Rec.Beats = 4;
        double t0 = r.Start(0, startMove: 8);
        r.Run(2);
        double forcedAt = r.Now;
        r.Board.ForcedMove();
        r.Run(10);
        Assert.Single(r.Rec.Times("Column"));
        Assert.Equal(forcedAt + 1, r.Rec.Times("LevelEnd").Single(), 5);
        // Forcing brings the jump forward to that very moment, which keeps it one second ahead of
        // whatever follows, here the round's end instead of a column.
        Assert.Equal(forcedAt, r.Rec.Times("Jump").Last(), 5);
    }

    [Fact]
    public void While_frozen_no_column_enters_the_wait_runs_out_and_the_generator_holds()
    {
        using var r = new RoundRig();
        double t0 = r.Start();
        r.Run(2);
        r.Board.Generator.FrozenField = true;
        r.Run(30);
        Assert.Single(r.Rec.Times("Column"));
        // The single jump is the one at the start of the round. The one due at t0 + 5 is held back
        // by the freeze.
        Assert.Single(r.Rec.Times("Jump")); // the move's wait ran out up to the jump point and holds there
        double thawed = r.Now;
        r.Board.Generator.FrozenField = false;
        r.Run(2);
        // The hold is checked frame by frame: the jump comes on the next frame, the column a second later.
        Assert.Equal(thawed + RoundRig.Dt, r.Rec.Times("Jump")[1], 5);
        Assert.Equal(thawed + RoundRig.Dt + 1, r.Rec.Times("Column")[1], 5);
    }

    [Fact]
    public void A_freeze_before_the_round_end_holds_the_round_end()
    {
        using var r = new RoundRig();
        double t0 = r.Start(0, startMove: 8);
        // This lies between the last jump at t0 + 5 and the round's end at t0 + 6, so the freeze
        // meets the final second of waiting.
        r.Run(5.5);
        r.Board.Generator.FrozenField = true;
        r.Run(10);
        Assert.Equal(0, r.Rec.Count("LevelEnd"));
        r.Board.Generator.FrozenField = false;
        // The wait ran out during the freeze, so one frame after the thaw is enough to end the
        // round.
        r.Run(RoundRig.Dt);
        Assert.Equal(1, r.Rec.Count("LevelEnd"));
    }

    [Fact]
    public void Stopping_ends_the_moves_and_a_continue_replays_the_interrupted_move_after_the_jump()
    {
        using var r = new RoundRig();
        double t0 = r.Start();
        r.Run(3);
        r.Board.StopGame();
        r.Run(20);
        Assert.Single(r.Rec.Times("Column"));
        Assert.Equal(1, r.Rec.Count("StopTimer"));
        double resumed = r.Now;
        r.Board.ContinueLevel();
        r.Run(1.5);
        // The continued round doesn't wait out the rest of the old move: a column enters one
        // second after resuming. The index is still 0 because the interrupted move is played
        // again.
        Assert.Equal(resumed + 1, r.Rec.Times("Column")[1], 5);
        Assert.Equal(1, r.Rec.Count("ContinueTimer"));
        Assert.Equal(0, r.Board.Generator.GetCurrentColumnIdx());
    }

    /// <summary>
    /// Times are sums of many frame steps and carry rounding errors, so equality allows 1e-5 s. The
    /// hash is constant because two times that count as equal could otherwise hash differently,
    /// which would break the comparer's contract.
    /// </summary>
    sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-5;
        public int GetHashCode(double d) => 0;
    }
}

static class RoundRecorderExtensions
{
    public static int Calls(this RoundRig r, string prefix) => r.Rec.Calls.Count(c => c.Name.StartsWith(prefix));
}
