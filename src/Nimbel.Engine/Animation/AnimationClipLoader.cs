/*
 * Turns the JSON of an animation clip into an AnimationClip, or into null once a problem has been
 * counted. Load reads the root, hands each track to ReadTrack and each event to ReadEvent, and
 * ReadTrack passes key values to ReadValue (numbers) or ReadDiscrete (pictures and flags). They
 * share one ContentReader: a bad item is reported and skipped while reading goes on, so one load
 * can list several mistakes, and its error count decides at the end whether a clip is built.
 * Tracks and events must be read before the length is settled, because the latest time among them
 * is its default.
 */
using System.Numerics;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Loads ".clip.json":
/// <code>
/// {"length": 1, "loop": true,
///  "tracks": [{"path": "Petals/Left", "property": "rotation", "interpolation": "smooth",
///              "keys": [{"time": 0, "value": 0}, [0.5, 40], [1, 0, "linear"]]}],
///  "events": [{"time": 0.5, "function": "PlayAudio3D", "object": "audio/pop.wav"}]}
/// </code>
/// Properties: "position", "position.x|y|z", "rotation" (Z degrees), "scale" (a number scales x and y),
/// "scale.x|y|z", "color", "alpha", "sprite", "active". Interpolation: "constant", "linear" (default),
/// "smooth" (ease in and out); pictures and active flags switch at each key. An event's argument is one of
/// "int", "float", "string", "object" (an asset path). The length defaults to the last key or event.
/// </summary>
public sealed class AnimationClipLoader : IAssetLoader
{
    public const string Extension = ".clip.json";

    private static readonly string[] s_rootKeys = ["length", "loop", "tracks", "events"];
    private static readonly string[] s_trackKeys = ["path", "property", "interpolation", "keys"];
    private static readonly string[] s_keyKeys = ["time", "value", "interpolation"];
    private static readonly string[] s_eventKeys = ["time", "function", "int", "float", "string", "object"];
    /// <summary>
    /// ReadTrack, KindOf and ReadValue branch on these exact words, so a new property needs a case
    /// there too; otherwise KindOf treats it as a position and ReadValue as a single number. The
    /// order is also the one shown in the "required" message.
    /// </summary>
    private static readonly string[] s_properties = ["position", "position.x", "position.y", "position.z", "rotation", "scale", "scale.x", "scale.y", "scale.z", "color", "alpha", "sprite", "active"];
    private static readonly string[] s_modes = ["constant", "linear", "smooth"];

    public IEnumerable<string> Extensions => [Extension];

    public Asset? Load(AssetLoadContext context)
    {
        var doc = context.ReadJson(out var binder);
        if (doc == null) return null;
        // The elements read below are views into this document and die with it, so values are
        // copied into arrays and objects before it is disposed.
        using (doc)
        {
            var r = new ContentReader(binder);
            var root = doc.RootElement;
            if (!r.IsObject(root, "$", "", "", "a clip")) return null;
            r.CheckKeys(root, "$", "", s_rootKeys, "a clip");
            bool loop = r.Bool(root, "loop", "$", "", false);
            float length = r.Number(root, "length", "$", "", 0f);
            // A missing length also reads as 0, so the property is looked up again: only a number
            // that was really written is refused here, while an absent one is derived further
            // down.
            if (root.TryGetProperty("length", out var lj) && lj.ValueKind == JsonValueKind.Number && length <= 0f)
                r.Report("$.length", "", "length", "must be positive");

            var floats = new List<FloatTrack>();
            var discretes = new List<DiscreteTrack>();
            // Latest time of an accepted key or event, raised by ReadTrack through the ref and by
            // the event loop below.
            float lastTime = 0f;
            foreach (var (tj, tpath, ti) in r.Array(root, "tracks", "$", ""))
                ReadTrack(r, tj, tpath, $"tracks[{ti}]", floats, discretes, ref lastTime);

            var events = new List<AnimationEvent>();
            foreach (var (ej, epath, ei) in r.Array(root, "events", "$", ""))
            {
                var ev = ReadEvent(r, ej, epath, $"events[{ei}]");
                if (ev == null) continue;
                events.Add(ev);
                lastTime = Math.Max(lastTime, ev.Time);
            }
            // With a last key at 0.8 and an event at 1.2 the length becomes 1.2; with a single key
            // at 0 nothing gives a duration, so it is 1. A refused length also passes through
            // here, but its error still stops the clip.
            if (length <= 0f) length = lastTime > 0f ? lastTime : 1f;
            // Shorter loops than this would fire their events thousands of times a frame.
            if (loop && length < AnimationClip.MinLoopLength && r.Errors == 0)
                r.Report("$.length", "", "length", $"a looping clip must be at least {AnimationClip.MinLoopLength.ToString(System.Globalization.CultureInfo.InvariantCulture)} seconds long");
            // Faulty tracks and events were left out of the lists, so a clip built after an error
            // would be silently incomplete.
            if (r.Errors > 0) return null;
            // OrderBy is stable: events at the same time keep their order in the content.
            return new AnimationClip(length, loop, [.. floats], [.. discretes], [.. events.OrderBy(e => e.Time)]);
        }
    }

