/*
 * Builds dialog boxes from their DialogBox data and shows them on request. A request from
 * DialogBoxCaller goes through DialogBox.Show to PooledDialogBox, which instantiates the template
 * on first use, has Initialize fill it, and reuses the copy afterwards. Initialize walks the
 * elements recursively, with currentTransform as the shared parent for each new object, and leaves
 * the box hidden until the pool activates it. Button clicks fire the element's own selectors and
 * those of its payload in DialogBoxEventData.
 */
using Nimbel.Engine;
using StudioLurvo.LurvoPub;

namespace StudioLurvo.Tools;

/// <summary>The root of a dialog box's template: where its elements go and the templates they default to.</summary>
public sealed class DialogBoxTemplate : Behaviour
{
    /// <summary>Rows may hold rows; deeper than this, a row that (directly or not) holds itself is cut.</summary>
    public const int MAX_DEPTH = 16;

    public Transform? contentTransform;
    public GameObject? defaultButtonTemplate;
    public GameObject? defaultTextTemplate;
    /// <summary>
    /// The parent Place instantiates under; Build points it at a row while filling that row, then
    /// puts it back.
    /// </summary>
    [RuntimeOnly] public Transform? currentTransform;

    /// <summary>Whether the box is up; showing it also puts it above its siblings.</summary>
    public bool IsActive
    {
        get => GameObject.ActiveInHierarchy;
        set
        {
            GameObject.SetActive(value);
            // Runs on hiding as well, so either assignment moves the box to the end of its
            // siblings.
            Transform.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Meant to run once per copy: a second call would add all the elements again below the first
    /// set.
    /// </summary>
    public void Initialize(DialogBox box)
    {
        currentTransform = contentTransform ?? Transform;
        if (GetComponent<Canvas>() is { } canvas) canvas.sortingOrder = 1000;
        // Back closes the box through the back-button stack, so the press does nothing else; a box
        // whose template answers Back itself (a ReturnHome) needs no second register.
        if (GetComponentInChildren<IBackButtonRegister>(true) == null) GameObject.AddComponent<DialogBoxBack>();
        Build(box.elements, 0);
        currentTransform = contentTransform ?? Transform;
        IsActive = false;
    }

    private void Build(DialogElement?[]? elements, int depth)
    {
        foreach (var e in elements ?? [])
        {
            if (e == null) continue;
            // A case needs both the reported type and the matching class; null, None or mismatched
            // elements are skipped.
            switch (e.DialogElementType)
            {
                case DialogElement.ElementType.Horizontal when e is HorizontalElement row:
                    // The top level is depth 0, so rows build at depths 0 to 15. A row met at
                    // depth 16 is logged and skipped, while its siblings are still handled.
                    if (depth >= MAX_DEPTH)
                    {
                        Log.Error($"DialogBox {GameObject.Name}: rows nested more than {MAX_DEPTH} deep (a row holding itself?); the rest is cut");
                        continue;
                    }
                    if (!row.horizontalPrefab.Exists()) continue;
                    // Kept so that later siblings leave the row: for [row[A, B], C], A and B go
                    // inside the row and C beside it.
                    var parent = currentTransform!;
                    var r = Place(row.horizontalPrefab, row.label);
                    currentTransform = r!.Transform;
                    Build(row.elements, depth + 1);
                    currentTransform = parent;
                    break;
                case DialogElement.ElementType.Text when e is TextElement t:
                    var text = Place(t.textTemplate.OrNull() ?? defaultTextTemplate, t.label);
                    if (text == null) continue;
                    Bind(text, e, null);
                    Translate(text, t.text);
                    break;
                case DialogElement.ElementType.PrefabObject when e is PrefabElement p:
                    var o = Place(p.imagePrefab, p.label);
                    if (o != null) Bind(o, e, null);
                    break;
                case DialogElement.ElementType.Button when e is ButtonElement b:
                    var go = Place(b.buttonTemplate.OrNull() ?? defaultButtonTemplate, b.label);
                    if (go == null) continue;
                    var button = go.GetComponentInChildren<Button>(true);
                    Bind(go, e, button);
                    var events = b.events;
                    // Added after the payload listener from Bind. The array is captured now, so
                    // assigning a new one to the element later does not change this button.
                    button?.onClick.AddListener(() => { foreach (var s in events ?? []) s?.Fire(); });
                    Translate(go, b.buttonText);
                    break;
            }
        }
    }

    /// <summary>
    /// Returns null when there is no template, which callers take as a sign to skip the element.
    /// </summary>
    private GameObject? Place(GameObject? template, string label)
    {
        if (!template.Exists()) return null;
        var o = World.Instantiate(template, currentTransform);
        if (!string.IsNullOrEmpty(label)) o.Name = label;
        o.SetActive(true);
        return o;
    }

    private static void Translate(GameObject o, TranslationData? data)
    {
        if (data == null || o.GetComponentInChildren<Translation>(true) is not { } tr) return;
        // Without a reference of its own, the text keeps the template's translation table; only
        // the category and entry change.
        tr.translations = data.reference ?? tr.translations;
        tr.category = data.category;
        tr.catName = data.catName;
        tr.entry = data.entry;
        tr.entName = data.entName;
        tr.Reenable();
    }

    /// <summary>
    /// Looks the payload up once, at build time. The IDialogButton receives it only when sendData
    /// is set, but a selector payload fires on click either way.
    /// </summary>
    private void Bind(GameObject o, DialogElement e, Button? b)
    {
        var behaviour = o.GetComponentInChildren<IDialogButton>(true);
        var d = DialogBoxEventData.Default?.GetData(e.idData?.value);
        bool send = e.sendData;
        behaviour?.OnInit(send ? d : null);
        if (b == null) return;
        b.onClick.AddListener(() =>
        {
            if (d is DialogBox_SelectorData selectors) selectors.Fire();
            else if (behaviour == null && GetComponentInChildren<ReturnHome>(true) is { } home) home.OnTouch();
            behaviour?.OnClick(send ? d : null);
        });
    }
}

/// <summary>Closes its dialog box on a back press, answering through the back-button stack.</summary>
public sealed class DialogBoxBack : IBackButtonRegister
{
    public override void ToResolve()
    {
        if (GetComponent<DialogBoxTemplate>() is { } box) box.IsActive = false;
    }

    /// <summary>
    /// Hiding the box deactivates its object and so disables this component, which is when it
    /// leaves the stack.
    /// </summary>
    protected override void OnDisable() => Leave();
}

/// <summary>Builds each dialog box once, keeps it, and shows it on request.</summary>
public sealed class PooledDialogBox : MonoSingleton<PooledDialogBox>
{
    [RuntimeOnly] public readonly Dictionary<DialogBox, DialogBoxTemplate> dialogBoxes = [];

    public void Show(DialogBox? toShow)
    {
        if (toShow == null) return;
        // A cached box that has since been destroyed is built again and replaces its old entry.
        if (!dialogBoxes.TryGetValue(toShow, out var built) || !built.Exists())
        {
            if (!toShow.dialogBoxTemplate.Exists())
            {
                Log.Error($"DialogBox {toShow.Name}: no template to build it from");
                return;
            }
            var copy = World.Instantiate(toShow.dialogBoxTemplate, Transform, false);
            built = copy.GetComponent<DialogBoxTemplate>()!;
            if (built == null)
            {
                Log.Error($"DialogBox {toShow.Name}: its template has no DialogBoxTemplate");
                // Nothing has been cached yet, so the useless copy is removed and the next request
                // tries again.
                World.Destroy(copy);
                return;
            }
            copy.SetActive(true);
            dialogBoxes[toShow] = built;
            built.Initialize(toShow);
        }
        // Initialize ends hidden, so new and reused boxes are both shown here. A box already up is
        // left alone and keeps its sibling position.
        if (!built.IsActive) built.IsActive = true;
    }

    // The boxes go with the environment that built them.
    protected override void Deinit()
    {
        foreach (var box in dialogBoxes.Values)
            if (box.Exists()) World.Destroy(box.GameObject);
        dialogBoxes.Clear();
    }
}

/// <summary>For scene buttons: shows a dialog box.</summary>
public sealed class DialogBoxCaller : Behaviour
{
    public DialogBox? toCall;

    public void CallDialogBox() => DialogBox.Show(toCall);
}

/// <summary>A button that fires the selectors of one payload of the shipped event data.</summary>
public sealed class EventDataCaller : Behaviour
{
    public GUIDSelectOverride toCallOnRestore = new();

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is not { } b) return;
        b.onClick.AddListener(() =>
        {
            // Looked up on each click, unlike in Bind; an unknown label or a payload without
            // selectors does nothing.
            if (DialogBoxEventData.Default?.GetData(toCallOnRestore?.value) is DialogBox_SelectorData s) s.Fire();
        });
    }
}
