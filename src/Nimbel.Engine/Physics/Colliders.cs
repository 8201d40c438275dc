using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// The body a group of colliders belongs to: hits on the colliders of its object and of its
/// descendants are reported to the object that carries it. The engine does not simulate bodies.
/// </summary>
public sealed class Rigidbody2D : Component
{
}

/// <summary>
/// A 2D shape on its object's layer that line casts, rays, point queries and particles can hit.
/// A collider takes part while it is enabled and its object is active.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Shift of the shape from the object's origin, in the object's local units.</summary>
    public Vector2 offset;
    /// <summary>Triggers are found by queries that ask for them and never stop particles.</summary>
    public bool isTrigger;

    // World-space copy of the shape, refreshed when the transform or the shape changes.
    internal Vector2[] WorldPoints = [];
    internal int WorldCount;
    internal Vector2 WorldCenter;
    internal float WorldRadius;
    internal Aabb Bounds;
    internal int Slot = -1;
    internal int SeenVersion = int.MinValue;
    internal int ShapeKey;
    // The world that keeps this collider, told when its transform moves; whether it is in that world's queue.
    internal Physics2DWorld? Keeper;
    internal bool Queued;

    internal void Moved()
    {
        if (!Queued) Keeper?.Enqueue(this);
    }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The body on this object or its nearest ancestor, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>(includeInactive: true);

    /// <summary>The object that hits on this collider are reported to: the body's object, else the collider's own.</summary>
    public GameObject ReportObject => AttachedRigidbody?.GameObject ?? GameObject;

    /// <summary>The world bounding box of the shape as last refreshed.</summary>
    public (Vector2 min, Vector2 max) WorldBounds => (Bounds.Min, Bounds.Max);

    /// <summary>Tells the physics world that shape fields (points, size, radius) changed in place, so the next
    /// query sees them (unannounced changes are seen from the next frame on).</summary>
    public void MarkShapeChanged()
    {
        ShapeKey = int.MinValue;
        Moved();
    }

    protected internal override void OnEnable() => GameEngine.Current.GetSystem<Physics2DWorld>().Add(this);

    protected internal override void OnDisable()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.GetSystem<Physics2DWorld>().Remove(this);
    }

    /// <summary>Whether a world point lies inside (on the boundary counts).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        GameEngine.Current.GetSystem<Physics2DWorld>().Refresh(this);
        return Contains(point);
    }

    /// <summary>A number that changes when the shape's own fields change (checked once per frame and for colliders that moved).</summary>
    internal abstract int ComputeShapeKey();

    /// <summary>Rebuilds the world-space shape from the transform.</summary>
    internal abstract void BuildWorldShape(in Matrix4x4 toWorld, Vector3 lossyScale);

    internal abstract bool Contains(Vector2 p);

    /// <summary>
    /// First crossing of the segment a + t·d, t in [0, 1]. A start inside gives t = 0 when
    /// <paramref name="solidStart"/>, else no hit (particles only see boundaries they cross inward).
    /// </summary>
    internal abstract bool Cast(Vector2 a, Vector2 d, bool solidStart, out float t, out Vector2 normal);

    internal void EnsurePoints(int count)
    {
        if (WorldPoints.Length < count) WorldPoints = new Vector2[count];
        WorldCount = count;
    }

    internal void BoundsFromPoints()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < WorldCount; i++)
        {
            min = Vector2.Min(min, WorldPoints[i]);
            max = Vector2.Max(max, WorldPoints[i]);
        }
        Bounds = WorldCount == 0 ? new Aabb(Vector2.Zero, Vector2.Zero) : new Aabb(min, max);
    }

    internal static Vector2 ToWorld(Vector2 p, in Matrix4x4 m) => MathX.TransformPoint(p, m);

    internal static int Mix(int h, float v) => unchecked(h * 31 + v.GetHashCode());
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override int ComputeShapeKey() => Mix(Mix(Mix(17, radius), offset.X), offset.Y);

    internal override void BuildWorldShape(in Matrix4x4 toWorld, Vector3 lossyScale)
    {
        WorldCenter = ToWorld(offset, toWorld);
        WorldRadius = MathF.Abs(radius) * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
        var r = new Vector2(WorldRadius);
        Bounds = new Aabb(WorldCenter - r, WorldCenter + r);
    }

    internal override bool Contains(Vector2 p) => Vector2.DistanceSquared(p, WorldCenter) <= WorldRadius * WorldRadius;

    internal override bool Cast(Vector2 a, Vector2 d, bool solidStart, out float t, out Vector2 normal)
    {
        var m = a - WorldCenter;
        float c = Vector2.Dot(m, m) - WorldRadius * WorldRadius;
        if (c <= 0f)
        {
            t = 0f;
            normal = Geometry.Against(d);
            return solidStart;
        }
        float aa = Vector2.Dot(d, d);
        t = 0f; normal = default;
        if (aa <= 0f) return false;
        float b = Vector2.Dot(m, d);
        if (b > 0f) return false; // moving away from the centre while outside
        float disc = b * b - aa * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / aa;
        if (t < 0f || t > 1f) return false;
        normal = Vector2.Normalize(a + d * t - WorldCenter);
        return true;
    }
}

/// <summary>Base of the shapes made of points: closed ones (box, polygon) have an inside, edges do not.</summary>
public abstract class PointsCollider2D : Collider2D
{
    internal abstract bool Closed { get; }

    /// <summary>The world outline runs counter-clockwise (mirroring scales turn it round).</summary>
    internal bool Ccw;

    internal int EdgeCount => Closed ? WorldCount : Math.Max(0, WorldCount - 1);

