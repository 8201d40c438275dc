using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>The payloads of dialog box elements, each found by its label identifier.</summary>
public sealed class DialogBoxEventData : ScriptableOverride
{
    public const string RESOURCE_PATH = "DialogBox/DialogBoxEventData";

    public DialogBox_DataElement?[] elements = [];

    /// <summary>The shipped payloads, or none.</summary>
    public static DialogBoxEventData? Default => GameEngine.Current.Content.Resource<DialogBoxEventData>(RESOURCE_PATH);

    /// <summary>The first payload whose label is <paramref name="id"/>, or none.</summary>
    public DialogBox_DataElement? GetData(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var e in elements ?? [])
            if (e != null && e.label?.value == id) return e;
        return null;
    }
}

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

/// <summary>A payload of selectors, fired when the element's button is clicked.</summary>
public sealed class DialogBox_SelectorData : DialogBox_DataElement
{
    public Selector?[] triggers = [];

    public void Fire()
    {
        foreach (var s in triggers ?? []) s?.Fire();
    }
}
