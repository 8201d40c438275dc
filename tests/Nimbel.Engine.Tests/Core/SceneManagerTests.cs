/*
 * Checks how scenes are loaded, unloaded and looked up, using small scene files written into the
 * test game's folder. A load requested from the scene manager is carried out by the next Step, and
 * its operation reports completion or failure, whereas game.LoadScene has the scene in place when
 * it returns. The tests cover event order, objects kept across loads, routines waiting on a load,
 * failed requests, and objects created while a scene is being torn down.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class SceneManagerTests
{
    /// <summary>
    /// Splash and Game have build indices 0 and 1. Section is left out of the build list, so the
    /// tests load it by name.
    /// </summary>
    private static TestGame Game() => new(f =>
    {
        f.Write("project.json", """{ "buildScenes": ["Splash", "Game"] }""");
        f.Write("scenes/Splash.scene.json", """{ "objects": [ { "name": "Logo" } ] }""");
        f.Write("scenes/Game.scene.json", """{ "objects": [ { "name": "Ring" } ] }""");
        f.Write("scenes/Section.scene.json", """{ "objects": [ { "name": "Tree" } ] }""");
    });

    [Fact]
    public void Loads_finish_at_the_start_of_the_next_frame_with_their_events()
    {
        using var game = Game();
        var events = new List<string>();
        var scenes = game.Engine.Scenes;
        scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        var op = scenes.LoadScene(0);
        Assert.False(op.IsDone);
        // The scene is already listed while its load is pending, but not yet marked as loaded.
        Assert.Contains(scenes.Scenes, s => s.Name == "Splash" && !s.IsLoaded);
        game.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Splash", scenes.ActiveScene.Name);
        scenes.LoadSceneAsync("Section", LoadMode.Additive);
        game.Step();
        Assert.NotNull(World.Find("Logo"));
        Assert.NotNull(World.Find("Tree"));
        scenes.LoadScene("Game");
        game.Step();
        Assert.Null(World.Find("Logo"));
        Assert.Null(World.Find("Tree"));
        Assert.NotNull(World.Find("Ring"));
        // A single load unloads every open scene before it reports its own, so going to Game
        // closes both Splash and Section. The additive load closes nothing. "Untitled" is the
        // scene the game begins with.
        Assert.Equal(["unloaded Untitled", "loaded Splash Single", "loaded Section Additive", "unloaded Splash", "unloaded Section", "loaded Game Single"], events);
        Assert.Equal(1, scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Both objects are created in Splash and differ just in the DontDestroyOnLoad call, so that
    /// call accounts for the one that survives.
    /// </summary>
    [Fact]
    public void Objects_marked_to_survive_outlive_single_loads()
    {
        using var game = Game();
        game.LoadScene("Splash");
        var keeper = new GameObject("Curtain");
        World.DontDestroyOnLoad(keeper);
        var goner = new GameObject("Temp");
        game.LoadScene("Game");
        Assert.False(keeper.IsDestroyed);
        Assert.True(goner.IsDestroyed);
        Assert.Same(keeper, World.Find("Curtain"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_and_an_unload_destroys_the_scene_objects()
    {
        using var game = Game();
        game.LoadScene("Game");
        // Made in the Game scene, which an additive load leaves open, so the waiting routine's
        // owner stays alive.
        var holder = new GameObject("holder").AddComponent<Waiter>();
        holder.StartRoutine(holder.LoadSection());
        game.Step(3);
        Assert.True(holder.Done);
        var tree = World.Find("Tree")!;
        game.Engine.Scenes.UnloadSceneAsync("Section");
        game.Step();
        Assert.True(tree.IsDestroyed);
        Assert.Equal("Game", game.Engine.Scenes.ActiveScene.Name);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;

        public IEnumerator LoadSection()
        {
            yield return GameEngine.Current.Scenes.LoadSceneAsync("Section", LoadMode.Additive);
            // Looks for an object of the loaded scene, so Done proves that the scene's objects
            // exist by the time the routine resumes.
            Done = World.Find("Tree") != null;
        }
    }

    [Fact]
    public void A_missing_build_index_or_scene_fails_without_unloading_anything()
    {
        using var game = Game();
        game.LoadScene("Game");
        var op = game.Engine.Scenes.LoadScene(7);
        game.Expect("No scene at build index 7", "Nowhere");
        // A bad index fails inside the call, with no step in between; the unknown name below is
        // checked after a step.
        Assert.True(op.IsDone && op.Failed);
        var missing = game.Engine.Scenes.LoadScene("Nowhere");
        game.Step();
        Assert.True(missing.Failed);
        Assert.NotNull(World.Find("Ring"));
        Assert.Contains(game.Errors, e => e == "No scene at build index 7");
    }

    /// <summary>
    /// "Sec*" and "?ame" would match existing scenes if treated as patterns, and "../scenes/Game"
    /// and "nested/Deep" would reach real files if treated as paths.
    /// </summary>
    [Theory]
    [InlineData("*")]
    [InlineData("Sec*")]
    [InlineData("?ame")]
    [InlineData("../scenes/Game")]
    [InlineData("nested/Deep")]
    [InlineData("..")]
    [InlineData("")]
    public void A_scene_is_found_by_its_exact_name_never_by_a_path_or_pattern(string name)
    {
        using var game = Game();
        game.Folder.Write("scenes/nested/Deep.scene.json", """{ "objects": [ { "name": "Cave" } ] }""");
        game.Folder.Write("outside.scene.json", """{ "objects": [ { "name": "Escaped" } ] }""");
        game.Expect("is not a scene name");
        Assert.False(game.Engine.Content.HasScene(name));
        var op = game.Engine.Scenes.LoadScene(name);
        game.Step();
        Assert.True(op.Failed);
        // No scene file has been loaded before this point, so an empty list shows that the
        // rejected name brought nothing in.
        Assert.Empty(game.Engine.Scenes.AllObjects(includeInactive: true));
        // The name alone still finds a scene in a subfolder.
        game.LoadScene("Deep");
        Assert.NotNull(World.Find("Cave"));
    }
}

public class SceneSwitchSpawnTests
{
    private sealed class Marker : Behaviour
    {
        public bool created, enabled;
        protected internal override void OnCreate() => created = true;
        protected internal override void OnEnable() => enabled = true;
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        /// <summary>
        /// Static so that the test can reach the new object after the behaviour that made it has
        /// been destroyed.
        /// </summary>
        public static Marker? spawned;
        protected internal override void OnDestroyed() => spawned = new GameObject("late").AddComponent<Marker>();
    }

    [Fact]
    public void An_object_made_while_the_old_scene_goes_lives_in_the_new_one()
    {
        using var game = new TestGame(f =>
        {
            f.Write("project.json", """{ "buildScenes": ["A", "B"] }""");
            f.Write("scenes/A.scene.json", """{ "objects": [ { "name": "a" } ] }""");
            f.Write("scenes/B.scene.json", """{ "objects": [ { "name": "b" } ] }""");
        });
        game.LoadScene("A");
        // Created while A is the active scene, so it belongs to A and is destroyed when B replaces
        // it.
        new GameObject("old").AddComponent<SpawnOnDestroy>();
        // Clears any value from an earlier run, so a non-null result must come from this scene
        // switch.
        SpawnOnDestroy.spawned = null;
        game.LoadScene("B");
        var m = SpawnOnDestroy.spawned;
        Assert.NotNull(m);
        // The object is created while A is going, yet it must belong to B. If it were placed in A
        // it would be lost with that scene.
        Assert.Equal("B", m.GameObject.Scene!.Name);
        Assert.True(m.GameObject.ActiveInHierarchy);
        Assert.True(m.created && m.enabled);
        Assert.Same(m.GameObject, World.Find("late"));
    }
}
