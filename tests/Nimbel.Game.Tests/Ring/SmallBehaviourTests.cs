/*
 * Checks spawners with their object pool, hens, small scene helpers and the waving sprite mesh by
 * running them in a test world. Tests write the templates and clips they need through the
 * fixture's File, build objects, then advance the world with Game.Step and read the result.
 * Several objects are put together while inactive and switched on last, so that components start
 * with their settings in place. Spawned objects stay under the spawner's root while they wait in
 * the pool, so child counts include inactive ones.
 */
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.LurvoNimbel.Utils;
using StudioLurvo.Tool;
using StudioLurvo.Tools;
using StudioLurvo.Utils;

namespace Nimbel.Game.Tests.Ring;

public sealed class SpawnerTests : WorldFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so these templates are written anew every time.
    /// The Shell child has a sorting order of its own, which lets a test see that the spawner
    /// raises child renderers as well as the root's.
    /// </summary>
    public SpawnerTests()
    {
        File("resources/Global/AudioPool.template.json", """{"name": "Sound", "components": [{"type": "AudioSource"}]}""");
        foreach (var name in new[] { "Egg", "Gold" })
            File($"templates/{name}.template.json", $$"""
                {"name": "{{name}}", "components": [{"type": "AutoDestroy"}, {"type": "SpriteRenderer", "sortingOrder": 10}],
                 "children": [{"name": "Shell", "components": [{"type": "SpriteRenderer", "sortingOrder": 20}]}]}
                """);
    }

    private GameObject Egg(string name = "Egg") => Game.Engine.Content.Load<GameObject>($"templates/{name}.template.json")!;

    /// <summary>
    /// The spawner stands at (0, 10) and its objects go under a separate root, so the root's
    /// children are exactly what it made. With an increase of 1, the first new object draws at 10 +
    /// 1 and the second at 10 + 2.
    /// </summary>
    private T MakeSpawner<T>(GameObject template) where T : Spawner, new()
    {
        var go = new GameObject("Nest");
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        var s = go.AddComponent<T>();
        s.toSpawn = template;
        s.root = new GameObject("Eggs");
        s.increaseSpriteSortingOrder = 1;
        return s;
    }

    /// <summary>
    /// Copies the children into a new list, so a list taken earlier does not change when more
    /// objects are spawned.
    /// </summary>
    private static List<GameObject> Children(Spawner s) => [.. s.root!.Transform.Children.Select(c => c.GameObject)];

    [Fact]
    public void The_limit_hands_out_one_more_than_itself_then_only_plays_the_refusal()
    {
        var s = MakeSpawner<Spawner>(Egg());
        s.limit = 2;
        s.limitSpawnQuantity = true;
        s.soundAboveLimit = new AudioClip { Name = "nope", Length = 0.3f };
        // With a limit of 2, calls one to three each make an object; the fourth, below, is
        // refused.
        for (int i = 0; i < 3; i++) s.SpawnObject();
        Game.Step();
        Assert.Equal(3, Children(s).Count);
        s.SpawnObject();
        // Read before the next Step, while the sound still belongs to the current frame.
        Assert.Contains("nope", Game.Engine.GetSystem<AudioSystem>().StartedThisFrame);
        Game.Step();
        Assert.Equal(3, Children(s).Count);
    }

    [Fact]
    public void A_reused_object_plays_its_state_machine_from_the_start_so_it_ends_again()
    {
        // An egg that ends itself from its clip's last event, as the shipped eggs do.
        File("animation/end.clip.json", """{"length": 1, "loop": false, "events": [{"time": 0.9, "function": "DestroyObject"}]}""");
        File("animation/end.controller.json", """{"parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Laid", "states": [{"name": "Laid", "clip": "animation/end.clip.json"}]}]}""");
        File("templates/Ending.template.json", """{"name": "Ending", "components": [{"type": "AutoDestroy"}, {"type": "Animator", "controller": "animation/end.controller.json"}]}""");
        var s = MakeSpawner<Spawner>(Egg("Ending"));
        // Round 0 makes the egg and later rounds take it back from the pool. If its animation
        // stayed where it had ended, the event at 0.9 would not come again and the egg would stay
        // active.
        for (int round = 0; round < 3; round++)
        {
            s.SpawnObject();
            var egg = Assert.Single(Children(s));
            Assert.True(egg.ActiveSelf);
            Game.Step(75);
            Assert.False(egg.ActiveSelf, $"round {round}: the egg never ended");
        }
        Assert.Single(Children(s));
    }

    [Fact]
    public void New_objects_draw_over_earlier_ones_stand_upright_and_come_back_through_the_pool()
    {
        _ = Game;
        var s = MakeSpawner<Spawner>(Egg());
        // Objects appear at fakeRoot rather than at the spawner. From the centre, (-10, 0) lies to
        // the left, and turning up to the left is a rotation of 90 degrees about z.
        s.fakeRoot = new GameObject("Hen");
        s.fakeRoot.Transform.Position = new Vector3(-10f, 0f, 0f);
        s.SpawnObject();
        s.SpawnObject();
        var (first, second) = (Children(s)[0], Children(s)[1]);
        Assert.Equal([11, 21], first.GetComponentsInChildren<SpriteRenderer>().Select(r => r.sortingOrder));
        Assert.Equal([12, 22], second.GetComponentsInChildren<SpriteRenderer>().Select(r => r.sortingOrder));
        Assert.Equal(new Vector3(-10f, 0f, 0f), first.Transform.Position);
        Assert.Equal(90f, first.Transform.EulerZ, 3); // up points away from the centre

        var done = first.GetComponent<AutoDestroy>()!;
        done.DestroyObject();
        done.DestroyObject(); // told twice: still one place in the pool
        Assert.False(first.ActiveSelf);
        s.SpawnObject();
        Assert.True(first.ActiveSelf);
        Assert.Equal(2, Children(s).Count);
        // If the pool held the first egg twice, this call would hand it out again while in use and
        // the count would stay at 2.
        s.SpawnObject();
        Assert.Equal(3, Children(s).Count);
    }

    [Fact]
    public void Copies_made_ahead_serve_as_new_objects_after_the_returned_ones_and_play_makes_none_before_they_run_out()
    {
        _ = Game;
        var s = MakeSpawner<Spawner>(Egg());
        s.madeAhead = 2;
        // The copies are made during the step, after madeAhead has been set, and wait inactive
        // under the root.
        Game.Step();
        var made = Children(s);
        Assert.Equal(2, made.Count);
        Assert.All(made, e => Assert.False(e.ActiveSelf));

        s.SpawnObject();
        Assert.True(made[0].ActiveSelf);
        made[0].GetComponent<AutoDestroy>()!.DestroyObject();
        // Order of supply: returned objects, then copies made ahead, then new ones. The four calls
        // here give made[0], made[0] again, made[1] and a third object.
        s.SpawnObject(); // the returned one first, as without copies made ahead
        Assert.True(made[0].ActiveSelf);
        Assert.False(made[1].ActiveSelf);
        s.SpawnObject();
        Assert.True(made[1].ActiveSelf);
        Assert.Equal(2, Children(s).Count);
        s.SpawnObject();
        Assert.Equal(3, Children(s).Count);
        // Drawn over one another in the order they were made, as new ones are.
        Assert.Equal([11, 12, 13], Children(s).Select(e => e.GetComponent<SpriteRenderer>()!.sortingOrder));
    }

    [Fact]
    public void A_pooled_object_destroyed_meanwhile_is_never_handed_out_again()
    {
        _ = Game;
        var s = MakeSpawner<Spawner>(Egg());
        s.SpawnObject();
        var egg = Children(s)[0];
        egg.GetComponent<AutoDestroy>()!.DestroyObject();
        // Destroyed while it waits in the pool, so the pool is left with an entry that the next
        // spawn has to pass over.
        World.DestroyImmediate(egg);
        s.SpawnObject();
        var live = Assert.Single(Children(s));
        Assert.NotSame(egg, live);
        Assert.True(live.ActiveSelf);
    }

    [Fact]
    public void Without_a_pool_a_finished_object_is_destroyed()
    {
        _ = Game;
        var go = new GameObject("Leaf");
        // No spawner made this object, so there is no pool to return to and DestroyObject ends it
        // for good.
        go.AddComponent<AutoDestroy>().DestroyObject();
        Game.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Every_fifth_new_object_is_a_random_pick_and_an_empty_pick_list_falls_back_to_the_template()
    {
        _ = Game;
        var s = MakeSpawner<SpawnerList>(Egg());
        s.toSpawnRandom = [Egg("Gold")];
        // Nothing is returned to the pool, so all ten are new objects; the fifth and tenth, at
        // indices 4 and 9, come from the random list.
        for (int i = 0; i < 10; i++) s.SpawnObject();
        Assert.Equal([4, 9], Children(s).Select((c, i) => (c, i)).Where(x => x.c.Name.StartsWith("Gold", StringComparison.Ordinal)).Select(x => x.i));

        var plain = MakeSpawner<SpawnerList>(Egg());
        // Six objects take the count past the fifth, where the pick list would be used if it had
        // entries.
        for (int i = 0; i < 6; i++) plain.SpawnObject();
        Assert.All(Children(plain), c => Assert.StartsWith("Egg", c.Name, StringComparison.Ordinal));
        Assert.Equal(6, Children(plain).Count);
    }
}

