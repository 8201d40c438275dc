/*
 * Converts JSON values to the types of data fields and sets them by reflection. BindFields matches
 * keys to fields and hands each value to TryConvert, which wraps Convert; Convert picks a case by
 * target type and comes back to BindFields or TryConvert for nested objects and list items.
 * Problems pass through Report, which raises Errors, and nested binding is judged by whether that
 * count grew. References to objects go to ResolveRef, which the owner sets before binding, and
 * assets go to the ContentStore.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Sets data fields from JSON. Values: numbers (an int may be written {"hash": "StateName"}), strings, booleans, enums by name or number, vectors as
/// [x, y(, z)], colours as "#RRGGBB(AA)" or [r, g, b(, a)], rotations as a Z angle or [x, y, z], lists as
/// arrays, data classes as objects, {"ref": "id"} for an object or component of the same file and
/// {"asset": "path"} (or a plain path) for content. Every problem is reported with file, line, place and field.
/// </summary>
internal sealed class ValueBinder
{
    private readonly ContentStore _store;
    private readonly string _file;
    /// <summary>
    /// Maps a JSON path such as "objects[0].name" to its line, so the paths built while binding
    /// must be spelled the same way as the keys here.
    /// </summary>
    private readonly Dictionary<string, int> _lines;

    public ValueBinder(ContentStore store, string file, Dictionary<string, int> lines)
    {
        _store = store;
        _file = file;
        _lines = lines;
    }

    /// <summary>Resolves {"ref": id} to an object of the file; null when unknown.</summary>
    public Func<string, Type, (object? value, string? error)>? ResolveRef { get; set; }

    public int Errors { get; private set; }

    public string PlaceOf(string jsonPath, string where)
    {
        string line = _lines.TryGetValue(jsonPath, out int l) ? $"line {l}" : "";
        if (string.IsNullOrEmpty(where)) return line;
        return string.IsNullOrEmpty(line) ? where : $"{line} ({where})";
    }

    /// <summary>
    /// Raising Errors here is more than statistics: Convert compares the count before and after a
    /// nested BindFields to learn whether it succeeded.
    /// </summary>
    public void Report(string jsonPath, string where, string field, string message)
    {
        Errors++;
        _store.Report(new ContentProblem(_file, PlaceOf(jsonPath, where), field, message));
    }

    /// <summary>Sets every key of <paramref name="obj"/> except <paramref name="reserved"/> on <paramref name="target"/>.</summary>
    public void BindFields(object target, JsonElement obj, string jsonPath, string where, string fieldPrefix, IReadOnlySet<string>? reserved)
    {
        var fields = DataFields.Of(target.GetType());
        foreach (var prop in obj.EnumerateObject())
        {
            // "comment" documents a file anywhere; it sets nothing.
            if (prop.Name == "comment" || (reserved != null && reserved.Contains(prop.Name))) continue;
            string path = $"{jsonPath}.{prop.Name}";
            // The prefix carries the outer field into nested objects, so a bad "speed" inside
            // "motor" is reported as "motor.speed".
            string fieldName = fieldPrefix + prop.Name;
            if (!fields.TryGetValue(prop.Name, out var f))
            {
                var close = Closest(prop.Name, fields.Keys);
                Report(path, where, fieldName, close == null ? $"unknown field of {target.GetType().Name}" : $"unknown field of {target.GetType().Name} (did you mean '{close}'?)");
                continue;
            }
            // Convert accepts null for reference types in general, so a field declared non-null
            // has to be caught here. Value types pass on: Convert takes null for a nullable one
            // and fails for the others.
            if (prop.Value.ValueKind == JsonValueKind.Null && !f.FieldType.IsValueType && !AcceptsNull(f))
            {
                Report(path, where, fieldName, "must not be null");
                continue;
            }
            // On failure the field keeps the value it had, such as the default from its
            // constructor or the template's value.
            if (TryConvert(prop.Value, f.FieldType, path, where, fieldName, out var value))
                f.SetValue(target, value);
        }
    }

    public bool TryConvert(JsonElement v, Type t, string path, string where, string field, out object? value)
    {
        value = null;
        try
        {
            // When the result is false, value may still hold a partly filled list or object, so
            // callers must go by the result and not by value. The catch turns exceptions from
            // parsing or reading JSON into an ordinary report.
            value = Convert(v, t, path, where, field, out bool ok);
            return ok;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            Report(path, where, field, $"expected {Describe(t)}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Returns null typed as object so that it can stand as the last arm of a switch or conditional
    /// in Convert, reporting and clearing ok in one expression.
    /// </summary>
    private object? Fail(string path, string where, string field, Type t, JsonElement v, out bool ok)
    {
        ok = false;
        Report(path, where, field, $"expected {Describe(t)}, found {Show(v)}");
        return null;
    }

    /// <summary>
    /// The order of the cases matters: simple types and vectors come before the general struct
    /// case, which would otherwise expect an object of fields for them. ok starts true and is
    /// cleared by whichever step reports a problem.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string path, string where, string field, out bool ok)
    {
        ok = true;
        var under = Nullable.GetUnderlyingType(t);
        // A nullable type accepts null and is otherwise converted as the type it wraps; the boxed
        // result can be set on the nullable field as it is.
        if (under != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            t = under;
        }
        if (t == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => Fail(path, where, field, t, v, out ok),
            };
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => Fail(path, where, field, t, v, out ok),
            };
        if (t == typeof(int))
        {
            // TryGetInt32 refuses fractions and values out of range, so 1.5 and 3000000000 fall
            // through to the error.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            // {"hash": "Open"}: a state or parameter name, hashed as the state machines do.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String) return AnimationHash.Of(h.GetString());
            return Fail(path, where, field, t, v, out ok);
        }
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : Fail(path, where, field, t, v, out ok);
        if (t == typeof(float)) return Finite(v, out float fv) ? fv : Fail(path, where, field, t, v, out ok);
        // The range is tested as a float although the value keeps double precision, so 1e300 is
        // refused even though a double could hold it.
        if (t == typeof(double)) return Finite(v, out float _) ? v.GetDouble() : Fail(path, where, field, t, v, out ok);
        if (t == typeof(uint)) return v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out uint u) ? u : Fail(path, where, field, t, v, out ok);
        if (t == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out byte by) ? by : Fail(path, where, field, t, v, out ok);
        if (t.IsEnum) return ConvertEnum(v, t, path, where, field, out ok);
        if (t == typeof(Vector2))
            return Floats(v, 2, 2, out var f2) ? new Vector2(f2[0], f2[1]) : Fail(path, where, field, t, v, out ok);
        // Two numbers are enough: [1, 2] becomes (1, 2, 0). A caller that needs another default
        // for Z has to patch it afterwards, as the scale of an object node does.
        if (t == typeof(Vector3))
            return Floats(v, 2, 3, out var f3) ? new Vector3(f3[0], f3[1], f3.Length > 2 ? f3[2] : 0f) : Fail(path, where, field, t, v, out ok);
        if (t == typeof(Vector4))
            return Floats(v, 4, 4, out var f4) ? new Vector4(f4[0], f4[1], f4[2], f4[3]) : Fail(path, where, field, t, v, out ok);
        if (t == typeof(Quaternion))
        {
            // A lone number turns about Z only; with an array all three angles are required.
            if (Finite(v, out float z)) return MathX.RotationZ(z);
            return Floats(v, 3, 3, out var e) ? MathX.Euler(e[0], e[1], e[2]) : Fail(path, where, field, t, v, out ok);
        }
        if (t == typeof(Color) || t == typeof(Color32))
        {
            Color c;
            // The empty block is deliberate, as TryParseHex has already filled c. A string that is
            // not a valid colour fails Floats too, because it is no array, and ends in the error.
            // Three numbers give an alpha of 1.
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out c)) { }
            else if (Floats(v, 3, 4, out var cf)) c = new Color(cf[0], cf[1], cf[2], cf.Length > 3 ? cf[3] : 1f);
            else return Fail(path, where, field, t, v, out ok);
            return t == typeof(Color) ? c : c.ToColor32();
        }
        // Fields that must not be null were stopped in BindFields; this lets null through for the
        // others and for list items.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
        // Must precede the data class cases: engine objects are looked up or loaded, not built
        // from the JSON found in the field.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ConvertReference(v, t, path, where, field, out ok);
        if (t.IsArray)
        {
            // A list with failed items still comes back filled, but with ok false, so BindFields
            // does not set the field: one bad item rejects the whole array.
            var list = ConvertList(v, t.GetElementType()!, path, where, field, out ok);
            if (list == null) return null;
            var arr = Array.CreateInstance(t.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++) arr.SetValue(list[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ConvertList(v, t.GetGenericArguments()[0], path, where, field, out ok);
            if (items == null) return null;
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var x in items) list.Add(x);
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && !t.IsValueType && t.IsAbstract && DataFields.IsDataClass(t))
        {
            // A field of an abstract data class holds one of its kinds, named by "type".
            if (!v.TryGetProperty("type", out var tj) || tj.ValueKind != JsonValueKind.String)
            {
                Report(path, where, field + ".type", $"a {t.Name} needs a \"type\" naming one of its kinds");
                ok = false;
                return null;
            }
            var kind = TypeRegistry.Find(tj.GetString()!, out var error);
            // The name may belong to a component or to a kind of some other base, so the type
            // found must be concrete, a data class and assignable to the field.
            if (kind == null || kind.IsAbstract || !t.IsAssignableFrom(kind) || !DataFields.IsDataClass(kind))
            {
                Report(path + ".type", where, field + ".type", error ?? $"'{tj.GetString()}' is not a kind of {t.Name}");
                ok = false;
                return null;
            }
            var tagged = Activator.CreateInstance(kind, nonPublic: true)!;
            // BindFields returns nothing, so success is read from the error count. One bad nested
            // field clears ok, and the outer field is then left unset.
            int start = Errors;
            BindFields(tagged, v, path, where, field + ".", new HashSet<string> { "type" });
            ok = Errors == start;
            return tagged;
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsValueType || DataFields.IsDataClass(t)) && !t.IsAbstract)
        {
            // Held as object so that a struct stays in a single box; SetValue fills that box,
            // while a typed local would hand it a temporary copy and lose the values.
            var obj = Activator.CreateInstance(t, nonPublic: true)!;
            int before = Errors;
            BindFields(obj, v, path, where, field + ".", null);
            ok = Errors == before;
            return obj;
        }
        return Fail(path, where, field, t, v, out ok);
    }

    /// <summary>
    /// Returns null only when the JSON is not an array. Otherwise it converts every item even after
    /// a failure, so one load reports all bad items and not just the first.
    /// </summary>
    private List<object?>? ConvertList(JsonElement v, Type elem, string path, string where, string field, out bool ok)
    {
        ok = true;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fail(path, where, field, typeof(List<>).MakeGenericType(elem), v, out ok);
            return null;
        }
        var result = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (TryConvert(item, elem, $"{path}[{i}]", where, $"{field}[{i}]", out var x)) result.Add(x);
            else { ok = false; result.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null); }
            i++;
        }
        return result;
    }

    private object? ConvertEnum(JsonElement v, Type t, string path, string where, string field, out bool ok)
    {
        ok = true;
        // A number is not compared with the declared names, so a combination of flags that has no
        // name of its own can be written this way.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return Enum.ToObject(t, n);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Enum.TryParse also accepts digits in a string, so "3" is ruled out by the second
            // test and must be written as a plain number. Names are case-sensitive, and several
            // joined by commas are accepted.
            if (Enum.TryParse(t, s, ignoreCase: false, out var e) && !int.TryParse(s, out _)) return e;
            ok = false;
            Report(path, where, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            return null;
        }
        return Fail(path, where, field, t, v, out ok);
    }

    /// <summary>
    /// Handles the two kinds of reference: {"ref": id} goes to the owner's ResolveRef, while a
    /// plain string or {"asset": path} goes to the store. When an object has both keys as strings,
    /// "ref" wins. The wanted type travels along so that the other side can check the fit.
    /// </summary>
    private object? ConvertReference(JsonElement v, Type t, string path, string where, string field, out bool ok)
    {
        ok = true;
        string? assetPath = null;
        if (v.ValueKind == JsonValueKind.String) assetPath = v.GetString();
        else if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                // Without a resolver there is no set of objects to search, so a "ref" is reported
                // instead of being tried as an asset path.
                if (ResolveRef == null) { ok = false; Report(path, where, field, "references to objects are not allowed here"); return null; }
                var (value, error) = ResolveRef(r.GetString()!, t);
                if (error != null) { ok = false; Report(path, where, field, error); return null; }
                return value;
            }
            if (v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String) assetPath = a.GetString();
        }
        if (assetPath == null) return Fail(path, where, field, t, v, out ok);
        var (asset, problem) = _store.LoadReference(assetPath, t);
        if (problem != null) { ok = false; Report(path, where, field, problem); return null; }
        return asset;
    }

    /// <summary>
    /// Reads an array of min to max finite numbers. The result has the length of the JSON array,
    /// which is how callers see that an optional last number is missing; values may be partly
    /// filled when this returns false.
    /// </summary>
    private static bool Floats(JsonElement v, int min, int max, out float[] values)
    {
        values = [];
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < min || n > max) return false;
        values = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (!Finite(x, out values[i++])) return false;
        }
        return true;
    }

    /// <summary>
    /// A number that stays finite as a float. A huge number would become infinity, and infinity or NaN in a
    /// position, size or radius spreads through every sum it meets and draws nothing or everything.
    /// </summary>
    internal static bool Finite(JsonElement v, out float value)
    {
        value = 0f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        // The cast does not throw on overflow: 1e39 becomes infinity, which the next test rejects.
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>
    /// Completes messages of the form "expected ...", so when Convert learns to accept another
    /// form, the text for that type should change with it.
    /// </summary>
    internal static string Describe(Type t)
    {
        if (t == typeof(float) || t == typeof(double)) return "a finite number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(byte)) return "an integer";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a string";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Color)) return "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return "an array";
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return $"a reference {{\"ref\": id}} to a {t.Name}";
        if (typeof(Asset).IsAssignableFrom(t)) return $"an asset path to a {t.Name}";
        return $"an object of {t.Name}";
    }

    private static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        // Keeps reports short: text over 40 characters is cut to 37 plus three dots, so the result
        // is at most 40 long.
        if (raw.Length > 40) raw = raw[..37] + "...";
        return raw;
    }

    /// <summary>
    /// Finds the nearest candidate by edit distance, ignoring case, so a key wrong only in its
    /// capitals has distance 0 and is suggested. The first of equally near candidates wins.
    /// </summary>
    internal static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestD = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestD) { bestD = d; best = c; }
        }
        // Up to two edits are allowed, or a third of the name if that is more: four for a name of
        // 12 letters. Without candidates bestD stays at its maximum and the result is null.
        return bestD <= Math.Max(2, name.Length / 3) ? best : null;
    }

    /// <summary>
    /// Levenshtein distance kept in two rows instead of a full table. "postion" to "position" costs
    /// 1, for the missing letter.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            // Takes the cheapest of inserting a letter, dropping one, or replacing one, where a
            // replacement is free if the letters match.
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap at the end of each round leaves the finished row in prev. If a is empty no
        // round runs, and the first row gives the length of b.
        return prev[b.Length];
    }

    /// <summary>
    /// Writes a number so that it reads back to the same double, with a point as decimal separator
    /// whatever the system's culture.
    /// </summary>
    internal static string Invariant(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shared by all binders. Neither the context nor the dictionary supports concurrent use, so
    /// both are touched only under s_nullLock.
    /// </summary>
    private static readonly NullabilityInfoContext s_nullability = new();
    private static readonly Dictionary<FieldInfo, bool> s_acceptsNull = [];
    private static readonly Lock s_nullLock = new();

    /// <summary>Whether the field is declared as possibly none; the code relies on the others being set.</summary>
    private static bool AcceptsNull(FieldInfo f)
    {
        lock (s_nullLock)
        {
            if (!s_acceptsNull.TryGetValue(f, out bool ok))
                s_acceptsNull[f] = ok = s_nullability.Create(f).WriteState != NullabilityState.NotNull;
            return ok;
        }
    }

    internal static FieldInfo? Field(Type t, string name) => DataFields.Of(t).TryGetValue(name, out var f) ? f : null;
}
