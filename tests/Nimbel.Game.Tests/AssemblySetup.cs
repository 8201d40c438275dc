/*
 * Runs once when the test assembly is loaded, giving new threads the invariant culture and
 * registering the test, game and toolkit assemblies with the TypeRegistry.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Nimbel.Engine;

namespace Nimbel.Game.Tests;

internal static class AssemblySetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        TypeRegistry.Register(typeof(AssemblySetup).Assembly);
        TypeRegistry.Register(StudioLurvo.LurvoNimbel.GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
    }
}
