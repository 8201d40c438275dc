using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Fires a scene-bound event some seconds after it is asked to.</summary>
public class ActionAfterDelay : Behaviour
{
    public float delay;

    public SceneEvent ActionToDoAfterDelay = new();

    private WaitSeconds? _wait;

    protected override void OnCreate() => _wait = new WaitSeconds(delay);

    /// <summary>Starts a wait of <see cref="delay"/> (as it was at creation); each call has its own.</summary>
    public void Action() => StartRoutine(DoActionAfterDelay());

    public IEnumerator DoActionAfterDelay()
    {
        yield return _wait;
        ActionToDoAfterDelay.Invoke();
    }
}
