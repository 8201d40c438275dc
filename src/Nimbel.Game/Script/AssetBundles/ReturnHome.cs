using Nimbel.Engine;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// Hides a panel of the game on a back press or a touch. It answers the press through the back-button
/// stack, so the press that hides the panel does nothing else.
/// </summary>
public sealed class ReturnHome : IBackButtonRegister
{
    public GameObject? root;

    public override void ToResolve()
    {
        var events = EventSystem.current;
        events?.SetSelectedGameObject(null);
        OnTouch();
        if (IsActiveAndEnabled) Exit.Instance?.Add(this);
    }

    public void OnTouch()
    {
        if (root.Exists()) root.SetActive(false);
    }

    protected override void OnDisable() => Leave();
}
