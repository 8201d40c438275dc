using System.Collections;
using System.Reflection;

namespace Nimbel.Engine;

/// <summary>
/// The data fields of a type: public instance fields and non-public ones marked [Serialize], in the
/// base types too, minus those marked [RuntimeOnly] and read-only ones. Files set these, copies carry them.
/// </summary>
public static class DataFields
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> s_cache = [];
    private static readonly Lock s_lock = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out var map)) return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeAttribute))) continue;
                    map.TryAdd(f.Name, f);
                }
            }
            s_cache[type] = map;
            return map;
        }
    }

    /// <summary>Whether values of this type are copied field by field (data classes of the game and engine).</summary>
    internal static bool IsDataClass(Type t)
    {
        if (t.IsValueType || t == typeof(string) || t.IsArray) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }
}
