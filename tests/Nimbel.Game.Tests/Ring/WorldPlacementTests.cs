using System.Globalization;
using System.Text;
using System.Text.Json;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.LurvoNimbel.Utils;
using static StudioLurvo.LurvoNimbel.CharacterPlacement;

namespace Nimbel.Game.Tests.Ring;

public sealed class WorldGenerationTests : WorldFixture
{
    private GameObject Root(int section, int variant) =>
        Game.Engine.Scenes.GetSceneByName(SceneName(section, variant))!.RootObjects.First(r => r.Name.StartsWith("Root_", StringComparison.Ordinal));

    [Fact]
    public void A_variant_table_loads_its_scenes_in_order_and_turns_each_section_into_place()
    {
        Sections(extraRoots: (i, v) => i == 2 && v == 0
            ? """{"name": "Off", "active": false, "rotation": 5}, {"name": "SectionCam", "tag": "MainCamera"}"""
            : "");
        _ = Game;
        int[] table = [1, 0, 0, 1, 1, 0, 1, 0];
        var world = MakeGenerator(table);
        int frames = LoadWorld();
        Assert.InRange(frames, 1, 60);

        var loaded = Game.Log.Where(l => l.Message.StartsWith("Callback Scene ", StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        Assert.Equal(table.Select((v, i) => $"Callback Scene {SceneName(i, v)} loaded"), loaded);
        Assert.Equal(table, world.Variants);
        Assert.Equal(225f, Root(5, 0).Transform.EulerZ, 3);
        for (int i = 0; i < 8; i++)
        {
            var root = Assert.Single(world.SectionRoots(i));
            Assert.Equal(Root(i, table[i]), root);
            Assert.Equal(45f * i, root.Transform.EulerZ, 3);
        }
        var scene2 = Game.Engine.Scenes.GetSceneByName("S2V0")!;
        var off = Assert.Single(scene2.RootObjects, r => r.Name == "Off");
        Assert.Equal(5f, off.Transform.EulerZ, 3);
        Assert.DoesNotContain(scene2.RootObjects, r => r.Name == "SectionCam");
        Assert.Equal(-1, Game.Engine.Scenes.Scenes.ToList().FindIndex(s => s.Name is "S0V0" or "S3V0" or "S5V1"));
    }

    [Fact]
    public void The_same_seed_draws_the_same_world_and_the_trace_reports_it()
    {
        Sections((i, v) => i % 3 == 0 ? $$"""{"name": "Lapin", "components": [{"type": "CharacterPlacement", "characterName": "Lapin"}]}""" : "");
        string Run(int seed)
        {
            Restart(seed);
            MakeGenerator();
            LoadWorld();
            Game.Step();
            using var stream = new MemoryStream();
            using (var trace = new TraceWriter(stream)) trace.WriteFrame(Game.Engine);
            var line = Encoding.UTF8.GetString(stream.ToArray());
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.GetProperty("worldLoaded").GetBoolean());
            return doc.RootElement.GetProperty("world").GetRawText();
        }
        var seven = Run(7);
        Assert.Equal(seven, Run(7));
        Assert.Contains("\"variants\":[", seven, StringComparison.Ordinal);
        Assert.Contains("\"Lurvo\":null", seven, StringComparison.Ordinal);
        var others = Enumerable.Range(1, 6).Select(Run).ToList();
        Assert.Contains(others, o => o != seven);
        using var doc = JsonDocument.Parse(seven);
        var variants = doc.RootElement.GetProperty("variants").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        int lapin = doc.RootElement.GetProperty("characters").GetProperty("Lapin").GetInt32();
        Assert.Equal(8, variants.Length);
        Assert.Contains(lapin, new[] { 0, 3, 6 });
    }

    [Fact]
    public void One_place_per_character_stays_and_the_hidden_ones_show_their_replacement()
    {
        // Renard may appear in sections 1, 3 and 6; nobody places Lapin.
        Sections((i, v) => i is 1 or 3 or 6
            ? $$"""
              {"id": "fox", "name": "Renard{{i}}", "components": [{"type": "CharacterPlacement", "characterName": "Renard",
                "toEnableIfCharacterNotSelected": [{"ref": "bush"}], "toDisableIfCharacterNotSelected": [{"ref": "den"}]}]},
              {"id": "bush", "name": "Bush{{i}}", "active": false}, {"id": "den", "name": "Den{{i}}"}
              """
            : "");
        var picks = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            Restart(seed);
            var world = MakeGenerator([0, 0, 0, 0, 0, 0, 0, 0], debugLog: true);
            LoadWorld();
            var foxes = new[] { 1, 3, 6 }.Select(i => Root(i, 0).Transform.Find($"Renard{i}")!.GameObject).ToArray();
            var kept = Assert.Single(foxes, f => f.ActiveSelf);
            int section = int.Parse(kept.Name["Renard".Length..], CultureInfo.InvariantCulture);
            picks.Add(section);
            foreach (int i in new[] { 1, 3, 6 })
            {
                bool shown = i == section;
                Assert.Equal(!shown, Root(i, 0).Transform.Find($"Bush{i}")!.GameObject.ActiveSelf);
                Assert.Equal(shown, Root(i, 0).Transform.Find($"Den{i}")!.GameObject.ActiveSelf);
            }
            int a = Array.IndexOf(new[] { 1, 3, 6 }, section);
            Assert.Contains($"Choose {a} on 3 for character Renard", Game.Log.Select(l => l.Message));
            Assert.Contains("Choose 0 on 0 for character Lapin", Game.Log.Select(l => l.Message));
            Assert.Equal("End Selection", Game.Log.Last(l => l.Message.StartsWith("Choose", StringComparison.Ordinal) || l.Message == "End Selection").Message);
            Assert.Equal(section, world.CharacterSections[(int)ECharacter.Renard]);
            Assert.Equal(-1, world.CharacterSections[(int)ECharacter.Lapin]);
        }
        Assert.Equal(3, picks.Count);
    }

