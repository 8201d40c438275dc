/*
 * Drives the cloud controller Nimbel_Input inside a simulated game and checks its steering,
 * idling, rain, water filling, snow sections, sounds, tappable area and tank display. A typical
 * test sets the tuning fields, calls Start, queues RawEvents with Push and advances frames of 1/60
 * s with Step or RunFor. The results are read from the cloud's public state, from private fields
 * through reflection, and from the sounds and animator triggers the fixture reports. Tuning goes
 * in before Start, but the tank level is written after it, because a started cloud is half full.
 */
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using static StudioLurvo.LurvoNimbel.Nimbel_Input;

namespace Nimbel.Game.Tests.Cloud;

public sealed class CloudMovementTests : CloudFixture
{
    [Fact]
    public void The_cloud_starts_half_full_waiting_upright_on_the_top_of_the_ring()
    {
        Start();
        Assert.Equal(EStatut.waiting, Cloud.statut);
        // Angles are degrees counter-clockwise from the positive x axis, so 90 is the top of the
        // ring, where the cloud's own rotation is zero.
        Assert.Equal(90f, Cloud.orientation, 3);
        Assert.Equal(Cloud.waterMaxCapacity * 0.5f, Cloud._currentCapacity, 3);
        Assert.Equal(new Vector3(0f, Cloud.radiusNimbel, 0f).Y, Cloud.Transform.Position.Y, 3);
        Assert.Equal(0f, Cloud.Transform.EulerZ, 3);
        Assert.Same(Cloud, Nimbel_Input.instance);
    }

    /// <summary>
    /// The positions 0.97 and 0.03 lie deep in the bands, while 0.81 and 0.19 check that the bands
    /// reach at least that far in. With a top of 30 and a drop of 0.5, the expected speeds are 30
    /// when waiting, 15 when raining and 7.5 when charging lightning.
    /// </summary>
    [Theory]
    [InlineData(EStatut.waiting, 1f, 0.97f)]
    [InlineData(EStatut.raining, 0.5f, 0.97f)]
    [InlineData(EStatut.lightning, 0.25f, 0.97f)]
    [InlineData(EStatut.waiting, -1f, 0.03f)]
    [InlineData(EStatut.raining, -0.5f, 0.03f)]
    [InlineData(EStatut.lightning, -0.25f, 0.03f)]
    [InlineData(EStatut.waiting, 1f, 0.81f)]
    [InlineData(EStatut.waiting, -1f, 0.19f)]
    public void Holding_in_an_edge_band_turns_that_way_at_top_speed_capped_by_the_state(EStatut state, float fractionOfTop, float x)
    {
        Cloud.speedMax = 30f;
        Cloud.speedDropWhenRaining = 0.5f;
        Start();
        // The state is written directly, without a press on the cloud, so that only the speed cap
        // differs between the cases.
        Cloud.statut = state;
        Push(RawEvent.PointerDown(x, 0.5f));
        Step(5);
        // Three more seconds let the speed climb its curve and settle at the cap before it is
        // compared.
        Game.Host.RunFor(3f);
        // The right band turns clockwise (negative), the left one counter-clockwise.
        Assert.Equal(-30f * fractionOfTop, Cloud.currentSpeed, 2);
    }

