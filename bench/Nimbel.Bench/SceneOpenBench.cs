using System.Text;
using BenchmarkDotNet.Attributes;
using Nimbel.Engine;

namespace Nimbel.Bench;

/// <summary>
/// Opening a scene of many objects, at the root or under one parent, and unloading it: the time per object
/// should be the same at 10,000 and 100,000 objects (no search through the roots for each one added).
/// </summary>
[MemoryDiagnoser]
public class SceneOpenBench
{
    [Params(10_000, 100_000)]
    public int Objects;

    [Params(false, true)]
    public bool UnderOneParent;

    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "nimbel-bench-scene-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        var json = new StringBuilder();
        json.Append(UnderOneParent ? "{\"objects\": [{\"name\": \"Parent\", \"children\": [" : "{\"objects\": [");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) json.Append(',');
            json.Append("{\"name\": \"O").Append(i).Append("\", \"position\": [").Append(i % 100).Append(", ").Append(i / 100).Append("]}");
        }
        json.Append(UnderOneParent ? "]}]}" : "]}");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Big.scene.json"), json.ToString());
        File.WriteAllText(Path.Combine(_dir, "scenes", "Empty.scene.json"), "{\"objects\": []}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int OpenAndUnload()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = _dir, DataDir = Path.Combine(_dir, "data") }, 1f / 60f);
        host.Engine.Scenes.LoadScene("Big");
        host.Step(1);
        int roots = host.Engine.Scenes.ActiveScene.RootCount;
        host.Engine.Scenes.LoadScene("Empty");
        host.Step(1);
        return roots;
    }
}
