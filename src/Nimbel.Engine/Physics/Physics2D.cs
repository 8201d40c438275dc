using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// 2D queries against the colliders of the running engine. Casts report hits nearest first; the "All"
/// forms fill a buffer the caller owns (a span keeps the nearest hits that fit; a list is cleared and
/// filled with up to 256 hits). A collider that contains the start of a cast is hit at distance 0.
/// </summary>
public static class Physics2D
{
    private static Physics2DWorld World => GameEngine.Current.GetSystem<Physics2DWorld>();

    private static ContactFilter2D Filter(int layerMask) => new(layerMask, World.QueriesHitTriggers);

    /// <summary>Whether casts find trigger colliders (on by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest collider on the segment from start to end, on the layers of the mask.</summary>
    public static bool Linecast(Vector2 start, Vector2 end, int layerMask, out RaycastHit2D hit)
    {
        var world = World;
        var one = world.OneHit;
        int n = world.CastSegment(start, end, Filter(layerMask), one, firstOnly: true);
        hit = one[0];
        one[0] = default;
        return n > 0;
    }

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = Layers.AllLayers)
    {
        Linecast(start, end, layerMask, out var hit);
        return hit;
    }

    /// <summary>Every collider on the segment, nearest first.</summary>
    public static int LinecastAll(Vector2 start, Vector2 end, Span<RaycastHit2D> results, int layerMask = Layers.AllLayers) =>
        World.CastSegment(start, end, Filter(layerMask), results, firstOnly: false);

    public static int LinecastAll(Vector2 start, Vector2 end, int layerMask, List<RaycastHit2D> results) =>
        World.CastSegmentInto(start, end, Filter(layerMask), results);

    public static int LinecastAll(Vector2 start, Vector2 end, ContactFilter2D filter, Span<RaycastHit2D> results) =>
        World.CastSegment(start, end, filter, results, firstOnly: false);

    /// <summary>The nearest collider along a ray; <paramref name="distance"/> may be infinite.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        var world = World;
        var one = world.OneHit;
        int n = world.CastRay(origin, direction, distance, Filter(layerMask), one, firstOnly: true);
        hit = one[0];
        one[0] = default;
        return n > 0;
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.AllLayers)
    {
        Raycast(origin, direction, distance, layerMask, out var hit);
        return hit;
    }

    /// <summary>
    /// Every collider along a ray, nearest first. A zero direction (an orthographic camera's ray seen
    /// from the side) finds the colliders that contain the origin, at distance 0.
    /// </summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, Span<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = Layers.AllLayers) =>
        World.CastRay(origin, direction, distance, Filter(layerMask), results, firstOnly: false);

    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results) =>
        World.CastRayInto(origin, direction, distance, Filter(layerMask), results);

    public static int RaycastAll(Vector2 origin, Vector2 direction, ContactFilter2D filter, Span<RaycastHit2D> results, float distance = float.PositiveInfinity) =>
        World.CastRay(origin, direction, distance, filter, results, firstOnly: false);

    public static int RaycastAll(Vector2 origin, Vector2 direction, ContactFilter2D filter, List<RaycastHit2D> results, float distance = float.PositiveInfinity) =>
        World.CastRayInto(origin, direction, distance, filter, results);

    /// <summary>The first collider containing the point, triggers included as <see cref="QueriesHitTriggers"/> says.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.AllLayers)
    {
        var world = World;
        var one = world.OneCollider;
        var found = world.Overlap(point, Filter(layerMask), one) > 0 ? one[0] : null;
        one[0] = null;
        return found;
    }

    /// <summary>Every collider containing the point (the touch ray of an orthographic camera).</summary>
    public static int OverlapPoint(Vector2 point, ContactFilter2D filter, Span<Collider2D?> results) =>
        World.Overlap(point, filter, results);

    public static int OverlapPoint(Vector2 point, ContactFilter2D filter, List<Collider2D> results) =>
        World.OverlapInto(point, filter, results);
}

/// <summary>A hit of a 3D cast.</summary>
public struct RaycastHit
{
    public Component? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
}

/// <summary>
/// 3D queries. The game's world is flat and has no 3D colliders, so these find nothing; they exist so
/// that code written for both kinds of scene runs unchanged.
/// </summary>
public static class Physics
{
    /// <summary>Whether 3D casts hit back faces.</summary>
    public static bool QueriesHitBackfaces
    {
        get => GameEngine.Current.GetSystem<Physics2DWorld>().QueriesHitBackfaces;
        set => GameEngine.Current.GetSystem<Physics2DWorld>().QueriesHitBackfaces = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers)
    {
        _ = (origin, direction, maxDistance, layerMask);
        hit = default;
        return false;
    }

    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers)
    {
        _ = (origin, direction, results.Length, maxDistance, layerMask);
        return 0;
    }
}
