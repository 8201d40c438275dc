/*
 * Tests the component that links weather hits to an animator: hits raise its counters, the
 * counters drive the state machine, and a change of state plays a reaction and calls the win
 * links. ReactiveRig supplies a flower with the states Bud, Bloom and Wilted, sends hits from rain
 * or snow emitters, and collects sounds and warnings. A test configures the flower, steps once so
 * that it is running, acts, then steps again before looking, because hits and state changes are
 * handled during frames.
 */
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using static Nimbel.Game.Tests.Reactive.ReactiveRig;
using static StudioLurvo.LurvoNimbel.AnimatorLinker;

namespace Nimbel.Game.Tests.Reactive;

public sealed class AnimatorLinkerTests : IDisposable
{
    private readonly ReactiveRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Reads the state the machine is really in, on layer 0, not the linker's own record of it, so
    /// that the two can be checked against each other.
    /// </summary>
    private static int State(AnimatorLinker l) => l.animator!.GetCurrentStateInfo(0).ShortNameHash;

    [Fact]
    public void Rain_on_a_state_that_waits_for_it_writes_the_count_with_a_pop_rising_to_full_pitch()
    {
        // The table's amount (10) only sets the pitch; the machine itself waits for 20.
        var flower = _rig.Flowerlike(configure: l => l.myAnimator = FlowerTable(rainAmount: 10f));
        _rig.Step();
        // Runs past 10 to show the pitch levelling off while the count goes on.
        for (int count = 1; count <= 14; count++)
        {
            _rig.Hit(flower, _rig.Rain);
            _rig.Step();
            Assert.Equal(count, flower.animator!.GetInteger("water"));
            // Sounds holds what the latest step played, so each pass sees just its own pop and
            // drop.
            Assert.Equal(2, _rig.Sounds.Count(s => s is "Mouth Pop" or "drop"));
            // The pitch climbs from 0.6 by 1.4 times the progress: count 1 gives 0.74, count 5
            // gives 1.3, and 10 or more gives 2.
            Assert.Equal(0.6f + 1.4f * Math.Min(count / 10f, 1f), Assert.Single(_rig.PopPitches()), 4);
        }
    }

