/*
 * Turns JSON text into an AnimatorController, checking names and types against each other as it
 * reads. FromJson reads the parameters first, because speeds and conditions refer to them, then
 * hands each layer to ReadLayer. A layer takes two passes: ReadMachine creates the states and
 * nested machines and queues their transitions in the Context, then ReadTransition resolves the
 * queue, so a transition may point to a state written later. The queued elements belong to the
 * JSON document, so this must finish before FromJson disposes it.
 */
using System.Globalization;
using System.Text.Json;

namespace Brimwell.Platform.Animation;

/// <summary>
/// Builds controllers from data files. The format (objects keep their order; the first state is
/// the default unless "default" names one):
/// <code>
/// {
///   "parameters": { "Restart": "trigger", "TimeMultiplier": { "type": "float", "default": 1 } },
///   "layers": [ {
///     "name": "Base Layer",
///     "default": "MainMenu",
///     "any": [ { "to": "GameOver", "when": ["GameOver"] } ],
///     "states": {
///       "MainMenu": { "behaviours": ["MainMenuController"] },
///       "Door_Open": { "clip": "DoorOpen", "transitions": ["NewGame"] },
///       "Timer": { "clip": "Timer", "speed": 1, "speedParam": "TimeMultiplier", "tag": "run" }
///     },
///     "machines": { "PlayMode": { "default": "LevelStart", "states": { … }, "machines": { … } } }
///   } ]
/// }
/// </code>
/// Without "layers" the top object itself is one layer named "Base Layer".
/// A transition is a destination string (automatic, at exit time 1) or an object:
/// "to" (a state or sub-machine, looked up from the current machine, then from the layer root;
/// "Sub.State" paths allowed), or "exit": true; "when": conditions; "exitTime"; "duration"; "self".
/// Conditions: "Name" (trigger or bool set), "!Name" (not set), "Name &gt; 0.5", "Name &lt; 2",
/// "Name == 3", "Name != 3".
/// </summary>
public static class AnimatorControllerLoader
{
    public const string DefaultLayerName = "Base Layer";

