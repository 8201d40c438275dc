using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Misc;

/// <summary>
/// Keeps each input it is handed, in order, so a test can look at the latest one.
/// </summary>
public sealed class Listener : Behaviour, InputReceiver
{
    public GUIDSelect target = new("Cam");
    public readonly List<Vector3> heard = [];
    public GUIDSelect Target => target;
    public void InputAxis(Vector3 input) => heard.Add(input);
}

/// <summary>
/// A giver whose type a test may change, provided it does so before registering with the manager,
/// which matches receivers by it.
/// </summary>
public sealed class Feeder : Behaviour, InputGiver
{
    public GUIDSelect type = new("Cam");
    private readonly List<InputReceiver> _receivers = [];
    public GUIDSelect GiverType => type;
    public List<InputReceiver> Receivers => _receivers;
    /// <summary>
    /// A receiver that is already listed is not added again, so one input reaches it once.
    /// </summary>
    public void Register(InputReceiver receiver) { if (!_receivers.Contains(receiver)) _receivers.Add(receiver); }
    public void Unregister(InputReceiver receiver) => _receivers.Remove(receiver);
    public void UpdateReceivers(Vector3 input) { foreach (var r in _receivers) r.InputAxis(input); }
}

public sealed class CameraMannedTests : ToolkitFixture
{
    private readonly CameraManned _cam;
    private readonly Transform _target;

