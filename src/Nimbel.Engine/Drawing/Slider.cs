using System.Numerics;

namespace Nimbel.Engine;

/// <summary>A list of listeners taking a value, called in the order they were added.</summary>
public sealed class InterfaceEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[] _snapshot = [];
    private bool _changed;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<T> listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener with the value; listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke(T value)
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "A listener failed"); }
        }
    }
}

/// <summary>Where a slider's parts sit on screen (pixels, origin at the bottom-left).</summary>
/// <param name="Track">The rounded bar the handle runs along.</param>
/// <param name="Fill">The part of the bar from its start to the handle's centre.</param>
/// <param name="Handle">The square that holds the round handle.</param>
public readonly record struct SliderShape(Rect Track, Rect Fill, Rect Handle);

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen by dragging a round handle
/// along a rounded bar that fills up to it. It takes the element's whole rectangle: the handle is as
/// big as the short side and runs along the long side. A press on the bar moves the handle there; a
/// press on the handle keeps the grip where the finger took it. The pointer that pressed keeps the
/// handle until it is released, wherever it goes meanwhile; other pointers are ignored.
/// </summary>
public sealed class Slider : Graphic, IPointerDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public float minValue;
    public float maxValue = 1f;
    /// <summary>Values are rounded to whole numbers (steps of a setting).</summary>
    public bool wholeNumbers;
    public bool interactable = true;
    public Direction direction = Direction.LeftToRight;
    [Serialize] private float _value;

    /// <summary>The bar's thickness as a share of the element's short side.</summary>
    public float trackThickness = 0.42f;
    /// <summary>The handle grows by this factor while it is held, so the touch shows.</summary>
    public float heldHandleScale = 1.15f;
    public Color fillColor = new(0.55f, 0.78f, 0.96f, 1f);
    public Color handleColor = Color.white;
    /// <summary>Drawn on the handle when set.</summary>
    public Sprite? handleSprite;
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Called with the new value each time it changes, by a pointer or through <see cref="value"/>.</summary>
    public readonly InterfaceEvent<float> onValueChanged = new();

    private const int NoPointer = int.MinValue;
    private int _pointer = NoPointer;
    private float _grip; // from the handle's centre to the pointer along the bar, pixels

    public Slider() => color = new Color(0.9f, 0.93f, 0.98f, 1f);

    /// <summary>The value, kept inside the range (and whole when <see cref="wholeNumbers"/>).</summary>
    public float value
    {
        get => Limit(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 (at <see cref="minValue"/>) to 1 (at <see cref="maxValue"/>); 0 when the range is empty.</summary>
    public float normalizedValue
    {
        get
        {
            float span = maxValue - minValue;
            return MathF.Abs(span) < 1e-6f ? 0f : Math.Clamp((value - minValue) / span, 0f, 1f);
        }
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without calling the listeners (to show a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Whether a pointer holds the handle.</summary>
    public bool IsDragging => _pointer != NoPointer;

    /// <summary>Where the parts are drawn now, from the element's rectangle on screen.</summary>
    public SliderShape Shape => ShapeOf(InterfaceLayout.ScreenRectOf(Transform), direction, normalizedValue, trackThickness, IsDragging ? heldHandleScale : 1f);

    private float Limit(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (wholeNumbers) v = MathF.Round(v);
        return Math.Clamp(v, lo, hi);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return; // a broken number would spread to whatever listens (a volume)
        float before = value;
        _value = Limit(v);
        if (notify && _value != before) onValueChanged.Invoke(_value);
    }

    /// <summary>The parts of a slider drawn in <paramref name="r"/> at the normalised value <paramref name="t"/>.</summary>
    public static SliderShape ShapeOf(Rect r, Direction direction, float t, float thickness = 0.42f, float handleScale = 1f)
    {
        bool horizontal = direction is Direction.LeftToRight or Direction.RightToLeft;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        float along = horizontal ? r.width : r.height, across = horizontal ? r.height : r.width;
        float handle = MathF.Max(0f, MathF.Min(across, along));
        float centre = handle / 2f + Math.Clamp(reverse ? 1f - t : t, 0f, 1f) * MathF.Max(0f, along - handle);
        float thick = across * Math.Clamp(thickness, 0f, 1f);
        float shown = handle * MathF.Max(0f, handleScale);
        // In (along, across) coordinates from the rectangle's low corner.
        var track = (a0: 0f, a1: along, c0: (across - thick) / 2f, c1: (across + thick) / 2f);
        var fill = reverse ? track with { a0 = centre } : track with { a1 = centre };
        var knob = (a0: centre - shown / 2f, a1: centre + shown / 2f, c0: (across - shown) / 2f, c1: (across + shown) / 2f);
        Rect ToScreen((float a0, float a1, float c0, float c1) p) => horizontal
            ? new Rect(r.x + p.a0, r.y + p.c0, p.a1 - p.a0, p.c1 - p.c0)
            : new Rect(r.x + p.c0, r.y + p.a0, p.c1 - p.c0, p.a1 - p.a0);
        return new SliderShape(ToScreen(track), ToScreen(fill), ToScreen(knob));
    }

    /// <summary>The normalised value whose handle centre is nearest to a point along the bar.</summary>
    public static float NormalizedAt(Rect r, Direction direction, Vector2 screenPoint)
    {
        bool horizontal = direction is Direction.LeftToRight or Direction.RightToLeft;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        float along = horizontal ? r.width : r.height, across = horizontal ? r.height : r.width;
        float handle = MathF.Max(0f, MathF.Min(across, along));
        float travel = along - handle;
        if (travel <= 0f) return 0f;
        float p = (horizontal ? screenPoint.X - r.x : screenPoint.Y - r.y) - handle / 2f;
        float t = Math.Clamp(p / travel, 0f, 1f);
        return reverse ? 1f - t : t;
    }

    private float Along(Vector2 p) => direction is Direction.LeftToRight or Direction.RightToLeft ? p.X : p.Y;

    private void MoveTo(Vector2 screenPoint)
    {
        var r = InterfaceLayout.ScreenRectOf(Transform);
        // The grip shifts the point along the bar only.
        var shifted = direction is Direction.LeftToRight or Direction.RightToLeft
            ? screenPoint with { X = screenPoint.X - _grip }
            : screenPoint with { Y = screenPoint.Y - _grip };
        normalizedValue = NormalizedAt(r, direction, shifted);
    }

    protected internal override void OnDisable() => _pointer = NoPointer;

    // The look follows the state: dimmed while it cannot be used.
    protected internal override void OnLateUpdate()
    {
        StateTint = interactable ? Color.white : disabledColor;
        if (!interactable) _pointer = NoPointer;
    }

    void IPointerHandler.OnPointerDown(PointerInfo pointer)
    {
        if (!interactable || IsDragging) return;
        _pointer = pointer.Id;
        var handle = ShapeOf(InterfaceLayout.ScreenRectOf(Transform), direction, normalizedValue, trackThickness).Handle;
        _grip = handle.Contains(pointer.ScreenPosition) ? Along(pointer.ScreenPosition) - Along(handle.center) : 0f;
        MoveTo(pointer.ScreenPosition);
    }

    void IPointerDragHandler.OnDrag(PointerInfo pointer)
    {
        if (pointer.Id != _pointer || !interactable) return;
        MoveTo(pointer.ScreenPosition);
    }

    void IPointerHandler.OnPointerUp(PointerInfo pointer)
    {
        if (pointer.Id == _pointer) _pointer = NoPointer;
    }

    void IPointerHandler.OnPointerExit(PointerInfo pointer)
    {
        if (pointer.Id == _pointer) _pointer = NoPointer;
    }

    void IPointerHandler.OnPointerClick(PointerInfo pointer) { }
}
