/*
 * Feeds the engine extreme, malformed or half-finished input and checks that the damage stays
 * contained: the frame still ends, the trace line still parses, and a bad file gives a message
 * that names the place. Each test builds and disposes its own TestGame. Tests that need files
 * write them in the callback handed to TestGame, then load them through the engine's Content and
 * read what was recorded in Problems. The last test uses ordinary calls instead and checks the
 * order of a scene's root objects.
 */
using System.Text;
using System.Text.Json;
using Nimbel.Engine;
using Nimbel.Engine.Tests.Animation;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Content;

public class BadContentTests
{
    /// <summary>
    /// Runs the same check down two paths: an Animator with a controller and a clip read from JSON,
    /// or a SimpleAnimation with a clip made in code. The event sits at half the length, so each
    /// loop passes it once.
    /// </summary>
    [Theory]
    [InlineData(false, 1e-9f, 1f)] // a clip far shorter than a frame (made in code: files cannot say so)
    [InlineData(false, 1f, 1e30f)] // a speed that crosses billions of loops
    [InlineData(true, 1f, 1e30f)]
    [InlineData(true, 0.001f, 100f)] // the shortest loop and fastest state a file may give: 1,600 loops a frame
    public void A_clip_looping_many_times_a_frame_fires_a_bounded_number_of_events_and_the_frame_ends(bool stateMachine, float length, float speed)
    {
        using var game = new TestGame();
        var go = new GameObject("x");
        var log = go.AddComponent<EventLog>();
        if (stateMachine)
        {
            Anim.Clip(game, $$"""{"length": {{length}}, "loop": true, "events": [{"time": {{length / 2}}, "function": "Ping"}]}""", "animation/fast.clip.json");
            var controller = Anim.Controller(game, """
                {"parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Spin", "states": [{"name": "Spin", "clip": "animation/fast.clip.json", "speed": 100}]}]}
                """);
            var animator = go.AddComponent<Animator>();
            animator.Controller = controller;
            // The state in the JSON already has speed 100, so the wanted speed is divided by 100
            // here: 1e30 becomes 1e28 on the animator, and 100 becomes 1.
            animator.speed = speed / 100f;
        }
        else
        {
            var clip = AnimationClip.Create(length, loop: true, events: [AnimationClip.Event(length / 2, "Ping")], name: "fast");
            var player = go.AddComponent<SimpleAnimation>();
            player.clip = clip;
            player.Play();
            player[clip.Name]!.Speed = speed;
        }
        game.Step(3);
        // The lower bound shows that capping the events does not silence them; the upper bound is
        // the per-step cap times the three frames.
        Assert.InRange(log.calls.Count, 3, 3 * AnimationPlayer.MaxEventsPerStep);
        Assert.Equal(3, game.Engine.Clock.Frame);
    }

    [Fact]
    public void A_template_chain_deeper_than_the_limit_is_one_clear_problem_not_a_stack_overflow()
    {
        const int chain = 3000;
        using var game = new TestGame(f =>
        {
            // Each template has the next one as its child, and the last, T2999, ends the chain, so
            // depth is the only thing wrong with it.
            for (int i = 0; i < chain; i++)
                f.Write($"templates/T{i}.template.json", i + 1 < chain ? $$"""{"name": "T{{i}}", "children": [{"template": "templates/T{{i + 1}}"}]}""" : """{"name": "End"}""");
        });
        game.Expect($"templates nest more than {ContentStore.MaxTemplateDepth} deep").Tolerate("could not be loaded");
        Assert.Null(game.Engine.Content.Load<Template>("templates/T0.template.json"));
        // The problem met at the deepest point comes first. T0 is the first level, so the last
        // file allowed is T(MaxTemplateDepth - 1), and the message is filed there because that
        // file holds the reference going one too deep.
        var deepest = game.Engine.Content.Problems[0];
        Assert.Equal($"templates/T{ContentStore.MaxTemplateDepth - 1}.template.json", deepest.File);
        Assert.Contains($"templates nest more than {ContentStore.MaxTemplateDepth} deep: templates/T0.template.json -> ... ->", deepest.Message);
    }