public sealed class HenTests : WorldFixture
{
    /// <summary>
    /// A draw below the threshold switches direction and leaves 0.66; any other keeps the direction
    /// and raises the threshold by a tenth. So 0.7 against 0.66 stays and gives 0.726, then 0.6
    /// against 0.726 switches and gives 0.66 again. The state is static, so the rows depend on
    /// their order.
    /// </summary>
    [Fact]
    public void Hens_alternate_with_a_threshold_that_grows_until_one_switches()
    {
        (float r, bool direction, float value)[] draws =
            [(0.3f, true, 0.66f), (0.7f, true, 0.726f), (0.6f, false, 0.66f), (0.9f, false, 0.726f), (0.2f, true, 0.66f)];
        foreach (var (r, direction, value) in draws)
        {
            Assert.Equal(direction, Hen.DrawDirection(r));
            Assert.Equal(value, Hen.value, 4);
        }
    }

    [Fact]
    public void A_hen_walks_its_named_line_and_lays_beside_itself()
    {
        _ = Game;
        Polyline("other", new Vector2(0, 0), new Vector2(0, 4));
        var path = Polyline("yard", new Vector2(5, 0), new Vector2(9, 0));
        var pen = new GameObject("Pen");
        var go = new GameObject("Hen");
        go.SetActive(false);
        go.Transform.SetParent(pen.Transform, false);
        // The hen stands 0.1 from the end of "other", so a choice by nearness would take the wrong
        // line; the name has to decide.
        go.Transform.Position = new Vector3(0, 3.9f, 0);
        var follower = go.AddComponent<LineFollower>();
        follower.useGlobalLine = false;
        follower.speed = 1f;
        var hen = go.AddComponent<Hen>();
        hen.lineName = "yard";
        var spawner = go.AddComponent<Spawner>();
        go.SetActive(true);
        Game.Step();
        Assert.Same(path, follower.line);
        // Eggs appear where the hen is but become children of the pen, so they do not move along
        // with her.
        Assert.Same(go, spawner.fakeRoot);
        Assert.Same(pen, spawner.root);
        // A hen drawn to walk reversed is its own picture to mirror, and turns round.
        Assert.Equal(Hen._direction, follower.direction < 0f);
        Assert.Equal(Hen._direction ? -1f : 1f, go.Transform.LocalScale.X);
        Game.Step(30);
        // The direction is drawn, so the walk may begin at either end; the range allows for both.
        Assert.InRange(go.Transform.Position.X, 5.1f, 9f);
    }
}

