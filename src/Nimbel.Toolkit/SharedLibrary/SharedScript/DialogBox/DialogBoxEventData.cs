namespace StudioLurvo.Tools;

/// <summary>A payload of a dialog box element, found by its label identifier.</summary>
public abstract class DialogBox_DataElement
{
    public GUIDSelectOverride label = new();
}

/// <summary>A string payload: an address for a link, a value for a text replacer.</summary>
public sealed class DialogBox_StringData : DialogBox_DataElement
{
    public string text = "";
}
