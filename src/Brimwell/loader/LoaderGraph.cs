using System.Text.Json;

namespace Corvelin.LoaderSystem;

public enum LoadingStatus { Undefined = 0, Success = 1, Fail = 2, Loading = 3 }

public interface ILoadable { void Load(); }
public interface ICompletable { void Complete(); }

/// <summary>One start-up step. It reports how it went through <see cref="OnLoadingStatusUpdated"/>.</summary>
public abstract class Loadable : ILoadable
{
    public event Action<LoadingStatus> OnLoadingStatusUpdated;
    public string Name { get; set; }
    public abstract void Load();
    public void LoadingStatusUpdated(LoadingStatus status) => OnLoadingStatusUpdated?.Invoke(status);
    public override string ToString() => Name ?? GetType().Name;
}

/// <summary>A connection from one node's "_output" to another node's "_input" or "_complete".</summary>
public readonly record struct LoaderConnection(LoaderNode Node, string Port);

/// <summary>
/// A node of the loader graph: it starts its step when every node feeding its "_input" has
/// finished, and completes it when every node feeding its "_complete" has.
/// </summary>
public sealed class LoaderNode
{
    public const string InputPort = "_input", CompletePort = "_complete", OutputPort = "_output";

    public readonly string Name;
    internal readonly List<LoaderNode> _input = new();
    internal readonly List<LoaderNode> _complete = new();
    internal readonly List<LoaderConnection> _output = new();
    public readonly Loadable _loadable;
    public readonly bool _waitForLoad;
    public readonly bool _startNode;
    /// <summary>Seconds a waited-for step may take before it counts as failed; 0 = no limit.</summary>
    public readonly float _timeoutSeconds;
    bool _loaded, _started, _completed;
    internal LoaderGraph Graph;

    public LoaderNode(string name, Loadable loadable, bool waitForLoad = true, bool startNode = false, float timeoutSeconds = 0)
    {
        Name = name;
        _loadable = loadable;
        if (loadable != null) loadable.Name ??= name;
        _waitForLoad = waitForLoad;
        _startNode = startNode;
        _timeoutSeconds = timeoutSeconds;
    }

    public bool Loaded => _loaded;
    public bool Started => _started;
    public IReadOnlyList<LoaderConnection> Outputs => _output;

    public bool GetValue(string port) => port == OutputPort && _loaded;

    public void Load()
    {
        if (_started) return;
        if (!_startNode || Graph?._startNode != this)
            foreach (var from in _input) if (!from.GetValue(OutputPort)) return;
        _started = true;
        Graph?.NodeStarted(this);
        if (_waitForLoad) _loadable.OnLoadingStatusUpdated += CallNext;
        try { _loadable.Load(); }
        catch (Exception e)
        {
            // A step that throws is a failed step: the start-up goes on without it.
            Log.Error($"Loader step {Name} failed: {e.Message}");
            if (_waitForLoad) CallNext(LoadingStatus.Fail);
        }
        // Nothing left to wait for on "_complete" (none connected, or all finished): complete now, or it never would be.
        if (_loadable is ICompletable) Complete();
        if (!_waitForLoad) Finish(LoadingStatus.Success);
    }

    public void Complete()
    {
        if (_completed || _loadable is not ICompletable c) return;
        foreach (var from in _complete) if (!from.GetValue(OutputPort)) return;
        _completed = true;
        c.Complete();
    }

    public void CallNext(LoadingStatus status)
    {
        if (_loaded) return;
        if (status != LoadingStatus.Success && status != LoadingStatus.Fail)
        {
            Log.Error("Incorrect loading status for: " + _loadable);
            return;
        }
        _loadable.OnLoadingStatusUpdated -= CallNext;
        Finish(status);
    }

    /// <summary>The waited-for step took longer than allowed: it counts as failed.</summary>
    internal void TimeOut()
    {
        if (_loaded || !_started || !_waitForLoad) return;
        Log.Warning($"Loader step {Name} gave no answer in {_timeoutSeconds:0.#} s; going on without it");
        CallNext(LoadingStatus.Fail);
    }

    void Finish(LoadingStatus status)
    {
        if (_loaded) return;
        _loaded = true;
        Graph?.NodeFinished(this, status);
        foreach (var c in _output)
        {
            if (c.Port == InputPort) c.Node.Load();
            else if (c.Port == CompletePort) c.Node.Complete();
        }
    }

    public override string ToString() => Name;
}

/// <summary>A graph the data file describes is wrong: the message names the node.</summary>
public sealed class LoaderGraphException(string message) : Exception(message);

/// <summary>The start-up steps and their order, from the loader graph's data file.</summary>
public sealed class LoaderGraph
{
    public const string FileName = "loader.json";

    public readonly List<LoaderNode> Nodes = new();
    public LoaderNode _startNode;

    /// <summary>Each node as it starts and finishes (with its step's status).</summary>
    public event Action<LoaderNode> Started;
    public event Action<LoaderNode, LoadingStatus> Finished;

    public int FinishedCount { get; private set; }
    public bool IsRunning { get; private set; }

    public float Progress => Nodes.Count == 0 ? 1f : (float)FinishedCount / Nodes.Count;

    public void StartLoading()
    {
        Nodes.RemoveAll(n => n == null);
        _startNode = Nodes.FirstOrDefault(n => n._startNode);
        if (_startNode == null) return;
        IsRunning = true;
        _startNode.Load();
    }

    internal void NodeStarted(LoaderNode node) => Started?.Invoke(node);

    internal void NodeFinished(LoaderNode node, LoadingStatus status)
    {
        FinishedCount++;
        Finished?.Invoke(node, status);
    }

