/*
 * Compares how fast the engine and a plain raylib loop draw one fixed scene. Run prints the
 * figures and Pairs returns only the ratios; both get them from Measure. Measure has BuildScene
 * make the scene, lets WindowHost run the engine, and uses the hook before each frame to time
 * blocks of engine frames, with a block of RawLoop frames drawn between them. RawLoop reads the
 * draw list, textures and layout once, after the warm-up, so the scene must stand still from then
 * on, and a change to its shader values, colours or layers must be repeated in RawLoop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Nimbel.Bench;

/// <summary>
/// Frames per second of a section-sized scene drawn by the engine (500 sprites, 50 waving meshes, 3000
/// particle quads, a canvas of 20 widgets) against a raw raylib loop drawing the same quads and meshes
/// at the same screen places, in the same order, with the same shader and the same textures. Both run
/// in one window, in alternate blocks of frames, so a load that comes and goes on the machine falls on
/// both sides alike; a pair is <c>frames</c> frames of each side and its figure the raw side's time over
/// the engine's. It needs a window: run it under xvfb-run where there is no display.
///   dotnet run -c Release --project bench/Nimbel.Bench -- drawing [pairs] [frames] [--shot DIR]
/// With --shot it writes the last frame of each side, engine.png and raw.png, which should look the same.
/// </summary>
public static class DrawingBenchmark
{
    private const int Width = 1280, Height = 720;
    private const int Sprites = 500, Meshes = 50, Particles = 3000;
    // Past the runtime's tiering on both sides: the game optimises a method after 1,000 calls, so code
    // called once a frame settles only after 1,000 frames.
    private const int Warmup = 1200, Block = 20;

    public static int Run(string[] args)
    {
        string? shots = null;
        var numbers = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // A --shot with no folder after it falls through to the number test and is ignored,
            // like any other word or a number below one. What is left fills pairs and then frames:
            // "3 600" gives 3 pairs of 600 frames.
            if (args[i] == "--shot" && i + 1 < args.Length) shots = args[++i];
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) numbers.Add(n);
        }
        int pairs = numbers.Count > 0 ? numbers[0] : 7, frames = numbers.Count > 1 ? numbers[1] : 300;
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("The drawing benchmark needs a display: run it under xvfb-run.");
            return WindowHost.NoDisplayExitCode;
        }
        var measured = Measure(pairs, frames, shots);
        foreach (var (engine, raw) in measured)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pair: engine {engine,6:0.0} frames/s, raw {raw,6:0.0} frames/s, ratio {engine / raw:0.000}"));
        // A ratio of 1 means equal speed, and less means the engine is slower. With 7 pairs the
        // median is sorted[3]; with an even count it is the upper of the two middle values.
        var sorted = measured.Select(m => m.engine / m.raw).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Count / 2]:0.000} (pairs {sorted[0]:0.000} to {sorted[^1]:0.000}; goal at least 0.95)"));
        return 0;
    }

    /// <summary>Engine over raw frames per second, pair by pair, the two sides interleaved in blocks of frames.</summary>
    public static List<double> Pairs(int pairs, int frames) => [.. Measure(pairs, frames, null).Select(m => m.engine / m.raw)];

    private static List<(double engine, double raw)> Measure(int pairs, int frames, string? shots)
    {
        TypeRegistry.Register(typeof(WindowHost).Assembly);
        string content = FindContent();
        string data = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // Frames are rounded down to whole blocks: 300 gives 15 blocks of 20, 50 gives 2 blocks
        // and so 40 timed frames, and anything under 20 still gets one block.
        int blocks = Math.Max(1, frames / Block);
        var engineTime = new double[pairs];
        var rawTime = new double[pairs];
        try
        {
            using var engine = BuildScene(content, data, out var quads);
            RawLoop? raw = null;
            var clock = new Stopwatch();
            int frame = 0, block = 0;
            // With the defaults this is 1200 + 7 * 15 * 20 = 3300. Frames count from 0 and the
            // hook must still run at this number to close the last block, so MaxFrames is one
            // higher.
            int last = Warmup + pairs * blocks * Block;
            WindowHost.Run(engine, new WindowOptions
            {
                Width = Width, Height = Height, MaxFrames = last + 1, FixedDt = 1f / 60f, TargetFps = 0, Title = "drawing",
                ScreenshotPath = shots == null ? null : Path.Combine(shots, "engine.png"),
                BeforeFrame = e =>
                {
                    int n = frame++;
                    if (n < Warmup) return;
                    // The raw loop is made only now because it needs the open window and the
                    // textures the engine holds after drawing. It warms up with 1200 frames of its
                    // own before the clock first starts below.
                    if (n == Warmup)
                    {
                        raw = new RawLoop(content, e, quads);
                        raw.Draw(Warmup, e.Clock.Elapsed);
                    }
                    else if ((n - Warmup) % Block == 0)
                    {
                        // The hook runs ahead of its frame, so at n = 1220 the clock has covered
                        // engine frames 1200 to 1219. It stops before the raw block so that
                        // neither side's time includes the other's. With 15 blocks a pair, block /
                        // blocks puts blocks 0 to 14 in pair 0 and block 104 in pair 6.
                        clock.Stop();
                        engineTime[block / blocks] += clock.Elapsed.TotalSeconds;
                        long start = Stopwatch.GetTimestamp();
                        raw!.Draw(Block, e.Clock.Elapsed, n == last && shots != null ? Path.Combine(shots, "raw.png") : null);
                        rawTime[block / blocks] += Stopwatch.GetElapsedTime(start).TotalSeconds;
                        block++;
                    }
                    else return;
                    // Unloading GPU objects needs the window, which is still open inside the hook.
                    if (n == last) raw!.Dispose();
                    // Frames within a block have already returned above and leave the clock
                    // running; it restarts only after raw drawing is over.
                    clock.Restart();
                },
            });
        }
        finally
        {
            // The engine is disposed on leaving the try block, before this delete. A missing
            // folder is passed over too, since DirectoryNotFoundException is an IOException.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        // The frames each side really drew in a pair, after rounding: 300 frames in 2 s of summed
        // time give 150 frames per second.
        double each = blocks * Block;
        return [.. Enumerable.Range(0, pairs).Select(i => (each / engineTime[i], each / rawTime[i]))];
    }

    internal static string FindContent()
    {
        // Climbs from the program's folder up to the root, where GetDirectoryName returns null and
        // ends the loop. A folder named content counts only if it holds project.json, so an
        // unrelated one on the way is passed over.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            var c = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(c, "project.json"))) return c;
        }
        throw new DirectoryNotFoundException("content folder not found");
    }

    // ---- the scene ----

    private sealed class ParticleQuads(Sprite sprite, Quad[] quads) : IQuadSource
    {
        public Sprite? QuadSprite => sprite;
        /// <summary>
        /// The raw loop draws the particles after all sprites and meshes and before the widgets, so
        /// a change of layer here has to be matched there.
        /// </summary>
        public int SortingLayer => 3;
        public int SortingOrder => 0;
        public bool IsVisible => true;
        public ReadOnlySpan<Quad> Quads => quads;
    }

    /// <summary>
    /// The caller owns the returned engine. The quads array is the one the particle source keeps
    /// serving, so writing to it later would change what the engine draws but not what RawLoop has
    /// already projected.
    /// </summary>
    internal static GameEngine BuildScene(string content, string data, out Quad[] quads)
    {
        var engine = new GameEngine(new EngineOptions { ContentRoot = content, DataDir = data, ScreenWidth = Width, ScreenHeight = Height, KeepLog = false });
        // The objects below are made without naming an engine, so this one has to be current
        // first.
        engine.MakeCurrent();
        // The fixed seed repeats the same scene on each run. Sprites and then particles draw from
        // this one sequence, so an added or reordered call moves everything placed after it.
        var rng = new Random(7);
        var flower = engine.Content.Load<Sprite>("art/test/flower.svg")!;
        var sun = engine.Content.Load<Sprite>("art/test/sun.svg")!;
        var grass = engine.Content.Load<Sprite>("art/test/grass.svg")!;
        var panel = engine.Content.Load<Sprite>("art/test/panel.svg")!;
        var button = engine.Content.Load<Sprite>("art/test/button.svg")!;
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();
        // This is half the view's height: 8 units over 720 pixels make 90 pixels a unit, and the
        // view is about 14.2 units wide, which the random places below nearly fill.
        camera.orthographicSize = 4f;
        camera.backgroundColor = new Color(168 / 255f, 221 / 255f, 247 / 255f);
        for (int i = 0; i < Sprites; i++)
        {
            var go = new GameObject("sprite");
            go.Transform.Position = new Vector3(-7f + 14f * rng.NextSingle(), -4f + 8f * rng.NextSingle(), 0);
            go.Transform.EulerZ = -20f + 40f * rng.NextSingle();
            go.Transform.LocalScale = Vector3.One * (0.1f + 0.25f * rng.NextSingle());
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = i % 3 == 0 ? sun : flower;
            // Orders run from 0 to 6 while the meshes all use 3, so sprites lie both under and
            // over the meshes and the raw loop has to interleave the two.
            sr.sortingOrder = i % 7;
            sr.flipX = i % 2 == 0;
        }
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject("mesh");
            // The object stays inactive until its picture, shader and parameters are set, so that
            // activation finds them complete.
            go.SetActive(false);
            go.Transform.Position = new Vector3(-6.5f + (i % 10) * 1.4f, -4f + (i / 10) * 1.6f, 0);
            go.Transform.LocalScale = Vector3.One * 0.9f;
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sortingOrder = 3;
            var gp = go.AddComponent<GridPicture>();
            gp.picture = grass;
            gp.shader = "Custom/WavySprite";
            // RawLoop.Draw sends the same four values as constants of its own; change both places
            // together.
            gp.parameters =
            [
                new ShaderParameter { name = "_StaticSide", value = 3, integer = true },
                new ShaderParameter { name = "_WaveFrequency", value = 6 },
                new ShaderParameter { name = "_WaveForce", value = 0.05f },
                new ShaderParameter { name = "_WaveSpeed", value = 0.5f },
            ];
            go.SetActive(true);
        }
        quads = new Quad[Particles];
        for (int i = 0; i < Particles; i++)
            quads[i] = new Quad { Position = new Vector3(-7f + 14f * rng.NextSingle(), -4f + 8f * rng.NextSingle(), 0), Size = new Vector2(0.12f, 0.12f), Rotation = 360f * rng.NextSingle(), Color = new Color(0.6f, 0.8f, 1f, 0.8f) };
        engine.GetSystem<QuadSources>().Add(new ParticleQuads(sun, quads));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().sortingOrder = 10;
        // The reference size equals the window's, so the widget places and sizes below are in
        // window pixels.
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(Width, Height);
        canvas.AddComponent<EventSystem>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("widget");
            go.Transform.SetParent(canvas.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            // Steps of 120 pixels against a width of 110 leave gaps of 10, so no widgets overlap.
            // That lets the raw loop draw all texts after all pictures and still match the
            // engine's image.
            rt.anchoredPosition = new Vector2(80 + (i % 10) * 120, 60 + (i / 10) * 560);
            rt.sizeDelta = new Vector2(110, 60);
            switch (i % 4)
            {
                case 0: go.AddComponent<Image>().sprite = panel; break;
                case 1: go.AddComponent<Image>().sprite = button; go.AddComponent<Button>(); break;
                case 2:
                    var text = go.AddComponent<Text>();
                    text.text = "Pluie très fine";
                    text.color = Color.black;
                    break;
                default: go.AddComponent<RawImage>().sprite = button; break;
            }
        }
        return engine;
    }

    // ---- the raw loop: the same geometry, projected once to screen pixels ----

    private struct ScreenQuad
    {
        public Vector2 A, B, C, D; // top-left, bottom-left, bottom-right, top-right (y down)
        public uint Texture;
        public Raylib_cs.Color Color;
        /// <summary>
        /// Texture u at the left and right edges; 1 and 0 mirror the picture. Quad fixes v at 0 for
        /// the top and 1 for the bottom.
        /// </summary>
        public float U0, U1;
    }

    /// <summary>
    /// What a hand-written raylib program would do to draw the scene: every quad through raylib's batch,
    /// each mesh uploaded once and drawn by DrawMesh with its own uniforms, in the engine's draw order.
    /// It runs in the engine's window and uses the engine's textures, so both sides sample the same pixels.
    /// </summary>
    private sealed unsafe class RawLoop : IDisposable
    {
        private readonly ScreenQuad[] _world, _particles, _widgets;
        private readonly int[] _meshAfter; // mesh i is drawn after the first _meshAfter[i] world quads
        private readonly Raylib_cs.Mesh[] _meshes;
        private readonly (Vector2 at, string text)[] _texts;
        private readonly Raylib_cs.Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Raylib_cs.Font _font;
        private readonly int _locTime, _locAxisX, _locAxisY, _locSide, _locFreq, _locForce, _locSpeed, _locColor;

        public RawLoop(string content, GameEngine engine, Quad[] quads)
        {
            var renderer = (RaylibRenderer)engine.Renderer!;
            // A sprite the renderer has no texture for gets raylib's default white texture instead
            // of failing.
            uint TextureOf(Sprite sprite) => renderer.TryGetTexture(sprite, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
            var cam = Camera.main!;
            // WorldToScreenPoint counts y up from the bottom and raylib counts it down from the
            // top: 700 on a 720 pixel screen becomes 20.
            Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, Height - s.Y); }
            var world = new List<ScreenQuad>();
            var meshAfter = new List<int>();
            var meshes = new List<Raylib_cs.Mesh>();
            uint grass = 0;
            // The engine's own list sets the order here. Renderers of other kinds are skipped, as
            // particles and widgets are read from their own sources below.
            foreach (var item in engine.GetSystem<RendererList>().BuildDrawList(engine))
            {
                if (item.Renderer is SpriteRenderer sr)
                {
                    var m = sr.Transform.LocalToWorld;
                    var size = sr.sprite!.WorldSize;
                    // The corners are taken about the sprite's centre. y0 is negative, so -y0 is
                    // the top edge in world space.
                    float x0 = -size.X / 2, y0 = -size.Y / 2;
                    world.Add(new ScreenQuad
                    {
                        A = S(Vector3.Transform(new Vector3(x0, -y0, 0), m)), B = S(Vector3.Transform(new Vector3(x0, y0, 0), m)),
                        C = S(Vector3.Transform(new Vector3(-x0, y0, 0), m)), D = S(Vector3.Transform(new Vector3(-x0, -y0, 0), m)),
                        Texture = TextureOf(sr.sprite), Color = new Raylib_cs.Color(255, 255, 255, 255), U0 = sr.flipX ? 1 : 0, U1 = sr.flipX ? 0 : 1,
                    });
                }
                else if (item.Renderer is MeshRenderer mr)
                {
                    var mesh = mr.GetComponent<MeshFilter>()!.sharedMesh!;
                    // Only the last mesh's texture is kept, and _material uses it for all of them.
                    // This holds as long as BuildScene gives each mesh the same picture.
                    grass = TextureOf((Sprite)mr.sharedMaterial!.mainTexture!);
                    var m = mr.Transform.LocalToWorld;
                    int n = mesh.Triangles.Length;
                    // The indices are expanded into plain triangles, so n indices become n
                    // vertices: a cell of two triangles takes 6 vertices rather than 4.
                    var gpu = new Raylib_cs.Mesh(n, n / 3);
                    gpu.AllocVertices();
                    gpu.AllocTexCoords();
                    for (int i = 0; i < n; i++)
                    {
                        int k = mesh.Triangles[i];
                        var p = S(Vector3.Transform(mesh.Vertices[k], m));
                        gpu.Vertices[3 * i] = p.X; gpu.Vertices[3 * i + 1] = p.Y; gpu.Vertices[3 * i + 2] = 0;
                        // The mesh's v runs upward while the texture's first row is its top, so v
                        // is turned over.
                        gpu.TexCoords[2 * i] = mesh.UV[k].X; gpu.TexCoords[2 * i + 1] = 1 - mesh.UV[k].Y;
                    }
                    // UploadMesh writes the GPU buffer ids into the struct, so it must come before
                    // the struct is copied into the list.
                    RL.UploadMesh(ref gpu, false);
                    meshes.Add(gpu);
                    // If 216 sprites precede this mesh the entry is 216, and a mesh that follows
                    // with no sprite between repeats it.
                    meshAfter.Add(world.Count);
                }
            }
            _world = [.. world];
            _meshAfter = [.. meshAfter];
            _meshes = [.. meshes];
            uint sun = TextureOf(engine.Content.Load<Sprite>("art/test/sun.svg")!);
            _particles = new ScreenQuad[quads.Length];
            for (int i = 0; i < quads.Length; i++)
            {
                var q = quads[i];
                // One half-size serves both axes, which is right only for square particles such as
                // the 0.12 by 0.12 ones here. ax and ay are the half-width and half-height turned
                // by the rotation; at 90 degrees ax points up and ay points left.
                float h = q.Size.X / 2;
                var (sin, cos) = MathF.SinCos(q.Rotation * MathF.PI / 180f);
                var ax = new Vector3(cos * h, sin * h, 0);
                var ay = new Vector3(-sin * h, cos * h, 0);
                // The colour is the scene's (0.6, 0.8, 1, 0.8) with alpha multiplied in, as
                // premultiplied blending expects: 0.6 * 0.8 * 255 is 122, 0.8 * 0.8 * 255 is 163,
                // and 0.8 * 255 is 204.
                _particles[i] = new ScreenQuad { A = S(q.Position - ax + ay), B = S(q.Position - ax - ay), C = S(q.Position + ax - ay), D = S(q.Position + ax + ay), Texture = sun, Color = new Raylib_cs.Color(122, 163, 204, 204), U0 = 0, U1 = 1 };
            }
            var widgets = new List<ScreenQuad>();
            var texts = new List<(Vector2, string)>();
            foreach (var item in engine.GetSystem<InterfaceLayout>().Items)
            {
                var r = item.ScreenRect;
                if (item.Graphic is Text t) { texts.Add((new Vector2(r.xMin, Height - r.yMax), t.text)); continue; }
                // A graphic that is neither Text nor Image must be a RawImage, or the cast throws.
                var sprite = item.Graphic is Image im ? im.sprite : ((RawImage)item.Graphic).sprite;
                widgets.Add(new ScreenQuad { A = new(r.xMin, Height - r.yMax), B = new(r.xMin, Height - r.yMin), C = new(r.xMax, Height - r.yMin), D = new(r.xMax, Height - r.yMax), Texture = TextureOf(sprite!), Color = new Raylib_cs.Color(255, 255, 255, 255), U0 = 0, U1 = 1 });
            }
            _widgets = [.. widgets];
            _texts = [.. texts];
            _shader = RL.LoadShaderFromMemory(File.ReadAllText(Path.Combine(content, "shaders/Custom/WavySprite.vert")), File.ReadAllText(Path.Combine(content, "shaders/Custom/WavySprite.frag")));
            _locTime = RL.GetShaderLocation(_shader, "_Time"); _locAxisX = RL.GetShaderLocation(_shader, "_AxisX"); _locAxisY = RL.GetShaderLocation(_shader, "_AxisY");
            _locSide = RL.GetShaderLocation(_shader, "_StaticSide"); _locFreq = RL.GetShaderLocation(_shader, "_WaveFrequency");
            _locForce = RL.GetShaderLocation(_shader, "_WaveForce"); _locSpeed = RL.GetShaderLocation(_shader, "_WaveSpeed"); _locColor = RL.GetShaderLocation(_shader, "_Color");
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
            // DrawMesh binds the texture by its id, so the 1 by 1 size given here does not affect
            // the drawing.
            _material.Maps[0].Texture = new Raylib_cs.Texture2D { Id = grass, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            // Codepoints 32 to 383 cover ASCII and the accented Latin letters, among them the è
            // (232) in the scene's text.
            var codepoints = Enumerable.Range(32, 352).ToArray();
            _font = RL.LoadFontFromMemory(".ttf", File.ReadAllBytes(Path.Combine(content, Text.DefaultFontPath)), 28, codepoints, codepoints.Length);
        }

        /// <summary>Draws <paramref name="frames"/> whole frames, the waves at game time <paramref name="time"/> on.</summary>
        public void Draw(int frames, float time, string? shot = null)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                // Time advances before drawing, so the first frame is one step past the time
                // passed in.
                time += 1f / 60f;
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(168, 221, 247, 255));
                Rlgl.DisableBackfaceCulling(); // the meshes wind clockwise in y-down screen space
                RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                int next = 0;
                for (int i = 0; i < _meshes.Length; i++)
                {
                    if (next < _meshAfter[i])
                    {
                        for (; next < _meshAfter[i]; next++) Quad(_world[next]);
                        // Quads wait in raylib's batch but DrawMesh draws at once. Without this
                        // flush, sprites meant to lie under the mesh would be drawn over it.
                        Rlgl.DrawRenderBatchActive();
                    }
                    RL.SetShaderValue(_shader, _locTime, time, Raylib_cs.ShaderUniformDataType.Float);
                    // The mesh's local axes in screen pixels: 90 pixels a unit times the scale of
                    // 0.9 is 81, with y negative because the screen's y runs down. A change of
                    // camera size, window height or mesh scale changes these numbers.
                    RL.SetShaderValue(_shader, _locAxisX, new Vector2(81, 0), Raylib_cs.ShaderUniformDataType.Vec2);
                    RL.SetShaderValue(_shader, _locAxisY, new Vector2(0, -81), Raylib_cs.ShaderUniformDataType.Vec2);
                    RL.SetShaderValue(_shader, _locSide, 3, Raylib_cs.ShaderUniformDataType.Int);
                    RL.SetShaderValue(_shader, _locFreq, 6f, Raylib_cs.ShaderUniformDataType.Float);
                    RL.SetShaderValue(_shader, _locForce, 0.05f, Raylib_cs.ShaderUniformDataType.Float);
                    RL.SetShaderValue(_shader, _locSpeed, 0.5f, Raylib_cs.ShaderUniformDataType.Float);
                    RL.SetShaderValue(_shader, _locColor, Vector4.One, Raylib_cs.ShaderUniformDataType.Vec4);
                    // The vertices are already in screen pixels, so the mesh needs no transform of
                    // its own.
                    RL.DrawMesh(_meshes[i], _material, Matrix4x4.Identity);
                }
                for (; next < _world.Length; next++) Quad(_world[next]);
                foreach (ref readonly var q in _particles.AsSpan()) Quad(q);
                Rlgl.DrawRenderBatchActive();
                foreach (ref readonly var q in _widgets.AsSpan()) Quad(q);
                // The font's glyphs carry straight alpha, unlike the premultiplied pictures.
                // Changing the mode also flushes the widgets still in the batch.
                RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                foreach (var (at, text) in _texts) RL.DrawTextEx(_font, text, at, 24, 0, new Raylib_cs.Color(0, 0, 0, 255));
                RL.EndBlendMode();
                if (shot != null && frame == frames - 1)
                {
                    // The image is read back from the framebuffer, so quads and text still in the
                    // batch must be drawn first or they would be missing from it.
                    Rlgl.DrawRenderBatchActive();
                    var image = RL.LoadImageFromScreen();
                    RL.ExportImage(image, shot);
                    RL.UnloadImage(image);
                }
                RL.EndDrawing();
            }
        }

        private static void Quad(in ScreenQuad q)
        {
            // Flushes the batch if four more vertices would not fit, before the quad begins, so
            // that no quad is split. Mode 7 is rlgl's quads, which takes the corners in the order
            // A, B, C, D.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(7);
            Rlgl.SetTexture(q.Texture);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(q.U0, 0); Rlgl.Vertex2f(q.A.X, q.A.Y);
            Rlgl.TexCoord2f(q.U0, 1); Rlgl.Vertex2f(q.B.X, q.B.Y);
            Rlgl.TexCoord2f(q.U1, 1); Rlgl.Vertex2f(q.C.X, q.C.Y);
            Rlgl.TexCoord2f(q.U1, 0); Rlgl.Vertex2f(q.D.X, q.D.Y);
            Rlgl.End();
        }

        /// <summary>
        /// Must run while the window is open. UnloadMaterial is not used because it would also
        /// delete the map textures, so the shader and the map array are released separately.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes) RL.UnloadMesh(m);
            RL.UnloadFont(_font);
            RL.UnloadShader(_shader);
            RL.MemFree(_material.Maps); // the textures are the engine's
        }
    }
}
