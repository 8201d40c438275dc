/*
 * Subscribes at creation to the Transition instance found then, and turns each step it reports
 * into one selector list, fired in array order; if there is none, nothing is subscribed.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Fires selectors when the curtain closes, is closed and opens.</summary>
public sealed class OnTransition : Behaviour
{
    public Selector[] onClosing = [];
    public Selector[] onLoading = [];
    public Selector[] onOpening = [];

    [RuntimeOnly] private Transition? _curtain;

    protected override void OnCreate()
    {
        _curtain = Transition.Instance;
        if (_curtain != null) _curtain.transitionEvent += OnStep;
    }

    protected override void OnDestroyed()
    {
        // Detaches from the curtain kept at creation, without asking for Transition.Instance
        // again.
        if (_curtain.Exists()) _curtain.transitionEvent -= OnStep;
    }

    private void OnStep(object? sender, Transition.TransitionEvent e)
    {
        var list = e.state switch
        {
            Transition.TransitionState.Closing => onClosing,
            Transition.TransitionState.Closed => onLoading,
            Transition.TransitionState.Opening => onOpening,
            _ => null,
        };
        // Other states give null, so nothing fires.
        foreach (var s in list ?? []) s?.Fire();
    }
}
