using Nimbel.Desktop;
using Nimbel.Engine.Raylib;
using Nimbel.Testing;
using StbImageSharp;

namespace Nimbel.Desktop.Tests;

/// <summary>A theory that opens the real window: skipped when there is no display (run it under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.HasDisplay()) Skip = "needs a display: run under xvfb-run";
    }
}

public class SplashWindowTests
{
    // The splash's ground must reach both sides of any window: a child reads the meadow, not sky
    // under the tree and the flowers.
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_splash_stands_on_grass_across_the_whole_window(int width, int height)
    {
        using var screen = ScreenLock.Take();
        using var f = new TestFolder();
        string shot = Path.Combine(f.Path, "splash.png");
        int code = Cli.Run(["--frames", "20", "--fixed-dt", "0.0166667", "--size", $"{width}x{height}", "--screenshot", shot, "--data-dir", f.DataDir], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        int y = image.Height - 1 - height / 40; // a row near the bottom edge
        for (int k = 0; k <= 16; k++)
        {
            int x = Math.Min(image.Width - 1, k * (image.Width - 1) / 16);
            int i = (y * image.Width + x) * 4;
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            Assert.True(g > r + 20 && g > b + 20, $"at ({x}, {y}) of {width}x{height} the ground is grass, got ({r}, {g}, {b})");
        }
        // The upper half is sky.
        int top = (height / 8 * image.Width + 4) * 4;
        Assert.True(image.Data[top + 2] > image.Data[top], "the top of the window is sky");
    }
}
