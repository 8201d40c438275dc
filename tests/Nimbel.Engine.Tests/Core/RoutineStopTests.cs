/*
 * Covers code that pulls the ground from under the engine while the engine is calling it: routines
 * that stop themselves, and OnDisable callbacks that move or destroy objects during a destruction.
 * The routine tests end the owner from inside a running step and check that the handle reports
 * done and nothing later runs. The destruction tests call World.Destroy, which takes effect within
 * the next Step, then check which objects are gone. A child that leaves its dying parent survives,
 * whereas the object named in the Destroy call does not escape by moving.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class RoutineStopTests
{
    private sealed class Host : Behaviour;

    public enum Ender { Deactivate, DestroyObject, StopAll }

    /// <summary>
    /// Takes effect before it returns, so the calling routine's owner is already inactive,
    /// destroyed or without routines when the rest of the step runs.
    /// </summary>
    private static void End(Host h, Ender how)
    {
        switch (how)
        {
            case Ender.Deactivate: h.GameObject.SetActive(false); break;
            case Ender.DestroyObject: World.DestroyImmediate(h.GameObject); break;
            default: h.StopAllRoutines(); break;
        }
    }

    [Theory]
    [InlineData(Ender.Deactivate)]
    [InlineData(Ender.DestroyObject)]
    [InlineData(Ender.StopAll)]
    public void A_routine_that_stops_itself_as_its_last_step_ends_quietly(Ender how)
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        // Nothing follows End, so the enumerator finishes normally although its routine has just
        // been stopped. The engine meets both endings in one step.
        IEnumerator Last() { yield return null; End(h, how); }
        var r = h.StartRoutine(Last());
        game.Step(2);
        Assert.True(r.IsDone);
        // Both steps counted, so the frame in which the routine stopped itself was completed.
        Assert.Equal(2, game.Engine.Clock.Frame);
    }

    [Theory]
    [InlineData(Ender.Deactivate)]
    [InlineData(Ender.DestroyObject)]
    public void A_routine_that_stops_itself_before_its_first_wait_ends_quietly(Ender how)
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        int after = 0;
        // End runs inside StartRoutine, before the caller has its handle. The handle must still
        // come back and report done, and the wait yielded afterwards must not be resumed.
        IEnumerator Now() { End(h, how); yield return null; after++; }
        var r = h.StartRoutine(Now());
        game.Step(2);
        Assert.True(r.IsDone);
        Assert.Equal(0, after);
    }

    [Fact]
    public void A_stopped_routine_does_not_go_on_into_a_nested_routine()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        bool nestedRan = false;
        IEnumerator Nested() { nestedRan = true; yield return null; }
        // The step runs on to its yield after the owner is deactivated, so the engine receives
        // Nested() from a routine that is already stopped. Calling Nested() runs none of its body,
        // so nestedRan turns true only if the engine steps into it.
        IEnumerator Outer() { yield return null; h.GameObject.SetActive(false); yield return Nested(); }
        h.StartRoutine(Outer());
        game.Step(3);
        Assert.False(nestedRan);
    }
}

public class DestroyDuringCallbacksTests
{
    /// <summary>
    /// Frees the first child while its parent is being destroyed; the count check covers a parent
    /// without children.
    /// </summary>
    private sealed class DetachChildOnDisable : Behaviour
    {
        protected internal override void OnDisable()
        {
            if (Transform.ChildCount > 0) Transform.GetChild(0).SetParent(null);
        }
    }

    private sealed class LeaveOnDisable : Behaviour
    {
        protected internal override void OnDisable() => Transform.SetParent(null);
    }

    /// <summary>
    /// The leaver moves to the top level in its own OnDisable, which shrinks the parent's child
    /// list during the destruction. The sibling must still be destroyed, and the leaver ends up
    /// active and enabled again.
    /// </summary>
    [Fact]
    public void A_child_that_leaves_in_its_disable_callback_does_not_break_the_parents_destruction()
    {
        using var game = new TestGame();
        var parent = new GameObject("p");
        var leaver = new GameObject("l");
        leaver.AddComponent<LeaveOnDisable>();
        leaver.Transform.SetParent(parent.Transform);
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(parent.Transform);
        World.Destroy(parent);
        game.Step();
        Assert.True(parent.IsDestroyed && sibling.IsDestroyed);
        Assert.Null(leaver.Transform.Parent);
        Assert.False(leaver.IsDestroyed);
        Assert.True(leaver.ActiveInHierarchy);
        Assert.True(leaver.GetComponent<LeaveOnDisable>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Destroys a child at once, in the middle of the parent's own destruction.
    /// </summary>
    private sealed class KillChildOnDisable : Behaviour
    {
        protected internal override void OnDisable()
        {
            if (Transform.ChildCount > 0) World.DestroyImmediate(Transform.GetChild(0).GameObject);
        }
    }

    /// <summary>
    /// Here the parent's callback does the detaching. It runs early enough that the child is out of
    /// the hierarchy before the destruction would take it.
    /// </summary>
    [Fact]
    public void A_child_detached_by_its_parents_disable_callback_survives_the_parent()
    {
        using var game = new TestGame();
        var parent = new GameObject("p");
        parent.AddComponent<DetachChildOnDisable>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        World.Destroy(parent);
        game.Step();
        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(child.ActiveInHierarchy);
        Assert.Null(child.Transform.Parent);
    }

    [Fact]
    public void A_child_destroyed_by_its_parents_disable_callback_goes_once()
    {
        using var game = new TestGame();
        var parent = new GameObject("p");
        parent.AddComponent<KillChildOnDisable>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(parent.Transform);
        World.Destroy(parent);
        game.Step();
        Assert.True(parent.IsDestroyed && child.IsDestroyed && sibling.IsDestroyed);
        // Shows that the frame ran to its end despite the nested destruction.
        Assert.Equal(1, game.Engine.Clock.Frame);
    }
}

public class DestroyedRootTests
{
    private sealed class Escape : Behaviour
    {
        public Transform? to;
        public int updates;
        /// <summary>
        /// Moves the object under another parent in the middle of its own destruction. Unlike a
        /// child that leaves, this object was itself passed to Destroy, so the move does not save
        /// it.
        /// </summary>
        protected internal override void OnDisable() => Transform.SetParent(to);
        protected internal override void OnUpdate() => updates++;
    }

    [Fact]
    public void An_object_that_moves_itself_while_being_destroyed_is_still_destroyed()
    {
        using var game = new TestGame();
        var safe = new GameObject("safe");
        var go = new GameObject("go");
        var e = go.AddComponent<Escape>();
        e.to = safe.Transform;
        game.Step();
        World.Destroy(go);
        game.Step();
        // Sampled after the destroying frame, since the object still gets its update in that
        // frame. Any later rise would mean that it lives on under its new parent.
        int after = e.updates;
        game.Step(2);
        Assert.True(go.IsDestroyed);
        Assert.Equal(after, e.updates);
    }
}
