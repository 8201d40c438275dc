/*
 * Shows one of three panels at a time inside a single pop-up. RateMe_Linker's event brings up the
 * requester panel, whose first button leads through the grown-ups' gate to the stars; callers may
 * also ask for the stars directly. Validate then turns the chosen star into either the contact
 * panel or a store visit, which RateMeRecord keeps in its slots. The pop-up has to exist before
 * the linker is set up, because the linker can raise its event during its own Init; RateMeRequest
 * creates them in that order.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The rating pop-up: a star panel that sends a low rating to a contact panel and a high one to the
/// store page, a requester panel offering to rate now or later, and a record of store visits.
/// </summary>
public class RateMeStore : PopUpBase
{
    public const string COUNT_NAME = RateMeRecord.COUNT_NAME;
    public const int AVOID_SHOW_AFTER = RateMeRecord.AVOID_SHOW_AFTER;
    public const string RATE_ME_STATUS = RateMeRecord.RATE_ME_STATUS;
    public const string DELAY_DATE = RateMeRecord.DELAY_DATE;

    public GameObject? requesterPanel;
    public Button? rateMeNow;
    public Button? remindMeLater;
    public GameObject? mailPanel;
    public Button? sendMail;
    public GameObject? rateMePanel;
    public GameObject?[] stars = [];
    /// <summary>
    /// Compared with the zero-based star index: with 3, stars 0 to 2 lead to the contact panel and
    /// star 3 onwards to the store.
    /// </summary>
    public int contactStars = 3;
    public Button? validate;
    [RuntimeOnly] private int state;
    [RuntimeOnly] private RateMeRecord.Print[] prints = [];
    /// <summary>
    /// Taken once in Init, so a postponement or store visit is dated by the day the pop-up was set
    /// up, even if the run passes midnight.
    /// </summary>
    [RuntimeOnly] private DateTime _date;
    /// <summary>
    /// Index of the chosen star, or -1 while none is chosen.
    /// </summary>
    [RuntimeOnly] private int clicked = -1;

    public static new RateMeStore? Instance => GetInstance<RateMeStore>();

    protected override int OffsetCanvas => 9;

    public RateMeRecord.WaitPopUp State => (RateMeRecord.WaitPopUp)state;
    public int Clicked => clicked;
    public IReadOnlyList<RateMeRecord.Print> Prints => prints;

    protected override void Init()
    {
        base.Init();
        _date = GameEngine.Current.App.UtcNow;
        prints = RateMeRecord.LoadPrints();
        for (int i = 0; i < (stars ?? []).Length; i++)
        {
            // Each handler needs its own copy: the loop variable is shared by the closures, and by
            // the time of a click it would equal the array length.
            int star = i;
            if (stars![i].Exists() && stars[i]!.GetComponentInChildren<Button>(true) is { } b) b.onClick.AddListener(() => ChooseStar(star));
        }
        ChooseStar(-1);
        validate?.onClick.AddListener(Validate);
        rateMeNow?.onClick.AddListener(RateNow);
        remindMeLater?.onClick.AddListener(RemindMeLater);
        sendMail?.onClick.AddListener(ManualHide);
        state = (int)RateMeRecord.StoredState();
        // The event is static and outlives this object, so Deinit must remove the handler or the
        // event would go on calling a destroyed pop-up.
        RateMe_Linker.RateMeRequested += RequestRateMe;
    }

    protected override void Deinit()
    {
        RateMe_Linker.RateMeRequested -= RequestRateMe;
        base.Deinit();
    }

    public void ChooseStar(int i)
    {
        clicked = i;
        var stars = this.stars ?? [];
        for (int j = 0; j < stars.Length; j++)
        {
            if (!stars[j].Exists()) continue;
            foreach (var image in stars[j]!.GetComponentsInChildren<Image>(true))
                if (image.GameObject.Name.Contains("Full", StringComparison.Ordinal))
                {
                    // Lights the chosen star and those before it: index 2 lights 0, 1 and 2, and
                    // -1 lights none. Only the first image with "Full" in its name is switched for
                    // each star.
                    image.GameObject.SetActive(j <= clicked);
                    break;
                }
        }
    }

    public void Validate()
    {
        // With no star chosen the index is -1, which also falls below a positive threshold and
        // leads to the contact panel.
        if (clicked < contactStars)
        {
            if (rateMePanel.Exists()) rateMePanel.SetActive(false);
            if (mailPanel.Exists()) mailPanel.SetActive(true);
            return;
        }
        ManualHide();
        var linker = RateMe_Linker.Instance;
        if (linker == null || !linker.HaveLinker) return;
        var link = linker.GoogleLink;
        // The visit is recorded when the store page really opens.
        void Visit()
        {
            if (OutgoingLinks.Open(link)) RateMeRecord.RecordStoreVisit(prints, _date);
        }
        // A grown-up who passed the gate on the way to the stars may still count as present, and
        // then is not asked twice; after AskRateMe_NoControl the gate normally comes here.
        if (OutgoingLinks.GrownUpPresent) Visit();
        else ParentalCheckManager.Ask(pass => { if (pass) Visit(); }, nameof(RateMeStore));
    }

    private void RateNow()
    {
        ManualHide();
        AskRateMe();
    }

    private void RemindMeLater()
    {
        ManualHide();
        // The field and the setting change together, so State agrees with what RateMe_Linker reads
        // when it picks the delayed thresholds.
        state = (int)RateMeRecord.WaitPopUp.DELAYED;
        var prefs = GameEngine.Current.Settings;
        prefs.SetInt(RATE_ME_STATUS, state);
        prefs.SetInt(DELAY_DATE, RateMeRecord.DateValue(_date));
    }

    /// <summary>The star panel behind the grown-ups' gate.</summary>
    public void AskRateMe() => ParentalCheckManager.Ask(AskRateMe, nameof(RateMeStore));

    /// <summary>The gate's answer: a pass shows the star panel, with the grown-up still present.</summary>
    public void AskRateMe(bool pass)
    {
        if (!pass) return;
        KeepGrownUpPresent();
        ShowStars();
    }

    /// <summary>Shows the star panel at once; its store page still waits for the gate.</summary>
    public void AskRateMe_NoControl() => ShowStars();

    private void ShowStars()
    {
        Display();
        if (requesterPanel.Exists()) requesterPanel.SetActive(false);
        if (mailPanel.Exists()) mailPanel.SetActive(false);
        if (rateMePanel.Exists()) rateMePanel.SetActive(true);
    }

    /// <summary>The schedule's request: the panel offering to rate now or later.</summary>
    public void RequestRateMe()
    {
        // A schedule request must not replace a panel in use; one that is already closing may be
        // shown again.
        if (IsDisplayed && !IsClosing) return;
        Display();
        if (rateMePanel.Exists()) rateMePanel.SetActive(false);
        if (mailPanel.Exists()) mailPanel.SetActive(false);
        if (requesterPanel.Exists()) requesterPanel.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        if (rateMePanel.Exists()) rateMePanel.SetActive(false);
        if (requesterPanel.Exists()) requesterPanel.SetActive(false);
        if (mailPanel.Exists()) mailPanel.SetActive(false);
    }

    /// <summary>
    /// Makes StoredState return FIRST again. Store-visit slots and the schedule's counts are kept,
    /// and a living pop-up keeps its own state until it is set up anew.
    /// </summary>
    public static void ResetPlayerPrefs()
    {
        var prefs = GameEngine.Current.Settings;
        prefs.DeleteKey(RATE_ME_STATUS);
        prefs.DeleteKey(DELAY_DATE);
    }
}
