using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Writes an input script to its file as it is recorded, so that the file is a complete script after
/// every <see cref="Save"/>: new events go over the closing brackets, which are written again behind
/// them in the same write. A run that ends abruptly keeps everything up to its last save; nothing is
/// rewritten, so a long session costs the same per event. One event per line.
/// </summary>
public sealed class InputScriptFile : IDisposable
{
    private static readonly byte[] s_end = Encoding.UTF8.GetBytes("\n]}\n");

    private readonly FileStream _file;
    private readonly MemoryStream _buffer = new();
    private long _eventsEnd;
    private int _written;
    private bool _disposed;

    /// <summary>Creates (or empties) the file and writes an empty script; IO errors reach the caller.</summary>
    public InputScriptFile(string path, float frameTime)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{{\"frameTime\": {frameTime:R}, \"events\": ["));
        _file.Write(head);
        _eventsEnd = _file.Position;
        _file.Write(s_end);
        _file.Flush(flushToDisk: true);
    }

    public string Path => _file.Name;

    /// <summary>Appends the events of <paramref name="script"/> not yet in the file.</summary>
    public void Save(InputScript script)
    {
        if (_disposed) return;
        var events = script.Events;
        if (_written >= events.Count) return;
        _buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(_buffer))
        {
            for (int i = _written; i < events.Count; i++)
            {
                w.Flush();
                _buffer.Write(i == 0 ? "\n"u8 : ",\n"u8);
                w.Reset(_buffer);
                InputScript.WriteEvent(w, events[i].Frame, events[i].Event);
            }
        }
        _written = events.Count;
        long eventsEnd = _eventsEnd + _buffer.Length;
        _buffer.Write(s_end);
        _file.Position = _eventsEnd;
        _file.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        _file.Flush();
        _eventsEnd = eventsEnd;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _file.Flush(flushToDisk: true);
        _file.Dispose();
    }
}
