using Nimbel.Engine;
using StudioLurvo.LurvoNimbel.Utils;
using StudioLurvo.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// Makes objects from a template on request (buttons, animation events), reusing those that came back
/// through their <see cref="AutoDestroy"/>, each turned upright on the ring and drawn over the ones before.
/// </summary>
public class Spawner : Behaviour
{
    public GameObject? toSpawn;
    public GameObject? root;
    public GameObject? fakeRoot;
    public int limit;
    public bool limitSpawnQuantity;
    public AudioClip? soundAboveLimit;
    public int increaseSpriteSortingOrder;
    /// <summary>
    /// Copies made when the spawner starts and kept aside, handed out as its new objects before any other
    /// is made: as many as are ever out at once, and play makes none (a hen's eggs). With a
    /// <see cref="SpawnerList"/> the picks are drawn when they are made.
    /// </summary>
    public int madeAhead;
    private int _sortingOrder;
    private int _qt;
    [RuntimeOnly] public Queue<GameObject> old = new();

    // What is in the pool, so an object returned twice is queued once.
    private readonly HashSet<GameObject> _pooled = new(ReferenceEqualityComparer.Instance);
    private readonly List<SpriteRenderer> _sprites = [];
    // Filled and emptied at each reuse; room made now, not at the first reuse in play.
    private readonly List<Animator> _animators = new(4);
    private readonly Queue<GameObject> _ahead = new();

    internal int Count => _qt;

    /// <summary>The template of the next new object.</summary>
    public virtual GameObject? GetObjectToSpawn() => toSpawn;

    public void SpawnObject()
    {
        if (limitSpawnQuantity && _qt > limit)
        {
            GlobalSoundEmmiter.PlaySound(soundAboveLimit, Transform.Position, 1f);
            return;
        }
        var go = TakeFromPool();
        if (go != null)
        {
            go.SetActive(true);
            Restart(go);
        }
        else if (TakeMadeAhead() is { } ahead)
        {
            go = ahead;
            go.SetActive(true);
        }
        else
        {
            go = MakeNew();
            if (go == null) return;
        }
        if (fakeRoot.Exists()) go.Transform.Position = fakeRoot.Transform.Position;
        go.Transform.LookOriginTransform();
        if (limitSpawnQuantity) _qt++;
    }

    // After the hen's start (its component comes first) has given the spawner its roots and line.
    protected override void OnStart()
    {
        if (madeAhead <= 0) return;
        old.EnsureCapacity(madeAhead);
        _pooled.EnsureCapacity(madeAhead);
        _ahead.EnsureCapacity(madeAhead);
        while (_ahead.Count < madeAhead)
        {
            var go = MakeNew();
            if (go == null) return;
            go.SetActive(false);
            _ahead.Enqueue(go);
        }
    }

    private GameObject? TakeMadeAhead()
    {
        while (_ahead.Count > 0)
        {
            var go = _ahead.Dequeue();
            if (!go.IsDestroyed) return go;
        }
        return null;
    }

    /// <summary>A new object from the template, drawn over the ones before, returning to this spawner when done.</summary>
    private GameObject? MakeNew()
    {
        var template = GetObjectToSpawn();
        if (!template.Exists())
        {
            Log.Error($"Spawner on {GameObject.Name}: nothing to spawn");
            return null;
        }
        var go = World.Instantiate(template, root.Exists() ? root.Transform : null);
        _sortingOrder += increaseSpriteSortingOrder;
        go.GetComponentsInChildren(_sprites, includeInactive: true);
        foreach (var s in _sprites) s.sortingOrder += _sortingOrder;
        _sprites.Clear();
        if (go.TryGetComponent<AutoDestroy>(out var autoDestroy)) autoDestroy.PoolOnDeath += AddToPool;
        if (TryGetComponent<LineFollower>(out var mine) && go.TryGetComponent<LineFollower>(out var theirs)) theirs.line = mine.line;
        return go;
    }

    // A returned object comes back as new: its state machines start again from their entry states, or an
    // egg that has played its end would never end again, stay out for ever, and a new one be made each time.
    private void Restart(GameObject go)
    {
        go.GetComponentsInChildren(_animators, includeInactive: true);
        foreach (var a in _animators)
        {
            var c = a.Controller;
            if (c == null) continue;
            for (int l = 0; l < c.Layers.Count; l++)
            {
                var layer = c.Layers[l];
                if (layer.DefaultState >= 0 && layer.DefaultState < layer.States.Count) a.Play(layer.States[layer.DefaultState].ShortNameHash, l, 0f);
            }
        }
        _animators.Clear();
    }

    // The oldest returned object that still exists; destroyed ones are dropped, never handed out.
    private GameObject? TakeFromPool()
    {
        while (old.Count > 0)
        {
            var go = old.Dequeue();
            _pooled.Remove(go);
            if (!go.IsDestroyed) return go;
        }
        return null;
    }

    /// <summary>Puts a returned object into the pool, once.</summary>
    public void AddToPool(GameObject obj)
    {
        if (!obj.Exists() || !_pooled.Add(obj)) return;
        old.Enqueue(obj);
    }
}
