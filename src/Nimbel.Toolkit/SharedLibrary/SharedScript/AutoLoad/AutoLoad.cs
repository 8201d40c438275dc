using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A table of singleton templates (objects whose root carries a <see cref="MonoSingletonBase"/>). Every
/// table in the resources folder "AutoLoad" is loaded once, together, and kept for the process.
/// </summary>
public sealed class AutoLoad : DataAsset
{
    public const string RESOURCE_FOLDER = "AutoLoad";

    public List<GameObject?> resources = [];

    private static List<AutoLoad>? _loaded;

    /// <summary>The first T any table can provide, side-loaded into the current environment; none otherwise.</summary>
    public static T? GetItem<T>() where T : MonoSingletonBase
    {
        TryGetItem<T>(ManagedEnvironment.HomeOf(typeof(T)), out var item);
        return item;
    }

    /// <summary>False when a template was found but its copy could not be made (logged).</summary>
    internal static bool TryGetItem<T>(string envName, out T? item) where T : MonoSingletonBase
    {
        item = null;
        _loaded ??= GameEngine.Current.Content.ResourcesIn<AutoLoad>(RESOURCE_FOLDER);
        foreach (var table in _loaded)
            foreach (var template in table.resources)
            {
                if (template == null || template.GetComponent<T>() == null) continue;
                // The copy starts inactive, so none of its start-up runs before it is registered.
                bool active = template.ActiveSelf;
                template.SetActive(false);
                var copy = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                item = copy.GetComponent<T>();
                if (item == null)
                {
                    template.SetActive(active);
                    Log.Error("Failed to instantiate Object " + template.Name);
                    return false;
                }
                ManagedEnvironment.Instance.Register(typeof(T), item as IEnvironmentObject, envName);
                template.SetActive(active);
                copy.SetActive(active);
                return true;
            }
        return true;
    }

    internal static void ResetStatics() => _loaded = null;
}
