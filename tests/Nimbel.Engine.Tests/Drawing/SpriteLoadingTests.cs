/*
 * Checks that pictures load through the content service with the size and format their bytes
 * declare, and that bad ones come back as null with a single recorded problem. The loading tests
 * write their file in the TestGame callback, so it is in place before Content is asked for it. The
 * last test does without a game and decodes bytes straight into a Texture2D.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class SpriteLoadingTests
{
    /// <summary>
    /// With only a width, the height follows the view box: 80 * 20 / 40 = 40. Percentages give way
    /// to the view box, and 1in counts as 96 pixels.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='200' height='300'/>", 200, 300)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='200px' height='50px' viewBox='0 0 10 10'/>", 200, 50)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 256 128'/>", 256, 128)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='10,10,40,20' width='80'/>", 80, 40)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100%' height='100%' viewBox='0 0 64 32'/>", 64, 32)]
    [InlineData("<?xml version='1.0'?><!-- art --><svg xmlns='http://www.w3.org/2000/svg' width='1in' height='96'/>", 96, 96)]
    public void Svg_size_comes_from_width_and_height_or_the_view_box(string svg, float width, float height)
    {
        using var game = new TestGame(f => f.Write("art/a.svg", svg));
        var sprite = game.Engine.Content.Load<Sprite>("art/a.svg");
        Assert.NotNull(sprite);
        Assert.Equal(PictureFormat.Svg, sprite.Format);
        Assert.Equal(width, sprite.PixelWidth, 3);
        Assert.Equal(height, sprite.PixelHeight, 3);
        // A hundred pixels make one world unit here, so a picture 200 pixels wide is 2 units wide.
        Assert.Equal(width / 100f, sprite.WorldSize.X, 4);
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'/>", "no size")]
    [InlineData("<html/>", "not <svg>")]
    [InlineData("<svg width='10'", "not a valid SVG")]
    public void A_bad_svg_is_reported_and_loads_as_none(string svg, string message)
    {
        using var game = new TestGame(f => f.Write("art/bad.svg", svg));
        game.Expect("art/bad.svg: ");
        Assert.Null(game.Engine.Content.Load<Sprite>("art/bad.svg"));
        var problem = Assert.Single(game.Engine.Content.Problems);
        Assert.Equal("art/bad.svg", problem.File);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    private const string Png3x2 = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAEUlEQVR4nGP4z8DwH4YZkDkAm34L9XKwuTwAAAAASUVORK5CYII=";
    // Start of image and a baseline frame header (height 2, width 3, three components): enough to know the size.
    private static readonly byte[] Jpeg3x2 = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x02, 0x00, 0x03, 0x03, 0x01, 0x11, 0x00, 0x02, 0x11, 0x00, 0x03, 0x11, 0x00, 0xFF, 0xD9];

    [Theory]
    [InlineData("art/p.png", PictureFormat.Png)]
    [InlineData("art/p.jpg", PictureFormat.Jpeg)]
    [InlineData("art/p.jpeg", PictureFormat.Jpeg)]
    public void Png_and_jpeg_sizes_are_read_from_the_file(string path, PictureFormat format)
    {
        using var game = new TestGame(f =>
        {
            // The picture goes to disk as raw bytes, since writing it as text would alter it.
            // WriteAllBytes does not create folders, so the folder has to be made first.
            var full = Path.Combine(f.ContentDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, format == PictureFormat.Png ? Convert.FromBase64String(Png3x2) : Jpeg3x2);
        });
        var sprite = game.Engine.Content.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.Equal(format, sprite.Format);
        Assert.Equal((3f, 2f), (sprite.PixelWidth, sprite.PixelHeight));
    }

    [Fact]
    public void A_file_that_is_no_picture_is_reported()
    {
        using var game = new TestGame(f => f.Write("art/x.png", "hello"));
        game.Expect("art/x.png: ");
        Assert.Null(game.Engine.Content.Load<Sprite>("art/x.png"));
        Assert.Contains("not a PNG or JPEG", Assert.Single(game.Engine.Content.Problems).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Texture_decodes_png_pixels_and_keeps_them_on_bad_bytes()
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(Convert.FromBase64String(Png3x2)));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.Pixels[..4]);
        // Taken after the good load, so the comparison below shows that the failed one changed
        // neither the size nor the version.
        int version = t.Version;
        Assert.False(t.LoadImage([1, 2, 3]));
        Assert.Equal((3, 2, version), (t.Width, t.Height, t.Version));
    }
}