    /// <summary>
    /// Adds one track to the list that fits its property, or none if the track is faulty; lastTime
    /// moves only when a track is added.
    /// </summary>
    private static void ReadTrack(ContentReader r, JsonElement tj, string path, string where0, List<FloatTrack> floats, List<DiscreteTrack> discretes, ref float lastTime)
    {
        if (!r.IsObject(tj, path, where0, "tracks", "a track")) return;
        string childPath = r.String(tj, "path", path, where0, "");
        string? property = r.Word(tj, "property", path, where0, s_properties, null);
        if (!tj.TryGetProperty("property", out _)) r.Report(path, where0, "property", $"\"property\" is required: one of {string.Join(", ", s_properties)}");
        // Label for messages once path and property are known, such as "tracks[0] (Petals/Left
        // rotation)"; "." stands for the animated object itself and "?" for a property that could
        // not be read.
        string where = $"{where0} ({(childPath.Length == 0 ? "." : childPath)} {property ?? "?"})";
        r.CheckKeys(tj, path, where, s_trackKeys, "a track");
        string? trackMode = r.Word(tj, "interpolation", path, where, s_modes, "linear");
        if (property == null) return;
        bool discrete = property is "sprite" or "active";
        // The mode falls back to "linear" when none is written, so the property's presence is
        // tested as well; otherwise each picture or flag track without a mode would be refused.
        if (discrete && tj.TryGetProperty("interpolation", out _) && trackMode != "constant")
            r.Report(path + ".interpolation", where, "interpolation", $"{property} tracks switch at each key; only \"constant\" applies");

        var times = new List<float>();
        var values = new List<Vector4>();
        var modes = new List<KeyInterpolation>();
        var objects = new List<object?>();
        // -1 means no key has set the channels yet; masks from ReadValue on success are above 0.
        int mask = -1;
        // Errors from earlier tracks are already in the count, so this track's keys are judged by
        // the difference.
        int before = r.Errors;
        foreach (var (kj, kpath, _) in r.Array(tj, "keys", path, where))
        {
            JsonElement value;
            float time;
            string? keyMode = trackMode;
            if (kj.ValueKind == JsonValueKind.Array)
            {
                int n = kj.GetArrayLength();
                // The count is tested first, since indexing an empty array would throw.
                if (n is < 2 or > 3 || !ValueBinder.Finite(kj[0], out time))
                {
                    r.Report(kpath, where, "keys", "a key is {\"time\": t, \"value\": v} or [t, v] or [t, v, \"interpolation\"]");
                    continue;
                }
                value = kj[1];
                if (n == 3)
                {
                    if (kj[2].ValueKind == JsonValueKind.String && s_modes.Contains(kj[2].GetString())) keyMode = kj[2].GetString();
                    else { r.Report(kpath + "[2]", where, "interpolation", "expected \"constant\", \"linear\" or \"smooth\""); continue; }
                }
            }
            else if (kj.ValueKind == JsonValueKind.Object)
            {
                r.CheckKeys(kj, kpath, where, s_keyKeys, "a key");
                time = r.Number(kj, "time", kpath, where, float.NaN, required: true);
                if (!kj.TryGetProperty("value", out value)) { r.Report(kpath, where, "value", "\"value\" is required"); continue; }
                keyMode = r.Word(kj, "interpolation", kpath, where, s_modes, trackMode);
                // NaN marks a time that could not be read. It must be dropped here because both
                // comparisons below are false for NaN and would let it through.
                if (float.IsNaN(time)) continue;
            }
            else
            {
                r.Report(kpath, where, "keys", "a key is {\"time\": t, \"value\": v} or [t, v]");
                continue;
            }
            if (time < 0f) { r.Report(kpath, where, "time", "key times start at 0"); continue; }
            // Equal times are refused too: FloatTrack.Sample divides by the gap between
            // neighbouring keys, and Segment's binary search needs sorted times. The comparison is
            // with the last accepted key.
            if (times.Count > 0 && time <= times[^1]) { r.Report(kpath, where, "time", "keys must be in increasing time order"); continue; }

            if (discrete)
            {
                if (!ReadDiscrete(r, property, value, kpath, where, out var obj)) continue;
                objects.Add(obj);
            }
            else
            {
                if (!ReadValue(r, property, value, kpath, where, out var v, out int m)) continue;
                // A track has a single mask for all its keys. [1, 2] gives 0b011 and [1, 2, 3]
                // gives 0b111, so they cannot mix, whereas a scale of 2 and one of [2, 3] both
                // give 0b011 and can.
                if (mask >= 0 && m != mask) { r.Report(kpath, where, "value", "every key of a track needs the same number of components"); continue; }
                mask = m;
                values.Add(v);
                // The mode governs the segment that starts at this key, so on the last key it has
                // no effect.
                modes.Add(keyMode switch { "constant" => KeyInterpolation.Constant, "smooth" => KeyInterpolation.Smooth, _ => KeyInterpolation.Linear });
            }
            // Added only after the value is accepted, which keeps times and values parallel, index
            // by index.
            times.Add(time);
        }
        // Leaving before the empty check avoids a second, misleading "at least one key" message
        // when all keys were refused.
        if (r.Errors > before) return;
        if (times.Count == 0)
        {
            r.Report(path, where, "keys", "a track needs at least one key");
            return;
        }
        lastTime = Math.Max(lastTime, times[^1]);
        if (discrete)
            discretes.Add(new DiscreteTrack(childPath, property == "sprite" ? AnimatedProperty.Sprite : AnimatedProperty.Active, [.. times], [.. objects]));
        else
            floats.Add(new FloatTrack(childPath, KindOf(property), mask, [.. times], [.. values], [.. modes]));
    }

