using BenchmarkDotNet.Attributes;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>
/// The shipped game scene with its generated world of eight sections, headless, while the cloud rains
/// and turns: one whole frame (steady frames should allocate nothing and take well under a hundredth of
/// the 1/60 s they stand for), and the scheduler's pass over the real world's behaviours against
/// updating every one of them, which is what the pass saves.
/// </summary>
[MemoryDiagnoser]
public class GameWorldBench
{
    private HeadlessHost _host = null!;
    private string _data = "";
    private int _quater;

    /// <summary>The world's draw of variants and characters.</summary>
    public int Seed { get; set; } = 7;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        _data = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Environment.ProcessId);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = _data, KeepLog = false, Seed = Seed });
        _host.Engine.Scenes.LoadScene("Game");
        int frames = 0;
        while (!WorldPlacement.isAllLoaded && frames++ < 60) _host.Step();
        if (!WorldPlacement.isAllLoaded) throw new InvalidOperationException("the world did not load in 60 frames");
        PlaygroundBench.StartRaining(_host);
        _quater = CameraPosition.quater;
    }

    [Benchmark]
    public void RainingFrame() => _host.Step();

    /// <summary>What the scheduler updates: every all-sector behaviour, and the camera's window of three sectors.</summary>
    [Benchmark]
    public void SchedulerWindow()
    {
        var all = MonoLurvo.ToUpdate;
        for (int i = 0; i < all.Count; i++) all[i].MyUpdate();
        for (int d = 7; d <= 9; d++)
        {
            var list = MonoLurvo.PerQuaterList((_quater + d) % MonoLurvo.QUATER_COUNT);
            for (int i = 0; i < list.Count; i++) list[i].MyUpdate();
        }
    }

    /// <summary>Every scheduled behaviour of the world, wherever it is.</summary>
    [Benchmark(Baseline = true)]
    public void EveryBehaviour()
    {
        var ours = MonoLurvo.Ours;
        for (int i = 0; i < ours.Count; i++) ours[i].MyUpdate();
    }

    /// <summary>
    /// The scheduler's figure: whole headless frames of the real world, raining and turning, with the
    /// camera's window of three sectors against the same world with every sector kept enabled and updated.
    /// A third side has every section's objects inactive: what is left is the frame's part that is not the
    /// sections' (cloud, rain, camera, pools), and taking it off both sides gives the sections' own share.
    /// The fourth side keeps the sections but stops the pass: no scheduled update, every sector switched
    /// off, the walkers' state machines held. What is left is all the scheduler never runs (scenery
    /// particles and meshes, colliders, the cloud's casts against the world), and taking it off both sides
    /// gives the figure itself: the scheduled behaviours' work with the window against updating every one.
    /// The last two sides are the first two with the travellers (walkers, vehicles) and their state
    /// machines held: what the window can save at most in this world, and what the travellers cost.
    /// One world, blocks of frames of the six kinds interleaved, the median of each kind.
    /// </summary>
    public static int SchedulerFigure(string[] args)
    {
        int pairs = Math.Max(1, IntArg(args, 0, 9));
        int seed = IntArg(args, 1, 7);
        const int Block = 3000;
        const int Kinds = 6;
        var bench = new GameWorldBench { Seed = seed };
        bench.Setup();
        var roots = new List<GameObject>();
        for (int s = 0; s < MonoLurvo.QUATER_COUNT; s++) roots.AddRange(WorldPlacement.instance!.SectionRoots(s));
        var watch = new System.Diagnostics.Stopwatch();
        var stopped = new List<(Behaviour Behaviour, bool Enabled)>();
        double Side(int kind)
        {
            MonoLurvo.MonoLurvoManager.EverySector = kind is 1 or 5;
            if (kind == 2) foreach (var r in roots) r.SetActive(false);
            if (kind == 3) StopScheduledWork(stopped);
            if (kind >= 4) HoldTravellers(stopped);
            // The switch itself and the frames right after it are not timed.
            bench._host.Step(60);
            watch.Restart();
            bench._host.Step(Block);
            watch.Stop();
            if (kind == 2) foreach (var r in roots) r.SetActive(true);
            MonoLurvo.MonoLurvoManager.Stopped = false;
            foreach (var (b, enabled) in stopped) b.Enabled = enabled;
            stopped.Clear();
            return watch.Elapsed.TotalMicroseconds / Block;
        }
        try
        {
            // Until the runtime's compiler has settled on the frame's code (each new path it meets puts its
            // tiering off), which takes several seconds on a busy machine.
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 12) for (int kind = 0; kind < Kinds; kind++) Side(kind);
            var sides = Enumerable.Range(0, Kinds).Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < pairs; i++)
            {
                for (int kind = 0; kind < Kinds; kind++) sides[kind].Add(Side(kind));
                Console.WriteLine(F($"round {i + 1}: window {sides[0][^1]:0.0} us, every sector {sides[1][^1]:0.0} us, no sections {sides[2][^1]:0.0} us, no scheduled work {sides[3][^1]:0.0} us, no travellers: window {sides[4][^1]:0.0} us, every sector {sides[5][^1]:0.0} us"));
            }
            double w = Median(sides[0]), e = Median(sides[1]), n = Median(sides[2]), z = Median(sides[3]);
            double wt = Median(sides[4]), et = Median(sides[5]);
            Console.WriteLine(F($"median frame: window {w:0.0} us, every sector {e:0.0} us, no sections {n:0.0} us, no scheduled work {z:0.0} us"));
            Console.WriteLine(F($"whole frame: {e / w:0.00}x cheaper with the window; the sections' share: {(e - n) / Math.Max(w - n, 0.01):0.00}x"));
            Console.WriteLine(F($"the scheduled behaviours' work: {e - z:0.0} us updating every one, {w - z:0.0} us with the window: {(e - z) / Math.Max(w - z, 0.01):0.00}x (goal >= 2.5x)"));
            Console.WriteLine(F($"with the travellers held on both sides: {et - z:0.0} us against {wt - z:0.0} us: {(et - z) / Math.Max(wt - z, 0.01):0.00}x, the most the window can save in this world; the travellers: {w - wt:0.0} us with the window, {e - et:0.0} us every sector"));
            return 0;
        }
        finally
        {
            MonoLurvo.MonoLurvoManager.EverySector = false;
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Stops the pass (no scheduled update, every sector off) and holds the state machines that the walkers'
    /// updates would hold, noting how each was.
    /// </summary>
    internal static void StopScheduledWork(List<(Behaviour Behaviour, bool Enabled)> held)
    {
        MonoLurvo.MonoLurvoManager.Stopped = true;
        foreach (var b in MonoLurvo.ToUpdate)
            foreach (var a in b.GameObject.GetComponents<Animator>()) Hold(a, held);
    }

    /// <summary>Disables every traveller (the all-sector behaviours) and its objects' state machines, noting how each was.</summary>
    internal static void HoldTravellers(List<(Behaviour Behaviour, bool Enabled)> held)
    {
        foreach (var b in MonoLurvo.ToUpdate)
        {
            Hold(b, held);
            foreach (var a in b.GameObject.GetComponents<Animator>()) Hold(a, held);
        }
    }

    private static void Hold(Behaviour b, List<(Behaviour Behaviour, bool Enabled)> held)
    {
        held.Add((b, b.Enabled));
        b.Enabled = false;
    }

    private static int IntArg(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private static string F(FormattableString s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
