using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>Project-wide names: the build list of scenes, layers, tags and sorting layers ("project.json").</summary>
public sealed class ProjectSettings
{
    public List<string> buildScenes = [];
    public string startScene = "";
    public List<string> layers = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    public List<string> tags = [];
    public List<string> sortingLayers = ["Default"];
    /// <summary>Off when no code edits collider shapes in place: physics queries then cost what moved (see Physics2DWorld.SeesShapeEditsAtOnce).</summary>
    public bool physicsSeesShapeEditsAtOnce = true;
    /// <summary>Base address of the promotion server; empty keeps the promotion corner hidden.</summary>
    public string promoUrl = "";
}

/// <summary>
/// Everything under the content folder. Assets load on first use and are kept; a file that fails to load
/// is reported once (file, place, field) and counts as none from then on. "resources/" holds the assets
/// that code loads by a path without extension.
/// </summary>
public sealed class ContentStore
{
    public const string ResourcesFolder = "resources";
    public const string ScenesFolder = "scenes";
    public const string SceneExtension = ".scene.json";
    /// <summary>Templates inside templates: each level loads inside the one above it, so the chain must end well before the stack does.</summary>
    public const int MaxTemplateDepth = 32;

    private static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, Asset?> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _resourceIndex = new(StringComparer.Ordinal);
    private readonly List<ContentProblem> _problems = [];
    private readonly HashSet<string> _reported = [];
    private readonly List<string> _templateStack = [];
    private readonly IReadOnlyList<IAssetLoader> _loaders;

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        _loaders = [new TemplateLoader(), new DataAssetLoader(), new TextLoader(), .. TypeRegistry.CreateLoaders()];
        Project = LoadProject();
        IndexResources();
    }

    public string Root { get; }
    public ProjectSettings Project { get; }

    /// <summary>Problems found so far.</summary>
    public IReadOnlyList<ContentProblem> Problems => _problems;

    /// <summary>Raised for each new problem (the game logs them).</summary>
    public event Action<ContentProblem>? ProblemFound;

    internal void Report(ContentProblem p)
    {
        if (!_reported.Add(p.ToString())) return;
        _problems.Add(p);
        ProblemFound?.Invoke(p);
    }

    public static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    public bool Exists(string path) => File.Exists(FullPath(path));

    public string FullPath(string path) => Path.Combine(Root, Normalize(path));

    // ---- assets by path ----

    /// <summary>The asset at <paramref name="path"/> (relative to the content folder, with extension) if it is a T.</summary>
    public T? Load<T>(string path) where T : class => Convert(LoadAsset(path), typeof(T)) as T;

    public Asset? LoadAsset(string path)
    {
        path = Normalize(path);
        if (_cache.TryGetValue(path, out var cached)) return cached;
        var full = FullPath(path);
        Asset? asset = null;
        if (!File.Exists(full))
            Report(new ContentProblem(path, "", "", "file not found"));
        else
        {
            var loader = LoaderFor(path);
            if (loader == null) Report(new ContentProblem(path, "", "", "no loader for this kind of file"));
            else
            {
                _cache[path] = null; // guards against a file that asks for itself
                if (_prefetched.TryRemove(path, out var early))
                {
                    // Loaded on another thread; its problems are reported here, in the order a load here would give.
                    var done = early.GetAwaiter().GetResult();
                    foreach (var p in done.Problems) Report(p);
                    asset = done.Asset;
                }
                else asset = LoadWith(loader, new AssetLoadContext(this, path, full), Report);
                if (asset != null)
                {
                    asset.Path = path;
                    if (asset.Name.Length == 0) asset.Name = BaseName(path);
                }
            }
        }
        _cache[path] = asset;
        return asset;
    }

    private static Asset? LoadWith(IAssetLoader loader, AssetLoadContext context, Action<ContentProblem> report)
    {
        try
        {
            return loader.Load(context);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or JsonException or NotSupportedException or ArgumentException)
        {
            report(new ContentProblem(context.Path, "", "", $"could not be read: {e.Message}"));
            return null;
        }
    }

    private sealed record Prefetched(Asset? Asset, List<ContentProblem> Problems);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Prefetched>> _prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts loading, on other threads, the files that a scene names (in itself and in the templates and
    /// resources it names) whose loaders can run anywhere (<see cref="IConcurrentAssetLoader"/>: sounds,
    /// fonts). The scene's build then finds them ready instead of decoding them one by one; their problems
    /// are reported when the build asks for them. For a window, whose opening takes long enough to hide them.
    /// The task ends when every file found is loaded.
    /// </summary>
    public Task PrefetchScene(string name)
    {
        if (!HasScene(name)) return Task.CompletedTask;
        var scene = Normalize(Path.GetRelativePath(Root, ScenePath(name)));
        return Task.Run(async () =>
        {
            var started = new List<Task>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var files = new Queue<string>();
            files.Enqueue(scene);
            seen.Add(scene);
            while (files.Count > 0)
            {
                var file = files.Dequeue();
                byte[] bytes;
                try { bytes = File.ReadAllBytes(FullPath(file)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                foreach (var text in JsonStrings(bytes))
                {
                    // A content path, a resource path, or a template named without its ending.
                    var norm = Normalize(text);
                    var refs = _resourceIndex.TryGetValue(norm, out var res) ? res : [norm, norm + TemplateLoader.Extension];
                    foreach (var r in refs)
                    {
                        if (!seen.Add(r) || !r.Contains('.', StringComparison.Ordinal) || !File.Exists(FullPath(r))) continue;
                        var loader = LoaderFor(r);
                        if (loader is IConcurrentAssetLoader)
                        {
                            var path = r;
                            var load = Task.Run(() =>
                            {
                                var problems = new List<ContentProblem>();
                                var asset = LoadWith(loader, new AssetLoadContext(this, path, FullPath(path), problems.Add), problems.Add);
                                return new Prefetched(asset, problems);
                            });
                            _prefetched.TryAdd(path, load);
                            started.Add(load);
                        }
                        else if (r.EndsWith(TemplateLoader.Extension, StringComparison.Ordinal) || r.EndsWith(".asset.json", StringComparison.Ordinal)) files.Enqueue(r);
                    }
                }
            }
            await Task.WhenAll(started).ConfigureAwait(false);
        });
    }

    // The string values of a JSON file; a file that is not valid JSON names nothing (its load reports it).
    private static List<string> JsonStrings(byte[] bytes)
    {
        var found = new List<string>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
                if (reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length is > 0 and < 260) found.Add(reader.GetString()!);
        }
        catch (JsonException) { }
        return found;
    }

    /// <summary>Resolves an asset reference of a file: a content path with extension, or a resource path.</summary>
    internal (object? value, string? problem) LoadReference(string path, Type wanted)
    {
        path = Normalize(path);
        Asset? asset;
        if (Exists(path) && LoaderFor(path) != null) asset = LoadAsset(path);
        else if (_resourceIndex.TryGetValue(path, out var files)) asset = files.Select(LoadAsset).FirstOrDefault(a => Convert(a, wanted) != null) ?? LoadAsset(files[0]);
        else return (null, $"no asset '{path}'");
        if (asset == null) return (null, $"asset '{path}' could not be loaded");
        var v = Convert(asset, wanted);
        return v != null ? (v, null) : (null, $"'{path}' is a {asset.GetType().Name}, not a {wanted.Name}");
    }

    private static object? Convert(Asset? asset, Type wanted)
    {
        if (asset == null) return null;
        if (wanted.IsInstanceOfType(asset)) return asset;
        if (asset is Template t)
        {
            if (wanted == typeof(GameObject) || wanted == typeof(EngineObject)) return t.Root;
            if (typeof(Component).IsAssignableFrom(wanted) || wanted.IsInterface) return t.Root.GetComponent(wanted);
        }
        return null;
    }

    // ---- resources by path without extension ----

    private void IndexResources()
    {
        var dir = Path.Combine(Root, ResourcesFolder);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Normalize(Path.GetRelativePath(Root, file));
            if (LoaderFor(rel) == null) continue;
            var key = StripExtensions(Normalize(Path.GetRelativePath(dir, file)));
            if (!_resourceIndex.TryGetValue(key, out var list)) _resourceIndex[key] = list = [];
            list.Add(rel);
        }
    }

    private static string StripExtensions(string rel)
    {
        int slash = rel.LastIndexOf('/');
        int dot = rel.IndexOf('.', slash + 1);
        return dot < 0 ? rel : rel[..dot];
    }

    private static string BaseName(string path) => StripExtensions(path)[(path.LastIndexOf('/') + 1)..];

    /// <summary>The resource at <paramref name="path"/> (under resources/, without extension) that is a T; none otherwise.</summary>
    public T? Resource<T>(string path) where T : class
    {
        if (!_resourceIndex.TryGetValue(Normalize(path), out var files)) return null;
        foreach (var f in files)
            if (Convert(LoadAsset(f), typeof(T)) is T t) return t;
        return null;
    }

    /// <summary>Every resource of type T in a folder of resources/ and its subfolders, in path order.</summary>
    public List<T> ResourcesIn<T>(string folder) where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var result = new List<T>();
        foreach (var (key, files) in _resourceIndex.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (folder.Length > 0 && key != folder && !key.StartsWith(folder + "/", StringComparison.Ordinal)) continue;
            foreach (var f in files)
                if (Convert(LoadAsset(f), typeof(T)) is T t) result.Add(t);
        }
        return result;
    }

    // ---- templates and scenes ----

    internal Template? LoadTemplateForBuild(string path, out string? problem)
    {
        problem = null;
        path = Normalize(path);
        if (!path.EndsWith(TemplateLoader.Extension, StringComparison.Ordinal))
        {
            if (_resourceIndex.TryGetValue(path, out var files) && files.FirstOrDefault(f => f.EndsWith(TemplateLoader.Extension, StringComparison.Ordinal)) is { } f) path = f;
            else path += TemplateLoader.Extension;
        }
        if (_templateStack.Count >= MaxTemplateDepth)
        {
            problem = $"templates nest more than {MaxTemplateDepth} deep: {_templateStack[0]} -> ... -> {_templateStack[^1]} -> {path}";
            return null;
        }
        if (_templateStack.Contains(path))
        {
            problem = $"template cycle: {string.Join(" -> ", _templateStack.SkipWhile(p => p != path))} -> {path}";
            return null;
        }
        if (!Exists(path)) { problem = $"no template '{path}'"; return null; }
        var t = LoadAsset(path) as Template;
        if (t == null) problem = $"template '{path}' could not be loaded";
        return t;
    }

    internal void EnterTemplate(string path) => _templateStack.Add(path);
    internal void LeaveTemplate() => _templateStack.RemoveAt(_templateStack.Count - 1);

    /// <summary>Scene names found in the scenes folder.</summary>
    public IEnumerable<string> SceneNames()
    {
        var dir = Path.Combine(Root, ScenesFolder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*" + SceneExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(f)[..^SceneExtension.Length]).Order(StringComparer.Ordinal);
    }

    public bool HasScene(string name) => IsSceneName(name) && File.Exists(ScenePath(name));

    /// <summary>A scene is named by its file's name alone: no folder, no wildcard, nothing that leaves the scenes folder.</summary>
    public static bool IsSceneName(string name) =>
        name.Length > 0 && name.Trim() == name && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', '*', '?', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private string ScenePath(string name)
    {
        var direct = Path.Combine(Root, ScenesFolder, name + SceneExtension);
        if (!IsSceneName(name) || File.Exists(direct)) return direct;
        var dir = Path.Combine(Root, ScenesFolder);
        if (!Directory.Exists(dir)) return direct;
        // Scenes may sit in subfolders; the name is matched exactly, never as a file pattern.
        string file = name + SceneExtension;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + SceneExtension, SearchOption.AllDirectories))
            if (string.Equals(Path.GetFileName(f), file, StringComparison.Ordinal)) return f;
        return direct;
    }

    /// <summary>
    /// Builds the dormant root objects of a scene; null (with the problems reported) when the file is
    /// missing or has any error, so a broken scene is never half started.
    /// </summary>
    public List<GameObject>? BuildScene(string name)
    {
        if (!IsSceneName(name)) { Report(new ContentProblem(ScenesFolder, "", "", $"'{name}' is not a scene name (a name, not a path or pattern)")); return null; }
        var full = ScenePath(name);
        var rel = Normalize(Path.GetRelativePath(Root, full));
        if (!File.Exists(full)) { Report(new ContentProblem(rel, "", "", $"no scene named '{name}'")); return null; }
        var doc = ParseJson(rel, full, out var lines);
        if (doc == null) return null;
        using (doc)
        {
            var rootEl = doc.RootElement;
            var builder = new ObjectBuilder(this, rel, lines);
            var binder = new ValueBinder(this, rel, lines);
            if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                binder.Report("$", "", "objects", "a scene file is an object with an \"objects\" array");
                return null;
            }
            foreach (var p in rootEl.EnumerateObject())
                if (p.Name is not ("objects" or "comment")) binder.Report("$." + p.Name, "", p.Name, "unknown key of a scene");
            var roots = new List<GameObject>();
            int i = 0;
            foreach (var node in objects.EnumerateArray())
            {
                var go = builder.BuildNode(node, $"$.objects[{i++}]", "");
                if (go != null) roots.Add(go);
            }
            builder.BindAll();
            if (builder.Errors > 0 || binder.Errors > 0)
            {
                Nimbel.Engine.Log.Error($"Scene '{name}' was not started: {builder.Errors + binder.Errors} problem(s) in {rel}");
                return null;
            }
            foreach (var go in roots) Component.PrepareTree(go);
            return roots;
        }
    }

    internal JsonDocument? ParseJson(string rel, string full, out Dictionary<string, int> lines)
    {
        lines = [];
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (IOException e) { Report(new ContentProblem(rel, "", "", $"could not be read: {e.Message}")); return null; }
        // Text that is not UTF-8 would only fail later, deep in a string read: report it here with its place.
        if (JsonLines.FirstInvalidUtf8(bytes) is { } bad)
        {
            Report(new ContentProblem(rel, bad, "", "invalid UTF-8: the file must be saved as UTF-8 text"));
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(bytes, s_jsonOptions);
            lines = JsonLines.Build(bytes);
            return doc;
        }
        catch (JsonException e)
        {
            Report(new ContentProblem(rel, JsonLines.Describe(e), "", $"invalid JSON: {JsonLines.Short(e)}"));
            return null;
        }
    }

    private IAssetLoader? LoaderFor(string path)
    {
        string lower = path.ToLowerInvariant();
        IAssetLoader? best = null;
        int bestLen = 0;
        foreach (var l in _loaders)
            foreach (var ext in l.Extensions)
                if (ext.Length > bestLen && lower.EndsWith(ext, StringComparison.Ordinal)) { best = l; bestLen = ext.Length; }
        if (lower.EndsWith(SceneExtension, StringComparison.Ordinal)) return null;
        return best;
    }

    private ProjectSettings LoadProject()
    {
        const string file = "project.json";
        var full = FullPath(file);
        var settings = new ProjectSettings();
        if (!File.Exists(full)) return settings;
        var doc = ParseJson(file, full, out var lines);
        if (doc == null) return settings;
        using (doc)
        {
            var binder = new ValueBinder(this, file, lines);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) binder.BindFields(settings, doc.RootElement, "$", "", "", null);
            else binder.Report("$", "", "", "project settings must be a JSON object");
        }
        return settings;
    }

    /// <summary>Loads every file and builds every scene; returns every problem found.</summary>
    public IReadOnlyList<ContentProblem> CheckAll()
    {
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Normalize(Path.GetRelativePath(Root, file));
            if (rel.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase)) continue;
            if (LoaderFor(rel) != null && LoadAsset(rel) is Template t)
            {
                AnimationContentCheck.Check(t.Root, rel, Report);
                ComponentContentCheck.Check(this, t.Root, rel, Report);
            }
        }
        foreach (var scene in SceneNames())
        {
            var roots = BuildScene(scene);
            if (roots == null) continue;
            var rel = Normalize(Path.GetRelativePath(Root, ScenePath(scene)));
            foreach (var r in roots) AnimationContentCheck.Check(r, rel, Report);
            foreach (var r in roots) ComponentContentCheck.Check(this, r, rel, Report);
        }
        foreach (var name in Project.buildScenes)
            if (!HasScene(name)) Report(new ContentProblem("project.json", "buildScenes", "buildScenes", $"no scene named '{name}'"));
        if (Exists("project.json") && StartSceneProblem() is { } start) Report(start);
        return _problems;
    }

    /// <summary>What is wrong with the project's start scene, if anything: none named and no build list, or a name with no scene.</summary>
    public ContentProblem? StartSceneProblem()
    {
        var start = Project.startScene;
        if (string.IsNullOrEmpty(start))
            return Project.buildScenes.Count == 0 ? new ContentProblem("project.json", "", "startScene", "no start scene: set \"startScene\" or list \"buildScenes\"") : null;
        return HasScene(start) ? null : new ContentProblem("project.json", "startScene", "startScene", $"no scene named '{start}'");
    }
}

