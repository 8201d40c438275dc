/*
 * Checks how texts, pictures and placeholders get their language and content, from the translation
 * table up to the components that display them. WriteTable supplies the table and version that
 * components find as resources, while Table builds small in-memory assets for tests of lookup,
 * merging and editing. Device sets the language the app reports, and it must be set before the
 * first lookup because an asset keeps the language it resolved. Component tests build their object
 * inactive, fill in the fields and then activate it, so start-up sees the finished settings.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.Tools;
using L = Nimbel.Engine.SystemLanguage;

namespace Nimbel.Toolkit.Tests.Shell;

public sealed class LocalisationTests() : ToolkitFixture(WriteTable)
{
    // Category 0 "Gate": entry 0 "Question", entry 1 "Empty" (a gap: no German).
    private static void WriteTable(TestFolder f)
    {
        // Texts are matched to langs by position. The second entry has two texts for three
        // languages, so German, at index 2, has none there.
        f.Write("resources/Translations/TranslationsAsset.asset.json", """
            {"type": "TranslationAsset", "langs": ["English", "French", "German"],
             "categories": [{"name": "Gate", "entries": [
               {"name": "Question", "texts": ["Year of birth?", "Année de naissance ?", "Geburtsjahr?"]},
               {"name": "Short", "texts": ["Hi", "Salut"]}]}]}
            """);
        f.Write("resources/version.txt", "1.4.2");
    }

    /// <summary>
    /// Each text is the name of its own language, so the string that comes back shows which column
    /// was read. The asset has one category with one entry.
    /// </summary>
    private static TranslationAsset Table(params L[] langs)
    {
        var t = new TranslationAsset { langs = [.. langs] };
        t.AddCategory("C");
        t.MergeCategory("C", [new TranslationEntry { name = "a", texts = [.. langs.Select(l => l.ToString())] }], hardMerge: true);
        return t;
    }

    private void Device(L lang) => Game.Engine.App.Language = lang;

    /// <summary>
    /// A listed device language wins. Otherwise both Chinese variants fall back to plain Chinese,
    /// and plain Chinese falls back to the simplified one, but traditional does not become
    /// simplified: with English and ChineseSimplified listed it gives English. Whatever is left
    /// gives English, even where the table does not list it.
    /// </summary>
    [Theory]
    [InlineData(L.ChineseTraditional, L.Chinese, new[] { L.English, L.French, L.Chinese })]
    [InlineData(L.ChineseSimplified, L.Chinese, new[] { L.English, L.French, L.Chinese })]
    [InlineData(L.German, L.English, new[] { L.English, L.French, L.Chinese })]
    [InlineData(L.French, L.French, new[] { L.English, L.French, L.Chinese })]
    [InlineData(L.Chinese, L.ChineseSimplified, new[] { L.English, L.ChineseSimplified })]
    [InlineData(L.ChineseTraditional, L.English, new[] { L.English, L.ChineseSimplified })]
    [InlineData(L.ChineseSimplified, L.ChineseSimplified, new[] { L.English, L.French, L.German, L.Spanish, L.ChineseSimplified })]
    [InlineData(L.Spanish, L.Spanish, new[] { L.English, L.French, L.German, L.Spanish, L.ChineseSimplified })]
    [InlineData(L.Unknown, L.English, new[] { L.English, L.French, L.German, L.Spanish, L.ChineseSimplified })]
    [InlineData(L.German, L.English, new[] { L.French })]
    public void Active_language_from_the_device_and_the_listed_languages(L device, L expected, L[] langs)
    {
        Device(device);
        var t = Table(langs);
        Assert.Equal(expected, t.GetActiveLang());
        // When English is the fallback but is not listed, as with the French-only table, there is
        // no column to read and the text is null.
        Assert.Equal(langs.Contains(expected) ? expected.ToString() : null, t.GetText(0, 0));
    }

    /// <summary>
    /// The first lookup stores French, so the later change of device language has no effect until
    /// CachedLang is set to Unknown. Writing a real language forces it, whatever the device says.
    /// </summary>
    [Fact]
    public void The_language_stays_resolved_until_it_is_written_unknown()
    {
        Device(L.French);
        var t = Table(L.English, L.French);
        Assert.Equal(L.French, t.GetActiveLang());
        Device(L.English);
        Assert.Equal(L.French, t.GetActiveLang());
        t.CachedLang = L.Unknown;
        Assert.Equal(L.English, t.GetActiveLang());
        t.CachedLang = L.French;
        Assert.Equal("French", t.GetText(0, 0));
    }

    /// <summary>
    /// The table has one category, one entry and two languages, so each index is tried at -1 and at
    /// its count. Lang 1 is the last valid one and gives "French".
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, null)]
    [InlineData(0, -1, 0, null)]
    [InlineData(1, 0, 0, null)]
    [InlineData(0, 1, 0, null)]
    [InlineData(0, 0, -1, null)]
    [InlineData(0, 0, 2, null)]
    [InlineData(0, 0, 1, "French")]
    public void Texts_out_of_range_are_none(int category, int entry, int lang, string? expected) =>
        Assert.Equal(expected, Table(L.English, L.French).GetText(category, entry, lang));

    /// <summary>
    /// CheckMerge counts the incoming names already present, or gives -1 for an unknown category. A
    /// soft merge succeeds yet keeps "old b"; a hard merge removes the old b and appends the new
    /// one, turning a, b, c into a, c, b. Translation refers to entries by index, so after a hard
    /// merge a stored index can point at another entry: index 1 was b and is now c.
    /// </summary>
    [Fact]
    public void Merging_keep_new_moves_replaced_entries_last_and_keep_present_changes_nothing()
    {
        var t = new TranslationAsset { langs = [L.English] };
        t.AddCategory("C");
        t.MergeCategory("C", [.. "abc".Select(c => new TranslationEntry { name = c.ToString(), texts = ["old " + c] })], false);
        var b = new TranslationEntry { name = "b", texts = ["new b"] };
        Assert.Equal(1, t.CheckMerge("C", [b]));
        Assert.Equal(-1, t.CheckMerge("Nope", [b]));
        Assert.True(t.MergeCategory("C", [b], hardMerge: false));
        Assert.Equal(["old a", "old b", "old c"], t.categories[0].entries.Select(e => e.texts[0]));
        Assert.True(t.MergeCategory("C", [b], hardMerge: true));
        Assert.Equal(["a", "c", "b"], t.categories[0].entries.Select(e => e.name));
        Assert.Equal("new b", t.GetText(0, 2, 0));
        // Two texts for one language do not fit the table, so the merge is refused.
        Assert.False(t.MergeCategory("C", [new TranslationEntry { name = "d", texts = ["x", "y"] }], true));
        Assert.False(t.MergeCategory("Nope", [b], true));
    }

    /// <summary>
    /// Adding a language gives each entry one more text, and adding it twice changes nothing.
    /// Removing a language takes its column out of each entry, so "Xf" is lost: when French is
    /// added again its text is empty. What comes back is the list of languages and the length of
    /// the entries, not the removed words.
    /// </summary>
    [Fact]
    public void Adding_then_removing_a_language_restores_every_entry()
    {
        var t = Table(L.English, L.French);
        t.AddCategory("D");
        t.MergeCategory("D", [new TranslationEntry { name = "x", texts = ["X", "Xf"] }], true);
        t.AddLanguage(L.German);
        t.AddLanguage(L.German);
        Assert.Equal([L.English, L.French, L.German], t.langs);
        Assert.All(t.categories.SelectMany(c => c.entries), e => Assert.Equal(3, e.NbLang));
        t.RemoveLanguage(L.French);
        Assert.Equal(["X", ""], t.categories[1].entries[0].texts);
        t.RemoveLanguage(L.German);
        t.AddLanguage(L.French);
        Assert.Equal(["X", ""], t.categories[1].entries[0].texts);
        Assert.Equal([L.English, L.French], t.langs);
    }

    /// <summary>
    /// An empty name becomes "Category", which then counts as taken for both adding and renaming.
    /// Clearing succeeds on a category that has no entries, while removing one twice fails the
    /// second time.
    /// </summary>
    [Fact]
    public void Category_names_stay_unique()
    {
        var t = new TranslationAsset();
        Assert.True(t.AddCategory(""));
        Assert.Equal("Category", t.categories[0].Name);
        Assert.False(t.AddCategory("Category"));
        Assert.True(t.AddCategory("B"));
        Assert.False(t.RenameCategory("B", "Category"));
        Assert.False(t.RenameCategory("Nope", "Z"));
        Assert.True(t.RenameCategory("B", "Z"));
        Assert.True(t.ClearCategory("Z"));
        Assert.True(t.RemoveCategory("Z"));
        Assert.False(t.RemoveCategory("Z"));
    }

    /// <summary>
    /// Builds a label whose Translation runs when the object is activated. Activating it before
    /// category and entry are set would translate with the default indices. The start text stays
    /// visible wherever Translation decides to write nothing.
    /// </summary>
    private Text TextWith(int category, int entry, string start = "unchanged")
    {
        var go = new GameObject("label");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = start;
        var tr = go.AddComponent<Translation>();
        tr.category = category;
        tr.entry = entry;
        go.SetActive(true);
        return text;
    }

    /// <summary>
    /// Japanese is not in the table and reads English. A missing German text and an entry past the
    /// end both blank the label, while a negative category or entry means no reference and leaves
    /// the label as it was.
    /// </summary>
    [Theory]
    [InlineData(L.French, 0, 0, "Année de naissance ?")]
    [InlineData(L.German, 0, 0, "Geburtsjahr?")]
    [InlineData(L.Japanese, 0, 0, "Year of birth?")]
    [InlineData(L.German, 0, 1, "")]
    [InlineData(L.French, 0, 5, "")]
    [InlineData(L.French, -1, 0, "unchanged")]
    [InlineData(L.French, 0, -1, "unchanged")]
    public void A_translation_finds_the_shipped_table_and_sets_its_text(L device, int category, int entry, string expected)
    {
        Device(device);
        Assert.Equal(expected, TextWith(category, entry).text);
    }

    /// <summary>
    /// Category 3 does not exist, so the lookup finds nothing, and ToString turns that into an
    /// empty string instead of null.
    /// </summary>
    [Fact]
    public void A_reference_to_a_missing_text_reads_empty()
    {
        var t = Table(L.English);
        Assert.Equal("", new TranslationData { reference = t, category = 3, entry = 0 }.ToString());
        Assert.Equal("English", new TranslationData { reference = t, category = 0, entry = 0 }.ToString());
    }

    [Fact]
    public void Re_enabling_applies_a_language_forced_meanwhile()
    {
        Device(L.English);
        var text = TextWith(0, 0);
        Translation.DefaultAsset()!.CachedLang = L.French;
        // Writing CachedLang does not refresh labels already on screen; each one takes the new
        // language when it is enabled again.
        Assert.Equal("Year of birth?", text.text);
        text.GetComponent<Translation>()!.Reenable();
        Assert.Equal("Année de naissance ?", text.text);
    }

    [Theory]
    [InlineData(L.French, "fr")]
    [InlineData(L.ChineseSimplified, "en")]
    [InlineData(L.German, "en")]
    public void An_image_swap_shows_the_device_language_else_english(L device, string expected)
    {
        Device(device);
        var go = new GameObject("flag");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var swap = go.AddComponent<ImageSwap>();
        Sprite S(string n) => new() { Name = n };
        // The Spanish picture comes first and English second, so getting "en" proves that the
        // fallback goes by language and not by position.
        swap.Traduction = [new() { sprite = S("de-first"), lang = L.Spanish }, new() { sprite = S("en"), lang = L.English }, new() { sprite = S("fr"), lang = L.French }];
        go.SetActive(true);
        Assert.Equal(expected, image.sprite!.Name);
    }

    [Fact]
    public void Without_english_an_image_swap_falls_back_to_its_first_picture()
    {
        Device(L.German);
        var go = new GameObject("flag");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        go.AddComponent<ImageSwap>().Traduction = [new() { sprite = new Sprite { Name = "first" }, lang = L.Spanish }, new() { sprite = new Sprite { Name = "second" }, lang = L.French }];
        go.SetActive(true);
        Assert.Equal("first", image.sprite!.Name);
    }

    /// <summary>
    /// Takes factories because each replacer has to be added to the object made here, and
    /// configured while it is still inactive. Two frames then let the replacers write before the
    /// text is returned.
    /// </summary>
    private (Text text, GameObject go) Replaced(string start, params Func<GameObject, TextReplacerBase>[] replacers)
    {
        var go = new GameObject("replaced");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = start;
        foreach (var r in replacers) r(go);
        go.SetActive(true);
        Game.Step(2);
        return (text, go);
    }

    [Fact]
    public void The_version_replacer_shows_the_version_resource()
    {
        var (text, _) = Replaced("Version {0}", go => go.AddComponent<TextReplacer_Version>());
        Assert.Equal("Version 1.4.2", text.text);
    }

    /// <summary>
    /// The text is filled again from its starting template each frame. After the first fill no {0}
    /// is left in the displayed text, so replacing in place could not turn "Nimbel" into "Nimbel
    /// 2". Exactly one replacer on the object has isFirst set, though both supply values.
    /// </summary>
    [Fact]
    public void One_writer_fills_every_placeholder_of_its_hierarchy_every_frame()
    {
        TextReplacer? fixedOne = null;
        var (text, go) = Replaced("{0} on {store} v{0}",
            g => fixedOne = g.AddComponent<TextReplacer>(),
            g => { var s = g.AddComponent<TextReplacer_Store>(); s.toReplace = "{store}"; return s; });
        fixedOne!.replaceBy = "Nimbel";
        Game.Step();
        Assert.Equal("Nimbel on Google Store vNimbel", text.text);
        Assert.Single(go.GetComponents<TextReplacerBase>(), r => r.isFirst);
        fixedOne.replaceBy = "Nimbel 2";
        Game.Step();
        Assert.Equal("Nimbel 2 on Google Store vNimbel 2", text.text);
    }

    /// <summary>
    /// string.Replace throws on an empty search string, so a replacer with an empty placeholder has
    /// to be passed over. The other one keeps its default placeholder {0}, and its null value fills
    /// in as nothing, which leaves "Hello ".
    /// </summary>
    [Fact]
    public void An_empty_placeholder_or_value_fills_nothing_and_does_not_throw()
    {
        var (text, _) = Replaced("Hello {0}",
            g => { var r = g.AddComponent<TextReplacer>(); r.toReplace = ""; r.replaceBy = "x"; return r; },
            g => { var r = g.AddComponent<TextReplacer>(); r.replaceBy = null!; return r; });
        Game.Step();
        Assert.Equal("Hello ", text.text);
    }

    [Fact]
    public void A_dialog_box_string_datum_sets_a_text_replacer()
    {
        var r = new GameObject("r").AddComponent<TextReplacer>();
        r.OnInit(new DialogBox_StringData { text = "Lurvo" });
        Assert.Equal("Lurvo", r.ReplaceBy);
        // A null datum keeps the value set before.
        r.OnInit(null);
        Assert.Equal("Lurvo", r.ReplaceBy);
    }
}

/// <summary>
/// Runs on a fixture given no files to write, so no translation table can be found. Indices that
/// would be valid with a table then leave the label alone, and a TranslationData without a
/// reference returns a message instead of a text.
/// </summary>
public sealed class LocalisationWithoutTableTests : ToolkitFixture
{
    [Fact]
    public void Without_a_table_the_text_is_left_alone_and_a_reference_says_so()
    {
        var go = new GameObject("label");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "unchanged";
        var tr = go.AddComponent<Translation>();
        tr.category = 0;
        tr.entry = 0;
        go.SetActive(true);
        Assert.Equal("unchanged", text.text);
        Assert.Null(tr.translations);
        Assert.Equal("No translation file found", new TranslationData { category = 0, entry = 0 }.ToString());
    }
}
