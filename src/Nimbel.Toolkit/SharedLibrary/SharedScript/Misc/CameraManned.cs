/*
 * Steers a camera each late frame in three stages: input is added to rotationValues or
 * translationValues, the delimitor of the selected target limits them, and the transform is eased
 * toward the resulting pose. OnLateUpdate runs the stages, with GetSelected supplying the target
 * and SetValues scaling the input. That input is either the finger's movement since lastInput or
 * the inputAxis last written by a giver. The two value fields are the shared state: ResetCamera,
 * Focus and OnStateEnable change them rather than the transform, so their effect shows at the next
 * step.
 */
using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A camera that orbits or pans around one of several targets, driven by finger drags or by the values
/// of another giver, within the limits of the target's <see cref="Delimitor"/>; it gives its own orbit
/// or pan values to the receivers of its type.
/// </summary>
public sealed class CameraManned : StateAble, InputGiver, InputReceiver
{
    public enum BoundType { Translation = 0, Rotation = 1 }
    public enum LimitType { Transform = 0, Viewport = 1 }
    public enum InputType { Pointer = 0, Data = 1 }

    public sealed class Tuple
    {
        public Transform? target;
        public Delimitor? delimitor;
    }

    public static CameraManned? MainCamera { get; private set; }

    [RuntimeOnly] public Camera? mainCamera;
    public int selectedIndex;
    public Tuple[] targets = [];
    public float distance = 5f;
    public float sensibility = 1f;
    public BoundType boundBy = BoundType.Translation;
    public LimitType limitBy = LimitType.Transform;
    public InputType inputType = InputType.Pointer;
    public GUIDSelect targetToReceiveFrom = new();
    public GUIDSelect inputGiverType = new();
    public bool useTranslation = true;
    /// <summary>
    /// Rate at which the position closes on its goal, not the speed of the drag, which sensibility
    /// scales.
    /// </summary>
    public float speedTranslation = 20f;
    public bool speedDistanceTranslation;
    public bool reverseAxisTranslation;
    public bool useRotation = true;
    public float speedRotation = 20f;
    public bool speedDistanceRotation = true;
    public bool reverseAxisRotation;
    /// <summary>
    /// X holds yaw and Y pitch, in degrees: the reverse of the Euler order, hence the swaps
    /// wherever the two are converted.
    /// </summary>
    public Vector2 rotationValues;
    /// <summary>
    /// Pan as a world X and Y offset from the target, used for the position only when boundBy is
    /// Translation.
    /// </summary>
    public Vector2 translationValues;
    [RuntimeOnly] public Vector3 lastInput;
    [RuntimeOnly] public int lastSelected;
    [RuntimeOnly] public bool reset;
    [RuntimeOnly] private Action<PointerData>? _cachedOnRelease;
    [RuntimeOnly] public Vector3 inputAxis;
    [RuntimeOnly] private readonly List<InputReceiver> receivers = [];
    [RuntimeOnly] public bool controlled;
    [RuntimeOnly] private bool _receiving;

    public bool Pause { get; set; }

    public GUIDSelect GiverType => inputGiverType;
    public List<InputReceiver> Receivers => receivers;
    public GUIDSelect Target => targetToReceiveFrom;

    protected override void OnStart()
    {
        _cachedOnRelease = OnRelease;
        mainCamera = Camera.main;
        MainCamera = this;
        lastSelected = selectedIndex;
        ((InputGiver)this).Initialize();
    }

    protected override void OnDestroyed()
    {
        // Cleared only if it still points here, since another camera's OnStart may have taken the
        // slot.
        if (MainCamera == this) MainCamera = null;
        ((InputGiver)this).Remove();
        StopReceiving();
        if (_cachedOnRelease != null && TouchEventManager.Instance is { } m) m.OnRelease -= _cachedOnRelease;
    }

    public override void OnStateEnable(string to)
    {
        Enabled = true;
        var e = Transform.Rotation.ToEuler();
        rotationValues = new Vector2(e.Y, e.X);
        translationValues = Transform.Position.XY();
        lastInput = TouchEventManager.GetInputPosition(0);
    }

