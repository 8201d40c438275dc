/*
 * Each frame, once the world is loaded, ComputeInput turns touches, mouse and actions into a
 * steering value in _timeMoving and into press starts and ends. The state in _statut then decides
 * which update runs, and Move turns the steering value into speed, angle and position before the
 * face is shifted to match. One press has three outcomes by its length, all measured from
 * _actionStartAt: a rain toggle, a failed charge or a strike. Water fill feeds back into the
 * movement through the ring radius, the body size and the lean of the face. InitPosition registers
 * the single live cloud and destroys a second one.
 */
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The player's cloud: reads touches, the mouse and the "Move"/"Action" actions, steers around the
/// ring, stands upright, leans its face into the motion and falls idle when left alone.
/// Water, rain and snow, lightning and sounds live in the other parts of this class.
/// </summary>
public sealed partial class Nimbel_Input : Behaviour
{
    public enum EStatut
    {
        afk = 0,
        loading = 1,
        raining = 2,
        lightning = 3,
        waiting = 4,
    }

    public const string ANIMATOR_TRIGGER_STATIC = "static";
    public const string ANIMATOR_TRIGGER_AFK = "afk";
    public const string ANIMATOR_BOOL_SPEEDMAX = "speed_max";
    public const string ANIMATOR_TRIGGER_LOADING = "lightning_loading";
    public const string ANIMATOR_TRIGGER_LOADING_COMPLETE = "lightning_loading_complete";
    public const string ANIMATOR_TRIGGER_STRIKE = "lightning";
    public const string ANIMATOR_TRIGGER_LOADING_FAIL = "lightning_loading_fail";
    public const string ANIMATOR_TRIGGER_WATER_STOP_EMPTY = "rain_stop_empty";
    public const string ANIMATOR_TRIGGER_RAIN_STOP = "rain_stop";
    public const string ANIMATOR_TRIGGER_RAIN_START = "rain_start";
    public const string ANIMATOR_TRIGGER_LOADING_WATER = "rain_loading";
    public const string ANIMATOR_TRIGGER_RAIN_FULL = "rain_loading_full";
    public const string WATER_LAYER = "Water";
    public const string LOADING_TAG = "WaterLoading";

    /// <summary>Name of the object that owns the input actions.</summary>
    public const string TOUCH_MANAGER_NAME = "@TouchManager";

    /// <summary>How long a pointer must be held before its position steers instead of a go-to order.</summary>
    private const float HoldBeforeSteering = 0.25f;

    internal static Nimbel_Input? _instance;

    internal static void ResetStatics() => _instance = null;

    /// <summary>An unused touch slot: phase Canceled, finger -1.</summary>
    private static readonly Touch FreeTouch = new(-1, TouchPhase.Canceled, default, default);

    /// <summary>
    /// Both parts are compared because a real touch can also carry the Canceled phase; IsOver
    /// relies on that difference to notice a touch the system took away.
    /// </summary>
    private static bool IsFree(in Touch t) => t.FingerId == -1 && t.Phase == TouchPhase.Canceled;

    // A touch the system cancels is gone as surely as a lifted one: it ends its press and gives its slot back,
    // or its stale copy would go on steering (or charging) until a new touch happened to get its finger.
    private static bool IsOver(in Touch t) => !IsFree(t) && t.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    // ---- scene data: movement ----
    public float radiusNimbelMax;
    public float radiusNimbelMin;
    public float radiusCameraCenter;
    /// <summary>
    /// Used twice after the player lets go: it fades the steering value in ComputeInput, then the
    /// speed in Move.
    /// </summary>
    public float decelerationSpeed;
    public float speedMax;
    /// <summary>
    /// Share of speedMax that gives speedMin, which is both the limit in rain and the slow end of
    /// the speed curve in Move.
    /// </summary>
    public float speedDropWhenRaining = 0.5f;
    public float acceleration = 0.1f;
    /// <summary>
    /// Width of the band at the left and right screen edges, as a share of the screen, in which a
    /// held pointer steers at full strength.
    /// </summary>
    public float screenPercentMargeMaxSpeed = 0.2f;
    public float speedMinAnimationMainBody;
    public float speedMaxAnimationMainBody;
    public float faceOffesetAtMaxSpeed;
    public float timeWatingBeforeInactive;
    public Transform? body;
    public ParticleSystem? fxSpeed;
    public Animator? faceAnimator;
    public GameObject? faceReference;
    public ParticleSystem? fxTouch;
    [Serialize] private bool _verbose;

