/*
 * Pins down the frame order of the engine: when behaviour callbacks, routines, destruction and
 * error logging happen relative to one another. A test builds objects in a TestGame, advances it
 * frame by frame with Step, and compares what was recorded with an exact sequence. Recorder
 * supplies that sequence by appending label and callback name to one static list, so a test that
 * asserts on it first assigns a fresh list and clears it between phases. The routine tests use
 * counters and local iterator functions instead, relying on StartRoutine running a routine up to
 * its first wait before it returns.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all Recorder instances, which is what lets one list show the order between several
    /// objects. Events from earlier tests stay in it until a test assigns a new list.
    /// </summary>
    public static List<string> Events = [];
    /// <summary>
    /// Read at the moment an event is added, so a label set after AddComponent does not reach the
    /// create and enable entries.
    /// </summary>
    public string label = "r";
    public bool routineOnStart;

    private void Add(string e) => Events.Add($"{label}:{e}");

    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroyed() => Add("destroy");
    protected internal override void OnStart()
    {
        Add("start");
        if (routineOnStart) StartRoutine(Run());
    }
    protected internal override void OnUpdate() => Add("update");
    protected internal override void OnLateUpdate() => Add("late");

    /// <summary>
    /// Passes through two kinds of wait: null resumes between the updates and late updates of the
    /// next frame, WaitEndOfFrame after the late updates of the current one.
    /// </summary>
    private IEnumerator Run()
    {
        Add("routine-begin");
        yield return null;
        Add("routine-frame");
        yield return WaitEndOfFrame.Instance;
        Add("routine-end-of-frame");
    }
}

public class LifecycleTests
{
    /// <summary>
    /// Create and enable run inside AddComponent, before any frame. In the first frame start
    /// precedes update, and the routine begun there logs its first entry at once, yet its null wait
    /// does not resume until the second frame.
    /// </summary>
    [Fact]
    public void Frame_runs_callbacks_and_routines_in_the_documented_order()
    {
        using var game = new TestGame();
        Recorder.Events = [];
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.routineOnStart = true;
        Assert.Equal(["r:create", "r:enable"], Recorder.Events);
        Recorder.Events.Clear();
        game.Step();
        Assert.Equal(["r:start", "r:routine-begin", "r:update", "r:late"], Recorder.Events);
        Recorder.Events.Clear();
        game.Step();
        Assert.Equal(["r:update", "r:routine-frame", "r:late", "r:routine-end-of-frame"], Recorder.Events);
    }

    /// <summary>
    /// The routine ticks once inside StartRoutine and once per frame, so two steps give 3 and two
    /// more with the behaviour disabled give 5. Deactivating the object ends the routine for good:
    /// after SetActive(true) the count stays at 5.
    /// </summary>
    [Fact]
    public void Deactivating_stops_routines_but_disabling_does_not()
    {
        using var game = new TestGame();
        var go = new GameObject("a");
        var b = go.AddComponent<Recorder>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        b.StartRoutine(Tick());
        game.Step(2);
        Assert.Equal(3, ticks);
        b.Enabled = false;
        game.Step(2);
        Assert.Equal(5, ticks);
        go.SetActive(false);
        game.Step(2);
        go.SetActive(true);
        game.Step(2);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Wait_seconds_resumes_on_the_first_frame_at_or_past_the_time()
    {
        using var game = new TestGame();
        var b = new GameObject("a").AddComponent<Recorder>();
        int resumedAt = -1;
        // Records the frame from inside the routine, so the steps left over after it resumes
        // cannot alter the result.
        IEnumerator Wait() { yield return new WaitSeconds(0.25f); resumedAt = Time.Frame; }
        game.Step(); // frame 1 at t = 1/60
        b.StartRoutine(Wait());
        game.Step(20);
        // Started at t = 1/60; 0.25 s later is t = 16/60, frame 16.
        Assert.Equal(16, resumedAt);
    }

    [Fact]
    public void Wait_until_condition_is_evaluated_once_per_frame()
    {
        using var game = new TestGame();
        var b = new GameObject("a").AddComponent<Recorder>();
        int calls = 0;
        bool done = false;
        // The condition counts its own evaluations and turns true on the third. The five steps
        // leave room for extra evaluations, which would push calls past 3.
        IEnumerator W() { yield return new WaitUntil(() => ++calls >= 3); done = true; }
        b.StartRoutine(W());
        game.Step(5);
        Assert.True(done);
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Covers two ways to wait: yielding an enumerator runs it as a nested part of Outer, while
    /// yielding the Routine from StartRoutine waits for one that runs on its own. In both cases
    /// Outer logs its next entry after "inner-done".
    /// </summary>
    [Fact]
    public void A_routine_waits_for_a_nested_routine_and_an_operation()
    {
        using var game = new TestGame();
        var b = new GameObject("a").AddComponent<Recorder>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            var other = b.StartRoutine(Inner());
            yield return other;
            log.Add("after-other");
        }
        b.StartRoutine(Outer());
        game.Step(4);
        Assert.Equal(["inner", "inner-done", "after-inner", "inner", "inner-done", "after-other"], log);
    }

    [Fact]
    public void Destroy_is_deferred_to_after_the_late_updates_and_runs_disable_then_destroy()
    {
        using var game = new TestGame();
        Recorder.Events = [];
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>().label = "p";
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().label = "c";
        // Runs one frame first so that the start events are out of the way before the list is
        // cleared.
        game.Step();
        Recorder.Events.Clear();
        // Names just the parent; the child goes with it. Both still get their update and late
        // update in the coming frame, then both are disabled before either is destroyed.
        World.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        game.Step();
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Equal(["p:update", "c:update", "p:late", "c:late", "p:disable", "c:disable", "p:destroy", "c:destroy"], Recorder.Events);
        Assert.Null(World.Find("p"));
    }

    /// <summary>
    /// The new Recorder is created and enabled during the spawner's update but gets no start,
    /// update or late update in that frame. All three arrive in the next one, by then under the
    /// label "n".
    /// </summary>
    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame()
    {
        using var game = new TestGame();
        Recorder.Events = [];
        var spawner = new GameObject("s").AddComponent<Spawner>();
        game.Step();
        // Labelled after AddComponent, so creation is recorded under the default label.
        Assert.Equal(["r:create", "r:enable"], Recorder.Events);
        Recorder.Events.Clear();
        game.Step();
        Assert.Equal(["n:start", "n:update", "n:late"], Recorder.Events);
        _ = spawner;
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Limits the spawner to one object; a second spawn would add create and enable entries to
        /// the second frame's list.
        /// </summary>
        private bool _done;
        protected internal override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            var r = new GameObject("n").AddComponent<Recorder>();
            r.label = "n";
        }
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var game = new TestGame();
        new GameObject("bad").AddComponent<Thrower>();
        game.Expect("Thrower on bad failed in update: InvalidOperationException: boom");
        var ok = new GameObject("ok").AddComponent<Recorder>();
        // Assigned after both components exist, so the list holds just what the frame itself
        // produces.
        Recorder.Events = [];
        game.Step();
        Assert.Contains(game.Errors, e => e.Contains("Thrower on bad failed in update", StringComparison.Ordinal));
        // The Recorder was added after the Thrower, so its update shows that the exception did not
        // cut the update pass short.
        Assert.Contains("r:update", Recorder.Events);
        _ = ok;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Lookups_find_components_in_children_including_inactive_and_in_parents()
    {
        using var game = new TestGame();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var r = leaf.AddComponent<Recorder>();
        // Makes leaf inactive through its ancestor, though leaf itself was not switched off. The
        // plain component lookup and World.Find then both pass it over.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(World.Find("leaf"));
        mid.SetActive(true);
        Assert.Same(leaf, World.Find("leaf"));
        // Root is the same from any transform on this chain, so the check does not depend on which
        // one the lookup returns.
        Assert.Same(root.Transform, leaf.GetComponentInParent<Transform>()!.Root);
        Assert.Equal("root/mid/leaf", leaf.HierarchyPath());
    }
}
