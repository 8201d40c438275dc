/*
 * Checks the particle system from emission through movement and collisions to death, along with
 * its scene settings and its trace output. Emitter, Roof and EmitDown build the scene of the
 * collision tests: particles start at height 13 with automatic emission off and fall on a box
 * whose top is at 10.5. HitCounter components on either side write down the reports that arrive
 * while the game steps, so counts are read after Step. The other tests set up bare systems and
 * mostly emit by hand, which makes the number of particles known. Expected times and distances
 * rest on 60 steps to the second.
 */
using System.Numerics;
using System.Text;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Particles;

/// <summary>Counts particle hits and keeps what it was told.</summary>
public sealed class HitCounter : Behaviour
{
    public readonly List<GameObject> Others = [];
    public readonly List<ParticleCollisionEvent> Events = [];
    /// <summary>
    /// Left null, only Others is filled; set, the details of each hit are collected too.
    /// </summary>
    public ParticleSystem? system;

    protected internal override void OnParticleHit(GameObject other)
    {
        Others.Add(other);
        if (system != null)
        {
            // Asked for during the callback and added up at once. Five hits have to leave five
            // events, so each call may yield only those of the report being delivered.
            var list = new List<ParticleCollisionEvent>();
            system.GetCollisionEvents(other, list);
            Events.AddRange(list);
        }
    }
}

