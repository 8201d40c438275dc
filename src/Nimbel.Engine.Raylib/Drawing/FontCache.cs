using RL = Raylib_cs.Raylib;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// Raylib fonts made from the content's TTFs. A font holds only the glyphs it was given, so the cache
/// collects every code point the texts use and loads the font again when a new one appears.
/// Two raster sizes keep both small and large texts sharp.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int SmallSize = 28;
    public const int LargeSize = 72;

    private sealed class Entry
    {
        public byte[] Data = [];
        public Raylib_cs.Font Small;
        public Raylib_cs.Font Large;
        public bool Loaded;
        public bool Dirty = true;
        public bool Premultiplied;
        public readonly HashSet<int> Codepoints = [];
    }

    private readonly Dictionary<Font, Entry> _fonts = new(ReferenceEqualityComparer.Instance);

    // Stands for raylib's own font: what texts fall back to when the content's default font is missing or damaged.
    private static readonly Font s_builtIn = new() { Name = "built-in" };

    public static bool IsBuiltIn(Font font) => ReferenceEquals(font, s_builtIn);

    public Font DefaultFont(GameEngine engine) => engine.Content.Load<Font>(Text.DefaultFontPath) ?? s_builtIn;

    /// <summary>The CJK font, when the content ships one (checked once: a missing file is not an error).</summary>
    public Font? CjkFont(GameEngine engine)
    {
        if (!_cjkLooked)
        {
            _cjkLooked = true;
            _cjk = engine.Content.Exists(Text.CjkFontPath) ? engine.Content.Load<Font>(Text.CjkFontPath) : null;
        }
        return _cjk;
    }

    private Font? _cjk;
    private bool _cjkLooked;

    /// <summary>Makes sure the font has every code point of <paramref name="text"/>; loads it again before the next draw if not.</summary>
    public void Require(Font font, string text)
    {
        if (ReferenceEquals(font, s_builtIn)) return;
        var e = EntryOf(font);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && e.Codepoints.Add(cp)) e.Dirty = true;
        }
    }

    /// <summary>The raylib font closest above the wanted pixel size.</summary>
    public bool TryGet(Font font, float pixelSize, out Raylib_cs.Font result)
    {
        if (ReferenceEquals(font, s_builtIn))
        {
            result = RL.GetFontDefault();
            return result.Texture.Id != 0;
        }
        var e = EntryOf(font);
        if (e.Dirty) Reload(e);
        result = pixelSize <= SmallSize * 1.2f ? e.Small : e.Large;
        return e.Loaded;
    }

    private Entry EntryOf(Font font)
    {
        if (_fonts.TryGetValue(font, out var e)) return e;
        e = new Entry { Data = font.Data };
        for (int cp = 32; cp < 127; cp++) e.Codepoints.Add(cp);
        for (int cp = 160; cp < 384; cp++) e.Codepoints.Add(cp); // Latin-1 and Latin Extended-A
        _fonts[font] = e;
        return e;
    }

    private static void Reload(Entry e)
    {
        e.Dirty = false;
        Raylib_cs.Rlgl.DrawRenderBatchActive(); // queued glyphs still use the old atlas
        if (e.Loaded)
        {
            RL.UnloadFont(e.Small);
            RL.UnloadFont(e.Large);
        }
        var cps = e.Codepoints.ToArray();
        e.Small = Build(e.Data, SmallSize, cps);
        e.Large = Build(e.Data, LargeSize, cps);
        e.Loaded = e.Small.Texture.Id != 0 && e.Large.Texture.Id != 0;
        e.Premultiplied = e.Loaded && Premultiply(ref e.Small) && Premultiply(ref e.Large);
        RL.SetTextureFilter(e.Small.Texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureFilter(e.Large.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>
    /// Whether the font's atlas is premultiplied, as every other texture is: its texts then need no
    /// blend mode of their own, and so no flush of the batch before and after each.
    /// </summary>
    public bool IsPremultiplied(Font font) => !ReferenceEquals(font, s_builtIn) && _fonts.TryGetValue(font, out var e) && e.Premultiplied;

    // raylib makes the atlas white with straight alpha; read back once and premultiplied, it blends the same.
    private static bool Premultiply(ref Raylib_cs.Font font)
    {
        var image = RL.LoadImageFromTexture(font.Texture);
        if (image.Width == 0) return false;
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        RL.ImageAlphaPremultiply(ref image);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0) return false;
        RL.UnloadTexture(font.Texture);
        font.Texture = texture;
        return true;
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the glyphs and packs them into one atlas texture. raylib's own packer sizes its rows and
    /// its atlas from the pixel size and copies each glyph without clipping, so a glyph taller or wider than
    /// that (big brackets, stacked accents, a font with a small line height) is written past the atlas's end
    /// and corrupts the heap. This packer sizes rows and atlas from the glyphs themselves.
    /// </summary>
    internal static unsafe Raylib_cs.Font Build(byte[] data, int pixelSize, int[] codepoints)
    {
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, pixelSize, c, codepoints.Length, Raylib_cs.FontType.Default);
        if (glyphs == null) return default;
        int n = codepoints.Length;
        const int pad = GlyphPadding;
        int rowHeight = pixelSize, widest = 0;
        long area = 0;
        for (int i = 0; i < n; i++)
        {
            var im = glyphs[i].Image;
            rowHeight = Math.Max(rowHeight, im.Height);
            widest = Math.Max(widest, im.Width);
        }
        for (int i = 0; i < n; i++) area += (glyphs[i].Image.Width + 2L * pad) * (rowHeight + 2L * pad);
        int width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest + 2 * pad, Math.Sqrt(area)));
        var recs = (Raylib_cs.Rectangle*)RL.MemAlloc((uint)(n * sizeof(Raylib_cs.Rectangle)));
        int x = pad, y = pad;
        for (int i = 0; i < n; i++)
        {
            int w = Math.Max(0, glyphs[i].Image.Width), h = Math.Max(0, glyphs[i].Image.Height);
            if (x + w + pad > width)
            {
                x = pad;
                y += rowHeight + 2 * pad;
            }
            recs[i] = new Raylib_cs.Rectangle(x, y, w, h);
            x += w + 2 * pad;
        }
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + rowHeight + pad));
        // White with the coverage as alpha, as texts are tinted when drawn.
        var pixels = new byte[2 * width * height];
        for (int k = 0; k < pixels.Length; k += 2) pixels[k] = 255;
        for (int i = 0; i < n; i++)
        {
            var im = glyphs[i].Image;
            if (im.Data == null || im.Width <= 0 || im.Height <= 0) continue;
            var src = (byte*)im.Data;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int row = 0; row < im.Height; row++)
                for (int col = 0; col < im.Width; col++)
                    pixels[2 * ((ry + row) * width + rx + col) + 1] = src[row * im.Width + col];
        }
        Raylib_cs.Texture2D texture;
        fixed (byte* p = pixels)
        {
            var atlas = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(atlas);
        }
        return new Raylib_cs.Font
        {
            BaseSize = pixelSize,
            GlyphCount = n,
            GlyphPadding = pad,
            Glyphs = glyphs,
            Recs = recs,
            Texture = texture,
        };
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
            if (e.Loaded)
            {
                RL.UnloadFont(e.Small);
                RL.UnloadFont(e.Large);
            }
        _fonts.Clear();
    }
}
