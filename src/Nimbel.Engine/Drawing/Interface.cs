using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nimbel.Engine;

/// <summary>An axis-aligned rectangle: its bottom-left corner and size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: anchors (0..1 of the parent),
/// an offset of the pivot from the anchors, and a size added to the anchors' span. Units are canvas
/// units: screen pixels divided by the canvas's scale factor.
/// </summary>
public sealed class RectTransform : Component
{
    public RectTransform() => Role = InterfaceRole.Rect;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The element's rectangle in its parent's space, given the parent's rectangle.</summary>
    public Rect RectIn(Rect parent)
    {
        var pmin = parent.min;
        var a0 = pmin + anchorMin * parent.size;
        var a1 = pmin + anchorMax * parent.size;
        var size = a1 - a0 + sizeDelta;
        var pivotAt = a0 + (a1 - a0) * pivot + anchoredPosition;
        return new Rect(pivotAt.X - size.X * pivot.X, pivotAt.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>The element's rectangle in canvas units, relative to its parent's bottom-left corner.</summary>
    public Rect rect => InterfaceLayout.LocalRectOf(Transform);

    /// <summary>Sets the size for anchors that do not stretch.</summary>
    public void SetSize(Vector2 size) => sizeDelta = size;

    /// <summary>The element's rectangle on screen, in pixels with the origin at the bottom-left.</summary>
    public Rect GetScreenRect() => InterfaceLayout.ScreenRectOf(Transform);
}

/// <summary>Maps a space to the screen: screen = offset + scale × point.</summary>
public readonly record struct InterfaceMapping(Vector2 offset, Vector2 scale)
{
    public Vector2 Apply(Vector2 p) => offset + scale * p;
    public Rect Apply(Rect r) => Rect.MinMax(Apply(r.min), Apply(r.max));
}

/// <summary>
/// The root of an interface drawn over the world in screen space. Canvases draw by <see cref="sortingOrder"/>
/// (higher on top, up to 32767), then in the order they were enabled; inside a canvas, later siblings
/// draw over earlier ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    internal long Sequence = -1;

    /// <summary>Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> on the same object (1 without one).</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null ? scaler.ScaleFor(GameEngine.Current.ScreenWidth, GameEngine.Current.ScreenHeight) : 1f;
        }
    }

    /// <summary>The canvas's rectangle in canvas units: the whole screen.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = scaleFactor;
            return new Rect(0, 0, GameEngine.Current.ScreenWidth / s, GameEngine.Current.ScreenHeight / s);
        }
    }

    protected internal override void OnEnable() => GameEngine.Current.GetSystem<InterfaceLayout>().Add(this);
    protected internal override void OnDisable() => GameEngine.Current.GetSystem<InterfaceLayout>().Remove(this);
}

/// <summary>Scales a canvas with the screen: the reference resolution fills the screen by width, height or a blend.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(800f, 600f);
    /// <summary>0 fits the reference width to the screen, 1 its height; between, a logarithmic blend.</summary>
    public float matchWidthOrHeight;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // Asked for every frame with the same screen and settings: the logarithms and the power are kept.
        if (screenWidth == _keptWidth && screenHeight == _keptHeight && Same(referenceResolution.X, _keptReference.X)
            && Same(referenceResolution.Y, _keptReference.Y) && Same(matchWidthOrHeight, _keptMatch)) return _keptScale;
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        _keptScale = MathF.Pow(2f, lw + (lh - lw) * t);
        (_keptWidth, _keptHeight, _keptReference, _keptMatch) = (screenWidth, screenHeight, referenceResolution, matchWidthOrHeight);
        return _keptScale;
    }

    private int _keptWidth = -1, _keptHeight = -1;
    private Vector2 _keptReference;
    private float _keptMatch, _keptScale;

    private static bool Same(float a, float b) => MathX.SameBits(a, b);
}