    /// <summary>
    /// Reads a private field by its name as a string. Renaming the field still compiles and then
    /// fails here at run time, and T must be the field's exact type because the value is unboxed.
    /// </summary>
    private T Field<T>(string name) => (T)typeof(Nimbel_Input).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Cloud)!;

    /// <summary>Between the band and the cloud the steering grows with the pointer's distance from the cloud on screen.</summary>
    [Theory]
    [InlineData(0.75f)]
    [InlineData(0.7f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    public void A_pointer_held_between_the_band_and_the_cloud_steers_by_its_distance(float x)
    {
        Cloud.decelerationSpeed = 2f;
        Start();
        Push(RawEvent.PointerDown(x, 0.5f));
        int checkedFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            // Where the cloud stands on screen when the frame reads the pointer, and one world unit to its right.
            float g = CloudOnScreen().X;
            // Measured again in each frame: the cloud tilts as it turns, so one unit along its own
            // right side covers a changing width on the screen.
            float unit = Camera.WorldToViewportPoint(Cloud.Transform.Position + Cloud.Transform.Right).X - g;
            Step();
            // Skips the frames ruled by the go-to order, which lasts 0.25 s from the press, and
            // those where the pointer is inside the dead zone of one world unit around the cloud.
            if (Time.Elapsed - Field<float>("_inputMovementBegin") < 0.25f || MathF.Abs(x - g) <= unit) continue;
            // As an example, if the margin m were 0.2, a pointer 0.25 to the right of the cloud
            // would give 0.25 / 0.4 - 0.1 = 0.525.
            checkedFrames++;
            // After the hold the go-to order is over: l = |f - g| / (0.6 - m) - 0.1, toward the pointer.
            float expected = Math.Clamp(MathF.Abs(x - g) / (0.6f - Cloud.screenPercentMargeMaxSpeed) - 0.1f, 0f, 1f) * MathF.Sign(x - g);
            Assert.False(Field<bool>("_moveTo"));
            Assert.Equal(expected, Field<float>("_timeMoving"), 2);
        }
        // Without this count the test would pass even if the loop had skipped all its frames.
        // About 15 of the 40 go to the hold.
        Assert.InRange(checkedFrames, 5, 40);
    }

    /// <summary>Steering at full from the band, then the pointer slides to a point beside the cloud (in world units).</summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(-0.5f, false)]
    [InlineData(2.5f, true)]
    [InlineData(-2.5f, true)]
    public void A_pointer_held_within_a_world_unit_of_the_cloud_steers_nothing(float beside, bool steers)
    {
        Cloud.decelerationSpeed = 2f;
        Start();
        Push(RawEvent.PointerDown(0.95f, 0.5f));
        Step(30);
        // The steering has to be full before the pointer slides, or the dead zone cases would have
        // nothing to lose and could not show the decay.
        Assert.Equal(1f, Field<float>("_timeMoving"));
        var p = CloudOnScreen();
        float unit = Camera.WorldToViewportPoint(Cloud.Transform.Position + Cloud.Transform.Right).X - p.X;
        float f = p.X + unit * beside;
        Push(RawEvent.PointerMove(f, 0.5f));
        // The steering is computed from where the cloud stood before the step, so g is taken ahead
        // of each frame and refreshed only after the check.
        float g = p.X;
        // Three frames: the cloud moves too little to leave the dead zone or enter it.
        for (int i = 1; i <= 3; i++)
        {
            float before = Field<float>("_timeMoving");
            Step();
            // Inside the dead zone the steering decays by 2 per second, as if nothing were held:
            // 1, then 0.9667, 0.9333 and 0.9. Outside it, the distance sets the value at once,
            // with no ramp from the previous one.
            float expected = steers
                ? Math.Clamp(MathF.Abs(f - g) / (0.6f - Cloud.screenPercentMargeMaxSpeed) - 0.1f, 0f, 1f) * MathF.Sign(f - g)
                : MathF.Max(0f, before - 2f / 60f);
            Assert.Equal(expected, Field<float>("_timeMoving"), 3);
            g = CloudOnScreen().X;
        }
    }

    /// <summary>Pressed five seconds into the game: a go-to order for 0.25 s, then the pointer's position steers.</summary>
    [Theory]
    [InlineData(false, 14, true)]
    [InlineData(false, 16, false)]
    [InlineData(true, 14, true)]
    [InlineData(true, 16, false)]
    public void A_pointer_held_a_quarter_second_steers_by_its_position_instead_of_a_go_to_order(bool finger, int frames, bool goTo)
    {
        Start();
        // Letting the game run first separates the time since the press from the time since the
        // start. If the hold were counted from the start, the 14-frame cases would already have
        // left the go-to order.
        Game.Host.RunFor(5f);
        // Finger 0 makes the press a touch and -1 a press without a finger. Both must obey the
        // same quarter-second limit.
        Push(RawEvent.PointerDown(0.3f, 0.45f, finger ? 0 : -1));
        Step(frames);
        // 14 frames are 0.233 s, 16 are 0.267 s.
        Assert.Equal(goTo, Field<bool>("_moveTo"));
    }

    /// <summary>Speeds frame by frame while Right is held 300 frames, then after its release (top 30, bottom 15, growth 0.1, decay 2 per second).</summary>
    [Fact]
    public void The_cloud_speeds_up_and_slows_down_along_its_curves()
    {
        Cloud.speedMax = 30f;
        Cloud.speedDropWhenRaining = 0.5f;
        Cloud.acceleration = 0.1f;
        Cloud.decelerationSpeed = 2f;
        Start();
        // Keys are frame numbers counted from 1, and negative speeds are clockwise. After the
        // release at 301 the steering loses 2/60 a frame, so it needs 30 frames to reach 0. From
        // 330 to 360 the speed then loses 30 * 2/60 = 1. At 481 it jumps from about -10 to +15,
        // because steering starts from the bottom speed and not from the current one.
        var expected = new Dictionary<int, float>
        {
            [1] = -15.0149f, [60] = -15.1244f, [120] = -16.0204f, [180] = -21.9098f, [240] = -30f, [300] = -30f,
            [301] = -29.9511f, [329] = -15.0489f,
            // The steering reached 0 at frame 330: from then on the speed falls by 2 per second.
            [330] = -15.0156f, [360] = -14.0156f, [390] = -13.0156f, [480] = -10.0156f,
            // Left from a standstill of the steering: a reversal restarts from (0.1 + 1) / 60 of a push.
            [481] = 15.0149f,
        };
        Push(RawEvent.Key("Right", true));
        for (int frame = 1; frame <= 481; frame++)
        {
            // Key changes are pushed before the step, so the frame with that number is the first
            // one to feel them.
            if (frame == 301) Push(RawEvent.Key("Right", false));
            if (frame == 481) Push(RawEvent.Key("Left", true));
            Step();
            // Frames that are not in the table are only stepped through. The message names the
            // frame because one test covers the whole curve.
            if (expected.TryGetValue(frame, out float speed)) Assert.True(MathF.Abs(speed - Cloud.currentSpeed) < 0.01f, $"frame {frame}: {Cloud.currentSpeed}, expected {speed}");
        }
    }

    /// <summary>At top speed the face leads the motion by the offset, farther when the tank is fuller.</summary>
    [Theory]
    [InlineData("Right", 0f, 1f)]
    [InlineData("Left", 0f, -1f)]
    [InlineData("Right", 1f, 1f)]
    [InlineData("Left", 1f, -1f)]
    public void The_face_leans_into_the_motion(string key, float fill, float side)
    {
        Start();
        Cloud._currentCapacity = Cloud.waterMaxCapacity * fill;
        // The level was written straight into the field, so the water display is refreshed by hand
        // to match it.
        Cloud.UpdateWaterRenderer();
        Push(RawEvent.Key(key, true));
        Game.Host.RunUntil(() => MathF.Abs(Cloud.currentSpeed) >= Cloud.speedMax, 1200);
        // The lean moves by at most 2 per second, so 60 frames are enough even for a full swing
        // from -1 to 1.
        Step(60);
        // An empty tank leans by the plain offset, and a full one by the offset times 1 plus the
        // ratio of the two sizes. With a ratio of 0.5, a full cloud would lean one and a half
        // times as far.
        float lean = Cloud.faceOffesetAtMaxSpeed * (1f + Cloud.sizeWaterMax / Cloud.sizeWaterLow * fill);
        Assert.Equal(side * lean, Cloud.faceReference!.Transform.LocalPosition.X, 4);
        // Turned round at once: the face swings over, but its lean changes by at most 2 per second.
        Push(RawEvent.Key(key, false));
        Push(RawEvent.Key(key == "Right" ? "Left" : "Right", true));
        Step();
        // The lean is tied to the speed, so this shows that the speed really fell before the face
        // is checked for following it slowly.
        Assert.True(MathF.Abs(Cloud.currentSpeed) < Cloud.speedMax * 0.9f, "the speed dropped in one frame");
        Assert.Equal(-side * (1f - 2f / 60f) * lean, Cloud.faceReference.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// The cloud starts at 90, so the target 100 is 10 degrees counter-clockwise and steers by -10
    /// / 20 = -0.5, while 80 steers by +0.5.
    /// </summary>
    [Theory]
    [InlineData(100f, -0.5f)]
    [InlineData(80f, 0.5f)]
    public void A_quick_tap_away_turns_the_cloud_to_that_angle_and_stops_exactly_on_it(float angle, float firstSteer)
    {
        // The landing frame's speed decays at this rate afterwards; a sharp stop keeps it on the spot.
        Cloud.decelerationSpeed = 1e6f;
        Start();
        // Only the direction from the ring's centre at the origin matters for the target. The
        // point lies 13 units out at the wanted angle and is then projected to the screen, where
        // pointer events live.
        var target = Camera.WorldToViewportPoint(new Vector3(MathF.Cos(angle * MathX.Deg2Rad) * 13f, MathF.Sin(angle * MathX.Deg2Rad) * 13f, 0f));
        Push(RawEvent.PointerDown(target.X, target.Y));
        Step();
        // The go-to order steers by a twentieth of the angle still to go: 10 degrees give 0.5, away from the turn's sign.
        Assert.Equal(firstSteer, Field<float>("_timeMoving"), 3);
        // The release comes after one frame, far below the quarter second, so the go-to order
        // survives and carries the cloud to the angle.
        Push(RawEvent.PointerUp());
        Game.Host.RunFor(3f);
        Assert.Equal(angle, Cloud.orientation, 1);
        Assert.Equal(0f, Cloud.currentSpeed, 3);
    }

    [Fact]
    public void Top_speed_is_seen_from_the_integer_part_so_30_counts_when_the_top_is_30_5()
    {
        // With a fractional top the integer part, 30, is the threshold. The streaks therefore
        // start a little before the real top of 30.5 is reached.
        Cloud.speedMax = 30.5f;
        Start();
        var face = Cloud.faceAnimator!;
        Push(RawEvent.PointerDown(0.03f, 0.5f));
        Game.Host.RunUntil(() => MathF.Abs(Cloud.currentSpeed) >= 30f, 600);
        // The streaks come on with their sound, once.
        Assert.Contains("MaxSpeed", Sounds());
        // The speed is still above the threshold in this frame, so a sound tied to the speed
        // instead of to the moment of crossing would be heard again.
        Step();
        Assert.DoesNotContain("MaxSpeed", Sounds());
        Assert.True(face.GetBool(ANIMATOR_BOOL_SPEEDMAX));
        Assert.True(Cloud.fxSpeed!.EmissionEnabled);
        var bob = Cloud.body!.GameObject.GetComponent<SimpleAnimation>()!;
        // The bob's speed is blended by the share of the full 30.5 and not of its integer part: at
        // a speed of 30 the share is 30 / 30.5, about 0.984.
        float topBob = Cloud.speedMinAnimationMainBody + (Cloud.speedMaxAnimationMainBody - Cloud.speedMinAnimationMainBody) * MathF.Min(MathF.Abs(Cloud.currentSpeed) / 30.5f, 1f);
        Assert.Equal(topBob, bob.GetState(0).Speed, 4);
        Push(RawEvent.PointerUp());
        // Five seconds without input bring the cloud to rest, which the bob's return to its exact
        // minimum confirms.
        Game.Host.RunFor(5f);
        Assert.False(face.GetBool(ANIMATOR_BOOL_SPEEDMAX));
        Assert.False(Cloud.fxSpeed.EmissionEnabled);
        Assert.Equal(Cloud.speedMinAnimationMainBody, bob.GetState(0).Speed, 4);
    }

    /// <summary>
    /// The three fills move the idle moment to 2.5, 3 and 3.5 seconds, and each is paired with a
    /// different kind of waking input.
    /// </summary>
    [Theory]
    [InlineData(0f, "key")]
    [InlineData(0.5f, "pointer")]
    [InlineData(1f, "cloud")]
    public void Left_alone_the_cloud_falls_idle_later_when_fuller_and_the_next_input_wakes_it_and_moves_it_that_frame(float fill, string wake)
    {
        Cloud.timeWatingBeforeInactive = 2f;
        Start();
        Cloud._currentCapacity = Cloud.waterMaxCapacity * fill; // idle after the delay plus 0.5 s plus the fill
        // A one-frame key press gives the idle delay a known starting point.
        Push(RawEvent.Key("Left", true));
        Step();
        Push(RawEvent.Key("Left", false));
        // Stops 0.1 s short of the idle moment, and the next run ends 0.1 s past it. With a
        // half-full tank that is 2.9 s and 3.1 s around a limit of 3 s.
        RunFor(2.4f + fill);
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.Empty(Fired);
        RunFor(0.2f);
        Assert.Equal(EStatut.afk, Cloud.statut);
        Assert.Equal([ANIMATOR_TRIGGER_AFK], FiredNames);
        Assert.Equal("Sleep", Cloud.faceAnimator!.GetCurrentStateName(0));
        float angle = Cloud.orientation;
        // An idle cloud must not drift. The angle kept here is also the reference for whether the
        // waking input moved it.
        RunFor(1f);
        Assert.Equal(angle, Cloud.orientation, 4);
        var p = CloudOnScreen();
        // The key and the pointer at 0.1, inside the left band, both steer. The third input lands
        // on the cloud itself and is a press.
        Push(wake switch
        {
            "key" => RawEvent.Key("Left", true),
            "pointer" => RawEvent.PointerDown(0.1f, 0.5f),
            _ => RawEvent.PointerDown(p.X, p.Y),
        });
        Step();
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.Equal([ANIMATOR_TRIGGER_AFK, ANIMATOR_TRIGGER_STATIC], FiredNames);
        // A press of the cloud wakes it without moving it; steering moves it in the same frame.
        if (wake == "cloud") Assert.Equal(angle, Cloud.orientation, 4);
        else Assert.NotEqual(angle, Cloud.orientation);
    }

    [Fact]
    public void The_move_action_from_keys_and_from_a_script_steers_the_same()
    {
        Start();
        Push(RawEvent.Key("Right", true));
        Step(30);
        // Taken before the second world is built, since static members such as
        // Nimbel_Input.instance belong to the type and not to one world.
        float byKey = Cloud.orientation;
        using var other = new ScriptedCloud();
        other.Run(RawEvent.Move(1f), 30);
        // Agreement alone would not catch a mistake shared by both paths, so the angle is also
        // compared with a fixed value: 90 - 81.837 = 8.163 degrees clockwise.
        Assert.Equal(byKey, other.Orientation, 4);
        // The shipped cloud (top 30.5, growth 2.5) after half a second from rest, worked out by hand.
        Assert.Equal(81.837f, byKey, 2);
    }

    /// <summary>A second cloud world fed by a stick ("move" events).</summary>
    private sealed class ScriptedCloud : CloudFixture
    {
        public float Orientation => Cloud.orientation;

        public void Run(RawEvent e, int frames)
        {
            Start();
            Push(e);
            Step(frames);
        }
    }

    [Fact]
    public void A_press_end_without_a_press_start_is_ignored()
    {
        // "Action" goes down while the world still loads, when the cloud reads no input, and comes up after.
        // A generator that never finishes on its own: the test says when the world is loaded.
        new GameObject("World").AddComponent<WorldPlacement>().autoGenerate = false;
        Start();
        // The key stays down through the loading and for five frames after it. The cloud must not
        // take a key that is already held for a new press.
        Push(RawEvent.Action("Action", true));
        Game.Host.RunFor(2f);
        WorldPlacement.isAllLoaded = true;
        Step(5);
        Push(RawEvent.Action("Action", false));
        var heard = new List<string>();
        // Sounds are gathered over three frames, so a reaction that comes a frame late is caught
        // too.
        for (int i = 0; i < 3; i++)
        {
            Step();
            heard.AddRange(Sounds());
        }
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.False(Cloud.waterFx!.EmissionEnabled);
        Assert.Empty(heard);
    }
}

/// <summary>
/// Follows the water through the cloud: taps that start and stop the rain, the tank running dry,
/// particles filling it, and the ring sections that turn rain into snow.
/// </summary>
public sealed class CloudWaterTests : CloudFixture
{
    [Fact]
    public void A_tap_on_the_cloud_starts_the_rain_and_another_stops_it()
    {
        Start();
        TapCloud();
        Assert.Equal(EStatut.raining, Cloud.statut);
        Assert.True(Cloud.waterFx!.EmissionEnabled);
        float before = Cloud._currentCapacity;
        Game.Host.RunFor(1f);
        Assert.True(Cloud._currentCapacity < before);
        Assert.True(Cloud.smokeSprite[0].color.b > Cloud.smokeSprite[0].color.r, "the cloud takes its rain colour");
        TapCloud();
        Assert.Contains("RainStop", Sounds());
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.False(Cloud.waterFx.EmissionEnabled);
        // The colour fades back over the transition time. The extra 0.1 s lets it finish, since
        // the comparison with the default colour has no tolerance.
        Game.Host.RunFor(Cloud.timeAnimationTransitionRainOut + 0.1f);
        Assert.Equal(Cloud.nimbelDefaultColor, Cloud.smokeSprite[0].color);
    }

    [Theory]
    [InlineData("action")]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("touch")]
    public void A_press_and_release_between_two_frames_is_a_short_press_that_starts_the_rain_once(string by)
    {
        Start();
        var p = CloudOnScreen();
        RawEvent[] tap = by switch
        {
            "action" => [RawEvent.Action("Action", true), RawEvent.Action("Action", false)],
            "key" => [RawEvent.Key("Space", true), RawEvent.Key("Space", false)],
            "click" => [RawEvent.PointerDown(p.X, p.Y), RawEvent.PointerUp()],
            _ => [RawEvent.PointerDown(p.X, p.Y, finger: 0), RawEvent.PointerUp(finger: 0)],
        };
        // Both halves of the tap are queued before any step, so a press and its release reach the
        // cloud in the same frame and neither may be lost.
        foreach (var e in tap) Push(e);
        Step();
        Assert.Contains("SimpleTouch", Sounds());
        // The press is heard in the first frame, while the rain is only required after a second
        // one.
        Step();
        Assert.Equal(EStatut.raining, Cloud.statut);
        Assert.True(Cloud.waterFx!.EmissionEnabled);
        // Two more seconds show that the press is not still held, which would start a charge, and
        // that the rain starts only once.
        RunFor(2f);
        Assert.Equal(EStatut.raining, Cloud.statut);
        Assert.Equal([ANIMATOR_TRIGGER_RAIN_START], FiredNames);
    }

    [Fact]
    public void A_tap_with_an_empty_tank_plays_the_empty_reaction_once_and_stays_waiting()
    {
        Start();
        // Emptied after Start, which would otherwise leave the tank half full.
        Cloud._currentCapacity = 0f;
        var p = CloudOnScreen();
        Push(RawEvent.PointerDown(p.X, p.Y));
        Step();
        Push(RawEvent.PointerUp());
        Step();
        Assert.Contains("WaterEmpty", Sounds());
        Assert.DoesNotContain("RainStart", Sounds());
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.False(Cloud.waterFx!.EmissionEnabled);
        RunFor(1f);
        // The empty reaction stops a rain that never started; no rain start is played.
        Assert.Equal([ANIMATOR_TRIGGER_WATER_STOP_EMPTY, ANIMATOR_TRIGGER_RAIN_STOP], FiredNames);
    }

    [Fact]
    public void A_cloud_that_rains_itself_dry_stops_raining_and_waits()
    {
        // Equal limits fix the rain at 30 units a second whatever else would vary it, so one unit
        // lasts two frames.
        Cloud.emissionFxMin = Cloud.emissionFxMax = 30f;
        Start();
        Cloud._currentCapacity = 1f; // a thirtieth of a second of rain
        TapCloud();
        Assert.Equal(EStatut.raining, Cloud.statut);
        // Drops the trigger of the rain's start, so that the list compared below holds only what
        // running dry causes.
        Fired.Clear();
        RunFor(0.5f);
        // Compared without a tolerance: the level has to stop exactly at zero and not pass below
        // it.
        Assert.Equal(0f, Cloud._currentCapacity);
        Assert.Equal(EStatut.waiting, Cloud.statut);
        Assert.False(Cloud.waterFx!.EmissionEnabled);
        Assert.Equal([ANIMATOR_TRIGGER_WATER_STOP_EMPTY, ANIMATOR_TRIGGER_RAIN_STOP], FiredNames);
    }

    // A loading particle just under the cloud, rising into it.
    private ParticleEmitParams RisingIntoCloud() =>
        new() { position = Cloud.Transform.Position - new Vector3(0f, 0.95f, 0f), velocity = new Vector3(0f, 60f, 0f), startLifetime = 1f };

    [Fact]
    public void Loading_particles_that_hit_the_cloud_over_water_fill_the_tank()
    {
        // With 2 units per particle, a burst of five adds 10. That takes 50 to 60, but 95 only to
        // the limit of 100.
        Cloud.waterMaxCapacity = 100;
        Cloud.waterEarningPerParticleLoading = 2f;
        Pond();
        Start();
        var loading = Cloud.fxLoading!;
        // Each particle starts 0.95 under the cloud and climbs 60 units a second, one unit a
        // frame, so a single step is enough to bring it into the cloud.
        void Burst(int n)
        {
            for (int i = 0; i < n; i++)
                loading.Emit(RisingIntoCloud(), 1);
            Step();
        }
        Cloud._currentCapacity = 50f;
        Step();
        Burst(5);
        Step();
        Assert.Equal(60f, Cloud._currentCapacity, 3);
        Cloud._currentCapacity = 95f;
        Burst(5);
        Step();
        Assert.Equal(100f, Cloud._currentCapacity, 3);
        // The constant is named as a trigger but is read as a bool, because being full is a
        // lasting state.
        Assert.True(Cloud.faceAnimator!.GetBool(ANIMATOR_TRIGGER_RAIN_FULL));
        Assert.False(loading.EmissionEnabled);
    }

    [Theory]
    [InlineData(LOADING_TAG, 10f)]
    [InlineData("water", 0f)]
    [InlineData("Untagged", 0f)]
    public void Only_particles_tagged_WaterLoading_fill_the_tank(string tag, float gain)
    {
        Cloud.waterMaxCapacity = 100;
        Cloud.waterEarningPerParticleLoading = 2f;
        Pond();
        Start();
        var loading = Cloud.fxLoading!;
        // The tag is changed after Start, so the case also relies on the cloud judging particles
        // by the tag present when they hit.
        loading.GameObject.Tag = tag;
        Cloud._currentCapacity = 50f;
        Step();
        for (int i = 0; i < 5; i++)
            loading.Emit(RisingIntoCloud(), 1);
        Step(3);
        Assert.Equal(50f + gain, Cloud._currentCapacity, 3);
    }

    [Fact]
    public void A_raining_cloud_over_water_gains_nothing()
    {
        Pond();
        Start();
        TapCloud();
        float before = Cloud._currentCapacity;
        var loading = Cloud.fxLoading!;
        loading.Emit(RisingIntoCloud(), 5);
        Step(2);
        // Rain drains the tank during the same two steps, so only the direction of the change is
        // checked and not an exact level.
        Assert.True(Cloud._currentCapacity < before);
    }

    /// <summary>
    /// There are eight sections of 45 degrees, and section 0 is centred on the top. It runs from
    /// 67.5, included, to 112.5, excluded. Just below 67.5 the count wraps round to 7, and 180
    /// gives (180 - 67.5) / 45 = 2.5, which is section 2.
    /// </summary>
    [Theory]
    [InlineData(112.4f, 0)]
    [InlineData(112.5f, 1)]
    [InlineData(67.5f, 0)]
    [InlineData(67.4f, 7)]
    [InlineData(180f, 2)]
    public void Sections_are_counted_counter_clockwise_from_the_top(float orientation, int section)
    {
        Start();
        // Written straight into the private field to land exactly on the borders, which steering
        // could not promise.
        typeof(Nimbel_Input).GetField("_orientation", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Cloud, orientation);
        Assert.Equal(section, Cloud.CurrentSection());
    }

    [Fact]
    public void Crossing_into_a_snow_section_while_raining_turns_rain_into_snow()
    {
        // Section 1 begins at 112.5 degrees, so the cloud has to turn 22.5 degrees to the left
        // from its start to reach it.
        Cloud.sectionSnow = [1];
        // The tank is made large enough for the rain to last the whole way. Running dry would end
        // the rain before the crossing.
        Cloud.waterMaxCapacity = 10_000;
        Start();
        Cloud._currentCapacity = 10_000f;
        TapCloud();
        Assert.False(Cloud.isRainingSnow);
        Fired.Clear();
        Push(RawEvent.Key("Left", true));
        // Stepping singly stops the loop in the very frame of the crossing, which the trigger
        // check relies on. The limit of 1200 frames ends the test if the snow does not come.
        for (int i = 0; i < 1200 && !Cloud.isRainingSnow; i++) Step();
        Assert.True(Cloud.isRainingSnow);
        // One crossing: the rain stops and the snow starts in that frame, nothing before it.
        int crossing = Time.Frame;
        Assert.Equal([(crossing, ANIMATOR_TRIGGER_RAIN_STOP), (crossing, ANIMATOR_TRIGGER_RAIN_START)], Fired);
        Assert.Equal(1, Cloud.CurrentSection());
        Assert.True(Cloud.snowFx!.EmissionEnabled);
        Assert.False(Cloud.waterFx!.EmissionEnabled);
        Assert.Contains("RainStop", Sounds());
        Assert.Contains("RainStart", Sounds());
        // Snow is a form of raining, told apart by isRainingSnow and not by a state of its own.
        Assert.Equal(EStatut.raining, Cloud.statut);
    }
}

/// <summary>
/// Calls PlayAudio directly and reads its result, which is true only when the sound was started.
/// </summary>
public sealed class CloudSoundTests : CloudFixture
{
    [Fact]
    public void A_spaced_sound_plays_at_most_once_per_spacing_and_the_first_at_once()
    {
        Start();
        var clip = Cloud.soundWaterLoading!;
        int played = 0;
        // The sound is requested in each of the 300 frames, and the spacing alone lets through
        // those of frames 0, 120 and 240.
        for (int frame = 0; frame < 300; frame++)
        {
            if (Cloud.PlayAudio(clip, 2f, false, null)) played++;
            Step();
        }
        Assert.Equal(3, played); // at 0 s, 2 s and 4 s of five seconds
    }

    [Fact]
    public void A_loop_plays_once_until_its_release_condition_ends_it()
    {
        Start();
        var clip = Cloud.soundLigthningCompleteLoop!;
        bool stop = false;
        // The condition captures the variable itself, so setting stop later changes the answer of
        // the loop that is already running. The spacing of -1 leaves only the loop to refuse a
        // second start.
        Assert.True(Cloud.PlayAudio(clip, -1f, true, _ => stop));
        Step();
        Assert.False(Cloud.PlayAudio(clip, -1f, true, _ => stop));
        stop = true;
        // The condition is looked at while frames run, so the loop needs steps to end before the
        // clip can start again.
        Step(2);
        Assert.True(Cloud.PlayAudio(clip, -1f, true, _ => true));
    }
}

public sealed class CloudReachTests : CloudFixture
{
    /// <summary>Each puff's picture, tapped near its left, right, top and bottom edges (80% of the way out).</summary>
    [Theory]
    [InlineData("PuffBase")]
    [InlineData("PuffLeft")]
    [InlineData("PuffRight")]
    [InlineData("PuffTopLeft")]
    [InlineData("PuffTopRight")]
    [InlineData("PuffMain")]
    public void A_tap_anywhere_on_the_visible_cloud_presses_it(string puff)
    {
        Start();
        var picture = Cloud.body!.Find("Puffs/" + puff)!;
        // Half the picture's size gives the distance from its centre to an edge, in the picture's
        // own units. The factor 0.8 keeps the taps on the drawn puff and off its outline.
        var half = picture.GameObject.GetComponent<SpriteRenderer>()!.sprite!.WorldSize / 2f * 0.8f;
        var expected = EStatut.waiting;
        foreach (var local in new[] { new Vector2(-half.X, 0f), new Vector2(half.X, 0f), new Vector2(0f, half.Y), new Vector2(0f, -half.Y) })
        {
            // The point passes through the puff's own transform first, so its scale and place
            // within the cloud are respected, and then through the camera.
            var world = picture.TransformPoint(new Vector3(local, 0f));
            var v = Camera.WorldToViewportPoint(world);
            Push(RawEvent.PointerDown(v.X, v.Y));
            Step();
            Push(RawEvent.PointerUp());
            Step();
            // Each press toggles the rain: on, off, on, off.
            expected = expected == EStatut.waiting ? EStatut.raining : EStatut.waiting;
            Assert.True(expected == Cloud.statut, $"a tap at {local} of {puff} missed the cloud");
        }
    }
}

public sealed class CloudTankTests : CloudFixture
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void The_tank_on_the_cloud_shows_the_water_standing_on_its_bottom(float fill)
    {
        Start();
        Cloud._currentCapacity = Cloud.waterMaxCapacity * fill;
        Cloud.UpdateWaterRenderer();
        var level = Cloud.waterLevel!;
        // Scaling shrinks the sprite around its centre, so the level must also move down by half
        // the height lost. At a fill of 0.25 its centre sits at -0.375 of the height.
        float height = level.GameObject.GetComponent<SpriteRenderer>()!.sprite!.WorldSize.Y;
        Assert.Equal(fill, level.LocalScale.Y, 4);
        // The water's bottom stays on the tank's bottom whatever the level.
        Assert.Equal(-height / 2f, level.LocalPosition.Y - height / 2f * level.LocalScale.Y, 4);
        // Holds for the empty tank too: a level of zero is shown by the scale and not by switching
        // the object off.
        Assert.True(level.GameObject.ActiveInHierarchy);
    }
}

public sealed class CloudTouchSoundTests : CloudFixture
{
    [Theory]
    [InlineData(false, false, "TouchAway")]
    [InlineData(true, false, "TouchAway")]
    [InlineData(false, true, "SimpleTouch")]
    [InlineData(true, true, "SimpleTouch")]
    public void A_touch_sounds_softly_away_from_the_cloud_and_as_a_press_on_it(bool finger, bool onCloud, string sound)
    {
        Start();
        var p = onCloud ? CloudOnScreen() : new System.Numerics.Vector2(0.3f, 0.3f);
        Push(RawEvent.PointerDown(p.X, p.Y, finger ? 0 : -1));
        Step();
        // Copied into a list because the same frame's sounds are checked twice, once for the
        // expected sound and once for the absence of the other.
        var started = Sounds().ToList();
        Assert.Contains(sound, started);
        Assert.DoesNotContain(onCloud ? "TouchAway" : "SimpleTouch", started);
    }
}
