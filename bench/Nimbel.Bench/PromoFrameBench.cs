using System.Diagnostics;
using System.Net;
using Nimbel.Engine;
using StudioLurvo.Ads;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>
/// Frame times of the playground while the promotion corner downloads a 10 MB video from a server on
/// 127.0.0.1 and then plays a video: the longest frame must stay under twice the median frame.
/// Run with: dotnet run -c Release --project bench/Nimbel.Bench -- promo
/// </summary>
public static class PromoFrameBench
{
    public static int Run()
    {
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        var root = Path.Combine(Path.GetTempPath(), "nimbel-promo-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        var clip = Path.Combine(root, "clip.mp4");
        using (var ff = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=25:duration=8",
            "-f", "lavfi", "-i", "sine=duration=8", "-shortest", "-pix_fmt", "yuv420p", clip]))!) ff.WaitForExit();
        var big = new byte[10 * 1024 * 1024];
        new Random(1).NextBytes(big);
        var files = new Dictionary<string, byte[]> { ["/big.mp4"] = big, ["/clip.mp4"] = File.ReadAllBytes(clip) };
        var png = ImageEncodingProbe();
        files["/stamp.png"] = png;
        for (int i = 0; i < 7; i++) files[$"/icon{i}.png"] = png;

        using var listener = new HttpListener();
        int port = 18000 + Environment.ProcessId % 2000;
        var baseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(baseUrl + "/");
        listener.Start();
        var buttons = string.Join(",", Enumerable.Range(0, 7).Select(i => $"{{\"image\":\"{baseUrl}/icon{i}.png\",\"googleLink\":\"https://example.org/{i}\"}}"));
        files["/manifest.json"] = System.Text.Encoding.UTF8.GetBytes($"{{\"stamp\":\"{baseUrl}/stamp.png\",\"buttons\":[{buttons}],\"videos\":[\"{baseUrl}/clip.mp4\",\"{baseUrl}/big.mp4\"]}}");
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch (HttpListenerException) { return; } catch (ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    if (files.TryGetValue(ctx.Request.Url!.AbsolutePath, out var body)) { ctx.Response.ContentLength64 = body.Length; await ctx.Response.OutputStream.WriteAsync(body); }
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                });
            }
        });

        using var host = new HeadlessHost(new EngineOptions { ContentRoot = PlaygroundBench.ContentFolder(), DataDir = Path.Combine(root, "data"), KeepLog = false, LogSink = _ => { } });
        host.Engine.Content.Project.promoUrl = baseUrl;
        host.Engine.Scenes.LoadScene("Playground");
        host.Step(120); // warm up: the world and its first frames
        // Warm up the code paths once (first use compiles them), so the run measures steady frames.
        var warm = new[] { Nimbel.Engine.WebRequest.GetTexture(baseUrl + "/stamp.png").SendWebRequest(), Nimbel.Engine.WebRequest.Get(baseUrl + "/clip.mp4").SendWebRequest() };
        while (!warm.All(w => w.IsDone)) { host.Step(); Thread.Sleep(2); }
        var work = BackgroundWork.Run(() => ImageEncoding.EncodeToJPG(warm[0].texture!));
        while (!work.IsDone) { host.Step(); Thread.Sleep(2); }
        var probe = new GameObject("warm").AddComponent<VideoPlayer>();
        probe.url = clip;
        probe.Play();
        while (!probe.isPlaying) { host.Step(); Thread.Sleep(2); }
        host.Step(10);
        World.DestroyImmediate(probe.GameObject);
        var d = AdsDownloader.Instance!;
        d.appIdentifier = "none"; // plays video 0, downloads the 10 MB video 1 as well
        d.maxFileBytes = 16 * 1024 * 1024;
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 1200 && !(d.isReady && times.Count > 600); i++)
        {
            if (d.isReady && d.adsVideoPlayer is { isPlaying: false } && d.VideoURL.Length > 0 && !d.panel!.ActiveSelf) d.Display();
            sw.Restart();
            host.Step();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (sw.Elapsed.TotalMilliseconds > 5) Console.WriteLine($"frame {i}: {sw.Elapsed.TotalMilliseconds:F1} ms (ready {d.isReady}, downloads {d.Downloads}, prepared {d.adsVideoPlayer?.isPrepared}, panel {d.panel?.ActiveSelf})");
            Thread.Sleep(2);
        }
        listener.Stop();
        var sorted = times.Order().ToList();
        double median = sorted[sorted.Count / 2], longest = sorted[^1];
        Console.WriteLine($"frames {times.Count}, ready {d.isReady}, video playing {d.adsVideoPlayer?.isPlaying}, median {median:F3} ms, longest {longest:F3} ms, ratio {longest / median:F2}");
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        return d.isReady && longest < 2 * median ? 0 : 1;
    }

    private static byte[] ImageEncodingProbe()
    {
        var t = new Texture2D(64, 64);
        Array.Fill(t.Pixels, (byte)200);
        return ImageEncoding.EncodeToPNG(t);
    }
}
