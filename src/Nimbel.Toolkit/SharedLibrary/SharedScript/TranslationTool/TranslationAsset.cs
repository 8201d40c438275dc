using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// Every translated text of the app: categories of named entries, each entry holding one text per
/// language of <see cref="langs"/>, in the same order. The editing operations keep that invariant.
/// </summary>
public sealed class TranslationAsset : ScriptableOverride
{
    public List<TranslationCategory> categories = [];
    public List<SystemLanguage> langs = [];
    public SystemLanguage cachedLang = SystemLanguage.Unknown;
    [RuntimeOnly] public bool cached;

    public IReadOnlyList<SystemLanguage> Langs => langs;
    public IReadOnlyList<TranslationCategory> Categories => categories;

    /// <summary>The resolved language, Unknown until resolved; writing it forces the language for the rest of the run.</summary>
    public SystemLanguage CachedLang
    {
        get => cached ? cachedLang : SystemLanguage.Unknown;
        set
        {
            cachedLang = value;
            cached = true;
        }
    }

    public void Init()
    {
        categories ??= [];
        langs ??= [];
    }

    /// <summary>The language texts are given in: the device's, through the Chinese rules, else English.</summary>
    public SystemLanguage GetActiveLang()
    {
        if (cached && cachedLang != SystemLanguage.Unknown) return cachedLang;
        var s = GameEngine.Current.App.Language;
        SystemLanguage result;
        if (langs.Contains(s)) result = s;
        else if (langs.Contains(SystemLanguage.Chinese) && s is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) result = SystemLanguage.Chinese;
        else if (langs.Contains(SystemLanguage.ChineseSimplified) && s == SystemLanguage.Chinese) result = SystemLanguage.ChineseSimplified;
        else result = SystemLanguage.English;
        cachedLang = result;
        cached = true;
        return result;
    }

    public int GetActiveLangIndex() => langs.IndexOf(GetActiveLang());

    public string? GetText(int category, int entry) => GetText(category, entry, GetActiveLangIndex());

    public string? GetText(int category, int entry, int lang)
    {
        if (category < 0 || entry < 0 || lang < 0 || category >= categories.Count) return null;
        var entries = categories[category].entries;
        if (entry >= entries.Count) return null;
        var texts = entries[entry].texts;
        return lang < texts.Length ? texts[lang] : null;
    }

    // ---- editing operations ----

    public bool AddCategory(string name)
    {
        if (string.IsNullOrEmpty(name)) name = "Category";
        if (categories.Exists(c => c.name == name)) return false;
        categories.Add(new TranslationCategory { name = name });
        return true;
    }

    public bool RemoveCategory(string name)
    {
        int i = categories.FindIndex(c => c.name == name);
        if (i < 0) return false;
        categories.RemoveAt(i);
        return true;
    }

    public bool ClearCategory(string name)
    {
        var c = categories.Find(c => c.name == name);
        if (c == null) return false;
        c.entries.Clear();
        return true;
    }

    public bool RenameCategory(string oldName, string newName)
    {
        if (categories.Exists(c => c.name == newName)) return false;
        var c = categories.Find(c => c.name == oldName);
        if (c == null) return false;
        c.name = newName;
        return true;
    }

    public void AddLanguage(SystemLanguage newL)
    {
        if (langs.Contains(newL)) return;
        langs.Add(newL);
        foreach (var c in categories)
            foreach (var e in c.entries)
                e.texts = [.. e.texts, ""];
    }

    public void RemoveLanguage(SystemLanguage newL)
    {
        int index = langs.IndexOf(newL);
        if (index < 0) return;
        foreach (var c in categories)
            foreach (var e in c.entries)
                if (index < e.texts.Length) e.texts = [.. e.texts[..index], .. e.texts[(index + 1)..]];
        langs.RemoveAt(index);
    }

    /// <summary>How many of the given entries already exist in the category; −1 without such a category.</summary>
    public int CheckMerge(string name, IEnumerable<TranslationEntry> entries)
    {
        var c = categories.Find(c => c.name == name);
        if (c == null) return -1;
        return entries.Count(e => c.entries.Exists(x => x.name == e.name));
    }

    /// <summary>Adds the entries to the category: with <paramref name="hardMerge"/> the new ones replace (and move to the end), else present ones stay.</summary>
    public bool MergeCategory(string name, IReadOnlyList<TranslationEntry> entries, bool hardMerge)
    {
        foreach (var e in entries)
            if (e.texts.Length != langs.Count) return false;
        var c = categories.Find(c => c.name == name);
        if (c == null) return false;
        foreach (var e in entries)
        {
            int i = c.entries.FindIndex(x => x.name == e.name);
            if (hardMerge)
            {
                if (i >= 0) c.entries.RemoveAt(i);
                c.entries.Add(e);
            }
            else if (i < 0) c.entries.Add(e);
        }
        return true;
    }
}

/// <summary>A named group of entries.</summary>
public sealed class TranslationCategory
{
    public string name = "";
    public List<TranslationEntry> entries = [];

    public string Name { get => name; set => name = value; }
    public int NbEntries => entries.Count;
    public IReadOnlyList<TranslationEntry> Entries => entries;
}

/// <summary>One text in every language of the table.</summary>
public sealed class TranslationEntry
{
    public string name = "";
    public string[] texts = [];

    public string Name => name;
    public string[] Text => texts;
    public int NbLang => texts.Length;
}

/// <summary>A reference to one translated text, held by behaviours that show it.</summary>
public sealed class TranslationData
{
    public TranslationAsset? reference;
    public int category = -1;
    public string catName = "";
    public int entry = -1;
    public string entName = "";

    /// <summary>The text in the active language; "" when it is missing, so a gap in the table never breaks a caller.</summary>
    public override string ToString() => reference == null ? "No translation file found" : reference.GetText(category, entry) ?? "";
}
