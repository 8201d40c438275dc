using System.Collections;
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoPub;
using StudioLurvo.Tools;

namespace StudioLurvo.Ads;

/// <summary>What a cached promotion file is.</summary>
public enum AdsAssetType { stamp = 0, button = 1, video = 2 }

/// <summary>
/// The promotion corner's panel and downloader: fetches the manifest, caches its pictures and videos in
/// "AdsContent", loads them, and shows the panel with a video. A manifest is checked before anything is
/// written; one that cannot be used counts as none, so the last good cache stays. Every transfer has a
/// timeout and a size limit, and the whole cache a size cap. It is a pop-up: touch pauses while its panel
/// is up, and its quit buttons and the back button close it.
/// </summary>
public class AdsDownloader : PopUpBase
{
    public const string AdsContentlocalPath = "AdsContent";
    public const string PlayerPrefHash_Key = "PreviousManifestHash";
    public const string MANIFEST_FILE = "manifest.json";
    public const string STAMP_FOLDER = "Stamp";
    public const string BUTTONS_FOLDER = "Buttons";
    public const string VIDEOS_FOLDER = "Videos";

    /// <summary>This app's store identifier, looked for in <see cref="appIdentifiers"/>.</summary>
    public const string APP_IDENTIFIER = "com.studiolurvo.nimbel";

    public bool isReady;
    [Serialize] protected string _link = "";
    [RuntimeOnly] protected AdsManifest? _currentAdsManifest;
    [RuntimeOnly] protected int _problemWithAssetsCount;
    [RuntimeOnly] protected int _indexOfIdentifier = -1;
    [RuntimeOnly] public string[][] appIdentifiers;
    [RuntimeOnly] protected string _videoURL = "";
    public RawImage? videoScreen;
    /// <summary>The store link under the video.</summary>
    public LaunchLink? videoAdLink;
    public VideoPlayer? adsVideoPlayer;
    [RuntimeOnly] protected List<Texture2D> _buttonsTextures = [];
    [RuntimeOnly] public Texture2D? stampTexture;
    [RuntimeOnly] public Sprite? stampSprite;
    public List<GameObject> app_Icons = [];

    /// <summary>Seconds of real time a transfer may take.</summary>
    public float timeoutSeconds = 20f;
    /// <summary>Largest file accepted, in bytes.</summary>
    public long maxFileBytes = 32L * 1024 * 1024;
    /// <summary>Largest total size of the cache, in bytes.</summary>
    public long maxCacheBytes = 128L * 1024 * 1024;

    /// <summary>The identifier this app looks for in the table; tests and other builds set another.</summary>
    [RuntimeOnly] public string appIdentifier = APP_IDENTIFIER;

    private bool _running;
    private int _downloads;
    private Routine? _videoRoutine;

    public AdsDownloader()
    {
        appIdentifiers =
        [
            ["com.studiolurvo.nimbel", "com.studiolurvo.nimbel.free"],
            ["com.studiolurvo.plouf"],
            ["com.studiolurvo.zoumba"],
            ["com.studiolurvo.tchoutchou", "com.studiolurvo.tchoutchou.free"],
            ["com.studiolurvo.grignote"],
            ["com.studiolurvo.pioupiou"],
            ["com.studiolurvo.boumboum"],
        ];
    }

    public static new AdsDownloader? Instance => GetInstance<AdsDownloader>();

    /// <summary>Just below the rating prompt's base value: the grown-ups' gate still draws above it.</summary>
    protected override int OffsetCanvas => base.OffsetCanvas - 1;

    /// <summary>The server's base address; empty keeps the corner hidden.</summary>
    public string Link { get => _link; set => _link = value ?? ""; }
    public AdsManifest? CurrentManifest => _currentAdsManifest;
    public int ProblemWithAssetsCount => _problemWithAssetsCount;
    public int IndexOfIdentifier => _indexOfIdentifier;
    public string VideoURL => _videoURL;
    public IReadOnlyList<Texture2D> ButtonsTextures => _buttonsTextures;
    /// <summary>Transfers of this downloader under way.</summary>
    public int Downloads => _downloads;
    /// <summary>Whether a manifest fetch is running.</summary>
    public bool IsDownloading => _running;
    /// <summary>Files in the cache folder, counted whenever the cache changes (not each time it is read).</summary>
    public int CachedFiles => _cachedFiles;

