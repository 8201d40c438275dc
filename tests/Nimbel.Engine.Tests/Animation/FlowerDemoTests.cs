/*
 * Plays the shipped flower demo without drawing and follows its state machine from closed to open.
 * CopyDemo fills the test folder, using Strip to exchange the drawing components, and each test
 * then loads the scene, sets parameters and lets time run. The tests depend on names and timings
 * in the shipped files, so changing the demo can break them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

public class FlowerDemoTests
{
    /// <summary>
    /// The shipped demo scene and its animation files, copied to a temporary folder with the drawing
    /// components replaced by stand-ins (no pictures are decoded headless), so the clips bind to the
    /// scene's real hierarchy.
    /// </summary>
    private static void CopyDemo(TestFolder folder)
    {
        var shipped = TestGame.ShippedContent();
        // Paths are kept relative to the content folder, so the references from the scene to its
        // controllers and clips still hold in the copy.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "animation"), "*.json", SearchOption.AllDirectories))
            folder.Write(Path.GetRelativePath(shipped, file), File.ReadAllText(file));
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "scenes", "AnimationDemo.scene.json")))!;
        foreach (var node in scene["objects"]!.AsArray()) Strip(node!);
        folder.Write("scenes/AnimationDemo.scene.json", scene.ToJsonString());
    }

    /// <summary>
    /// Changes the node in place and then goes down into its children, so renderers at any depth
    /// are replaced.
    /// </summary>
    private static void Strip(JsonNode node)
    {
        if (node["components"] is JsonArray comps)
        {
            // Runs backwards because RemoveAt moves the later entries down: going forwards, the
            // component after a Camera would be skipped.
            for (int i = comps.Count - 1; i >= 0; i--)
            {
                string type = comps[i]!["type"]!.GetValue<string>();
                // The replacement keeps only a type, so the settings of the SpriteRenderer, its
                // picture among them, are dropped.
                if (type == "Camera") comps.RemoveAt(i);
                else if (type == "SpriteRenderer") comps[i] = new JsonObject { ["type"] = nameof(FakeRenderer) };
            }
        }
        if (node["children"] is JsonArray children)
            foreach (var c in children) Strip(c!);
    }

    [Fact]
    public void The_flower_opens_and_closes_with_its_bool_and_every_track_finds_its_child()
    {
        using var game = new TestGame(CopyDemo, frameTime: 0.05f);
        game.LoadScene("AnimationDemo");
        var flower = World.Find("Flower")!;
        var a = flower.GetComponent<Animator>()!;
        var bud = flower.Transform.Find("Head/Bud")!.GameObject;
        var petal = flower.Transform.Find("Head/Petal3")!;
        game.Step(10);
        Assert.Equal("Closed", Anim.State(a));
        Assert.True(bud.ActiveSelf);
        Assert.Equal(0.25f, petal.LocalScale.X, 3);

        a.SetBool("open", true);
        game.Step();
        Assert.True(a.IsInTransition(0));
        game.Host.RunFor(1.6f);
        Assert.Equal("Open", Anim.State(a));
        Assert.False(bud.ActiveSelf);
        // The upper limit leaves room for a little movement in the open state, so the scale is not
        // compared with one exact value.
        Assert.InRange(petal.LocalScale.X, 1f, 1.06f);
        Assert.Single(game.Log, l => l.Message == "The flower is open");

        a.SetBool("open", false);
        game.Host.RunFor(1.5f);
        Assert.Equal("Closed", Anim.State(a));
        Assert.True(bud.ActiveSelf);
        Assert.Equal(new Vector2(0.25f, 0.25f), new Vector2(petal.LocalScale.X, petal.LocalScale.Y));
        // A track without its child is logged as a warning, so a log with nothing but Info shows
        // that the tracks were bound.
        Assert.DoesNotContain(game.Log, l => l.Level != LogLevel.Info);
        Assert.Empty(game.Engine.Content.Problems);
    }

    [Fact]
    public void Enough_water_opens_the_flower_and_keeps_it_open()
    {
        using var game = new TestGame(CopyDemo, frameTime: 0.05f);
        game.LoadScene("AnimationDemo");
        var a = World.Find("Flower")!.GetComponent<Animator>()!;
        // Five is still too little and six is enough. The bool "open" is not touched here, so
        // water alone must open the flower, and it must still be open when the three seconds are
        // over.
        a.SetInteger("water", 5);
        game.Step(10);
        Assert.Equal("Closed", Anim.State(a));
        a.SetInteger("water", 6);
        game.Host.RunFor(3f);
        Assert.Equal("Open", Anim.State(a));
    }
}
