using System.Numerics;

namespace Nimbel.Engine;

/// <summary>Scene-wide operations of the running engine: lookups, copies and destruction.</summary>
public static class World
{
    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) =>
        GameEngine.Current.Scenes.FindFirst(name, static (go, n) => go.Name == n, includeInactive: false);

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) =>
        GameEngine.Current.Scenes.FindFirst(tag, static (go, t) => go.Tag == t, includeInactive: false);

    public static List<GameObject> FindAllWithTag(string tag) =>
        [.. GameEngine.Current.Scenes.AllObjects(includeInactive: false).Where(go => go.Tag == tag)];

    /// <summary>Every component of type T (or implementing T) on loaded objects.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in GameEngine.Current.Scenes.AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) result.Add(t);
        return result;
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in GameEngine.Current.Scenes.AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        return null;
    }

    /// <summary>Copies an object (a template or a live object) under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCloner.Clone(original);
        Component.PrepareTree(copy);
        Place(copy, parent, worldPositionStays ? original.Transform : null);
        return copy;
    }

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        Component.PrepareTree(copy);
        Place(copy, parent, null, position, rotation);
        return copy;
    }

    /// <summary>Copies the object of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var source = original.GameObject;
        var copy = ObjectCloner.Clone(source);
        Component.PrepareTree(copy);
        int index = source.Components.ToList().IndexOf(original);
        Place(copy, parent, null);
        return (T)copy.Components[index];
    }

    private static void Place(GameObject copy, Transform? parent, Transform? keepWorldOf, Vector3? position = null, Quaternion? rotation = null)
    {
        var engine = GameEngine.Current;
        if (parent != null)
        {
            if (keepWorldOf != null)
            {
                var wp = keepWorldOf.Position; var wr = keepWorldOf.Rotation;
                parent.AddChildInternal(copy.Transform);
                copy.Transform.Position = wp; copy.Transform.Rotation = wr;
            }
            else parent.AddChildInternal(copy.Transform);
            copy.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            var scene = engine.Scenes.ActiveScene;
            scene.AddRoot(copy);
            copy.SetSceneRecursive(scene);
        }
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        copy.HierarchyActivityMayHaveChanged();
    }

    /// <summary>Destroys after this frame's updates (or after a delay).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => GameEngine.Current.Destroy(obj, delay);

    public static void DestroyImmediate(EngineObject? obj) => GameEngine.Current.DestroyImmediate(obj);

    public static void DontDestroyOnLoad(GameObject go) => GameEngine.Current.Scenes.DontDestroyOnLoad(go);
}

/// <summary>The drawing surface's size in pixels.</summary>
public static class Screen
{
    public static int Width => GameEngine.Current.ScreenWidth;
    public static int Height => GameEngine.Current.ScreenHeight;
}
