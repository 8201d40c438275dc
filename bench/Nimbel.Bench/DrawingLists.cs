using BenchmarkDotNet.Attributes;
using Nimbel.Engine;

namespace Nimbel.Bench;

/// <summary>
/// The per-frame drawing work that needs no window, on the benchmark's section-sized scene: sorting
/// the draw list, laying out the interface and a whole headless frame. None of them should allocate.
/// </summary>
[MemoryDiagnoser]
public class DrawingLists
{
    private GameEngine _engine = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(Nimbel.Engine.Raylib.WindowHost).Assembly);
        _data = Path.Combine(Path.GetTempPath(), "nimbel-bench-lists-" + Environment.ProcessId);
        _engine = DrawingBenchmark.BuildScene(DrawingBenchmark.FindContent(), _data, out _);
        _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int SortDrawList() => _engine.GetSystem<RendererList>().BuildDrawList(_engine).Count;

    [Benchmark]
    public int LayOutInterface() => _engine.GetSystem<InterfaceLayout>().LayOut().Count;

    [Benchmark]
    public void HeadlessFrame() => _engine.Frame(1f / 60f);
}
