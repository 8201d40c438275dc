namespace Nimbel.Engine;

public enum AudioRolloff { Logarithmic, Linear }

/// <summary>
/// Plays one clip at a time. The engine counts its playback time (at the pitch's rate) whether or not a
/// sound device is there, so a non-looping sound is over at its clip's length divided by its pitch in
/// every host. Deactivating the object or disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playing rate: 2 plays twice as fast and an octave higher.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Starts playing whenever the source becomes active and enabled.</summary>
    public bool playOnAwake;
    /// <summary>Mixer and group this source is heard through; none: straight out.</summary>
    public AudioMixer? mixer;
    public string outputGroup = "";
    /// <summary>0: not placed (heard the same everywhere), 1: fully placed relative to the listener.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 50f;
    public AudioRolloff rolloff = AudioRolloff.Logarithmic;
    /// <summary>-1 left .. 1 right, for the unplaced part of the sound.</summary>
    public float panStereo;

    private double _time;
    private bool _playing;
    private bool _paused;
    private int _voice = -1;
    private AudioClip? _voiceClip;
    private IAudioDevice? _voiceDevice;
    private float _sentVolume = -1f, _sentPitch = -1f, _sentPan = -2f;
    internal int ListIndex = -1;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip (at pitch 1). Setting it moves the engine's playback position only.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = clip == null ? 0 : Math.Clamp(value, 0f, clip.Length);
    }

    /// <summary>The device voice, or -1 (no device, or not played yet).</summary>
    public int Voice => _voice;

    public void Play()
    {
        if (!IsActiveAndEnabled || clip == null) return;
        var system = GameEngine.Current.GetSystem<AudioSystem>();
        _time = 0;
        _playing = true;
        _paused = false;
        var device = system.Device;
        if (_voiceClip != clip || _voiceDevice != device)
        {
            ReleaseVoice();
            _voice = device.CreateVoice(clip);
            _voiceClip = clip;
            _voiceDevice = device;
        }
        system.Started(this);
        if (_voice >= 0)
        {
            PushParameters(system, force: true);
            device.Play(_voice);
        }
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        _time = 0;
        if (_voice >= 0) _voiceDevice?.Stop(_voice);
        if (GameEngine.HasCurrent) GameEngine.Current.FindSystem<AudioSystem>()?.Stopped(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice >= 0) _voiceDevice?.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice >= 0) _voiceDevice?.Resume(_voice);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        ReleaseVoice();
    }

    private void ReleaseVoice()
    {
        if (_voice >= 0) _voiceDevice?.DestroyVoice(_voice);
        _voice = -1;
        _voiceClip = null;
        _voiceDevice = null;
    }

    /// <summary>Moves the playback time on by a frame; false when a non-looping sound has reached its end.</summary>
    internal bool Advance(float dt)
    {
        if (_paused || clip == null) return _playing;
        double length = clip.Length;
        _time += dt * Math.Max(0f, pitch);
        // Small tolerance: a clip of 0.5 s at 1/60 s per frame ends on frame 30, not 31.
        if (_time < length - 1e-5) return true;
        if (!loop || length <= 0)
        {
            _time = length;
            return false;
        }
        _time %= length;
        if (_voice >= 0) _voiceDevice?.Play(_voice);
        return true;
    }

    /// <summary>Ends playback because the clip is over (the system removes the source from its list).</summary>
    internal void EndOfClip()
    {
        _playing = false;
        _time = 0;
        if (_voice >= 0) _voiceDevice?.Stop(_voice);
    }

    internal void PushParameters(AudioSystem system, bool force)
    {
        if (_voice < 0 || _voiceDevice == null) return;
        float gain = mute ? 0f : Math.Clamp(volume, 0f, 1f);
        if (mixer != null && gain > 0f) gain *= mixer.EffectiveVolume(mixer.FindGroup(outputGroup));
        float pan = Math.Clamp(panStereo, -1f, 1f);
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0f && system.Listener is { } listener && listener.IsActiveAndEnabled)
        {
            var (attenuation, placedPan) = Place(listener);
            gain *= 1f + (attenuation - 1f) * blend;
            pan += (placedPan - pan) * blend;
        }
        float p = Math.Max(0.01f, pitch);
        if (!force && gain == _sentVolume && p == _sentPitch && pan == _sentPan) return;
        _sentVolume = gain;
        _sentPitch = p;
        _sentPan = pan;
        _voiceDevice.SetParameters(_voice, gain, p, pan);
    }

    /// <summary>Attenuation by distance in the game's plane, and a gentle pan by side.</summary>
    private (float attenuation, float pan) Place(AudioListener listener)
    {
        var lt = listener.Transform;
        var d3 = Transform.Position - lt.Position;
        var d = new System.Numerics.Vector2(d3.X, d3.Y);
        float dist = d.Length();
        float min = Math.Max(0.01f, minDistance);
        float max = Math.Max(min, maxDistance);
        float a;
        if (dist <= min) a = 1f;
        else if (rolloff == AudioRolloff.Linear) a = max <= min ? 0f : 1f - Math.Clamp((dist - min) / (max - min), 0f, 1f);
        else a = min / Math.Min(dist, max);
        var right = lt.Right;
        float side = dist > 1e-4f ? (d.X * right.X + d.Y * right.Y) / Math.Max(dist, min) : 0f;
        return (a, Math.Clamp(side, -1f, 1f) * 0.5f);
    }
}

/// <summary>Where placed sounds are heard from (usually on the main camera); the last enabled one counts.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => GameEngine.Current.GetSystem<AudioSystem>().Listener = this;

    protected internal override void OnDisable()
    {
        var system = GameEngine.Current.FindSystem<AudioSystem>();
        if (system != null && system.Listener == this) system.Listener = null;
    }
}