public sealed class SmallWorldBehaviourTests : WorldFixture
{
    [Fact]
    public void Authoring_helpers_remove_themselves_at_creation()
    {
        _ = Game;
        var go = new GameObject("Guide");
        // Despite its name, the component destroys its object instead of disabling it.
        go.AddComponent<AutoDisable>();
        Game.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_random_rotation_turns_only_about_z_in_the_parents_frame()
    {
        _ = Game;
        var parent = new GameObject("Section");
        // The parent is turned so that local and world angles differ; the checks below read the
        // local ones.
        parent.Transform.EulerZ = 45f;
        var angles = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Stone");
            go.SetActive(false);
            go.Transform.SetParent(parent.Transform, false);
            go.AddComponent<RandomRotation2D>();
            go.SetActive(true);
            angles.Add(go.Transform.LocalEulerAngles.Z);
            Assert.Equal(0f, go.Transform.LocalEulerAngles.X, 3);
        }
        Assert.All(angles, a => Assert.InRange(a, 0f, 360f));
        // Eight random angles hardly ever repeat, so more than four distinct values rules out a
        // fixed angle without demanding that all differ.
        Assert.True(angles.Distinct().Count() > 4);
    }

    [Fact]
    public void Selection_is_taken_while_enabled_and_given_back_after()
    {
        _ = Game;
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var before = new GameObject("Play");
        // Selected before the popup is switched on, because the popup must remember this object to
        // give the selection back.
        es.SetSelectedGameObject(before);
        var go = new GameObject("Popup");
        go.SetActive(false);
        go.AddComponent<autoSelect>();
        go.SetActive(true);
        Assert.Same(go, es.currentSelectedGameObject);
        go.SetActive(false);
        Assert.Same(before, es.currentSelectedGameObject);
    }
}

public sealed class WavySpriteTests : WorldFixture
{
    /// <summary>
    /// Puts the shipped shader sources into the test's content. File alone means the fixture's
    /// method here, hence the full name for reading from disk.
    /// </summary>
    public WavySpriteTests()
    {
        var shipped = Nimbel.Testing.TestGame.ShippedContent();
        foreach (var stage in new[] { "vert", "frag" })
            File($"shaders/Custom/WavySprite.{stage}", System.IO.File.ReadAllText(Path.Combine(shipped, $"shaders/Custom/WavySprite.{stage}")));
    }

