using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The back button: one stack of registers, the topmost resolving each press, and a quit when nothing
/// is left to close. Every reader of the button in the app asks <see cref="ResolveBackPress"/>, which
/// decides once per frame, so a press has exactly one effect whatever order the readers run in.
/// </summary>
public class Exit : MonoSingleton<Exit>, IRootService
{
    public enum BackAnswer
    {
        /// <summary>No press this frame.</summary>
        None,
        /// <summary>The topmost register resolved the press.</summary>
        Resolved,
        /// <summary>The topmost register had been destroyed: it was dropped and the press spent on it.</summary>
        Dropped,
        /// <summary>The stack was empty: the app quits.</summary>
        Quit,
    }

    public const string TOUCH_MANAGER_NAME = "@TouchManager";
    public const string BACK_ACTION = "Back";

    public bool isVerbose;
    [RuntimeOnly] public readonly StackList<IBackButtonRegister> toInterract = new();

    [RuntimeOnly] private int _resolvedFrame = -1;
    [RuntimeOnly] private BackAnswer _answer;

    [RuntimeOnly] private PlayerInput? _playerInput;
    [RuntimeOnly] private GameEngine? _engine;

    private static Exit? s_live;

    /// <summary>The back-button stack if it exists, without making one.</summary>
    public static Exit? Current => s_live.OrNull();

    public int Count => toInterract.Count;

    protected override void Init()
    {
        base.Init();
        s_live = this;
        // The stack outlives scene loads: registers of a scene that went are dropped when a press meets them.
        if (GameObject.Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
        // "@TouchManager" comes and goes with the scenes: looked up when they change, not at every press check.
        _playerInput = FindPlayerInput();
        _engine = GameEngine.Current;
        _engine.Scenes.SceneLoaded += SceneLoaded;
        _engine.Scenes.SceneUnloaded += SceneUnloaded;
    }

    protected override void Deinit()
    {
        base.Deinit();
        if (s_live == this) s_live = null;
        if (_engine != null)
        {
            _engine.Scenes.SceneLoaded -= SceneLoaded;
            _engine.Scenes.SceneUnloaded -= SceneUnloaded;
        }
        _engine = null;
    }

    private void SceneLoaded(Scene scene, LoadMode mode) => _playerInput = FindPlayerInput();

    private void SceneUnloaded(Scene scene) => _playerInput = FindPlayerInput();

    public void Add(IBackButtonRegister toRegister) => toInterract.Push(toRegister);

    public void UnRegister(IBackButtonRegister toUnRegister)
    {
        if (toInterract.Count > 0 && toInterract.Contains(toUnRegister)) toInterract.Remove(toUnRegister);
    }

    public void ClickAutoResolve(IBackButtonRegister toUnRegister)
    {
        if (toInterract.Count == 0 || !ReferenceEquals(toInterract.Peek(), toUnRegister)) return;
        toInterract.Pop();
        toUnRegister.ToResolve();
    }

    /// <summary>What an unresolved press does: quit.</summary>
    public virtual void Execute() => ExitApps();

    public static void ExitApps()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.App.Quit();
    }

    protected override void OnLateUpdate() => ResolveBackPress();

    /// <summary>
    /// The one answer to this frame's back press, decided the first time anyone asks in the frame: the
    /// topmost register resolves it (a destroyed one is dropped and takes the press), or, with the stack
    /// empty, the app quits.
    /// </summary>
    public BackAnswer ResolveBackPress()
    {
        int frame = Time.Frame;
        if (_resolvedFrame == frame) return _answer;
        _resolvedFrame = frame;
        _answer = BackAnswer.None;
        if (!BackPressedThisFrame()) return _answer;
        if (toInterract.Count == 0)
        {
            _answer = BackAnswer.Quit;
            Execute();
            return _answer;
        }
        var top = toInterract.Pop();
        if (!top.Exists())
        {
            _answer = BackAnswer.Dropped;
            return _answer;
        }
        _answer = BackAnswer.Resolved;
        try { top.ToResolve(); }
        catch (Exception e) { Log.Exception(e, $"{top.GetType().Name} on {top.GameObject.Name} failed to resolve a back press"); }
        return _answer;
    }

    /// <summary>
    /// The escape key, the button "Cancel" or the action "Back" of the player input on "@TouchManager"
    /// went down this frame: several readings of one physical button, counted as one press.
    /// </summary>
    public static bool BackPressedThisFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetButtonDown("Cancel")) return true;
        var input = s_live != null ? s_live.PlayerInputOfScenes() : FindPlayerInput();
        return input?.FindAction(BACK_ACTION)?.WasPressedThisFrame() == true;
    }

    private PlayerInput? PlayerInputOfScenes() => _playerInput.OrNull();

    /// <summary>The player input of the object "@TouchManager", or none.</summary>
    public static PlayerInput? FindPlayerInput() => World.Find(TOUCH_MANAGER_NAME)?.GetComponent<PlayerInput>();

    internal static void ResetCurrent() => s_live = null;
}

/// <summary>A stack kept in a growable list.</summary>
public sealed class StackList<T> where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;
    public void Push(T item) => _items.Add(item);

    public T Pop()
    {
        var last = _items[^1];
        _items.RemoveAt(_items.Count - 1);
        return last;
    }

    public T Peek() => _items[^1];
    public bool Contains(T item) => _items.Contains(item);
    public bool Remove(T item) => _items.Remove(item);
    public IReadOnlyList<T> Items => _items;
}

/// <summary>Exits the app; buttons call <see cref="Execute"/>.</summary>
public sealed class ExitApps : Behaviour
{
    public void Execute() => Exit.ExitApps();
}
