using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbel.Engine;

namespace Nimbel.Bench;

/// <summary>A full ring world: the ground (a circle, or a 360-point outline) and colliders of mixed shapes around it.</summary>
internal sealed class RingWorld : IDisposable
{
    private readonly string _dir;

    public RingWorld(int colliders, bool outlineGround = false)
    {
        _dir = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(new EngineOptions { ContentRoot = _dir, DataDir = _dir, KeepLog = false });
        var rng = new RandomSource(7);
        var ground = new GameObject("Ground");
        if (outlineGround)
            ground.AddComponent<PolygonCollider2D>().points = [.. Enumerable.Range(0, 360).Select(k => new Vector2(MathF.Cos(k * MathX.Deg2Rad), MathF.Sin(k * MathX.Deg2Rad)) * (9.5f + 0.1f * MathF.Sin(k * 0.5f)))];
        else ground.AddComponent<CircleCollider2D>().radius = 9.5f;
        for (int i = 0; i < colliders; i++)
        {
            float angle = rng.Range(0f, MathF.Tau);
            float radius = rng.Range(9.5f, 11.5f);
            var go = new GameObject("Thing" + i);
            go.Transform.Position = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            go.Transform.EulerZ = angle * MathX.Rad2Deg - 90f;
            switch (i % 4)
            {
                case 0: go.AddComponent<CircleCollider2D>().radius = rng.Range(0.2f, 0.8f); break;
                case 1: go.AddComponent<BoxCollider2D>().size = new Vector2(rng.Range(0.3f, 1.5f), rng.Range(0.3f, 1.5f)); break;
                case 2: go.AddComponent<PolygonCollider2D>().points = [new(-0.5f, 0f), new(0.5f, 0f), new(0.1f, 1.2f)]; break;
                default: go.AddComponent<EdgeCollider2D>().points = [new(-0.6f, 0f), new(0f, 0.3f), new(0.6f, 0f)]; break;
            }
        }
        Physics = Host.Engine.GetSystem<Physics2DWorld>();
        Physics.Sync();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Physics2DWorld Physics { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The casts of one lightning strike and of one wind step over a full world.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PhysicsCastBenchmarks
{
    private RingWorld _world = null!;
    private readonly List<RaycastHit2D> _hits = new(64);
    private readonly List<RaycastHit2D> _cast = new(32);
    private Vector2 _p, _r, _u;

    [GlobalSetup]
    public void Setup()
    {
        _world = new RingWorld(300);
        // The cloud at 13 units, 30 degrees round the ring.
        float a = 30f * MathX.Deg2Rad;
        _u = new Vector2(MathF.Cos(a), MathF.Sin(a));
        _r = new Vector2(_u.Y, -_u.X);
        _p = _u * 13f;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int StrikeThreeLineCasts()
    {
        _world.Engine.MakeCurrent();
        _hits.Clear();
        Cast(_p + 0.5f * _r, Vector2.Zero);
        Cast(_p - 0.5f * _r, Vector2.Zero);
        Cast(_p, Vector2.Zero);
        return _hits.Count;
    }

    [Benchmark]
    public int WindStepThreeCasts()
    {
        _world.Engine.MakeCurrent();
        _hits.Clear();
        Physics2D.RaycastAll(_p + _r, -_u, float.PositiveInfinity, Layers.AllLayers, _cast);
        _hits.AddRange(_cast);
        Cast(_p - _r, -10f * _u);
        Cast(_p, -10f * _u);
        return _hits.Count;
    }

    [Benchmark]
    public bool WaterLineCast()
    {
        _world.Engine.MakeCurrent();
        return Physics2D.Linecast(_p, Vector2.Zero, 1 << 4, out _);
    }

    private void Cast(Vector2 from, Vector2 to)
    {
        Physics2D.LinecastAll(from, to, Layers.AllLayers, _cast);
        _hits.AddRange(_cast);
    }
}

/// <summary>
/// The wind step as the cloud casts it, stopped at the centre, beside the far half of the ring empty and
/// crowded: the casts never search the far side, so only the per-query refresh of every collider grows with it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class OwnSideWindBenchmarks
{
    // The cloud 13 units out, 30 degrees round the ring, as in the casts above.
    private static readonly Vector2 Up = new(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f));
    private static readonly Vector2 Right = new(Up.Y, -Up.X);
    private static readonly Vector2 At = Up * 13f;
    private readonly List<RaycastHit2D> _found = new(64);
    private readonly List<RaycastHit2D> _one = new(32);
    private RingWorld? _ring;

    /// <summary>Extra colliders on the far half of the ring.</summary>
    [Params(0, 1200)]
    public int FarSide { get; set; }

    [GlobalSetup]
    public void Build()
    {
        _ring = new RingWorld(300);
        var rng = new RandomSource(11);
        for (int i = 0; i < FarSide; i++)
        {
            // Within 60 degrees of the point opposite the cloud.
            float angle = MathF.PI / 6f + MathF.PI + rng.Range(-1f, 1f) * MathF.PI / 3f;
            var go = new GameObject("Far" + i);
            go.Transform.Position = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * rng.Range(9.5f, 11.5f);
            go.AddComponent<BoxCollider2D>().size = new Vector2(rng.Range(0.3f, 1.5f), rng.Range(0.3f, 1.5f));
        }
        _ring.Physics.Sync();
    }

    [GlobalCleanup]
    public void TearDown() => _ring?.Dispose();

    [Benchmark]
    public int WindStepOwnSide()
    {
        _ring!.Engine.MakeCurrent();
        _found.Clear();
        CastToCentre(At + Right, Right);
        CastToCentre(At - Right, -10f * Up);
        CastToCentre(At, -10f * Up);
        return _found.Count;
    }

    private void CastToCentre(Vector2 from, Vector2 to)
    {
        float a = Vector2.Dot(from, Up), b = Vector2.Dot(to, Up);
        if (b < 0f) to = from + (to - from) * (a / (a - b));
        Physics2D.LinecastAll(from, to, Layers.AllLayers, _one);
        _found.AddRange(_one);
    }
}
