using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.Ads;

/// <summary>
/// The corner's on-screen stamp. It removes its own object as soon as it becomes active, so only scene
/// bindings to its operations reach the downloader and the panel.
/// </summary>
public sealed class AdsStamp : Behaviour
{
    public bool parentalControl = true;
    [Serialize] private Image? _stampImage;

    public static bool Ready => AdsDownloader.Instance is { } d && d.isReady;

    protected override void OnCreate() => World.Destroy(GameObject);

    public void LoadAdsPanel()
    {
        var d = AdsDownloader.Instance;
        if (d != null && !d.isReady) d.StartRoutine(d.DownloadManifest());
    }

    public void DisplayAdsPanel()
    {
        var d = AdsDownloader.Instance;
        if (d == null || !d.isReady) return;
        if (!parentalControl) d.Display();
        else if (PromoGate.Current is { } gate) gate.Check(ok => { if (ok && d.Exists()) d.Display(); });
        else Log.Error("Promotion: no grown-ups' gate, the panel stays closed");
    }

    public IEnumerator MarkAsReadyWhenPossible()
    {
        yield return new WaitUntil(() => Ready);
        SetAsReady();
    }

    public void SetAsReady()
    {
        if (!_stampImage.Exists()) return;
        _stampImage.sprite = AdsDownloader.Instance?.stampSprite;
        _stampImage.Enabled = true;
    }
}
