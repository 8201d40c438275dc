/*
 * Reads, writes and plays back input sessions in which each event is tied to a frame number.
 * InputScript.Parse turns JSON into a checked list of events sorted by frame, with ParseEvent and
 * the small field readers refusing bad values; ToJson writes the list back through WriteEvent.
 * ScriptedInputDevice then walks that list with a cursor that only moves forward, so it needs the
 * events in frame order and polls whose frame numbers do not go back.
 */
using System.Globalization;
using System.Text.Json;

namespace Nimbel.Engine;

public readonly record struct ScriptEvent(int Frame, RawEvent Event);

/// <summary>
/// A recorded or written session: {"frameTime": 0.0166667, "events": [{"frame": 3, "type": "pointerDown", "x": 0.5, "y": 0.5}, ...]}.
/// Types: pointerDown and pointerMove (x, y, optional finger), pointerUp (optional finger), key (key, down),
/// move (x), action (name, down), pointerCancel (finger). Without a finger a pointer is the mouse; a mouse
/// press or release may name its "button" (0 left, the default; 1 right; 2 middle).
/// </summary>
public sealed class InputScript
{
    /// <summary>The longest frame a script may ask for, in seconds.</summary>
    public const float MaxFrameTime = 1f;

    /// <summary>
    /// Parse range-checks the value it reads, but this setter does not. Playback goes by frame
    /// number alone and does not consult it.
    /// </summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>
    /// Must be in ascending frame order for playback. Parse sorts it; code that fills the list
    /// itself has to keep that order, since an event placed after a later frame's event is skipped.
    /// </summary>
    public List<ScriptEvent> Events { get; } = [];

