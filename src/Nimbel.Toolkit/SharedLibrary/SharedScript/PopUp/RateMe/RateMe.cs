/*
 * Asks in two steps: the enjoy panel comes first, and a "no" there swaps it for the feedback
 * panel. Answers arrive as the strings "quit", "no" and "yes"; other strings do nothing.
 * StartRateMe pauses touch handling, and Hide, reached through DelayRateMe or Disable, resumes it
 * and saves the settings. The outcome is stored under the key RateMeRecord reads, so it also
 * decides which thresholds RateMe_Linker applies, or that it stops counting.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The older, self-contained prompt: does the grown-up enjoy the app (then the store page), and if not,
/// will they write to us (then a mail); both behind the gate.
/// </summary>
public sealed class RateMe : Behaviour
{
    /// <summary>
    /// Stored as integers that RateMeRecord.StoredState reads back, so the numbers must stay equal
    /// to those of RateMeRecord.WaitPopUp.
    /// </summary>
    public enum WaitPopUp { FIRST = 0, DELAYED = 1, NEVER = 2 }

    public string storePageGoogle = "";
    public GameObject? container;
    public string emailAddress = "";
    public string subject = "";
    public string text = "";
    public GameObject? feedback;
    public GameObject? enjoy;

    public void StartRateMe()
    {
        // Restarts the scene-start count at 1, even with no container to show: with a request
        // count of 3, two more starts raise it to 3 and the next one asks.
        GameEngine.Current.Settings.SetInt(RequestRateMeBySessionCount.RATE_ME_COUNT, 1);
        if (!container.Exists()) return;
        container.SetActive(true);
        if (feedback.Exists()) feedback.SetActive(false);
        if (enjoy.Exists()) enjoy.SetActive(true);
        TouchEventManager.Instance?.Pause();
    }

    public void EnjoyResponse(string response)
    {
        switch (response)
        {
            case "quit": DelayRateMe(); break;
            case "no":
                if (feedback.Exists()) feedback.SetActive(true);
                if (enjoy.Exists()) enjoy.SetActive(false);
                break;
            case "yes":
                var store = storePageGoogle;
                // A refused gate or a link that does not open leaves the prompt on screen with
                // nothing stored.
                ParentalCheckManager.Ask(pass => { if (pass && OutgoingLinks.Open(store)) Disable(); }, nameof(RateMe));
                break;
        }
    }

    public void FeedBackResponse(string response)
    {
        switch (response)
        {
            case "quit": DelayRateMe(); break;
            case "no": Disable(); break;
            case "yes":
                ParentalCheckManager.Ask(pass =>
                {
                    if (!pass) return;
                    // The address goes through the same check as the support mail, so it cannot add headers.
                    var url = OutgoingLinks.Mailto(emailAddress, subject, text);
                    if (url == null) Log.Error($"RateMe: '{emailAddress}' is not a plain mail address, no mail opens");
                    else if (OutgoingLinks.Open(url)) Disable();
                }, nameof(RateMe));
                break;
        }
    }

    public void DelayRateMe()
    {
        GameEngine.Current.Settings.SetInt(RateMeRecord.RATE_ME_STATUS, (int)WaitPopUp.DELAYED);
        Hide();
    }

    private void Disable()
    {
        GameEngine.Current.Settings.SetInt(RateMeRecord.RATE_ME_STATUS, (int)WaitPopUp.NEVER);
        Hide();
    }

    private void Hide()
    {
        TouchEventManager.Instance?.Resume();
        if (container.Exists()) container.SetActive(false);
        if (feedback.Exists()) feedback.SetActive(false);
        if (enjoy.Exists()) enjoy.SetActive(false);
        GameEngine.Current.Settings.Save();
    }

}