    public void Add(LoaderNode node) { node.Graph = this; Nodes.Add(node); }

    /// <summary>Joins <paramref name="from"/>'s output to <paramref name="to"/>'s input port ("_input" or "_complete").</summary>
    public void Connect(LoaderNode from, LoaderNode to, string port)
    {
        if (port == LoaderNode.InputPort) to._input.Add(from);
        else if (port == LoaderNode.CompletePort) to._complete.Add(from);
        else throw new LoaderGraphException($"node \"{to.Name}\": no input port \"{port}\"");
        from._output.Add(new LoaderConnection(to, port));
    }

    /// <summary>
    /// Reads a graph: nodes with a step kind each, connections "FROM._output" to "TO._input" or
    /// "TO._complete". A graph that could not run to its end (an unknown step kind, a port or node
    /// that is not there, a cycle, a node the start never reaches) is refused with the node named.
    /// </summary>
    public static LoaderGraph Parse(string json, Func<string, Loadable> makeStep)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new LoaderGraphException("not JSON: " + e.Message); }
        using (doc)
        {
            var graph = new LoaderGraph();
            var byName = new Dictionary<string, LoaderNode>();
            if (!doc.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
                throw new LoaderGraphException("no \"nodes\" list");
            int index = 0;
            foreach (var n in nodes.EnumerateArray())
            {
                string name = Str(n, "name") ?? throw new LoaderGraphException($"node {index} has no name");
                string kind = Str(n, "step") ?? throw new LoaderGraphException($"node \"{name}\" has no step");
                var step = makeStep(kind) ?? throw new LoaderGraphException($"node \"{name}\": unknown step kind \"{kind}\"");
                if (n.TryGetProperty("scene", out var scene) && step is SceneStep s) s._sceneName = scene.GetString();
                var node = new LoaderNode(name, step, Bool(n, "waitForLoad", true), Bool(n, "startNode", false),
                    n.TryGetProperty("timeoutSeconds", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetSingle() : 0f);
                if (!byName.TryAdd(name, node)) throw new LoaderGraphException($"two nodes are named \"{name}\"");
                graph.Add(node);
                index++;
            }
            if (doc.RootElement.TryGetProperty("connections", out var conns))
                foreach (var c in conns.EnumerateArray())
                {
                    var (fromNode, fromPort) = End(Str(c, "from"), byName);
                    var (toNode, toPort) = End(Str(c, "to"), byName);
                    if (fromPort != LoaderNode.OutputPort) throw new LoaderGraphException($"node \"{fromNode.Name}\": a connection leaves from \"{fromPort}\", not its \"_output\"");
                    if (toPort != LoaderNode.InputPort && toPort != LoaderNode.CompletePort) throw new LoaderGraphException($"node \"{toNode.Name}\": no input port \"{toPort}\"");
                    graph.Connect(fromNode, toNode, toPort);
                }
            graph.Validate();
            return graph;
        }
    }

    static (LoaderNode, string) End(string text, Dictionary<string, LoaderNode> byName)
    {
        int dot = text?.LastIndexOf('.') ?? -1;
        if (dot <= 0) throw new LoaderGraphException($"connection end \"{text}\" is not NODE.PORT");
        string node = text[..dot], port = text[(dot + 1)..];
        if (!byName.TryGetValue(node, out var n)) throw new LoaderGraphException($"a connection names node \"{node}\", which is not in the graph");
        if (port != LoaderNode.InputPort && port != LoaderNode.CompletePort && port != LoaderNode.OutputPort)
            throw new LoaderGraphException($"node \"{node}\": no port \"{port}\"");
        return (n, port);
    }

    /// <summary>Refuses a graph whose steps would never all run: no start, a cycle, a node out of reach.</summary>
    public void Validate()
    {
        var start = Nodes.FirstOrDefault(n => n._startNode) ?? throw new LoaderGraphException("no node is the start node");
        foreach (var n in Nodes)
            if (n._startNode && n != start) throw new LoaderGraphException($"node \"{n.Name}\" is a second start node (\"{start.Name}\" is the first)");
        // Depth-first over both kinds of edge: a node met again on the path closes a cycle.
        var state = new Dictionary<LoaderNode, int>();
        foreach (var n in Nodes) Visit(n, state);
        // Every node's start must follow from the start node's.
        var reached = new HashSet<LoaderNode> { start };
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var n in Nodes)
                if (!reached.Contains(n) && n._input.Count > 0 && n._input.All(reached.Contains)) { reached.Add(n); grew = true; }
        }
        foreach (var n in Nodes)
            if (!reached.Contains(n))
                throw new LoaderGraphException(n._input.Count == 0
                    ? $"node \"{n.Name}\" is not the start node and nothing feeds its \"_input\": it would never start"
                    : $"node \"{n.Name}\" is never reached from the start node \"{start.Name}\"");
        foreach (var n in Nodes)
            if (n._input.Contains(start) && n == start) throw new LoaderGraphException($"node \"{n.Name}\" feeds itself");
    }

    static void Visit(LoaderNode n, Dictionary<LoaderNode, int> state)
    {
        state.TryGetValue(n, out int s);
        if (s == 2) return;
        if (s == 1) throw new LoaderGraphException($"node \"{n.Name}\" is on a cycle: it would wait for itself");
        state[n] = 1;
        foreach (var c in n._output) Visit(c.Node, state);
        state[n] = 2;
    }

    static string Str(JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static bool Bool(JsonElement e, string name, bool fallback) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new LoaderGraphException($"\"{name}\" must be true or false") } : fallback;
}
