/*
 * Runs one covered change at a time: a request starts a routine that closes the cover, does its
 * work behind it and opens again. Scene requests end in LoadSceneRoutine, other work in InOut;
 * both share Closing and Opening, which play their trigger through Animate and wait for the length
 * it measured. The _loading flag holds off further routines until the running one ends or AbortAll
 * clears it. While scenes load, OnSceneUnloaded ticks off the old ones and reports when the last
 * has gone. Raise records each step and publishes it.
 */
using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The app's curtain: an animated cover that closes over the screen, hides the scene change (or any
/// work) and opens again, publishing every step. It lives in the root environment and survives scene
/// loads; its routines run on the persistent routine holder.
/// </summary>
public sealed class Transition : MonoSingleton<Transition>, IRootService, IEnvironmentCurtain
{
    /// <summary>
    /// The numbers do not follow the order of the steps. A scene load raises PreClosing, Closing,
    /// Closed, Loading, Loaded, PreOpening, Opening, Open, with PreLoading slipped in when the last
    /// old scene has unloaded. Loading comes once the load operations are done, not at their start.
    /// InOut raises neither PreLoading nor Loading.
    /// </summary>
    public enum TransitionState
    {
        Closed = 0, Closing = 1, Loaded = 2, Open = 3, Opening = 4, PreOpening = 5, PreClosing = 6, PreLoading = 7, Loading = 8,
    }

    public sealed class TransitionEvent(TransitionState state) : EventArgs
    {
        public TransitionState state = state;
    }

    /// <summary>Longest wait for the cover's state machine to start an animation before going on without it.</summary>
    public const float STATE_CHANGE_TIMEOUT = 2f;

    /// <summary>
    /// Shortest time in seconds from the closed cover to Loaded in a scene load; InOut does not use
    /// it.
    /// </summary>
    public float delay = 1.5f;
    /// <summary>
    /// Seconds to wait before the closing animation. Scene requests overwrite it and InOut does
    /// not, so an InOut after a scene load waits with that load's value.
    /// </summary>
    [Serialize] private float _preDelay;
    [Serialize] private bool _shouldStayEnabled;
    public AnimationTrigger? inTrigger;
    public AnimationTrigger? outTrigger;
    public DataEnum_Animation? transitionSelect;

    [RuntimeOnly] private bool _loading;
    [RuntimeOnly] private Routine? _coroutine;
    [RuntimeOnly] private readonly List<Scene> _scenesToUnload = [];
    [RuntimeOnly] private bool _listening;
    [RuntimeOnly] private TransitionState _state = TransitionState.Open;

    public event EventHandler<TransitionEvent>? transitionEvent;

    public event Action? OldScenesUnloaded;

    private static Transition? s_live;

    /// <summary>The curtain if one exists, without making one.</summary>
    public static Transition? Current => s_live.OrNull();

    public bool IsLoading => _loading;

    /// <summary>The last step raised; <see cref="TransitionState.Open"/> while idle.</summary>
    public TransitionState State => _state;

    public float PreDelay => _preDelay;
    public bool ShouldStayEnabled => _shouldStayEnabled;

    protected override void Init()
    {
        base.Init();
        s_live = this;
        World.DontDestroyOnLoad(GameObject);
        GameObject.SetActive(false);
    }

    protected override void Deinit()
    {
        base.Deinit();
        if (s_live == this) s_live = null;
        StopListening();
        if (_coroutine != null) GameEngine.Current.Routines.Stop(_coroutine);
        if (!GameObject.IsDestroyed && !MonoSingletonBase.Quitting) World.Destroy(GameObject);
    }

    // ---- requests ----

    public void LoadSceneByName_Transition(string name, Func<bool>? waitFor, float preDelay, bool shouldStayEnabled) =>
        LoadSceneByName_Transition([name], waitFor, preDelay, shouldStayEnabled);

    public void LoadSceneByName_Transition(string[] names, Func<bool>? waitFor, float preDelay, bool shouldStayEnabled)
    {
        // A request during a transition only changes how the running one ends.
        _preDelay = preDelay;
        _shouldStayEnabled = shouldStayEnabled;
        if (_loading) return;
        Begin(LoadSceneRoutine(names, waitFor));
    }

