/*
 * Checks when the app asks for a rating and how it limits visits to the store. Launch imitates a
 * new run by moving the clock, removing the old linker and fetching a new one, while the stored
 * settings carry over. The tests then add games and compare the saved days, sessions and games, or
 * the number of requests raised. Counts share one stored integer, days * 10000 + sessions * 100 +
 * games, so each must stay within its own digits. Store visits are kept apart from these, in three
 * dated slots.
 */
using Nimbel.Engine;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

/// <summary>The rating schedule and store-visit record on a fake calendar, one linker set-up per launch.</summary>
public sealed class RateMeScheduleTests : ToolkitFixture
{
    private static readonly DateTime Day1 = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    private int _requests;

    public RateMeScheduleTests() => RateMe_Linker.RateMeRequested += () => _requests++;

    private Settings Prefs => Game.Engine.Settings;

    /// <summary>A launch of the app on <paramref name="when"/>: a fresh run finds no linker yet.</summary>
    private RateMe_Linker Launch(DateTime when)
    {
        // The clock has to be set first, because fetching Instance creates the linker, which
        // counts the session under the current date.
        Game.Engine.App.Clock = () => when;
        // Destroyed at once, so that Instance cannot find the linker of the previous launch.
        foreach (var l in World.FindAll<RateMe_Linker>(true)) World.DestroyImmediate(l.GameObject);
        ManagedEnvironment.ResetStatics();
        return RateMe_Linker.Instance!;
    }

    /// <summary>
    /// Reads the saved counts, not the linker's fields, so a count that was not stored is noticed.
    /// </summary>
    private (int days, int sessions, int games) Stored() => RateMeRecord.LoadCounts();

    [Fact]
    public void First_launch_counts_one_session_and_no_day()
    {
        Assert.False(Prefs.HasKey(RateMeRecord.LAST_DAY));
        Launch(Day1);
        Assert.Equal((0, 1, 0), Stored());
        Assert.Equal(Day1.DayOfYear, Prefs.GetInt(RateMeRecord.LAST_DAY));
        // No days, one session and no games are stored as 0 * 10000 + 1 * 100 + 0 = 100.
        Assert.Equal(100, Prefs.GetInt(RateMeRecord.COUNT_STATE));
    }

    [Fact]
    public void Next_day_restarts_sessions_and_games_same_day_adds_a_session_a_year_later_is_the_same_day()
    {
        Launch(Day1).AddGame();
        Assert.Equal((0, 1, 1), Stored());
        Launch(Day1.AddHours(5));
        Assert.Equal((0, 2, 1), Stored());
        Launch(Day1.AddDays(1));
        Assert.Equal((1, 1, 0), Stored());
        // Only the day of the year is compared: a launch exactly a year on is "the same day".
        Launch(Day1.AddDays(1).AddYears(1));
        Assert.Equal((1, 2, 0), Stored());
        Assert.Equal(0, _requests);
    }

    /// <summary>
    /// The five launches store (0,1), (1,1), (2,1), (2,2) and (2,3) as days and sessions. The third
    /// game completes (2,3,3), which raises the request and sets the counts to zero, so a fourth
    /// game raises nothing.
    /// </summary>
    [Fact]
    public void The_schedule_fires_on_the_third_game_of_the_third_session_two_days_on_and_restarts_the_counts()
    {
        Launch(Day1);
        Launch(Day1.AddDays(1));
        Launch(Day1.AddDays(2));
        Launch(Day1.AddDays(2));
        var linker = Launch(Day1.AddDays(2));
        linker.AddGame();
        linker.AddGame();
        Assert.Equal(0, _requests);
        linker.AddGame();
        Assert.Equal(1, _requests);
        Assert.Equal((0, 0, 0), Stored());
        linker.AddGame();
        Assert.Equal(1, _requests);
    }

    /// <summary>
    /// The five games of the first day are dropped when the day changes. The third day ends at
    /// three sessions but one game, which is too few.
    /// </summary>
    [Fact]
    public void Games_on_earlier_days_do_not_count_toward_the_day_of_the_request()
    {
        var l = Launch(Day1);
        for (int i = 0; i < 5; i++) l.AddGame();
        Launch(Day1.AddDays(1));
        Launch(Day1.AddDays(2));
        Launch(Day1.AddDays(2));
        Launch(Day1.AddDays(2)).AddGame();
        Assert.Equal(0, _requests);
    }

