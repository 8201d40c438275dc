[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Nimbel.Engine.Raylib.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Nimbel.Bench")]

namespace Nimbel.Engine.Raylib;

/// <summary>Names the window backend's assembly for registration with the engine.</summary>
public static class RaylibAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(RaylibAssembly).Assembly;
}
