/*
 * Checks dialog boxes from JSON content through to built objects, clicks and closing. The
 * constructor hands Write to the fixture, which fills the content folder with a project,
 * translations, payloads, templates and one box asset. Tests show that box through Shown, or one
 * made in code by ScriptableObjectOf, and inspect its transforms. PooledDialogBox keeps built
 * boxes keyed by their asset, so a test finds its box by the asset it showed. A second fixture
 * gives the loader elements of a wrong kind and expects each to be reported.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using Nimbel.Toolkit.Tests.Misc;
using StudioLurvo.LurvoPub;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.DialogBoxes;

/// <summary>Dialog boxes built from content files: a box template, element templates, a box asset and the payloads.</summary>
public sealed class DialogBoxTests : ToolkitFixture
{
    public DialogBoxTests() : base(Write) { }

    /// <summary>
    /// Static because it is passed to the base constructor, where no instance member can be used
    /// yet. The labels, indices and paths in these files refer to one another, so renaming one
    /// means changing its users too.
    /// </summary>
    private static void Write(TestFolder f)
    {
        f.Write("project.json", """{"buildScenes": [], "layers": ["Default", "", "", "", "", "UI"]}""");
        // Elements name their text by position: category 0, entry 0 gives "Hello" and category 0,
        // entry 1 gives "Close". Reordering the entries changes what the box shows.
        f.Write("resources/Translations/TranslationsAsset.asset.json",
            """{"type": "TranslationAsset", "langs": ["English"], "categories": [{"name": "Box", "entries": [{"name": "Title", "texts": ["Hello"]}, {"name": "Close", "texts": ["Close"]}]}]}""");
        // Payloads are looked up by label value. "site" carries a string for links; "nothing" is a
        // selector with an empty trigger list.
        f.Write("resources/DialogBox/DialogBoxEventData.asset.json", """
            {"type": "DialogBoxEventData", "elements": [
              {"type": "DialogBox_StringData", "label": {"value": "site"}, "text": "https://nimbel.lurvo.example/about"},
              {"type": "DialogBox_SelectorData", "label": {"value": "nothing"}, "triggers": []}]}
            """);
        // Each "ref" names an "id" within this template: elements are built under "content", and
        // the ReturnHome component points back to "box".
        f.Write("templates/Box.template.json", """
            {"id": "box", "name": "Box", "components": [{"type": "Canvas"}, {"type": "DialogBoxTemplate", "contentTransform": {"ref": "content"},
               "defaultTextTemplate": "templates/Text.template.json", "defaultButtonTemplate": "templates/Button.template.json"}],
             "children": [{"id": "content", "name": "Content", "components": [{"type": "RectTransform"}, {"type": "ContentArea"}]},
                          {"name": "Home", "components": [{"type": "ReturnHome", "root": {"ref": "box"}}]}]}
            """);
        f.Write("templates/Text.template.json", """{"name": "Text", "components": [{"type": "RectTransform"}, {"type": "Text"}, {"type": "Translation"}]}""");
        f.Write("templates/Button.template.json", """
            {"name": "Button", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "Button"}],
             "children": [{"name": "Label", "components": [{"type": "RectTransform"}, {"type": "Text"}, {"type": "Translation"}]}]}
            """);
        // The link starts with an address of its own, so a test can tell whether a payload
        // replaced it.
        f.Write("templates/Link.template.json", """
            {"name": "Link", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "Button"}, {"type": "LaunchLink", "useParentalControl": false, "link": "https://old.example/"}]}
            """);
        f.Write("templates/Row.template.json", """{"name": "Row", "components": [{"type": "RectTransform"}, {"type": "HorizontalRow"}]}""");
        // Site and Quiet share a template and an id and differ in sendData alone. Close names no
        // template, so it is built from the box template's default button.
        f.Write("resources/Boxes/About.asset.json", """
            {"type": "DialogBox", "dialogBoxTemplate": "templates/Box.template.json", "elements": [
              {"type": "TextElement", "label": "Title", "text": {"category": 0, "entry": 0}},
              {"type": "HorizontalElement", "label": "Row", "horizontalPrefab": "templates/Row.template.json", "elements": [
                 {"type": "ButtonElement", "label": "Site", "buttonTemplate": "templates/Link.template.json", "sendData": true, "idData": {"value": "site"}},
                 {"type": "ButtonElement", "label": "Quiet", "buttonTemplate": "templates/Link.template.json", "sendData": false, "idData": {"value": "site"}},
                 {"type": "ButtonElement", "label": "Close", "buttonText": {"category": 0, "entry": 1}}]},
              {"type": "TextElement", "label": "After"}]}
            """);
    }

    /// <summary>
    /// The asset is also the key into the pool, so each lookup has to yield the same key that Show
    /// was given.
    /// </summary>
    private DialogBox About => Game.Engine.Content.Resource<DialogBox>("Boxes/About")!;

    private DialogBoxTemplate Shown()
    {
        DialogBox.Show(About);
        Game.Step();
        return PooledDialogBox.Instance!.dialogBoxes[About];
    }

    /// <summary>
    /// Looks at direct children; Single throws if the name is missing or occurs twice, so a
    /// duplicated element fails the test as well.
    /// </summary>
    private static Transform Child(Transform t, string name) => t.Children.Single(c => c.GameObject.Name == name);

    [Fact]
    public void A_row_holds_its_buttons_the_next_element_returns_to_the_content_and_a_second_show_builds_nothing()
    {
        // "After" must be a sibling of "Row", not its fourth child: once the row is finished,
        // building has to go back to the content transform.
        var box = Shown();
        var content = box.contentTransform!;
        Assert.Equal(["Title", "Row", "After"], content.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["Site", "Quiet", "Close"], Child(content, "Row").Children.Select(c => c.GameObject.Name));
        Assert.Equal("Hello", Child(content, "Title").GetComponent<Text>()!.text);
        Assert.Equal("Close", Child(Child(content, "Row"), "Close").GetComponentInChildren<Text>()!.text);
        Assert.True(box.IsActive);
        Assert.Equal(1000, box.GetComponent<Canvas>()!.sortingOrder);
        // The second show must find the pooled box: still one entry, and three children rather
        // than six.
        DialogBox.Show(About);
        Assert.Single(PooledDialogBox.Instance!.dialogBoxes);
        Assert.Equal(3, content.ChildCount);
    }

    /// <summary>
    /// Both buttons are clicked inside the grown-up scope, and the opened addresses are compared in
    /// click order: Site's comes from the payload, Quiet's from the template.
    /// </summary>
    [Fact]
    public void A_string_payload_gives_a_link_its_address_and_without_send_data_the_link_keeps_its_own()
    {
        var row = Child(Shown().contentTransform!, "Row");
        using (OutgoingLinks.EnterGrownUp())
        {
            Child(row, "Site").GetComponent<Button>()!.onClick.Invoke();
            Child(row, "Quiet").GetComponent<Button>()!.onClick.Invoke();
        }
        Assert.Equal(["https://nimbel.lurvo.example/about", "https://old.example/"], Game.Engine.App.OpenedUrls);
    }

    /// <summary>
    /// Closing deactivates the box without discarding it, so showing the asset again makes the very
    /// same instance active.
    /// </summary>
    [Fact]
    public void A_button_with_no_behaviour_and_no_selector_payload_closes_the_box()
    {
        var box = Shown();
        Child(Child(box.contentTransform!, "Row"), "Close").GetComponent<Button>()!.onClick.Invoke();
        Assert.False(box.IsActive);
        DialogBox.Show(About);
        Assert.True(box.IsActive);
    }

    /// <summary>
    /// Showing the box adds one entry to the Exit stack, and Escape takes it off again. The same
    /// press must not go on to request a quit, which would happen if it were handled twice.
    /// </summary>
    [Fact]
    public void Back_closes_the_box_through_the_back_button_stack_and_spends_the_press()
    {
        var exit = Exit.Instance!;
        var box = Shown();
        Assert.Equal(1, exit.Count);
        Game.Host.Input.Push(RawEvent.Key("Escape", true));
        Game.Step();
        Game.Host.Input.Push(RawEvent.Key("Escape", false));
        Assert.False(box.IsActive);
        Assert.False(Game.Engine.App.QuitRequested);
        Assert.Equal(0, exit.Count);
    }

    /// <summary>
    /// The row is its own first element, so building would recurse without end if depth were not
    /// limited. The box is read right after Show, with no frame in between.
    /// </summary>
    [Fact]
    public void A_row_that_holds_itself_is_cut_with_an_error()
    {
        Game.Expect("rows nested more than 16 deep");
        var row = new HorizontalElement { label = "Loop", horizontalPrefab = Game.Engine.Content.Load<GameObject>("templates/Row.template.json") };
        row.elements = [row, new TextElement { label = "Leaf" }];
        var box = ScriptableObjectOf(row);
        DialogBox.Show(box);
        var built = PooledDialogBox.Instance!.dialogBoxes[box];
        int depth = 0;
        // Walks down one "Loop" at a time, counting rows. The test in the body breaks out before
        // Child runs on a level that has no "Loop", where Single would throw.
        for (var t = built.contentTransform!; t.ChildCount > 0; t = Child(t, "Loop"), depth++)
            if (!t.Children.Any(c => c.GameObject.Name == "Loop")) break;
        Assert.Equal(DialogBoxTemplate.MAX_DEPTH, depth);
    }

    /// <summary>
    /// Makes a box asset in memory, for element graphs such as a cycle that the JSON files here do
    /// not express.
    /// </summary>
    private DialogBox ScriptableObjectOf(params DialogElement[] elements)
    {
        var box = DataAsset.CreateInstance<DialogBox>();
        box.dialogBoxTemplate = Game.Engine.Content.Load<GameObject>("templates/Box.template.json");
        box.elements = elements;
        return box;
    }

    /// <summary>
    /// The switch comes before Shown so that the box belongs to "Level". Closing that environment
    /// destroys it, and a later show has to build a new box rather than reuse the dead entry.
    /// </summary>
    [Fact]
    public void Closing_the_environment_that_built_a_box_destroys_it()
    {
        Registry.CreateNewEnvironment("Level");
        Registry.SwitchEnvironment("Level");
        var box = Shown();
        // The step after closing lets the destruction take effect before it is checked.
        Registry.CloseEnvironment("Level", ManagedEnvironment.ROOT_NAME);
        Game.Step();
        Assert.True(box.IsDestroyed || box.GameObject.IsDestroyed);
        DialogBox.Show(About);
        Game.Step();
        Assert.True(PooledDialogBox.Instance!.dialogBoxes[About].IsActive);
    }

    /// <summary>
    /// An unknown label gives null. The selector has no triggers, so the final click just has to
    /// get through without an exception.
    /// </summary>
    [Fact]
    public void A_selector_payload_is_fired_by_an_event_data_caller_and_the_payload_kinds_load_from_content()
    {
        var data = DialogBoxEventData.Default!;
        Assert.IsType<DialogBox_StringData>(data.GetData("site"));
        Assert.IsType<DialogBox_SelectorData>(data.GetData("nothing"));
        Assert.Null(data.GetData("missing"));
        var go = new GameObject("Caller");
        go.AddComponent<Button>();
        go.AddComponent<EventDataCaller>().toCallOnRestore.value = "nothing";
        Game.Step();
        go.GetComponent<Button>()!.onClick.Invoke();
    }
}

/// <summary>Content that names no kind, or a wrong one, for a field of an abstract type is reported, not loaded.</summary>
public sealed class TaggedContentTests : ToolkitFixture
{
    /// <summary>
    /// The elements field holds the abstract DialogElement, so the loader needs a type name for
    /// each entry. The three files omit it, name an existing type of another family, and name a
    /// type that does not exist.
    /// </summary>
    public TaggedContentTests() : base(f =>
    {
        f.Write("resources/Bad/NoType.asset.json", """{"type": "DialogBox", "elements": [{"label": "x"}]}""");
        f.Write("resources/Bad/WrongType.asset.json", """{"type": "DialogBox", "elements": [{"type": "DialogBox_StringData", "label": "x"}]}""");
        f.Write("resources/Bad/Unknown.asset.json", """{"type": "DialogBox", "elements": [{"type": "NoSuchElement"}]}""");
    })
    { }

    /// <summary>
    /// Each problem has to show up twice: as a logged line, which Expect requires, and in the
    /// content's problem list.
    /// </summary>
    [Theory]
    [InlineData("Bad/NoType", "needs a \"type\" naming one of its kinds")]
    [InlineData("Bad/WrongType", "is not a kind of DialogElement")]
    [InlineData("Bad/Unknown", "NoSuchElement")]
    public void A_wrong_kind_is_a_content_problem(string path, string message)
    {
        Game.Expect(message);
        Game.Engine.Content.Resource<DialogBox>(path);
        Assert.Contains(Game.Engine.Content.Problems, p => p.ToString().Contains(message, StringComparison.Ordinal));
    }
}
