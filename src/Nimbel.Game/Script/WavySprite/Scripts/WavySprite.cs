/*
 * Builds a flat grid mesh and a wave material for the object's renderer and filter, and keeps both
 * in step with the public settings. Enabling finds the two components, makes the mesh and material
 * and applies the settings; after that each update compares them again. Most public settings have
 * a private twin holding the value last applied, and a difference in one of them sends the
 * settings to the material and rebuilds the grid. A new setting therefore needs a twin, a test in
 * Changed and a copy in CheckChanges.
 */
using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A picture on a subdivided grid drawn with the wave shader, for grass, water, flags and washing that
/// sway. The shader moves the vertices; this behaviour supplies the grid and the wave settings, and
/// rebuilds both whenever a setting changes.
/// </summary>
public sealed class WavySprite : Behaviour
{
    public enum waveDirections
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum objSides
    {
        Top = 0,
        Right = 1,
        Bottom = 2,
        Left = 3,
        None = 4,
    }

    public const string SHADER_NAME = "Custom/WavySprite";
    public const string MATERIAL_NAME = "WavySpriteMaterial";
    public const string MESH_NAME = "WavySpriteMesh";

    [RuntimeOnly] public MeshRenderer? mr;
    [RuntimeOnly] public Material? mat;
    [RuntimeOnly] public MeshFilter? mf;
    [RuntimeOnly] public Mesh? mesh;
    /// <summary>
    /// Room for 200 entries: the default 10 by 10 divisions need 12 × 12 = 144 vertices.
    /// </summary>
    [RuntimeOnly] public List<Vector3> vertices = new(200);
    [RuntimeOnly] public List<Vector3> uvs = new(200);
    // Always empty: the grid has no vertex colours.
    [RuntimeOnly] public List<Color> colors = new(200);
    [RuntimeOnly] public int[] triangles = [];

    public Sprite? texture;
    private Sprite? _texture;
    public Color tint = Color.white;
    /// <summary>
    /// Transparent black differs from the default white tint, so with the defaults the first check
    /// finds a change and applies everything.
    /// </summary>
    private Color _tint = new(0f, 0f, 0f, 0f);
    public int divisionsX = 10;
    private int _divisionsX;
    public int divisionsY = 10;
    private int _divisionsY;
    public waveDirections waveDirection = waveDirections.Vertical;
    private waveDirections _waveDirection = waveDirections.Vertical;
    public objSides staticSide = objSides.Bottom;
    private objSides _staticSide = objSides.Top;
    public float waveFrequency = 10f;
    private float _waveFrequency;
    public float waveForce = 0.03f;
    private float _waveForce;
    public float waveSpeed = 1f;
    private float _waveSpeed;
    /// <summary>
    /// The grid's local size, worked out afresh when the texture changes. Changed does not compare
    /// it, so a value set by hand shows at the next rebuild.
    /// </summary>
    public float meshWidth = 1f;
    public float meshHeight = 1f;
    public int sortingLayer;
    private int _sortingLayer;
    public int orderInLayer;
    private int _orderInLayer;

    protected override void OnEnable()
    {
        mr = GetComponent<MeshRenderer>();
        mf = GetComponent<MeshFilter>();
        if (mr == null || mf == null)
        {
            Log.Error($"WavySprite on {GameObject.Name}: needs a MeshRenderer and a MeshFilter");
            // Without both components there is nothing to draw with, so the behaviour switches
            // itself off.
            Enabled = false;
            return;
        }
        SetMeshAndMaterial();
        // Needed when enabling again with unchanged settings, since CheckChanges then returns
        // before its own rebuild.
        GenerateMesh();
        // The renderer's own sorting wins at each enable. Read before CheckChanges, which would
        // otherwise write this behaviour's older values over it.
        sortingLayer = mr.sortingLayerID;
        orderInLayer = mr.sortingOrder;
        CheckChanges();
    }

    protected override void OnUpdate() => CheckChanges();

    private void SetMeshAndMaterial()
    {
        mesh ??= new Mesh { Name = MESH_NAME };
        if (!mf!.sharedMesh.Exists()) mf.sharedMesh = mesh;
        if (mat == null)
        {
            mat = new Material(Shader.Find(SHADER_NAME)) { Name = MATERIAL_NAME };
            if (mr!.sharedMaterial.Exists()) World.DestroyImmediate(mr.sharedMaterial);
            mr.sharedMaterial = null;
        }
        // Fills the slot just emptied above; on later calls a material already on the renderer
        // stays.
        if (!mr!.sharedMaterial.Exists()) mr.sharedMaterial = mat;
    }

