using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A modal window of the app shell: one instance per concrete type, a panel shown above everything,
/// touch input paused while any pop-up is up, closed by its quit buttons or the back button after a
/// short closing sequence.
/// </summary>
public abstract class PopUpBase : MonoSingleton<PopUpBase>
{
    public const int TOP_SORTING_ORDER = 32767;

    private static readonly HashSet<PopUpBase> _display = [];

    public GameObject? panel;
    public float delayQuit = 0.5f;
    public Button?[] buttonsQuit = [];
    public Selector?[] onQuit = [];
    [RuntimeOnly] protected BackButtonRegister? _register;

    [RuntimeOnly] private Routine? _hiding;
    [RuntimeOnly] private bool _setUp;
    // Held while the pop-up was opened by a gate's pass: its links open without asking again.
    [RuntimeOnly] private OutgoingLinks.GrownUpScope? _grownUp;

    /// <summary>The pop-ups on screen, in no order.</summary>
    public static IReadOnlyCollection<PopUpBase> Displayed
    {
        get
        {
            Purge();
            return _display;
        }
    }

    /// <summary>Whether this pop-up's panel is up.</summary>
    public bool IsDisplayed => _display.Contains(this);

    /// <summary>Whether the closing sequence has started and the hide is still to come.</summary>
    public bool IsClosing => _hiding != null && !_hiding.IsDone;

    /// <summary>A smaller offset draws above a larger one.</summary>
    protected virtual int OffsetCanvas => 10;

    internal static void ResetDisplayed() => _display.Clear();

    protected override void Init()
    {
        if (_setUp) return;
        _setUp = true;
        base.Init();
        if (GetComponent<Canvas>() is { } canvas) canvas.sortingOrder = TOP_SORTING_ORDER - OffsetCanvas;
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = MatchFor(Camera.main);
        Hide();
        if (panel.Exists())
        {
            _register = panel.AddComponent<BackButtonRegister>();
            _register.backCallback += ManualHide;
            if (panel.ActiveInHierarchy) _register.UnRegister();
        }
        foreach (var b in buttonsQuit ?? [])
            if (b.Exists()) b.onClick.AddListener(ManualHide);
    }

    /// <summary>Narrow screens match the width, wide ones the height.</summary>
    public static float MatchFor(Camera? camera) => camera != null && camera.aspect < 1f ? 0f : 1f;

    public virtual void Display()
    {
        Purge();
        // Shown again while its closing sequence waits: it stays up.
        if (IsClosing)
        {
            StopRoutine(_hiding);
            _hiding = null;
        }
        if (_display.Count == 0) TouchEventManager.Instance?.Pause();
        _display.Add(this);
        if (panel.Exists()) panel.SetActive(true);
    }

    public virtual void Hide()
    {
        if (panel.Exists()) panel.SetActive(false);
        // Only a pop-up that was shown lets touch go again: a hide at set-up must not resume touch that
        // something else paused.
        if (_display.Remove(this) && _display.Count == 0) TouchEventManager.Instance?.Resume();
        LeaveGrownUp();
    }

    /// <summary>The grown-up who passed the gate stays present until the pop-up is hidden or destroyed.</summary>
    protected void KeepGrownUpPresent() => _grownUp ??= OutgoingLinks.EnterGrownUp();

    private void LeaveGrownUp()
    {
        _grownUp?.Dispose();
        _grownUp = null;
    }

    /// <summary>Starts the closing sequence, once: more quits while it runs change nothing.</summary>
    public void ManualHide()
    {
        if (IsClosing || GameObject.IsDestroyed || !GameObject.ActiveInHierarchy) return;
        _hiding = StartRoutine(DelayedHide());
    }

    protected virtual IEnumerator DelayedHide()
    {
        foreach (var s in onQuit ?? []) s?.Fire();
        if (_register.Exists()) _register.UnRegister();
        if (delayQuit > 0f) yield return new WaitSeconds(delayQuit);
        // Closed from here on: what the hide sets off may show this pop-up again.
        _hiding = null;
        Hide();
    }

    protected override void Deinit()
    {
        base.Deinit();
        Forget();
        if (!GameObject.IsDestroyed) World.Destroy(Transform.Root.GameObject);
    }

    protected override void OnDestroyed()
    {
        LeaveGrownUp();
        Forget();
        base.OnDestroyed();
    }

    private void Forget()
    {
        if (_display.Remove(this) && _display.Count == 0) TouchEventManager.Instance?.Resume();
    }

    // A pop-up destroyed without hiding (its scene went) must not keep touch paused for ever.
    private static void Purge()
    {
        if (_display.RemoveWhere(static p => p.IsDestroyed || p.GameObject.IsDestroyed) > 0 && _display.Count == 0)
            TouchEventManager.Instance?.Resume();
    }
}
