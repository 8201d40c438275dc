/*
 * Tests how a win is detected and what follows from it. CheckAnimationTests links checks to Off/On
 * objects, drives those objects with fire and lightning, and watches when a check resolves its
 * consequences and when the last global win starts the Victory. ConsequenceAndVictoryTests runs
 * consequences, animation triggers and the Victory directly, without a check. The count of wins
 * still to be done and the Victory's hook and instance are static, so each test gets its own
 * ReactiveRig, which resets the game state when it is made and when it is disposed.
 */
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Utils;
using static Nimbel.Game.Tests.Reactive.ReactiveRig;

namespace Nimbel.Game.Tests.Reactive;

public sealed class CheckAnimationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the rig's reset is over by the time
    /// the constructor sets the static hook.
    /// </summary>
    private readonly ReactiveRig _rig = new();
    /// <summary>
    /// Raised by the hook that the Victory calls after its wait, so it counts victories that ran to
    /// their end, not calls of End.
    /// </summary>
    private int _victories;

    public CheckAnimationTests()
    {
        Victory.askRateMe = () => _victories++;
        // Must come before the first Check, because Counter loads this file.
        WriteCounter();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>A check over the objects, satisfied by "On"; each win activates a fresh marker object, read by <see cref="Won"/>.</summary>
    private CheckAnimation Check(bool global, bool once = true, params AnimatorLinker?[] linkers)
    {
        // The object stays inactive until its fields are filled in, so the check never comes alive
        // half set up. It counts and links itself only once a frame has run, which is why the
        // tests step before they turn anything on.
        var go = Hidden("Check");
        var check = go.AddComponent<CheckAnimation>();
        check.usedByGlobalWin = global;
        check.triggerOnlyOnce = once;
        check.animatorsToCheck = [.. linkers.Select(l => new CheckAnimation.AnimatorLink { linker = l, validAnimation = ["On"] })];
        var marker = Hidden("Won");
        _markers[check] = marker;
        // Two signs of a win: the marker is made once per check and stays active after the first
        // win, while the trigger can be taken down to see a later one.
        check.toTrigger = [new Consequence { _type = Consequence.Etype.GameobjectToEnable, _gameObjects = [marker] }, new Consequence { _type = Consequence.Etype.AnimatorTrigger, _name = "won", _animator = Counter() }];
        go.SetActive(true);
        return check;
    }

    private readonly Dictionary<CheckAnimation, GameObject> _markers = [];
    /// <summary>
    /// In the order of the Check calls, one for each: the second check made in a test has
    /// _counters[1].
    /// </summary>
    private readonly List<Animator> _counters = [];

    // A state machine whose "won" trigger is left set: a win is seen as the trigger being up; it is taken down to count again.
    private Animator Counter()
    {
        var a = new GameObject("Counter").AddComponent<Animator>();
        a.controller = _rig.Game.Engine.Content.Load<AnimatorController>("counter.controller.json");
        _counters.Add(a);
        return a;
    }

    /// <summary>
    /// Stays true after the first win, so it cannot show a second one.
    /// </summary>
    private bool Won(CheckAnimation c) => _markers[c].ActiveSelf;

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private Victory MakeVictory(params GameObject?[] toEnable)
    {
        var go = Hidden("Victory");
        var v = go.AddComponent<Victory>();
        v.toEnable = toEnable;
        go.SetActive(true);
        return v;
    }

    /// <summary>
    /// Fire takes the machine from Off to On; the frames after it let the change happen and the
    /// check see it before the test asserts. TurnOff does the same with lightning, back to Off.
    /// </summary>
    private void TurnOn(AnimatorLinker l) { l.ReceiveFire(); _rig.Step(3); }
    private void TurnOff(AnimatorLinker l) { l.ReceiveStrike(); _rig.Step(3); }

    [Fact]
    public void Two_objects_win_only_when_both_show_a_valid_state_at_once_and_then_unlink()
    {
        var a = _rig.Switchlike("A");
        var b = _rig.Switchlike("B");
        var check = Check(false, true, a, b);
        _rig.Step();
        TurnOn(a);
        Assert.False(Won(check));
        TurnOn(b);
        Assert.True(Won(check));
        Assert.Empty(a.winStates);
        Assert.Empty(b.winStates);
        // A check that triggers only once has no use for its links after the win, so they must be
        // gone on both sides: the objects' winStates and the links' own ids.
        Assert.All(check.animatorsToCheck, l => Assert.Equal(CheckAnimation.UNLINKED, l.id));
    }

    [Fact]
    public void An_object_that_left_its_valid_state_before_the_other_entered_wins_on_its_next_entry()
    {
        var a = _rig.Switchlike("A");
        var b = _rig.Switchlike("B");
        var check = Check(false, true, a, b);
        _rig.Step();
        TurnOn(a);
        // A is off again before B turns on, so each has been valid but never both together. B
        // stays on, and A's next entry completes the pair.
        TurnOff(a);
        TurnOn(b);
        Assert.False(Won(check));
        TurnOn(a);
        Assert.True(Won(check));
    }

    [Fact]
    public void The_victory_starts_at_the_last_global_win_and_not_before()
    {
        var marker = Hidden("Rainbow");
        MakeVictory(marker);
        var objects = Enumerable.Range(0, 4).Select(i => _rig.Switchlike("O" + i)).ToArray();
        Check(true, true, objects[0]);
        Check(true, true, objects[1]);
        Check(true, true, objects[2]);
        Check(false, true, objects[3]);
        _rig.Step();
        // Four checks but a count of 3, as the last one is not global. The count then goes 3, 1
        // after two wins, and 0 at the third, which is when the marker must appear.
        Assert.Equal(3, CheckAnimation.wintoBeDone);
        TurnOn(objects[0]);
        TurnOn(objects[1]);
        Assert.Equal(1, CheckAnimation.wintoBeDone);
        Assert.False(marker.ActiveSelf);
        TurnOn(objects[2]);
        Assert.Equal(0, CheckAnimation.wintoBeDone);
        Assert.True(marker.ActiveSelf);
        TurnOn(objects[3]);
        Assert.Equal(0, CheckAnimation.wintoBeDone);
    }

    [Fact]
    public void A_global_check_that_wins_again_fires_again_but_counts_once()
    {
        var a = _rig.Switchlike("A");
        // With once set to false the check stays linked after its win, so entering On again can
        // fire it again.
        var check = Check(true, false, a);
        _rig.Step();
        var counter = _counters.Single();
        int fired = 0;
        for (int i = 0; i < 2; i++)
        {
            TurnOn(a);
            if (counter.GetTrigger("won")) fired++;
            // Taken down in each round, so that a trigger found up in the second round comes from
            // the second win.
            counter.ResetTrigger("won");
            TurnOff(a);
        }
        Assert.Equal(2, fired);
        Assert.True(check.wasTrigger);
        Assert.Equal(0, CheckAnimation.wintoBeDone);
    }

    [Fact]
    public void A_super_win_after_a_win_resolves_again_and_plays_the_first_valid_states_but_counts_nothing()
    {
        var a = _rig.Switchlike("A");
        // Never won, so it holds the count at 1: a super win that counted again would bring it to
        // 0. It is made first, so the counter of the check under test is _counters[1].
        var pending = Check(true, true, _rig.Switchlike("B"));
        var check = Check(true, true, a);
        _rig.Step();
        TurnOn(a);
        Assert.Equal(1, CheckAnimation.wintoBeDone);
        // Back to Off, with the trigger down, so that both the On state and the trigger seen below
        // can come only from SuperWin.
        TurnOff(a);
        _counters[1].ResetTrigger("won");
        check.SuperWin();
        _rig.Step();
        Assert.Equal(On, a.animator!.GetCurrentStateInfo(0).ShortNameHash);
        Assert.True(_counters[1].GetTrigger("won"));
        Assert.Equal(1, CheckAnimation.wintoBeDone);
        Assert.False(Won(pending));
    }

    [Fact]
    public void A_destroyed_pending_check_gives_its_count_back_without_a_victory_and_unlinks_itself()
    {
        var marker = Hidden("Rainbow");
        MakeVictory(marker);
        var a = _rig.Switchlike("A");
        var check = Check(true, true, a);
        _rig.Step();
        Assert.Equal(1, CheckAnimation.wintoBeDone);
        // The count reaches 0 here just as it would at a last win, yet the marker must stay
        // hidden: only a win may start the victory.
        World.DestroyImmediate(check.GameObject);
        Assert.Equal(0, CheckAnimation.wintoBeDone);
        Assert.Empty(a.winStates);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_check_that_never_started_takes_nothing_off_the_count_and_the_count_never_goes_below_zero()
    {
        var a = _rig.Switchlike("A");
        var started = Check(true, true, a);
        _rig.Step();
        var go = Hidden("Never");
        // Its object is never activated, so the check never starts and never adds itself to the
        // count; destroying it must leave the 1 that belongs to the started check.
        var never = go.AddComponent<CheckAnimation>();
        never.usedByGlobalWin = true;
        World.DestroyImmediate(go);
        Assert.Equal(1, CheckAnimation.wintoBeDone);
        // Set by hand below what the started check will give back: 0 less 1 must stay 0.
        CheckAnimation.wintoBeDone = 0;
        World.DestroyImmediate(started.GameObject);
        Assert.Equal(0, CheckAnimation.wintoBeDone);
    }

    [Fact]
    public void Unlinking_a_check_that_never_linked_leaves_another_checks_link_in_place()
    {
        var a = _rig.Switchlike("A");
        var linked = Check(false, true, a);
        _rig.Step();
        var go = Hidden("Late");
        var late = go.AddComponent<CheckAnimation>();
        // Names the same object as the linked check, so an unlink that went by the object alone
        // would remove the other check's link.
        late.animatorsToCheck = [new CheckAnimation.AnimatorLink { linker = a, validAnimation = ["On"] }];
        World.DestroyImmediate(go);
        Assert.Single(a.winStates);
        TurnOn(a);
        Assert.True(Won(linked));
    }

    [Fact]
    public void A_link_without_an_object_is_warned_about_and_left_out()
    {
        var a = _rig.Switchlike("A");
        _rig.Game.Expect("link 0 names no reactive object; it is left out");
        // The unset link comes first, at index 0 as the warning says, and the one after it must
        // still be linked and be enough to win.
        var check = Check(false, true, null, a);
        _rig.Step();
        Assert.Single(_rig.Warnings, w => w.Contains("names no reactive object"));
        TurnOn(a);
        Assert.True(Won(check));
    }

    [Fact]
    public void The_victory_runs_once_however_often_it_is_reached()
    {
        var marker = Hidden("Rainbow");
        var victory = MakeVictory(marker);
        StudioLurvo.LurvoNimbel.Victory.End();
        // Hidden again between the two calls, so a second run would show itself by enabling it.
        marker.SetActive(false);
        StudioLurvo.LurvoNimbel.Victory.End();
        // Longer than the six seconds the Victory waits before it calls the hook, so a second call
        // would have been counted too.
        _rig.Host().RunFor(7f);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(1, _victories);
        Assert.True(victory.Enabled);
    }

    /// <summary>
    /// Idle has no transitions, so nothing in the machine uses up the "won" trigger and it stays up
    /// until a test resets it.
    /// </summary>
    private void WriteCounter() => _rig.Game.Folder.Write("counter.controller.json",
        """{"parameters": [{"name": "won", "type": "trigger"}], "layers": [{"name": "Base Layer", "defaultState": "Idle", "states": [{"name": "Idle"}]}]}""");
}

public sealed class ConsequenceAndVictoryTests : IDisposable
{
    private readonly ReactiveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A and B have no transitions between them: B is reached only by being played, and "go" stays
    /// set once it is raised.
    /// </summary>
    private Animator Machine()
    {
        _rig.Game.Folder.Write("m.controller.json", """
            {"parameters": [{"name": "go", "type": "trigger"}, {"name": "happy", "type": "bool"}],
             "layers": [{"name": "Base Layer", "defaultState": "A", "states": [{"name": "A"}, {"name": "B"}]}]}
            """);
        var a = new GameObject("M").AddComponent<Animator>();
        a.controller = _rig.Game.Engine.Content.Load<AnimatorController>("m.controller.json");
        return a;
    }

    [Theory]
    [InlineData(Consequence.Etype.AnimatorTrigger)]
    [InlineData(Consequence.Etype.AnimatorToPlay)]
    [InlineData(Consequence.Etype.AnimatorBoolean)]
    public void Each_state_machine_consequence_does_its_one_effect(Consequence.Etype type)
    {
        var m = Machine();
        _rig.Step();
        string name = type switch { Consequence.Etype.AnimatorTrigger => "go", Consequence.Etype.AnimatorToPlay => "B", _ => "happy" };
        var c = new Consequence { _type = type, _animator = m, _name = name, _boolValue = true };
        c.Resolve();
        // Resolved twice on purpose: the result must be the same as after one call, so a boolean
        // that was toggled instead of set would end up false and fail.
        c.Resolve();
        _rig.Step();
        // Each line also holds for the other types, so a consequence that did a second effect
        // besides its own would be caught.
        Assert.Equal(type == Consequence.Etype.AnimatorTrigger, m.GetTrigger("go"));
        Assert.Equal(type == Consequence.Etype.AnimatorBoolean, m.GetBool("happy"));
        Assert.Equal(type == Consequence.Etype.AnimatorToPlay ? "B" : "A", m.GetCurrentStateName(0));
    }

    [Fact]
    public void Objects_are_shown_or_hidden_skipping_the_unset_ones()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        // The unset entry sits between two objects here and first in the next call, so skipping it
        // must not end the loop.
        new Consequence { _type = Consequence.Etype.GameobjectToDisable, _gameObjects = [a, null, b] }.Resolve();
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        new Consequence { _type = Consequence.Etype.GameobjectToEnable, _gameObjects = [null, a, b] }.Resolve();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void A_consequence_without_its_state_machine_warns_and_does_nothing_else()
    {
        _rig.Game.Expect("Consequence AnimatorTrigger 'go': no state machine; skipped");
        new Consequence { _type = Consequence.Etype.AnimatorTrigger, _name = "go" }.Resolve();
        Assert.Single(_rig.Warnings);
        Assert.Empty(_rig.Game.Errors);
    }

    [Fact]
    public void A_trigger_index_outside_the_list_is_an_error_and_changes_nothing()
    {
        var m = Machine();
        var t = new GameObject("T").AddComponent<AnimationTrigger>();
        t.list = [new AnimationTrigger.ObjTrigger { obj = m, trigger = "go" }, new AnimationTrigger.ObjTrigger { obj = null, trigger = "go" }];
        _rig.Game.Expect("Index given in animation trigger is wrong");
        // The list has two entries: 2 is the first index past the end and -1 lies before the
        // start. Both must log the error and send nothing.
        t.SendTrigger(2);
        t.SendTrigger(-1);
        Assert.Equal(["Index given in animation trigger is wrong", "Index given in animation trigger is wrong"], _rig.Game.Errors);
        Assert.False(m.GetTrigger("go"));
        // In range but without a state machine: the call must not throw, so that the next one can
        // raise "go".
        t.SendTrigger(1);
        t.SendTrigger(0);
        Assert.True(m.GetTrigger("go"));
    }

    [Fact]
    public void The_victory_shows_and_hides_its_objects_and_holds_the_end_sky_for_two_frames()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.SetActive(false);
        var camera = camGo.AddComponent<Camera>();
        var follow = camGo.AddComponent<CameraPosition>();
        var end = new Color(1f, 0.8f, 0.3f, 1f);
        // Runs from black to the end colour, so only its last key gives the sky expected below.
        follow.cameraBackgroundColorInStrike = new Gradient([new(Color.black, 0f), new(end, 1f)], [new(1f, 0f), new(1f, 1f)]);
        camGo.SetActive(true);
        GameObject a = new("A"), b = new("B"), c = new("C");
        a.SetActive(false);
        b.SetActive(false);
        var go = new GameObject("Victory");
        go.SetActive(false);
        var v = go.AddComponent<Victory>();
        v.toEnable = [a, null, b];
        v.toDisable = [c];
        go.SetActive(true);
        int asked = 0;
        Victory.askRateMe = () => asked++;
        Victory.End();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        var other = new Color(0.1f, 0.2f, 0.3f, 1f);
        for (int frame = 0; frame < 2; frame++)
        {
            // Painted over before each frame, so finding the end colour after the step proves that
            // it was set in that frame. In the third frame nothing sets it and the other colour
            // stays.
            camera.backgroundColor = other;
            _rig.Step();
            Assert.Equal(end, camera.backgroundColor);
        }
        camera.backgroundColor = other;
        _rig.Step();
        Assert.Equal(other, camera.backgroundColor);

        // Six seconds of game time: at half speed, twelve seconds of frames.
        Time.Scale = 0.5f;
        // 11.8 s of frames at half speed are 5.9 s of game time, still under six together with the
        // three short frames above. The next 0.3 s add 0.15 s and pass it.
        _rig.Host().RunFor(11.8f);
        Assert.Equal(0, asked);
        _rig.Host().RunFor(0.3f);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_disabled_victory_changes_nothing_at_the_global_win()
    {
        var a = new GameObject("A");
        a.SetActive(false);
        var go = new GameObject("Victory");
        go.SetActive(false);
        var v = go.AddComponent<Victory>();
        v.toEnable = [a];
        // Disabled before its object is activated, so it never registers as the instance and End
        // finds no victory to run.
        v.Enabled = false;
        go.SetActive(true);
        Victory.End();
        Assert.False(a.ActiveSelf);
        Assert.Null(Victory.instance);
    }
}
