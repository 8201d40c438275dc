/*
 * Turns the JSON of a state machine into an AnimatorController, checking it as it reads. Load
 * reads the parameters first, because conditions store a parameter's list position, then hands
 * that list down through ReadLayer, ReadTransition and ReadCondition. The methods are static and
 * share one ContentReader, whose running error count decides the outcome. A faulty item is
 * reported and then skipped or given a stand-by value, so reading goes on and one pass can report
 * many problems. A single error is enough for Load to return null, so a partly read controller
 * does not get out.
 */
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Loads ".controller.json":
/// <code>
/// {"parameters": [{"name": "open", "type": "trigger"}, {"name": "water", "type": "int", "default": 0}],
///  "layers": [{"name": "Base Layer", "defaultState": "Closed",
///    "states": [{"name": "Closed", "clip": "animation/closed.clip.json", "speed": 1,
///                "transitions": [{"to": "Open", "duration": 0.2, "conditions": [{"parameter": "open"}]},
///                                {"to": "Open", "conditions": [{"parameter": "water", "mode": "greater", "value": 5}]}]},
///               {"name": "Open", "clip": "animation/open.clip.json"}],
///    "anyState": [{"to": "Closed", "conditions": [{"parameter": "lightning"}]}]}]}
/// </code>
/// Parameter types: "trigger", "bool", "int", "float". Condition modes: "greater", "less", "equals",
/// "notEqual" (numbers), "true", "false" (booleans), "trigger" (the default for a trigger; "true" is the
/// default for a boolean). A transition has conditions, an "exitTime" (normalised), or both; "duration" is
/// in seconds, "offset" the destination's normalised start. The layer name defaults to "Base Layer" and the
/// default state to the first.
/// </summary>
public sealed class AnimatorControllerLoader : IAssetLoader
{
    public const string Extension = ".controller.json";
    /// <summary>
    /// Goes into the full-path hash of states as well ("Base Layer.Closed"), so changing it changes
    /// those hashes for files that leave the layer name out.
    /// </summary>
    public const string DefaultLayerName = "Base Layer";

    /// <summary>
    /// These lists drive CheckKeys: a key missing from its list is reported as unknown and fails
    /// the load, so a new key must be added here as well as read below.
    /// </summary>
    private static readonly string[] s_rootKeys = ["parameters", "layers"];
    private static readonly string[] s_parameterKeys = ["name", "type", "default"];
    private static readonly string[] s_layerKeys = ["name", "weight", "defaultState", "states", "anyState"];
    private static readonly string[] s_stateKeys = ["name", "clip", "speed", "transitions"];
    private static readonly string[] s_transitionKeys = ["to", "conditions", "exitTime", "duration", "offset"];
    /// <summary>
    /// Differs from the list above by having "canTransitionToSelf" in place of "exitTime", so
    /// either key is reported when it stands in the wrong kind of transition.
    /// </summary>
    private static readonly string[] s_anyTransitionKeys = ["to", "conditions", "duration", "offset", "canTransitionToSelf"];
    private static readonly string[] s_conditionKeys = ["parameter", "mode", "value"];
    private static readonly string[] s_types = ["trigger", "bool", "int", "float"];
    /// <summary>
    /// Holds the modes of all parameter types together; whether a mode suits the type of its
    /// parameter is tested later, in ReadCondition.
    /// </summary>
    private static readonly string[] s_modes = ["greater", "less", "equals", "notEqual", "true", "false", "trigger"];

    public IEnumerable<string> Extensions => [Extension];

