/*
 * Checks that the content check follows a template to its controller and on to the clip, and
 * compares the clip with the template's own children and components. The clip and the controller
 * are well formed in themselves; the mistakes appear only against the object that uses them, which
 * is why both messages begin with the template. No object is created and no frame is stepped.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

public class AnimationContentCheckTests
{
    [Fact]
    public void The_content_check_finds_tracks_on_missing_children_and_events_that_name_no_operation()
    {
        using var game = new TestGame(f =>
        {
            f.Write("anim/wave.clip.json", """
            { "length": 1, "tracks": [ { "path": "Arm", "property": "rotation", "keys": [[0, 0], [1, 30]] },
                                       { "path": "Hand", "property": "scale", "keys": [[0, 1]] } ],
              "events": [ { "time": 0.5, "function": "Wave" } ] }
            """);
            f.Write("anim/wave.controller.json", """
            { "parameters": [], "layers": [ { "name": "Base Layer", "defaultState": "Wave",
              "states": [ { "name": "Wave", "clip": "anim/wave.clip.json" } ] } ] }
            """);
            // Has the child Arm but no Hand, and its only component is an Animator, which offers
            // no Wave operation.
            f.Write("templates/Waver.template.json", """
            { "name": "Waver", "components": [ { "type": "Animator", "controller": "anim/wave.controller.json" } ],
              "children": [ { "name": "Arm" } ] }
            """);
        });
        game.Expect("templates/Waver.template.json: Waver: field 'controller': clip anim/wave.clip.json: ");
        var problems = game.Engine.Content.CheckAll().Select(p => p.ToString()).ToList();
        // Exactly two, so the track on Arm must not be reported.
        Assert.Equal(2, problems.Count);
        Assert.Contains("templates/Waver.template.json: Waver: field 'controller': clip anim/wave.clip.json: no child 'Hand' for its scale track", problems);
        Assert.Contains("templates/Waver.template.json: Waver: field 'controller': clip anim/wave.clip.json: its event names Wave, which no component of Waver has", problems);
    }
}
