/*
 * Runs once when the assembly loads, before its tests, making new threads default to invariant
 * formatting and registering the assembly's types.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Nimbel.Engine;

namespace Nimbel.Toolkit.Tests;

internal static class AssemblySetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        TypeRegistry.Register(typeof(AssemblySetup).Assembly);
    }
}
