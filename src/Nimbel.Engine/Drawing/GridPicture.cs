using System.Numerics;

namespace Nimbel.Engine;

/// <summary>One named shader parameter set from content.</summary>
public sealed class ShaderParameter
{
    public string name = "";
    public float value;
    /// <summary>Passed as an integer uniform instead of a float.</summary>
    public bool integer;
}

/// <summary>
/// Shows a picture on a subdivided grid mesh drawn with a named shader (none: plain, tinted by the
/// material's colour), for content that needs a picture drawn by a mesh renderer without code of its own. The grid is one unit on its longer side, centred
/// horizontally and standing on the object's origin. Needs a <see cref="MeshFilter"/> and a
/// <see cref="MeshRenderer"/> on the same object.
/// </summary>
public sealed class GridPicture : Behaviour, IContentChecked
{
    public Sprite? picture;
    public string shader = "";
    public Color tint = Color.white;
    public int divisionsX = 10;
    public int divisionsY = 10;
    public List<ShaderParameter> parameters = [];

    void IContentChecked.CheckContent(ContentStore content, Action<string, string> report)
    {
        if (shader.Length > 0 && !Shader.Exists(content, shader)) report(nameof(shader), $"no shader '{shader}' ({Shader.Folder}/{shader}.frag)");
    }

    private readonly List<Vector3> _vertices = new(200);
    private readonly List<Vector3> _uvs = new(200);

    private bool _built;

    // Built once: others may hold the renderer's material (e.g. to tint it) across disable and enable.
    protected internal override void OnEnable()
    {
        if (_built) return;
        _built = true;
        Build();
    }

    /// <summary>Builds the mesh and the renderer's material from the current settings.</summary>
    public void Build()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter == null || renderer == null)
        {
            Log.Error($"{GameObject.Name}: GridPicture needs a MeshFilter and a MeshRenderer");
            return;
        }
        var material = new Material(shader.Length > 0 ? Shader.Find(shader) : null) { Name = GameObject.Name + " Material" };
        if (picture != null) material.SetTexture(Material.MainTexture, picture);
        material.color = tint;
        foreach (var p in parameters)
        {
            if (p.integer) material.SetInt(p.name, (int)p.value);
            else material.SetFloat(p.name, p.value);
        }
        renderer.sharedMaterial = material;
        float w = 1f, h = 1f;
        if (picture != null && picture.PixelWidth > 0 && picture.PixelHeight > 0)
        {
            if (picture.PixelWidth > picture.PixelHeight) h = picture.PixelHeight / picture.PixelWidth;
            else w = picture.PixelWidth / picture.PixelHeight;
        }
        var mesh = filter.mesh!;
        BuildGrid(mesh, Math.Max(0, divisionsX), Math.Max(0, divisionsY), w, h, _vertices, _uvs);
    }

    /// <summary>A grid of (dx + 1) × (dy + 1) cells, w × h, centred on x = 0 with its bottom edge on y = 0.</summary>
    public static void BuildGrid(Mesh mesh, int dx, int dy, float w, float h, List<Vector3> vertices, List<Vector3> uvs)
    {
        vertices.Clear();
        uvs.Clear();
        for (int j = 0; j <= dy + 1; j++)
            for (int i = 0; i <= dx + 1; i++)
            {
                float u = i / (dx + 1f), v = j / (dy + 1f);
                vertices.Add(new Vector3((u - 0.5f) * w, v * h, 0));
                uvs.Add(new Vector3(u, v, 0));
            }
        var triangles = new int[(dx + 1) * (dy + 1) * 6];
        int k = 0, row = dx + 2;
        for (int j = 1; j <= dy + 1; j++)
            for (int i = 1; i <= dx + 1; i++)
            {
                int a = (j - 1) * row + i - 1, b = j * row + i - 1, c = j * row + i, d = (j - 1) * row + i;
                triangles[k++] = a; triangles[k++] = b; triangles[k++] = c;
                triangles[k++] = c; triangles[k++] = d; triangles[k++] = a;
            }
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
    }
}
