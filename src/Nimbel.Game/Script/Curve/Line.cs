using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel.Utils;

/// <summary>
/// A path that walkers, vehicles and hens travel: a chain of authored nodes broken down once into a
/// polyline of break points in the line's local space. Lines of neighbouring sections whose ends meet
/// are merged after the world is assembled, so that a road crossing sections is one line.
/// </summary>
public sealed class Line : Behaviour
{
    /// <summary>Shape of the piece that starts at a node: straight for the two tangent modes, curved otherwise.</summary>
    public enum EMode
    {
        Free = 0,
        Symmetrical = 1,
        TagentNext = 2,
        TagentPrev = 3,
        TagentFull = 4,
    }

    /// <summary>An authored node; the tangents are handle positions (not offsets) in line space.</summary>
    public sealed class Node
    {
        public EMode mode;
        public Vector3 position;
        public Vector3 tangentLeft;
        public Vector3 tangentRight;
    }

    /// <summary>A point of the polyline and the length of the piece that starts at it (-1: no next point).</summary>
    public sealed class SmallNode
    {
        public Vector3 position;
        public float distance = -1f;

        public SmallNode(Vector3 position) => this.position = position;
    }

    private const float MERGE_DISTANCE_SQR = 0.25f;

    public List<Node?>? nodes;
    public int breakPrecision = 25;
    public bool addToGlobalLine = true;

    private List<SmallNode> _breakNodes = [];

    /// <summary>The line this one was merged into; it carries on this line's points.</summary>
    [RuntimeOnly] public Line? replaceBy;

    // Shared by every line for the whole run; lines leave them when disabled.
    internal static List<Line>? _globalLine;
    internal static List<Line>? _allLine;

    private bool _inGlobal;
    private bool _inAll;

    public int segementCount => _breakNodes.Count;

    /// <summary>Bumped whenever the polyline changes (broken down again, reversed, merged), so that what travellers keep of it can tell.</summary>
    internal int ShapeVersion { get; private set; }
    public Line? realRef => replaceBy.OrNull();

    /// <summary>The polyline, piece i running from point i to point i + 1.</summary>
    public IReadOnlyList<SmallNode> BreakNodes => _breakNodes;

    public static IReadOnlyList<Line> GlobalLines => (IReadOnlyList<Line>?)_globalLine ?? [];
    public static IReadOnlyList<Line> AllLines => (IReadOnlyList<Line>?)_allLine ?? [];

    protected override void OnCreate()
    {
        nodes ??= [];
        BreakDown();
        _globalLine ??= [];
        _allLine ??= [];
        if (addToGlobalLine)
        {
            _globalLine.Add(this);
            _inGlobal = true;
        }
        _allLine.Add(this);
        _inAll = true;
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        if (_inGlobal) _globalLine?.Remove(this);
        if (_inAll) _allLine?.Remove(this);
        _inGlobal = _inAll = false;
    }

    /// <summary>Rebuilds the polyline from the nodes.</summary>
    public void BreakDown()
    {
        _breakNodes = [];
        ShapeVersion++;
        if (breakPrecision < 1)
        {
            // Sampling steps of 0 or less never reach the end of a curve.
            Log.Warning($"Line {Name}: breakPrecision {breakPrecision} is below 1, 1 is used");
            breakPrecision = 1;
        }
        var list = nodes;
        if (list == null) return;
        for (int i = 0; i + 1 < list.Count; i++)
        {
            var a = list[i];
            var b = list[i + 1];
            if (a == null || b == null) continue;
            if (a.mode is EMode.TagentNext or EMode.TagentFull)
            {
                Append(a.position);
                continue;
            }
            float s = 1f / breakPrecision;
            for (float t = 0f; t <= 1f + s; t += s)
                Append(GetBezierPositionAt(a.position, a.tangentRight, b.tangentLeft, b.position, t));
        }
    }

    private void Append(Vector3 p)
    {
        _breakNodes.Add(new SmallNode(p));
        int n = _breakNodes.Count;
        if (n >= 2) _breakNodes[n - 2].distance = Vector3.Distance(_breakNodes[n - 2].position, p);
    }

