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
/// timeout and a size limit, and the whole cache a size cap.
/// </summary>
public class AdsDownloader : MonoSingleton<AdsDownloader>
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
    public AdsLink? videoAdLink;
    public VideoPlayer? adsVideoPlayer;
    [RuntimeOnly] protected List<Texture2D> _buttonsTextures = [];
    [RuntimeOnly] public Texture2D? stampTexture;
    [RuntimeOnly] public Sprite? stampSprite;
    public List<GameObject> app_Icons = [];
    /// <summary>The panel shown by <see cref="Display"/>; the object itself when not set.</summary>
    public GameObject? panel;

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

    public static string CacheFolder => Path.Combine(GameEngine.Current.App.PersistentDataPath, AdsContentlocalPath);

    protected override void Init()
    {
        if (_link.Length == 0) _link = GameEngine.Current.Content.Project.promoUrl ?? "";
        if (!GameObject.IsDestroyed) World.DontDestroyOnLoad(GameObject.Transform.Root.GameObject);
        GameEngine.Current.TraceSource<PromoTrace>();
    }

    protected override void Deinit()
    {
        StopVideo();
        if (!GameObject.IsDestroyed) World.Destroy(GameObject);
    }

    // ---- the manifest ----

    /// <summary>Fetches the manifest, caches what it names and loads it. A call while one runs is ignored.</summary>
    public IEnumerator DownloadManifest()
    {
        if (isReady || _running) yield break;
        if (_link.Length == 0) yield break; // no server: the corner stays hidden
        _running = true;
        try
        {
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
            else if (request.text.Length > 0)
            {
                var text = request.text;
                var manifest = Parse(text, out var why);
                if (manifest == null) Log.Warning($"The promotion manifest from {address} cannot be used ({why}); the cached content stays");
                else
                {
                    _currentAdsManifest = manifest;
                    var settings = GameEngine.Current.Settings;
                    var h = ContentHash.Hash128(text);
                    var p = settings.GetString(PlayerPrefHash_Key, "");
                    if (p.Length == 0) settings.SetString(PlayerPrefHash_Key, h);
                    if (p == h) CheckMissingAssets();
                    else
                    {
                        settings.SetString(PlayerPrefHash_Key, h);
                        FullDownload();
                        Directory.CreateDirectory(CacheFolder);
                        try { CacheFiles.WriteAtomically(Path.Combine(CacheFolder, MANIFEST_FILE), System.Text.Encoding.UTF8.GetBytes(text)); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Error: {e.Message}, {MANIFEST_FILE}"); }
                    }
                }
            }
            request.Dispose();

            if (_currentAdsManifest == null) OfflineFallback();
        }
        finally { _running = false; }
    }

    private AdsManifest? Parse(string text, out string why)
    {
        int buttons = appIdentifiers.Length;
        int videos = OwnGroup() == 0 ? 2 : 1;
        return AdsManifest.Parse(text, buttons, videos, out why);
    }

    private void OfflineFallback()
    {
        var stored = GameEngine.Current.Settings.GetString(PlayerPrefHash_Key, "");
        var file = Path.Combine(CacheFolder, MANIFEST_FILE);
        if (stored.Length == 0 || !File.Exists(file)) return;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"The cached promotion manifest cannot be read: {e.Message}"); return; }
        var manifest = Parse(text, out var why);
        if (manifest == null) { Log.Warning($"The cached promotion manifest cannot be used ({why})"); return; }
        _currentAdsManifest = manifest;
        CheckMissingAssets();
    }

    // ---- the cache ----

    /// <summary>Deletes the cache folder with everything in it and makes it again, empty.</summary>
    public static void RemoveOldAdsAssets()
    {
        var folder = CacheFolder;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The promotion cache cannot be emptied: {e.Message}"); }
    }

    private static string FolderOf(AdsAssetType type) => Path.Combine(CacheFolder, type switch
    {
        AdsAssetType.stamp => STAMP_FOLDER,
        AdsAssetType.button => BUTTONS_FOLDER,
        _ => VIDEOS_FOLDER,
    });

    /// <summary>The cache file of an asset, or null when its address gives no plain name.</summary>
    public static string? CachePathOf(AdsAssetType type, int index, string url)
    {
        var e = CacheFiles.ExtensionOf(url);
        if (e == null) return null;
        var name = type switch
        {
            AdsAssetType.stamp => "stamp" + e,
            AdsAssetType.button => "button_image_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + e,
            _ => "video" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + e,
        };
        return CacheFiles.Inside(FolderOf(type), name);
    }

    private IEnumerable<(AdsAssetType type, int index, string url)> Assets()
    {
        var m = _currentAdsManifest!;
        yield return (AdsAssetType.stamp, 0, m.stamp);
        for (int i = 0; i < m.buttons.Length; i++) yield return (AdsAssetType.button, i, m.buttons[i].image);
        for (int i = 0; i < m.videos.Length; i++) yield return (AdsAssetType.video, i, m.videos[i]);
    }

    private void CheckMissingAssets()
    {
        if (!Directory.Exists(CacheFolder))
        {
            Directory.CreateDirectory(CacheFolder);
            FullDownload();
            return;
        }
        _problemWithAssetsCount = 0;
        foreach (var (type, index, url) in Assets())
        {
            Directory.CreateDirectory(FolderOf(type));
            var path = CachePathOf(type, index, url);
            if (path == null || File.Exists(path)) continue;
            _problemWithAssetsCount++;
            StartDownload(type, url, path);
        }
        StartRoutine(LoadWhenReady());
    }

    private void FullDownload()
    {
        RemoveOldAdsAssets();
        _problemWithAssetsCount = 0;
        foreach (var (type, index, url) in Assets())
        {
            Directory.CreateDirectory(FolderOf(type));
            var path = CachePathOf(type, index, url);
            if (path == null) continue; // checked with the manifest; never reached
            _problemWithAssetsCount++;
            StartDownload(type, url, path);
        }
        StartRoutine(LoadWhenReady());
    }

    private void StartDownload(AdsAssetType type, string url, string path)
    {
        // Downloads outlive a panel that is hidden: they run on the downloader's own object.
        StartRoutine(type == AdsAssetType.video ? DownloadVideo(url, path) : DownloadPicture(url, path));
    }

    private IEnumerator DownloadPicture(string url, string path)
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
        var cache = CacheFolder;
        var write = BackgroundWork.Run(() => WriteCapped(cache, path, jpeg ? ImageEncoding.EncodeToJPG(texture) : ImageEncoding.EncodeToPNG(texture)));
        yield return write;
        _downloads--;
        World.DestroyImmediate(texture);
        Written(write, url);
    }

    private IEnumerator DownloadVideo(string url, string path)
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
        var cache = CacheFolder;
        var write = BackgroundWork.Run(() => WriteCapped(cache, path, bytes));
        yield return write;
        _downloads--;
        Written(write, url);
    }

    // Off the main thread: no engine here, only what it was given.
    // Downloads finish together: the size check and the write of one must not interleave with another's.
    private void WriteCapped(string cache, string path, byte[] bytes)
    {
        lock (s_writes)
        {
            long used = CacheFiles.SizeOf(cache);
            if (used + bytes.Length > maxCacheBytes)
                throw new IOException($"the promotion cache would hold more than {maxCacheBytes} bytes");
            CacheFiles.WriteAtomically(path, bytes);
        }
    }

    private static readonly Lock s_writes = new();

    private void Written(BackgroundWork write, string url)
    {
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

    private IEnumerator LoadWhenReady()
    {
        yield return new WaitUntil(() => _problemWithAssetsCount <= 0);
        var m = _currentAdsManifest;
        if (m == null) yield break;
        _indexOfIdentifier = OwnGroup();

        int v = _indexOfIdentifier == 0 ? 1 : 0;
        if (v < m.videos.Length)
        {
            var video = CachePathOf(AdsAssetType.video, v, m.videos[v]);
            if (video != null && File.Exists(video)) _videoURL = video;
        }
        if (videoAdLink.Exists() && v < m.buttons.Length) videoAdLink.SetUrl(m.buttons[v].googleLink);

        foreach (var t in _buttonsTextures) World.DestroyImmediate(t);
        _buttonsTextures.Clear();
        var sprites = new Sprite?[appIdentifiers.Length];
        for (int g = 0; g < appIdentifiers.Length; g++) _buttonsTextures.Add(new Texture2D(2, 2) { Name = "blank" });
        for (int j = 0; j < appIdentifiers.Length && j < m.buttons.Length; j++)
        {
            if (j == _indexOfIdentifier) continue;
            int slot = _indexOfIdentifier >= 0 && j > _indexOfIdentifier ? j - 1 : j;
            var file = CachePathOf(AdsAssetType.button, j, m.buttons[j].image);
            if (file == null || !File.Exists(file)) continue;
            var bytes = ReadBytes(file);
            if (bytes != null && _buttonsTextures[slot].LoadImage(bytes)) sprites[slot] = SpriteOf(bytes, _buttonsTextures[slot]);
        }

        var stampFile = CachePathOf(AdsAssetType.stamp, 0, m.stamp);
        if (stampFile != null && File.Exists(stampFile) && ReadBytes(stampFile) is { } stampBytes)
        {
            var t = new Texture2D(2, 2) { Name = "stamp" };
            if (t.LoadImage(stampBytes))
            {
                stampTexture = t;
                stampSprite = SpriteOf(stampBytes, t);
            }
        }

        for (int k = 0; k < app_Icons.Count; k++)
        {
            var icon = app_Icons[k];
            if (!icon.Exists()) continue;
            int linked = _indexOfIdentifier >= 0 && k >= _indexOfIdentifier ? k + 1 : k;
            if (k < sprites.Length && icon.Transform.ChildCount > 0 && icon.Transform.GetChild(0).GetComponent<Image>() is { } image)
                image.sprite = sprites[k] ?? SpriteOf(ImageEncoding.EncodeToPNG(_buttonsTextures[Math.Min(k, _buttonsTextures.Count - 1)]), _buttonsTextures[0]);
            if (linked < m.buttons.Length && icon.GetComponent<AdsLink>() is { } link) link.SetUrl(m.buttons[linked].googleLink);
        }
        isReady = true;
    }

    private static byte[]? ReadBytes(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Error: {e.Message}, {file}");
            return null;
        }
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
    public virtual void Display()
    {
        var root = panel.Exists() ? panel : GameObject;
        root.SetActive(true);
        if (!IsActiveAndEnabled) return;
        if (_videoRoutine is { IsDone: false }) StopRoutine(_videoRoutine);
        _videoRoutine = StartRoutine(PlayVideo());
    }

    private IEnumerator PlayVideo()
    {
        if (!adsVideoPlayer.Exists() || !videoScreen.Exists() || _videoURL.Length == 0) yield break;
        adsVideoPlayer.url = _videoURL;
        adsVideoPlayer.Prepare();
        var second = new WaitSeconds(1f);
        while (!adsVideoPlayer.isPrepared)
        {
            if (adsVideoPlayer.url.Length == 0 || !adsVideoPlayer.Exists()) yield break;
            yield return second;
        }
        videoScreen.texture = adsVideoPlayer.texture;
        adsVideoPlayer.Play();
    }

    /// <summary>Closes the panel and stops the video.</summary>
    public virtual void DelayedHide()
    {
        StopVideo();
        var root = panel.Exists() ? panel : GameObject;
        if (root != GameObject) root.SetActive(false);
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
        writer.WriteNumber("cached", d != null ? CacheFiles.CountOf(AdsDownloader.CacheFolder) : 0);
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
