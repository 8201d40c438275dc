/*
 * Runs the curtain that covers the screen during scene loads and checks the order and timing of
 * its states. Content writes a small project with two scenes and an auto-loaded curtain before the
 * engine starts, and the constructor then loads scene A. Record must subscribe before a transition
 * begins, because the assertions compare the whole sequence of states and the times between them.
 * A second class repeats the idea with a curtain that has no animator and no opening trigger.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.Tools;
using State = StudioLurvo.Tools.Transition.TransitionState;

namespace Nimbel.Toolkit.Tests.UI;

public sealed class TransitionTests : ToolkitFixture
{
    /// <summary>
    /// The machine runs in a circle: In leads from Open to Closing, Out from Closed to Opening, and
    /// the two moving states go on by themselves when their clip ends. The clip lasts 0.5 seconds,
    /// so that is how long closing and opening take.
    /// </summary>
    private const string Controller = """
        {"parameters": [{"name": "In", "type": "trigger"}, {"name": "Out", "type": "trigger"}],
         "layers": [{"name": "Base Layer", "defaultState": "Open", "states": [
           {"name": "Open", "transitions": [{"to": "Closing", "conditions": [{"parameter": "In"}]}]},
           {"name": "Closing", "clip": "c.clip.json", "transitions": [{"to": "Closed", "exitTime": 1}]},
           {"name": "Closed", "transitions": [{"to": "Opening", "conditions": [{"parameter": "Out"}]}]},
           {"name": "Opening", "clip": "c.clip.json", "transitions": [{"to": "Open", "exitTime": 1}]}]}]}
        """;

    private static void Content(TestFolder f, bool withMachine)
    {
        f.Write("project.json", """{ "buildScenes": ["A", "B"], "startScene": "A" }""");
        f.Write("scenes/A.scene.json", """{ "objects": [ { "name": "InA" } ] }""");
        f.Write("scenes/B.scene.json", """{ "objects": [ { "name": "InB" } ] }""");
        f.Write("c.clip.json", """{ "length": 0.5, "loop": false, "tracks": [] }""");
        f.Write("c.controller.json", Controller);
        var animator = withMachine ? """, {"type": "Animator", "controller": "c.controller.json"}""" : "";
        // The two dollar signs keep single braces as plain JSON and make double braces insert the
        // animator text. The reference "c" is the template's own id, so both triggers act on the
        // curtain itself.
        f.Write("resources/AutoLoad/Curtain.template.json", $$"""
            { "id": "c", "name": "@Curtain", "components": [
              { "type": "Transition", "delay": 1.5, "inTrigger": {"item": {"ref": "c"}, "trigger": "In"}, "outTrigger": {"item": {"ref": "c"}, "trigger": "Out"} }{{animator}} ] }
            """);
        f.Write("resources/AutoLoad/AutoLoad.asset.json", """{"type": "AutoLoad", "resources": ["resources/AutoLoad/Curtain.template.json"]}""");
    }

    /// <summary>
    /// The base constructor takes the content callback and runs first, so the files exist by the
    /// time scene A is loaded.
    /// </summary>
    public TransitionTests() : base(f => Content(f, withMachine: true)) => Game.LoadScene("A");

    /// <summary>
    /// Returns the live list, which goes on filling as the game runs. Each state is kept with the
    /// game time at which it was reported.
    /// </summary>
    private List<(State state, float time)> Record(Transition t)
    {
        var steps = new List<(State, float)>();
        t.transitionEvent += (_, e) => steps.Add((e.state, Time.Elapsed));
        return steps;
    }

    [Fact]
    public void A_load_started_in_another_environment_finishes_and_uncovers_when_that_environment_closes()
    {
        Registry.CreateNewEnvironment("Level");
        Registry.SwitchEnvironment("Level");
        // The loader is created while Level is current and then asks for a switch to Menu. The
        // curtain is registered in the root environment, so it can finish the transition when
        // Level closes.
        var loader = new GameObject("Loader").AddComponent<LoadScene>();
        loader.sceneToLoad = "B";
        loader.switchEnvironment = true;
        loader.environmentName = "Menu";
        var curtain = Transition.Instance!;
        Assert.Same(curtain, Registry[typeof(Transition), ManagedEnvironment.ROOT_NAME]);
        var steps = Record(curtain);
        loader.Load();
        // The limit of 600 keeps a curtain that never opens from hanging the test; RunUntil then
        // returns false.
        Assert.True(Game.Host.RunUntil(() => steps.Any(s => s.state == State.Open), 600));
        Assert.Equal("Menu", ManagedEnvironment.CurrentEnvironment);
        Assert.NotNull(World.Find("InB"));
        Assert.False(curtain.IsLoading);
        Assert.False(curtain.GameObject.ActiveSelf);
        Assert.Equal([State.PreClosing, State.Closing, State.Closed, State.PreLoading, State.Loading, State.Loaded, State.PreOpening, State.Opening, State.Open],
            steps.Select(s => s.state));
    }

    [Fact]
    public void The_cover_stays_closed_for_the_delay_after_a_quick_load()
    {
        var curtain = Transition.Instance!;
        var steps = Record(curtain);
        curtain.LoadSceneByName_Transition("B", null, 0f, false);
        Game.Host.RunUntil(() => steps.Any(s => s.state == State.Open), 600);
        float closed = steps.First(s => s.state == State.Closed).time;
        float opening = steps.First(s => s.state == State.PreOpening).time;
        // The 1.5 seconds are the delay in the curtain's template. The extra 0.1 leaves room for
        // whole frames.
        Assert.InRange(opening - closed, 1.5f, 1.6f);
    }

    [Fact]
    public void A_second_request_during_a_load_starts_nothing_but_changes_how_it_ends()
    {
        var curtain = Transition.Instance!;
        var steps = Record(curtain);
        curtain.LoadSceneByName_Transition("B", null, 0f, false);
        Game.Step(5);
        // This arrives while B is still loading. It neither closes the curtain again nor replaces
        // B with A, but its last argument, true where the first call passed false, leaves the
        // curtain object active at the end.
        curtain.LoadSceneByName_Transition("A", null, 0.3f, true);
        Game.Host.RunUntil(() => steps.Any(s => s.state == State.Open), 600);
        Assert.Single(steps, s => s.state == State.PreClosing);
        Assert.NotNull(World.Find("InB"));
        Assert.True(curtain.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_scene_that_cannot_load_is_logged_and_the_curtain_opens_again()
    {
        var curtain = Transition.Instance!;
        var steps = Record(curtain);
        // Two messages are expected, one about the missing scene name and one about the failed
        // load. Scene A stays loaded, and the curtain must not remain closed over it.
        Game.Expect("no scene named 'Nowhere'", "'Nowhere' could not be loaded");
        curtain.LoadSceneByName_Transition("Nowhere", null, 0f, false);
        Assert.True(Game.Host.RunUntil(() => steps.Any(s => s.state == State.Open), 600));
        Assert.Contains(Game.Errors, e => e.Contains("'Nowhere' could not be loaded", StringComparison.Ordinal));
        Assert.NotNull(World.Find("InA"));
        Assert.False(curtain.IsLoading);
    }

    [Fact]
    public void A_timed_cover_opens_as_soon_as_the_closing_ends_when_its_wait_is_shorter()
    {
        var curtain = Transition.Instance!;
        var steps = Record(curtain);
        bool half = false, over = false;
        // The 0.1 second wait runs out during the 0.5 second closing, so opening follows Closed
        // almost at once. The template's 1.5 second delay plays no part here, and with no scene to
        // load PreLoading and Loading are absent while Loaded is still reported.
        curtain.InOutTransition(() => half = true, 0.1f, () => over = true);
        Game.Host.RunUntil(() => over, 600);
        Assert.True(half);
        Assert.Equal([State.PreClosing, State.Closing, State.Closed, State.Loaded, State.PreOpening, State.Opening, State.Open], steps.Select(s => s.state));
        float closed = steps.First(s => s.state == State.Closed).time;
        Assert.InRange(steps.First(s => s.state == State.PreOpening).time - closed, 0f, 0.05f);
    }
}

public sealed class CurtainWithoutMachineTests : ToolkitFixture
{
    public CurtainWithoutMachineTests() : base(f =>
    {
        f.Write("project.json", """{ "buildScenes": ["A"], "startScene": "A" }""");
        f.Write("scenes/A.scene.json", """{ "objects": [ { "name": "InA" } ] }""");
        // The template has a closing trigger but no Animator to receive it, and no opening trigger
        // at all, so the two halves of the transition lack different things.
        f.Write("resources/AutoLoad/Curtain.template.json", """
            { "id": "c", "name": "@Curtain", "components": [ { "type": "Transition", "delay": 0.2, "inTrigger": {"item": {"ref": "c"}, "trigger": "In"} } ] }
            """);
        f.Write("resources/AutoLoad/AutoLoad.asset.json", """{"type": "AutoLoad", "resources": ["resources/AutoLoad/Curtain.template.json"]}""");
    }) => Game.LoadScene("A");

    [Fact]
    public void A_curtain_without_state_machine_or_opening_trigger_warns_and_still_uncovers()
    {
        Game.Expect("no state machine for the closing", "no trigger for the opening");
        var curtain = Transition.Instance!;
        bool over = false;
        // The halfway callback is null, which the transition has to accept. The final callback
        // must still come within the limit of 120, since there is no clip whose end could be
        // awaited.
        curtain.InOutTransition(null, 0.5f, () => over = true);
        Assert.True(Game.Host.RunUntil(() => over, 120));
        var warnings = Game.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("no state machine for the closing", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no trigger for the opening", StringComparison.Ordinal));
        Assert.False(curtain.GameObject.ActiveSelf);
    }
}
