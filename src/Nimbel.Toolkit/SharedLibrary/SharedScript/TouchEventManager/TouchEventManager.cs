using System.Collections;
using System.Numerics;
using Nimbel.Engine;
using TypeEvent = StudioLurvo.Tools.PointerData.TypeEvent;

namespace StudioLurvo.Tools;

/// <summary>
/// Turns touches and mouse buttons into pointer events once per frame and delivers them at the end of
/// the frame: a press goes to the touchables under the pointer, nearest (then frontmost) first; drags,
/// stays and releases go to every handler the pressed touchables registered.
/// </summary>
public sealed class TouchEventManager : MonoSingleton<TouchEventManager>, IRootService
{
    [Flags]
    public enum TouchRange { Dimension_2 = 1, Dimension_3 = 16, Both = 17 }

    public const int MAX_HITS = 32;

    [RuntimeOnly] public Action<PointerData>? OnRelease;
    [RuntimeOnly] public Action<PointerData>? OnDrag;
    public bool triggerTouchable;
    public bool multipleTouch;
    public TouchRange range = TouchRange.Dimension_2;
    public float deadZone = 20f;
    public bool bubbleTouch;
    public bool backFace;

    [RuntimeOnly] public readonly Dictionary<int, Vector3> backupInput = [];
    [RuntimeOnly] private ContactFilter2D _contactFilter;
    [RuntimeOnly] private Comparison<RaycastHit2D>? _sortRaycastHit2D;
    [RuntimeOnly] private Comparison<RaycastHit>? _sortRaycastHit;
    [RuntimeOnly] private bool _started;
    [RuntimeOnly] private bool _paused;
    [RuntimeOnly] private bool _abort;
    [RuntimeOnly] private readonly Dictionary<TypeEvent, int> numInput = [];
    [RuntimeOnly] private readonly Dictionary<TypeEvent, List<PointerData>> cachedDatas = [];
    // The kinds in the order they were first gathered: the dispatch order.
    [RuntimeOnly] private readonly List<TypeEvent> _kindOrder = [];
    [RuntimeOnly] private readonly RaycastHit[] hitinfos = new RaycastHit[MAX_HITS];
    [RuntimeOnly] private readonly RaycastHit2D[] hit2Dinfos = new RaycastHit2D[MAX_HITS];
    [RuntimeOnly] private readonly List<ITouchable> _touchables = [];
    [RuntimeOnly] private PointerData _releaseAllData = new(TypeEvent.Cancel, Vector2.Zero, -1);
    [RuntimeOnly] private Routine? _loop;

    /// <summary>The event a release-all sends: a cancel of pointer −1.</summary>
    public PointerData ReleaseAllData => _releaseAllData;

