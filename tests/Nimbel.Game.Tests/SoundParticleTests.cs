/*
 * Exercises particles through the sounds their collisions start, the pull that draws them to the
 * origin, and the trace of sounds started in a frame. The tests build a SoundRig first, because
 * making it resets the static state shared by the pool and the collision sound. They then advance
 * the headless game by hand and read the outcome from the sources under the pool's holder, the
 * particle buffer or the written trace.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Game.Tests;

public class SoundParticleTests
{
    /// <summary>
    /// The object stays inactive until its fields are set, so the components become active fully
    /// wired. Emission is off and simulation is in world space, so only emitted particles exist and
    /// their positions are not shifted by the object's height of 5.
    /// </summary>
    private static ParticleSystem Rain(out ParticleSoundOnCollision sound)
    {
        var go = new GameObject("Rain");
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        ps.main.startLifetime = 10f;
        ps.emission.enabled = false;
        ps.collision.enabled = true;
        sound = go.AddComponent<ParticleSoundOnCollision>();
        sound.particleSystem = ps;
        sound.audioClipOnWater = SoundRig.Clip("splash", 1f);
        sound.audioClipOnElse = SoundRig.Clip("tap", 1f);
        go.SetActive(true);
        return ps;
    }

    private static GameObject Ground(int layer)
    {
        var go = new GameObject("Pond") { Layer = layer };
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(6f, 1f); // top edge at y = 0.5
        return go;
    }

    [Theory]
    [InlineData(4, "splash")]
    [InlineData(0, "tap")]
    public void A_particle_hit_plays_the_clip_of_the_layer_hit_at_the_hit_point(int layer, string expected)
    {
        using var rig = new SoundRig();
        var ps = Rain(out _);
        Ground(layer);
        ps.Emit(new ParticleEmitParams { position = new Vector3(1f, 2f, 0f), velocity = new Vector3(0f, -6f, 0f) }, 1);
        ps.Emit(new ParticleEmitParams { position = new Vector3(-2f, 2f, 0f), velocity = new Vector3(0f, -6f, 0f) }, 1);
        // From y = 2 at 6 units a second, the top edge at 0.5 is 1.5 / 6 = 0.25 s away, so both
        // hits land inside this half second.
        rig.Game.Host.RunFor(0.5f);

        var played = rig.Pool.Transform.Children.Select(t => t.GetComponent<AudioSource>()!).ToList();
        Assert.Equal(2, played.Count); // one sound per hit report
        Assert.All(played, s => Assert.Equal(expected, s.clip!.Name));
        Assert.All(played, s => Assert.InRange(s.pitch, 0.75f, 1.25f));
        Assert.Equal(1f, played[0].Transform.Position.X, 1e-3f);
        Assert.Equal(0.5f, played[0].Transform.Position.Y, 0.05f);
        Assert.Equal(-2f, played[1].Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Without_a_water_layer_every_hit_plays_the_else_clip()
    {
        // With no Water entry the layer lookup gives -1, which does not match the ground's layer
        // 4.
        using var rig = new SoundRig(layers: """["Default"]""");
        var ps = Rain(out _);
        Assert.Equal(-1, ParticleSoundOnCollision.WATER_LAYER_ID);
        Ground(4);
        ps.Emit(new ParticleEmitParams { position = new Vector3(0f, 2f, 0f), velocity = new Vector3(0f, -6f, 0f) }, 1);
        rig.Game.Host.RunFor(0.5f);
        Assert.Equal("tap", Assert.Single(rig.Pool.Transform.Children).GetComponent<AudioSource>()!.clip!.Name);
    }

    [Fact]
    public void Gravity_pulls_particles_toward_the_origin_and_leaves_one_at_the_origin()
    {
        using var rig = new SoundRig();
        var go = new GameObject("Dust");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        ps.main.startLifetime = 10f;
        ps.main.maxParticles = 8;
        ps.emission.enabled = false;
        var gravity = go.AddComponent<ParticleGravity>();
        gravity.particleSystems = ps;
        gravity.speed = 3f;
        rig.Game.Step();

        ps.Emit(new ParticleEmitParams { position = Vector3.Zero, velocity = Vector3.Zero }, 1);
        ps.Emit(new ParticleEmitParams { position = new Vector3(0f, 10f, 0f), velocity = Vector3.Zero }, 1);
        // At speed 3 the upper particle goes from 10 to 7 in one second. The one at the origin has
        // a zero-length direction, which must not turn into NaN.
        rig.Game.Host.RunFor(1f);

        var buffer = new Particle[8];
        Assert.Equal(2, ps.GetParticles(buffer));
        Assert.Equal(Vector3.Zero, buffer[0].position);
        Assert.Equal(7f, buffer[1].position.Y, 1e-3f);
        Assert.Equal(0f, buffer[1].position.X);
    }

    [Fact]
    public void Trace_lists_the_clips_started_this_frame()
    {
        using var rig = new SoundRig();
        var starter = new GameObject("Starter").AddComponent<SoundStarter>();
        starter.clip = SoundRig.Clip("pop", 1f);
        rig.Game.Step(); // the first request makes the pool and its trace
        Assert.Equal(["pop"], Sounds(rig));
        starter.clip = null;
        // The one-second pop has not run out yet, so an empty list shows that the trace holds
        // starts, not sounds in progress.
        rig.Game.Step();
        Assert.Empty(Sounds(rig));
    }

    /// <summary>
    /// Needs the pool to exist already, since GetProperty throws when no trace source has written a
    /// sounds entry.
    /// </summary>
    private static List<string> Sounds(SoundRig rig)
    {
        using var stream = new MemoryStream();
        // Closing the writer here flushes its buffered JSON into the stream before the stream is
        // read.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var s in rig.Game.Engine.TraceSources) s.WriteTrace(w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
        return [.. doc.RootElement.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()!)];
    }
}

/// <summary>Asks the pool for its clip in each per-frame update, while it has one.</summary>
public sealed class SoundStarter : Behaviour
{
    public AudioClip? clip;

    protected override void OnUpdate()
    {
        // A request with a null clip still takes a source from the pool, so this check is what
        // lets a test silence the component.
        if (clip != null) GlobalSoundEmmiter.PlaySound(clip, Vector3.Zero, 1f);
    }
}
