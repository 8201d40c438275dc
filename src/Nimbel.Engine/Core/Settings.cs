using System.Globalization;
using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Stored settings: named integers and strings kept in "settings.json" of the data folder. Changes are
/// written at the end of the frame, in the game on a background thread (<see cref="EngineOptions.WriteSettingsInBackground"/>); the file is replaced atomically (write, flush, rename), so a crash
/// mid-write leaves the previous settings whole. Values that do not read are reported and the file is
/// copied aside under a dated name before anything can write over it; the values that read are kept.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _dir;
    private bool _dirty;
    // The last write failed: the values stay unsaved until the next change, Save or shutdown tries again.
    private bool _failing;
    private Task<string>? _writing;

    private readonly Func<DateTime> _clock;

    /// <param name="clock">Dates the copy of an unreadable file; the system clock when none is given.</param>
    public Settings(string? dataDir, Func<DateTime>? clock = null)
    {
        _dir = dataDir;
        _clock = clock ?? AppServices.SystemClock;
        Load();
    }

    public string? FilePath => _dir == null ? null : Path.Combine(_dir, FileName);

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out int v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out int old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes the settings now if they changed.</summary>
    public void Save()
    {
        _dirty = true;
        FlushIfDirty();
    }

    /// <summary>
    /// Starts writing changed settings on a background thread, so no frame waits on the disk (the engine
    /// calls this at the end of each frame). One write runs at a time; changes made meanwhile go with the
    /// next. A failure is reported on the main thread by a later call.
    /// </summary>
    internal void FlushInBackground()
    {
        Collect(wait: false);
        if (_writing != null || !_dirty || FilePath == null) return;
        _dirty = false;
        _writing = StartWrite(_dir!, FilePath, _ints.ToArray(), _strings.ToArray());
    }

    // Its own method: the closure is made only when a write starts, not on every frame's call above.
    private static Task<string> StartWrite(string dir, string path, KeyValuePair<string, int>[] ints, KeyValuePair<string, string>[] strings) =>
        Task.Run(() => Write(dir, path, ints, strings));

    /// <summary>Writes the changed settings now, after any background write.</summary>
    /// <param name="final">At shutdown: also retry a write that failed earlier.</param>
    internal void FlushIfDirty(bool final = false)
    {
        Collect(wait: true);
        if (!(_dirty || (final && _failing)) || FilePath == null) return;
        _dirty = false;
        Report(Write(_dir!, FilePath, _ints.ToArray(), _strings.ToArray()));
    }

    private void Collect(bool wait)
    {
        if (_writing == null || (!wait && !_writing.IsCompleted)) return;
        var failure = _writing.GetAwaiter().GetResult();
        _writing = null;
        Report(failure);
    }

    private void Report(string failure)
    {
        if (failure.Length == 0) { _failing = false; return; }
        // Not every frame: a folder that cannot be written stays so, and the log would fill up.
        if (!_failing) Log.Error($"Settings could not be saved: {failure}");
        _failing = true;
    }

    // Any thread: only what it was given. The failure's message, or "".
    private static string Write(string dir, string path, KeyValuePair<string, int>[] ints, KeyValuePair<string, string>[] strings)
    {
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(dir);
            tmp = TempPath(path);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteStartObject("ints");
                    foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                    w.WriteEndObject();
                    w.WriteStartObject("strings");
                    foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tmp != null) TryDelete(tmp);
            return e.Message;
        }
    }

    private void Load()
    {
        var path = FilePath;
        if (path == null) return;
        RemoveDeadWrites(path);
        if (!File.Exists(path)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} could not be read ({e.Message}); starting from empty settings{KeepAside(path)}");
            return;
        }
        var unread = new List<string>();
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) unread.Add("the file is not an object of \"ints\" and \"strings\"");
            else
            {
                foreach (var section in root.EnumerateObject())
                {
                    bool ints = section.Name == "ints";
                    if (!ints && section.Name != "strings") { unread.Add($"'{section.Name}' is neither \"ints\" nor \"strings\""); continue; }
                    if (section.Value.ValueKind != JsonValueKind.Object) { unread.Add($"\"{section.Name}\" is not an object of named values"); continue; }
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (ints && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) _ints[p.Name] = v;
                        else if (!ints && p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                        else unread.Add($"'{p.Name}' in \"{section.Name}\" is not {(ints ? "a whole number" : "a text")}");
                    }
                }
            }
        }
        // The next save writes only what was read: keep the original so nothing a grown-up set is lost for good.
        if (unread.Count > 0) Log.Error($"Settings file {path}: {string.Join("; ", unread)}; the other values are kept{KeepAside(path)}");
    }

    /// <summary>Copies the file under a name of its own (never over an earlier copy) and says where, or that it could not.</summary>
    private string KeepAside(string path)
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            var aside = Path.Combine(_dir!, $"settings.unreadable-{stamp}{(n == 1 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))}.json");
            try
            {
                File.Copy(path, aside, overwrite: false);
                return $"; a copy is kept in {aside}";
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"; no copy could be kept ({e.Message})"; }
        }
        return "; no copy could be kept (too many copies already)";
    }

    // Two games on one data folder (a second window, tests, scripted runs) must not write into each
    // other's half-written file, so each write has its own: the process and a number.
    private static int s_writes;

    private static string TempPath(string path) => string.Create(CultureInfo.InvariantCulture,
        $"{path}.{Environment.ProcessId}.{Interlocked.Increment(ref s_writes)}.tmp");

    // Only a write that died before its rename leaves its file (the settings file itself is whole):
    // remove those of processes that are gone, never one another running game is still writing.
    private static void RemoveDeadWrites(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir)) return;
        TryDelete(path + ".tmp"); // the single name older versions wrote
        string[] leftovers;
        try { leftovers = Directory.GetFiles(dir, Path.GetFileName(path) + ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in leftovers)
        {
            var parts = Path.GetFileName(file).Split('.');
            // settings.json.<pid>.<n>.tmp
            if (parts.Length < 5 || !int.TryParse(parts[^3], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && !IsRunning(pid)) TryDelete(file);
        }
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
