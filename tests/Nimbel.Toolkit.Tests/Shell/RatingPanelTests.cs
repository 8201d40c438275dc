/*
 * Drives the rating prompt by clicks and checks what comes out: the panels shown, the links
 * collected in Opened and the values kept in Settings. A test opens the prompt directly, through
 * the requester or through the linker, clicks its buttons, answers the gate where one appears and
 * lets time run before looking at the result. Rate looks the store up on access, which matters
 * where a test destroys the store and goes on with its successor.
 */
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

/// <summary>The shipped rating prompt's panels: stars, the contact panel, the store and its visit slots, remind-me-later.</summary>
public sealed class RatingPanelTests : GrownUpsFixture
{
    private RateMeStore Rate => RateMeStore.Instance!;

    private Settings Prefs => Game.Engine.Settings;

    /// <summary>Star panel, chosen star, OK; the store's gate passed when it asks.</summary>
    private void RateWith(int star)
    {
        // The star is a zero-based index, and a negative one means that OK is clicked with no star
        // chosen. The gate is answered only if it is open, so the helper also works on a path that
        // raises none.
        Rate.AskRateMe_NoControl();
        if (star >= 0) Click(Rate.stars[star]);
        Click(Rate.validate);
        if (Gate.IsChecking) Type("1980");
        Seconds(1f);
    }

    /// <summary>
    /// The threshold lies between index 2 and index 3: three stars still lead to the mail panel,
    /// four open the store. The -1 row confirms without choosing a star and is treated like a low
    /// rating.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Stars_below_the_contact_threshold_lead_to_the_mail_above_it_to_the_store(int star, bool store)
    {
        Rate.AskRateMe_NoControl();
        if (star >= 0) Click(Rate.stars[star]);
        // Stars fill up to and including the chosen one: for star 2, indices 0 to 2 show their
        // Full child and the rest do not. For -1 no star is full.
        for (int j = 0; j < Rate.stars.Length; j++)
            Assert.Equal(j <= star, Rate.stars[j]!.Transform.Children.Single(c => c.GameObject.Name == "Full").GameObject.ActiveSelf);
        Click(Rate.validate);
        if (store)
        {
            Type("1980");
            Seconds(1f);
            Assert.Equal(["https://nimbel.lurvo.example/store"], Opened);
            Assert.False(Rate.panel!.ActiveSelf);
        }
        else
        {
            Seconds(1f);
            Assert.Empty(Opened);
            Assert.False(Rate.rateMePanel!.ActiveSelf);
            Assert.True(Rate.mailPanel!.ActiveSelf);
            // The next display starts from the star panel again.
            Click(Rate.buttonsQuit[0]);
            Seconds(1f);
            Rate.AskRateMe_NoControl();
            Assert.Equal((true, false), (Rate.rateMePanel!.ActiveSelf, Rate.mailPanel!.ActiveSelf));
        }
    }

    [Fact]
    public void Three_store_visits_fill_the_slots_a_fourth_opens_unrecorded_and_a_year_on_a_slot_is_reused()
    {
        // Three slots, it_0 to it_2, take the first three visits. The fourth still opens the
        // store, which is why four links are counted against three printed records.
        for (int i = 0; i < 4; i++) RateWith(4);
        Assert.Equal(4, Opened.Count);
        Assert.All(Rate.Prints, p => Assert.True(p.printed));
        Assert.Equal(RateMeRecord.DateValue(Today), Prefs.GetInt("it_2_date"));
        // A later launch, a year and a day on: the first slot is free again.
        Prefs.SetInt("it_0_date", RateMeRecord.DateValue(Today.AddDays(-365)));
        // The store is destroyed and the game stepped so that RateWith works on a newly looked-up
        // instance that meets the back-dated slot.
        World.DestroyImmediate(Rate.GameObject);
        Game.Step();
        RateWith(3);
        Assert.Equal(RateMeRecord.DateValue(Today), Prefs.GetInt("it_0_date"));
        Assert.Equal(5, Opened.Count);
    }

