using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Utils;

namespace Nimbel.Game.Tests.Script;

/// <summary>A scheduled behaviour that records what the scheduler does to it.</summary>
public sealed class Probe : MonoLurvo
{
    public UpdateMode mode;
    public List<int> updateFrames = [];
    public int delayStarts;
    public bool fail;

    public int Updates => updateFrames.Count;

    protected override void OnCreate() => _updateMode = mode;

    public override void MyUpdate()
    {
        updateFrames.Add(Time.Frame);
        if (fail) throw new InvalidOperationException("broken probe");
    }

    public override void DelayStart()
    {
        delayStarts++;
        base.DelayStart();
    }
}

/// <summary>A fresh headless game per test, with the scheduler's shared state reset before and after.</summary>
public abstract class SchedulerFixture : IDisposable
{
    protected SchedulerFixture()
    {
        ResetStatics();
        Game = new TestGame();
    }

    protected TestGame Game { get; }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Game.Dispose(); }
        finally { ResetStatics(); }
    }

    private static void ResetStatics() => GameState.Reset();

    /// <summary>A probe at <paramref name="angle"/> degrees on the ring (90 is the top).</summary>
    protected static Probe Spawn(MonoLurvo.UpdateMode mode, float angle = 90f, string name = "probe")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.mode = mode;
        go.Transform.PositionAroundCenter(angle, 10f);
        go.SetActive(true);
        return p;
    }

    /// <summary>Centre angle of sector <paramref name="quater"/>.</summary>
    protected static float CentreOf(int quater) => 90f - 45f * quater;

    /// <summary>One PerQuater probe in the middle of each sector, index = sector.</summary>
    protected static Probe[] SpawnRing()
    {
        var ring = new Probe[8];
        for (int q = 0; q < 8; q++) ring[q] = Spawn(MonoLurvo.UpdateMode.PerQuater, CentreOf(q), $"q{q}");
        return ring;
    }

    /// <summary>A generator that stays loading: the scheduler's own tests finish the world by hand.</summary>
    protected static WorldPlacement MakeWorld()
    {
        var world = new GameObject("World").AddComponent<WorldPlacement>();
        world.autoGenerate = false;
        return world;
    }

    protected static CameraPosition MakeCamera(int quater)
    {
        var cam = new GameObject("Main Camera").AddComponent<CameraPosition>();
        Aim(cam, quater);
        return cam;
    }

    /// <summary>Turns the camera so that it looks at the middle of a sector.</summary>
    protected static void Aim(CameraPosition cam, int quater) => cam.Transform.EulerZ = ((CentreOf(quater) - 90f) % 360f + 360f) % 360f;

    /// <summary>What world generation does when its last section is in.</summary>
    protected static void FinishWorld()
    {
        MonoLurvo.MonoLurvoManager.Start();
        WorldPlacement.isAllLoaded = true;
    }

    protected static int[] Enabled(Probe[] ring) => [.. Enumerable.Range(0, ring.Length).Where(q => ring[q].Enabled)];

    protected static int[] Window(int c) => [.. new[] { (c + 7) % 8, c, (c + 1) % 8 }.Order()];
}
