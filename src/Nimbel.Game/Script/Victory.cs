using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The scene's celebration once its last global win check has won: objects appear and disappear, the
/// sky takes the end colours of the strike and keeps them, and six seconds later the rating prompt is asked.
/// </summary>
public sealed class Victory : Behaviour
{
    public const float RATE_ME_DELAY = 6f;

    public static Victory? instance;

    /// <summary>Asks for the store-rating prompt: a won game counts toward the rating schedule.</summary>
    public static Action askRateMe = CountGame;

    public GameObject?[] toEnable = [];
    public GameObject?[] toDisable = [];

    private bool _done;

    /// <summary>True from the frame the victory of the current scene starts.</summary>
    internal static bool hasStarted => instance.Exists() && instance._done;

    internal static void ResetStatics()
    {
        instance = null;
        askRateMe = CountGame;
    }

    private static void CountGame() => StudioLurvo.Tools.RateMe_Linker.Instance?.AddGame();

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the victory of the scene, once however often the last win is reached.</summary>
    public static void End()
    {
        var v = instance;
        if (!v.Exists() || !v.IsActiveAndEnabled || v._done) return;
        v.SetVictory();
    }

    public void SetVictory()
    {
        _done = true;
        if (toEnable != null) foreach (var go in toEnable) if (go.Exists()) go.SetActive(true);
        if (toDisable != null) foreach (var go in toDisable) if (go.Exists()) go.SetActive(false);
        CameraPosition.UpdateStrikeSkyColor(1f);
        StartRoutine(ForceSky());
        StartRoutine(ShowRateMe());
    }

    private IEnumerator ForceSky()
    {
        yield return WaitEndOfFrame.Instance;
        CameraPosition.UpdateStrikeSkyColor(1f);
        yield return WaitEndOfFrame.Instance;
        CameraPosition.UpdateStrikeSkyColor(1f);
    }

    private IEnumerator ShowRateMe()
    {
        yield return new WaitSeconds(RATE_ME_DELAY);
        askRateMe();
    }
}
