using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>The maker's logo overlay: one instance, not a pop-up (it pauses nothing).</summary>
public sealed class LogoItem : MonoSingleton<LogoItem>
{
    protected override void Init()
    {
        base.Init();
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = PopUpBase.MatchFor(Camera.main);
    }
}

/// <summary>Shows the logo overlay when it is created.</summary>
public sealed class LogoManager : Behaviour
{
    protected override void OnCreate()
    {
        var logo = LogoItem.Instance;
        if (logo != null) logo.GameObject.SetActive(true);
    }
}
