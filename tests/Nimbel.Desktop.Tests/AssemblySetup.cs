/*
 * Before other code in this assembly runs, makes the invariant culture the thread default and
 * registers the assembly's types.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Nimbel.Engine;

namespace Nimbel.Desktop.Tests;

internal static class AssemblySetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        TypeRegistry.Register(typeof(AssemblySetup).Assembly);
    }
}
