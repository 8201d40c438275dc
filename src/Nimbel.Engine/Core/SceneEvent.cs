using System.Reflection;

namespace Nimbel.Engine;

/// <summary>What a scene-bound call passes to the operation it names.</summary>
public enum EventArgKind { None, Int, Float, String, Bool, Object }

/// <summary>One call of a scene-bound event: a public operation named on a target object or component.</summary>
public sealed class SceneEventCall
{
    /// <summary>The object (its components are searched for the operation) or the component to call.</summary>
    public EngineObject? target;
    /// <summary>Optional component type name, when the target is an object with several candidates.</summary>
    public string component = "";
    public string method = "";
    public EventArgKind argKind = EventArgKind.None;
    public int intArg;
    public float floatArg;
    public string stringArg = "";
    public bool boolArg;
    public EngineObject? objectArg;

    [RuntimeOnly] private (object? target, MethodInfo method)? _bound;

    internal object?[] Arguments() => argKind switch
    {
        EventArgKind.None => [],
        EventArgKind.Int => [intArg],
        EventArgKind.Float => [floatArg],
        EventArgKind.String => [stringArg],
        EventArgKind.Bool => [boolArg],
        _ => [objectArg],
    };

    internal Type[] ArgumentTypes() => argKind switch
    {
        EventArgKind.None => Type.EmptyTypes,
        EventArgKind.Int => [typeof(int)],
        EventArgKind.Float => [typeof(float)],
        EventArgKind.String => [typeof(string)],
        EventArgKind.Bool => [typeof(bool)],
        _ => [typeof(EngineObject)],
    };

    internal bool TryBind(out object? receiver, out MethodInfo? m, out string? error)
    {
        receiver = null; m = null; error = null;
        if (_bound is { } b && (b.target as EngineObject).Exists()) { receiver = b.target; m = b.method; return true; }
        if (!target.Exists()) { error = "its target is missing"; return false; }
        var candidates = target switch
        {
            GameObject go => go.Components.Cast<object>().Prepend(go),
            _ => [target],
        };
        foreach (var c in candidates)
        {
            if (component.Length > 0 && c.GetType().Name != component && c.GetType().FullName != component) continue;
            var found = FindMethod(c.GetType());
            if (found == null) continue;
            receiver = c; m = found;
            _bound = (c, found);
            return true;
        }
        error = $"no public operation {method}({string.Join(", ", ArgumentTypes().Select(t => t.Name))}) on {target.Name}";
        return false;
    }

    private MethodInfo? FindMethod(Type t)
    {
        foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (mi.Name != method) continue;
            var ps = mi.GetParameters();
            var want = ArgumentTypes();
            if (ps.Length != want.Length) continue;
            if (want.Length == 1 && !ps[0].ParameterType.IsAssignableFrom(want[0]) && !(argKind == EventArgKind.Object && typeof(EngineObject).IsAssignableFrom(ps[0].ParameterType))) continue;
            return mi;
        }
        return null;
    }
}

/// <summary>
/// A scene-bound event: calls set in scene data plus listeners added by code, all invoked in order.
/// A call whose target or operation is missing is logged and skipped.
/// </summary>
public sealed class SceneEvent
{
    public List<SceneEventCall> calls = [];

    [RuntimeOnly] private List<Action>? _listeners;

    public void AddListener(Action listener) => (_listeners ??= []).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    public int CallCount => calls.Count + (_listeners?.Count ?? 0);

    public void Invoke()
    {
        foreach (var call in calls)
        {
            if (!call.TryBind(out var receiver, out var m, out var error))
            {
                Log.Warning($"Scene event call {call.method} skipped: {error}");
                continue;
            }
            if (call.argKind == EventArgKind.Object && call.objectArg is { } arg && m!.GetParameters() is [var p] && !p.ParameterType.IsInstanceOfType(arg))
            {
                Log.Warning($"Scene event call {call.method} skipped: its argument {arg.Name} is a {arg.GetType().Name}, and {call.method} takes a {p.ParameterType.Name}");
                continue;
            }
            try { m!.Invoke(receiver, call.Arguments()); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Scene event call {call.method} failed"); }
            // Thrown before the call, when the object argument is not of the operation's parameter type.
            catch (ArgumentException e) { Log.Warning($"Scene event call {call.method} skipped: {e.Message}"); }
        }
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "Scene event listener failed"); }
        }
    }
}

/// <summary>Invokes a public operation by name on a component, with an optional argument (animation events use it).</summary>
public static class OperationCall
{
    public static bool TryInvoke(GameObject target, string method, object? argument, out string? error)
    {
        error = null;
        foreach (var c in target.Components)
        {
            if (c is Behaviour { Enabled: false }) continue;
            foreach (var mi in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (mi.Name != method) continue;
                var ps = mi.GetParameters();
                object?[] args;
                if (ps.Length == 0) args = [];
                else if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) args = [argument];
                else continue;
                try { mi.Invoke(c, args); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{method} failed"); }
                return true;
            }
        }
        error = $"no operation {method} on {target.Name}";
        return false;
    }
}
