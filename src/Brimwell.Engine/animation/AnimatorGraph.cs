/*
 * Compiles a shared AnimatorController into the arrays one animator runs on. Build indexes the
 * parameters by name and hash, which the later steps need, and then makes each layer in two steps:
 * Collect creates a RuntimeState for every state in the machine tree, and Convert turns
 * transitions into direct references to those states. Nested machines disappear on the way and
 * survive only in the state paths. Inconsistent data throws InvalidOperationException during
 * Build.
 */
namespace Brimwell.Platform.Animation;

// The per-animator form of a controller: names resolved to indices, hashes precomputed and the
// behaviours copied, so an update only walks arrays.

internal struct RuntimeCondition
{
    public AnimatorConditionMode Mode;
    /// <summary>
    /// Index into AnimatorGraph.Parameters; Convert refuses a name it cannot find.
    /// </summary>
    public int Parameter;
    public AnimatorControllerParameterType Type;
    public float Threshold;
}

internal sealed class RuntimeTransition
{
    /// <summary>
    /// Not null once built: Convert has already followed exits and sub-machines to the state they
    /// land on, and throws if there is none.
    /// </summary>
    public RuntimeState Destination;
    public RuntimeCondition[] Conditions;
    public bool HasExitTime;
    public float ExitTime;
    public bool CanTransitionToSelf;
}

internal struct TrackBinding
{
    public AnimationTrack Track;
    public Transform Target;
    public Action<float> FloatSetter;
    public Action<int> IntSetter;
}

internal sealed class RuntimeState
{
    public AnimatorState Source;
    /// <summary>
    /// For LevelStart in the machine PlayMode of "Base Layer", ShortName is "LevelStart", SubPath
    /// "PlayMode.LevelStart" and FullPath "Base Layer.PlayMode.LevelStart".
    /// </summary>
    public string ShortName, FullPath, SubPath, Tag;
    public int FullPathHash, ShortNameHash, SubPathHash, TagHash;
    public float Speed;
    /// <summary>
    /// Index into AnimatorGraph.Parameters. It starts at -1 for no speed parameter, because 0 is a
    /// valid index.
    /// </summary>
    public int SpeedParameter = -1;
    public AnimationClip Clip;
    public float Length;
    public bool Loop;
    public RuntimeTransition[] Transitions;
    public StateMachineBehaviour[] Behaviours;
    public TrackBinding[] Bindings; // resolved on first sample, or ahead (BindingsPrepared)
    // Bound ahead, at the animator's first update: checked against the hierarchy at the first entry.
    public bool BindingsPrepared;

    /// <summary>Seconds per unit of normalised time.</summary>
    public float TimeUnit => Length > 0 ? Length : 1f;
}

internal sealed class RuntimeLayer
{
    public string Name;
    public RuntimeState Default;
    public RuntimeTransition[] AnyState;
    public RuntimeState[] States;

    // Play-back state.
    public RuntimeState Current;
    /// <summary>
    /// Build leaves the play-back fields at their defaults, so a new graph has no current or
    /// pending state.
    /// </summary>
    public float Time, PreviousTime;
    public bool Entered;
    public RuntimeState Pending;
    public float PendingTime;
}

internal sealed class AnimatorGraph
{
    public RuntimeLayer[] Layers;
    public AnimatorControllerParameter[] Parameters;
    public readonly Dictionary<string, int> ParameterByName = new();
    public readonly Dictionary<int, int> ParameterByHash = new();

    public static AnimatorGraph Build(AnimatorController controller)
    {
        // The array is a copy but its elements are the controller's own objects, so parameters
        // added later are missing here while a changed default shows through.
        var g = new AnimatorGraph { Parameters = controller.Parameters.ToArray() };
        for (int i = 0; i < g.Parameters.Length; i++)
        {
            g.ParameterByName[g.Parameters[i].Name] = i;
            g.ParameterByHash[g.Parameters[i].NameHash] = i;
        }
        g.Layers = new RuntimeLayer[controller.Layers.Count];
        for (int li = 0; li < g.Layers.Length; li++) g.Layers[li] = g.BuildLayer(controller.Layers[li]);
        return g;
    }

    /// <summary>
    /// Creates all the states before converting any transition, so cycles and references to later
    /// states find their target in map. Default must be set by then too, since Convert sends exits
    /// there; it is null when the layer has no states.
    /// </summary>
    RuntimeLayer BuildLayer(AnimatorControllerLayer layer)
    {
        var map = new Dictionary<AnimatorState, RuntimeState>();
        var order = new List<RuntimeState>();
        Collect(layer.StateMachine, layer.Name, "", map, order);
        var root = layer.StateMachine;
        var rl = new RuntimeLayer
        {
            Name = layer.Name,
            States = order.ToArray(),
            Default = Lookup(map, root.EntryState(), layer.Name),
        };
        foreach (var rs in order)
        {
            var src = rs.Source.Transitions;
            rs.Transitions = new RuntimeTransition[src.Count];
            for (int i = 0; i < src.Count; i++) rs.Transitions[i] = Convert(src[i], map, rl, layer.Name, rs.FullPath);
        }
        rl.AnyState = new RuntimeTransition[root.AnyStateTransitions.Count];
        for (int i = 0; i < rl.AnyState.Length; i++) rl.AnyState[i] = Convert(root.AnyStateTransitions[i], map, rl, layer.Name, "any state");
        return rl;
    }

