namespace Nimbel.Engine;

/// <summary>Something loaded from the content folder: a template, a data asset, a picture, a sound, ...</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Path relative to the content folder, with '/' and the file's extension.</summary>
    public string Path { get; internal set; } = "";
}

/// <summary>Plain text, e.g. a version string or a mail template.</summary>
public sealed class TextAsset : Asset
{
    public string Text { get; init; } = "";
    public byte[] Bytes { get; init; } = [];
}

/// <summary>A template: a dormant object tree that is copied into scenes.</summary>
public sealed class Template : Asset
{
    public GameObject Root { get; internal set; } = null!;
}

/// <summary>Base of data assets: plain objects whose fields are set from a ".asset.json" file.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>A fresh instance with the code's defaults, for when no file provides one.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new() => new() { Name = typeof(T).Name };
}

/// <summary>Loads one kind of content file. Implementations are found in the registered assemblies.</summary>
public interface IAssetLoader
{
    /// <summary>File name endings handled, lower case, e.g. ".svg" or ".clip.json".</summary>
    IEnumerable<string> Extensions { get; }

    /// <summary>Loads the asset, reporting problems through the context; null when it cannot be used.</summary>
    Asset? Load(AssetLoadContext context);
}

/// <summary>
/// A loader that may run on any thread: it reads only its own file, reports only through its context and
/// touches no other content, so a scene's files can be loaded ahead while the window opens.
/// </summary>
public interface IConcurrentAssetLoader : IAssetLoader;

/// <summary>What a loader gets: the file, a way to report problems and access to other content.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(ContentStore store, string path, string fullPath, Action<ContentProblem>? report = null)
    {
        Store = store;
        Path = path;
        FullPath = fullPath;
        _report = report ?? store.Report;
    }

    private readonly Action<ContentProblem> _report;

    public ContentStore Store { get; }
    /// <summary>Relative path with extension.</summary>
    public string Path { get; }
    public string FullPath { get; }

    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);
    public string ReadText() => File.ReadAllText(FullPath);

    public void Report(string place, string field, string message) => _report(new ContentProblem(Path, place, field, message));

    /// <summary>Parses the file as JSON (a syntax error is reported) and gives the binder that reports on it.</summary>
    internal System.Text.Json.JsonDocument? ReadJson(out ValueBinder binder)
    {
        var doc = Store.ParseJson(Path, FullPath, out var lines);
        binder = new ValueBinder(Store, Path, lines);
        return doc;
    }
}

/// <summary>One problem found in a content file: which file, where in it, which field, and what is wrong.</summary>
public sealed record ContentProblem(string File, string Place, string Field, string Message)
{
    public override string ToString()
    {
        var where = string.IsNullOrEmpty(Place) ? File : $"{File}: {Place}";
        return string.IsNullOrEmpty(Field) ? $"{where}: {Message}" : $"{where}: field '{Field}': {Message}";
    }
}

/// <summary>
/// A component whose values from a file can be wrong in ways their types cannot show (a camera of no size,
/// a shader that does not exist). Scene and template loading asks it once its fields are set.
/// </summary>
public interface IContentChecked
{
    /// <summary>Reports each problem as the field it is about and what is wrong.</summary>
    void CheckContent(ContentStore content, Action<string, string> report);
}
