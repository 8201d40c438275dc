using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel.Utils;

/// <summary>
/// The world position and angle about Z that a traveller last gave its transform. While the transform's
/// version is the one it had right after that write, nothing else (a parent, an animation, a mirror) has
/// changed it, so the remembered values stand for reading it back: a read-back recomputes the world matrix
/// and the angle, which travellers did several times a frame, and differs from the remembered value only
/// by the rounding of going through the parent's space and back.
/// </summary>
internal struct PlacementMemo
{
    private Vector3 _position;
    private float _angle;
    // The angle as given, before it is brought into [0, 360): what the rotation was made from.
    private float _givenAngle;
    private int _positionVersion;
    private int _angleVersion;
    private bool _hasPosition;
    private bool _hasAngle;

    public Vector3 Position(Transform t) => _hasPosition && t.Version == _positionVersion ? _position : t.Position;

    /// <summary>The world angle about Z in degrees, [0, 360).</summary>
    public float EulerZ(Transform t) => _hasAngle && t.Version == _angleVersion ? _angle : t.EulerZ;

    public void SetPosition(Transform t, Vector3 position)
    {
        // The transform holds this very place already (a walker standing at its line's end): writing it would
        // work out the same local value from the same parent and change nothing.
        if (PositionHolds(t) && Same(_position, position)) return;
        bool angleHolds = AngleHolds(t);
        t.Position = position;
        RememberPosition(t, position);
        if (angleHolds) _angleVersion = t.Version;
    }

    /// <summary>Sets the world rotation to <paramref name="degrees"/> about Z.</summary>
    public void SetEulerZ(Transform t, float degrees)
    {
        // The same turn again: the transform would work out the same local rotation and change nothing.
        if (AngleHolds(t) && Same(_givenAngle, degrees)) return;
        bool positionHolds = PositionHolds(t);
        t.Rotation = MathX.RotationZ(degrees);
        RememberAngle(t, degrees);
        if (positionHolds) _positionVersion = t.Version;
    }

    public void SetPositionAndEulerZ(Transform t, Vector3 position, float degrees)
    {
        // A traveller whose turn has settled (its angle no longer changes in floats) only moves: its rotation
        // is not made and brought into the parent's space again for the same result.
        if (AngleHolds(t) && Same(_givenAngle, degrees))
        {
            SetPosition(t, position);
            return;
        }
        t.SetPositionAndRotation(position, MathX.RotationZ(degrees));
        RememberPosition(t, position);
        RememberAngle(t, degrees);
    }

    private readonly bool PositionHolds(Transform t) => _hasPosition && t.Version == _positionVersion;

    private readonly bool AngleHolds(Transform t) => _hasAngle && t.Version == _angleVersion;

    private static bool Same(float a, float b) => MathX.SameBits(a, b);

    private static bool Same(Vector3 a, Vector3 b) => MathX.SameBits(a, b);

    private void RememberPosition(Transform t, Vector3 position)
    {
        _position = position;
        _positionVersion = t.Version;
        _hasPosition = true;
    }

    private void RememberAngle(Transform t, float degrees)
    {
        _givenAngle = degrees;
        _angle = MathX.Repeat(degrees, 360f);
        _angleVersion = t.Version;
        _hasAngle = true;
    }
}