    /// <summary>
    /// Returns null when no document could be read, when the root is not an object, or when
    /// anything was reported on the way.
    /// </summary>
    public Asset? Load(AssetLoadContext context)
    {
        var doc = context.ReadJson(out var binder);
        if (doc == null) return null;
        // The JsonElements handed to the readers belong to this document and cannot be read once
        // it is disposed, so all reading happens inside this block.
        using (doc)
        {
            var r = new ContentReader(binder);
            var root = doc.RootElement;
            if (!r.IsObject(root, "$", "", "", "a state machine")) return null;
            r.CheckKeys(root, "$", "", s_rootKeys, "a state machine");

            var parameters = ReadParameters(r, root);
            var layers = new List<AnimatorLayer>();
            var layerNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (lj, lpath, li) in r.Array(root, "layers", "$", ""))
            {
                var layer = ReadLayer(r, lj, lpath, li, parameters);
                if (layer == null) continue;
                // State path hashes are built from layer and state name, so two layers of one name
                // holding a state of the same name would share a hash. The second layer is still
                // added, but the report makes the load fail.
                if (!layerNames.Add(layer.Name)) r.Report(lpath + ".name", $"layer {layer.Name}", "name", $"two layers are named '{layer.Name}'");
                layers.Add(layer);
            }
            // Speaks up only if nothing else was reported: {} gets this message, while a file
            // whose one layer has no states has already been told so by ReadLayer.
            if (layers.Count == 0 && r.Errors == 0) r.Report("$", "", "layers", "a state machine needs at least one layer with a state");
            if (r.Errors > 0) return null;
            return new AnimatorController([.. parameters], [.. layers]);
        }
    }

    /// <summary>
    /// Gives the parameters in file order, leaving out faulty ones. A condition naming a left-out
    /// parameter is then reported too, as naming an unknown one.
    /// </summary>
    private static List<AnimatorParameter> ReadParameters(ContentReader r, JsonElement root)
    {
        var list = new List<AnimatorParameter>();
        foreach (var (pj, path, i) in r.Array(root, "parameters", "$", ""))
        {
            string where0 = $"parameters[{i}]";
            if (!r.IsObject(pj, path, where0, "parameters", "a parameter")) continue;
            string name = r.String(pj, "name", path, where0, "", required: true);
            string where = name.Length > 0 ? $"parameter {name}" : where0;
            r.CheckKeys(pj, path, where, s_parameterKeys, "a parameter");
            // Word returns its null fallback silently for a missing key, so the missing type is
            // reported here; a present but wrong one is reported by Word itself.
            if (!pj.TryGetProperty("type", out _)) r.Report(path, where, "type", "\"type\" is required: \"trigger\", \"bool\", \"int\" or \"float\"");
            string? typeWord = r.Word(pj, "type", path, where, s_types, null);
            if (name.Length == 0 || typeWord == null) continue;
            var type = typeWord switch
            {
                "trigger" => AnimatorParameterType.Trigger,
                "bool" => AnimatorParameterType.Bool,
                "int" => AnimatorParameterType.Int,
                _ => AnimatorParameterType.Float,
            };
            float f = 0f;
            int n = 0;
            bool b = false;
            // The guarded cases both test and read the value. When a guard fails, control falls to
            // the default case, which words the message by type: 1.5 for an int fails TryGetInt32
            // and gives "expected an integer". The ValueKind test must come before TryGetInt32,
            // which throws on an element that is not a number.
            if (pj.TryGetProperty("default", out var d))
            {
                string dpath = path + ".default";
                switch (type)
                {
                    case AnimatorParameterType.Float when ValueBinder.Finite(d, out f): break;
                    case AnimatorParameterType.Int when d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out n): break;
                    case AnimatorParameterType.Bool when d.ValueKind is JsonValueKind.True or JsonValueKind.False: b = d.GetBoolean(); break;
                    case AnimatorParameterType.Trigger: r.Report(dpath, where, "default", "a trigger starts cleared; it has no default"); break;
                    default: r.Report(dpath, where, "default", type == AnimatorParameterType.Bool ? "expected true or false" : type == AnimatorParameterType.Int ? "expected an integer" : "expected a number"); break;
                }
            }
            if (list.Exists(p => p.Name == name)) { r.Report(path + ".name", where, "name", $"two parameters are named '{name}'"); continue; }
            // The controller finds parameters by name hash and keeps the first index for a hash,
            // so a second parameter with the same hash could not be reached through it.
            if (list.Exists(p => p.NameHash == AnimationHash.Of(name))) { r.Report(path + ".name", where, "name", $"the name '{name}' hashes like another parameter's; rename one"); continue; }
            list.Add(new AnimatorParameter(name, type, f, n, b));
        }
        return list;
    }

    /// <summary>
    /// Returns null if the element is not an object or yields no usable state. Other problems are
    /// reported and a layer still comes back, so its remaining parts are checked as well.
    /// </summary>
    private static AnimatorLayer? ReadLayer(ContentReader r, JsonElement lj, string path, int index, List<AnimatorParameter> parameters)
    {
        if (!r.IsObject(lj, path, $"layers[{index}]", "layers", "a layer")) return null;
        string name = r.String(lj, "name", path, $"layers[{index}]", DefaultLayerName);
        string where = $"layer {name}";
        r.CheckKeys(lj, path, where, s_layerKeys, "a layer");
        float weight = r.Number(lj, "weight", path, where, 1f, min: 0f);
        // Number has already refused values below 0, so just the upper bound is left to test.
        if (weight > 1f) { r.Report(path + ".weight", where, "weight", "must be between 0 and 1"); weight = 1f; }

        // States first, so transitions can name any of them.
        var states = new List<AnimatorState>();
        // Runs parallel to states: entry i is the JSON of states[i]. Both lists must be added to
        // together, and a skipped state goes into neither.
        var stateJson = new List<(JsonElement json, string path)>();
        foreach (var (sj, spath, si) in r.Array(lj, "states", path, where))
        {
            string swhere0 = $"{where}/states[{si}]";
            if (!r.IsObject(sj, spath, swhere0, "states", "a state")) continue;
            string sname = r.String(sj, "name", spath, swhere0, "", required: true);
            string swhere = sname.Length > 0 ? $"{where}/{sname}" : swhere0;
            r.CheckKeys(sj, spath, swhere, s_stateKeys, "a state");
            float speed = r.Number(sj, "speed", spath, swhere, 1f);
            // The bound is on the size of the speed, so negative speeds down to the same limit
            // pass.
            if (MathF.Abs(speed) > AnimationClip.MaxSpeed)
            {
                r.Report(spath + ".speed", swhere, "speed", $"must be between -{ValueBinder.Invariant(AnimationClip.MaxSpeed)} and {ValueBinder.Invariant(AnimationClip.MaxSpeed)}");
                speed = 1f;
            }
            AnimationClip? clip = null;
            // A missing clip and an explicit null both mean a state without clip, and neither is
            // an error.
            if (sj.TryGetProperty("clip", out var cj) && cj.ValueKind != JsonValueKind.Null
                && r.Binder.TryConvert(cj, typeof(AnimationClip), spath + ".clip", swhere, "clip", out var c))
                clip = (AnimationClip?)c;
            // Comes after speed and clip are read, so a state without a name still has those
            // checked.
            if (sname.Length == 0) continue;
            if (states.Exists(s => s.Name == sname)) { r.Report(spath + ".name", swhere, "name", $"two states of the layer are named '{sname}'"); continue; }
            states.Add(new AnimatorState(name, sname, clip, speed));
            stateJson.Add((sj, spath));
        }
        if (states.Count == 0)
        {
            r.Report(path, where, "states", "a layer needs at least one state");
            return null;
        }

        // Index 0 is the first state accepted, and also the stand-by after an unknown name.
        int defaultState = 0;
        if (lj.TryGetProperty("defaultState", out _))
        {
            string d = r.String(lj, "defaultState", path, where, "");
            defaultState = states.FindIndex(s => s.Name == d);
            if (defaultState < 0) { r.Report(path + ".defaultState", where, "defaultState", UnknownState(d, states)); defaultState = 0; }
        }

        // Second pass, over the accepted states. With "Closed" and "Open" in that order, a
        // transition in "Closed" to "Open" gets destination 1, though "Open" stands later in the
        // file.
        for (int i = 0; i < states.Count; i++)
        {
            var (sj, spath) = stateJson[i];
            var list = new List<AnimatorTransition>();
            foreach (var (tj, tpath, ti) in r.Array(sj, "transitions", spath, $"{where}/{states[i].Name}"))
            {
                var t = ReadTransition(r, tj, tpath, $"{where}/{states[i].Name}/transitions[{ti}]", states, parameters, anyState: false);
                if (t != null) list.Add(t);
            }
            states[i].Transitions = [.. list];
        }
        var any = new List<AnimatorTransition>();
        foreach (var (tj, tpath, ti) in r.Array(lj, "anyState", path, where))
        {
            var t = ReadTransition(r, tj, tpath, $"{where}/anyState[{ti}]", states, parameters, anyState: true);
            if (t != null) any.Add(t);
        }
        return new AnimatorLayer(name, weight, [.. states], defaultState, [.. any]);
    }

    /// <summary>
    /// Reads both kinds of transition; anyState picks the allowed keys, the messages and which
    /// options are read. Returns null after reporting at least one error.
    /// </summary>
    private static AnimatorTransition? ReadTransition(ContentReader r, JsonElement tj, string path, string where, List<AnimatorState> states, List<AnimatorParameter> parameters, bool anyState)
    {
        if (!r.IsObject(tj, path, where, "transitions", "a transition")) return null;
        // The count covers the whole file so far, so only its growth from here on tells whether
        // this transition is faulty.
        int before = r.Errors;
        r.CheckKeys(tj, path, where, anyState ? s_anyTransitionKeys : s_transitionKeys, anyState ? "a transition from any state" : "a transition");
        string to = r.String(tj, "to", path, where, "", required: true);
        // An unknown destination gives -1. An empty name was reported by String and an unmatched
        // one is reported next, so the error test below drops the transition before -1 can reach
        // an AnimatorTransition.
        int dest = states.FindIndex(s => s.Name == to);
        if (to.Length > 0 && dest < 0) r.Report(path + ".to", where, "to", UnknownState(to, states));
        bool hasExit = !anyState && tj.TryGetProperty("exitTime", out _);
        // There is no upper limit: 2.5 is accepted and means two and a half play-throughs.
        float exitTime = hasExit ? r.Number(tj, "exitTime", path, where, 1f, min: 0f) : 0f;
        float duration = r.Number(tj, "duration", path, where, 0f, min: 0f);
        float offset = r.Number(tj, "offset", path, where, 0f, min: 0f);
        bool toSelf = anyState && r.Bool(tj, "canTransitionToSelf", path, where, false);

        var conditions = new List<AnimatorCondition>();
        foreach (var (cj, cpath, ci) in r.Array(tj, "conditions", path, where))
        {
            var c = ReadCondition(r, cj, cpath, $"{where}/conditions[{ci}]", parameters);
            if (c != null) conditions.Add(c);
        }
        // Must come before the test for missing conditions; otherwise a transition whose one
        // condition was faulty would also be told that it has none.
        if (r.Errors > before) return null;
        // With neither conditions nor an exit time, nothing would hold the transition back.
        if (conditions.Count == 0 && !hasExit)
        {
            r.Report(path, where, "conditions", anyState ? "a transition from any state needs conditions" : "a transition needs conditions, an exit time or both");
            return null;
        }
        return new AnimatorTransition(dest, [.. conditions], hasExit, exitTime, duration, offset, toSelf);
    }

    /// <summary>
    /// Resolves the parameter first, since its type decides the default mode, the modes allowed and
    /// whether a value is needed. Each null return follows a report.
    /// </summary>
    private static AnimatorCondition? ReadCondition(ContentReader r, JsonElement cj, string path, string where, List<AnimatorParameter> parameters)
    {
        if (!r.IsObject(cj, path, where, "conditions", "a condition")) return null;
        r.CheckKeys(cj, path, where, s_conditionKeys, "a condition");
        string name = r.String(cj, "parameter", path, where, "", required: true);
        if (name.Length == 0) return null;
        int index = parameters.FindIndex(p => p.Name == name);
        if (index < 0)
        {
            var close = ValueBinder.Closest(name, parameters.Select(p => p.Name));
            r.Report(path + ".parameter", where, "parameter", close == null ? $"no parameter named '{name}'" : $"no parameter named '{name}' (did you mean '{close}'?)");
            return null;
        }
        var p = parameters[index];
        // The fallback applies only when "mode" is missing. Numbers have no default mode, so they
        // get null.
        string? modeWord = r.Word(cj, "mode", path, where, s_modes, p.Type switch
        {
            AnimatorParameterType.Trigger => "trigger",
            AnimatorParameterType.Bool => "true",
            _ => null,
        });
        // Null has two causes: a missing mode on a number, reported here, or a word outside the
        // list, which Word has already reported.
        if (modeWord == null)
        {
            if (!cj.TryGetProperty("mode", out _)) r.Report(path, where, "mode", $"a condition on the {TypeWord(p.Type)} '{name}' needs a \"mode\": \"greater\", \"less\", \"equals\" or \"notEqual\"");
            return null;
        }
        var mode = modeWord switch
        {
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            "notEqual" => AnimatorConditionMode.NotEqual,
            "true" => AnimatorConditionMode.True,
            "false" => AnimatorConditionMode.False,
            _ => AnimatorConditionMode.Trigger,
        };
        bool numeric = mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual;
        // For example, "greater" on a bool is numeric and so does not fit, and "true" on a trigger
        // is refused although both are valid words.
        bool fits = p.Type switch
        {
            AnimatorParameterType.Float or AnimatorParameterType.Int => numeric,
            AnimatorParameterType.Bool => mode is AnimatorConditionMode.True or AnimatorConditionMode.False,
            _ => mode == AnimatorConditionMode.Trigger,
        };
        if (!fits)
        {
            r.Report(path + ".mode", where, "mode", $"'{modeWord}' does not apply to the {TypeWord(p.Type)} '{name}'");
            return null;
        }
        float threshold = 0f;
        if (numeric)
        {
            // NaN marks a missing or refused value, which Number has reported; it cannot be
            // confused with a threshold from the file, as Number accepts finite values only.
            threshold = r.Number(cj, "value", path, where, float.NaN, required: true);
            if (float.IsNaN(threshold)) return null;
            // 5 equals its floor and passes; 5.5 has floor 5 and is refused.
            if (p.Type == AnimatorParameterType.Int && threshold != MathF.Floor(threshold))
            {
                r.Report(path + ".value", where, "value", $"'{name}' is an int; compare it with a whole number");
                return null;
            }
        }
        else if (cj.TryGetProperty("value", out _))
        {
            r.Report(path + ".value", where, "value", $"a '{modeWord}' condition takes no value");
            return null;
        }
        // The index stays valid because Load passes the parameters to the controller in this same
        // order.
        return new AnimatorCondition(index, mode, threshold);
    }

    private static string TypeWord(AnimatorParameterType t) => t switch
    {
        AnimatorParameterType.Trigger => "trigger",
        AnimatorParameterType.Bool => "bool",
        AnimatorParameterType.Int => "int",
        _ => "float",
    };

    /// <summary>
    /// Builds the message for both an unknown default state and an unknown destination, offering a
    /// similar name from the same layer when Closest finds one.
    /// </summary>
    private static string UnknownState(string name, List<AnimatorState> states)
    {
        var close = ValueBinder.Closest(name, states.Select(s => s.Name));
        return close == null ? $"no state named '{name}' in this layer" : $"no state named '{name}' in this layer (did you mean '{close}'?)";
    }
}
