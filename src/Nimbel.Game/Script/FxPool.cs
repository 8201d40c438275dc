using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// One shared particle system per kind of effect, on the holder "@FxPool": each frame it emits, at each
/// registered emitter, particles at the kind's own rate, moving toward the world's centre.
/// </summary>
public sealed class FxPool : Behaviour
{
    public const string RESOURCE_PATH = "FX/FxSetup";
    public const string HOLDER_NAME = "@FxPool";
    // Emitters of one kind that can be on at once without the lists growing in play: the whole world holds
    // at most about 30 of a kind.
    private const int EmittersRoom = 64;

    /// <summary>One kind of effect in the live pool.</summary>
    public sealed class FxLinkerRunTime
    {
        public GameObject instance = null!;
        public FxType type;
        public readonly List<FxEmitter> registers = new(EmittersRoom);
        public ParticleSystem? fxSystem;
        public ParticleEmitParams fxEmit;
        public readonly List<float> lastEmmit = new(EmittersRoom);
    }

    private static FxPool? _instance;
    public static FxPoolData? fxRessource;
    // Settings in a mode the pool does not read are reported once per system and setting, not every frame.
    private static readonly HashSet<(int, string)> _modeWarned = [];
    // A missing set-up is reported once, not at every pool of every scene.
    private static bool _loadTried;

    public FxLinkerRunTime[] fxPoolRuntime = [];

    internal static FxPool? instance => _instance.OrNull();

    internal static void ResetStatics()
    {
        _instance = null;
        fxRessource = null;
        _loadTried = false;
        _modeWarned.Clear();
    }

    public static void InitInstance()
    {
        var holder = new GameObject(HOLDER_NAME);
        if (fxRessource == null) LoadResource();
        holder.AddComponent<FxPool>();
    }

    private static void LoadResource()
    {
        if (_loadTried) return;
        _loadTried = true;
        fxRessource = GameEngine.Current.Content.Resource<FxPoolData>(RESOURCE_PATH);
        if (fxRessource == null) Log.Error($"FxPool: no effect set-up at {RESOURCE_PATH}; no effect is shown");
    }