    /// <summary>The cubic Bezier point at <paramref name="t"/>, clamped to [0, 1].</summary>
    public static Vector3 GetBezierPositionAt(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = MathX.Clamp01(t);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Merges into this line every global line whose start or end meets this line's end.</summary>
    public void TryMerge()
    {
        if (!addToGlobalLine || _globalLine == null) return;
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int k = 0; k < _globalLine.Count; k++)
            {
                var m = _globalLine[k];
                if (m == this || m.segementCount <= 1 || segementCount <= 1) continue;
                var e = WorldPoint(_breakNodes.Count - 1);
                var s = m.WorldPoint(0);
                var f = m.WorldPoint(m._breakNodes.Count - 1);
                if (Vector3.DistanceSquared(e, s) < MERGE_DISTANCE_SQR)
                {
                    MergeLines(this, m);
                }
                else if (Vector3.DistanceSquared(e, f) < MERGE_DISTANCE_SQR)
                {
                    m.Reverse();
                    MergeLines(this, m);
                }
                else continue;
                merged = true;
                break;
            }
        }
    }

    // Reverses the polyline so that each point again holds the length of the piece starting at it.
    private void Reverse()
    {
        var p = _breakNodes;
        ShapeVersion++;
        p.Reverse();
        for (int i = 0; i + 1 < p.Count; i++) p[i].distance = p[i + 1].distance;
    }

    /// <summary>Appends <paramref name="b"/>'s polyline to <paramref name="a"/>'s; b is left empty, pointing to a.</summary>
    public static void MergeLines(Line a, Line b)
    {
        if (a == b || b._breakNodes.Count == 0) return;
        a.ShapeVersion++;
        b.ShapeVersion++;
        var toWorld = b.Transform.LocalToWorld;
        var toA = a.Transform.WorldToLocal;
        foreach (var n in b._breakNodes) n.position = Vector3.Transform(Vector3.Transform(n.position, toWorld), toA);
        if (a._breakNodes.Count > 0)
        {
            a._breakNodes[^1].distance = b._breakNodes[0].distance;
            b._breakNodes.RemoveAt(0);
        }
        a._breakNodes.AddRange(b._breakNodes);
        b._breakNodes = [];
        b.replaceBy = a;
    }

    private Vector3 WorldPoint(int i) => Transform.TransformPoint(_breakNodes[i].position);

    /// <summary>
    /// The world position at <paramref name="progress"/> along piece <paramref name="segment"/>; indices
    /// past either end fall back to the end. A line of one point gives that point, one of none its object's position.
    /// </summary>
    public Vector3 GetWorldPosition(int segment, float progress)
    {
        int n = _breakNodes.Count;
        if (n == 0) return Transform.Position;
        if (n == 1) return WorldPoint(0);
        if (segment >= n - 1) { segment = n - 2; progress = 1f; }
        else if (segment < 0) { segment = 0; progress = 0f; }
        progress = MathX.Clamp01(progress);
        var local = Vector3.Lerp(_breakNodes[segment].position, _breakNodes[segment + 1].position, progress);
        return Transform.TransformPoint(local);
    }

    /// <summary>Squared world distance to the nearest break point; its index goes to <paramref name="segmentID"/> (-1 for none).</summary>
    public float FindClosestPosition(Vector3 worldPosition, out int segmentID, out float positionOnSegement)
    {
        segmentID = -1;
        positionOnSegement = 0f;
        float best = float.MaxValue;
        var m = Transform.LocalToWorld;
        for (int i = 0; i < _breakNodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(Vector3.Transform(_breakNodes[i].position, m), worldPosition);
            if (d < best)
            {
                best = d;
                segmentID = i;
            }
        }
        return best;
    }

    /// <summary>The global line with the break point nearest to <paramref name="worldPosition"/>; none when no line has points.</summary>
    public static Line? FindClosestLine(Vector3 worldPosition, out int segmentID, out float positionOnSegement)
    {
        segmentID = -1;
        positionOnSegement = 0f;
        if (_globalLine == null) return null;
        Line? bestLine = null;
        float best = float.MaxValue;
        for (int i = 0; i < _globalLine.Count; i++)
        {
            var l = _globalLine[i];
            if (l.segementCount == 0) continue;
            float d = l.FindClosestPosition(worldPosition, out _, out _);
            // A line whose points are all too far for a finite distance still beats having none.
            if (d < best || bestLine == null)
            {
                best = d;
                bestLine = l;
            }
        }
        bestLine?.FindClosestPosition(worldPosition, out segmentID, out positionOnSegement);
        return bestLine;
    }

    internal static void ResetStatics()
    {
        _globalLine = null;
        _allLine = null;
    }
}