/// <summary>Loads "*.template.json": one object node (with children) kept dormant.</summary>
internal sealed class TemplateLoader : IAssetLoader
{
    public const string Extension = ".template.json";
    public IEnumerable<string> Extensions => [Extension];

    public Asset? Load(AssetLoadContext context)
    {
        var doc = context.Store.ParseJson(context.Path, context.FullPath, out var lines);
        if (doc == null) return null;
        context.Store.EnterTemplate(context.Path);
        try
        {
            using (doc)
            {
                var builder = new ObjectBuilder(context.Store, context.Path, lines);
                var root = builder.BuildNode(doc.RootElement, "$", "");
                builder.BindAll();
                if (root == null || builder.Errors > 0) return null;
                return new Template { Root = root, Name = root.Name };
            }
        }
        finally { context.Store.LeaveTemplate(); }
    }
}

/// <summary>Loads "*.asset.json": {"type": "SomeDataAsset", ...fields}.</summary>
internal sealed class DataAssetLoader : IAssetLoader
{
    public IEnumerable<string> Extensions => [".asset.json"];

    public Asset? Load(AssetLoadContext context)
    {
        var doc = context.ReadJson(out var binder);
        if (doc == null) return null;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var tj) || tj.ValueKind != JsonValueKind.String)
            {
                binder.Report("$", "", "type", "a data asset needs a \"type\"");
                return null;
            }
            var type = TypeRegistry.Find(tj.GetString()!, out var error);
            if (type == null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            {
                binder.Report("$.type", "", "type", error ?? $"'{tj.GetString()}' is not a data asset type");
                return null;
            }
            var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            binder.BindFields(asset, root, "$", type.Name, "", new HashSet<string> { "type", "comment" });
            return binder.Errors > 0 ? null : asset;
        }
    }
}

/// <summary>Plain text files.</summary>
internal sealed class TextLoader : IAssetLoader
{
    public IEnumerable<string> Extensions => [".txt", ".md", ".csv", ".json", ".xml"];

    public Asset? Load(AssetLoadContext context)
    {
        var bytes = context.ReadBytes();
        return new TextAsset { Bytes = bytes, Text = System.Text.Encoding.UTF8.GetString(bytes) };
    }
}
