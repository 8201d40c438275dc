using System.Collections;

namespace Nimbel.Engine;

/// <summary>Base of the things a routine can wait for. Wait objects hold no state of their own, so one can be shared.
/// Only the engine defines kinds of wait: the scheduler knows each of them.</summary>
public abstract class Wait
{
    private protected Wait() { }
}

/// <summary>
/// Waits a number of seconds of scaled game time. Reusable: the routine keeps the deadline, so a pooled
/// routine may set <see cref="Seconds"/> again before each yield; routines already waiting are not moved.
/// </summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the frame, after drawing. Share <see cref="Instance"/>.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds; it is evaluated once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; it is evaluated once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>An operation that completes later (scene loads, web requests); routines can wait for it.</summary>
public class AsyncOperation : Wait
{
    public bool IsDone { get; protected set; }
    public float Progress { get; protected set; }
    public event Action<AsyncOperation>? Completed;

    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }

    protected internal void SetProgress(float p) => Progress = p;
}

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine : Wait
{
    internal static readonly Routine Finished = new(null) { IsDone = true };

    private readonly Stack<IEnumerator> _stack = new(2);
    internal Behaviour? Owner;
    /// <summary>Started without a handle: the scheduler takes the record back once the routine has ended.</summary>
    internal bool Pooled;
    internal object? Waiting;
    internal double Deadline;
    internal int ResumeFrame;
    /// <summary>Bumped each time the routine ends, so an entry left in a scheduler list by an earlier run of
    /// a reused record is recognised as stale and dropped.</summary>
    internal int Generation;
    /// <summary>Inside its own step: a pooled record stopped now is handed back when the step returns, not before.</summary>
    internal bool Stepping;
    /// <summary>A pooled record sitting in the scheduler's free stack.</summary>
    internal bool Free;

    internal Routine(Behaviour? owner) => Owner = owner;

    /// <summary>
    /// A record that has run nothing and counts as done. A call site that starts its routines again in their
    /// own record (<c>StartRoutine(routine, reuse)</c>) can make it ahead, so that even the first start allocates none.
    /// </summary>
    public static Routine NewRecord() => new(null) { IsDone = true };

    public bool IsDone { get; internal set; }

    internal void Push(IEnumerator e) => _stack.Push(e);

    /// <summary>Runs until the next wait; false when the routine has ended.</summary>
    internal bool Step(RoutineScheduler scheduler)
    {
        Stepping = true;
        try { return StepUntilWait(scheduler); }
        finally { Stepping = false; }
    }

    private bool StepUntilWait(RoutineScheduler scheduler)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner?.GetType().Name ?? "engine"} failed");
                _stack.Clear();
                return false;
            }
            // The step may have stopped this routine (its object deactivated or destroyed, a stop call).
            if (IsDone || (Owner != null && (Owner.IsDestroyed || !Owner.GameObject.ActiveInHierarchy)))
            {
                Kill();
                return false;
            }
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            if (y is not (null or Wait)) scheduler.WarnUnknownWait(this, top, y);
            scheduler.Arm(this, y);
            return true;
        }
        return false;
    }

    internal void Kill()
    {
        Generation++;
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }
}

/// <summary>Resumes routines once per frame, in the order they started waiting.</summary>
public sealed class RoutineScheduler
{
    /// <summary>A routine waiting in a list, stamped with the run it was armed in.</summary>
    private readonly record struct Entry(Routine Routine, int Generation)
    {
        public bool Stale => Routine.Generation != Generation;
    }

    private readonly GameEngine _engine;
    // Room for more routines waiting at once than a busy game has (about 60), so that play never grows them.
    private const int WaitingCapacity = 256;
    private List<Entry> _pending = new(WaitingCapacity);
    private List<Entry> _swap = new(WaitingCapacity);
    private List<Entry> _endOfFrame = new(WaitingCapacity);
    private List<Entry> _endSwap = new(WaitingCapacity);
    private readonly Stack<Routine> _free = new();

    // Routine kinds (their generated enumerator types) already warned about a value they yielded.
    private readonly HashSet<Type> _warned = [];

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Once per kind of routine: a yielded value that is no wait is taken as one frame, likely not what was meant.</summary>
    internal void WarnUnknownWait(Routine r, IEnumerator e, object value)
    {
        var type = e.GetType();
        if (!_warned.Add(type)) return;
        // The compiler names an iterator's enumerator "<Method>d__N".
        string name = type.Name.StartsWith('<') && type.Name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end ? type.Name[1..end] : type.Name;
        string text = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Log.Warning($"Routine {name} of {r.Owner?.GetType().Name ?? "engine"} yielded {text}, which is not something to wait for; it waits one frame. Yield null for a frame, WaitSeconds for a time, or another routine");
    }

    /// <summary>Routines waiting (stopped ones still in a list included until the next pass drops them).</summary>
    public int Count => _pending.Count + _endOfFrame.Count;

    public Routine Start(Behaviour? owner, IEnumerator routine) => Start(owner, routine, reuse: null);

