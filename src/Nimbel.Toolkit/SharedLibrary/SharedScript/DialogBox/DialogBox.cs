using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>A dialog box described as data: the template to build it from and its elements, in order.</summary>
public sealed class DialogBox : ScriptableOverride
{
    public GameObject? dialogBoxTemplate;
    public DialogElement?[] elements = [];

    /// <summary>Shows the box through the pool, building it on its first show.</summary>
    public static void Show(DialogBox? dialogBox) => PooledDialogBox.Instance?.Show(dialogBox);
}

/// <summary>One element of a dialog box: the name of its object and the payload it is handed.</summary>
public abstract class DialogElement
{
    public enum ElementType { None = 0, Horizontal = 1, Text = 2, PrefabObject = 3, Button = 4 }

    public string label = "";
    public bool sendData;
    public GUIDSelectOverride idData = new();

    public virtual ElementType DialogElementType => ElementType.None;
}

/// <summary>A row of further elements.</summary>
public sealed class HorizontalElement : DialogElement
{
    public GameObject? horizontalPrefab;
    public DialogElement?[] elements = [];

    public override ElementType DialogElementType => ElementType.Horizontal;
}

/// <summary>A translated text.</summary>
public sealed class TextElement : DialogElement
{
    public GameObject? textTemplate;
    public TranslationData text = new();

    public override ElementType DialogElementType => ElementType.Text;
}

/// <summary>Any template: a picture, a widget.</summary>
public sealed class PrefabElement : DialogElement
{
    public GameObject? imagePrefab;

    public override ElementType DialogElementType => ElementType.PrefabObject;
}

/// <summary>A button with a translated text and selectors fired on a click.</summary>
public sealed class ButtonElement : DialogElement
{
    public GameObject? buttonTemplate;
    public TranslationData buttonText = new();
    public Selector?[] events = [];

    public override ElementType DialogElementType => ElementType.Button;
}
