/*
 * Drives the promo corner template against a local HTTP server. The constructor serves a manifest,
 * a stamp, seven icons and two clips, points promoUrl at the server, and only then instantiates
 * the template, so the downloader finds the files from its first request. It steps the game until
 * the corner is ready, and each test starts from that state. The tests tap the stamp, answer or
 * dismiss the grown-ups' gate, and read the panel's visibility and the list of opened addresses.
 */
using System.Text.Json;
using Nimbel.Engine;
using Nimbel.Toolkit.Tests.Shell;
using StudioLurvo.Ads;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Pub;

/// <summary>The shipped corner as a pop-up behind the app's own gate, with its content from a real server.</summary>
public sealed class PromoPanelTests : GrownUpsFixture, IDisposable
{
    private readonly TestServer _server = new();
    private readonly AdsDownloader _d;
    private readonly AdsCorner _corner;

    public PromoPanelTests()
    {
        var m = new
        {
            stamp = _server.Url("/stamp.png"),
            buttons = Enumerable.Range(0, 7).Select(i => new { image = _server.Url($"/icon{i}.png"), googleLink = $"https://play.google.com/store/apps/details?id=app{i}" }),
            videos = new[] { _server.Url("/clip0.mp4"), _server.Url("/clip1.mp4") },
        };
        _server.Put("/manifest.json", JsonSerializer.Serialize(m));
        var png = ImageEncoding.EncodeToPNG(new Texture2D(4, 4));
        _server.Put("/stamp.png", png);
        for (int i = 0; i < 7; i++) _server.Put($"/icon{i}.png", png);
        _server.Put("/clip0.mp4", [1, 2, 3]);
        _server.Put("/clip1.mp4", [4, 5, 6]);
        // The clips are not videos: preparing one out of sight fails, which these tests do not look at.
        Game.Tolerate("cannot be played");
        Game.Engine.Content.Project.promoUrl = _server.Base;
        var root = World.Instantiate(Game.Engine.Content.Load<Template>("templates/PromoCorner.template.json")!.Root);
        _corner = root.GetComponent<AdsCorner>()!;
        _d = root.GetComponent<AdsDownloader>()!;
        // Frames alone would run out before the network answers, so each is followed by a 4 ms
        // sleep; 1500 of them allow at least 6 seconds. The loop ends early once the downloader is
        // ready and the stamp is showing.
        for (int i = 0; i < 1500 && !(_d.isReady && _corner.stamp!.GameObject.ActiveSelf); i++)
        {
            Game.Step();
            Thread.Sleep(4);
        }
        Assert.True(_d.isReady, "the corner became ready");
    }

    /// <summary>
    /// The test runner disposes through the interface, so this method is the one it reaches. The
    /// game is torn down first, while the server it downloads from still answers.
    /// </summary>
    void IDisposable.Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    private bool PanelUp => _d.panel!.ActiveInHierarchy;

    private void TouchStamp()
    {
        Click(_corner.stamp!.GetComponent<Button>());
        Game.Step();
    }

    [Fact]
    public void The_stamp_opens_the_panel_only_once_the_gate_passes_and_the_panel_is_a_pop_up()
    {
        // The gate sorts 9 above the panel, which lets it cover an open panel when a link inside
        // asks again.
        Assert.Equal(32758, _d.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(32767, Gate.GetComponent<Canvas>()!.sortingOrder);

        TouchStamp();
        Assert.True(Gate.IsChecking);
        Assert.False(PanelUp);
        // Dismissing the gate counts as a refusal: a full second later the panel is still closed.
        Click(Gate.buttonsQuit[0]);
        Seconds(1f);
        Assert.False(PanelUp);

        TouchStamp();
        Type("1985");
        Seconds(1f);
        Assert.True(PanelUp);
        Assert.True(_d.IsDisplayed);
        Assert.False(TouchRunning);

        // The back button closes it, after the closing delay, and touch comes back.
        Game.Host.Input.Push(RawEvent.Key("Escape", true));
        Game.Step();
        Game.Host.Input.Push(RawEvent.Key("Escape", false));
        Seconds(1f);
        Assert.False(PanelUp);
        Assert.True(TouchRunning);
    }

    [Theory]
    [InlineData("icon", "https://play.google.com/store/apps/details?id=app1")]
    [InlineData("video", "https://play.google.com/store/apps/details?id=app1")]
    public void A_store_link_in_the_panel_asks_the_gate_again_and_opens_its_app(string which, string address)
    {
        TouchStamp();
        Type("1985");
        Seconds(1f);
        // Both cases expect app1 although the manifest's list starts at app0, so the panel's first
        // icon slot is not the manifest's first entry.
        var link = which == "icon" ? _d.app_Icons[0].GetComponent<LaunchLink>()! : _d.videoAdLink!;
        Assert.Equal(address, link.link);
        Click(link.GetComponent<Button>());
        Game.Step();
        // The pass that opened the panel does not carry over to its links; nothing opens until the
        // year is typed a second time.
        Assert.Empty(Opened);
        Type("1985");
        Seconds(1f);
        Assert.Equal([address], Opened);
    }

    [Fact]
    public void With_no_gate_the_panel_stays_closed_and_the_log_says_so()
    {
        PromoGate.Current = null;
        Game.Expect("no grown-ups' gate, the panel stays closed");
        TouchStamp();
        Assert.False(PanelUp);
    }

    [Fact]
    public void Where_a_grown_up_has_just_passed_the_gate_the_panel_opens_at_once()
    {
        // The scope lasts only for the call to Open, and the panel is up without a single frame
        // being stepped.
        using (OutgoingLinks.EnterGrownUp()) _corner.Open();
        Assert.False(Gate.IsChecking);
        Assert.True(PanelUp);
    }
}