    /// <summary>
    /// Reads a controller. Clips are looked up by name in <paramref name="clips"/>; behaviours are made by
    /// <paramref name="behaviours"/> from their type names (each Animator then gets its own copies).
    /// Throws FormatException on malformed or inconsistent data.
    /// </summary>
    public static AnimatorController FromJson(string json, IReadOnlyDictionary<string, AnimationClip> clips = null,
        Func<string, StateMachineBehaviour> behaviours = null, string name = "Controller")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"animator controller '{name}': {e.Message}", e); }
        using (doc)
        {
            var ctx = new Context { Clips = clips, Behaviours = behaviours, Where = name };
            var controller = new AnimatorController(name);
            ctx.Controller = controller;
            var root = Expect(doc.RootElement, JsonValueKind.Object, "the file");
            if (root.TryGetProperty("parameters", out var ps)) ReadParameters(controller, ps);
            // Without "layers" the root object doubles as a layer. ReadMachine looks up only the
            // keys it knows, so a "parameters" entry beside the states does not disturb it.
            if (root.TryGetProperty("layers", out var layers))
            {
                foreach (var l in Expect(layers, JsonValueKind.Array, "layers").EnumerateArray())
                {
                    Expect(l, JsonValueKind.Object, "a layer");
                    ReadLayer(controller, l, l.TryGetProperty("name", out var n) ? n.GetString() : DefaultLayerName, ctx);
                }
            }
            else ReadLayer(controller, root, DefaultLayerName, ctx);
            if (controller.Layers.Count == 0) throw new FormatException($"animator controller '{name}' has no layers");
            return controller;
        }
    }

    /// <summary>
    /// State of one FromJson call, shared by the readers. Clips and Behaviours may be null, which
    /// makes any state that names a clip or a behaviour an error.
    /// </summary>
    sealed class Context
    {
        public IReadOnlyDictionary<string, AnimationClip> Clips;
        public Func<string, StateMachineBehaviour> Behaviours;
        public string Where;
        public AnimatorController Controller;
        /// <summary>
        /// Transitions of the current layer that wait until all its states exist. The destination
        /// search starts at machine, and a null from marks an any-state transition.
        /// </summary>
        public readonly List<(AnimatorStateMachine machine, AnimatorState from, JsonElement data, string where)> Pending = new();
    }

    /// <summary>
    /// Hands the element back so that a call can sit inside a foreach, and names the offending part
    /// of the data, which the exceptions of EnumerateArray or EnumerateObject would not.
    /// </summary>
    static JsonElement Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw new FormatException($"{what} must be a JSON {kind.ToString().ToLowerInvariant()}, not {e.ValueKind.ToString().ToLowerInvariant()}");
        return e;
    }

    static AnimatorControllerParameterType ParseType(string s) => s switch
    {
        "float" => AnimatorControllerParameterType.Float,
        "int" => AnimatorControllerParameterType.Int,
        "bool" => AnimatorControllerParameterType.Bool,
        "trigger" => AnimatorControllerParameterType.Trigger,
        _ => throw new FormatException($"unknown parameter type '{s}' (float, int, bool or trigger)"),
    };

    /// <summary>
    /// An entry is a bare type, as in "Restart": "trigger", or an object with a required type and
    /// an optional default. File order becomes the parameter index in AnimatorGraph.
    /// </summary>
    static void ReadParameters(AnimatorController c, JsonElement ps)
    {
        foreach (var p in Expect(ps, JsonValueKind.Object, "parameters").EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                c.AddParameter(p.Name, ParseType(p.Value.GetString()));
                continue;
            }
            Expect(p.Value, JsonValueKind.Object, $"parameter '{p.Name}'");
            if (!p.Value.TryGetProperty("type", out var t)) throw new FormatException($"parameter '{p.Name}' has no type");
            var param = c.AddParameter(p.Name, ParseType(t.GetString()));
            if (p.Value.TryGetProperty("default", out var d))
            {
                // The declared type decides how the default is read, so 1.5 for an int fails in
                // GetInt32 instead of being rounded. Without a default the value stays 0 or false.
                switch (param.Type)
                {
                    case AnimatorControllerParameterType.Float: param.DefaultFloat = d.GetSingle(); break;
                    case AnimatorControllerParameterType.Int: param.DefaultInt = d.GetInt32(); break;
                    case AnimatorControllerParameterType.Bool: param.DefaultBool = d.GetBoolean(); break;
                    default: throw new FormatException($"trigger '{p.Name}' cannot have a default");
                }
            }
        }
    }

    /// <summary>
    /// Builds the whole machine tree before turning queued elements into transitions. Resolving
    /// them during the first pass would reject destinations that had not been created yet.
    /// </summary>
    static void ReadLayer(AnimatorController c, JsonElement data, string layerName, Context ctx)
    {
        var layer = c.AddLayer(layerName);
        ctx.Pending.Clear();
        ReadMachine(layer.StateMachine, data, layerName, ctx);
        // Read here and not in ReadMachine, so "any" counts only on the layer object. Its
        // destinations are searched from the root machine.
        if (data.TryGetProperty("any", out var any))
            foreach (var t in Expect(any, JsonValueKind.Array, "any").EnumerateArray())
                ctx.Pending.Add((layer.StateMachine, null, t, $"{layerName} any state"));

        foreach (var (machine, from, t, where) in ctx.Pending)
        {
            var tr = ReadTransition(c, layer, machine, t, where);
            if (from == null) layer.StateMachine.AnyStateTransitions.Add(tr);
            else from.Transitions.Add(tr);
        }
        ctx.Pending.Clear();
    }

    /// <summary>
    /// Fills m and recurses into nested machines, all adding to the same queue. The path grows to,
    /// say, "Base Layer.PlayMode" and is used only in messages, not to find destinations.
    /// </summary>
    static void ReadMachine(AnimatorStateMachine m, JsonElement data, string path, Context ctx)
    {
        if (data.TryGetProperty("states", out var states))
        {
            foreach (var s in Expect(states, JsonValueKind.Object, $"{path}: states").EnumerateObject())
            {
                string where = $"{ctx.Where}: state '{path}.{s.Name}'";
                // JsonDocument keeps repeated property names, so a state written twice would
                // otherwise become two states, of which FindOwnState could reach only the first.
                for (int i = 0; i < m.States.Count; i++)
                    if (m.States[i].Name == s.Name) throw new FormatException($"{where} appears twice");
                var state = m.AddState(s.Name);
                // A null body gives a bare state with no clip, speed 1 and no transitions of its
                // own.
                if (s.Value.ValueKind == JsonValueKind.Null) continue;
                ReadState(state, Expect(s.Value, JsonValueKind.Object, where), m, where, ctx);
            }
        }
        if (data.TryGetProperty("machines", out var machines))
        {
            foreach (var sm in Expect(machines, JsonValueKind.Object, $"{path}: machines").EnumerateObject())
                ReadMachine(m.AddStateMachine(sm.Name), Expect(sm.Value, JsonValueKind.Object, $"machine '{sm.Name}'"), path + "." + sm.Name, ctx);
        }
        // Has to follow the states loop, since the name is looked up among the states just added.
        // Only direct states count; naming one in a nested machine throws.
        if (data.TryGetProperty("default", out var def))
        {
            string n = def.GetString();
            m.DefaultState = FindOwnState(m, n) ?? throw new FormatException($"{ctx.Where}: default state '{n}' of '{path}' is not one of its states");
        }
    }

    static AnimatorState FindOwnState(AnimatorStateMachine m, string name)
    {
        for (int i = 0; i < m.States.Count; i++) if (m.States[i].Name == name) return m.States[i];
        return null;
    }

    /// <summary>
    /// Walks the fields that are present instead of asking for known ones, so a misspelt field
    /// reaches the default arm and is reported.
    /// </summary>
    static void ReadState(AnimatorState state, JsonElement s, AnimatorStateMachine m, string where, Context ctx)
    {
        foreach (var p in s.EnumerateObject())
        {
            switch (p.Name)
            {
                case "clip":
                    string clip = p.Value.GetString();
                    if (ctx.Clips == null || !ctx.Clips.TryGetValue(clip, out var c)) throw new FormatException($"{where}: unknown clip '{clip}'");
                    state.Clip = c;
                    break;
                case "speed": state.Speed = p.Value.GetSingle(); break;
                case "speedParam":
                    state.SpeedParameter = p.Value.GetString();
                    // Find returns null for an unknown name and the negated pattern matches null
                    // too, so one test rejects both a missing parameter and one of another type.
                    if (ctx.Controller.Parameters.Find(x => x.Name == state.SpeedParameter) is not { Type: AnimatorControllerParameterType.Float })
                        throw new FormatException($"{where}: speed parameter '{state.SpeedParameter}' is not a float parameter");
                    break;
                case "tag": state.Tag = p.Value.GetString() ?? ""; break;
                case "behaviours":
                    foreach (var b in Expect(p.Value, JsonValueKind.Array, $"{where}: behaviours").EnumerateArray())
                    {
                        string type = b.GetString();
                        // A missing factory and a factory that returns null both end in the throw.
                        var made = ctx.Behaviours?.Invoke(type) ?? throw new FormatException($"{where}: unknown behaviour '{type}'");
                        state.Behaviours.Add(made);
                    }
                    break;
                case "transitions":
                    foreach (var t in Expect(p.Value, JsonValueKind.Array, $"{where}: transitions").EnumerateArray())
                        ctx.Pending.Add((m, state, t, where));
                    break;
                default: throw new FormatException($"{where}: unknown field '{p.Name}'");
            }
        }
    }

    /// <summary>
    /// A bare string sets only the destination, leaving no conditions and HasExitTime false;
    /// AnimatorGraph.Convert then makes it wait for the default ExitTime of 1.
    /// </summary>
    static AnimatorTransition ReadTransition(AnimatorController c, AnimatorControllerLayer layer, AnimatorStateMachine from, JsonElement t, string where)
    {
        var tr = new AnimatorTransition();
        if (t.ValueKind == JsonValueKind.String)
        {
            SetDestination(tr, layer, from, t.GetString(), where);
            return tr;
        }
        Expect(t, JsonValueKind.Object, $"{where}: a transition");
        bool hasTarget = false;
        foreach (var p in t.EnumerateObject())
        {
            switch (p.Name)
            {
                case "to": SetDestination(tr, layer, from, p.Value.GetString(), where); hasTarget = true; break;
                // "exit": false gives no target, so without "to" the transition is still refused.
                // If both are given, Convert tests IsExit first and the exit wins.
                case "exit": tr.IsExit = p.Value.GetBoolean(); hasTarget |= tr.IsExit; break;
                case "exitTime": tr.HasExitTime = true; tr.ExitTime = p.Value.GetSingle(); break;
                case "duration": tr.Duration = p.Value.GetSingle(); break;
                case "self": tr.CanTransitionToSelf = p.Value.GetBoolean(); break;
                case "when":
                    foreach (var w in Expect(p.Value, JsonValueKind.Array, $"{where}: when").EnumerateArray())
                        tr.Conditions.Add(ParseCondition(c, w.GetString(), where));
                    break;
                default: throw new FormatException($"{where}: unknown transition field '{p.Name}'");
            }
        }
        if (!hasTarget) throw new FormatException($"{where}: a transition needs \"to\" or \"exit\"");
        return tr;
    }

    /// <summary>
    /// Takes the first hit of three searches: from the source machine, from the layer root, and
    /// from the root with a leading layer name dropped. Inside PlayMode, "Timer" means PlayMode's
    /// own Timer even if the root has one too; "Base Layer.MainMenu" succeeds in the third search.
    /// </summary>
    static void SetDestination(AnimatorTransition tr, AnimatorControllerLayer layer, AnimatorStateMachine from, string path, string where)
    {
        if (string.IsNullOrEmpty(path)) throw new FormatException($"{where}: empty transition destination");
        var parts = path.Split('.');
        if (Resolve(from, parts, 0, tr) || Resolve(layer.StateMachine, parts, 0, tr)
            || (parts.Length > 1 && parts[0] == layer.Name && Resolve(layer.StateMachine, parts, 1, tr)))
            return;
        throw new FormatException($"{where}: unknown destination '{path}'");
    }

    /// <summary>
    /// Follows all parts but the last as machine names, then looks up the last as a state and,
    /// failing that, as a sub-machine, so a state hides a machine of the same name. With
    /// "PlayMode.LevelStart" and start 0 the loop steps once, into PlayMode, and finds LevelStart
    /// there. On failure tr is unchanged, so the caller can try another starting point.
    /// </summary>
    static bool Resolve(AnimatorStateMachine m, string[] parts, int start, AnimatorTransition tr)
    {
        for (int i = start; i < parts.Length - 1 && m != null; i++) m = FindMachine(m, parts[i]);
        if (m == null) return false;
        string last = parts[^1];
        var s = FindOwnState(m, last);
        if (s != null) { tr.Destination = s; return true; }
        var sub = FindMachine(m, last);
        if (sub != null) { tr.DestinationStateMachine = sub; return true; }
        return false;
    }

    static AnimatorStateMachine FindMachine(AnimatorStateMachine m, string name)
    {
        for (int i = 0; i < m.StateMachines.Count; i++) if (m.StateMachines[i].Name == name) return m.StateMachines[i];
        return null;
    }

    /// <summary>
    /// There is no &gt;= or &lt;=: "Lives &gt;= 3" splits at &gt; and leaves "= 3", which is then
    /// refused as a number.
    /// </summary>
    static readonly string[] Operators = { "==", "!=", ">", "<" };

    /// <summary>
    /// "Speed != 3" has its operator at index 6, which gives the name "Speed", the mode NotEqual
    /// and the threshold 3. Text without an operator tests a bool or trigger, and a leading ! makes
    /// it IfNot. The type checks keep each mode to parameters it can read.
    /// </summary>
    static AnimatorCondition ParseCondition(AnimatorController c, string text, string where)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException($"{where}: empty condition");
        text = text.Trim();
        foreach (var op in Operators)
        {
            int at = text.IndexOf(op, StringComparison.Ordinal);
            if (at < 0) continue;
            string name = text[..at].Trim();
            string number = text[(at + op.Length)..].Trim();
            var p = Parameter(c, name, where);
            if (p.Type != AnimatorControllerParameterType.Float && p.Type != AnimatorControllerParameterType.Int)
                throw new FormatException($"{where}: '{text}' compares the {p.Type.ToString().ToLowerInvariant()} '{name}'");
            // The invariant culture makes "0.5" read the same whatever the machine's regional
            // settings. NumberStyles.Float allows a sign and an exponent but no thousands
            // separator, so "1,000" is refused.
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold))
                throw new FormatException($"{where}: '{number}' in '{text}' is not a number");
            var mode = op switch { "==" => AnimatorConditionMode.Equals, "!=" => AnimatorConditionMode.NotEqual, ">" => AnimatorConditionMode.Greater, _ => AnimatorConditionMode.Less };
            return new AnimatorCondition(mode, name, threshold);
        }
        bool not = text[0] == '!';
        string n = not ? text[1..].Trim() : text;
        var param = Parameter(c, n, where);
        if (param.Type != AnimatorControllerParameterType.Bool && param.Type != AnimatorControllerParameterType.Trigger)
            throw new FormatException($"{where}: '{text}' needs a bool or trigger, '{n}' is a {param.Type.ToString().ToLowerInvariant()}");
        return new AnimatorCondition(not ? AnimatorConditionMode.IfNot : AnimatorConditionMode.If, n);
    }

    /// <summary>
    /// Matches the name exactly and throws instead of returning null, so callers can use the result
    /// at once.
    /// </summary>
    static AnimatorControllerParameter Parameter(AnimatorController c, string name, string where)
    {
        foreach (var p in c.Parameters) if (p.Name == name) return p;
        throw new FormatException($"{where}: unknown parameter '{name}'");
    }
}
