/*
 * Checks how long the load screen stays up and when it gives up, using tiny projects written as
 * JSON instead of the shipped content. The screen in scene "S" loads build index 1 and waits for
 * WorldPlacement.isAllLoaded, which FinishWorld raises in scene "W" after a set time or not at
 * all. Times are measured on the game clock and compared with the sum of the screen's phases. The
 * last fixture leaves index 1 out to reach the failure path.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Game.Tests.AppShell;

/// <summary>Stands in for world generation: raises the all-loaded flag some seconds after its scene starts.</summary>
public sealed class FinishWorld : Behaviour
{
    public float after = 1f;
    /// <summary>
    /// Static because the component is created from the scene file, so a test has no instance to
    /// set before loading. The fixture clears it before and after each test.
    /// </summary>
    public static bool never;
    private float _t;

    // A generator that does not place anything itself: this behaviour says when the world is done.
    protected override void OnCreate() => GameObject.AddComponent<WorldPlacement>().autoGenerate = false;

    protected override void OnUpdate()
    {
        // No time is counted while the flag is up, so a flag left by an earlier world must be
        // lowered before this one starts its second.
        if (never || WorldPlacement.isAllLoaded) return;
        _t += Time.Delta;
        if (_t >= after) WorldPlacement.isAllLoaded = true;
    }
}

public sealed class LoadScreenTests : IDisposable
{
    private readonly TestGame _game;

    public LoadScreenTests()
    {
        AppShellFlowTests.Reset();
        FinishWorld.never = false;
        _game = new TestGame(f =>
        {
            // The order matters: "W" comes second and so has build index 1, the one the screen
            // loads.
            f.Write("project.json", """{ "buildScenes": ["S", "W"], "startScene": "S" }""");
            f.Write("scenes/S.scene.json", """{ "objects": [ { "name": "@LoadScreen", "components": [ { "type": "MyLoadScene", "worldTimeout": 5 } ] } ] }""");
            f.Write("scenes/W.scene.json", """{ "objects": [ { "name": "World", "components": [ { "type": "FinishWorld", "after": 1 } ] } ] }""");
        });
    }

    public void Dispose()
    {
        _game.Dispose();
        FinishWorld.never = false;
        AppShellFlowTests.Reset();
    }

    private MyLoadScene Screen => MyLoadScene.instance!;

    /// <summary>Seconds from now until the screen has hidden itself again.</summary>
    private float RunUntilHidden()
    {
        float start = Time.Elapsed;
        Assert.True(_game.Host.RunUntil(() => !Screen.IsPlaying, 3000));
        Assert.False(Screen.GameObject.ActiveSelf);
        return Time.Elapsed - start;
    }

    [Fact]
    public void A_world_that_never_loads_is_given_up_on_logged_and_uncovered()
    {
        FinishWorld.never = true;
        _game.Expect("world was not placed within 5 s");
        _game.LoadScene("S");
        float took = RunUntilHidden();
        // The 5 is the worldTimeout from the scene file. The sum is 12.65 s, so 12.55 to 12.85 s
        // passes.
        Assert.InRange(took, 4.3f + 0.85f + 5f + 2.5f - 0.1f, 4.3f + 0.85f + 5f + 2.5f + 0.2f);
        Assert.Contains(_game.Errors, e => e.Contains("world was not placed within 5 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reload_waits_for_the_new_world_not_the_flag_the_old_one_left_up()
    {
        _game.LoadScene("S");
        RunUntilHidden();
        // The old world's flag must still be up here, or the reload would not put the stale flag
        // to the test.
        Assert.True(WorldPlacement.isAllLoaded);
        Screen.Reload();
        // A screen that trusted the old flag could open about a second early. The bound is 0.85 +
        // 1 + 2.5 - 0.05 = 4.3 s.
        float took = RunUntilHidden();
        // Cover, load, the new world's second of placing, uncover.
        Assert.True(took >= 0.85f + 1f + 2.5f - 0.05f, $"opened after {took} s");
        Assert.Empty(_game.Errors);
    }
}

public sealed class LoadScreenWithoutGameSceneTests : IDisposable
{
    private readonly TestGame _game;

    public LoadScreenWithoutGameSceneTests()
    {
        AppShellFlowTests.Reset();
        _game = new TestGame(f =>
        {
            // Only index 0 exists, so the load of index 1 has to fail.
            f.Write("project.json", """{ "buildScenes": ["S"], "startScene": "S" }""");
            f.Write("scenes/S.scene.json", """{ "objects": [ { "name": "@LoadScreen", "components": [ { "type": "MyLoadScene" } ] } ] }""");
        });
    }

    public void Dispose()
    {
        _game.Dispose();
        AppShellFlowTests.Reset();
    }

    [Fact]
    public void With_no_scene_at_index_one_the_screen_logs_it_and_uncovers()
    {
        _game.Expect("No scene at build index 1", "build index 1 could not be loaded; uncovering");
        _game.LoadScene("S");
        Assert.True(_game.Host.RunUntil(() => !MyLoadScene.instance!.IsPlaying, 1200));
        Assert.Contains(_game.Errors, e => e.Contains("build index 1 could not be loaded", StringComparison.Ordinal));
        Assert.False(MyLoadScene.instance!.GameObject.ActiveSelf);
    }
}