/// <summary>Something drawn in an interface: it has a colour and can take pointer input.</summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    protected Graphic() => Role = InterfaceRole.Graphic;

    public Color color = Color.white;
    /// <summary>Whether pointers can hit this element.</summary>
    public bool raycastTarget = true;

    Color IColorTarget.Color { get => color; set => color = value; }

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The tint of a state look (a button's pressed colour); multiplies <see cref="color"/> when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.white;

    /// <summary>The colour drawn: <see cref="color"/> times <see cref="StateTint"/>.</summary>
    public Color ShownColor => color * StateTint;
}

/// <summary>A sprite stretched over the element's rectangle (or fitted, keeping its aspect).</summary>
public sealed class Image : Graphic, ISpriteTarget
{
    public Sprite? sprite;
    public bool preserveAspect;

    Sprite? ISpriteTarget.Sprite { get => sprite; set => sprite = value; }
}

/// <summary>A texture (decoded pixels, e.g. a download) or a picture over the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    [RuntimeOnly] public Texture2D? texture;
    /// <summary>Drawn when there is no <see cref="texture"/>.</summary>
    public Sprite? sprite;
    /// <summary>Part of the texture shown, 0..1 from the bottom-left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A TrueType font from the content folder.</summary>
public sealed class Font : Asset
{
    public byte[] Data { get; init; } = [];
}

/// <summary>Loads ".ttf" and ".otf" fonts with TrueType outlines.</summary>
public sealed class FontLoader : IConcurrentAssetLoader
{
    public IEnumerable<string> Extensions => [".ttf", ".otf"];

    public Asset? Load(AssetLoadContext context)
    {
        var data = context.ReadBytes();
        // Checked here, before the rasteriser: a damaged font would crash it, not fail politely.
        if (FontCheck.Problem(data) is { } problem)
        {
            context.Report("", "", problem);
            return null;
        }
        return new Font { Data = data };
    }
}

/// <summary>Text in the element's rectangle: a size in canvas units, alignment, and wrapping at the rectangle's width.</summary>
public sealed class Text : Graphic
{
    /// <summary>The font used when a text names none.</summary>
    public const string DefaultFontPath = "fonts/Andika-Regular.ttf";

    /// <summary>The font for texts in Chinese when a text names none: the main font has no CJK glyphs.</summary>
    public const string CjkFontPath = "fonts/NotoSansSC-Nimbel.ttf";

    /// <summary>Whether the text holds CJK ideographs or punctuation (from U+2E80), which the main font lacks.</summary>
    public static bool NeedsCjk(string s)
    {
        foreach (var c in s)
            if (IsCjk(c)) return true;
        return false;
    }

    public static bool IsCjk(char c) => c >= '\u2E80' && c < '\uD800' || c >= '\uF900' && c < '\uFB00' || c >= '\uFF00' && c < '\uFFF0';

    public string text = "";
    public Font? font;
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    public float lineSpacing = 1f;

    public Text() => raycastTarget = false;
}

/// <summary>Receives pointer events from the <see cref="EventSystem"/> for its object and the objects below it.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerInfo pointer);
    void OnPointerUp(PointerInfo pointer);
    /// <summary>The pressing pointer left the element (or was lost) before being released.</summary>
    void OnPointerExit(PointerInfo pointer);
    /// <summary>Released over the element it was pressed on.</summary>
    void OnPointerClick(PointerInfo pointer);
}

/// <summary>
/// A pointer handler that keeps its press: while the pressing pointer is down it gets <see cref="OnDrag"/>
/// each frame after the press, over the element or not, and the press ends only with the pointer's
/// release (up, then click if over it) or its loss (exit).
/// </summary>
public interface IPointerDragHandler : IPointerHandler
{
    void OnDrag(PointerInfo pointer);
}

/// <summary>A list of listeners, called in the order they were added.</summary>
public sealed class InterfaceEvent
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _changed;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "A listener failed"); }
        }
    }
}