    [Fact]
    public void Several_drops_in_one_frame_give_one_pop_and_the_machine_changes_state_at_its_own_amount()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        // One hit short of the 20 the machine waits for, all within a single frame, so the flower
        // must still be a bud.
        _rig.Hit(flower, _rig.Rain, 19);
        _rig.Step();
        Assert.Single(_rig.PopPitches());
        Assert.Equal(Bud, State(flower));
        _rig.Hit(flower, _rig.Rain);
        var heard = new List<string>();
        // The change is noticed a frame or so after the hit, and Sounds covers one step, so both
        // steps are gathered into a list.
        for (int i = 0; i < 2; i++) { _rig.Step(); heard.AddRange(_rig.Sounds); }
        Assert.Equal(Bloom, State(flower));
        // A change of state clears the linker's count and the machine's parameter together, so the
        // next state starts counting from zero.
        Assert.Equal(0, flower.water);
        Assert.Equal(0, flower.animator!.GetInteger("water"));
        Assert.Contains("water", heard);
    }

    [Fact]
    public void Rain_on_a_state_that_only_waits_for_time_is_neither_written_nor_heard_while_time_grows()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        // Jumps straight to a state that waits for time only, then gives the linker two frames to
        // notice it.
        flower.animator!.Play("Bloom");
        _rig.Step(2);
        float before = flower.animator.GetFloat("time");
        _rig.Hit(flower, _rig.Rain, 3);
        _rig.Step();
        Assert.Empty(_rig.Sounds);
        Assert.Equal(0, flower.animator.GetInteger("water"));
        Assert.True(flower.animator.GetFloat("time") > before);
        Assert.True(flower.trackingTime);
    }

    [Fact]
    public void Snow_plays_the_same_reaction_as_rain_and_writes_its_own_count()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        _rig.Hit(flower, _rig.Snow, 2);
        _rig.Step();
        Assert.Contains("drop", _rig.Sounds);
        // Snow's amount in the table is 5, so two flakes are 2/5 of the way and the pitch is 0.6 +
        // 0.56 = 1.16.
        Assert.Equal(0.6f + 1.4f * 2f / 5f, Assert.Single(_rig.PopPitches()), 4);
        Assert.Equal(2, flower.animator!.GetInteger("snow"));
        Assert.Equal(0, flower.animator.GetInteger("water"));
    }

    /// <summary>
    /// The expected index is the number of true flags before strike. The first row has water and
    /// wind ahead of it, giving 2; the second has all four, giving 4; the third has none, giving 0.
    /// </summary>
    [Theory]
    // time, water, snow, wind, strike, fire  -> the reaction a strike from Bud to Wilted plays
    [InlineData(false, true, false, true, true, false, 2)]
    [InlineData(true, true, true, true, true, true, 4)]
    [InlineData(false, false, false, false, true, false, 0)]
    public void A_change_plays_the_reaction_packed_at_the_count_of_kinds_in_use_before_its_own(
        bool time, bool water, bool snow, bool wind, bool strike, bool fire, int expected)
    {
        bool[] flags = [time, water, snow, wind, strike, fire];
        var flower = _rig.Flowerlike(configure: l =>
        {
            l.parametersUseCases = flags;
            // Builds one reaction per flag that is on, named r0, r1 and so on, so the sound heard
            // gives away the index that was used.
            l.covfefe = [.. Enumerable.Range(0, flags.Count(f => f)).Select(i => Reaction(l.GameObject, "r" + i))];
        });
        _rig.Step();
        flower.ReceiveStrike();
        var heard = new List<string>();
        for (int i = 0; i < 3; i++) { _rig.Step(); heard.AddRange(_rig.Sounds); }
        Assert.Equal(Wilted, State(flower));
        // Comparing the whole list also proves that the reaction plays once over the three frames.
        Assert.Equal(["r" + expected], heard);
    }

    [Fact]
    public void A_change_into_a_state_without_entry_tracks_nothing_and_leaves_every_link_unsatisfied()
    {
        // Without this entry the table knows nothing of Wilted, which is why the current id ends
        // at -1 below.
        var flower = _rig.Flowerlike(configure: l => l.myAnimator.RemoveAt(4));
        _rig.Step();
        int called = 0;
        int a = flower.LinkCheckAnimation([Wilted], () => called++);
        int b = flower.LinkCheckAnimation([Bud], () => called++);
        // A link is not satisfied by the state the flower is in when it is made, so the flower
        // leaves Bud and returns to satisfy link b.
        flower.animator!.Play("Bloom");
        _rig.Step(2);
        flower.animator.Play("Bud");
        _rig.Step(2);
        Assert.True(flower.IsInWinState(b));
        flower.ReceiveFire();
        _rig.Step(3);
        Assert.Equal(Wilted, State(flower));
        Assert.Equal(-1, flower.currentAnimatorStateID);
        Assert.False(flower.trackingTime);
        Assert.False(flower.IsInWinState(a));
        Assert.False(flower.IsInWinState(b));
        // The one call comes from link b on the return to Bud; the change into Wilted calls
        // nobody, although link a names that state.
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_change_from_a_state_without_entry_and_no_any_state_entry_logs_its_error_once()
    {
        _rig.Game.Expect("Can't play covfefe on Flower");
        // Only Bloom has an entry, so the change from Bud finds neither its own entry nor a
        // general one to fall back on.
        var flower = _rig.Flowerlike(configure: l => l.myAnimator = [ReactiveRig.State(Bloom)]);
        _rig.Step();
        flower.ReceiveStrike();
        _rig.Step(4);
        Assert.Equal(Wilted, State(flower));
        // Four frames pass after the strike, yet the error is logged for the change and not for
        // each frame.
        Assert.Equal(["Can't play covfefe on Flower"], _rig.Game.Errors);
    }

    [Fact]
    public void Wind_keeps_its_last_value_until_the_next_wind_or_the_next_change_of_state()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        flower.ReceiveWind(0.3f);
        _rig.Step(3);
        Assert.Equal(0.3f, flower.animator!.GetFloat("wind"));
        // A new wind replaces the old value and is not added to it: 0.3 followed by -0.2 reads
        // -0.2.
        flower.ReceiveWind(-0.2f);
        _rig.Step();
        Assert.Equal(-0.2f, flower.animator.GetFloat("wind"));
        flower.animator.Play("Bloom");
        _rig.Step(2);
        Assert.Equal(0f, flower.animator.GetFloat("wind"));
    }

    [Fact]
    public void Weather_of_a_kind_whose_flag_is_off_never_touches_the_machine()
    {
        // The flags run time, water, snow, wind, strike, fire, so the last three kinds are off
        // here.
        var flower = _rig.Flowerlike(configure: l => l.parametersUseCases = [true, true, true, false, false, false]);
        _rig.Step();
        flower.ReceiveStrike();
        flower.ReceiveFire();
        flower.ReceiveWind(5f);
        Assert.False(flower.animator!.GetTrigger("lightning"));
        Assert.False(flower.animator.GetTrigger("fire"));
        Assert.Equal(0f, flower.animator.GetFloat("wind"));
    }

    [Fact]
    public void Disabled_and_enabled_again_the_object_starts_counting_from_zero_without_a_stray_pop()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        _rig.Hit(flower, _rig.Rain, 5);
        _rig.Step();
        flower.Enabled = false;
        // The linker switches its animator off along with itself.
        Assert.False(flower.animator!.Enabled);
        // Hits that arrive while the flower is disabled must be dropped, not kept for later.
        _rig.Hit(flower, _rig.Rain, 3);
        _rig.Step();
        flower.Enabled = true;
        _rig.Step();
        Assert.Equal(0, flower.water);
        Assert.Equal(0, flower.animator.GetInteger("water"));
        Assert.Empty(_rig.Sounds);
        // One fresh hit has to read 1; a count kept from before or gathered while disabled would
        // show as more.
        _rig.Hit(flower, _rig.Rain);
        _rig.Step();
        Assert.Equal(1, flower.animator.GetInteger("water"));
    }

    [Fact]
    public void Link_ids_start_at_the_map_size_and_skip_the_ones_taken()
    {
        var flower = _rig.Flowerlike();
        Assert.Equal(0, flower.LinkCheckAnimation([Bud], () => { }));
        Assert.Equal(1, flower.LinkCheckAnimation([Bud], () => { }));
        flower.UnLinkCheckAnimation(0);
        // One link is left, so the search starts at id 1, finds it taken and moves on to 2.
        // Reusing 1 would overwrite a live link.
        Assert.Equal(2, flower.LinkCheckAnimation([Bud], () => { }));
        // Removing an id that was not given out does nothing.
        flower.UnLinkCheckAnimation(7);
        Assert.Equal([1, 2], flower.winStates.Keys.Order());
    }

    [Fact]
    public void A_link_starts_unsatisfied_and_is_satisfied_at_the_next_enabling_in_its_state()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        int calls = 0;
        int id = flower.LinkCheckAnimation([Wilted, Bud], () => calls++);
        Assert.False(flower.IsInWinState(id));
        // Enabling checks the links against the current state at once, so no step is needed before
        // the assertion.
        flower.Enabled = false;
        flower.Enabled = true;
        Assert.True(flower.IsInWinState(id));
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Dividing by such an amount gives no usable progress, so it is taken as 1 and the first drop
    /// already sounds at the top pitch, 0.6 + 1.4 = 2.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_rain_amount_of_zero_or_less_counts_as_full_progress(float amount)
    {
        var flower = _rig.Flowerlike(configure: l => l.myAnimator = FlowerTable(rainAmount: amount));
        _rig.Step();
        _rig.Hit(flower, _rig.Rain);
        _rig.Step();
        Assert.Equal(2f, Assert.Single(_rig.PopPitches()));
    }

    [Fact]
    public void A_missing_reaction_is_warned_about_once_and_the_change_is_still_handled()
    {
        _rig.Game.Expect("no reaction 4 for strike");
        // Just reaction 0 is left, while strike looks for index 4 because four kinds in use come
        // before it.
        var flower = _rig.Flowerlike(configure: l => l.covfefe = [l.covfefe[0]]);
        _rig.Step();
        int calls = 0;
        flower.LinkCheckAnimation([Wilted], () => calls++);
        // The second round goes back to Bud and strikes again: the link is called both times, but
        // the warning is not repeated.
        for (int i = 0; i < 2; i++)
        {
            flower.animator!.Play("Bud");
            _rig.Step(2);
            flower.ReceiveStrike();
            _rig.Step(3);
        }
        Assert.Equal(2, calls);
        Assert.Single(_rig.Warnings, w => w.Contains("no reaction 4"));
        Assert.Empty(_rig.Game.Errors);
    }

    [Theory]
    [InlineData("short flags")]
    [InlineData("no flags")]
    [InlineData("no machine")]
    public void A_broken_configuration_is_warned_about_once_and_the_object_does_not_react(string broken)
    {
        // Expected before the flower is built, since the configuration may be checked as soon as
        // it is enabled.
        _rig.Game.Expect(broken == "no machine" ? "no state machine; the object does not react" : "parametersUseCases needs 6 entries");
        var flower = _rig.Flowerlike(configure: l =>
        {
            if (broken == "short flags") l.parametersUseCases = [true, true, true, true, true];
            if (broken == "no flags") l.parametersUseCases = null!;
            if (broken == "no machine") l.animator = null;
        });
        _rig.Step();
        // Enabling it again must neither bring the broken object to life nor repeat the warning.
        flower.Enabled = true;
        _rig.Hit(flower, _rig.Rain, 3);
        _rig.Step(2);
        Assert.False(flower.Enabled);
        Assert.False(flower.isWatching);
        Assert.Single(_rig.Warnings);
        Assert.Empty(_rig.Game.Errors);
    }

    [Fact]
    public void An_unknown_link_is_warned_about_once_and_counts_as_unsatisfied()
    {
        _rig.Game.Expect("no link 3; it counts as unsatisfied");
        var flower = _rig.Flowerlike();
        Assert.False(flower.IsInWinState(3));
        Assert.False(flower.IsInWinState(3));
        Assert.Single(_rig.Warnings);
    }

    [Fact]
    public void A_machine_removed_while_watched_is_not_taken_for_a_change_of_state()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        int calls = 0;
        // The link names all three states, so a missing machine mistaken for a change into one of
        // them would show up as a call.
        flower.LinkCheckAnimation([Bud, Bloom, Wilted], () => calls++);
        World.DestroyImmediate(flower.animator!);
        _rig.Hit(flower, _rig.Rain, 2);
        _rig.Step(3);
        Assert.Equal(0, calls);
        Assert.True(flower.isWatching);
        Assert.Empty(_rig.Game.Errors);
    }

    [Fact]
    public void A_win_link_that_throws_does_not_stop_the_other_links_or_the_watching()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        int calls = 0;
        _rig.Game.Expect("failed in its win link: InvalidOperationException: broken check");
        // The throwing link is registered ahead of the counting one, so the count shows that the
        // loop went on after the exception.
        flower.LinkCheckAnimation([Wilted], () => throw new InvalidOperationException("broken check"));
        flower.LinkCheckAnimation([Wilted], () => calls++);
        flower.ReceiveStrike();
        _rig.Step(3);
        Assert.Equal(1, calls);
        Assert.True(flower.isWatching);
        Assert.Single(_rig.Game.Errors, e => e.Contains("broken check"));
        // A further change after the failure shows that the machine can still be driven.
        flower.animator!.Play("Bud");
        _rig.Step(2);
        Assert.Equal(Bud, State(flower));
    }

    [Fact]
    public void Particles_from_other_emitters_are_ignored_and_a_body_is_added_for_hits()
    {
        var flower = _rig.Flowerlike();
        _rig.Step();
        // Hits count by the object that emitted them, and this one is neither the rig's rain nor
        // its snow.
        _rig.Hit(flower, new GameObject("Leaves"), 4);
        _rig.Step();
        Assert.Equal(0, flower.water + flower.snow);
        Assert.NotNull(flower.GetComponent<Rigidbody2D>());
    }
}
