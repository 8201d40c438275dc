using System.Collections;
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The splash and reload screen: waits, covers the screen with its own animation, loads the game scene,
/// waits until the world is placed, uncovers and hides itself until a reload asks for it again.
/// </summary>
public sealed class MyLoadScene : Behaviour
{
    public const int GAME_SCENE_INDEX = 1;
    public const string TRIGGER_IN = "In";
    public const string TRIGGER_OUT = "Out";
    public const float SPLASH_WAIT = 4.3f;
    public const float COVER_WAIT = 0.85f;
    public const float UNCOVER_WAIT = 2.5f;

    public Animator? animator;
    public bool loadOnAwake = true;
    /// <summary>Longest wait for the world to be placed before the screen is uncovered anyway.</summary>
    public float worldTimeout = 20f;

    [RuntimeOnly] private PlayerInput? _playerInput;
    [RuntimeOnly] private bool _playing;
    [RuntimeOnly] private GameEngine? _engine;

    private static MyLoadScene? s_instance;

    /// <summary>The splash screen, shown or hidden, if the game started through it.</summary>
    public static MyLoadScene? instance => s_instance.OrNull();

    public bool IsPlaying => _playing;

    protected override void OnCreate()
    {
        s_instance = this;
        AppShellTrace.Ensure();
        _playerInput = Exit.FindPlayerInput();
        // It outlives scenes: a missing input is looked for again when one loads, not every frame.
        _engine = GameEngine.Current;
        _engine.Scenes.SceneLoaded += SceneLoaded;
        animator = GetComponent<Animator>();
        World.DontDestroyOnLoad(GameObject);
        if (loadOnAwake) StartPlay(false);
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
        if (_engine != null) _engine.Scenes.SceneLoaded -= SceneLoaded;
        _engine = null;
    }

    private void SceneLoaded(Scene scene, LoadMode mode)
    {
        if (!_playerInput.Exists()) _playerInput = Exit.FindPlayerInput();
    }

    public void Reload()
    {
        if (_playing) return; // one reload at a time
        GameObject.SetActive(true);
        StartPlay(true);
    }

    private void StartPlay(bool reloading)
    {
        _playing = true;
        StartRoutine(Play(reloading));
    }

    public IEnumerator Play(bool reloading)
    {
        _playing = true;
        if (!reloading) yield return new WaitSeconds(SPLASH_WAIT);
        else Nimbel_Input.Disable();
        SetTrigger(TRIGGER_IN);
        yield return new WaitSeconds(COVER_WAIT);
        // The last generator's flag stays up after its scene is gone: only the new generator may raise it.
        var old = WorldPlacement.instance;
        WorldPlacement.isAllLoaded = false;
        var load = GameEngine.Current.Scenes.LoadScene(GAME_SCENE_INDEX, LoadMode.Single);
        yield return load;
        if (load.Failed) Log.Error($"MyLoadScene: the game scene at build index {GAME_SCENE_INDEX} could not be loaded; uncovering");
        else
        {
            float until = Time.Elapsed + worldTimeout;
            yield return new WaitUntil(() => WorldReady(old) || Time.Elapsed >= until);
            if (!WorldReady(old)) Log.Error($"MyLoadScene: the world was not placed within {worldTimeout} s; uncovering");
        }
        SetTrigger(TRIGGER_OUT);
        yield return new WaitSeconds(UNCOVER_WAIT);
        _playing = false;
        // Hidden, not destroyed: the back button's reload shows it again.
        GameObject.SetActive(false);
    }

    // A hand-made scene has no generator and is ready once loaded.
    private static bool WorldReady(WorldPlacement? old)
    {
        var w = WorldPlacement.instance;
        if (w == null) return true;
        return w != old && WorldPlacement.isAllLoaded;
    }

    private void SetTrigger(string name)
    {
        if (animator.Exists()) animator.SetTrigger(name);
    }

    protected override void OnUpdate()
    {
        // The back-button stack decides the press once for everyone: here it quits only when nothing took it.
        var exit = Exit.Instance;
        if (exit != null && exit.ResolveBackPress() == Exit.BackAnswer.Quit)
        {
            Log.Info("Exit");
            Exit.ExitApps();
        }
    }

    /// <summary>The name of the cover's current state, for the trace.</summary>
    internal string? CoverState => animator.Exists() && animator.HasController ? animator.GetCurrentStateName(0) : null;

    internal static void ResetStatics() => s_instance = null;
}
