using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Base of every <see cref="MonoSingleton{T}"/>: the environment mark and the quitting flag.</summary>
public abstract class MonoSingletonBase : Behaviour
{
    public const string DEFAULT_ENV_VALUE = "NOENV";

    /// <summary>The environment in which the instance was registered; "NOENV" until one adopts it.</summary>
    protected string env = DEFAULT_ENV_VALUE;

    /// <summary>Set when the application quits; from then on no singleton is looked for or created.</summary>
    protected static bool quit => s_quitIn != null && GameEngine.HasCurrent && ReferenceEquals(s_quitIn, GameEngine.Current);

    // The game that is quitting: a later game in the same process (a second run, a test) starts afresh.
    private static GameEngine? s_quitIn;

    /// <summary>An instance found in a scene is adopted only while it is not managed.</summary>
    public bool IsManaged => env == ManagedEnvironment.CurrentEnvironment || env != DEFAULT_ENV_VALUE;

    internal void MarkEnvironment(string name) => env = name;

    protected override void OnQuit() => s_quitIn = GameEngine.Current;

    internal static bool Quitting => quit;

    internal static void ResetStatics() => s_quitIn = null;
}

/// <summary>
/// A behaviour that exists once per environment. <see cref="Instance"/> finds it in the loaded scenes,
/// side-loads it from the auto-load tables, or makes it on an empty object.
/// </summary>
public abstract class MonoSingleton<T> : MonoSingletonBase, IEnvironmentObject where T : MonoSingleton<T>
{
    private static readonly Lock _lock = new();

    /// <summary>The instance of the current environment, made on demand; none once the application quits.</summary>
    public static T? Instance => GetInstance();

    public static T? GetInstance() => GetInstance<T>();

    /// <summary>
    /// The instance of a subclass, registered under its own type: several subclasses of one base (the
    /// pop-ups) each exist once.
    /// </summary>
    protected static TSub? GetInstance<TSub>() where TSub : T
    {
        lock (_lock)
        {
            var registry = ManagedEnvironment.Instance;
            string home = ManagedEnvironment.HomeOf(typeof(TSub));
            if (registry[typeof(TSub), home] == null && !quit)
            {
                TSub? item = null;
                foreach (var candidate in World.FindAll<TSub>())
                    if (!candidate.IsManaged) { item = candidate; break; }
                if (item != null) registry.Register(typeof(TSub), item, home);
                else
                {
                    if (!AutoLoad.TryGetItem(home, out item)) return null;
                    if (item == null)
                    {
                        item = (TSub)new GameObject(typeof(TSub).Name).AddComponent(typeof(TSub));
                        registry.Register(typeof(TSub), item, home);
                    }
                }
                item.env = home;
                item.Init();
            }
            return registry[typeof(TSub), home] as TSub;
        }
    }

    /// <summary>Set-up, once, when the instance registers.</summary>
    protected virtual void Init() { }

    /// <summary>Tear-down, at destruction (and for a duplicate, on its first frame).</summary>
    protected virtual void Deinit() { }

    /// <summary>Dropped from its environment: the behaviour is destroyed, its object stays.</summary>
    public void OnClose() => World.Destroy(this);

    protected override void OnStart()
    {
        // A subclass of T registers under its own type.
        var type = GetType();
        var registry = ManagedEnvironment.Instance;
        string home = ManagedEnvironment.HomeOf(type);
        var current = registry[type, home];
        if (current == null)
        {
            registry.Register(type, this, home);
            env = home;
            Init();
        }
        else if (!ReferenceEquals(current, this)) Deinit();
    }

    protected override void OnDestroyed() => Deinit();
}

/// <summary>A plain object that exists once per environment.</summary>
public abstract class Singleton<T> : IEnvironmentObject where T : Singleton<T>, new()
{
    private static readonly Lock _lock = new();

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                var registry = ManagedEnvironment.Instance;
                if (registry[typeof(T)] is T existing) return existing;
                var created = new T();
                registry[typeof(T)] = created;
                created.Init();
                return created;
            }
        }
    }

    protected virtual void Init() { }

    protected virtual void Deinit() { }

    public void OnClose() => Deinit();
}
