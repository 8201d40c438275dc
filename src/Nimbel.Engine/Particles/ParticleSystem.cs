using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// Emits, moves and draws particles. Settings are grouped as the scene files write them: <see cref="main"/>,
/// <see cref="emission"/>, <see cref="shape"/>, <see cref="collision"/>. The system steps once per frame
/// in the engine's simulation phase; particle hits on 2D colliders are reported to both sides there:
/// the hit object's behaviours get <see cref="Behaviour.OnParticleHit"/> with the emitter's object and
/// the emitter's behaviours get it with the hit object, once per particle hit.
/// </summary>
public sealed class ParticleSystem : Behaviour, IQuadSource, IContentChecked
{
    /// <summary>The most particles content may give one system: beyond it a frame's emission and movement have no useful bound.</summary>
    public const int MaxParticlesLimit = 100_000;

    void IContentChecked.CheckContent(ContentStore content, Action<string, string> report)
    {
        if (main.maxParticles is < 0 or > MaxParticlesLimit) report("main.maxParticles", $"must be between 0 and {MaxParticlesLimit}");
    }

    public ParticleMain main = new();
    public ParticleEmission emission = new();
    public ParticleShape shape = new();
    public ParticleCollision collision = new();
    /// <summary>The picture of every particle.</summary>
    public Sprite? sprite;
    public string sortingLayer = "Default";
    public int sortingOrder;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private float _emitDebt;
    private Quad[] _quads = [];
    private int _quadCount;
    private int _stepStamp;
    private int _quadStamp = -1;
    private int _quadTransformVersion = int.MinValue;
    private int _sortingIndex = -1;
    private string? _sortingName;

    // Collision events of the last step, and the window that a report being delivered exposes.
    private readonly List<ParticleCollisionEvent> _events = [];
    private int _reportIndex = -1;

    // ---- readable settings ----

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    /// <summary>Playing with its emission on.</summary>
    public bool IsEmitting => _playing && emission.enabled;

    public bool EmissionEnabled
    {
        get => emission.enabled;
        set => emission.enabled = value;
    }

    /// <summary>The emission rate as one constant; setting it makes the rate constant.</summary>
    public float RateOverTime
    {
        get => emission.rateOverTime.constant;
        set => emission.rateOverTime = new ParticleValue(value);
    }

    public ParticleValueMode RateOverTimeMode => emission.rateOverTime.mode;

    public float ShapeRadius
    {
        get => shape.radius;
        set => shape.radius = value;
    }

    public ParticleShapeType ShapeType
    {
        get => shape.shapeType;
        set => shape.shapeType = value;
    }

    /// <summary>The start colour as one colour; setting it makes the setting a single colour.</summary>
    public Color StartColor
    {
        get => main.startColor.color;
        set => main.startColor = new ParticleColor(value);
    }

    public int MaxParticles
    {
        get => main.maxParticles;
        set => main.maxParticles = Math.Max(0, value);
    }

    public ParticleSimulationSpace SimulationSpace
    {
        get => main.simulationSpace;
        set => main.simulationSpace = value;
    }

    // ---- control ----

