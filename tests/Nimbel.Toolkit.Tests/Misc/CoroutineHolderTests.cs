/*
 * Checks CoroutineHolder, which calls pooled functions once a frame for as long as they answer
 * true, and ActionAfterDelay, which fires an event after a wait. Tests pool functions that count
 * or record their calls, step the game and compare the counts, so the number of frames in each
 * Step matters. Much of the care goes to the pool changing while it is being walked: functions
 * that throw, release themselves or release others must not disturb the rest.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Misc;

public sealed class CoroutineHolderTests : ToolkitFixture
{
    /// <summary>
    /// The scene exists for the test that loads "Next"; the others ignore it.
    /// </summary>
    public CoroutineHolderTests() : base(f => f.Write("scenes/Next.scene.json", """{"objects": [{"name": "thing"}]}""")) { }

    /// <summary>
    /// Two frames pass before pooling, so the first call comes in frame 3. Pooling the same
    /// delegate twice counts once, and answering false removes it, so the two later frames add
    /// nothing.
    /// </summary>
    [Fact]
    public void Pooled_function_answering_false_runs_once_a_frame_after_it_was_pooled()
    {
        var frames = new List<int>();
        CoroutineHolder.Poolable f = () => { frames.Add(Time.Frame); return false; };
        Game.Step(2);
        CoroutineHolder.HoldPoolable(f);
        CoroutineHolder.HoldPoolable(f);
        Assert.Equal(1, CoroutineHolder.PooledCount);
        Game.Step(3);
        Assert.Equal([3], frames);
        Assert.Equal(0, CoroutineHolder.PooledCount);
    }

    /// <summary>
    /// The first function answers true at 1 and 2 and false at 3, so it stops after three calls.
    /// The second throws once and is dropped, which leaves one error line over five frames. The
    /// null is ignored, so one function remains pooled.
    /// </summary>
    [Fact]
    public void Pooled_functions_run_each_frame_until_false_and_a_failure_drops_only_itself()
    {
        int a = 0, b = 0;
        Game.Expect("Coroutine Catcher :\nInvalidOperationException: boom");
        CoroutineHolder.HoldPoolable(() => ++a < 3);
        CoroutineHolder.HoldPoolable(() => throw new InvalidOperationException("boom"));
        CoroutineHolder.HoldPoolable(() => { b++; return true; });
        CoroutineHolder.HoldPoolable(null);
        Game.Step(5);
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.Equal(1, CoroutineHolder.PooledCount);
        Assert.Single(Game.Errors, e => e == "Coroutine Catcher :\nInvalidOperationException: boom");
    }

    /// <summary>
    /// Release answers true if the function was pooled and false if it was not, so the second call
    /// reports that nothing was removed.
    /// </summary>
    [Fact]
    public void Released_function_is_not_called_again()
    {
        int n = 0;
        CoroutineHolder.Poolable f = () => { n++; return true; };
        CoroutineHolder.HoldPoolable(f);
        Game.Step(2);
        Assert.True(CoroutineHolder.ReleasePoolable(f));
        Assert.False(CoroutineHolder.ReleasePoolable(f));
        Game.Step(2);
        Assert.Equal(2, n);
    }

    /// <summary>
    /// Releasing itself already takes the function out of the pool. If its false answer then
    /// removed whatever had moved into that place, the next function would be lost and would miss
    /// its three calls.
    /// </summary>
    [Fact]
    public void Function_that_releases_itself_and_answers_false_does_not_drop_the_next_one()
    {
        int next = 0;
        // Declared before the lambda is assigned because the lambda refers to the variable itself.
        CoroutineHolder.Poolable? self = null;
        self = () => { CoroutineHolder.ReleasePoolable(self); return false; };
        CoroutineHolder.HoldPoolable(self);
        CoroutineHolder.HoldPoolable(() => { next++; return true; });
        Game.Step(3);
        Assert.Equal(3, next);
    }

    [Theory]
    // Four functions a, b, c, d pooled in that order; on its first call, c lets go of the ones named, and
    // answers whether it goes on. Every other function still pooled is called exactly once per frame.
    [InlineData("a", true, "abcd|bcd")]
    [InlineData("b", true, "abcd|acd")]
    [InlineData("d", true, "abc|abc")]
    [InlineData("ab", true, "abcd|cd")]
    [InlineData("ac", false, "abcd|bd")]
    [InlineData("abd", true, "abc|c")]
    [InlineData("", false, "abcd|abd")]
    public void A_function_letting_go_of_others_while_it_runs_neither_skips_nor_repeats_any(string releases, bool goesOn, string expected)
    {
        // For "ac" with false, a has already run when c releases it, so frame one is "abcd" and
        // frame two "bd". For "d", the release comes before d's turn, so d is missing from the
        // first frame too.
        var calls = new List<char>();
        var fs = new Dictionary<char, CoroutineHolder.Poolable>();
        bool first = true;
        foreach (char name in "abcd")
        {
            char n = name;
            fs[n] = () =>
            {
                calls.Add(n);
                if (n != 'c') return true;
                if (!first) return true;
                first = false;
                // The dictionary is read when c runs, by which time all four functions are in it.
                // The first flag keeps later frames from releasing again.
                foreach (char r in releases) CoroutineHolder.ReleasePoolable(fs[r]);
                return goesOn;
            };
        }
        foreach (char name in "abcd") CoroutineHolder.HoldPoolable(fs[name]);
        var frames = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            calls.Clear();
            Game.Step();
            if (calls.Count > 0) frames.Add(new string([.. calls]));
        }
        Assert.Equal(expected, string.Join("|", frames));
    }

    /// <summary>
    /// LoadScene runs one frame itself and two more follow, hence three calls.
    /// </summary>
    [Fact]
    public void Holder_survives_scene_loads_and_keeps_calling()
    {
        int n = 0;
        CoroutineHolder.HoldPoolable(() => { n++; return true; });
        var holder = CoroutineHolder.Instance!;
        Game.LoadScene("Next");
        Game.Step(2);
        Assert.False(holder.IsDestroyed);
        Assert.Same(holder, CoroutineHolder.Instance);
        Assert.Equal(3, n);
    }

    /// <summary>
    /// The routine runs up to its first yield inside HoldCoroutine, so one step is counted before
    /// any frame; the next frame finishes it.
    /// </summary>
    [Fact]
    public void HoldCoroutine_runs_the_routine_on_the_holder()
    {
        int steps = 0;
        IEnumerator Run() { steps++; yield return null; steps++; }
        var r = CoroutineHolder.HoldCoroutine(Run());
        Assert.Equal(1, steps);
        Game.Step();
        Assert.Equal(2, steps);
        Assert.True(r!.IsDone);
    }

    /// <summary>
    /// The pool outlives its holder. With the holder destroyed, a frame calls nothing and n stays
    /// 1; pooling another function brings a new holder, which also resumes the old one, for 1 + 2 =
    /// 3.
    /// </summary>
    [Fact]
    public void A_new_holder_takes_over_when_the_old_one_is_destroyed()
    {
        int n = 0;
        CoroutineHolder.HoldPoolable(() => { n++; return true; });
        Game.Step();
        World.DestroyImmediate(CoroutineHolder.Instance!.GameObject);
        Game.Step();
        Assert.Equal(1, n);
        CoroutineHolder.HoldPoolable(() => true);
        Game.Step(2);
        Assert.Equal(3, n);
    }
}

/// <summary>
/// The object is inactive while the component is added, so the 0.5 delay is in place before
/// activation creates the wait.
/// </summary>
public sealed class ActionAfterDelayTests : ToolkitFixture
{
    [Fact]
    public void Each_call_fires_the_event_after_the_delay_set_at_creation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var action = go.AddComponent<ActionAfterDelay>();
        action.delay = 0.5f;
        go.SetActive(true);
        action.delay = 5f; // the wait was built at creation
        var fired = new List<float>();
        action.ActionToDoAfterDelay.AddListener(() => fired.Add(Time.Elapsed));
        action.Action();
        // The second call comes while the first is still waiting. Each keeps its own wait, so they
        // fire at 0.5 and 0.2 + 0.5 = 0.7.
        Game.Host.RunFor(0.2f);
        action.Action();
        Game.Host.RunFor(1f);
        Assert.Equal(2, fired.Count);
        Assert.Equal(0.5f, fired[0], 2);
        Assert.Equal(0.7f, fired[1], 2);
    }
}
