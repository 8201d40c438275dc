using System.Reflection;

namespace Nimbel.Engine;

/// <summary>
/// The component, data-asset and loader types the content may name. Assemblies register once; a type is
/// named in files by its full name or, when that is unique, by its short name.
/// </summary>
public static class TypeRegistry
{
    private static readonly Lock s_lock = new();
    private static readonly HashSet<Assembly> s_assemblies = [];
    private static readonly Dictionary<string, List<Type>> s_byName = new(StringComparer.Ordinal);
    private static readonly List<Type> s_loaderTypes = [];

    static TypeRegistry() => Register(typeof(TypeRegistry).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            foreach (var t in SafeTypes(assembly))
            {
                if (t.IsAbstract && !t.IsSealed) { if (t.IsInterface) continue; }
                if (typeof(IAssetLoader).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    s_loaderTypes.Add(t);
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t) && !IsKindOfAbstractData(t)) continue;
                Add(t.FullName!.Replace('+', '.'), t);
                Add(t.Name, t);
            }
        }
    }

    /// <summary>A concrete data class under an abstract one: content names it by "type" in a field of the abstract type.</summary>
    private static bool IsKindOfAbstractData(Type t)
    {
        if (!t.IsClass || t.IsAbstract || typeof(EngineObject).IsAssignableFrom(t)) return false;
        for (var b = t.BaseType; b != null && b != typeof(object); b = b.BaseType)
            if (b.IsAbstract && DataFields.IsDataClass(b)) return DataFields.IsDataClass(t);
        return false;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    private static void Add(string key, Type t)
    {
        if (!s_byName.TryGetValue(key, out var list)) s_byName[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>Finds a type by name; error is set when it is unknown or ambiguous.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (s_lock)
        {
            error = null;
            if (s_byName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                return null;
            }
            error = $"unknown type '{name}'";
            return null;
        }
    }

    public static IReadOnlyList<IAssetLoader> CreateLoaders()
    {
        lock (s_lock) return [.. s_loaderTypes.Select(t => (IAssetLoader)Activator.CreateInstance(t)!)];
    }
}
