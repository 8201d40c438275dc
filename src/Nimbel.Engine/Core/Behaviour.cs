using System.Collections;

namespace Nimbel.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override what you need; the engine
/// only calls per-frame and after-update callbacks on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Slots in the engine's callback lists; -1 when absent.
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal bool StartPending;
    internal bool Started;
    internal bool Live; // enabled callbacks have run and the disable ones have not

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Created) return;
            var go = GameObject;
            if (!go.ActiveInHierarchy) return;
            if (value) GameEngine.Current.EnableBehaviour(this);
            else GameEngine.Current.DisableBehaviour(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>First frame: runs once, before the first per-frame update after the behaviour was enabled.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    /// <summary>A particle of <paramref name="other"/>'s system hit this object, or this object's system hit <paramref name="other"/>.</summary>
    protected internal virtual void OnParticleHit(GameObject other) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a routine at once, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameEngine.Current.Routines.Start(this, routine);

    /// <summary>Starts a routine in the record of a handle this caller alone keeps, stopping what it ran
    /// (see <see cref="RoutineScheduler.Start(Behaviour?, IEnumerator, Routine?)"/>): restarts allocate no record.</summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => GameEngine.Current.Routines.Start(this, routine, reuse);

    /// <summary>Starts a routine with no handle whose record is reused once it ends (see <see cref="RoutineScheduler.Run"/>).</summary>
    public bool RunRoutine(IEnumerator routine) => GameEngine.Current.Routines.Run(this, routine);

    /// <summary>Starts a public or private routine method of this behaviour by name.</summary>
    public Routine StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"{GetType().Name} has no routine named {methodName}");
            return Routine.Finished;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopRoutine(Routine? routine) => GameEngine.Current.Routines.Stop(routine);

    public void StopAllRoutines() => GameEngine.Current.Routines.StopAll(this);
}