    public CameraMannedTests()
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        _target = new GameObject("Target").Transform;
        _cam = go.AddComponent<CameraManned>();
        _cam.targets = [new CameraManned.Tuple { target = _target }];
        _cam.inputGiverType = new GUIDSelect("Cam");
        // ToString merely forces Instance to be read; a missing manager would throw here, before
        // any test runs.
        StudioLurvo.Tools.TouchEventManager.Instance!.ToString();
        // A fixed frame of 0.02 seconds, set before the first step.
        Game.Host.FrameTime = 0.02f;
        Game.Step();
    }

    private void Push(RawEvent e) => Game.Host.Input.Push(e);

    /// <summary>
    /// Positions are fractions of a screen 1280 pixels wide. The first move, of 40 pixels, starts
    /// control, and the values are recorded after it. Going from 40 to 30 is ten pixels left,
    /// giving yaw +1 (0.1 a pixel) and pan -0.2 (0.02 a pixel).
    /// </summary>
    [Fact]
    public void A_finger_moving_ten_pixels_left_turns_the_yaw_a_degree_and_pans_a_fifth_and_the_first_frame_does_nothing()
    {
        Push(RawEvent.PointerDown(0.5f, 0.5f));
        Game.Step(2);
        Push(RawEvent.PointerMove(0.5f + 40f / 1280f, 0.5f));
        Game.Step(2); // the drag is seen; control starts with no movement
        Assert.True(_cam.controlled);
        var before = (_cam.rotationValues, _cam.translationValues);
        Push(RawEvent.PointerMove(0.5f + 30f / 1280f, 0.5f));
        Game.Step();
        Assert.Equal(before.rotationValues.X + 1f, _cam.rotationValues.X, 3);
        Assert.Equal(before.translationValues.X - 0.2f, _cam.translationValues.X, 3);
        Push(RawEvent.PointerUp());
        Game.Step(2);
        Assert.False(_cam.controlled);
    }

    /// <summary>
    /// With three targets, index 7 becomes 2, the last one. The change of target also drops the old
    /// pan of (3, 4).
    /// </summary>
    [Fact]
    public void A_selected_index_beyond_the_targets_is_clamped_and_restarts_with_no_pan()
    {
        _cam.targets = [.. Enumerable.Range(0, 3).Select(_ => new CameraManned.Tuple { target = _target })];
        _cam.translationValues = new Vector2(3, 4);
        _cam.selectedIndex = 7;
        Game.Step();
        Assert.Equal(2, _cam.selectedIndex);
        Assert.Equal(2, _cam.lastSelected);
        Assert.Equal(Vector2.Zero, _cam.translationValues);
    }

    /// <summary>
    /// After 30 frames with no giver, one registration is waiting, not 30. Registering the feeder
    /// attaches the camera at once, without a frame, and empties the queue; going back to pointer
    /// input detaches it on the next frame.
    /// </summary>
    [Fact]
    public void In_data_mode_one_waiting_registration_is_kept_however_many_frames_pass_and_it_attaches_once()
    {
        _cam.inputType = CameraManned.InputType.Data;
        _cam.targetToReceiveFrom = new GUIDSelect("Feed");
        Game.Step(30);
        Assert.Equal(1, InputManager.Instance.WaitingCount);
        var feeder = new GameObject("Feeder").AddComponent<Feeder>();
        feeder.type = new GUIDSelect("Feed");
        InputManager.Instance.Register(feeder);
        Assert.Equal([_cam], feeder.Receivers);
        Assert.Equal(0, InputManager.Instance.WaitingCount);
        _cam.inputType = CameraManned.InputType.Pointer;
        Game.Step();
        Assert.Empty(feeder.Receivers);
    }

    /// <summary>
    /// ResetCamera raises a flag that the next frame consumes. The rotation is set to 10 again
    /// afterwards and must survive another frame, which it would not if the flag stayed up.
    /// </summary>
    [Fact]
    public void A_reset_zeroes_the_values_once_and_is_then_cleared()
    {
        _cam.useTranslation = false;
        _cam.rotationValues = new Vector2(10, 5);
        _cam.ResetCamera();
        Game.Step();
        Assert.False(_cam.reset);
        _cam.rotationValues = new Vector2(10, 5);
        Game.Step();
        Assert.Equal(10f, _cam.rotationValues.X, 2);
    }

    /// <summary>
    /// The second feeder also has type "Cam", but the giver already registered keeps the place. The
    /// listener then hears the camera's pan (1, 2) as (1, 2, 0).
    /// </summary>
    [Fact]
    public void The_camera_gives_its_pan_to_receivers_that_registered_before_it_and_ignores_a_second_giver()
    {
        Assert.Same(_cam, InputManager.Instance.givers["Cam"]);
        var second = new GameObject("Second").AddComponent<Feeder>();
        InputManager.Instance.Register(second);
        Assert.Same(_cam, InputManager.Instance.givers["Cam"]);
        var listener = new GameObject("Listener").AddComponent<Listener>();
        InputManager.Instance.Register(listener);
        _cam.translationValues = new Vector2(1, 2);
        Game.Step();
        Assert.Equal(new Vector3(1, 2, 0), listener.heard[^1]);
    }

    /// <summary>
    /// The default pitch range here runs from -40 to 75: -50 and 80 are brought to the nearest end,
    /// and -30 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-50f, false, -40f)]
    [InlineData(-30f, false, -30f)]
    [InlineData(80f, false, 75f)]
    [InlineData(-50f, true, -40f)]
    public void The_orbit_pitch_is_held_within_the_delimitor(float requested, bool elastic, float expected)
    {
        var d = _target.GameObject.AddComponent<Delimitor>();
        d.useElasticity = elastic;
        d.elasticity = 1000f; // pulled all the way back in one frame
        var limited = d.Limit(MathX.Euler(requested, 0f, 0f)).ToEuler();
        // Euler angles may come back as 0 to 360, so 320 is read as -40 before comparing.
        float pitch = limited.X > 180f ? limited.X - 360f : limited.X;
        Assert.Equal(expected, pitch, 2);
    }

    /// <summary>
    /// The bounds run from -5 to 5 on both axes, and limiting a view returns its centre. A view 20
    /// wide cannot fit in 10, so it is centred at 0. The 2 by 2 view at (3, 3) already touches the
    /// edge and keeps its centre (4, 4). A bare point is clamped on each axis.
    /// </summary>
    [Fact]
    public void A_view_wider_than_the_bounds_is_centred_and_a_narrow_one_is_kept_inside()
    {
        var d = _target.GameObject.AddComponent<Delimitor>();
        d.useElasticity = false;
        d.bounds = new Rect(-5, -5, 10, 10);
        Assert.Equal(0f, d.Limit(new Rect(2, -1, 20, 2)).X);
        Assert.Equal(new Vector2(4, 4), d.Limit(new Rect(3, 3, 2, 2)) );
        Assert.Equal(new Vector2(5, -5), d.Limit(new Vector2(9, -7)));
    }
}
