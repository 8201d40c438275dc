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

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        _data = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Environment.ProcessId);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = _data, KeepLog = false, Seed = 7 });
        _host.Engine.Scenes.LoadScene("Game");
        int frames = 0;
        while (!WorldPlacement.isAllLoaded && frames++ < 60) _host.Step();
        if (!WorldPlacement.isAllLoaded) throw new InvalidOperationException("the world did not load in 60 frames");
        var cloud = Nimbel_Input.instance ?? throw new InvalidOperationException("the game has no cloud");
        cloud.waterMaxCapacity = 1_000_000;
        cloud._currentCapacity = 1_000_000;
        _host.Input.Push(RawEvent.Action("Action", true));
        _host.Input.Push(RawEvent.Action("Action", false));
        _host.Input.Push(RawEvent.Move(0.6f));
        _host.Step(600);
        if (cloud.statut != Nimbel_Input.EStatut.raining) throw new InvalidOperationException("the cloud is not raining");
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

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
