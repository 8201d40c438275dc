namespace Nimbel.Engine;

/// <summary>A loaded (or loading) scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<GameObject> _roots = [];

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

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override int GetHashCode() => Handle;
    public override bool Equals(object? obj) => obj is Scene s && s.Handle == Handle;
    public override string ToString() => $"{Name} (scene {Handle})";
}

public enum LoadMode { Single, Additive }