    // ---- runtime ----
    private EStatut _statut = EStatut.waiting;
    /// <summary>
    /// Angle on the ring in degrees, kept in [0, 360), with 90 at the top. The object's rotation
    /// about Z runs 90 lower.
    /// </summary>
    private float _orientation;
    /// <summary>
    /// Degrees per second; positive raises _orientation, so steering to the right gives a negative
    /// value.
    /// </summary>
    private float _currentSpeed;
    /// <summary>
    /// The steering value handed to Move, not a time: positive is right, and it fades to zero after
    /// the player lets go.
    /// </summary>
    private float _timeMoving;
    /// <summary>
    /// Holds the shaped steering value of the last Move, not a speed; the next Move ramps up from
    /// it.
    /// </summary>
    private float _previousSpeed;
    private bool _moveTo;
    /// <summary>
    /// Compared with the rotation about Z, not with _orientation; valid while _moveTo is set.
    /// </summary>
    private float _moveToPosition;
    private float _inputMovementBegin;
    /// <summary>
    /// Time the current press began, or negative when there is none.
    /// </summary>
    private float _actionStartAt = -1f;
    private bool _actionWasStartByMouse;
    /// <summary>
    /// The two slots hold copies of touches, refreshed each frame by finger id. One finger can
    /// press the cloud while another steers.
    /// </summary>
    private Touch _touchNimbel = FreeTouch;
    private Touch _touchDirection = FreeTouch;
    /// <summary>
    /// Whether the previous frame had input: OnUpdate writes it last, so ComputeInput and
    /// Update_Waiting still see the old value.
    /// </summary>
    private bool _gotKey;
    /// <summary>
    /// Moment at which the waiting cloud falls idle; negative means none is set.
    /// </summary>
    private float _timeStartAfkAnimation = -1f;
    private float _previousT = -1f;
    private SimpleAnimation? _animationUpDown;
    private InputAction? useHorizontalMove;
    private InputAction? pressAction;

    /// <summary>The live cloud's world position, or zero with no live cloud.</summary>
    public static Vector2 position => _instance.Exists() ? _instance.Transform.Position.XY() : Vector2.Zero;

    /// <summary>The live cloud, if any.</summary>
    public static Nimbel_Input? instance => _instance.OrNull();

    /// <summary>Disables the live cloud (used while the game reloads).</summary>
    public static void Disable()
    {
        if (_instance.Exists()) _instance.Enabled = false;
    }

    public float radiusNimbel => radiusNimbelMin + (radiusNimbelMax - radiusNimbelMin) * MathX.Clamp01(_currentCapacityPerCent);

    /// <summary>
    /// In rain this is the top speed, in spite of the name.
    /// </summary>
    public float speedMin => speedMax * speedDropWhenRaining;

    public float orientation => _orientation;
    public float currentSpeed => _currentSpeed;

    public EStatut statut
    {
        get => _statut;
        set
        {
            if (_verbose) Log.Info($"Change statut from {_statut} to {value}");
            _statut = value;
        }
    }

    private static float Now => Time.Elapsed;

    /// <summary>
    /// Sizes the drawn body and also the area that counts as a press on the cloud, so both grow
    /// with the water.
    /// </summary>
    private float BodyScale => sizeWaterLow + (sizeWaterMax - sizeWaterLow) * MathX.Clamp01(_currentCapacityPerCent);

