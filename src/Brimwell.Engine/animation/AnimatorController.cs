namespace Brimwell.Platform.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

/// <summary>
/// One test of a transition. If / IfNot read bools and triggers; Greater, Less, Equals and
/// NotEqual compare floats and ints with the threshold.
/// </summary>
public readonly struct AnimatorCondition
{
    public readonly AnimatorConditionMode Mode;
    public readonly string Parameter;
    public readonly float Threshold;
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }
}

/// <summary>
/// A way out of a state. It fires when every condition holds and, with an exit time, once the
/// state's normalised time has reached <see cref="ExitTime"/> (each loop when below 1 on a looping
/// state). A transition without conditions always waits for its exit time. Switches are instant:
/// <see cref="Duration"/> is kept for the data but not blended.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Target state; null with <see cref="DestinationStateMachine"/> or <see cref="IsExit"/>.</summary>
    public AnimatorState Destination { get; set; }
    /// <summary>Target sub-machine: entered at its default state.</summary>
    public AnimatorStateMachine DestinationStateMachine { get; set; }
    /// <summary>Leaves to the layer's entry (the default state of the root machine).</summary>
    public bool IsExit { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    /// <summary>Any-state transitions only: may it fire while its destination is already current.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Makes the transition wait for a normalised time.</summary>
    public AnimatorTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}

/// <summary>
/// A state: plays a clip (or nothing) at Speed × the speed parameter. An empty state has length 0
/// and its normalised time grows by 1 per second (scaled by the speeds), so exit times on it count
/// seconds. A clip of length 0 counts the same way.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Name of a float parameter multiplying the speed, or null.</summary>
    public string SpeedParameter { get; set; }
    public string Tag { get; set; } = "";
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>
    /// Templates: every Animator that uses the controller gets its own copies
    /// (<see cref="StateMachineBehaviour.Instantiate"/>), so two animators never share behaviour state.
    /// </summary>
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(AnimatorStateMachine destination)
    {
        var t = new AnimatorTransition { DestinationStateMachine = destination };
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddExitTransition()
    {
        var t = new AnimatorTransition { IsExit = true };
        Transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        Behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => Name;
}

/// <summary>
/// States and nested sub-machines. Entering a machine enters its <see cref="DefaultState"/>
/// (its first state when unset, else the entry of its first sub-machine). Only the any-state
/// transitions of a layer's root machine are used; they are tried before the current state's own.
/// </summary>
public sealed class AnimatorStateMachine
{
    public AnimatorStateMachine(string name) { Name = name; }

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorStateMachine> StateMachines { get; } = new();
    public AnimatorState DefaultState { get; set; }
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        return s;
    }

    public AnimatorStateMachine AddStateMachine(string name)
    {
        var m = new AnimatorStateMachine(name);
        StateMachines.Add(m);
        return m;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state a transition into this machine lands on, or null for an empty machine.</summary>
    public AnimatorState EntryState()
    {
        if (DefaultState != null) return DefaultState;
        if (States.Count > 0) return States[0];
        for (int i = 0; i < StateMachines.Count; i++)
        {
            var s = StateMachines[i].EntryState();
            if (s != null) return s;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A layer. Layers update in order and later layers overwrite what earlier ones wrote
/// (no weights or blending).
/// </summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(name);
    }

    public string Name { get; }
    public AnimatorStateMachine StateMachine { get; }
}

/// <summary>
/// The state machine asset shared by animators. Its structure is read when it is given to an
/// Animator; edits made afterwards take effect when it is assigned again.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller") { Name = name; }

    public string Name { get; }
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorControllerLayer> Layers { get; } = new();

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == name) throw new ArgumentException($"parameter '{name}' already exists");
        var p = new AnimatorControllerParameter(name, type);
        Parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        Layers.Add(l);
        return l;
    }

    public override string ToString() => Name;
}
