using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A holder that survives scene loads: it runs routines, and calls pooled functions once per frame
/// until they answer false.
/// </summary>
public sealed class CoroutineHolder : MonoSingleton<CoroutineHolder>, IRootService
{
    /// <summary>Called once per frame; true to be called again next frame, false to be dropped.</summary>
    public delegate bool Poolable();

    private const string CATCHER_PREFIX = "Coroutine Catcher :\n";

    private static readonly List<Poolable> enumerators = [];
    private static bool running;
    // The holder whose base routine runs; when it goes, the next pooled function starts a new one.
    private static CoroutineHolder? _runner;

    protected override void Init()
    {
        base.Init();
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Deinit()
    {
        base.Deinit();
        if (_runner != this) return;
        _runner = null;
        running = false;
    }

    /// <summary>Runs a routine on the holder; none when no holder can be had (the application is quitting).</summary>
    public static Routine? HoldCoroutine(IEnumerator routine) => Instance?.StartRoutine(routine);

    /// <summary>Adds a function to the pool; none and functions already pooled are ignored.</summary>
    public static void HoldPoolable(Poolable? function)
    {
        if (function == null) return;
        if (!running)
        {
            var holder = Instance;
            holder?.StartRoutine(holder.CallPooled());
        }
        if (enumerators.Contains(function)) return;
        enumerators.Add(function);
    }

    public static bool ReleasePoolable(Poolable? function) => function != null && enumerators.Remove(function);

    private IEnumerator CallPooled()
    {
        if (running) yield break;
        running = true;
        _runner = this;
        while (true)
        {
            yield return null;
            CallPass();
        }
    }

    // Functions already called in the pass under way.
    private static readonly HashSet<Poolable> s_called = [];

    /// <summary>
    /// Calls every pooled function once, in order, those added during the pass included. A function may
    /// release itself or others while it runs (a sound player letting go of another): when the list moves
    /// under the walk, the walk starts over and skips what it already called, so none is missed or called twice.
    /// </summary>
    private static void CallPass()
    {
        s_called.Clear();
        for (int i = 0; i < enumerators.Count;)
        {
            var f = enumerators[i];
            if (!s_called.Add(f)) { i++; continue; }
            bool again;
            try { again = f(); }
            catch (Exception e)
            {
                Log.Error(CATCHER_PREFIX + e.GetType().Name + ": " + e.Message);
                again = false;
            }
            bool inPlace = i < enumerators.Count && enumerators[i] == f;
            if (inPlace)
            {
                if (again) i++;
                else enumerators.RemoveAt(i);
                continue;
            }
            if (!again) enumerators.Remove(f);
            i = 0;
        }
        s_called.Clear();
    }

    internal static int PooledCount => enumerators.Count;

    internal static void ResetPool()
    {
        enumerators.Clear();
        running = false;
        _runner = null;
    }
}