    public void LoadSceneByID_Transition(int id, Func<bool>? waitFor, float preDelay, bool shouldStayEnabled)
    {
        var name = GameEngine.Current.Scenes.NameOfBuildIndex(id);
        if (name == null)
        {
            Log.Error($"Transition: no scene at build index {id}");
            return;
        }
        LoadSceneByName_Transition(name, waitFor, preDelay, shouldStayEnabled);
    }

    public void InOutTransition(Action? transitionHalf, Func<bool>? waitFor, Action? transitionOver)
    {
        if (_loading) return;
        Begin(InOut(transitionHalf, waitFor, transitionOver));
    }

    public void InOutTransition(Action? transitionHalf, float waitForTime, Action? transitionOver)
    {
        if (_loading) return;
        Begin(InOut(transitionHalf, waitForTime, transitionOver));
    }

    public void SetTransition(int num)
    {
        if (transitionSelect == null) return;
        transitionSelect.SetValue(num);
    }

    /// <summary>
    /// Stops the routine where it is and hides the cover at once. State goes back to Open without
    /// an event, and callbacks still pending are not called, so a listener waiting for Open hears
    /// nothing.
    /// </summary>
    public void AbortAll()
    {
        if (!_loading) return;
        _loading = false;
        GameObject.SetActive(false);
        if (_coroutine != null) GameEngine.Current.Routines.Stop(_coroutine);
        _coroutine = null;
        StopListening();
        _state = TransitionState.Open;
    }