    public override void OnStateDisable(string to) => Enabled = false;

    /// <summary>
    /// Takes effect in the next OnLateUpdate, even while paused, because the flag is handled before
    /// the Pause test.
    /// </summary>
    public void ResetCamera() => reset = true;

    public void InputDistance(float newDistance) => distance = newDistance;

    /// <summary>
    /// Shifts the pan by the gap between camera and given transform: with the camera at (1, 0), the
    /// transform at (4, 2) and a pan of (1, 0), the pan becomes (4, 2). The selected target stays
    /// the same, and OnLateUpdate makes the move.
    /// </summary>
    public void Focus(Transform target)
    {
        if (boundBy != BoundType.Translation || !target.Exists()) return;
        translationValues += target.Position.XY() - Transform.Position.XY();
        lastInput = TouchEventManager.GetInputPosition(0);
    }

    // ---- giver and receiver ----

    public void Register(InputReceiver receiver)
    {
        if (!receivers.Contains(receiver)) receivers.Add(receiver);
    }

    public void Unregister(InputReceiver receiver) => receivers.Remove(receiver);

    public void UpdateReceivers(Vector3 input)
    {
        for (int i = 0; i < receivers.Count;)
        {
            var r = receivers[i];
            // The index stays put after a removal because the next receiver slides into this slot.
            if (InputManager.IsGone(r)) { receivers.RemoveAt(i); continue; }
            r.InputAxis(input);
            i++;
        }
    }

    public void InputAxis(Vector3 input) => inputAxis = input;

    private void OnRelease(PointerData data)
    {
        controlled = false;
        if (TouchEventManager.Instance is { } m && _cachedOnRelease != null) m.OnRelease -= _cachedOnRelease;
    }

    // Registered once while receiving; withdrawn when the camera goes back to the pointer.
    private void StartReceiving()
    {
        if (_receiving) return;
        _receiving = true;
        ((InputReceiver)this).Initialize();
    }

    private void StopReceiving()
    {
        if (!_receiving) return;
        _receiving = false;
        ((InputReceiver)this).Remove();
    }

    // ---- the step ----

    public Tuple? GetSelected()
    {
        if (targets == null || targets.Length == 0) return null;
        selectedIndex = Math.Clamp(selectedIndex, 0, targets.Length - 1);
        // On a change of target, the angles restart from the present rotation and the pan from
        // zero, so values built up around the former target are not carried over.
        if (selectedIndex != lastSelected)
        {
            var e = Transform.Rotation.ToEuler();
            rotationValues = new Vector2(e.Y, e.X);
            translationValues = Vector2.Zero;
            lastInput = TouchEventManager.GetInputPosition(0);
            lastSelected = selectedIndex;
        }
        return targets[selectedIndex];
    }

