using Xunit;

namespace Brimwell.Tests.Storage;

/// <summary>Writes off the frame: in order, the newest state wins, and a pause or a quit finds everything on disk.</summary>
public class BackgroundWritesTests : StorageTestBase
{
    sealed class Slow : IBackgroundWrite
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public int Runs;
        public void WriteNow() { Gate.Wait(); Interlocked.Increment(ref Runs); }
    }

    sealed class Note : IBackgroundWrite
    {
        readonly List<string> _into;
        readonly string _name;
        public Note(List<string> into, string name) { _into = into; _name = name; }
        public void WriteNow() { lock (_into) _into.Add(_name); }
    }

    [Fact]
    public void Writes_run_in_order_a_queued_one_posted_again_runs_once_and_dispose_finishes_the_queue()
    {
        var order = new List<string>();
        var slow = new Slow();
        var a = new Note(order, "a");
        var b = new Note(order, "b");
        var writes = new BackgroundWrites();
        writes.Post(slow);            // holds the thread, so the next ones wait in the queue
        writes.Post(a);
        writes.Post(b);
        writes.Post(a);               // still queued: its owner's buffer already has the newest state
        slow.Gate.Set();
        writes.WaitIdle();
        Assert.Equal(new[] { "a", "b" }, order);

        writes.Post(b);
        writes.Dispose();
        Assert.Equal(new[] { "a", "b", "b" }, order);
        writes.Post(a);               // after the end: written on the caller's thread
        writes.WaitIdle();
        Assert.Equal(new[] { "a", "b", "b", "a" }, order);
    }

    [Fact]
    public void Frame_end_copies_land_on_disk_and_a_direct_save_is_never_overwritten_by_an_older_copy()
    {
        var store = new SecurePreferences();
        var autoSave = new PreferencesAutoSave(store);
        using var writes = new BackgroundWrites();
        autoSave.WriteInBackground(writes);

        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("LastScore", i);
            autoSave.Tick();          // a frame end: copy and post, never wait
        }
        store.SetInt("LastScore", 77);
        store.Save();                 // waits for the copies in flight, then writes the newest
        writes.WaitIdle();
        Assert.Equal(77, new SecurePreferences().GetInt("LastScore", -1));

        store.SetInt("LastScore", 78);
        autoSave.Tick();
        store.SetInt("LastScore", 79);
        autoSave.FlushNow();          // a pause or a quit: everything on disk before it returns
        Assert.Equal(79, new SecurePreferences().GetInt("LastScore", -1));
        Assert.False(store.IsDirty);
        autoSave.Dispose();
    }
}