    /// <summary>Applies every setting and rebuilds the grid when any of them changed since the last time.</summary>
    private void CheckChanges()
    {
        if (mr == null || mf == null) return;
        // A negative count of grid lines means none.
        if (divisionsX < 0) divisionsX = 0;
        // Clamped before the comparison: -3 becomes 0, and if 0 was the value last applied, no
        // rebuild follows.
        if (divisionsY < 0) divisionsY = 0;
        if (!Changed()) return;

        SetMeshAndMaterial();
        var m = mat!;
        _divisionsX = divisionsX;
        _divisionsY = divisionsY;
        if (waveDirection != _waveDirection)
        {
            m.SetInt("_WaveDirection", waveDirection == waveDirections.Horizontal ? 1 : 0);
            _waveDirection = waveDirection;
        }
        if (staticSide != _staticSide)
        {
            // The shader counts the sides differently from the enum, so the value is translated:
            // Bottom is 2 here but is sent as 3.
            m.SetInt("_StaticSide", StaticSideParameter(staticSide));
            _staticSide = staticSide;
        }
        _waveFrequency = waveFrequency;
        _waveForce = waveForce;
        _waveSpeed = waveSpeed;
        m.SetFloat("_WaveFrequency", waveFrequency);
        m.SetFloat("_WaveForce", waveForce);
        m.SetFloat("_WaveSpeed", waveSpeed);
        // Compared by reference: only another sprite object counts as a new picture, not a change
        // inside the same one.
        if (!ReferenceEquals(texture, _texture))
        {
            _texture = texture;
            var picture = HasPixels(texture) ? texture : null;
            m.SetTexture(Material.MainTexture, picture);
            // The longer side stays 1 and the other shrinks to keep the picture's proportions: 200
            // × 100 pixels give 1 by 0.5, 100 × 200 give 0.5 by 1. Without a usable picture the
            // grid stays square.
            meshWidth = meshHeight = 1f;
            if (picture != null)
            {
                float w = picture.PixelWidth, h = picture.PixelHeight;
                if (w > h) meshHeight = h / w;
                else meshWidth = w / h;
            }
        }
        _tint = tint;
        m.SetColor(Material.MainColor, tint);
        if (sortingLayer != _sortingLayer || orderInLayer != _orderInLayer)
        {
            mr.sortingLayerID = sortingLayer;
            mr.sortingOrder = orderInLayer;
            _sortingLayer = sortingLayer;
            _orderInLayer = orderInLayer;
        }
        // Last, because the grid is built from the sizes set above.
        GenerateMesh();
    }

    private bool Changed()
    {
        // The tint is compared by squared distance, so 1e-10 means about 0.00001 in colour: a step
        // of 0.001 in one channel gives 1e-6 and counts. Smaller steps add up, since _tint moves
        // only when the settings are applied.
        float dr = tint.r - _tint.r, dg = tint.g - _tint.g, db = tint.b - _tint.b, da = tint.a - _tint.a;
        return !ReferenceEquals(texture, _texture)
            || dr * dr + dg * dg + db * db + da * da >= 1e-10f
            || divisionsX != _divisionsX || divisionsY != _divisionsY
            || waveDirection != _waveDirection || staticSide != _staticSide
            || waveFrequency != _waveFrequency || waveForce != _waveForce || waveSpeed != _waveSpeed
            || sortingLayer != _sortingLayer || orderInLayer != _orderInLayer;
    }

    // A picture of no pixels has no shape to size the grid by.
    private static bool HasPixels(Sprite? s) => s != null && s.PixelWidth > 0 && s.PixelHeight > 0;

    /// <summary>The shader's numbering of the still side: 0 none, 1 top, 2 right, 3 bottom, 4 left.</summary>
    internal static int StaticSideParameter(objSides side) => side switch
    {
        objSides.Top => 1,
        objSides.Right => 2,
        objSides.Bottom => 3,
        objSides.Left => 4,
        _ => 0,
    };

    /// <summary>Rebuilds the grid: (X + 1) × (Y + 1) cells, centred horizontally, standing on the object's origin.</summary>
    private void GenerateMesh()
    {
        if (mesh == null) return;
        // Clamped here too, because OnEnable calls this before CheckChanges has corrected negative
        // counts.
        int nx = Math.Max(0, divisionsX), ny = Math.Max(0, divisionsY);
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        for (int j = 0; j <= ny + 1; j++)
            for (int i = 0; i <= nx + 1; i++)
            {
                // The divisor is at least 1, and u and v run from 0 to exactly 1 at the last
                // column and row.
                float u = i / (nx + 1f), v = j / (ny + 1f);
                vertices.Add(new Vector3((u - 0.5f) * meshWidth, v * meshHeight, 0f));
                uvs.Add(new Vector3(u, v, 0f));
            }
        // Two triangles of three indices per cell: 10 by 10 divisions give 11 × 11 × 6 = 726.
        triangles = new int[(nx + 1) * (ny + 1) * 6];
        // A row holds nx + 2 vertices, one more than its cells, so the vertex in column i of row j
        // has index j * row + i.
        int k = 0, row = nx + 2;
        for (int j = 1; j <= ny + 1; j++)
            for (int i = 1; i <= nx + 1; i++)
            {
                // Both triangles of a cell wind the same way. With no divisions row is 2 and the
                // only cell gives 0, 2, 3 and 3, 1, 0: clockwise with y pointing up.
                triangles[k++] = (j - 1) * row + i - 1;
                triangles[k++] = j * row + i - 1;
                triangles[k++] = j * row + i;
                triangles[k++] = j * row + i;
                triangles[k++] = (j - 1) * row + i;
                triangles[k++] = (j - 1) * row + i - 1;
            }
        // Emptied first, and vertices set before the triangles that index them, so old indices
        // never meet a smaller grid.
        mesh.Clear(keepVertexLayout: true);
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles, 0);
    }
}
