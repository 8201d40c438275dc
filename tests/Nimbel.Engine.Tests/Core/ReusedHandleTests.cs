/*
 * Exercises StartRoutine with an existing handle, which restarts that same Routine object with a
 * new enumerator instead of making another. Count is an enumerator of adjustable length that
 * tallies its ticks and endings, so a run that is resumed twice, or resumed after being replaced,
 * gives wrong numbers. The tests restart handles that are waiting, stopped or ended, wait on a
 * restarted handle, measure allocations, and check that a pooled record is released a single time.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class ReusedHandleTests
{
    private sealed class Host : Behaviour;

    /// <summary>Counts frames for a set number of frames, then ends; restartable in place.</summary>
    private sealed class Count : IEnumerator
    {
        private int _left;
        public int Ticks;
        public int Ended;
        public bool EndOfFrame;
        /// <summary>
        /// Picks the phase in which the run resumes: null for the ordinary routine pass,
        /// WaitEndOfFrame for the end of the frame.
        /// </summary>
        public object? Current => EndOfFrame ? WaitEndOfFrame.Instance : null;
        public Count For(int frames) { _left = frames; return this; }
        public bool MoveNext()
        {
            // For(3) ticks on three calls and ends on the fourth; For(0) ends on its first call
            // without a tick.
            if (_left-- <= 0) { Ended++; return false; }
            Ticks++;
            return true;
        }
        public void Reset() { }
    }

    /// <summary>
    /// The state of the handle's old run at the moment of the restart.
    /// </summary>
    public enum When { Waiting, JustStopped, Ended }

    [Theory]
    [InlineData(When.Waiting, false)]
    [InlineData(When.JustStopped, false)]
    [InlineData(When.Ended, false)]
    [InlineData(When.Waiting, true)]
    [InlineData(When.JustStopped, true)]
    public void A_restart_in_the_same_record_stops_the_old_run_and_runs_the_new_one_whole(When when, bool endOfFrame)
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var old = new Count { EndOfFrame = endOfFrame };
        var handle = h.StartRoutine(old.For(5));
        if (when == When.JustStopped) h.StopRoutine(handle);
        // Ten frames outlast the five ticks, so the old run has ended by itself.
        if (when == When.Ended) game.Step(10);
        // This is 1 when the old run was waiting or stopped and 5 when it had ended. It must not
        // change after the restart.
        int oldTicks = old.Ticks;
        var fresh = new Count { EndOfFrame = endOfFrame };
        var again = h.StartRoutine(fresh.For(3), handle);
        Assert.Same(handle, again);
        Assert.False(again.IsDone);
        // The old run's entry, still in the scheduler's list, must not resume either run a second time.
        for (int frame = 1; frame <= 2; frame++)
        {
            game.Step();
            // The restart itself gives tick 1, then each frame adds one: 2 after the first, 3
            // after the second. A leftover entry that also resumed the run would put the count
            // ahead.
            Assert.Equal(1 + frame, fresh.Ticks);
        }
        game.Step(8);
        Assert.Equal(oldTicks, old.Ticks);
        Assert.Equal(3, fresh.Ticks);
        Assert.Equal(1, fresh.Ended);
        Assert.True(again.IsDone);
    }

    /// <summary>
    /// The replaced run of two would have ended in frame 2, the new run of four ends in frame 4.
    /// Seen being false after three frames shows that the waiter follows the current run and is not
    /// woken by the old one.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_a_handle_sees_it_done_once_the_run_ends()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var handle = h.StartRoutine(new Count().For(2));
        handle = h.StartRoutine(new Count().For(4), handle);
        bool seen = false;
        IEnumerator Waiter() { yield return handle; seen = true; }
        h.StartRoutine(Waiter());
        game.Step(3);
        Assert.False(seen);
        game.Step(3);
        Assert.True(seen);
    }

    [Fact]
    public void Restarting_a_kept_handle_with_a_kept_enumerator_allocates_nothing()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        var run = new Count();
        Routine? handle = null;
        for (int i = 0; i < 60; i++) { handle = h.StartRoutine(run.For(4), handle); game.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            if (i % 3 == 0) h.StopRoutine(handle);
            // The lengths 0 to 6 together with the stop on every third turn mix handles that are
            // waiting, stopped and already ended. A length of 0 ends inside StartRoutine itself.
            handle = h.StartRoutine(run.For(i % 7), handle);
            game.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_pooled_routine_stopped_inside_its_own_step_goes_back_to_the_pool_once()
    {
        using var game = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        int a = 0;
        var steps = new int[2];
        // Stopping does not interrupt code that is already running, so the first a++ still
        // happens. The second lies beyond a wait and must not be reached, which leaves a at 1.
        IEnumerator StopsAll() { yield return null; h.StopAllRoutines(); a++; yield return null; a++; }
        IEnumerator Plain(int k) { for (int i = 0; i < 3; i++) { yield return null; steps[k]++; } }
        h.RunRoutine(StopsAll());
        game.Step(3);
        Assert.Equal(1, a);
        // Had the record been handed back twice, these two would share it: one would run ahead, one wait.
        h.RunRoutine(Plain(0));
        h.RunRoutine(Plain(1));
        for (int frame = 1; frame <= 3; frame++)
        {
            game.Step();
            Assert.Equal([frame, frame], steps);
        }
    }
}
