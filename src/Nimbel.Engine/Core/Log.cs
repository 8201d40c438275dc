namespace Nimbel.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame)
{
    public override string ToString() => $"[{Level}] {Message}";
}

/// <summary>The game's log: lines go to the host's sink and are kept for the frame's trace and for tests.</summary>
public sealed class LogBook
{
    private readonly List<LogEntry> _all = [];
    private readonly List<LogEntry> _thisFrame = [];

    /// <summary>Where lines are written besides being kept (the console in the desktop host).</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Keep every line for the whole run (tests); otherwise only the current frame's lines are kept.</summary>
    public bool KeepAll { get; set; } = true;

    internal int Frame { get; set; }

    public IReadOnlyList<LogEntry> All => _all;
    public IReadOnlyList<LogEntry> ThisFrame => _thisFrame;

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, Frame);
        _thisFrame.Add(e);
        if (KeepAll) _all.Add(e);
        Sink?.Invoke(e);
    }

    internal void NextFrame() => _thisFrame.Clear();

    public void Clear()
    {
        _all.Clear();
        _thisFrame.Clear();
    }
}

/// <summary>Logging at information, warning and error level.</summary>
public static class Log
{
    private static readonly LogBook s_fallback = new() { KeepAll = false, Sink = e => Console.Error.WriteLine(e.ToString()) };

    private static LogBook Book => GameEngine.HasCurrent ? GameEngine.Current.Log : s_fallback;

    public static void Info(string message) => Book.Write(LogLevel.Info, message);
    public static void Warning(string message) => Book.Write(LogLevel.Warning, message);
    public static void Error(string message) => Book.Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Book.Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}");
}
