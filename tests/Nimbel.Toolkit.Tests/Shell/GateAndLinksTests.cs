/*
 * Covers what stands between a tap and an address leaving the app. The birth-year tests run on
 * plain objects with the current year passed in as 2026, so their results do not change with the
 * calendar. The link tests run in a game and read the addresses it recorded as opened. An address
 * opens only while a grown-up scope is active, and a store link gets there by asking
 * PromoGate.Current, so that static state has to be set up before each touch.
 */
using Nimbel.Engine;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

public sealed class BirthYearTests
{
    /// <summary>
    /// Ages 18 to 100 pass, both ends included. Counted from 2026 these are the birth years 1926 to
    /// 2008.
    /// </summary>
    private static readonly MinMaxSlider GrownUp = new(0, 150, 18, 100);

    private static int Year(string digits)
    {
        var slots = new BirthYearSlots(4);
        foreach (var c in digits) slots.Add(c - '0');
        return slots.Year();
    }

    [Theory]
    [InlineData("2008", true)]   // 18: the youngest accepted
    [InlineData("1926", true)]   // 100: the oldest accepted
    [InlineData("1980", true)]
    [InlineData("2009", false)]  // one year too young
    [InlineData("1925", false)]  // one year too old
    [InlineData("2031", false)]  // born in the future
    [InlineData("2026", false)]
    [InlineData("0000", false)]  // an age of 2026
    public void Birth_years_open_the_gate_only_for_grown_up_ages(string digits, bool accepted) =>
        Assert.Equal(accepted, BirthYearSlots.IsAccepted(Year(digits), 2026, GrownUp));

    [Fact]
    public void Slots_fill_left_to_right_ignore_extra_digits_and_erase_back_to_the_first()
    {
        var s = new BirthYearSlots(4);
        // Erase returns the index of the slot to fill next. On empty slots it stays at 0, and
        // after four digits it gives 3, so the next Add replaces the last digit.
        Assert.Equal(0, s.Erase());
        Assert.Equal(0, s.Index);
        foreach (var d in new[] { 1, 9, 8, 4 }) Assert.True(s.Add(d));
        // A fifth digit is refused and leaves the year as it was, which the next check confirms.
        Assert.False(s.Add(7));
        Assert.Equal(1984, s.Year());
        Assert.Equal(3, s.Erase());
        Assert.True(s.Add(5));
        Assert.Equal(1985, s.Year());
        s.Clear();
        Assert.Equal((0, 0), (s.Index, s.Year()));
    }

    [Fact]
    public void Random_tapping_passes_at_most_once_in_a_hundred_tries()
    {
        var random = new RandomSource(20260310);
        int passed = 0;
        // 83 of the 10,000 possible codes are accepted, 1926 to 2008, so about 83 passes are
        // expected here. The fixed seed makes the count the same on each run.
        for (int i = 0; i < 10_000; i++)
        {
            var s = new BirthYearSlots(4);
            while (!s.IsFull) s.Add(random.Range(0, 10));
            if (BirthYearSlots.IsAccepted(s.Year(), 2026, GrownUp)) passed++;
        }
        Assert.InRange(passed, 0, 100);
    }
}

public sealed class OutgoingLinksTests : ToolkitFixture
{
    public OutgoingLinksTests() => OutgoingLinks.ResetStatics();

    [Fact]
    public void Subject_spaces_are_written_as_percent_twenty()
    {
        // A raw & would end the body and begin another field, and a plus sign is not a space in a
        // mailto address, so the plus, the ampersand and the line break must all be escaped.
        var url = OutgoingLinks.Mailto("help@lurvo.example", "Bug Android", "a+b & c\nd");
        Assert.Equal("mailto:help@lurvo.example?subject=Bug%20Android&body=a%2Bb%20%26%20c%0Ad", url);
    }

