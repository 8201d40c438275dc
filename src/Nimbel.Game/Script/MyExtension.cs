using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Utils;

/// <summary>Placement helpers for a world that is a ring around the origin.</summary>
public static class MyExtension
{
    /// <summary>Puts the object at <paramref name="degree"/> (from the X axis toward Y) on the circle of <paramref name="radius"/>.</summary>
    public static void PositionAroundCenter(this Transform trans, float degree, float radius)
    {
        float rad = degree * MathX.Deg2Rad;
        trans.Position = new Vector3(MathF.Cos(rad) * radius, MathF.Sin(rad) * radius, 0f);
    }

    /// <summary>Turns the object about Z so that its up axis points away from the origin.</summary>
    public static void LookOriginTransform(this Transform trans)
    {
        var n = trans.Position.NormalizedOrZero();
        float angle = MathF.Atan2(n.Y, n.X) * MathX.Rad2Deg - 90f;
        trans.Rotation = MathX.RotationZ(angle);
    }
}
