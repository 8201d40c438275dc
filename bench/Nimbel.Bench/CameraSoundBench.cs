/*
 * Measures the time and memory of one engine frame while the camera tracks a moving cloud, alone
 * and with a sound request added. Setup builds a headless scene over a temporary content folder
 * and runs it until warm. Both benchmark methods then advance that same host, so its state carries
 * over from one call to the next. Cleanup disposes of the host before deleting its folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Bench;

/// <summary>Turns the cloud steadily so that the camera follows every frame.</summary>
public sealed class BenchCloudTurner : Behaviour
{
    /// <summary>
    /// At 1/60 s a frame this adds about 0.67 degrees, so a full turn takes 9 s, or 540 frames.
    /// </summary>
    protected override void OnUpdate() => Transform.EulerZ = MathX.Repeat(Transform.EulerZ + 40f * Time.Delta, 360f);
}

/// <summary>
/// The camera following a turning cloud over 400 parallax members in two layers, and the sound pool
/// serving a short one-shot every frame once warm. Steady follow frames should allocate nothing; a pooled
/// request makes no objects.
/// </summary>
[MemoryDiagnoser]
public class CameraSoundBench
{
    private HeadlessHost _host = null!;
    private AudioClip _clip = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        CameraPosition.ResetStatics();
        GlobalSoundEmmiter.ResetStatics();
        _dir = Path.Combine(Path.GetTempPath(), "nimbel-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(_dir, "resources", "Global"));
        File.WriteAllText(Path.Combine(_dir, "resources", "Global", "AudioPool.template.json"),
            """{ "name": "AudioSource", "components": [ { "type": "AudioSource" } ] }""");
        _host = new HeadlessHost(new EngineOptions { ContentRoot = _dir, DataDir = Path.Combine(_dir, "data"), KeepLog = false });

        var cloudGo = new GameObject("Nimbel");
        var cloud = cloudGo.AddComponent<Nimbel_Input>();
        // The cloud's own behaviour is off, so the steady turn comes from BenchCloudTurner.
        cloud.Enabled = false;
        cloud.radiusCameraCenter = 13f;
        cloud.speedMax = 60f;
        cloudGo.AddComponent<BenchCloudTurner>();

        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<CameraPosition>();
        cam.nimbel = cloud;
        cam.angleStartMoving = 10f;
        cam.angleMax = 30f;
        cam.tagBybackground = ["Far", "Near"];
        cam.backgroundsSpeedByLayers = [0.3f, 0.7f];
        for (int i = 0; i < 400; i++)
        {
            // 400 steps of 0.9 degrees spread the hills evenly round the full circle, 200 under
            // each tag.
            var m = new GameObject("Hill") { Tag = i % 2 == 0 ? "Far" : "Near" };
            m.Transform.EulerZ = i * 0.9f;
        }
        cam.SetupBackground();
        // 0.05 s is three frames of 1/60 s, so sounds requested every frame overlap.
        _clip = new AudioClip { Name = "pop", Length = 0.05f };
        _host.Step(120);
        for (int i = 0; i < 30; i++) { PlayOne(); _host.Step(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void FollowFrame() => _host.Engine.Frame(1f / 60f);

    [Benchmark]
    public void FollowFrameWithOneSound()
    {
        PlayOne();
        _host.Engine.Frame(1f / 60f);
    }

    private void PlayOne() => GlobalSoundEmmiter.PlaySound(_clip, Vector3.Zero, 1f);
}
