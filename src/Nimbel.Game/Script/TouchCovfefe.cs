using System.Collections;
using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// Short damped wobbles of an object: a swing of its rotation, a springy squash of its scale or a
/// jolt of its position, each dying back to the pose the object had at creation.
/// </summary>
public sealed class TouchCovfefe : Behaviour
{
    public enum EMovement
    {
        rotation = 0,
        scale = 1,
        translation = 2,
    }

    /// <summary>One wobble: which property, its extreme, how long and how many oscillations.</summary>
    public struct Data
    {
        public EMovement movement;
        /// <summary>The extreme local scale (scale) or local position x, y (translation).</summary>
        public Vector2 valueMax;
        /// <summary>The extreme rotation about Z in degrees (rotation).</summary>
        public float valueMaxF;
        public float time;
        public int movementQt;
    }

    private const float Pi = 3.1415927f;
    private const float DegToRad = 0.017453292f;

    /// <summary>The object's wobbles, addressed by index from scene-bound calls.</summary>
    public Data[] effects = [];
    public bool startOnAwake;

    private float _initialOrientation;
    private Vector3 _initialPosition;
    private Vector3 _initialScale;
    private WaitEndOfFrame wait = WaitEndOfFrame.Instance;
    private readonly Routine?[] _coroutines = new Routine?[3];
    private readonly Wobbler?[] _wobblers = new Wobbler?[3];

    protected override void OnCreate()
    {
        // In the parent's frame: world generation turns a section's roots after their objects are created.
        _initialOrientation = Transform.LocalEulerZ;
        _initialPosition = Transform.LocalPosition;
        _initialScale = Transform.LocalScale;
        wait = WaitEndOfFrame.Instance;
        // Each kind's wobble and the record it runs in are made now, not at the first touch in play.
        for (int k = 0; k < _wobblers.Length; k++)
        {
            _wobblers[k] ??= new Wobbler(this);
            _coroutines[k] ??= Routine.NewRecord();
        }
        if (startOnAwake)
            foreach (var e in effects) StartCase(e);
    }

    protected override void OnEnable() => ClampEnd();

    public void StartCase(int caseID) => StartCase(effects[caseID]);

    /// <summary>Starts the wobble, replacing a running one of the same kind where it stands.</summary>
    public void StartCase(Data data)
    {
        int k = (int)data.movement;
        if ((uint)k >= _coroutines.Length) return;
        var wobbler = _wobblers[k] ??= new Wobbler(this);
        wobbler.Restart(data);
        if (_coroutines[k] is { IsDone: false })
        {
            // Restarted inside the routine that runs it, as a fresh routine would start: rain restarts
            // the same wobble many times a second, and a new routine each time would be garbage.
            wobbler.MoveNext();
            return;
        }
        // On the holder, so that disabling this object does not freeze it mid-wobble; in the ended
        // routine's record, which nobody else holds, so a wobble started again allocates nothing.
        _coroutines[k] = CoroutineHolder.instance.StartRoutine(wobbler, _coroutines[k]);
    }

    /// <summary>Puts the object back into its rest pose; running wobbles go on until their time is up.</summary>
    public void Stop() => ClampEnd();

    public void ClampEnd()
    {
        Transform.LocalRotation = MathX.RotationZ(_initialOrientation);
        Transform.LocalScale = _initialScale;
        Transform.LocalPosition = _initialPosition;
    }

    /// <summary>One kind of wobble of this object, run by a routine and restarted in place.</summary>
    private sealed class Wobbler(TouchCovfefe owner) : IEnumerator
    {
        private Data _data;
        private float _t;
        private bool _fresh;

        public object? Current => owner.wait;

        public void Restart(Data data)
        {
            _data = data;
            _t = 0f;
            _fresh = true;
        }

        // Each frame: advance and pose; the wobble ends once its time is up.
        public bool MoveNext()
        {
            if (owner.IsDestroyed) return false;
            if (!_fresh && _t >= _data.time) return false;
            _fresh = false;
            _t += Time.Delta;
            switch (_data.movement)
            {
                case EMovement.translation: owner.UpdatePosition(_data, _t); break;
                case EMovement.scale: owner.UpdateScale(_data, _t); break;
                case EMovement.rotation: owner.UpdateRotation(_data, _t); break;
            }
            return true;
        }

        public void Reset() => _t = 0f;
    }

    /// <summary>The damped swing: 2.7^(-5u) cos(10 q u²), quickening as it dies.</summary>
    private static float Swing(float u, int q) => MathF.Pow(2.7f, u / -0.2f) * MathF.Cos(10f * q * u * u);

    public void UpdateRotation(Data data, float t)
    {
        // A wobble of no duration is over at once.
        if (t > data.time || data.time <= 0f)
        {
            Transform.LocalRotation = MathX.RotationZ(_initialOrientation);
            return;
        }
        float angle = _initialOrientation + (data.valueMaxF - _initialOrientation) * Swing(t / data.time, data.movementQt);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * DegToRad);
    }

    public void UpdatePosition(Data data, float t)
    {
        // A wobble of no duration is over at once.
        if (t > data.time || data.time <= 0f)
        {
            Transform.LocalPosition = _initialPosition;
            return;
        }
        float d = Swing(t / data.time, data.movementQt);
        Transform.LocalPosition = new Vector3(
            _initialPosition.X + (data.valueMax.X - _initialPosition.X) * d,
            _initialPosition.Y + (data.valueMax.Y - _initialPosition.Y) * d,
            _initialPosition.Z + (0f - _initialPosition.Z) * d);
    }

    public void UpdateScale(Data data, float t)
    {
        // A wobble of no duration is over at once.
        if (t > data.time || data.time <= 0f)
        {
            Transform.LocalScale = _initialScale;
            return;
        }
        float u = t / data.time;
        float s = MathF.Sin(2f * Pi * data.movementQt * u);
        Transform.LocalScale = new Vector3(
            _initialScale.X + (1f - u) * (data.valueMax.X - _initialScale.X) * s,
            _initialScale.Y + (1f - u) * (data.valueMax.Y - _initialScale.Y) * s,
            _initialScale.Z);
    }
}
