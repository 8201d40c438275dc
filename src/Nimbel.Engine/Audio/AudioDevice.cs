namespace Nimbel.Engine;

/// <summary>
/// Where sounds are heard. The engine keeps every source's playback time itself and only tells the
/// device when to start, stop and how loud; with no device (headless, CI) the same model runs silently.
/// Voices are small integers chosen by the device; -1 means the device could not make one.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sounds are really played.</summary>
    bool IsAvailable { get; }
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    /// <summary>Plays the voice from the start of its clip.</summary>
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>Volume 0..1, pitch as a rate (1 = as recorded), pan -1 (left) .. 1 (right).</summary>
    void SetParameters(int voice, float volume, float pitch, float pan);
    bool IsVoicePlaying(int voice);
    /// <summary>Once per frame, after the sources are updated.</summary>
    void Update();
}

/// <summary>No sound device: voices are never made, nothing is heard.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public bool IsAvailable => false;
    public int CreateVoice(AudioClip clip) => -1;
    public void DestroyVoice(int voice) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetParameters(int voice, float volume, float pitch, float pan) { }
    public bool IsVoicePlaying(int voice) => false;
    public void Update() { }
}
