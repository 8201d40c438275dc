using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// Sends the pointers of the <see cref="IPointerSource"/> service to the interface: finds the topmost
/// raycast-target element under each pointer, delivers down, up, exit and click to the nearest
/// <see cref="IPointerHandler"/> at or above it (and, to an <see cref="IPointerDragHandler"/>, every
/// frame of the press wherever the pointer goes), keeps what each pointer is over and the current
/// selection. It registers itself as the <see cref="IInterfaceHitTest"/> service.
/// </summary>
public sealed class EventSystem : Behaviour, IInterfaceHitTest
{
    public const int MousePointer = -1;
    private const int MaxPointers = 16;

    private readonly int[] _ids = new int[MaxPointers];
    private readonly GameObject?[] _over = new GameObject?[MaxPointers];
    private readonly IPointerHandler?[] _pressed = new IPointerHandler?[MaxPointers];
    private readonly PointerInfo[] _last = new PointerInfo[MaxPointers];
    private readonly bool[] _seen = new bool[MaxPointers];
    private int _count;

    /// <summary>The event system of the running engine, if one is enabled.</summary>
    public static EventSystem? current => GameEngine.HasCurrent ? GameEngine.Current.GetService<EventSystem>() : null;

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    protected internal override void OnEnable()
    {
        var engine = GameEngine.Current;
        engine.SetService(this);
        engine.SetService<IInterfaceHitTest>(this);
    }

    protected internal override void OnDisable()
    {
        var engine = GameEngine.Current;
        for (int i = 0; i < _count; i++) Cancel(i);
        _count = 0;
        if (engine.GetService<EventSystem>() == this) engine.SetService<EventSystem>(null!);
        if (engine.GetService<IInterfaceHitTest>() == this) engine.SetService<IInterfaceHitTest>(null!);
    }

    /// <summary>
    /// Whether the pointer (-1 the mouse, else the finger) is over an interface element now: tested at
    /// its position of this frame, so the answer does not depend on whether this system updated first.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointer)
    {
        var source = GameEngine.Current.GetService<IPointerSource>();
        if (source != null)
        {
            int n = source.PointerCount;
            for (int i = 0; i < n; i++)
            {
                var p = source.GetPointer(i);
                if (p.Id == pointerId) return Raycast(p.ScreenPosition) != null;
            }
        }
        return false;
    }

    /// <summary>The element the pointer was over at the last update.</summary>
    public GameObject? PointerOver(int pointerId = MousePointer)
    {
        int slot = Find(pointerId);
        return slot >= 0 ? _over[slot] : null;
    }

    public bool IsOverInterface(Vector2 screenPixel) => Raycast(screenPixel) != null;

    /// <summary>
    /// Below this opacity an element no longer catches pointers: a cover faded out (a curtain that has
    /// opened) must not keep swallowing presses meant for what is now in plain sight.
    /// </summary>
    public const float MinHitAlpha = 0.01f;

    /// <summary>The topmost raycast-target element under a screen point, or null, as last laid out (what is on screen); fully faded elements are passed through.</summary>
    public GameObject? Raycast(Vector2 screenPixel)
    {
        var items = GameEngine.Current.GetSystem<InterfaceLayout>().Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Graphic.raycastTarget && item.Graphic.IsActiveAndEnabled && item.Graphic.ShownColor.a >= MinHitAlpha && item.ScreenRect.Contains(screenPixel)) return item.Graphic.GameObject;
        }
        return null;
    }

    protected internal override void OnUpdate()
    {
        // Scenes and templates may each bring an event system; only one may dispatch, or every click
        // would land once per system. The one enabled last leads; another takes over when it goes.
        var engine = GameEngine.Current;
        var lead = engine.GetService<EventSystem>();
        if (lead == null)
        {
            engine.SetService(this);
            engine.SetService<IInterfaceHitTest>(this);
        }
        else if (!ReferenceEquals(lead, this)) return;
        var source = engine.GetService<IPointerSource>();
        for (int i = 0; i < _count; i++) _seen[i] = false;
        if (source != null)
        {
            int n = source.PointerCount;
            for (int k = 0; k < n; k++) Process(source.GetPointer(k));
        }
        // A pointer that vanished without a release is lost: its press ends without a click.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_seen[i]) continue;
            Cancel(i);
            _count--;
            _ids[i] = _ids[_count];
            _over[i] = _over[_count];
            _pressed[i] = _pressed[_count];
            _last[i] = _last[_count];
            _seen[i] = _seen[_count];
            _over[_count] = null;
            _pressed[_count] = null;
        }
    }

    private void Process(PointerInfo p)
    {
        int slot = Find(p.Id);
        if (slot < 0)
        {
            if (_count == MaxPointers) return;
            slot = _count++;
            _ids[slot] = p.Id;
            _over[slot] = null;
            _pressed[slot] = null;
        }
        _seen[slot] = true;
        _last[slot] = p;
        var hit = Raycast(p.ScreenPosition);
        _over[slot] = hit;
        var handler = HandlerOf(hit);
        if (p.PressedThisFrame)
        {
            _pressed[slot] = handler;
            currentSelectedGameObject = handler is Component c ? c.GameObject : null;
            handler?.OnPointerDown(p);
        }
        var pressed = _pressed[slot];
        if (pressed == null) return;
        if (pressed is Component pc && (pc.IsDestroyed || !pc.GameObject.ActiveInHierarchy))
        {
            _pressed[slot] = null;
            return;
        }
        if (p.ReleasedThisFrame || !p.Down)
        {
            _pressed[slot] = null;
            pressed.OnPointerUp(p);
            if (ReferenceEquals(handler, pressed)) pressed.OnPointerClick(p);
        }
        else if (pressed is IPointerDragHandler drag)
        {
            if (!p.PressedThisFrame) drag.OnDrag(p);
        }
        else if (!ReferenceEquals(handler, pressed))
        {
            _pressed[slot] = null;
            pressed.OnPointerExit(p);
        }
    }

    private void Cancel(int slot)
    {
        var pressed = _pressed[slot];
        _pressed[slot] = null;
        _over[slot] = null;
        if (pressed is Component c && c.IsDestroyed) return;
        pressed?.OnPointerExit(_last[slot]);
    }

    private int Find(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == id) return i;
        return -1;
    }

    private static IPointerHandler? HandlerOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return h;
        }
        return null;
    }
}