    /// <summary>
    /// Refusal is a null result, with no attempt to repair the address. The cases try extra fields
    /// through ? and &amp;, line breaks, a percent escape, a space, a fragment, a domain without a
    /// dot, and empty text.
    /// </summary>
    [Theory]
    [InlineData("help@lurvo.example?cc=all@x.example")]
    [InlineData("help@lurvo.example&bcc=all@x.example")]
    [InlineData("help@lurvo.example\nBcc: all@x.example")]
    [InlineData("help@lurvo.example\r\n")]
    [InlineData("help%40lurvo.example")]
    [InlineData("he lp@lurvo.example")]
    [InlineData("help@lurvo.example#x")]
    [InlineData("help@localhost")]
    [InlineData("")]
    public void An_address_that_could_add_headers_is_refused(string email) =>
        Assert.Null(OutgoingLinks.Mailto(email, "Bug", "body"));

    [Fact]
    public void A_huge_body_is_cut_so_the_address_fits_one_argument()
    {
        // 21 UTF-16 units repeated 20,000 times make 420,000, before escaping lengthens them
        // further.
        var body = string.Concat(Enumerable.Repeat("Bonjour 🌧 nuage é&? ", 20_000));
        var url = OutgoingLinks.Mailto("help@lurvo.example", "Bug", body)!;
        // The cloud takes four bytes in UTF-8, which escape to 12 characters. A cut that keeps
        // characters whole can therefore stop a little short of the limit, but by no more than
        // that.
        Assert.InRange(url.Length, OutgoingLinks.MAX_ADDRESS_LENGTH - 12, OutgoingLinks.MAX_ADDRESS_LENGTH);
        // The 6 skips "&body=". A cut inside an escape or a surrogate pair would decode to
        // something that is no longer the start of the body.
        var sent = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.StartsWith(sent, body, StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_opens_without_a_grown_up_and_the_attempt_is_logged()
    {
        Game.Expect("Nothing opens without the grown-ups' gate: https://lurvo.example/");
        Assert.False(OutgoingLinks.Open("https://lurvo.example/"));
        Assert.Empty(Game.Engine.App.OpenedUrls);
        using (var scope = OutgoingLinks.EnterGrownUp())
        {
            Assert.True(OutgoingLinks.Open("https://lurvo.example/apps"));
            // With the using statement the scope is disposed three times in all, and afterwards no
            // grown-up may be left present.
            scope.Dispose();
            scope.Dispose();
        }
        Assert.False(OutgoingLinks.GrownUpPresent);
        Assert.Equal(["https://lurvo.example/apps"], Game.Engine.App.OpenedUrls);
    }
}

public sealed class StoreLinkTests : ToolkitFixture
{
    /// <summary>
    /// Answers inside Check itself, so a touch has run its whole course when OnTouch returns and no
    /// frames are needed.
    /// </summary>
    private sealed class Gate(bool answer) : StudioLurvo.Ads.IPromoGate
    {
        public int asked;
        public void Check(Action<bool> onAnswer) { asked++; onAnswer(answer); }
    }

    private StudioLurvo.LurvoPub.AdsLink Link(Gate? gate)
    {
        // Set for each link, since the gate is static; null stands for an app that has no gate.
        StudioLurvo.Ads.PromoGate.Current = gate;
        var link = new GameObject("Store").AddComponent<StudioLurvo.LurvoPub.AdsLink>();
        Game.Step(1);
        link.SetUrl("https://play.google.com/store/apps/details?id=app1");
        return link;
    }

    [Fact]
    public void A_store_link_with_no_gate_opens_nothing_and_says_so()
    {
        Game.Expect("Nothing opens without the grown-ups' gate: https://play.google.com/store/apps/details?id=app1");
        Link(null).OnTouch();
        Assert.Empty(Game.Engine.App.OpenedUrls);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_store_link_opens_only_when_the_gate_passes(bool passes, int opened)
    {
        var gate = new Gate(passes);
        Link(gate).OnTouch();
        Assert.Equal(1, gate.asked);
        Assert.Equal(opened, Game.Engine.App.OpenedUrls.Count);
        // The pass covers only the link that asked: once the touch is over no grown-up is present,
        // whichever answer was given.
        Assert.False(OutgoingLinks.GrownUpPresent);
    }
}
