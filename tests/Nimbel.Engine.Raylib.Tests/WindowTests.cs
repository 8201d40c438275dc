using System.Numerics;
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using Nimbel.Testing;
using StbImageSharp;

namespace Nimbel.Engine.Raylib.Tests;

/// <summary>A test that opens a real window: skipped when there is no display (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay()) Skip = "needs a display: run under xvfb-run";
    }
}

/// <summary>A table of cases that each open a real window: skipped when there is no display.</summary>
public sealed class WindowCasesAttribute : TheoryAttribute
{
    public WindowCasesAttribute()
    {
        if (!WindowHost.HasDisplay()) Skip = "needs a display: run under xvfb-run";
    }
}

// One class: the tests open windows and change the process's environment, so they run one after another.
[TakesScreen]
public class WindowTests
{
    private sealed class RedQuads : IQuadSource
    {
        private readonly Quad[] _quads = new Quad[200];

        public RedQuads()
        {
            // A 20 x 10 block of small quads in the top-left of the view.
            for (int i = 0; i < _quads.Length; i++)
                _quads[i] = new Quad { Position = new Vector3(-6f + (i % 20) * 0.1f, 3f - (i / 20) * 0.1f, 0), Size = new Vector2(0.12f, 0.12f), Rotation = 45f * i, Color = Color.red };
        }

        public Sprite? QuadSprite => null;
        public int SortingLayer => 3;
        public int SortingOrder => 0;
        public bool IsVisible => true;
        public ReadOnlySpan<Quad> Quads => _quads;
    }

    private sealed class ScriptedMouse : IPointerSource
    {
        public PointerInfo Pointer;
        public int PointerCount => 1;
        public PointerInfo GetPointer(int index) => Pointer;
    }

