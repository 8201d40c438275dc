/*
 * Checks how the camera follows the cloud around the ring, how it shakes, how background layers
 * turn with it and how strikes colour them. CameraRig builds a bare cloud and a camera in a
 * TestGame; CloudTurner turns the cloud in its update, and the camera reacts later in the same
 * frame. Tests set a speed or an angle, step frames and compare the camera's angle, position or
 * layers with values worked out by hand. CameraPosition keeps static state, so the rig resets it
 * before building and after disposal, and only one rig should live at a time.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Utils;

namespace Nimbel.Game.Tests;

/// <summary>Turns the cloud at a set angular speed in its per-frame update, before the camera follows.</summary>
public sealed class CloudTurner : Behaviour
{
    public float speed;

    /// <summary>
    /// Wraps at the full turn: 359.5 degrees plus a step of 1 gives 0.5, so the camera has to cope
    /// with the jump.
    /// </summary>
    protected override void OnUpdate() => Transform.EulerZ = MathX.Repeat(Transform.EulerZ + speed * Time.Delta, 360f);
}

/// <summary>A camera following a cloud that the test turns by hand.</summary>
internal sealed class CameraRig : IDisposable
{
    public const float Radius = 13f;

    public CameraRig(float frameTime = 1f / 60f, float cloudAngle = 0f, float cameraAngle = 0f, int seed = 1)
    {
        CameraPosition.ResetStatics();
        Game = new TestGame(frameTime: frameTime, seed: seed);
        // The rig turns a bare cloud by hand; it has no touch manager to steer it.
        Game.Expect("@TouchManager with its input actions is missing");

        var cloudGo = new GameObject("Nimbel");
        // Kept inactive while its components are added and set, so nothing starts with default
        // values.
        cloudGo.SetActive(false);
        Cloud = cloudGo.AddComponent<Nimbel_Input>();
        // Only the component is off. The GameObject stays active, which is what the camera needs
        // to keep following.
        Cloud.Enabled = false; // the test steers the cloud's rotation itself
        Cloud.radiusCameraCenter = Radius;
        Cloud.speedMax = 60f;
        Cloud.speedDropWhenRaining = 0.5f;
        Turner = cloudGo.AddComponent<CloudTurner>();
        cloudGo.Transform.EulerZ = cloudAngle;
        cloudGo.SetActive(true);

        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0f, Radius, -10f);
        camGo.Transform.EulerZ = cameraAngle;
        Camera = camGo.AddComponent<Camera>();
        Cam = camGo.AddComponent<CameraPosition>();
        Cam.nimbel = Cloud;
        Cam.angleStartMoving = 10f;
        Cam.angleMax = 30f;
    }

    public TestGame Game { get; }
    public Nimbel_Input Cloud { get; }
    public CloudTurner Turner { get; }
    public Camera Camera { get; }
    public CameraPosition Cam { get; }

    public float CameraAngle => Cam.Transform.EulerZ;
    /// <summary>
    /// Signed shortest way from camera to cloud: camera 350 and cloud 10 give 20. It is positive
    /// when the cloud leads towards larger angles.
    /// </summary>
    public float Gap => MathX.DeltaAngle(CameraAngle, Cloud.Transform.EulerZ);

    public void Dispose()
    {
        // The statics are reset even if disposing the game throws, so a failing test does not
        // spoil the next.
        try { Game.Dispose(); }
        finally { CameraPosition.ResetStatics(); }
    }
}

public class CameraPositionTests
{
    /// <summary>
    /// Eight sectors of 45 degrees, with sector 0 centred on angle 0 and the numbers falling as the
    /// angle grows. A boundary belongs to the sector below it in angle: 22.5 is still 0, 22.6 is
    /// already 7, and 337.5 is still 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(22.5f, 0)]
    [InlineData(22.6f, 7)]
    [InlineData(90f, 6)]
    [InlineData(180f, 4)]
    [InlineData(292.5f, 2)]
    [InlineData(337.5f, 1)]
    [InlineData(337.6f, 0)]
    [InlineData(359.9f, 0)]
    public void Sector_edges_follow_the_ring_clockwise(float angle, int expected) =>
        Assert.Equal(expected, CameraPosition.QuaterOf(angle));

    [Fact]
    public void Quater_reads_the_live_camera_and_is_zero_without_one()
    {
        CameraPosition.ResetStatics();
        Assert.Equal(0, CameraPosition.quater);
        // No frame is run before the read, so the sector comes from the camera's present angle and
        // not from a value stored by an update.
        using var rig = new CameraRig(cameraAngle: 90f);
        Assert.Equal(6, CameraPosition.quater);
        World.DestroyImmediate(rig.Cam.GameObject);
        Assert.Equal(0, CameraPosition.quater);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    public void A_steady_cloud_pins_the_camera_exactly_angleMax_behind(float speed)
    {
        using var rig = new CameraRig();
        rig.Turner.speed = speed;
        // At 60 degrees per second the cloud opens the 30-degree gap in half a second, so three
        // seconds leave ample time to settle.
        rig.Game.Host.RunFor(3f);
        for (int i = 0; i < 10; i++)
        {
            rig.Game.Step();
            Assert.Equal(30f * MathF.Sign(speed), rig.Gap, 0.01f);
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    public void When_the_cloud_stops_the_camera_closes_in_ever_slower_and_stops_at_the_back_stop(float speed)
    {
        using var rig = new CameraRig();
        // Multiplying by side makes both directions positive, so one set of asserts serves both
        // cases.
        float dt = rig.Game.Host.FrameTime, speedMin = rig.Cloud.speedMin, side = MathF.Sign(speed);
        rig.Turner.speed = speed;
        rig.Game.Host.RunFor(3f);
        rig.Turner.speed = 0f;

        float previousStep = float.MaxValue;
        int moving = 0;
        for (int i = 0; i < 600; i++)
        {
            float before = rig.CameraAngle;
            rig.Game.Step();
            float step = MathX.DeltaAngle(before, rig.CameraAngle) * side;
            // A step of exactly zero means the camera has come to rest.
            if (step == 0f) break;
            moving++;
            Assert.True(step > 0f, "the camera turns toward the cloud");
            // The first steps follow: 0.75 of last frame's 60 deg/s, then of the slowest speed (30).
            if (moving == 1) Assert.Equal(0.75f * 60f * dt, step, 4);
            // With frames of 1/60 s the first step is 0.75 degrees and the second 0.375, as the
            // follow speed lags the cloud's by one frame.
            if (moving == 2) Assert.Equal(0.75f * speedMin * dt, step, 4);
            // With speedMin at 30 the floor is 6 degrees per second, or 0.1 degrees a frame.
            // Without a floor the camera would creep on and on.
            Assert.True(step / dt >= 0.2f * speedMin - 1e-3f, $"frame {i}: {step / dt} deg/s is below the slowest catch-up");
            Assert.True(step <= previousStep + 1e-4f, $"frame {i}: the camera sped up");
            previousStep = step;
        }
        // The upper bound of 599 proves that the loop ended on a zero step; a camera that never
        // stopped would count 600.
        Assert.InRange(moving, 10, 599);
        float gap = rig.Gap * side;
        // The camera stops in the first frame that brings the gap to 5 or less, so it can
        // overshoot by no more than its last step.
        Assert.InRange(gap, 5f - previousStep - 1e-3f, 5f);
        // The last step was a catch-up at a gap just above the back stop: 5 of the 30 degrees of angleMax.
        float t = (gap + previousStep) / 30f, s = 3f * t * t - 2f * t * t * t;
        // For a gap of about 5 before the step, t is 0.167 and s is 0.074. The speed is then 30 *
        // (0.074 + 0.2 * 0.926), about 7.8 degrees per second, or 0.13 degrees in the frame.
        Assert.Equal(dt * speedMin * (s + 0.2f * (1f - s)), previousStep, 4);

        rig.Game.Step(120);
        Assert.Equal(gap, rig.Gap * side, 1e-4f);
    }

    [Fact]
    public void Crossing_the_zero_angle_moves_the_camera_smoothly()
    {
        using var rig = new CameraRig(cloudAngle: 340f, cameraAngle: 340f);
        rig.Turner.speed = 30f;
        float maxStep = 0f;
        for (int i = 0; i < 90; i++)
        {
            float before = rig.CameraAngle;
            rig.Game.Step();
            // Measured as the shortest way round, so passing from 359 to 1 counts as 2. A camera
            // that took the long way would show up as a huge step.
            maxStep = MathF.Max(maxStep, MathF.Abs(MathX.DeltaAngle(before, rig.CameraAngle)));
        }
        // In 90 frames the cloud turns 45 degrees, from 340 to 385, which reads as 25. This proves
        // that zero was crossed.
        Assert.True(rig.Cloud.Transform.EulerZ is > 20f and < 40f);
        Assert.True(maxStep <= 0.75f * rig.Cloud.speedMax * rig.Game.Host.FrameTime + 1e-3f, $"largest step {maxStep}");
        Assert.InRange(rig.Gap, 10f, 30f);
    }

    [Fact]
    public void Default_shake_is_ten_legs_between_random_points_then_exactly_at_rest()
    {
        const int seed = 42;
        using var rig = new CameraRig(frameTime: 0.025f);
        rig.Game.Step(5);
        var rest = rig.Cam.Transform.Position;

        // A second source with the same seed repeats the engine's draws, so the test can work out
        // the shake's points in advance.
        var expected = new RandomSource(seed);
        var points = new Vector3[11];
        for (int i = 0; i < points.Length; i++) points[i] = CameraPosition.RandomDirection(expected);

        // Reseeded directly before the launch, so that no earlier draw shifts the sequence.
        rig.Game.Engine.Random.Reseed(seed);
        CameraPosition.LaunchShake();
        // 0.1 s legs at 0.025 s frames: four frames per leg, the first leg starting at rest.
        for (int f = 0; f < 40; f++)
        {
            rig.Game.Step();
            int leg = f / 4;
            var from = leg == 0 ? Vector3.Zero : points[leg - 1];
            // A leg's first frame stands on its start point. Frame 5, for example, is a quarter of
            // the way from points[0] to points[1], and the whole offset is scaled by 0.7.
            var offset = (from + (points[leg] - from) * (f % 4 * 0.25f)) * 0.7f;
            var p = rig.Cam.Transform.Position;
            Assert.Equal(rest.X + offset.X, p.X, 1e-4f);
            Assert.Equal(rest.Y + offset.Y, p.Y, 1e-4f);
            Assert.Equal(-10f, p.Z);
        }
        // The flag drops in frame 40, while the camera still stands three quarters along the last
        // leg. It takes one more frame to return to rest.
        Assert.False(rig.Cam.isShaking);
        rig.Game.Step();
        Assert.Equal(rest, rig.Cam.Transform.Position);
    }

    [Fact]
    public void A_new_shake_during_a_shake_starts_over_from_rest()
    {
        using var rig = new CameraRig(frameTime: 0.025f);
        rig.Game.Step(5);
        var rest = rig.Cam.Transform.Position;
        CameraPosition.LaunchShake();
        // Six frames end inside the second leg, where the camera is away from rest.
        rig.Game.Step(6);
        Assert.NotEqual(rest, rig.Cam.Transform.Position);
        CameraPosition.LaunchShake();
        rig.Game.Step();
        Assert.Equal(rest, rig.Cam.Transform.Position);
        // With the frame above this makes 39 of the new shake's 40 frames, so it is still running
        // and ends with the next one.
        rig.Game.Step(38);
        Assert.True(rig.Cam.isShaking, "ten full legs again");
        rig.Game.Step();
        Assert.False(rig.Cam.isShaking);
    }

    [Fact]
    public void Without_an_active_cloud_the_camera_holds_still_and_the_shake_waits()
    {
        // A cloud 50 degrees away is beyond both angleStartMoving and angleMax, so any following
        // would show at once.
        using var rig = new CameraRig(cloudAngle: 50f);
        rig.Cloud.GameObject.SetActive(false);
        var before = rig.Cam.Transform.Position;
        CameraPosition.LaunchShake();
        rig.Game.Step(30);
        Assert.Equal(before, rig.Cam.Transform.Position);
        Assert.Equal(0f, rig.CameraAngle, 1e-4f);
        Assert.True(rig.Cam.isShaking);
    }

    /// <summary>
    /// The camera stands at 0, so a member within 90 degrees ends at its signed angle times (1 -
    /// factor). 330 counts as -30, is halved to -15 and reads back as 345.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5f, 100f)] // more than 90 degrees away: rests at its own angle
    [InlineData(30f, 0.5f, 15f)]   // turned half of the 30 degrees toward the camera
    [InlineData(330f, 0.5f, 345f)]
    [InlineData(30f, 1f, 0f)]      // turns with the camera
    [InlineData(30f, 0f, 30f)]     // fixed in the world
    public void Background_members_turn_by_their_layer_factor(float initial, float factor, float expected)
    {
        using var rig = new CameraRig();
        rig.Cam.tagBybackground = ["Far"];
        rig.Cam.backgroundsSpeedByLayers = [factor];
        var member = new GameObject("Hill") { Tag = "Far" };
        member.Transform.EulerZ = initial;
        // Collects the objects that carry a layer tag, so the tags, the factors and the member
        // must exist before the call.
        rig.Cam.SetupBackground();
        rig.Game.Step(2);
        Assert.Equal(expected, member.Transform.EulerZ, 1e-3f);
    }

    [Theory]
    [InlineData(90f, 13f, false)]
    [InlineData(127.31f, 13f, true)]
    [InlineData(-33.7f, 12.5f, false)]
    [InlineData(449.9f, 13f, true)]
    [InlineData(180f, 0f, false)]  // on the centre: a zero read back as it is
    [InlineData(270f, -0f, true)]
    public void The_camera_is_placed_exactly_as_circle_turn_shake_and_depth_one_after_the_other(float degree, float radius, bool shaken)
    {
        using var game = new TestGame();
        var offset = new Vector3(0.31f, -0.27f, 0.05f);
        // Does the placement step by step through the Transform, as the yardstick for the single
        // calculation in TopLevelPlacement.
        var reference = new GameObject("Reference").Transform;
        reference.LocalPosition = new Vector3(4f, 4f, 4f);
        reference.PositionAroundCenter(degree, radius);
        reference.LookOriginTransform();
        if (shaken) reference.Position += offset;
        var p = reference.Position;
        reference.Position = new Vector3(p.X, p.Y, -10f);

        var (position, rotation) = CameraPosition.TopLevelPlacement(degree, radius, shaken ? offset : null, -10f);
        var placed = new GameObject("Placed").Transform;
        placed.SetLocalPositionAndRotation(position, rotation);
        // Compared bit by bit, because 0 and -0 are equal as floats but have different bits. The
        // cases with radius 0 and -0 depend on that.
        Assert.Equal(Bits(reference.LocalPosition), Bits(placed.LocalPosition));
        Assert.Equal(Bits(reference.LocalRotation), Bits(placed.LocalRotation));
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    [Fact]
    public void A_background_member_moved_by_something_else_gets_its_parallax_angle_back_while_the_camera_holds()
    {
        using var rig = new CameraRig();
        rig.Cam.tagBybackground = ["Far"];
        rig.Cam.backgroundsSpeedByLayers = [0.5f];
        var parent = new GameObject("Hills");
        var member = new GameObject("Hill") { Tag = "Far" };
        // The parent lets world and local angle differ, which the last step of the test needs.
        member.Transform.SetParent(parent.Transform);
        member.Transform.EulerZ = 30f;
        rig.Cam.SetupBackground();
        rig.Game.Step(2);
        Assert.Equal(15f, member.Transform.EulerZ, 1e-3f);
        // The member returns to 15 and not to 25, half of 50, so the angle taken at setup stays
        // the base.
        member.Transform.EulerZ = 50f;
        rig.Game.Step();
        Assert.Equal(15f, member.Transform.EulerZ, 1e-3f);
        // A turned parent turns the member's local angle: it is set again in the world.
        parent.Transform.EulerZ = 10f;
        rig.Game.Step();
        Assert.Equal(15f, member.Transform.EulerZ, 1e-3f);
        Assert.Equal(5f, member.Transform.LocalEulerZ, 1e-3f);
    }

    [Fact]
    public void Strike_colours_reach_only_the_sky_before_the_layers_are_built()
    {
        using var rig = new CameraRig();
        var dark = new Color(0.1f, 0.1f, 0.2f, 1f);
        var sky = new Color(0.5f, 0.7f, 1f, 1f);
        rig.Cam.cameraBackgroundColorInStrike = TwoColours(dark, sky);
        rig.Cam.backgroundColorByLayerInStrike = [TwoColours(Color.black, Color.red)];
        rig.Cam.tagBybackground = ["Far"];
        rig.Cam.backgroundsSpeedByLayers = [0.5f];
        var member = new GameObject("Hill") { Tag = "Far" };
        member.AddComponent<MeshFilter>();
        var renderer = member.AddComponent<MeshRenderer>();

        // The layers don't exist yet, so the sky takes the colour at the gradient's end while the
        // member's material stays white.
        CameraPosition.UpdateStrikeSkyColor(1f);
        Assert.Equal(sky, rig.Camera.backgroundColor);
        Assert.Equal(Color.white, renderer.material.color);

        rig.Cam.SetupBackground();
        CameraPosition.UpdateStrikeSkyColor(0f);
        Assert.Equal(dark, rig.Camera.backgroundColor);
        Assert.Equal(Color.black, renderer.material.color);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    public void Parallax_members_register_at_once_or_after_their_delay_unless_switched_off(bool delay, bool deactivate, int expected)
    {
        using var rig = new CameraRig();
        rig.Cam.tagBybackground = ["Far"];
        rig.Cam.backgroundsSpeedByLayers = [0.5f];
        rig.Cam.SetupBackground();

        var go = new GameObject("Tree") { Tag = "Far" };
        // Inactive until the delay is set, so that activation sees the test's values.
        go.SetActive(false);
        var add = go.AddComponent<AddParallaxBackground>();
        add.delayParalaxe = delay;
        add.timeBeforeAdd = 1f;
        go.SetActive(true);
        rig.Game.Host.RunFor(0.5f);
        // Half a second is short of the one-second delay, so only the case without a delay has
        // registered.
        Assert.Equal(delay ? 0 : 1, rig.Cam.BackgroundCount(0));
        // The object is off while its delay would run out. The count stays 0 even two seconds
        // after it is switched on again, so the wait is not resumed.
        if (deactivate) go.SetActive(false);
        rig.Game.Host.RunFor(1f);
        go.SetActive(true);
        rig.Game.Host.RunFor(2f);

        Assert.Equal(expected, rig.Cam.BackgroundCount(0));
        // Once it has registered its object, the component removes itself.
        if (expected == 1) Assert.Null(go.GetComponent<AddParallaxBackground>());
    }

    [Fact]
    public void Objects_without_a_layer_tag_are_not_registered()
    {
        using var rig = new CameraRig();
        // Tags and factors are matched by position, so "Near" is layer 1.
        rig.Cam.tagBybackground = ["Far", "Near"];
        rig.Cam.backgroundsSpeedByLayers = [0.5f, 0.8f];
        rig.Cam.SetupBackground();
        CameraPosition.AddBackground(new GameObject("Rock") { Tag = "Near" });
        CameraPosition.AddBackground(new GameObject("Bird"));
        Assert.Equal(0, rig.Cam.BackgroundCount(0));
        Assert.Equal(1, rig.Cam.BackgroundCount(1));
    }

    [Fact]
    public void Trace_carries_the_camera_angle_and_sector()
    {
        using var rig = new CameraRig(cameraAngle: 90f);
        using var stream = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; the stream is read
        // only after that.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var s in rig.Game.Engine.TraceSources) s.WriteTrace(w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
        var cam = doc.RootElement.GetProperty("camera");
        Assert.Equal(90.0, cam.GetProperty("angle").GetDouble(), 3);
        Assert.Equal(6, cam.GetProperty("quater").GetInt32());
    }

    /// <summary>
    /// Time 0 gives a and time 1 gives b, both fully opaque.
    /// </summary>
    private static Gradient TwoColours(Color a, Color b) =>
        new([new Gradient.ColorKey(a, 0f), new Gradient.ColorKey(b, 1f)], [new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(1f, 1f)]);
}