    [Fact]
    public void A_place_without_a_generator_only_logs_and_stays()
    {
        _ = Game;
        var go = new GameObject("Renard");
        go.AddComponent<CharacterPlacement>().characterName = ECharacter.Renard;
        Game.Step();
        Assert.True(go.ActiveSelf);
        Assert.Contains("WorldPlacement not found, can't disable character", Game.Log.Select(l => l.Message));
    }

    [Fact]
    public void Roads_of_neighbouring_sections_become_one_line_around_the_ring()
    {
        Sections((i, v) => RoadJson($"Road{i}", 90f, 135f));
        _ = Game;
        MakeGenerator();
        LoadWorld();
        var live = Assert.Single(Line.GlobalLines, l => l.segementCount > 0);
        Assert.All(Line.GlobalLines.Where(l => l != live), l => Assert.Same(live, l.realRef));
        Assert.Equal(8, Line.GlobalLines.Count);
        // It starts at the top of section 0 and goes once around, through every section.
        var start = live.GetWorldPosition(0, 0f);
        var end = live.GetWorldPosition(int.MaxValue, 0f);
        Assert.Equal(Ring(90f).X, start.X, 3);
        Assert.Equal(Ring(90f).Y, end.Y, 3);
        var angles = live.BreakNodes.Select(n => MonoLurvo.QuaterOf(live.Transform.TransformPoint(n.position))).Distinct().Count();
        Assert.Equal(8, angles);
    }

    [Fact]
    public void A_vehicle_drives_across_a_section_border_and_turns_at_the_roads_end()
    {
        // A road over sections 0 and 1 (90° to 180°), a car on it in section 0 heading counter-clockwise.
        var car = $$"""
            {"id": "car", "name": "Car", "position": {{V(Ring(105f))}}, "rotation": 195,
             "components": [{"type": "Vehicle", "wheelFront": {"ref": "fw"}, "wheelBack": {"ref": "bw"}, "car_Renderer": {"ref": "pic"},
               "wheelFront_Renderer": {"ref": "fwpic"}, "wheelRadius": 0.3, "speed": 4}],
             "children": [{"id": "pic", "name": "Body"},
               {"id": "fw", "name": "Front", "position": [0.6, 0], "components": [{"type": "LineFollower"}], "children": [{"id": "fwpic", "name": "Tyre"}]},
               {"id": "bw", "name": "Back", "position": [-0.6, 0], "components": [{"type": "LineFollower"}]}]}
            """;
        Sections((i, v) => i switch
        {
            0 => RoadJson("Road0", 90f, 135f) + "," + car,
            1 => RoadJson("Road1", 90f, 135f),
            _ => "",
        });
        _ = Game;
        MakeGenerator([0, 0, 0, 0, 0, 0, 0, 0]);
        LoadWorld();
        var vehicle = Game.Engine.Scenes.AllObjects(false).Select(o => o.GetComponent<Vehicle>()).First(v => v != null)!;
        var body = vehicle.car_Renderer!.Transform;
        float Angle() { var p = vehicle.Transform.Position; return MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg; }

        float max = 0f;
        int turnFrame = -1;
        for (int f = 0; f < 60 * 8 && turnFrame < 0; f++)
        {
            Game.Step();
            max = MathF.Max(max, Angle());
            if (vehicle.speedDirection < 0f) turnFrame = f;
        }
        Assert.True(turnFrame > 0, "the vehicle never turned");
        Assert.InRange(max, 170f, 180.5f);
        Assert.Equal(-1f, body.LocalScale.X);
        // The body leans along the road: near the end it points along the tangent (about 270° there).
        Assert.InRange(MathX.DeltaAngle(vehicle.Transform.EulerZ, 270f), -15f, 15f);
        Game.Step(60);
        Assert.True(Angle() < max - 5f, "the vehicle did not drive back");
    }