    protected override void OnCreate()
    {
        _instance = this;
        if (fxRessource == null) LoadResource();
        var linkers = fxRessource?.fxPool ?? [];
        var built = new List<FxLinkerRunTime>(linkers.Length);
        foreach (var linker in linkers)
        {
            if (linker == null) continue;
            if (linker.fx == null)
            {
                Log.Error($"FxPool: the effect {linker.type} has no template; it is not shown");
                continue;
            }
            var go = World.Instantiate(linker.fx.Root, Transform);
            go.SetActive(true);
            var system = go.GetComponent<ParticleSystem>();
            if (system == null)
            {
                Log.Error($"FxPool: the template of {linker.type} has no particle system on its root; it is not shown");
                World.Destroy(go);
                continue;
            }
            var entry = new FxLinkerRunTime { instance = go, type = linker.type, fxSystem = system };
            var emit = default(ParticleEmitParams);
            emit.startColor = GetMinMax(system.main.startColor, system, "startColor");
            emit.startLifetime = GetMinMax(system.main.startLifetime, system, "startLifetime");
            emit.startSize = GetMinMax(system.main.startSize, system, "startSize");
            entry.fxEmit = emit;
            system.EmissionEnabled = false;
            if (!system.IsPlaying) system.Play();
            built.Add(entry);
        }
        fxPoolRuntime = [.. built];
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public static void Register(FxEmitter emitter)
    {
        if (!_instance.Exists()) InitInstance();
        var entry = _instance!.Find(emitter.fx);
        if (entry == null) return;
        entry.lastEmmit.Add(Time.Elapsed);
        entry.registers.Add(emitter);
    }

    public static void Unregister(FxEmitter emitter)
    {
        if (!_instance.Exists()) return;
        var entry = _instance.Find(emitter.fx);
        if (entry == null) return;
        int i = entry.registers.IndexOf(emitter);
        if (i < 0) return;
        entry.registers.RemoveAt(i);
        entry.lastEmmit.RemoveAt(i);
    }

    private FxLinkerRunTime? Find(FxType type)
    {
        foreach (var e in fxPoolRuntime) if (e.type == type) return e;
        return null;
    }

    protected override void OnUpdate()
    {
        float now = Time.Elapsed;
        foreach (var entry in fxPoolRuntime)
        {
            var system = entry.fxSystem;
            if (!system.Exists()) continue;
            float rate = GetMinMax(system.emission.rateOverTime, system, "rateOverTime");
            // No rate, or one that is not a number, emits nothing: the catch-up loop would never end.
            if (!(rate > 0f) || float.IsInfinity(rate))
            {
                for (int i = 0; i < entry.lastEmmit.Count; i++) entry.lastEmmit[i] = now;
                continue;
            }
            float step = 1f / rate;
            // One frame never emits more than the system can hold.
            int cap = Math.Max(1, system.MaxParticles);
            for (int i = 0; i < entry.registers.Count; i++)
            {
                float due = entry.lastEmmit[i];
                // Most emitters have nothing due in a frame: their place is read only when one is.
                if (due > now) continue;
                var emitter = entry.registers[i];
                var p = emitter.Transform.Position;
                float phi = MathF.Atan2(p.Y, p.X);
                int emitted = 0;
                while (due <= now)
                {
                    if (emitted >= cap)
                    {
                        due = now + step;
                        break;
                    }
                    var pos = GetPosition(p, system.shape, phi);
                    var vel = GetVelocity(p, system.main.startSpeed, phi + emitter.angularCoef, system);
                    entry.fxEmit.position = new Vector3(pos.X, pos.Y, 0f);
                    entry.fxEmit.velocity = new Vector3(vel.X, vel.Y, 0f);
                    system.Emit(entry.fxEmit, 1);
                    emitted++;
                    due += step;
                }
                entry.lastEmmit[i] = due;
            }
        }
    }

    // ---- values ----

    /// <summary>A number setting: the constant, or a fresh draw between two constants; any other mode gives 1.</summary>
    public static float GetMinMax(ParticleValue minMax, ParticleSystem? owner = null, string setting = "")
    {
        switch (minMax.mode)
        {
            case ParticleValueMode.Constant: return minMax.constant;
            case ParticleValueMode.TwoConstants: return GameEngine.Current.Random.Range(minMax.constantMin, minMax.constantMax);
            default:
                ReportMode(minMax.mode.ToString(), owner, setting);
                return 1f;
        }
    }

    /// <summary>A colour setting: the single colour, in 8-bit channels; any other mode gives opaque white.</summary>
    public static Color GetMinMax(ParticleColor minMax, ParticleSystem? owner = null, string setting = "")
    {
        if (minMax.mode == ParticleColorMode.Color) return minMax.color.ToColor32().ToColor();
        ReportMode(minMax.mode.ToString(), owner, setting);
        return Color.white;
    }

    private static void ReportMode(string mode, ParticleSystem? owner, string setting)
    {
        if (_modeWarned.Add((owner?.InstanceId ?? 0, setting))) Log.Error("Mode " + mode + " pas encore gérrer.");
    }

    /// <summary>Where a particle starts: in the square of the circle's radius, on the edge along the ring, or at the emitter.</summary>
    public static Vector2 GetPosition(Vector3 position, ParticleShape shape, float angle)
    {
        float r = shape.radius;
        var rng = GameEngine.Current.Random;
        switch (shape.shapeType)
        {
            case ParticleShapeType.Circle:
            {
                float u = rng.Range(-r, r);
                float w = rng.Range(-r, r);
                return new Vector2(position.X + u, position.Y + w);
            }
            case ParticleShapeType.SingleSidedEdge:
            {
                var n = Normalized(new Vector2(position.X, position.Y));
                var h = Turn(n, angle + 90f) * r;
                float t = rng.Range(0f, 1f);
                return new Vector2(position.X, position.Y) - h + 2f * h * t;
            }
            default:
                return new Vector2(position.X, position.Y);
        }
    }

    /// <summary>A particle's velocity: toward the world's centre, turned by <paramref name="angle"/> degrees, at a fresh start speed.</summary>
    public static Vector2 GetVelocity(Vector3 position, ParticleValue velocity, float angle, ParticleSystem? owner = null)
    {
        var d = Turn(Normalized(new Vector2(position.X, position.Y)), angle);
        float speed = GetMinMax(velocity, owner, "startSpeed");
        return -speed * d;
    }

    private static Vector2 Normalized(Vector2 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector2.Zero;
    }

    /// <summary>(x, y) turned by <paramref name="degrees"/>.</summary>
    internal static Vector2 Turn(Vector2 v, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
