namespace Nimbel.Engine;

/// <summary>What a layer shows: a state's hashes, its length in seconds at the current speeds and its normalised time.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float Length, float NormalizedTime, float Speed, bool Loop)
{
    /// <summary>Whether this is the state named <paramref name="name"/> (a short name or "Layer.State").</summary>
    public bool IsName(string name)
    {
        int h = AnimationHash.Of(name);
        return h != 0 && (h == ShortNameHash || h == FullPathHash);
    }
}

/// <summary>A running cross-fade: its length in seconds and how far it is, 0..1.</summary>
public readonly record struct AnimatorTransitionInfo(float Duration, float NormalizedTime);

/// <summary>
/// Plays a state machine (<see cref="AnimatorController"/>) on its object: parameters set by name or hash,
/// one current state per layer, transitions taken when their conditions (and exit times) hold, and the
/// clips of the states written onto the object and its children. It steps in the engine's simulate phase;
/// while disabled (or its object inactive) it is frozen: it keeps its states and times and no time passes
/// (unless <see cref="rewindOnEnable"/> is set).
/// <para>
/// During a transition the current state is still the state being left: <see cref="GetCurrentStateInfo"/>
/// reads it and <see cref="GetNextStateInfo"/> the destination, until the cross-fade ends and the
/// destination becomes current. A transition of duration 0 changes the current state in the frame it is
/// taken. A running transition is not interrupted by other transitions; <see cref="Play(int, int, float)"/>
/// ends it at once. Triggers stay set until a transition that tests them is taken or they are reset.
/// </para>
/// </summary>
public sealed class Animator : AnimationPlayer, IContentChecked
{
    /// <summary>At most this many transitions and cross-fade ends per layer and frame (a state machine whose transitions go round in circles stops there).</summary>
    private const int MaxHopsPerFrame = 16;
    private const double Eps = 1e-6;

    public AnimatorController? controller;
    /// <summary>Multiplies the frame time for every layer.</summary>
    public float speed = 1f;
    /// <summary>
    /// When set, enabling the animator again after it was disabled (or its object deactivated) starts it
    /// afresh: parameters at their defaults, every layer in its default state at time 0. For objects that
    /// are reused from a pool and must play from the start each time.
    /// </summary>
    public bool rewindOnEnable;
    private bool _wasDisabled;

    protected internal override void OnEnable()
    {
        if (_wasDisabled && rewindOnEnable) Build();
        _wasDisabled = false;
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        _wasDisabled = true;
        base.OnDisable();
    }

    void IContentChecked.CheckContent(ContentStore content, Action<string, string> report)
    {
        if (MathF.Abs(speed) > AnimationClip.MaxSpeed)
            report(nameof(speed), $"must be between -{ValueBinder.Invariant(AnimationClip.MaxSpeed)} and {ValueBinder.Invariant(AnimationClip.MaxSpeed)}");
    }

    private AnimatorController? _built;
    // Rest: a machine that has nothing to do until a parameter changes or playback is redirected.
    private int _changes;
    /// <summary>Whether the last step found nothing to do until a parameter changes (for tests).</summary>
    internal bool AtRest => _atRest;
    private int _restChanges;
    private int _restInterrupts;
    private bool _atRest;
    // The resting state's clip as bound to this object, and the pose it was bound in.
    private ClipBinding? _restBinding;
    private Pose? _restPose;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private Layer[] _layers = [];
    private HashSet<int>? _warned;

