using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Plays a clip at its object's position when an animation event or another scene call asks.</summary>
public sealed class RemoteSoundEmmiter : Behaviour
{
    /// <summary>Ignore a request for the clip this emitter played last.</summary>
    public bool preventRepeat;

    private int _lastClipID = -1;

    public void PlayAudio3D(AudioClip? clip)
    {
        int id = clip != null ? clip.InstanceId : 0;
        if (preventRepeat && id == _lastClipID) return;
        GlobalSoundEmmiter.PlaySound(clip, Transform.Position, 1f);
        _lastClipID = id;
    }
}
