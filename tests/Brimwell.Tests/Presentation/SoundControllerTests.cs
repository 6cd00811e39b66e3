/*
 * Tests how the sound controller turns calls into played clips, volumes and mixer levels. Each
 * test gets a controller from Sound(), drives it directly or by moving the host's clock, then
 * reads the result from the controller's fields, its mixer or the ordered log in Audio.Calls. The
 * drum tests must set currentRhytm before BeatSetup, and BeatSetup before BeatPlay, because the
 * beat count and volumes come from the rhythm chosen at setup.
 */
using Brimwell.Presentation;
using Xunit;

namespace Brimwell.Tests.Presentation;

public class SoundControllerTests : PresentationTest
{
    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 6)]
    [InlineData(2, 12)]
    [InlineData(3, 24)]
    [InlineData(4, 8)]
    public void BeatSetup_counts_the_beats_of_a_column_and_sets_the_drum_volumes(int rhythm, int beats)
    {
        var sc = Sound();
        sc.currentRhytm = rhythm;
        Assert.Equal(beats, sc.BeatSetup());
        // The returned count is also kept in LCM, and lastRhytm takes the rhythm that was set up.
        Assert.Equal((beats, rhythm), (sc.LCM, sc.lastRhytm));
        // Only as many drums as the rhythm has volumes are compared; drums beyond that length are
        // not checked.
        for (int i = 0; i < sc.volumes[rhythm].Length; i++) Assert.Equal(sc.volumes[rhythm][i], sc.drums[i].Volume);
    }

    [Fact]
    public void A_second_BeatSetup_without_a_change_keeps_the_count_and_the_volumes()
    {
        var sc = Sound();
        sc.currentRhytm = 3;
        sc.BeatSetup();
        // A marker no setup would write: if the second call set the volumes again, 0.9 would be
        // lost.
        sc.drums[0].Volume = 0.9f;
        Assert.Equal(24, sc.BeatSetup());
        Assert.Equal(0.9f, sc.drums[0].Volume);

        sc.currentRhytm = 1;
        Assert.Equal(6, sc.BeatSetup());
        // With the rhythm changed, setup runs in full and the marker gives way to rhythm 1's own
        // volume.
        Assert.Equal(0.5f, sc.drums[0].Volume);
    }

    [Fact]
    public void Rhythm_three_strikes_once_six_and_eight_times_in_24_beats_all_on_beat_zero()
    {
        var sc = Sound();
        sc.currentRhytm = 3;
        int n = sc.BeatSetup();
        sc.BeatPlay(0);
        // The whole log is compared, so this also shows that setup plays nothing and that Drum3
        // and Drum4 stay silent.
        Assert.Equal(new[] { "play Drum0", "play Drum1", "play Drum2" }, Audio.Calls);
        // Beat 0 has already been played above, so starting at 1 makes the totals cover exactly
        // one column of 24 beats.
        for (int b = 1; b < n; b++) sc.BeatPlay(b);
        Assert.Equal((1, 6, 8, 0, 0), (Audio.Plays("Drum0"), Audio.Plays("Drum1"), Audio.Plays("Drum2"), Audio.Plays("Drum3"), Audio.Plays("Drum4")));
    }

    [Fact]
    public void Jump_sounds_cycle_from_the_second_stopping_the_one_before()
    {
        var sc = Sound();
        for (int i = 0; i < 4; i++) sc.PlayPapuanJump();
        Assert.Equal(new[]
        {
            "play PapuanJump1",
            "stop PapuanJump1", "play PapuanJump2",
            "stop PapuanJump2", "play PapuanJump0",
            "stop PapuanJump0", "play PapuanJump1",
        }, Audio.Calls);
        // The counter is not wrapped at three: plays 1, 2, 3 and 4 gave clips 1, 2, 0 and 1 (the
        // remainder by 3), which leaves it at 5.
        Assert.Equal(5, sc.currentPapuanJumpSound);
    }

    [Theory]
    [InlineData("MusicVolume")]
    [InlineData("SoundVolume")]
    public void Mute_is_minus_80_dB_and_unmute_0_dB(string parameter)
    {
        var sc = Sound();
        var mixer = sc.templeAudioMixer;
        Action<bool> pause = parameter == "MusicVolume" ? sc.PauseMusic : sc.PauseSound;
        pause(true);
        // The returned bool is checked too, as a parameter name the mixer doesn't know would
        // otherwise go unnoticed.
        Assert.True(mixer.GetFloat(parameter, out float muted));
        pause(false);
        mixer.GetFloat(parameter, out float open);
        Assert.Equal((-80f, 0f), (muted, open));
    }

    [Fact]
    public void Enabling_applies_the_saved_mute_switches()
    {
        // Must be set before Sound(), since the switch is read as the controller is enabled. Only
        // music is muted, so the sound level staying at 0 dB shows the two are applied separately.
        Brimwell.Persistence.GamePreferences.MusicPauseState = true;
        var sc = Sound();
        sc.templeAudioMixer.GetFloat("MusicVolume", out float music);
        sc.templeAudioMixer.GetFloat("SoundVolume", out float sound);
        Assert.Equal((-80f, 0f), (music, sound));
    }

    [Fact]
    public void Ambient_music_starts_looping_two_seconds_after_the_first_frame()
    {
        var sc = Sound();
        Host.Seconds(1.9f);
        Assert.False(sc.AmbientMusic.IsPlaying);
        // Brings the total to 2.1 seconds; with the check at 1.9 this brackets the two-second
        // delay.
        Host.Seconds(0.2f);
        Assert.True(sc.AmbientMusic.IsPlaying);
        Assert.True(sc.AmbientMusic.Loop);
        // Music and effects go to different mixer groups, which lets one be muted without the
        // other.
        Assert.Same(sc.templeAudioMixer.Music, sc.AmbientMusic.OutputAudioMixerGroup);
        Assert.Same(sc.templeAudioMixer.Sound, sc.Remove.OutputAudioMixerGroup);
    }

    [Fact]
    public void The_ambient_fade_runs_in_real_time_and_touches_only_the_track()
    {
        var sc = Sound();
        Host.Frame();
        // Stops scaled time, so a fade driven by it would never move.
        Time.timeScale = 0f;
        sc.ToggleBackgroundMusic(true);
        Host.Seconds(0.5f);
        // Strictly between silence and the full 0.3, so the volume is sliding and not jumping.
        Assert.InRange(sc.AmbientMusic.Volume, 0.01f, 0.29f);
        Host.Seconds(0.55f);
        Assert.Equal(0f, sc.AmbientMusic.Volume);
        // The mixer stays at 0 dB and an effect's source at 1, so the fade lowers the track's own
        // volume.
        sc.templeAudioMixer.GetFloat("MusicVolume", out float db);
        Assert.Equal((0f, 1f), (db, sc.Remove.Volume));

        sc.ToggleBackgroundMusic(false);
        Host.Seconds(1.05f);
        Assert.Equal(0.3f, sc.AmbientMusic.Volume, 5);

        // A pause in a round and its end fade again on the kept tween: turned halfway, from where it stands.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sc.ToggleBackgroundMusic(true);
        Host.Seconds(0.5f);
        // Kept in a local and asserted only after the byte count is taken, so that the assertion's
        // own allocations are not measured.
        float half = sc.AmbientMusic.Volume;
        sc.ToggleBackgroundMusic(false);
        Host.Seconds(1.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(half, 0.01f, 0.29f);
        Assert.Equal(0.3f, sc.AmbientMusic.Volume, 5);
    }

    [Fact]
    public void Every_effect_plays_its_own_clip()
    {
        var sc = Sound();
        var plays = new (Action play, string clip)[]
        {
            (sc.PlaySleighbells, "Sleighbells"), (sc.PlayRemove, "Remove"), (sc.PlayPenultimateColumn, "PenultimateColumn"),
            (sc.PlayFallenBlock, "FallenBlock"), (sc.PlayDoorOpened, "DoorOpened"), (sc.PlayDoorClosed, "DoorClosed"),
            (sc.PlayBeetleIn, "BeetleIn"), (sc.PlayBeetleOut, "BeetleOut"), (sc.PlayRoundEnd, "RoundEnd"),
            (sc.PlayGoalCompleted, "GoalCompleted"), (sc.PlayFreezeUsed, "FreezeUsed"),
            (sc.PlayAntigravityUsed, "AntigravityUsed"), (sc.PlayBombUsed, "BombUsed"), (sc.PlayEdgeWarning, "EdgeWarning"),
        };
        foreach (var (play, _) in plays) play();
        // Compares order and count as well: each method must log one play and no stop.
        Assert.Equal(plays.Select(p => "play " + p.clip), Audio.Calls);
    }

    [Fact]
    public void RandomRhytm_picks_one_of_the_five()
    {
        var sc = Sound();
        var seen = new HashSet<int>();
        // A fixed seed makes the 200 draws the same in each run.
        Rng.Reseed(7);
        for (int i = 0; i < 200; i++) { sc.RandomRhytm(); seen.Add(sc.currentRhytm); }
        // Sorted equality proves both that no value falls outside 0 to 4 and that none of the five
        // is missed.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.OrderBy(x => x));
    }
}
