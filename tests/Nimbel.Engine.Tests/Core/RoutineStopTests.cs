using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class RoutineStopTests
{
    private sealed class Host : Behaviour;

    public enum Ender { Deactivate, DestroyObject, StopAll }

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
        IEnumerator Last() { yield return null; End(h, how); }
        var r = h.StartRoutine(Last());
        game.Step(2);
        Assert.True(r.IsDone);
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
        IEnumerator Outer() { yield return null; h.GameObject.SetActive(false); yield return Nested(); }
        h.StartRoutine(Outer());
        game.Step(3);
        Assert.False(nestedRan);
    }
}
