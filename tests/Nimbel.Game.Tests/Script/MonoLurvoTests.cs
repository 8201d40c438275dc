using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Utils;
using Mode = StudioLurvo.LurvoNimbel.MonoLurvo.UpdateMode;

namespace Nimbel.Game.Tests.Script;

public sealed class SectorNumberingTests
{
    [Theory]
    [InlineData(90f, 0)]
    [InlineData(112.5f, 0)]   // u = 0: the boundary belongs to the sector clockwise of it
    [InlineData(112.51f, 7)]
    [InlineData(112.49f, 0)]
    [InlineData(67.51f, 0)]
    [InlineData(67.5f, 1)]
    [InlineData(0f, 2)]
    [InlineData(-90f, 4)]
    [InlineData(180f, 6)]
    [InlineData(-180f, 6)]
    [InlineData(135f, 7)]
    public void Sector_of_an_angle_counts_clockwise_from_the_top(float theta, int expected) =>
        Assert.Equal(expected, MonoLurvo.QuaterOfAngle(theta));

    // The remainders the numbering is defined by, float for float: every angle within a few thousand steps
    // of each boundary and of both ends, a dense sweep of the whole turn, and angles beyond it.
    [Fact]
    public void Sector_of_an_angle_is_the_defining_remainders_bit_for_bit()
    {
        static int Defined(float theta) => (int)MathF.Floor(8f - (theta + 247.5f) % 360f / 45f % 8f) % MonoLurvo.QUATER_COUNT;
        var angles = new List<float> { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -720f, -247.5f, 472.5f, 1000f };
        for (int k = -9; k <= 9; k++)
        {
            float b = -247.5f + 45f * k;
            int bits = BitConverter.SingleToInt32Bits(b);
            for (int d = -3000; d <= 3000; d++)
            {
                float near = b == 0f ? d * 1e-9f : BitConverter.Int32BitsToSingle(bits + d);
                angles.Add(near);
                angles.Add(-near);
            }
        }
        for (int i = 0; i <= 400_000; i++) angles.Add(-180f + 360f * i / 400_000);
        foreach (float theta in angles)
            if (MonoLurvo.QuaterOfAngle(theta) != Defined(theta))
                Assert.Fail($"{theta:R}: {MonoLurvo.QuaterOfAngle(theta)} instead of {Defined(theta)}");
    }

    // A walker's sector, kept from frame to frame, is the sector of its position every time: walking round
    // the ring in small steps, creeping over each edge a millionth of a degree at a time, and jumping about.
    [Fact]
    public void A_sector_kept_from_frame_to_frame_is_always_the_sector_of_the_position()
    {
        var known = default(MonoLurvo.KnownQuater);
        void Check(Vector3 p)
        {
            int q = known.Of(p);
            if (q != MonoLurvo.QuaterOf(p)) Assert.Fail($"({p.X:R}, {p.Y:R}): {q} instead of {MonoLurvo.QuaterOf(p)}");
        }
        static Vector3 At(double degrees, double r) =>
            new((float)(r * Math.Cos(degrees * Math.PI / 180.0)), (float)(r * Math.Sin(degrees * Math.PI / 180.0)), 0f);
        foreach (double r in new[] { 9.5, 0.01, 250.0 })
            for (double a = -720; a <= 720; a += 0.0371) Check(At(a, r));
        for (int k = 0; k < 8; k++)
        {
            double edge = 67.5 - 45.0 * k;
            for (double d = -0.02; d <= 0.02; d += 1e-6) Check(At(edge + d, 9.5));
            for (double d = 0.02; d >= -0.02; d -= 1e-6) Check(At(edge + d, 9.5));
        }
        // Points spread evenly over a square (a low-discrepancy sequence), each far from the one before.
        for (int i = 1; i <= 200_000; i++)
            Check(new Vector3((float)((i * 0.7548776662 % 1.0) * 40 - 20), (float)((i * 0.5698402910 % 1.0) * 40 - 20), 0f));
        Check(Vector3.Zero);
        Check(new Vector3(float.NaN, 1f, 0f));
        Check(new Vector3(3f, 4f, 0f));
    }

    [Theory]
    [InlineData(22.5f, 0)]
    [InlineData(22.6f, 7)]
    [InlineData(337.5f, 1)]
    [InlineData(337.6f, 0)]
    [InlineData(0f, 0)]
    [InlineData(180f, 4)]
    public void Camera_sector_of_a_rotation(float z, int expected) => Assert.Equal(expected, CameraPosition.QuaterOf(z));

