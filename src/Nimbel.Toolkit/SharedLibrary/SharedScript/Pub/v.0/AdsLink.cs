using Nimbel.Engine;
using StudioLurvo.Ads;

namespace StudioLurvo.LurvoPub;

/// <summary>A store-link button of the promotion corner, behind the grown-ups' gate.</summary>
public sealed class AdsLink : Behaviour
{
    public string urlGoogle = "";
    public string urlIOS = "";
    public string urlAmazon = "";
    [RuntimeOnly] public string url = "";
    [RuntimeOnly] public IPromoGate? parentalControl;

    protected override void OnCreate()
    {
        url = urlGoogle;
        parentalControl = PromoGate.Current;
        GetComponent<Button>()?.onClick.AddListener(OnTouch);
    }

    /// <summary>Sets the address opened (the downloader's links from the manifest).</summary>
    public void SetUrl(string address)
    {
        urlGoogle = address ?? "";
        url = urlGoogle;
    }

    public void OnTouch()
    {
        // Only web addresses leave through the browser, whatever the manifest or scene holds.
        if (!WebRequest.IsFetchable(url)) { Log.Info($"No link to open: '{url}'"); return; }
        var address = url;
        var gate = parentalControl ?? PromoGate.Current;
        if (gate == null) GameEngine.Current.App.OpenUrl(address);
        else gate.Check(ok => { if (ok) GameEngine.Current.App.OpenUrl(address); });
    }
}