    /// <summary>
    /// Visits a machine's own states, then its sub-machines depth first, which fixes the order of
    /// RuntimeLayer.States. The prefix is empty at the root and "PlayMode." one level down.
    /// </summary>
    void Collect(AnimatorStateMachine m, string layerName, string prefix, Dictionary<AnimatorState, RuntimeState> map, List<RuntimeState> order)
    {
        foreach (var s in m.States)
        {
            // The map is keyed by the state object, which can have only one path. Different states
            // that share a name in separate machines are accepted.
            if (map.ContainsKey(s)) throw new InvalidOperationException($"state '{s.Name}' is in the layer '{layerName}' twice");
            string sub = prefix + s.Name;
            var rs = new RuntimeState
            {
                Source = s,
                ShortName = s.Name,
                SubPath = sub,
                FullPath = layerName + "." + sub,
                Tag = s.Tag ?? "",
                Speed = s.Speed,
                Clip = s.Clip,
                Length = s.Clip?.Length ?? 0,
                Loop = s.Clip != null && s.Clip.Loop,
            };
            rs.FullPathHash = Animator.StringToHash(rs.FullPath);
            rs.ShortNameHash = Animator.StringToHash(rs.ShortName);
            rs.SubPathHash = Animator.StringToHash(rs.SubPath);
            rs.TagHash = Animator.StringToHash(rs.Tag);
            if (s.SpeedParameter != null)
            {
                if (!ParameterByName.TryGetValue(s.SpeedParameter, out int p) || Parameters[p].Type != AnimatorControllerParameterType.Float)
                    throw new InvalidOperationException($"state '{rs.FullPath}': speed parameter '{s.SpeedParameter}' is not a float parameter");
                rs.SpeedParameter = p;
            }
            rs.Behaviours = new StateMachineBehaviour[s.Behaviours.Count];
            for (int i = 0; i < rs.Behaviours.Length; i++) rs.Behaviours[i] = s.Behaviours[i].Instantiate();
            map[s] = rs;
            order.Add(rs);
        }
        foreach (var child in m.StateMachines) Collect(child, layerName, prefix + child.Name + ".", map, order);
    }

    /// <summary>
    /// Null passes through for the caller to judge: a layer may lack a default, but Convert refuses
    /// a missing destination. A state from another layer throws.
    /// </summary>
    static RuntimeState Lookup(Dictionary<AnimatorState, RuntimeState> map, AnimatorState s, string where)
    {
        if (s == null) return null;
        if (!map.TryGetValue(s, out var rs)) throw new InvalidOperationException($"{where}: state '{s.Name}' is not in this layer");
        return rs;
    }

    RuntimeTransition Convert(AnimatorTransition t, Dictionary<AnimatorState, RuntimeState> map, RuntimeLayer layer, string layerName, string from)
    {
        RuntimeState dest;
        // An exit wins over a destination that is also set, and leads to the layer's default even
        // from a nested machine.
        if (t.IsExit) dest = layer.Default;
        else if (t.Destination != null) dest = Lookup(map, t.Destination, from);
        else if (t.DestinationStateMachine != null) dest = Lookup(map, t.DestinationStateMachine.EntryState(), from);
        else throw new InvalidOperationException($"{from}: a transition has no destination");
        if (dest == null) throw new InvalidOperationException($"{from}: a transition leads to an empty machine");

        var conds = new RuntimeCondition[t.Conditions.Count];
        for (int i = 0; i < conds.Length; i++)
        {
            var c = t.Conditions[i];
            if (c.Parameter == null || !ParameterByName.TryGetValue(c.Parameter, out int p))
                throw new InvalidOperationException($"{from}: condition on unknown parameter '{c.Parameter}'");
            conds[i] = new RuntimeCondition { Mode = c.Mode, Parameter = p, Type = Parameters[p].Type, Threshold = c.Threshold };
        }
        // A transition the loader read from the plain string "NewGame" arrives with no conditions
        // and HasExitTime false, and leaves with HasExitTime true and ExitTime 1. Duration is not
        // carried over.
        return new RuntimeTransition
        {
            Destination = dest,
            Conditions = conds,
            // Without conditions a transition could only ever fire at once and forever: it waits for its exit time.
            HasExitTime = t.HasExitTime || conds.Length == 0,
            ExitTime = t.ExitTime,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
    }
}
