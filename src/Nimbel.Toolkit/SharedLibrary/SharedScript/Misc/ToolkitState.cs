/*
 * Calls the static reset of each listed class in turn, so that values such as the quitting mark
 * and the live gate do not leak into the next run.
 */
namespace StudioLurvo.Tools;

/// <summary>The toolkit's process-wide state, put back as at start between test runs.</summary>
internal static class ToolkitState
{
    internal static void Reset()
    {
        ManagedEnvironment.ResetStatics();
        MonoSingletonBase.ResetStatics();
        CoroutineHolder.ResetPool();
        AutoLoad.ResetStatics();
        Selector.ResetStatics();
        InteractablePrefab.ResetStatics();
        Transition.ResetCurrent();
        Exit.ResetCurrent();
        CameraManned.ResetStatics();
        // Only empties the displayed set: no panel is hidden and touch is not resumed.
        PopUpBase.ResetDisplayed();
        ParentalCheckManager.ResetCurrent();
        OutgoingLinks.ResetStatics();
        RateMe_Linker.ResetRequests();
        StudioLurvo.Ads.PromoGate.ResetStatics();
    }
}
