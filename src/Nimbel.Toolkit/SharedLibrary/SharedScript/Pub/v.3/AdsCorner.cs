using System.Collections;
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace StudioLurvo.Ads;

/// <summary>
/// What the scene binds the corner with, since <see cref="AdsStamp"/> removes itself: it starts the
/// downloader, shows the stamp once the content is ready, and opens the panel through the grown-ups' gate
/// when the stamp is touched. With no server address, or with the corner switched off, the stamp stays hidden.
/// The panel closes through the downloader's quit buttons and the back button, as every pop-up does.
/// </summary>
public sealed class AdsCorner : Behaviour
{
    /// <summary>The stamp button; hidden until the downloader is ready.</summary>
    public Image? stamp;
    public bool parentalControl = true;

    protected override void OnStart()
    {
        if (stamp.Exists()) stamp.GameObject.SetActive(false);
        if (!PromoGate.CornerSwitchedOn()) return;
        var d = AdsDownloader.Instance;
        if (d == null || d.Link.Length == 0) return;
        if (stamp.Exists()) stamp.GetComponent<Button>()?.onClick.AddListener(Open);
        d.StartRoutine(d.DownloadManifest());
        StartRoutine(ShowWhenReady());
    }

    private IEnumerator ShowWhenReady()
    {
        yield return new WaitUntil(() => AdsStamp.Ready);
        if (!stamp.Exists() || !PromoGate.CornerSwitchedOn()) yield break;
        stamp.sprite = AdsDownloader.Instance?.stampSprite;
        stamp.GameObject.SetActive(true);
    }

    /// <summary>
    /// Opens the panel after the gate; at once where a grown-up has just passed it (the grown-ups' corner
    /// that offers more apps). With no gate to ask, nothing opens.
    /// </summary>
    public void Open()
    {
        var d = AdsDownloader.Instance;
        if (d == null || !d.isReady || !PromoGate.CornerSwitchedOn()) return;
        if (!parentalControl || OutgoingLinks.GrownUpPresent) d.Display();
        else if (PromoGate.Current is { } gate) gate.Check(ok => { if (ok && d.Exists()) d.Display(); });
        else Log.Error("Promotion: no grown-ups' gate, the panel stays closed");
    }
}
