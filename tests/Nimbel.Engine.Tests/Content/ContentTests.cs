/*
 * Checks how JSON scenes, templates and resources become live objects, and how mistakes in them
 * are reported. The Settable behaviour is the common target: it has a field for each kind of value
 * under test, and the tests write JSON for it, load it, then read the fields back. A scene is
 * loaded through TestGame or the engine's Scenes, and its faults appear in Content.Problems. A
 * scene with a fault is refused as a whole, so the failure tests also look at what is, or is not,
 * left in the world.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Content;

/// <summary>
/// The names matter here: scenes give a mood by name, and the error for an unknown one lists Calm
/// and Happy in this order.
/// </summary>
public enum Mood { Calm, Happy }

/// <summary>
/// Field names and types are part of the tests. The JSON uses the names as keys, the error messages
/// quote them, and a reference is resolved according to the type of the field that receives it.
/// </summary>
public sealed class Settable : Behaviour
{
    public float speed;
    public int count;
    /// <summary>
    /// Declared without a question mark, like numbers and inner, and a null in the file is reported
    /// for all three. The fields marked as nullable, such as other and text, accept null.
    /// </summary>
    public string label = "";
    public bool flag;
    public Mood mood;
    public Vector2 offset;
    public Color tint = Color.white;
    public List<int> numbers = [];
    public GameObject? other;
    public Transform? otherTransform;
    public Settable? peer;
    public TextAsset? text;
    public Inner inner = new();
    /// <summary>
    /// Private, so it is the Serialize attribute that lets the scene set it; the property below
    /// only lets a test read the result.
    /// </summary>
    [Serialize] private float _hidden;
    public float Hidden => _hidden;

    /// <summary>
    /// A plain class rather than a behaviour. It shows that values and references are also filled
    /// in one level down, inside a nested JSON object.
    /// </summary>
    public sealed class Inner
    {
        public float weight;
        public GameObject? target;
    }
}

public class ContentTests
{
    /// <summary>
    /// Object a refers to b before b appears in the file, so references can only be resolved once
    /// the objects exist. "a/Child" names a child without an id of its own by the path from its
    /// parent's id.
    /// </summary>
    private const string GoodScene = """
    {
      "objects": [
        { "id": "a", "name": "A", "tag": "water", "layer": "Water", "position": [1, 2], "rotation": 90, "scale": 2,
          "components": [ { "type": "Settable", "id": "sa", "speed": 2.5, "count": 3, "label": "hé", "flag": true, "mood": "Happy",
            "offset": [1, -1], "tint": "#FF000080", "numbers": [1, 2, 3], "other": {"ref": "b"}, "otherTransform": {"ref": "b"},
            "peer": {"ref": "b"}, "text": "resources/notes.txt", "inner": {"weight": 4, "target": {"ref": "a/Child"}}, "_hidden": 7 } ],
          "children": [ { "name": "Child" } ] },
        { "id": "b", "name": "B", "active": false, "components": [ { "type": "Settable", "enabled": false } ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_sets_fields_references_and_placement()
    {
        using var game = new TestGame(f =>
        {
            f.Write("scenes/Good.scene.json", GoodScene);
            f.Write("resources/notes.txt", "hello");
        });
        game.LoadScene("Good");
        Assert.Empty(game.Engine.Content.Problems);
        var a = World.Find("A")!;
        var s = a.GetComponent<Settable>()!;
        // The scene gives the layer by name; "Water" is layer 4.
        Assert.Equal(("water", 4), (a.Tag, a.Layer));
        // Two numbers are enough for a position, and z becomes 0. In the same way the single scale
        // 2 applies to all three axes.
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerZ, 3);
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        Assert.Equal((2.5f, 3, "hé", true, Mood.Happy), (s.speed, s.count, s.label, s.flag, s.mood));
        Assert.Equal(new Vector2(1, -1), s.offset);
        // The last two hex digits of #FF000080 are the alpha: 0x80 is 128.
        Assert.Equal(128, s.tint.ToColor32().a);
        Assert.Equal([1, 2, 3], s.numbers);
        var b = s.other!;
        Assert.Equal("B", b.Name);
        Assert.False(b.ActiveSelf);
        // The same {"ref": "b"} gives three different results: the GameObject for other, its
        // Transform for otherTransform and its Settable component for peer.
        Assert.Same(b.Transform, s.otherTransform);
        Assert.Same(b.GetComponent<Settable>(), s.peer);
        Assert.False(s.peer!.Enabled);
        Assert.Equal("hello", s.text!.Text);
        Assert.Equal(4f, s.inner.weight);
        Assert.Same(a.Transform.Find("Child")!.GameObject, s.inner.target);
        Assert.Equal(7f, s.Hidden);
    }

    /// <summary>
    /// Each row holds one mistake and part of the message it must give. The first row also pins the
    /// line, the object and component, and the suggestion of a near name.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [ {"name": "A", "components": [ {"type": "Settable", "sped": 1} ]} ]}""", "line 1 (A: Settable): field 'sped': unknown field of Settable (did you mean 'speed'?)")]
    [InlineData("""{"objects": [ {"name": "A", "components": [ {"type": "Settable", "count": "three"} ]} ]}""", "field 'count': expected an integer, found \"three\"")]
    [InlineData("""{"objects": [ {"name": "A", "components": [ {"type": "Settable", "other": {"ref": "nope"}} ]} ]}""", "field 'other': no object or component with id 'nope' in this file")]
    [InlineData("""{"objects": [ {"name": "A", "components": [ {"type": "Settable", "text": "missing.txt"} ]} ]}""", "field 'text': no asset 'missing.txt'")]
    [InlineData("""{"objects": [ {"name": "A", "components": [ {"type": "Setable"} ]} ]}""", "field 'type': unknown type 'Setable'")]
    [InlineData("""{"objects": [ {"name": "A", "mood": "x", "components": []} ]}""", "field 'mood': unknown key of an object")]
    [InlineData("""{"objects": [ {"name": "A", "components": [ {"type": "Settable", "mood": "Sad"} ]} ]}""", "field 'mood': 'Sad' is not one of Calm, Happy")]
    [InlineData("""{"objects": [ {"name": "A", "layer": "Lava"} ]}""", "field 'layer': unknown layer \"Lava\"")]
    public void A_bad_scene_gets_one_clear_message_and_is_not_started(string json, string expected)
    {
        using var game = new TestGame(f => f.Write("scenes/Bad.scene.json", json));
        game.Expect("Scene 'Bad' was not started");
        game.Expect(expected);
        var op = game.Engine.Scenes.LoadScene("Bad");
        // The operation is read only after a frame has run, as the load is not expected to have
        // finished when LoadScene returns.
        game.Step();
        Assert.True(op.Failed);
        // Exactly one problem: a mistake must not bring follow-up messages with it. The missing
        // object A then shows that no part of the scene was put into the world.
        var problem = Assert.Single(game.Engine.Content.Problems);
        Assert.StartsWith("scenes/Bad.scene.json: ", problem.ToString(), StringComparison.Ordinal);
        Assert.Contains(expected, problem.ToString(), StringComparison.Ordinal);
        Assert.Null(World.Find("A"));
        Assert.Contains(game.Errors, e => e.StartsWith("Scene 'Bad' was not started", StringComparison.Ordinal));
    }

    [Fact]
    public void Invalid_json_is_reported_with_its_line()
    {
        using var game = new TestGame(f => f.Write("scenes/Broken.scene.json", "{\n  \"objects\": [\n    { \"name\": \"A\", }\n    { }\n  ]\n}"));
        game.Expect("scenes/Broken.scene.json: line 4");
        game.LoadScene("Broken");
        var problem = Assert.Single(game.Engine.Content.Problems).ToString();
        Assert.Contains("scenes/Broken.scene.json: line 4", problem, StringComparison.Ordinal);
        Assert.Contains("invalid JSON", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads two scenes in one game. The first places the same template twice, with and without
    /// overrides; the second reaches a template that contains itself by way of another.
    /// </summary>
    [Fact]
    public void Templates_are_instantiated_with_overrides_and_cycles_are_refused()
    {
        using var game = new TestGame(f =>
        {
            f.Write("templates/Thing.template.json", """
            { "name": "Thing", "components": [ {"type": "Settable", "speed": 1, "other": {"ref": "face"}} ],
              "children": [ { "id": "face", "name": "Face", "components": [ {"type": "Settable", "count": 5} ] } ] }
            """);
            f.Write("templates/Loop.template.json", """{ "name": "Loop", "children": [ { "template": "templates/Loop2" } ] }""");
            f.Write("templates/Loop2.template.json", """{ "name": "Loop2", "children": [ { "template": "templates/Loop" } ] }""");
            // An override key is the path from the template's root, a colon and the component
            // type. With nothing before the colon it means the root itself, so ":Settable" changes
            // Thing and "Face:Settable" changes its child.
            f.Write("scenes/T.scene.json", """
            { "objects": [
              { "template": "templates/Thing", "name": "One", "position": [3, 0], "overrides": { ":Settable": {"speed": 9}, "Face:Settable": {"count": 6} } },
              { "template": "templates/Thing", "name": "Two" }
            ] }
            """);
            f.Write("scenes/Cycle.scene.json", """{ "objects": [ { "template": "templates/Loop" } ] }""");
        });
        game.Expect("Scene 'Cycle' was not started");
        game.Expect("template cycle: templates/Loop.template.json -> templates/Loop2.template.json -> templates/Loop.template.json");
        // Besides the cycle itself, each level that wanted the failed template reports it too: the
        // scene for Loop, and Loop for Loop2.
        game.Expect("scenes/Cycle.scene.json: line 1: field 'template': template 'templates/Loop.template.json' could not be loaded", "templates/Loop.template.json: line 1 (Loop/): field 'template': template 'templates/Loop2.template.json' could not be loaded");
        game.LoadScene("T");
        Assert.Empty(game.Engine.Content.Problems);
        var one = World.Find("One")!.GetComponent<Settable>()!;
        var two = World.Find("Two")!.GetComponent<Settable>()!;
        // Only One is overridden. Two still has speed 1 and a Face count of 5, so overrides must
        // not write into the shared template.
        Assert.Equal((9f, 1f), (one.speed, two.speed));
        Assert.Equal(6, one.other!.GetComponent<Settable>()!.count);
        Assert.Equal(5, two.other!.GetComponent<Settable>()!.count);
        // Each copy's internal reference points into that copy.
        Assert.Same(one.Transform.Find("Face")!.GameObject, one.other);
        Assert.Equal(new Vector3(3, 0, 0), one.Transform.Position);

        game.LoadScene("Cycle");
        Assert.Contains(game.Engine.Content.Problems, p => p.ToString().Contains("template cycle: templates/Loop.template.json -> templates/Loop2.template.json -> templates/Loop.template.json", StringComparison.Ordinal));
        Assert.NotNull(World.Find("One")); // the broken scene replaced nothing
    }

    /// <summary>
    /// Resource paths start below the resources folder and carry no extension. The requested type
    /// picks the result: the same template answers as a GameObject or as the Settable on it, and
    /// gives null as a TextAsset, just as an unknown path does.
    /// </summary>
    [Fact]
    public void Resources_load_by_path_typed_and_by_folder()
    {
        using var game = new TestGame(f =>
        {
            f.Write("resources/Global/Pool.template.json", """{ "name": "Pool", "components": [ {"type": "Settable"} ] }""");
            f.Write("resources/Texts/a.txt", "A");
            f.Write("resources/Texts/sub/b.txt", "B");
        });
        var content = game.Engine.Content;
        Assert.Equal("Pool", content.Resource<GameObject>("Global/Pool")!.Name);
        Assert.NotNull(content.Resource<Settable>("Global/Pool"));
        Assert.Null(content.Resource<TextAsset>("Global/Pool"));
        Assert.Null(content.Resource<GameObject>("Global/Nope"));
        // The folder search goes into subfolders as well: B comes from Texts/sub.
        Assert.Equal(["A", "B"], content.ResourcesIn<TextAsset>("Texts").Select(t => t.Text));
    }

    /// <summary>
    /// The child lies inside the copied tree, so the copy must point to its own child. The peer
    /// lies outside and stays shared. The list is neither: it gets a new instance with equal
    /// contents, so changing one list leaves the other alone.
    /// </summary>
    [Fact]
    public void Copies_of_a_live_object_remap_internal_references_and_keep_outside_ones()
    {
        using var game = new TestGame();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var s = root.AddComponent<Settable>();
        s.other = child;
        s.peer = outside.AddComponent<Settable>();
        s.numbers = [4];
        var copy = World.Instantiate(root);
        var cs = copy.GetComponent<Settable>()!;
        Assert.Same(copy.Transform.Find("child")!.GameObject, cs.other);
        Assert.Same(s.peer, cs.peer);
        Assert.NotSame(s.numbers, cs.numbers);
        Assert.Equal([4], cs.numbers);
    }
}

public class NullFieldTests
{
    /// <summary>
    /// The three fields are declared as never null, so code using them has no check of its own. A
    /// null in the file must therefore stop the scene, not wait to fail later in a callback.
    /// </summary>
    [Theory]
    [InlineData("label", "field 'label': must not be null")]
    [InlineData("numbers", "field 'numbers': must not be null")]
    [InlineData("inner", "field 'inner': must not be null")]
    public void A_null_for_a_field_the_code_relies_on_is_reported(string field, string expected)
    {
        using var game = new TestGame(f => f.Write("scenes/N.scene.json", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Settable", "{{field}}": null } ] } ] }"""));
        game.Expect("Scene 'N' was not started");
        game.Expect(expected);
        var op = game.Engine.Scenes.LoadScene("N");
        game.Step();
        Assert.True(op.Failed);
        Assert.Contains(expected, Assert.Single(game.Engine.Content.Problems).ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart to the test above: other and text are declared nullable, so null means
    /// "none" and the scene starts without problems.
    /// </summary>
    [Fact]
    public void A_null_for_a_reference_that_may_be_none_is_fine()
    {
        using var game = new TestGame(f => f.Write("scenes/N.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Settable", "other": null, "text": null } ] } ] }"""));
        game.LoadScene("N");
        Assert.Empty(game.Engine.Content.Problems);
        Assert.Null(World.Find("A")!.GetComponent<Settable>()!.other);
    }
}