    /// <summary>
    /// Turns a lambda into a trace source. Its type name, Source, is the prefix looked for in the
    /// trace errors below.
    /// </summary>
    private sealed class Source(Action<Utf8JsonWriter> write) : ITraceSource
    {
        public void WriteTrace(Utf8JsonWriter writer) => write(writer);
    }

    /// <summary>
    /// Two good sources surround three bad ones: one throws inside an open object, one returns with
    /// an object and an array still open, and one writes NaN, which Utf8JsonWriter rejects with an
    /// exception. The good values must survive on both sides.
    /// </summary>
    [Fact]
    public void Every_trace_line_is_valid_json_whatever_a_source_does()
    {
        using var game = new TestGame();
        game.Engine.AddTraceSource(new Source(w => w.WriteNumber("before", 1)));
        game.Engine.AddTraceSource(new Source(w => { w.WriteStartObject("half"); w.WriteNumber("n", 1); throw new NullReferenceException("gone"); }));
        game.Engine.AddTraceSource(new Source(w => { w.WriteStartObject("open"); w.WriteStartArray("list"); }));
        game.Engine.AddTraceSource(new Source(w => w.WriteNumber("nan", double.NaN)));
        game.Engine.AddTraceSource(new Source(w => w.WriteNumber("after", 2)));
        using var stream = new MemoryStream();
        using var trace = new TraceWriter(stream);
        trace.Attach(game.Engine);
        game.Step(2);
        // The stream is read while the TraceWriter is still open, so both lines must have reached
        // it by the end of their frames.
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("frame").GetInt32());
        Assert.Equal(1, root.GetProperty("before").GetInt32());
        Assert.Equal(2, root.GetProperty("after").GetInt32());
        Assert.False(root.TryGetProperty("half", out _));
        var errors = root.GetProperty("traceErrors").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Source: NullReferenceException: gone", errors);
        Assert.Contains(errors, e => e!.Contains("left open", StringComparison.Ordinal));
    }

    [Fact]
    public void Invalid_utf8_in_a_scene_is_a_problem_naming_the_file_line_and_column()
    {
        using var game = new TestGame(f =>
        {
            var bytes = Encoding.UTF8.GetBytes("{ \"objects\": [\n  { \"name\": \"Fl?wer\" } ] }");
            // The byte after 0xC3 is the 'w', which cannot continue the sequence. Raw bytes are
            // written because text encoded as UTF-8 would not contain this error. Counting from 1,
            // the bad byte is the 16th on the second line.
            bytes[Array.IndexOf(bytes, (byte)'?')] = 0xC3; // a lead byte with no continuation
            Directory.CreateDirectory(Path.Combine(f.ContentDir, "scenes"));
            File.WriteAllBytes(Path.Combine(f.ContentDir, "scenes", "Bad.scene.json"), bytes);
        });
        game.Expect("invalid UTF-8");
        Assert.Null(game.Engine.Content.BuildScene("Bad"));
        Assert.Equal("scenes/Bad.scene.json: line 2, column 16: invalid UTF-8: the file must be saved as UTF-8 text", Assert.Single(game.Engine.Content.Problems).ToString());
    }

    [Fact]
    public void Adding_and_removing_roots_keeps_their_order()
    {
        using var game = new TestGame();
        var scene = game.Engine.Scenes.ActiveScene;
        var objects = Enumerable.Range(0, 6).Select(i => new GameObject($"o{i}")).ToList();
        // The roots go from o0 o1 o2 o3 o4 o5 to o0 o2 o3 o4 o5, then lose o3. Unparenting o1 puts
        // it last, not back in its old place, and moving o5 to index 0 gives o5 o0 o2 o4 o1.
        objects[1].Transform.SetParent(objects[0].Transform);
        World.DestroyImmediate(objects[3]);
        objects[1].Transform.SetParent(null);
        objects[5].Transform.SetSiblingIndex(0);
        Assert.Equal(["o5", "o0", "o2", "o4", "o1"], scene.RootObjects.Select(r => r.Name));
        Assert.Equal(5, scene.RootCount);
        Assert.Equal(4, objects[1].Transform.SiblingIndex);
    }
}
