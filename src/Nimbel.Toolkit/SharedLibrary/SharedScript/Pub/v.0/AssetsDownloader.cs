/*
 * Downloads bundles listed in a versioned main manifest and keeps them in a disk cache. A caller
 * first requests the main manifest, receives the parsed records through an event, then passes them
 * back to request each bundle by its own manifest address. Version comparisons decide whether a
 * bundle comes from the server or from disk, and either way Load unpacks it into its record. Both
 * routines share currDown, which stops the same address from being fetched twice at once, and
 * report through the same two events.
 */
using System.Collections;
using System.IO.Compression;
using Nimbel.Engine;
using StudioLurvo.Ads;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoPub;

/// <summary>One main manifest of bundles.</summary>
public sealed class DownloadDatas
{
    /// <summary>
    /// Stays -1 when the manifest could not be read; Parse then also leaves datas empty.
    /// </summary>
    public int version = -1;
    /// <summary>
    /// Set when the server's main manifest is newer than the cached one. While false, bundles load
    /// from disk without a request unless their own flag is set.
    /// </summary>
    public bool shouldUpdate;
    public BundleDatas[] datas = [];
    public int tries;
}

/// <summary>One bundle of a main manifest.</summary>
public sealed class BundleDatas
{
    /// <summary>
    /// Counts attempts that go to the network; loads straight from the cache leave it alone.
    /// </summary>
    public int tries;
    public string name = "";
    public bool isDone;
    /// <summary>
    /// Version held in the cache before an update; after a load from the cache it equals version.
    /// </summary>
    public int oldVersion = -1;
    public int version = -1;
    public bool shouldUpdate;
    /// <summary>The bundle's main asset: its first template.</summary>
    public string mainAssetPrefab = "";
    /// <summary>
    /// The integer after the colon in the fourth line of the bundle's record.
    /// </summary>
    public int value;
    [RuntimeOnly] public ContentBundle? bundle;
}

/// <summary>
/// A bundle: a zip of content files (see content/README.md). Its main asset is its first template
/// (a ".template.json" entry). Only plain relative entry names are kept.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _files.Keys;
    /// <summary>
    /// Stays empty when no entry name contains ".template.json".
    /// </summary>
    public string MainAsset { get; private set; } = "";

    public byte[]? Read(string name) => _files.TryGetValue(name, out var b) ? b : null;

    /// <summary>Reads a bundle; null when the bytes are not a zip.</summary>
    public static ContentBundle? FromBytes(byte[] bytes, long maxEntryBytes = 64L * 1024 * 1024)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var b = new ContentBundle();
            foreach (var e in zip.Entries)
            {
                // Separators are unified before the check, so "..\x" is judged as "../x".
                var name = e.FullName.Replace('\\', '/');
                // A rejected entry is skipped and the rest of the bundle still loads. Folder
                // entries, absolute names, empty, "." or ".." segments, control characters and
                // entries over the size limit are left out.
                if (name.EndsWith('/') || name.StartsWith('/') || name.Split('/').Any(p => p is "" or "." or ".." || p.Any(char.IsControl)) || e.Length > maxEntryBytes) continue;
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                // When two entries end up with the same name, the later one replaces the earlier.
                b._files[name] = ms.ToArray();
                if (b.MainAsset.Length == 0 && name.Contains(".template.json", StringComparison.Ordinal)) b.MainAsset = name;
            }
            return b;
        }
        catch (InvalidDataException) { return null; }
    }
}

/// <summary>
/// Keeps a cache of bundles and their manifests and refreshes a bundle only when its server manifest
/// announces a newer version. Names from the server become file names only when plain; only http and
/// https are fetched, the cache itself is read from disk.
/// </summary>
public sealed class AssetsDownloader : MonoSingleton<AssetsDownloader>
{
    public const int maxTries = 20;
    public const float delayTries = 2.0f;
    /// <summary>
    /// Index of the first record's first line in the main manifest; each record then takes
    /// bundleInfosSize lines.
    /// </summary>
    public const int manifestHeader = 4;
    public const int bundleInfosSize = 4;

