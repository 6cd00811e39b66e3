/*
 * Builds small loader graphs from a shorthand, runs them and compares the events they leave behind
 * with an expected order. Parse turns the shorthand into JSON, LoaderGraph.Parse asks Make for the
 * steps, and those write to the shared _events list as the graph starts and completes them. xUnit
 * makes a new instance for a test case, so the list and _steps begin empty, while the log sink
 * sits in the static Log and has to be taken out again in Dispose. A refused graph never gets as
 * far as running: its exception comes out of the parse.
 */
using Corvelin.LoaderSystem;
using Xunit;

namespace Brimwell.Tests.Loader;

/// <summary>The loader graph's rules, on small graphs of recording steps: who starts when, and which graphs are refused.</summary>
public sealed class LoaderGraphTests : IDisposable
{
    /// <summary>
    /// One list handed by reference to the steps Make creates, so the order of its entries is the
    /// order of events across the whole graph.
    /// </summary>
    readonly List<string> _events = new();
    readonly Dictionary<string, Step> _steps = new();
    readonly MemoryLogSink _log = new();

    public LoaderGraphTests() => Log.AddSink(_log);
    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>Kinds: "Ok" reports success as it starts, "Fail" failure, "Late" only when told, "Odd" an undefined status, "Throw" throws; "Held" below.</summary>
    class Step : Loadable
    {
        readonly List<string> _events;
        public readonly string Kind;
        public Step(string kind, List<string> events) { Kind = kind; _events = events; }
        public override void Load()
        {
            // Written before the status goes out, so that a step's own start precedes whatever its
            // report sets off.
            _events.Add("start " + Name);
            // "Late" has no case here: Load returns without a status, and the node goes on waiting
            // until a test reports for it or times it out.
            switch (Kind)
            {
                case "Ok": LoadingStatusUpdated(LoadingStatus.Success); break;
                case "Fail": LoadingStatusUpdated(LoadingStatus.Fail); break;
                case "Odd": LoadingStatusUpdated(LoadingStatus.Undefined); break;
                case "Throw": throw new InvalidOperationException("broken");
            }
        }
    }

    /// <summary>"Held": a late step that can be completed, like the scene step.</summary>
    sealed class Held : Step, ICompletable
    {
        readonly List<string> _log;
        public Held(List<string> events) : base("Late", events) => _log = events;
        public void Complete() => _log.Add("complete " + Name);
    }

    Loadable Make(string kind)
    {
        if (kind == "Held") return new Held(_events);
        // Null tells the graph that the kind is unknown; the "Nope" case expects it to turn this
        // into a message with the node's name and the kind.
        if (kind is not ("Ok" or "Fail" or "Late" or "Odd" or "Throw")) return null;
        return new Step(kind, _events);
    }

