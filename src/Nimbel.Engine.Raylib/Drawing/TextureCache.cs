using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkiaSharp;
using StbImageSharp;
using Svg.Skia;
using RL = Raylib_cs.Raylib;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// GPU textures for sprites and decoded textures, with premultiplied alpha (no dark fringes when filtered).
/// SVGs are rasterised at the size they are drawn and rendered again, larger, when they are drawn much
/// larger than their texture; pictures that cannot be read draw as nothing, with one error in the log.
/// While <see cref="Deferring"/> is set, missing rasters are only noted; <see cref="RasteriseQueued"/>
/// then makes them all at once, in parallel, reading and writing a disk cache keyed by the file's
/// content hash and the raster height, so a later start skips the rasterising altogether.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int MaxSvgSize = 2048;
    private const float GrowFactor = 1.5f;
    private const int MaxMipmappedSize = 512;

    private sealed class Entry
    {
        public Raylib_cs.Texture2D Texture;
        public bool Valid;
        public int RasterHeight;
        public int Version;
        public int QueuedHeight;
        public string? Key;
        /// <summary>The premultiplied copy of a texture updated in place, kept for its next update.</summary>
        public byte[]? Staging;
        /// <summary>Made ready on a worker ahead of its first drawing, not handed to the GPU yet.</summary>
        public Prepared? Preparing;
    }

    /// <summary>A picture rasterised (SVG) or decoded (PNG, JPEG) on a worker thread for <see cref="Prepare"/>.</summary>
    private sealed class Prepared
    {
        public required Sprite Sprite;
        public required Entry Entry;
        public RasterJob? Raster;
        public ImageResult? Bitmap;
        public string? BitmapError;
        public Task Work = Task.CompletedTask;
    }

    private readonly List<Prepared> _preparing = [];

    private readonly List<(Sprite Sprite, Entry Entry)> _queued = [];

    // A picture first seen in play and read from the disk cache is read into this array, with room for
    // its smaller levels, which are made in place: no new array per picture as the camera travels.
    // Larger rasters (the round pictures, read before the first frame) keep arrays of their own, so the
    // buffer stays small.
    internal const int MaxReusedBytes = 2 << 20;
    private readonly ReadBuffer _readBuffer = new();

    private sealed class ReadBuffer
    {
        private byte[] _array = [];

        public byte[] Get(int length)
        {
            if (_array.Length < length) _array = new byte[length];
            return _array;
        }
    }

    /// <summary>Missing SVG rasters are noted for <see cref="RasteriseQueued"/> instead of made at once.</summary>
    public bool Deferring { get; set; }

    /// <summary>Folder of rasterised pictures kept between runs; none keeps nothing.</summary>
    public string? CacheDir { get; set; }

    /// <summary>Rasters noted while deferring and not made yet.</summary>
    public int QueuedCount => _queued.Count;

    /// <summary>Rasters read from the disk cache instead of being rendered.</summary>
    public int CacheLoads { get; private set; }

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

    /// <summary>Height in pixels of the screen drawn to (0: unknown): rasters of pictures larger than it get no margin.</summary>
    public int ScreenHeight { get; set; }

    /// <summary>
    /// The raster height for a picture drawn <paramref name="drawn"/> pixels high: a quarter more, so that
    /// growing a little does not render it again, but never more than the screen's height beyond what is
    /// drawn: the largest pictures (the planet, the background rings, drawn larger than the screen) are
    /// made at the size they are drawn, since each texel more costs memory and start time for nothing seen.
    /// </summary>
    internal static int RasterHeightFor(int drawn, int screenHeight)
    {
        int withMargin = (int)(drawn * 1.25f);
        if (screenHeight > 0) withMargin = Math.Min(withMargin, Math.Max(drawn, screenHeight));
        return Math.Min(MaxSvgSize, withMargin);
    }

    /// <summary>Pictures being made ready and not handed to the GPU yet.</summary>
    public int PreparingCount => _preparing.Count;

    /// <summary>
    /// Starts making a picture ready for drawing about <paramref name="screenHeight"/> pixels high, on a
    /// worker thread (the disk cache read or the raster rendered, a bitmap decoded); <see cref="FinishPrepared"/>
    /// hands it to the GPU at a frame's start. A picture drawn before then waits for its worker in that frame.
    /// </summary>
    public void Prepare(Sprite sprite, float screenHeight)
    {
        if (_sprites.TryGetValue(sprite, out var known))
        {
            // Drawn already: its own path makes any larger raster it needs.
            if (known.Preparing != null || sprite.Format != PictureFormat.Svg || known.RasterHeight > 0 || known.QueuedHeight > 0) return;
        }
        var e = known ?? new Entry();
        _sprites[sprite] = e;
        var p = new Prepared { Sprite = sprite, Entry = e };
        if (sprite.Format == PictureFormat.Svg)
        {
            int wanted = Math.Clamp((int)MathF.Ceiling(screenHeight), 4, MaxSvgSize);
            var job = Job(sprite, e, RasterHeightFor(wanted, ScreenHeight));
            p.Raster = job;
            p.Work = Task.Run(job.Run);
        }
        else
        {
            p.Work = Task.Run(() =>
            {
                try { p.Bitmap = ImageResult.FromMemory(sprite.Data, ColorComponents.RedGreenBlueAlpha); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { p.BitmapError = ex.Message; }
            });
        }
        e.Preparing = p;
        _preparing.Add(p);
    }

    /// <summary>
    /// Hands the pictures whose workers are done to the GPU, oldest first, up to about
    /// <paramref name="pixelBudget"/> pixels (at least one picture) so no frame takes them all at once.
    /// </summary>
    public void FinishPrepared(long pixelBudget)
    {
        long pixels = 0;
        for (int i = 0; i < _preparing.Count && pixels < pixelBudget;)
        {
            var p = _preparing[i];
            if (!p.Work.IsCompleted) { i++; continue; }
            pixels += Finish(p);
        }
    }

    // On this thread (the GPU's), once its worker is done or waited for; the pixels uploaded.
    private long Finish(Prepared p)
    {
        p.Work.Wait();
        _preparing.Remove(p);
        var e = p.Entry;
        e.Preparing = null;
        if (p.Raster is { } job)
        {
            Finish(job, e);
            return (long)job.Width * job.Height;
        }
        if (p.BitmapError != null) Log.Error($"Picture '{p.Sprite.Path}' could not be decoded: {p.BitmapError}");
        if (p.Bitmap is not { } image) return 0;
        Upload(e, image.Data, image.Width, image.Height, premultiply: true);
        return (long)image.Width * image.Height;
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
        // Drawn before it was ready: its worker has the work under way, so it is waited for, not done twice.
        if (e.Preparing is { } p) Finish(p);
        if (sprite.Format == PictureFormat.Svg)
        {
            int wanted = Math.Clamp((int)MathF.Ceiling(screenHeight), 4, MaxSvgSize);
            if (e.RasterHeight == 0 || (wanted > e.RasterHeight * GrowFactor && e.RasterHeight < MaxSvgSize))
            {
                int height = RasterHeightFor(wanted, ScreenHeight);
                if (!Deferring) RasteriseSvg(sprite, e, height);
                else if (e.QueuedHeight == 0) { e.QueuedHeight = height; _queued.Add((sprite, e)); }
                else e.QueuedHeight = Math.Max(e.QueuedHeight, height);
            }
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
            // A picture replaced many times a second (a video's) is written into the texture it has.
            if (!source.mipmaps && e.Valid && e.Texture.Width == source.Width && e.Texture.Height == source.Height) UpdateInPlace(e, source.Pixels);
            else Upload(e, source.Pixels, source.Width, source.Height, premultiply: true, mipmaps: source.mipmaps);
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
        var job = Job(sprite, e, height, _readBuffer);
        job.Run();
        Finish(job, e);
    }

    /// <summary>Makes every raster noted while deferring: cached ones are read, the others rendered on all cores.</summary>
    public void RasteriseQueued()
    {
        if (_queued.Count == 0) return;
        var jobs = new RasterJob[_queued.Count];
        for (int i = 0; i < jobs.Length; i++)
        {
            var (sprite, e) = _queued[i];
            // One job runs on this thread and may use the shared buffer; jobs run together may not.
            jobs[i] = Job(sprite, e, e.QueuedHeight, jobs.Length == 1 ? _readBuffer : null);
        }
        if (jobs.Length == 1) jobs[0].Run();
        else Parallel.For(0, jobs.Length, i => jobs[i].Run());
        // The GPU and the log belong to this thread.
        for (int i = 0; i < jobs.Length; i++)
        {
            var e = _queued[i].Entry;
            e.QueuedHeight = 0;
            Finish(jobs[i], e);
        }
        _queued.Clear();
    }

    private void Finish(RasterJob job, Entry e)
    {
        e.RasterHeight = job.Height; // also when it fails: no retry every frame
        if (job.LoadedPicture) _pictures[job.Sprite] = job.Picture;
        if (job.Error != null) Log.Error(job.Error);
        if (job.Pixels == null) return;
        Upload(e, job.Pixels, job.Width, job.Height, premultiply: false, raster: true, scratch: job.Reused);
        job.Uploaded(); // the GPU has its copy: the array may go while the other jobs are finished
        if (job.FromCache) CacheLoads++;
        else SvgRenders++;
    }

    private RasterJob Job(Sprite sprite, Entry e, int height, ReadBuffer? buffer = null)
    {
        bool known = _pictures.TryGetValue(sprite, out var picture);
        return new RasterJob(sprite, height, KeyOf(sprite, e), CacheDir, picture, known, buffer);
    }

    private static string KeyOf(Sprite sprite, Entry e) => e.Key ??= Convert.ToHexStringLower(SHA256.HashData(sprite.Data).AsSpan(0, 16));

    /// <summary>One raster: read from the disk cache, or rendered and written there. Safe to run on any thread.</summary>
    private sealed class RasterJob(Sprite sprite, int height, string key, string? cacheDir, SKPicture? picture, bool pictureKnown, ReadBuffer? buffer)
    {
        private const uint Magic = 0x4E535652; // "NSVR": width, height, premultiplied RGBA rows

        public Sprite Sprite { get; } = sprite;
        public int Height { get; } = height;
        public SKPicture? Picture { get; private set; } = picture;
        public bool LoadedPicture { get; private set; }
        public byte[]? Pixels { get; private set; }
        public int Width { get; private set; }
        public bool FromCache { get; private set; }
        /// <summary>The pixels are the shared read buffer: room for the smaller levels after them, and no one else's.</summary>
        public bool Reused { get; private set; }
        public string? Error { get; private set; }

        public void Uploaded() => Pixels = null;

        private string? File => cacheDir == null ? null : Path.Combine(cacheDir, $"{key}-{Height}.rgba");

        public void Run()
        {
            if (Sprite.PixelHeight <= 0) return;
            int width = Math.Clamp((int)MathF.Ceiling(Sprite.PixelWidth * (Height / Sprite.PixelHeight)), 1, MaxSvgSize * 4);
            if (TryRead(width)) return;
            // A picture that could not be read once is not read (nor reported) again.
            if (Picture == null && !pictureKnown)
            {
                Picture = LoadPicture(Sprite, out var error);
                LoadedPicture = true;
                Error = error;
            }
            if (Picture == null) return;
            Pixels = Render(Picture, Sprite, width, Height);
            if (Pixels == null)
            {
                Error = $"Picture '{Sprite.Path}' could not be rendered at {width}x{Height}";
                return;
            }
            Width = width;
            Write();
        }

        private bool TryRead(int width)
        {
            var file = File;
            if (file == null) return false;
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                Span<byte> header = stackalloc byte[12];
                stream.ReadExactly(header);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                    || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width
                    || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != Height
                    || stream.Length != 12L + (long)width * Height * 4) return false;
                int bytes = width * Height * 4;
                int room = Math.Max(width, Height) <= MaxMipmappedSize ? MipmapLayout(width, Height).bytes : bytes;
                bool reuse = buffer != null && room <= MaxReusedBytes;
                var pixels = reuse ? buffer!.Get(room) : new byte[bytes];
                stream.ReadExactly(pixels.AsSpan(0, bytes));
                Pixels = pixels;
                Reused = reuse;
                Width = width;
                FromCache = true;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false; // missing or damaged: render it again
            }
        }

        private void Write()
        {
            var file = File;
            if (file == null || Pixels == null) return;
            // Written beside and moved in place, so a reader never sees half a file.
            var temp = file + "." + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
            try
            {
                Directory.CreateDirectory(cacheDir!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    Span<byte> header = stackalloc byte[12];
                    BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                    BinaryPrimitives.WriteInt32LittleEndian(header[4..], Width);
                    BinaryPrimitives.WriteInt32LittleEndian(header[8..], Height);
                    stream.Write(header);
                    stream.Write(Pixels);
                }
                System.IO.File.Move(temp, file, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A cache that cannot be written only costs the next start its time.
                try { System.IO.File.Delete(temp); } catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    // Drawn straight into the array that is uploaded and cached: no second copy of a large raster.
    private static unsafe byte[]? Render(SKPicture picture, Sprite sprite, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[width * height * 4];
        fixed (byte* p = pixels)
        {
            using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes);
            if (surface == null) return null;
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / sprite.PixelWidth, height / sprite.PixelHeight);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return pixels;
    }

    private static SKPicture? LoadPicture(Sprite sprite, out string? error)
    {
        error = null;
        try
        {
            var svg = new SKSvg();
            using var stream = new MemoryStream(sprite.Data);
            var picture = svg.Load(stream);
            if (picture == null) error = $"Picture '{sprite.Path}' could not be rendered";
            return picture;
        }
        catch (Exception ex)
        {
            error = $"Picture '{sprite.Path}' could not be rendered: {ex.Message}";
            return null;
        }
    }

    private static unsafe void UpdateInPlace(Entry e, byte[] rgba)
    {
        int length = e.Texture.Width * e.Texture.Height * 4;
        if (rgba.Length < length) return;
        var data = e.Staging is { } s && s.Length == length ? s : e.Staging = new byte[length];
        Premultiply(rgba, data, length);
        fixed (byte* p = data) RL.UpdateTexture(e.Texture, p);
    }

    // The first `bytes` of the picture, into the start of `data`.
    private static void Premultiply(byte[] rgba, byte[] data, int bytes)
    {
        for (int i = 0; i < bytes; i += 4)
        {
            int a = rgba[i + 3];
            data[i] = (byte)((rgba[i] * a + 127) / 255);
            data[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            data[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            data[i + 3] = (byte)a;
        }
    }

    // A scratch array may be longer than the picture and written past it: its smaller levels are made in place.
    private static unsafe void Upload(Entry e, byte[] rgba, int width, int height, bool premultiply, bool raster = false, bool mipmaps = true, bool scratch = false)
    {
        if (e.Valid) RL.UnloadTexture(e.Texture);
        e.Valid = false;
        int size = width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < size) return;
        // Large rasters are made at about the size they are drawn and are seldom drawn much smaller;
        // their mipmaps would cost a long pause at start on a software renderer for nothing seen.
        bool mipmapped = mipmaps && (!raster || Math.Max(width, height) <= MaxMipmappedSize);
        // The smaller levels are made here and uploaded with the picture: the GPU's own mipmap pass
        // compiles a shader the first time, about 90 ms of the first frame on a software renderer.
        var (total, levels) = mipmapped ? MipmapLayout(width, height) : (size, 1);
        byte[] data = rgba;
        if (premultiply || levels > 1) data = scratch && !premultiply && rgba.Length >= total ? rgba : new byte[total];
        if (premultiply) Premultiply(rgba, data, size);
        else if (data != rgba) Buffer.BlockCopy(rgba, 0, data, 0, size);
        FillMipmaps(data, width, height, levels);
        fixed (byte* p = data)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            e.Texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(e.Texture, mipmapped ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Texture, Raylib_cs.TextureWrap.Clamp);
        e.Valid = e.Texture.Id != 0;
    }

    /// <summary>Bytes of a picture with all its smaller levels down to 1x1, and the number of levels.</summary>
    internal static (int bytes, int levels) MipmapLayout(int width, int height)
    {
        int levels = 1, total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        return (total, levels);
    }

    /// <summary>
    /// Fills the smaller levels after the picture at the start of <paramref name="data"/>, laid out as the
    /// GPU reads a mipmapped upload: each level half the one above (at least 1 pixel), each pixel the
    /// mean of the 2x2 above it (premultiplied, so the means are right at soft edges). An odd last row
    /// or column of a level is left out of the next.
    /// </summary>
    internal static void FillMipmaps(byte[] data, int width, int height, int levels)
    {
        int src = 0, sw = width, sh = height;
        int dst = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    public void Dispose()
    {
        // A worker still running is let finish: the picture it read is freed, nothing more is uploaded.
        foreach (var p in _preparing)
        {
            p.Work.Wait();
            if (p.Raster is { LoadedPicture: true } job) job.Picture?.Dispose();
        }
        _preparing.Clear();
        foreach (var e in _sprites.Values) if (e.Valid) RL.UnloadTexture(e.Texture);
        foreach (var e in _textures.Values) if (e.Valid) RL.UnloadTexture(e.Texture);
        foreach (var p in _pictures.Values) p?.Dispose();
        _sprites.Clear();
        _textures.Clear();
        _pictures.Clear();
    }
}
