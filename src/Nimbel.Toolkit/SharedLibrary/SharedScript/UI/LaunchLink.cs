using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>A button that opens a web or store address once a grown-up has passed the gate.</summary>
public sealed class LaunchLink : Behaviour, IDialogButton
{
    public string link = "";
    /// <summary>Ask the gate first. Without it the address opens only where a grown-up is already present (a panel the gate opened).</summary>
    public bool useParentalControl = true;

    // An element of a dialog box is clicked through the box, which calls OnClick(datas): its own
    // listener then stays quiet, or one click would open the address twice.
    [RuntimeOnly] private bool _inBox;

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(() => { if (!_inBox) OnClick(); });
        else Log.Error("No Button Component to launch.");
    }

    public void OnClick()
    {
        if (!useParentalControl)
        {
            OutgoingLinks.Open(link);
            return;
        }
        var address = link;
        ParentalCheckManager.Ask(pass => { if (pass) OutgoingLinks.Open(address); }, nameof(LaunchLink));
    }

    public void OnInit(DialogBox_DataElement? datas)
    {
        _inBox = true;
        if (datas is DialogBox_StringData s) link = s.text;
    }

    public void OnClick(DialogBox_DataElement? datas) => OnClick();
}
