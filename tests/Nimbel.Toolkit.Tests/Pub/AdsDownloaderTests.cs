/*
 * Runs the promotion downloader against a local test server and checks what reaches the disk, the
 * settings, the log and the icon slots. A typical test calls Serve to publish a manifest with its
 * files, starts a run, builds a Downloader, starts DownloadManifest as a routine and pumps frames
 * until isReady. Tests about later launches end the run, change the server or the cache, and start
 * another run on the same device folder. The last two theories check the address and file name
 * rules of CacheFiles directly.
 */
using System.Text.Json;
using Nimbel.Engine;
using StudioLurvo.Ads;
using StudioLurvo.LurvoPub;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Pub;

public sealed class AdsDownloaderTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly PromoRuns _runs = new();

    public void Dispose()
    {
        // The game goes first, so it isn't still fetching when the server closes. Two tests close
        // the server themselves, so its Dispose has to bear a second call.
        _runs.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Pixels hold four bytes each. Only red and alpha are set, so the red value later tells which
    /// picture ended up in which slot.
    /// </summary>
    private static byte[] Png(int w, int h, byte red)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = red; t.Pixels[i + 3] = 255; }
        return ImageEncoding.EncodeToPNG(t);
    }

    /// <summary>
    /// A stamp that starts with a slash gets the server's address in front, and any other value
    /// goes in unchanged so that tests can pass awkward ones. The image callback replaces the
    /// address per index. The version matters here only because it alters the text, and so the
    /// hash.
    /// </summary>
    private string Manifest(string stamp = "/art/stamp.png", int buttons = 7, int videos = 2, Func<int, string>? image = null, string version = "a")
    {
        var m = new
        {
            stamp = stamp.StartsWith('/') ? _server.Url(stamp) : stamp,
            version,
            buttons = Enumerable.Range(0, buttons).Select(i => new { image = image?.Invoke(i) ?? _server.Url($"/art/icon{i}.png"), googleLink = $"https://play.google.com/store/apps/details?id=app{i}", appleLink = "", amazonLink = "" }),
            videos = Enumerable.Range(0, videos).Select(i => _server.Url($"/video/clip{i}.mp4")),
        };
        return JsonSerializer.Serialize(m);
    }

    private void Serve(string? manifest = null)
    {
        _server.Put("/manifest.json", manifest ?? Manifest());
        _server.Put("/art/stamp.png", Png(8, 4, 200));
        // Icon i gets red 10 * i + 5, so icon 1 reads 15 and icon 6 reads 65.
        for (int i = 0; i < 7; i++) _server.Put($"/art/icon{i}.png", Png(4, 4, (byte)(10 * i + 5)));
        // The two clips differ in length and content, so a test can tell from the bytes which one
        // was chosen.
        _server.Put("/video/clip0.mp4", [1, 2, 3, 4]);
        _server.Put("/video/clip1.mp4", [5, 6, 7, 8, 9]);
    }

    /// <summary>
    /// Builds the six slots the downloader fills: each has a button, a link and a child at index 0
    /// holding the image. The manifest lists seven apps, one more than the slots, because the own
    /// app is left out. Only a null link falls back to the server, so an empty one stays empty.
    /// </summary>
    private AdsDownloader Downloader(string? link = null, float timeout = 5f)
    {
        var d = AdsDownloader.Instance!;
        d.Link = link ?? _server.Base;
        d.timeoutSeconds = timeout;
        for (int i = 0; i < 6; i++)
        {
            var icon = new GameObject("icon" + i);
            icon.AddComponent<Button>();
            icon.AddComponent<LaunchLink>();
            new GameObject("picture").Transform.SetParent(icon.Transform);
            icon.Transform.GetChild(0).GameObject.AddComponent<Image>();
            d.app_Icons.Add(icon);
        }
        return d;
    }

    /// <summary>A good first run: everything cached and loaded.</summary>
    private AdsDownloader GoodRun()
    {
        // The server must be filled before the routine starts, since the manifest is requested
        // first and its files straight after.
        Serve();
        var game = _runs.Start();
        var d = Downloader();
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => d.isReady), "the corner became ready");
        return d;
    }

    [Fact]
    public void First_run_downloads_everything_stores_the_hash_and_writes_the_manifest()
    {
        var d = GoodRun();
        var game = _runs.Game!;
        Assert.Equal(
            ["AdsContent/Buttons/button_image_0.png", "AdsContent/Buttons/button_image_1.png", "AdsContent/Buttons/button_image_2.png",
             "AdsContent/Buttons/button_image_3.png", "AdsContent/Buttons/button_image_4.png", "AdsContent/Buttons/button_image_5.png",
             "AdsContent/Buttons/button_image_6.png", "AdsContent/Stamp/stamp.png", "AdsContent/Videos/video0.mp4", "AdsContent/Videos/video1.mp4",
             "AdsContent/manifest.json"],
            _runs.DataFiles().Where(f => f.StartsWith("AdsContent", StringComparison.Ordinal)));
        var text = File.ReadAllText(Path.Combine(game.Folder.DataDir, "AdsContent", "manifest.json"));
        // The stored hash is compared with one taken from the file on disk, so the saved text must
        // be exactly the text that was hashed.
        Assert.Equal(ContentHash.Hash128(text), game.Engine.Settings.GetString(AdsDownloader.PlayerPrefHash_Key));
        Assert.Equal([5, 6, 7, 8, 9], File.ReadAllBytes(d.VideoURL)); // own app in group 0: video 1, bytes unchanged
        Assert.Equal(0, d.IndexOfIdentifier);
        // Icons skip the own app: slot k shows app k + 1 and links to it.
        Assert.Equal(15, d.ButtonsTextures[0].Pixels[0]);
        // Slot 5 shows app 6, whose red value is 10 * 6 + 5 = 65.
        Assert.Equal(65, d.ButtonsTextures[5].Pixels[0]);
        Assert.Equal("https://play.google.com/store/apps/details?id=app1", d.app_Icons[0].GetComponent<LaunchLink>()!.link);
        Assert.Equal("https://play.google.com/store/apps/details?id=app6", d.app_Icons[5].GetComponent<LaunchLink>()!.link);
        Assert.NotNull(d.app_Icons[0].Transform.GetChild(0).GetComponent<Image>()!.sprite);
        Assert.Equal((8, 4), (d.stampTexture!.Width, d.stampTexture.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, d.stampSprite!.Pivot);
    }

    /// <summary>
    /// WriteTrace adds a property to an object that is already open, hence the start and end calls
    /// around it. The writer is disposed before ToArray so that its buffered output has reached the
    /// stream.
    /// </summary>
    private static System.Text.Json.JsonElement Trace()
    {
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            new PromoTrace().WriteTrace(w);
            w.WriteEndObject();
        }
        return System.Text.Json.JsonDocument.Parse(ms.ToArray()).RootElement.GetProperty("promo").Clone();
    }

    [Fact]
    public void The_trace_counts_the_cached_files_as_the_cache_changes()
    {
        var d = GoodRun();
        var promo = Trace();
        Assert.True(promo.GetProperty("ready").GetBoolean());
        Assert.Equal(0, promo.GetProperty("downloads").GetInt32());
        Assert.Equal(11, promo.GetProperty("cached").GetInt32()); // the manifest, the stamp, seven icons, two videos
        // Removing the assets must also bring the running count down, here from 11 to 0, without a
        // new run.
        AdsDownloader.RemoveOldAdsAssets();
        Assert.Equal(0, Trace().GetProperty("cached").GetInt32());

        // The next run counts what the last one left, once, before anything is fetched.
        File.WriteAllText(Path.Combine(AdsDownloader.CacheFolder, "left.txt"), "x");
        _runs.End();
        _runs.Start();
        var again = Downloader();
        // No download routine is started in this run, so the count of 1 comes from looking at the
        // folder alone.
        Assert.True(_runs.Pump(() => again.CachedFiles == 1));
    }

    /// <summary>
    /// Row by row: group 0 gets video 1 and skips app 0, so slot 3 shows app 4. Group 3 gets video
    /// 0 and starts at app 0, but skips app 3, so slot 3 also shows app 4. An unknown app skips
    /// none, so slot 3 shows app 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "app1", 4)]
    [InlineData(3, 0, "app0", 4)]
    [InlineData(-1, 0, "app0", 3)]
    public void The_own_group_picks_the_video_and_shifts_the_icons(int ownGroup, int video, string firstLink, int fourthLinkApp)
    {
        Serve();
        _runs.Start();
        var d = Downloader();
        // The identifier has to be set before the routine starts, because the video and the icon
        // shift follow from it.
        d.appIdentifier = ownGroup < 0 ? "com.example.none" : d.appIdentifiers[ownGroup][0];
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => d.isReady));
        Assert.EndsWith($"video{video}.mp4", d.VideoURL, StringComparison.Ordinal);
        Assert.EndsWith(firstLink, d.app_Icons[0].GetComponent<LaunchLink>()!.link, StringComparison.Ordinal);
        Assert.EndsWith($"app{fourthLinkApp}", d.app_Icons[3].GetComponent<LaunchLink>()!.link, StringComparison.Ordinal);
    }

    [Fact]
    public void Same_manifest_next_run_costs_one_request_and_fetches_only_what_went_missing()
    {
        GoodRun();
        _runs.End();
        // The file is removed between runs, so the manifest and its stored hash still match while
        // one asset is missing.
        File.Delete(Path.Combine(_runs.Cache, "Buttons", "button_image_3.png"));
        int before = _server.Requests.Count;
        _runs.Start();
        var d = Downloader();
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => d.isReady));
        // The exact list matters: the manifest is asked for once, then only the missing icon, and
        // the other nine assets come from the cache.
        Assert.Equal(["/manifest.json", "/art/icon3.png"], _server.Requests.Skip(before));
    }

    [Fact]
    public void Changed_manifest_wipes_the_cache_and_downloads_the_new_content()
    {
        GoodRun();
        _runs.End();
        // Both the version and the stamp address change, so the new text no longer matches the
        // stored hash.
        _server.Put("/manifest.json", Manifest(stamp: "/art/new-stamp.jpeg", version: "b"));
        _server.Put("/art/new-stamp.jpeg", Png(6, 6, 90));
        _runs.Start();
        var d = Downloader();
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => d.isReady));
        var stamps = Directory.GetFiles(Path.Combine(_runs.Game!.Folder.DataDir, "AdsContent", "Stamp")).Select(Path.GetFileName);
        // The cached name takes its extension from the address. Finding only stamp.jpeg shows that
        // the earlier stamp.png was wiped and not just left beside it.
        Assert.Equal(["stamp.jpeg"], stamps);
        var bytes = File.ReadAllBytes(Path.Combine(_runs.Game.Folder.DataDir, "AdsContent", "Stamp", "stamp.jpeg"));
        // The server sent PNG bytes under a .jpeg address, so these two leading JPEG bytes prove
        // that the picture was encoded again to suit its extension.
        Assert.Equal([0xFF, 0xD8], bytes[..2]); // encoded as JPEG
        Assert.Equal(6, d.stampTexture!.Width);
    }

    [Fact]
    public void Offline_after_a_good_run_loads_the_cache()
    {
        GoodRun();
        _runs.End();
        // Closing the server makes the request itself fail, which is a different path from an
        // error status.
        _server.Dispose();
        _runs.Start();
        var d = Downloader();
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => d.isReady));
        Assert.Contains(_runs.Game!.Log, l => l.Message.StartsWith("error downloading manifest : ", StringComparison.Ordinal));
        Assert.Equal(8, d.stampTexture!.Width);
        Assert.Empty(_runs.OutsideCache());
    }

    /// <summary>
    /// Each row pairs a fault name with the log text it must cause. The name has to match a case in
    /// the test's switch: without one the server stays good and the log check fails.
    /// </summary>
    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "404", "error downloading manifest : HTTP/1.1 404" },
        { "500", "error downloading manifest : HTTP/1.1 500" },
        { "stall", "error downloading manifest : Request timeout" },
        { "bad json", "cannot be used (bad JSON" },
        { "too few buttons", "cannot be used (6 buttons, 7 needed)" },
        { "too few videos", "cannot be used (1 videos, 2 needed)" },
        { "missing fields", "cannot be used (0 buttons" },
        { "escaping extension", "stamp address not usable" },
        { "file address", "button 2 image address not usable: 'file:///etc/passwd'" },
        { "control character", "button 1 image address not usable" },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void A_manifest_fault_after_a_good_run_keeps_the_last_good_cache(string fault, string logged)
    {
        // The good run supplies the cache and hash that each fault must leave alone.
        GoodRun();
        var goodHash = _runs.Game!.Engine.Settings.GetString(AdsDownloader.PlayerPrefHash_Key);
        _runs.End();
        switch (fault)
        {
            case "404": _server.Break("/manifest.json", TestServer.Fault.NotFound); break;
            case "500": _server.Break("/manifest.json", TestServer.Fault.ServerError); break;
            case "stall": _server.Break("/manifest.json", TestServer.Fault.Stall); break;
            case "bad json": _server.Put("/manifest.json", "{\"stamp\": \"x\", \"buttons\": [}"); break;
            case "too few buttons": _server.Put("/manifest.json", Manifest(buttons: 6)); break;
            case "too few videos": _server.Put("/manifest.json", Manifest(videos: 1)); break;
            case "missing fields": _server.Put("/manifest.json", "{\"other\": 1}"); break;
            // Decoded, %2F is a slash, so the extension would read p/../../../evil and lead out of
            // the cache folder if it were joined to a path.
            case "escaping extension": _server.Put("/manifest.json", Manifest(stamp: _server.Url("/art/x.p%2F..%2F..%2F..%2Fevil"))); break;
            case "file address": _server.Put("/manifest.json", Manifest(image: i => i == 2 ? "file:///etc/passwd" : _server.Url($"/art/icon{i}.png"))); break;
            // The C# escape puts a real control character in the address, and the JSON writer
            // escapes it again, so the manifest still parses and the address check is what refuses
            // it.
            case "control character": _server.Put("/manifest.json", Manifest(image: i => i == 1 ? _server.Url("/art/icon1.p\u0001g") : _server.Url($"/art/icon{i}.png"))); break;
        }
        var game = _runs.Start();
        // Only some of the rows log this text, so it is allowed here and not demanded.
        game.Tolerate("cannot be used");
        // The short timeout keeps the stall row quick, as it has to run out before the cache is
        // used.
        var d = Downloader(timeout: 0.5f);
        d.StartRoutine(d.DownloadManifest());
        game.Step(3);
        Assert.Equal(3, game.Engine.Clock.Frame); // frames go on while the server answers or stalls
        Assert.True(_runs.Pump(() => d.isReady), "the cached content is used");
        Assert.Contains(game.Log, l => l.Message.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(goodHash, game.Engine.Settings.GetString(AdsDownloader.PlayerPrefHash_Key));
        Assert.Equal(8, d.stampTexture!.Width);
        // Eleven files are the manifest, the stamp, seven icons and two videos, so the fault
        // neither wiped nor added anything.
        Assert.Equal(11, _runs.DataFiles().Count(f => f.StartsWith("AdsContent/", StringComparison.Ordinal)));
        Assert.Empty(_runs.OutsideCache());
        // Looks one level above the data folder, where a path that climbed out would show up.
        Assert.Equal(["device"], Directory.GetFileSystemEntries(_runs.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// Works like the manifest rows, but each fault hits one asset while the manifest stays good.
    /// The cut short row checks only the prefix of the message.
    /// </summary>
    public static TheoryData<string, string> AssetFaults => new()
    {
        { "404", "Error: HTTP/1.1 404 Not Found, " },
        { "500", "Error: HTTP/1.1 500 Internal Server Error, " },
        { "cut short", "Error: " },
        { "stall", "Error: Request timeout, " },
        { "too large", "Error: The file is larger than 4096 bytes" },
        { "not a picture", "Error: The file is not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(AssetFaults))]
    public void An_asset_that_fails_is_logged_not_written_and_fetched_again_next_run(string fault, string logged)
    {
        Serve();
        var big = new byte[10_000];
        switch (fault)
        {
            case "404": _server.Break("/art/icon4.png", TestServer.Fault.NotFound); break;
            case "500": _server.Break("/art/icon4.png", TestServer.Fault.ServerError); break;
            case "cut short": _server.Put("/art/icon4.png", Png(64, 64, 3)); _server.Break("/art/icon4.png", TestServer.Fault.CutShort); break;
            case "stall": _server.Break("/art/icon4.png", TestServer.Fault.Stall); break;
            case "too large": _server.Put("/video/clip0.mp4", big); break;
            case "not a picture": _server.Put("/art/icon4.png", "<html>nope</html>"); break;
        }
        var game = _runs.Start();
        game.Expect(logged);
        var d = Downloader(timeout: 0.5f);
        // The limit lets the tiny default files through, while the 10,000 byte clip goes over it.
        d.maxFileBytes = 4096;
        d.StartRoutine(d.DownloadManifest());
        // Readiness never comes here, so the wait needs another end. Both idle checks could
        // already hold before the work begins, and the logged error rules that out.
        Assert.True(_runs.Pump(() => d.Downloads == 0 && !d.IsDownloading && game.Log.Any(l => l.Message.StartsWith("Error: ", StringComparison.Ordinal))));
        game.Step(5);
        Assert.False(d.isReady);
        Assert.Equal(1, d.ProblemWithAssetsCount);
        var failed = fault == "too large" ? "AdsContent/Videos/video0.mp4" : "AdsContent/Buttons/button_image_4.png";
        Assert.DoesNotContain(failed, _runs.DataFiles());
        // A leftover .part file would mean that a broken download was not cleared away.
        Assert.DoesNotContain(_runs.DataFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
        Assert.Empty(_runs.OutsideCache());

        _runs.End();
        // Publishing the good files again has to lift the fault too, otherwise the last assertion
        // could not hold.
        Serve();
        _runs.Start();
        var again = Downloader();
        again.StartRoutine(again.DownloadManifest());
        Assert.True(_runs.Pump(() => again.isReady), "the next run fetches what is missing");
    }

    [Fact]
    public void Server_down_on_the_first_run_shows_nothing_and_writes_nothing()
    {
        // With no earlier run there is no cache to fall back on, so the failure must end quietly
        // with isReady still false.
        _server.Dispose();
        var game = _runs.Start();
        var d = Downloader();
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => !d.IsDownloading));
        game.Step(10);
        Assert.False(d.isReady);
        Assert.Contains(game.Log, l => l.Message.StartsWith("error downloading manifest : ", StringComparison.Ordinal));
        // The hash must stay unset: stored without its files, it would make a later run take the
        // manifest for unchanged.
        Assert.Equal("", game.Engine.Settings.GetString(AdsDownloader.PlayerPrefHash_Key));
        Assert.DoesNotContain(_runs.DataFiles(), f => f.StartsWith("AdsContent/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_fetch_while_one_runs_is_ignored_and_no_address_fetches_nothing()
    {
        Serve();
        _runs.Start();
        var d = Downloader();
        d.StartRoutine(d.DownloadManifest());
        // Started before any frame is pumped, so both routines are alive at once and the single
        // request shows that the second gave up.
        d.StartRoutine(d.DownloadManifest());
        Assert.True(_runs.Pump(() => d.isReady));
        Assert.Equal(1, _server.RequestsOf("/manifest.json"));

        _runs.Start();
        var none = Downloader(link: "");
        none.StartRoutine(none.DownloadManifest());
        _runs.Game!.Step(5);
        Assert.False(none.IsDownloading);
        // The count is still 1 from the first half of the test, so the run without an address sent
        // nothing.
        Assert.Equal(1, _server.RequestsOf("/manifest.json"));
    }

    [Fact]
    public void The_cache_has_a_size_cap()
    {
        Serve();
        var game = _runs.Start();
        game.Expect("would hold more than 1400 bytes");
        var d = Downloader();
        // The cap has to be set before the routine starts, and is small enough that the full set
        // of files can't fit.
        d.maxCacheBytes = 1400; // the manifest and a few pictures
        d.StartRoutine(d.DownloadManifest());
        // Waits for a recorded problem and its log line as well as for idleness, because the
        // downloader is also idle before it starts.
        Assert.True(_runs.Pump(() => d.Downloads == 0 && !d.IsDownloading && d.ProblemWithAssetsCount > 0 && game.Log.Any(l => l.Message.Contains("would hold", StringComparison.Ordinal))));
        Assert.True(CacheFolderSize() <= 1400, $"cache holds {CacheFolderSize()} bytes");
        Assert.False(d.isReady);
    }

    /// <summary>
    /// Measured from the files on disk, independently of the downloader's own bookkeeping.
    /// </summary>
    private long CacheFolderSize() => CacheFiles.SizeOf(Path.Combine(_runs.Game!.Folder.DataDir, "AdsContent"));

    /// <summary>
    /// An empty result means that the address is usable but has no extension, while null means that
    /// it is refused. The query is ignored and letter case is kept. Encoded slashes, overlong
    /// extensions and anything but http or https give null.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/icon.png?x=1/../../y.exe", ".png")]
    [InlineData("https://h/a/icon", "")]
    [InlineData("https://h/a.b/icon.JPEG", ".JPEG")]
    [InlineData("https://h/a/icon.p%2F..%2Fx", null)]
    [InlineData("https://h/a/icon.toolongext", null)]
    [InlineData("ftp://h/a/icon.png", null)]
    [InlineData("file:///tmp/icon.png", null)]
    [InlineData("/tmp/icon.png", null)]
    public void Extensions_come_from_the_path_and_are_plain(string url, string? extension) =>
        Assert.Equal(extension, CacheFiles.ExtensionOf(url));

    /// <summary>
    /// Names with a separator are refused even when they would stay inside, as a/b shows, and so
    /// are names with a leading dot or a control character.
    /// </summary>
    [Theory]
    [InlineData("video0.mp4", true)]
    [InlineData("../video0.mp4", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("bad\u0007name", false)]
    public void Only_plain_names_stay_inside_the_cache(string name, bool inside) =>
        Assert.Equal(inside, CacheFiles.Inside(Path.GetTempPath(), name) != null);
}