    /// <summary>The string-to-hash function of state and parameter names, the one content uses too.</summary>
    public static int StringToHash(string name) => AnimationHash.Of(name);

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; Build(); }
    }

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public bool HasController => Ready() != null;

    // ---- parameters ----

    public IReadOnlyList<AnimatorParameter> Parameters => Ready()?.Parameters ?? [];

    public int ParameterCount => Parameters.Count;

    public AnimatorParameter GetParameter(int index) => Parameters[index];

    /// <summary>The first parameter whose name matches, ignoring case unless told otherwise; null if none.</summary>
    public AnimatorParameter? FindParameter(string name, bool ignoreCase = true)
    {
        var ps = Parameters;
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        for (int i = 0; i < ps.Count; i++)
            if (string.Equals(ps[i].Name, name, cmp)) return ps[i];
        return null;
    }

    public bool HasParameter(int nameHash) => Ready()?.IndexOfParameter(nameHash) >= 0;

    public void SetTrigger(string name) => SetBoolean(Index(AnimationHash.Of(name), AnimatorParameterType.Trigger, name), true);
    public void SetTrigger(int nameHash) => SetBoolean(Index(nameHash, AnimatorParameterType.Trigger, null), true);
    public void ResetTrigger(string name) => SetBoolean(Index(AnimationHash.Of(name), AnimatorParameterType.Trigger, name), false);
    public void ResetTrigger(int nameHash) => SetBoolean(Index(nameHash, AnimatorParameterType.Trigger, null), false);
    /// <summary>Whether the trigger is set and waiting for a transition.</summary>
    public bool GetTrigger(string name) => GetBoolean(Index(AnimationHash.Of(name), AnimatorParameterType.Trigger, name));
    public bool GetTrigger(int nameHash) => GetBoolean(Index(nameHash, AnimatorParameterType.Trigger, null));

    public void SetBool(string name, bool value) => SetBoolean(Index(AnimationHash.Of(name), AnimatorParameterType.Bool, name), value);
    public void SetBool(int nameHash, bool value) => SetBoolean(Index(nameHash, AnimatorParameterType.Bool, null), value);
    public bool GetBool(string name) => GetBoolean(Index(AnimationHash.Of(name), AnimatorParameterType.Bool, name));
    public bool GetBool(int nameHash) => GetBoolean(Index(nameHash, AnimatorParameterType.Bool, null));

    public void SetInteger(string name, int value) => SetInt(Index(AnimationHash.Of(name), AnimatorParameterType.Int, name), value);
    public void SetInteger(int nameHash, int value) => SetInt(Index(nameHash, AnimatorParameterType.Int, null), value);
    public int GetInteger(string name) => GetInt(Index(AnimationHash.Of(name), AnimatorParameterType.Int, name));
    public int GetInteger(int nameHash) => GetInt(Index(nameHash, AnimatorParameterType.Int, null));

    public void SetFloat(string name, float value) => SetFloatAt(Index(AnimationHash.Of(name), AnimatorParameterType.Float, name), value);
    public void SetFloat(int nameHash, float value) => SetFloatAt(Index(nameHash, AnimatorParameterType.Float, null), value);
    public float GetFloat(string name) => GetFloatAt(Index(AnimationHash.Of(name), AnimatorParameterType.Float, name));
    public float GetFloat(int nameHash) => GetFloatAt(Index(nameHash, AnimatorParameterType.Float, null));

    // With a hash worked out once by the caller and the name for the warnings: frequent writers skip hashing the name.
    public void SetTrigger(int nameHash, string name) => SetBoolean(Index(nameHash, AnimatorParameterType.Trigger, name), true);
    public void ResetTrigger(int nameHash, string name) => SetBoolean(Index(nameHash, AnimatorParameterType.Trigger, name), false);
    public void SetInteger(int nameHash, string name, int value) => SetInt(Index(nameHash, AnimatorParameterType.Int, name), value);
    public void SetFloat(int nameHash, string name, float value) => SetFloatAt(Index(nameHash, AnimatorParameterType.Float, name), value);

    // A write that changes a value wakes a machine at rest (its transitions may hold now).
    private void SetBoolean(int i, bool v) { if (i >= 0 && _bools[i] != v) { _bools[i] = v; _changes++; } }
    private bool GetBoolean(int i) => i >= 0 && _bools[i];
    private void SetInt(int i, int v) { if (i >= 0 && _ints[i] != v) { _ints[i] = v; _changes++; } }
    private int GetInt(int i) => i >= 0 ? _ints[i] : 0;
    private void SetFloatAt(int i, float v) { if (i >= 0 && !_floats[i].Equals(v)) { _floats[i] = v; _changes++; } }
    private float GetFloatAt(int i) => i >= 0 ? _floats[i] : 0f;

    /// <summary>The parameter's index when it exists with that type; otherwise -1 and one warning per name.</summary>
    private int Index(int hash, AnimatorParameterType type, string? name)
    {
        var c = Ready();
        int i = c?.IndexOfParameter(hash) ?? -1;
        if (i >= 0 && c!.Parameters[i].Type == type) return i;
        _warned ??= [];
        if (_warned.Add(hash))
        {
            string what = name != null ? $"'{name}'" : $"with hash {hash}";
            Log.Warning(i < 0
                ? $"Animator on {GameObject.HierarchyPath()}: no parameter {what}"
                : $"Animator on {GameObject.HierarchyPath()}: parameter {what} is of type {c!.Parameters[i].Type}, not {type}");
        }
        return -1;
    }

    // ---- layers and states ----

    public int LayerCount => Ready()?.Layers.Count ?? 0;

    public string GetLayerName(int layer) => Ready() is { } c && layer >= 0 && layer < c.Layers.Count ? c.Layers[layer].Name : "";

    public int GetLayerIndex(string name)
    {
        var c = Ready();
        if (c == null) return -1;
        for (int i = 0; i < c.Layers.Count; i++) if (c.Layers[i].Name == name) return i;
        return -1;
    }

    public bool HasState(int layer, int stateHash) => Ready() is { } c && layer >= 0 && layer < c.Layers.Count && c.Layers[layer].IndexOfState(stateHash) >= 0;

    /// <summary>The layer's current state (during a transition, the state being left).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!TryLayer(layer, out var c, out var l)) return default;
        return Info(c.Layers[layer].States[l.State], l.Norm);
    }

    /// <summary>The short-name hash of the layer's current state (0 without a state machine): GetCurrentStateInfo(layer).ShortNameHash without making the rest.</summary>
    public int GetCurrentStateHash(int layer) => TryLayer(layer, out var c, out var l) ? c.Layers[layer].States[l.State].ShortNameHash : 0;

    /// <summary>The name of the layer's current state (for traces and messages); "" without a state machine.</summary>
    public string GetCurrentStateName(int layer) => TryLayer(layer, out var c, out var l) ? c.Layers[layer].States[l.State].Name : "";

    /// <summary>The destination of the running transition; all zero when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!TryLayer(layer, out var c, out var l) || l.Next < 0) return default;
        return Info(c.Layers[layer].States[l.Next], l.NextNorm);
    }

    public bool IsInTransition(int layer) => TryLayer(layer, out _, out var l) && l.Next >= 0;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        if (!TryLayer(layer, out _, out var l) || l.Next < 0) return default;
        return new AnimatorTransitionInfo(l.Duration, l.Duration > 0f ? l.Elapsed / l.Duration : 1f);
    }

    private AnimatorStateInfo Info(AnimatorState s, double norm)
    {
        float rate = MathF.Abs(s.Speed * speed);
        float length = rate > 0f ? s.Length / rate : s.Length;
        return new AnimatorStateInfo(s.ShortNameHash, s.FullPathHash, length, (float)norm, s.Speed, s.Loop);
    }

    /// <summary>Plays the named state from <paramref name="normalizedTime"/>; <paramref name="layer"/> -1 means the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!PlayHash(AnimationHash.Of(stateName), layer, normalizedTime))
            Log.Warning($"Animator on {GameObject.HierarchyPath()}: no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}");
    }

    /// <summary>Plays the state with this short-name or full-path hash; a running transition ends at once.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!PlayHash(stateHash, layer, normalizedTime))
            Log.Warning($"Animator on {GameObject.HierarchyPath()}: no state with hash {stateHash}{(layer >= 0 ? $" in layer {layer}" : "")}");
    }

    private bool PlayHash(int hash, int layer, float normalizedTime)
    {
        var c = Ready();
        if (c == null) return false;
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.Layers.Count - 1 : layer;
        for (int li = from; li <= to && li < c.Layers.Count; li++)
        {
            int s = c.Layers[li].IndexOfState(hash);
            if (s < 0) continue;
            var l = _layers[li];
            l.State = s;
            l.Norm = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0.0;
            l.Fresh = true;
            l.Next = -1;
            Interrupts++;
            return true;
        }
        return false;
    }

    // ---- set-up ----

    // Parameters set before the object first became active are kept.
    protected internal override void OnCreate() => Ready();

    // Built (and its clips bound) with the scene or copy, not when an inactive object first wakes up in play.
    internal override void PrepareForPlay() => Ready();

    private AnimatorController? Ready()
    {
        if (!ReferenceEquals(_built, controller)) Build();
        return _built;
    }

    private bool TryLayer(int layer, out AnimatorController c, out Layer l)
    {
        c = Ready()!;
        l = null!;
        if (c == null || layer < 0 || layer >= _layers.Length) return false;
        l = _layers[layer];
        return true;
    }

    /// <summary>Parameters take their defaults and every layer enters its default state at time 0.</summary>
    private void Build()
    {
        _built = controller;
        Interrupts++;
        var c = controller;
        if (c == null)
        {
            _floats = []; _ints = []; _bools = []; _layers = [];
            return;
        }
        int n = c.Parameters.Count;
        // A rewind of the same state machine reuses what it has: a pooled object replays without garbage.
        if (_floats.Length != n)
        {
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.DefaultBool;
        }
        if (_layers.Length != c.Layers.Count) _layers = new Layer[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i] ??= new Layer();
            l.Reset(c.Layers[i].DefaultState);
        }
        // Every state's clip is bound now, not the first time play reaches that state, and whether it can
        // rest is worked out now, not the first time the machine looks for rest.
        var pose = Pose;
        for (int li = 0; li < c.Layers.Count; li++)
        {
            var states = c.Layers[li].States;
            for (int si = 0; si < states.Count; si++)
                if (states[si].Clip is { } clip)
                {
                    pose.Prebind(clip);
                    _ = clip.IsConstant;
                }
        }
    }

    // ---- stepping ----

    internal override void Tick(float dt)
    {
        var c = Ready();
        if (c == null) return;
        double scaled = (double)dt * speed;
        if (_atRest && RestStep(c, scaled)) return;
        _atRest = false;
        for (int li = 0; li < _layers.Length; li++)
        {
            // A redirect (an event that played a state) ends this layer's step; the other layers still get their time.
            if (!StepLayer(c.Layers[li], _layers[li], scaled) && (!Live || IsDestroyed)) return;
            if (!ReferenceEquals(_built, c)) return;
        }
        if (!Live || IsDestroyed || !ReferenceEquals(_built, c)) return;
        var pose = Pose;
        for (int li = 0; li < _layers.Length; li++)
        {
            var layer = c.Layers[li];
            var l = _layers[li];
            if (l.Next >= 0)
            {
                float w = l.Duration > 0f ? MathX.Clamp01(l.Elapsed / l.Duration) : 1f;
                Sample(pose, layer.States[l.State], l.Norm, 1f - w);
                Sample(pose, layer.States[l.Next], l.NextNorm, w);
            }
            else Sample(pose, layer.States[l.State], l.Norm, 1f);
            pose.Apply(layer.Weight);
        }
        if (FindsRest(c))
        {
            _atRest = true;
            _restChanges = _changes;
            _restInterrupts = Interrupts;
        }
    }

    /// <summary>
    /// Whether the machine can rest: one layer at full weight, no cross-fade, no transition that can be taken
    /// (now or at an exit time) before a parameter changes, and a clip that no longer changes (a one-shot
    /// clip past its end, or one of constant keys without events) whose pose is still on the object. Most
    /// of the world's objects sit like this between two weathers.
    /// </summary>
    private bool FindsRest(AnimatorController c)
    {
        if (_layers.Length != 1) return false;
        var layer = c.Layers[0];
        var l = _layers[0];
        if (layer.Weight < 1f || l.Next >= 0 || l.Fresh) return false;
        var state = layer.States[l.State];
        var clip = state.Clip;
        _restBinding = null;
        if (clip != null)
        {
            bool ended = !clip.Loop && l.Norm * state.Length > state.Length;
            if (!ended && (clip.Events.Count > 0 || !clip.IsConstant)) return false;
            _restPose = Pose;
            _restBinding = _restPose.Bind(clip);
            if (!Pose.Holds(_restBinding)) return false;
        }
        if (FindTransition(layer, l) != null) return false;
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (own[i].HasExitTime && ConditionsHold(own[i])) return false;
        return true;
    }

    /// <summary>
    /// A frame at rest: only the state's time runs, by the same sum a full step makes, so the machine wakes
    /// exactly where it would have been. False (and a full step) when a parameter changed, playback was
    /// redirected, a one-shot clip would run back from its end or something else changed what the clip shows.
    /// </summary>
    private bool RestStep(AnimatorController c, double scaled)
    {
        if (_restChanges != _changes || _restInterrupts != Interrupts) return false;
        var l = _layers[0];
        var state = c.Layers[0].States[l.State];
        // As in a full step, no time or time running backwards moves nothing.
        double delta = scaled > 0 ? scaled * state.Speed / state.Length : 0;
        var clip = state.Clip;
        if (clip != null)
        {
            if (!clip.Loop && (l.Norm + delta) * state.Length <= state.Length) return false;
            // Bound again after a rebind (children added or renamed): the full step binds it afresh.
            if (_restBinding == null || !ReferenceEquals(_restPose, BoundPose) || !Pose.Holds(_restBinding)) return false;
        }
        if (delta != 0) l.Norm += delta;
        return true;
    }

    private static void Sample(Pose pose, AnimatorState s, double norm, float weight)
    {
        if (s.Clip == null || weight <= 0f) return;
        pose.Accumulate(pose.Bind(s.Clip), s.Clip.ClipTime(norm * s.Length), weight);
    }

    /// <summary>Advances one layer by <paramref name="dt"/> seconds; false when an event redirected or stopped the animator.</summary>
    private bool StepLayer(AnimatorLayer layer, Layer l, double dt)
    {
        int token = Interrupts;
        double remaining = dt;
        bool canTake = true;
        for (int hop = 0; hop < MaxHopsPerFrame; hop++)
        {
            if (l.Next >= 0)
            {
                double adv = Math.Min(remaining, Math.Max(0.0, l.Duration - l.Elapsed));
                if (adv > 0)
                {
                    if (!Advance(layer.States[l.State], ref l.Norm, ref l.Fresh, adv) || token != Interrupts) return false;
                    if (!Advance(layer.States[l.Next], ref l.NextNorm, ref l.NextFresh, adv) || token != Interrupts) return false;
                    l.Elapsed += (float)adv;
                    remaining -= adv;
                }
                if (l.Elapsed < l.Duration - Eps) return true;
                l.State = l.Next;
                l.Norm = l.NextNorm;
                l.Fresh = l.NextFresh;
                l.Next = -1;
                canTake = true;
                continue;
            }
            if (canTake)
            {
                var t = FindTransition(layer, l);
                if (t != null)
                {
                    if (t.HasExitTime && (!SettleOnExit(layer.States[l.State], l, t.ExitTime) || token != Interrupts)) return false;
                    Take(t, l);
                    canTake = false;
                    continue;
                }
            }
            if (remaining <= 0) return true;
            var state = layer.States[l.State];
            double step = Math.Min(remaining, TimeToNextExit(state, l.Norm));
            if (!Advance(state, ref l.Norm, ref l.Fresh, step) || token != Interrupts) return false;
            remaining -= step;
            canTake = true;
        }
        return true;
    }

    /// <summary>
    /// An exit time counts as reached within a rounding error of it; before the state is left it steps just
    /// past that margin, so an event written at the exit time (which rounds a hair either side of it) fires
    /// in the state it belongs to. False when an event redirected.
    /// </summary>
    private bool SettleOnExit(AnimatorState s, Layer l, float exit)
    {
        if (s.Speed <= 0f) return true;
        double reached = exit < 1f && s.Loop ? l.Norm - Math.Floor(l.Norm) : l.Norm;
        double gap = exit + Eps - reached;
        if (gap <= 0) return true;
        return Advance(s, ref l.Norm, ref l.Fresh, gap * s.Length / s.Speed);
    }

    private bool Advance(AnimatorState s, ref double norm, ref bool fresh, double seconds)
    {
        double delta = seconds * s.Speed / s.Length;
        if (delta == 0) return true;
        double from = norm;
        norm += delta;
        bool inclusive = fresh;
        fresh = false;
        if (s.Clip == null || s.Clip.Events.Count == 0) return true;
        return FireEvents(Pose.Bind(s.Clip), from * s.Length, norm * s.Length, inclusive);
    }

    private AnimatorTransition? FindTransition(AnimatorLayer layer, Layer l)
    {
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == l.State && !t.CanTransitionToSelf) continue;
            if (ConditionsHold(t)) return t;
        }
        var state = layer.States[l.State];
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.HasExitTime && !ExitReached(state, l.Norm, t.ExitTime)) continue;
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    /// <summary>
    /// An exit time below 1 on a looping state is reached in every loop, from that fraction to the loop's
    /// end; any other exit time from the moment the normalised time passes it.
    /// </summary>
    private static bool ExitReached(AnimatorState s, double norm, float exit)
    {
        if (exit < 1f && s.Loop) return norm - Math.Floor(norm) >= exit - Eps;
        return norm >= exit - Eps;
    }

    /// <summary>Seconds until the next exit time of a transition whose conditions hold now; infinity if none comes.</summary>
    private double TimeToNextExit(AnimatorState s, double norm)
    {
        if (s.Speed <= 0f) return double.PositiveInfinity;
        double best = double.PositiveInfinity;
        var own = s.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!t.HasExitTime || !ConditionsHold(t)) continue;
            double p;
            if (t.ExitTime < 1f && s.Loop)
            {
                p = Math.Floor(norm) + t.ExitTime;
                if (p <= norm + Eps) p += 1.0;
            }
            else
            {
                if (norm >= t.ExitTime - Eps) continue;
                p = t.ExitTime;
            }
            double seconds = (p - norm) * s.Length / s.Speed;
            if (seconds < best) best = seconds;
        }
        return best;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            int p = c.Parameter;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.True or AnimatorConditionMode.Trigger => _bools[p],
                AnimatorConditionMode.False => !_bools[p],
                _ => Compare(c.Mode, _built!.Parameters[p].Type == AnimatorParameterType.Int ? _ints[p] : _floats[p], c.Threshold),
            };
            if (!ok) return false;
        }
        return true;
    }

    private static bool Compare(AnimatorConditionMode mode, float value, float threshold) => mode switch
    {
        AnimatorConditionMode.Greater => value > threshold,
        AnimatorConditionMode.Less => value < threshold,
        AnimatorConditionMode.Equals => value == threshold,
        _ => value != threshold,
    };

    private void Take(AnimatorTransition t, Layer l)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].Mode == AnimatorConditionMode.Trigger) _bools[cs[i].Parameter] = false;
        if (t.Duration <= 0f)
        {
            l.State = t.Destination;
            l.Norm = t.Offset;
            l.Fresh = true;
            return;
        }
        l.Next = t.Destination;
        l.NextNorm = t.Offset;
        l.NextFresh = true;
        l.Elapsed = 0f;
        l.Duration = t.Duration;
    }

    private sealed class Layer
    {
        public void Reset(int state)
        {
            State = state;
            Norm = 0;
            Fresh = true;
            Next = -1;
            NextNorm = 0;
            NextFresh = false;
            Elapsed = 0f;
            Duration = 0f;
        }

        public int State;
        public double Norm;
        public bool Fresh;
        public int Next = -1;
        public double NextNorm;
        public bool NextFresh;
        public float Elapsed;
        public float Duration;
    }
}
