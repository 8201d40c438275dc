/*
 * Exercises RunRoutine, which reports by a bool whether the routine was started and hands back no
 * handle, so the engine can reuse its internal records. Steps is a hand-written enumerator that
 * can be rewound and run again, which keeps the tests' own allocations out of the measurement. The
 * tests check that stopped routines stay stopped while others reuse records, that waits end on the
 * exact frame, that an inactive owner starts nothing, and that a steady stream of routines
 * allocates no memory.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class PooledRoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>Counts its steps; waits one frame, then a tenth of a second. Reusable once it has ended.</summary>
    private sealed class Steps : IEnumerator
    {
        /// <summary>
        /// Kept for the life of the enumerator, so that repeated runs do not create a new wait
        /// object.
        /// </summary>
        private readonly WaitSeconds _wait = new(0.1f);
        private int _at;
        /// <summary>
        /// Rises once per run that reaches its end. Again leaves it alone, so two full runs give 2.
        /// </summary>
        public int Done;
        public object? Current { get; private set; }
        public Steps Again() { _at = 0; return this; }
        /// <summary>
        /// The first call yields null, the second the timed wait, the third ends the run. A further
        /// call would land in the default case again, so resuming an ended run shows up in Done.
        /// </summary>
        public bool MoveNext()
        {
            switch (_at++)
            {
                case 0: Current = null; return true;
                case 1: Current = _wait; return true;
                default: Done++; return false;
            }
        }
        public void Reset() => _at = 0;
    }

    public enum Ender { Deactivate, StopAll }

    [Theory]
    [InlineData(Ender.Deactivate)]
    [InlineData(Ender.StopAll)]
    public void A_routine_stopped_while_waiting_is_not_resumed_and_the_next_one_runs_whole(Ender how)
    {
        using var game = new TestGame();
        var first = new GameObject("first").AddComponent<Host>();
        var second = new GameObject("second").AddComponent<Host>();
        var stopped = new Steps();
        var next = new Steps();
        Assert.True(first.RunRoutine(stopped));
        if (how == Ender.Deactivate) first.GameObject.SetActive(false);
        else first.StopAllRoutines();
        // Started while the stopped one still sits in the scheduler's list.
        Assert.True(second.RunRoutine(next));
        // Twenty frames are far more than one run needs, so a stopped routine that was wrongly
        // resumed would have time to finish and be counted.
        game.Step(20);
        Assert.Equal(0, stopped.Done);
        Assert.Equal(1, next.Done);

        // The records freed by both are handed out again and still behave.
        first.GameObject.SetActive(true);
        first.RunRoutine(stopped.Again());
        second.RunRoutine(next.Again());
        game.Step(20);
        Assert.Equal(1, stopped.Done);
        Assert.Equal(2, next.Done);
    }

    /// <summary>
    /// The first wait is reached inside RunRoutine. Frame 1 ends it and begins the 0.1 s wait at t
    /// = 1/60, due at 7/60: Done is still 0 after frame 6 and becomes 1 in frame 7.
    /// </summary>
    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_on_time()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var steps = new Steps();
        h.RunRoutine(steps);
        game.Step(1);   // past the one-frame wait, now waiting 0.1 s (6 frames)
        game.Step(5);
        Assert.Equal(0, steps.Done);
        game.Step(1);
        Assert.Equal(1, steps.Done);
    }

    [Fact]
    public void An_inactive_owner_runs_nothing()
    {
        using var game = new TestGame().Expect("Routine not started: h is inactive");
        var h = new GameObject("h").AddComponent<Host>();
        h.GameObject.SetActive(false);
        var steps = new Steps();
        Assert.False(h.RunRoutine(steps));
        game.Step(20);
        Assert.Equal(0, steps.Done);
    }

    [Fact]
    public void A_steady_stream_of_routines_allocates_nothing()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var free = new Stack<Steps>();
        void StartOne()
        {
            var s = free.Count > 0 ? free.Pop().Again() : new Steps();
            h.RunRoutine(s);
            // Steps end after eight frames; give each back when it has.
            pending.Enqueue((game.Engine.Clock.Frame + 9, s));
        }
        // Warms up the pools, the queue and the stack. An enumerator started in frame F returns to
        // the stack at F + 9, after that turn's start, so ten are created and then circulate.
        for (int i = 0; i < 120; i++) { StartOne(); Recycle(); game.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { StartOne(); Recycle(); game.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Recycle()
        {
            while (pending.Count > 0 && pending.Peek().frame <= game.Engine.Clock.Frame) free.Push(pending.Dequeue().steps);
        }
    }

    /// <summary>
    /// Due frames are queued in rising order, so Recycle can stop at the first entry that is not
    /// yet due.
    /// </summary>
    private readonly Queue<(int frame, Steps steps)> pending = new();
}
