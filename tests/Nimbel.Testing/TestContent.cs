using System.Reflection;
using Nimbel.Engine;

namespace Nimbel.Testing;

/// <summary>A content folder and a data folder in a fresh temporary directory, removed at the end.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nimbel-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(ContentDir);
        Directory.CreateDirectory(DataDir);
    }

    public string Path { get; }
    public string ContentDir => System.IO.Path.Combine(Path, "content");
    public string DataDir => System.IO.Path.Combine(Path, "data");

    /// <summary>Writes a file under the content folder and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A headless game over a temporary content folder (or the shipped one), for one test.</summary>
public sealed class TestGame : IDisposable
{
    private readonly TestFolder? _folder;

    public TestGame(Action<TestFolder>? writeContent = null, int seed = 1, string? contentDir = null, float frameTime = 1f / 60f, params Assembly[] assemblies)
    {
        foreach (var a in assemblies) TypeRegistry.Register(a);
        _folder = new TestFolder();
        writeContent?.Invoke(_folder);
        Host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = contentDir ?? _folder.ContentDir,
            DataDir = _folder.DataDir,
            Seed = seed,
        }, frameTime);
    }

    public TestFolder Folder => _folder!;
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public IReadOnlyList<LogEntry> Log => Engine.Log.All;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Loads a scene and runs the frame that finishes the load.</summary>
    public void LoadScene(string name)
    {
        Engine.Scenes.LoadScene(name);
        Step();
    }

    public IEnumerable<string> Errors => Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        Host.Dispose();
        _folder?.Dispose();
    }

    /// <summary>The game's shipped content folder, found from the test's output folder upward.</summary>
    public static string ShippedContent()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null)
        {
            var candidate = System.IO.Path.Combine(dir, "content");
            if (File.Exists(System.IO.Path.Combine(candidate, "project.json"))) return candidate;
            dir = System.IO.Path.GetDirectoryName(dir);
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }
}