    public void Play() => _playing = true;

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitDebt = 0f;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        _stepStamp++;
    }

    /// <summary>Emits <paramref name="count"/> particles now, from the shape, with the start settings.</summary>
    public void Emit(int count)
    {
        var none = default(ParticleEmitParams);
        Emit(none, count);
    }

    /// <summary>Emits particles with the given overrides; the rest comes from the settings.</summary>
    public void Emit(in ParticleEmitParams p, int count)
    {
        if (!GameEngine.HasCurrent) return;
        var rng = GameEngine.Current.Random;
        for (int i = 0; i < count; i++)
            if (!EmitOne(p, rng)) break;
        _stepStamp++;
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        _particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Replaces the live particles (up to the maximum count) with <paramref name="particles"/>.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, Math.Max(0, main.maxParticles));
        Reserve(n);
        particles[..n].CopyTo(_particles);
        _count = n;
        _stepStamp++;
    }

    public void SetParticles(Particle[] particles, int size) => SetParticles(particles.AsSpan(0, Math.Clamp(size, 0, particles.Length)));

    /// <summary>
    /// The collision events between this system and <paramref name="other"/> (the object hits are
    /// reported to). While a hit report is being delivered, that report's event; otherwise every such
    /// event of the last step. The list is cleared first.
    /// </summary>
    public int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> events)
    {
        events.Clear();
        if (_reportIndex >= 0)
        {
            if (_reportIndex < _events.Count && _events[_reportIndex].hitObject == other) events.Add(_events[_reportIndex]);
            return events.Count;
        }
        foreach (var e in _events)
            if (e.hitObject == other) events.Add(e);
        return events.Count;
    }

    /// <summary>Collision events of the last step, all objects.</summary>
    public int CollisionEventCount => _events.Count;

    // ---- lifecycle ----

    // Room for every particle, and for a hit of each in one step, is made with the scene or copy: growing
    // in play would allocate the first time a burst or a stream reached a new high.
    internal override void PrepareForPlay()
    {
        if (GameEngine.HasCurrent)
        {
            var engine = GameEngine.Current;
            // Only when it is there already: making it here would change the order systems step in.
            engine.FindSystem<ParticleSystems>()?.Prepare();
            // A list that never steps: making it early changes nothing.
            engine.GetSystem<QuadSources>().Prepare(this);
        }
        int max = main.maxParticles;
        if (max > WholeReserveLimit) return;
        Reserve(max);
        if (collision.enabled && _events.Capacity < max) _events.Capacity = max;
    }

    protected internal override void OnEnable()
    {
        var engine = GameEngine.Current;
        engine.GetSystem<ParticleSystems>().Add(this);
        engine.GetSystem<QuadSources>().Add(this);
        if (main.playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        // An inactive system shows nothing; it starts afresh when it comes back.
        if (GameEngine.HasCurrent)
        {
            GameEngine.Current.FindSystem<ParticleSystems>()?.Remove(this);
            GameEngine.Current.FindSystem<QuadSources>()?.Remove(this);
        }
        _playing = false;
        _emitDebt = 0f;
        Clear();
        _events.Clear();
    }

    // ---- simulation ----

    /// <summary>Particles a system grows to at once when it outgrows its first buffer (a few kilobytes).</summary>
    internal const int WholeReserveLimit = 4096;

    /// <summary>
    /// When a system needs more than its buffer, it makes room for its whole maximum at once: growing a
    /// doubling at a time would allocate again whenever chance (a restarted stream, a faster rate) reached a
    /// new high, in the middle of play. Very large maximums still grow by doubling.
    /// </summary>
    private void Reserve(int n)
    {
        if (_particles.Length >= n) return;
        int size = Math.Max(16, _particles.Length);
        if (main.maxParticles <= WholeReserveLimit && n <= main.maxParticles) size = main.maxParticles;
        else while (size < n) size *= 2;
        Array.Resize(ref _particles, size);
    }

    private bool EmitOne(in ParticleEmitParams p, RandomSource rng)
    {
        if (_count >= main.maxParticles) return false;
        Reserve(_count + 1);
        ShapePoint(rng, out var localPos, out var localDir);
        float speed = main.startSpeed.Evaluate(rng);
        var t = Transform;
        Vector3 pos, vel;
        if (main.simulationSpace == ParticleSimulationSpace.Local)
        {
            pos = new Vector3(localPos, 0f);
            vel = new Vector3(localDir * speed, 0f);
        }
        else
        {
            pos = t.TransformPoint(new Vector3(localPos, 0f));
            vel = t.TransformDirection(new Vector3(localDir, 0f)) * speed;
        }
        if (p.HasPosition) pos = p.position;
        if (p.HasVelocity) vel = p.velocity;
        float life = p.HasStartLifetime ? p.startLifetime : main.startLifetime.Evaluate(rng);
        ref var q = ref _particles[_count++];
        q = new Particle
        {
            position = pos,
            velocity = vel,
            startLifetime = life,
            remainingLifetime = life,
            startSize = p.HasStartSize ? p.startSize : main.startSize.Evaluate(rng),
            startColor = p.HasStartColor ? p.startColor : main.startColor.Evaluate(rng),
        };
        return true;
    }

    // A start point and direction in the object's local axes.
    private void ShapePoint(RandomSource rng, out Vector2 pos, out Vector2 dir)
    {
        var s = shape;
        float r = s.radius;
        pos = Vector2.Zero;
        dir = Vector2.UnitY;
        if (s.enabled)
        {
            switch (s.shapeType)
            {
                case ParticleShapeType.Circle:
                {
                    float a = rng.Range(0f, MathF.Tau);
                    float d = r * MathF.Sqrt(rng.Value);
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    pos = dir * d;
                    break;
                }
                case ParticleShapeType.SingleSidedEdge:
                    pos = new Vector2(rng.Range(-r, r), 0f);
                    break;
                case ParticleShapeType.Box:
                    pos = new Vector2((rng.Value - 0.5f) * s.boxSize.X, (rng.Value - 0.5f) * s.boxSize.Y);
                    break;
                case ParticleShapeType.Cone:
                {
                    float u = rng.Range(-1f, 1f);
                    float a = u * s.angle * MathX.Deg2Rad;
                    pos = new Vector2(u * r, 0f);
                    dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
                    break;
                }
                default:
                    break;
            }
            if (s.rotation != 0f)
            {
                float a = s.rotation * MathX.Deg2Rad;
                float c = MathF.Cos(a), n = MathF.Sin(a);
                pos = new Vector2(pos.X * c - pos.Y * n, pos.X * n + pos.Y * c);
                dir = new Vector2(dir.X * c - dir.Y * n, dir.X * n + dir.Y * c);
            }
            pos += s.position;
        }
    }

    /// <summary>Ages, moves and collides the particles, then emits the rate's share of this step.</summary>
    internal void Step(float dt, Physics2DWorld physics, RandomSource rng, List<(ParticleSystem, int)> reports)
    {
        _events.Clear();
        _stepStamp++;
        if (dt <= 0f) return;
        // Most systems of a world are idle most of the time: their matrices are not worth making.
        if (_count > 0) Move(dt, physics, reports);
        if (_playing && emission.enabled)
        {
            _emitDebt += MathF.Max(0f, emission.rateOverTime.Evaluate(rng)) * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            var none = default(ParticleEmitParams);
            for (int k = 0; k < n; k++)
                if (!EmitOne(none, rng)) { _emitDebt = 0f; break; }
        }
    }

    private void Move(float dt, Physics2DWorld physics, List<(ParticleSystem, int)> reports)
    {
        var t = Transform;
        bool local = main.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? t.LocalToWorld : Matrix4x4.Identity;
        var toLocal = Matrix4x4.Identity;
        if (local) Matrix4x4.Invert(toWorld, out toLocal);
        var g2 = physics.Gravity * main.gravityModifier;
        var gravity = new Vector3(g2, 0f);
        if (local && gravity != Vector3.Zero) gravity = Vector3.TransformNormal(gravity, toLocal);
        bool collide = collision.enabled && physics.HasColliders;
        int mask = collision.collidesWith;
        var parts = _particles;
        if (!collide)
        {
            MoveFree(dt, gravity * dt);
            return;
        }

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref parts[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                parts[i--] = parts[--_count];
                continue;
            }
            p.velocity += gravity * dt;
            var to = p.position + p.velocity * dt;
            var wa = local ? MathX.TransformPoint(p.position, toWorld) : p.position;
            var wb = local ? MathX.TransformPoint(to, toWorld) : to;
            if (physics.CastParticle(new Vector2(wa.X, wa.Y), new Vector2(wb.X, wb.Y), mask, out var hit))
            {
                var wv = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
                var c = hit.collider!;
                _events.Add(new ParticleCollisionEvent
                {
                    intersection = new Vector3(hit.point, wa.Z),
                    normal = new Vector3(hit.normal, 0f),
                    velocity = wv,
                    collider = c,
                    hitObject = c.ReportObject,
                });
                reports.Add((this, _events.Count - 1));
                if (collision.response == ParticleCollisionResponse.Kill)
                {
                    parts[i--] = parts[--_count];
                    continue;
                }
                Bounce(ref p, hit, wv, wa.Z, local, toLocal);
                if (p.remainingLifetime <= 0f) { parts[i--] = parts[--_count]; }
                continue;
            }
            p.position = to;
        }
    }

    // Most live particles collide with nothing: their loop keeps its values in registers. The same
    // operations in the same order as the colliding loop, so both give the same bits.
    private void MoveFree(float dt, Vector3 gravityStep)
    {
        var parts = _particles;
        int count = Math.Min(_count, parts.Length);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref parts[i];
            float life = p.remainingLifetime - dt;
            p.remainingLifetime = life;
            if (life <= 0f)
            {
                p = parts[--count];
                i--;
                continue;
            }
            var v = p.velocity + gravityStep;
            p.velocity = v;
            p.position += v * dt;
        }
        _count = count;
    }

    private void Bounce(ref Particle p, in RaycastHit2D hit, Vector3 worldVelocity, float z, bool local, in Matrix4x4 toLocal)
    {
        var n = new Vector3(hit.normal, 0f);
        var vn = Vector3.Dot(worldVelocity, n) * n;
        var vt = worldVelocity - vn;
        var v = vt * (1f - collision.dampen) - vn * collision.bounce;
        // Leave the particle just off the surface so the next step does not find it again.
        var pos = new Vector3(hit.point, z) + n * 1e-3f;
        p.position = local ? MathX.TransformPoint(pos, toLocal) : pos;
        p.velocity = local ? Vector3.TransformNormal(v, toLocal) : v;
        p.remainingLifetime -= collision.lifetimeLoss * p.startLifetime;
    }

    internal ParticleCollisionEvent EventAt(int index) => _events[index];

    internal void BeginReport(int index) => _reportIndex = index;

    internal void EndReport() => _reportIndex = -1;

    // ---- drawing ----

    public Sprite? QuadSprite => sprite;

    public int SortingLayer
    {
        get
        {
            if (_sortingName != sortingLayer)
            {
                _sortingName = sortingLayer;
                var names = GameEngine.HasCurrent ? GameEngine.Current.Content.Project.sortingLayers : null;
                _sortingIndex = names == null ? 0 : Math.Max(0, names.IndexOf(sortingLayer));
            }
            return _sortingIndex;
        }
    }

    public int SortingOrder => sortingOrder;

    public bool IsVisible => _count > 0 && IsActiveAndEnabled;

    /// <summary>One quad per live particle, in world space.</summary>
    public ReadOnlySpan<Quad> Quads
    {
        get
        {
            int version = Transform.Version;
            if (_quadStamp != _stepStamp || _quadTransformVersion != version) BuildQuads(version);
            return _quads.AsSpan(0, _quadCount);
        }
    }

    private void BuildQuads(int version)
    {
        _quadStamp = _stepStamp;
        _quadTransformVersion = version;
        // As large as the particle buffer: the quads grow when the particles do, not again on their own.
        if (_quads.Length < _count) Array.Resize(ref _quads, Math.Max(_count, _particles.Length));
        bool local = main.simulationSpace == ParticleSimulationSpace.Local;
        var m = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        // The start size is the picture's longer side; the other keeps the picture's proportions.
        float aspect = sprite != null && sprite.PixelWidth > 0f && sprite.PixelHeight > 0f ? sprite.PixelWidth / sprite.PixelHeight : 1f;
        var shape = aspect >= 1f ? new Vector2(1f, 1f / aspect) : new Vector2(aspect, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            _quads[i] = new Quad
            {
                Position = local ? MathX.TransformPoint(p.position, m) : p.position,
                Size = shape * p.startSize,
                Rotation = p.rotation,
                Color = p.startColor,
            };
        }
        _quadCount = _count;
    }
}
