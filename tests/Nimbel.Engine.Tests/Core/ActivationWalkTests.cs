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

    private sealed class Probe : Behaviour;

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
        Assert.True(sibling.IsActiveAndEnabled);
    }

    [Fact]
    public void A_child_that_leaves_while_its_parent_deactivates_does_not_keep_its_sibling_alive()
    {
        using var game = new TestGame();
        var (parent, leaver, sibling) = Tree<LeaveOnDisable>(parentActive: true);
        parent.SetActive(false);
        Assert.Null(leaver.Transform.Parent);
        Assert.False(sibling.GameObject.ActiveInHierarchy);
    }
}
