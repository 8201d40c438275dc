namespace StudioLurvo.Tools;

/// <summary>Names the toolkit's assembly for registration with the engine.</summary>
public static class ToolkitAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(ToolkitAssembly).Assembly;
}
