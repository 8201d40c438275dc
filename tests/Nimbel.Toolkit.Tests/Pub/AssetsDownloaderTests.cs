/*
 * Checks the asset bundle downloader: reading manifest text, cleaning the cache, updating bundles
 * by version and giving up on videos after a set number of tries. MainList and Zip build the
 * manifests and bundles that the test server hands out. Most tests start a run, set the static
 * Reachable hook, touch AssetsDownloader.Instance, then start a download and pump frames until an
 * event or counter shows that it ended. The hook is shared by the whole process, so Dispose puts a
 * network check back.
 */
using System.IO.Compression;
using Nimbel.Engine;
using StudioLurvo.LurvoPub;

namespace Nimbel.Toolkit.Tests.Pub;

public sealed class AssetsDownloaderTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly PromoRuns _runs = new();

    public void Dispose()
    {
        AssetsDownloader.Reachable = static () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        _runs.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Writes four header lines and then four lines per bundle, so two bundles make twelve lines.
    /// Parse depends on this layout.
    /// </summary>
    private static string MainList(int version, params (string name, int value)[] bundles)
    {
        var lines = new List<string> { "ManifestFileVersion: " + version, "CRC: 1", "AssetBundleManifest:", "  AssetBundleInfos:" };
        foreach (var (name, value) in bundles) lines.AddRange(["    Info_0:", "      Name: " + name, "      Dependencies: {}", "      Value: " + value]);
        return string.Join("\n", lines);
    }

    private static byte[] Zip(params string[] names)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, since a zip's directory is written only on
        // closing, and leaveOpen keeps the stream readable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var n in names) using (var w = new StreamWriter(zip.CreateEntry(n).Open())) w.Write("{}");
        return ms.ToArray();
    }

    [Fact]
    public void Manifest_text_gives_version_and_records_and_garbage_gives_none()
    {
        var d = AssetsDownloader.Parse(MainList(3, ("mainframe", 7), ("timbre", 9)));
        Assert.Equal(3, d.version);
        Assert.Equal(["mainframe", "timbre"], d.datas.Select(b => b.name));
        Assert.Equal([7, 9], d.datas.Select(b => b.value));
        // A version of -1 stands for text that gave none, and null input is treated the same way.
        Assert.Equal(-1, AssetsDownloader.Parse("short").version);
        // A value that isn't a number makes the parser drop the record without throwing.
        Assert.Empty(AssetsDownloader.Parse(MainList(3, ("x", 1)).Replace("Value: 1", "Value: one", StringComparison.Ordinal)).datas);
        Assert.Equal(-1, AssetsDownloader.VersionOf(null));
    }

    /// <summary>
    /// With the clock fixed at start, the file read 8 days earlier goes and the one read 6 days
    /// earlier stays, either side of the 7 day limit.
    /// </summary>
    [Fact]
    public void Cache_cleaning_drops_files_read_more_than_a_week_ago()
    {
        var start = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        string old = "", recent = "";
        // The files are written in the content callback so that they are on disk before the game
        // and the downloader look at the folder.
        var game = new Nimbel.Testing.TestGame(f =>
        {
            var dir = Path.Combine(f.DataDir, "Assets");
            Directory.CreateDirectory(dir);
            old = Path.Combine(dir, "old");
            recent = Path.Combine(dir, "recent");
            File.WriteAllText(old, "o");
            File.WriteAllText(recent, "r");
            File.SetLastAccessTimeUtc(old, start.AddDays(-8));
            File.SetLastAccessTimeUtc(recent, start.AddDays(-6));
        }, assemblies: StudioLurvo.Tools.ToolkitAssembly.Assembly);
        using (game)
        {
            PromoRuns.Reset();
            // The clock must be replaced before Instance is first read, because that read is what
            // triggers the cleaning.
            game.Engine.App.Clock = () => start;
            AssetsDownloader.Reachable = static () => true;
            _ = AssetsDownloader.Instance;
            Assert.False(File.Exists(old));
            Assert.True(File.Exists(recent));
        }
        PromoRuns.Reset();
    }

    [Fact]
    public void Newer_main_manifest_drops_bundles_no_longer_named_and_same_version_touches_nothing()
    {
        _runs.Start();
        AssetsDownloader.Reachable = static () => false;
        var d = AssetsDownloader.Instance!;
        var cache = d.GetCachePath;
        // The cached list has version 1 and names gone, which sets up both halves: the same
        // version must keep that bundle, a higher one must drop it.
        File.WriteAllText(cache + "main", MainList(1, ("mainframe", 1), ("gone", 2)));
        File.WriteAllText(cache + "gone", "bundle");
        File.WriteAllText(cache + "gone.manifest", "m");
        File.WriteAllText(cache + "mainframe", "bundle");

        _server.Put("/b/main", MainList(1, ("mainframe", 1), ("gone", 2)));
        DownloadDatas? got = null;
        d.downloadPartCompleted += (_, data) => got = data;
        d.DownloadListManifest(_server.Url("/b/main"), null);
        d.DownloadListManifest(_server.Url("/b/main"), null); // the same address again: ignored
        Assert.True(_runs.Pump(() => got != null));
        Assert.False(got!.shouldUpdate);
        Assert.True(File.Exists(cache + "gone"));
        Assert.Equal(1, _server.RequestsOf("/b/main"));

        got = null;
        // Version 2 beats the cached 1 and no longer names gone, so the bundle and its .manifest
        // file both go, while mainframe stays. This third call is not ignored, because the earlier
        // download from the address has finished.
        _server.Put("/b/main", MainList(2, ("mainframe", 1)));
        d.DownloadListManifest(_server.Url("/b/main"), null);
        Assert.True(_runs.Pump(() => got != null));
        Assert.True(got!.shouldUpdate);
        Assert.False(File.Exists(cache + "gone"));
        Assert.False(File.Exists(cache + "gone.manifest"));
        Assert.True(File.Exists(cache + "mainframe"));
        Assert.Equal(2, AssetsDownloader.VersionOf(File.ReadAllText(cache + "main")));
    }

    [Fact]
    public void A_bundle_is_fetched_when_newer_loaded_from_the_cache_otherwise_and_names_that_leave_the_cache_are_refused()
    {
        _runs.Start();
        AssetsDownloader.Reachable = static () => false;
        var d = AssetsDownloader.Instance!;
        _server.Put("/b/mainframe.manifest", "ManifestFileVersion: 5");
        // Three entries, one of them not a template, show that the main prefab is picked from the
        // templates and that Panel is chosen over Other.
        _server.Put("/b/mainframe", Zip("art/a.svg", "frames/Panel.template.json", "frames/Other.template.json"));
        var data = new DownloadDatas { version = 1, shouldUpdate = true, datas = [new BundleDatas { name = "mainframe" }] };
        int parts = 0, failures = 0;
        d.downloadPartCompleted += (_, _) => parts++;
        d.downloadFailed += (_, _) => failures++;
        d.DownloadBundleManifest(_server.Url("/b/mainframe.manifest"), data);
        Assert.True(_runs.Pump(() => parts == 1));
        var b = data.datas[0];
        Assert.True(b.isDone);
        Assert.Equal(5, b.version);
        Assert.Equal("frames/Panel.template.json", b.mainAssetPrefab);

        // shouldUpdate is left at false here, so the bundle loads without a request and the cached
        // version 5 is reported as oldVersion.
        var again = new DownloadDatas { version = 1, datas = [new BundleDatas { name = "mainframe" }] };
        int requests = _server.Requests.Count;
        d.DownloadBundleManifest(_server.Url("/b/mainframe.manifest"), again);
        Assert.True(_runs.Pump(() => parts == 2));
        Assert.Equal(requests, _server.Requests.Count); // nothing marked for update: straight from the cache
        Assert.Equal(5, again.datas[0].oldVersion);

        var evil = new DownloadDatas { shouldUpdate = true, datas = [new BundleDatas { name = ".." }] };
        // The address is the bundle name .. followed by .manifest. The failure is asserted without
        // pumping a frame, so the refusal must happen inside the call itself.
        d.DownloadBundleManifest(_server.Url("/b/...manifest"), evil);
        Assert.Equal(1, failures);
        Assert.DoesNotContain(_runs.OutsideCache(), f => !f.StartsWith("Assets/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_list_that_never_downloads_gives_up_after_its_tries()
    {
        var game = _runs.Start();
        game.Expect("No video could be downloaded");
        AssetsDownloader.Reachable = static () => false;
        _ = AssetsDownloader.Instance;
        var go = new GameObject("clips");
        // The object is inactive while its file list and link are filled in, so the components
        // only come to life with their settings in place.
        go.SetActive(false);
        var res = go.AddComponent<VideoPlayerResources>();
        res.files = ["clip.mp4"];
        res.Link = _server.Url("/v/");
        go.AddComponent<VideoPlayer>();
        go.SetActive(true);
        // The waits between tries follow the game clock, so many frames without sleeping get
        // through them quickly in real time.
        Assert.True(_runs.Pump(() => res.Tries >= AssetsDownloader.maxTries, maxFrames: 100_000, sleepMs: 0));
        // Further frames give a surplus try the chance to happen, which the exact request count
        // would then show.
        game.Step(600);
        Assert.Equal(AssetsDownloader.maxTries, _server.RequestsOf("/v/clip.mp4"));
        Assert.False(res.loaded);
        // Tries are separated by pauses, so n tries need at least n - 1 delays; three tries, for
        // example, would need two.
        Assert.True(game.Engine.Clock.Elapsed >= (AssetsDownloader.maxTries - 1) * AssetsDownloader.delayTries);
    }
}
