using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>A button that opens the rating prompt; it removes itself when the app has no store links.</summary>
public sealed class RateMeCaller : Behaviour
{
    public bool withControl = true;

    protected override void OnCreate()
    {
        var linker = RateMe_Linker.Instance;
        if (linker == null || !linker.HaveLinker)
        {
            World.Destroy(GameObject);
            return;
        }
        GetComponent<Button>()?.onClick.AddListener(Call);
    }

    private void Call()
    {
        var prompt = RateMeStore.Instance;
        if (prompt == null) return;
        if (withControl) prompt.AskRateMe();
        else prompt.AskRateMe_NoControl();
    }
}

/// <summary>Counts scene starts; from the configured count on, every scene start asks for the prompt.</summary>
public sealed class RequestRateMeBySessionCount : Behaviour
{
    public const string RATE_ME_COUNT = "rateme";

    public int sessionCountBeforeRequest = 3;

    protected override void OnCreate()
    {
        var prefs = GameEngine.Current.Settings;
        int n = prefs.GetInt(RATE_ME_COUNT, 0);
        if (n < sessionCountBeforeRequest) prefs.SetInt(RATE_ME_COUNT, n + 1);
        else RateMeStore.Instance?.AskRateMe();
    }
}

/// <summary>
/// Records, once per launch, whether the prompt stood postponed; setting it up makes the rating pop-up
/// early, and then the launch is counted by the schedule, whose requests the pop-up now hears.
/// </summary>
public sealed class RateMeRequest : MonoSingleton<RateMeRequest>, IRootService
{
    [RuntimeOnly] public bool delayed;

    protected override void Init()
    {
        base.Init();
        if (GameObject.Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
        delayed = RateMeStore.Instance?.State == RateMeRecord.WaitPopUp.DELAYED;
        _ = RateMe_Linker.Instance;
    }
}
