using System.Reflection;
using System.Runtime.CompilerServices;

namespace Nimbel.Engine;

/// <summary>
/// Compiles code ahead of its first use, on a background thread. The first call of a method compiles it on
/// the calling thread: a feature that wakes up mid-game (the promotion corner when its manifest arrives)
/// would otherwise spend milliseconds of one frame compiling. Only compiles: no class constructor runs,
/// no method is called, so it is safe for any type.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling the methods of these types and of their nested types (the routines and closures the compiler makes).</summary>
    public static Task InBackground(params Type[] types) => Task.Run(() =>
    {
        foreach (var t in types) Prepare(t);
    });

    /// <summary>Compiles what can be compiled of a type and its nested types; the number of methods compiled.</summary>
    public static int Prepare(Type type)
    {
        int n = 0;
        if (type.ContainsGenericParameters) return 0;
        foreach (var m in type.GetMethods(Declared)) n += Prepare(m);
        foreach (var c in type.GetConstructors(Declared)) n += Prepare(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) n += Prepare(nested);
        return n;
    }

    private static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        // Some methods cannot be compiled ahead (runtime-provided bodies); they compile on first use as before.
        catch (ArgumentException) { return 0; }
        catch (NotSupportedException) { return 0; }
        catch (InvalidOperationException) { return 0; }
        catch (BadImageFormatException) { return 0; }
    }
}
