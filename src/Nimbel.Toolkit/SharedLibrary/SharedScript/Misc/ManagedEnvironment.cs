using System.Text;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The registry of single instances, keyed by type and grouped into named environments. Closing an
/// environment closes every object registered in it; the root environment always exists.
/// </summary>
public sealed class ManagedEnvironment
{
    public const string ROOT_NAME = "Root Environment";

    private static ManagedEnvironment? _instance;
    private static readonly Lock _lock = new();

    private readonly OrderedDictionary<string, OrderedDictionary<Type, IEnvironmentObject?>> _environments = new(StringComparer.Ordinal);
    private string _currentEnv = ROOT_NAME;
    private string? _transitionEnv;
    private IEnvironmentCurtain? _curtain;

    private ManagedEnvironment() { }

    /// <summary>The registry, made on first use with the root environment current.</summary>
    public static ManagedEnvironment Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance == null)
                {
                    var registry = new ManagedEnvironment();
                    registry.CreateNewEnvironment(ROOT_NAME);
                    registry.SwitchEnvironment(ROOT_NAME);
                    _instance = registry;
                }
                return _instance;
            }
        }
    }

    public static string CurrentEnvironment => Instance._currentEnv;

    /// <summary>The object registered for <paramref name="key"/> in the current environment, or none. Writing registers.</summary>
    public IEnvironmentObject? this[Type key]
    {
        get => this[key, _currentEnv];
        set => Register(key, value, _currentEnv);
    }

    /// <summary>Registers in a named environment, closing a live object already registered there for the type.</summary>
    internal void Register(Type key, IEnvironmentObject? value, string envName)
    {
        if (!_environments.TryGetValue(envName, out var env)) return;
        if (env.TryGetValue(key, out var old))
        {
            // Registering the object already in place must not close it.
            if (ReferenceEquals(old, value)) return;
            if (!IsNone(old)) old!.OnClose();
        }
        env[key] = value;
    }

    /// <summary>
    /// The environment a singleton of this type lives in: services that must outlive every scene change
    /// (<see cref="IRootService"/>) live in the root, which no transition closes; the others in the current one.
    /// </summary>
    internal static string HomeOf(Type type) => typeof(IRootService).IsAssignableFrom(type) ? ROOT_NAME : CurrentEnvironment;

    /// <summary>The object registered for <paramref name="key"/> in <paramref name="envName"/>, or none.</summary>
    public IEnvironmentObject? this[Type key, string envName]
    {
        get
        {
            if (!_environments.TryGetValue(envName, out var env) || !env.TryGetValue(key, out var o)) return null;
            return IsNone(o) ? null : o;
        }
    }

    /// <summary>A destroyed engine object counts as none.</summary>
    internal static bool IsNone(IEnvironmentObject? o) => o is null || (o is EngineObject e && e.IsDestroyed);

    /// <summary>Adds an empty environment; the name is <paramref name="envName"/>, or it followed by _001, _002, ... when taken.</summary>
    public string CreateNewEnvironment(string envName)
    {
        string name = envName;
        for (int i = 1; _environments.ContainsKey(name); i++)
            name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1:D3}", envName, i);
        _environments.Add(name, []);
        return name;
    }

    public bool SwitchEnvironment(string envName)
    {
        if (!_environments.ContainsKey(envName)) return false;
        _currentEnv = envName;
        return true;
    }

    /// <summary>Closes every object of <paramref name="envName"/> and removes it; the root cannot be closed.</summary>
    public bool CloseEnvironment(string envName, string toEnv)
    {
        if (envName == ROOT_NAME || !_environments.TryGetValue(envName, out var env)) return false;
        var objects = env.Values.ToArray();
        foreach (var o in objects)
            if (!IsNone(o)) o!.OnClose();
        env.Clear();
        _environments.Remove(envName);
        // The current environment must always name one that exists.
        if (_currentEnv == envName && !SwitchEnvironment(toEnv)) _currentEnv = ROOT_NAME;
        return true;
    }

    /// <summary>
    /// Switches to <paramref name="envDestination"/> while the curtain of the current environment covers a
    /// scene change, once the old scenes are gone, and closes the environment that was left.
    /// <paramref name="loadFunction"/> starts the load behind the curtain.
    /// </summary>
    public void EnvironmentTransition(string envDestination, Action? loadFunction)
    {
        _transitionEnv = envDestination;
        var curtain = CurtainIn(_currentEnv);
        if (curtain == null) Log.Warning($"No curtain in {_currentEnv}: environment {envDestination} not switched");
        else
        {
            if (_curtain != null) _curtain.OldScenesUnloaded -= OnOldScenesUnloaded;
            _curtain = curtain;
            curtain.OldScenesUnloaded += OnOldScenesUnloaded;
        }
        loadFunction?.Invoke();
    }

    private void OnOldScenesUnloaded()
    {
        string old = _currentEnv;
        string destination = _transitionEnv ?? ROOT_NAME;
        if (!SwitchEnvironment(destination)) SwitchEnvironment(CreateNewEnvironment(destination));
        _transitionEnv = old;
        if (_curtain != null)
        {
            _curtain.OldScenesUnloaded -= OnOldScenesUnloaded;
            _curtain = null;
        }
        CloseEnvironment(old, ROOT_NAME);
    }

    // The curtain of the environment, or the one in the root where a curtain that outlives scenes lives.
    private IEnvironmentCurtain? CurtainIn(string envName)
    {
        foreach (var name in new[] { envName, ROOT_NAME })
        {
            if (!_environments.TryGetValue(name, out var env)) continue;
            foreach (var o in env.Values)
                if (o is IEnvironmentCurtain c && !IsNone(c)) return c;
        }
        return null;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Active Environment : ").Append(_currentEnv).Append("\n\n");
        foreach (var (name, env) in _environments)
        {
            sb.Append("Environment : ").Append(name).Append(',');
            foreach (var (type, obj) in env)
                sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "\n\t- {0} = {1}", type, obj);
            sb.Append("\n\n");
        }
        return sb.ToString();
    }

    internal static void ResetStatics()
    {
        lock (_lock) _instance = null;
    }
}
