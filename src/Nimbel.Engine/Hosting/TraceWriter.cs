using System.Buffers;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Writes one JSON object per frame: frame, time, the log lines of the frame, then the fields of every
/// registered trace source (cloud, camera, sounds, particles, ...). Each source writes into a scratch
/// object first and only a complete one joins the line, so a source that throws or leaves something open
/// never breaks the line: its error is listed in "traceErrors" instead.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _part = new(4096);
    private readonly ArrayBufferWriter<byte> _line = new(16384);
    private readonly Utf8JsonWriter _writer;
    private readonly List<string> _errors = [];

    public TraceWriter(Stream stream)
    {
        _stream = stream;
        _writer = new Utf8JsonWriter(_part, new JsonWriterOptions { Indented = false, SkipValidation = false });
    }

    public static TraceWriter ToFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new TraceWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
    }

    public void Attach(GameEngine engine) => engine.FrameEnded += WriteFrame;

    public void WriteFrame(GameEngine engine)
    {
        _line.Clear();
        _errors.Clear();
        var w = Begin();
        w.WriteNumber("frame", engine.Clock.Frame);
        w.WriteNumber("time", Math.Round(engine.Clock.ElapsedPrecise, 6));
        w.WriteStartArray("log");
        foreach (var e in engine.Log.ThisFrame) w.WriteStringValue(e.ToString());
        w.WriteEndArray();
        End(first: true);
        foreach (var source in engine.TraceSources)
        {
            try
            {
                w = Begin();
                source.WriteTrace(w);
                if (w.CurrentDepth != 1) throw new InvalidOperationException("an object or array was left open");
                End(first: false);
            }
#pragma warning disable CA1031 // whatever a source throws, the line stays valid and says so
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _errors.Add($"{source.GetType().Name}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (_errors.Count > 0)
        {
            w = Begin();
            w.WriteStartArray("traceErrors");
            foreach (var e in _errors) w.WriteStringValue(e);
            w.WriteEndArray();
            End(first: false);
        }
        _line.Write("}\n"u8);
        _stream.Write(_line.WrittenSpan);
    }

    private Utf8JsonWriter Begin()
    {
        _part.Clear();
        _writer.Reset(_part);
        _writer.WriteStartObject();
        return _writer;
    }

    // Joins the fields of the scratch object to the line: the first part keeps its opening brace.
    private void End(bool first)
    {
        _writer.WriteEndObject();
        _writer.Flush();
        var span = _part.WrittenSpan;
        var inner = span[1..^1];
        if (first) _line.Write(span[..^1]);
        else if (inner.Length > 0)
        {
            _line.Write(","u8);
            _line.Write(inner);
        }
    }

    public void Dispose()
    {
        _writer.Dispose();
        _stream.Dispose();
    }
}
