/*
 * Checks that switching a GameObject on or off reaches all it should even when a callback changes
 * the list being walked. Tree builds a parent with a child that leaves during the callback and,
 * after it, a sibling whose Probe records whether it is live. A third test does the same for
 * components, with one that destroys itself in OnCreate.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class ActivationWalkTests
{
    private sealed class LeaveOnEnable : Behaviour
    {
        protected internal override void OnEnable() => Transform.SetParent(null);
    }

    private sealed class LeaveOnDisable : Behaviour
    {
        protected internal override void OnDisable() => Transform.SetParent(null);
    }

    private sealed class Probe : Behaviour
    {
        public bool live;
        protected internal override void OnEnable() => live = true;
        protected internal override void OnDisable() => live = false;
    }

    /// <summary>
    /// The order matters. The leaver comes first, so when it goes, the sibling moves from index 1
    /// to 0, and a walk that simply went on to index 1 would miss it. For LeaveOnEnable the parent
    /// must start inactive, or the child would leave as soon as the component was added.
    /// </summary>
    private static (GameObject parent, GameObject leaver, Probe sibling) Tree<TLeaver>(bool parentActive) where TLeaver : Behaviour, new()
    {
        var parent = new GameObject("p");
        parent.SetActive(parentActive);
        var leaver = new GameObject("l");
        leaver.Transform.SetParent(parent.Transform);
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(parent.Transform);
        var probe = sibling.AddComponent<Probe>();
        leaver.AddComponent<TLeaver>();
        return (parent, leaver, probe);
    }

    [Fact]
    public void A_child_that_leaves_while_its_parent_activates_does_not_hide_its_sibling()
    {
        using var game = new TestGame();
        var (parent, leaver, sibling) = Tree<LeaveOnEnable>(parentActive: false);
        parent.SetActive(true);
        Assert.Null(leaver.Transform.Parent);
        Assert.True(sibling.GameObject.ActiveInHierarchy);
        Assert.True(sibling.live);
    }

    /// <summary>
    /// The Probe was added under an active parent, so it starts out live; if the walk skipped it,
    /// live would stay true.
    /// </summary>
    [Fact]
    public void A_child_that_leaves_while_its_parent_deactivates_does_not_keep_its_sibling_alive()
    {
        using var game = new TestGame();
        var (parent, leaver, sibling) = Tree<LeaveOnDisable>(parentActive: true);
        parent.SetActive(false);
        Assert.Null(leaver.Transform.Parent);
        Assert.False(sibling.GameObject.ActiveInHierarchy);
        Assert.False(sibling.live);
    }

    private sealed class GoneAtOnce : Behaviour
    {
        protected internal override void OnCreate() => World.DestroyImmediate(this);
    }

    [Fact]
    public void A_component_that_removes_itself_on_creation_does_not_skip_the_next_one()
    {
        using var game = new TestGame();
        // Both components are added while the object is inactive, so one SetActive call deals with
        // the two of them. When the first removes itself, Probe takes its place in the list and
        // must still be enabled.
        var go = new GameObject("g");
        go.SetActive(false);
        go.AddComponent<GoneAtOnce>();
        var next = go.AddComponent<Probe>();
        go.SetActive(true);
        Assert.Null(go.GetComponent<GoneAtOnce>());
        Assert.True(next.live);
    }
}
