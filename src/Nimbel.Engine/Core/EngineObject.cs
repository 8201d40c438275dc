namespace Nimbel.Engine;

/// <summary>Base of everything the engine owns and can destroy: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once destroyed: from then on the object counts as none.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (value && !_destroyed) GameObject.StructureChanged();
            _destroyed = value;
        }
    }

    private bool _destroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The object is set and not destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) =>
        o is not null && !o.IsDestroyed;

    /// <summary>The object itself when it exists, otherwise null.</summary>
    public static T? OrNull<T>(this T? o) where T : EngineObject => o.Exists() ? o : null;
}
