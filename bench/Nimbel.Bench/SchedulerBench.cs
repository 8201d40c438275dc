using BenchmarkDotNet.Attributes;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Utils;

namespace Nimbel.Bench;

/// <summary>A scheduled behaviour with no work of its own: what is measured is the scheduler around it.</summary>
public sealed class IdleLurvo : MonoLurvo
{
    public UpdateMode mode;
    public int updates;

    protected override void OnCreate() => _updateMode = mode;

    public override void MyUpdate() => updates++;
}

/// <summary>
/// One frame of the engine's loop over a generated world of 1000 idle scheduled behaviours: half of them
/// updated every frame, half spread over the eight sectors of the ring. Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBench
{
    private const int Count = 1000;

    private HeadlessHost _host = null!;
    private CameraPosition _camera = null!;
    private IdleLurvo _probe = null!;
    private string _dir = "";
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        MonoLurvo.ResetStatics();
        WorldPlacement.ResetStatics();
        CameraPosition.ResetStatics();
        CoroutineHolder.ResetStatics();
        _dir = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = _dir, DataDir = Path.Combine(_dir, "data"), KeepLog = false });
        new GameObject("World").AddComponent<WorldPlacement>();
        _camera = new GameObject("Main Camera").AddComponent<CameraPosition>();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("idle");
            go.SetActive(false);
            var b = go.AddComponent<IdleLurvo>();
            b.mode = i % 2 == 0 ? MonoLurvo.UpdateMode.AllQuater : MonoLurvo.UpdateMode.PerQuater;
            go.Transform.PositionAroundCenter(90f - 45f * (i / 2 % 8), 10f);
            go.SetActive(true);
            if (i == 0) _probe = b;
        }
        _host.Step();
        MonoLurvo.MonoLurvoManager.Start();
        WorldPlacement.isAllLoaded = true;
        // Let every list and buffer reach its steady size.
        _host.Step(120);
        if (_probe.updates != 121) throw new InvalidOperationException($"the pass is not running ({_probe.updates} updates)");
    }

    /// <summary>The camera stays in its sector.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => _host.Engine.Frame(1f / 60f);

    /// <summary>The camera crosses between sectors 0 and 1 every frame: one sector goes off and one comes on.</summary>
    [Benchmark]
    public void FrameCrossingSectors()
    {
        _flip = !_flip;
        _camera.Transform.EulerZ = _flip ? 315f : 0f;
        _host.Engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        MonoLurvo.ResetStatics();
        WorldPlacement.ResetStatics();
        CameraPosition.ResetStatics();
        CoroutineHolder.ResetStatics();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
