/*
 * Turns the engine's scene and interface lists into raylib calls, one Render per frame. Render
 * does the cache upkeep, then runs DrawFrame once, or twice when the first pass met pictures that
 * still had to be rasterised. DrawFrame draws the world under the camera's projection, flushes the
 * batch, then draws the interface under a pixel projection. The drawing methods share per-frame
 * fields for the camera matrix, the pixel scale, the roll and the screen height, so those must be
 * set before anything is drawn. Quads go through raylib's batch while meshes are drawn at once,
 * which is why flushes keep the order right.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// Draws a frame with raylib: the clear colour of the main camera, then the world through that camera
/// (sprites, meshes and quad sources in sorting order, as textured quads in raylib's batch), then the
/// interface canvases by sorting order. It must be called between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IPicturePreparer, IDisposable
{
    /// <summary>
    /// The rlgl primitive mode in which every four vertices between Begin and End form one quad.
    /// </summary>
    private const int RlQuads = 7;
    // Note: Rlgl.Begin comes before Rlgl.SetTexture everywhere, because a change of primitive mode
    // starts a draw call with the default texture.

    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly ShaderPrograms _shaders = new();
    private readonly MeshBuffers _meshes = new();
    /// <summary>
    /// Keyed by object identity, so two texts with equal content keep separate layouts. DrawText
    /// adds entries and ReleaseDestroyedTexts removes them.
    /// </summary>
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for ReleaseDestroyedTexts, kept to avoid an allocation per sweep and left empty
    /// between calls.
    /// </summary>
    private readonly List<Text> _goneTexts = [];
    /// <summary>
    /// Row-vector matrix of the camera being drawn; DrawWorld sets it and OffScreen tests corners
    /// with it.
    /// </summary>
    private Matrix4x4 _worldToClip;
    /// <summary>
    /// Dividing a world length by this gives its length in screen pixels, which decides how large a
    /// picture is rasterised.
    /// </summary>
    private float _unitsPerPixel = 1f;
    // Particles face the camera: their pictures turn with the camera's roll, so rain falls down the screen.
    private float _viewRoll;
    // Whether world quads wait in raylib's batch since its last flush.
    private bool _worldQueued;
    /// <summary>
    /// Needed to flip engine screen coordinates, which run up, into raylib's, which run down.
    /// </summary>
    private int _screenHeight;

    /// <summary>SVG rasterisations so far (a re-render happens only when a picture is drawn much larger).</summary>
    public int SvgRenders => _textures.SvgRenders;

    /// <summary>Texts whose laid-out lines are kept.</summary>
    public int TextLayoutCount => _layouts.Count;

    /// <summary>Frames drawn a second time because pictures first seen in them had to be made first.</summary>
    public int Redraws { get; private set; }

    /// <summary>Pictures asked for with <see cref="Prepare"/> that are not on the GPU yet.</summary>
    public int PreparingCount => _textures.PreparingCount;

    // About one large raster a frame: the uploads of a panel's pictures spread over a few frames.
    private const long PreparedPixelsPerFrame = 1_000_000;

    /// <summary>
    /// Only registers the request; the upload happens in later Render calls, through FinishPrepared
    /// and its pixel budget.
    /// </summary>
    public void Prepare(Sprite sprite, float screenHeight) => _textures.Prepare(sprite, screenHeight);

    public void Render(GameEngine engine)
    {
        // At least one pixel each way, because a zero width or height would make the orthographic
        // projection divide by zero.
        int width = Math.Max(1, engine.ScreenWidth), height = Math.Max(1, engine.ScreenHeight);
        _screenHeight = height;
        _textures.ScreenHeight = height;
        // The sweeps walk whole caches, so they run on one frame in 300 (about every five seconds
        // at 60 frames a second), frame 0 included.
        if (engine.Clock.Frame % 300 == 0)
        {
            _textures.ReleaseDestroyed();
            _meshes.ReleaseUnused();
            ReleaseDestroyedTexts();
        }
        // Set on the first frame only; later frames keep the folder already chosen.
        _textures.CacheDir ??= Path.Combine(engine.App.PersistentDataPath, RasterCacheFolder);
        // Comes before drawing, so a picture finished here can be used in this same frame. The
        // budget equals one raster of 1000 by 1000 pixels.
        _textures.FinishPrepared(PreparedPixelsPerFrame);
        // Pictures first seen this frame are gathered, made together on all cores (or read from the
        // disk cache), and the frame drawn again: no frame shows a picture missing, the first included.
        _textures.Deferring = true;
        // First pass: a draw method whose TryGet fails skips its item, or for a mesh falls back to
        // the default texture.
        DrawFrame(engine, width, height);
        _textures.Deferring = false;
        // With nothing queued, the first pass is already the finished frame.
        if (_textures.QueuedCount == 0) return;
        _textures.RasteriseQueued();
        Redraws++;
        // The second pass starts by clearing the background, so it replaces the incomplete first
        // one instead of blending over it. Deferring is off by now, so it is not followed by a
        // third.
        DrawFrame(engine, width, height);
    }

    /// <summary>Folder of the data folder where rasterised pictures are kept between runs.</summary>
    public const string RasterCacheFolder = "picture-cache";

    /// <summary>The texture a sprite is drawn with now, if it has one (for side-by-side drawing checks).</summary>
    internal bool TryGetTexture(Sprite sprite, out Raylib_cs.Texture2D texture) => _textures.TryGet(sprite, 1f, out texture);

    /// <summary>Rasters read from the disk cache instead of being rendered.</summary>
    public int RasterCacheLoads => _textures.CacheLoads;

    /// <summary>
    /// One complete pass over the screen. It can run twice in a frame, so it must set all the state
    /// it depends on and leave the blend mode as it found it.
    /// </summary>
    private void DrawFrame(GameEngine engine, int width, int height)
    {
        var camera = Camera.main;
        // Without a main camera the screen is cleared to black and only the interface is drawn.
        // The clear colour is written and not blended, so it is not multiplied by its alpha.
        RL.ClearBackground(ToRaylib(camera?.backgroundColor ?? Color.black, premultiply: false));
        Rlgl.DisableBackfaceCulling(); // mirrored sprites (negative scale) wind the other way
        // In this mode the source colour is added as it stands, so vertex colours must already be
        // multiplied by their alpha; the quad methods do this through ToRaylib.
        RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        if (camera != null) DrawWorld(engine, camera);
        // Queued vertices are projected when the batch is flushed, not when they are added.
        // Without this flush the last world quads would be drawn with the screen projection.
        Rlgl.DrawRenderBatchActive();
        SetScreenProjection(width, height);
        DrawInterface(engine);
        // The interface quads must be flushed while the screen projection and the premultiplied
        // blend mode still hold.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.SetTexture(0);
    }

    // A destroyed text's layout would keep it, and its whole object tree, alive.
    private void ReleaseDestroyedTexts()
    {
        // Gathers first and removes afterwards, so the dictionary is not changed while its keys
        // are being enumerated.
        foreach (var text in _layouts.Keys)
            if (text.IsDestroyed) _goneTexts.Add(text);
        foreach (var text in _goneTexts) _layouts.Remove(text);
        _goneTexts.Clear();
    }

    /// <summary>
    /// One unit is one pixel, with the origin at the top left and y running down. The batch must be
    /// flushed before this is called.
    /// </summary>
    private static void SetScreenProjection(int width, int height)
    {
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // ---- world ----

    private void DrawWorld(GameEngine engine, Camera camera)
    {
        // These three are read by the sprite, quad and mesh methods below, so they are set before
        // the draw list is walked.
        _worldToClip = camera.WorldToClip;
        _unitsPerPixel = camera.UnitsPerPixel;
        _viewRoll = camera.Transform.EulerZ;
        // Anything still queued belongs to the previous projection, so it goes out before the
        // matrices change; from here the batch is known to be empty.
        Rlgl.DrawRenderBatchActive();
        _worldQueued = false;
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // raylib's matrices are column-vector ones: ours (row-vector) go in transposed.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_worldToClip));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var items = engine.GetSystem<RendererList>().BuildDrawList(engine);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Quads are drawn only for a renderer that is neither a sprite nor a mesh renderer; an
            // item with none of the three is skipped.
            switch (item.Renderer)
            {
                case SpriteRenderer sr: DrawSprite(sr); break;
                case MeshRenderer mr: DrawMesh(mr, engine); break;
                default: if (item.Quads != null) DrawQuads(item.Quads); break;
            }
        }
    }

    /// <summary>
    /// True only when all four corners lie beyond the same edge of clip space, which runs from -1
    /// to 1. A quad with corners at x = -3 and x = 3 covers the screen and is therefore kept.
    /// Vector3.Transform drops w, so the test relies on a camera matrix that needs no perspective
    /// divide.
    /// </summary>
    private bool OffScreen(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var pa = Vector3.Transform(a, _worldToClip);
        var pb = Vector3.Transform(b, _worldToClip);
        var pc = Vector3.Transform(c, _worldToClip);
        var pd = Vector3.Transform(d, _worldToClip);
        return (pa.X > 1 && pb.X > 1 && pc.X > 1 && pd.X > 1) || (pa.X < -1 && pb.X < -1 && pc.X < -1 && pd.X < -1)
            || (pa.Y > 1 && pb.Y > 1 && pc.Y > 1 && pd.Y > 1) || (pa.Y < -1 && pb.Y < -1 && pc.Y < -1 && pd.Y < -1);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite;
        if (sprite == null || sr.color.a <= 0f) return;
        var m = sr.Transform.LocalToWorld;
        var size = sprite.WorldSize;
        // The pivot is a fraction of the size and lands on the object's origin: with pivot 0.5 and
        // width 2 the sprite spans x from -1 to 1.
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        var bl = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var br = Vector3.Transform(new Vector3(x1, y0, 0), m);
        var tr = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var tl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        // Tested before the texture is asked for, so a sprite out of view does not cause a raster
        // to be made.
        if (OffScreen(bl, br, tr, tl)) return;
        // The wanted raster height in pixels: the left edge, or the height the bottom edge implies
        // at the picture's own proportions, whichever is larger. A 200 by 100 picture with edges 1
        // high and 4 wide gives max(1, 4 * 100 / 200) = 2 units, or 200 pixels at 0.01 units per
        // pixel. A sprite stretched sideways thus stays sharp.
        float pixels = MathF.Max(Vector3.Distance(tl, bl), Vector3.Distance(br, bl) * sprite.PixelHeight / MathF.Max(1f, sprite.PixelWidth)) / _unitsPerPixel;
        if (!_textures.TryGet(sprite, pixels, out var texture)) return;
        // Flipping swaps the texture coordinates and leaves the corners alone, so the sprite keeps
        // its place around the pivot.
        float u0 = sr.flipX ? 1 : 0, u1 = 1 - u0;
        // v runs down the picture, so the bottom edge has v = 1 unless the sprite is flipped.
        float vBottom = sr.flipY ? 0 : 1, vTop = 1 - vBottom;
        var c = ToRaylib(sr.color, premultiply: true);
        // Set only once the sprite is sure to be queued, so that a following mesh knows it has to
        // flush.
        _worldQueued = true;
        // Flushes beforehand if four more vertices would not fit, so a quad is not split between
        // two batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    private void DrawQuads(IQuadSource source)
    {
        var quads = source.Quads;
        if (quads.Length == 0) return;
        // raylib's default texture is plain white, so quads without a sprite show their vertex
        // colour alone.
        uint textureId = Rlgl.GetTextureIdDefault();
        var sprite = source.QuadSprite;
        if (sprite != null)
        {
            // All quads of a source share one texture, so it is sized for the tallest of them.
            float biggest = 0;
            for (int i = 0; i < quads.Length; i++) biggest = MathF.Max(biggest, quads[i].Size.Y);
            if (!_textures.TryGet(sprite, biggest / _unitsPerPixel, out var texture)) return;
            textureId = texture.Id;
        }
        _worldQueued = true;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Color.a <= 0f) continue;
            float hx = q.Size.X * 0.5f, hy = q.Size.Y * 0.5f;
            float cos = 1f, sin = 0f;
            // Both angles are in degrees. Adding the camera's roll cancels its turn on screen;
            // when the sum is zero the sine and cosine are skipped.
            float roll = q.Rotation + _viewRoll;
            if (roll != 0f)
            {
                float rad = roll * (MathF.PI / 180f);
                (sin, cos) = MathF.SinCos(rad);
            }
            // The quad's half axes after turning. For size (2, 4) and a roll of 90 degrees they
            // are (0, 1) and (-2, 0), which puts the top left corner at (-2, -1) from the centre.
            var ax = new Vector2(cos * hx, sin * hx);
            var ay = new Vector2(-sin * hy, cos * hy);
            var p = new Vector2(q.Position.X, q.Position.Y);
            var c = ToRaylib(q.Color, premultiply: true);
            // Checked per quad, since a large source can fill the batch partway through; Begin and
            // SetTexture are repeated for the same reason.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(RlQuads);
            Rlgl.SetTexture(textureId);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var tl = p - ax + ay; var bl = p - ax - ay; var br = p + ax - ay; var tr = p + ax + ay;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, q.Position.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, q.Position.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, q.Position.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, q.Position.Z);
            Rlgl.End();
        }
    }

    /// <summary>
    /// Draws one mesh immediately, outside the quad batch, with the material's shader or raylib's
    /// default one. Leaves without drawing when there is no mesh, no vertex or not even one
    /// triangle.
    /// </summary>
    private void DrawMesh(MeshRenderer mr, GameEngine engine)
    {
        var mesh = mr.GetComponent<MeshFilter>()?.sharedMesh.OrNull();
        if (mesh == null) return;
        var verts = mesh.Vertices;
        if (mesh.Triangles.Length < 3 || verts.Count == 0) return;
        var material = mr.sharedMaterial.OrNull();
        var m = mr.Transform.LocalToWorld;
        // Points are row vectors, so the matrix's first two rows are the object's X and Y axes in
        // world units, scale included.
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < verts.Count; i++)
        {
            minY = MathF.Min(minY, verts[i].Y);
            maxY = MathF.Max(maxY, verts[i].Y);
        }
        // The mesh's local height scaled to the screen: height 2 with a Y axis of length 3 is 6
        // units, or 600 pixels at 0.01 units per pixel. Every sprite the material uses is
        // rasterised for this height.
        float pixels = (maxY - minY) * axisY.Length() / _unitsPerPixel;
        uint textureId = Rlgl.GetTextureIdDefault();
        // Unlike a sprite, a mesh whose picture is not available is still drawn, with the white
        // default texture.
        switch (material?.mainTexture)
        {
            case Sprite s when _textures.TryGet(s, pixels, out var t): textureId = t.Id; break;
            case Texture2D t2 when _textures.TryGet(t2, out var t): textureId = t.Id; break;
        }
        // Null both for a material without a shader and for a shader that did not compile; in both
        // cases the default shader and the vertex tint are used.
        var program = material?.shader != null ? _shaders.Get(material.shader) : null;
        // A shader gets the material's colour as "_Color"; without one it tints the vertices.
        var tint = program == null && material != null ? material.color : Color.white;
        if (!_meshes.TryGet(mr, mesh, m, tint, out var gpu)) return;
        // The one material shared by all meshes, taken by reference: whatever the previous mesh
        // put in it is still there, so the maps and the shader are reset below.
        ref var look = ref MeshMaterial();
        var maps = look.Maps;
        for (int i = 0; i < MaxMaterialMaps; i++) maps[i].Texture = default;
        // Drawing binds the texture by its id; the other fields are fixed values whatever the
        // picture's real size.
        maps[0].Texture = new Raylib_cs.Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // White, because the material's colour already reaches the mesh through the vertices or
        // "_Color" and would otherwise count twice.
        maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        look.Shader = _defaultShader;
        // What is queued before the mesh is drawn before it; after a mesh or another flush nothing is.
        if (_worldQueued) Rlgl.DrawRenderBatchActive();
        // Meshes drawn one after another share a single flush: in the order sprite, mesh, mesh,
        // only the first mesh causes one.
        _worldQueued = false;
        if (program != null)
        {
            look.Shader = program.Shader;
            // The engine's own values are set first and the material's parameters after them, so a
            // material parameter of the same name wins.
            ShaderPrograms.SetFloat(program, "_Time", engine.Clock.Elapsed);
            ShaderPrograms.SetVec2(program, "_AxisX", axisX);
            ShaderPrograms.SetVec2(program, "_AxisY", axisY);
            var mc = material!.color;
            ShaderPrograms.SetVec4(program, Material.MainColor, new Vector4(mc.r, mc.g, mc.b, mc.a));
            foreach (var kv in material.Floats) ShaderPrograms.SetFloat(program, kv.Key, kv.Value);
            foreach (var kv in material.Ints) ShaderPrograms.SetInt(program, kv.Key, kv.Value);
            foreach (var kv in material.ColorParameters) ShaderPrograms.SetVec4(program, kv.Key, new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a));
            // Other pictures go to the material's further texture units, each bound to its sampler by name.
            int unit = 1;
            foreach (var kv in material.Textures)
            {
                // The main texture already sits in map 0, which leaves units 1 to 11 for the
                // others; pictures beyond that are not bound.
                if (kv.Key == Material.MainTexture || unit >= MaxMaterialMaps) continue;
                int loc = program.Location(kv.Key);
                // A negative location means the shader has no such active sampler, so the picture
                // takes no unit.
                if (loc < 0) continue;
                Raylib_cs.Texture2D extra = default;
                switch (kv.Value)
                {
                    case Sprite s when _textures.TryGet(s, pixels, out var t): extra = t; break;
                    case Texture2D t2 when _textures.TryGet(t2, out var t): extra = t; break;
                    // Continues with the next texture of the loop, so a picture that is not
                    // available uses up no unit either.
                    default: continue;
                }
                maps[unit].Texture = extra;
                // Tells raylib which sampler reads this unit: the first extra picture writes entry
                // 16. The shader struct holds a pointer to this array, so the copy already placed
                // in the shared material sees the change.
                program.Shader.Locs[MapDiffuseLocation + unit] = loc;
                unit++;
            }
        }
        // The projection is the camera's and the model-view the identity: the vertices are in world units.
        RL.DrawMesh(gpu, look, Matrix4x4.Identity);
    }

    private const int MaxMaterialMaps = 12; // raylib's material maps, bound to texture units 0 to 11
    private const int MapDiffuseLocation = 15; // raylib's shader location of the first map's sampler
    /// <summary>
    /// Created on the first mesh and reused for the rest; its maps are native memory owned by this
    /// class and freed in Dispose.
    /// </summary>
    private Raylib_cs.Material _meshMaterial;
    private Raylib_cs.Shader _defaultShader;
    private bool _hasMeshMaterial;

    /// <summary>
    /// Loads the material on first use, when raylib's window and default shader must already exist.
    /// Returns a reference, so a caller that stores it in a plain local would change only a copy of
    /// the shader field.
    /// </summary>
    private ref Raylib_cs.Material MeshMaterial()
    {
        if (!_hasMeshMaterial)
        {
            _meshMaterial = RL.LoadMaterialDefault();
            // Remembered before any mesh puts its own shader in the material, so that DrawMesh can
            // restore it.
            _defaultShader = _meshMaterial.Shader;
            _hasMeshMaterial = true;
        }
        return ref _meshMaterial;
    }

    // ---- interface ----

    private void DrawInterface(GameEngine engine)
    {
        // Later items cover earlier ones, since no depth is given to them. Graphics of other types
        // draw nothing.
        var items = engine.GetSystem<InterfaceLayout>().Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item.ScreenRect); break;
                case RawImage raw: DrawRawImage(raw, item.ScreenRect); break;
                case Text text: DrawText(engine, text, item.ScreenRect, item.Scale); break;
                case Slider slider: DrawSlider(slider, item.ScreenRect); break;
            }
        }
    }

    private void DrawImage(Image image, Rect r)
    {
        var color = image.ShownColor;
        if (color.a <= 0f || r.width <= 0 || r.height <= 0) return;
        uint id = Rlgl.GetTextureIdDefault();
        var sprite = image.sprite;
        if (sprite != null)
        {
            // Shrinks the rectangle to the picture's proportions and centres it. A 200 by 100
            // picture in a 300 by 100 rectangle becomes 200 wide and moves 50 right; in a 100 by
            // 100 one it becomes 50 high and moves 25 up.
            if (image.preserveAspect && sprite.PixelWidth > 0 && sprite.PixelHeight > 0)
            {
                float aspect = sprite.PixelWidth / sprite.PixelHeight;
                if (r.width / r.height > aspect)
                {
                    float w = r.height * aspect;
                    r = new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
                }
                else
                {
                    float h = r.width / aspect;
                    r = new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
                }
            }
            // Asked for after the fitting, so the raster matches the height really drawn.
            if (!_textures.TryGet(sprite, r.height, out var t)) return;
            id = t.Id;
        }
        ScreenQuad(id, r, new Rect(0, 0, 1, 1), color);
    }

    private void DrawRawImage(RawImage raw, Rect r)
    {
        var color = raw.ShownColor;
        if (color.a <= 0f || r.width <= 0 || r.height <= 0) return;
        uint id = Rlgl.GetTextureIdDefault();
        // An existing texture takes precedence over the sprite; with neither, the rectangle is
        // filled with the colour alone.
        if (raw.texture.Exists())
        {
            if (!_textures.TryGet(raw.texture, out var t)) return;
            id = t.Id;
        }
        else if (raw.sprite != null)
        {
            if (!_textures.TryGet(raw.sprite, r.height, out var t)) return;
            id = t.Id;
        }
        ScreenQuad(id, r, raw.uvRect, color);
    }

    // Soft round shapes (slider bars and handles) from one smooth disc picture: a disc is the whole
    // picture, a bar its two halves with its middle column stretched between them.
    private const int DiscSize = 128;
    private Texture2D? _disc;

    /// <summary>
    /// Paints the disc on first use and returns its texture id, or the white default texture when
    /// the cache cannot supply it.
    /// </summary>
    private uint DiscTexture()
    {
        if (_disc == null)
        {
            _disc = new Texture2D(DiscSize, DiscSize);
            var px = _disc.Pixels;
            // The centre is 63.5 and the radius 62.5, which leaves the outermost pixels clear so
            // that the edge is not cut off by the picture's border.
            float c = (DiscSize - 1) / 2f, radius = DiscSize / 2f - 1.5f;
            for (int y = 0; y < DiscSize; y++)
                for (int x = 0; x < DiscSize; x++)
                {
                    float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                    // Alpha falls from full to none across one pixel around the radius. On the
                    // middle row, pixel 0 is clear, pixel 1 about half covered and pixel 2 solid.
                    byte a = (byte)(Math.Clamp(radius - d + 0.5f, 0f, 1f) * 255f);
                    int i = (y * DiscSize + x) * 4;
                    // White, so that the vertex colour alone decides the colour of the shape.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = a;
                }
        }
        return _textures.TryGet(_disc, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
    }

    /// <summary>
    /// Every part comes from the disc texture and is drawn back to front: track, fill, shadow, rim,
    /// face, then the optional handle picture. The handle is enlarged only while it is dragged.
    /// </summary>
    private void DrawSlider(Slider slider, Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var tint = slider.StateTint;
        var shape = Slider.ShapeOf(r, slider.direction, slider.normalizedValue, slider.trackThickness, slider.IsDragging ? slider.heldHandleScale : 1f);
        uint disc = DiscTexture();
        Bar(disc, shape.Track, slider.ShownColor);
        Bar(disc, shape.Fill, slider.fillColor * tint);
        var h = shape.Handle;
        // A soft shadow under the handle, a rim in the fill colour, then the handle's face.
        var shadow = new Rect(h.x + h.width * 0.04f, h.y - h.height * 0.08f, h.width, h.height);
        ScreenQuad(disc, shadow, new Rect(0, 0, 1, 1), new Color(0.2f, 0.25f, 0.4f, 0.18f) * tint);
        ScreenQuad(disc, h, new Rect(0, 0, 1, 1), slider.fillColor * tint);
        // The rim is what the smaller face leaves uncovered: a handle 50 wide gets an inset of 6
        // and a face 38 wide.
        float inset = h.width * 0.12f;
        var face = new Rect(h.x + inset, h.y + inset, h.width - 2 * inset, h.height - 2 * inset);
        ScreenQuad(disc, face, new Rect(0, 0, 1, 1), slider.handleColor * tint);
        // If the picture is not available, the plain face drawn before it remains.
        if (slider.handleSprite != null && _textures.TryGet(slider.handleSprite, face.height, out var t))
            ScreenQuad(t.Id, face, new Rect(0, 0, 1, 1), Color.white * tint);
    }

    // A rounded bar along its long side; a bar shorter than it is thick is a disc squeezed to fit.
    private void Bar(uint disc, Rect r, Color color)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0f) return;
        bool horizontal = r.width >= r.height;
        float cap = (horizontal ? r.height : r.width) / 2f;
        float length = horizontal ? r.width : r.height;
        // The length is the longer side and twice the cap the shorter, so this holds for a square,
        // which becomes one whole disc.
        if (length <= 2 * cap)
        {
            ScreenQuad(disc, r, new Rect(0, 0, 1, 1), color);
            return;
        }
        if (horizontal)
        {
            // A bar 100 by 20 has caps of 10: the disc's left half, a middle 80 wide, and the
            // right half. The middle's texture rectangle has zero width, so the disc's centre
            // column is stretched along it.
            ScreenQuad(disc, new Rect(r.x, r.y, cap, r.height), new Rect(0, 0, 0.5f, 1), color);
            ScreenQuad(disc, new Rect(r.x + cap, r.y, r.width - 2 * cap, r.height), new Rect(0.5f, 0, 0, 1), color);
            ScreenQuad(disc, new Rect(r.xMax - cap, r.y, cap, r.height), new Rect(0.5f, 0, 0.5f, 1), color);
        }
        else
        {
            // The same along y. Both rectangles run upwards, so the first piece is the bottom cap
            // with the lower half of the disc.
            ScreenQuad(disc, new Rect(r.x, r.y, r.width, cap), new Rect(0, 0, 1, 0.5f), color);
            ScreenQuad(disc, new Rect(r.x, r.y + cap, r.width, r.height - 2 * cap), new Rect(0, 0.5f, 1, 0), color);
            ScreenQuad(disc, new Rect(r.x, r.yMax - cap, r.width, cap), new Rect(0, 0.5f, 1, 0.5f), color);
        }
    }

    // r is in engine screen space (y up); raylib's screen projection is y down.
    private void ScreenQuad(uint textureId, Rect r, Rect uv, Color color)
    {
        // On a screen 600 high, a rectangle from y = 100 to 150 has its top at 450 and its bottom
        // at 500.
        float top = _screenHeight - r.yMax, bottom = _screenHeight - r.yMin;
        // The texture rectangle also runs upwards and is flipped here, so the full rectangle puts
        // v = 0 at the top.
        float u0 = uv.xMin, u1 = uv.xMax, vTop = 1f - uv.yMax, vBottom = 1f - uv.yMin;
        var c = ToRaylib(color, premultiply: true);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(r.xMin, top);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(r.xMin, bottom);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(r.xMax, bottom);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(r.xMax, top);
        Rlgl.End();
    }

    /// <summary>
    /// The measured lines of one text, with the inputs they were made from. DrawText compares those
    /// inputs and lays out again when one differs; Lines and Widths always have the same length and
    /// order.
    /// </summary>
    private sealed class TextLayout
    {
        public string Source = "";
        public Font? Font;
        public float PixelSize;
        public float Width;
        public bool Wrap;
        public float Spacing;
        public readonly List<byte[]> Lines = []; // UTF-8, zero-terminated: drawn without converting each frame
        public readonly List<float> Widths = [];
    }

    private void DrawText(GameEngine engine, Text text, Rect r, float scale)
    {
        var color = text.ShownColor;
        if (string.IsNullOrEmpty(text.text) || color.a <= 0f) return;
        // The text's own font comes first, then the CJK font if the characters need it, then the
        // default.
        var font = text.font ?? (Text.NeedsCjk(text.text) ? _fonts.CjkFont(engine) : null) ?? _fonts.DefaultFont(engine);
        float size = text.fontSize * scale;
        if (size < 1f) return;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        // Strings are compared by reference, which is cheap every frame; an equal but new string
        // merely causes one more layout. Width changes of up to half a pixel are ignored.
        if (!ReferenceEquals(layout.Source, text.text) || layout.Font != font || layout.PixelSize != size || layout.Wrap != text.wrap || MathF.Abs(layout.Width - r.width) > 0.5f)
        {
            _fonts.Require(font, text.text);
            // Leaving here keeps the old inputs in the layout, so the next draw tries again.
            if (!_fonts.TryGet(font, size, out var f)) return;
            // raylib's built-in font is drawn with a tenth of its size between letters, as it is made to be.
            layout.Spacing = FontCache.IsBuiltIn(font) ? size / 10f : 0f;
            // Spacing must be set before this call, because the lines are measured with it.
            Layout(layout, text.text, f, size, r.width, text.wrap);
            layout.Font = font;
        }
        if (!_fonts.TryGet(font, size, out var rf)) return;
        float lineHeight = size * text.lineSpacing;
        // The last line counts with its bare size: three lines of size 20 at spacing 1.2 take 24 *
        // 2 + 20 = 68 pixels.
        float total = lineHeight * (layout.Lines.Count - 1) + size;
        int anchor = (int)text.alignment;
        // The alignment is read as a 3 by 3 grid, row by row: value 5 gives column 2 and row 1,
        // which is right and vertically centred.
        int column = anchor % 3, row = anchor / 3;
        float top = _screenHeight - r.yMax;
        float y = row switch { 0 => top, 1 => top + (r.height - total) / 2f, _ => top + r.height - total };
        bool premultiplied = _fonts.IsPremultiplied(font);
        var c = ToRaylib(color, premultiply: premultiplied);
        // A font whose pixels are not premultiplied needs ordinary alpha blending and an
        // unmultiplied colour. The mode is put back after the lines, because the other graphics
        // rely on it.
        if (!premultiplied) RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = column switch { 0 => r.xMin, 1 => r.xMin + (r.width - w) / 2f, _ => r.xMax - w };
            // Whole pixels keep the glyphs sharp. Only the drawn position is rounded, so rounding
            // errors do not add up from line to line.
            DrawLine(rf, layout.Lines[i], new Vector2(MathF.Round(x), MathF.Round(y)), size, layout.Spacing, c);
            y += lineHeight;
        }
        if (!premultiplied) RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
    }

    /// <summary>
    /// The array is pinned just for this call, and raylib reads up to the terminating zero that Add
    /// leaves at the end.
    /// </summary>
    private static unsafe void DrawLine(Raylib_cs.Font font, byte[] utf8, Vector2 position, float size, float spacing, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8) RL.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
    }

    /// <summary>
    /// Stores the inputs and rebuilds the lines, filling each one until the next word no longer
    /// fits. The caller records the font itself.
    /// </summary>
    private static void Layout(TextLayout layout, string source, Raylib_cs.Font font, float size, float width, bool wrap)
    {
        layout.Source = source;
        layout.PixelSize = size;
        layout.Width = width;
        layout.Wrap = wrap;
        layout.Lines.Clear();
        layout.Widths.Clear();
        foreach (var paragraph in source.Split('\n'))
        {
            if (!wrap)
            {
                Add(layout, paragraph, font, size);
                continue;
            }
            string line = "";
            foreach (var (word, spaced) in WrapTokens(paragraph))
            {
                string candidate = line.Length == 0 ? word : line + (spaced ? " " : "") + word;
                // An empty line takes any word, so a word wider than the rectangle gets its own
                // line and overhangs. The space before a word that moves to a new line is dropped.
                if (line.Length > 0 && RL.MeasureTextEx(font, candidate, size, layout.Spacing).X > width)
                {
                    Add(layout, line, font, size);
                    line = word;
                }
                else line = candidate;
            }
            // Also runs for an empty paragraph, so a blank line keeps its height.
            Add(layout, line, font, size);
        }
    }

    /// <summary>Words between spaces; Chinese has no spaces, so a line may break after any CJK character.</summary>
    private static IEnumerable<(string token, bool spaced)> WrapTokens(string paragraph)
    {
        // Each token says whether a space came before it. "hi 中文。ok" gives "hi" without a space,
        // "中" with one, then "文。" and "ok" without, so joining them on one line restores the text.
        bool first = true;
        foreach (var word in paragraph.Split(' '))
        {
            int start = 0;
            bool spaced = !first;
            for (int i = 0; i < word.Length; i++)
            {
                if (!Text.IsCjk(word[i])) continue;
                if (i > start) { yield return (word[start..i], spaced); spaced = false; }
                // Closing punctuation stays with the character before it.
                int end = i + 1;
                while (end < word.Length && word[end] is '，' or '。' or '！' or '？' or '：' or '；' or '、' or '）') end++;
                yield return (word[i..end], spaced);
                spaced = false;
                start = end;
                // The loop's own increment then moves on to the first character after the token.
                i = end - 1;
            }
            // The rest of the word after its last CJK character. An empty word comes from
            // consecutive spaces and is passed on, so that spaces inside a line are kept.
            if (start < word.Length || word.Length == 0) yield return (word[start..], spaced);
            first = false;
        }
    }

    private static void Add(TextLayout layout, string line, Raylib_cs.Font font, float size)
    {
        // One byte more than the text; new arrays are zeroed, so that byte is the terminator
        // DrawLine needs.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
        System.Text.Encoding.UTF8.GetBytes(line, bytes);
        layout.Lines.Add(bytes);
        layout.Widths.Add(line.Length == 0 ? 0 : RL.MeasureTextEx(font, line, size, layout.Spacing).X);
    }

    /// <summary>
    /// Clamps each channel, so the bytes cannot overflow, and rounds to the nearest value. Red 1
    /// with alpha 0.5 gives red 128 when premultiplied and 255 otherwise, with alpha 128 in both
    /// cases.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Color c, bool premultiply)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        float k = premultiply ? a : 1f;
        return new Raylib_cs.Color(
            (byte)(Math.Clamp(c.r, 0f, 1f) * k * 255f + 0.5f),
            (byte)(Math.Clamp(c.g, 0f, 1f) * k * 255f + 0.5f),
            (byte)(Math.Clamp(c.b, 0f, 1f) * k * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    /// <summary>
    /// Has to run while raylib's window is still open, since the caches release GPU resources.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        _shaders.Dispose();
        _meshes.Dispose();
        if (_hasMeshMaterial) unsafe { RL.MemFree(_meshMaterial.Maps); } // the shader and textures belong to others
        // Keeps a second call from freeing the maps twice.
        _hasMeshMaterial = false;
        _layouts.Clear();
    }
}