    [Fact]
    public void A_visit_refused_at_the_gate_takes_no_slot()
    {
        Rate.AskRateMe_NoControl();
        Click(Rate.stars[4]);
        Click(Rate.validate);
        Click(Gate.buttonsQuit[0]);
        Seconds(1f);
        Assert.Empty(Opened);
        Assert.False(Prefs.HasKey("it_0_printed"));
    }

    [Fact]
    public void The_schedule_shows_the_requester_remind_me_later_postpones_and_the_choice_survives_a_restart()
    {
        var rate = Rate;
        Assert.Equal(RateMeRecord.WaitPopUp.FIRST, rate.State);
        // With these three at zero, a single AddGame is enough to bring up the requester panel.
        RateMe_Linker.Instance!.gameFinished = 0;
        RateMe_Linker.Instance.daysPassed = 0;
        RateMe_Linker.Instance.sessionPlayed = 0;
        RateMe_Linker.Instance.AddGame();
        Assert.True(rate.requesterPanel!.ActiveSelf);
        Assert.False(TouchRunning);
        Click(rate.remindMeLater);
        Seconds(1f);
        Assert.False(rate.panel!.ActiveSelf);
        Assert.Equal(RateMeRecord.WaitPopUp.DELAYED, rate.State);
        Game.Step();
        // A second Settings object over the same data folder shows what was really written, not
        // what the running engine holds in memory.
        var reread = new Settings(Game.Folder.DataDir);
        Assert.Equal(1, reread.GetInt("shown"));
        // The date is packed as year times 1000 plus day of year, so day 45 of 2026 gives 2026045.
        // The literal year requires the fixture's Today to lie in 2026.
        Assert.Equal(2026 * 1000 + Today.DayOfYear, reread.GetInt("delay"));
        RateMeStore.ResetPlayerPrefs();
        Assert.False(Prefs.HasKey("shown"));
    }

    [Fact]
    public void Rate_now_asks_the_gate_then_shows_the_stars_and_the_store_needs_no_second_gate()
    {
        Rate.RequestRateMe();
        Click(Rate.rateMeNow);
        Assert.True(Gate.IsChecking);
        Type("1980");
        Seconds(1f);
        Assert.True(Rate.rateMePanel!.ActiveSelf);
        Click(Rate.stars[4]);
        Click(Rate.validate);
        // The gate passed for the rate-now button still counts here, so the store opens at once. A
        // second later that permission has ended.
        Assert.False(Gate.IsChecking);
        Assert.Single(Opened);
        Seconds(1f);
        Assert.False(OutgoingLinks.GrownUpPresent);
    }

    [Fact]
    public void Scene_starts_are_counted_and_from_the_fourth_on_ask_for_the_prompt()
    {
        // The stored count runs 1, 2, 3, 3: it stops at 3, and the fourth start raises the gate
        // instead.
        for (int i = 1; i <= 4; i++)
        {
            new GameObject("Count").AddComponent<RequestRateMeBySessionCount>();
            Game.Step();
            Assert.Equal(Math.Min(i, 3), Prefs.GetInt("rateme"));
        }
        Assert.True(Gate.IsChecking);
        var old = new GameObject("Old").AddComponent<RateMe>();
        old.StartRateMe();
        Assert.Equal(1, Prefs.GetInt("rateme"));
    }

    [Fact]
    public void The_linker_keeps_one_instance_across_lookups_and_a_done_prompt_leaves_it_inert()
    {
        // The stored value 2 makes the linker inert, so AddGame must leave the saved count state
        // as it was.
        Prefs.SetInt("shown", 2);
        var linker = RateMe_Linker.Instance!;
        Assert.True(linker.IsInert);
        int counts = Prefs.GetInt(RateMeRecord.COUNT_STATE);
        linker.AddGame();
        Assert.Same(linker, RateMe_Linker.Instance);
        Assert.Equal(counts, Prefs.GetInt(RateMeRecord.COUNT_STATE));
    }
}
