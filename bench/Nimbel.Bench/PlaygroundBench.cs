using BenchmarkDotNet.Attributes;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>
/// One headless frame of the shipped playground while the cloud rains and turns: the whole game loop
/// (input, cloud, camera, particles and their collisions, sound pool, trace sources). With
/// <see cref="Reactive"/> the world's reactive objects, win checks and pooled effects run too; without,
/// they are removed first and only the cloud's part is left. Goals: steady frames allocate nothing,
/// and a frame takes under 167 µs (headless at least 100 times real time at 60 frames a second).
/// </summary>
[MemoryDiagnoser]
public class PlaygroundBench
{
    private HeadlessHost _host = null!;
    private string _data = "";

    [Params(false, true)]
    public bool Reactive { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(GameAssembly.Assembly);
        TypeRegistry.Register(StudioLurvo.Tools.ToolkitAssembly.Assembly);
        _data = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Environment.ProcessId);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = DrawingBenchmark.FindContent(), DataDir = _data, KeepLog = false });
        _host.Engine.Scenes.LoadScene("Playground");
        _host.Step(5);
        if (!Reactive) RemoveReactiveWorld();
        StartRaining(_host);
    }

    private void RemoveReactiveWorld()
    {
        var doomed = new List<GameObject>();
        foreach (var go in _host.Engine.Scenes.AllObjects(includeInactive: true))
            if (go.GetComponent<AnimatorLinker>() != null || go.GetComponent<CheckAnimation>() != null || go.GetComponent<Victory>() != null || go.Name == FxPool.HOLDER_NAME)
                doomed.Add(go);
        foreach (var go in doomed) World.Destroy(go);
        _host.Step();
    }

    [Benchmark]
    public void RainingFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the cloud a tank that never runs dry, taps it to rain and turns it, then warms up for ten
    /// seconds: the rain reaches the ground and the pools reach their size.
    /// </summary>
    internal static Nimbel_Input StartRaining(HeadlessHost host)
    {
        var cloud = Nimbel_Input.instance ?? throw new InvalidOperationException("the scene has no cloud");
        cloud.waterMaxCapacity = 1_000_000;
        cloud._currentCapacity = 1_000_000;
        host.Input.Push(RawEvent.Action("Action", true));
        host.Input.Push(RawEvent.Action("Action", false));
        host.Input.Push(RawEvent.Move(0.6f));
        host.Step(600);
        if (cloud.statut != Nimbel_Input.EStatut.raining) throw new InvalidOperationException("the cloud is not raining");
        return cloud;
    }
}
