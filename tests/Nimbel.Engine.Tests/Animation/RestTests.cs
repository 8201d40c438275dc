/*
 * Tests when an Animator may rest and what has to wake it. The longest test steps a resting and a
 * busy machine in the same game and compares them after every frame; the others cover a rebind,
 * looping clips and a pending exit time. AtRest is read after a step, since it tells how that step
 * left the machine.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

/// <summary>
/// A state machine with nothing to do rests, and resting changes nothing that can be seen: a twin kept awake
/// by a parameter that changes every frame must show the same states, times and pose, frame by frame.
/// </summary>
public class RestTests
{
    /// <summary>
    /// Grow leads to Wet while water is above 3, and Wet leads back on the trigger once half of its
    /// clip has played. No condition reads noise, so changing it cannot alter the states.
    /// </summary>
    private const string Plant = """
        {"parameters": [
           {"name": "water", "type": "int"},
           {"name": "go", "type": "trigger"},
           {"name": "noise", "type": "float"}],
         "layers": [{"defaultState": "Grow", "states": [
           {"name": "Grow", "clip": "animation/grow.clip.json", "transitions": [
              {"to": "Wet", "conditions": [{"parameter": "water", "mode": "greater", "value": 3}]}]},
           {"name": "Wet", "clip": "animation/wet.clip.json", "transitions": [
              {"to": "Grow", "exitTime": 0.5, "conditions": [{"parameter": "go"}]}]}]}]}
        """;

    [Fact]
    public void A_resting_machine_shows_frame_by_frame_what_an_awake_one_shows_and_wakes_for_parameters_and_outside_writes()
    {
        using var game = new TestGame();
        Anim.Clip(game, """{"length": 0.5, "tracks": [{"property": "scale", "keys": [[0, 1], [0.5, 2]]}, {"property": "rotation", "keys": [[0, 0], [0.5, 30]]}]}""", "animation/grow.clip.json");
        Anim.Clip(game, """{"length": 0.8, "loop": true, "tracks": [{"property": "color", "keys": [[0, "#FF8000FF"], [0.8, "#FF8000FF"]]}, {"property": "position.y", "keys": [[0, 2]]}]}""", "animation/wet.clip.json");
        var controller = Anim.Controller(game, Plant);
        var resting = Anim.Animated(controller, "resting");
        var awake = Anim.Animated(controller, "awake");
        resting.GameObject.AddComponent<FakeRenderer>();
        awake.GameObject.AddComponent<FakeRenderer>();
        var both = new[] { resting, awake };
        // Counts the frames on which the first machine rested; the check at the end uses it to
        // show that resting took place at all.
        int restFrames = 0;
        for (int frame = 1; frame <= 400; frame++)
        {
            // A parameter that changes before every step keeps the twin on the full step.
            awake.SetFloat("noise", frame);
            foreach (var a in both)
            {
                // The same script for both: a write that changes nothing, rain, outside writes, a trigger.
                if (frame == 50) a.SetInteger("water", 0);
                // Five is above the limit of 3, so the machine has to wake and move to Wet.
                if (frame == 80) a.SetInteger("water", 5);
                if (frame == 120) a.Transform.LocalPosition = new Vector3(0f, 7f, 0f);
                // The Wet clip has the same colour at both keys, so nothing but this outside write
                // changes the colour and calls for it to be written again.
                if (frame == 160) a.GameObject.GetComponent<FakeRenderer>()!.Color = Color.white;
                // Water goes down before the trigger is set. If it were still 5, Grow would lead
                // straight back to Wet.
                if (frame == 190) a.SetInteger("water", 0);
                if (frame == 200) a.SetTrigger("go");
                if (frame == 300) a.Transform.LocalScale = new Vector3(3f, 3f, 3f);
                // For ten frames the speed is negative, which tests that a finished clip wakes for
                // a change of speed and not only for parameters.
                if (frame == 330) a.speed = -1f;
                if (frame == 340) a.speed = 1f;
            }
            game.Step();
            if (resting.AtRest) restFrames++;
            var r = resting.GetCurrentStateInfo(0);
            var w = awake.GetCurrentStateInfo(0);
            // Compares the whole state info, so a difference in time counts as much as a different
            // state. The message names the frame, as the loop has 400.
            Assert.True(r == w, $"frame {frame}: {r} against {w}");
            Assert.Equal(awake.Transform.LocalPosition, resting.Transform.LocalPosition);
            Assert.Equal(awake.Transform.LocalScale, resting.Transform.LocalScale);
            Assert.Equal(awake.Transform.LocalRotation, resting.Transform.LocalRotation);
            Assert.Equal(awake.GameObject.GetComponent<FakeRenderer>()!.Color, resting.GameObject.GetComponent<FakeRenderer>()!.Color);
            if (frame == 79) Assert.True(resting.AtRest, "the grown plant rests, through a write that changes no value");
            if (frame == 121) Assert.Equal(2f, resting.Transform.LocalPosition.Y); // the clip puts its position back
        }
        Assert.Equal("Grow", Anim.State(resting));
        // The write at frame 300 set all three axes to 3. The clip brings x and y back to 2 and
        // has no value for z, which keeps the 3.
        Assert.Equal(new Vector3(2f, 2f, 3f), resting.Transform.LocalScale); // the clip scales x and y
        // Without this check the comparison would also pass if the machine had never rested.
        Assert.True(restFrames > 300, $"rested {restFrames} of 400 frames");
    }

    [Fact]
    public void A_resting_machine_told_to_bind_again_writes_its_pose_on_the_new_child()
    {
        using var game = new TestGame();
        Anim.Clip(game, """{"length": 0.2, "tracks": [{"path": "Picture", "property": "position.y", "keys": [[0, 3]]}]}""", "animation/lift.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """{"layers": [{"states": [{"name": "Lift", "clip": "animation/lift.clip.json"}]}]}"""));
        var old = new GameObject("Picture");
        old.Transform.SetParent(a.Transform);
        // Long enough for the short clip to end, so the machine is at rest before the children are
        // exchanged.
        game.Step(30);
        Assert.True(a.AtRest);
        // The old child gives up its name, so the path Picture can lead only to the new one.
        old.Name = "Old";
        var picture = new GameObject("Picture");
        picture.Transform.SetParent(a.Transform);
        // No parameter, state or speed changes here; this call is what makes the resting machine
        // look up its children and write its pose again.
        a.Rebind();
        game.Step();
        Assert.Equal(3f, picture.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// One clip moves without events and the other has an event without tracks, so each reason for
    /// staying awake is tested by itself.
    /// </summary>
    [Theory]
    [InlineData("""{"length": 1, "loop": true, "tracks": [{"property": "position.x", "keys": [[0, 0], [1, 1]]}]}""")]
    [InlineData("""{"length": 1, "loop": true, "events": [{"time": 0.5, "function": "Ping"}]}""")]
    public void A_looping_clip_that_moves_or_calls_keeps_the_machine_awake(string clip)
    {
        using var game = new TestGame();
        Anim.Clip(game, clip, "animation/loop.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """{"layers": [{"states": [{"name": "Loop", "clip": "animation/loop.clip.json"}]}]}"""));
        var log = a.GameObject.AddComponent<EventLog>();
        game.Step(140);
        Assert.False(a.AtRest);
        // Two calls mean that the frames went past 0.5 and 1.5 seconds but not 2.5. The moving
        // clip has no events, so its log stays empty.
        Assert.Equal(clip.Contains("Ping") ? 2 : 0, log.calls.Count);
    }

    /// <summary>
    /// The state has no clip and no parameter to wait for; only time can bring the transition on. A
    /// machine that rested here would miss its exit.
    /// </summary>
    [Fact]
    public void A_transition_waiting_for_its_exit_time_keeps_the_machine_awake_until_it_is_taken()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, """
            {"layers": [{"states": [{"name": "Wait", "transitions": [{"to": "Done", "exitTime": 2}]}, {"name": "Done"}]}]}
            """));
        game.Step(100);
        Assert.False(a.AtRest);
        Assert.Equal("Wait", Anim.State(a));
        // The exit time of 2 is reached somewhere in these 21 frames, after the first 100 were too
        // few.
        game.Step(21);
        Assert.Equal("Done", Anim.State(a));
        // Done has no clip and no transitions, so after one more step nothing is left to keep the
        // machine awake.
        game.Step();
        Assert.True(a.AtRest);
    }
}