/// <summary>
/// A button: click listeners, pointer down, up and exit events, and a look for each of its states
/// (normal, pressed, disabled) applied to its target graphic as a tint over its own colour and,
/// optionally, a picture.
/// </summary>
public sealed class Button : Behaviour, IPointerHandler
{
    public bool interactable = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    public readonly InterfaceEvent onClick = new();
    public readonly InterfaceEvent onPointerDown = new();
    public readonly InterfaceEvent onPointerUp = new();
    public readonly InterfaceEvent onPointerExit = new();

    private Sprite? _normalSprite;
    private bool _swapped;
    private int _shownState = -1; // 0 normal, 1 pressed, 2 disabled
    private int _pressCount;

    /// <summary>Whether a pointer holds the button down over it.</summary>
    public bool IsPressed => _pressCount > 0;

    protected internal override void OnEnable() => ApplyLook();

    protected internal override void OnDisable()
    {
        _pressCount = 0;
        ApplyLook();
    }

    // The look follows changes of state, e.g. interactable set by code.
    protected internal override void OnLateUpdate()
    {
        if (State != _shownState) ApplyLook();
    }

    private int State => !interactable ? 2 : IsPressed ? 1 : 0;

    private Graphic? Target => targetGraphic.Exists() ? targetGraphic : GetComponent<Graphic>();

    /// <summary>Shows the current state on the target graphic.</summary>
    public void ApplyLook()
    {
        var g = Target;
        int state = State;
        if (g == null) return;
        g.StateTint = state switch { 2 => disabledColor, 1 => pressedColor, _ => normalColor };
        if (g is Image image)
        {
            var statePicture = state switch { 2 => disabledSprite, 1 => pressedSprite, _ => null };
            if (statePicture != null)
            {
                if (!_swapped) _normalSprite = image.sprite;
                _swapped = true;
                image.sprite = statePicture;
            }
            else if (_swapped)
            {
                image.sprite = _normalSprite; // back from a state picture
                _swapped = false;
            }
        }
        _shownState = state;
    }

    void IPointerHandler.OnPointerDown(PointerInfo pointer)
    {
        if (!interactable) return;
        _pressCount++;
        ApplyLook();
        onPointerDown.Invoke();
    }

    void IPointerHandler.OnPointerUp(PointerInfo pointer)
    {
        if (_pressCount == 0) return;
        _pressCount--;
        ApplyLook();
        onPointerUp.Invoke();
    }

    void IPointerHandler.OnPointerExit(PointerInfo pointer)
    {
        if (_pressCount == 0) return;
        _pressCount--;
        ApplyLook();
        onPointerExit.Invoke();
    }

    void IPointerHandler.OnPointerClick(PointerInfo pointer)
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }
}

/// <summary>Lays its active children out left to right, centred vertically, with padding and spacing.</summary>
public sealed class HorizontalRow : Behaviour
{
    public HorizontalRow() => Role = InterfaceRole.Row;

    public float spacing;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    /// <summary>Share the row's width among the children instead of keeping their widths.</summary>
    public bool expandWidth;
    /// <summary>Give the children the row's height.</summary>
    public bool expandHeight;
    /// <summary>0 starts at the left, 0.5 centres the children, 1 ends at the right.</summary>
    public float alignment = 0.5f;

    internal void Arrange(Rect rect)
    {
        var children = Transform.Children;
        int n = 0;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.ActiveSelf ? children[i].GetComponent<RectTransform>() : null;
            if (rt == null) continue;
            n++;
            total += rt.sizeDelta.X;
        }
        if (n == 0) return;
        float inner = rect.width - paddingLeft - paddingRight;
        float each = (inner - spacing * (n - 1)) / n;
        if (expandWidth) total = inner;
        else total += spacing * (n - 1);
        float x = paddingLeft + (inner - total) * Math.Clamp(alignment, 0f, 1f);
        float innerH = rect.height - paddingTop - paddingBottom;
        float cy = paddingBottom + innerH / 2f;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.ActiveSelf ? children[i].GetComponent<RectTransform>() : null;
            if (rt == null) continue;
            float w = expandWidth ? each : rt.sizeDelta.X;
            float h = expandHeight ? innerH : rt.sizeDelta.Y;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = new Vector2(x + w * rt.pivot.X, cy + h * (rt.pivot.Y - 0.5f));
            x += w + spacing;
        }
    }
}

