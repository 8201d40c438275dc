namespace Nimbel.Engine;

/// <summary>A loaded (or loading) scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    // Roots in order, with holes where roots left (filled in before anyone reads the list): adding and
    // removing a root costs the same at any scene size, and a whole scene unloads in time linear in it.
    private readonly List<GameObject> _roots = [];
    private readonly Dictionary<GameObject, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }
    /// <summary>Index in the build list, or -1.</summary>
    public int BuildIndex { get; }
    /// <summary>A number unique to this loaded instance of the scene.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Objects of a live scene get their callbacks; a scene is live from the moment its load finishes.</summary>
    internal bool IsLive { get; set; }

    public IReadOnlyList<GameObject> RootObjects
    {
        get
        {
            Compact();
            return _roots;
        }
    }

    public int RootCount => _slots.Count;

    /// <summary>Room for <paramref name="extra"/> more roots (objects made or moved to the top in play) without growing.</summary>
    internal void MakeRootRoom(int extra)
    {
        _roots.EnsureCapacity(_roots.Count + extra);
        _slots.EnsureCapacity(_slots.Count + extra);
    }

    internal void AddRoot(GameObject go)
    {
        if (!_slots.TryAdd(go, _roots.Count)) return;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!_slots.Remove(go, out int slot)) return;
        _roots[slot] = null!;
        _holes++;
    }

    internal int RootIndexOf(GameObject go)
    {
        Compact();
        return _slots.TryGetValue(go, out int slot) ? slot : -1;
    }

    internal void MoveRoot(GameObject go, int index)
    {
        Compact();
        if (!_slots.TryGetValue(go, out int from)) return;
        _roots.RemoveAt(from);
        int to = Math.Clamp(index, 0, _roots.Count);
        _roots.Insert(to, go);
        for (int i = Math.Min(from, to); i < _roots.Count; i++) _slots[_roots[i]] = i;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int j = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r is null) continue;
            _roots[j] = r;
            _slots[r] = j++;
        }
        _roots.RemoveRange(j, _roots.Count - j);
        _holes = 0;
    }

    public override int GetHashCode() => Handle;
    public override bool Equals(object? obj) => obj is Scene s && s.Handle == Handle;
    public override string ToString() => $"{Name} (scene {Handle})";
}

public enum LoadMode { Single, Additive }
