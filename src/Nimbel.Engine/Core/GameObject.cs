namespace Nimbel.Engine;

/// <summary>
/// A named, tagged, layered scene object with a transform and components.
/// Objects made by the content loader start dormant (in no scene): they get no callbacks until
/// they are placed in a scene or under a live parent. Template objects stay dormant for ever.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, GameEngine.Current.Scenes.ActiveScene) { }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.Created = true;
        _components.Add(Transform);
        if (scene != null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = ComputeActive();
        }
    }

    /// <summary>An object in no scene: no callbacks run until it is placed.</summary>
    internal static GameObject CreateDormant(string name) => new(name, null);

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene this object belongs to; null for dormant objects and templates.</summary>
    public Scene? Scene => _scene;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => _components;

    // The list itself, for the engine's walks over every object each frame (no interface calls).
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        HierarchyActivityMayHaveChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (_activeInHierarchy) GameEngine.Current.CreateComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        StructureChanged();
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        StructureChanged();
    }

    private static int s_structureVersion;

    /// <summary>
    /// Changes whenever any object gains or loses a component, anything is destroyed or a transform changes
    /// parent: a lookup of components up or down the tree may keep its answer while this stays the same.
    /// </summary>
    public static int StructureVersion => Volatile.Read(ref s_structureVersion);

    internal static void StructureChanged() => Interlocked.Increment(ref s_structureVersion);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first, an object before its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only list would box its enumerator on every call.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First component of type T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- scene membership and activity ----

    internal int RootIndex() => _scene?.RootIndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => _scene?.MoveRoot(this, index);

    internal void DetachRoot() => _scene?.RemoveRoot(this);

    internal void AttachedToParent(Transform? parent)
    {
        var scene = parent != null ? parent.GameObject._scene : _scene ?? (GameEngine.HasCurrent ? GameEngine.Current.Scenes.ActiveScene : null);
        if (parent == null && scene != null) scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    /// <summary>Places a dormant root object at the root of a scene, which brings it to life.</summary>
    internal void PlaceInScene(Scene scene)
    {
        if (Transform.Parent != null) Transform.RemoveFromParentInternal();
        else _scene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        HierarchyActivityMayHaveChanged();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    private bool ComputeActive()
    {
        if (!_activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        return p == null ? _scene != null && _scene.IsLive : p.GameObject._activeInHierarchy;
    }

    /// <summary>Recomputes activity for this subtree and runs the enable or disable callbacks that follow.</summary>
    internal void HierarchyActivityMayHaveChanged()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy) return;
        var engine = GameEngine.Current;
        if (now) Activate(engine);
        else Deactivate(engine);
    }

    private void Activate(GameEngine engine)
    {
        if (_activeInHierarchy || !ComputeActive()) return;
        _activeInHierarchy = true;
        // Components may be added by callbacks; walk by index.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (!c.Created) engine.CreateComponent(c);
            else if (c is Behaviour b && b.Enabled && !b.Live) engine.EnableBehaviour(b);
            if (!_activeInHierarchy) return; // a callback deactivated us
            if (i >= _components.Count || _components[i] != c) i--; // it removed itself
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.GameObject.Activate(engine);
            if (ChildMoved(i, child)) i--; // it left: the next one moved into its place
        }
    }

    private bool ChildMoved(int i, Transform child) => i >= Transform.ChildCount || Transform.GetChild(i) != child;

    private void Deactivate(GameEngine engine)
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                if (b.Live) engine.DisableBehaviour(b);
                engine.Routines.StopAll(b);
                if (i >= _components.Count || _components[i] != b) i--;
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.GameObject.Deactivate(engine);
            if (ChildMoved(i, child)) i--;
        }
    }

    internal void MarkInactiveForDestroy() => _activeInHierarchy = false;

    public override string ToString() => $"{Name} (object)";

    /// <summary>The path of names from the root, for messages.</summary>
    public string HierarchyPath()
    {
        var parts = new List<string>();
        for (var t = Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