    public static string CacheFolder => Path.Combine(GameEngine.Current.App.PersistentDataPath, AdsContentlocalPath);

    protected override void Init()
    {
        base.Init();
        if (_link.Length == 0) _link = GameEngine.Current.Content.Project.promoUrl ?? "";
        if (!GameObject.IsDestroyed) World.DontDestroyOnLoad(GameObject.Transform.Root.GameObject);
        GameEngine.Current.TraceSource<PromoTrace>();
        var cache = CacheFolder;
        FileCount first = default;
        BackgroundWork.Run(() => first = Recount(cache)).Completed += _ => Counted(first);
        // The corner wakes up mid-game when its manifest arrives: its code is compiled before that, off the frame.
        if (_link.Length > 0)
            CodeWarmup.InBackground(typeof(AdsDownloader), typeof(AdsManifest), typeof(CacheFiles), typeof(AdsLink), typeof(AdsCorner), typeof(AdsStamp),
                typeof(WebRequest), typeof(BackgroundWork), typeof(WebRequests), typeof(Texture2D), typeof(ImageEncoding), typeof(VideoPlayer), typeof(RawImage),
                // and what the panel's opening wakes: the pop-up base, touch pausing (its manager is made then), the links, the row
                typeof(PopUpBase), typeof(TouchEventManager), typeof(PointerData), typeof(CoroutineHolder), typeof(LaunchLink), typeof(Button), typeof(HorizontalRow));
    }

    protected override void Deinit()
    {
        StopVideo();
        base.Deinit();
        if (!GameObject.IsDestroyed) World.Destroy(GameObject);
    }

    // ---- the manifest ----

    // Everything heavy here (reading and checking the JSON, hashing it, file-system work, decoding pictures)
    // runs as background work that completes at a frame boundary, like the web requests: a frame only
    // decides and starts things.

    /// <summary>Fetches the manifest, caches what it names and loads it. A call while one runs is ignored.</summary>
    public IEnumerator DownloadManifest()
    {
        if (isReady || _running) yield break;
        if (_link.Length == 0) yield break; // no server: the corner stays hidden
        _running = true;
        try
        {
            var cache = CacheFolder;
            int buttonsNeeded = appIdentifiers.Length, videosNeeded = OwnGroup() == 0 ? 2 : 1;
            var address = _link.TrimEnd('/') + "/" + MANIFEST_FILE;
            var request = WebRequest.GetText(address);
            request.timeout = timeoutSeconds;
            request.maxBytes = 1024 * 1024;
            _downloads++;
            yield return request.SendWebRequest();
            _downloads--;
            _currentAdsManifest = null;
            if (request.result != WebResult.Success)
                Log.Info("error downloading manifest : " + request.error);
            else if (request.data.Length > 0)
            {
                var body = request.data;
                string text = "", why = "", h = "";
                AdsManifest? manifest = null;
                var read = BackgroundWork.Run(() =>
                {
                    text = System.Text.Encoding.UTF8.GetString(body);
                    manifest = AdsManifest.Parse(text, buttonsNeeded, videosNeeded, out why);
                    if (manifest != null) h = ContentHash.Hash128(text);
                });
                yield return read;
                if (!read.Succeeded) why = read.error;
                if (manifest == null) Log.Warning($"The promotion manifest from {address} cannot be used ({why}); the cached content stays");
                else
                {
                    _currentAdsManifest = manifest;
                    var settings = GameEngine.Current.Settings;
                    var p = settings.GetString(PlayerPrefHash_Key, "");
                    if (p.Length == 0) settings.SetString(PlayerPrefHash_Key, h);
                    if (p == h) yield return CheckMissingAssets(cache);
                    else
                    {
                        settings.SetString(PlayerPrefHash_Key, h);
                        yield return FullDownload(cache, text);
                    }
                }
            }
            request.Dispose();

            if (_currentAdsManifest == null) yield return OfflineFallback(cache, buttonsNeeded, videosNeeded);
        }
        finally { _running = false; }
    }