    /// <summary>
    /// Holds a plain folder name until OnCreate replaces it with the full path, ending in a slash.
    /// </summary>
    public string assetsCachePath = "Assets";
    public string dirCache = "";
    public int cacheCleanTime = 7;
    /// <summary>
    /// Applies to each request separately, so updating one bundle can use it twice: for its
    /// manifest and for its content.
    /// </summary>
    public float timeoutSeconds = 20f;
    /// <summary>
    /// Limits both the downloaded bundle and each unpacked entry in it.
    /// </summary>
    public long maxFileBytes = 64L * 1024 * 1024;

#pragma warning disable CS0067 // offered to listeners, never raised: a download reports by part
    public event Action<string, DownloadDatas?>? downloadCompleted;
#pragma warning restore CS0067
    /// <summary>
    /// The first argument is the requested address, which is how a listener tells a main manifest
    /// from a bundle.
    /// </summary>
    public event Action<string, DownloadDatas?>? downloadPartCompleted;
    public event Action<string, DownloadDatas?>? downloadFailed;

    /// <summary>
    /// Addresses in progress. A request for a listed address ends at once without an event, so each
    /// way out of a routine has to remove its address.
    /// </summary>
    [RuntimeOnly] public List<string> currDown = [];

    /// <summary>Whether the device can reach a network; the cache is cleaned only then.</summary>
    public static Func<bool> Reachable { get; set; } = static () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    /// <summary>
    /// An empty dirCache gives a double slash, which CacheFiles.Inside normalises when it builds
    /// the full path.
    /// </summary>
    public string GetCachePath => assetsCachePath + dirCache + "/";

    /// <summary>
    /// A name that is not plain falls back to the cache's top folder.
    /// </summary>
    public void SetDirectoryCache(string dir) => dirCache = CacheFiles.IsPlainName(dir) ? dir : "";

