/*
 * Checks when destroyed objects and components really go, and how routines stop or react to odd
 * yields. Witness and the small private behaviours record their callbacks in lists or counters,
 * and the tests step a TestGame frame by frame and compare those records. World.Destroy takes
 * effect during a later step, while World.DestroyImmediate acts within the call, so the place of
 * each Step matters to the expected values.
 */
using System.Collections;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

/// <summary>Writes its callbacks into a list the test owns.</summary>
internal sealed class Witness : Behaviour
{
    public List<string> log = [];
    public string label = "w";
    private void Add(string e) => log.Add($"{label}:{e}");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroyed() => Add("destroy");
    protected internal override void OnUpdate() => Add("update");
}

public class DelayedDestroyTests
{
    /// <summary>
    /// With a delay of 0.25 the object is still there after two frames, at 0.2 s, and goes in the
    /// third, at 0.3 s. Zero and negative delays do not destroy on the spot: they too wait for the
    /// first frame.
    /// </summary>
    [Theory]
    // frame time 0.1 s: the object goes in the first frame at or past its delay, not before
    [InlineData(0f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(0.3f, 3)]
    [InlineData(-1f, 1)]
    public void A_delayed_destroy_happens_on_the_first_frame_at_or_past_its_time(float delay, int frame)
    {
        using var game = new TestGame(frameTime: 0.1f);
        var go = new GameObject("g");
        World.Destroy(go, delay);
        game.Step(frame - 1);
        Assert.False(go.IsDestroyed);
        game.Step();
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// After one frame, at 0.1 s, only c is gone. At 0.2 s both a and b are due, although b's time
    /// of 0.15 passed between frames. The object called later goes by the fifth frame, at 0.5 s.
    /// </summary>
    [Fact]
    public void Destroys_due_in_the_same_frame_all_happen_and_one_not_yet_due_waits()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var a = new GameObject("a");
        var later = new GameObject("later");
        var b = new GameObject("b");
        var c = new GameObject("c");
        // Two due together side by side in the queue: taking one out must not skip the next.
        World.Destroy(a, 0.2f);
        World.Destroy(b, 0.15f);
        World.Destroy(later, 0.5f);
        World.Destroy(c);
        game.Step();
        Assert.Equal((false, true, false), (a.IsDestroyed, c.IsDestroyed, b.IsDestroyed));
        game.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(later.IsDestroyed);
        game.Step(3);
        Assert.True(later.IsDestroyed);
    }
}

public class ComponentDestroyTests
{
    private sealed class Other : Behaviour
    {
        public int updates;
        protected internal override void OnUpdate() => updates++;
    }

    /// <summary>
    /// Runs one frame to get going, destroys the Witness, then runs two more. The Other component
    /// on the same object shows that its neighbour is left alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_one_component_disables_then_destroys_it_removes_it_and_stops_its_routines(bool immediate)
    {
        using var game = new TestGame();
        var go = new GameObject("g");
        var w = go.AddComponent<Witness>();
        var other = go.AddComponent<Other>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        w.StartRoutine(Tick());
        game.Step();
        // Drops the update of the first frame, so the log holds only what happens from the destroy
        // on.
        w.log.Clear();
        if (immediate) World.DestroyImmediate(w);
        else World.Destroy(w);
        int ticksAtDestroy = ticks;
        game.Step(2);
        // A plain Destroy lets the component have one last update in the next frame before it is
        // disabled and destroyed. The immediate form has already finished when the call returns,
        // so no update follows.
        Assert.Equal(immediate ? ["w:disable", "w:destroy"] : ["w:update", "w:disable", "w:destroy"], w.log);
        Assert.True(w.IsDestroyed);
        Assert.Null(go.GetComponent<Witness>());
        Assert.DoesNotContain(w, go.Components);
        Assert.False(go.IsDestroyed);
        Assert.Same(other, go.GetComponent<Other>());
        // One update from before the destroy and two after it.
        Assert.Equal(3, other.updates);
        // The routine may tick once more in the frame that carries out a plain Destroy, and not at
        // all after an immediate one. In neither case may it tick in both later frames.
        Assert.InRange(ticks, ticksAtDestroy, ticksAtDestroy + (immediate ? 0 : 1));
    }
}

public class RoutineEdgeTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// Covers two kinds of waiting routine in one stop. The first frame proves that AtEnd was
    /// running; without the stop it would log again in each of the ten frames that follow.
    /// </summary>
    [Fact]
    public void Stopping_all_routines_stops_those_waiting_for_the_end_of_the_frame_and_for_a_time()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator AtEnd() { while (true) { yield return WaitEndOfFrame.Instance; log.Add("end"); } }
        IEnumerator Later() { yield return new WaitSeconds(0.05f); log.Add("later"); }
        var end = h.StartRoutine(AtEnd());
        var later = h.StartRoutine(Later());
        game.Step();
        Assert.Equal(["end"], log);
        h.StopAllRoutines();
        game.Step(10);
        Assert.Equal(["end"], log);
        Assert.True(end.IsDone && later.IsDone);
        // Stopped routines must also leave the engine's count, not just stay silent.
        Assert.Equal(0, game.Engine.Routines.Count);
    }

    /// <summary>
    /// Both routines wait for the same end of frame, and First runs first. Second is already due in
    /// that pass, so stopping has to be noticed during the pass and not only before the next.
    /// </summary>
    [Fact]
    public void Stopping_all_from_inside_an_end_of_frame_pass_stops_the_others_of_that_pass()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator First() { yield return WaitEndOfFrame.Instance; log.Add("first"); h.StopAllRoutines(); }
        IEnumerator Second() { yield return WaitEndOfFrame.Instance; log.Add("second"); }
        h.StartRoutine(First());
        h.StartRoutine(Second());
        game.Step(2);
        Assert.Equal(["first"], log);
    }

    private sealed class Yielder : Behaviour
    {
        public int frames;
        /// <summary>
        /// Yields the value twice, so that a repeated bad yield within one routine is covered too.
        /// Between the two it notes the frame in which it went on.
        /// </summary>
        public IEnumerator Odd(object value) { yield return value; frames = Time.Frame; yield return value; }
        public IEnumerator Other() { yield return 3; }
        public IEnumerator Fine() { yield return null; yield return new WaitSeconds(0.01f); yield return WaitEndOfFrame.Instance; }
    }

    /// <summary>
    /// Two Odd routines make four bad yields but give one warning, quoting the first value, 2.5.
    /// Other is a different routine and gets its own, and Fine, with only proper waits, gets none.
    /// </summary>
    [Fact]
    public void A_routine_yielding_something_that_is_no_wait_warns_once_per_kind_of_routine_and_waits_a_frame()
    {
        using var game = new TestGame();
        var y = new GameObject("y").AddComponent<Yielder>();
        y.StartRoutine(y.Odd(2.5f));
        y.StartRoutine(y.Odd("soon"));
        y.StartRoutine(y.Other());
        y.StartRoutine(y.Fine());
        game.Step(3);
        // The routines run up to their first yield before any frame, so going on in frame 1 means
        // they waited exactly one frame.
        Assert.Equal(1, y.frames);
        Assert.Equal([
            "Routine Odd of Yielder yielded 2.5, which is not something to wait for; it waits one frame. Yield null for a frame, WaitSeconds for a time, or another routine",
            "Routine Other of Yielder yielded 3, which is not something to wait for; it waits one frame. Yield null for a frame, WaitSeconds for a time, or another routine",
        ], game.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        game.Expect("Routine Odd of Yielder yielded 2.5", "Routine Other of Yielder yielded 3");
    }
}