/// <summary>A content area: lays its active children out top to bottom, stretched to its width, and can grow to fit them.</summary>
public sealed class ContentArea : Behaviour
{
    public ContentArea() => Role = InterfaceRole.Area;

    public float spacing;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    /// <summary>Set the area's own height to fit its children (for anchors that do not stretch vertically).</summary>
    public bool fitHeight;

    internal void Arrange(Rect rect)
    {
        var children = Transform.Children;
        float y = rect.height - paddingTop;
        float w = rect.width - paddingLeft - paddingRight;
        float used = paddingTop + paddingBottom;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.ActiveSelf ? children[i].GetComponent<RectTransform>() : null;
            if (rt == null) continue;
            float h = rt.sizeDelta.Y;
            if (n > 0) { y -= spacing; used += spacing; }
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = new Vector2(paddingLeft + w * rt.pivot.X, y - h + h * rt.pivot.Y);
            y -= h;
            used += h;
            n++;
        }
        if (fitHeight && GetComponent<RectTransform>() is { } own && MathF.Abs(own.anchorMax.Y - own.anchorMin.Y) < 1e-6f) own.sizeDelta = own.sizeDelta with { Y = used };
    }
}

/// <summary>One interface graphic in draw order, with its rectangle on screen.</summary>
/// <summary>Scale is screen pixels per canvas unit at the element (for text sizes).</summary>
public readonly record struct InterfaceItem(Graphic Graphic, Rect ScreenRect, float Scale);

