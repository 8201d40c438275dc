/*
 * Tests the shared effect pool, which keeps one particle system per set-up entry and emits into it
 * on behalf of the registered emitters. Each test writes small JSON templates through Start,
 * creates emitters, steps the game and reads the particles or the runtime entry back. The pool is
 * made by the first emitter and held in a static, so Start must come before any emitter, and
 * statics are reset at both ends. Emitters stand at distance 10 from the world's centre, which
 * makes expected positions and directions easy to work out.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Game.Tests.Reactive;

/// <summary>The effect pool over a small set-up: a smoke kind (circle, rate 20) and a flame kind (edge).</summary>
public sealed class FxPoolTests : IDisposable
{
    private TestGame? _game;

    public void Dispose()
    {
        // The game is null until a test calls Start, so a failure before that must not break the
        // cleanup.
        _game?.Dispose();
        ReactiveRig.ResetStatics();
    }

    /// <summary>
    /// Triple braces mark the inserted values, because the JSON itself needs single and double
    /// ones.
    /// </summary>
    private static string System(string rate = "20", string size = "0.5", string shape = "Circle", string speed = "[1, 3]", int max = 1000) => $$$"""
        {"name": "Fx", "components": [{"type": "ParticleSystem",
          "main": {"startSize": {{{Value(size)}}}, "startSpeed": {{{Value(speed)}}}, "startLifetime": {"mode": "Constant", "constant": 2}, "maxParticles": {{{max}}}, "simulationSpace": "World"},
          "emission": {"rateOverTime": {{{Value(rate)}}}},
          "shape": {"shapeType": "{{{shape}}}", "radius": 0.5} }]}
        """;

    /// <summary>
    /// Accepts three spellings: "[1, 3]" becomes a range from 1 to 3, text starting with a brace
    /// goes in unchanged, and anything else becomes a constant.
    /// </summary>
    private static string Value(string v) => v.StartsWith('[')
        ? $$"""{"mode": "TwoConstants", "constantMin": {{v.Trim('[', ']').Split(',')[0]}}, "constantMax": {{v.Trim('[', ']').Split(',')[1]}}}"""
        : v.StartsWith('{') ? v : $$"""{"mode": "Constant", "constant": {{v}}}""";

    private void Start(string smoke, string? flame = null, bool withAsset = true, float frameTime = 0.1f)
    {
        ReactiveRig.ResetStatics();
        _game = new TestGame(f =>
        {
            f.Write("fx/Smoke.template.json", smoke);
            f.Write("fx/Flame.template.json", flame ?? System(shape: "SingleSidedEdge"));
            // Smoke is listed twice, the second time with the flame template, so tests can tell
            // that lookups by kind take the first entry.
            if (withAsset)
                f.Write("resources/FX/FxSetup.asset.json", """
                    {"type": "FxPoolData", "fxPool": [
                      {"type": "fire_smoke", "fx": "fx/Smoke.template.json"},
                      {"type": "fire_flame", "fx": "fx/Flame.template.json"},
                      {"type": "fire_smoke", "fx": "fx/Flame.template.json"}]}
                    """);
        }, frameTime: frameTime);
    }

    private static FxEmitter Emitter(FxType type, Vector2 at, float angularCoef = 0f)
    {
        var go = new GameObject("Emitter " + type);
        // Kept inactive while it is set up, so that enabling, which registers the emitter with the
        // pool, already sees its kind and angle.
        go.SetActive(false);
        go.Transform.Position = new Vector3(at, 0f);
        var e = go.AddComponent<FxEmitter>();
        e.fx = type;
        e.angularCoef = angularCoef;
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// Needs an emitter to have been made first, since that creates the pool. With a kind listed
    /// twice it returns the earlier entry.
    /// </summary>
    private static FxPool.FxLinkerRunTime Entry(FxType type) => FxPool.instance!.fxPoolRuntime.First(e => e.type == type);

    private static Particle[] Particles(FxType type)
    {
        var system = Entry(type).fxSystem!;
        // Sized to the live count, so the array holds no empty particles that would spoil the
        // checks on all of them.
        var buffer = new Particle[system.ParticleCount];
        system.GetParticles(buffer);
        return buffer;
    }

    [Fact]
    public void The_first_emitter_makes_the_pool_with_one_system_per_entry_and_an_unknown_kind_shows_nothing()
    {
        Start(System());
        // This kind has no entry in the set-up, yet the pool is still built in full.
        var e = Emitter(FxType.shiny, new Vector2(0f, 10f));
        _game!.Step(3);
        var holder = Assert.Single(_game.Engine.Scenes.AllObjects(true), g => g.Name == FxPool.HOLDER_NAME);
        Assert.Equal(3, holder.Transform.ChildCount);
        // The systems' own emission is off because the pool places the particles itself; left on,
        // they would emit a second time.
        Assert.All(FxPool.instance!.fxPoolRuntime, r => Assert.False(r.fxSystem!.EmissionEnabled));
        Assert.All(FxPool.instance.fxPoolRuntime, r => Assert.Equal(0, r.fxSystem!.ParticleCount));
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        Assert.Single(_game.Engine.Scenes.AllObjects(true), g => g.Name == FxPool.HOLDER_NAME);
        Assert.Single(Entry(FxType.fire_smoke).registers);
        Assert.Same(FxPool.instance.fxPoolRuntime[0], Entry(FxType.fire_smoke));
        // Disabling an emitter whose kind has no entry must pass without an exception.
        e.Enabled = false;
    }

    [Fact]
    public void At_20_per_second_a_tenth_of_a_second_frame_emits_two_and_keeps_the_fraction()
    {
        Start(System());
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        var entry = Entry(FxType.fire_smoke);
        float due = entry.lastEmmit[0];
        _game!.Step();
        // The first frame's count is taken as a baseline, as it depends on when the emitter was
        // registered.
        int first = entry.fxSystem!.ParticleCount;
        _game.Step();
        Assert.Equal(2, entry.fxSystem.ParticleCount - first);
        // Each particle moves the due time on by 1/20 s, not to the current time. After first + 2
        // particles it has moved by that many steps of 0.05, which is how fractions of a particle
        // carry over between frames.
        Assert.Equal(due + (first + 2) * 0.05f, entry.lastEmmit[0], 4);
    }

    [Fact]
    public void A_random_size_is_drawn_once_per_pool_while_the_speed_is_drawn_per_particle()
    {
        Start(System(size: "[0.2, 0.9]"));
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        _game!.Step(5);
        var ps = Particles(FxType.fire_smoke);
        Assert.True(ps.Length >= 8);
        // Differing sizes would mean that the range is drawn again for each particle.
        Assert.Single(ps.Select(p => p.startSize).Distinct());
        Assert.True(ps.Select(p => p.velocity.Length()).Distinct().Count() > 1);
    }

    [Fact]
    public void A_circle_kind_fills_the_square_of_its_radius_corners_included()
    {
        // 2000 a second gives about 200 particles in one frame, enough to reach the corners, and
        // zero speed leaves them where they were placed.
        Start(System(rate: "2000", speed: "0"));
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        _game!.Step();
        var offsets = Particles(FxType.fire_smoke).Select(p => new Vector2(p.position.X, p.position.Y - 10f)).ToArray();
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.5f + 1e-4f && MathF.Abs(o.Y) <= 0.5f + 1e-4f));
        // The square's corners lie 0.71 from the middle, while a true circle would end at 0.5, so
        // an offset beyond 0.6 proves the square.
        Assert.Contains(offsets, o => o.Length() > 0.6f);
    }

    [Fact]
    public void An_edge_kind_lays_its_particles_along_the_ring()
    {
        Start(System(), System(rate: "500", shape: "SingleSidedEdge", speed: "0"));
        Emitter(FxType.fire_flame, new Vector2(0f, 10f));
        _game!.Step();
        var ps = Particles(FxType.fire_flame);
        // Above the centre the ring runs along X. A point 0.5 to the side on a ring of radius 10
        // drops by only 0.0125, which the 0.02 margin covers.
        Assert.All(ps, p => Assert.InRange(p.position.Y, 9.98f, 10.02f));
        Assert.All(ps, p => Assert.InRange(p.position.X, -0.51f, 0.51f));
    }

    /// <summary>
    /// From (0, 10) the way to the centre is (0, -1); turned by 90 degrees counter-clockwise it
    /// becomes (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, 1f, 0f)]
    public void Particles_fly_toward_the_centre_turned_by_the_emitters_angle(float angularCoef, float dx, float dy)
    {
        Start(System(speed: "2"));
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f), angularCoef);
        _game!.Step();
        foreach (var p in Particles(FxType.fire_smoke))
        {
            var d = Vector2.Normalize(new Vector2(p.velocity.X, p.velocity.Y));
            // Within the small turn of the polar angle taken as degrees (pi/2 degrees).
            Assert.True(Vector2.Dot(d, new Vector2(dx, dy)) > MathF.Cos(1.6f * MathF.PI / 180f));
        }
    }

    [Fact]
    public void Disabling_one_of_three_emitters_removes_it_and_its_due_time_only()
    {
        Start(System());
        var a = Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        // Stepping between the emitters registers them at different times, so their due times can
        // differ and removing the wrong one would show.
        _game!.Step();
        var b = Emitter(FxType.fire_smoke, new Vector2(10f, 0f));
        _game.Step();
        var c = Emitter(FxType.fire_smoke, new Vector2(-10f, 0f));
        var entry = Entry(FxType.fire_smoke);
        float dueA = entry.lastEmmit[0], dueC = entry.lastEmmit[2];
        b.Enabled = false;
        // Emitters and due times are parallel lists matched by index, so both must lose the same
        // position and keep their order.
        Assert.Equal([a, c], entry.registers);
        Assert.Equal([dueA, dueC], entry.lastEmmit);
        // Disabling it a second time must not remove another emitter.
        b.Enabled = false;
        Assert.Equal(2, entry.registers.Count);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void A_rate_that_is_not_a_positive_number_emits_nothing(string rate)
    {
        // Starts with a valid rate and replaces it at run time, because JSON numbers cannot
        // express NaN or Infinity.
        Start(System(rate: "1"));
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        var entry = Entry(FxType.fire_smoke);
        entry.fxSystem!.emission.rateOverTime = new ParticleValue(float.Parse(rate, global::System.Globalization.CultureInfo.InvariantCulture));
        _game!.Step(3);
        Assert.Equal(0, entry.fxSystem.ParticleCount);
    }

    [Fact]
    public void A_long_frame_catches_up_no_further_than_the_system_holds()
    {
        // At this rate one step is far below the clock's precision: an uncapped catch-up would never end.
        Start(System(rate: "1e9", max: 40), frameTime: 1f);
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        var entry = Entry(FxType.fire_smoke);
        _game!.Step();
        // The system holds 40 particles, so one frame adds no more than that, however many are
        // due.
        Assert.Equal(40, entry.fxSystem!.ParticleCount);
        // The due time has caught up with the clock, so the particles that were skipped are not
        // owed to the next frame.
        Assert.True(entry.lastEmmit[0] >= _game.Engine.Clock.Elapsed);
    }

    [Fact]
    public void A_setting_in_an_unread_mode_is_reported_once_and_read_as_one()
    {
        Start(System(rate: """{"mode": "Curve", "constant": 3}"""));
        // Registered before the emitter is made, because that builds the pool and may already read
        // the setting.
        _game!.Expect("Mode Curve pas encore gérrer.");
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        _game!.Step(5);
        Assert.Equal(["Mode Curve pas encore gérrer."], _game.Errors);
        // Read as a rate of one, half a second of frames shows the first particle and at most one
        // more.
        Assert.InRange(Entry(FxType.fire_smoke).fxSystem!.ParticleCount, 1, 2);
    }

    [Fact]
    public void Without_its_set_up_the_pool_is_an_error_and_shows_nothing()
    {
        Start(System(), withAsset: false);
        _game!.Expect("no effect set-up at FX/FxSetup");
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        _game!.Step(2);
        Assert.Single(_game.Errors, e => e.Contains(FxPool.RESOURCE_PATH));
        // The pool object still exists without its set-up but has no entries, so emitters find
        // nothing to register with.
        Assert.Empty(FxPool.instance!.fxPoolRuntime);
    }

    [Fact]
    public void A_template_without_a_particle_system_is_an_error_and_its_kind_is_skipped()
    {
        Start(System(), """{"name": "Empty"}""");
        _game!.Expect("has no particle system on its root");
        Emitter(FxType.fire_flame, new Vector2(0f, 10f));
        Emitter(FxType.fire_smoke, new Vector2(0f, 10f));
        _game!.Step(2);
        // Two entries use the flame template, the flame kind and the second smoke one, so the
        // error comes twice.
        Assert.Equal(2, _game.Errors.Count(e => e.Contains("no particle system")));
        Assert.DoesNotContain(FxPool.instance!.fxPoolRuntime, r => r.type == FxType.fire_flame);
        // The first smoke entry has its own sound template and goes on emitting beside the skipped
        // ones.
        Assert.True(Entry(FxType.fire_smoke).fxSystem!.ParticleCount > 0);
    }
}
