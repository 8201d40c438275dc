/*
 * Feeds damaged fonts and unusually tall glyphs through the font code with a real window open. One
 * test goes through the whole engine: a copy of the content with a truncated font must be reported
 * and the window must still run to its end. The other two open a bare window and call
 * FontCache.Build directly, one with randomly altered fonts that pass FontCheck, the other with
 * intact data whose glyph rectangles are then inspected. Each built font is unloaded before the
 * window closes, because its texture belongs to the window's graphics context.
 */
#pragma warning disable RS0030 // the test hands fonts straight to the rasteriser
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using Nimbel.Testing;

namespace Nimbel.Engine.Raylib.Tests;

/// <summary>Damaged fonts in a real window: a rasteriser that reads one past its buffers ends the process, so surviving is the assertion.</summary>
[Collection("raylib")]
[TakesScreen]
public class FontWindowTests
{
    private static byte[] Andika() => File.ReadAllBytes(Path.Combine(TestGame.ShippedContent(), "fonts", "Andika-Regular.ttf"));

    [WindowFact]
    public void A_damaged_default_font_is_reported_and_texts_draw_with_the_built_in_font()
    {
        // The shipped content is copied into the test's own folder first, so the font can be
        // damaged there without touching the real one.
        using var folder = new TestFolder();
        foreach (var file in Directory.EnumerateFiles(TestGame.ShippedContent(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder.ContentDir, Path.GetRelativePath(TestGame.ShippedContent(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var font = Andika();
        // Cut in half: handed to the rasteriser as it stood, this ended the window natively with no message.
        File.WriteAllBytes(Path.Combine(folder.ContentDir, "fonts", "Andika-Regular.ttf"), font[..(font.Length / 2)]);
        var engine = new GameEngine(new EngineOptions { ContentRoot = folder.ContentDir, DataDir = folder.DataDir });
        using var check = new LogCheck(engine);
        check.Expected.Expect("fonts/Andika-Regular.ttf: damaged font:");
        engine.Scenes.LoadScene("DrawingTest");
        int code = WindowHost.Run(engine, new WindowOptions { Width = 640, Height = 360, MaxFrames = 6, FixedDt = 1f / 60f });
        Assert.Equal(0, code);
        // Exactly one problem may be listed for the font, however many of the six frames draw text
        // with it.
        var problem = Assert.Single(engine.Content.Problems, p => p.File == "fonts/Andika-Regular.ttf");
        Assert.StartsWith("damaged font:", problem.Message, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Every_damaged_font_the_check_lets_through_loads_in_the_rasteriser()
    {
        var original = Andika();
        // A fixed seed, so that a failure can be repeated with the same sequence of fonts.
        var random = new RandomSource(7);
        // Two runs of code points, given as start and count: 32 to 126 and 160 to 383.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224)];
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        // OpenWindow returns null on success and otherwise a value saying why it failed. The
        // window must be open before Build, which uploads a texture.
        Assert.Null(WindowHost.OpenWindow(160, 120, "fonts"));
        int accepted = 0;
        try
        {
            for (int i = 0; i < 300; i++)
            {
                // Each round damages a fresh copy, so changes do not pile up from one round to the
                // next.
                var font = (byte[])original.Clone();
                int flips = random.Range(1, 40);
                // The first 12 bytes are left alone. XOR with a value from 1 to 255 changes the
                // byte it hits, where 0 would leave it as it was. The upper bound of Range must be
                // exclusive here, since font.Length would be one past the end.
                for (int k = 0; k < flips; k++) font[random.Range(12, font.Length)] ^= (byte)random.Range(1, 256);
                // Only fonts the check accepts go on to the rasteriser. If it accepted none, the
                // loop would prove nothing, which is why the final assertion asks for at least
                // one.
                if (FontCheck.Problem(font) != null) continue;
                accepted++;
                foreach (int size in new[] { FontCache.SmallSize, FontCache.LargeSize })
                    Raylib_cs.Raylib.UnloadFont(FontCache.Build(font, size, codepoints));
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
        Assert.InRange(accepted, 1, 300); // some damage is harmless (a glyph's shape moves): those must load too
    }

    /// <summary>
    /// The method is unsafe because Recs and Glyphs are raw pointers without bounds checks. They
    /// are read only below GlyphCount, and only before UnloadFont frees them.
    /// </summary>
    [WindowFact]
    public unsafe void Glyphs_larger_than_the_pixel_size_are_packed_inside_the_atlas()
    {
        var data = Andika();
        // U+23AC is 1.14 line heights tall: alone, raylib's own packer copied it past the end of a 32x32 atlas.
        int[][] sets = [[0x23AC], [0x23AC, 0x23AC, 0x23AC, 0x23AC], [32, 'A', 0x23AC, 'g'], [.. Enumerable.Range(32, 95), 0x23A8, 0x23AC]];
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Assert.Null(WindowHost.OpenWindow(160, 120, "fonts"));
        try
        {
            foreach (var codepoints in sets)
                foreach (int size in new[] { FontCache.SmallSize, FontCache.LargeSize })
                {
                    var font = FontCache.Build(data, size, codepoints);
                    try
                    {
                        Assert.NotEqual(0u, font.Texture.Id);
                        // Repeated code points are not merged: the set with 0x23AC four times must
                        // give four glyphs, in the order asked for.
                        Assert.Equal(codepoints.Length, font.GlyphCount);
                        // Tracks the tallest glyph image to prove that the case tests something:
                        // if none exceeded the pixel size, the bounds check below could pass
                        // without meeting the difficult case.
                        int tallest = 0;
                        for (int i = 0; i < font.GlyphCount; i++)
                        {
                            var r = font.Recs[i];
                            var image = font.Glyphs[i].Image;
                            Assert.Equal(codepoints[i], font.Glyphs[i].Value);
                            // The rectangle must have exactly the size of the glyph's image; a
                            // smaller one would cut the glyph while still passing the bounds
                            // check.
                            Assert.Equal((image.Width, image.Height), ((int)r.Width, (int)r.Height));
                            // Both far edges count: in a 32x32 atlas, a glyph at y = 0 with a
                            // height of 36 fails although its corner lies inside.
                            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height,
                                $"glyph {codepoints[i]:X} at {r.X},{r.Y} {r.Width}x{r.Height} lies outside the {font.Texture.Width}x{font.Texture.Height} atlas");
                            tallest = Math.Max(tallest, image.Height);
                        }
                        Assert.True(tallest > size, "the case needs a glyph taller than the pixel size");
                    }
                    finally
                    {
                        Raylib_cs.Raylib.UnloadFont(font);
                    }
                }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