public class ParticleSystemTests
{
    /// <summary>
    /// The length of one step in seconds, used to work out how far a particle travels in a number
    /// of frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Emits nothing by itself, so a test knows its particles exactly. World space makes the
    /// positions given to Emit world positions, and a lifetime of 10 seconds outlasts the one
    /// second these tests run, so a particle that disappears was taken by a hit.
    /// </summary>
    private static ParticleSystem Emitter(string tag = "water", Vector2? at = null)
    {
        var go = new GameObject("Rain") { Tag = tag };
        go.Transform.Position = new Vector3(at ?? new Vector2(0f, 13f), 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        ps.main.startLifetime = 10f;
        ps.emission.enabled = false;
        ps.collision.enabled = true;
        return ps;
    }

    private static BoxCollider2D Roof(Vector2 at, GameObject? parent = null)
    {
        var go = new GameObject("Roof");
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.Position = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        // The box reaches 2 to each side and 0.5 up from its centre, so a roof at (0, 10) has its
        // top at 10.5 and spans x from -2 to 2.
        box.size = new Vector2(4f, 1f);
        return box;
    }

    /// <summary>
    /// Emits particles half a unit apart from x = -1, so five of them stand at -1, -0.5, 0, 0.5 and
    /// 1. At speed 6 they cover the 2.5 units to the roof's top in 25 frames. A seventh would
    /// already stand at x = 2, on the roof's edge.
    /// </summary>
    private static void EmitDown(ParticleSystem ps, int count, float speed = 6f)
    {
        var p = new ParticleEmitParams { velocity = new Vector3(0f, -speed, 0f) };
        for (int i = 0; i < count; i++)
        {
            p.position = new Vector3(-1f + 0.5f * i, 13f, 0f);
            ps.Emit(p, 1);
        }
    }

    /// <summary>
    /// The longer side gets the start size and the other follows the picture: 140 x 24 gives 0.6 by
    /// 0.6 * 24 / 140, about 0.103.
    /// </summary>
    [Theory]
    [InlineData(140f, 24f, 0.6f, 0.6f * 24f / 140f)]
    [InlineData(28f, 32f, 0.6f * 28f / 32f, 0.6f)]
    [InlineData(40f, 40f, 0.6f, 0.6f)]
    public void A_particle_picture_keeps_its_proportions_with_the_start_size_as_its_longer_side(float w, float h, float x, float y)
    {
        using var game = new TestGame();
        var ps = Emitter();
        ps.sprite = new Sprite { PixelWidth = w, PixelHeight = h };
        ps.main.startSize = 0.6f;
        ps.Emit(1);
        // Read without a step, since an emitted particle is among the quads at once.
        var size = ((IQuadSource)ps).Quads[0].Size;
        Assert.Equal(x, size.X, 4);
        Assert.Equal(y, size.Y, 4);
    }

    [Fact]
    public void Five_rain_particles_on_a_roof_give_five_reports_to_each_side()
    {
        using var game = new TestGame();
        var ps = Emitter();
        var emitterSide = ps.GameObject.AddComponent<HitCounter>();
        emitterSide.system = ps;
        var roof = Roof(new Vector2(0f, 10f));
        var roofSide = roof.GameObject.AddComponent<HitCounter>();
        var sleeping = roof.GameObject.AddComponent<HitCounter>();
        sleeping.Enabled = false;
        EmitDown(ps, 5);
        Assert.Equal(5, ps.ParticleCount);

        // The hits come after about 25 frames. The rest of the second gives any repeated report
        // time to show up.
        game.Step(60);

        Assert.Equal(5, roofSide.Others.Count);
        Assert.All(roofSide.Others, o => Assert.Equal("water", o.Tag));
        Assert.Equal(5, sleeping.Others.Count); // disabled behaviours are told as well
        Assert.Equal(5, emitterSide.Others.Count);
        Assert.All(emitterSide.Others, o => Assert.Same(roof.GameObject, o));
        // Each report carries its own particle's intersection with the roof's top.
        Assert.Equal(5, emitterSide.Events.Count);
        // Sorted, because the test does not rely on the order in which the particles are reported.
        Assert.Equal([-1f, -0.5f, 0f, 0.5f, 1f], emitterSide.Events.Select(e => e.intersection.X).Order());
        Assert.All(emitterSide.Events, e => Assert.Equal(10.5f, e.intersection.Y, 3));
        Assert.All(emitterSide.Events, e => Assert.Equal(Vector3.UnitY, e.normal));
        // The response was left at its default, under which a hit ends the particle. Their
        // lifetime is far from over.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_child_collider_reports_to_the_object_of_its_body()
    {
        using var game = new TestGame();
        var ps = Emitter();
        var emitterSide = ps.GameObject.AddComponent<HitCounter>();
        var tree = new GameObject("Tree");
        tree.AddComponent<Rigidbody2D>();
        var treeSide = tree.AddComponent<HitCounter>();
        // The collider is on the child and the body on the parent. Both directions of the report
        // go by the body: the tree is told, and the tree is what the emitter's side gets as the
        // other object.
        var branch = Roof(new Vector2(0f, 10f), parent: tree);
        var branchSide = branch.GameObject.AddComponent<HitCounter>();
        EmitDown(ps, 3);
        game.Step(60);
        Assert.Equal(3, treeSide.Others.Count);
        Assert.Empty(branchSide.Others);
        Assert.All(emitterSide.Others, o => Assert.Same(tree, o));
    }

    [Fact]
    public void Collisions_respect_the_layer_mask_triggers_and_the_bounce_setting()
    {
        using var game = new TestGame();
        var ps = Emitter();
        var roof = Roof(new Vector2(0f, 10f));
        var roofSide = roof.GameObject.AddComponent<HitCounter>();
        roof.GameObject.Layer = Layers.NameToLayer("Water");
        // The roof is on the Water layer and the mask holds only UI, so the particles pass
        // through.
        ps.collision.collidesWith = Layers.GetMask("UI");
        EmitDown(ps, 2);
        // At 0.1 units a frame, 40 frames take the particles from 13 down to 9, well past the
        // roof's top, so a hit would have happened by now.
        game.Step(40);
        Assert.Empty(roofSide.Others);

        // Takes away the particles that fell through, so the next round starts with its own only.
        // The counter is not emptied: the first two rounds must leave it empty for the third to
        // mean anything.
        ps.Clear();
        ps.collision.collidesWith = Layers.AllLayers;
        roof.isTrigger = true;
        EmitDown(ps, 2);
        game.Step(40);
        Assert.Empty(roofSide.Others);

        ps.Clear();
        roof.isTrigger = false;
        ps.collision.response = ParticleCollisionResponse.Bounce;
        ps.collision.bounce = 1f;
        EmitDown(ps, 1);
        game.Step(40);
        Assert.NotEmpty(roofSide.Others);
        // A bounce reports the hit but keeps the particle alive, unlike the default response.
        Assert.Equal(1, ps.ParticleCount);
        var buf = new Particle[4];
        Assert.Equal(1, ps.GetParticles(buf));
        Assert.True(buf[0].position.Y > 10.5f);
    }

    [Theory]
    // bounce keeps that share of the speed along the normal, dampen takes that share off along the surface
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void A_bounce_sends_the_particle_back_off_the_surface_with_the_set_speeds(float bounce, float dampen)
    {
        using var game = new TestGame();
        var ps = Emitter();
        Roof(new Vector2(0f, 10f));
        ps.collision.response = ParticleCollisionResponse.Bounce;
        ps.collision.bounce = bounce;
        ps.collision.dampen = dampen;
        // The roof's top is level, so x is the speed along the surface and y the speed along the
        // normal.
        ps.Emit(new ParticleEmitParams { position = new Vector3(0f, 13f, 0f), velocity = new Vector3(1f, -6f, 0f) }, 1);
        game.Step(40); // the roof's top at 10.5 is reached after 25 frames
        var buf = new Particle[1];
        Assert.Equal(1, ps.GetParticles(buf));
        // With bounce 0.5 and dampen 0.25, the velocity (1, -6) becomes (0.75, 3).
        Assert.Equal(1f - dampen, buf[0].velocity.X, 4);
        Assert.Equal(6f * bounce, buf[0].velocity.Y, 4);
        // Fifteen frames on its way up again, give or take the frame it hit in.
        Assert.InRange(buf[0].position.Y - 10.5f, 6f * bounce * 14 * Dt, 6f * bounce * 16 * Dt);
    }

    [Fact]
    public void Particles_born_inside_a_collider_are_not_stopped_by_it()
    {
        using var game = new TestGame();
        var ps = Emitter();
        // This collider sits on the emitter itself, at the height where the particle starts, so it
        // is the one that must not stop it.
        var cloud = ps.GameObject.AddComponent<CircleCollider2D>();
        cloud.radius = 1f;
        // The emitter and the cloud share this object, so a hit on the cloud would add to this
        // list beyond the entry for the roof.
        var cloudSide = ps.GameObject.AddComponent<HitCounter>();
        var roof = Roof(new Vector2(0f, 10f));
        var roofSide = roof.GameObject.AddComponent<HitCounter>();
        EmitDown(ps, 1);
        game.Step(60);
        Assert.Single(roofSide.Others);
        Assert.Single(cloudSide.Others); // the emitter's side of the roof hit only
    }

    [Fact]
    public void Emission_follows_the_rate_and_stops_at_the_maximum_count()
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 30f;
        // Assigning a plain number makes the rate a constant; the range set further down changes
        // the mode.
        Assert.Equal(ParticleValueMode.Constant, ps.RateOverTimeMode);
        ps.main.startLifetime = 100f;
        Assert.True(ps.IsPlaying);
        game.Step(60);
        // 30 a second for one second gives 30. One fewer is allowed, as the last may fall just
        // beyond the final frame when fractions are added up.
        Assert.InRange(ps.ParticleCount, 29, 30);
        ps.EmissionEnabled = false;
        // With lifetimes of 100 seconds none can die meanwhile, so an unchanged count means that
        // nothing new was emitted.
        game.Step(30);
        Assert.InRange(ps.ParticleCount, 29, 30);

        ps.emission.rateOverTime = new ParticleValue(100f, 200f);
        Assert.Equal(ParticleValueMode.TwoConstants, ps.RateOverTimeMode);
        ps.EmissionEnabled = true;
        ps.MaxParticles = 50;
        // Even the lowest rate, 100 a second, would go far beyond the maximum in this second, so
        // the count has to stop at exactly 50.
        game.Step(60);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Theory]
    [InlineData(200, 0)]   // the whole maximum at the first growth: no later high allocates
    [InlineData(5000, 1)]  // a very large maximum still grows by doubling, never all at once
    public void A_system_outgrowing_its_first_buffer_makes_room_for_its_whole_maximum_at_once(int max, int laterGrowths)
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.main.startLifetime = 0.2f;
        ps.MaxParticles = max;
        // A warm-up before measuring: with a maximum of 200, the full room has to exist after
        // this. The 30 frames are half a second, longer than the 0.2 second lifetime, so the
        // system is empty again.
        ps.Emit(20);
        game.Step(30);
        Assert.Equal(0, ps.ParticleCount);
        // Higher and higher bursts, as chance would bring them in play.
        int[] bursts = [40, 90, 150, 200], counts = new int[4];
        // Counts this thread only and starts after both arrays are made, so what it sees comes
        // from emitting and stepping. Anything allocated inside the loop, a log line for instance,
        // would break the case that expects 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < bursts.Length; i++)
        {
            ps.Emit(bursts[i]);
            game.Step();
            // Kept in an array and compared after the measurement, so that no assertion runs while
            // allocations are being counted.
            counts[i] = ps.ParticleCount;
            // Lets each burst die before the next, so every count equals its own burst and the
            // last one reaches the smaller maximum of 200 exactly.
            game.Step(30);
        }
        long grown = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(bursts, counts);
        if (laterGrowths == 0) Assert.Equal(0, grown);
        else Assert.True(grown > 0, "a large maximum was reserved at once");
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.main.startLifetime = new ParticleValue(0.5f);
        ps.Emit(10);
        // A lifetime given here overrides the main setting for this one particle.
        ps.Emit(new ParticleEmitParams { startLifetime = 2f }, 1);
        // 29 frames are 0.483 seconds, just short of the 0.5 second lifetime. Two more make 0.517,
        // which ends the ten, and another 90 make 2.017, which ends the last.
        game.Step(29);
        Assert.Equal(11, ps.ParticleCount);
        game.Step(2);
        Assert.Equal(1, ps.ParticleCount);
        game.Step(90);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Explicit_emission_and_written_particles_are_kept_as_given()
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.main.gravityModifier = 0f;
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        ps.Emit(new ParticleEmitParams { position = new Vector3(1f, 2f, 0f), velocity = new Vector3(3f, 0f, 0f), startColor = colour, startLifetime = 4f, startSize = 0.3f }, 1);
        var buf = new Particle[8];
        Assert.Equal(1, ps.GetParticles(buf));
        Assert.Equal(new Vector3(1f, 2f, 0f), buf[0].position);
        Assert.Equal(colour, buf[0].startColor);
        Assert.Equal(0.3f, buf[0].startSize);
        Assert.Equal(4f, buf[0].remainingLifetime);

        game.Step(60);
        ps.GetParticles(buf);
        // It started at x = 1 with speed 3, so after one second it is at 4.
        Assert.Equal(4f, buf[0].position.X, 3);

        buf[0].position = Vector3.Zero;
        buf[1] = buf[0];
        // The written particles replace the ones in the system and do not join them: one was
        // alive, two are given, and two are counted.
        ps.SetParticles(buf.AsSpan(0, 2));
        Assert.Equal(2, ps.ParticleCount);
        var quads = ps.Quads;
        Assert.Equal(2, quads.Length);
        Assert.Equal(Vector3.Zero, quads[0].Position);
        Assert.Equal(new Vector2(0.3f), quads[0].Size);
        Assert.Equal(colour, quads[0].Color);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay()
    {
        using var game = new TestGame();
        var local = new GameObject("Local").AddComponent<ParticleSystem>();
        var world = new GameObject("World").AddComponent<ParticleSystem>();
        // The other system keeps its default space, which this test takes to be local.
        world.SimulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.EmissionEnabled = false;
            // A point shape and no speed leave the particle where the emitter stood, so any later
            // offset comes from moving the emitter.
            ps.shape.shapeType = ParticleShapeType.Point;
            ps.main.startSpeed = 0f;
            ps.Emit(1);
            // Moved only after the emission: the local particle has to follow to x = 5 and the
            // world one has to stay at 0.
            ps.Transform.Position = new Vector3(5f, 0f, 0f);
        }
        game.Step();
        Assert.Equal(5f, local.Quads[0].Position.X, 4);
        Assert.Equal(0f, world.Quads[0].Position.X, 4);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void Gravity_pulls_down_the_world_in_either_space(ParticleSimulationSpace space)
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.Transform.EulerZ = 90f; // a turned emitter: its own down is the world's right
        ps.SimulationSpace = space;
        ps.EmissionEnabled = false;
        ps.main.gravityModifier = 0.5f;
        ps.Emit(new ParticleEmitParams { position = Vector3.Zero, velocity = Vector3.Zero }, 1);
        game.Step(60);
        var q = ps.Quads[0].Position;
        Assert.Equal(0f, q.X, 2);
        // Half of g times the square of the time, with g halved by the modifier: 0.5 * 9.81 * 0.5
        // = 2.45 units down after one second. It is compared to one decimal because moving in
        // steps does not land exactly on the formula.
        Assert.Equal(-0.5f * 9.81f * 0.5f, q.Y, 1);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void Particles_that_can_hit_nothing_move_and_age_exactly_as_those_that_look_for_hits(ParticleSimulationSpace space)
    {
        using var game = new TestGame();
        // A wall far off: the colliding system casts every particle and finds nothing.
        var wall = new GameObject("Wall").AddComponent<BoxCollider2D>();
        wall.size = new Vector2(1f, 1f);
        wall.Transform.Position = new Vector3(500f, 500f, 0f);
        // Builds two systems that differ only in whether they look for collisions. The position,
        // angle and gravity are uneven numbers, so a different order of arithmetic in the two
        // would show in the last digits.
        ParticleSystem Make(string name, bool collide)
        {
            var ps = new GameObject(name).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(1.7f, -0.3f, 0f);
            ps.Transform.EulerZ = 23f;
            ps.SimulationSpace = space;
            ps.EmissionEnabled = false;
            ps.main.gravityModifier = 0.37f;
            ps.collision.enabled = collide;
            ps.collision.collidesWith = Layers.AllLayers;
            return ps;
        }
        var free = Make("Free", collide: false);
        var looking = Make("Looking", collide: true);
        // Lifetimes ending on different frames, so particles drop out of the middle of the list.
        for (int i = 0; i < 12; i++)
        {
            // The lifetimes run from 0.05 to 0.57 seconds in five groups. The loop below covers 45
            // frames, 0.75 seconds, so it also sees the last particle die.
            var p = new ParticleEmitParams { position = new Vector3(i * 0.1f, 0f, 0f), velocity = new Vector3(0.3f * i, 1f - 0.2f * i, 0f), startLifetime = 0.05f + 0.13f * (i % 5) };
            free.Emit(p, 1);
            looking.Emit(p, 1);
        }
        var a = new Particle[12];
        var b = new Particle[12];
        for (int frame = 0; frame < 45; frame++)
        {
            game.Step();
            int n = free.GetParticles(a);
            Assert.Equal(n, looking.GetParticles(b));
            for (int i = 0; i < n; i++)
            {
                // Compared without a tolerance: the two systems have to give identical numbers and
                // keep their particles in the same order, so a change to the movement in one has
                // to be made in the other.
                Assert.Equal(a[i].remainingLifetime, b[i].remainingLifetime);
                Assert.Equal(a[i].velocity, b[i].velocity);
                Assert.Equal(a[i].position, b[i].position);
            }
        }
        Assert.Equal(0, free.ParticleCount);
    }

    [Fact]
    public void Copies_of_a_system_have_their_own_settings_and_particles()
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.ShapeRadius = 3f;
        ps.Emit(4);
        // Copying through the component returns the copy's own ParticleSystem. Settings come
        // along, live particles do not.
        var copy = World.Instantiate(ps);
        copy.ShapeRadius = 1f;
        Assert.Equal(3f, ps.ShapeRadius);
        Assert.False(copy.EmissionEnabled);
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.SingleSidedEdge)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Cone)]
    public void Shapes_place_particles_within_their_radius_and_aim_them(ParticleShapeType type)
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.ShapeType = type;
        ps.ShapeRadius = 2f;
        // The box reaches 2 to each side like the radius of the others, so the same limits hold
        // for every shape.
        ps.shape.boxSize = new Vector2(4f, 4f);
        ps.shape.rotation = 180f; // aim down
        ps.main.startSpeed = 1f;
        // No step follows, so the positions and velocities read below are those at birth.
        ps.Emit(200);
        var buf = new Particle[200];
        ps.GetParticles(buf);
        float minX = buf.Min(p => p.position.X), maxX = buf.Max(p => p.position.X);
        // The small excess over 2 leaves room for rounding.
        Assert.All(buf, p => Assert.InRange(MathF.Abs(p.position.X), 0f, 2.0001f));
        Assert.All(buf, p => Assert.InRange(MathF.Abs(p.position.Y), 0f, 2.0001f));
        // The shapes are 4 wide, so 200 scattered particles should span more than 3 of it; a
        // narrow cluster would fail.
        Assert.True(maxX - minX > 3f, "particles spread over the shape");
        Assert.All(buf, p => Assert.Equal(1f, p.velocity.Length(), 3));
        // The circle is left out, since its particles need not all head down.
        if (type != ParticleShapeType.Circle) Assert.All(buf, p => Assert.True(p.velocity.Y < 0f));
        // The edge and the cone start their particles on a line through the emitter, which half a
        // turn maps onto itself, so y stays 0.
        if (type is ParticleShapeType.SingleSidedEdge or ParticleShapeType.Cone) Assert.All(buf, p => Assert.Equal(0f, p.position.Y, 4));
    }

    [Fact]
    public void Deactivated_systems_stop_and_restart_when_they_play_on_activation()
    {
        using var game = new TestGame();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 60f;
        game.Step(10);
        Assert.True(ps.ParticleCount > 0);
        ps.GameObject.SetActive(false);
        // Switching the object off empties the system and takes it out of the drawn sources at
        // once, with no step between.
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, game.Engine.GetSystem<QuadSources>().All);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Contains(ps, game.Engine.GetSystem<QuadSources>().All);
        // The setting takes effect on activation, so the object has to go off and on again to show
        // it.
        ps.main.playOnAwake = false;
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_trace_counts_live_particles_and_this_frames_hits()
    {
        using var game = new TestGame();
        var ps = Emitter();
        Roof(new Vector2(0f, 10f));
        // At speed 60 a particle falls one unit a frame and covers the 2.5 units to the roof in
        // the third frame, so all four hits fall into one trace line.
        EmitDown(ps, 4, speed: 60f);
        // Stands still at x = 9, beyond the roof's end at 2, and is the one left alive when the
        // other four are gone.
        ps.Emit(new ParticleEmitParams { position = new Vector3(9f, 13f, 0f), velocity = Vector3.Zero }, 1);
        using var stream = new MemoryStream();
        using var trace = new TraceWriter(stream);
        // Attached after the emission, so the first line already counts all five particles.
        trace.Attach(game.Engine);
        game.Step(4);
        // Read while the writer is still open, so the lines of finished frames have to be in the
        // stream by now.
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("\"particles\":{\"alive\":5,\"hits\":0}", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("\"particles\":{\"alive\":1,\"hits\":4}", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_load_from_a_scene_file()
    {
        using var game = new TestGame(f =>
        {
            f.Write("project.json", """{ "buildScenes": ["Rain"], "tags": ["water"] }""");
            f.Write("scenes/Rain.scene.json", """
            { "objects": [ { "name": "Rain", "tag": "water", "components": [ { "type": "ParticleSystem",
                "main": { "startLifetime": { "mode": "TwoConstants", "constantMin": 1, "constantMax": 2 },
                          "startColor": { "color": "#3366FF" }, "maxParticles": 77, "simulationSpace": "World" },
                "emission": { "enabled": false, "rateOverTime": { "constant": 4 } },
                "shape": { "shapeType": "SingleSidedEdge", "radius": 1.5, "rotation": 180 },
                "collision": { "enabled": true, "response": "Bounce" },
                "sortingLayer": "Default", "sortingOrder": 3 } ] },
              { "name": "Roof", "position": [0, -2], "components": [ { "type": "BoxCollider2D", "size": [3, 0.5], "offset": [0, 0.25] },
                { "type": "Rigidbody2D" } ] } ] }
            """);
        });
        game.LoadScene("Rain");
        Assert.Empty(game.Errors);
        var ps = World.Find("Rain")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleValueMode.TwoConstants, ps.main.startLifetime.mode);
        Assert.Equal(2f, ps.main.startLifetime.constantMax);
        Assert.Equal(77, ps.MaxParticles);
        Assert.Equal(ParticleShapeType.SingleSidedEdge, ps.ShapeType);
        Assert.Equal(4f, ps.RateOverTime);
        Assert.False(ps.EmissionEnabled);
        Assert.Equal(ParticleCollisionResponse.Bounce, ps.collision.response);
        // The box is 3 x 0.5 and its offset lifts it to y from -2 to -1.5, so the point is just
        // inside the upper right corner. Without the offset the top would be at -1.75 and the
        // point would miss.
        Assert.Same(World.Find("Roof"), Physics2D.OverlapPoint(new Vector2(1.4f, -1.6f))!.GameObject);
    }

    /// <summary>Switches an object off at the first particle hit it sees.</summary>
    public sealed class SwitchOffOnHit : Behaviour
    {
        /// <summary>
        /// Left null, hits are only counted.
        /// </summary>
        public GameObject? target;
        public int Seen;

        protected internal override void OnParticleHit(GameObject other)
        {
            Seen++;
            // Runs while hits are still being reported, so the reports that follow have to cope
            // with an emitter that has just gone inactive.
            target?.SetActive(false);
        }
    }

    [Fact]
    public void An_emitter_switched_off_by_a_hit_drops_its_remaining_reports_and_others_still_arrive()
    {
        using var game = new TestGame();
        var first = Emitter();
        var second = Emitter(tag: "snow");
        var roof = Roof(new Vector2(0f, 10f));
        var roofSide = roof.GameObject.AddComponent<HitCounter>();
        var switcher = roof.GameObject.AddComponent<SwitchOffOnHit>();
        switcher.target = first.GameObject;
        EmitDown(first, 3);
        // Both groups start at the same height and speed and so land in the same frame. The first
        // emitter is therefore switched off while reports from both are still waiting.
        EmitDown(second, 3);

        game.Step(60);

        Assert.Empty(game.Errors);
        // The first emitter's first hit switches it off; the second emitter's hits all arrive.
        Assert.Equal(4, roofSide.Others.Count);
        // The fourth report is the first emitter's single hit, delivered before the switch took
        // effect; its other two are dropped.
        Assert.Equal(3, roofSide.Others.Count(o => o.Tag == "snow"));
    }
}
