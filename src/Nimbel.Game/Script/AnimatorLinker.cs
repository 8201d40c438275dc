using System.Collections;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// A reactive object of the landscape: counts the rain and snow that hit it and the time it spends in a
/// waiting state, passes strikes, fire and wind on, and feeds all of it to its state machine. At every
/// change of state it resets its counters, plays the reaction of the weather that caused it, and tells
/// the win checks whether the object now shows a state they wait for. The thresholds live in the state
/// machine; the tables here only say which weather each state listens to and where it leads.
/// </summary>
public sealed partial class AnimatorLinker : MonoLurvo, IWeatherReceiver
{
    public enum ELookingFor
    {
        time = 0,
        water = 1,
        snow = 2,
        wind = 3,
        strike = 4,
        fire = 5,
    }

    public const string ANIMATOR_TIME = "time";
    public const string ANIMATOR_WATER = "water";
    public const string ANIMATOR_SNOW = "snow";
    public const string ANIMATOR_WIND = "wind";
    public const string ANIMATOR_STRIKE = "lightning";
    public const string ANIMATOR_FIRE = "fire";
    // Hashed once: the watch writes these every frame and at every change of state or enabling.
    private static readonly int TimeHash = AnimationHash.Of(ANIMATOR_TIME);
    private static readonly int WaterHash = AnimationHash.Of(ANIMATOR_WATER);
    private static readonly int SnowHash = AnimationHash.Of(ANIMATOR_SNOW);
    private static readonly int WindHash = AnimationHash.Of(ANIMATOR_WIND);
    private static readonly int StrikeHash = AnimationHash.Of(ANIMATOR_STRIKE);
    private static readonly int FireHash = AnimationHash.Of(ANIMATOR_FIRE);
    public static readonly string[] ANIMATOR_NAMES = [ANIMATOR_TIME, ANIMATOR_WATER, ANIMATOR_SNOW, ANIMATOR_WIND, ANIMATOR_STRIKE, ANIMATOR_FIRE];

    public const string AUDIOCLIP_WATER_RECEIVE_PATH = "FX/Mouth Pop";
    public const string AUDIOCLIP_SNOW_RECEIVE_PATH = "FX/Mouth Pop";
    public const string WATER_TAG = "water";
    public const string SNOW_TAG = "snow";
    public static AudioClip? AUDIOCLIP_WATER_RECEIVE;
    public static AudioClip? AUDIOCLIP_SNOW_RECEIVE;
    private static bool _globalInitialized;

    /// <summary>One weather transition of a state: the kind it waits for, how much, and where it leads.</summary>
    public struct ConditionData
    {
        public ELookingFor lookingFor;
        public float data;
        public int hashNameTo;
    }

    /// <summary>A state of the first layer and its weather transitions; hash -1 holds those from any state.</summary>
    public sealed class MyAnimatorState
    {
        public const int ANY_STATE = -1;
        public int shortNameHash;
        public List<ConditionData> conditions = [];
    }

    /// <summary>A reaction: wobbles on a target and a sound at its place.</summary>
    public sealed class AnimationChange
    {
        public GameObject? target;
        public TouchCovfefe.Data[] datas = [];
        public AudioClip? audioClip;
        [RuntimeOnly] public TouchCovfefe? targetRuntime;

        public void SetTarget()
        {
            if (!target.Exists()) return;
            targetRuntime = target.GetComponent<TouchCovfefe>() ?? target.AddComponent<TouchCovfefe>();
        }

        public void Resolve()
        {
            if (!targetRuntime.Exists()) return;
            if (audioClip != null) GlobalSoundEmmiter.PlaySound(audioClip, targetRuntime.Transform.Position, 1f);
            foreach (var d in datas) targetRuntime.StartCase(d);
        }
    }

    /// <summary>One win check's link: the states that satisfy it, what to call on entering one, and whether the object is in one.</summary>
    public sealed class WinState
    {
        public int[] animationsHashedToWin = [];
        public Action? callBackWinState;
        public bool isInWinState;
    }

    public float pitchMin = 0.6f;
    public float pitchMax = 2f;
    private Dictionary<int, WinState>? _winStates;
    public Animator? animator;
    public List<MyAnimatorState> myAnimator = [];
    public bool[] parametersUseCases = [];
    public AnimationChange[] covfefe = [];
    public AnimationChange? onReceiveWater;

    private int _water;
    private bool _receiveWater;
    private int _snow;
    private bool _receiveSnow;
    private float _time;
    private bool _trackingTime;
    private int _currentAnimatorStateID;
    private Routine? _superAnimator;

