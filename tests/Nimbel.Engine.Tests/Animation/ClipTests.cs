/*
 * Tests what clips do while they play: the values their tracks write, the events they call, how
 * they bind to children and how two poses blend. Most tests choose a frame time so that a few
 * steps land on moments that can be worked out by hand, then compare transforms, FakeRenderer
 * values or the calls in EventLog. Clips run either in a state machine through Animator or
 * directly through SimpleAnimation. A clip used by a controller is written before the controller
 * that names its path.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Covers the property kinds and both ways to write a key, as an array or as an object with
    /// time and value. Position has only x and y, so the separate position.z track supplies the 3.
    /// Most tracks end before the clip's length of 2 and must hold their last key from there.
    /// </summary>
    private const string Everything = """
        {"length": 2, "tracks": [
          {"property": "position", "keys": [[0, [0, 0]], [1, [2, 4]]]},
          {"path": "Petal", "property": "rotation", "interpolation": "smooth", "keys": [[0, 0], [1, 90]]},
          {"path": "Petal", "property": "scale", "interpolation": "constant", "keys": [[0, 1], [1, 2]]},
          {"property": "color", "keys": [{"time": 0, "value": "#000000FF"}, {"time": 2, "value": [1, 1, 1, 1]}]},
          {"path": "Petal", "property": "alpha", "keys": [[0, 0], [2, 1]]},
          {"path": "Petal", "property": "active", "keys": [[0, false], [0.5, true]]},
          {"property": "sprite", "keys": [[0, "art/a.testpic"], [1, "art/b.testpic"]]},
          {"property": "position.z", "keys": [[0, 3]]}]}
        """;

    /// <summary>
    /// The child's name has to be Petal, because the tracks find it by that path below the object
    /// that plays the clip.
    /// </summary>
    private static (GameObject root, GameObject petal) Flower()
    {
        var root = new GameObject("flower");
        root.AddComponent<FakeRenderer>();
        var petal = new GameObject("Petal");
        petal.Transform.SetParent(root.Transform, false);
        petal.AddComponent<FakeRenderer>();
        return (root, petal);
    }

    /// <summary>
    /// The value is both the frame time and the moment sampled, since a single step is taken. The
    /// cases fall between keys, exactly on the 0.5 key, after the keys at 1, and beyond the end of
    /// the clip.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Clips_sample_every_property_with_constant_linear_and_smooth_keys(float t)
    {
        using var game = new TestGame(w => { w.Write("art/a.testpic", ""); w.Write("art/b.testpic", ""); }, frameTime: t);
        var clip = Anim.Clip(game, Everything);
        var (root, petal) = Flower();
        var player = root.AddComponent<SimpleAnimation>();
        player.clip = clip;
        player.Play();
        game.Step();

        // u is progress on tracks whose keys end at 1, and c on those that end at 2; both stop at
        // 1. For t = 1.5, u is 1 and c is 0.75; for t = 0.25, u is 0.25 and the position is (0.5,
        // 1, 3).
        float u = Math.Min(t, 1f), c = Math.Min(t, 2f) / 2f;
        Assert.Equal(new Vector3(2 * u, 4 * u, 3), root.Transform.LocalPosition);
        // Smooth keys follow u * u * (3 - 2u): 0.25 gives 90 * 0.15625, about 14.06 degrees, where
        // linear keys would give 22.5. The petal is inactive at that moment and is still posed.
        Assert.Equal(90f * u * u * (3 - 2 * u), petal.Transform.LocalEulerZ, 3);
        // Constant keys jump when the next key is reached, with nothing in between. A scale given
        // as one number sets x and y and leaves z at 1.
        Assert.Equal(t < 1f ? new Vector3(1, 1, 1) : new Vector3(2, 2, 1), petal.Transform.LocalScale);
        Assert.Equal(new Color(c, c, c, 1f), root.GetComponent<FakeRenderer>()!.Color);
        // The alpha track changes alpha alone and leaves the renderer's white as it was.
        Assert.Equal(new Color(1f, 1f, 1f, c), petal.GetComponent<FakeRenderer>()!.Color);
        Assert.Equal(t >= 0.5f, petal.ActiveSelf);
        // Loading the same path again must give the same instance, otherwise this comparison could
        // not hold.
        Assert.Same(game.Engine.Content.Load<Sprite>(t < 1f ? "art/a.testpic" : "art/b.testpic"), root.GetComponent<FakeRenderer>()!.Sprite);
        Assert.Equal(t < 2f, player.IsPlaying); // not looping: it holds the last pose
    }

    /// <summary>
    /// The events are deliberately out of time order; the calls are still expected by time,
    /// beginning with Ping at 0.
    /// </summary>
    private const string Beats = """
        {"length": 1, "loop": true, "events": [
          {"time": 0.75, "function": "Say", "string": "hi"},
          {"time": 0, "function": "Ping"},
          {"time": 0.25, "function": "Count", "int": 1},
          {"time": 0.5, "function": "Amount", "float": 0.5}]}
        """;

    /// <summary>
    /// Every case adds up to 2.4 seconds, for example 8 frames of 0.3. That is two full loops and
    /// 0.4 of a third, so the result must not depend on how the time is cut into frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 144)]
    [InlineData(0.3f, 8)]
    [InlineData(0.8f, 3)]
    [InlineData(2.4f, 1)]
    public void Events_fire_once_per_crossing_even_when_a_frame_steps_over_several_or_a_whole_loop(float dt, int frames)
    {
        using var game = new TestGame(frameTime: dt);
        Anim.Clip(game, Beats, "animation/beats.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """{"layers": [{"states": [{"name": "Beat", "clip": "animation/beats.clip.json"}]}]}"""));
        var log = a.GameObject.AddComponent<EventLog>();
        game.Step(frames); // 2.4 s
        string[] loop = ["Ping", "Count(1)", "Amount(0.5)", "Say(hi)"];
        // The third loop has passed only the events at 0 and 0.25. The part after '@' is dropped
        // because Ping's frame number differs with the frame time.
        Assert.Equal([.. loop, .. loop, "Ping", "Count(1)"], log.calls.Select(c => c.Split('@')[0]));
    }

    /// <summary>
    /// One frame covers the whole of clip A. Jump at 0.2 leaves the state, so Ping at 0.4 must not
    /// be called although the same frame passes it.
    /// </summary>
    [Fact]
    public void An_event_that_plays_another_state_ends_the_old_clip_s_events_for_that_frame()
    {
        using var game = new TestGame(frameTime: 1f);
        Anim.Clip(game, """{"length": 1, "loop": true, "events": [{"time": 0.2, "function": "Jump", "string": "B"}, {"time": 0.4, "function": "Ping"}]}""", "animation/a.clip.json");
        Anim.Clip(game, """{"length": 1, "loop": true, "events": [{"time": 0, "function": "Count", "int": 2}]}""", "animation/b.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """
            {"layers": [{"states": [{"name": "A", "clip": "animation/a.clip.json"}, {"name": "B", "clip": "animation/b.clip.json"}]}]}
            """));
        var log = a.GameObject.AddComponent<EventLog>();
        game.Step();
        Assert.Equal("B", Anim.State(a));
        Assert.Equal(["Jump(B)"], log.calls);
        game.Step();
        // B did not call its event in the frame that entered it. The next frame runs from 0 to 1
        // and calls it twice: once at the start and once where the loop begins again.
        Assert.Equal(["Jump(B)", "Count(2)", "Count(2)"], log.calls);
    }

    /// <summary>
    /// The jump happens on Body during the first of two half-second frames. Eyes has no clip, and
    /// its normalized time must still reach 1 after one second; a lower value would mean that Play
    /// on one layer had held back or restarted the other.
    /// </summary>
    [Fact]
    public void An_event_that_plays_a_state_on_one_layer_leaves_the_other_layers_time_running()
    {
        using var game = new TestGame(frameTime: 0.5f);
        Anim.Clip(game, """{"length": 1, "loop": true, "events": [{"time": 0.2, "function": "Jump", "string": "B"}]}""", "animation/a.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """
            {"layers": [
              {"name": "Body", "states": [{"name": "A", "clip": "animation/a.clip.json"}, {"name": "B"}]},
              {"name": "Eyes", "states": [{"name": "Look"}]}]}
            """));
        a.GameObject.AddComponent<EventLog>();
        game.Step(2);
        Assert.Equal("B", Anim.State(a, 0));
        Assert.Equal(1f, a.GetCurrentStateInfo(1).NormalizedTime, 1e-4f);
    }

    /// <summary>
    /// The event time is the exit time multiplied by the clip's 0.7 seconds: 0.9 gives 0.63, 0.3
    /// gives 0.21. Both are strings so that the JSON holds exactly these decimals. Rounding could
    /// put either moment first, and the event still has to come before the state is left.
    /// </summary>
    [Theory]
    [InlineData(0.03f, "0.9", "0.63")]
    [InlineData(1f / 60f, "0.3", "0.21")]
    [InlineData(1f / 60f, "1", "0.7")]
    public void An_event_written_at_a_transition_s_exit_time_fires_once_before_the_state_is_left(float dt, string exit, string time)
    {
        using var game = new TestGame(frameTime: dt);
        Anim.Clip(game, $$"""{"length": 0.7, "events": [{"time": {{time}}, "function": "Ping"}]}""", "animation/e.clip.json");
        var a = Anim.Animated(Anim.Controller(game, $$"""
            {"layers": [{"states": [
              {"name": "E", "speed": 0.5, "clip": "animation/e.clip.json", "transitions": [{"to": "B", "exitTime": {{exit}}}]},
              {"name": "B"}]}]}
            """));
        var log = a.GameObject.AddComponent<EventLog>();
        // At half speed the latest exit, 0.7 seconds into the clip, comes after 1.4 seconds, so
        // three seconds are ample.
        game.Host.RunFor(3f);
        Assert.Equal("B", Anim.State(a));
        // Single rules out a second call as well as a missed one.
        Assert.Single(log.calls);
    }

    /// <summary>
    /// Take receives the loaded asset, whose name is the file name without folder or extension.
    /// EventLog has no Ping that takes an int, so the event with "int": 4 must still reach the one
    /// without arguments.
    /// </summary>
    [Fact]
    public void An_event_passes_an_asset_and_prefers_the_overload_that_takes_its_argument()
    {
        using var game = new TestGame(w => w.Write("art/a.testpic", ""));
        var clip = Anim.Clip(game, """
            {"length": 1, "events": [{"time": 0.1, "function": "Take", "object": "art/a.testpic"}, {"time": 0.2, "function": "Ping", "int": 4}]}
            """);
        var go = new GameObject("x");
        var log = go.AddComponent<EventLog>();
        var player = go.AddComponent<SimpleAnimation>();
        player.clips.Add(clip);
        // The clip is only in the clips list, not set as the default, so it is started by its
        // name.
        player.Play(clip.Name);
        game.Step(20);
        Assert.Equal(["Take(a)", "Ping"], log.calls.Select(c => c.Split('@')[0]));
    }

    /// <summary>
    /// Two of the three tracks and the only event have no target. Each must give one warning, while
    /// the scale track goes on working.
    /// </summary>
    [Fact]
    public void Missing_children_renderers_and_receivers_are_warned_once_and_skipped()
    {
        using var game = new TestGame();
        var clip = Anim.Clip(game, """
            {"length": 0.5, "loop": true,
             "tracks": [{"path": "Ghost", "property": "position", "keys": [[0, [1, 1]]]},
                        {"property": "color", "keys": [[0, "#FF0000"]]},
                        {"property": "scale", "keys": [[0, 2]]}],
             "events": [{"time": 0.1, "function": "Nobody"}]}
            """, "animation/broken.clip.json");
        var go = new GameObject("flower");
        game.Expect("Animation clip animation/broken.clip.json: ", "Animation event Nobody of clip animation/broken.clip.json");
        var player = go.AddComponent<SimpleAnimation>();
        player.clip = clip;
        player.Play();
        // The half-second clip comes round several times in these frames, so a warning repeated on
        // every loop would show up in the log.
        game.Step(120);
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        // The order is part of the check: first the warnings for the tracks, in the clip's order,
        // then the one for the event, which comes up only when it is due.
        Assert.Equal([
            "Animation clip animation/broken.clip.json: flower has no child 'Ghost' for its position track",
            "Animation clip animation/broken.clip.json: flower has nothing coloured for its colour track",
            "Animation event Nobody of clip animation/broken.clip.json: no public operation Nobody on flower",
        ], game.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void A_state_reached_later_animates_a_child_added_after_the_state_machine_was_built()
    {
        // Clips are bound when the machine is built; one whose child is not there yet waits for its state.
        using var game = new TestGame();
        Anim.Clip(game, """{"tracks": [{"property": "position.y", "keys": [[0, 1]]}]}""", "animation/idle.clip.json");
        Anim.Clip(game, """{"tracks": [{"path": "Petal", "property": "position.x", "keys": [[0, 3]]}]}""", "animation/late.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """
            {"parameters": [{"name": "go", "type": "trigger"}],
             "layers": [{"states": [
               {"name": "Idle", "clip": "animation/idle.clip.json", "transitions": [{"to": "Late", "conditions": [{"parameter": "go"}]}]},
               {"name": "Late", "clip": "animation/late.clip.json"}]}]}
            """));
        game.Step();
        // The child is created after the first step, when the machine already exists, so the Late
        // clip could not have found it at the start.
        var petal = new GameObject("Petal");
        petal.Transform.SetParent(a.Transform, worldPositionStays: false);
        a.SetTrigger("go");
        game.Step(2);
        Assert.Equal(3f, petal.Transform.LocalPosition.X);
        // Late has no track for y, so the value that Idle wrote stays.
        Assert.Equal(1f, a.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Each clip holds one fixed pose, so the numbers show the blend weight alone. A frame of 0.25
    /// is half of the transition's 0.5, which makes x 5 and y 2 after the first frame and leaves
    /// the full Right pose after the second.
    /// </summary>
    [Fact]
    public void A_cross_fade_blends_the_two_states_poses()
    {
        using var game = new TestGame(frameTime: 0.25f);
        Anim.Clip(game, """{"tracks": [{"property": "position.x", "keys": [[0, 0]]}]}""", "animation/left.clip.json");
        Anim.Clip(game, """{"tracks": [{"property": "position.x", "keys": [[0, 10]]}, {"property": "position.y", "keys": [[0, 4]]}]}""", "animation/right.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """
            {"parameters": [{"name": "go", "type": "trigger"}],
             "layers": [{"states": [
               {"name": "Left", "clip": "animation/left.clip.json", "transitions": [{"to": "Right", "duration": 0.5, "conditions": [{"parameter": "go"}]}]},
               {"name": "Right", "clip": "animation/right.clip.json"}]}]}
            """));
        // Lets Left write its pose before the trigger starts the fade.
        game.Step();
        a.SetTrigger("go");
        game.Step();
        // Halfway: x between both clips; y only in the destination, eased from its current 0.
        Assert.Equal(new Vector3(5, 2, 0), a.Transform.LocalPosition);
        game.Step();
        Assert.Equal(new Vector3(10, 4, 0), a.Transform.LocalPosition);
    }

    [Fact]
    public void The_simple_player_plays_its_default_clip_with_per_state_speed_and_time()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var bob = Anim.Clip(game, """{"length": 1, "loop": true, "tracks": [{"property": "position.y", "keys": [[0, 0], [1, 1]]}]}""", "animation/bob.clip.json");
        var spin = Anim.Clip(game, """{"length": 1, "tracks": [{"property": "rotation", "keys": [[0, 0], [1, 90]]}]}""", "animation/spin.clip.json");
        var go = new GameObject("cloud");
        // The object stays inactive until the clips and the default are set, so the player first
        // wakes with its full list. It then plays the default clip without a call to Play.
        go.SetActive(false);
        var player = go.AddComponent<SimpleAnimation>();
        player.clips.AddRange([spin, bob]);
        player.clip = bob;
        go.SetActive(true);

        // The default clip comes first although the list begins with spin, and it is not entered
        // twice for being in both places.
        Assert.Equal(["bob", "spin"], player.States.Select(s => s.Name));
        Assert.Same(player.GetState("bob"), player.DefaultState);
        for (int i = 0; i < player.StateCount; i++) player.GetState(i).Speed = 2f;
        game.Step(3);
        // Three frames of 0.1 at speed 2 give 0.6. Three more make 1.2, which the loop wraps to
        // 0.2.
        Assert.Equal(0.6f, player.DefaultState!.Time, 4);
        Assert.Equal(0.6f, go.Transform.LocalPosition.Y, 4);
        game.Step(3);
        Assert.Equal(0.2f, player.DefaultState.Time, 4);

        player.DefaultState.Time = 0.5f;
        // A disabled player must leave the time that was just set untouched, however many frames
        // pass.
        player.Enabled = false;
        game.Step(10);
        Assert.Equal(0.5f, player.DefaultState.Time);
        player.Enabled = true;
        player.Play("spin");
        // At speed 2 ten frames cover 2 seconds, twice the length of spin. It does not loop, so it
        // stops with its time held at 1 and the rotation at the last key.
        game.Step(10);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player["spin"]!.Time);
        Assert.Equal(90f, go.Transform.LocalEulerZ, 3);
    }
}
