/*
 * Routes the start, enable and curtain hooks into LaunchCinematic, with typeLaunch deciding which
 * one acts; for Transition, OnStart subscribes to the curtain and OnStep lets through only the
 * step equal to stateTransition.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Fires selectors on its first frame, whenever it is enabled, or at a step of the curtain.</summary>
public sealed class CinematicEvent : Behaviour
{
    public enum LaunchType { Start = 0, Transition = 1, Enable = 2 }

    public LaunchType typeLaunch;
    public Transition.TransitionState stateTransition = Transition.TransitionState.Open;
    public Selector[] onAwake = [];

    [RuntimeOnly] private Transition? _curtain;

    protected override void OnEnable()
    {
        if (typeLaunch == LaunchType.Enable) LaunchCinematic();
    }

    protected override void OnStart()
    {
        if (typeLaunch == LaunchType.Start) LaunchCinematic();
        else if (typeLaunch == LaunchType.Transition)
        {
            _curtain = Transition.Instance;
            // Without a curtain at this moment nothing is subscribed, and only a direct call to
            // LaunchCinematic fires the selectors.
            if (_curtain != null) _curtain.transitionEvent += OnStep;
        }
    }

    protected override void OnDestroyed()
    {
        // Uses the stored curtain, so the handler leaves the very instance it joined.
        if (_curtain.Exists()) _curtain.transitionEvent -= OnStep;
    }

    private void OnStep(object? sender, Transition.TransitionEvent e)
    {
        if (e.state == stateTransition) LaunchCinematic();
    }

    public void LaunchCinematic()
    {
        foreach (var s in onAwake ?? []) s?.Fire();
    }
}