    LoaderGraph Parse(string nodes, string connections)
    {
        // Spaces separate the entries, so names and kinds cannot contain one. An empty connection
        // string gives an empty JSON array, not one blank entry.
        string json = "{\"nodes\":[" + string.Join(",", nodes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(NodeJson)) + "],\"connections\":["
            + string.Join(",", connections.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ConnJson)) + "]}";
        var g = LoaderGraph.Parse(json, Make);
        // The cast holds because Make returns a Step or the derived Held. A graph that is refused
        // throws before this, so _steps is filled only for a valid one.
        foreach (var n in g.Nodes) _steps[n.Name] = (Step)n._loadable;
        return g;
    }

    // "A:Ok" a waited-for node, "A:Ok!" not waited for, a leading "*" the start node.
    static string NodeJson(string shorthand)
    {
        // "*A:Late!" becomes name "A", step "Late", startNode true and waitForLoad false; both
        // marks are cut off before the values are written.
        bool start = shorthand.StartsWith('*');
        var parts = shorthand.TrimStart('*').Split(':');
        bool noWait = parts[1].EndsWith('!');
        return $"{{\"name\":\"{parts[0]}\",\"step\":\"{parts[1].TrimEnd('!')}\",\"startNode\":{(start ? "true" : "false")},\"waitForLoad\":{(noWait ? "false" : "true")}}}";
    }

    // "A>B" A's output to B's _input; "A>>B" to B's _complete.
    static string ConnJson(string shorthand)
    {
        // The longer arrow has to be looked for first: "B>>S" split on a single ">" would give
        // "B", an empty part and "S", and the target name would be lost.
        bool complete = shorthand.Contains(">>");
        var parts = shorthand.Split(complete ? ">>" : ">");
        return $"{{\"from\":\"{parts[0]}._output\",\"to\":\"{parts[1]}.{(complete ? "_complete" : "_input")}\"}}";
    }

    /// <summary>
    /// Successors start in the order their connections are listed, which is why "A&gt;S A&gt;B
    /// A&gt;C" gives S, B, C. In that case S has started but waits for both B and C on its
    /// _complete port, so "complete S" comes last and once.
    /// </summary>
    public static TheoryData<string, string, string, string> Orders => new()
    {
        // name, nodes, connections, what happens in order
        { "chain", "*A:Ok B:Ok C:Ok", "A>B B>C", "start A, start B, start C" },
        { "fan-in on _input starts once, after both", "*A:Ok B:Ok C:Ok D:Ok", "A>B A>C B>D C>D", "start A, start B, start C, start D" },
        { "fan-in on _complete completes once, after both", "*A:Ok B:Ok C:Ok S:Held", "A>S A>B A>C B>>S C>>S", "start A, start S, start B, start C, complete S" },
        { "a failed step lets its successors run", "*A:Fail B:Ok C:Ok", "A>B B>C", "start A, start B, start C" },
        { "a throwing step counts as failed", "*A:Throw B:Ok", "A>B", "start A, start B" },
        { "a step not waited for lets the next start at once", "*A:Late! B:Ok", "A>B", "start A, start B" },
        { "a step still loading holds its successors", "*A:Late B:Ok", "A>B", "start A" },
        { "an undefined status keeps the node waiting", "*A:Odd B:Ok", "A>B", "start A" },
        { "a node with nothing on its _complete completes as it starts", "*A:Ok S:Held", "A>S", "start A, start S, complete S" },
        { "a completion that comes before the load is kept", "*A:Ok B:Ok S:Held", "A>B B>S A>>S", "start A, start B, start S, complete S" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Nodes_start_and_complete_in_the_order_their_connections_give(string name, string nodes, string connections, string expected)
    {
        var g = Parse(nodes, connections);
        g.StartLoading();
        // Read straight after StartLoading with no frame in between, so the whole order has to
        // play out within that call. The message carries the case name and the actual order.
        Assert.True(expected == string.Join(", ", _events), $"{name}: {string.Join(", ", _events)}");
    }

    [Fact]
    public void A_late_step_releases_its_successors_when_it_reports_and_a_wrong_status_is_logged()
    {
        var g = Parse("*A:Odd B:Ok", "A>B");
        g.StartLoading();
        Assert.Contains(_log.Lines, l => l.Message == "Incorrect loading status for: A");
        // The undefined status left A waiting, not finished, so this later success still counts
        // and starts B.
        _steps["A"].LoadingStatusUpdated(LoadingStatus.Success);
        _steps["A"].LoadingStatusUpdated(LoadingStatus.Success); // a second report changes nothing
        Assert.Equal("start A, start B", string.Join(", ", _events));
        Assert.Equal(1f, g.Progress);
    }

    [Fact]
    public void A_step_that_never_answers_times_out_as_failed()
    {
        // Put together by hand because the shorthand has no way to give a timeout.
        var g = new LoaderGraph();
        var a = new LoaderNode("A", Make("Late"), startNode: true, timeoutSeconds: 2);
        var b = new LoaderNode("B", Make("Ok"));
        g.Add(a); g.Add(b);
        g.Connect(a, b, LoaderNode.InputPort);
        g.StartLoading();
        // Calling TimeOut directly spares the test the two seconds. The late step then counts as
        // failed, and a failed step still lets B start.
        a.TimeOut();
        Assert.Equal("start A, start B", string.Join(", ", _events));
    }

    /// <summary>
    /// A cycle is refused even if it closes through the _complete port, as in "B&gt;C C&gt;&gt;B".
    /// "A&gt;B.x" reaches the parser as the target "B.x._input", because ConnJson appends the port
    /// to whatever follows the arrow.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "*A:Ok B:Ok", "A>B B>A", "node \"A\" is on a cycle" },
        { "*A:Ok B:Ok C:Ok", "A>B B>C C>>B", "is on a cycle" },
        { "*A:Ok B:Nope", "A>B", "node \"B\": unknown step kind \"Nope\"" },
        { "*A:Ok B:Ok", "A>C", "names node \"C\", which is not in the graph" },
        { "*A:Ok B:Ok", "A>B.x", "" },
        { "A:Ok B:Ok", "A>B", "no node is the start node" },
        { "*A:Ok *B:Ok", "A>B", "node \"B\" is a second start node" },
        { "*A:Ok B:Ok", "", "node \"B\" is not the start node and nothing feeds its \"_input\"" },
        { "*A:Ok B:Ok B:Ok", "A>B", "two nodes are named \"B\"" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_graph_that_could_not_run_to_its_end_is_refused_naming_the_node(string nodes, string connections, string message)
    {
        var e = Assert.Throws<LoaderGraphException>(() => Parse(nodes, connections));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_port_that_is_not_there_is_named()
    {
        // Written out in full because ConnJson can only aim at _input or _complete, and this case
        // needs a port with another name.
        const string json = "{\"nodes\":[{\"name\":\"A\",\"step\":\"Ok\",\"startNode\":true},{\"name\":\"B\",\"step\":\"Ok\"}],"
            + "\"connections\":[{\"from\":\"A._output\",\"to\":\"B._start\"}]}";
        var e = Assert.Throws<LoaderGraphException>(() => LoaderGraph.Parse(json, Make));
        Assert.Contains("node \"B\": no port \"_start\"", e.Message);
    }

    [Fact]
    public void The_shipped_graph_is_valid_and_every_step_kind_is_known()
    {
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "data", LoaderGraph.FileName));
        // Uses the game's own step factory in place of Make. Parse throws on a kind the factory
        // does not know, so getting past this line already shows that the kinds in the file are
        // known.
        var g = LoaderGraph.Parse(json, new LoaderContext().MakeStep);
        Assert.Contains(g.Nodes, n => n._loadable is SceneStep { _sceneName: "Game" });
    }
}