    /// <summary>
    /// The settings are applied before activation, since the first mesh and material are built from
    /// them when the object is switched on.
    /// </summary>
    private WavySprite Wavy(Action<WavySprite>? set = null, int order = 0)
    {
        _ = Game;
        var go = new GameObject("Flag");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sortingOrder = order;
        var w = go.AddComponent<WavySprite>();
        set?.Invoke(w);
        go.SetActive(true);
        return w;
    }

    /// <summary>
    /// Ten grid lines make 11 cells and 12 vertices a side: 12 * 12 = 144 vertices and 11 * 11 * 6
    /// = 726 indices. With -4 and 2 there are 1 by 3 cells, so 2 * 4 = 8 vertices and 18 indices.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 144, 726)]
    [InlineData(0, 0, 4, 6)]
    [InlineData(-4, 2, 8, 18)]   // negative grid lines count as none
    public void The_grid_has_one_more_cell_than_grid_lines_each_way(int dx, int dy, int vertices, int indices)
    {
        var w = Wavy(w => { w.divisionsX = dx; w.divisionsY = dy; });
        Assert.Equal(vertices, w.mesh!.vertexCount);
        Assert.Equal(indices, w.mesh.Triangles.Length);
        Assert.Empty(w.mesh.Colors);
        Assert.Same(w.mesh, w.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(WavySprite.MATERIAL_NAME, w.GetComponent<MeshRenderer>()!.sharedMaterial!.Name);
    }

    /// <summary>
    /// Both sides are divided by the longer one: 200 by 100 becomes 1 by 0.5, with x from -0.5 to
    /// 0.5 and y from 0 to 0.5. A size of 0 by 0 must not be divided and gives a unit square.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 1f, 0.5f)]
    [InlineData(100f, 200f, 0.5f, 1f)]
    [InlineData(0f, 0f, 1f, 1f)]      // a picture of no pixels counts as none
    public void The_grid_takes_the_pictures_shape_with_its_longer_side_one_standing_on_the_origin(float w, float h, float width, float height)
    {
        var s = Wavy(x => x.texture = new Sprite { PixelWidth = w, PixelHeight = h });
        Assert.Equal(width, s.meshWidth, 4);
        Assert.Equal(height, s.meshHeight, 4);
        var v = s.mesh!.Vertices;
        Assert.Equal(-width / 2f, v.Min(p => p.X), 4);
        Assert.Equal(width / 2f, v.Max(p => p.X), 4);
        Assert.Equal(0f, v.Min(p => p.Y), 4);
        Assert.Equal(height, v.Max(p => p.Y), 4);
    }

    [Fact]
    public void A_tint_change_sets_the_colour_and_wave_values_again_but_not_the_direction_or_still_side()
    {
        var w = Wavy(x => x.staticSide = WavySprite.objSides.None);
        var mat = w.mat!;
        Assert.Equal(0, mat.GetInt("_StaticSide"));
        Assert.False(mat.HasProperty("_WaveDirection")); // still vertical, as the copy starts
        // Two values the component would not write itself show what an update touches: 77 must
        // survive the tint change, while -1 must be replaced by the wave force of 0.03.
        mat.SetInt("_StaticSide", 77);
        mat.SetFloat("_WaveForce", -1f);
        // The mesh version changes when the mesh is rebuilt, so comparing it tells a rebuild from
        // an idle frame.
        int version = w.mesh!.Version;
        w.tint = new Color(1f, 0.5f, 0.5f);
        Game.Step();
        Assert.Equal(77, mat.GetInt("_StaticSide"));
        Assert.Equal(0.03f, mat.GetFloat("_WaveForce"), 5);
        Assert.Equal(new Color(1f, 0.5f, 0.5f), mat.color);
        Assert.NotEqual(version, w.mesh.Version);
        version = w.mesh.Version;
        Game.Step(3);
        Assert.Equal(version, w.mesh.Version); // nothing changed: nothing rebuilt

        // A change to the side or direction itself does reach the material at the next step,
        // replacing the 77.
        w.staticSide = WavySprite.objSides.Top;
        w.waveDirection = WavySprite.waveDirections.Horizontal;
        Game.Step();
        Assert.Equal(1, mat.GetInt("_StaticSide"));
        Assert.Equal(1, mat.GetInt("_WaveDirection"));
    }

    [Fact]
    public void The_renderers_sorting_order_wins_over_the_scene_value()
    {
        // At activation the renderer's 5 overwrites the component's 2. From then on the component
        // leads, and a new orderInLayer reaches the renderer at the next step.
        var w = Wavy(x => x.orderInLayer = 2, order: 5);
        Assert.Equal(5, w.orderInLayer);
        Assert.Equal(5, w.GetComponent<MeshRenderer>()!.sortingOrder);
        w.orderInLayer = 8;
        Game.Step();
        Assert.Equal(8, w.GetComponent<MeshRenderer>()!.sortingOrder);
    }
}
