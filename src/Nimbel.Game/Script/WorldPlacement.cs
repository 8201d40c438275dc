using System.Collections;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The world generator: assembles the ring from eight sections, each drawn at random from two variant
/// scenes and loaded additively, one after another, section i turned by 45° × i about the world's
/// centre. Then it keeps one place per recurring character, sets the camera's background up, merges the
/// path lines, starts the scheduler and declares the world loaded.
/// </summary>
public sealed partial class WorldPlacement : Behaviour, IContentCheck
{
    /// <summary>A section's variant scenes; entries 0 and 1 are the ones used.</summary>
    public sealed class Section
    {
        public string[] subSections = ["", ""];
    }

    public static int SECTION_QT = 8;
    public const string MAIN_CAMERA_TAG = "MainCamera";

    [Serialize] private bool _debugLog;
    public Section?[] sections = [];
    private List<GameObject>[] _sectionsInstantiates = NewSectionLists();
    public CameraPosition? cameraPosition;
    [RuntimeOnly] public Scene? lastLoaded;
    private List<List<GameObject>> _characterToSelect = [];
    [RuntimeOnly] public bool isLoad;

    /// <summary>The live generator, set at creation, cleared when disabled.</summary>
    public static WorldPlacement? instance { get; private set; }

    /// <summary>
    /// True once generation has finished; false again while a generation runs. It keeps its value after
    /// the scene is left, until the next generation clears it.
    /// </summary>
    public static bool isAllLoaded { get; internal set; }

    /// <summary>When set before the first frame, these variants are loaded instead of a random draw.</summary>
    internal int[]? forcedVariants;

    /// <summary>Cleared before the first frame, the generator stays registered but never generates (a world that is still loading).</summary>
    internal bool autoGenerate = true;

    // The scene whose load the routine waits for: other scenes loading meanwhile do not count.
    private Scene? _waitingFor;
    private bool _registered;

    /// <summary>The variant each section ended with (-1: none could be loaded); empty before generation.</summary>
    public int[] Variants { get; private set; } = [];

    /// <summary>For each character, the section of the place kept for it (-1: no place).</summary>
    public int[] CharacterSections { get; private set; } = [];

    internal IReadOnlyList<GameObject> SectionRoots(int section) => _sectionsInstantiates[section];
    internal IReadOnlyList<GameObject> Candidates(CharacterPlacement.ECharacter character) => _characterToSelect[(int)character];

    protected override void OnCreate()
    {
        instance = this;
        _characterToSelect = new List<List<GameObject>>(5);
        for (int k = 0; k < 5; k++) _characterToSelect.Add([]);
        GameEngine.Current.TraceSource<WorldTrace>();
    }

