namespace Nimbel.Engine;

/// <summary>One clip of a <see cref="SimpleAnimation"/> with its own time and playback speed.</summary>
public sealed class SimpleAnimationState
{
    private double _time;

    internal SimpleAnimationState(AnimationClip clip)
    {
        Clip = clip;
        Name = clip.Name;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Seconds of one play-through at speed 1.</summary>
    public float Length => Clip.Length;
    public bool Loop => Clip.Loop;
    /// <summary>Multiplies the frame time while this state plays.</summary>
    public float Speed { get; set; } = 1f;
    public bool IsPlaying { get; internal set; }
    /// <summary>Events exactly at the current time fire on the next step (a state just started or moved).</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>Seconds into the clip; a looping state stays within one length.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            _time = value;
            Fresh = true;
        }
    }

    internal double TimeExact
    {
        get => _time;
        set => _time = value;
    }

    public float NormalizedTime
    {
        get => (float)(_time / Length);
        set => Time = value * Length;
    }
}

/// <summary>
/// The simple animation player: a list of clips, each a state with its own time and speed, one of which
/// plays at a time; the default clip plays by itself when the player is first enabled. Disabled, it is frozen.
/// </summary>
public sealed class SimpleAnimation : AnimationPlayer
{
    public List<AnimationClip?> clips = [];
    /// <summary>The clip played by <see cref="Play()"/> and on the first enabling; the first of <see cref="clips"/> when unset.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;

    private List<SimpleAnimationState>? _states;
    private SimpleAnimationState? _default;
    private AnimationClip? _builtClip;
    private int _builtCount;
    private bool _autoPlayed;

    public IReadOnlyList<SimpleAnimationState> States => Built();

    public int StateCount => Built().Count;

    public SimpleAnimationState GetState(int index) => Built()[index];

    /// <summary>The state of the named clip; null if the player has none.</summary>
    public SimpleAnimationState? GetState(string name)
    {
        var states = Built();
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
        return null;
    }

    public SimpleAnimationState? this[string name] => GetState(name);

    /// <summary>The state of the default clip.</summary>
    public SimpleAnimationState? DefaultState
    {
        get
        {
            Built();
            return _default;
        }
    }

    public bool IsPlaying
    {
        get
        {
            var states = Built();
            for (int i = 0; i < states.Count; i++) if (states[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => DefaultState is { } s && Play(s);

    /// <summary>Plays the named clip, stopping the others; false when the player has no such clip.</summary>
    public bool Play(string name)
    {
        var s = GetState(name);
        if (s == null)
        {
            Log.Warning($"SimpleAnimation on {GameObject.HierarchyPath()}: no clip named '{name}'");
            return false;
        }
        return Play(s);
    }

    private bool Play(SimpleAnimationState state)
    {
        foreach (var s in Built()) if (s != state) s.IsPlaying = false;
        // A finished clip starts over; a paused or running one goes on.
        if (!state.Loop && state.TimeExact >= state.Length) state.Time = 0f;
        state.IsPlaying = true;
        Interrupts++;
        return true;
    }

    public void Stop()
    {
        foreach (var s in Built()) s.IsPlaying = false;
        Interrupts++;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_autoPlayed) return;
        _autoPlayed = true;
        if (playAutomatically) Play();
    }

    /// <summary>The states of the clips, made again when the clip fields changed; a clip kept keeps its time and speed.</summary>
    private List<SimpleAnimationState> Built()
    {
        if (_states != null && ReferenceEquals(_builtClip, clip) && _builtCount == clips.Count) return _states;
        var old = _states ?? [];
        _states = [];
        _builtClip = clip;
        _builtCount = clips.Count;
        if (clip != null) _states.Add(Keep(old, clip));
        foreach (var c in clips)
            if (c != null && !_states.Exists(s => s.Clip == c)) _states.Add(Keep(old, c));
        _default = _states.Count > 0 ? _states[0] : null;
        return _states;
    }

    private static SimpleAnimationState Keep(List<SimpleAnimationState> old, AnimationClip c) => old.Find(s => s.Clip == c) ?? new SimpleAnimationState(c);

    internal override void Tick(float dt)
    {
        var states = Built();
        var pose = Pose;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.IsPlaying) continue;
            int token = Interrupts;
            double from = s.TimeExact;
            double to = from + (double)dt * s.Speed;
            bool inclusive = s.Fresh;
            if (to != from) s.Fresh = false;
            var binding = pose.Bind(s.Clip);
            s.TimeExact = s.Loop ? Wrap(to, s.Length) : Math.Min(to, s.Length);
            if (!s.Loop && to >= s.Length) s.IsPlaying = false;
            if (!FireEvents(binding, from, to, inclusive) || token != Interrupts)
            {
                // An event redirected the player: what it asked for holds from here.
                if (!Live || IsDestroyed) return;
                if (!s.IsPlaying) continue;
            }
            pose.Accumulate(binding, s.Clip.ClipTime(s.TimeExact), 1f);
            pose.Apply(1f);
        }
    }

    private static double Wrap(double t, double length)
    {
        double r = t % length;
        return r < 0 ? r + length : r;
    }
}
