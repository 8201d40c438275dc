/*
 * Sends each outgoing request through the grown-ups' gate and reads from Opened which addresses
 * got out. Start builds the component for a named path and clicks it, after which the test refuses
 * or passes the gate and waits a second for the answer to take effect. Other tests cover requests
 * that skip the gate, a mail address that is refused, and the content of the mail body. The last
 * class repeats a link request in an app whose content has no gate.
 */
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

/// <summary>Every way out of the app, tried with the gate refused, passed, and missing.</summary>
public sealed class OutgoingPathTests : GrownUpsFixture
{
    private const string Store = "https://nimbel.lurvo.example/store";

    private static GameObject ButtonObject(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Button>();
        return go;
    }

    /// <summary>
    /// The frame stepped before returning lets the new component start up before a test clicks its
    /// button.
    /// </summary>
    private LaunchLink Link(bool control = true)
    {
        var l = ButtonObject("Link").AddComponent<LaunchLink>();
        l.link = "https://nimbel.lurvo.example/apps";
        l.useParentalControl = control;
        Game.Step();
        return l;
    }

    private SendMail Mail(string email = "support@nimbel.lurvo.example")
    {
        var m = ButtonObject("Mail").AddComponent<SendMail>();
        m.email = email;
        Game.Step();
        return m;
    }

    private RateMe OldPrompt()
    {
        var root = new GameObject("Old");
        var p = root.AddComponent<RateMe>();
        p.storePageGoogle = Store;
        p.emailAddress = "support@nimbel.lurvo.example";
        p.subject = "Nimbel";
        p.text = "Hello";
        p.container = root;
        return p;
    }

    /// <summary>
    /// Opens the panel without the gate, so that the gate is first asked when validate sends the
    /// fifth star on to the store.
    /// </summary>
    private void StoreThroughStars()
    {
        var rate = RateMeStore.Instance!;
        rate.AskRateMe_NoControl();
        Click(rate.stars[4]);
        Click(rate.validate);
    }

    /// <summary>
    /// Each name needs a case in Start. A name without one would match nothing there and start no
    /// request.
    /// </summary>
    public static TheoryData<string> Paths => ["link", "mail", "store", "old store", "old mail", "rate button"];

    /// <summary>Starts the outgoing request of <paramref name="path"/>; the gate then stands between it and the opener.</summary>
    private void Start(string path)
    {
        switch (path)
        {
            case "link": Click(Link().GetComponent<Button>()); break;
            case "mail": Click(Mail().GetComponent<Button>()); break;
            case "store": StoreThroughStars(); break;
            case "old store": OldPrompt().EnjoyResponse("yes"); break;
            case "old mail": OldPrompt().FeedBackResponse("yes"); break;
            // Here the gate stands before the star panel and not before the store, so passing it
            // opens no address yet.
            case "rate button":
                var caller = ButtonObject("Rate");
                caller.AddComponent<RateMeCaller>();
                Game.Step();
                Click(caller);
                break;
        }
        Game.Step();
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Refused_at_the_gate_nothing_opens(string path)
    {
        Start(path);
        Assert.True(Gate.IsChecking);
        Click(Gate.buttonsQuit[0]);
        Seconds(1f);
        // Digits typed after the close must not bring the refused request back to life.
        Type("2015");
        Seconds(1f);
        Assert.Empty(Opened);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Passed_at_the_gate_the_address_opens(string path)
    {
        Start(path);
        Type("1985");
        Seconds(1f);
        if (path == "rate button")
        {
            // The gate opened the star panel; the grown-up is still there when the store is chosen.
            Assert.Empty(Opened);
            var rate = RateMeStore.Instance!;
            Assert.True(rate.rateMePanel!.ActiveSelf);
            Click(rate.stars[3]);
            Click(rate.validate);
            // Choosing the store does not ask a second time, because the pass that opened the
            // panel still counts.
            Assert.False(Gate.IsChecking);
        }
        var opened = Assert.Single(Opened);
        // Only the beginning is compared, since the mail body continues with information about the
        // app and device. The three store paths share the default case.
        Assert.StartsWith(path switch
        {
            "link" => "https://nimbel.lurvo.example/apps",
            "mail" => "mailto:support@nimbel.lurvo.example?subject=Bug%20Android&body=%5BWrite%20your%20message",
            "old mail" => "mailto:support@nimbel.lurvo.example?subject=Nimbel&body=Hello",
            _ => Store,
        }, opened, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turning parental control off skips the question but not the rule: outside a grown-up scope
    /// both link and mail are refused. EnterGrownUp lets the same kind of link through, and the
    /// scope ends with the using statement.
    /// </summary>
    [Fact]
    public void Without_the_gate_a_link_or_mail_opens_only_where_a_grown_up_is_present()
    {
        Game.Expect("Nothing opens without the grown-ups' gate");
        Click(Link(control: false).GetComponent<Button>());
        Assert.Empty(Opened);
        var mail = Mail();
        mail.useParentalControl = false;
        Click(mail.GetComponent<Button>());
        Assert.Empty(Opened);
        using (OutgoingLinks.EnterGrownUp()) Click(Link(control: false).GetComponent<Button>());
        Assert.Single(Opened);
    }

    /// <summary>
    /// The text after "?" would add a bcc header to the mailto address. The address is refused even
    /// though a right year is typed.
    /// </summary>
    [Fact]
    public void A_mail_with_an_address_that_could_add_headers_opens_nothing()
    {
        Game.Expect("is not a plain mail address");
        Click(Mail("support@nimbel.lurvo.example?bcc=all@x.example").GetComponent<Button>());
        Type("1985");
        Seconds(1f);
        Assert.Empty(Opened);
    }

    [Fact]
    public void The_mail_body_holds_the_prompt_the_rule_the_info_and_the_device()
    {
        // The device values are set before Mail creates the component, so that its body can
        // include them.
        Game.Engine.App.DeviceModel = "Tablet 7";
        Game.Engine.App.OperatingSystem = "Debian 13";
        var body = Mail().infos;
        // Read from the shipped resource, so a change to that text does not break the test; the
        // order of the parts and the 74 dashes are fixed.
        var info = Game.Engine.Content.Resource<TextAsset>("mailinfo")!.Text;
        Assert.Equal("[Write your message above this line]\n" + new string('-', 74) + "\n" + info + "Device = Tablet 7\nOS = Debian 13\n", body);
    }
}

/// <summary>An app whose content has no gate: a bare one is made, which refuses every check.</summary>
public sealed class NoGateTests : Misc.ToolkitFixture
{
    /// <summary>
    /// The click leaves the gate checking, so the refusal comes on a later frame and not inside the
    /// click. Three frames are enough for it.
    /// </summary>
    [Fact]
    public void A_link_that_finds_no_gate_opens_nothing_and_says_so()
    {
        Game.Expect("ParentalCheckManager: no panel to ask on, every check is refused");
        var go = new GameObject("Link");
        go.AddComponent<Button>();
        var link = go.AddComponent<LaunchLink>();
        link.link = "https://nimbel.lurvo.example/apps";
        Game.Step();
        go.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(ParentalCheckManager.Instance!.IsChecking);
        Game.Step(3);
        // Refused, not left hanging: the gate takes requests again.
        Assert.False(ParentalCheckManager.Instance!.IsChecking);
        Assert.Empty(Game.Engine.App.OpenedUrls);
    }
}