    protected override void OnCreate()
    {
        // Done ahead of the early return below, so a cloud without the action object has its
        // routines too.
        MakeRoutinesAhead();
        _trace = GameEngine.Current.TraceSource<CloudTrace>();
        var owner = World.Find(TOUCH_MANAGER_NAME)?.GetComponent<PlayerInput>();
        if (owner == null)
        {
            Log.Error($"{TOUCH_MANAGER_NAME} with its input actions is missing: the cloud only follows touches and the mouse");
            return;
        }
        useHorizontalMove = owner.FindAction("Move");
        pressAction = owner.FindAction("Action");
    }

    protected override void OnStart()
    {
        if (fxSpeed != null) fxSpeed.StartColor = new Color(1f, 1f, 1f, 1f);
        InitPosition();
        InitTouch();
        _loadingParticlesHit = 0;
        _maskWaterTank = Layers.GetMask(WATER_LAYER);
        _animationUpDown = GetComponentInChildren<SimpleAnimation>();
        _actionWasStartByMouse = false;
        _moveTo = false;
    }

    protected override void OnEnable() => SetAnimationAfkTime();

    protected override void OnDisable()
    {
        // Stopped routines never reach their last step, so the two calls below do by hand what
        // they would have done: put the flash back under the cloud and restore the colours.
        StopAllRoutines();
        ResetLightningOnDisable();
        UpdateColors(nimbelDefaultColor);
    }

    protected override void OnDestroyed()
    {
        // A destroyed duplicate must not clear the reference to the cloud that is still live.
        if (_instance == this) _instance = null;
    }

    public void InitPosition()
    {
        // Set before the renderer, face and radius are worked out, since they all depend on the
        // fill.
        _currentCapacity = waterMaxCapacity * 0.5f;
        _orientation = 90f;
        _currentSpeed = 0f;
        _gotKey = false;
        _timeStartAfkAnimation = -1f;
        _actionStartAt = -1f;
        UpdateColors(nimbelDefaultColor);
        UpdateWaterRenderer();
        UpdateFacePosition();
        MyExtension.PositionAroundCenter(Transform, _orientation, radiusNimbel);
        // Follows UpdateColors, so the first blend starts from the default colour.
        SetBackupColor();
        Move(0f);
        statut = EStatut.waiting;
        // The cloud that registered first stays; a later one removes itself and leaves _instance
        // alone.
        if (_instance.Exists() && _instance != this)
        {
            World.Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    private void InitTouch()
    {
        _touchNimbel = FreeTouch;
        _touchDirection = FreeTouch;
    }

    protected override void OnUpdate()
    {
        // Input is not read while the world loads, so a press may begin unseen and only its end
        // arrive; ReleasePress ignores such an end.
        if (WorldPlacement.instance.Exists() && !WorldPlacement.isAllLoaded) return;
        // Runs before the state switch, so a release acts first: a strike that ends the charge
        // keeps Update_Lightning from running in the same frame.
        bool received = ComputeInput();
        switch (_statut)
        {
            case EStatut.afk:
                if (received)
                {
                    statut = EStatut.waiting;
                    FireTrigger(ANIMATOR_TRIGGER_STATIC);
                }
                break;
            case EStatut.raining:
                Update_Raining();
                break;
            case EStatut.lightning:
                Update_Lightning();
                break;
            case EStatut.waiting:
                Update_Waiting();
                UpdateLoadingWater();
                break;
            case EStatut.loading:
                break;
        }
        // Tested after the switch, so a cloud that has just woken moves in the same frame.
        if (_statut != EStatut.afk)
        {
            Move(_timeMoving);
            UpdateFacePosition();
        }
        MyExtension.LookOriginTransform(Transform);
        _gotKey = received;
    }

    // ---- input ----

    private bool IsOnCloud(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f)).XY();
        // The reach is 0.75 world units per unit of body scale: a scale of 2 accepts presses up to
        // 1.5 units from the centre.
        return Vector2.Distance(w, Transform.Position.XY()) <= 0.75f * BodyScale;
    }

