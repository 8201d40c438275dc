/*
 * Keeps a list of live interaction controllers per template name, so that one selector can reach
 * all of them. Controllers register when created and unregister when destroyed. Selector.Apply
 * asks GetName whether its controller belongs to a template, then GetTriggerInteraction for the
 * controllers to call.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The interaction-controller templates of the app and, by template name, the live controllers of
/// that name: selectors with "useGlobal" fire on all of them.
/// </summary>
public sealed class InteractablePrefab : DataAsset
{
    public const string RESOURCE_PATH = "InteractablePrefab";

    public GameObject?[] prefabs = [];

    [RuntimeOnly] private Dictionary<string, List<InteractionController>>? keyValuePairs;

    private static InteractablePrefab? s_default;
    private static GameEngine? s_lookedIn;

    /// <summary>The app's table (the resource "InteractablePrefab"), or none.</summary>
    public static InteractablePrefab? Default
    {
        get
        {
            // Looked up once per running game.
            if (GameEngine.HasCurrent && s_lookedIn != GameEngine.Current)
            {
                s_lookedIn = GameEngine.Current;
                s_default = GameEngine.Current.Content.Resource<InteractablePrefab>(RESOURCE_PATH);
            }
            return s_default;
        }
        set
        {
            s_default = value;
            // Marks the running game as already looked up, so the getter keeps the assigned table
            // instead of loading the resource over it.
            if (GameEngine.HasCurrent) s_lookedIn = GameEngine.Current;
        }
    }

    private Dictionary<string, List<InteractionController>> Table
    {
        get
        {
            int templates = 0;
            foreach (var p in prefabs ?? []) if (p != null) templates++;
            // Built on first use and again when the number of non-null prefabs differs from the
            // number of keys. A rebuild starts with empty lists, so controllers registered before
            // it are no longer listed.
            if (keyValuePairs == null || keyValuePairs.Count != templates)
            {
                keyValuePairs ??= new Dictionary<string, List<InteractionController>>(StringComparer.Ordinal);
                keyValuePairs.Clear();
                foreach (var p in prefabs ?? [])
                    if (p != null) keyValuePairs.TryAdd(p.Name, []);
            }
            return keyValuePairs;
        }
    }

    public void Register(InteractionController controller)
    {
        // A controller whose name matches no template is ignored, and a repeated call adds
        // nothing.
        if (Table.TryGetValue(controller.name, out var list) && !list.Contains(controller)) list.Add(controller);
    }

    public void Unregister(InteractionController controller)
    {
        if (Table.TryGetValue(controller.name, out var list)) list.Remove(controller);
    }

    public string GetName(Controller? controller) =>
        controller is InteractionController ic && ic.Exists() && Table.ContainsKey(ic.name) ? ic.name : "";

    public List<InteractionController> GetTriggerInteraction(string name)
    {
        if (!Table.TryGetValue(name, out var list)) return [];
        // Controllers that no longer exist are dropped here. The result is the table's own list,
        // so copy it before running code that may register or unregister.
        list.RemoveAll(static c => !c.Exists());
        return list;
    }

    public GameObject? GetPrefabInteraction(string name)
    {
        foreach (var p in prefabs ?? [])
            if (p != null && p.Name == name) return p;
        return null;
    }

    public IEnumerable<string> GetNames() => Table.Keys;

    internal static void ResetStatics()
    {
        s_default = null;
        s_lookedIn = null;
    }
}
