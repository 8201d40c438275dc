using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Something the back button closes: it pushes itself on the stack whenever its object becomes active.</summary>
public abstract class IBackButtonRegister : Behaviour
{
    /// <summary>Resolves one back press.</summary>
    public abstract void ToResolve();

    protected override void OnEnable() => Exit.Instance?.Add(this);

    /// <summary>For scene buttons: resolve, then leave the stack.</summary>
    public virtual void ManualResolve()
    {
        ToResolve();
        Exit.Current?.UnRegister(this);
    }

    protected void Leave() => Exit.Current?.UnRegister(this);
}

/// <summary>Hides its objects on a back press (or calls the callback that code gave it).</summary>
public sealed class BackButtonRegister : IBackButtonRegister
{
    public GameObject?[] toRegister = [];
    [RuntimeOnly] public Action? backCallback;

    public override void ToResolve()
    {
        if (backCallback != null) { backCallback(); return; }
        foreach (var o in toRegister ?? []) if (o.Exists()) o.SetActive(false);
    }

    public void UnRegister() => Leave();
}

/// <summary>A sub-panel: hides what lies under it while shown; a back press shows it again.</summary>
public sealed class BackButtonReverseRegister : IBackButtonRegister
{
    public GameObject?[] toRegister = [];

    protected override void OnEnable()
    {
        base.OnEnable();
        SetAll(false);
    }

    public override void ToResolve() => SetAll(true);

    public void Reload()
    {
        SetAll(false);
        Exit.Instance?.Add(this);
    }

    private void SetAll(bool active)
    {
        foreach (var o in toRegister ?? []) if (o.Exists()) o.SetActive(active);
    }
}

/// <summary>Resolves a press as a click of its button.</summary>
public sealed class BackButtonThroughUI : IBackButtonRegister
{
    public Button? buttonExit;

    public override void ToResolve()
    {
        if (buttonExit.Exists()) buttonExit.onClick.Invoke();
    }

    protected override void OnDisable() => Leave();
}

/// <summary>Resolves a press through the pointer events of a press-and-hold button.</summary>
public sealed class BackButtonThroughUI_ButtonRepeatable : IBackButtonRegister
{
    public ButtonRepeatable? buttonExit;
    public bool callOnPointerDown;
    public bool callOnPointerUp;
    public bool callOnPointerExit;

    public override void ToResolve()
    {
        if (!buttonExit.Exists()) return;
        if (callOnPointerDown) buttonExit.onPointerDown.Invoke();
        if (callOnPointerUp) buttonExit.onPointerUp.Invoke();
        if (callOnPointerExit) buttonExit.onPointerExit.Invoke();
    }

    protected override void OnDisable() => Leave();
}

/// <summary>Keeps catching presses while enabled, so an empty stack does not quit.</summary>
public sealed class BackButtonCatcher : IBackButtonRegister
{
    public override void ToResolve() => Exit.Instance?.Add(this);

    public override void ManualResolve() => ToResolve();

    protected override void OnDisable() => Leave();
}
