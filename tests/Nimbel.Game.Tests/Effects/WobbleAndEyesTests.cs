/*
 * Pins down the timing and the final pose of TouchCovfefe's wobbles, and where EyeLookingNimbel
 * puts a pupil. Each test builds a small object through a helper, starts an effect or sets a
 * radius, advances the fixture's Game by frames or seconds, and then compares the transform with a
 * value worked out by hand. The expected values depend on the step of 1/60 s and on the rest pose
 * given by the helper, so changing either means working the numbers out again.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Game.Tests.Script;
using StudioLurvo.LurvoNimbel;
using static StudioLurvo.LurvoNimbel.TouchCovfefe;

namespace Nimbel.Game.Tests.Effects;

public sealed class WobbleTests : SchedulerFixture
{
    /// <summary>
    /// The object stays inactive until its pose and component are in place, so the first activation
    /// already sees the finished pose. The tests treat that pose as the rest pose: z angle 10 by
    /// default and scale 1.
    /// </summary>
    private static TouchCovfefe Wobbler(float z = 10f)
    {
        var go = new GameObject("plant");
        go.SetActive(false);
        go.Transform.Position = new Vector3(1f, 2f, 0.5f);
        go.Transform.EulerZ = z;
        go.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        var w = go.AddComponent<TouchCovfefe>();
        go.SetActive(true);
        return w;
    }

    /// <summary>
    /// The extreme is an absolute angle, not an offset: with rest at 10 and an extreme of 30 the
    /// swing starts with an amplitude of 20.
    /// </summary>
    private static Data Swing(float extreme, float time = 1f, int q = 2) =>
        new() { movement = EMovement.rotation, valueMaxF = extreme, time = time, movementQt = q };

    [Fact]
    public void A_swing_follows_the_damped_formula_and_ends_exactly_at_rest()
    {
        var w = Wobbler();
        w.StartCase(Swing(30f));
        // Started between frames: the first applied frame is at t = 1/60.
        Game.Step();
        float u = 1f / 60f;
        // With u = 1/60 the decay is 2.7^(-1/12), about 0.921, and the cosine is almost 1, so the
        // angle is close to 10 + 20 * 0.921 = 28.4.
        float expected = 10f + (30f - 10f) * MathF.Pow(2.7f, u / -0.2f) * MathF.Cos(10f * 2 * u * u);
        Assert.Equal(expected, w.Transform.EulerZ, 2);
        Game.Host.RunFor(1.1f);
        // At u = 1 the formula alone would still be about 0.06 degrees off rest, so four decimals
        // hold only if the end sets the rest angle itself.
        Assert.Equal(10f, w.Transform.EulerZ, 4);
    }

    [Fact]
    public void A_wobble_started_again_after_it_ended_plays_in_full_and_allocates_nothing()
    {
        var w = Wobbler();
        var swing = Swing(30f);
        int moved = 0, rested = 0;
        // Called directly and not turned into a delegate, so the captured counters cost no heap
        // memory. The one Data object made above is reused for the same reason.
        void Round()
        {
            w.StartCase(swing);
            Game.Step(5);
            if (MathF.Abs(w.Transform.EulerZ - 10f) > 0.01f) moved++;
            Game.Host.RunFor(1.1f); // over: its routine has ended
            if (MathF.Abs(w.Transform.EulerZ - 10f) < 1e-4f) rested++;
        }
        // Three unmeasured rounds let first-use allocations happen before the counter is read;
        // with the twenty measured ones they make the 23 expected in both counts.
        for (int i = 0; i < 3; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((23, 23), (moved, rested));
    }

    [Fact]
    public void A_wobble_of_time_zero_restores_the_rest_pose_at_once()
    {
        var w = Wobbler();
        // The scale is moved to 3 after activation, so the expected 1 can come neither from
        // leaving the scale alone nor from applying the extreme of 2.
        w.Transform.LocalScale = new Vector3(3f);
        w.StartCase(new Data { movement = EMovement.scale, valueMax = new Vector2(2f, 2f), time = 0f, movementQt = 1 });
        Game.Step();
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
    }

    [Fact]
    public void Kinds_run_side_by_side_and_a_second_swing_replaces_the_first()
    {
        var w = Wobbler(0f);
        w.StartCase(new Data { movement = EMovement.scale, valueMax = new Vector2(1.5f, 0.5f), time = 1f, movementQt = 1 });
        w.StartCase(Swing(20f));
        Game.Step(10);
        Assert.NotEqual(Vector3.One, w.Transform.LocalScale);
        Assert.NotEqual(0f, w.Transform.EulerZ);
        // Started while the first swing is still off rest. The expected value below uses an
        // amplitude of -40 from rest 0, so the replacement must not take the angle of the moment
        // as its new rest.
        w.StartCase(Swing(-40f));
        Game.Step();
        // Its first step ran at once with the last frame's time, then one more frame.
        float u = 2f / 60f;
        // The raw angle is about -40 * 0.847 = -33.9. Repeat brings it into 0 to 360, giving about
        // 326.1, the form in which EulerZ reads back.
        float expected = MathX.Repeat(-40f * MathF.Pow(2.7f, u / -0.2f) * MathF.Cos(10f * 2 * u * u), 360f);
        Assert.Equal(expected, w.Transform.EulerZ, 2);
        Game.Host.RunFor(1.2f);
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
        Assert.Equal(0f, w.Transform.EulerZ, 4);
    }

    [Fact]
    public void A_jolt_pulls_z_toward_zero_and_disabling_the_object_does_not_freeze_it()
    {
        var w = Wobbler();
        w.StartCase(new Data { movement = EMovement.translation, valueMax = new Vector2(1f, 3f), time = 0.5f, movementQt = 1 });
        Game.Step();
        Assert.True(w.Transform.LocalPosition.Z < 0.5f);
        // This clears Enabled on the component while the GameObject stays active. The 0.6 s that
        // follow outlast the 0.5 s jolt, so it must have run to its end and put the position back.
        w.Enabled = false;
        Game.Host.RunFor(0.6f);
        Assert.Equal(new Vector3(1f, 2f, 0.5f), w.Transform.LocalPosition);
    }

    [Fact]
    public void Start_on_awake_plays_every_effect_and_an_empty_list_plays_nothing()
    {
        var go = new GameObject("bush");
        go.SetActive(false);
        var w = go.AddComponent<TouchCovfefe>();
        // Both fields are set while the object is inactive, because activation is what starts the
        // effects.
        w.startOnAwake = true;
        w.effects = [Swing(25f)];
        go.SetActive(true);
        Game.Step(3);
        Assert.NotEqual(0f, w.Transform.EulerZ);
        // Set before creation, as the scene data does; an empty list starts no routine and moves nothing.
        var grass = new GameObject("grass");
        grass.SetActive(false);
        grass.Transform.Position = new Vector3(1f, 2f, 0.5f);
        grass.Transform.EulerZ = 5f;
        var quiet = grass.AddComponent<TouchCovfefe>();
        quiet.startOnAwake = true;
        quiet.effects = [];
        // Read just before activation, so a routine started by the empty list would show up as a
        // higher count.
        int routines = Game.Engine.Routines.Count;
        grass.SetActive(true);
        Assert.Equal(routines, Game.Engine.Routines.Count);
        Game.Step(3);
        Assert.Equal(5f, quiet.Transform.EulerZ, 4);
        Assert.Equal((new Vector3(1f, 2f, 0.5f), Vector3.One), (quiet.Transform.Position, quiet.Transform.LocalScale));
    }
}

public sealed class EyeTests : SchedulerFixture
{
    /// <summary>
    /// The pupil is parented without keeping its world position, and rest is then its local offset
    /// from a head at height 10. A rest of (0.5, 0, 2) therefore lies at (0.5, 10, 2) in the world.
    /// </summary>
    private static EyeLookingNimbel Eye(Vector3 rest, float radius)
    {
        var head = new GameObject("head");
        head.Transform.Position = new Vector3(0f, 10f, 0f);
        var pupil = new GameObject("pupil");
        pupil.Transform.SetParent(head.Transform, worldPositionStays: false);
        pupil.Transform.LocalPosition = rest;
        var eye = pupil.AddComponent<EyeLookingNimbel>();
        eye.radiusMax = radius;
        return eye;
    }

    [Fact]
    public void With_no_cloud_the_pupil_looks_toward_the_centre_of_the_world()
    {
        var eye = Eye(new Vector3(0.5f, 0f, 2f), 0.02f);
        Game.Step(2);
        var p = eye.Transform.Position;
        // The pupil moves 0.02 from its rest point toward the origin, with the distance taken in x
        // and y only: sqrt(0.25 + 100) is about 10.01, giving roughly (0.499, 9.980). The rest
        // depth of 2 plays no part, and the resulting world z is 0.
        Assert.Equal(0.5f - 0.02f * 0.5f / MathF.Sqrt(0.25f + 100f), p.X, 4);
        Assert.Equal(10f - 0.02f * 10f / MathF.Sqrt(0.25f + 100f), p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void A_pupil_near_enough_sits_exactly_on_the_point_it_looks_at()
    {
        // Rest and target coincide, so there is no direction to normalise. The exact comparison
        // below would fail on a NaN from dividing by a zero length.
        var eye = Eye(new Vector3(0f, -10f, 0f), 1f); // its rest point is the world's centre
        Game.Step(2);
        Assert.Equal(Vector3.Zero, eye.Transform.Position);
    }
}
