using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// Compiled shader programs for materials. The vertex stage gets raylib's attributes ("vertexPosition" in
/// world units, "vertexTexCoord" with v running down the picture, "vertexColor") and "mvp"; every
/// program also gets "_Time" (game seconds), "_AxisX"/"_AxisY" (the object's local X and Y axes in world
/// units, so shaders can move vertices in the object's own frame) and the material's parameters by name.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    internal sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc))
            {
                loc = RL.GetShaderLocation(Shader, name);
                Locations[name] = loc;
            }
            return loc;
        }
    }

    private readonly Dictionary<Shader, Program> _programs = new(ReferenceEqualityComparer.Instance);

    public Program? Get(Shader shader)
    {
        if (_programs.TryGetValue(shader, out var p)) return p.Valid ? p : null;
        p = new Program();
        _programs[shader] = p;
        p.Shader = RL.LoadShaderFromMemory(shader.VertexSource.Length > 0 ? shader.VertexSource : null, shader.FragmentSource);
        p.Valid = p.Shader.Id != 0 && p.Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault() && RL.IsShaderValid(p.Shader);
        if (!p.Valid) Log.Error($"Shader '{shader.Name}' did not compile");
        return p.Valid ? p : null;
    }

    public static void SetFloat(Program p, string name, float v)
    {
        int loc = p.Location(name);
        if (loc >= 0) RL.SetShaderValue(p.Shader, loc, v, Raylib_cs.ShaderUniformDataType.Float);
    }

    public static void SetInt(Program p, string name, int v)
    {
        int loc = p.Location(name);
        if (loc >= 0) RL.SetShaderValue(p.Shader, loc, v, Raylib_cs.ShaderUniformDataType.Int);
    }

    public static void SetVec2(Program p, string name, Vector2 v)
    {
        int loc = p.Location(name);
        if (loc >= 0) RL.SetShaderValue(p.Shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec2);
    }

    public static void SetVec4(Program p, string name, Vector4 v)
    {
        int loc = p.Location(name);
        if (loc >= 0) RL.SetShaderValue(p.Shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) if (p.Valid) RL.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
