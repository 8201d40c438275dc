using System.Numerics;
using StbImageSharp;

namespace Nimbel.Engine;

/// <summary>Triangles with positions, texture coordinates and colours (one sub-mesh).</summary>
public sealed class Mesh : EngineObject
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _uv = [];
    private readonly List<Color> _colors = [];
    private int[] _triangles = [];

    /// <summary>Bumped on every change, so backends can see an edit cheaply.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    /// <summary>Channel-0 texture coordinates (u, v, w); w is ignored when drawing.</summary>
    public IReadOnlyList<Vector3> UV => _uv;
    public IReadOnlyList<Color> Colors => _colors;
    public int[] Triangles => _triangles;
    public int vertexCount => _vertices.Count;

    public Vector3[] vertices
    {
        get => [.. _vertices];
        set { _vertices.Clear(); _vertices.AddRange(value); Version++; }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value, 0);
    }

    /// <summary>Empties the mesh; the vertex layout (which channels exist) is kept either way.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices.Clear();
        _uv.Clear();
        _colors.Clear();
        _triangles = [];
        Version++;
    }

    public void SetVertices(List<Vector3> vertices)
    {
        _vertices.Clear();
        _vertices.AddRange(vertices);
        Version++;
    }

    public void SetUVs(int channel, List<Vector3> uvs)
    {
        if (channel != 0) return; // only channel 0 is drawn
        _uv.Clear();
        _uv.AddRange(uvs);
        Version++;
    }

    public void SetUVs(int channel, List<Vector2> uvs)
    {
        if (channel != 0) return;
        _uv.Clear();
        foreach (var v in uvs) _uv.Add(new Vector3(v, 0));
        Version++;
    }

    public void SetColors(List<Color> colors)
    {
        _colors.Clear();
        _colors.AddRange(colors);
        Version++;
    }

    /// <summary>Sets the triangle indices of a sub-mesh; only sub-mesh 0 exists.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh != 0)
        {
            Log.Error($"Mesh {Name}: only sub-mesh 0 exists");
            return;
        }
        _triangles = triangles;
        Version++;
    }

    public int[] GetTriangles(int submesh) => submesh == 0 ? (int[])_triangles.Clone() : [];
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [RuntimeOnly] public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh.Exists() ? sharedMesh : sharedMesh = new Mesh { Name = GameObject.Name + " Mesh" };
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    [RuntimeOnly] public Material? sharedMaterial;
    private bool _ownsInstance;

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (!_ownsInstance || !sharedMaterial.Exists())
            {
                sharedMaterial = !sharedMaterial.Exists() ? new Material((Shader?)null) : new Material(sharedMaterial);
                _ownsInstance = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            _ownsInstance = false;
        }
    }
}

/// <summary>A GLSL 330 program from content/shaders/NAME.vert and NAME.frag, looked up by NAME.</summary>
public sealed class Shader : EngineObject
{
    public const string Folder = "shaders";

    private Shader(string name, string vertex, string fragment)
    {
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
    }

    /// <summary>Vertex stage source; empty means the backend's default vertex stage.</summary>
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>
    /// The shader of that name ("Custom/WavySprite" is shaders/Custom/WavySprite.vert and .frag); the
    /// vertex file is optional. Null, with an error in the log, when there is no fragment file.
    /// </summary>
    /// <summary>Whether the content has a shader of that name (its fragment file).</summary>
    public static bool Exists(ContentStore content, string name) =>
        !name.Contains("..", StringComparison.Ordinal) && content.Exists($"{Folder}/{name}.frag");

    public static Shader? Find(string name)
    {
        var engine = GameEngine.Current;
        var cache = engine.GetSystem<ShaderCache>();
        if (cache.Shaders.TryGetValue(name, out var known)) return known;
        var content = engine.Content;
        string frag = $"{Folder}/{name}.frag", vert = $"{Folder}/{name}.vert";
        Shader? shader = null;
        if (!Exists(content, name)) Log.Error($"Shader '{name}' not found");
        else
        {
            try
            {
                shader = new Shader(name, content.Exists(vert) ? File.ReadAllText(content.FullPath(vert)) : "", File.ReadAllText(content.FullPath(frag)));
            }
            catch (IOException e)
            {
                Log.Error($"Shader '{name}' could not be read: {e.Message}");
            }
        }
        cache.Shaders[name] = shader;
        return shader;
    }
}

internal sealed class ShaderCache : EngineSystem
{
    public readonly Dictionary<string, Shader?> Shaders = new(StringComparer.Ordinal);
}

/// <summary>
/// A shader with its parameters: textures ("_MainTex"), colours ("_Color"), floats and ints by name.
/// The renderer also passes "_Time" (seconds of game time) to every shader.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private readonly Dictionary<string, object?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public Material(Shader? shader)
    {
        this.shader = shader;
        Name = shader?.Name ?? "Default";
    }

    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        // A copy is made to be changed, most often its colour: room for one more colour is made now.
        _colors.EnsureCapacity(source._colors.Count + 1);
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
    }

    /// <summary>Null draws with the backend's plain textured shader.</summary>
    public Shader? shader { get; set; }

    /// <summary>Bumped on every parameter change.</summary>
    public int Version { get; private set; }

    public Color color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>The main picture: a <see cref="Sprite"/> or a <see cref="Texture2D"/>.</summary>
    public object? mainTexture
    {
        get => GetTexture(MainTexture);
        set { _textures[MainTexture] = value; Version++; }
    }

    public void SetTexture(string name, Sprite? sprite) { _textures[name] = sprite; Version++; }
    public void SetTexture(string name, Texture2D? texture) { _textures[name] = texture; Version++; }
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetInt(string name, int value) { _ints[name] = value; Version++; }

    public object? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public int GetInt(string name) => _ints.TryGetValue(name, out var i) ? i : 0;

    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name);

    // Concrete types so the backend enumerates them each frame without allocating.
    internal Dictionary<string, object?> Textures => _textures;
    internal Dictionary<string, Color> ColorParameters => _colors;
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, int> Ints => _ints;
}

/// <summary>Decoded RGBA pixels (top row first), e.g. a downloaded picture; backends upload it when its version changes.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    /// <summary>
    /// Whether the backend makes smaller copies for drawing it small. A picture replaced many times a second
    /// (a video's) has none: making them for every new picture costs more than they save.
    /// </summary>
    public bool mipmaps { get; init; } = true;

    public int width => Width;
    public int height => Height;

    /// <summary>Replaces the pixels with a decoded PNG or JPEG; false (pixels kept) when the bytes are not one.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            Width = image.Width;
            Height = image.Height;
            Pixels = image.Data;
            Version++;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Call after editing <see cref="Pixels"/> in place.</summary>
    public void Apply() => Version++;
}
