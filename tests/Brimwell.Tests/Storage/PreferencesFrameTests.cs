/*
 * Runs a headless engine with both stores attached through PreferencesAutoSave and changes them
 * from chosen points of the frame. Writer supplies those points: a test assigns an action to one
 * of its hooks, then steps the host. Results are judged from outside, by the stores' write
 * counters and by opening new stores that see only what is on disk.
 */
using System.Collections;
using Xunit;

namespace Brimwell.Tests.Storage;

/// <summary>A running game writes each preference store at most once a frame, at its end, and at once when it pauses or ends.</summary>
public class PreferencesFrameTests : StorageTestBase
{
    sealed class Writer : Component
    {
        public Action OnUpdate, OnLateUpdate, OnEndOfFrame, OnPause, OnQuit;
        protected internal override void Update() { OnUpdate?.Invoke(); if (OnEndOfFrame != null) StartCoroutine(AtEnd()); }
        protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
        protected internal override void OnApplicationPause(bool paused) { if (paused) OnPause?.Invoke(); }
        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
        /// <summary>
        /// Update starts this sequence while the hook is set, so the hook is cleared after its run;
        /// otherwise the next frame would run it again.
        /// </summary>
        IEnumerator AtEnd() { yield return WaitForEndOfFrame.Instance; OnEndOfFrame(); OnEndOfFrame = null; }
    }

    readonly HeadlessHost _host = new();
    readonly SecurePreferences _secure;
    readonly PlainPreferences _plain;
    readonly Writer _writer;

    public PreferencesFrameTests()
    {
        // Opened here, not as field initialisers: those run before the base has set up the test's folder.
        _secure = new SecurePreferences();
        _plain = new PlainPreferences();
        // From here on a changed value only marks its store as dirty, and the write waits for the
        // frame's end, a pause or the engine's end.
        PreferencesAutoSave.Install(_host.Engine, _secure, _plain);
        _writer = new GameObject("Writer").AddComponent<Writer>();
    }

    public override void Dispose()
    {
        // Disposing the engine can still write the stores, so it comes before the base cleans up.
        _host.Dispose();
        base.Dispose();
    }

    bool OnDisk(int score) => new SecurePreferences().GetInt("LastScore", -1) == score;

    // A round end: ten changes of one frame, in both stores.
    void RoundEnd(List<string> seen)
    {
        // The last pass leaves 1000 and 10, the values later expected on disk. Problems go into a
        // list because the engine catches exceptions thrown inside a component, and a failed
        // assertion here would not reach the test.
        for (int i = 1; i <= 10; i++)
        {
            _secure.SetInt("LastScore", i * 100);
            _plain.SetFloat("Achievement_01", i);
            if (_secure.GetInt("LastScore") != i * 100 || _plain.GetFloat("Achievement_01") != i) seen.Add($"read {i} stale");
        }
        if (File.Exists(_secure.FilePath) || File.Exists(_plain.FilePath)) seen.Add("written mid-frame");
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("end-of-frame sequence")]
    public void Many_changes_in_a_frame_are_one_write_per_store_at_its_end_and_a_quiet_frame_writes_nothing(string where)
    {
        var seen = new List<string>();
        Action act = () => RoundEnd(seen);
        if (where == "Update") _writer.OnUpdate = act;
        else if (where == "LateUpdate") _writer.OnLateUpdate = act;
        else _writer.OnEndOfFrame = act;

        _host.Frame();
        _writer.OnUpdate = _writer.OnLateUpdate = null;

        Assert.Empty(seen);
        Assert.Equal((1, 1), (_secure._writes, _plain._writes));
        Assert.True(OnDisk(1000));
        Assert.Equal(10f, new PlainPreferences().GetFloat("Achievement_01"));

        // Setting the value it already has must not make the store dirty, so the counters stay at
        // one through three more frames.
        _secure.SetInt("LastScore", 1000); // no change
        _host.Frames(3);
        Assert.Equal((1, 1), (_secure._writes, _plain._writes));
    }

    public static readonly TheoryData<string> Endings = new() { "pause", "quit", "dispose", "dispose after quit" };

    [Theory, MemberData(nameof(Endings))]
    public void Pause_quit_and_dispose_write_at_once_in_the_middle_of_a_frame(string ending)
    {
        _writer.OnUpdate = () => _secure.SetInt("LastScore", 7);
        // These changes are made while the engine is announcing the pause or quit, so saving has
        // to come after the components were told. "Saved" is expected for a plain dispose too,
        // which means Dispose also sends the quit call.
        _writer.OnPause = _writer.OnQuit = () => _plain.SetInt("Saved", 1);
        var engine = _host.Engine;
        engine.Tick(_host.FixedDelta); // the frame's update, no end yet
        Assert.False(File.Exists(_secure.FilePath));

        switch (ending)
        {
            case "pause": engine.SetApplicationPaused(true); break;
            case "quit": engine.Quit(); break;
            case "dispose": engine.Dispose(); break;
            default:
                engine.Quit();
                _secure.SetInt("LastScore", 8); // e.g. the host's exit handlers
                engine.Dispose();
                break;
        }

        // After a quit the stores are still attached, so the later 8 must be written by Dispose.
        Assert.True(OnDisk(ending == "dispose after quit" ? 8 : 7));
        Assert.Equal(1, new PlainPreferences().GetInt("Saved"));
        if (ending.StartsWith("dispose"))
        {
            // No frame end will come again: the stores are back to writing each change.
            _secure.SetInt("LastScore", 9);
            Assert.True(OnDisk(9));
        }
    }

    [Fact]
    public void A_failed_write_is_reported_once_kept_and_retried_every_frame_until_it_succeeds()
    {
        Directory.CreateDirectory(_secure.FilePath); // a directory where the file goes: every write fails
        _secure.SetInt("LastScore", 5);
        _host.Frames(3);
        // Three frames mean three failed attempts but a single warning, and the value stays
        // readable in memory.
        Assert.True(_secure.IsDirty && _secure.SaveFailing);
        Assert.Equal(1, Warnings("could not be saved"));
        Assert.Equal(5, _secure.GetInt("LastScore"));

        // This overload deletes only an empty folder, so it also shows that the failed writes put
        // nothing inside.
        Directory.Delete(_secure.FilePath);
        _host.Frame();
        Assert.False(_secure.IsDirty || _secure.SaveFailing);
        Assert.True(OnDisk(5));
        Assert.Equal(1, Logs.Count(LogLevel.Info, "saved to"));
        // A write goes through a temporary file, and none may be left over from the failed
        // attempts.
        Assert.Empty(Directory.GetFiles(UserData.ConfigDir, "*.tmp"));
    }
}
