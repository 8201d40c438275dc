using System.Diagnostics;
using System.Globalization;
using Nimbel.Engine;
using Nimbel.Engine.Raylib;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>
/// The game world in the real window at 1280x720, raining and turning, with no frame-rate cap: steady
/// frames per second after the world has loaded and the code has warmed up. Given several content
/// folders it runs them in turn, round after round, so that two versions of the content can be compared
/// on a busy machine.
/// </summary>
public static class GameWindowBench
{
    private const int Warmup = 600;

    public static int Run(string[] args)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("The game window benchmark needs a display: run it under xvfb-run.");
            return WindowHost.NoDisplayExitCode;
        }
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? Math.Max(1, r) : 3;
        var contents = args.Length > 1 ? args[1..] : [DrawingBenchmark.FindContent()];
        TypeRegistry.Register(typeof(WindowHost).Assembly);
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        string data = Path.Combine(Path.GetTempPath(), "nimbel-bench-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var results = contents.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int c = 0; c < contents.Length; c++)
            {
                results[c].Add(Steady(contents[c], data, 900));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} {contents[c]}: {results[c][^1]:0.0} frames/s"));
            }
        for (int c = 0; c < contents.Length; c++)
        {
            var s = results[c].Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {s[s.Length / 2]:0.0} frames/s  {contents[c]} (goal at least 60)"));
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    private static double Steady(string content, string data, int frames)
    {
        MonoLurvo.ResetStatics();
        WorldPlacement.ResetStatics();
        CameraPosition.ResetStatics();
        CoroutineHolder.ResetStatics();
        Nimbel_Input.ResetStatics();
        using var engine = new GameEngine(new EngineOptions { ContentRoot = content, DataDir = data, KeepLog = false, Seed = 7, ScreenWidth = 1280, ScreenHeight = 720 });
        engine.MakeCurrent();
        engine.Scenes.LoadScene("Game");
        var input = new QueuedInputDevice();
        var clock = new Stopwatch();
        int frame = 0;
        WindowHost.Run(engine, new WindowOptions
        {
            Width = 1280, Height = 720, MaxFrames = Warmup + frames, FixedDt = 1f / 60f, TargetFps = 0, Title = "game",
            InputDevice = () => input,
            BeforeFrame = _ =>
            {
                if (frame == 120 && Nimbel_Input.instance is { } cloud)
                {
                    // Rain for the whole run, turning round the ring.
                    cloud.waterMaxCapacity = 1_000_000;
                    cloud._currentCapacity = 1_000_000;
                    input.Push(RawEvent.Action("Action", true));
                    input.Push(RawEvent.Action("Action", false));
                    input.Push(RawEvent.Move(0.6f));
                }
                if (frame++ == Warmup) clock.Start();
            },
        });
        clock.Stop();
        return frames / clock.Elapsed.TotalSeconds;
    }
}