/// <summary>
/// The enabled canvases of an engine. Lays out the interface's draw list: canvases by sorting order, each
/// canvas's objects depth-first in sibling order (so the last sibling draws on top), laying out rows
/// and content areas on the way.
/// </summary>
public sealed class InterfaceLayout : EngineSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<InterfaceItem> _items = [];
    private long _nextSequence;

    private static readonly Comparison<Canvas> s_compare = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Add(Canvas c)
    {
        if (c.Sequence < 0) c.Sequence = _nextSequence++;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// The interface graphics of the last layout in draw order (bottom first), with their screen rectangles.
    /// Drawing and hit tests read this and change nothing.
    /// </summary>
    public IReadOnlyList<InterfaceItem> Items => _items;

    /// <summary>
    /// The frame's layout step (after the deferred destroys, before drawing): arranges rows and content
    /// areas and records the draw list, so positions are right headless too. The list is reused.
    /// </summary>
    public IReadOnlyList<InterfaceItem> LayOut()
    {
        _items.Clear();
        // The order is total (the sequence breaks ties), so a list still in order needs no sort.
        if (!InOrder()) _canvases.Sort(s_compare);
        var engine = GameEngine.Current;
        foreach (var canvas in _canvases)
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            if (canvas.Transform.Parent?.GetComponentInParent<Canvas>() != null) continue; // drawn with its root canvas
            float s = canvas.scaleFactor;
            var mapping = new InterfaceMapping(Vector2.Zero, new Vector2(s, s));
            // The canvas's rectangle (CanvasRect) from the scale already found.
            var rect = new Rect(0, 0, engine.ScreenWidth / s, engine.ScreenHeight / s);
            Visit(canvas.GameObject, rect, mapping, canvas.sortingOrder, isRoot: true);
        }
        return _items;
    }

    private bool InOrder()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (s_compare(_canvases[i - 1], _canvases[i]) > 0) return false;
        return true;
    }

    private void Visit(GameObject go, Rect parentRect, InterfaceMapping parentMap, int order, bool isRoot)
    {
        Rect rect = parentRect;
        var map = parentMap;
        var comps = go.ComponentList;
        var rt = isRoot ? null : RectOf(comps);
        if (rt != null)
        {
            rect = rt.RectIn(parentRect);
            var scale = new Vector2(go.Transform.LocalScale.X, go.Transform.LocalScale.Y);
            if (scale != Vector2.One)
            {
                // Scale about the pivot: q -> P + s (q - P), then the parent's mapping.
                var p = rect.min + rect.size * rt.pivot;
                map = new InterfaceMapping(parentMap.offset + parentMap.scale * (p - scale * p), parentMap.scale * scale);
            }
        }
        var screen = map.Apply(rect);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c.Role)
            {
                case InterfaceRole.Graphic:
                    var g = Unsafe.As<Graphic>(c);
                    if (g.Enabled && !g.IsDestroyed) _items.Add(new InterfaceItem(g, screen, map.scale.Y));
                    break;
                case InterfaceRole.Row:
                    var row = Unsafe.As<HorizontalRow>(c);
                    if (row.Enabled) row.Arrange(new Rect(0, 0, rect.width, rect.height));
                    break;
                case InterfaceRole.Area:
                    var area = Unsafe.As<ContentArea>(c);
                    if (area.Enabled) area.Arrange(new Rect(0, 0, rect.width, rect.height));
                    break;
            }
        }
        // Children's rectangles are in this element's space with its bottom-left corner as origin.
        var childMap = new InterfaceMapping(map.Apply(rect.min), map.scale);
        var local = new Rect(0, 0, rect.width, rect.height);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Visit(child, local, childMap, order, isRoot: false);
        }
    }

    // GetComponent<RectTransform>() without the generic type test, which costs a lookup per component.
    private static RectTransform? RectOf(List<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Role == InterfaceRole.Rect && !comps[i].IsDestroyed) return Unsafe.As<RectTransform>(comps[i]);
        return null;
    }

    /// <summary>The rectangle of an element in its parent's space (canvas units, origin at the parent's bottom-left).</summary>
    public static Rect LocalRectOf(Transform t)
    {
        Compute(t, out var rect, out _);
        return rect;
    }

    /// <summary>The screen rectangle of an element, computed through its parents up to its canvas.</summary>
    public static Rect ScreenRectOf(Transform t)
    {
        Compute(t, out var rect, out var map);
        var rt = t.GetComponent<RectTransform>();
        var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        if (rt != null && scale != Vector2.One && t.GetComponent<Canvas>() == null)
        {
            var p = rect.min + rect.size * rt.pivot;
            map = new InterfaceMapping(map.offset + map.scale * (p - scale * p), map.scale * scale);
        }
        return map.Apply(rect);
    }

    // rect: the element's rectangle in its parent's local space; map: that space to the screen.
    private static void Compute(Transform t, out Rect rect, out InterfaceMapping map)
    {
        var engine = GameEngine.Current;
        var canvas = t.GetComponent<Canvas>();
        if (canvas != null && t.Parent?.GetComponentInParent<Canvas>() == null)
        {
            rect = canvas.CanvasRect;
            float s = canvas.scaleFactor;
            map = new InterfaceMapping(Vector2.Zero, new Vector2(s, s));
            return;
        }
        if (t.Parent == null)
        {
            rect = new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);
            map = new InterfaceMapping(Vector2.Zero, Vector2.One);
            return;
        }
        Compute(t.Parent, out var parentRect, out var parentMap);
        var parentRt = t.Parent.GetComponent<RectTransform>();
        var parentScale = new Vector2(t.Parent.LocalScale.X, t.Parent.LocalScale.Y);
        if (parentRt != null && parentScale != Vector2.One)
        {
            var p = parentRect.min + parentRect.size * parentRt.pivot;
            parentMap = new InterfaceMapping(parentMap.offset + parentMap.scale * (p - parentScale * p), parentMap.scale * parentScale);
        }
        map = new InterfaceMapping(parentMap.Apply(parentRect.min), parentMap.scale);
        var local = new Rect(0, 0, parentRect.width, parentRect.height);
        var rt = t.GetComponent<RectTransform>();
        rect = rt != null ? rt.RectIn(local) : local;
    }
}