    [Fact]
    public void A_position_and_a_camera_centred_on_it_get_the_same_sector()
    {
        for (float theta = -179f; theta < 180f; theta += 7.3f)
        {
            var p = new Vector3(MathF.Cos(theta * MathX.Deg2Rad), MathF.Sin(theta * MathX.Deg2Rad), 0f) * 10f;
            float z = ((theta - 90f) % 360f + 360f) % 360f;
            Assert.Equal(MonoLurvo.QuaterOf(p), CameraPosition.QuaterOf(z));
        }
    }
}

public sealed class LocalUpdateTests : SchedulerFixture
{
    [Fact]
    public void Without_a_world_each_behaviour_updates_itself_once_a_frame_from_its_first_frame()
    {
        var all = Spawn(Mode.AllQuater);
        var per = Spawn(Mode.PerQuater, CentreOf(4));
        var none = Spawn(Mode.None);
        Game.Step(3);
        Assert.Equal([1, 2, 3], all.updateFrames);
        Assert.Equal([1, 2, 3], per.updateFrames);
        Assert.Empty(none.updateFrames);
        Assert.Equal(1, all.delayStarts);
        Assert.Equal(4, per.QuaterID);
        Assert.Equal([all, per, none], MonoLurvo.Ours);
    }

    [Fact]
    public void Disabling_ends_the_local_routine_for_good()
    {
        var p = Spawn(Mode.AllQuater);
        Game.Step(2);
        p.Enabled = false;
        Game.Step(2);
        p.Enabled = true;
        Game.Step(3);
        Assert.Equal(2, p.Updates);
        Assert.Single(MonoLurvo.Ours);
    }

    [Fact]
    public void Destroyed_behaviour_leaves_every_list()
    {
        var all = Spawn(Mode.AllQuater);
        var per = Spawn(Mode.PerQuater, CentreOf(3));
        Game.Step();
        World.Destroy(all.GameObject);
        World.Destroy(per);
        Game.Step();
        Assert.Empty(MonoLurvo.Ours);
        Assert.Empty(MonoLurvo.ToUpdate);
        Assert.Empty(MonoLurvo.PerQuaterList(3));
    }
}

public sealed class SchedulerPassTests : SchedulerFixture
{
    [Fact]
    public void Start_defers_nothing_more_and_opens_sectors_7_0_1_whatever_the_camera_shows()
    {
        MakeWorld();
        var cam = MakeCamera(4);
        var ring = SpawnRing();
        var all = Spawn(Mode.AllQuater, CentreOf(5));
        Game.Step(2);
        Assert.All(ring, p => Assert.Equal(0, p.delayStarts));
        Assert.Equal(0, all.Updates);

        FinishWorld();
        Assert.All(ring, p => Assert.Equal(1, p.delayStarts));
        Assert.Equal([0, 1, 7], Enabled(ring));
        Assert.Equal(1, all.Updates); // the first pass runs inside Start
        Assert.Equal(4, MonoLurvo.MonoLurvoManager.lastLurvoQuater);

        // The camera stays in sector 4: nothing is switched, and sectors 3..5 are disabled, so nothing of them updates.
        Game.Step(3);
        Assert.Equal([0, 1, 7], Enabled(ring));
        Assert.All(ring, p => Assert.Equal(0, p.Updates));
        Assert.Equal(4, all.Updates);
        Assert.Single(Game.Engine.Scenes.ActiveScene.RootObjects, go => go.Name == CoroutineHolder.OBJECT_NAME);
        _ = cam;
    }

    [Fact]
    public void First_pass_only_records_the_camera_sector()
    {
        MakeWorld();
        MakeCamera(2);
        var ring = SpawnRing();
        Game.Step();
        FinishWorld();
        Assert.Equal([0, 1, 7], Enabled(ring));
        Assert.Equal(1, ring[1].Updates); // sector 1 is in the camera's window 1..3 and enabled
        Assert.Equal(0, ring[2].Updates);
    }

    [Fact]
    public void Window_follows_the_camera_one_sector_at_a_time_across_the_seam_both_ways()
    {
        MakeWorld();
        var cam = MakeCamera(0);
        var ring = SpawnRing();
        Game.Step();
        FinishWorld();
        int[] walk = [7, 6, 7, 0, 1, 2, 3, 4, 5, 6, 7, 0, 7];
        foreach (int c in walk)
        {
            var before = ring.Select(p => p.Updates).ToArray();
            Aim(cam, c);
            Game.Step();
            Assert.Equal(Window(c), Enabled(ring));
            var updated = Enumerable.Range(0, 8).Where(q => ring[q].Updates > before[q]).ToArray();
            Assert.Equal(Window(c), updated);
        }
    }

