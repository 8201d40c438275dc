using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Blends the music mixer between the snapshots of no weather, rain, snow and lightning.</summary>
public sealed class MusicManager : Behaviour
{
    public enum ESoundState
    {
        none = 0,
        rain = 1,
        snow = 2,
        lightning = 3,
    }

    /// <summary>One weather's snapshot and how long to blend into it (from no weather) and away from it.</summary>
    public sealed class AudioTransitionData
    {
        public float timeIn;
        public float timeOut;
        public AudioMixerSnapshot? snapshot;
    }

    public AudioTransitionData rain = new();
    public AudioTransitionData snow = new();
    public AudioTransitionData lightning = new();
    public AudioMixerSnapshot? defaultSnap;

    private AudioTransitionData? _last;

    // The music starts with the scene, before any pooled sound: trace the started clips from here too.
    protected override void OnCreate()
    {
        GameEngine.Current.TraceSource<SoundTrace>();
        defaultSnap?.Prepare();
        rain?.snapshot?.Prepare();
        snow?.snapshot?.Prepare();
        lightning?.snapshot?.Prepare();
    }

    public void Switch(ESoundState to)
    {
        if (to == ESoundState.none)
        {
            if (_last != null) Blend(defaultSnap, _last.timeOut);
            _last = null;
            return;
        }
        var d = to switch
        {
            ESoundState.rain => rain,
            ESoundState.snow => snow,
            _ => lightning,
        };
        Blend(d.snapshot, _last != null ? _last.timeOut : d.timeIn);
        _last = d;
    }

    private static void Blend(AudioMixerSnapshot? snapshot, float seconds)
    {
        if (snapshot == null) Log.Warning("MusicManager: a weather has no mixer snapshot");
        else snapshot.TransitionTo(seconds);
    }
}
