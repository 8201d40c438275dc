using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Moves a pupil so that a character's eyes follow the cloud across the screen.</summary>
public sealed class EyeLookingNimbel : MonoLurvo
{
    /// <summary>How far, in world units, the pupil may move from its rest point.</summary>
    public float radiusMax;

    private Vector3 _localOrigin;

    protected override void OnCreate() => _updateMode = UpdateMode.AllQuater;

    public override void DelayStart()
    {
        _localOrigin = Transform.LocalPosition;
        base.DelayStart();
    }

    public override void MyUpdate()
    {
        var parent = Transform.Parent;
        var rest = parent != null ? parent.TransformPoint(_localOrigin) : _localOrigin;
        var cloud = Nimbel_Input.position;
        var v = new Vector2(cloud.X - rest.X, cloud.Y - rest.Y);
        if (v.LengthSquared() >= radiusMax * radiusMax) v = v.NormalizedOrZero() * radiusMax;
        Transform.Position = new Vector3(rest.X + v.X, rest.Y + v.Y, 0f);
    }
}
