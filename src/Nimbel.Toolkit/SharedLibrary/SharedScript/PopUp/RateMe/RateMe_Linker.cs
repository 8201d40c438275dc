using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// Owns the store links and counts launches, finished games and days against a schedule; when the
/// counts reach it, the rating prompt is requested. Lives for the whole run.
/// </summary>
public class RateMe_Linker : MonoSingleton<RateMe_Linker>, IRootService
{
    public const string COUNT_STATE = RateMeRecord.COUNT_STATE;
    public const string LAST_DAY = RateMeRecord.LAST_DAY;

    [Serialize] private bool _useRateMe;
    [Serialize] private string _appleLink = "";
    [Serialize] private string _googleLink = "";

    public int gameFinished = 3;
    public int sessionPlayed = 3;
    public int daysPassed = 2;
    public int delayedGameFinished = 3;
    public int delayedSessionPlayed = 3;
    public int delayedDaysPassed = 2;
    public bool countSessionPerDay = true;
    public bool countGamePerDay = true;

    [Serialize] private int _countGame;
    [Serialize] private int _countDays;
    [Serialize] private int _countSession;

    // The prompt is done with: the linker stays (a destroyed one would be made again, and count again,
    // on every lookup) but counts nothing more.
    private bool _inert;
    private bool _setUp;

    /// <summary>Raised when the schedule asks for the prompt; the rating pop-up listens.</summary>
    public static event Action? RateMeRequested;

    public virtual bool HaveLinker => _useRateMe;
    public virtual string GoogleLink => _googleLink;
    public virtual string AppleLink => _appleLink;

    public int Games => _countGame;
    public int Sessions => _countSession;
    public int Days => _countDays;
    public bool IsInert => _inert;

    internal static void ResetRequests() => RateMeRequested = null;

    protected override void Init()
    {
        if (_setUp) return;
        _setUp = true;
        World.DontDestroyOnLoad(GameObject);
        (_countDays, _countSession, _countGame) = RateMeRecord.LoadCounts();
        var prefs = GameEngine.Current.Settings;
        int last = prefs.GetInt(LAST_DAY, -1);
        int today = GameEngine.Current.App.UtcNow.DayOfYear;
        if (last != today)
        {
            if (countSessionPerDay) _countSession = 0;
            if (countGamePerDay) _countGame = 0;
            _countDays = last == -1 ? 0 : _countDays + 1;
            prefs.SetInt(LAST_DAY, today);
        }
        _countSession++;
        Store();
        CheckSchedule();
    }

    /// <summary>Counts a finished game and checks the schedule.</summary>
    public virtual void AddGame()
    {
        if (_inert) return;
        _countGame++;
        Store();
        CheckSchedule();
    }

    /// <summary>A false answer stops every schedule check.</summary>
    public virtual bool CallerCheck() => true;

    private void Store()
    {
        // Stored clamped, so the counts in memory never run past what the packed value can hold.
        _countDays = Math.Clamp(_countDays, 0, RateMeRecord.MAX_DAYS);
        _countSession = Math.Clamp(_countSession, 0, RateMeRecord.MAX_SMALL_COUNT);
        _countGame = Math.Clamp(_countGame, 0, RateMeRecord.MAX_SMALL_COUNT);
        RateMeRecord.SaveCounts(_countDays, _countSession, _countGame);
    }

    private void CheckSchedule()
    {
        if (!CallerCheck()) return;
        int games, days, sessions;
        switch (RateMeRecord.StoredState())
        {
            case RateMeRecord.WaitPopUp.FIRST: (games, days, sessions) = (gameFinished, daysPassed, sessionPlayed); break;
            case RateMeRecord.WaitPopUp.DELAYED: (games, days, sessions) = (delayedGameFinished, delayedDaysPassed, delayedSessionPlayed); break;
            default:
                _inert = true;
                return;
        }
        if (_countGame >= games && _countDays >= days && _countSession >= sessions)
        {
            _countGame = _countDays = _countSession = 0;
            Store();
            RateMeRequested?.Invoke();
        }
    }
}
