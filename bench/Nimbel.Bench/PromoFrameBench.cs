using System.Diagnostics;
using System.Globalization;
using System.Net;
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using StudioLurvo.Ads;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>
/// Frames of the game while the promotion corner downloads its content, a 10 MB video among it, from a
/// server on 127.0.0.1, then opens its panel and plays a video. Goal: the longest frame under twice the
/// median frame of the same frames, from the manifest's release to the end of 300 frames of video.
/// Nothing of the corner runs before the measured frames: its first use is measured too, and the server
/// sends the big video slowly, so the download overlaps many frames as it would on a phone.
///
/// Two figures. The first is the game's frame rate: the game scene in the real window (under xvfb) at its
/// own pace, 60 frames a second with the real frame time, timed as the interval from one frame's start to
/// the next, which is what a player sees; a frame that overruns its 16.7 ms shows as a long interval. The
/// second, unpaced, steps the playground headless as fast as it goes and times each frame's work alone:
/// it finds what a frame costs, but at a tenth of a millisecond a frame its longest frame is this
/// machine's scheduling noise (the world alone, measured first, shows how much).
/// Run with: dotnet run -c Release --project bench/Nimbel.Bench -- promo [--rounds N] [--verbose: every frame]
/// [--jit: methods compiled on the main thread, by frame]. Without a display only the unpaced run is made.
/// </summary>
public static class PromoFrameBench
{
    private const int BigBytes = 10 * 1024 * 1024;
    private const int WarmupFrames = 120, WorldFrames = 300, PlayedFrames = 300;

    public static int Run(string[] args)
    {
        bool verbose = args.Contains("--verbose");
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int r) ? Math.Max(1, r) : 1;
        TypeRegistry.Register(typeof(WindowHost).Assembly);
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        var root = Path.Combine(Path.GetTempPath(), "nimbel-promo-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        var files = SampleFiles(root);
        bool ok = true;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                using var jit = args.Contains("--jit") ? new JitListener() : null;
                if (WindowHost.HasDisplay()) ok &= Report("paced, window at 60 frames/s, frame intervals", Paced(files, Path.Combine(root, "paced" + round), verbose, jit));
                else Console.WriteLine("paced: skipped, no display (run under xvfb-run for the game's own frame rate)");
                Report("unpaced, headless, frame work alone", Unpaced(files, Path.Combine(root, "unpaced" + round), verbose, jit));
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return ok ? 0 : 1;
    }

    private sealed record Result(List<double> World, List<double> Times, List<string> Phases, bool Ready, bool Played, List<string> Log, List<double>? Work = null)
    {
        /// <summary>Milliseconds from the content being loaded to the video's first frame (it is prepared out of sight).</summary>
        public double Preparation = double.NaN;
    }

    /// <summary>Notes when the content is ready and when the video's first frame is there.</summary>
    private sealed class PreparationClock
    {
        private long _ready;
        public double Ms = double.NaN;

        public void Look(AdsDownloader? d)
        {
            if (d == null || !double.IsNaN(Ms)) return;
            if (_ready == 0 && d.isReady) _ready = Stopwatch.GetTimestamp();
            if (_ready != 0 && d.adsVideoPlayer is { isPrepared: true }) Ms = Stopwatch.GetElapsedTime(_ready).TotalMilliseconds;
        }
    }

    private static bool Report(string what, Result r)
    {
        static double Median(List<double> t) => t.Count == 0 ? double.NaN : t.Order().ElementAt(t.Count / 2);
        Console.WriteLine(what + ":");
        Console.WriteLine($"  world alone: {r.World.Count} frames, median {Median(r.World):F3} ms, longest {(r.World.Count > 0 ? r.World.Max() : double.NaN):F3} ms");
        foreach (var p in r.Phases.Distinct())
        {
            var t = r.Times.Where((_, i) => r.Phases[i] == p).ToList();
            var work = r.Work?.Where((_, i) => r.Phases[i] == p).ToList();
            Console.WriteLine($"  {p}: {t.Count} frames, median {Median(t):F3} ms, longest {t.Max():F3} ms" + (work == null ? "" : $"; the game's own work in them: median {Median(work):F3} ms, longest {work.Max():F3} ms"));
        }
        if (r.Times.Count == 0) { Console.WriteLine("  no frame measured"); return false; }
        double median = Median(r.Times), longest = r.Times.Max();
        int worst = r.Times.IndexOf(longest);
        Console.WriteLine($"  video prepared {r.Preparation:F0} ms after the content was loaded");
        Console.WriteLine($"  corner: {r.Times.Count} frames, ready {r.Ready}, video played {r.Played}, median {median:F3} ms, longest {longest:F3} ms (frame {worst}, {r.Phases[worst]}), ratio {longest / median:F2}, frames over 1.5x median {r.Times.Count(t => t > 1.5 * median)}");
        foreach (var m in r.Log.Where(m => m.Contains("Error", StringComparison.Ordinal) || m.Contains("Warning", StringComparison.Ordinal)).Distinct()) Console.WriteLine("  " + m);
        return r.Ready && r.Played && longest < 2 * median;
    }

