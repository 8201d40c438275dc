/*
 * Turns JSON object nodes into GameObject trees and postpones everything that may refer to another
 * object. BuildNode recurses through the children while filling the id table and two work lists;
 * BindAll then walks those lists, and the binder calls back into Resolve to look ids up in the
 * finished table. Callers must therefore run BuildNode for each root node first and BindAll once
 * afterwards, since BindAll does not clear the lists. Bad content is reported through the
 * ValueBinder and building goes on with what is left, so Errors is complete only after both
 * passes.
 */
using System.Numerics;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Builds dormant object trees from the object nodes of a scene or template file:
/// first every object and component (so references can point anywhere in the file), then the fields.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// Keys that BuildNode accepts, compared case-sensitively. The set also feeds the "did you
    /// mean" hint, so a key newly handled in BuildNode must be added here or it is reported as
    /// unknown.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides", "comment"];
    /// <summary>
    /// Skipped by BindFields because they describe the component itself; a data field with one of
    /// these names could not be set from a component entry.
    /// </summary>
    private static readonly HashSet<string> s_componentKeys = ["type", "id", "enabled", "comment"];

    private readonly ContentStore _store;
    private readonly ValueBinder _binder;
    /// <summary>
    /// One id space for the objects and components of this file, filled in pass one and read by
    /// Resolve. Ids inside a template are not entered here, so a template's children are reached
    /// through the instance, as in "door/Handle".
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Components waiting for pass two. The JsonElements are read again in BindAll, so the
    /// JsonDocument behind them must not be disposed before that.
    /// </summary>
    private readonly List<(Component c, JsonElement json, string path, string where)> _fieldWork = [];
    private readonly List<(GameObject instance, JsonElement overrides, string path, string where)> _overrideWork = [];

    public ObjectBuilder(ContentStore store, string file, Dictionary<string, int> lines)
    {
        _store = store;
        // The binder gets Resolve as a callback; its answers are complete only once pass one has
        // filled the id table.
        _binder = new ValueBinder(store, file, lines) { ResolveRef = Resolve };
    }

    /// <summary>
    /// BuildNode can return a tree although some of its keys were reported, so a non-null result
    /// alone does not mean the file was free of errors.
    /// </summary>
    public int Errors => _binder.Errors;

    /// <summary>Pass one for a node and its children.</summary>
    public GameObject? BuildNode(JsonElement node, string path, string parentWhere)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            _binder.Report(path, parentWhere, "", "an object node must be a JSON object");
            return null;
        }
        // An empty name means none was given: a template instance then keeps the name of its root,
        // and a plain object becomes "Object".
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        GameObject? go;
        if (node.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) { _binder.Report(path + ".template", parentWhere, "template", "expected a template path"); return null; }
            var template = _store.LoadTemplateForBuild(tpl.GetString()!, out string? problem);
            if (template == null)
            {
                _binder.Report(path + ".template", Where(parentWhere, name), "template", problem ?? "template could not be loaded");
                return null;
            }
            // The instance is a copy, so the node's own settings and its overrides change this
            // tree and not the template's root. Everything below applies on top of the template's
            // values.
            go = ObjectCloner.Clone(template.Root);
            if (name.Length > 0) go.Name = name;
            if (node.TryGetProperty("overrides", out var ov)) _overrideWork.Add((go, ov, path + ".overrides", Where(parentWhere, go.Name)));
        }
        else
        {
            go = GameObject.CreateDormant(name.Length > 0 ? name : "Object");
            if (node.TryGetProperty("overrides", out _)) _binder.Report(path + ".overrides", Where(parentWhere, go.Name), "overrides", "only a template instance has overrides");
        }
        string where = Where(parentWhere, go.Name);

        foreach (var p in node.EnumerateObject())
            if (!s_nodeKeys.Contains(p.Name))
            {
                var close = ValueBinder.Closest(p.Name, s_nodeKeys);
                _binder.Report($"{path}.{p.Name}", where, p.Name, close == null ? "unknown key of an object" : $"unknown key of an object (did you mean '{close}'?)");
            }

        if (node.TryGetProperty("id", out var id))
        {
            // The first owner keeps a duplicated id; the later object is still built but cannot be
            // referred to by it.
            if (id.ValueKind != JsonValueKind.String) _binder.Report(path + ".id", where, "id", "expected a string");
            else if (!_ids.TryAdd(id.GetString()!, go)) _binder.Report(path + ".id", where, "id", $"id '{id.GetString()}' is used twice");
        }
        if (node.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
            else _binder.Report(path + ".tag", where, "tag", "expected a string");
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            // A string is looked up by name, a number must be 0 to 31, and everything else becomes
            // -1. So 31 is accepted, while 32 and 1.5 take the same error path as an unknown name.
            int l = layer.ValueKind switch
            {
                JsonValueKind.String => Layers.NameToLayer(layer.GetString()!),
                JsonValueKind.Number when layer.TryGetInt32(out int li) && li is >= 0 and < 32 => li,
                _ => -1,
            };
            if (l < 0) _binder.Report(path + ".layer", where, "layer", $"unknown layer {layer.GetRawText()}");
            else go.Layer = l;
        }
        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActive(active.GetBoolean());
            else _binder.Report(path + ".active", where, "active", "expected true or false");
        }
        // A failed conversion has already been reported by the binder and leaves the transform as
        // it was, which for a template instance means the template's value.
        if (node.TryGetProperty("position", out var pos) && _binder.TryConvert(pos, typeof(Vector3), path + ".position", where, "position", out var pv))
            go.Transform.LocalPosition = (Vector3)pv!;
        if (node.TryGetProperty("rotation", out var rot) && _binder.TryConvert(rot, typeof(Quaternion), path + ".rotation", where, "rotation", out var rv))
            go.Transform.LocalRotation = (Quaternion)rv!;
        if (node.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number)
            {
                if (_binder.TryConvert(sc, typeof(float), path + ".scale", where, "scale", out var one)) go.Transform.LocalScale = new Vector3((float)one!);
            }
            else if (_binder.TryConvert(sc, typeof(Vector3), path + ".scale", where, "scale", out var sv))
            {
                var s = (Vector3)sv!;
                // The binder fills a missing third number with 0, which suits a position but would
                // flatten a scale. So [2, 3] arrives as (2, 3, 0) and is stored as (2, 3, 1).
                if (sc.GetArrayLength() == 2) s.Z = 1f;
                go.Transform.LocalScale = s;
            }
        }

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) _binder.Report(path + ".components", where, "components", "expected an array");
            else
            {
                int i = 0;
                foreach (var cj in comps.EnumerateArray()) BuildComponent(go, cj, $"{path}.components[{i++}]", where);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) _binder.Report(path + ".children", where, "children", "expected an array");
            else
            {
                int i = 0;
                foreach (var cj in children.EnumerateArray())
                {
                    // The index goes up even when a child fails, so paths keep matching positions
                    // in the file. A null child is left out and its siblings are still built.
                    var child = BuildNode(cj, $"{path}.children[{i++}]", where);
                    if (child != null) go.Transform.AddChildInternal(child.Transform);
                }
            }
        }
        return go;
    }

    /// <summary>
    /// Creates and attaches one component but leaves its data fields for BindAll, because they may
    /// refer to objects that come later in the file.
    /// </summary>
    private void BuildComponent(GameObject go, JsonElement cj, string path, string where)
    {
        if (cj.ValueKind != JsonValueKind.Object || !cj.TryGetProperty("type", out var tj) || tj.ValueKind != JsonValueKind.String)
        {
            _binder.Report(path, where, "type", "a component needs a \"type\"");
            return;
        }
        var type = TypeRegistry.Find(tj.GetString()!, out var error);
        // The registry also knows data assets, loaders' companions and plain data classes, so a
        // found type must still prove to be a concrete Component. Transform is refused because the
        // object already has one. When the name was found but does not fit, error is null and the
        // fallback message is used.
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            _binder.Report(path + ".type", where, "type", error ?? $"'{tj.GetString()}' is not a component that can be added");
            return;
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        go.AttachComponent(c);
        if (cj.TryGetProperty("enabled", out var en))
        {
            if (c is Behaviour b && en.ValueKind is JsonValueKind.True or JsonValueKind.False) b.Enabled = en.GetBoolean();
            else _binder.Report(path + ".enabled", where, "enabled", "expected true or false on a behaviour");
        }
        if (cj.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && !_ids.TryAdd(id.GetString()!, c))
            _binder.Report(path + ".id", where, "id", $"id '{id.GetString()}' is used twice");
        _fieldWork.Add((c, cj, path, $"{where}: {type.Name}"));
    }

    /// <summary>Pass two: fields and template overrides, once every object of the file exists.</summary>
    public void BindAll()
    {
        foreach (var (c, json, path, where) in _fieldWork)
        {
            // The content check comes after binding so that it sees the values from the file; it
            // runs even when some fields were reported and kept their defaults.
            _binder.BindFields(c, json, path, where, "", s_componentKeys);
            CheckComponent(c, path, where);
        }
        // Overrides come last: they win over values just bound to the same component, and their
        // paths can also reach children that the node added under the instance.
        foreach (var (instance, overrides, path, where) in _overrideWork) ApplyOverrides(instance, overrides, path, where);
    }

    private void CheckComponent(Component c, string path, string where)
    {
        if (c is IContentChecked checkedComponent)
            checkedComponent.CheckContent(_store, (field, message) => _binder.Report($"{path}.{field}", where, field, message));
    }

    /// <summary>
    /// Each entry stands alone: a bad key is reported and the loop moves on to the next.
    /// </summary>
    private void ApplyOverrides(GameObject instance, JsonElement overrides, string path, string where)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            _binder.Report(path, where, "overrides", "expected an object of \"child/path:Component\" keys");
            return;
        }
        foreach (var entry in overrides.EnumerateObject())
        {
            string key = entry.Name;
            string p = $"{path}.{key}";
            // Splits at the last colon: "Arm/Hand:Light" gives child path "Arm/Hand" and type
            // "Light", and ":Light" gives an empty path, meaning the instance's root.
            int colon = key.LastIndexOf(':');
            if (colon < 0) { _binder.Report(p, where, key, "an override key is \"child/path:Component\" (empty path for the root)"); continue; }
            string childPath = key[..colon], typeName = key[(colon + 1)..];
            var target = childPath.Length == 0 ? instance.Transform : instance.Transform.Find(childPath);
            if (target == null) { _binder.Report(p, where, key, $"the template has no child '{childPath}'"); continue; }
            var type = TypeRegistry.Find(typeName, out var error);
            var comp = type == null ? null : target.GameObject.GetComponent(type);
            if (comp == null) { _binder.Report(p, where, key, error ?? $"'{target.GameObject.Name}' has no {typeName}"); continue; }
            if (entry.Value.ValueKind != JsonValueKind.Object) { _binder.Report(p, where, key, "expected an object of fields"); continue; }
            // "enabled" is applied directly below, so BindFields must not look for a data field of
            // that name.
            var reserved = new HashSet<string> { "enabled" };
            if (entry.Value.TryGetProperty("enabled", out var en) && comp is Behaviour b && en.ValueKind is JsonValueKind.True or JsonValueKind.False)
                b.Enabled = en.GetBoolean();
            _binder.BindFields(comp, entry.Value, p, $"{where}/{childPath}: {comp.GetType().Name}", "", reserved);
            CheckComponent(comp, p, $"{where}/{childPath}: {comp.GetType().Name}");
        }
    }

    /// <summary>
    /// Finds the target of a {"ref": ...} and fits it to the type of the field. "door/Handle" looks
    /// up id "door" and then the child path "Handle" below it; a component's id starts from the
    /// object that holds it. Exactly one of value and error is set, and the binder turns the error
    /// into a report.
    /// </summary>
    private (object? value, string? error) Resolve(string reference, Type wanted)
    {
        string id = reference, sub = "";
        int slash = reference.IndexOf('/');
        if (slash > 0) { id = reference[..slash]; sub = reference[(slash + 1)..]; }
        if (!_ids.TryGetValue(id, out var found)) return (null, $"no object or component with id '{id}' in this file");
        if (sub.Length > 0)
        {
            var root = found is Component fc ? fc.GameObject : (GameObject)found;
            var t = root.Transform.Find(sub);
            if (t == null) return (null, $"'{root.Name}' has no child '{sub}'");
            found = t.GameObject;
        }
        // An exact fit wins, so a component's id yields that very component. Otherwise the search
        // goes through the owning object, which lets an object's id fill a field of a component
        // type.
        if (wanted.IsInstanceOfType(found)) return (found, null);
        var go = found as GameObject ?? (found as Component)?.GameObject;
        if (go == null) return (null, $"'{reference}' is not a {wanted.Name}");
        if (wanted == typeof(GameObject)) return (go, null);
        if (typeof(Component).IsAssignableFrom(wanted) || wanted.IsInterface)
        {
            var c = go.GetComponent(wanted);
            return c != null ? (c, null) : (null, $"object '{go.Name}' ('{reference}') has no {wanted.Name}");
        }
        return (null, $"'{reference}' is not a {wanted.Name}");
    }

    /// <summary>
    /// Builds the readable place shown in reports: "Room" and "Door" give "Room/Door", and a root
    /// stands alone without a slash.
    /// </summary>
    private static string Where(string parent, string name) => string.IsNullOrEmpty(parent) ? name : $"{parent}/{name}";
}