    [Theory]
    [InlineData(7, 0, 6, 1)]
    [InlineData(0, 7, 1, 6)]
    public void Crossing_the_seam_switches_the_leaving_and_entering_sectors(int from, int to, int disabled, int enabled)
    {
        MakeWorld();
        var cam = MakeCamera(0);
        var ring = SpawnRing();
        Game.Step();
        FinishWorld();
        if (from != 0) { Aim(cam, from); Game.Step(); }
        Aim(cam, to);
        Game.Step();
        Assert.False(ring[disabled].Enabled);
        Assert.True(ring[enabled].Enabled);
        Assert.Equal(Window(to), Enabled(ring));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 4)]
    [InlineData(0, 5)]
    [InlineData(1, 6)]
    [InlineData(3, 0)]
    public void A_jump_of_several_sectors_lays_the_whole_window_again(int from, int to)
    {
        MakeWorld();
        var cam = MakeCamera(0);
        var ring = SpawnRing();
        Game.Step();
        FinishWorld();
        if (from != 0) { Aim(cam, from); Game.Step(); }
        Assert.Equal(Window(from), Enabled(ring));
        Aim(cam, to);
        Game.Step();
        Assert.Equal(Window(to), Enabled(ring));
    }

    [Fact]
    public void Every_sector_kept_on_updates_the_whole_ring_and_turning_it_off_lays_the_camera_window_again()
    {
        MakeWorld();
        var cam = MakeCamera(0);
        var ring = SpawnRing();
        Game.Step();
        FinishWorld();
        Aim(cam, 1);
        Game.Step();
        Assert.All(Enumerable.Range(0, 8), q => Assert.Equal(Window(1).Contains(q), MonoLurvo.MonoLurvoManager.InWindow(q)));

        MonoLurvo.MonoLurvoManager.EverySector = true;
        var before = ring.Select(p => p.Updates).ToArray();
        Aim(cam, 2);
        Game.Step();
        Assert.Equal(Enumerable.Range(0, 8), Enabled(ring));
        Assert.All(Enumerable.Range(0, 8), q => Assert.Equal(before[q] + 1, ring[q].Updates));
        Assert.All(Enumerable.Range(0, 8), q => Assert.True(MonoLurvo.MonoLurvoManager.InWindow(q)));

        // The camera moved on while every sector was on: the window is laid round where it is now.
        Aim(cam, 3);
        Game.Step();
        MonoLurvo.MonoLurvoManager.EverySector = false;
        Assert.Equal(Window(3), Enabled(ring));
        Aim(cam, 4);
        Game.Step();
        Assert.Equal(Window(4), Enabled(ring));
    }

    [Fact]
    public void The_stopped_pass_updates_nothing_and_turning_it_off_lays_the_window_where_the_camera_is()
    {
        MakeWorld();
        var cam = MakeCamera(0);
        var ring = SpawnRing();
        var all = Spawn(Mode.AllQuater, CentreOf(5));
        Game.Step();
        FinishWorld();
        MonoLurvo.MonoLurvoManager.Stopped = true;
        var before = ring.Select(p => p.Updates).ToArray();
        int allBefore = all.Updates;
        Aim(cam, 5);
        Game.Step(3);
        Assert.Empty(Enabled(ring));
        Assert.Equal(before, ring.Select(p => p.Updates).ToArray());
        Assert.Equal(allBefore, all.Updates);

        MonoLurvo.MonoLurvoManager.Stopped = false;
        Assert.Equal(Window(5), Enabled(ring));
        Game.Step();
        Assert.Equal(allBefore + 1, all.Updates);
    }

    [Fact]
    public void PerQuater_behaviour_in_sector_4_waits_for_the_window()
    {
        MakeWorld();
        var cam = MakeCamera(0);
        var p = Spawn(Mode.PerQuater, CentreOf(4));
        Game.Step();
        FinishWorld();
        foreach (int c in new[] { 1, 2 })
        {
            Aim(cam, c);
            Game.Step(2);
            Assert.False(p.Enabled);
            Assert.Equal(0, p.Updates);
        }
        Aim(cam, 3);
        Game.Step();
        Assert.True(p.Enabled);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Inactive_AllQuater_behaviour_is_skipped_and_comes_back_on_the_next_pass()
    {
        MakeWorld();
        var p = Spawn(Mode.AllQuater, CentreOf(6));
        Game.Step();
        FinishWorld();
        Game.Step(2);
        Assert.Equal(3, p.Updates);
        p.GameObject.SetActive(false);
        Game.Step(2);
        Assert.Equal(3, p.Updates);
        p.GameObject.SetActive(true);
        Game.Step();
        Assert.Equal(4, p.Updates);
        Assert.Single(MonoLurvo.ToUpdate);
    }

    [Fact]
    public void Behaviour_destroyed_in_the_window_is_gone_before_the_next_pass()
    {
        MakeWorld();
        MakeCamera(0);
        var ring = SpawnRing();
        Game.Step();
        FinishWorld();
        World.Destroy(ring[0].GameObject);
        Game.Step(); // destroyed after the updates, before the end-of-frame pass
        Assert.Empty(MonoLurvo.PerQuaterList(0));
        Assert.Equal(7, MonoLurvo.Ours.Count);
        Assert.Equal(1, ring[0].Updates);
    }

    [Fact]
    public void Behaviour_arriving_after_the_world_is_loaded_starts_on_its_own_first_frame()
    {
        MakeWorld();
        var cam = MakeCamera(0);
        Game.Step();
        FinishWorld();
        var late = Spawn(Mode.PerQuater, CentreOf(4));
        Game.Step();
        Assert.Equal(1, late.delayStarts);
        Assert.Equal([late], MonoLurvo.PerQuaterList(4));
        Assert.True(late.Enabled); // stays on until the window passes over its sector
        Assert.Equal(0, late.Updates);
        Aim(cam, 1); Game.Step();
        Aim(cam, 2); Game.Step();
        Aim(cam, 3); Game.Step();
        Assert.Equal(1, late.Updates);
        Aim(cam, 2); Game.Step();
        Aim(cam, 1); Game.Step();
        Assert.False(late.Enabled);
    }

    [Fact]
    public void A_failing_behaviour_does_not_stop_the_others()
    {
        MakeWorld();
        var bad = Spawn(Mode.AllQuater);
        bad.fail = true;
        Game.Expect("Probe on probe failed in update: InvalidOperationException: broken probe");
        var good = Spawn(Mode.AllQuater);
        Game.Step();
        FinishWorld();
        Game.Step(3);
        Assert.Equal(4, good.Updates);
        Assert.Equal(4, bad.Updates);
        Assert.Contains(Game.Errors, e => e.Contains("Probe on probe failed in update", StringComparison.Ordinal));
    }
}