    [Fact]
    public void A_postponed_prompt_uses_the_delayed_thresholds()
    {
        // Stored before the launch, so that the linker starts in the delayed state. One game in
        // one session on the first day then meets the lowered thresholds.
        Prefs.SetInt(RateMeRecord.RATE_ME_STATUS, (int)RateMeRecord.WaitPopUp.DELAYED);
        var l = Launch(Day1);
        l.delayedGameFinished = 1;
        l.delayedDaysPassed = 0;
        l.delayedSessionPlayed = 1;
        l.AddGame();
        Assert.Equal(1, _requests);
    }

    /// <summary>
    /// The launch itself is still counted, but the game is not. The linker stays alive so that
    /// Instance keeps returning it and does not make another.
    /// </summary>
    [Fact]
    public void When_done_with_the_prompt_the_linker_stays_but_counts_nothing_more()
    {
        Prefs.SetInt(RateMeRecord.RATE_ME_STATUS, (int)RateMeRecord.WaitPopUp.NEVER);
        var l = Launch(Day1);
        Assert.True(l.IsInert);
        Assert.Equal((0, 1, 0), Stored());
        l.AddGame();
        Game.Step(2);
        Assert.False(l.IsDestroyed);
        Assert.Same(l, RateMe_Linker.Instance);
        Assert.Single(World.FindAll<RateMe_Linker>(true));
        Assert.Equal((0, 1, 0), Stored());
    }

    [Fact]
    public void Counts_are_clamped_so_they_never_spill_into_each_others_digits()
    {
        var l = Launch(Day1);
        // Puts the game threshold out of reach; a request on the way would set the counts back to
        // zero.
        l.gameFinished = 1000;
        for (int i = 0; i < 150; i++) l.AddGame();
        Assert.Equal((0, 1, 99), Stored());
        Assert.Equal(199, Prefs.GetInt(RateMeRecord.COUNT_STATE));
        Assert.Equal(RateMeRecord.MAX_DAYS * 10000 + 99 * 100 + 99, RateMeRecord.Pack(int.MaxValue, 1000, 1000));
        Assert.Equal(0, RateMeRecord.Pack(-5, -1, -1));
    }

    /// <summary>
    /// The fields are split by decimal digits: 1234567 gives 123, 45 and 67. The largest int ends
    /// in 3647, giving 36 and 47, and its days are cut to MAX_DAYS. A negative value reads as
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData(-7, 0, 0, 0)]
    [InlineData(1234567, 123, 45, 67)]
    [InlineData(int.MaxValue, RateMeRecord.MAX_DAYS, 36, 47)]
    public void A_damaged_stored_count_reads_within_each_field(int stored, int days, int sessions, int games)
    {
        Prefs.SetInt(RateMeRecord.COUNT_STATE, stored);
        Assert.Equal((days, sessions, games), Stored());
    }

    /// <summary>
    /// Three visits fill the three slots. At day 364 the oldest is still under a year old, so the
    /// visit is refused; at day 365 its slot is free and it_0 goes from 2026069 to 2027069.
    /// </summary>
    [Fact]
    public void Three_store_visits_a_year_are_recorded_and_a_slot_a_year_old_is_reused()
    {
        var prints = RateMeRecord.LoadPrints();
        Assert.Equal(["it_0", "it_1", "it_2"], prints.Select(p => p.name));
        Assert.True(RateMeRecord.RecordStoreVisit(prints, Day1));
        Assert.True(RateMeRecord.RecordStoreVisit(prints, Day1.AddDays(10)));
        Assert.True(RateMeRecord.RecordStoreVisit(prints, Day1.AddDays(20)));
        Assert.False(RateMeRecord.RecordStoreVisit(prints, Day1.AddDays(364)));
        Assert.Equal(2026 * 1000 + Day1.DayOfYear, Prefs.GetInt("it_0_date"));
        Assert.Equal(1, Prefs.GetInt("it_2_printed"));
        // The first visit is now 365 days old: its slot takes the new one.
        var reloaded = RateMeRecord.LoadPrints();
        Assert.True(RateMeRecord.RecordStoreVisit(reloaded, Day1.AddDays(365)));
        Assert.Equal(DateValue(Day1.AddDays(365)), Prefs.GetInt("it_0_date"));
        Assert.Equal(DateValue(Day1.AddDays(10)), Prefs.GetInt("it_1_date"));
        Assert.Equal("it_0 -> Printed : " + Day1.AddDays(365).DayOfYear + "/2027", reloaded[0].ToString());
        Assert.Equal("it_1 -> Not Printed", new RateMeRecord.Print { name = "it_1" }.ToString());
    }

    /// <summary>
    /// Uses the record's own conversion, so these checks show which slot was written. The format
    /// itself, year * 1000 + day of year, is checked separately against it_0_date.
    /// </summary>
    private static int DateValue(DateTime d) => RateMeRecord.DateValue(d);
}
