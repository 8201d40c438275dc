namespace Nimbel.Engine;

/// <summary>
/// A component whose data can be wrong in ways the field binder cannot see (a table too short, a scene
/// name that names no scene). The content check asks it once per file that holds it.
/// </summary>
public interface IContentCheck
{
    void CheckContent(ContentCheckContext context);
}

/// <summary>What a component's own check may look at, and where it reports.</summary>
public sealed class ContentCheckContext
{
    private readonly string _file;
    private readonly Component _component;
    private readonly Action<ContentProblem> _report;

    internal ContentCheckContext(ContentStore content, string file, Component component, Action<ContentProblem> report)
    {
        Content = content;
        _file = file;
        _component = component;
        _report = report;
    }

    public ContentStore Content { get; }

    public bool HasScene(string name) => Content.HasScene(name);

    /// <summary>Reports a problem of one field of the component being checked.</summary>
    public void Problem(string field, string message) =>
        _report(new ContentProblem(_file, $"{_component.GameObject.HierarchyPath()}: {_component.GetType().Name}", field, message));
}

internal static class ComponentContentCheck
{
    public static void Check(ContentStore content, GameObject root, string file, Action<ContentProblem> report)
    {
        foreach (var c in root.GetComponentsInChildren<IContentCheck>(includeInactive: true))
        {
            if (c is not Component component) continue;
            // One faulty check must not end the check of everything else.
            try { c.CheckContent(new ContentCheckContext(content, file, component, report)); }
            catch (Exception e)
            {
                report(new ContentProblem(file, component.GameObject.HierarchyPath(), "", $"{component.GetType().Name} could not check its data: {e.Message}"));
            }
        }
    }
}
