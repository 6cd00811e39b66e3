/*
 * Checks the order in which the engine calls a component's life-cycle methods, and how transforms
 * behave under parenting. Recorder writes its calls into one static list, which the test class
 * replaces before each test; small helper components look up a sibling, disable another component
 * or throw. The tests create objects under a HeadlessHost, run frames and compare the list, in
 * places clearing it midway so that just the later calls are left.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Core;

/// <summary>Records every life-cycle call into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that the recorders of a test write into one list and their relative order shows;
    /// Label tells them apart.
    /// </summary>
    public static List<string> Calls = new();
    public string Label = "r";
    protected internal override void Awake() => Calls.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");
    protected internal override void Start() => Calls.Add($"{Label}.Start");
    protected internal override void Update() => Calls.Add($"{Label}.Update");
    protected internal override void LateUpdate() => Calls.Add($"{Label}.LateUpdate");
    protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
    protected internal override void OnApplicationPause(bool p) => Calls.Add($"{Label}.Pause({p})");
    protected internal override void OnApplicationQuit() => Calls.Add($"{Label}.Quit");
}

/// <summary>Finds its sibling in Awake: only works when the whole batch exists first.</summary>
public sealed class NeedsSibling : Behaviour
{
    public Recorder Found;
    protected internal override void Awake() => Found = GetComponent<Recorder>();
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this drops what an earlier test
    /// recorded.
    /// </summary>
    public LifecycleTests() { Recorder.Calls = new(); }

    [Fact]
    public void Order_of_one_component_across_frames_and_teardown()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame and
        // comes before that frame's Update.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        host.Frames(2);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        host.Engine.SetApplicationPaused(true);
        host.Engine.SetApplicationPaused(false);
        GameObject.Destroy(go);
        Assert.Equal(new[] { "r.Pause(True)", "r.Pause(False)" }, Recorder.Calls); // destruction waits for the end of the frame
        host.Frame();
        // The object still gets its Update and LateUpdate in the frame that destroys it.
        Assert.Equal(new[] { "r.Pause(True)", "r.Pause(False)", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Ancestor_activation_enables_and_disables_children_and_awake_waits_for_first_activation()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        // The child is active itself, but its inactive parent holds back even Awake.
        Assert.Empty(Recorder.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("r.OnDisable", Recorder.Calls[^1]);
        // The parent went on and off again before any frame ran, so Start is still owed; it comes
        // after the second activation, whereas Awake is not repeated.
        host.Frame();
        Assert.DoesNotContain("r.Start", Recorder.Calls);
        parent.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Prefab_instances_awake_after_the_whole_hierarchy_exists()
    {
        using var host = new HeadlessHost();
        var prefab = new Prefab("thing", parent =>
        {
            var go = new GameObject("thing", parent);
            // The order matters: it is added before the Recorder, so if Awake ran as part of
            // AddComponent here, the lookup would find nothing and Found would stay null.
            var n = go.AddComponent<NeedsSibling>();
            go.AddComponent<Recorder>();
            return go;
        });
        var a = GameObject.Instantiate(prefab);
        var b = GameObject.Instantiate(prefab, new Vector3(3, 4, 0));
        Assert.NotNull(a.GetComponent<NeedsSibling>().Found);
        Assert.Equal(new Vector3(3, 4, 0), b.Transform.Position);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Awake", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Disabling_a_component_in_update_skips_it_in_the_same_pass()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Recorder>(); a.Label = "a";
        var b = new GameObject("b").AddComponent<Recorder>(); b.Label = "b";
        host.Frame();
        Recorder.Calls.Clear();
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.Victim = b;
        host.Frame(); // killer starts this frame, runs its first Update after a and b
        host.Frame();
        // a updates in both frames. b has had its turn before killer disables it in the first, so
        // it is skipped in the second: 2 against 1.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "a.Update"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "b.Update"));
    }

    sealed class Killer : Behaviour
    {
        public Behaviour Victim;
        protected internal override void Update() => Victim.Enabled = false;
    }

    [Fact]
    public void An_exception_in_one_component_is_reported_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var errors = new List<Exception>();
        host.Engine.UnhandledException += (e, _) => errors.Add(e);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The sink is registered through the static Log and would outlive the test without the
        // removal in finally.
        try
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>();
            host.Frames(3);
            // Three errors in three frames: throwing does not disable the component, and the
            // Recorder created after it still updates each time.
            Assert.Equal(3, errors.Count);
            Assert.Equal(3, Recorder.Calls.Count(c => c == "r.Update"));
            Assert.Equal(3, log.Count(LogLevel.Error, "boom"));
        }
        finally { Log.RemoveSink(log); }
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Quit_runs_quitting_callbacks_then_tears_down()
    {
        var host = new HeadlessHost();
        new GameObject("a").AddComponent<Recorder>();
        host.Frame();
        Recorder.Calls.Clear();
        // Teardown happens inside Quit, with no further frame, and the quit callback comes before
        // disable and destroy. Dispose then has to cope with an engine that has already quit.
        host.Engine.Quit();
        Assert.Equal(new[] { "r.Quit", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        host.Dispose();
    }

    [Fact]
    public void World_and_local_positions_follow_the_parent_and_reparenting_keeps_the_world_point()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then turn, then shift: (1, 0) doubled is (2, 0), turned by 90 degrees it is (0,
        // 2), and the parent's (10, 0) makes it (10, 2).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        // Puts the child back under the parent, so that it counts as a sibling below.
        // TransformPoint takes the parent's local (1, 0, 0) through the same steps as above.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(10, 2, 0) + new Vector3(0, 0, 0), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        var second = new GameObject("d", parent.Transform);
        second.Transform.SetAsFirstSibling();
        Assert.Equal(0, second.Transform.GetSiblingIndex());
        Assert.Equal(1, child.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Compares with a tolerance because the rotation goes through floating-point math and need not
    /// land exactly on 10 or 2.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