    // The watching routine's state: the last state seen, and the condition made once.
    private int _lastHash;
    private WaitUntil? _wait;
    private readonly List<Action> _toCall = [];
    // Each configuration problem is reported once per object, not every frame.
    private HashSet<string>? _warned;

    internal int water => _water;
    internal int snow => _snow;
    internal float time => _time;
    internal bool trackingTime => _trackingTime;
    internal int currentAnimatorStateID => _currentAnimatorStateID;
    internal IReadOnlyDictionary<int, WinState> winStates => (IReadOnlyDictionary<int, WinState>?)_winStates ?? s_noWinStates;
    private static readonly Dictionary<int, WinState> s_noWinStates = [];
    internal bool isWatching => _superAnimator is { IsDone: false };

    internal static void ResetLinkerStatics()
    {
        _globalInitialized = false;
        AUDIOCLIP_WATER_RECEIVE = null;
        AUDIOCLIP_SNOW_RECEIVE = null;
    }

    protected override void OnCreate()
    {
        if (!_globalInitialized) InitializeStaticResources();
        if (GetComponent<Rigidbody2D>() == null) GameObject.AddComponent<Rigidbody2D>();
        foreach (var c in covfefe) c?.SetTarget();
        onReceiveWater?.SetTarget();
        _winStates ??= [];
        GameEngine.Current.TraceSource<ReactiveTrace>();
    }

    private static void InitializeStaticResources()
    {
        var content = GameEngine.Current.Content;
        AUDIOCLIP_WATER_RECEIVE = content.Resource<AudioClip>(AUDIOCLIP_WATER_RECEIVE_PATH);
        AUDIOCLIP_SNOW_RECEIVE = content.Resource<AudioClip>(AUDIOCLIP_SNOW_RECEIVE_PATH);
        if (AUDIOCLIP_WATER_RECEIVE == null) Log.Error($"AnimatorLinker: no sound at {AUDIOCLIP_WATER_RECEIVE_PATH}; rain and snow arrive silently");
        _globalInitialized = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (parametersUseCases == null || parametersUseCases.Length < ANIMATOR_NAMES.Length)
        {
            WarnOnce("flags", $"AnimatorLinker on {GameObject.HierarchyPath()}: parametersUseCases needs {ANIMATOR_NAMES.Length} entries; the object does not react");
            Enabled = false;
            return;
        }
        if (!animator.Exists())
        {
            WarnOnce("animator", $"AnimatorLinker on {GameObject.HierarchyPath()}: no state machine; the object does not react");
            Enabled = false;
            return;
        }
        animator.Enabled = true;
        // The camera's window of sectors switches objects off and on all through play: each enabling
        // restarts the watch in the same record with the same enumerator, so it allocates nothing.
        _watcher ??= new Watcher(this);
        _watcher.Restart();
        _superAnimator = _watchRecord = StartRoutine(_watcher, _watchRecord);
    }

    protected override void OnDisable()
    {
        if (_superAnimator == null) return;
        if (animator.Exists()) animator.Enabled = false;
        StopRoutine(_superAnimator);
        _superAnimator = null;
    }

    public override void DelayStart()
    {
        _updateMode = Travels() ? UpdateMode.None : UpdateMode.PerQuater;
        base.DelayStart();
    }

    // Objects that travel the ring (vehicles, line followers) keep reacting wherever the camera is.
    private bool Travels() => GetComponent<Vehicle>() != null || GetComponent<LineFollower>() != null;

    public override void MyUpdate() { }

    protected override void OnParticleHit(GameObject other) => CountParticle(other);

    /// <summary>Each particle report from the cloud's rain or snow counts one.</summary>
    internal void CountParticle(GameObject other)
    {
        // Switched off, the object shows nothing of what reaches it; the next enabling starts from zero anyway.
        if (!IsActiveAndEnabled) return;
        if (other.CompareTag(WATER_TAG))
        {
            _water++;
            _receiveWater = true;
        }
        else if (other.CompareTag(SNOW_TAG))
        {
            _snow++;
            _receiveSnow = true;
        }
    }

    // ---- weather passed by the cloud and by fire ----

    public void ReceiveStrike()
    {
        if (Uses(ELookingFor.strike)) animator?.SetTrigger(StrikeHash, ANIMATOR_STRIKE);
    }

    public void ReceiveWind(float speed)
    {
        if (Uses(ELookingFor.wind)) animator?.SetFloat(WindHash, ANIMATOR_WIND, speed);
    }

    public void ReceiveFire()
    {
        if (Uses(ELookingFor.fire)) animator?.SetTrigger(FireHash, ANIMATOR_FIRE);
    }

    // ---- links of the win checks ----

