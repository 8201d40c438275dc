using System.Numerics;

namespace Nimbel.Engine;

/// <summary>One hit of a 2D cast: the collider, the world point and normal, and the distance from the start.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;

    public readonly bool IsHit => collider != null;
    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly Rigidbody2D? rigidbody => collider?.AttachedRigidbody;
    /// <summary>The transform of the body's object, else of the collider's.</summary>
    public readonly Transform? transform => collider?.ReportObject.Transform;
}

/// <summary>Which colliders a query considers.</summary>
public struct ContactFilter2D
{
    public int layerMask;
    public bool useTriggers;

    public ContactFilter2D()
    {
        layerMask = Layers.AllLayers;
        useTriggers = true;
    }

    public ContactFilter2D(int layerMask, bool useTriggers)
    {
        this.layerMask = layerMask;
        this.useTriggers = useTriggers;
    }

    internal readonly bool Accepts(Collider2D c) =>
        (useTriggers || !c.isTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;
}

/// <summary>
/// The 2D colliders of one engine, kept in a spatial hash so that casts and point queries only test
/// the shapes near them. A collider whose transform moves is queued and refreshed before the next query,
/// so a query costs what moved, not every collider; once per frame every collider is checked, which
/// also catches shape fields changed in place. Results go into buffers the caller owns; queries and
/// moves allocate nothing once the hash has grown (emptied cells are kept for reuse).
/// </summary>
public sealed class Physics2DWorld : EngineSystem
{
    // A collider covering more cells than this is kept in a short list tested by every query.
    private const int MaxCellsPerCollider = 64;
    private const int ListScratch = 256;

    private Collider2D?[] _slots = new Collider2D?[64];
    private CellRange[] _ranges = new CellRange[64];
    private int[] _stamps = new int[64];
    private readonly Stack<int> _free = new();
    private int _used;
    private int _stamp;
    private readonly Dictionary<long, Cell> _cells = [];
    private readonly Stack<Cell> _freeCells = new();
    private readonly List<Collider2D> _queue = [];
    private readonly List<int> _big = [];
    // Outlines too large for one entry are hashed edge by edge; point and inside tests go through this list.
    private readonly List<int> _split = [];
    private List<long>?[] _splitKeys = new List<long>?[64];
    private int[]?[] _edgeStamps = new int[]?[64];
    private const int MaxSplitCells = 1 << 16;
    private Aabb _bounds;
    private bool _hasBounds;
    private int _count;
    private readonly RaycastHit2D[] _listScratch = new RaycastHit2D[ListScratch];
    private readonly Collider2D?[] _pointScratch = new Collider2D?[ListScratch];
    // One-result buffers of the first-hit queries (queries never call out, so sharing is safe).
    internal readonly RaycastHit2D[] OneHit = new RaycastHit2D[1];
    internal readonly Collider2D?[] OneCollider = new Collider2D?[1];

