/*
 * Checks how controllers, selectors and animation triggers decide what to play, when, and for how
 * long. The Counting types form a minimal chain: a controller picks a container, the container
 * logs its id and returns a player, and the player counts its lifetime down until it can be
 * released. Make and Selecting build that chain for a test, and Machine builds an animator with
 * one parameter of each type. Simulated time is advanced by steps or by RunFor, so delays are
 * checked without real waiting.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Trigger;

/// <summary>A container whose players only record that they were made.</summary>
public sealed class CountingContainer : Container<CountingPlayer>
{
    /// <summary>
    /// Static, so one list shows the order of plays across containers. The PlaybackTests
    /// constructor empties it, and xUnit runs that constructor before every test case.
    /// </summary>
    public static readonly List<string> played = [];
    public float life;

    public override CountingPlayer? Play(Transform obj)
    {
        played.Add(Id);
        // The player gets its own copy of life, so counting down one player leaves the container's
        // value intact for the next play.
        var p = new CountingPlayer { lifetime = life };
        p.Hold();
        return p;
    }
}

public sealed class CountingPlayer : Player<string>
{
    /// <summary>
    /// The lifetime shrinks by the frame's time, and the player may be released once it reaches
    /// zero or falls below.
    /// </summary>
    public override void Updating() => lifetime -= Time.Delta;
    public override bool ReleaseCondition() => lifetime <= 0f;
}

/// <summary>
/// Closes the generic controller over the counting types, so it can be added to an object as a
/// component.
/// </summary>
public sealed class CountingController : Controller<CountingContainer, CountingPlayer>;

public sealed class PlaybackTests : ToolkitFixture
{
    public PlaybackTests() => CountingContainer.played.Clear();

    private static CountingController Make(StudioLurvo.Tools.Controller.Mode mode, params string[] ids)
    {
        var c = new GameObject("Controller").AddComponent<CountingController>();
        c.playMode = mode;
        // The order of the ids becomes the order of the containers, which the loop and index tests
        // rely on. Each player lives for one second.
        c.resources = [.. ids.Select(id => new CountingContainer { name = new GUIDSelect(id), life = 1f })];
        return c;
    }

    /// <summary>
    /// What min means depends on the condition: the delay in seconds for Timed, one end of the
    /// range for RangeTimed, the chance from 0 to 1 for Percentage. Timed and Percentage tests pass
    /// 0 for max.
    /// </summary>
    private static Selector Selecting(StudioLurvo.Tools.Controller c, Selector.Conditions kind, float min, float max, params string[] ids) => new()
    {
        controller = c, typeCondition = kind, min = min, max = max,
        selectedValues = [.. ids.Select(id => new Selector.SelectionPlayType { selectedValue = id })],
    };

    [Fact]
    public void Loop_plays_from_the_next_position_and_wraps()
    {
        var c = Make(StudioLurvo.Tools.Controller.Mode.Loop, "a", "b", "c");
        for (int i = 0; i < 4; i++) c.Play();
        // The position moves before it plays. Starting at index 0, four plays use 1, 2, 0 and 1,
        // so "a" comes third.
        Assert.Equal(["b", "c", "a", "b"], CountingContainer.played);
    }

    /// <summary>
    /// With three containers the valid indices are 0 to 2. The rows take the nearest value on
    /// either side and the largest int, and none may log an error.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_containers_plays_nothing(int index)
    {
        var c = Make(StudioLurvo.Tools.Controller.Mode.All, "a", "b", "c");
        c.Play(index);
        Assert.Empty(CountingContainer.played);
        Assert.Empty(Game.Errors);
    }

    [Fact]
    public void Players_are_kept_until_released_and_their_lifetime_is_the_longest()
    {
        var c = Make(StudioLurvo.Tools.Controller.Mode.All, "a");
        c.Play("a");
        Assert.Equal(1f, c.GetLifetime("a"));
        // The one-second player is still held after 30 steps and gone after 70, which brackets its
        // release. With no player left, the lifetime reads 0.
        Game.Step(30);
        Assert.Single(c.GetPlayers("a")!);
        Game.Step(40);
        Assert.Empty(c.GetPlayers("a")!);
        Assert.Equal(0f, c.GetLifetime("a"));
    }

    [Fact]
    public void A_timed_selector_fires_after_its_delay_and_a_pause_freezes_the_countdown()
    {
        var c = Make(StudioLurvo.Tools.Controller.Mode.All, "a");
        var s = Selecting(c, Selector.Conditions.Timed, 2f, 0f, "a");
        s.Fire();
        // One of the two seconds passes before the pause, and the five paused seconds don't count.
        // After the resume 0.9 brings the total to 1.9, still too early, and 0.2 more makes 2.1.
        Game.Host.RunFor(1f);
        s.Pause();
        Game.Host.RunFor(5f);
        Assert.Empty(CountingContainer.played);
        s.Resume();
        Game.Host.RunFor(0.9f);
        Assert.Empty(CountingContainer.played);
        Game.Host.RunFor(0.2f);
        Assert.Equal(["a"], CountingContainer.played);
    }

    [Fact]
    public void A_range_written_backwards_is_read_forwards()
    {
        var c = Make(StudioLurvo.Tools.Controller.Mode.All, "a");
        var s = Selecting(c, Selector.Conditions.RangeTimed, 3f, 1f, "a");
        s.Fire();
        float delay = s.GetDelay();
        Assert.InRange(delay, 1f, 3f);
        // The delay is drawn at random between 1 and 3, so the run has to outlast the longest
        // possible draw.
        Game.Host.RunFor(3.1f);
        Assert.Equal(["a"], CountingContainer.played);
    }

    [Fact]
    public void A_percentage_selector_fires_about_as_often_as_its_chance()
    {
        var c = Make(StudioLurvo.Tools.Controller.Mode.All, "a");
        var s = Selecting(c, Selector.Conditions.Percentage, 0.25f, 0f, "a");
        for (int i = 0; i < 2000; i++) s.Fire();
        // The expected count is 2000 * 0.25 = 500. The standard deviation is about 19, so a margin
        // of 100 is more than five of them and a chance failure is very unlikely.
        Assert.InRange(CountingContainer.played.Count, 400, 600);
    }

    [Fact]
    public void A_container_that_plays_itself_at_once_is_cut_with_a_warning_instead_of_recursing_for_ever()
    {
        Game.Expect("chain was cut");
        var c = new GameObject("Loop").AddComponent<InteractionController>();
        // The selector points back to the controller and the id that own it, so playing "again"
        // fires "again" within the same call.
        var self = new Selector { controller = c, selectedValues = [new Selector.SelectionPlayType { selectedValue = "again" }] };
        c.resources = [new InteractionContainer { name = new GUIDSelect("again"), selectors = [self] }];
        c.Play("again");
        Assert.Contains(Game.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("chain was cut", StringComparison.Ordinal));
        Assert.Equal(Selector.MAX_CHAIN_DEPTH + 1, c.GetPlayers("again")!.Length); // the first play, then the chain
    }

    [Fact]
    public void An_interaction_whose_selectors_play_for_ever_loops_until_aborted_and_then_aborts_them()
    {
        var outer = new GameObject("Outer").AddComponent<InteractionController>();
        // Content of lifetime −1 stands for a sound that loops.
        var loopGo = new GameObject("Looping").AddComponent<LoopingController>();
        outer.resources = [new InteractionContainer { name = new GUIDSelect("o"), selectors = [new Selector { controller = loopGo, selectedValues = [new Selector.SelectionPlayType { selectedValue = "l" }] }] }];
        outer.Play("o");
        var player = outer.GetPlayers("o")!.Single();
        // The endless content makes the interaction itself report -1, so no amount of elapsed time
        // releases it.
        Assert.Equal(-1f, player.Lifetime);
        Game.Host.RunFor(10f);
        Assert.Single(outer.GetPlayers("o")!);
        outer.Abort();
        Game.Step(2);
        Assert.Empty(outer.GetPlayers("o")!);
        // Exactly one abort must reach the inner controller: none would leave the content playing,
        // and two would mean that it was passed on twice.
        Assert.Equal(1, loopGo.aborts);
    }

    /// <summary>
    /// The Int rows show halves going to the even neighbour: 2.5 gives 2 and 3.5 gives 4. In the
    /// Bool row 2 counts as true and reads back as 1.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Int, 2.5f, 2f)]
    [InlineData(AnimatorParameterType.Int, 3.5f, 4f)]
    [InlineData(AnimatorParameterType.Float, 0.75f, 0.75f)]
    [InlineData(AnimatorParameterType.Bool, 2f, 1f)]
    public void Parameters_are_played_by_their_type(AnimatorParameterType type, float value, float expected)
    {
        var (go, animator) = Machine();
        string name = type switch { AnimatorParameterType.Int => "pi", AnimatorParameterType.Float => "pf", _ => "pb" };
        AnimationExtension.Play(go, animator, name, true, type, value);
        float read = type switch
        {
            AnimatorParameterType.Int => animator.GetInteger("pi"),
            AnimatorParameterType.Float => animator.GetFloat("pf"),
            _ => animator.GetBool("pb") ? 1f : 0f,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_trigger_named_Disable_deactivates_the_object_and_Enable_brings_it_back()
    {
        var (go, animator) = Machine();
        // Machine defines no parameter of this name, so the word acts on the object itself. The
        // lower-case "enable" below shows that the spelling's case doesn't matter there.
        new AnimationTrigger { item = go, trigger = "Disable" }.Play();
        Assert.False(go.ActiveSelf);
        new AnimationTrigger { item = go, trigger = "enable" }.Play();
        Assert.True(go.ActiveSelf);
        Assert.True(animator.Enabled);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 1f)] // written backwards
    [InlineData(2f, 2f)]
    public void A_min_max_trigger_plays_a_value_in_its_range_and_a_trigger_after_a_wait_in_it(float delay, float maxDelay)
    {
        var range = new MinMaxSlider(delay, maxDelay);
        var (go, animator) = Machine();
        // The value is random, so forty draws make it likely that one outside the range would
        // show. "PF" also has to find the parameter "pf" despite the different case.
        for (int i = 0; i < 40; i++)
        {
            new AnimationTrigger { item = go, trigger = "PF", typeClass = AnimationTrigger.TypeTrigger.MinMax, delay = delay, maxDelay = maxDelay }.Play();
            Assert.True(range.Contains(animator.GetFloat("pf")), $"{animator.GetFloat("pf")} is outside {range.Lower}..{range.Upper}");
        }
        new AnimationTrigger { item = go, trigger = "pt", typeClass = AnimationTrigger.TypeTrigger.MinMax, delay = delay, maxDelay = maxDelay }.Play();
        // For a trigger parameter the range is a wait, not a value. The first run stops 0.05
        // before the shortest wait and the second ends 0.05 after the longest: for 1 to 3 that is
        // 0.95 and 3.05 seconds.
        Game.Host.RunFor(range.Lower - 0.05f);
        Assert.False(animator.GetTrigger("pt"));
        Game.Host.RunFor(range.Upper - range.Lower + 0.1f);
        Assert.True(animator.GetTrigger("pt"));
    }

    [Theory]
    [InlineData(18f, 99f, 18f, true)]
    [InlineData(18f, 99f, 99f, true)]
    [InlineData(99f, 18f, 40f, true)]
    [InlineData(18f, 99f, 17.9f, false)]
    [InlineData(99f, 18f, 100f, false)]
    public void A_range_holds_both_its_ends_whichever_way_it_is_written(float min, float max, float v, bool inside) =>
        Assert.Equal(inside, new MinMaxSlider(min, max).Contains(v));

    private (GameObject, Animator) Machine()
    {
        // The four parameter names are what the tests pass or read back, so renaming one here
        // breaks them. The single state has no clip, since only parameters matter.
        Game.Folder.Write("m.controller.json", """
            {"parameters": [{"name": "pi", "type": "int"}, {"name": "pf", "type": "float"}, {"name": "pb", "type": "bool"}, {"name": "pt", "type": "trigger"}],
             "layers": [{"name": "Base Layer", "defaultState": "S", "states": [{"name": "S"}]}]}
            """);
        var go = new GameObject("Machine");
        var a = go.AddComponent<Animator>();
        a.controller = Game.Engine.Content.Load<AnimatorController>("m.controller.json");
        return (go, a);
    }
}

/// <summary>A controller whose content plays for ever (like a looping sound) and counts its aborts.</summary>
public sealed class LoopingController : Controller
{
    public int aborts;
    private bool _playing;
    public override void Play() => _playing = true;
    public override void Play(int index) => _playing = true;
    public override void Play(string id) => _playing = true;
    public override void Pause() { }
    public override void Pause(string id) { }
    public override void Resume() { }
    public override void Resume(string id) { }
    /// <summary>
    /// Goes through the overload with an id, so both forms add to the same counter, once per call.
    /// </summary>
    public override void Abort() => Abort("");
    public override void Abort(string id) { aborts++; _playing = false; }
    /// <summary>
    /// Reports -1 while playing, which the interaction reads as endless, and 0 before a play or
    /// after an abort.
    /// </summary>
    public override float GetLifetime(string id) => _playing ? -1f : 0f;
    public override int NumResources => 1;
}
