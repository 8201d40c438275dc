using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Steps every active particle system in the simulation phase of the frame, then delivers the
/// frame's particle hits, one report per particle, in the order the hits happened: first to the
/// behaviours of the hit object (the collider's body's object), then to the emitter's. Adds
/// <c>particles</c> {<c>alive</c>, <c>hits</c>} to the frame trace.
/// </summary>
public sealed class ParticleSystems : EngineSystem, ITraceSource
{
    private readonly List<ParticleSystem> _systems = [];
    private readonly List<(ParticleSystem system, int index)> _reports = new(256);

    public ParticleSystems()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.AddTraceSource(this);
    }

    public IReadOnlyList<ParticleSystem> All => _systems;

    /// <summary>Live particles of all active systems.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (var s in _systems) n += s.ParticleCount;
            return n;
        }
    }

    /// <summary>Hit reports delivered in this frame.</summary>
    public int HitsThisFrame { get; private set; }

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    private int _prepared;

    /// <summary>Makes room for one more system that may be switched on later.</summary>
    internal void Prepare() => _systems.EnsureCapacity(++_prepared);

    protected internal override void Simulate()
    {
        var engine = GameEngine.Current;
        Step(engine.Clock.Delta, engine);
    }

    /// <summary>One simulation step of every system, then the hit reports.</summary>
    public void Step(float dt, GameEngine engine)
    {
        HitsThisFrame = 0;
        _reports.Clear();
        if (_systems.Count == 0) return;
        var physics = engine.GetSystem<Physics2DWorld>();
        bool anyCollision = false;
        foreach (var s in _systems) anyCollision |= s.collision.enabled;
        if (anyCollision) physics.Sync();
        // Stepping calls no game code, so the list cannot change under us here.
        foreach (var s in _systems) s.Step(dt, physics, engine.Random, _reports);
        Deliver();
    }

    private void Deliver()
    {
        for (int i = 0; i < _reports.Count; i++)
        {
            var (system, index) = _reports[i];
            // A system switched off by an earlier report has dropped its events (and particles).
            if (system.IsDestroyed || index >= system.CollisionEventCount) continue;
            var e = system.EventAt(index);
            var hitObject = e.hitObject;
            if (hitObject == null || hitObject.IsDestroyed) continue;
            var emitter = system.GameObject;
            HitsThisFrame++;
            system.BeginReport(index);
            try
            {
                Notify(hitObject, emitter);
                if (!emitter.IsDestroyed) Notify(emitter, hitObject);
            }
            finally
            {
                system.EndReport();
            }
        }
        _reports.Clear();
    }

    // Disabled behaviours are told too, as with other physics reports, so a hit can wake one up
    // (and a behaviour switched off by a visibility scheduler still counts what reaches it).
    private static void Notify(GameObject target, GameObject other)
    {
        var comps = target.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (!target.ActiveInHierarchy) return;
            if (comps[i] is not Behaviour b || !b.Created || b.IsDestroyed) continue;
            try { b.OnParticleHit(other); }
            catch (Exception ex) { GameEngine.Report(ex, b, "particle hit"); }
        }
    }

    public void WriteTrace(Utf8JsonWriter writer)
    {
        writer.WriteStartObject("particles");
        writer.WriteNumber("alive", AliveCount);
        writer.WriteNumber("hits", HitsThisFrame);
        writer.WriteEndObject();
    }

    protected internal override void Shutdown() => _systems.Clear();
}