    private IEnumerator OfflineFallback(string cache, int buttonsNeeded, int videosNeeded)
    {
        if (GameEngine.Current.Settings.GetString(PlayerPrefHash_Key, "").Length == 0) yield break;
        var file = Path.Combine(cache, MANIFEST_FILE);
        AdsManifest? manifest = null;
        string why = "", unreadable = "";
        var read = BackgroundWork.Run(() =>
        {
            if (!File.Exists(file)) return;
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unreadable = e.Message; return; }
            manifest = AdsManifest.Parse(text, buttonsNeeded, videosNeeded, out why);
            if (manifest == null) why = why.Length > 0 ? why : "empty";
        });
        yield return read;
        if (unreadable.Length > 0) { Log.Info($"The cached promotion manifest cannot be read: {unreadable}"); yield break; }
        if (manifest == null)
        {
            if (why.Length > 0 || !read.Succeeded) Log.Warning($"The cached promotion manifest cannot be used ({(read.Succeeded ? why : read.error)})");
            yield break;
        }
        _currentAdsManifest = manifest;
        yield return CheckMissingAssets(cache);
    }

    // ---- the cache ----

    /// <summary>Deletes the cache folder with everything in it and makes it again, empty.</summary>
    public static void RemoveOldAdsAssets()
    {
        string failure;
        lock (s_writes) failure = EmptyFolder(CacheFolder);
        if (failure.Length > 0) Log.Error($"The promotion cache cannot be emptied: {failure}");
        World.FindFirst<AdsDownloader>(includeInactive: true)?.Counted(Recount(CacheFolder));
    }

    /// <summary>A count of the cache's files and its place among all counts, so a late one never overwrites a newer one.</summary>
    private readonly record struct FileCount(int files, long stamp);

    private static long s_countStamp;
    private long _countApplied;
    private int _cachedFiles;

    // Under s_writes, so counts are taken in the order of the changes they follow.
    private static FileCount CountLocked(string cache)
    {
        try { return new FileCount(CacheFiles.CountOf(cache), ++s_countStamp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }

    private static FileCount Recount(string cache)
    {
        lock (s_writes) return CountLocked(cache);
    }

    private void Counted(FileCount c)
    {
        if (c.stamp <= _countApplied) return;
        _countApplied = c.stamp;
        _cachedFiles = c.files;
    }

    // Safe off the main thread; the failure's message, or "".
    private static string EmptyFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    private static string FolderOf(string cache, AdsAssetType type) => Path.Combine(cache, type switch
    {
        AdsAssetType.stamp => STAMP_FOLDER,
        AdsAssetType.button => BUTTONS_FOLDER,
        _ => VIDEOS_FOLDER,
    });

    /// <summary>The cache file of an asset, or null when its address gives no plain name.</summary>
    public static string? CachePathOf(AdsAssetType type, int index, string url) => CachePathOf(CacheFolder, type, index, url);

    private static string? CachePathOf(string cache, AdsAssetType type, int index, string url)
    {
        var e = CacheFiles.ExtensionOf(url);
        if (e == null) return null;
        var name = type switch
        {
            AdsAssetType.stamp => "stamp" + e,
            AdsAssetType.button => "button_image_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + e,
            _ => "video" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + e,
        };
        return CacheFiles.Inside(FolderOf(cache, type), name);
    }

    private sealed record Asset(AdsAssetType type, int index, string url, string? path);

    private static List<Asset> AssetsOf(AdsManifest m, string cache)
    {
        var list = new List<Asset> { new(AdsAssetType.stamp, 0, m.stamp, CachePathOf(cache, AdsAssetType.stamp, 0, m.stamp)) };
        for (int i = 0; i < m.buttons.Length; i++) list.Add(new(AdsAssetType.button, i, m.buttons[i].image, CachePathOf(cache, AdsAssetType.button, i, m.buttons[i].image)));
        for (int i = 0; i < m.videos.Length; i++) list.Add(new(AdsAssetType.video, i, m.videos[i], CachePathOf(cache, AdsAssetType.video, i, m.videos[i])));
        return list;
    }

    private IEnumerator CheckMissingAssets(string cache)
    {
        var m = _currentAdsManifest!;
        var missing = new List<Asset>();
        bool noFolder = false;
        string failure = "";
        var look = BackgroundWork.Run(() =>
        {
            if (!Directory.Exists(cache)) { noFolder = true; return; }
            try
            {
                foreach (var a in AssetsOf(m, cache))
                {
                    Directory.CreateDirectory(FolderOf(cache, a.type));
                    if (a.path != null && !File.Exists(a.path)) missing.Add(a);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; }
        });
        yield return look;
        if (noFolder)
        {
            yield return FullDownload(cache, null);
            yield break;
        }
        if (failure.Length > 0) Log.Error($"The promotion cache cannot be read: {failure}");
        _problemWithAssetsCount = 0;
        foreach (var a in missing)
        {
            _problemWithAssetsCount++;
            StartDownload(cache, a);
        }
        StartRoutine(LoadWhenReady(cache));
    }

    private IEnumerator FullDownload(string cache, string? manifestText)
    {
        var m = _currentAdsManifest!;
        string emptied = "", written = "";
        List<Asset> assets = [];
        FileCount counted = default;
        var prepare = BackgroundWork.Run(() =>
        {
            assets = AssetsOf(m, cache);
            lock (s_writes)
            {
                emptied = EmptyFolder(cache);
                try
                {
                    foreach (var type in (ReadOnlySpan<AdsAssetType>)[AdsAssetType.stamp, AdsAssetType.button, AdsAssetType.video])
                        Directory.CreateDirectory(FolderOf(cache, type));
                    if (manifestText != null) CacheFiles.WriteAtomically(Path.Combine(cache, MANIFEST_FILE), System.Text.Encoding.UTF8.GetBytes(manifestText));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = e.Message; }
                counted = CountLocked(cache);
            }
        });
        yield return prepare;
        Counted(counted);
        if (emptied.Length > 0) Log.Error($"The promotion cache cannot be emptied: {emptied}");
        if (written.Length > 0) Log.Error($"Error: {written}, {MANIFEST_FILE}");
        _problemWithAssetsCount = 0;
        foreach (var a in assets)
        {
            if (a.path == null) continue; // checked with the manifest; never reached
            _problemWithAssetsCount++;
            StartDownload(cache, a);
        }
        StartRoutine(LoadWhenReady(cache));
    }

    private void StartDownload(string cache, Asset a)
    {
        // Downloads outlive a panel that is hidden: they run on the downloader's own object.
        StartRoutine(a.type == AdsAssetType.video ? DownloadVideo(cache, a.url, a.path!) : DownloadPicture(cache, a.url, a.path!));
    }

    private IEnumerator DownloadPicture(string cache, string url, string path)
    {
        var request = WebRequest.GetTexture(url);
        request.timeout = timeoutSeconds;
        request.maxBytes = maxFileBytes;
        _downloads++;
        yield return request.SendWebRequest();
        if (request.result != WebResult.Success || request.texture == null)
        {
            _downloads--;
            Log.Error("Error: " + request.error + ", " + url);
            yield break;
        }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var texture = request.texture;
        bool jpeg = ext is ".jpg" or ".jpeg";
        request.Dispose();
        FileCount counted = default;
        var write = BackgroundWork.Run(() => counted = WriteCapped(cache, path, jpeg ? ImageEncoding.EncodeToJPG(texture) : ImageEncoding.EncodeToPNG(texture)));
        yield return write;
        _downloads--;
        World.DestroyImmediate(texture);
        Written(write, url, counted);
    }

    private IEnumerator DownloadVideo(string cache, string url, string path)
    {
        var request = WebRequest.Get(url);
        request.timeout = timeoutSeconds;
        request.maxBytes = maxFileBytes;
        _downloads++;
        yield return request.SendWebRequest();
        if (request.result != WebResult.Success)
        {
            _downloads--;
            Log.Error("Error: " + request.error + ", " + url);
            yield break;
        }
        var bytes = request.data;
        request.Dispose();
        FileCount counted = default;
        var write = BackgroundWork.Run(() => counted = WriteCapped(cache, path, bytes));
        yield return write;
        _downloads--;
        Written(write, url, counted);
    }

    // Off the main thread: no engine here, only what it was given.
    // Downloads finish together: the size check and the write of one must not interleave with another's.
    private FileCount WriteCapped(string cache, string path, byte[] bytes)
    {
        lock (s_writes)
        {
            long used = CacheFiles.SizeOf(cache);
            if (used + bytes.Length > maxCacheBytes)
                throw new IOException($"the promotion cache would hold more than {maxCacheBytes} bytes");
            CacheFiles.WriteAtomically(path, bytes);
            return CountLocked(cache);
        }
    }

    private static readonly Lock s_writes = new();

    private void Written(BackgroundWork write, string url, FileCount counted)
    {
        Counted(counted);
        if (write.Succeeded) _problemWithAssetsCount--;
        else Log.Error("Error: " + write.error + ", " + url);
    }

    // ---- loading ----

    private int OwnGroup()
    {
        int found = -1;
        for (int g = 0; g < appIdentifiers.Length; g++)
            foreach (var id in appIdentifiers[g] ?? [])
                if (id == appIdentifier) found = g;
        return found;
    }

    /// <summary>A cached picture read and decoded off the frame.</summary>
    private sealed class Loaded
    {
        public Texture2D? texture;
        public Sprite? sprite;
        public string error = "";
    }

    // Off the main thread: reads a cached picture and decodes it into a texture and its sprite.
    private static Loaded? LoadPicture(string? file, string name)
    {
        if (file == null || !File.Exists(file)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Loaded { error = $"Error: {e.Message}, {file}" }; }
        var t = new Texture2D(2, 2) { Name = name };
        if (!t.LoadImage(bytes)) return new Loaded();
        return new Loaded { texture = t, sprite = SpriteOf(bytes, t) };
    }

    private IEnumerator LoadWhenReady(string cache)
    {
        // The panel's own pictures are made ready while the downloads run, so its first frame is not
        // the one that rasterises them.
        InterfacePictures.Prepare(panel);
        yield return new WaitUntil(() => _problemWithAssetsCount <= 0);
        var m = _currentAdsManifest;
        if (m == null) yield break;
        _indexOfIdentifier = OwnGroup();
        int own = _indexOfIdentifier, groups = appIdentifiers.Length;

        int v = own == 0 ? 1 : 0;
        string? video = v < m.videos.Length ? CachePathOf(cache, AdsAssetType.video, v, m.videos[v]) : null;
        var icons = new Loaded?[groups];
        Loaded? stamp = null;
        byte[] blank = [];
        bool videoThere = false;
        var read = BackgroundWork.Run(() =>
        {
            videoThere = video != null && File.Exists(video);
            for (int j = 0; j < groups && j < m.buttons.Length; j++)
            {
                if (j == own) continue;
                int slot = own >= 0 && j > own ? j - 1 : j;
                icons[slot] = LoadPicture(CachePathOf(cache, AdsAssetType.button, j, m.buttons[j].image), "button_image_" + j.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            stamp = LoadPicture(CachePathOf(cache, AdsAssetType.stamp, 0, m.stamp), "stamp");
            blank = ImageEncoding.EncodeToPNG(new Texture2D(2, 2));
        });
        yield return read;
        if (!read.Succeeded) Log.Error($"Error: {read.error}, {cache}");
        if (!ReferenceEquals(m, _currentAdsManifest)) yield break;

        if (videoThere) _videoURL = video!;
        if (videoAdLink.Exists() && v < m.buttons.Length) videoAdLink.link = m.buttons[v].googleLink;

        foreach (var t in _buttonsTextures) World.DestroyImmediate(t);
        _buttonsTextures.Clear();
        var sprites = new Sprite?[groups];
        for (int g = 0; g < groups; g++)
        {
            if (icons[g] is { error.Length: > 0 } failed) Log.Error(failed.error);
            _buttonsTextures.Add(icons[g]?.texture ?? new Texture2D(2, 2) { Name = "blank" });
            sprites[g] = icons[g]?.sprite;
        }

        if (stamp is { error.Length: > 0 }) Log.Error(stamp.error);
        if (stamp?.texture != null)
        {
            stampTexture = stamp.texture;
            stampSprite = stamp.sprite;
        }

        for (int k = 0; k < app_Icons.Count; k++)
        {
            var icon = app_Icons[k];
            if (!icon.Exists()) continue;
            int linked = own >= 0 && k >= own ? k + 1 : k;
            if (k < sprites.Length && icon.Transform.ChildCount > 0 && icon.Transform.GetChild(0).GetComponent<Image>() is { } image)
                image.sprite = sprites[k] ?? SpriteOf(blank, _buttonsTextures[k]);
            if (linked >= m.buttons.Length) continue;
            if (icon.GetComponent<LaunchLink>() is { } launch) launch.link = m.buttons[linked].googleLink;
            else if (icon.GetComponent<AdsLink>() is { } link) link.SetUrl(m.buttons[linked].googleLink);
        }
        InterfacePictures.Prepare(panel); // the icons just set
        isReady = true;
        PrepareVideo();
    }

    private static Sprite SpriteOf(byte[] bytes, Texture2D decoded) => new()
    {
        Name = decoded.Name,
        Format = bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? PictureFormat.Jpeg : PictureFormat.Png,
        Data = bytes,
        PixelWidth = decoded.Width,
        PixelHeight = decoded.Height,
        Pivot = Vector2.Zero,
    };

    // ---- the panel ----

    /// <summary>Shows the panel and starts its video.</summary>
    public override void Display()
    {
        base.Display();
        if (!IsActiveAndEnabled) return;
        if (_videoRoutine is { IsDone: false }) StopRoutine(_videoRoutine);
        _videoRoutine = StartRoutine(PlayVideo());
    }

    // The video is prepared out of sight as soon as the content is loaded (and again after each closing),
    // so the panel opens on a video that is ready: the first check below finds it prepared.
    private void PrepareVideo()
    {
        if (!adsVideoPlayer.Exists() || !videoScreen.Exists() || _videoURL.Length == 0) return;
        adsVideoPlayer.url = _videoURL;
        adsVideoPlayer.Prepare();
    }

    private IEnumerator PlayVideo()
    {
        if (!adsVideoPlayer.Exists() || !videoScreen.Exists() || _videoURL.Length == 0) yield break;
        PrepareVideo();
        // Checked once a second of game time; the first check is at once.
        var second = new WaitSeconds(1f);
        while (!adsVideoPlayer.isPrepared)
        {
            if (adsVideoPlayer.url.Length == 0 || !adsVideoPlayer.Exists()) yield break;
            yield return second;
        }
        videoScreen.texture = adsVideoPlayer.texture;
        adsVideoPlayer.Play();
    }

    /// <summary>The closing sequence, then the video stops (and is prepared again for the next opening).</summary>
    protected override IEnumerator DelayedHide()
    {
        yield return base.DelayedHide();
        StopVideo();
        PrepareVideo();
    }

    private void StopVideo()
    {
        if (_videoRoutine is { IsDone: false }) StopRoutine(_videoRoutine);
        _videoRoutine = null;
        if (adsVideoPlayer.Exists()) adsVideoPlayer.Stop();
    }
}

/// <summary>The corner's fields of the frame trace: <c>promo</c> {ready, downloads, cached} and <c>video</c> {playing, frame}.</summary>
public sealed class PromoTrace : ITraceSource
{
    public void WriteTrace(System.Text.Json.Utf8JsonWriter writer)
    {
        var d = World.FindFirst<AdsDownloader>(includeInactive: true);
        writer.WriteStartObject("promo");
        writer.WriteBoolean("ready", d != null && d.isReady);
        writer.WriteNumber("downloads", d?.Downloads ?? 0);
        writer.WriteNumber("cached", d?.CachedFiles ?? 0);
        writer.WriteEndObject();
        VideoPlayer? playing = null;
        foreach (var v in World.FindAll<VideoPlayer>())
            if (playing == null || v.isPlaying) playing = v;
        writer.WriteStartObject("video");
        writer.WriteBoolean("playing", playing != null && playing.isPlaying);
        writer.WriteNumber("frame", playing?.frame ?? -1);
        writer.WriteEndObject();
    }
}