public sealed class SingleRegistrationTests : SchedulerFixture
{
    [Fact]
    public void Stale_loaded_flag_of_a_previous_world_does_not_register_or_update_twice()
    {
        WorldPlacement.isAllLoaded = true; // left over from the world of the previous game scene
        MakeWorld();
        var all = Spawn(Mode.AllQuater);
        var per = Spawn(Mode.PerQuater, CentreOf(0));
        Game.Step(); // first frames see the stale flag and start at once
        Assert.Equal(1, all.delayStarts);
        WorldPlacement.isAllLoaded = false; // the new generation clears it and runs
        Game.Step(2);
        FinishWorld();
        Game.Step(3);
        Assert.Equal(1, all.delayStarts);
        Assert.Equal(1, per.delayStarts);
        Assert.Equal([all], MonoLurvo.ToUpdate);
        Assert.Equal([per], MonoLurvo.PerQuaterList(0));
        Assert.Equal(all.updateFrames.Distinct(), all.updateFrames);
        Assert.Equal(4, all.Updates);
        Assert.Equal(4, per.Updates);
    }

    [Fact]
    public void Local_routine_and_a_later_pass_update_at_most_once_a_frame()
    {
        var p = Spawn(Mode.AllQuater);
        Game.Step(2);
        MakeWorld();
        FinishWorld();
        Game.Step(3);
        Assert.Equal([1, 2, 3, 4, 5], p.updateFrames);
        Assert.Equal(1, p.delayStarts);
        Assert.Single(MonoLurvo.ToUpdate);
    }

    [Fact]
    public void A_second_start_on_the_same_holder_runs_one_pass()
    {
        MakeWorld();
        var p = Spawn(Mode.AllQuater);
        Game.Step();
        FinishWorld();
        Game.Step();
        FinishWorld();
        Game.Step(2);
        Assert.Equal(p.updateFrames.Distinct(), p.updateFrames);
        Assert.Equal(4, p.Updates);
        Assert.Equal(1, p.delayStarts);
    }

    [Fact]
    public void Reenabling_does_not_register_again()
    {
        var p = Spawn(Mode.None);
        p.Enabled = false;
        p.Enabled = true;
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        Assert.Equal([p], MonoLurvo.Ours);
    }
}
