/*
 * Checks SceneEvent, which calls methods by name on target components and also runs listeners
 * added in code. One test reads the calls from scene JSON, the other builds a SceneEventCall
 * directly. In both, a call that cannot be made is logged and skipped while the rest of the event
 * carries on. One further test checks that destroying a behaviour ends its routines but leaves its
 * object alive.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

/// <summary>
/// The scene JSON refers to this type and its methods by name, so renaming them here means changing
/// the strings there too.
/// </summary>
public sealed class Target : Behaviour
{
    public List<string> calls = [];
    public void Ping() => calls.Add("ping");
    public void Count(int n) => calls.Add($"count {n}");
    public void Say(string s) => calls.Add($"say {s}");
}

public class SceneEventTests
{
    [Fact]
    public void Scene_bound_calls_run_in_order_and_a_broken_call_is_skipped_with_a_warning()
    {
        using var game = new TestGame(f => f.Write("scenes/E.scene.json", """
        { "objects": [
          { "id": "t", "name": "T", "components": [ { "type": "Target" } ] },
          { "name": "Holder", "components": [ { "type": "EventHolder", "onPress": { "calls": [
              { "target": {"ref": "t"}, "method": "Count", "argKind": "Int", "intArg": 3 },
              { "target": {"ref": "t"}, "method": "Missing" },
              { "target": {"ref": "t"}, "method": "Say", "argKind": "String", "stringArg": "hi" },
              { "target": {"ref": "t"}, "method": "Ping" }
          ] } } ] }
        ] }
        """));
        game.LoadScene("E");
        game.Expect("Scene event call Missing skipped");
        // The unknown method is not a content problem at load time; it shows up as a logged
        // warning instead.
        Assert.Empty(game.Engine.Content.Problems);
        var holder = World.Find("Holder")!.GetComponent<EventHolder>()!;
        int listened = 0;
        holder.onPress.AddListener(() => listened++);
        holder.onPress.Invoke();
        // Call order is kept around the gap: the second of the four calls is missing and its
        // neighbours arrive with their own arguments.
        Assert.Equal(["count 3", "say hi", "ping"], World.Find("T")!.GetComponent<Target>()!.calls);
        Assert.Equal(1, listened);
        Assert.Contains(game.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_ends_when_its_behaviour_is_destroyed()
    {
        using var game = new TestGame();
        var b = new GameObject("a").AddComponent<Target>();
        int ticks = 0;
        System.Collections.IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        b.StartRoutine(Tick());
        World.Destroy(b);
        game.Step(3);
        // One tick inside StartRoutine and one in the first frame, at whose end the behaviour is
        // destroyed. The remaining two frames add nothing.
        Assert.Equal(2, ticks);
        Assert.True(b.IsDestroyed);
        Assert.False(b.GameObject.IsDestroyed);
    }
}

public sealed class EventHolder : Behaviour
{
    /// <summary>
    /// The field name is the key under which the scene JSON supplies the calls.
    /// </summary>
    public SceneEvent onPress = new();
}

public sealed class PlaceTarget : Behaviour
{
    public Transform? placed;
    public void Place(Transform t) => placed = t;
}

public class SceneEventArgumentTests
{
    [Fact]
    public void A_call_whose_object_argument_has_the_wrong_kind_is_skipped_with_a_warning()
    {
        using var game = new TestGame();
        var target = new GameObject("t").AddComponent<PlaceTarget>();
        game.Expect("Scene event call Place skipped: its argument w is a Target, and Place takes a Transform");
        var wrong = new GameObject("w").AddComponent<Target>();
        bool later = false;
        var ev = new SceneEvent();
        // The argument kind Object selects objectArg, which holds a Target component where Place
        // takes a Transform. The call is skipped rather than made with null or with the object's
        // own transform, so placed stays null.
        ev.calls.Add(new SceneEventCall { target = target, method = "Place", argKind = EventArgKind.Object, objectArg = wrong });
        ev.AddListener(() => later = true);
        ev.Invoke();
        Assert.Null(target.placed);
        Assert.True(later);
        Assert.Contains(game.Log, l => l.Message.Contains("Place", StringComparison.Ordinal));
    }
}
