namespace Nimbel.Engine;

/// <summary>
/// A component whose data only makes sense against other data (a table against a state machine, a state
/// name against an object): the content check asks it to say what does not fit.
/// </summary>
public interface IContentCheck
{
    /// <summary>Reports each problem as (field, message); called on built, not yet living, objects.</summary>
    void CheckContent(Action<string, string> problem);
}

internal static class ComponentContentCheck
{
    public static void Check(GameObject root, string file, Action<ContentProblem> report)
    {
        foreach (var c in root.GetComponentsInChildren<IContentCheck>(includeInactive: true))
        {
            var place = ((Component)c).GameObject.HierarchyPath();
            c.CheckContent((field, message) => report(new ContentProblem(file, place, field, message)));
        }
    }
}
