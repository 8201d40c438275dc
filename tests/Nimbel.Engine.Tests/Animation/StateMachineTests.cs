/*
 * Drives an Animator through small state graphs written as JSON and checks which state it is in
 * after a known number of frames. Each test builds its own TestGame, sets parameters or calls
 * Play, advances time with Step, then reads back the state name, normalized time, parameters or
 * logged warnings. Time moves only through Step, so expected values are frame counts times the
 * frame time. States here mostly have no clip and then count as 1 second long at speed 1, which
 * makes normalized time equal to seconds.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

/// <summary>Raises the int "water" by one in every frame's update, as rain counting does.</summary>
public sealed class WaterFeeder : Behaviour
{
    /// <summary>
    /// While this is null the whole call in OnUpdate is skipped, including the increment, so
    /// counting begins only once a target is given.
    /// </summary>
    [RuntimeOnly] public Animator? target;
    private int _count;

    /// <summary>
    /// The increment comes before the write, so the first update writes 1 and update n writes n.
    /// </summary>
    protected internal override void OnUpdate() => target?.SetInteger("water", ++_count);
}

public class StateMachineTests
{
    /// <summary>
    /// Dry can leave by two routes, water strictly above 5 or grow together with sunny, while Wet
    /// and Sprout need grow alone. Tests rely on that difference: grow by itself does nothing in
    /// Dry but moves Wet on. The anyState entry gives a way to Burnt that no single state lists.
    /// </summary>
    private const string Weather = """
        {"parameters": [
           {"name": "water", "type": "int"},
           {"name": "lightning", "type": "trigger"},
           {"name": "grow", "type": "trigger"},
           {"name": "sunny", "type": "bool"},
           {"name": "wind", "type": "float", "default": 0.5}],
         "layers": [{"defaultState": "Dry", "states": [
           {"name": "Dry", "transitions": [
              {"to": "Wet", "conditions": [{"parameter": "water", "mode": "greater", "value": 5}]},
              {"to": "Sprout", "conditions": [{"parameter": "grow"}, {"parameter": "sunny"}]}]},
           {"name": "Wet", "transitions": [{"to": "Sprout", "conditions": [{"parameter": "grow"}]}]},
           {"name": "Sprout", "transitions": [{"to": "Bloom", "conditions": [{"parameter": "grow"}]}]},
           {"name": "Bloom"},
           {"name": "Burnt"}],
          "anyState": [{"to": "Burnt", "conditions": [{"parameter": "lightning"}]}]}]}
        """;

    /// <summary>
    /// The feeder writes 5 in frame 5, which "greater" 5 refuses, and 6 in frame 6, which passes.
    /// Seeing Wet in frame 6 itself shows that the machine looks at its conditions after that
    /// frame's OnUpdate. Wet has no water condition, so the count running on to 12 brings no second
    /// change.
    /// </summary>
    [Fact]
    public void A_state_waiting_for_water_above_5_changes_on_the_frame_the_count_passes_5_once()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.GameObject.AddComponent<WaterFeeder>().target = a;
        var changes = new List<(int frame, string state)>();
        string last = Anim.State(a);
        for (int i = 0; i < 12; i++)
        {
            game.Step();
            string now = Anim.State(a);
            if (now != last) changes.Add((Time.Frame, now));
            last = now;
        }
        Assert.Equal([(6, "Wet")], changes);
        Assert.Equal(12, a.GetInteger("water"));
    }

    /// <summary>
    /// A trigger is a flag and not a counter. Sprout also leaves on grow, so if the second
    /// SetTrigger were remembered, the extra three steps would carry the machine on to Bloom.
    /// </summary>
    [Fact]
    public void A_trigger_set_twice_before_a_transition_is_taken_once()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.Play("Wet");
        a.SetTrigger("grow");
        a.SetTrigger("grow");
        game.Step();
        Assert.Equal("Sprout", Anim.State(a));
        Assert.False(a.GetTrigger("grow"));
        game.Step(3);
        Assert.Equal("Sprout", Anim.State(a));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_takes_it_or_it_is_reset()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.SetTrigger("grow");
        game.Step(5); // Dry also needs "sunny"
        Assert.Equal("Dry", Anim.State(a));
        Assert.True(a.GetTrigger("grow"));
        // With grow still pending from five frames ago, setting sunny completes the pair. The
        // transition then takes the trigger, which is why it reads false afterwards.
        a.SetBool("sunny", true);
        game.Step();
        Assert.Equal("Sprout", Anim.State(a));
        Assert.False(a.GetTrigger("grow"));

        // Set and reset happen with no frame between, so the machine never sees grow; otherwise
        // Sprout would move to Bloom here.
        a.SetTrigger("grow");
        a.ResetTrigger("grow");
        game.Step();
        Assert.Equal("Sprout", Anim.State(a));
    }

    [Theory]
    [InlineData("Dry")]
    [InlineData("Wet")]
    [InlineData("Sprout")]
    [InlineData("Bloom")]
    public void An_any_state_transition_on_lightning_leaves_every_state(string from)
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.Play(from);
        // This step without a trigger shows that the starting state holds by itself, so the later
        // move can only come from lightning.
        game.Step();
        Assert.Equal(from, Anim.State(a));
        // Set by hash here and read by name below, so both ways must reach the same parameter.
        a.SetTrigger(Animator.StringToHash("lightning"));
        game.Step();
        Assert.Equal("Burnt", Anim.State(a));
        Assert.False(a.GetTrigger("lightning"));
    }

    /// <summary>
    /// After 30 frames in Burnt, the frame with lightning set makes 31, so the time reads 31/60. A
    /// restart would have thrown the first 30 frames away. As no transition was taken, nothing used
    /// up the trigger and it stays set.
    /// </summary>
    [Fact]
    public void An_any_state_transition_does_not_restart_its_own_destination()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.Play("Burnt");
        game.Step(30);
        a.SetTrigger("lightning");
        game.Step();
        Assert.Equal("Burnt", Anim.State(a));
        Assert.Equal(31f / 60f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.True(a.GetTrigger("lightning"));
    }

    /// <summary>
    /// No defaultState is given, so the machine starts in A, the first state listed. Neither
    /// transition has a condition or a duration: each is taken on time alone and changes state at
    /// once.
    /// </summary>
    private const string Chain = """
        {"layers": [{"states": [
           {"name": "A", "transitions": [{"to": "B", "exitTime": 0.9}]},
           {"name": "B", "speed": 0.5, "transitions": [{"to": "C", "exitTime": 1}]},
           {"name": "C"}]}]}
        """;

    /// <summary>
    /// Each row covers the same 3.5 s: 210/60, 14 × 0.25, 5 × 0.7 and 1 × 3.5. Time left over after
    /// an exit must be passed on to the next state, or long frames would lag behind. In the last
    /// row one update goes through both transitions: 3.5 − 0.9 leaves 2.6 for B, and 2.6 − 2 leaves
    /// 0.6 for C.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 210)]
    [InlineData(0.25f, 14)]
    [InlineData(0.7f, 5)]
    [InlineData(3.5f, 1)]
    public void Exit_time_transitions_fire_at_their_time_whatever_the_frame_time(float dt, int frames)
    {
        // A lasts 0.9 s, B (length 1 at half speed) 2 s, so at 3.5 s C has run 0.6 s.
        using var game = new TestGame(frameTime: dt);
        var a = Anim.Animated(Anim.Controller(game, Chain));
        game.Step(frames);
        Assert.Equal("C", Anim.State(a));
        Assert.Equal(0.6f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void An_exit_time_below_one_is_reached_again_in_each_loop_while_conditions_wait()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var a = Anim.Animated(Anim.Controller(game, """
            {"parameters": [{"name": "go", "type": "bool"}],
             "layers": [{"states": [
               {"name": "Loop", "transitions": [{"to": "Out", "exitTime": 0.5, "conditions": [{"parameter": "go"}]}]},
               {"name": "Out"}]}]}
            """));
        game.Step(3); // 0.3: before the exit time
        a.SetBool("go", true);
        game.Step(); // 0.4
        Assert.Equal("Loop", Anim.State(a));
        game.Step(); // crosses 0.5
        Assert.Equal("Out", Anim.State(a));
        // The exit falls on the frame boundary at 0.5, so no time is left to carry over and Out
        // starts at 0.
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime, 3);

        // Starting at 0.55 puts this loop's exit point behind the machine. If a missed exit time
        // counted as met from then on, setting go at 1.15 would leave at once; instead the machine
        // has to wait for 1.5, the same point one loop later.
        a.Play("Loop", 0, 0.55f);
        a.SetBool("go", false);
        game.Step(6); // 1.15: past this loop's 0.5 window... and into the next loop before 0.5
        a.SetBool("go", true);
        game.Step(3); // 1.45 still before
        Assert.Equal("Loop", Anim.State(a));
        game.Step(); // 1.55
        Assert.Equal("Out", Anim.State(a));
    }

    /// <summary>
    /// The machine is 0.5 s into A when it is switched off. Fifty further frames are 5 s, enough to
    /// reach C if time still ran, so an unchanged state info shows a real freeze.
    /// </summary>
    [Fact]
    public void A_disabled_machine_keeps_its_state_and_time()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var a = Anim.Animated(Anim.Controller(game, Chain));
        game.Step(5);
        var before = a.GetCurrentStateInfo(0);
        a.Enabled = false;
        game.Step(50);
        Assert.Equal(before, a.GetCurrentStateInfo(0));
        // The object is deactivated before the component is enabled again, so the machine is never
        // running between the two kinds of being off.
        a.GameObject.SetActive(false);
        a.Enabled = true;
        game.Step(50);
        Assert.Equal(before, a.GetCurrentStateInfo(0));
        a.GameObject.SetActive(true);
        // One step adds just 0.1 s to the 0.5 s from before: time spent switched off is not made
        // up.
        game.Step(); // 0.6 s into A
        Assert.Equal("A", Anim.State(a));
        Assert.Equal(0.6f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_machine_set_to_rewind_starts_afresh_when_enabled_again(bool byObject)
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.rewindOnEnable = true;
        // Water takes Dry to Wet and the pending grow takes Wet to Sprout, since Dry would not
        // accept grow without sunny. The machine is thus away from its default state, with changed
        // parameters, before it is switched off.
        a.SetInteger("water", 9);
        a.SetTrigger("grow");
        game.Step(3);
        Assert.Equal("Sprout", Anim.State(a));
        a.SetBool("sunny", true);
        a.SetFloat("wind", 2f);
        if (byObject) a.GameObject.SetActive(false); else a.Enabled = false;
        game.Step(5);
        Assert.Equal("Sprout", Anim.State(a)); // frozen while off
        if (byObject) a.GameObject.SetActive(true); else a.Enabled = true;
        // No step runs between enabling and this check, so the rewind happens within the enabling
        // itself and not in the next update.
        Assert.Equal("Dry", Anim.State(a));
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        // Parameters return to the defaults in the controller file, which for wind is 0.5 and not
        // zero.
        Assert.Equal((0, false, 0.5f), (a.GetInteger("water"), a.GetBool("sunny"), a.GetFloat("wind")));
        // Rewound again and again, it still plays: the parameters work as on the first run.
        for (int i = 0; i < 3; i++)
        {
            a.SetInteger("water", 6);
            game.Step();
            Assert.Equal("Wet", Anim.State(a));
            // Switching off and on within one frame is enough to rewind. Water goes back to 0 as
            // well; were it still 6, the check below would pass but the next step would leave Dry
            // without a fresh write.
            a.Enabled = false;
            a.Enabled = true;
            Assert.Equal("Dry", Anim.State(a));
        }
    }

    /// <summary>
    /// The event at 0.95 s is crossed by the tenth 0.1 s step, and as the clip does not loop, 15
    /// steps fire it once. A rewind puts the time back before the event, giving the second call.
    /// Without the rewind the clip carries on from 1.5 s, past the event, and the count stays at 2.
    /// </summary>
    [Fact]
    public void A_rewound_machine_fires_the_events_of_its_first_state_again()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var clip = Anim.Clip(game, """{"length": 1, "loop": false, "events": [{"time": 0.95, "function": "Ping"}]}""", "animation/once.clip.json");
        var a = Anim.Animated(Anim.Controller(game, """{"layers": [{"states": [{"name": "Once", "clip": "animation/once.clip.json"}]}]}"""));
        Assert.NotNull(clip);
        var log = a.GameObject.AddComponent<EventLog>();
        a.rewindOnEnable = true;
        game.Step(15);
        Assert.Single(log.calls);
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        game.Step(15);
        Assert.Equal(2, log.calls.Count);
        a.rewindOnEnable = false; // the default: frozen and carried on, the event is behind it
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        game.Step(15);
        Assert.Equal(2, log.calls.Count);
    }

    [Fact]
    public void Parameters_set_before_the_object_first_becomes_active_are_kept()
    {
        using var game = new TestGame();
        var go = new GameObject("late");
        // Deactivated before the Animator is added, so the component gets its controller and its
        // water value while it has never been active. First activation must then keep the 9 and
        // not load the default over it.
        go.SetActive(false);
        var a = go.AddComponent<Animator>();
        a.controller = Anim.Controller(game, Weather);
        a.SetInteger("water", 9);
        game.Step();
        go.SetActive(true);
        game.Step();
        Assert.Equal(9, a.GetInteger("water"));
        Assert.Equal("Wet", Anim.State(a));
    }

    /// <summary>
    /// Open runs at speed 2, so its 1 s length takes 0.5 s, and the fade enters it a quarter of the
    /// way in.
    /// </summary>
    private const string Fade = """
        {"parameters": [{"name": "open", "type": "trigger"}],
         "layers": [{"states": [
           {"name": "Closed", "transitions": [{"to": "Open", "duration": 0.5, "offset": 0.25, "conditions": [{"parameter": "open"}]}]},
           {"name": "Open", "speed": 2}]}]}
        """;

    /// <summary>
    /// The frame that starts the fade also advances it: 0.1 s of 0.5 s is 0.2 of the transition,
    /// while Open moves 0.1 × 2 on from its 0.25 offset to 0.45. Four steps make 0.8, still fading;
    /// the fifth completes it. Open has by then gained 0.5 × 2, reaching 1.25, so normalized time
    /// is not wrapped at 1.
    /// </summary>
    [Fact]
    public void During_a_transition_the_current_state_is_the_one_being_left_and_next_is_the_destination()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var a = Anim.Animated(Anim.Controller(game, Fade));
        Assert.False(a.IsInTransition(0));
        Assert.Equal(default, a.GetNextStateInfo(0));
        a.SetTrigger("open");
        game.Step();
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Closed", Anim.State(a));
        var next = a.GetNextStateInfo(0);
        Assert.Equal(Animator.StringToHash("Open"), next.ShortNameHash);
        Assert.Equal(0.5f, next.Length, 4); // 1 s at speed 2
        Assert.Equal(0.25f + 0.2f, next.NormalizedTime, 4);
        Assert.Equal(0.5f, a.GetAnimatorTransitionInfo(0).Duration);
        Assert.Equal(0.2f, a.GetAnimatorTransitionInfo(0).NormalizedTime, 4);

        game.Step(3);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Closed", Anim.State(a));
        game.Step();
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Open", Anim.State(a));
        Assert.Equal(0.25f + 1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Play_by_name_or_hash_jumps_at_once_and_reports_hashes_length_and_time()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Fade));
        a.SetTrigger("open");
        // Names the warning that the Play("Nowhere") call near the end of this test brings about.
        game.Expect("Animator on thing: no state 'Nowhere'");
        game.Step(); // into the fade
        // Play in mid-fade drops the transition and takes effect without a step. The layer has no
        // name in the file and goes by "Base Layer" in full paths.
        a.Play(Animator.StringToHash("Base Layer.Open"), 0, 0.5f);
        Assert.False(a.IsInTransition(0));
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(Animator.StringToHash("Open"), info.ShortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.Open"), info.FullPathHash);
        Assert.True(info.IsName("Open") && info.IsName("Base Layer.Open") && !info.IsName("Closed"));
        Assert.Equal(0.5f, info.NormalizedTime);
        Assert.Equal(0.5f, info.Length);

        a.Play("Closed");
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        // The Animator's own speed shortens the reported length too: Closed is 1 s at speed 1, so
        // at double speed it reads 0.5.
        a.speed = 2f;
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).Length);

        // An unknown name leaves the current state alone and only logs a warning.
        a.Play("Nowhere");
        Assert.Equal("Closed", Anim.State(a));
        Assert.Contains(game.Log, l => l.Level == LogLevel.Warning && l.Message == "Animator on thing: no state 'Nowhere'");
    }

    /// <summary>
    /// Parameters keep the order of the file. FindParameter ignores case unless told otherwise,
    /// whereas StringToHash does tell cases apart, so a hash must be made from the exact spelling.
    /// </summary>
    [Fact]
    public void Parameters_are_listed_with_types_and_defaults_and_found_ignoring_case()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, Weather));
        Assert.Equal(["water:Int", "lightning:Trigger", "grow:Trigger", "sunny:Bool", "wind:Float"], a.Parameters.Select(p => $"{p.Name}:{p.Type}"));
        Assert.Equal(0.5f, a.GetFloat("wind"));
        Assert.Equal("lightning", a.FindParameter("LIGHTNING")!.Name);
        Assert.Null(a.FindParameter("LIGHTNING", ignoreCase: false));
        a.SetFloat(Animator.StringToHash("wind"), -1.5f);
        Assert.Equal(-1.5f, a.GetFloat("wind"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_change_nothing_and_warn_once()
    {
        using var game = new TestGame();
        game.Expect("Animator on thing: no parameter 'wet'", "Animator on thing: parameter 'water' is of type Int, not Bool");
        var a = Anim.Animated(Anim.Controller(game, Weather));
        // Six bad writes must give just two warnings, one for each problem, so a mistake repeated
        // every frame does not flood the log. Writing true to the int must leave it at 0, with no
        // conversion to 1.
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("wet", true);
            a.SetBool("water", true);
        }
        Assert.Equal(0, a.GetInteger("water"));
        var warnings = game.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(["Animator on thing: no parameter 'wet'", "Animator on thing: parameter 'water' is of type Int, not Bool"], warnings);
    }

    /// <summary>
    /// These overloads take the hash to find the parameter and the name as well, since a hash
    /// cannot be turned back into text for the warning. Hash and name must belong together.
    /// </summary>
    [Fact]
    public void Writes_by_a_hash_worked_out_once_act_as_by_name_and_warn_by_name()
    {
        using var game = new TestGame();
        game.Expect("Animator on thing: no parameter 'wet'", "Animator on thing: parameter 'water' is of type Int, not Float");
        var a = Anim.Animated(Anim.Controller(game, Weather));
        a.SetInteger(Animator.StringToHash("water"), "water", 4);
        a.SetFloat(Animator.StringToHash("wind"), "wind", 2f);
        a.SetTrigger(Animator.StringToHash("grow"), "grow");
        Assert.Equal((4, 2f, true), (a.GetInteger("water"), a.GetFloat("wind"), a.GetTrigger("grow")));
        a.ResetTrigger(Animator.StringToHash("grow"), "grow");
        Assert.False(a.GetTrigger("grow"));
        a.SetFloat(Animator.StringToHash("wet"), "wet", 1f);
        a.SetFloat(Animator.StringToHash("water"), "water", 1f);
        Assert.Equal(4, a.GetInteger("water"));
        var warnings = game.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(["Animator on thing: no parameter 'wet'", "Animator on thing: parameter 'water' is of type Int, not Float"], warnings);
    }

    /// <summary>
    /// Both layers share one set of parameters, but only Eyes has a transition on blink, so Body
    /// must stay in Idle. The layer index passed to Play and to the state queries picks which
    /// machine is meant.
    /// </summary>
    [Fact]
    public void Layers_run_side_by_side()
    {
        using var game = new TestGame();
        var a = Anim.Animated(Anim.Controller(game, """
            {"parameters": [{"name": "blink", "type": "trigger"}],
             "layers": [
               {"name": "Body", "states": [{"name": "Idle"}]},
               {"name": "Eyes", "states": [
                 {"name": "Open", "transitions": [{"to": "Shut", "conditions": [{"parameter": "blink"}]}]},
                 {"name": "Shut"}]}]}
            """));
        a.SetTrigger("blink");
        game.Step();
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(1, a.GetLayerIndex("Eyes"));
        Assert.Equal("Idle", Anim.State(a, 0));
        Assert.Equal("Shut", Anim.State(a, 1));
        Assert.Equal("Shut", a.GetCurrentStateName(1));
        Assert.Equal(Animator.StringToHash("Eyes.Shut"), a.GetCurrentStateInfo(1).FullPathHash);
        a.Play("Open", 1);
        Assert.Equal("Open", Anim.State(a, 1));
    }

    [Fact]
    public void The_hash_is_stable_and_shared_with_content()
    {
        // Fixed values: scene files and saved data may hold them.
        Assert.Equal(0, Animator.StringToHash(""));
        // The constant is above int.MaxValue, so it needs unchecked to become a negative int at
        // compile time.
        Assert.Equal(unchecked((int)0xE40C292C), Animator.StringToHash("a"));
        Assert.NotEqual(Animator.StringToHash("Open"), Animator.StringToHash("open"));
        // A full path hash equals the hash of layer name, dot and state name, which is what lets
        // Play and IsName accept either form.
        Assert.Equal(AnimationHash.FullPath("Base Layer", "Open"), Animator.StringToHash("Base Layer.Open"));
    }
}
