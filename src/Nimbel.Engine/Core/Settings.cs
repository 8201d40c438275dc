using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>
/// Stored settings: named integers and strings kept in "settings.json" of the data folder. Changes are
/// written at the end of the frame; the file is replaced atomically (write, flush, rename), so a crash
/// mid-write leaves the previous settings whole. A file that cannot be read is kept aside, never written over.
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

    public Settings(string? dataDir)
    {
        _dir = dataDir;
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

    /// <param name="final">At shutdown: also retry a write that failed earlier.</param>
    internal void FlushIfDirty(bool final = false)
    {
        if (!(_dirty || (final && _failing)) || FilePath == null) return;
        _dirty = false;
        try
        {
            Directory.CreateDirectory(_dir!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteStartObject("ints");
                    foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                    w.WriteEndObject();
                    w.WriteStartObject("strings");
                    foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not every frame: a folder that cannot be written stays so, and the log would fill up.
            if (!_failing) Log.Error($"Settings could not be saved: {e.Message}");
            _failing = true;
        }
    }

    private void Load()
    {
        var path = FilePath;
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) if (p.Value.TryGetInt32(out int v)) _ints[p.Name] = v;
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for a grown-up to look at; start from empty settings.
            var aside = path + ".unreadable";
            try { File.Copy(path, aside, overwrite: true); } catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
            _ints.Clear();
            _strings.Clear();
            Console.Error.WriteLine($"Settings file {path} could not be read ({e.Message}); a copy is kept in {aside}");
        }
    }
}
