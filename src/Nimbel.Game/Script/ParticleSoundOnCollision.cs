/*
 * On a hit, the struck object's layer picks the clip, and GlobalSoundEmmiter plays it at the first
 * collision point.
 */
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Plays a "water" or an "else" clip, at a random pitch, where a particle of its system hits something.</summary>
public sealed class ParticleSoundOnCollision : Behaviour
{
    public const string WATER_LAYER = "Water";
    /// <summary>
    /// Shared by all instances; -1 means not looked up yet, so after ResetStatics the next OnCreate
    /// asks Layers again.
    /// </summary>
    public static int WATER_LAYER_ID = -1;

    public ParticleSystem? particleSystem;
    public AudioClip? audioClipOnWater;
    public AudioClip? audioClipOnElse;
    public float pitchModificator = 0.25f;

    private readonly List<ParticleCollisionEvent> _collisionEvent = [];

    internal static void ResetStatics() => WATER_LAYER_ID = -1;

    protected override void OnCreate()
    {
        if (WATER_LAYER_ID < 0) WATER_LAYER_ID = Layers.NameToLayer(WATER_LAYER);
    }

    protected override void OnParticleHit(GameObject other)
    {
        if (!particleSystem.Exists()) return;
        if (particleSystem.GetCollisionEvents(other, _collisionEvent) == 0) return;
        var clip = other.Layer == WATER_LAYER_ID ? audioClipOnWater : audioClipOnElse;
        // At the default 0.25 this gives 0.75 to 1.25.
        float pitch = Rng.Range(1f - pitchModificator, 1f + pitchModificator);
        // One sound per call, however many events were fetched.
        GlobalSoundEmmiter.PlaySound(clip, _collisionEvent[0].intersection, pitch);
    }
}
