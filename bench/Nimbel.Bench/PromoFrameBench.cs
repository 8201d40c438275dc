using System.Diagnostics;
using System.Net;
using Nimbel.Engine;
using StudioLurvo.Ads;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>
/// Frame times of the playground while the promotion corner downloads its content, a 10 MB video among it,
/// from a server on 127.0.0.1, then opens its panel and plays a video: the longest frame of the whole run,
/// from the manifest's release to the end of the video's play, must stay under twice the median frame of
/// the same run. Nothing of the corner runs before the measured frames: its first use is measured too.
/// The server sends the big video slowly, so the download overlaps many frames as it would on a phone.
/// Run with: dotnet run -c Release --project bench/Nimbel.Bench -- promo [--verbose: every frame] [--jit: methods compiled on the main thread, by frame]
/// </summary>
public static class PromoFrameBench
{
    private const int BigBytes = 10 * 1024 * 1024;

    public static int Run(string[] args)
    {
        bool verbose = args.Contains("--verbose");
        using var jit = args.Contains("--jit") ? new JitListener() : null;
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        var root = Path.Combine(Path.GetTempPath(), "nimbel-promo-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        var clip = Path.Combine(root, "clip.mp4");
        using (var ff = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=25:duration=8",
            "-f", "lavfi", "-i", "sine=duration=8", "-shortest", "-pix_fmt", "yuv420p", clip]))!) ff.WaitForExit();
        var big = new byte[BigBytes];
        new Random(1).NextBytes(big);
        var files = new Dictionary<string, byte[]> { ["/big.mp4"] = big, ["/clip.mp4"] = File.ReadAllBytes(clip) };
        files["/stamp.png"] = Picture(220, 160);
        for (int i = 0; i < 7; i++) files[$"/icon{i}.png"] = Picture(128, 128);

        using var listener = new HttpListener();
        int port = 18000 + Environment.ProcessId % 2000;
        var baseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(baseUrl + "/");
        listener.Start();
        var buttons = string.Join(",", Enumerable.Range(0, 7).Select(i => $"{{\"image\":\"{baseUrl}/icon{i}.png\",\"googleLink\":\"https://example.org/{i}\"}}"));
        files["/manifest.json"] = System.Text.Encoding.UTF8.GetBytes($"{{\"stamp\":\"{baseUrl}/stamp.png\",\"buttons\":[{buttons}],\"videos\":[\"{baseUrl}/clip.mp4\",\"{baseUrl}/big.mp4\"]}}");
        // The manifest is held back until the world has warmed up, so every frame of the corner's work is measured.
        var release = new TaskCompletionSource();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch (HttpListenerException) { return; } catch (ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var path = ctx.Request.Url!.AbsolutePath;
                        if (path == "/manifest.json") await release.Task;
                        if (!files.TryGetValue(path, out var body)) { ctx.Response.StatusCode = 404; return; }
                        ctx.Response.ContentLength64 = body.Length;
                        // About 5 MB a second for the big file: its download spans a couple of seconds of frames.
                        int chunk = body.Length >= BigBytes ? 64 * 1024 : body.Length;
                        for (int at = 0; at < body.Length; at += chunk)
                        {
                            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)));
                            if (chunk < body.Length) await Task.Delay(12);
                        }
                    }
                    catch (HttpListenerException) { }
                    finally { ctx.Response.Close(); }
                });
            }
        });

        var log = new List<string>();
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = Path.Combine(root, "data"), KeepLog = false, LogSink = m => { lock (log) log.Add($"{m.Level}: {m.Message}"); } });
        host.Engine.Content.Project.promoUrl = baseUrl;
        host.Engine.Scenes.LoadScene("Playground");
        host.Step(); // the scene is there from the next frame
        var d = AdsDownloader.Instance!;
        d.appIdentifier = "none"; // plays video 0 and downloads the 10 MB video 1 as well
        d.maxFileBytes = 16 * 1024 * 1024;
        var corner = World.FindFirst<AdsCorner>()!;
        corner.parentalControl = false; // the gate's own frames are not the corner's
        var sw = new Stopwatch();

        // The world alone, for the noise floor of this machine.
        host.Step(120);
        var world = new List<double>();
        for (int i = 0; i < 300; i++) world.Add(Frame(host, sw));


        release.SetResult();
        var times = new List<double>();
        var phases = new List<string>();
        int playedFrames = 0;
        for (int i = 0; i < 3000 && playedFrames < 300; i++)
        {
            // The child touches the stamp as soon as it shows.
            if (d.isReady && !d.panel!.ActiveSelf && playedFrames == 0) corner.Open();
            string phase = !d.isReady ? "download" : d.adsVideoPlayer is { isPlaying: true } ? "playing" : "opening";
            if (jit != null) jit.Frame = i;
            times.Add(Frame(host, sw));
            if (jit != null) jit.Frame = -1;
            phases.Add(phase);
            if (d.adsVideoPlayer is { isPlaying: true }) playedFrames++;
            if (verbose) Console.WriteLine($"frame {i,4} {times[^1],7:F3} ms  {phase,-8} downloads {d.Downloads} prepared {d.adsVideoPlayer?.isPrepared} video frame {d.adsVideoPlayer?.frame}");
        }
        listener.Stop();

        static double Median(List<double> t) => t.Order().ElementAt(t.Count / 2);
        double median = Median(times), longest = times.Max();
        int worst = times.IndexOf(longest);
        Console.WriteLine($"world alone: {world.Count} frames, median {Median(world):F3} ms, longest {world.Max():F3} ms");
        foreach (var p in phases.Distinct())
        {
            var t = times.Where((_, i) => phases[i] == p).ToList();
            Console.WriteLine($"{p}: {t.Count} frames, median {Median(t):F3} ms, longest {t.Max():F3} ms");
        }
        bool played = playedFrames >= 300;
        Console.WriteLine($"corner: {times.Count} frames, ready {d.isReady}, video played {played}, median {median:F3} ms, longest {longest:F3} ms (frame {worst}, {phases[worst]}), ratio {longest / median:F2}");
        if (jit != null) foreach (var (f, names) in jit.ByFrame.OrderBy(p => p.Key)) Console.WriteLine($"frame {f} ({times[f]:F3} ms) compiled {names.Count}: {string.Join(", ", names.Take(40))}");
        lock (log) foreach (var m in log.Where(m => m.Contains("Error", StringComparison.Ordinal) || m.Contains("Warning", StringComparison.Ordinal))) Console.WriteLine(m);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        return d.isReady && played && longest < 2 * median ? 0 : 1;
    }

    private static double Frame(HeadlessHost host, Stopwatch sw)
    {
        sw.Restart();
        host.Step();
        sw.Stop();
        // A phone's frame leaves the rest of its 16 ms to the system; background work runs meanwhile.
        Thread.Sleep(2);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static byte[] Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            int p = i / 4;
            t.Pixels[i] = (byte)(p % w * 2);
            t.Pixels[i + 1] = (byte)(p / w * 2);
            t.Pixels[i + 2] = 180;
            t.Pixels[i + 3] = 255;
        }
        return ImageEncoding.EncodeToPNG(t);
    }

    /// <summary>Methods compiled on the main thread during each measured frame (with --jit).</summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int gettid();

        private readonly long _main = gettid();
        public volatile int Frame = -1;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<int, List<string>> ByFrame = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            int f = Frame;
            if (f < 0 || e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != _main) return;
            var list = ByFrame.GetOrAdd(f, _ => []);
            lock (list) list.Add($"{e.Payload?[4]}.{e.Payload?[5]}");
        }
    }
}
