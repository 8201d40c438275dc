using Nimbel.Engine;

namespace StudioLurvo.Utils;

/// <summary>Gives the object a random turn about Z when enabled, so repeated scenery does not look stamped.</summary>
public sealed class RandomRotation2D : Behaviour
{
    protected override void OnEnable()
    {
        // In the parent's frame: a section turned into place afterwards keeps the turn meaningful.
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, Rng.Range(0f, 360f));
    }
}
