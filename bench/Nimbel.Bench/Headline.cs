using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using StudioLurvo.LurvoNimbel;
using RL = Raylib_cs.Raylib;

namespace Nimbel.Bench;

/// <summary>
/// Every headline figure in one run, each beside its baseline measured in the same run: the two sides of
/// a pair run one after the other, pairs repeat, and the median is quoted (the machine is shared, so the
/// ratios are what holds). The window figures need a display: run it under xvfb-run.
///   dotnet run -c Release --project bench/Nimbel.Bench -- headline [pairs]
/// </summary>
public static class Headline
{
    private const int BusyFrames = 8600;

    public static int Run(string[] args)
    {
        int pairs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? Math.Max(1, p) : 5;
        string repo = Path.GetDirectoryName(DrawingBenchmark.FindContent())!;
        string game = Path.Combine(repo, "src", "Nimbel.Desktop", "bin", "Release", "net10.0", "Nimbel.dll");
        Console.WriteLine("building the game (Release)...");
        if (Exec("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(repo, "src", "Nimbel.Desktop")], out _).code != 0 || !File.Exists(game))
        {
            Console.Error.WriteLine("The game could not be built.");
            return 1;
        }
        string data = Path.Combine(Path.GetTempPath(), "nimbel-headline-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string script = Path.Combine(repo, "bench", "scripts", "busy-play.input.json");
        string self = typeof(Headline).Assembly.Location;
        var rows = new List<string[]>();
        bool display = Nimbel.Engine.Raylib.WindowHost.HasDisplay();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessorCount} processors, {pairs} pairs per figure, medians; load average {LoadAverage()}"));

        // 1. Window: start to first drawn frame, against a bare raylib window; peak memory.
        if (display)
        {
            string[] gameArgs = [game, "--frames", "1", "--data-dir", data];
            string[] bareArgs = [self, "bare-window"];
            Timed("dotnet", gameArgs); Timed("dotnet", bareArgs); // warm-up; fills the picture cache
            var ratios = new List<double>(); var peaks = new List<double>(); var games = new List<double>(); var bares = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                var a = Timed("dotnet", gameArgs);
                var b = Timed("dotnet", bareArgs);
                ratios.Add(a.seconds / b.seconds); peaks.Add(a.peakMiB); games.Add(a.seconds); bares.Add(b.seconds);
            }
            rows.Add(["window start / bare raylib window", F($"{Median(ratios):0.00}x ({Median(games):0.00} s / {Median(bares):0.00} s)"), "<= 3x", Verdict(Median(ratios) <= 3)]);
            rows.Add(["window peak memory", F($"{Median(peaks):0} MiB"), "<= 200 MiB", Verdict(Median(peaks) <= 200)]);
        }
        else rows.Add(["window start", "skipped: no display (run under xvfb-run)", "<= 3x", "-"]);

        // 2. Bytes per steady frame over busy play, against the same run with no input.
        var busy = Stats(game, ["--headless", "--frames", BusyFrames.ToString(CultureInfo.InvariantCulture), "--replay", script, "--stats", "--data-dir", data]);
        var quiet = Stats(game, ["--headless", "--frames", BusyFrames.ToString(CultureInfo.InvariantCulture), "--stats", "--data-dir", data]);
        rows.Add(["bytes per steady frame, busy play", F($"{busy:0.##} B (no input: {quiet:0.##} B)"), "0 B", Verdict(busy == 0)]);

        // 3. Headless whole process: 20,000 frames over 1,000 frames of the busy play.
        {
            string[] Long(int n) => [game, "--headless", "--frames", n.ToString(CultureInfo.InvariantCulture), "--replay", script, "--data-dir", data];
            Timed("dotnet", Long(1000));
            var ratios = new List<double>(); var longs = new List<double>(); var shorts = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                var a = Timed("dotnet", Long(20_000));
                var b = Timed("dotnet", Long(1000));
                ratios.Add(a.seconds / b.seconds); longs.Add(a.seconds); shorts.Add(b.seconds);
            }
            rows.Add(["headless 20,000 frames / 1,000 frames", F($"{Median(ratios):0.00}x ({Median(longs):0.00} s / {Median(shorts):0.00} s)"), "<= 2x", Verdict(Median(ratios) <= 2)]);
        }

        // 4. The cloud's wind casts as a share of the frame, with 16x the world's objects against 1x.
        {
            var big = new List<double>(); var today = new List<double>();
            for (int i = 0; i < pairs; i++) { big.Add(WindShare(16)); today.Add(WindShare(1)); }
            rows.Add(["wind casts' share of the frame at 16x objects", F($"{Median(big) * 100:0.0}% (today's world: {Median(today) * 100:0.0}%)"), "<= 10%", Verdict(Median(big) <= 0.10)]);
        }

        // 5. Drawing: engine frames per second over a raw raylib loop of the same quads.
        if (display)
        {
            var ratios = DrawingBenchmark.Pairs(pairs, 300);
            double lo = ratios.Min(), hi = ratios.Max();
            rows.Add(["drawing: engine fps / raw raylib fps", F($"{Median(ratios):0.000} (pairs {lo:0.00} to {hi:0.00})"), ">= 0.95", Verdict(Median(ratios) >= 0.95)]);
        }
        else rows.Add(["drawing", "skipped: no display (run under xvfb-run)", ">= 0.95", "-"]);

        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        Console.WriteLine();
        Console.WriteLine("| figure | measured (baseline) | goal | met |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine($"| {r[0]} | {r[1]} | {r[2]} | {r[3]} |");
        return 0;
    }

    /// <summary>The wind figure alone, pair by pair: <c>wind [pairs]</c>.</summary>
    public static int Wind(string[] args)
    {
        int pairs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? Math.Max(1, p) : 3;
        for (int i = 0; i < pairs; i++)
        {
            double big = WindShare(16, out double bigWind, out double bigFrame), today = WindShare(1, out double todayWind, out double todayFrame);
            Console.WriteLine(F($"16x: {big * 100:0.0}% ({bigWind * 1e6:0.0} us of {bigFrame * 1e6:0} us)  today's world: {today * 100:0.0}% ({todayWind * 1e6:0.0} us of {todayFrame * 1e6:0} us)"));
        }
        return 0;
    }

    /// <summary>The baseline of the window figure: a bare raylib window that opens, draws one frame and closes.</summary>
    public static int BareWindow()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Opened the way the game opens its own, so both sides ask the X server first.
        if (WindowHost.OpenWindow(1280, 720, "bare") is { } why)
        {
            Console.Error.WriteLine(why);
            return WindowHost.NoDisplayExitCode;
        }
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(168, 221, 247, 255));
        RL.DrawRectangle(100, 100, 200, 100, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndDrawing();
        RL.CloseWindow();
        return 0;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    private static string Verdict(bool met) => met ? "yes" : "NO";

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Wall seconds and peak resident memory of one whole process, as the system's time tool reports them.</summary>
    private static (double seconds, double peakMiB) Timed(string file, string[] args)
    {
        string report = Path.GetTempFileName();
        try
        {
            var (code, _) = Exec("/usr/bin/time", ["-f", "%e %M", "-o", report, file, .. args], out _);
            var parts = File.ReadAllText(report).Trim().Split('\n')[^1].Split(' ');
            if (code != 0) Console.Error.WriteLine($"note: {file} {string.Join(' ', args)} exited with {code}");
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0);
        }
        finally { File.Delete(report); }
    }