    private static (int r, int g, int b) Pixel(ImageResult image, float x, float yUp)
    {
        int px = (int)x, py = image.Height - 1 - (int)yUp;
        int i = (py * image.Width + px) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void Near((int r, int g, int b) actual, (int r, int g, int b) expected, int tolerance = 24) =>
        Assert.True(Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance,
            $"pixel {actual} is not near {expected}");

    [WindowFact]
    public void The_test_scene_draws_and_its_screenshot_is_the_last_frame()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.GetSystem<QuadSources>().Add(new RedQuads());
        var mouse = new ScriptedMouse();
        engine.SetService<IPointerSource>(mouse);
        engine.Scenes.LoadScene("DrawingTest");
        int clicks = 0, frames = 0;
        string shot = Path.Combine(folder.Path, "shot.png");
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = 1280, Height = 720, MaxFrames = 12, FixedDt = 1f / 60f, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                frames++;
                if (frames == 2) World.Find("Yes")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
                var yes = World.Find("Yes")?.GetComponent<RectTransform>()?.GetScreenRect().center ?? Vector2.Zero;
                // Press on frame 4, release on frame 6; the last frame shows the button released.
                mouse.Pointer = new PointerInfo(-1, yes, frames is 4 or 5, frames == 4, frames == 6);
            },
        });
        Assert.Equal(0, code);
        Assert.Equal(12, frames);
        Assert.Equal(1, clicks);
        Assert.Equal(12, engine.Clock.Frame);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Near(Pixel(image, 1270, 710), (0xA8, 0xDD, 0xF7)); // the camera's clear colour
        Near(Pixel(image, 640, 400), (0xFF, 0xFA, 0xF0)); // the pop-up panel
        var screen = Camera.main!.WorldToScreenPoint(new Vector3(-5.05f, 2.55f, 0));
        Near(Pixel(image, screen.X, screen.Y), (255, 0, 0)); // the quad source's block
        var grass = Camera.main!.WorldToScreenPoint(new Vector3(0.9f, -3.8f, 0));
        var g = Pixel(image, grass.X, grass.Y);
        Assert.True(g.g > g.r + 40 && g.g > g.b + 40, $"the waving grass is green, got {g}"); // textured mesh with the wave shader
        // The slider at a quarter: filled left of its handle, bare bar right of it, a white handle between.
        Near(Pixel(image, 60, 64), (0x7C, 0xC4, 0xF2));
        Near(Pixel(image, 142, 64), (0xFF, 0xFF, 0xFF));
        Near(Pixel(image, 320, 64), (0xE6, 0xEE, 0xF8));
        Near(Pixel(image, 220, 82), (0xA8, 0xDD, 0xF7)); // above the bar, below the handle's top: the sky
        Assert.DoesNotContain(engine.Log.All, l => l.Level == LogLevel.Error);
    }

    [WindowCases]
    [InlineData("moved")]
    [InlineData("recoloured")]
    [InlineData("reshaped")]
    public void A_mesh_changed_after_its_first_frames_is_drawn_as_it_is_now(string change)
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();
        camera.orthographicSize = 4f;
        camera.backgroundColor = Color.white;
        var go = new GameObject("block");
        go.Transform.Position = new Vector3(-4, 0, 0);
        var mesh = go.AddComponent<MeshFilter>().mesh!;
        static Vector3[] Square(float w) => [new(-w / 2, -0.5f, 0), new(-w / 2, 0.5f, 0), new(w / 2, 0.5f, 0), new(w / 2, -0.5f, 0)];
        mesh.vertices = Square(1);
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        var material = new Material((Shader?)null) { color = Color.blue };
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        string shot = Path.Combine(folder.Path, "after.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 1280, Height = 720, MaxFrames = 6, FixedDt = 1f / 60f, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                if (e.Clock.Frame != 3) return;
                // The buffers made for the frames before must follow each change.
                switch (change)
                {
                    case "moved": go.Transform.Position = new Vector3(3, 0, 0); break;
                    case "recoloured": material.color = Color.red; break;
                    default: mesh.vertices = Square(3); break;
                }
            },
        }));
        var b = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Vector2 At(float x, float y) { var p = camera.WorldToScreenPoint(new Vector3(x, y, 0)); return new Vector2(p.X, p.Y); }
        (int, int, int) white = (255, 255, 255), blue = (0, 0, 255);
        var (home, away, besideHome) = (At(-4, 0), At(3, 0), At(-5.2f, 0));
        Near(Pixel(b, home.X, home.Y), change switch { "moved" => white, "recoloured" => (255, 0, 0), _ => blue });
        Near(Pixel(b, away.X, away.Y), change == "moved" ? blue : white);
        Near(Pixel(b, besideHome.X, besideHome.Y), change == "reshaped" ? blue : white); // only the wider mesh reaches here
    }

    [WindowFact]
    public void The_window_follows_another_size_without_stretching_the_world()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.Scenes.LoadScene("DrawingTest");
        var pixels = new Texture2D(2, 2);
        for (int i = 0; i < pixels.Pixels.Length; i += 4) { pixels.Pixels[i + 2] = 255; pixels.Pixels[i + 3] = 255; }
        pixels.Apply();
        string shot = Path.Combine(folder.Path, "portrait.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 600, Height = 800, MaxFrames = 3, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                if (e.Clock.Frame != 1) return;
                // A raw image of decoded pixels in the bottom-left corner.
                AddRawImage(pixels, 40);
            },
        }));
        Assert.Equal((600, 800), (engine.ScreenWidth, engine.ScreenHeight));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((600, 800), (image.Width, image.Height));
        Near(Pixel(image, 300, 420), (0xFF, 0xFA, 0xF0));
        Near(Pixel(image, 10, 10), (0, 0, 255));
    }

    [WindowFact]
    public void A_picture_drawn_much_smaller_shows_the_mean_of_its_pixels()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.Scenes.LoadScene("DrawingTest");
        // One column in four blue, the others red: a quarter blue on average, but half blue (or all of one)
        // wherever a single level is sampled between two columns.
        var pixels = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                pixels.Pixels[i + (x % 4 == 0 ? 2 : 0)] = 255;
                pixels.Pixels[i + 3] = 255;
            }
        pixels.Apply();
        string shot = Path.Combine(folder.Path, "small.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 640, Height = 360, MaxFrames = 2, FixedDt = 1f / 60f, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                if (e.Clock.Frame != 1) return;
                AddRawImage(pixels, 16); // 8 pixels on this screen: an eighth of the picture
            },
        }));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        for (int x = 1; x < 7; x += 2) Near(Pixel(image, x, 3), (191, 0, 64), tolerance: 16);
    }

    [Fact]
    public void Each_smaller_level_is_the_mean_of_the_one_above()
    {
        // 5x3, then 2x1 (the odd last row and column left out), then 1x1.
        var (bytes, levels) = TextureCache.MipmapLayout(5, 3);
        Assert.Equal((15 + 2 + 1) * 4, bytes);
        Assert.Equal(3, levels);
        var data = new byte[bytes];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                for (int k = 0; k < 4; k++) data[(y * 5 + x) * 4 + k] = (byte)(10 * (y * 5 + x) + k);
        TextureCache.FillMipmaps(data, 5, 3, levels);
        // Level 1, pixel 0: the mean of texels 0, 1, 5, 6; pixel 1: of 2, 3, 7, 8.
        Assert.Equal(new byte[] { 30, 31, 32, 33, 50, 51, 52, 53 }, data[60..68]);
        Assert.Equal(new byte[] { 40, 41, 42, 43 }, data[68..72]);
        Assert.Equal((1 * 4, 1), TextureCache.MipmapLayout(1, 1));
    }

    [WindowFact]
    public void A_destroyed_texture_counts_as_none_and_is_not_uploaded_again()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.Scenes.LoadScene("DrawingTest");
        var pixels = new Texture2D(2, 2);
        for (int i = 0; i < pixels.Pixels.Length; i += 4) { pixels.Pixels[i] = 255; pixels.Pixels[i + 3] = 255; }
        pixels.Apply();
        string shot = Path.Combine(folder.Path, "shot.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 640, Height = 360, MaxFrames = 4, FixedDt = 1f / 60f, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                if (e.Clock.Frame == 1)
                {
                    AddRawImage(pixels, 40);
                }
                if (e.Clock.Frame == 2) World.Destroy(pixels); // a picture replaced and thrown away, still referenced
            },
        }));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Near(Pixel(image, 10, 10), (255, 255, 255)); // drawn as with no texture: plain, in its colour
    }

    [WindowFact]
    public void A_picture_without_mipmaps_replaced_in_place_shows_its_newest_pixels()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.Scenes.LoadScene("DrawingTest");
        // A video's picture: the same texture, new pixels many times a second, written into the GPU copy it has.
        var pixels = new Texture2D(4, 4) { mipmaps = false };
        void Fill(byte r, byte g, byte b)
        {
            for (int i = 0; i < pixels.Pixels.Length; i += 4) (pixels.Pixels[i], pixels.Pixels[i + 1], pixels.Pixels[i + 2], pixels.Pixels[i + 3]) = (r, g, b, 255);
            pixels.Apply();
        }
        Fill(255, 0, 0);
        string shot = Path.Combine(folder.Path, "shot.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 640, Height = 360, MaxFrames = 5, FixedDt = 1f / 60f, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                if (e.Clock.Frame == 1)
                {
                    AddRawImage(pixels, 40);
                }
                if (e.Clock.Frame == 2) Fill(0, 0, 255);
                if (e.Clock.Frame == 3) Fill(0, 255, 0);
            },
        }));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Near(Pixel(image, 8, 8), (0, 255, 0));
    }

    [WindowFact]
    public void Destroyed_texts_do_not_keep_their_layouts()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.Scenes.LoadScene("DrawingTest");
        RaylibRenderer? renderer = null;
        int before = -1, drawn = -1, after = -1;
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 320, Height = 240, MaxFrames = 305, FixedDt = 1f / 60f, TargetFps = 0,
            BeforeFrame = e =>
            {
                renderer ??= e.Renderer as RaylibRenderer;
                if (e.Clock.Frame == 2) before = renderer!.TextLayoutCount;
                if (e.Clock.Frame == 3)
                {
                    // A pop-up's text, shown for a frame and thrown away.
                    var go = new GameObject("label");
                    go.Transform.SetParent(World.Find("Canvas")!.Transform, false);
                    go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
                    go.AddComponent<Text>().text = "Bonjour";
                }
                if (e.Clock.Frame == 4)
                {
                    drawn = renderer!.TextLayoutCount;
                    World.Destroy(World.Find("label"));
                }
                if (e.Clock.Frame == 304) after = renderer!.TextLayoutCount;
            },
        }));
        Assert.Equal(before + 1, drawn);
        Assert.Equal(before, after);
    }

    /// <summary>
    /// A hidden panel's pictures (an SVG and a PNG) asked for ahead: the frame that first shows the panel
    /// renders nothing and is drawn once, with both pictures there; asked for in the very frame it opens,
    /// the raster under way is waited for, not made a second time.
    /// </summary>
    [WindowCases]
    [InlineData(true)]
    [InlineData(false)]
    public void Pictures_prepared_ahead_show_in_the_first_frame_without_a_second_drawing(bool waitUntilReady)
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        engine.Scenes.LoadScene("DrawingTest");
        var red = new Texture2D(8, 8);
        for (int i = 0; i < red.Pixels.Length; i += 4) { red.Pixels[i] = 255; red.Pixels[i + 3] = 255; }
        var png = ImageEncoding.EncodeToPNG(red);
        var bitmap = new Sprite { Name = "red", Format = PictureFormat.Png, Data = png, PixelWidth = 8, PixelHeight = 8 };
        string shot = Path.Combine(folder.Path, "shot.png");
        GameObject? panel = null;
        RaylibRenderer? renderer = null;
        int asked = 0, opened = -1, rendersAtOpen = -1, redrawsAtOpen = -1;
        Vector2 svgAt = default, pngAt = default;
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 640, Height = 360, MaxFrames = 600, FixedDt = 1f / 60f, TargetFps = 0, ScreenshotPath = shot,
            BeforeFrame = e =>
            {
                renderer ??= e.Renderer as RaylibRenderer;
                if (e.Clock.Frame == 2)
                {
                    panel = new GameObject("panel");
                    panel.SetActive(false);
                    panel.Transform.SetParent(World.Find("Canvas")!.Transform, false);
                    Image Add(string name, Sprite sprite, float x)
                    {
                        var go = new GameObject(name);
                        go.Transform.SetParent(panel.Transform, false);
                        var rt = go.AddComponent<RectTransform>();
                        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
                        rt.anchoredPosition = new Vector2(x, 20);
                        rt.sizeDelta = new Vector2(200, 200);
                        var image = go.AddComponent<Image>();
                        image.sprite = sprite;
                        return image;
                    }
                    svgAt = Add("svg", e.Content.Load<Sprite>("art/ui/button_round.svg")!, 20).rectTransform!.GetScreenRect().center;
                    pngAt = Add("png", bitmap, 300).rectTransform!.GetScreenRect().center;
                    asked = InterfacePictures.Prepare(panel);
                }
                if (panel != null && opened < 0 && (!waitUntilReady || renderer!.PreparingCount == 0))
                {
                    opened = e.Clock.Frame;
                    rendersAtOpen = renderer!.SvgRenders;
                    redrawsAtOpen = renderer.Redraws;
                    panel.SetActive(true);
                }
            },
        }));
        Assert.Equal(2, asked);
        Assert.True(opened > 0, "the pictures were ready within 600 frames");
        Assert.Equal(0, renderer!.PreparingCount);
        Assert.Equal(redrawsAtOpen, renderer.Redraws);
        Assert.Equal(waitUntilReady ? rendersAtOpen : rendersAtOpen + 1, renderer.SvgRenders);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Near(Pixel(image, pngAt.X, pngAt.Y), (255, 0, 0)); // the PNG, fully there
        var svg = Pixel(image, svgAt.X, svgAt.Y);
        var background = Pixel(image, 630, 350);
        Assert.True(Math.Abs(svg.r - background.r) + Math.Abs(svg.g - background.g) + Math.Abs(svg.b - background.b) > 60, $"the SVG is drawn: {svg} against {background}");
    }

    [WindowFact]
    public void An_svg_is_rendered_again_only_when_drawn_much_larger()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        using var logCheck = new LogCheck(engine);
        RaylibRenderer? renderer = null;
        var renders = new List<int>();
        int frame = 0;
        WindowHost.Run(engine, new WindowOptions
        {
            Width = 640, Height = 360, MaxFrames = 8, FixedDt = 1f / 60f,
            BeforeFrame = e =>
            {
                frame++;
                if (frame == 1)
                {
                    var cam = new GameObject("cam").AddComponent<Camera>();
                    cam.Transform.Position = new Vector3(0, 0, -10);
                    var sr = new GameObject("flower").AddComponent<SpriteRenderer>();
                    sr.sprite = e.Content.Load<Sprite>("art/test/flower.svg");
                    sr.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
                }
                renderer ??= e.Renderer as RaylibRenderer;
                renders.Add(renderer?.SvgRenders ?? -1);
                var t = World.Find("flower")!.Transform;
                if (frame == 3) t.LocalScale = new Vector3(0.4f, 0.4f, 1); // a little larger: the texture serves
                if (frame == 5) t.LocalScale = new Vector3(1.2f, 1.2f, 1); // much larger: rendered again
                if (frame == 7) t.LocalScale = new Vector3(0.2f, 0.2f, 1); // smaller: kept
            },
        });
        // Counts seen before each frame: the first draw renders once, the big growth once more.
        Assert.Equal([0, 1, 1, 1, 1, 2, 2, 2], renders);
    }

    [Theory]
    // drawn height, screen height, raster height
    [InlineData(100, 720, 125)]     // small: a quarter more, so growing a little renders nothing again
    [InlineData(700, 720, 720)]     // the margin stops at the screen's height
    [InlineData(1600, 720, 1600)]   // larger than the screen: exactly as drawn
    [InlineData(2040, 720, 2040)]
    [InlineData(2048, 720, 2048)]   // and never beyond the largest raster
    [InlineData(1600, 0, 2000)]     // screen unknown: the margin alone
    [InlineData(1800, 0, 2048)]
    public void A_raster_is_never_larger_than_its_drawn_size_needs(int drawn, int screen, int raster) =>
        Assert.Equal(raster, TextureCache.RasterHeightFor(drawn, screen));

    [WindowFact]
    public void A_picture_drawn_larger_than_the_screen_is_rasterised_at_the_height_it_is_drawn()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
        float drawn = 0f;
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Width = 640, Height = 360, MaxFrames = 1, FixedDt = 1f / 60f,
            BeforeFrame = e =>
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -10);
                var sr = new GameObject("big").AddComponent<SpriteRenderer>();
                sr.sprite = e.Content.Load<Sprite>("art/world/planet.svg");
                sr.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                drawn = sr.sprite!.WorldSize.Y * 1.5f / cam.UnitsPerPixel;
            },
        }));
        Assert.InRange(drawn, 400f, 2000f); // larger than the 360-pixel screen, within the largest raster
        var file = Assert.Single(Directory.GetFiles(Path.Combine(folder.DataDir, RaylibRenderer.RasterCacheFolder)));
        int height = int.Parse(Path.GetFileNameWithoutExtension(file).Split('-')[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(height, (int)MathF.Floor(drawn), (int)MathF.Ceiling(drawn) + 1);
    }

    /// <summary>
    /// Frame 1 of a scene of several pictures, drawn with the raster cache cold, warm from an earlier run,
    /// or damaged (files cut short): every picture is on the first frame, what was cached is read rather
    /// than rendered, and the frame looks the same in all three.
    /// </summary>
    [WindowFact]
    public void The_first_frame_shows_every_picture_and_a_later_start_reads_them_from_the_data_folder()
    {
        using var folder = new TestFolder();
        string[] pictures = ["art/test/flower.svg", "art/test/sun.svg", "art/test/panel.svg", "art/test/button.svg"];
        (int renders, int loads, byte[] shot) FirstFrame(string name)
        {
            using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
            RaylibRenderer? renderer = null;
            string shot = Path.Combine(folder.Path, name + ".png");
            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
            {
                Width = 640, Height = 360, MaxFrames = 1, FixedDt = 1f / 60f, ScreenshotPath = shot,
                BeforeFrame = e =>
                {
                    renderer = e.Renderer as RaylibRenderer;
                    var cam = new GameObject("cam").AddComponent<Camera>();
                    cam.Transform.Position = new Vector3(0, 0, -10);
                    cam.backgroundColor = Color.black;
                    for (int i = 0; i < pictures.Length; i++)
                    {
                        var sr = new GameObject(pictures[i]).AddComponent<SpriteRenderer>();
                        sr.sprite = e.Content.Load<Sprite>(pictures[i]);
                        sr.Transform.Position = new Vector3(-6f + 4f * i, 0f, 0f);
                        sr.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
                    }
                },
            }));
            return (renderer!.SvgRenders, renderer.RasterCacheLoads, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha).Data);
        }

        var cold = FirstFrame("cold");
        var cache = Path.Combine(folder.DataDir, RaylibRenderer.RasterCacheFolder);
        Assert.Equal(pictures.Length, cold.renders);
        Assert.Equal(0, cold.loads);
        Assert.Equal(pictures.Length, Directory.GetFiles(cache).Length);
        // Every picture shows on the first frame: each one's centre is not the black background.
        var image = new ImageResult { Data = cold.shot, Width = 640, Height = 360 };
        for (int i = 0; i < pictures.Length; i++)
        {
            float x = 320f + (-6f + 4f * i) * 640f / (2f * 5f * 640f / 360f);
            var px = Pixel(image, x, 180f);
            Assert.True(px.r + px.g + px.b > 60, $"{pictures[i]} is missing from the first frame at x {x}: {px}");
        }

        var warm = FirstFrame("warm");
        Assert.Equal((0, pictures.Length), (warm.renders, warm.loads));
        Assert.Equal(cold.shot, warm.shot);

        foreach (var file in Directory.GetFiles(cache)) { using var f = File.Open(file, FileMode.Open); f.SetLength(f.Length / 2); }
        var damaged = FirstFrame("damaged");
        Assert.Equal((pictures.Length, 0), (damaged.renders, damaged.loads));
        Assert.Equal(cold.shot, damaged.shot);
    }

    /// <summary>
    /// Pictures first seen in play, one a frame, with the raster cache warm: each is read into the cache's
    /// reused buffer (its smaller levels made there too), so the frame that shows it allocates far less
    /// than its pixels, and the last frame looks as it does when all were made together on frame 1.
    /// </summary>
    [WindowFact]
    public void Pictures_first_seen_in_play_are_read_from_the_cache_without_a_new_array_each()
    {
        using var folder = new TestFolder();
        string[] pictures = ["art/test/flower.svg", "art/test/sun.svg", "art/test/panel.svg", "art/test/button.svg"];
        (long[] bytes, int loads, byte[] shot) Run(string name, bool oneAFrame)
        {
            using var engine = new GameEngine(new EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = folder.DataDir });
            RaylibRenderer? renderer = null;
            string shot = Path.Combine(folder.Path, name + ".png");
            var bytes = new long[pictures.Length + 2];
            long last = 0;
            int frames = oneAFrame ? pictures.Length + 2 : 1;
            int[] order = [.. Enumerable.Range(0, pictures.Length)];
            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
            {
                Width = 640, Height = 360, MaxFrames = frames, FixedDt = 1f / 60f, ScreenshotPath = shot,
                BeforeFrame = e =>
                {
                    int frame = e.Clock.Frame; // frames run so far
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    if (frame > 0) bytes[frame] = now - last;
                    last = now;
                    renderer = e.Renderer as RaylibRenderer;
                    if (frame == 0)
                    {
                        var cam = new GameObject("cam").AddComponent<Camera>();
                        cam.Transform.Position = new Vector3(0, 0, -10);
                        cam.backgroundColor = Color.black;
                        // Largest first, so that the buffer grows only for the first.
                        if (oneAFrame) order = [.. order.OrderByDescending(i => CachedBytes(e.Content.Load<Sprite>(pictures[i])!))];
                    }
                    for (int k = 0; k < pictures.Length; k++)
                    {
                        int i = order[k];
                        if (oneAFrame ? k != frame - 1 : frame != 0) continue;
                        var sr = new GameObject(pictures[i]).AddComponent<SpriteRenderer>();
                        sr.sprite = e.Content.Load<Sprite>(pictures[i]);
                        sr.Transform.Position = new Vector3(-6f + 4f * i, 0f, 0f);
                        sr.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
                        sr.sortingOrder = i; // they overlap: drawn in the same order however they came
                    }
                },
            }));
            return (bytes, renderer!.RasterCacheLoads, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha).Data);
        }

        var cache = Path.Combine(folder.DataDir, RaylibRenderer.RasterCacheFolder);
        long CachedBytes(Sprite sprite)
        {
            string key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(sprite.Data).AsSpan(0, 16));
            return new FileInfo(Directory.GetFiles(cache, key + "-*").Single()).Length - 12;
        }
        var together = Run("together", oneAFrame: false);
        long smallest = Directory.GetFiles(cache).Min(f => new FileInfo(f).Length - 12);
        Assert.True(smallest > 64 * 1024, $"the pictures are too small to tell: {smallest} bytes");
        var apart = Run("apart", oneAFrame: true);
        Assert.Equal(pictures.Length, apart.loads);
        // Frame 1 sets up the camera; frames 2 to 5 each read one picture. The first read aside (the buffer
        // grows to the largest picture), a read makes no array of its size.
        for (int frame = 3; frame <= pictures.Length + 1; frame++)
            Assert.True(apart.bytes[frame] < smallest / 4, $"frame {frame} allocated {apart.bytes[frame]} bytes (a picture is {smallest})");
        Assert.Equal(together.shot, apart.shot);
    }

    // An X server whose last client leaves resets itself and refuses connections for a moment: a window
    // opened just then used to crash the process inside raylib. Each window here opens a few
    // milliseconds after the last one closed, through several resets.
    [WindowFact]
    public void Windows_opened_one_right_after_another_all_open()
    {
        using var folder = new TestFolder();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = folder.ContentDir, DataDir = folder.DataDir });
        for (int i = 0; i < 40; i++)
        {
            Thread.Sleep(i % 10 * 3);
            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Width = 160, Height = 120, MaxFrames = 1, TargetFps = 0 }));
        }
        Assert.Equal(40, engine.Clock.Frame);
    }

    // A display that does not answer used to crash the process inside raylib, which carries on after its
    // window system fails to connect.
    [Theory]
    [InlineData(null, null, "A display is needed")]
    [InlineData(null, "wayland-0", "needs an X display")]
    [InlineData(":987", null, "the X display :987 does not answer")]
    public void Without_a_display_that_answers_the_host_says_so_and_returns_an_error_code(string? display, string? wayland, string message)
    {
        string? savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Console.SetError(captured);
            using var folder = new TestFolder();
            using var engine = new GameEngine(new EngineOptions { ContentRoot = folder.ContentDir, DataDir = folder.DataDir });
            using var logCheck = new LogCheck(engine);
            Assert.Equal(WindowHost.NoDisplayExitCode, WindowHost.Run(engine, new WindowOptions { MaxFrames = 1 }));
            Assert.Contains(message, captured.ToString(), StringComparison.Ordinal);
            Assert.Equal(0, engine.Clock.Frame);
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }

    // A raw image of the picture, its size square, in the bottom-left corner of the scene's canvas.
    private static void AddRawImage(Texture2D picture, float size)
    {
        var go = new GameObject("raw");
        go.Transform.SetParent(World.Find("Canvas")!.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(size, size);
        go.AddComponent<RawImage>().texture = picture;
    }
}