    protected override void OnStart()
    {
        GameEngine.Current.Scenes.SceneLoaded += SceneLoaded;
        _registered = true;
        if (!autoGenerate) return;
        // Background loading priorities are the platform's business; loads here finish one frame after they are asked.
        var index = new int[SECTION_QT];
        for (int i = 0; i < index.Length; i++) index[i] = Rng.Range(0, 2);
        if (forcedVariants != null)
            for (int i = 0; i < index.Length && i < forcedVariants.Length; i++) index[i] = forcedVariants[i];
        StartRoutine(Generate(index));
    }

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
        if (_registered) GameEngine.Current.Scenes.SceneLoaded -= SceneLoaded;
        _registered = false;
    }

    public void AddCharacter(CharacterPlacement.ECharacter character, GameObject obj)
    {
        int k = (int)character;
        if ((uint)k >= (uint)_characterToSelect.Count)
        {
            Log.Warning($"WorldPlacement: no character {k}, {obj.Name} is not a candidate place");
            return;
        }
        _characterToSelect[k].Add(obj);
    }

    public void SceneLoaded(Scene scene, LoadMode mode)
    {
        Log.Info("Callback Scene " + scene.Name + " loaded");
        if (_waitingFor == null || !scene.Equals(_waitingFor)) return;
        isLoad = true;
        lastLoaded = scene;
    }

    /// <summary>The generation routine; <paramref name="index"/> holds the variant of each section.</summary>
    public IEnumerator Generate(int[] index)
    {
        CleanCachedInstances();
        Variants = new int[SECTION_QT];
        var scenes = GameEngine.Current.Scenes;
        for (int i = 0; i < SECTION_QT; i++)
        {
            int wanted = i < index.Length ? index[i] : 0;
            Variants[i] = -1;
            // A variant that cannot be loaded gives way to the other one, so one bad scene never stalls the world.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                int variant = attempt == 0 ? wanted : 1 - wanted;
                var name = SceneName(i, variant);
                if (name == null)
                {
                    Log.Error($"WorldPlacement: section {i} has no scene for variant {variant}");
                    continue;
                }
                var op = scenes.LoadSceneAsync(name, LoadMode.Additive);
                isLoad = false;
                _waitingFor = op.Scene;
                while (!isLoad && !op.IsDone) yield return null;
                _waitingFor = null;
                if (!isLoad || op.Failed || lastLoaded == null)
                {
                    Log.Error($"WorldPlacement: section {i} scene '{name}' could not be loaded");
                    continue;
                }
                Variants[i] = variant;
                PlaceSection(i, lastLoaded);
                break;
            }
            if (Variants[i] < 0) Log.Error($"WorldPlacement: section {i} stays empty");
        }
        SelectCharacter();
        if (cameraPosition.Exists()) cameraPosition.SetupBackground();
        else Log.Warning("WorldPlacement: no camera to set the background layers up");
        var active = scenes.ActiveScene;
        foreach (var cam in World.FindAllWithTag(MAIN_CAMERA_TAG))
            if (cam.Scene != null && !cam.Scene.Equals(active)) cam.SetActive(false);
        yield return WaitEndOfFrame.Instance;
        MergeLines();
        MonoLurvo.MonoLurvoManager.Start();
        GC.Collect();
        isAllLoaded = true;
    }

    // The scene name of a section's variant, or null when the table has none.
    private string? SceneName(int section, int variant)
    {
        if (section >= sections.Length || variant is < 0 or > 1) return null;
        var names = sections[section]?.subSections;
        if (names == null || variant >= names.Length) return null;
        var name = names[variant];
        return string.IsNullOrEmpty(name) ? null : name;
    }

    private void PlaceSection(int i, Scene scene)
    {
        var roots = scene.RootObjects;
        var rotation = MathX.RotationZ(45f * i);
        for (int r = 0; r < roots.Count; r++)
        {
            var go = roots[r];
            if (go.IsDestroyed) continue;
            if (go.CompareTag(MAIN_CAMERA_TAG))
            {
                World.Destroy(go);
                continue;
            }
            if (!go.ActiveSelf) continue;
            _sectionsInstantiates[i].Add(go);
            go.Transform.Rotation = rotation;
        }
    }

    /// <summary>Keeps one registered place per character, chosen at random, and hides the others.</summary>
    public void SelectCharacter()
    {
        CharacterSections = new int[_characterToSelect.Count];
        for (int k = 0; k < _characterToSelect.Count; k++)
        {
            var list = _characterToSelect[k];
            // Places of a previous world are gone; they must not be picked.
            list.RemoveAll(static go => go.IsDestroyed);
            int n = list.Count;
            int a = n == 0 ? 0 : Rng.Range(0, n);
            var character = (CharacterPlacement.ECharacter)k;
            if (_debugLog) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Choose {0} on {1} for character {2}", a, n, character));
            for (int j = 0; j < n; j++) list[j].SetActive(j == a);
            CharacterSections[k] = n == 0 ? -1 : SectionOf(list[a]);
        }
        if (_debugLog) Log.Info("End Selection");
    }

    private int SectionOf(GameObject go)
    {
        for (int i = 0; i < _sectionsInstantiates.Length; i++)
            foreach (var root in _sectionsInstantiates[i])
                if (!root.IsDestroyed && go.Transform.IsChildOf(root.Transform)) return i;
        return -1;
    }

    /// <summary>Joins the path lines whose ends meet, in the order of the global line list.</summary>
    public void MergeLines()
    {
        var lines = Line.GlobalLines;
        for (int i = 0; i < lines.Count; i++) lines[i].TryMerge();
    }

    /// <summary>Destroys the previous world's section objects at once and clears the loaded flag.</summary>
    public void CleanCachedInstances()
    {
        foreach (var list in _sectionsInstantiates)
            foreach (var go in list)
                if (!go.IsDestroyed) World.DestroyImmediate(go);
        _sectionsInstantiates = NewSectionLists();
        isAllLoaded = false;
    }

    private static List<GameObject>[] NewSectionLists()
    {
        var lists = new List<GameObject>[SECTION_QT];
        for (int i = 0; i < lists.Length; i++) lists[i] = [];
        return lists;
    }

    public void CheckContent(ContentCheckContext context)
    {
        if (sections.Length < SECTION_QT)
            context.Problem("sections", $"{sections.Length} sections, the world needs {SECTION_QT}");
        for (int i = 0; i < sections.Length && i < SECTION_QT; i++)
        {
            var names = sections[i]?.subSections;
            if (names == null || names.Length < 2)
            {
                context.Problem("sections", $"section {i} needs two variant scenes");
                continue;
            }
            for (int v = 0; v < 2; v++)
            {
                if (string.IsNullOrEmpty(names[v])) context.Problem("sections", $"section {i} variant {v} names no scene");
                else if (!context.HasScene(names[v])) context.Problem("sections", $"section {i} variant {v}: no scene named '{names[v]}'");
            }
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        isAllLoaded = false;
        SECTION_QT = 8;
    }
}
