using Nimbel.Engine;
using Raylib_cs;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through raylib's audio device. Each clip is decoded once; every voice is a
/// sound alias of it, so one clip can sound several times at once. Opening needs no window; with no
/// sound device raylib only warns, <see cref="IsAvailable"/> is false and no voice is made.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _decoded = [];
    private readonly List<Sound> _voices = [];
    private readonly List<bool> _used = [];
    private readonly Stack<int> _free = new();
    private readonly HashSet<AudioClip> _undecodable = [];
    private bool _open;

    public RaylibAudioDevice()
    {
        // Without a device the sound libraries would each say so at length (dozens of ALSA lines); one line is enough.
        var missing = SoundHardware.Missing();
        if (missing != null)
        {
            Log.Info($"Audio: no sound device ({missing}): the game plays without sound");
            return;
        }
        SoundHardware.QuietAlsa();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitAudioDevice();
        _open = true;
        IsAvailable = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsAvailable) Log.Info("Audio: the sound device could not be opened: the game plays without sound");
    }

    public bool IsAvailable { get; }

    public int CreateVoice(AudioClip clip)
    {
        if (!IsAvailable || !_open || _undecodable.Contains(clip)) return -1;
        if (!_decoded.TryGetValue(clip, out var baseSound))
        {
            // Our own decode, as plain PCM: the file's bytes never reach raylib's decoders.
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", clip.ToPcm16Wav());
            if (!Raylib_cs.Raylib.IsWaveValid(wave))
            {
                _undecodable.Add(clip);
                Log.Warning($"Audio: {clip.Path} could not be decoded for playback");
                return -1;
            }
            baseSound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            _decoded[clip] = baseSound;
        }
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _voices[id] = alias;
            _used[id] = true;
        }
        else
        {
            id = _voices.Count;
            _voices.Add(alias);
            _used.Add(true);
        }
        return id;
    }

    private bool Valid(int voice) => _open && (uint)voice < (uint)_voices.Count && _used[voice];

    public void DestroyVoice(int voice)
    {
        if (!Valid(voice)) return;
        Raylib_cs.Raylib.StopSound(_voices[voice]);
        Raylib_cs.Raylib.UnloadSoundAlias(_voices[voice]);
        _used[voice] = false;
        _free.Push(voice);
    }

    public void Play(int voice) { if (Valid(voice)) Raylib_cs.Raylib.PlaySound(_voices[voice]); }
    public void Stop(int voice) { if (Valid(voice)) Raylib_cs.Raylib.StopSound(_voices[voice]); }
    public void Pause(int voice) { if (Valid(voice)) Raylib_cs.Raylib.PauseSound(_voices[voice]); }
    public void Resume(int voice) { if (Valid(voice)) Raylib_cs.Raylib.ResumeSound(_voices[voice]); }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (!Valid(voice)) return;
        var s = _voices[voice];
        Raylib_cs.Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPitch(s, Math.Max(0.01f, pitch));
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib_cs.Raylib.SetSoundPan(s, 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f);
    }

    public bool IsVoicePlaying(int voice) => Valid(voice) && Raylib_cs.Raylib.IsSoundPlaying(_voices[voice]);

    public void Update() { }

    public void Dispose()
    {
        if (!_open) return;
        for (int i = 0; i < _voices.Count; i++)
            if (_used[i]) Raylib_cs.Raylib.UnloadSoundAlias(_voices[i]);
        foreach (var s in _decoded.Values) Raylib_cs.Raylib.UnloadSound(s);
        _voices.Clear();
        _used.Clear();
        _decoded.Clear();
        _open = false;
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