    public int LinkCheckAnimation(int[] animationsHash, Action callBack)
    {
        _winStates ??= [];
        int id = _winStates.Count;
        while (_winStates.ContainsKey(id)) id++;
        _winStates[id] = new WinState { animationsHashedToWin = animationsHash ?? [], callBackWinState = callBack, isInWinState = false };
        // Room for every link's call at once, and the view of the links the changes of state walk, made now
        // rather than at the first change in play.
        _toCall.EnsureCapacity(_winStates.Count);
        _ = _winStates.Values;
        return id;
    }

    public void UnLinkCheckAnimation(int id) => _winStates?.Remove(id);

    public bool IsInWinState(int id)
    {
        if (_winStates != null && _winStates.TryGetValue(id, out var state)) return state.isInWinState;
        WarnOnce("link" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), $"AnimatorLinker on {GameObject.HierarchyPath()}: no link {id}; it counts as unsatisfied");
        return false;
    }

    // ---- the watching routine ----

    private Watcher? _watcher;
    private Routine? _watchRecord;

    /// <summary>
    /// The watching routine: at its start and after every change of state, the reaction and the win links;
    /// between changes it waits on the condition that does the per-frame work. Written out by hand so that
    /// it can be started again in place.
    /// </summary>
    private sealed class Watcher(AnimatorLinker owner) : IEnumerator
    {
        private bool _started;

        public object? Current { get; private set; }

        public void Restart()
        {
            _started = false;
            Current = null;
        }

        public bool MoveNext()
        {
            int current = owner.CurrentHash();
            if (!_started)
            {
                _started = true;
                owner._lastHash = current;
                owner._wait ??= new WaitUntil(owner.WaitCondition);
            }
            if (!owner.Enabled) return false;
            if (current != owner._lastHash) ReactiveTrace.StateChanged(owner);
            try { owner.PlayCovfefe(owner._lastHash, current); }
            catch (Exception e) { Log.Exception(e, $"AnimatorLinker on {owner.GameObject.HierarchyPath()} failed in its reaction"); }
            try { owner.OnChangeAnimation(current); }
            catch (Exception e) { Log.Exception(e, $"AnimatorLinker on {owner.GameObject.HierarchyPath()} failed in its change of state"); }
            owner._lastHash = current;
            Current = owner._wait;
            return true;
        }

        public void Reset() => Restart();
    }

    /// <summary>The per-frame work, then: has the state changed? A failure in the work never passes for a change.</summary>
    private bool WaitCondition()
    {
        try
        {
            if (_trackingTime)
            {
                _time += Time.Delta;
                if (Uses(ELookingFor.time)) animator?.SetFloat(TimeHash, ANIMATOR_TIME, _time);
            }
            if (_receiveWater)
            {
                PlayAudioTransition(ELookingFor.water, _water);
                _receiveWater = false;
                if (HasEntry && IsConditionInCurrentAnimation(ELookingFor.water)) UpdateAnimatorWater(true);
            }
            if (_receiveSnow)
            {
                PlayAudioTransition(ELookingFor.snow, _snow);
                _receiveSnow = false;
                if (HasEntry && IsConditionInCurrentAnimation(ELookingFor.snow)) UpdateAnimatorSnow(true);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"AnimatorLinker on {GameObject.HierarchyPath()} failed while watching");
        }
        return CurrentHash() != _lastHash;
    }


    private int CurrentHash() => animator.Exists() && animator.HasController ? animator.GetCurrentStateHash(0) : _lastHash;

    private bool HasEntry => myAnimator != null && _currentAnimatorStateID >= 0 && _currentAnimatorStateID < myAnimator.Count && myAnimator[_currentAnimatorStateID] != null;

    private bool Uses(ELookingFor kind) => parametersUseCases != null && (int)kind < parametersUseCases.Length && parametersUseCases[(int)kind];

    public void OnChangeAnimation(int nameHashCurrent)
    {
        _water = 0;
        _snow = 0;
        _time = 0f;
        _trackingTime = false;
        // Rain counted before the change belongs to the state that was left.
        _receiveWater = false;
        _receiveSnow = false;
        UpdateAnimatorWater(false);
        UpdateAnimatorSnow(false);
        UpdateAnimatorTime();
        ResetStrike();
        ResetFire();
        ResetWind();

        _currentAnimatorStateID = -1;
        if (myAnimator != null)
            for (int i = 0; i < myAnimator.Count; i++)
                if (myAnimator[i] != null && myAnimator[i].shortNameHash == nameHashCurrent) { _currentAnimatorStateID = i; break; }
        _trackingTime = IsConditionInCurrentAnimation(ELookingFor.time);

        if (_winStates == null || _winStates.Count == 0) return;
        _toCall.Clear();
        int entryHash = HasEntry ? myAnimator![_currentAnimatorStateID].shortNameHash : 0;
        foreach (var link in _winStates.Values)
        {
            var hashes = link.animationsHashedToWin;
            if (hashes == null) continue;
            for (int h = 0; h < hashes.Length; h++)
            {
                if (_currentAnimatorStateID == -1 || hashes[h] != entryHash)
                {
                    link.isInWinState = false;
                    continue;
                }
                link.isInWinState = true;
                if (link.callBackWinState != null) _toCall.Add(link.callBackWinState);
                break;
            }
        }
        // Called after the walk: a check that wins removes its links from the map.
        for (int i = 0; i < _toCall.Count; i++)
        {
            try { _toCall[i](); }
            catch (Exception e) { Log.Exception(e, $"AnimatorLinker on {GameObject.HierarchyPath()} failed in its win link"); }
        }
        _toCall.Clear();
    }

    public void PlayCovfefe(int nameHashLast, int nameHashCurrent)
    {
        if (nameHashLast == nameHashCurrent && nameHashLast != 0) return;
        MyAnimatorState? from = null;
        if (myAnimator != null)
        {
            foreach (var e in myAnimator) if (e != null && e.shortNameHash == nameHashLast) { from = e; break; }
            if (from == null)
                foreach (var e in myAnimator) if (e != null && e.shortNameHash == MyAnimatorState.ANY_STATE) { from = e; break; }
        }
        if (from == null)
        {
            Log.Error("Can't play covfefe on " + GameObject.Name);
            return;
        }
        if (from.conditions == null) return;
        foreach (var c in from.conditions)
        {
            if (c.hashNameTo != nameHashCurrent) continue;
            int index = 0;
            for (int k = 0; k < (int)c.lookingFor; k++) if (Uses((ELookingFor)k)) index++;
            if (covfefe == null || index >= covfefe.Length || covfefe[index] == null)
            {
                WarnOnce("covfefe" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    $"AnimatorLinker on {GameObject.HierarchyPath()}: no reaction {index} for {c.lookingFor}; the change plays none");
                return;
            }
            covfefe[index].Resolve();
            return;
        }
    }

    public void PlayAudioTransition(ELookingFor lookingFor, float quantity)
    {
        if (!HasEntry) return;
        var conditions = myAnimator[_currentAnimatorStateID].conditions;
        if (conditions == null) return;
        foreach (var c in conditions)
        {
            if (c.lookingFor != lookingFor) continue;
            // An amount of zero or less (or not a number) would make the pitch NaN: it counts as already reached.
            float p = c.data > 0f ? MathX.Clamp01(quantity / c.data) : 1f;
            var clip = lookingFor == ELookingFor.water ? AUDIOCLIP_WATER_RECEIVE : AUDIOCLIP_SNOW_RECEIVE;
            if (clip != null) GlobalSoundEmmiter.PlaySound(clip, Transform.Position, pitchMin + p * (pitchMax - pitchMin));
            return;
        }
    }

    public bool IsConditionInCurrentAnimation(ELookingFor lookingFor)
    {
        if (!HasEntry) return false;
        var conditions = myAnimator[_currentAnimatorStateID].conditions;
        if (conditions == null) return false;
        foreach (var c in conditions) if (c.lookingFor == lookingFor) return true;
        return false;
    }

    public void UpdateAnimatorWater(bool playCovfefe)
    {
        if (playCovfefe) PlayReceive();
        if (Uses(ELookingFor.water)) animator?.SetInteger(WaterHash, ANIMATOR_WATER, _water);
    }

    public void UpdateAnimatorSnow(bool playCovfefe)
    {
        if (playCovfefe) PlayReceive();
        if (Uses(ELookingFor.snow)) animator?.SetInteger(SnowHash, ANIMATOR_SNOW, _snow);
    }

    private void PlayReceive()
    {
        if (onReceiveWater != null) onReceiveWater.Resolve();
        else WarnOnce("receive", $"AnimatorLinker on {GameObject.HierarchyPath()}: no onReceiveWater reaction");
    }

    public void UpdateAnimatorTime()
    {
        if (Uses(ELookingFor.time)) animator?.SetFloat(TimeHash, ANIMATOR_TIME, _time);
    }

    public void ResetStrike()
    {
        if (Uses(ELookingFor.strike)) animator?.ResetTrigger(StrikeHash, ANIMATOR_STRIKE);
    }

    public void ResetFire()
    {
        if (Uses(ELookingFor.fire)) animator?.ResetTrigger(FireHash, ANIMATOR_FIRE);
    }

    public void ResetWind()
    {
        if (Uses(ELookingFor.wind)) animator?.SetFloat(WindHash, ANIMATOR_WIND, 0f);
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= [];
        if (_warned.Add(key)) Log.Warning(message);
    }
}
