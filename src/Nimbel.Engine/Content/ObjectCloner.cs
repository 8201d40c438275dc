/*
 * Clones a GameObject tree in two walks that share one map from source to copy. CopyTree creates
 * every object and component first and records the pairs; CopyFields then copies the data, when
 * each reference into the tree can already be looked up. Clone uses a fresh instance per call, so
 * no pairs carry over between copies.
 */
using System.Collections;
using System.Reflection;

namespace Nimbel.Engine;

/// <summary>
/// Copies an object tree into a new dormant tree. Data fields are copied; references to objects and
/// components inside the copied tree point to their copies, references outside it and to assets stay.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Keyed by identity, so an Equals override on an engine object cannot merge two sources into
    /// one entry.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    public static GameObject Clone(GameObject source)
    {
        var c = new ObjectCloner();
        var root = c.CopyTree(source);
        c.CopyFields(source);
        return root;
    }

    private GameObject CopyTree(GameObject src)
    {
        var dst = GameObject.CreateDormant(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        _map[src] = dst;
        _map[src.Transform] = dst.Transform;
        foreach (var comp in src.Components)
        {
            // The new object already has its Transform, which is mapped above. CopyFields must
            // skip by the same test, or its map lookup would throw for a component that has no
            // copy.
            if (comp is Transform || comp.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            dst.AttachComponent(copy);
            _map[comp] = copy;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(child.GameObject);
            dst.Transform.AddChildInternal(cc.Transform);
        }
        return dst;
    }

    private void CopyFields(GameObject src)
    {
        foreach (var comp in src.Components)
        {
            if (comp is Transform || comp.IsDestroyed) continue;
            var copy = (Component)_map[comp];
            CopyDataFields(comp, copy);
            if (comp is Behaviour b && !b.Enabled) ((Behaviour)copy).Enabled = false;
        }
        foreach (var child in src.Transform.Children) CopyFields(child.GameObject);
    }

    private void CopyDataFields(object from, object to)
    {
        foreach (var f in DataFields.Of(from.GetType()).Values)
            if (TryCopy(f.GetValue(from), out var value)) f.SetValue(to, value);
    }

    /// <summary>Copies one value; false for runtime-only kinds (dictionaries, delegates, ...), which keep the new object's own default.</summary>
    private bool TryCopy(object? v, out object? result)
    {
        result = v;
        switch (v)
        {
            case null:
            case string:
                return true;
            case EngineObject eo:
                // A reference to a sibling inside the tree becomes the sibling's copy; an asset or
                // outside object is not in the map and stays shared.
                result = _map.TryGetValue(eo, out var mapped) ? mapped : eo;
                return true;
            case Delegate:
                return false;
        }
        var t = v.GetType();
        if (t.IsValueType) return true;
        if (v is Array arr)
        {
            var a = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // An item that cannot be copied leaves its slot at null, so the length and the other
            // indexes hold.
            for (int i = 0; i < arr.Length; i++)
                if (TryCopy(arr.GetValue(i), out var item)) a.SetValue(item, i);
            result = a;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            // Only reference types fail to copy, so null fits the element type and keeps later
            // items at their index.
            foreach (var item in (IList)v) list.Add(TryCopy(item, out var c) ? c : null);
            result = list;
            return true;
        }
        // Data classes are copied deeply, so changing the clone's nested data leaves the source
        // alone.
        if (DataFields.IsDataClass(t))
        {
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            CopyDataFields(v, copy);
            result = copy;
            return true;
        }
        return false;
    }
}
