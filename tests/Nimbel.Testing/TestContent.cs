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

/// <summary>
/// A headless game over a temporary content folder (or the shipped one), for one test. Disposing it
/// fails the test if an error or warning was logged that the test did not declare with <see cref="Expect"/>
/// or <see cref="Tolerate"/>, or if an expected line never came.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly TestFolder? _folder;
    private bool _disposed;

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
            // What a test asserts on the settings file holds at the end of the step that changed it.
            WriteSettingsInBackground = false,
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

    /// <summary>What this test allows and requires of the log.</summary>
    public LogExpectations Expected { get; } = new();

    /// <summary>Declares warning or error lines containing each fragment as expected; each must be logged at least once.</summary>
    public TestGame Expect(params string[] fragments)
    {
        foreach (var f in fragments) Expected.Expect(f);
        return this;
    }

    /// <summary>Allows warning or error lines containing the fragment, without requiring one.</summary>
    public TestGame Tolerate(string fragment)
    {
        Expected.Tolerate(fragment);
        return this;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Host.Dispose(); }
        finally { _folder?.Dispose(); }
        Expected.Verify(Log);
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

/// <summary>
/// The warnings and errors a test provokes on purpose. Anything else at those levels is a fault the test
/// would otherwise hide; an expected line that never came means the provoked fault went unreported.
/// </summary>
public sealed class LogExpectations
{
    private readonly List<(string fragment, bool required)> _declared = [];

    public void Expect(string fragment) => _declared.Add((fragment, true));

    public void Tolerate(string fragment) => _declared.Add((fragment, false));

    /// <summary>Throws, naming every offending line, if the log breaks the declarations.</summary>
    public void Verify(IEnumerable<LogEntry> log)
    {
        var problems = new List<string>();
        var seen = new bool[_declared.Count];
        foreach (var e in log)
        {
            if (e.Level == LogLevel.Info) continue;
            bool declared = false;
            for (int i = 0; i < _declared.Count; i++)
                if (e.Message.Contains(_declared[i].fragment, StringComparison.Ordinal))
                {
                    seen[i] = true;
                    declared = true;
                }
            if (!declared) problems.Add($"unexpected {e.Level.ToString().ToLowerInvariant()} logged in frame {e.Frame}: {e.Message}");
        }
        for (int i = 0; i < _declared.Count; i++)
            if (_declared[i].required && !seen[i]) problems.Add($"expected a warning or error containing \"{_declared[i].fragment}\", none was logged");
        if (problems.Count > 0) throw new UnexpectedLogException(string.Join(Environment.NewLine, problems));
    }
}

/// <summary>The log of a test broke what the test declared about it.</summary>
public sealed class UnexpectedLogException(string message) : Exception(message);

/// <summary>
/// For a test that runs a bare engine under a host of its own (the window): disposing shuts the engine
/// down, then checks its log as <see cref="TestGame"/> does.
/// </summary>
public sealed class LogCheck(GameEngine engine) : IDisposable
{
    public LogExpectations Expected { get; } = new();

    public void Dispose()
    {
        engine.Dispose();
        Expected.Verify(engine.Log.All);
    }
}