    /// <summary>
    /// Starts a routine in the record of <paramref name="reuse"/>, stopping whatever that record still ran,
    /// so a call site that keeps one handle and restarts it often allocates no new record. Only the call
    /// site may hold that handle: anyone else waiting on it would see the new run. With no record to reuse
    /// it behaves as <see cref="Start(Behaviour?, IEnumerator)"/>.
    /// </summary>
    public Routine Start(Behaviour? owner, IEnumerator routine, Routine? reuse)
    {
        bool reusable = reuse != null && !reuse.Pooled && !reuse.Stepping && !ReferenceEquals(reuse, Routine.Finished);
        if (reusable) reuse!.Kill();
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: {owner.Name} is inactive");
            return reusable ? reuse! : Routine.Finished;
        }
        Routine r;
        if (reusable)
        {
            r = reuse!;
            r.Owner = owner;
            r.IsDone = false;
        }
        else r = new Routine(owner);
        r.Push(routine);
        if (!r.Step(this)) r.Kill();
        return r;
    }

    /// <summary>
    /// Starts a routine nobody will stop or wait for by handle (frequent fire-and-forget work such as
    /// sound releases). It behaves as <see cref="Start(Behaviour?, IEnumerator)"/>, but its record is reused
    /// once it has ended, so a steady stream of them allocates nothing. False when the owner is inactive.
    /// </summary>
    public bool Run(Behaviour owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner.Name} is inactive");
            return false;
        }
        var r = _free.Count > 0 ? _free.Pop() : new Routine(owner) { Pooled = true };
        r.Free = false;
        r.Owner = owner;
        r.IsDone = false;
        r.Push(routine);
        if (!r.Step(this)) Ended(r);
        return true;
    }

    /// <summary>Makes records for <see cref="Run"/> ahead, up to <paramref name="count"/> free ones, so that as many routines at once later allocate none.</summary>
    public void Reserve(int count)
    {
        _free.EnsureCapacity(count);
        while (_free.Count < count) _free.Push(new Routine(null) { Pooled = true, Free = true, IsDone = true });
    }

    /// <summary>Marks a routine ended; a pooled record goes back at once: entries it left in a list are stale.</summary>
    private void Ended(Routine r)
    {
        r.Kill();
        if (!r.Pooled || r.Free) return;
        r.Owner = null;
        r.Free = true;
        _free.Push(r);
    }

    internal void Arm(Routine r, object? wait)
    {
        r.Waiting = wait;
        switch (wait)
        {
            case WaitEndOfFrame:
                _endOfFrame.Add(new Entry(r, r.Generation));
                return;
            case WaitSeconds s:
                r.Deadline = _engine.Clock.ElapsedPrecise + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.Deadline = _engine.Clock.UnscaledElapsed + s.Seconds;
                break;
            default:
                r.ResumeFrame = _engine.Clock.Frame + 1;
                break;
        }
        _pending.Add(new Entry(r, r.Generation));
    }

    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return _engine.Clock.Frame >= r.ResumeFrame;
            case WaitSeconds: return _engine.Clock.ElapsedPrecise >= r.Deadline - 1e-6;
            case WaitRealSeconds: return _engine.Clock.UnscaledElapsed >= r.Deadline - 1e-6;
            case WaitUntil u: return SafeCondition(u.Condition, true);
            case WaitWhile w: return !SafeCondition(w.Condition, false);
            case Routine other: return other.IsDone;
            case AsyncOperation op: return op.IsDone;
            default: return _engine.Clock.Frame >= r.ResumeFrame;
        }
    }

    private static bool SafeCondition(Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e, "Routine condition failed"); return onError; }
    }

    /// <summary>Resumes every routine whose wait is over (not the end-of-frame ones).</summary>
    internal void ResumeFrame() => Resume(ref _pending, ref _swap, endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endSwap, endOfFrame: true);

    private void Resume(ref List<Entry> list, ref List<Entry> swap, bool endOfFrame)
    {
        if (list.Count == 0) return;
        // Routines re-arm into fresh lists while we walk the current ones.
        var current = list;
        list = swap;
        swap = current;
        for (int i = 0; i < current.Count; i++)
        {
            var e = current[i];
            if (e.Stale) continue;
            var r = e.Routine;
            if (!endOfFrame && !Ready(r)) { list.Add(e); continue; }
            r.Waiting = null;
            if (!r.Step(this)) Ended(r);
        }
        current.Clear();
    }

    public void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        if (r.Pooled && !r.Stepping) Ended(r);
        else r.Kill();
    }

    public void StopAll(Behaviour owner)
    {
        // The swap lists hold routines of a pass under way.
        StopWhere(_pending, owner);
        StopWhere(_swap, owner);
        StopWhere(_endOfFrame, owner);
        StopWhere(_endSwap, owner);
    }

    private void StopWhere(List<Entry> list, Behaviour owner)
    {
        foreach (var e in list)
            if (!e.Stale && e.Routine.Owner == owner) Stop(e.Routine);
    }
}