    protected override void OnCreate()
    {
        assetsCachePath = GameEngine.Current.App.PersistentDataPath.Replace('\\', '/') + "/" + (CacheFiles.IsPlainName(assetsCachePath) ? assetsCachePath : "Assets") + "/";
        try
        {
            // The folder must exist before CleanCache lists it, as listing a missing folder
            // throws.
            Directory.CreateDirectory(assetsCachePath);
            if (Reachable()) CleanCache();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The bundle cache cannot be used: {e.Message}"); }
    }

    protected override void Init() => World.DontDestroyOnLoad(GameObject.Transform.Root.GameObject);

    /// <summary>Deletes cached files last read more than <see cref="cacheCleanTime"/> days ago.</summary>
    public void CleanCache()
    {
        var now = GameEngine.Current.App.UtcNow;
        foreach (var f in Directory.EnumerateFiles(assetsCachePath, "*", SearchOption.AllDirectories))
            if (File.GetLastAccessTimeUtc(f) < now.AddDays(-cacheCleanTime)) File.Delete(f);
    }

    /// <summary>Bundle manifest version: line 0 from its 22nd character; -1 when it cannot be read.</summary>
    public static int VersionOf(string? text)
    {
        if (string.IsNullOrEmpty(text)) return -1;
        var line = text.Split('\n')[0].TrimEnd('\r');
        // The first 21 characters are skipped whatever they hold: 21 characters followed by " 12"
        // give 12, while a line of 21 or fewer gives -1.
        return line.Length > 21 && int.TryParse(line[21..].Trim(), System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : -1;
    }

    /// <summary>Reads a main manifest: its version and bundle records; version -1 and no records when it cannot be read.</summary>
    public static DownloadDatas Parse(string? text)
    {
        var d = new DownloadDatas { version = VersionOf(text) };
        if (d.version < 0 || text == null) return new DownloadDatas();
        var lines = text.Split('\n');
        var records = new List<BundleDatas>();
        try
        {
            // The count condition admits whole records only: 12 lines give (12 - 4) / 4 = 2
            // records, while 11 give 1 and the incomplete last one is ignored.
            for (int h = manifestHeader; h + 2 < lines.Length && records.Count < (lines.Length - manifestHeader) / bundleInfosSize; h += bundleInfosSize)
            {
                // Takes the text after the first colon; without a colon IndexOf gives -1, so the
                // slice starts at 0 and the whole line is the name.
                var name = lines[h + 1][(lines[h + 1].IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
                var valueLine = h + 3 < lines.Length ? lines[h + 3] : "";
                int colon = valueLine.IndexOf(':', StringComparison.Ordinal);
                // One bad value rejects the whole manifest through the catch below, so callers
                // never get a partial list that would make MainManifest delete the bundles missing
                // from it.
                int value = colon >= 0 && int.TryParse(valueLine[(colon + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException();
                records.Add(new BundleDatas { name = name, value = value });
            }
        }
        catch (FormatException) { return new DownloadDatas(); }
        d.datas = [.. records];
        return d;
    }

    private string? CacheFile(string name) => CacheFiles.Inside(GetCachePath, name);

    /// <summary>
    /// Gives null for a missing file or a name that is not plain; VersionOf turns that into -1,
    /// older than any readable version.
    /// </summary>
    private string? ReadCached(string name)
    {
        var path = CacheFile(name);
        if (path == null || !File.Exists(path)) return null;
        Touch(path);
        return File.ReadAllText(path);
    }

    // Access times are not kept on many Linux mounts (noatime): a file read is marked by hand, so the cleaner spares it.
    private void Touch(string path)
    {
        try { File.SetLastAccessTimeUtc(path, GameEngine.Current.App.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string FileNameOf(string address)
    {
        // An absolute address loses its query here: one ending in "list.txt?x=1" gives "list.txt".
        var path = Uri.TryCreate(address, UriKind.Absolute, out var u) ? u.AbsolutePath : address;
        return path[(path.LastIndexOf('/') + 1)..];
    }

    public void DownloadListManifest(string pathMainManifest, DownloadDatas? datas) => StartRoutine(MainManifest(pathMainManifest, datas));

    /// <summary>
    /// Expects the datas delivered by an earlier main manifest request, since the bundle's name is
    /// looked up there and the update flags decide between disk and network.
    /// </summary>
    public void DownloadBundleManifest(string pathManifest, DownloadDatas datas) => StartRoutine(BundleRoutine(pathManifest, datas));

    private IEnumerator MainManifest(string a, DownloadDatas? d)
    {
        if (currDown.Contains(a)) yield break;
        currDown.Add(a);
        var request = WebRequest.GetText(a);
        request.timeout = timeoutSeconds;
        request.maxBytes = 1024 * 1024;
        yield return request.SendWebRequest();
        var fileName = FileNameOf(a);
        var cachedPath = CacheFile(fileName);
        if (request.Succeeded && request.text.Length > 0 && cachedPath != null)
        {
            var text = request.text;
            d = Parse(text);
            // The cached text must be read before the new manifest overwrites it: it supplies both
            // the old version and the old bundle list.
            var cachedText = ReadCached(fileName);
            // Cached 4 and server 5 means an update; equal versions do not. Unreadable server text
            // parses to -1, so the cached manifest stays.
            d.shouldUpdate = VersionOf(cachedText) < d.version;
            if (d.shouldUpdate)
            {
                var names = d.datas.Select(b => b.name).ToHashSet(StringComparer.Ordinal);
                // Bundles no longer listed are deleted together with their manifests.
                foreach (var old in Parse(cachedText).datas)
                {
                    if (names.Contains(old.name)) continue;
                    Delete(old.name);
                    Delete(old.name + ".manifest");
                }
                // Written after the deletions: if the run stops before this, the old manifest
                // still lists those bundles and the next attempt deletes what is left.
                CacheFiles.WriteAtomically(cachedPath, request.data);
            }
            request.Dispose();
            // Released before the event, so a listener can request the same address again from its
            // handler.
            currDown.Remove(a);
            downloadPartCompleted?.Invoke(a, d);
        }
        else
        {
            Log.Info((request.error.Length > 0 ? request.error : "unusable manifest name") + " " + a);
            currDown.Remove(a);
            if (d != null) d.tries++;
            else d = Parse(ReadCached(fileName));
            downloadFailed?.Invoke(a, d);
        }
    }

    private void Delete(string name)
    {
        var p = CacheFile(name);
        if (p != null && File.Exists(p)) File.Delete(p);
    }

    private IEnumerator BundleRoutine(string m, DownloadDatas d)
    {
        if (currDown.Contains(m)) yield break;
        currDown.Add(m);
        // The bundle's name is the manifest's file name without its extension, and it must match a
        // record exactly.
        var name = Path.GetFileNameWithoutExtension(FileNameOf(m));
        var b = d?.datas.FirstOrDefault(x => x.name == name);
        if (b == null || CacheFile(name) == null || CacheFile(name + ".manifest") == null)
        {
            Log.Info($"No usable bundle named '{name}' {m}");
            Fail(m, d);
            yield break;
        }
        // The first replacement mends a scheme with a single slash but turns "://" into ":///";
        // the second brings that back to "://". The bundle is then expected beside its manifest.
        var folder = m[..Math.Max(0, m.LastIndexOf('/'))].Replace('\\', '/').Replace(":/", "://", StringComparison.Ordinal).Replace(":///", "://", StringComparison.Ordinal) + "/";
        if (!d!.shouldUpdate && !b.shouldUpdate) { LoadCached(m, d, b); yield break; }
        b.tries++;
        var manifest = WebRequest.GetText(m);
        manifest.timeout = timeoutSeconds;
        yield return manifest.SendWebRequest();
        if (!manifest.Succeeded) { Log.Info(m + " " + manifest.error); Fail(m, d); yield break; }
        // A newer main manifest does not make every bundle newer, so each one's own version is
        // compared. The flag stays set on the record, so a retry with the same datas skips the
        // comparison, which would by then read the manifest written below.
        if (!b.shouldUpdate)
        {
            b.shouldUpdate = VersionOf(manifest.text) > VersionOf(ReadCached(name + ".manifest"));
            if (!b.shouldUpdate) { LoadCached(m, d, b); yield break; }
        }
        // Has to be read before the next line replaces the cached manifest.
        b.oldVersion = VersionOf(ReadCached(name + ".manifest"));
        CacheFiles.WriteAtomically(CacheFile(name + ".manifest")!, manifest.data);
        var bundle = WebRequest.Get(folder + name);
        bundle.timeout = timeoutSeconds;
        bundle.maxBytes = maxFileBytes;
        yield return bundle.SendWebRequest();
        if (!bundle.Succeeded) { Log.Info(folder + name + " " + bundle.error); Fail(m, d); yield break; }
        CacheFiles.WriteAtomically(CacheFile(name)!, bundle.data);
        if (!Load(b, bundle.data)) { Log.Info($"{folder + name} is not a bundle"); Fail(m, d); yield break; }
        bundle.Dispose();
        currDown.Remove(m);
        downloadPartCompleted?.Invoke(m, d);
    }

    /// <summary>
    /// Leaves the record untouched when the bytes are not a bundle. The version comes from the
    /// cached manifest, which must therefore be written before this is called.
    /// </summary>
    private bool Load(BundleDatas b, byte[] bytes)
    {
        var bundle = ContentBundle.FromBytes(bytes, maxFileBytes);
        if (bundle == null) return false;
        b.bundle = bundle;
        b.isDone = true;
        b.version = VersionOf(ReadCached(b.name + ".manifest"));
        b.mainAssetPrefab = bundle.MainAsset;
        return true;
    }

    private void LoadCached(string m, DownloadDatas d, BundleDatas b)
    {
        var path = CacheFile(b.name);
        byte[]? bytes = null;
        if (path != null && File.Exists(path))
        {
            Touch(path);
            try { bytes = File.ReadAllBytes(path); }
            catch (IOException) { }
        }
        // An unreadable cached bundle is reported as a failure; no download is tried from here.
        if (bytes == null || !Load(b, bytes))
        {
            Log.Info($"{m} the cached bundle cannot be read");
            Fail(m, d);
            return;
        }
        b.oldVersion = b.version;
        downloadPartCompleted?.Invoke(m, d);
        currDown.Remove(m);
    }

    private void Fail(string m, DownloadDatas? d)
    {
        currDown.Remove(m);
        downloadFailed?.Invoke(m, d);
    }
}

/// <summary>The promotion's driver of the bundle downloader; it removes itself at creation.</summary>
public sealed class AdsAssetsLoader : Behaviour
{
    public string link = "";
    public string mainBundleName = "mainframe";
    public string timbreName = "timbre";
    public Transform? stampPlace;
    [RuntimeOnly] public BundleDatas? frame;
    [RuntimeOnly] public BundleDatas? stamp;

    protected override void OnCreate() => World.Destroy(this);

    /// <summary>
    /// Drops the references, so the unpacked bundles can be collected once nothing else holds the
    /// records.
    /// </summary>
    protected override void OnDisable()
    {
        frame = null;
        stamp = null;
    }
}