    protected override void OnLateUpdate()
    {
        if (reset)
        {
            rotationValues = Vector2.Zero;
            translationValues = Vector2.Zero;
            reset = false; // a reset is one request, not a state
        }
        var entry = GetSelected();
        if (entry == null || !entry.target.Exists() || Pause) return;
        var target = entry.target;
        float dt = Time.Delta;

        if (inputType == InputType.Data)
        {
            StartReceiving();
            lastInput = inputAxis;
            SetValues(inputAxis.X, inputAxis.Y, dt);
        }
        else
        {
            StopReceiving();
            var manager = TouchEventManager.Instance;
            // IsInputDrag starts the control; controlled then keeps it until OnRelease, even if
            // the drag flag drops.
            if (manager != null && (manager.IsInputDrag || controlled))
            {
                var now = TouchEventManager.GetInputPosition(0);
                if (!controlled)
                {
                    controlled = true;
                    // Makes the first delta zero, so the distance covered before the drag was
                    // recognised does not jerk the camera.
                    lastInput = now;
                    // The camera takes the finger over from any pressed touchable.
                    manager.ReleaseAll();
                    if (_cachedOnRelease != null) TouchEventManager.AddHandler(ref manager.OnRelease, _cachedOnRelease);
                }
                var delta = lastInput - now;
                SetValues(delta.X, delta.Y, dt);
                lastInput = now;
            }
        }

        var goal = Transform.Position;
        if (useRotation)
        {
            var q = MathX.Euler(rotationValues.Y, rotationValues.X, 0f);
            if (entry.delimitor.Exists())
            {
                q = entry.delimitor.Limit(q);
                var e = q.ToEuler();
                // Stores the limited angles back, so the next input adds to what the delimitor
                // returned and not to the raw request. Signed keeps them around zero: 350 becomes
                // -10.
                rotationValues = new Vector2(Signed(e.Y), Signed(e.X));
            }
            if (boundBy == BoundType.Rotation)
            {
                // Places the camera behind the target along the wanted rotation, so that it faces
                // the target once both have settled. It uses q, not the eased rotation, and an
                // unrotated q with distance 5 gives an offset of (0, 0, -5).
                goal = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), q);
                UpdateReceivers(new Vector3(rotationValues.X, rotationValues.Y, 0f));
            }
            // Covers a share of the remaining turn: speed 20 at a 0.02 s frame gives 0.4, and from
            // 0.05 s the clamp makes it arrive at once.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, q, MathX.Clamp01(speedRotation * dt));
        }
        if (useTranslation && boundBy == BoundType.Translation)
        {
            if (entry.delimitor.Exists())
            {
                if (limitBy == LimitType.Transform) translationValues = entry.delimitor.Limit(translationValues);
                else if (ViewSize(target) is { } size)
                    translationValues = entry.delimitor.Limit(new Rect(translationValues.X - size.X / 2f, translationValues.Y - size.Y / 2f, size.X, size.Y));
            }
            UpdateReceivers(new Vector3(translationValues, 0f));
            goal = target.Position + new Vector3(translationValues.X, translationValues.Y, -distance);
        }
        else if (boundBy == BoundType.Translation) goal = target.Position + new Vector3(0f, 0f, -distance);
        Transform.Position += (goal - Transform.Position) * MathX.Clamp01(speedTranslation * dt);
    }

    private void SetValues(float x, float y, float dt)
    {
        if (useRotation)
        {
            // With sensibility 1, distance 5 and a 0.02 s frame, k is 0.1, so a finger moving 30
            // to the right (x = -30) turns the yaw by -3 degrees.
            float k = sensibility * (speedDistanceRotation ? distance : 1f) * dt * (reverseAxisRotation ? -1f : 1f);
            rotationValues.X += x * k;
            rotationValues.Y -= y * k;
        }
        if (useTranslation)
        {
            float k = sensibility * (speedDistanceTranslation ? distance : 1f) * dt * (reverseAxisTranslation ? -1f : 1f);
            translationValues -= new Vector2(x * k, y * k);
        }
    }

    // The size of the visible rectangle on the plane through the target, across the camera's view.
    private Vector2? ViewSize(Transform target)
    {
        var cam = mainCamera.Exists() ? mainCamera : Camera.main;
        if (cam == null) return null;
        var normal = Transform.Forward;
        Vector3 OnPlane(Vector3 viewport)
        {
            var ray = cam.ViewportPointToRay(viewport);
            float denom = Vector3.Dot(ray.direction, normal);
            // A ray almost parallel to the plane would divide by nearly zero, so its origin is
            // used instead.
            float t = MathF.Abs(denom) < 1e-6f ? 0f : Vector3.Dot(target.Position - ray.origin, normal) / denom;
            return ray.GetPoint(t);
        }
        // Opposite viewport corners are enough, as the size is taken from their differences along
        // world X and Y.
        var a = OnPlane(Vector3.Zero);
        var b = OnPlane(new Vector3(1f, 1f, 0f));
        return new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static float Signed(float a) => a > 180f ? a - 360f : a;

    internal static void ResetStatics() => MainCamera = null;
}