    // ---- the game at its own pace ----

    private static Result Paced(Dictionary<string, byte[]> files, string data, bool verbose, JitListener? jit)
    {
        GameState.Reset();
        StudioLurvo.Tools.ToolkitState.Reset();
        using var server = new Server(files);
        var log = new List<string>();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = data, KeepLog = false, Seed = 7, ScreenWidth = 1280, ScreenHeight = 720, LogSink = m => { lock (log) log.Add($"{m.Level}: {m.Message}"); } });
        engine.MakeCurrent();
        engine.Content.Project.promoUrl = server.BaseUrl;
        engine.Scenes.LoadScene("Game");
        var world = new List<double>();
        var times = new List<double>();
        var phases = new List<string>();
        int frame = 0, played = 0;
        long last = 0, workEnd = 0;
        var work = new List<double>();
        string phase = "warm-up";
        // The frame's own work: from its start to the end of its drawing, before the swap and the wait for the next.
        engine.FrameEnded += _ => workEnd = Stopwatch.GetTimestamp();
        AdsDownloader? d = null;
        AdsCorner? corner = null;
        var preparation = new PreparationClock();
        WindowHost.Run(engine, new WindowOptions
        {
            Width = 1280, Height = 720, TargetFps = 60, FixedDt = null, Title = "promo", MaxFrames = 20_000,
            InputDevice = () => new QueuedInputDevice(),
            BeforeFrame = e =>
            {
                // The interval that ends now is the frame that began at the last call.
                long now = Stopwatch.GetTimestamp();
                if (last != 0)
                {
                    double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    double busy = Stopwatch.GetElapsedTime(last, workEnd).TotalMilliseconds;
                    if (phase == "world") world.Add(ms);
                    else if (phase != "warm-up") { times.Add(ms); phases.Add(phase); work.Add(busy); }
                    if (verbose && phase != "warm-up") Console.WriteLine($"frame {frame,5} {ms,7:F3} ms (work {busy,7:F3} ms)  {phase,-8} downloads {d?.Downloads} prepared {d?.adsVideoPlayer?.isPrepared} video frame {d?.adsVideoPlayer?.frame} svg renders {(e.Renderer as RaylibRenderer)?.SvgRenders} redraws {(e.Renderer as RaylibRenderer)?.Redraws} preparing {(e.Renderer as RaylibRenderer)?.PreparingCount}");
                }
                last = now;
                frame++;
                preparation.Look(d);
                if (jit != null) jit.Frame = frame;
                // Asked before the scene is there, the downloader's instance would be made empty.
                if (d == null && World.FindFirst<AdsCorner>() is { } found)
                {
                    corner = found;
                    corner.parentalControl = false; // the gate's own frames are not the corner's
                    d = AdsDownloader.Instance;
                }
                if (frame == WarmupFrames) phase = "world";
                else if (frame == WarmupFrames + WorldFrames) { server.Release(); phase = "download"; }
                else if (d != null && phase != "warm-up" && phase != "world")
                {
                    if (d.adsVideoPlayer is { isPlaying: true }) played++;
                    if (played >= PlayedFrames || frame > 20 * 60 + WarmupFrames + WorldFrames) e.App.Quit();
                    if (d.isReady && played == 0 && d.panel is { ActiveSelf: false }) corner?.Open();
                    phase = !d.isReady ? "download" : d.adsVideoPlayer is { isPlaying: true } ? "playing" : "opening";
                }
            },
        });
        if (jit != null)
        {
            foreach (var (f, names) in jit.ByFrame.Where(p => p.Key > WarmupFrames).OrderBy(p => p.Key)) Console.WriteLine($"frame {f} compiled {names.Count}: {string.Join(", ", names.Take(60))}");
            jit.ByFrame.Clear();
        }
        return new Result(world, times, phases, d is { isReady: true }, played >= PlayedFrames, log, work) { Preparation = preparation.Ms };
    }

    // ---- unpaced, headless ----

    private static Result Unpaced(Dictionary<string, byte[]> files, string data, bool verbose, JitListener? jit)
    {
        GameState.Reset();
        StudioLurvo.Tools.ToolkitState.Reset();
        using var server = new Server(files);
        var log = new List<string>();
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = data, KeepLog = false, LogSink = m => { lock (log) log.Add($"{m.Level}: {m.Message}"); } });
        host.Engine.Content.Project.promoUrl = server.BaseUrl;
        host.Engine.Scenes.LoadScene("Playground");
        host.Step(); // the scene is there from the next frame
        var d = AdsDownloader.Instance!;
        var corner = World.FindFirst<AdsCorner>()!;
        corner.parentalControl = false; // the gate's own frames are not the corner's
        var sw = new Stopwatch();

        // The world alone, for the noise floor of this machine.
        host.Step(WarmupFrames);
        var world = new List<double>();
        for (int i = 0; i < WorldFrames; i++) world.Add(Frame(host, sw));

        server.Release();
        var times = new List<double>();
        var phases = new List<string>();
        int played = 0;
        var preparation = new PreparationClock();
        for (int i = 0; i < 3000 && played < PlayedFrames; i++)
        {
            preparation.Look(d);
            // The child touches the stamp as soon as it shows.
            if (d.isReady && !d.panel!.ActiveSelf && played == 0) corner.Open();
            string phase = !d.isReady ? "download" : d.adsVideoPlayer is { isPlaying: true } ? "playing" : "opening";
            if (jit != null) jit.Frame = i;
            times.Add(Frame(host, sw));
            if (jit != null) jit.Frame = -1;
            phases.Add(phase);
            if (d.adsVideoPlayer is { isPlaying: true }) played++;
            if (verbose) Console.WriteLine($"frame {i,4} {times[^1],7:F3} ms  {phase,-8} downloads {d.Downloads} prepared {d.adsVideoPlayer?.isPrepared} video frame {d.adsVideoPlayer?.frame}");
        }
        if (jit != null) foreach (var (f, names) in jit.ByFrame.OrderBy(p => p.Key)) Console.WriteLine($"frame {f} ({times[f]:F3} ms) compiled {names.Count}: {string.Join(", ", names.Take(40))}");
        return new Result(world, times, phases, d.isReady, played >= PlayedFrames, log) { Preparation = preparation.Ms };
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

    // ---- the content and its server ----

    private static Dictionary<string, byte[]> SampleFiles(string root)
    {
        var clip = Path.Combine(root, "clip.mp4");
        using (var ff = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=25:duration=8",
            "-f", "lavfi", "-i", "sine=duration=8", "-shortest", "-pix_fmt", "yuv420p", clip]))!) ff.WaitForExit();
        var big = new byte[BigBytes];
        new Random(1).NextBytes(big);
        var files = new Dictionary<string, byte[]> { ["/big.mp4"] = big, ["/clip.mp4"] = File.ReadAllBytes(clip) };
        files["/stamp.png"] = Picture(220, 160);
        for (int i = 0; i < 7; i++) files[$"/icon{i}.png"] = Picture(128, 128);
        return files;
    }

    /// <summary>
    /// Serves the sample on 127.0.0.1; the manifest is held back until <see cref="Release"/>, so every frame
    /// of the corner's work is measured. This app is in the first group, so video 1 (the clip) plays and
    /// video 0, the 10 MB one, is downloaded as well.
    /// </summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Dictionary<string, byte[]> _files;

        public string BaseUrl { get; }

        public Server(Dictionary<string, byte[]> files)
        {
            int port = 18000 + (Environment.ProcessId * 7 + Environment.TickCount) % 2000;
            BaseUrl = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";
            _files = new Dictionary<string, byte[]>(files);
            var buttons = string.Join(",", Enumerable.Range(0, 7).Select(i => $"{{\"image\":\"{BaseUrl}/icon{i}.png\",\"googleLink\":\"https://example.org/{i}\"}}"));
            _files["/manifest.json"] = System.Text.Encoding.UTF8.GetBytes($"{{\"stamp\":\"{BaseUrl}/stamp.png\",\"buttons\":[{buttons}],\"videos\":[\"{BaseUrl}/big.mp4\",\"{BaseUrl}/clip.mp4\"]}}");
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public void Release() => _release.TrySetResult();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); } catch (HttpListenerException) { return; } catch (ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var path = ctx.Request.Url!.AbsolutePath;
                        if (path == "/manifest.json") await _release.Task;
                        if (!_files.TryGetValue(path, out var body)) { ctx.Response.StatusCode = 404; return; }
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
                    catch (ObjectDisposedException) { }
                    finally { try { ctx.Response.Close(); } catch (ObjectDisposedException) { } }
                });
            }
        }

        public void Dispose()
        {
            Release();
            _listener.Stop();
            _listener.Close();
        }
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