    internal override bool Contains(Vector2 p) => Closed && Geometry.PolygonContains(WorldPoints, WorldCount, p);

    internal override bool Cast(Vector2 a, Vector2 d, bool solidStart, out float t, out Vector2 normal)
    {
        if (Closed && solidStart && Geometry.PolygonContains(WorldPoints, WorldCount, a))
        {
            t = 0f;
            normal = Geometry.Against(d);
            return true;
        }
        // Without a solid start only crossings into the outline count, so a particle leaving a shape it was born in goes free.
        bool entering = Closed && !solidStart;
        t = float.MaxValue;
        normal = default;
        for (int i = 0, n = EdgeCount; i < n; i++)
            if (CastEdge(i, a, d, entering, out float s, out var nrm) && s < t) { t = s; normal = nrm; }
        return t <= 1f;
    }

    /// <summary>Crossing of a + t·d with edge i, t in [0, 1]; the normal faces the segment's start.</summary>
    internal bool CastEdge(int i, Vector2 a, Vector2 d, bool enteringOnly, out float t, out Vector2 normal)
    {
        var q = WorldPoints[i];
        var e = WorldPoints[(i + 1) % WorldCount] - q;
        t = 0f;
        normal = default;
        float denom = Geometry.Cross(d, e);
        if (MathF.Abs(denom) < 1e-12f) return false;
        var qa = q - a;
        float s = Geometry.Cross(qa, e) / denom;
        float u = Geometry.Cross(qa, d) / denom;
        if (s < 0f || s > 1f || u < 0f || u > 1f) return false;
        var outward = Vector2.Normalize(Ccw ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X));
        float facing = Vector2.Dot(outward, d);
        if (enteringOnly && facing >= 0f) return false;
        t = s;
        normal = facing > 0f ? -outward : outward;
        return true;
    }

    /// <summary>Winding and bounds, once the world points are in place.</summary>
    internal void FinishPoints()
    {
        float area = 0f;
        for (int i = 0, j = WorldCount - 1; i < WorldCount; j = i++) area += Geometry.Cross(WorldPoints[j], WorldPoints[i]);
        Ccw = area >= 0f;
        BoundsFromPoints();
    }
}

public sealed class BoxCollider2D : PointsCollider2D
{
    public Vector2 size = Vector2.One;

    internal override bool Closed => true;

    internal override int ComputeShapeKey() => Mix(Mix(Mix(Mix(19, size.X), size.Y), offset.X), offset.Y);

    internal override void BuildWorldShape(in Matrix4x4 toWorld, Vector3 lossyScale)
    {
        var h = size * 0.5f;
        EnsurePoints(4);
        WorldPoints[0] = ToWorld(offset + new Vector2(-h.X, -h.Y), toWorld);
        WorldPoints[1] = ToWorld(offset + new Vector2(h.X, -h.Y), toWorld);
        WorldPoints[2] = ToWorld(offset + new Vector2(h.X, h.Y), toWorld);
        WorldPoints[3] = ToWorld(offset + new Vector2(-h.X, h.Y), toWorld);
        WorldCenter = ToWorld(offset, toWorld);
        FinishPoints();
    }
}

/// <summary>A closed polygon (convex or not) through its points, in order.</summary>
public sealed class PolygonCollider2D : PointsCollider2D
{
    public List<Vector2> points = [];

    internal override bool Closed => true;

    internal override int ComputeShapeKey() => PointsKey(points, offset);

    internal override void BuildWorldShape(in Matrix4x4 toWorld, Vector3 lossyScale) => BuildFrom(points, toWorld);

    internal static int PointsKey(List<Vector2> pts, Vector2 offset)
    {
        int h = Mix(Mix(23, offset.X), offset.Y);
        h = unchecked(h * 31 + pts.Count);
        foreach (var p in pts) h = Mix(Mix(h, p.X), p.Y);
        return h;
    }

    internal void BuildFrom(List<Vector2> pts, in Matrix4x4 toWorld)
    {
        EnsurePoints(pts.Count);
        for (int i = 0; i < pts.Count; i++) WorldPoints[i] = ToWorld(offset + pts[i], toWorld);
        WorldCenter = ToWorld(offset, toWorld);
        FinishPoints();
    }
}

/// <summary>An open line through its points: it is crossed, never entered.</summary>
public sealed class EdgeCollider2D : PointsCollider2D
{
    public List<Vector2> points = [new(-0.5f, 0f), new(0.5f, 0f)];

    internal override bool Closed => false;

    internal override int ComputeShapeKey() => PolygonCollider2D.PointsKey(points, offset);

    internal override void BuildWorldShape(in Matrix4x4 toWorld, Vector3 lossyScale)
    {
        EnsurePoints(points.Count);
        for (int i = 0; i < points.Count; i++) WorldPoints[i] = ToWorld(offset + points[i], toWorld);
        WorldCenter = ToWorld(offset, toWorld);
        FinishPoints();
    }
}

internal readonly record struct Aabb(Vector2 Min, Vector2 Max)
{
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public Aabb Union(Aabb o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));
}

internal static class Geometry
{
    /// <summary>The normal reported for a cast that starts inside a shape: against the direction.</summary>
    public static Vector2 Against(Vector2 d)
    {
        float l = d.Length();
        return l > 1e-12f ? -d / l : Vector2.Zero;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Even-odd test; works for concave outlines.</summary>
    public static bool PolygonContains(Vector2[] pts, int n, Vector2 p)
    {
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                float x = (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X;
                if (p.X <= x) inside = !inside;
            }
        }
        return inside;
    }
}
