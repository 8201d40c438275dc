using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// Each mesh renderer's triangles kept on the GPU in world units, one vertex per triangle corner, so a
/// mesh is drawn by one call instead of being sent vertex by vertex through raylib's batch. The batch
/// has one vertex buffer: every flush overwrites it, and a software GPU then waits for the draws still
/// reading it; meshes drawn from their own buffers leave the batch alone. A buffer is written again
/// only when the mesh, its object's transform or its tint changes.
/// </summary>
internal sealed unsafe class MeshBuffers : IDisposable
{
    private const int Positions = 0, TexCoords = 1, Colors = 3; // raylib's vertex buffer slots

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Capacity;
        public Mesh? Source;
        public int Version;
        public Matrix4x4 World;
        public Color Tint;
        public bool Drawn;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = [];

    public int Count => _entries.Count;

    /// <summary>
    /// The renderer's mesh on the GPU, its corners placed by <paramref name="world"/> and coloured by the
    /// mesh's colours times <paramref name="tint"/> (premultiplied); false when it has no whole triangle.
    /// </summary>
    public bool TryGet(MeshRenderer renderer, Mesh mesh, in Matrix4x4 world, Color tint, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        int corners = mesh.Triangles.Length - mesh.Triangles.Length % 3;
        if (corners == 0 || mesh.Vertices.Count == 0) return false;
        if (!_entries.TryGetValue(renderer, out var e))
        {
            e = new Entry();
            _entries[renderer] = e;
        }
        e.Drawn = true;
        bool meshChanged = !ReferenceEquals(e.Source, mesh) || e.Version != mesh.Version;
        if (e.Capacity != corners)
        {
            Unload(e);
            e.Gpu = new Raylib_cs.Mesh
            {
                VertexCount = corners,
                TriangleCount = corners / 3,
                Vertices = (float*)RL.MemAlloc((uint)(corners * 3 * sizeof(float))),
                TexCoords = (float*)RL.MemAlloc((uint)(corners * 2 * sizeof(float))),
                Colors = (byte*)RL.MemAlloc((uint)(corners * 4)),
            };
            e.Capacity = corners;
            FillPositions(e.Gpu, mesh, world);
            FillTexCoords(e.Gpu, mesh);
            FillColors(e.Gpu, mesh, tint);
            RL.UploadMesh(ref e.Gpu, true);
        }
        else
        {
            if (meshChanged || e.World != world)
            {
                FillPositions(e.Gpu, mesh, world);
                RL.UpdateMeshBuffer(e.Gpu, Positions, e.Gpu.Vertices, corners * 3 * sizeof(float), 0);
            }
            if (meshChanged)
            {
                FillTexCoords(e.Gpu, mesh);
                RL.UpdateMeshBuffer(e.Gpu, TexCoords, e.Gpu.TexCoords, corners * 2 * sizeof(float), 0);
            }
            if (meshChanged || e.Tint != tint)
            {
                FillColors(e.Gpu, mesh, tint);
                RL.UpdateMeshBuffer(e.Gpu, Colors, e.Gpu.Colors, corners * 4, 0);
            }
        }
        e.Source = mesh;
        e.Version = mesh.Version;
        e.World = world;
        e.Tint = tint;
        gpu = e.Gpu;
        return true;
    }

    // An index past the vertices is read as the first vertex, as a broken mesh should not crash the frame.
    private static int Corner(Mesh mesh, int i)
    {
        int index = mesh.Triangles[i];
        return (uint)index < (uint)mesh.Vertices.Count ? index : 0;
    }

    private static void FillPositions(in Raylib_cs.Mesh gpu, Mesh mesh, in Matrix4x4 world)
    {
        var verts = mesh.Vertices;
        var p = gpu.Vertices;
        for (int i = 0; i < gpu.VertexCount; i++)
        {
            var w = Vector3.Transform(verts[Corner(mesh, i)], world);
            p[3 * i] = w.X; p[3 * i + 1] = w.Y; p[3 * i + 2] = w.Z;
        }
    }

    private static void FillTexCoords(in Raylib_cs.Mesh gpu, Mesh mesh)
    {
        var uv = mesh.UV;
        bool has = uv.Count == mesh.Vertices.Count;
        var t = gpu.TexCoords;
        for (int i = 0; i < gpu.VertexCount; i++)
        {
            // raylib's v runs down the picture.
            var c = has ? uv[Corner(mesh, i)] : Vector3.Zero;
            t[2 * i] = c.X; t[2 * i + 1] = has ? 1f - c.Y : 0f;
        }
    }

    private static void FillColors(in Raylib_cs.Mesh gpu, Mesh mesh, Color tint)
    {
        var colors = mesh.Colors;
        bool has = colors.Count == mesh.Vertices.Count;
        var one = RaylibRenderer.ToRaylib(tint, premultiply: true);
        var b = gpu.Colors;
        for (int i = 0; i < gpu.VertexCount; i++)
        {
            var c = has ? RaylibRenderer.ToRaylib(colors[Corner(mesh, i)] * tint, premultiply: true) : one;
            b[4 * i] = c.R; b[4 * i + 1] = c.G; b[4 * i + 2] = c.B; b[4 * i + 3] = c.A;
        }
    }

    /// <summary>Frees the buffers of renderers destroyed or not drawn since the last call.</summary>
    public void ReleaseUnused()
    {
        foreach (var (renderer, e) in _entries)
        {
            if (renderer.IsDestroyed || !e.Drawn) _gone.Add(renderer);
            e.Drawn = false;
        }
        foreach (var renderer in _gone)
        {
            Unload(_entries[renderer]);
            _entries.Remove(renderer);
        }
        _gone.Clear();
    }

    private static void Unload(Entry e)
    {
        if (e.Capacity == 0) return;
        RL.UnloadMesh(e.Gpu); // frees the arrays made with MemAlloc too
        e.Gpu = default;
        e.Capacity = 0;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