    /// <summary>
    /// Drops the component: "scale.y" becomes Scale and "alpha" becomes Color, and the track's mask
    /// tells which channel is set. "sprite" and "active" are handled before this is called.
    /// </summary>
    private static AnimatedProperty KindOf(string property) => property switch
    {
        "rotation" => AnimatedProperty.Rotation,
        "color" or "alpha" => AnimatedProperty.Color,
        _ when property.StartsWith("scale", StringComparison.Ordinal) => AnimatedProperty.Scale,
        _ => AnimatedProperty.Position,
    };

    /// <summary>
    /// Packs a key's value into four channels; bit i of the mask is set when channel i is animated.
    /// Unset channels hold 0 only as filler, since the target keeps its own value there.
    /// </summary>
    private static bool ReadValue(ContentReader r, string property, JsonElement v, string path, string where, out Vector4 value, out int mask)
    {
        value = default;
        mask = 0;
        switch (property)
        {
            case "position" or "scale":
                if (property == "scale" && ValueBinder.Finite(v, out float s))
                {
                    // A scale of 2 gives (2, 2, 0, 0) with mask 0b011, so z is left alone.
                    value = new Vector4(s, s, 0f, 0f);
                    mask = 0b011;
                    return true;
                }
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 2 or 3 && v.EnumerateArray().All(x => ValueBinder.Finite(x, out _)))
                {
                    int n = v.GetArrayLength();
                    value = new Vector4((float)v[0].GetDouble(), (float)v[1].GetDouble(), n == 3 ? (float)v[2].GetDouble() : 0f, 0f);
                    mask = n == 3 ? 0b111 : 0b011;
                    return true;
                }
                r.Report(path, where, "value", property == "scale" ? "expected a number, [x, y] or [x, y, z]" : "expected [x, y] or [x, y, z]");
                return false;
            case "color":
                if (!r.Binder.TryConvert(v, typeof(Color), path, where, "value", out var c)) return false;
                var col = (Color)c!;
                value = new Vector4(col.r, col.g, col.b, col.a);
                mask = 0b1111;
                return true;
            default:
                if (!ValueBinder.Finite(v, out float f))
                {
                    r.Report(path, where, "value", "expected a finite number");
                    return false;
                }
                // "position.y" gives channel 1 and mask 0b010, "alpha" channel 3 and mask 0b1000;
                // "rotation" and the ".x" properties use channel 0.
                int channel = property switch
                {
                    "alpha" => 3,
                    _ when property.EndsWith(".y", StringComparison.Ordinal) => 1,
                    _ when property.EndsWith(".z", StringComparison.Ordinal) => 2,
                    _ => 0,
                };
                value = default;
                value[channel] = f;
                mask = 1 << channel;
                return true;
        }
    }

    private static bool ReadDiscrete(ContentReader r, string property, JsonElement v, string path, string where, out object? value)
    {
        value = null;
        if (property == "active")
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            r.Report(path, where, "value", "expected true or false");
            return false;
        }
        // A JSON null is a valid picture key, so success with a null value differs from failure.
        if (v.ValueKind == JsonValueKind.Null) return true;
        return r.Binder.TryConvert(v, typeof(Sprite), path, where, "value", out value);
    }

    /// <summary>
    /// Gives null when the event is no object, or lacks a function or a usable time. A bad argument
    /// still yields an event without one, but the reported error makes Load refuse the clip.
    /// </summary>
    private static AnimationEvent? ReadEvent(ContentReader r, JsonElement ej, string path, string where0)
    {
        if (!r.IsObject(ej, path, where0, "events", "an event")) return null;
        string function = r.String(ej, "function", path, where0, "");
        string where = function.Length > 0 ? $"{where0} ({function})" : where0;
        r.CheckKeys(ej, path, where, s_eventKeys, "an event");
        float time = r.Number(ej, "time", path, where, float.NaN, min: 0f, required: true);
        if (function.Length == 0)
        {
            r.Report(path, where, "function", "an event must name the operation it calls");
            return null;
        }
        EventArgKind kind = EventArgKind.None;
        object? arg = null;
        // Counts argument properties whether or not their values are valid, so two of them are
        // reported even if one is malformed.
        int given = 0;
        foreach (var p in ej.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int":
                    given++;
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) { kind = EventArgKind.Int; arg = i; }
                    else r.Report($"{path}.int", where, "int", "expected an integer");
                    break;
                case "float":
                    given++;
                    if (ValueBinder.Finite(p.Value, out float fa)) { kind = EventArgKind.Float; arg = fa; }
                    else r.Report($"{path}.float", where, "float", "expected a finite number");
                    break;
                case "string":
                    given++;
                    if (p.Value.ValueKind == JsonValueKind.String) { kind = EventArgKind.String; arg = p.Value.GetString(); }
                    else r.Report($"{path}.string", where, "string", "expected a string");
                    break;
                case "object":
                    given++;
                    if (r.Binder.TryConvert(p.Value, typeof(Asset), $"{path}.object", where, "object", out var o)) { kind = EventArgKind.Object; arg = o; }
                    break;
            }
        }
        if (given > 1) r.Report(path, where, "", "an event takes at most one argument: \"int\", \"float\", \"string\" or \"object\"");
        // Tested last so that mistakes in the argument are reported along with a bad time.
        if (float.IsNaN(time)) return null;
        return new AnimationEvent(time, function, kind, arg);
    }
}
