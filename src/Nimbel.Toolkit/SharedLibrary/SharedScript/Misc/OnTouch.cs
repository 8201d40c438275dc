/*
 * Remembers the pointer id of the latest press, so that a later release fires its selectors only
 * when it carries that same id and is not a cancel.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>The ready-made touchable: fires its selectors on press and on the release of the same pointer.</summary>
public class OnTouch : StateAble, ITouchable, ITouchableAndRelease
{
    [RuntimeOnly] private Action<PointerData>? _cachedReleaseAction;
    [RuntimeOnly] private int _idInterraction;
    public bool enabledTouch = true;
    public Selector[] onPress = [];
    public Selector[] onRelease = [];

    public int IdInterraction => _idInterraction;

    bool ITouchable.Enabled
    {
        get => enabledTouch;
        set => enabledTouch = value;
    }

    protected override void OnCreate() => _cachedReleaseAction = OnRelease;

    public void OnPress(PointerData pe)
    {
        _idInterraction = pe.idPointer;
        // A null array counts as empty and null entries are skipped.
        foreach (var s in onPress ?? []) s?.Fire();
    }

    public void OnRelease(PointerData pe)
    {
        var manager = TouchEventManager.Instance;
        if (manager != null && _cachedReleaseAction != null) manager.OnRelease -= _cachedReleaseAction;
        // After a press by pointer 1, a release with idPointer 2 stops here, as does a cancel of
        // pointer 1.
        if (pe.type == PointerData.TypeEvent.Cancel || pe.idPointer != _idInterraction) return;
        foreach (var s in onRelease ?? []) s?.Fire();
    }
}