    private void TouchFeedback(Vector2 screen)
    {
        var cam = Camera.main;
        if (fxTouch == null || cam == null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        fxTouch.Transform.Position = new Vector3(w.X, w.Y, 0f);
        fxTouch.Emit(1);
    }

    private bool ComputeInput()
    {
        float now = Now;
        int touchCount = Input.TouchSupported ? Input.TouchCount : 0;

        // 1. Touches: one may own the cloud, one may steer.
        for (int i = 0; i < touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            bool began = touch.Phase == TouchPhase.Began;
            bool overUi = Input.IsPointerOverInterface(touch.FingerId);
            if (began && !overUi) TouchFeedback(touch.Position);
            // The first touch to begin on the cloud owns it. A second one there falls through and
            // may take the steering slot.
            if (IsFree(_touchNimbel) && began && !Input.IsPointerOverInterface() && IsOnCloud(touch.Position))
            {
                _touchNimbel = touch;
                continue;
            }
            if (!IsFree(_touchNimbel) && touch.FingerId == _touchNimbel.FingerId)
            {
                _touchNimbel = touch;
                continue;
            }
            if (began && !overUi) PlayAudio(soundTouchAway, -1f, false, null);
            if (IsFree(_touchDirection) && began && !overUi)
            {
                _touchDirection = touch;
                _inputMovementBegin = now;
                // A new touch first counts as a go-to order. Lifted within HoldBeforeSteering, the
                // order stands and the cloud travels on alone; held longer, step 4 drops it and
                // the cloud follows the finger.
                _moveTo = true;
                _moveToPosition = ScreenToAngle(touch.Position);
            }
            else if (!IsFree(_touchDirection) && touch.FingerId == _touchDirection.FingerId)
            {
                _touchDirection = touch;
            }
        }

        // 2. The mouse.
        bool mousePressedCloud = false, mouseReleased = false;
        // With a touch down the mouse is left out, so one finger cannot be handled a second time
        // as a mouse click.
        bool noTouches = Input.TouchCount == 0;
        if (noTouches && Input.GetMouseButtonDown(0) && !Input.IsPointerOverInterface())
        {
            TouchFeedback(Input.MousePosition);
            if (IsOnCloud(Input.MousePosition))
            {
                _actionWasStartByMouse = true;
                mousePressedCloud = true;
            }
            else
            {
                PlayAudio(soundTouchAway, -1f, false, null);
                _inputMovementBegin = now;
                _moveTo = true;
                _moveToPosition = ScreenToAngle(Input.MousePosition);
            }
        }
        else if (noTouches && Input.GetMouseButtonUp(0) && _actionWasStartByMouse)
        {
            // The release counts wherever the pointer is by then, as long as the press began on
            // the cloud.
            _actionWasStartByMouse = false;
            mouseReleased = true;
        }

        // 3. Press start and end.
        bool actionPressed = pressAction?.WasPressedThisFrame() ?? false;
        bool actionReleased = pressAction?.WasReleasedThisFrame() ?? false;
        bool pressEvent = false;
        if (mousePressedCloud || actionPressed || (!IsFree(_touchNimbel) && _touchNimbel.Phase == TouchPhase.Began))
        {
            // A key or button tapped between two frames is released in the next frame (the input system
            // holds the release back), so it is a short press like any other.
            StartPress(actionPressed);
            pressEvent = true;
        }
        else if (mouseReleased || actionReleased || IsOver(_touchNimbel))
        {
            if (mouseReleased || actionReleased || _touchNimbel.Phase == TouchPhase.Ended) ReleasePress();
            else CancelPress();
            pressEvent = true;
        }

        // 4. Steering source.
        bool steering = false;
        float steer = 0f;
        bool pointerSteers = false;
        Vector2 pointer = default;
        if (Input.TouchSupported && !IsFree(_touchDirection))
        {
            if (now - _inputMovementBegin >= HoldBeforeSteering) _moveTo = false;
            pointerSteers = true;
            pointer = _touchDirection.Position;
        }
        else if (noTouches && Input.GetMouseButton(0) && !Input.IsPointerOverInterface() && now - _inputMovementBegin >= HoldBeforeSteering)
        {
            _moveTo = false;
            pointerSteers = true;
            pointer = Input.MousePosition;
        }

        // 5. Pointer steering.
        var cam = Camera.main;
        if (pointerSteers && cam != null)
        {
            // Viewport share across the screen, 0 at the left and 1 at the right. With a margin of
            // 0.2, a pointer below 0.2 or above 0.8 steers fully.
            float f = cam.ScreenToViewportPoint(new Vector3(pointer, 0f)).X;
            float m = screenPercentMargeMaxSpeed;
            if (f < m || f > 1f - m)
            {
                steer = f >= 0.5f ? 1f : -1f;
                steering = true;
            }
            else
            {
                var p = Transform.Position;
                float g = cam.WorldToViewportPoint(p).X;
                float h = cam.WorldToViewportPoint(p + Transform.Right).X;
                // Strength grows with the distance from the cloud. With a margin of 0.2, the cloud
                // at 0.5 and the pointer at 0.7 it is 0.2 / 0.4 - 0.1 = 0.4. The 0.1 is not taken
                // off while a go-to order runs.
                float l = MathF.Abs(f - g) / (0.6f - m) - (_moveTo ? 0f : 0.1f);
                steer = MathX.Clamp01(l);
                if (f < g) steer = -steer;
                // h lies one unit to the cloud's right, so h - g is the half width of a dead zone
                // around it. With g at 0.5 and h at 0.6, a held pointer between 0.4 and 0.6 does
                // not steer, which keeps the cloud from twitching under it.
                steering = f > h || (_moveTo && f > g) || f < g - (h - g) || (_moveTo && f < g);
            }
        }

        // 6. A go-to order turns the cloud toward the tapped angle.
        if (_moveTo)
        {
            // Signed shortest way to the target, in degrees. This step replaces the pointer's
            // steering while the order stands: 10 degrees left give a strength of 0.5, and from 20
            // degrees on Move caps it at 1.
            float delta = MathX.DeltaAngle(Transform.EulerZ, _moveToPosition);
            if (delta < -0.0025f)
            {
                steer = MathF.Abs(delta / 20f);
                steering = true;
            }
            else if (delta > 0.0025f)
            {
                steer = -MathF.Abs(delta / 20f);
                steering = true;
            }
            else
            {
                _moveTo = false;
                steer = 0f;
            }
        }

        // 7. Result.
        bool received;
        float axis = useHorizontalMove?.ReadVector2().X ?? 0f;
        // Keys or stick win over pointer and go-to steering; an axis within 0.1 of zero counts as
        // at rest.
        if (axis < -0.1f || axis > 0.1f)
        {
            _timeMoving = axis;
            received = true;
        }
        else if (steering)
        {
            _timeMoving = steer;
            received = true;
        }
        else if (pressEvent)
        {
            // A press alone wakes an idle cloud but leaves the steering value as it was.
            received = true;
        }
        else
        {
            received = false;
            // Runs in the first frame without input, so the idle wait counts from the moment the
            // player lets go.
            if (_gotKey) SetAnimationAfkTime();
            _timeMoving = MathX.MoveTowards(_timeMoving, 0f, decelerationSpeed * Time.Delta);
        }

        // 8. Ended (or canceled) touches give their slots back.
        if (IsOver(_touchNimbel)) _touchNimbel = FreeTouch;
        if (IsOver(_touchDirection)) _touchDirection = FreeTouch;
        return received;
    }

    private void StartPress(bool byAction)
    {
        _actionStartAt = Now;
        PlayAudio(soundSimpleTouch, -1f, false, null);
        // A key or button has no pointer position, so the ring appears at the cloud; pointer
        // presses have already shown theirs.
        if (byAction && fxTouch != null)
        {
            fxTouch.Transform.Position = Transform.Position;
            fxTouch.Emit(1);
        }
    }

    /// <summary>The rotation about Z the cloud has when it stands at the angle of a screen point.</summary>
    public static float ScreenToAngle(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return 0f;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        // Atan2 counts from the right, the rotation from the top, hence the 90. A point straight
        // above the centre gives 90 + 360 - 90 = 360, so 0, and one to the right gives 270. The
        // added 360 keeps the result from going negative.
        return (MathF.Atan2(w.Y, w.X) * MathX.Rad2Deg + 360f - 90f) % 360f;
    }

    private void ReleasePress()
    {
        // A press end with no press start (e.g. a key held while the world loaded) is not a press.
        if (_actionStartAt < 0f) return;
        // With the default times of 0.4 and 1.2, a release after 0.3 seconds toggles the rain, one
        // after 0.8 abandons the charge and one after 1.5 strikes. Exactly 0.4 still toggles, and
        // exactly 1.2 still fails.
        float e = Now - _actionStartAt;
        bool charged = false;
        if (e > timeLoading)
        {
            Strike();
            statut = EStatut.waiting;
            charged = true;
        }
        else if (e <= timeStartToLoad)
        {
            if (_statut == EStatut.raining)
            {
                StopRain(true, true);
                statut = EStatut.waiting;
            }
            else if (StartRain())
            {
                statut = EStatut.raining;
            }
        }
        else
        {
            AbandonCharge();
            statut = EStatut.waiting;
            charged = true;
        }
        // The rain branches have already switched the music themselves, so just a strike or a
        // failed charge silences it here.
        if (charged) SwitchMusic(MusicManager.ESoundState.none);
        _actionStartAt = -1f;
    }

    // ---- movement ----

    public void Move(float inputPosition)
    {
        float x = inputPosition;
        float dt = Time.Delta;
        if (MathF.Abs(x) <= MathX.Epsilon)
        {
            faceAnimator?.SetBool(ANIMATOR_BOOL_SPEEDMAX, false);
            // The streaks show top speed: a cloud let go at top speed must not keep them while it slows down.
            if (fxSpeed != null) fxSpeed.EmissionEnabled = false;
            _currentSpeed = MathX.MoveTowards(_currentSpeed, 0f, decelerationSpeed * dt);
        }
        else
        {
            float p = _previousSpeed;
            // Growth factor for the ramp. With an acceleration of 0.1, a frame of 0.02 seconds and
            // full steering, a value of 0.5 rises to 0.5 + 0.5 * 0.02 * 1.1 = 0.511. From rest or
            // after a change of direction it begins at 0.022, so the cloud never turns round at
            // full strength.
            float a = acceleration + 1f;
            bool sameSign = MathX.Sign(x) == MathX.Sign(p);
            if (sameSign && MathF.Abs(x) > MathF.Abs(p) * a)
                x = MathX.Sign(x) * MathF.Max(a * dt, MathF.Abs(p) + MathF.Abs(p) * dt * a);
            else if (!sameSign)
                x = MathX.Sign(x) * MathF.Min(MathF.Abs(x), a * dt);

            float t = MathF.Min(MathF.Abs(x), 1f);
            // Smooth curve from 0 to 1, flat at both ends, that blends speedMin into speedMax.
            // With speeds of 15 and 30, half steering gives 22.5, and the lightest touch gives
            // about 15 and not 0.
            float s = 3f * t * t - 2f * t * t * t;
            float speed = -MathX.Sign(x) * (speedMax * s + speedMin * (1f - s));
            // With the same speeds, steering in rain is held to 15 and during a charge to 7.5.
            float limit = _statut switch
            {
                EStatut.raining => speedMin,
                EStatut.lightning => speedMin * 0.5f,
                _ => speedMax,
            };
            _currentSpeed = MathX.Clamp(speed, -limit, limit);

            // Only the integer parts are compared, so 30.0 counts as top speed when speedMax is 30.5.
            bool atMax = Math.Abs((int)_currentSpeed) >= (int)speedMax;
            faceAnimator?.SetBool(ANIMATOR_BOOL_SPEEDMAX, atMax);
            if (fxSpeed != null)
            {
                if (atMax)
                {
                    // Emission still being off marks the moment top speed is reached, so the sound
                    // plays once and not every frame.
                    if (!fxSpeed.EmissionEnabled) PlayAudio(soundMaxSpeed, -1f, false, null);
                    fxSpeed.EmissionEnabled = true;
                }
                else fxSpeed.EmissionEnabled = false;
            }
        }
        _previousSpeed = x;

        if (_moveTo && dt > 0f)
        {
            float delta = MathX.DeltaAngle(Transform.EulerZ, _moveToPosition);
            // The last step of a go-to order is shortened to land on the target. With 0.1 degrees
            // left, 30 degrees per second and 0.02 seconds, the step of 0.6 would overshoot, so
            // the speed becomes 5. The next ComputeInput then finds the order fulfilled.
            if (MathF.Abs(_currentSpeed * dt) >= MathF.Abs(delta)) _currentSpeed = delta / dt;
        }
        // Adding 360 before the remainder keeps the angle positive when it passes zero: 1 - 2 +
        // 360 gives 359.
        _orientation = (_orientation + _currentSpeed * dt + 360f) % 360f;
        MyExtension.PositionAroundCenter(Transform, _orientation, radiusNimbel);
        if (_animationUpDown != null && speedMax > 0f)
        {
            float bodySpeed = speedMinAnimationMainBody + (speedMaxAnimationMainBody - speedMinAnimationMainBody) * MathF.Min(MathF.Abs(_currentSpeed / speedMax), 1f);
            for (int i = 0; i < _animationUpDown.StateCount; i++) _animationUpDown.GetState(i).Speed = bodySpeed;
        }
        // Comes after the new position is set, as the wind is cast from the transform. Below a
        // tenth of top speed no wind is cast.
        if (MathF.Abs(_currentSpeed) > speedMax * 0.1f) UpdateWind();
    }

    public void UpdateFacePosition()
    {
        if (faceReference == null || speedMax <= 0f) return;
        float dt = Time.Delta;
        float k = MathF.Abs(_currentSpeed) / speedMax;
        // The lean changes by at most 2 per second, so going from full to none takes at least half
        // a second. From rest there is no limit, because _previousT must be above zero.
        if (_previousT > 0f && MathF.Abs(k - _previousT) > 2f * dt)
            k = _previousT + 2f * dt * MathX.Sign(k - _previousT);
        var face = faceReference.Transform;
        var lp = face.LocalPosition;
        float ratio = sizeWaterLow != 0f ? sizeWaterMax / sizeWaterLow : 0f;
        // The face shifts toward the motion, as a negative speed means moving right. Water widens
        // the shift: with sizes of 1 and 1.5, a full tank multiplies it by 1 + 1.5 = 2.5.
        lp.X = -MathX.Sign(_currentSpeed) * MathX.Clamp01(k) * faceOffesetAtMaxSpeed * (1f + ratio * _currentCapacityPerCent);
        lp.Z = 0f;
        face.LocalPosition = lp;
        _previousT = k;
    }

    /// <summary>
    /// A fuller cloud stays awake longer: with a wait of 10 seconds it falls idle after 10.5 when
    /// empty and 11.5 when full.
    /// </summary>
    private void SetAnimationAfkTime() =>
        _timeStartAfkAnimation = Now + timeWatingBeforeInactive + 0.5f + MathX.Clamp01(_currentCapacityPerCent);

    private void Update_Waiting()
    {
        float now = Now;
        // A press held past timeStartToLoad becomes a charge here; Update_Raining makes the same
        // test for a raining cloud.
        if (_actionStartAt > 0f && now > _actionStartAt + timeStartToLoad) BeginCharge(fromRain: false);
        if (_gotKey) return;
        if (_timeStartAfkAnimation >= 0f && _timeStartAfkAnimation < now)
        {
            FireTrigger(ANIMATOR_TRIGGER_AFK);
            PlayAudio(soundAfk, -1f, false, null);
            statut = EStatut.afk;
            _timeStartAfkAnimation = -1f;
            return;
        }
        // No idle time is set after waking or a reset, so one is started here in the first waiting
        // frame without input.
        if (_timeStartAfkAnimation < 0f) SetAnimationAfkTime();
    }

    private CloudTrace? _trace;

    private void FireTrigger(string name)
    {
        // Face triggers go through here so that the trace records each of them, even when no
        // animator is assigned.
        faceAnimator?.SetTrigger(name);
        _trace?.TriggerFired(name);
    }
}
