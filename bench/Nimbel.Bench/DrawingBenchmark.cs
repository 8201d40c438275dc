using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using SkiaSharp;
using Svg.Skia;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Nimbel.Bench;

/// <summary>
/// Frames per second of a section-sized scene drawn by the engine (500 sprites, 50 waving meshes, 3000
/// particle quads, a canvas of 20 widgets) against a raw raylib loop drawing the same quads and
/// triangles at the same screen places with the same shader, in one run and one process. It needs a
/// window: run it under xvfb-run where there is no display.
///   dotnet run -c Release --project bench/Nimbel.Bench -- drawing [frames]
/// </summary>
public static class DrawingBenchmark
{
    private const int Width = 1280, Height = 720;
    private const int Sprites = 500, Meshes = 50, Particles = 3000;
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : 600;
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("The drawing benchmark needs a display: run it under xvfb-run.");
            return WindowHost.NoDisplayExitCode;
        }
        TypeRegistry.Register(typeof(WindowHost).Assembly);
        string content = FindContent();
        string data = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var results = new List<(string name, double fps)>();
        for (int round = 0; round < 2; round++)
        {
            results.Add(("engine", RunEngine(content, data, frames)));
            results.Add(("raw raylib", RunRaw(content, data, frames)));
        }
        double engine = Math.Max(results[0].fps, results[2].fps), raw = Math.Max(results[1].fps, results[3].fps);
        foreach (var (name, fps) in results) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} {fps,8:0.0} frames/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"best engine {engine:0.0} / best raw {raw:0.0} = {engine / raw:0.000} (goal at least 0.85)"));
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Engine over raw frames per second, pair by pair, the two sides of each pair run in turn.</summary>
    public static List<double> Pairs(int pairs, int frames)
    {
        TypeRegistry.Register(typeof(WindowHost).Assembly);
        string content = FindContent();
        string data = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        RunEngine(content, data, frames / 2); // warm-up: code compiled, pictures cached
        RunRaw(content, data, frames / 2);
        var ratios = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            double engine = RunEngine(content, data, frames);
            ratios.Add(engine / RunRaw(content, data, frames));
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return ratios;
    }

    internal static string FindContent()
    {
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
        public int SortingLayer => 3;
        public int SortingOrder => 0;
        public bool IsVisible => true;
        public ReadOnlySpan<Quad> Quads => quads;
    }

    internal static GameEngine BuildScene(string content, string data, out Quad[] quads)
    {
        var engine = new GameEngine(new EngineOptions { ContentRoot = content, DataDir = data, ScreenWidth = Width, ScreenHeight = Height, KeepLog = false });
        engine.MakeCurrent();
        var rng = new Random(7);
        var flower = engine.Content.Load<Sprite>("art/test/flower.svg")!;
        var sun = engine.Content.Load<Sprite>("art/test/sun.svg")!;
        var grass = engine.Content.Load<Sprite>("art/test/grass.svg")!;
        var panel = engine.Content.Load<Sprite>("art/test/panel.svg")!;
        var button = engine.Content.Load<Sprite>("art/test/button.svg")!;
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();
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
            sr.sortingOrder = i % 7;
            sr.flipX = i % 2 == 0;
        }
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject("mesh");
            go.SetActive(false);
            go.Transform.Position = new Vector3(-6.5f + (i % 10) * 1.4f, -4f + (i / 10) * 1.6f, 0);
            go.Transform.LocalScale = Vector3.One * 0.9f;
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sortingOrder = 3;
            var gp = go.AddComponent<GridPicture>();
            gp.picture = grass;
            gp.shader = "Custom/WavySprite";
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
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(Width, Height);
        canvas.AddComponent<EventSystem>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("widget");
            go.Transform.SetParent(canvas.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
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

    private static double RunEngine(string content, string data, int frames)
    {
        using var engine = BuildScene(content, data, out _);
        var clock = new Stopwatch();
        int frame = 0;
        WindowHost.Run(engine, new WindowOptions
        {
            Width = Width, Height = Height, MaxFrames = Warmup + frames, FixedDt = 1f / 60f, TargetFps = 0, Title = "engine",
            BeforeFrame = _ => { if (frame++ == Warmup) clock.Start(); },
        });
        clock.Stop();
        return frames / clock.Elapsed.TotalSeconds;
    }

    // ---- the raw loop: the same geometry, projected once to screen pixels ----

    private struct ScreenQuad
    {
        public Vector2 A, B, C, D; // top-left, bottom-left, bottom-right, top-right (y down)
        public int Texture;
        public Raylib_cs.Color Color;
        public float U0, U1;
    }

    private static double RunRaw(string content, string data, int frames)
    {
        // Project the same scene headless to screen space.
        var spriteQuads = new List<ScreenQuad>();
        var particleQuads = new List<ScreenQuad>();
        var meshVerts = new List<(Vector2 p, Vector2 uv)[]>();
        var ui = new List<ScreenQuad>();
        var texts = new List<(Vector2 at, string text)>();
        var files = new[] { "art/test/flower.svg", "art/test/sun.svg", "art/test/grass.svg", "art/test/panel.svg", "art/test/button.svg" };
        using (var engine = BuildScene(content, data, out var quads))
        {
            engine.Frame(1f / 60f);
            var cam = Camera.main!;
            Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, Height - s.Y); }
            foreach (var item in engine.GetSystem<RendererList>().BuildDrawList(engine))
            {
                if (item.Renderer is SpriteRenderer sr)
                {
                    var m = sr.Transform.LocalToWorld;
                    var size = sr.sprite!.WorldSize;
                    float x0 = -size.X / 2, y0 = -size.Y / 2;
                    spriteQuads.Add(new ScreenQuad
                    {
                        A = S(Vector3.Transform(new Vector3(x0, -y0, 0), m)), B = S(Vector3.Transform(new Vector3(x0, y0, 0), m)),
                        C = S(Vector3.Transform(new Vector3(-x0, y0, 0), m)), D = S(Vector3.Transform(new Vector3(-x0, -y0, 0), m)),
                        Texture = Array.IndexOf(files, sr.sprite.Path), Color = new Raylib_cs.Color(255, 255, 255, 255), U0 = sr.flipX ? 1 : 0, U1 = sr.flipX ? 0 : 1,
                    });
                }
                else if (item.Renderer is MeshRenderer mr)
                {
                    var mesh = mr.GetComponent<MeshFilter>()!.sharedMesh!;
                    var m = mr.Transform.LocalToWorld;
                    var tri = new (Vector2, Vector2)[mesh.Triangles.Length];
                    for (int i = 0; i < tri.Length; i++)
                    {
                        int k = mesh.Triangles[i];
                        tri[i] = (S(Vector3.Transform(mesh.Vertices[k], m)), new Vector2(mesh.UV[k].X, 1 - mesh.UV[k].Y));
                    }
                    meshVerts.Add(tri);
                }
            }
            foreach (var q in quads)
            {
                float h = q.Size.X / 2;
                var (sin, cos) = MathF.SinCos(q.Rotation * MathF.PI / 180f);
                var ax = new Vector3(cos * h, sin * h, 0);
                var ay = new Vector3(-sin * h, cos * h, 0);
                particleQuads.Add(new ScreenQuad { A = S(q.Position - ax + ay), B = S(q.Position - ax - ay), C = S(q.Position + ax - ay), D = S(q.Position + ax + ay), Texture = 1, Color = new Raylib_cs.Color(122, 163, 204, 204), U0 = 0, U1 = 1 });
            }
            foreach (var item in engine.GetSystem<InterfaceLayout>().LayOut())
            {
                var r = item.ScreenRect;
                if (item.Graphic is Text t) { texts.Add((new Vector2(r.xMin, Height - r.yMax), t.text)); continue; }
                var sprite = item.Graphic is Image im ? im.sprite : ((RawImage)item.Graphic).sprite;
                ui.Add(new ScreenQuad { A = new(r.xMin, Height - r.yMax), B = new(r.xMin, Height - r.yMin), C = new(r.xMax, Height - r.yMin), D = new(r.xMax, Height - r.yMax), Texture = Array.IndexOf(files, sprite!.Path), Color = new Raylib_cs.Color(255, 255, 255, 255), U0 = 0, U1 = 1 });
            }
        }

        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(Width, Height, "raw");
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling(); // the meshes wind clockwise in y-down screen space
        var textures = new uint[files.Length];
        var loaded = new List<Raylib_cs.Texture2D>();
        int[] heights = [120, 104, 64, 128, 96]; // about what the engine picks for these draw sizes
        for (int i = 0; i < files.Length; i++)
        {
            var t = Rasterise(File.ReadAllBytes(Path.Combine(content, files[i])), heights[i]);
            loaded.Add(t);
            textures[i] = t.Id;
        }
        var shader = RL.LoadShaderFromMemory(File.ReadAllText(Path.Combine(content, "shaders/Custom/WavySprite.vert")), File.ReadAllText(Path.Combine(content, "shaders/Custom/WavySprite.frag")));
        int locTime = RL.GetShaderLocation(shader, "_Time"), locAxisX = RL.GetShaderLocation(shader, "_AxisX"), locAxisY = RL.GetShaderLocation(shader, "_AxisY");
        int locSide = RL.GetShaderLocation(shader, "_StaticSide"), locFreq = RL.GetShaderLocation(shader, "_WaveFrequency");
        int locForce = RL.GetShaderLocation(shader, "_WaveForce"), locSpeed = RL.GetShaderLocation(shader, "_WaveSpeed"), locColor = RL.GetShaderLocation(shader, "_Color");
        var codepoints = Enumerable.Range(32, 352).ToArray();
        var font = RL.LoadFontFromMemory(".ttf", File.ReadAllBytes(Path.Combine(content, Text.DefaultFontPath)), 28, codepoints, codepoints.Length);
        var sprites = spriteQuads.ToArray();
        var particles = particleQuads.ToArray();
        var widgets = ui.ToArray();
        var clock = new Stopwatch();
        float time = 0;
        for (int frame = 0; frame < Warmup + frames && !RL.WindowShouldClose(); frame++)
        {
            if (frame == Warmup) clock.Start();
            time += 1f / 60f;
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(168, 221, 247, 255));
            RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            foreach (ref readonly var q in sprites.AsSpan()) Draw(q, textures);
            foreach (var tri in meshVerts)
            {
                RL.BeginShaderMode(shader);
                RL.SetShaderValue(shader, locTime, time, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, locAxisX, new Vector2(81, 0), Raylib_cs.ShaderUniformDataType.Vec2);
                RL.SetShaderValue(shader, locAxisY, new Vector2(0, -81), Raylib_cs.ShaderUniformDataType.Vec2);
                RL.SetShaderValue(shader, locSide, 3, Raylib_cs.ShaderUniformDataType.Int);
                RL.SetShaderValue(shader, locFreq, 6f, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, locForce, 0.05f, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, locSpeed, 0.5f, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, locColor, Vector4.One, Raylib_cs.ShaderUniformDataType.Vec4);
                Rlgl.CheckRenderBatchLimit(tri.Length);
                Rlgl.Begin(4);
                Rlgl.SetTexture(textures[2]);
                Rlgl.Color4ub(255, 255, 255, 255);
                foreach (var (p, uv) in tri) { Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p.X, p.Y); }
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                RL.EndShaderMode();
            }
            foreach (ref readonly var q in particles.AsSpan()) Draw(q, textures);
            foreach (ref readonly var q in widgets.AsSpan()) Draw(q, textures);
            RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            foreach (var (at, text) in texts) RL.DrawTextEx(font, text, at, 24, 0, new Raylib_cs.Color(0, 0, 0, 255));
            RL.EndBlendMode();
            RL.EndDrawing();
        }
        clock.Stop();
        RL.UnloadFont(font);
        RL.UnloadShader(shader);
        foreach (var t in loaded) RL.UnloadTexture(t);
        RL.CloseWindow();
        return frames / clock.Elapsed.TotalSeconds;
    }

    private static void Draw(in ScreenQuad q, uint[] textures)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(7);
        Rlgl.SetTexture(textures[q.Texture]);
        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
        Rlgl.TexCoord2f(q.U0, 0); Rlgl.Vertex2f(q.A.X, q.A.Y);
        Rlgl.TexCoord2f(q.U0, 1); Rlgl.Vertex2f(q.B.X, q.B.Y);
        Rlgl.TexCoord2f(q.U1, 1); Rlgl.Vertex2f(q.C.X, q.C.Y);
        Rlgl.TexCoord2f(q.U1, 0); Rlgl.Vertex2f(q.D.X, q.D.Y);
        Rlgl.End();
    }

    private static unsafe Raylib_cs.Texture2D Rasterise(byte[] svgBytes, int height)
    {
        var svg = new SKSvg();
        using var stream = new MemoryStream(svgBytes);
        var picture = svg.Load(stream)!;
        var bounds = picture.CullRect;
        float scale = height / bounds.Height;
        int width = Math.Max(1, (int)(bounds.Width * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
        }
        var image = new Raylib_cs.Image { Data = (void*)bitmap.GetPixels(), Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var texture = RL.LoadTextureFromImage(image);
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        return texture;
    }
}
