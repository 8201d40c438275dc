using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>The cloud's sounds: one request operation with a minimum spacing per clip and one loop per clip.</summary>
public sealed partial class Nimbel_Input
{
    public AudioClip? soundSimpleTouch;
    /// <summary>A soft answer to a touch away from the cloud, which shows a ring and sends the cloud there.</summary>
    public AudioClip? soundTouchAway;
    public AudioClip? soundMaxSpeed;
    public AudioClip? soundAfk;
    public AudioClip? soundOnLoadingHit;
    public AudioClip? soundWaterLoading;
    public float soundWaterLoadingDelayBetween = 2f;
    public AudioClip? soundWaterMax;
    public float soundWaterMaxDelayBetween = 1f;
    public AudioClip? soundWaterEmpty;
    public AudioClip? soundRainStart;
    public AudioClip? soundRainStop;
    public AudioClip? soundLigthningLoadingStart;
    public AudioClip? soundLigthningCompleteLoop;
    public AudioClip? soundLigthningComplete;
    public AudioClip? soundLigthningFail;
    public AudioClip? soundLigthningEmission;
    public MusicManager? musicManager;

    // Keyed by clip; room for more clips than the cloud has (15), so the first play of a clip adds no room.
    private const int ClipRoom = 32;
    private Dictionary<int, float>? _timeBetweenAudioClip = new(ClipRoom);
    private Dictionary<int, bool>? _loopAudioClip = new(ClipRoom);
    private Action<int>? _stopSound;

    /// <summary>Plays a clip under the cloud; false when the spacing or the one-loop guard refused it.</summary>
    public bool PlayAudio(AudioClip? clip, float timeBetween, bool loop, Func<AudioSource, bool>? toStopLoop)
    {
        if (clip == null) return false;
        int key = clip.InstanceId;
        if (timeBetween > 0f)
        {
            _timeBetweenAudioClip ??= [];
            if (_timeBetweenAudioClip.TryGetValue(key, out float last) && Now < last + timeBetween) return false;
            _timeBetweenAudioClip[key] = Now;
        }
        if (loop)
        {
            _loopAudioClip ??= [];
            if (_loopAudioClip.TryGetValue(key, out bool running) && running) return false;
            _loopAudioClip[key] = true;
        }
        GlobalSoundEmmiter.PlaySound(clip, System.Numerics.Vector3.Zero, 1f, toStopLoop, loop, _stopSound ??= StopSound, Transform);
        return true;
    }

    /// <summary>Called by the sound pool when a sound of the cloud ends, so its loop may start again.</summary>
    public void StopSound(int clipId)
    {
        if (_loopAudioClip != null && _loopAudioClip.ContainsKey(clipId)) _loopAudioClip[clipId] = false;
    }

    private void SwitchMusic(MusicManager.ESoundState to)
    {
        if (musicManager.Exists()) musicManager.Switch(to);
    }
}
