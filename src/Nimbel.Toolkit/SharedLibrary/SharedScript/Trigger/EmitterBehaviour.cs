/*
 * Plays named containers and tracks what is playing. Selector.Fire turns its selected ids, at once
 * or later through Tick, into calls on a controller; the controller has its matching containers
 * make players and lists these under the id. A held Player<T> is stepped by Update until its
 * release condition holds or it is aborted, and onRelease then takes it off the list. Both players
 * and delays run on CoroutineHolder's pool. Lifetimes share one convention: −1 means for ever and
 * 0 means nothing is left.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// Owns named containers and plays, pauses, resumes or aborts them; selectors in scene data name a
/// controller and the identifiers of its containers.
/// </summary>
public abstract class Controller : Behaviour
{
    public enum Mode { Random = 0, Loop = 1, All = 2, Position = 3 }

    public Mode playMode;

    public abstract void Play();
    public abstract void Play(int index);
    public abstract void Play(string id);
    public abstract void Pause();
    public abstract void Pause(string id);
    public abstract void Resume();
    public abstract void Resume(string id);
    public abstract void Abort();
    public abstract void Abort(string id);
    /// <summary>0 when nothing of <paramref name="id"/> plays, −1 when something plays for ever, else the longest time left.</summary>
    public abstract float GetLifetime(string id);
    public abstract int NumResources { get; }
}

/// <summary>The controller core over one kind of container and the players it makes.</summary>
public abstract class Controller<C, P> : Controller where C : Container<P> where P : Player
{
    public int positionPlay;
    public C[] resources = [];

    /// <summary>
    /// Listed players by container id. A list stays under its key after its last player has left,
    /// so a known id can have none.
    /// </summary>
    [RuntimeOnly] protected readonly Dictionary<string, List<P>> containers = new(StringComparer.Ordinal);

    public C[] Resources => resources ?? [];

    public override int NumResources => Resources.Length;

    public override void Play()
    {
        int n = NumResources;
        if (n == 0) return;
        switch (playMode)
        {
            case Mode.Random: Play(Rng.Range(0, n)); break;
            case Mode.Loop:
                // Steps first, then plays: with three containers 0 leads to 1, and 2 wraps to 0.
                // The second modulo repairs C#'s negative remainder: from −5, −4 % 3 gives −1,
                // which becomes 2.
                positionPlay = ((positionPlay + 1) % n + n) % n;
                Play(positionPlay);
                break;
            case Mode.All:
                for (int i = 0; i < n; i++) Play(i);
                break;
            case Mode.Position: Play(Math.Clamp(positionPlay, 0, n - 1)); break;
        }
    }

    /// <summary>Plays the container at <paramref name="index"/>; an index outside the array plays nothing.</summary>
    public override void Play(int index)
    {
        var res = Resources;
        if (index < 0 || index >= res.Length) return;
        var container = res[index];
        if (container == null) return;
        // An InteractionContainer holds its player inside this call, so its undelayed selectors
        // fire before the player is listed.
        var player = container.Play(Transform);
        AddPlayer(container.Id, player);
    }

    public override void Play(string id)
    {
        var res = Resources;
        for (int i = 0; i < res.Length; i++)
            if (res[i] != null && res[i].Id == id) Play(i);
    }

    public virtual void AddPlayer(string id, P? p)
    {
        if (p == null || p.IsDestroyed) return;
        // Stored on the player because Released receives only the player and needs the id to find
        // its list.
        p.controllerId = id;
        AddRelease(p);
        if (!containers.TryGetValue(id, out var list)) containers[id] = list = [];
        list.Add(p);
    }

    public virtual void Released(Player item)
    {
        if (item.controllerId != null && containers.TryGetValue(item.controllerId, out var list) && item is P p) list.Remove(p);
    }

    public virtual void AddRelease(P item) => item.onRelease += Released;

    /// <summary>
    /// A copy, so a caller can release players while walking it. Null means that no player was ever
    /// listed under the id, an empty array that they have all left.
    /// </summary>
    public P[]? GetPlayers(string id) => containers.TryGetValue(id, out var list) ? [.. list] : null;

    /// <summary>
    /// The inner Max keeps the upper bound at 0 when there are no containers, since Math.Clamp
    /// throws when its maximum is below its minimum. In Loop mode the next Play steps on from this
    /// index before playing.
    /// </summary>
    public void SetIndex(int newIndex) => positionPlay = Math.Clamp(newIndex, 0, Math.Max(0, NumResources - 1));

    public override void Pause(string id) => ForEach(id, static p => p.Pause());
    public override void Resume(string id) => ForEach(id, static p => p.Resume());
    public override void Abort(string id) => ForEach(id, static p => p.Abort());

    public override void Pause() => ForEachResource(Pause);
    public override void Resume() => ForEachResource(Resume);
    public override void Abort() => ForEachResource(Abort);

    public override float GetLifetime(string id)
    {
        if (!containers.TryGetValue(id, out var list)) return 0f;
        float best = 0f;
        foreach (var p in list)
        {
            float l = p.Lifetime;
            // One endless player settles the answer; without this exit its −1 would lose to 0 in
            // the comparison below.
            if (l == -1f) return -1f;
            if (l > best) best = l;
        }
        return best;
    }

    // A player may release itself while it is told something: walk a copy.
    private void ForEach(string id, Action<P> act)
    {
        if (!containers.TryGetValue(id, out var list)) return;
        foreach (var p in list.ToArray()) act(p);
    }

    private void ForEachResource(Action<string> act)
    {
        foreach (var c in Resources)
            if (c != null) act(c.Id);
    }
}

/// <summary>A named piece of content that a controller can play.</summary>
public abstract class Container
{
    public GUIDSelect name = new();
    public EngineObject? reference;

    public string Id => name?.Id ?? "";
    public string Name => name?.Name ?? "";
}

public abstract class Container<P> : Container where P : Player
{
    /// <summary>Makes a player for this container (given the controller's transform), or none.</summary>
    public abstract P? Play(Transform obj);
}

/// <summary>One playing instance of a container; lives on the toolkit's per-frame pool until released.</summary>
public abstract class Player
{
    public event Action<Player>? onRelease;
    public string? controllerId;
    public float lifetime;
    public bool abort;
    public bool pause;

    public virtual float Lifetime
    {
        get => lifetime;
        set => lifetime = value;
    }

    public bool IsAborted => abort;
    public bool IsPaused => pause;

    /// <summary>A player is plain data; it is never destroyed as an engine object.</summary>
    public virtual bool IsDestroyed => false;

    /// <summary>
    /// Only sets the flag; the release happens in the next Update, even for a paused player.
    /// </summary>
    public virtual void Abort() => abort = true;

    public virtual void Pause()
    {
        Pausing();
        pause = true;
    }

    public virtual void Resume()
    {
        Resuming();
        pause = false;
    }

    public virtual void Reset() => throw new NotSupportedException("Si c'est call, c'est que tu en as besoin, donc implemente le :]]]");

    public abstract void Hold();
    public virtual bool ReleaseCondition() => true;
    public virtual void Releasing() { }
    public virtual void Updating() { }
    public virtual void Pausing() { }
    public virtual void Resuming() { }

    protected void RaiseRelease() => onRelease?.Invoke(this);
}

/// <summary>A player over one kind of played resource, stepped once per frame by the pool.</summary>
public abstract class Player<T> : Player
{
    private CoroutineHolder.Poolable? _update;

    public T? played;

    public override void Hold() => CoroutineHolder.HoldPoolable(_update ??= Update);

    public void ReleasePoolable()
    {
        if (_update != null) CoroutineHolder.ReleasePoolable(_update);
    }

    /// <summary>One frame: true to stay on the pool.</summary>
    public bool Update()
    {
        // An abort gets past a pause, otherwise an aborted player would wait on the pool until it
        // was resumed. The order after this matters: Updating advances the state that
        // ReleaseCondition reads, and Releasing does its work before onRelease takes the player
        // off its controller's list.
        if (pause && !abort) return true;
        Updating();
        if (!ReleaseCondition() && !abort) return true;
        Releasing();
        RaiseRelease();
        return false;
    }
}

/// <summary>A scene-set reference that fires a controller's containers at once, after a delay or by chance.</summary>
public sealed class Selector
{
    public enum Conditions { Default = 0, Timed = 1, RangeTimed = 2, Percentage = 3 }

    public enum PlayType { Play = 0, Pause = 1, Resume = 2, Abort = 3 }

    public sealed class SelectionPlayType
    {
        public string selectedValue = "";
        public PlayType playType;
    }

    public sealed class TimerObject(float lifetime, Action toDo)
    {
        public float lifetime = lifetime;
        public Action toDo = toDo;
    }

    /// <summary>How deep plays that fire further plays at once may nest before the chain is cut.</summary>
    public const int MAX_CHAIN_DEPTH = 32;

    public Conditions typeCondition;
    /// <summary>
    /// The delay for Timed, one end of the drawn range for RangeTimed and the chance for
    /// Percentage; Default ignores it.
    /// </summary>
    public float min;
    public float max;
    public Controller? controller;
    public bool useGlobal;
    public SelectionPlayType[] selectedValues = [];

    [RuntimeOnly] private List<TimerObject>? delayed;
    /// <summary>
    /// True while Tick is on the pool, so AddTimer registers it once however many plays are
    /// waiting.
    /// </summary>
    [RuntimeOnly] private bool running;
    /// <summary>
    /// Freezes the countdown of waiting plays; Tick stays on the pool meanwhile and counts on once
    /// this is cleared.
    /// </summary>
    [RuntimeOnly] private bool paused;
    [RuntimeOnly] private CoroutineHolder.Poolable? _timer;

    private static int s_depth;
    private static int s_warnedFrame = -1;

    public Controller? Controller => controller.OrNull();

    internal bool IsPaused => paused;

    public void Fire()
    {
        // Firing ends a pause, so plays still waiting from an earlier Fire count down again, even
        // when the chance below fails.
        paused = false;
        var c = Controller;
        if (c == null) return;
        float delay;
        switch (typeCondition)
        {
            case Conditions.Timed: delay = min; break;
            case Conditions.RangeTimed:
                // Drawn once for the whole selector, so its entries share the same delay.
                delay = MinMaxSlider.Draw(min, max);
                break;
            case Conditions.Percentage:
                // With min at 0.25 a draw of 0.2 fires all entries and a draw of 0.3 fires none.
                if (Rng.Value > min) return;
                delay = 0f;
                break;
            default: delay = 0f; break;
        }
        foreach (var entry in selectedValues ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.selectedValue)) continue;
            // Copied into locals because a timer's action runs later: it keeps the id and type
            // read now, even if the entry is edited meanwhile. A delay of 0 or less uses no timer
            // and plays within this call.
            var id = entry.selectedValue;
            var type = entry.playType;
            if (delay <= 0f) Apply(type, id);
            else AddTimer(delay, () => Apply(type, id));
        }
    }

    /// <summary>
    /// Applies one type to the selected ids within this call, in place of each entry's own playType
    /// and without a delay. Pause, Resume and Abort are built on it.
    /// </summary>
    public void Fire_ForceType(PlayType type)
    {
        var c = Controller;
        if (c == null) return;
        switch (typeCondition)
        {
            case Conditions.Percentage:
                if (Rng.Value > min) return;
                break;
            case Conditions.RangeTimed:
                MinMaxSlider.Draw(min, max); // drawn as always, not used: the force fires at once
                break;
        }
        if (type != PlayType.Pause) paused = false;
        foreach (var entry in selectedValues ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.selectedValue)) continue;
            Apply(type, entry.selectedValue);
        }
    }

    public void Pause()
    {
        Fire_ForceType(PlayType.Pause);
        paused = true;
    }

    public void Resume()
    {
        paused = false;
        Fire_ForceType(PlayType.Resume);
    }

    public void Abort()
    {
        // Waiting plays are dropped before the abort goes out, so none of them can later start
        // what was just stopped.
        delayed?.Clear();
        Fire_ForceType(PlayType.Abort);
    }

    public float GetDelay()
    {
        float best = 0f;
        if (delayed != null)
            foreach (var t in delayed)
                if (t.lifetime > best) best = t.lifetime;
        return best;
    }

    public float GetLifetime()
    {
        var c = Controller;
        if (c == null) return 0f;
        float best = 0f;
        foreach (var entry in selectedValues ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.selectedValue)) continue;
            float l = c.GetLifetime(entry.selectedValue);
            if (l == -1f) return -1f;
            if (l > best) best = l;
        }
        return best;
    }

    private void AddTimer(float delay, Action toDo)
    {
        (delayed ??= []).Add(new TimerObject(delay, toDo));
        if (running) return;
        running = true;
        CoroutineHolder.HoldPoolable(_timer ??= Tick);
    }

    private bool Tick()
    {
        var list = delayed;
        if (list == null) { running = false; return false; }
        float dt = Time.Delta;
        for (int i = 0; i < list.Count && !paused;)
        {
            var t = list[i];
            t.lifetime -= dt;
            if (t.lifetime <= 0f)
            {
                // Removed before it runs, because the action may add timers, clear the list or
                // pause this selector; the loop reads Count and paused afresh each round. The
                // index stays put, as the next timer has moved into this place.
                list.RemoveAt(i);
                t.toDo();
            }
            else i++;
        }
        // Leaving the pool also clears running, so the next AddTimer registers Tick again.
        running = list.Count > 0;
        return running;
    }

    private void Apply(PlayType type, string id)
    {
        if (useGlobal)
        {
            var table = InteractablePrefab.Default;
            var c = Controller;
            if (table == null || c == null) return;
            var name = table.GetName(c);
            // An empty name means that the controller is no live InteractionController or has no
            // template; nothing is played then, not even on the controller itself.
            if (name.Length == 0) return;
            // A play can create or destroy controllers and so change the table's own list, hence
            // the copy.
            foreach (var ic in table.GetTriggerInteraction(name).ToArray()) Call(ic, type, id);
        }
        else
        {
            var c = Controller;
            if (c != null) Call(c, type, id);
        }
    }

    // A container that fires a selector naming itself at once would recurse until the stack gives out:
    // the chain is cut at a fixed depth, with one warning per frame.
    private static void Call(Controller c, PlayType type, string id)
    {
        // The first call enters at depth 0, so 32 nested calls go through and the 33rd is dropped.
        // The depth is static because a chain passes from one selector to another.
        if (s_depth >= MAX_CHAIN_DEPTH)
        {
            if (s_warnedFrame != Time.Frame)
            {
                s_warnedFrame = Time.Frame;
                Log.Warning($"Selector: plays of '{id}' on {c.Name} fire one another without a delay; the chain was cut at {MAX_CHAIN_DEPTH}");
            }
            return;
        }
        // The finally below must bring the depth back down even when a play throws, or later,
        // unrelated plays would be cut.
        s_depth++;
        try
        {
            switch (type)
            {
                case PlayType.Pause: c.Pause(id); break;
                case PlayType.Resume: c.Resume(id); break;
                case PlayType.Abort: c.Abort(id); break;
                default: c.Play(id); break;
            }
        }
        finally { s_depth--; }
    }

    internal static void ResetStatics()
    {
        s_depth = 0;
        s_warnedFrame = -1;
    }
}