    /// <summary>Side of a hash cell in world units; best set before colliders are added (a change rehashes them all).</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (value == _cellSize) return;
            _cellSize = value;
            // Entries made with the old size name the wrong cells.
            for (int i = 0; i < _used; i++)
            {
                if (_slots[i] is not { } c) continue;
                Unhash(i);
                Rehash(i, c.Bounds);
            }
        }
    }

    private float _cellSize = 1f;

    /// <summary>Whether casts without an explicit filter find trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether 3D casts hit back faces (kept for the 3D queries, which find nothing).</summary>
    public bool QueriesHitBackfaces { get; set; }

    /// <summary>World gravity, used by particle systems' gravity modifier.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Colliders currently taking part.</summary>
    public int ColliderCount => _count;

    // ---- membership ----

    internal void Add(Collider2D c)
    {
        if (c.Slot >= 0) return;
        int slot = _free.Count > 0 ? _free.Pop() : _used++;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _ranges, _ranges.Length * 2);
            Array.Resize(ref _stamps, _stamps.Length * 2);
            Array.Resize(ref _splitKeys, _splitKeys.Length * 2);
            Array.Resize(ref _edgeStamps, _edgeStamps.Length * 2);
        }
        _slots[slot] = c;
        _ranges[slot] = CellRange.None;
        _stamps[slot] = 0;
        c.Slot = slot;
        c.SeenVersion = int.MinValue;
        c.Keeper = this;
        (c.Transform.Colliders ??= []).Add(c);
        _count++;
        MakeRoom();
        Refresh(c);
        // Shape fields set right after the collider was enabled are seen by the next query.
        Enqueue(c);
    }

    internal void Enqueue(Collider2D c)
    {
        c.Queued = true;
        _queue.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        int slot = c.Slot;
        if (slot < 0 || _slots[slot] != c) return;
        Unhash(slot);
        _slots[slot] = null;
        c.Slot = -1;
        c.Keeper = null;
        c.Transform.Colliders?.Remove(c);
        _free.Push(slot);
        _count--;
    }

    /// <summary>
    /// Whether each query first checks every collider for shape fields edited in place (points, size,
    /// radius, offset). Off, a query refreshes only the colliders that moved or were marked with
    /// <see cref="Collider2D.MarkShapeChanged"/>, so its cost follows what moved, not the whole world;
    /// in-place edits are then seen from the next frame. Content turns it off in "project.json".
    /// </summary>
    public bool SeesShapeEditsAtOnce { get; set; } = true;

    /// <summary>
    /// Brings the world shapes up to date before a query: the colliders that moved since the last query,
    /// and (see <see cref="SeesShapeEditsAtOnce"/>) any whose shape fields were edited in place.
    /// </summary>
    public void Sync()
    {
        if (SeesShapeEditsAtOnce)
            for (int i = 0; i < _used; i++)
            {
                var c = _slots[i];
                if (c != null && !c.Queued && c.ComputeShapeKey() != c.ShapeKey) Enqueue(c);
            }
        // By index: nothing here moves a transform, but stay safe if a refresh ever queues another.
        for (int i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            c.Queued = false;
            if (c.Slot >= 0) Refresh(c);
        }
        _queue.Clear();
    }

    /// <summary>Checks every collider (shape fields may change in place without a move) and makes the bounds exact again.</summary>
    public void SyncAll()
    {
        _hasBounds = false;
        for (int i = 0; i < _used; i++)
        {
            var c = _slots[i];
            if (c == null) continue;
            // Nearly every collider is as it was: that answer is found here, without the call.
            if (c.IsDestroyed || c.Transform.Version != c.SeenVersion || c.ComputeShapeKey() != c.ShapeKey) Refresh(c);
            Grow(c.Bounds);
        }
        foreach (var c in _queue) c.Queued = false;
        _queue.Clear();
    }

    protected internal override void BeginFrame() => SyncAll();

    private void Grow(Aabb b)
    {
        _bounds = _hasBounds ? _bounds.Union(b) : b;
        _hasBounds = true;
    }

    internal void Refresh(Collider2D c)
    {
        if (c.IsDestroyed) return;
        var t = c.Transform;
        int key = c.ComputeShapeKey();
        if (t.Version == c.SeenVersion && key == c.ShapeKey) return;
        c.SeenVersion = t.Version;
        c.ShapeKey = key;
        c.BuildWorldShape(t.LocalToWorld, t.LossyScale);
        if (c.Slot < 0) return;
        Rehash(c.Slot, c.Bounds);
        // Bounds only grow between full checks: they clip casts, and a looser clip finds the same hits.
        Grow(c.Bounds);
    }

    // ---- the hash ----

    private struct CellRange
    {
        public int X0, Y0, X1, Y1;
        public bool Big;
        public bool Split;
        public static readonly CellRange None = new() { X0 = 1, X1 = 0 };
        public readonly bool IsNone => X1 < X0 && !Big && !Split;
    }

    private sealed class Cell
    {
        public int[] Items = new int[4];
        public int Count;

        public void Add(int id)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = id;
        }

        public void Remove(int id)
        {
            for (int i = 0; i < Count; i++)
                if (Items[i] == id) { Items[i] = Items[--Count]; return; }
        }

        // Edges of split outlines: slot in the high half, edge index in the low half.
        public long[] Edges = [];
        public int EdgeCount;

        public void AddEdge(int slot, int edge)
        {
            if (EdgeCount == Edges.Length) Array.Resize(ref Edges, Math.Max(4, EdgeCount * 2));
            Edges[EdgeCount++] = ((long)slot << 32) | (uint)edge;
        }

        public void RemoveEdges(int slot)
        {
            for (int i = 0; i < EdgeCount; i++)
                if ((int)(Edges[i] >> 32) == slot) Edges[i--] = Edges[--EdgeCount];
        }
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private void Rehash(int slot, Aabb b)
    {
        var r = new CellRange { X0 = CellOf(b.Min.X), Y0 = CellOf(b.Min.Y), X1 = CellOf(b.Max.X), Y1 = CellOf(b.Max.Y) };
        long cells = (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1);
        r.Big = cells > MaxCellsPerCollider;
        var old = _ranges[slot];
        if (r.Big && _slots[slot] is PointsCollider2D pc && pc.EdgeCount > 0 && HashEdges(slot, pc)) return;
        if (!old.IsNone && !old.Split && old.Big == r.Big && (r.Big || (old.X0 == r.X0 && old.Y0 == r.Y0 && old.X1 == r.X1 && old.Y1 == r.Y1))) return;
        Unhash(slot);
        _ranges[slot] = r;
        if (r.Big) { _big.Add(slot); return; }
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
            {
                long k = Key(x, y);
                if (!_cells.TryGetValue(k, out var cell)) _cells[k] = cell = NewCell();
                cell.Add(slot);
            }
    }

    // Puts each edge of a large outline in the cells its own box covers; false when even that is too many.
    private bool HashEdges(int slot, PointsCollider2D pc)
    {
        int n = pc.EdgeCount;
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            EdgeCells(pc, i, out int x0, out int y0, out int x1, out int y1);
            total += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        }
        if (total > MaxSplitCells) return false;
        Unhash(slot);
        _ranges[slot] = new CellRange { X0 = 1, X1 = 0, Split = true };
        var keys = _splitKeys[slot] ??= [];
        var stamps = _edgeStamps[slot];
        if (stamps == null || stamps.Length < n) _edgeStamps[slot] = new int[n];
        for (int i = 0; i < n; i++)
        {
            EdgeCells(pc, i, out int x0, out int y0, out int x1, out int y1);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    long k = Key(x, y);
                    if (!_cells.TryGetValue(k, out var cell)) _cells[k] = cell = NewCell();
                    cell.AddEdge(slot, i);
                    keys.Add(k);
                }
        }
        _split.Add(slot);
        return true;
    }

    private void EdgeCells(PointsCollider2D pc, int i, out int x0, out int y0, out int x1, out int y1)
    {
        var a = pc.WorldPoints[i];
        var b = pc.WorldPoints[(i + 1) % pc.WorldCount];
        x0 = CellOf(MathF.Min(a.X, b.X)); x1 = CellOf(MathF.Max(a.X, b.X));
        y0 = CellOf(MathF.Min(a.Y, b.Y)); y1 = CellOf(MathF.Max(a.Y, b.Y));
    }

    private void Unhash(int slot)
    {
        var r = _ranges[slot];
        _ranges[slot] = CellRange.None;
        if (r.IsNone) return;
        if (r.Split)
        {
            var keys = _splitKeys[slot]!;
            foreach (long k in keys)
                if (_cells.TryGetValue(k, out var c))
                {
                    c.RemoveEdges(slot);
                    FreeIfEmpty(k, c);
                }
            keys.Clear();
            _split.Remove(slot);
            return;
        }
        if (r.Big) { _big.Remove(slot); return; }
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
                if (_cells.TryGetValue(Key(x, y), out var cell))
                {
                    cell.Remove(slot);
                    FreeIfEmpty(Key(x, y), cell);
                }
    }

    private Cell NewCell() => _freeCells.Count > 0 ? _freeCells.Pop() : new Cell();

    // Cells made beyond those in use, for colliders that move into cells nobody else is in.
    private const int SpareCells = 64;
    private int _cellRoom;

    /// <summary>
    /// Grows what play would grow as colliders come (their refresh queue, spare cells and the room to
    /// index them) while they are added, mostly as scenes load, instead of when a moving one first
    /// reaches a new part of the world.
    /// </summary>
    private void MakeRoom()
    {
        if (_queue.Capacity < _count) _queue.Capacity = Math.Max(_count, _queue.Capacity * 2);
        if (_freeCells.Count >= SpareCells) return;
        int add = SpareCells - _freeCells.Count;
        for (int i = 0; i < add; i++) _freeCells.Push(new Cell());
        int need = _cells.Count + _freeCells.Count;
        if (need > _cellRoom) _cellRoom = _cells.EnsureCapacity(Math.Max(need, 2 * _cellRoom));
    }

    // A moving collider leaves cells behind as it enters new ones: the emptied ones serve again.
    private void FreeIfEmpty(long key, Cell cell)
    {
        if (cell.Count > 0 || cell.EdgeCount > 0) return;
        _cells.Remove(key);
        _freeCells.Push(cell);
    }

    // ---- queries ----

    /// <summary>
    /// All colliders crossed by the segment a→b, nearest first, into <paramref name="results"/>
    /// (the nearest ones are kept when it is too small). With <paramref name="firstOnly"/> the search
    /// stops at the first hit. A collider that contains the start is hit at distance 0.
    /// </summary>
    internal int CastSegment(Vector2 a, Vector2 b, ContactFilter2D filter, Span<RaycastHit2D> results, bool firstOnly, bool sync = true, bool solidStart = true)
    {
        if (results.Length == 0) return 0;
        if (sync) Sync();
        if (!_hasBounds) return 0;
        var d = b - a;
        float len = d.Length();
        if (len <= 1e-9f) return solidStart ? PointAsHits(a, filter, results, firstOnly) : 0;
        int count = 0;
        int stamp = NextStamp();
        foreach (int slot in _big) TestCandidate(slot, stamp, a, d, len, filter, results, ref count, firstOnly, solidStart);
        if (solidStart)
        {
            // A start deep inside a split outline meets none of its edges: test containment directly.
            foreach (int slot in _split)
            {
                var c = _slots[slot]!;
                if (!filter.Accepts(c) || !c.Bounds.Contains(a) || !c.Contains(a)) continue;
                _stamps[slot] = stamp;
                Insert(results, ref count, new RaycastHit2D { collider = c, point = a, normal = Geometry.Against(d), distance = 0f }, firstOnly ? 1 : results.Length);
            }
        }
        if (!ClipToBounds(a, d, out float t0, out float t1)) return count;
        Traverse(a, d, len, t0, t1, stamp, filter, results, ref count, firstOnly, solidStart);
        return count;
    }

    /// <summary>A ray of <paramref name="maxDistance"/> (unbounded when infinite); a zero direction asks what contains the origin.</summary>
    internal int CastRay(Vector2 origin, Vector2 direction, float maxDistance, ContactFilter2D filter, Span<RaycastHit2D> results, bool firstOnly)
    {
        if (results.Length == 0) return 0;
        Sync();
        if (!_hasBounds) return 0;
        float dl = direction.Length();
        if (dl <= 1e-9f) return PointAsHits(origin, filter, results, firstOnly);
        var dir = direction / dl;
        // Beyond the colliders' bounds there is nothing to find: an unbounded ray ends there.
        float reach = 0f;
        reach = MathF.Max(reach, Vector2.Distance(origin, _bounds.Min));
        reach = MathF.Max(reach, Vector2.Distance(origin, _bounds.Max));
        reach = MathF.Max(reach, Vector2.Distance(origin, new Vector2(_bounds.Min.X, _bounds.Max.Y)));
        reach = MathF.Max(reach, Vector2.Distance(origin, new Vector2(_bounds.Max.X, _bounds.Min.Y)));
        float len = MathF.Min(maxDistance, reach + CellSize);
        if (len < 0f) return 0;
        return CastSegment(origin, origin + dir * len, filter, results, firstOnly, sync: false);
    }

    /// <summary>Colliders that contain the point.</summary>
    internal int Overlap(Vector2 p, ContactFilter2D filter, Span<Collider2D?> results, bool sync = true)
    {
        if (results.Length == 0) return 0;
        if (sync) Sync();
        int count = 0;
        int stamp = NextStamp();
        foreach (int slot in _big) TestPoint(slot, stamp, p, filter, results, ref count);
        foreach (int slot in _split) TestPoint(slot, stamp, p, filter, results, ref count);
        if (_cells.TryGetValue(Key(CellOf(p.X), CellOf(p.Y)), out var cell))
            for (int i = 0; i < cell.Count && count < results.Length; i++) TestPoint(cell.Items[i], stamp, p, filter, results, ref count);
        return count;
    }

    private void TestPoint(int slot, int stamp, Vector2 p, ContactFilter2D filter, Span<Collider2D?> results, ref int count)
    {
        if (_stamps[slot] == stamp || count >= results.Length) return;
        _stamps[slot] = stamp;
        var c = _slots[slot]!;
        if (filter.Accepts(c) && c.Bounds.Contains(p) && c.Contains(p)) results[count++] = c;
    }

    private int PointAsHits(Vector2 p, ContactFilter2D filter, Span<RaycastHit2D> results, bool firstOnly)
    {
        Span<Collider2D?> found = _pointScratch;
        int n = Overlap(p, filter, found, sync: false);
        if (firstOnly) n = Math.Min(n, 1);
        n = Math.Min(n, results.Length);
        for (int i = 0; i < n; i++) results[i] = new RaycastHit2D { collider = found[i], point = p, normal = Vector2.Zero, distance = 0f };
        found[..n].Clear();
        return n;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            foreach (var e in _edgeStamps)
                if (e != null) Array.Clear(e);
            _stamp = 1;
        }
        return _stamp;
    }

    private bool ClipToBounds(Vector2 a, Vector2 d, out float t0, out float t1)
    {
        t0 = 0f; t1 = 1f;
        var min = _bounds.Min - new Vector2(1e-4f);
        var max = _bounds.Max + new Vector2(1e-4f);
        return Slab(a.X, d.X, min.X, max.X, ref t0, ref t1) && Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1);
    }

    private static bool Slab(float a, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return a >= min && a <= max;
        float u0 = (min - a) / d, u1 = (max - a) / d;
        if (u0 > u1) (u0, u1) = (u1, u0);
        t0 = MathF.Max(t0, u0);
        t1 = MathF.Min(t1, u1);
        return t0 <= t1;
    }

    // Walks the cells the segment crosses between t0 and t1, in order, testing each collider once.
    private void Traverse(Vector2 a, Vector2 d, float len, float t0, float t1, int stamp, ContactFilter2D filter, Span<RaycastHit2D> results, ref int count, bool firstOnly, bool solidStart)
    {
        var p0 = a + d * t0;
        var p1 = a + d * t1;
        int ix = CellOf(p0.X), iy = CellOf(p0.Y);
        int ex = CellOf(p1.X), ey = CellOf(p1.Y);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float s = CellSize;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * s - a.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((iy + (stepY > 0 ? 1 : 0)) * s - a.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : s / MathF.Abs(d.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : s / MathF.Abs(d.Y);
        // The walk ends in the end cell; the bound only guards against rounding walking off the path.
        int limit = Math.Abs(ex - ix) + Math.Abs(ey - iy) + 3;
        for (int n = 0; n < limit; n++)
        {
            if (_cells.TryGetValue(Key(ix, iy), out var cell))
            {
                for (int i = 0; i < cell.Count; i++) TestCandidate(cell.Items[i], stamp, a, d, len, filter, results, ref count, firstOnly, solidStart);
                for (int i = 0; i < cell.EdgeCount; i++) TestEdge(cell.Edges[i], stamp, a, d, len, filter, results, ref count, firstOnly, solidStart);
            }
            if (ix == ex && iy == ey) return;
            float exit = MathF.Min(tMaxX, tMaxY);
            // Anything not met yet lies in later cells, so beyond this cell's exit.
            if (firstOnly && count > 0 && results[0].distance <= exit * len) return;
            if (tMaxX < tMaxY) { ix += stepX; tMaxX += tDeltaX; }
            else { iy += stepY; tMaxY += tDeltaY; }
        }
    }

    private void TestCandidate(int slot, int stamp, Vector2 a, Vector2 d, float len, ContactFilter2D filter, Span<RaycastHit2D> results, ref int count, bool firstOnly, bool solidStart)
    {
        if (_stamps[slot] == stamp) return;
        _stamps[slot] = stamp;
        var c = _slots[slot]!;
        if (!filter.Accepts(c)) return;
        if (!SegmentTouchesBox(a, d, c.Bounds)) return;
        if (!c.Cast(a, d, solidStart, out float t, out var normal)) return;
        var hit = new RaycastHit2D { collider = c, point = a + d * t, normal = normal, distance = t * len };
        Insert(results, ref count, hit, firstOnly ? 1 : results.Length);
    }

    private void TestEdge(long item, int stamp, Vector2 a, Vector2 d, float len, ContactFilter2D filter, Span<RaycastHit2D> results, ref int count, bool firstOnly, bool solidStart)
    {
        int slot = (int)(item >> 32);
        int edge = (int)item;
        if (_stamps[slot] == stamp) return; // already hit at its start
        var stamps = _edgeStamps[slot]!;
        if (stamps[edge] == stamp) return;
        stamps[edge] = stamp;
        var c = (PointsCollider2D)_slots[slot]!;
        if (!filter.Accepts(c)) return;
        if (!c.CastEdge(edge, a, d, c.Closed && !solidStart, out float t, out var normal)) return;
        var hit = new RaycastHit2D { collider = c, point = a + d * t, normal = normal, distance = t * len };
        // Several edges of one outline may be crossed: keep its nearest.
        for (int i = 0; i < count; i++)
        {
            if (results[i].collider != c) continue;
            if (results[i].distance <= hit.distance) return;
            for (int k = i; k < count - 1; k++) results[k] = results[k + 1];
            count--;
            break;
        }
        Insert(results, ref count, hit, firstOnly ? 1 : results.Length);
    }

    private static bool SegmentTouchesBox(Vector2 a, Vector2 d, Aabb b)
    {
        float t0 = 0f, t1 = 1f;
        var min = b.Min - new Vector2(1e-5f);
        var max = b.Max + new Vector2(1e-5f);
        return Slab(a.X, d.X, min.X, max.X, ref t0, ref t1) && Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1);
    }

    // Sorted insertion, nearest first; the farthest falls off a full buffer.
    private static void Insert(Span<RaycastHit2D> results, ref int count, in RaycastHit2D hit, int capacity)
    {
        capacity = Math.Min(capacity, results.Length);
        int i = count;
        if (count == capacity)
        {
            if (hit.distance >= results[count - 1].distance) return;
            i = count - 1;
        }
        else count++;
        while (i > 0 && results[i - 1].distance > hit.distance)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
    }

    // ---- list forms ----

    internal int CastSegmentInto(Vector2 a, Vector2 b, ContactFilter2D filter, List<RaycastHit2D> results)
    {
        int n = CastSegment(a, b, filter, _listScratch, firstOnly: false);
        return CopyOut(n, results);
    }

    internal int CastRayInto(Vector2 origin, Vector2 direction, float maxDistance, ContactFilter2D filter, List<RaycastHit2D> results)
    {
        int n = CastRay(origin, direction, maxDistance, filter, _listScratch, firstOnly: false);
        return CopyOut(n, results);
    }

    internal int OverlapInto(Vector2 p, ContactFilter2D filter, List<Collider2D> results)
    {
        results.Clear();
        int n = Overlap(p, filter, _pointScratch);
        for (int i = 0; i < n; i++) results.Add(_pointScratch[i]!);
        Array.Clear(_pointScratch, 0, n);
        return n;
    }

    private int CopyOut(int n, List<RaycastHit2D> results)
    {
        results.Clear();
        for (int i = 0; i < n; i++) results.Add(_listScratch[i]);
        Array.Clear(_listScratch, 0, n);
        return n;
    }

    /// <summary>
    /// The nearest collider on the segment, every collider tested one by one with no broad phase (a
    /// reference for checks and benchmarks; shapes are not refreshed).
    /// </summary>
    public bool BruteForceFirstHit(Vector2 a, Vector2 b, ContactFilter2D filter, out RaycastHit2D hit, bool solidStart = true)
    {
        hit = default;
        var d = b - a;
        float len = d.Length();
        float best = float.MaxValue;
        for (int i = 0; i < _used; i++)
        {
            var c = _slots[i];
            if (c == null || !filter.Accepts(c) || !c.Cast(a, d, solidStart, out float t, out var normal) || t * len >= best) continue;
            best = t * len;
            hit = new RaycastHit2D { collider = c, point = a + d * t, normal = normal, distance = best };
        }
        return hit.collider != null;
    }

    /// <summary>
    /// The first solid (non-trigger) collider whose boundary a particle crosses inward on its way from a
    /// to b, without refreshing shapes (the caller syncs once per step).
    /// </summary>
    public bool CastParticle(Vector2 a, Vector2 b, int layerMask, out RaycastHit2D hit)
    {
        var one = OneHit;
        int n = CastSegment(a, b, new ContactFilter2D(layerMask, useTriggers: false), one, firstOnly: true, sync: false, solidStart: false);
        hit = one[0];
        one[0] = default;
        return n > 0;
    }

    internal bool HasColliders => _count > 0 && _hasBounds;

    /// <summary>Colliders hashed edge by edge (large outlines).</summary>
    internal int SplitCount => _split.Count;

    protected internal override void Shutdown()
    {
        for (int i = 0; i < _used; i++)
            if (_slots[i] is { } c)
            {
                c.Slot = -1;
                c.Keeper = null;
                c.Transform.Colliders?.Remove(c);
            }
        Array.Clear(_slots);
        _cells.Clear();
        _freeCells.Clear();
        foreach (var c in _queue) c.Queued = false;
        _queue.Clear();
        _big.Clear();
        _split.Clear();
        _count = 0;
        _used = 0;
        _free.Clear();
    }
}
