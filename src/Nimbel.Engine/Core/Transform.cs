using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under an optional parent.
/// World values are cached and recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private bool _inverseStale = true;
    private Matrix4x4 _worldInverse;
    // Colliders of this object kept by a physics world: a move puts them in its queue, so queries
    // refresh what moved instead of every collider.
    internal List<Collider2D>? Colliders;

    /// <summary>Bumped on every change of this transform or a parent; lets caches see movement cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    // The list itself, for the engine's walks over every object each frame (no interface calls).
    internal List<Transform> ChildList => _children;

    /// <summary>Makes room for <paramref name="extra"/> more children than it has, for objects that take children in play (sounds that follow them).</summary>
    public void MakeChildRoom(int extra) => _children.EnsureCapacity(_children.Count + extra);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // Setting the value a transform already holds, bit for bit, changes nothing: it is not marked moved,
    // so its children, colliders and world matrix are left as they are (objects put every frame where they
    // already stand, a still cloud and its camera, cost nothing). Bits, not ==: -0 and 0 differ in angles.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(_localRotation, q)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    private static bool Same(Vector3 a, Vector3 b) => MathX.SameBits(a, b);

    private static bool Same(Quaternion a, Quaternion b) => MathX.SameBits(a, b);

    /// <summary>Local Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.ToEuler();
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world rotation about Z in degrees, [0, 360).</summary>
    public float EulerZ
    {
        get => EulerAngles.Z;
        set => Rotation = MathX.RotationZ(value);
    }

    public float LocalEulerZ
    {
        get => LocalEulerAngles.Z;
        set => LocalRotation = MathX.RotationZ(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            var world = LocalToWorld;
            // Kept until this transform or a parent moves: travellers set their world position every frame
            // under a section that never moves.
            if (_inverseStale)
            {
                Matrix4x4.Invert(world, out _worldInverse);
                _inverseStale = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the local scales (exact without skew, as in a side view).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => MathX.TransformPoint(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => MathX.TransformPoint(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    /// <summary>Both world values in one change: children and colliders hear of it once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each local value depends only on the parent, so this is exactly the two setters in a row.
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// Both local values in one change: exactly the two local setters in a row (an unchanged value marks
    /// nothing), but children and colliders hear of it at most once.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (Same(_localPosition, position) && Same(_localRotation, q)) return;
        _localPosition = position;
        _localRotation = q;
        MarkDirty();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? GameObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.SetRootIndex(index); return; }
        _parent.RemoveChild(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Moves this transform to the end of its siblings (drawn on top in interfaces).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Changes the parent; <paramref name="worldPositionStays"/> keeps the world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        var go = GameObject;
        if (_parent != null) _parent.RemoveChild(this);
        else go.DetachRoot();
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        GameObject.StructureChanged();
        go.AttachedToParent(parent);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = _parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        go.HierarchyActivityMayHaveChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        _dirty = true;
        _inverseStale = true;
        if (Colliders != null)
            foreach (var c in Colliders) c.Moved();
        // Marking calls nothing that changes a list of children, so the list is walked as it stands.
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children)) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void AddChildInternal(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        GameObject.StructureChanged();
        child.MarkDirty();
    }

    // By reference: a list's Remove asks the type's default equality comparer, which the runtime makes the
    // first time it is asked, in the middle of play.
    private void RemoveChild(Transform child)
    {
        for (int i = 0; i < _children.Count; i++)
            if (ReferenceEquals(_children[i], child)) { _children.RemoveAt(i); return; }
    }

    internal void RemoveFromParentInternal()
    {
        _parent?.RemoveChild(this);
        _parent = null;
        GameObject.StructureChanged();
    }
}
