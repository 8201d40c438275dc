/*
 * Checks how animation JSON becomes assets: broken state machines and clips must be reported with
 * file, line, place and field, and a sound scene must load without problems. Each test writes its
 * JSON into the content folder of a TestGame and reads the outcome through the engine's Content.
 * The two tests of broken content pass Expect the start of the coming messages before they check
 * or load anything. HashHolder gives the scene test integer fields to fill from state names.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

public class AnimationContentTests
{
    private const string BadMachine = """
        {"parameters": [
           {"name": "water", "type": "int"},
           {"name": "open", "type": "trigger"},
           {"name": "sunny", "type": "bool"}],
         "layers": [{"states": [
           {"name": "Closed", "clip": "animation/none.clip.json", "transitions": [
              {"to": "Opne", "conditions": [{"parameter": "open"}]},
              {"to": "Open", "conditions": [{"parameter": "rain", "mode": "greater", "value": 1}]},
              {"to": "Open", "conditions": [{"parameter": "open", "mode": "greater", "value": 1}]},
              {"to": "Open", "conditions": [{"parameter": "water"}]},
              {"to": "Open", "conditions": [{"parameter": "sunny", "mode": "trigger"}]},
              {"to": "Open"},
              {"to": "Open", "exitTime": 1, "durration": 2}]},
           {"name": "Open"}]}]}
        """;

    [Fact]
    public void A_state_machine_reports_every_problem_with_file_line_place_and_field()
    {
        using var game = new TestGame(w => w.Write("animation/bad.controller.json", BadMachine));
        game.Expect("animation/bad.controller.json: ");
        var problems = game.Engine.Content.CheckAll().Select(p => p.ToString()).ToList();
        const string f = "animation/bad.controller.json: ";
        // The whole list is compared, so order matters and one extra or missing message fails the
        // test. Transitions and conditions are counted from zero: the misspelt 'Opne' sits in
        // transitions[0].
        Assert.Equal([
            f + "line 6 (layer Base Layer/Closed): field 'clip': no asset 'animation/none.clip.json'",
            f + "line 7 (layer Base Layer/Closed/transitions[0]): field 'to': no state named 'Opne' in this layer (did you mean 'Open'?)",
            f + "line 8 (layer Base Layer/Closed/transitions[1]/conditions[0]): field 'parameter': no parameter named 'rain'",
            f + "line 9 (layer Base Layer/Closed/transitions[2]/conditions[0]): field 'mode': 'greater' does not apply to the trigger 'open'",
            f + "line 10 (layer Base Layer/Closed/transitions[3]/conditions[0]): field 'mode': a condition on the int 'water' needs a \"mode\": \"greater\", \"less\", \"equals\" or \"notEqual\"",
            f + "line 11 (layer Base Layer/Closed/transitions[4]/conditions[0]): field 'mode': 'trigger' does not apply to the bool 'sunny'",
            f + "line 12 (layer Base Layer/Closed/transitions[5]): field 'conditions': a transition needs conditions, an exit time or both",
            f + "line 13 (layer Base Layer/Closed/transitions[6]): field 'durration': unknown key of a transition (did you mean 'duration'?)",
        ], problems);
    }

    [Theory]
    [InlineData("""{"tracks": [{"property": "posision", "keys": [[0, 1]]}]}""", "line 1 (tracks[0]): field 'property': expected one of")]
    [InlineData("""{"tracks": [{"property": "position", "keys": [[0, [1, 2]], [0, [2, 3]]]}]}""", "field 'time': keys must be in increasing time order")]
    [InlineData("""{"tracks": [{"property": "scale", "keys": [[0, 1], [1, [2, 3, 4]]]}]}""", "field 'value': every key of a track needs the same number of components")]
    [InlineData("""{"tracks": [{"property": "color", "keys": [[0, "red"]]}]}""", "field 'value': expected a colour")]
    [InlineData("""{"tracks": [{"property": "active", "interpolation": "linear", "keys": [[0, true]]}]}""", "field 'interpolation': active tracks switch at each key")]
    [InlineData("""{"events": [{"time": 0.5}]}""", "line 1 (events[0]): field 'function': an event must name the operation it calls")]
    [InlineData("""{"events": [{"time": 0.5, "function": "Pop", "int": 1, "string": "x"}]}""", "an event takes at most one argument")]
    [InlineData("""{"lenght": 2}""", "field 'lenght': unknown key of a clip (did you mean 'length'?)")]
    public void A_clip_reports_its_problems(string json, string expected)
    {
        using var game = new TestGame(w => w.Write("animation/bad.clip.json", json));
        game.Expect("animation/bad.clip.json: ");
        // A clip with a problem is not handed out half read: Load gives null, and the reason has
        // to be looked up in Problems.
        Assert.Null(game.Engine.Content.Load<AnimationClip>("animation/bad.clip.json"));
        Assert.Contains(game.Engine.Content.Problems, p => p.File == "animation/bad.clip.json" && p.ToString().Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_sets_the_machine_of_an_animator_and_hashes_from_names()
    {
        using var game = new TestGame(w =>
        {
            // No default state is named, so the first one listed, Idle, must become the current
            // state.
            w.Write("animation/m.controller.json", """{"layers": [{"states": [{"name": "Idle"}, {"name": "Open"}]}]}""");
            // An object with a "hash" key stands for the hash of that name, alone or inside an
            // array, while a bare number such as 7 is kept as it is.
            w.Write("scenes/S.scene.json", """
                {"objects": [{"name": "flower", "components": [
                  {"type": "Animator", "controller": "animation/m.controller.json", "speed": 2},
                  {"type": "HashHolder", "state": {"hash": "Open"}, "states": [{"hash": "Idle"}, 7]}]}]}
                """);
        });
        game.LoadScene("S");
        var go = World.Find("flower")!;
        var a = go.GetComponent<Animator>()!;
        Assert.Equal(2f, a.speed);
        // No frame has been stepped yet, so the machine must already be in its first state when
        // the scene has loaded.
        Assert.Equal(Animator.StringToHash("Idle"), a.GetCurrentStateInfo(0).ShortNameHash);
        var h = go.GetComponent<HashHolder>()!;
        Assert.Equal(Animator.StringToHash("Open"), h.state);
        Assert.Equal([Animator.StringToHash("Idle"), 7], h.states);
        Assert.Empty(game.Engine.Content.Problems);
    }
}

/// <summary>
/// The scene names this type and its fields in JSON, so renaming the class, state or states means
/// changing the scene text in the test too.
/// </summary>
public sealed class HashHolder : Component
{
    public int state;
    public int[] states = [];
}
