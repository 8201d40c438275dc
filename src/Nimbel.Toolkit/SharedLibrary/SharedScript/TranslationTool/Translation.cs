using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Sets the text components of its object to one translated text whenever it is enabled.</summary>
public sealed class Translation : Behaviour
{
    public const string RESOURCE_PATH = "Translations/TranslationsAsset";
    public const string FALLBACK_PATH = "TranslationsAsset";

    public TranslationAsset? translations;
    [RuntimeOnly] public Text[]? texts;
    public int category = -1;
    public string catName = "";
    public int entry = -1;
    public string entName = "";

    protected override void OnCreate() => Load();

    protected override void OnEnable() => Apply();

    /// <summary>Loads the table and the text components again and applies the text.</summary>
    public void Reenable()
    {
        Load();
        Apply();
    }

    /// <summary>The shipped table: the first of the two resource paths that holds one.</summary>
    public static TranslationAsset? DefaultAsset()
    {
        var content = GameEngine.Current.Content;
        return content.Resource<TranslationAsset>(RESOURCE_PATH) ?? content.Resource<TranslationAsset>(FALLBACK_PATH);
    }

    private void Load()
    {
        translations ??= DefaultAsset();
        texts = [.. GameObject.GetComponents<Text>()];
    }

    private void Apply()
    {
        if (translations == null || entry < 0 || category < 0 || texts == null) return;
        var value = translations.GetText(category, entry) ?? "";
        foreach (var t in texts) t.text = value;
    }
}
