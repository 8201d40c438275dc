using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbel.Engine;

namespace Nimbel.Bench;

/// <summary>
/// 5000 live particles falling toward the ring's centre against 300 colliders (and the ground): one
/// step's collision tests through the broad phase against the same tests made collider by collider,
/// and the whole particle frame (move, collide, kill, report) as the engine runs it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ParticleCollisionBenchmarks
{
    private const int Count = 5000;
    private const float Dt = 1f / 60f;

    /// <summary>The ground as one 360-point outline instead of a circle.</summary>
    [Params(false, true)]
    public bool OutlineGround { get; set; }

    private RingWorld _world = null!;
    private ParticleSystem _system = null!;
    private ParticleSystems _systems = null!;
    private readonly Particle[] _start = new Particle[Count];
    private readonly Vector2[] _from = new Vector2[Count];
    private readonly Vector2[] _to = new Vector2[Count];

    [GlobalSetup]
    public void Setup()
    {
        _world = new RingWorld(300, OutlineGround);
        var go = new GameObject("Rain") { Tag = "water" };
        _system = go.AddComponent<ParticleSystem>();
        _system.EmissionEnabled = false;
        _system.MaxParticles = Count;
        _system.SimulationSpace = ParticleSimulationSpace.World;
        _system.collision.enabled = true;
        var rng = new RandomSource(3);
        for (int i = 0; i < Count; i++)
        {
            float a = rng.Range(0f, MathF.Tau);
            float r = rng.Range(9.6f, 14f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var v = -dir * rng.Range(3f, 8f);
            _start[i] = new Particle { position = new Vector3(dir * r, 0f), velocity = new Vector3(v, 0f), startLifetime = 10f, remainingLifetime = 10f, startSize = 0.1f, startColor = Color.white };
            _from[i] = dir * r;
            _to[i] = dir * r + v * Dt;
        }
        _systems = _world.Engine.GetSystem<ParticleSystems>();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        var filter = new ContactFilter2D(Layers.AllLayers, useTriggers: false);
        int hits = 0;
        for (int i = 0; i < Count; i++)
            if (_world.Physics.BruteForceFirstHit(_from[i], _to[i], filter, out _, solidStart: false)) hits++;
        return hits;
    }

    [Benchmark]
    public int BroadPhase()
    {
        int hits = 0;
        for (int i = 0; i < Count; i++)
            if (_world.Physics.CastParticle(_from[i], _to[i], Layers.AllLayers, out _)) hits++;
        return hits;
    }

    [Benchmark]
    public int ParticleFrame()
    {
        _world.Engine.MakeCurrent();
        _system.SetParticles(_start);
        _systems.Step(Dt, _world.Engine);
        return _systems.HitsThisFrame;
    }
}
