namespace Nimbel.Engine;

/// <summary>A scene load or unload that finishes at the start of a later frame.</summary>
public sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(Scene scene, LoadMode mode, bool unload)
    {
        Scene = scene;
        Mode = mode;
        IsUnload = unload;
    }

    public Scene Scene { get; }
    public LoadMode Mode { get; }
    internal bool IsUnload { get; }
    /// <summary>Set when the scene could not be started (missing or broken file); the message is in the log.</summary>
    public bool Failed { get; internal set; }
    internal void Finish() => Complete();
}

/// <summary>
/// Loaded scenes, the build list, and loads by name or build index, single or additive. Loads and unloads
/// finish at the start of the next frame, synchronous or not; the new scene shows up in the scene list at once.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameEngine _engine;
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneOperation> _pending = [];
    private Scene _active;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true, IsLive = true };
        _active = new Scene("Untitled", -1) { IsLoaded = true, IsLive = true };
        _scenes.Add(_active);
    }

    /// <summary>Holds the objects that survive single loads.</summary>
    public Scene Persistent { get; }

    public Scene ActiveScene => _active;

    /// <summary>Loaded and loading scenes, in load order (the persistent scene is not among them).</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    public event Action<Scene, LoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public IReadOnlyList<string> BuildList => _engine.Content.Project.buildScenes;

    public string? NameOfBuildIndex(int index) => index >= 0 && index < BuildList.Count ? BuildList[index] : null;

    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) return i;
        return -1;
    }

    public Scene? GetSceneByName(string name) => _scenes.LastOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_scenes.Contains(scene)) return false;
        var old = _active;
        _active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public SceneOperation LoadScene(string name, LoadMode mode = LoadMode.Single) => Queue(name, BuildIndexOf(name), mode);

    public SceneOperation LoadScene(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name == null)
        {
            Log.Error($"No scene at build index {buildIndex}");
            var op = new SceneOperation(new Scene($"#{buildIndex}", buildIndex), mode, false) { Failed = true };
            op.Finish();
            return op;
        }
        return Queue(name, buildIndex, mode);
    }

    public SceneOperation LoadSceneAsync(string name, LoadMode mode = LoadMode.Single) => LoadScene(name, mode);
    public SceneOperation LoadSceneAsync(int buildIndex, LoadMode mode = LoadMode.Single) => LoadScene(buildIndex, mode);

    private SceneOperation Queue(string name, int buildIndex, LoadMode mode)
    {
        var scene = new Scene(name, buildIndex);
        _scenes.Add(scene);
        var op = new SceneOperation(scene, mode, false);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene, LoadMode.Additive, true);
        _pending.Add(op);
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s == null ? null : UnloadSceneAsync(s);
    }

    /// <summary>Step 1 of a frame: carries out the loads and unloads asked for before this frame.</summary>
    internal void FinishPendingLoads()
    {
        if (_pending.Count == 0) return;
        var ops = _pending.ToArray();
        _pending.Clear();
        foreach (var op in ops)
        {
            if (op.IsUnload) Unload(op.Scene);
            else Load(op);
            op.Finish();
        }
    }

    private const int SpareRoots = 16;

    private void Load(SceneOperation op)
    {
        var scene = op.Scene;
        var roots = _engine.Content.BuildScene(scene.Name);
        if (roots == null)
        {
            op.Failed = true;
            _scenes.Remove(scene);
            return;
        }
        scene.IsLoaded = true;
        // The new scene is active and live before the old ones go, so nothing falls back to an empty scene
        // and objects made by their destruction callbacks come to life in it.
        scene.IsLive = true;
        if (op.Mode == LoadMode.Single || !_active.IsLoaded) SetActiveScene(scene);
        if (op.Mode == LoadMode.Single)
            foreach (var old in _scenes.ToArray())
                if (old != scene && old.IsLoaded) Unload(old);
        foreach (var r in roots)
        {
            scene.AddRoot(r);
            r.SetSceneRecursive(scene);
        }
        // Holders made on first use and objects put at the top in play (a strike's flash) find room.
        scene.MakeRootRoom(SpareRoots);
        foreach (var r in roots.ToArray()) if (!r.IsDestroyed) r.HierarchyActivityMayHaveChanged();
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private void Unload(Scene scene)
    {
        if (!_scenes.Contains(scene)) return;
        foreach (var r in scene.RootObjects.ToArray()) _engine.DestroyImmediate(r);
        scene.IsLoaded = false;
        scene.IsLive = false;
        _scenes.Remove(scene);
        if (_active == scene)
        {
            var next = _scenes.FirstOrDefault(s => s.IsLoaded);
            if (next != null) SetActiveScene(next);
            else
            {
                // Objects made by code need a scene to live in, as at start.
                var empty = new Scene("Untitled", -1) { IsLoaded = true, IsLive = true };
                _scenes.Add(empty);
                SetActiveScene(empty);
            }
        }
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object (or the root of the given object) into the persistent scene.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
        root.HierarchyActivityMayHaveChanged();
    }

    /// <summary>Every object of every loaded scene, depth first, the persistent scene first.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var s in SceneList())
            foreach (var r in s.RootObjects.ToArray())
                foreach (var go in Walk(r, includeInactive)) yield return go;
    }

    private IEnumerable<Scene> SceneList()
    {
        yield return Persistent;
        foreach (var s in _scenes.ToArray()) if (s.IsLoaded) yield return s;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            foreach (var c in Walk(go.Transform.GetChild(i).GameObject, includeInactive)) yield return c;
    }

    /// <summary>The first object (depth first) that matches; no allocation.</summary>
    public GameObject? FindFirst<TState>(TState state, Func<GameObject, TState, bool> match, bool includeInactive)
    {
        var hit = FindIn(Persistent, state, match, includeInactive);
        if (hit != null) return hit;
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (!_scenes[i].IsLoaded) continue;
            hit = FindIn(_scenes[i], state, match, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindIn<TState>(Scene s, TState state, Func<GameObject, TState, bool> match, bool includeInactive)
    {
        var roots = s.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FindUnder(roots[i], state, match, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindUnder<TState>(GameObject go, TState state, Func<GameObject, TState, bool> match, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) return null;
        if (match(go, state)) return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindUnder(t.GetChild(i).GameObject, state, match, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void UnloadEverything()
    {
        foreach (var s in _scenes.ToArray()) Unload(s);
        foreach (var r in Persistent.RootObjects.ToArray()) _engine.DestroyImmediate(r);
    }
}
