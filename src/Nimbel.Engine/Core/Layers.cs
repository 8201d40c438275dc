namespace Nimbel.Engine;

/// <summary>The 32 named layers of the project and masks over them.</summary>
public static class Layers
{
    private static readonly string[] s_defaults = DefaultNames();

    // Each engine has its project's names; tests run engines side by side.
    private static string[] Names => GameEngine.HasCurrent ? GameEngine.Current.LayerNames : s_defaults;

    private static string[] DefaultNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    internal static string[] FromProject(ProjectSettings project)
    {
        var n = new string[32];
        Array.Fill(n, "");
        for (int i = 0; i < Math.Min(32, project.layers.Count); i++) n[i] = project.layers[i] ?? "";
        return n;
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int AllLayers = ~0;
}
