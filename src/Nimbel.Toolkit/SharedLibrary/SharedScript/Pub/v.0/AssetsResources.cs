/*
 * Fetches the listed files one after another into the downloader's cache folder, then reports
 * through events. Enabling the object or calling Redownload starts Download, which ends in Load.
 * VideoPlayerResources overrides Load: it hands the player the first cached .mp4, or schedules
 * another Redownload after a delay, so Download, Load and RetryLater form a loop until a clip
 * exists or the tries run out.
 */
using System.Collections;
using Nimbel.Engine;
using StudioLurvo.Ads;

namespace StudioLurvo.LurvoPub;

/// <summary>Downloads a list of files into the bundle cache and announces when they are there.</summary>
public class AssetsResources : Behaviour
{
    public string[] files = [];
    [Serialize] protected string link = "";
    public SceneEvent onReload = new();
    public SceneEvent onLoad = new();
    public bool loaded;
    public bool mustRedownload = true;
    public bool started;

    public string[] Files => files;
    public string Link { set => link = value ?? ""; }
    /// <summary>
    /// Any non-zero difference discards the cached files and fetches them again; zero goes straight
    /// to Load with what is there.
    /// </summary>
    public int VersionDifference { set { if (value != 0) Redownload(); else Load(); } }

    protected override void OnEnable()
    {
        if (mustRedownload) StartRoutine(Download());
    }

    /// <summary>The cache file of a listed name, or null when the name is not plain.</summary>
    protected static string? CachePath(string file) => AssetsDownloader.Instance is { } d ? CacheFiles.Inside(d.GetCachePath, file) : null;

    private IEnumerator Download()
    {
        if (started) yield break;
        yield return null;
        started = true;
        var d = AssetsDownloader.Instance;
        foreach (var file in files ?? [])
        {
            // Joined without a separator: "a/" and "b.mp4" give "a/b.mp4", but "a" would give
            // "ab.mp4".
            var address = link + file;
            var path = CachePath(file);
            var request = WebRequest.Get(address);
            if (d != null) { request.timeout = d.timeoutSeconds; request.maxBytes = d.maxFileBytes; }
            yield return request.SendWebRequest();
            // With no downloader, or a name that is not plain, path is null: the reply is dropped
            // and logged like a failed transfer.
            if (request.Succeeded && path != null)
            {
                // One successful transfer is enough: enabling the object again fetches nothing
                // until Redownload sets the flag.
                mustRedownload = false;
                try { CacheFiles.WriteAtomically(path, request.data); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Error: {e.Message}, {path}"); }
            }
            else Log.Info("Couldn't load file " + Uri.UnescapeDataString(address));
            request.Dispose();
        }
        started = false;
        Load();
    }

    public virtual void Load()
    {
        loaded = true;
        onLoad.Invoke();
    }

    public virtual void Redownload()
    {
        loaded = false;
        mustRedownload = true;
        onReload.Invoke();
        foreach (var f in files ?? [])
        {
            var p = CachePath(f);
            if (p != null && File.Exists(p)) File.Delete(p);
        }
        // An inactive object starts nothing here, but mustRedownload stays set, so OnEnable
        // fetches later.
        if (GameObject.ActiveInHierarchy) StartRoutine(Download());
    }
}

/// <summary>Points a video player at the first downloaded clip of its list; after too many failed tries it gives up.</summary>
public sealed class VideoPlayerResources : AssetsResources
{
    [RuntimeOnly] public VideoPlayer? vp;
    [RuntimeOnly] public bool init;
    [RuntimeOnly] private int _tries;
    [RuntimeOnly] private bool _waiting;

    public int Tries => _tries;

    public override void Load()
    {
        if (!init) { vp = GetComponentInChildren<VideoPlayer>(includeInactive: true); init = true; }
        foreach (var f in files ?? [])
        {
            if (!f.Contains(".mp4", StringComparison.Ordinal)) continue;
            var p = CachePath(f);
            if (p == null || !File.Exists(p)) continue;
            if (vp.Exists()) vp.url = p;
            _tries = 0;
            // The base call sets loaded and raises onLoad, so listeners are told only when a clip
            // is cached.
            base.Load();
            return;
        }
        // No clip yet: try again a few times, spaced out, then give up instead of downloading without end.
        if (_waiting) return;
        // With maxTries at 3, the first two misses schedule a retry and the third logs the error
        // and stops.
        _tries++;
        if (_tries >= AssetsDownloader.maxTries)
        {
            Log.Error($"No video could be downloaded for {GameObject.Name} after {_tries} tries");
            return;
        }
        if (GameObject.ActiveInHierarchy) StartRoutine(RetryLater());
    }

    private IEnumerator RetryLater()
    {
        _waiting = true;
        yield return new WaitSeconds(AssetsDownloader.delayTries);
        _waiting = false;
        Redownload();
    }
}
