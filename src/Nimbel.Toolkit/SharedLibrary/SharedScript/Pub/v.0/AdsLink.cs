using Nimbel.Engine;
using StudioLurvo.Ads;
using StudioLurvo.Tools;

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
        // With no gate to ask, the one way out refuses and logs it: a store page never opens for a child.
        if (gate == null) OutgoingLinks.Open(address);
        else gate.Check(ok =>
        {
            if (!ok) return;
            using var grownUp = OutgoingLinks.EnterGrownUp();
            OutgoingLinks.Open(address);
        });
    }
}
