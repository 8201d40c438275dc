using System.Runtime.InteropServices;
using SkiaSharp;
using StbImageSharp;
using Svg.Skia;
using RL = Raylib_cs.Raylib;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// GPU textures for sprites and decoded textures, with premultiplied alpha (no dark fringes when filtered).
/// SVGs are rasterised at the size they are drawn and rendered again, larger, when they are drawn much
/// larger than their texture; pictures that cannot be read draw as nothing, with one error in the log.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int MaxSvgSize = 2048;
    private const float GrowFactor = 1.5f;

    private sealed class Entry
    {
        public Raylib_cs.Texture2D Texture;
        public bool Valid;
        public int RasterHeight;
        public int Version;
    }

    private readonly Dictionary<Sprite, Entry> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, SKPicture?> _pictures = new(ReferenceEqualityComparer.Instance);

    private readonly List<Texture2D> _gone = [];

    public int SvgRenders { get; private set; }

    /// <summary>Frees the GPU copies of textures that were destroyed (downloads come and go).</summary>
    public void ReleaseDestroyed()
    {
        foreach (var kv in _textures)
            if (kv.Key.IsDestroyed) _gone.Add(kv.Key);
        foreach (var t in _gone)
        {
            var e = _textures[t];
            if (e.Valid) RL.UnloadTexture(e.Texture);
            _textures.Remove(t);
        }
        _gone.Clear();
    }

    /// <summary>The texture of a sprite drawn <paramref name="screenHeight"/> pixels high; false when it cannot be drawn.</summary>
    public bool TryGet(Sprite sprite, float screenHeight, out Raylib_cs.Texture2D texture)
    {
        if (!_sprites.TryGetValue(sprite, out var e))
        {
            e = new Entry();
            _sprites[sprite] = e;
            if (sprite.Format != PictureFormat.Svg) LoadBitmap(sprite, e);
        }
        if (sprite.Format == PictureFormat.Svg)
        {
            int wanted = Math.Clamp((int)MathF.Ceiling(screenHeight), 4, MaxSvgSize);
            if (e.RasterHeight == 0 || (wanted > e.RasterHeight * GrowFactor && e.RasterHeight < MaxSvgSize))
                RasteriseSvg(sprite, e, Math.Min(MaxSvgSize, (int)(wanted * 1.25f)));
        }
        texture = e.Texture;
        return e.Valid;
    }

    public bool TryGet(Texture2D source, out Raylib_cs.Texture2D texture)
    {
        texture = default;
        // A destroyed texture is none: no new GPU copy that only the next release would free.
        if (source.IsDestroyed) return false;
        if (!_textures.TryGetValue(source, out var e))
        {
            e = new Entry { Version = -1 };
            _textures[source] = e;
        }
        if (e.Version != source.Version)
        {
            e.Version = source.Version;
            Upload(e, source.Pixels, source.Width, source.Height, premultiply: true);
        }
        texture = e.Texture;
        return e.Valid;
    }

    private void LoadBitmap(Sprite sprite, Entry e)
    {
        try
        {
            var image = ImageResult.FromMemory(sprite.Data, ColorComponents.RedGreenBlueAlpha);
            Upload(e, image.Data, image.Width, image.Height, premultiply: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"Picture '{sprite.Path}' could not be decoded: {ex.Message}");
        }
    }

    private void RasteriseSvg(Sprite sprite, Entry e, int height)
    {
        if (!_pictures.TryGetValue(sprite, out var picture))
        {
            picture = LoadPicture(sprite);
            _pictures[sprite] = picture;
        }
        e.RasterHeight = height; // also when it fails: no retry every frame
        if (picture == null || sprite.PixelHeight <= 0) return;
        float scale = height / sprite.PixelHeight;
        int width = Math.Clamp((int)MathF.Ceiling(sprite.PixelWidth * scale), 1, MaxSvgSize * 4);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / sprite.PixelWidth, scale);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var pixels = new byte[width * height * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        Upload(e, pixels, width, height, premultiply: false);
        SvgRenders++;
    }

    private static SKPicture? LoadPicture(Sprite sprite)
    {
        try
        {
            var svg = new SKSvg();
            using var stream = new MemoryStream(sprite.Data);
            var picture = svg.Load(stream);
            if (picture == null) Log.Error($"Picture '{sprite.Path}' could not be rendered");
            return picture;
        }
        catch (Exception ex)
        {
            Log.Error($"Picture '{sprite.Path}' could not be rendered: {ex.Message}");
            return null;
        }
    }

    private static unsafe void Upload(Entry e, byte[] rgba, int width, int height, bool premultiply)
    {
        if (e.Valid) RL.UnloadTexture(e.Texture);
        e.Valid = false;
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return;
        byte[] data = rgba;
        if (premultiply)
        {
            data = new byte[width * height * 4];
            for (int i = 0; i < data.Length; i += 4)
            {
                int a = rgba[i + 3];
                data[i] = (byte)((rgba[i] * a + 127) / 255);
                data[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                data[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
                data[i + 3] = (byte)a;
            }
        }
        fixed (byte* p = data)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            e.Texture = RL.LoadTextureFromImage(image);
        }
        RL.GenTextureMipmaps(ref e.Texture);
        RL.SetTextureFilter(e.Texture, Raylib_cs.TextureFilter.Trilinear);
        RL.SetTextureWrap(e.Texture, Raylib_cs.TextureWrap.Clamp);
        e.Valid = e.Texture.Id != 0;
    }

    public void Dispose()
    {
        foreach (var e in _sprites.Values) if (e.Valid) RL.UnloadTexture(e.Texture);
        foreach (var e in _textures.Values) if (e.Valid) RL.UnloadTexture(e.Texture);
        foreach (var p in _pictures.Values) p?.Dispose();
        _sprites.Clear();
        _textures.Clear();
        _pictures.Clear();
    }
}
