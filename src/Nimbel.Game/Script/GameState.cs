using StudioLurvo.LurvoNimbel.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>The game's process-wide state, put back as at start so each new game begins from nothing.</summary>
internal static class GameState
{
    internal static void Reset()
    {
        MyLoadScene.ResetStatics();
        Nimbel_Input.ResetStatics();
        MonoLurvo.ResetStatics();
        WorldPlacement.ResetStatics();
        CameraPosition.ResetStatics();
        CoroutineHolder.ResetStatics();
        GlobalSoundEmmiter.ResetStatics();
        ParticleSoundOnCollision.ResetStatics();
        Line.ResetStatics();
        Hen.ResetStatics();
        AnimatorLinker.ResetLinkerStatics();
        CheckAnimation.ResetStatics();
        Victory.ResetStatics();
        FxPool.ResetStatics();
    }
}
