namespace Nimbel.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>Tests of a transition condition: on numbers (int and float), on booleans, and a set trigger.</summary>
public enum AnimatorConditionMode { Greater, Less, Equals, NotEqual, True, False, Trigger }

/// <summary>A named parameter of a state machine with its type and default value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name;
        NameHash = AnimationHash.Of(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }

    public override string ToString() => $"{Name} ({Type})";
}

public sealed class AnimatorCondition
{
    internal AnimatorCondition(int parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    /// <summary>Index into the controller's parameters.</summary>
    public int Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and, with an exit
/// time, once the state's normalised time has reached it: for an exit time below 1 on a looping state, in
/// each loop from that fraction to the loop's end; otherwise from that time on. The destination starts at
/// <see cref="Offset"/> (normalised) and the two states cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int destination, AnimatorCondition[] conditions, bool hasExitTime, float exitTime, float duration, float offset, bool canTransitionToSelf)
    {
        Destination = destination;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Index of the destination state in its layer.</summary>
    public int Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public bool HasExitTime { get; }
    public float ExitTime { get; }
    /// <summary>Seconds of cross-fade; 0 switches at once.</summary>
    public float Duration { get; }
    public float Offset { get; }
    /// <summary>For transitions from any state: whether it may leave the destination state itself (restarting it).</summary>
    public bool CanTransitionToSelf { get; }
}

public sealed class AnimatorState
{
    internal AnimatorState(string layer, string name, AnimationClip? clip, float speed)
    {
        Name = name;
        ShortNameHash = AnimationHash.Of(name);
        FullPathHash = AnimationHash.FullPath(layer, name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public int ShortNameHash { get; }
    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; internal set; } = [];

    /// <summary>Seconds of one play-through at speed 1: the clip's length, or 1 for a state without clip.</summary>
    public float Length => Clip?.Length ?? 1f;
    /// <summary>A state without clip counts as looping: its time just runs.</summary>
    public bool Loop => Clip?.Loop ?? true;
}

public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, float weight, AnimatorState[] states, int defaultState, AnimatorTransition[] anyState)
    {
        Name = name;
        Weight = weight;
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyState;
    }

    public string Name { get; }
    /// <summary>How much this layer's pose replaces what the layers before it wrote, 0..1.</summary>
    public float Weight { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public int DefaultState { get; }
    /// <summary>Checked before the current state's own transitions.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>Index of the state whose short-name or full-path hash is <paramref name="hash"/>; -1 if none.</summary>
    public int IndexOfState(int hash)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].ShortNameHash == hash || states[i].FullPathHash == hash) return i;
        return -1;
    }
}

/// <summary>
/// A state machine (".controller.json"): typed parameters with defaults and layers of states linked by
/// transitions. Shared by every <see cref="Animator"/> that uses it; the run-time values live in the animator.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly Dictionary<int, int> _parameterByHash = [];

    internal AnimatorController(AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        Parameters = parameters;
        Layers = layers;
        for (int i = 0; i < parameters.Length; i++) _parameterByHash.TryAdd(parameters[i].NameHash, i);
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Index of the parameter with this name hash; -1 if none.</summary>
    public int IndexOfParameter(int nameHash) => _parameterByHash.TryGetValue(nameHash, out int i) ? i : -1;
}
