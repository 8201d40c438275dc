namespace Nimbel.Engine;

/// <summary>A part attached to a scene object. Components are made with their parameterless constructor.</summary>
/// <summary>The part a component plays in laying out an interface.</summary>
internal enum InterfaceRole : byte { None, Rect, Graphic, Row, Area }

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // The failure is built out of line so that the getter stays small enough to be inlined at its many calls.
    public GameObject GameObject => _gameObject ?? NotAttached();

    public Transform Transform => GameObject.Transform;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>What the interface layout does with this component, set by the kinds it looks for: a type test per component per frame costs a walk up the class chain.</summary>
    internal InterfaceRole Role { get; private protected init; }

    /// <summary>Set once the creation callback has run (on the first activation of its object).</summary>
    internal bool Created { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => GameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component is created for real: its object became active in a live scene for the first time.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>
    /// Called once the component's data is in place in an object made for play (a loaded scene's, a copy),
    /// active or not: room that play would otherwise make the first time it needs it is made here.
    /// </summary>
    internal virtual void PrepareForPlay() { }

    /// <summary>Prepares every component of the object and of everything below it.</summary>
    internal static void PrepareTree(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++) components[i].PrepareForPlay();
        for (int i = 0; i < go.Transform.ChildCount; i++) PrepareTree(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Called when the component is destroyed, if it had been created.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Enabled flag for components that have one; plain components are always on.</summary>
    public virtual bool IsEnabledSelf => true;
}
