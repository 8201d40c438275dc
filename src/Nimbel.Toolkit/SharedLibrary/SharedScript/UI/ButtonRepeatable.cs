using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A press-and-hold button: pointer down, up and exit events, and a repeat that fires after the
/// pointer has been held for <see cref="holdDelay"/> and then every <see cref="repeatInterval"/> while held.
/// </summary>
public sealed class ButtonRepeatable : Behaviour, IPointerHandler
{
    public bool interactable = true;
    public float holdDelay = 0.4f;
    public float repeatInterval = 0.1f;

    [RuntimeOnly] public readonly InterfaceEvent onPointerDown = new();
    [RuntimeOnly] public readonly InterfaceEvent onPointerUp = new();
    [RuntimeOnly] public readonly InterfaceEvent onPointerExit = new();
    [RuntimeOnly] public readonly InterfaceEvent onRepeat = new();

    [RuntimeOnly] private bool _held;
    [RuntimeOnly] private float _heldFor;
    [RuntimeOnly] private float _nextRepeat;

    public bool IsHeld => _held;

    protected override void OnDisable() => _held = false;

    protected override void OnUpdate()
    {
        if (!_held || !interactable) return;
        _heldFor += Time.Delta;
        // A long frame fires each repeat it covered, never more than a handful.
        for (int i = 0; i < 8 && _heldFor >= _nextRepeat; i++)
        {
            onRepeat.Invoke();
            _nextRepeat += Math.Max(0.01f, repeatInterval);
        }
    }

    void IPointerHandler.OnPointerDown(PointerInfo pointer)
    {
        if (!interactable) return;
        _held = true;
        _heldFor = 0f;
        _nextRepeat = Math.Max(0f, holdDelay);
        onPointerDown.Invoke();
    }

    void IPointerHandler.OnPointerUp(PointerInfo pointer)
    {
        if (!_held) return;
        _held = false;
        onPointerUp.Invoke();
    }

    void IPointerHandler.OnPointerExit(PointerInfo pointer)
    {
        if (!_held) return;
        _held = false;
        onPointerExit.Invoke();
    }

    void IPointerHandler.OnPointerClick(PointerInfo pointer) { }
}
