namespace StudioLurvo.Tools;

/// <summary>Something registered in an environment of <see cref="ManagedEnvironment"/>.</summary>
public interface IEnvironmentObject
{
    /// <summary>Called when the object is dropped from its environment.</summary>
    void OnClose();
}

/// <summary>
/// The scene-change curtain as the environment switch sees it: it announces the step of a transition at
/// which every scene present when the load started has been unloaded.
/// </summary>
public interface IEnvironmentCurtain : IEnvironmentObject
{
    event Action? OldScenesUnloaded;
}

/// <summary>
/// A singleton that must outlive every scene and environment change (the curtain, the persistent routine
/// holder, the touch event manager, the back-button stack): it is registered in the root environment,
/// whichever environment is current when it is first asked for.
/// </summary>
public interface IRootService;