    [Fact]
    public void A_section_that_fails_to_load_gives_way_to_its_other_variant_or_stays_empty()
    {
        Sections();
        File("scenes/Broken.scene.json", "{\"objects\": [ {\"name\": ");
        Game.Expect("no scene named 'Missing'", "no scene named 'AlsoMissing'", "scenes/Broken.scene.json", "WorldPlacement: section");
        var world = MakeGenerator([0, 0, 0, 0, 1, 0, 0, 0], names: (i, v) => (i, v) switch
        {
            (2, 0) => "Missing",
            (3, _) => v == 0 ? "" : "AlsoMissing",
            (4, 1) => "Broken",
            _ => SceneName(i, v),
        });
        LoadWorld();
        Assert.Equal([0, 0, 1, -1, 0, 0, 0, 0], world.Variants);
        Assert.Empty(world.SectionRoots(3));
        Assert.Equal(45f * 4, Root(4, 0).Transform.EulerZ, 3);
        var errors = Game.Errors.ToList();
        Assert.Contains("WorldPlacement: section 2 scene 'Missing' could not be loaded", errors);
        Assert.Contains("WorldPlacement: section 3 has no scene for variant 0", errors);
        Assert.Contains("WorldPlacement: section 3 stays empty", errors);
        Assert.Contains("WorldPlacement: section 4 scene 'Broken' could not be loaded", errors);
    }

    [Fact]
    public void Only_the_scene_asked_for_counts_as_the_sections_load()
    {
        Sections();
        File("scenes/Stray.scene.json", """{"objects": [{"name": "StrayRoot"}]}""");
        _ = Game;
        var world = MakeGenerator();
        Game.Step(); // the generator asks for section 0
        Game.Engine.Scenes.LoadScene("Stray", LoadMode.Additive);
        LoadWorld();
        var stray = Game.Engine.Scenes.GetSceneByName("Stray")!.RootObjects[0];
        Assert.Equal(0f, stray.Transform.EulerZ, 3);
        Assert.DoesNotContain(stray, Enumerable.Range(0, 8).SelectMany(world.SectionRoots));
        Assert.Contains("Callback Scene Stray loaded", Game.Log.Select(l => l.Message));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Single(world.SectionRoots(i)));
    }

    [Fact]
    public void A_rotation_wobble_in_a_turned_section_comes_back_to_its_place_in_the_section()
    {
        Sections((i, v) => """{"name": "Flower", "rotation": 10, "components": [{"type": "TouchCovfefe"}]}""");
        _ = Game;
        MakeGenerator([0, 0, 0, 0, 0, 0, 0, 0]);
        LoadWorld();
        var flower = Root(5, 0).Transform.Find("Flower")!;
        var wobble = flower.GameObject.GetComponent<TouchCovfefe>()!;
        wobble.StartCase(new TouchCovfefe.Data { movement = TouchCovfefe.EMovement.rotation, valueMaxF = 30f, time = 0.5f, movementQt = 2 });
        Game.Step(5);
        Assert.InRange(MathX.DeltaAngle(235f, flower.EulerZ), 1f, 25f);
        Game.Host.RunFor(0.6f);
        Assert.Equal(235f, flower.EulerZ, 2);
    }

    [Fact]
    public void A_bad_sections_table_is_reported_by_the_content_check()
    {
        Sections();
        File("scenes/Game.scene.json", """
            {"objects": [{"name": "World", "components": [{"type": "WorldPlacement", "sections": [
              {"subSections": ["S0V0", "S0V1"]}, {"subSections": ["S1V0", "Nowhere"]}, {"subSections": ["S2V0"]},
              {"subSections": ["", "S3V1"]}, null]}]}]}
            """);
        // The content check also logs what it finds.
        Game.Tolerate("scenes/Game.scene.json: World: WorldPlacement: field 'sections'");
        var problems = Game.Engine.Content.CheckAll().Where(p => p.File == "scenes/Game.scene.json").Select(p => p.Message).ToList();
        Assert.Contains("5 sections, the world needs 8", problems);
        Assert.Contains("section 1 variant 1: no scene named 'Nowhere'", problems);
        Assert.Contains("section 2 needs two variant scenes", problems);
        Assert.Contains("section 3 variant 0 names no scene", problems);
        Assert.Contains("section 4 needs two variant scenes", problems);
        Assert.DoesNotContain(problems, p => p.Contains("section 0", StringComparison.Ordinal));
    }
}
