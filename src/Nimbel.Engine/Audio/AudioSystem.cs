namespace Nimbel.Engine;

/// <summary>
/// Keeps the playback time of every playing source and the mixers' blends, frame by frame in unscaled
/// time, and tells the sound device (the <see cref="IAudioDevice"/> service, none by default) what to do.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    // Room for more sounds at once (and started in one frame) than a game plays, and for its mixers, so
    // that a busy moment in play grows none of them.
    private readonly List<AudioSource> _playing = new(64);
    private readonly List<AudioMixer> _mixers = new(8);
    private readonly List<string> _started = new(64);

    /// <summary>The device of the engine, or the silent one.</summary>
    public IAudioDevice Device => (GameEngine.HasCurrent ? GameEngine.Current.GetService<IAudioDevice>() : null) ?? NullAudioDevice.Instance;

    public AudioListener? Listener { get; internal set; }

    /// <summary>Names of the clips started this frame, in order.</summary>
    public IReadOnlyList<string> StartedThisFrame => _started;

    /// <summary>Sources playing now (paused ones included).</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Makes sure the system runs from the first frame.</summary>
    public static AudioSystem Install(GameEngine engine) => engine.GetSystem<AudioSystem>();

    protected internal override void BeginFrame()
    {
        _started.Clear();
        float dt = GameEngine.Current.Clock.UnscaledDelta;
        for (int i = 0; i < _mixers.Count; i++) _mixers[i].Step(dt);
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed) { RemoveAt(i); continue; }
            if (!s.Advance(dt))
            {
                RemoveAt(i);
                s.EndOfClip();
            }
        }
    }

    protected internal override void EndFrame()
    {
        for (int i = 0; i < _playing.Count; i++) _playing[i].PushParameters(this, force: false);
        Device.Update();
    }

    protected internal override void Shutdown()
    {
        for (int i = _playing.Count - 1; i >= 0; i--) _playing[i].Stop();
        _playing.Clear();
    }

    // By reference: a list's Contains asks the type's default equality comparer, made at its first use.
    internal void Track(AudioMixer mixer)
    {
        for (int i = 0; i < _mixers.Count; i++)
            if (ReferenceEquals(_mixers[i], mixer)) return;
        _mixers.Add(mixer);
    }

    internal void Started(AudioSource s)
    {
        _started.Add(s.clip?.Name ?? "");
        if (s.ListIndex >= 0) return;
        s.ListIndex = _playing.Count;
        _playing.Add(s);
    }

    internal void Stopped(AudioSource s)
    {
        if (s.ListIndex >= 0 && s.ListIndex < _playing.Count && _playing[s.ListIndex] == s) RemoveAt(s.ListIndex);
    }

    private void RemoveAt(int i)
    {
        var s = _playing[i];
        int last = _playing.Count - 1;
        if (i != last)
        {
            _playing[i] = _playing[last];
            _playing[i].ListIndex = i;
        }
        _playing.RemoveAt(last);
        s.ListIndex = -1;
    }
}
