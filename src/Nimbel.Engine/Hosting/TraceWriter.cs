using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Writes one JSON object per frame: frame, time, the log lines of the frame, then the fields of every
/// registered trace source (cloud, camera, sounds, particles, ...).
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;
    private static readonly byte[] s_newline = "\n"u8.ToArray();

    public TraceWriter(Stream stream)
    {
        _stream = stream;
        _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false });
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
        var w = _writer;
        w.Reset(_stream);
        w.WriteStartObject();
        w.WriteNumber("frame", engine.Clock.Frame);
        w.WriteNumber("time", Math.Round(engine.Clock.ElapsedPrecise, 6));
        w.WriteStartArray("log");
        foreach (var e in engine.Log.ThisFrame) w.WriteStringValue(e.ToString());
        w.WriteEndArray();
        foreach (var source in engine.TraceSources)
        {
            try { source.WriteTrace(w); }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException) { w.WriteString("traceError", ex.Message); }
        }
        w.WriteEndObject();
        w.Flush();
        _stream.Write(s_newline);
    }

    public void Dispose()
    {
        _writer.Dispose();
        _stream.Dispose();
    }
}
