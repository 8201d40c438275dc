using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// Draws a round picture (a ring of mountains, hills or bushes, the planet) as the band of it that can
/// show: a circle of <see cref="segments"/> pieces round the picture's centre, hollow inside
/// <see cref="innerRadius"/>. Drawn as a square, such a picture fills the whole screen with pixels that are
/// either see-through or hidden behind the planet, and on a software-drawn screen every one of them costs.
/// Needs a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/> on the same object, which give the
/// drawing order.
/// </summary>
public sealed class RingPicture : Behaviour, IContentCheck
{
    public Sprite? sprite;
    /// <summary>World units from the centre inside which nothing is drawn; 0 or less draws the whole disc.</summary>
    public float innerRadius;
    public int segments = 256;

    private Mesh? _mesh;

    protected override void OnCreate() => Build();

    /// <summary>Makes the mesh and points the renderer's own material at the picture.</summary>
    public void Build()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter == null || renderer == null)
        {
            Log.Error($"RingPicture on {GameObject.Name}: needs a MeshRenderer and a MeshFilter");
            return;
        }
        if (sprite == null || sprite.PixelWidth <= 0f || sprite.PixelHeight <= 0f)
        {
            Log.Warning($"RingPicture on {GameObject.Name}: no picture; nothing is drawn");
            return;
        }
        _mesh ??= new Mesh { Name = GameObject.Name + " Ring" };
        Fill(_mesh, sprite, innerRadius, segments);
        filter.sharedMesh = _mesh;
        renderer.material.SetTexture(Material.MainTexture, sprite);
    }

    /// <summary>
    /// The band between <paramref name="inner"/> and the circle that touches the picture's sides, with the
    /// outer edge's corners on a circle just outside it so that the pieces' chords cut nothing off.
    /// </summary>
    internal static void Fill(Mesh mesh, Sprite sprite, float inner, int segments)
    {
        int n = Math.Max(8, segments);
        var size = sprite.WorldSize;
        var pivot = sprite.Pivot;
        var centre = new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
        float outer = MathF.Min(size.X, size.Y) / 2f / MathF.Cos(MathF.PI / n);
        inner = Math.Clamp(inner, 0f, outer);
        bool disc = inner <= 0f;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        void Add(Vector2 p)
        {
            vertices.Add(new Vector3(p, 0f));
            uv.Add(new Vector2(Math.Clamp((p.X - centre.X) / size.X + 0.5f, 0f, 1f), Math.Clamp((p.Y - centre.Y) / size.Y + 0.5f, 0f, 1f)));
        }
        if (disc) Add(centre);
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Add(centre + dir * outer);
            if (!disc) Add(centre + dir * inner);
        }
        var triangles = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (disc) triangles.AddRange([0, 1 + i, 1 + j]);
            else triangles.AddRange([2 * i, 2 * j, 2 * i + 1, 2 * j, 2 * j + 1, 2 * i + 1]);
        }
        mesh.Clear(keepVertexLayout: false);
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles([.. triangles], 0);
    }

    public void CheckContent(ContentCheckContext context)
    {
        if (sprite == null) context.Problem("sprite", "no picture");
        if (GetComponent<MeshFilter>() == null || GetComponent<MeshRenderer>() == null) context.Problem("sprite", "needs a MeshRenderer and a MeshFilter");
    }
}
