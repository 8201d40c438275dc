/*
 * Hands the interface selection to its own object on enable and restores previousSelected on
 * disable; the highlight trigger is set even with no event system.
 */
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Takes the interface selection while enabled and gives it back when disabled.</summary>
public sealed class autoSelect : Behaviour
{
    public const string ANIMATOR_TRIGGER_HIGHLIGHTED = "Highlighted";

    [RuntimeOnly] public GameObject? previousSelected;

    protected override void OnEnable()
    {
        var events = EventSystem.current;
        if (events != null)
        {
            // Read before the call below, which would otherwise leave this object as its own
            // predecessor.
            previousSelected = events.currentSelectedGameObject;
            events.SetSelectedGameObject(GameObject);
        }
        if (TryGetComponent<Animator>(out var animator)) animator.SetTrigger(ANIMATOR_TRIGGER_HIGHLIGHTED);
    }

    protected override void OnDisable() => EventSystem.current?.SetSelectedGameObject(previousSelected.OrNull());
}