    private void Begin(IEnumerator routine)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        _coroutine = CoroutineHolder.HoldCoroutine(routine);
    }

    // ---- routines ----

    public IEnumerator InOut(Action? transitionHalf, float waitForTime, Action? transitionOver)
    {
        // Taken when this method is called, not when the routine first runs, so closing counts
        // towards the wait: with waitForTime 2 and 1.5 s of closing, about 0.5 s remain after
        // Loaded.
        float start = Time.Elapsed;
        return InOut(transitionHalf, () => Time.Elapsed >= start + waitForTime, transitionOver);
    }

    public IEnumerator InOut(Action? transitionHalf, Func<bool>? waitFor, Action? transitionOver)
    {
        if (_loading) yield break;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        _loading = true;
        yield return Closing();
        Call(transitionHalf, "transitionHalf");
        Raise(TransitionState.Loaded);
        if (waitFor != null) yield return new WaitUntil(waitFor);
        yield return Opening();
        Call(transitionOver, "transitionOver");
        GameObject.SetActive(false);
        _loading = false;
        _coroutine = null;
    }

    private IEnumerator LoadSceneRoutine(string[] names, Func<bool>? waitFor)
    {
        if (_loading) yield break;
        _loading = true;
        yield return Closing();
        // Counted from the closed cover, so loading time is part of delay: with 1.5 s, loads that
        // took 0.6 s wait another 0.9, and loads that took 2 s wait no more.
        float t0 = Time.Elapsed;
        var scenes = GameEngine.Current.Scenes;
        _scenesToUnload.Clear();
        // Noted before the first load starts, since that one uses Single mode to replace them and
        // OnSceneUnloaded must know which scenes are old.
        _scenesToUnload.AddRange(scenes.Scenes.Where(s => s.IsLoaded));
        StartListening();
        for (int i = 0; i < names.Length; i++)
        {
            var op = scenes.LoadScene(names[i], i == 0 ? LoadMode.Single : LoadMode.Additive);
            yield return op;
            // A scene that cannot be started leaves the old ones in place; the curtain still opens.
            if (op.Failed) Log.Error($"Transition: the scene '{names[i]}' could not be loaded");
        }
        Raise(TransitionState.Loading);
        yield return new WaitUntil(() => Time.Elapsed - t0 >= delay);
        Raise(TransitionState.Loaded);
        if (waitFor != null) yield return new WaitUntil(waitFor);
        // Matters when old scenes are still there, as after a failed load: their later unloading
        // must not report a switch once the cover opens.
        StopListening();
        yield return Opening();
        // Read only now, so a request made during the transition can still change it.
        GameObject.SetActive(_shouldStayEnabled);
        _coroutine = null;
        _loading = false;
    }

    private IEnumerator Closing()
    {
        Raise(TransitionState.PreClosing);
        transitionSelect?.Play(transitionSelect.Value);
        if (_preDelay > 0f) yield return new WaitSeconds(_preDelay);
        float duration = 0f;
        yield return Animate(inTrigger, "closing", d => duration = d);
        // Raised once the animation has started or been given up, so _preDelay and the wait for
        // the state machine lie between PreClosing and Closing.
        Raise(TransitionState.Closing);
        if (duration > 0f) yield return new WaitSeconds(duration);
        Raise(TransitionState.Closed);
    }

    private IEnumerator Opening()
    {
        Raise(TransitionState.PreOpening);
        float duration = 0f;
        yield return Animate(outTrigger, "opening", d => duration = d);
        Raise(TransitionState.Opening);
        if (duration > 0f) yield return new WaitSeconds(duration);
        Raise(TransitionState.Open);
    }

    /// <summary>
    /// Plays the trigger and measures the animation it starts. A missing trigger or state machine, or
    /// one that never leaves its state, must not keep the screen covered: the wait is capped and warned.
    /// </summary>
    private IEnumerator Animate(AnimationTrigger? trigger, string what, Action<float> duration)
    {
        // Found through inTrigger for the opening too, so outTrigger has to drive the same state
        // machine for its animation to be measured.
        var animator = CoverAnimator();
        if (trigger == null || animator == null)
        {
            Log.Warning($"Transition: no {(trigger == null ? "trigger" : "state machine")} for the {what}; the curtain does not animate");
            duration(0f);
            yield break;
        }
        // The state before the trigger is the mark for whether the animation began: a different
        // state or a running transition counts as started. The trigger gets one frame to act
        // before the first check.
        int before = animator.GetCurrentStateInfo(0).ShortNameHash;
        trigger.Play();
        yield return null;
        if (!animator.Exists()) { duration(0f); yield break; }
        if (animator.GetCurrentStateInfo(0).ShortNameHash == before && !animator.IsInTransition(0))
        {
            float until = Time.Elapsed + STATE_CHANGE_TIMEOUT;
            yield return new WaitUntil(() => !animator.Exists() || animator.IsInTransition(0)
                || animator.GetCurrentStateInfo(0).ShortNameHash != before || Time.Elapsed >= until);
            if (!animator.Exists() || (!animator.IsInTransition(0) && animator.GetCurrentStateInfo(0).ShortNameHash == before))
            {
                Log.Warning($"Transition: the curtain's state machine did not start the {what} within {STATE_CHANGE_TIMEOUT} s; going on");
                duration(0f);
                yield break;
            }
        }
        // During a blend the length is the blend plus the state it leads to: 0.25 s and 1 s give
        // 1.25 s. Otherwise the new state has already been entered and its own length counts.
        duration(animator.IsInTransition(0)
            ? animator.GetAnimatorTransitionInfo(0).Duration + animator.GetNextStateInfo(0).Length
            : animator.GetCurrentStateInfo(0).Length);
    }

    /// <summary>The state machine of the cover that the closing trigger names.</summary>
    public Animator? CoverAnimator()
    {
        if (inTrigger == null) return null;
        if (inTrigger.animator.Exists()) return inTrigger.animator;
        return inTrigger.item.Exists() ? inTrigger.item.GetComponent<Animator>() : null;
    }

    private void Raise(TransitionState state)
    {
        // Set before the handlers run, so State read inside one already gives the new step. Each
        // handler has its own try, so one that throws stops neither the others nor the routine.
        _state = state;
        var handlers = transitionEvent;
        if (handlers == null) return;
        var args = new TransitionEvent(state);
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((EventHandler<TransitionEvent>)d)(this, args); }
            catch (Exception e) { Log.Exception(e, $"Transition: a handler of {state} failed"); }
        }
    }

    private static void Call(Action? action, string what)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"Transition: {what} failed"); }
    }

    private void StartListening()
    {
        // The flag keeps a single subscription, so one unload is not handled twice.
        if (_listening) return;
        _listening = true;
        GameEngine.Current.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        if (GameEngine.HasCurrent) GameEngine.Current.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // With old scenes A and B, unloading A leaves one and returns; B empties the list and goes
        // on. A scene that is not in the list is ignored, and listening stops before the report,
        // so it comes at most once per load.
        if (!_scenesToUnload.Remove(scene) || _scenesToUnload.Count > 0) return;
        StopListening();
        Raise(TransitionState.PreLoading);
        try { OldScenesUnloaded?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Transition: the environment switch failed"); }
    }

    internal static void ResetCurrent() => s_live = null;
}
