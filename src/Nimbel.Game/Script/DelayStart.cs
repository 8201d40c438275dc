using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Holds a state machine and a set of objects back until the world is loaded.</summary>
public sealed class DelayStart : Behaviour
{
    /// <summary>Seconds to wait once the world is loaded.</summary>
    public float timeBeforeEnable = 0.5f;

    /// <summary>The state machine kept disabled until the wait is over (optional).</summary>
    public Animator? animator;

    /// <summary>Objects activated when the wait is over.</summary>
    public List<GameObject?> toEnable = [];

    protected override void OnStart() => StartRoutine(Hold());

    private IEnumerator Hold()
    {
        if (animator.Exists()) animator.Enabled = false;
        yield return new WaitUntil(static () => WorldPlacement.isAllLoaded);
        yield return new WaitSeconds(timeBeforeEnable);
        if (animator.Exists()) animator.Enabled = true;
        foreach (var go in toEnable)
            if (go.Exists()) go.SetActive(true);
    }
}
