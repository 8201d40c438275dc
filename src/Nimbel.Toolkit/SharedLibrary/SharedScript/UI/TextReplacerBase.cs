using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// Fills a placeholder ("{0}" by default) of its object's text with a value. Of the replacers in one
/// hierarchy, one is the writer: every frame it rebuilds the text from the text it found on its first
/// frame, filling its own placeholder and then those of the others.
/// </summary>
public abstract class TextReplacerBase : Behaviour
{
    public string toReplace = "{0}";
    [RuntimeOnly] public Text? area;
    public string? initialText;
    public string? initialTmpText;
    public bool isFirst;
    [RuntimeOnly] public Action? callBackUpdate;
    [RuntimeOnly] public TextReplacerBase[] replacers = [];

    public abstract string ReplaceBy { get; set; }

    protected override void OnStart()
    {
        var all = new List<TextReplacerBase>();
        Collect(GameObject, all);
        isFirst = !all.Exists(r => r != this && r.isFirst);
        area = GetComponent<Text>();
        if (isFirst)
        {
            if (area != null) initialText = area.text;
            replacers = [.. all.Where(r => r != this)];
        }
        InitData();
    }

    private static void Collect(GameObject go, List<TextReplacerBase> into)
    {
        go.GetComponents(into);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    public virtual void InitData() { }

    public virtual void UpdateReplace() { }

    protected override void OnLateUpdate()
    {
        if (!isFirst) return;
        UpdateReplace();
        var text = Fill(initialText ?? "", toReplace, ReplaceBy);
        foreach (var r in replacers)
        {
            if (r == null || r.IsDestroyed) continue;
            r.UpdateReplace();
            text = Fill(text, r.toReplace, r.ReplaceBy);
        }
        if (area != null) area.text = text;
    }

    // An empty placeholder would match everywhere: it fills nothing.
    private static string Fill(string text, string? placeholder, string? value) =>
        string.IsNullOrEmpty(placeholder) ? text : text.Replace(placeholder, value ?? "", StringComparison.Ordinal);
}

/// <summary>A replacer whose value is set in the scene or by a dialog box's string datum.</summary>
public sealed class TextReplacer : TextReplacerBase, IDialogButton
{
    public string replaceBy = "";

    public override string ReplaceBy { get => replaceBy; set => replaceBy = value; }

    public void OnInit(DialogBox_DataElement? datas)
    {
        if (datas is DialogBox_StringData s) replaceBy = s.text;
    }

    public void OnClick(DialogBox_DataElement? datas) { }
}

/// <summary>A replacer showing the store's name.</summary>
public sealed class TextReplacer_Store : TextReplacerBase
{
    public string replaceBy = "Google Store";

    public override string ReplaceBy { get => replaceBy; set => replaceBy = value; }
}

/// <summary>A replacer showing the app's version, read from the text resource "version".</summary>
public sealed class TextReplacer_Version : TextReplacerBase
{
    public const string RESOURCE_PATH = "version";

    public string replaceBy = "";

    public override string ReplaceBy { get => replaceBy; set => replaceBy = value; }

    public override void InitData() => replaceBy = GameEngine.Current.Content.Resource<TextAsset>(RESOURCE_PATH)?.Text ?? "";
}
