using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// A vehicle on a path line, driven by two wheel followers: the front wheel travels, the back wheel
/// trails it by a fixed distance along the line, the body sits on the front wheel leaning to the line
/// between them, the wheel pictures roll, and at either end of the road the vehicle turns around.
/// </summary>
public sealed class Vehicle : MonoLurvo
{
    public LineFollower? wheelFront;
    public LineFollower? wheelBack;
    public GameObject? car_Renderer;
    public GameObject? wheelFront_Renderer;
    public GameObject? wheelBack_Renderer;
    public float wheelRadius;
    public float speed;
    public float speedDirection = 1f;
    private float _anglePerMeters = 1f;
    private float _distanceBetweenWheels;
    private Vector3 _frontWheelLocalPosition;

    internal float AnglePerMeters => _anglePerMeters;
    internal float DistanceBetweenWheels => _distanceBetweenWheels;

    protected override void OnCreate()
    {
        foreach (var wheel in Wheels())
        {
            // The vehicle moves its wheels; they never update or attach by themselves.
            wheel.Enabled = false;
            wheel.drivenByVehicle = true;
            wheel.endOfLine += TurnCar;
        }
        if (wheelFront.Exists()) _frontWheelLocalPosition = wheelFront.Transform.LocalPosition;
        // A wheel of no size cannot roll: it gets no spin instead of an infinite one.
        _anglePerMeters = wheelRadius > 0f ? 360f / (wheelRadius * 2f * 3.1415927f) : 0f;
        _updateMode = UpdateMode.AllQuater;
    }

    private IEnumerable<LineFollower> Wheels()
    {
        if (wheelFront.Exists()) yield return wheelFront;
        if (wheelBack.Exists() && wheelBack != wheelFront) yield return wheelBack;
    }

    public override void DelayStart()
    {
        if (!wheelFront.Exists() || !wheelBack.Exists())
        {
            Log.Error("Vehicle: wheel not set");
            Enabled = false;
            return;
        }
        _distanceBetweenWheels = Vector3.Distance(wheelFront.Transform.Position, wheelBack.Transform.Position);
        wheelFront.Attached();
        wheelBack.Attached();
        wheelFront.Move(_distanceBetweenWheels);
        base.DelayStart();
    }

    public override void MyUpdate()
    {
        if (!wheelFront.Exists() || !wheelBack.Exists()) return;
        float dt = Time.Delta;
        wheelFront.Move(speed * dt * speedDirection);
        wheelBack.ForcePosition(wheelFront.position, wheelFront.segment);
        wheelBack.Move(-_distanceBetweenWheels);

        var f = wheelFront.Transform.Position;
        var b = wheelBack.Transform.Position;
        float current = Transform.EulerZ;
        // Wheels in one place say nothing about the road's way: the body keeps its heading.
        float lineAngle = Vector2.DistanceSquared(f.XY(), b.XY()) > 1e-12f
            ? MathF.Atan2(f.Y - b.Y, f.X - b.X) * MathX.Rad2Deg
            : current;
        Transform.Rotation = MathX.RotationZ(LineFollower.TurnToward(current, lineAngle, 0.5f, dt));
        var offset = Vector3.Transform(_frontWheelLocalPosition, MathX.RotationZ(lineAngle));
        Transform.Position = f - offset;
        wheelFront.Transform.Position = f;
        wheelBack.Transform.Position = b;

        wheelFront.speed = speedDirection * speed;
        wheelBack.speed = speedDirection * speed;
        wheelFront.EndOfLine();
        wheelBack.EndOfLine();

        float spin = -(_anglePerMeters * speed * dt * speedDirection);
        Spin(wheelFront_Renderer, spin);
        Spin(wheelBack_Renderer, spin);
    }

    private static void Spin(GameObject? wheel, float degrees)
    {
        if (!wheel.Exists() || degrees == 0f) return;
        var t = wheel.Transform;
        t.LocalRotation = t.LocalRotation * MathX.RotationZ(degrees);
    }

    /// <summary>Turns the vehicle around: the body picture is mirrored and the way of travel reversed.</summary>
    public void TurnCar()
    {
        if (car_Renderer.Exists())
        {
            var t = car_Renderer.Transform;
            var s = t.LocalScale;
            t.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
        speedDirection = -speedDirection;
    }

    protected override void OnDestroyed()
    {
        foreach (var wheel in Wheels()) wheel.endOfLine -= TurnCar;
        base.OnDestroyed();
    }
}
