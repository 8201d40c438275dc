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
    private PlacementMemo _placed;
    private Vector3 _offset;
    private float _offsetAngle;
    private bool _hasOffset;
    private Quaternion _spin = Quaternion.Identity;
    private float _spinAngle;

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
        // The wheels find their places on the road first and are put there once the body has moved, which
        // carries them along: placing them before would be undone at once.
        var f = wheelFront.Advance(speed * dt * speedDirection);
        wheelBack.ForcePosition(wheelFront.position, wheelFront.segment);
        var b = wheelBack.Advance(-_distanceBetweenWheels);

        float current = _placed.EulerZ(Transform);
        // Wheels in one place say nothing about the road's way: the body keeps its heading.
        float lineAngle = Vector2.DistanceSquared(f.XY(), b.XY()) > 1e-12f
            ? MathF.Atan2(f.Y - b.Y, f.X - b.X) * MathX.Rad2Deg
            : current;
        // On a straight stretch the road's angle stays the same frame after frame, and so does the wheel's offset.
        if (!_hasOffset || !MathX.SameBits(lineAngle, _offsetAngle))
        {
            _offset = Vector3.Transform(_frontWheelLocalPosition, MathX.RotationZ(lineAngle));
            _offsetAngle = lineAngle;
            _hasOffset = true;
        }
        var offset = _offset;
        _placed.SetPositionAndEulerZ(Transform, f - offset, LineFollower.TurnToward(current, lineAngle, 0.5f, dt));
        wheelFront.PlaceAt(f);
        wheelBack.PlaceAt(b);

        wheelFront.speed = speedDirection * speed;
        wheelBack.speed = speedDirection * speed;
        wheelFront.EndOfLine();
        wheelBack.EndOfLine();

        float spin = -(_anglePerMeters * speed * dt * speedDirection);
        if (spin == 0f) return;
        // The roll of a frame changes only with the speed, the frame time or the way.
        if (!MathX.SameBits(spin, _spinAngle))
        {
            _spin = MathX.RotationZ(spin);
            _spinAngle = spin;
        }
        var turn = _spin;
        Spin(wheelFront_Renderer, turn);
        Spin(wheelBack_Renderer, turn);
    }

    private static void Spin(GameObject? wheel, Quaternion turn)
    {
        if (!wheel.Exists()) return;
        var t = wheel.Transform;
        t.LocalRotation = t.LocalRotation * turn;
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