    /// <summary>Reads a script; a bad file throws <see cref="FormatException"/> with the place and the field.</summary>
    public static InputScript Parse(string json, string file = "input script")
    {
        // Declared outside the try so that the catch covers only the JSON syntax; errors in the
        // fields below carry their own place and name.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{file}: {JsonLines.Describe(e)}: invalid JSON: {JsonLines.Short(e)}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            var script = new InputScript();
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: the script must be a JSON object");
            if (root.TryGetProperty("frameTime", out var ft))
            {
                // A frame time that rounds to 0 stops the clock, and a huge one makes every looping clip fire its events without end.
                float frameTime = ft.ValueKind == JsonValueKind.Number ? (float)ft.GetDouble() : 0f;
                // A value that is not a number was turned into 0 above, so it fails here with the
                // same message. The check runs after narrowing to float, so 1e-60, positive as a
                // double, is refused as 0.
                if (!(frameTime > 0f && frameTime <= MaxFrameTime)) throw new FormatException($"{file}: field 'frameTime': expected a positive number of seconds, at most 1");
                script.FrameTime = frameTime;
            }
            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{file}: field 'events': expected an array");
            // Counts in file order, before sorting, so events[4] in an error is the fifth entry as
            // written.
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                string at = $"{file}: events[{i}]";
                script.Events.Add(ParseEvent(e, at));
                i++;
            }
            // Events of one frame keep their written order.
            var sorted = script.Events.OrderBy(x => x.Frame).ToList();
            // OrderBy is stable, which List.Sort is not: frames 5, 2, 5 become 2, 5, 5 with the
            // two 5s as written. It is also lazy, so the ToList above has to run before this Clear
            // empties its source.
            script.Events.Clear();
            script.Events.AddRange(sorted);
            return script;
        }
    }

    /// <summary>
    /// Reads the fields common to the types first, then those the type needs. A field the code does
    /// not look up is ignored, so a misspelt optional name goes unnoticed.
    /// </summary>
    private static ScriptEvent ParseEvent(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}: expected an object");
        int frame = Int(e, "frame", at, required: true, 0);
        if (frame < 1) throw new FormatException($"{at}: field 'frame': frames start at 1");
        string type = Str(e, "type", at);
        // -1 stands for the mouse, matching WriteEvent, which leaves out a negative finger.
        int finger = Int(e, "finger", at, required: false, -1);
        // Finger and button are checked whatever the type, so even a key event with "button": 7 is
        // refused.
        int button = Int(e, "button", at, required: false, 0);
        if (button is < 0 or > 2) throw new FormatException($"{at}: field 'button': mouse buttons are 0, 1 and 2");
        // A new event type needs an arm here and a case in WriteEvent. Without the latter it would
        // be written with no "type", which Str refuses on reading.
        RawEvent ev = type switch
        {
            "pointerDown" => RawEvent.PointerDown(Num(e, "x", at), Num(e, "y", at), finger, button),
            "pointerMove" => RawEvent.PointerMove(Num(e, "x", at), Num(e, "y", at), finger),
            "pointerUp" => RawEvent.PointerUp(finger, button),
            "pointerCancel" => RawEvent.PointerCancel(Int(e, "finger", at, required: true, -1)),
            "key" => RawEvent.Key(Str(e, "key", at), Bool(e, "down", at)),
            "move" => RawEvent.Move(Num(e, "x", at)),
            "action" => RawEvent.Action(Str(e, "name", at), Bool(e, "down", at)),
            _ => throw new FormatException($"{at}: field 'type': unknown event type '{type}' (pointerDown, pointerMove, pointerUp, pointerCancel, key, move, action)"),
        };
        return new ScriptEvent(frame, ev);
    }

    private static int Int(JsonElement e, string name, string at, bool required, int fallback)
    {
        // The fallback covers only an absent field. One that is present with a wrong value, such
        // as "finger": null, throws even when optional.
        if (!e.TryGetProperty(name, out var v)) return required ? throw new FormatException($"{at}: field '{name}' is missing") : fallback;
        // TryGetInt32 rejects fractions and numbers beyond the int range, so 1.5 is an error
        // rather than being rounded.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"{at}: field '{name}': expected an integer");
    }

    private static float Num(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v)) throw new FormatException($"{at}: field '{name}' is missing");
        return v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : throw new FormatException($"{at}: field '{name}': expected a number");
    }

    private static string Str(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v)) throw new FormatException($"{at}: field '{name}' is missing");
        // A JSON null is not of kind String and throws, so GetString cannot return null here. An
        // empty string is accepted.
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{at}: field '{name}': expected a string");
    }

    private static bool Bool(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v)) throw new FormatException($"{at}: field '{name}' is missing");
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"{at}: field '{name}': expected true or false");
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner using ends before ms is read: disposing the writer flushes its buffer, and
        // without that the text would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frameTime", FrameTime);
            w.WriteStartArray("events");
            foreach (var (frame, ev) in Events) WriteEvent(w, frame, ev);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes one complete object into the caller's writer, which must be at a place where a value
    /// may stand, such as inside an array. The names match those ParseEvent reads.
    /// </summary>
    internal static void WriteEvent(Utf8JsonWriter w, int frame, in RawEvent ev)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        switch (ev.Type)
        {
            case RawEventType.PointerDown or RawEventType.PointerMove:
                w.WriteString("type", ev.Type == RawEventType.PointerDown ? "pointerDown" : "pointerMove");
                w.WriteNumber("x", ev.Position.X);
                w.WriteNumber("y", ev.Position.Y);
                // Defaults are left out here and for the button: a mouse press with the left
                // button has neither field, and ParseEvent restores -1 and 0.
                if (ev.Finger >= 0) w.WriteNumber("finger", ev.Finger);
                if (ev.Type == RawEventType.PointerDown && ev.Button != 0) w.WriteNumber("button", ev.Button);
                break;
            case RawEventType.PointerUp:
                w.WriteString("type", "pointerUp");
                if (ev.Finger >= 0) w.WriteNumber("finger", ev.Finger);
                if (ev.Button != 0) w.WriteNumber("button", ev.Button);
                break;
            case RawEventType.PointerCancel:
                w.WriteString("type", "pointerCancel");
                // Written even when negative, because ParseEvent requires a finger for
                // pointerCancel.
                w.WriteNumber("finger", ev.Finger);
                break;
            case RawEventType.Key:
                w.WriteString("type", "key");
                w.WriteString("key", ev.Name);
                w.WriteBoolean("down", ev.Down);
                break;
            case RawEventType.Move:
                w.WriteString("type", "move");
                w.WriteNumber("x", ev.Value);
                break;
            case RawEventType.Action:
                w.WriteString("type", "action");
                w.WriteString("name", ev.Name);
                w.WriteBoolean("down", ev.Down);
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"input script of {Events.Count} events at {FrameTime} s per frame");
}

/// <summary>Plays an input script: each poll delivers the events of that frame.</summary>
public sealed class ScriptedInputDevice(InputScript script) : IInputDevice
{
    /// <summary>
    /// Index of the first event neither delivered nor skipped. It is not reset, so replaying a
    /// script takes a new device.
    /// </summary>
    private int _next;

    public InputScript Script { get; } = script;

    /// <summary>
    /// Appends to events without clearing it. With events at frames 2, 2 and 5, Poll(2) adds both
    /// of the first two, Poll(3) adds nothing, and Poll(6) straight after drops the one at 5:
    /// events of frames that were not polled are lost, not delivered late.
    /// </summary>
    public void Poll(int frame, List<RawEvent> events)
    {
        var list = Script.Events;
        while (_next < list.Count && list[_next].Frame < frame) _next++;
        while (_next < list.Count && list[_next].Frame == frame) events.Add(list[_next++].Event);
    }
}
