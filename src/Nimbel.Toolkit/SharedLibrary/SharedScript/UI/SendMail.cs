using System.Globalization;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A button that opens the mail program with a support mail to <see cref="email"/>: a subject, a prompt
/// for the grown-up's message and the device's details, once a grown-up has passed the gate.
/// </summary>
public class SendMail : Behaviour
{
    public static string infoLocation = "mailinfo";

    public string email = "";
    public string subject = "Bug";
    public bool useParentalControl = true;
    public TranslationData writingInstructions = new();
    public string writingMessage = "[Write your message above this line]";
    public string infos = "";
    public string platform = "Android";

    /// <summary>Text added at the end of the body.</summary>
    public virtual string BodyComplement() => "";

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(Click);
        else Log.Error("No Button Component to send.");
        if (writingInstructions != null && writingInstructions.category != -1)
        {
            var table = writingInstructions.reference ?? Translation.DefaultAsset();
            writingMessage = table?.GetText(writingInstructions.category, writingInstructions.entry) ?? writingMessage;
        }
        var t = GameEngine.Current.Content.Resource<TextAsset>(infoLocation)?.Text ?? "";
        var app = GameEngine.Current.App;
        infos = writingMessage + "\n" + new string('-', 74) + "\n" + t + "Device = " + app.DeviceModel + "\nOS = " + app.OperatingSystem + "\n" + BodyComplement();
    }

    private void Click()
    {
        if (!useParentalControl) Send(true);
        else ParentalCheckManager.Ask(Send, nameof(SendMail));
    }

    /// <summary>The gate's answer: opens the mail on a pass.</summary>
    public void Send(bool pass)
    {
        if (!pass) return;
        var url = OutgoingLinks.Mailto(email, string.Format(CultureInfo.InvariantCulture, "{0} {1}", subject, platform), infos);
        if (url == null)
        {
            Log.Error($"SendMail: '{email}' is not a plain mail address, no mail opens");
            return;
        }
        OutgoingLinks.Open(url);
    }
}
