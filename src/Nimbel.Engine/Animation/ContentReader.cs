using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Reads the hand-written JSON of animation files and reports every problem with the file, the line and
/// place, and the field, then goes on so that one pass finds them all.
/// </summary>
internal sealed class ContentReader(ValueBinder binder)
{
    public ValueBinder Binder { get; } = binder;
    public int Errors => Binder.Errors;

    public void Report(string path, string where, string field, string message) => Binder.Report(path, where, field, message);

    /// <summary>Reports keys of <paramref name="obj"/> that are not in <paramref name="allowed"/> ("comment" is always allowed).</summary>
    public void CheckKeys(JsonElement obj, string path, string where, IReadOnlyCollection<string> allowed, string what)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == "comment" || allowed.Contains(p.Name)) continue;
            var close = ValueBinder.Closest(p.Name, allowed);
            Report($"{path}.{p.Name}", where, p.Name, close == null ? $"unknown key of {what}" : $"unknown key of {what} (did you mean '{close}'?)");
        }
    }

    public bool IsObject(JsonElement e, string path, string where, string field, string what)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Report(path, where, field, $"{what} must be a JSON object");
        return false;
    }

    /// <summary>The array under <paramref name="key"/>, or an empty one (reported when present but not an array).</summary>
    public IEnumerable<(JsonElement item, string path, int index)> Array(JsonElement obj, string key, string path, string where)
    {
        if (!obj.TryGetProperty(key, out var a)) yield break;
        if (a.ValueKind != JsonValueKind.Array)
        {
            Report($"{path}.{key}", where, key, "expected an array");
            yield break;
        }
        int i = 0;
        foreach (var item in a.EnumerateArray())
        {
            yield return (item, $"{path}.{key}[{i}]", i);
            i++;
        }
    }

    public string String(JsonElement obj, string key, string path, string where, string fallback, bool required = false)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            if (required) Report(path, where, key, $"\"{key}\" is required");
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.String && (!required || v.GetString()!.Length > 0)) return v.GetString()!;
        Report($"{path}.{key}", where, key, required ? "expected a non-empty string" : "expected a string");
        return fallback;
    }

    public float Number(JsonElement obj, string key, string path, string where, float fallback, float min = float.NegativeInfinity, bool required = false)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            if (required) Report(path, where, key, $"\"{key}\" is required");
            return fallback;
        }
        if (!ValueBinder.Finite(v, out float f))
        {
            Report($"{path}.{key}", where, key, v.ValueKind == JsonValueKind.Number ? "expected a finite number" : "expected a number");
            return fallback;
        }
        if (f < min)
        {
            Report($"{path}.{key}", where, key, $"must be at least {ValueBinder.Invariant(min)}");
            return fallback;
        }
        return f;
    }

    public bool Bool(JsonElement obj, string key, string path, string where, bool fallback)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Report($"{path}.{key}", where, key, "expected true or false");
        return fallback;
    }

    /// <summary>A lower-case word from a fixed set; null (reported) when it is not one of them.</summary>
    public string? Word(JsonElement obj, string key, string path, string where, IReadOnlyCollection<string> words, string? fallback)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && words.Contains(v.GetString()!)) return v.GetString()!;
        Report($"{path}.{key}", where, key, $"expected one of {string.Join(", ", words.Select(w => $"\"{w}\""))}");
        return null;
    }
}
