using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// What the rating prompts keep in stored settings: the postponement state, the store-visit slots and
/// the launch, game and day counts packed in one integer.
/// </summary>
public static class RateMeRecord
{
    public const string RATE_ME_STATUS = "shown";
    public const string DELAY_DATE = "delay";
    public const string COUNT_NAME = "it";
    public const int AVOID_SHOW_AFTER = 3;
    public const string COUNT_STATE = "countState";
    public const string LAST_DAY = "lastDayPlayed";

    /// <summary>Games and sessions take two decimal digits each; more would carry into the next count.</summary>
    public const int MAX_SMALL_COUNT = 99;

    /// <summary>Days take the digits above; capped so the packed value stays a positive 32-bit integer.</summary>
    public const int MAX_DAYS = 214_747;

    public enum WaitPopUp { FIRST = 0, DELAYED = 1, NEVER = 2 }

    private static Settings Prefs => GameEngine.Current.Settings;

    /// <summary>A date as stored: year × 1000 + day of year, in UTC.</summary>
    public static int DateValue(DateTime utc) => utc.Year * 1000 + utc.DayOfYear;

    public static WaitPopUp StoredState() => (WaitPopUp)Prefs.GetInt(RATE_ME_STATUS, 0);

    public static string SlotName(int i) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", COUNT_NAME, i);

    /// <summary>One store-visit slot.</summary>
    public struct Print
    {
        public string name;
        public bool printed;
        public int dayOfYear;
        public int year;

        public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} -> {1}", name,
            printed ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Printed : {0}/{1}", dayOfYear, year) : "Not Printed");
    }

    public static Print[] LoadPrints()
    {
        var prints = new Print[AVOID_SHOW_AFTER];
        for (int i = 0; i < prints.Length; i++)
        {
            var name = SlotName(i);
            int d = Prefs.GetInt(name + "_date", 0);
            prints[i] = new Print { name = name, printed = Prefs.GetInt(name + "_printed", 0) != 0, dayOfYear = d % 1000, year = d / 1000 };
        }
        return prints;
    }

    public static void SavePrint(in Print p)
    {
        Prefs.SetInt(p.name + "_printed", p.printed ? 1 : 0);
        Prefs.SetInt(p.name + "_date", p.year * 1000 + p.dayOfYear);
    }

    /// <summary>
    /// Records a store visit on <paramref name="date"/> in the first free slot (never used, or used more
    /// than 364 days before); false when the three slots hold visits of the last year.
    /// </summary>
    public static bool RecordStoreVisit(Print[] prints, DateTime date)
    {
        for (int i = 0; i < prints.Length; i++)
        {
            ref var p = ref prints[i];
            if (p.printed && (date.Year - p.year) * 365 + (date.DayOfYear - p.dayOfYear) > 364)
            {
                p.printed = false;
                SavePrint(p);
            }
            if (p.printed) continue;
            p.printed = true;
            p.dayOfYear = date.DayOfYear;
            p.year = date.Year;
            SavePrint(p);
            Prefs.Save();
            return true;
        }
        return false;
    }

    /// <summary>The counts stored under "countState"; a damaged value gives counts within their fields.</summary>
    public static (int days, int sessions, int games) LoadCounts()
    {
        int v = Math.Max(0, Prefs.GetInt(COUNT_STATE, 0));
        return (Math.Min(v / 10000, MAX_DAYS), v % 10000 / 100, v % 100);
    }

    public static void SaveCounts(int days, int sessions, int games)
    {
        Prefs.SetInt(COUNT_STATE, Pack(days, sessions, games));
        Prefs.Save();
    }

    /// <summary>days × 10000 + sessions × 100 + games, each clamped to its own digits.</summary>
    public static int Pack(int days, int sessions, int games) =>
        Math.Clamp(days, 0, MAX_DAYS) * 10000 + Math.Clamp(sessions, 0, MAX_SMALL_COUNT) * 100 + Math.Clamp(games, 0, MAX_SMALL_COUNT);
}