    protected override void Init()
    {
        base.Init();
        // The manager serves every scene: it must not go with the one that first asked for it.
        if (GameObject.Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
    }

    protected override void Deinit()
    {
        ResetAll();
        _abort = true;
        StopLoop();
        if (!GameObject.IsDestroyed) World.Destroy(GameObject);
    }

    protected override void OnEnable()
    {
        _contactFilter = new ContactFilter2D { useTriggers = true };
        _sortRaycastHit2D ??= RaycastHit2DSort.Compare;
        _sortRaycastHit ??= RaycastHitSort.Compare;
        Launch();
    }

    public void Launch()
    {
        if (_started) return;
        _abort = false;
        _loop = CoroutineHolder.HoldCoroutine(EventLoop());
    }

    public void Pause()
    {
        ResetAll();
        _paused = true;
    }

    public void Resume() => _paused = false;

    public bool IsRunning => !_paused;

    public void Abort()
    {
        ResetAll();
        _abort = true;
    }

    public void ResetAll()
    {
        ReleaseAll();
        foreach (var k in _kindOrder) numInput[k] = 0;
    }

    public void ReleaseAll() => Broadcast(ref OnRelease, _releaseAllData);

    public bool IsInputDown => Count(TypeEvent.Press) > 0;
    public bool IsInputDrag => Count(TypeEvent.Drag) > 0;
    public bool IsInputStay => Count(TypeEvent.Stay) > 0;
    public bool IsInputDragOrStay => IsInputDrag || IsInputStay;
    public bool IsInputUp => Count(TypeEvent.Release) > 0 || Count(TypeEvent.Cancel) > 0;

    /// <summary>How many events of a kind the last dispatch delivered.</summary>
    public int Count(TypeEvent kind) => numInput.TryGetValue(kind, out var n) ? n : 0;

    /// <summary>The screen position of the touch with that finger (z = 0), or the mouse position.</summary>
    public static Vector3 GetInputPosition(int pointerID)
    {
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == pointerID) return new Vector3(t.Position, 0f);
        }
        return new Vector3(Input.MousePosition, 0f);
    }

    public Vector3 lastInputOnWorld
    {
        get
        {
            int n = Input.TouchCount;
            if (n > 0 && backupInput.TryGetValue(Input.GetTouch(n - 1).FingerId, out var stored)) return stored;
            return GetInputPosition(0);
        }
    }

    /// <summary>Whether that pointer is over an interface element (a press there stays with the interface).</summary>
    public bool IsPointerOverGameObject(int pointerID) => Input.IsPointerOverInterface(pointerID);

    /// <summary>Presses a touchable directly, as if a press had landed on it.</summary>
    public void RegisterTouch(ITouchable? pTouch, PointerData data)
    {
        if (pTouch == null || !pTouch.Enabled) return;
        if (pTouch is EngineObject e && e.IsDestroyed) return;
        Deliver(pTouch, data);
    }

    // ---- the loop ----

    private void StopLoop()
    {
        if (_loop != null) GameEngine.Current.Routines.Stop(_loop);
        _loop = null;
        _started = false;
        _paused = false;
    }

    private bool Gone => IsDestroyed || GameObject.IsDestroyed;

    private IEnumerator EventLoop()
    {
        if (_started) yield break;
        _started = true;
        Physics.QueriesHitBackfaces = backFace;
        StorePositions();
        bool nextFrame = true;
        while (true)
        {
            // Input is gathered after the per-frame updates of each frame and delivered at its end.
            if (nextFrame) yield return null;
            nextFrame = true;
            if (_abort || Gone)
            {
                _abort = false;
                _started = false;
                _paused = false;
                _loop = null;
                yield break;
            }
            // A manager aborted or destroyed while paused must not leave this wait behind.
            if (_paused)
            {
                yield return new WaitUntil(() => !_paused || _abort || Gone);
                nextFrame = false;
                continue;
            }
            Gather();
            yield return WaitEndOfFrame.Instance;
            if (Gone) continue;
            if (_paused)
            {
                // Whatever was gathered in the frame of the pause belongs to the moment before it:
                // delivered after the resume it would be a phantom press on what lies under the pop-up.
                foreach (var list in cachedDatas.Values) list.Clear();
                continue;
            }
            Dispatch();
            StorePositions();
        }
    }

    private void StorePositions()
    {
        int n = Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            backupInput[t.FingerId] = new Vector3(t.Position, 0f);
        }
        var mouse = new Vector3(Input.MousePosition, 0f);
        backupInput[-1] = mouse;
        backupInput[-2] = mouse;
        backupInput[-3] = mouse;
    }

    private void Gather()
    {
        int n = Input.TouchCount;
        bool primaryTouch = false;
        TypeEvent previous = TypeEvent.Cancel;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == 0) primaryTouch = true;
            TypeEvent kind;
            switch (t.Phase)
            {
                case TouchPhase.Began: kind = TypeEvent.Press; break;
                case TouchPhase.Moved:
                    if (backupInput.TryGetValue(t.FingerId, out var stored))
                        kind = Vector2.Distance(stored.XY(), t.Position) <= deadZone ? TypeEvent.Stay : TypeEvent.Drag;
                    else kind = previous; // began while paused: nothing to compare with
                    break;
                case TouchPhase.Stationary: kind = TypeEvent.Stay; break;
                case TouchPhase.Ended: kind = TypeEvent.Release; break;
                default: kind = TypeEvent.Cancel; break;
            }
            previous = kind;
            Add(kind, t.Position, t.FingerId);
        }
        if (primaryTouch) return;
        var mouse = GetInputPosition(0).XY();
        for (int b = 0; b < 3; b++)
        {
            int id = -1 - b;
            if (Input.GetMouseButtonDown(b)) Add(TypeEvent.Press, mouse, id);
            else if (Input.GetMouseButtonUp(b)) Add(TypeEvent.Release, mouse, id);
            else if (Input.GetMouseButton(b))
            {
                bool moved = backupInput.TryGetValue(id, out var stored) && Vector2.Distance(stored.XY(), mouse) > deadZone;
                Add(moved ? TypeEvent.Drag : TypeEvent.Stay, mouse, id);
            }
        }
    }

    private void Add(TypeEvent kind, Vector2 position, int id)
    {
        var data = new PointerData(kind, position, id);
        var cam = Camera.main;
        if (cam != null) data.Ray = cam.ScreenPointToRay(new Vector3(position, 0f));
        if (!cachedDatas.TryGetValue(kind, out var list))
        {
            cachedDatas[kind] = list = [];
            _kindOrder.Add(kind);
        }
        list.Add(data);
    }

    private void Dispatch()
    {
        for (int k = 0; k < _kindOrder.Count; k++)
        {
            var kind = _kindOrder[k];
            var list = cachedDatas[kind];
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                switch (kind)
                {
                    case TypeEvent.Press: DispatchPress(e); break;
                    case TypeEvent.Drag:
                    case TypeEvent.Stay: Broadcast(ref OnDrag, e); break;
                    case TypeEvent.Release:
                    case TypeEvent.Cancel: Broadcast(ref OnRelease, e); break;
                }
            }
            numInput[kind] = list.Count;
            list.Clear();
        }
    }

    private void DispatchPress(PointerData e)
    {
        if (IsPointerOverGameObject(e.idPointer)) return;
        if ((range & TouchRange.Dimension_2) != 0 && !Press2D(ref e)) return;
        if ((range & TouchRange.Dimension_3) != 0) Press3D(e);
    }

    // False when the press was handled and must go no further.
    private bool Press2D(ref PointerData e)
    {
        int n = Physics2D.RaycastAll(e.Ray.origin.XY(), e.Ray.direction.XY(), _contactFilter, hit2Dinfos);
        n = Math.Min(n, MAX_HITS);
        Array.Sort(hit2Dinfos, 0, n, Comparer<RaycastHit2D>.Create(_sortRaycastHit2D!));
        for (int i = 0; i < n; i++)
        {
            var hit = hit2Dinfos[i];
            var col = hit.collider;
            if (!col.Exists() || (col.isTrigger && !triggerTouchable)) continue;
            e.HitPosition = new Vector3(hit.point, 0f);
            e.HitNormal = new Vector3(hit.normal, 0f);
            for (var current = col.GameObject; ;)
            {
                if (Offer(current, e))
                {
                    if (!multipleTouch) return false;
                    break;
                }
                if (!bubbleTouch) break;
                var parent = current.Transform.Parent;
                if (parent == null)
                {
                    // Reaching the top without a handler swallows the press in 2D.
                    if (!multipleTouch) return false;
                    break;
                }
                current = parent.GameObject;
            }
        }
        return true;
    }

    private void Press3D(PointerData e)
    {
        int n = Physics.RaycastAll(e.Ray.origin, e.Ray.direction, hitinfos);
        n = Math.Min(n, MAX_HITS);
        Array.Sort(hitinfos, 0, n, Comparer<RaycastHit>.Create(_sortRaycastHit!));
        for (int i = 0; i < n; i++)
        {
            var hit = hitinfos[i];
            var col = hit.collider;
            if (!col.Exists() || (col is Behaviour b && !b.Enabled)) continue;
            if (col is Collider2D c2 && c2.isTrigger && !triggerTouchable) continue;
            e.HitPosition = hit.point;
            e.HitNormal = hit.normal;
            for (var current = col.GameObject; ;)
            {
                if (Offer(current, e))
                {
                    if (!multipleTouch) return;
                    break;
                }
                var parent = current.Transform.Parent;
                if (!bubbleTouch || parent == null) break;
                current = parent.GameObject;
            }
        }
    }

    private bool Offer(GameObject go, PointerData e)
    {
        _touchables.Clear();
        go.GetComponents(_touchables);
        bool handled = false;
        foreach (var t in _touchables)
        {
            if (!t.Enabled) continue;
            if (t is Behaviour b && (b.IsDestroyed || !b.Enabled)) continue;
            Deliver(t, e);
            handled = true;
        }
        _touchables.Clear();
        return handled;
    }

    private void Deliver(ITouchable t, PointerData e)
    {
        if (t is ITouchableAndRelease r) AddHandler(ref OnRelease, r.OnRelease);
        if (t is IDragable d) AddHandler(ref OnDrag, d.OnDrag);
        t.OnPress(e);
    }

    /// <summary>Adds a handler unless it is already registered: a second press must not double its calls.</summary>
    public static void AddHandler(ref Action<PointerData>? list, Action<PointerData> handler)
    {
        if (list != null)
            foreach (var d in list.GetInvocationList())
                if (d.Equals(handler)) return;
        list += handler;
    }

    // Handlers of destroyed objects are dropped; a handler that fails is logged and dropped; the rest are called.
    // Runs every frame a finger is down: the handlers are walked without copying them into an array.
    private static void Broadcast(ref Action<PointerData>? list, PointerData e)
    {
        var handlers = list;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            if (h.Target is EngineObject o && o.IsDestroyed)
            {
                list -= h;
                continue;
            }
            try { h(e); }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
                list -= h;
            }
        }
    }

    internal int DragHandlerCount => OnDrag?.GetInvocationList().Length ?? 0;
    internal int ReleaseHandlerCount => OnRelease?.GetInvocationList().Length ?? 0;
}

/// <summary>Orders 3D hits nearest first.</summary>
public static class RaycastHitSort
{
    public static int Compare(RaycastHit a, RaycastHit b) => a.distance.CompareTo(b.distance);
}

/// <summary>Orders 2D hits nearest first; at equal distance the one drawn in front comes first.</summary>
public static class RaycastHit2DSort
{
    public static int Compare(RaycastHit2D a, RaycastHit2D b)
    {
        int c = a.distance.CompareTo(b.distance);
        if (c != 0) return c;
        var (la, oa) = DrawPlace(a.collider);
        var (lb, ob) = DrawPlace(b.collider);
        c = lb.CompareTo(la);
        return c != 0 ? c : ob.CompareTo(oa);
    }

    // The sorting layer and order of the picture that shows the collider's object.
    private static (int layer, int order) DrawPlace(Collider2D? col)
    {
        if (!col.Exists()) return (int.MinValue, int.MinValue);
        var r = col.GetComponent<Renderer>() ?? col.GetComponentInChildren<Renderer>();
        return r == null ? (int.MinValue, int.MinValue) : (r.sortingLayerID, r.sortingOrder);
    }
}