    private static double Stats(string game, string[] args)
    {
        Exec("dotnet", [game, .. args], out string output);
        var line = output.Split('\n').Last(l => l.StartsWith("{\"frames\"", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("bytesPerFrame").GetDouble();
    }

    private static (int code, string output) Exec(string file, string[] args, out string output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var err = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = err.Result;
        return (process.ExitCode, output);
    }

    /// <summary>
    /// The playground with its world objects copied round the ring to <paramref name="multiple"/> times as
    /// many, the cloud turning at top speed: the time of its wind step over the time of a whole frame.
    /// </summary>
    private static double WindShare(int multiple) => WindShare(multiple, out _, out _);

    /// <summary>One wind step over one frame, and both in seconds.</summary>
    private static double WindShare(int multiple, out double wind, out double frame)
    {
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        string data = Path.Combine(Path.GetTempPath(), "nimbel-wind-" + Guid.NewGuid().ToString("N")[..8]);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = data, KeepLog = false });
        host.Engine.Scenes.LoadScene("Playground");
        host.Step(5);
        var world = World.Find("World")!.Transform;
        var originals = world.Children.Where(c => c.Name != "Planet").Select(c => c.GameObject).ToList();
        for (int k = 1; k < multiple; k++)
            foreach (var o in originals)
            {
                var copy = World.Instantiate(o, world);
                var pos = o.Transform.Position;
                float turn = 360f * k / multiple * MathX.Deg2Rad;
                var (sin, cos) = MathF.SinCos(turn);
                copy.Transform.Position = new Vector3(pos.X * cos - pos.Y * sin, pos.X * sin + pos.Y * cos, pos.Z);
                copy.Transform.EulerZ = o.Transform.EulerZ + turn * MathX.Rad2Deg;
            }
        var cloud = Nimbel_Input.instance!;
        host.Input.Push(RawEvent.Move(1f));
        host.Step(240); // up to top speed, blowing wind
        const int Frames = 300;
        var clock = Stopwatch.StartNew();
        host.Step(Frames);
        frame = clock.Elapsed.TotalSeconds / Frames;
        clock.Restart();
        for (int i = 0; i < Frames; i++) cloud.UpdateWind();
        wind = clock.Elapsed.TotalSeconds / Frames;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return wind / frame;
    }
}
