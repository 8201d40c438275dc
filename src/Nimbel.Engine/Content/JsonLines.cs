/*
 * Turns positions in JSON bytes into the line and column text that content problem reports show.
 * ContentStore.ParseJson first looks for bytes that are not UTF-8, then parses; on success it
 * builds the path-to-line map, and on a syntax error it takes place and message from the
 * exception. Nothing is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>Maps JSON paths ("$.objects[0].name") to the line where the value starts, for error messages.</summary>
internal static class JsonLines
{
    /// <summary>
    /// Walks the tokens once, with a stack entry for each open object or array. For {"a": [5, 6]}
    /// the keys are $, $.a, $.a[0] and $.a[1].
    /// </summary>
    public static Dictionary<string, int> Build(byte[] json)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stack = new List<(string path, bool array, int index)>();
        string? pendingProperty = null;
        int line = 1, scanned = 0;

        // Counts newlines onward from the last call, so offsets must not decrease; token order
        // ensures that, and the file is scanned only once.
        int LineAt(long offset)
        {
            for (; scanned < offset && scanned < json.Length; scanned++) if (json[scanned] == (byte)'\n') line++;
            return line;
        }

        // Not a pure read: inside an array it also advances the index, so call it exactly once per
        // value or later elements get wrong paths.
        string CurrentValuePath()
        {
            if (stack.Count == 0) return "$";
            var (path, array, index) = stack[^1];
            if (array)
            {
                stack[^1] = (path, true, index + 1);
                return $"{path}[{index}]";
            }
            return pendingProperty == null ? path : $"{path}.{pendingProperty}";
        }

        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingProperty = reader.GetString();
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                    {
                        string p = CurrentValuePath();
                        // With a repeated property name, TryAdd keeps the line of the first one.
                        map.TryAdd(p, LineAt(reader.TokenStartIndex));
                        stack.Add((p, reader.TokenType == JsonTokenType.StartArray, 0));
                        pendingProperty = null;
                        break;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        pendingProperty = null;
                        break;
                    default:
                        map.TryAdd(CurrentValuePath(), LineAt(reader.TokenStartIndex));
                        pendingProperty = null;
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // The parse proper reports the syntax error; the map keeps what it has.
        }
        return map;
    }

    /// <summary>Line and column of a syntax error, e.g. "line 4, column 12".</summary>
    public static string Describe(JsonException e) =>
        e.LineNumber is long l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";

    /// <summary>
    /// Cuts the position that the JSON library appends to its message, since Describe gives it
    /// counted from 1.
    /// </summary>
    public static string Short(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).TrimEnd('.', ' ');
    }

    /// <summary>"line L, column C" of the first byte that is not UTF-8 text, or null when all of it is.</summary>
    public static string? FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        int line = 1, column = 1;
        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return $"line {line}, column {column}";
            if (rune.Value == '\n') { line++; column = 1; }
            else column++;
            i += used;
        }
        return null;
    }

    internal static string Utf8(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);
}
