using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// Turns the events of the <see cref="IInputDevice"/> service into this frame's state: keys, mouse
/// buttons and position, touches with phases, the pad's stick and the input actions. The window and an
/// input script go through the same path, so a recorded session replays exactly. It also offers the
/// pointers to the interface (<see cref="IPointerSource"/>).
/// </summary>
public sealed class InputSystem : EngineSystem, IPointerSource
{
    private const int MouseButtons = 3;

    private readonly bool[] _held = new bool[KeyNames.Count];
    private readonly int[] _downFrame = new int[KeyNames.Count];
    private readonly int[] _upFrame = new int[KeyNames.Count];

    // The frame in which a key or button last changed, and in which one of its events last had to wait.
    private readonly int[] _keyChanged = new int[KeyNames.Count];
    private readonly int[] _keyWaits = new int[KeyNames.Count];
    private readonly int[] _mouseChanged = new int[MouseButtons];
    private int _mouseWaits = -1;
    private readonly Dictionary<string, int> _actionChanged = new(StringComparer.Ordinal);

    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly int[] _mouseDown = new int[MouseButtons];
    private readonly int[] _mouseUp = new int[MouseButtons];

    private readonly List<TouchState> _fingers = [];
    private readonly List<Touch> _touches = [];
    private readonly List<int> _pointerTouches = [];
    private readonly List<RawEvent> _events = [];
    private readonly List<RawEvent> _deferred = [];
    private readonly List<RawEvent> _nextDeferred = [];
    private readonly List<InputActionAsset> _assets = [];
    private readonly HashSet<string> _unknownNames = new(StringComparer.Ordinal);

    private GameEngine? _engine;
    private int _frame = -1;
    private bool _touchSeen;

    private struct TouchState
    {
        public int Finger;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 Delta;
        public bool ChangedThisFrame; // began, ended or was canceled this frame
    }

    public override int Order => -1000;

    /// <summary>Registers the system and the pointer service so that input is read from the first frame.</summary>
    public static InputSystem Install(GameEngine engine)
    {
        var system = engine.GetSystem<InputSystem>();
        system.Attach(engine);
        return system;
    }

    public int Frame => _frame;
    public Vector2 MousePosition { get; private set; }
    /// <summary>The pad's stick, from "move" events: -1 .. 1.</summary>
    public float Stick { get; private set; }

    /// <summary>Forced answer for <see cref="TouchSupported"/>; null: touches are supported once a device reported one.</summary>
    public bool? TouchSupportOverride { get; set; }
    public bool TouchSupported => TouchSupportOverride ?? _touchSeen;

    public Gyroscope Gyro { get; } = new();

    protected internal override void BeginFrame() => Sync();

    private void Attach(GameEngine engine)
    {
        _engine = engine;
        if (engine.GetService<IPointerSource>() == null) engine.SetService<IPointerSource>(this);
    }

    /// <summary>Reads this frame's events once; queries call it too, so a system made mid-frame still sees its frame.</summary>
    internal void Sync()
    {
        if (!GameEngine.HasCurrent) return;
        var engine = GameEngine.Current;
        if (_engine != engine) Attach(engine);
        int frame = engine.Clock.Frame;
        // Before the first frame there is nothing to read yet; events wait for frame 1.
        if (frame == _frame || frame == 0) return;
        _frame = frame;

        // Last frame's ended touches leave; the others stand still until an event moves them.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var t = _fingers[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _fingers.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.Delta = Vector2.Zero;
            t.ChangedThisFrame = false;
            _fingers[i] = t;
        }

        _events.Clear();
        _events.AddRange(_deferred);
        _deferred.Clear();
        // The engine polled the device once at the start of the frame.
        _events.AddRange(engine.InputEvents);
        _nextDeferred.Clear();
        for (int i = 0; i < _events.Count; i++) Apply(_events[i], engine);
        _deferred.AddRange(_nextDeferred);

        for (int a = 0; a < _assets.Count; a++) _assets[a].Refresh(this, frame);

        _touches.Clear();
        _pointerTouches.Clear();
        for (int i = 0; i < _fingers.Count; i++)
        {
            var t = _fingers[i];
            // A canceled touch is not offered to the interface: it vanishes, so its press ends without a click.
            if (t.Phase != TouchPhase.Canceled) _pointerTouches.Add(_touches.Count);
            _touches.Add(new Touch(t.Finger, t.Phase, t.Position, t.Delta));
        }
    }

    // A key, mouse button or action that already went down or up this frame keeps that change, and what
    // follows for it waits a frame: a press and release between two frames is a press in this frame and
    // a release in the next, so that every reader sees the tap (as touches do).
    private void Apply(in RawEvent e, GameEngine engine)
    {
        switch (e.Type)
        {
            case RawEventType.PointerDown:
            case RawEventType.PointerMove:
            case RawEventType.PointerUp:
            case RawEventType.PointerCancel:
                if (e.Finger >= 0) { ApplyTouch(e, engine); break; }
                int b = Math.Clamp(e.Button, 0, MouseButtons - 1);
                bool changes = e.Type != RawEventType.PointerMove && _mouseHeld[b] != (e.Type == RawEventType.PointerDown);
                // Moves after a waiting press wait too, so the press keeps the place it was made at.
                if (_mouseWaits == _frame || changes && _mouseChanged[b] == _frame)
                {
                    _mouseWaits = _frame;
                    _nextDeferred.Add(e);
                    break;
                }
                if (changes) _mouseChanged[b] = _frame;
                ApplyMouse(e, engine);
                break;
            case RawEventType.Key:
                if (!KeyNames.TryParse(e.Name, out var key))
                {
                    if (_unknownNames.Add(e.Name)) Log.Warning($"Input: unknown key '{e.Name}'");
                    return;
                }
                int k = (int)key;
                if ((uint)k >= KeyNames.Count) return;
                if (_keyWaits[k] == _frame || e.Down != _held[k] && _keyChanged[k] == _frame)
                {
                    _keyWaits[k] = _frame;
                    _nextDeferred.Add(e);
                    break;
                }
                if (e.Down != _held[k]) _keyChanged[k] = _frame;
                SetKey(key, e.Down);
                break;
            case RawEventType.Move:
                Stick = Math.Clamp(float.IsFinite(e.Value) ? e.Value : 0f, -1f, 1f);
                ControlsChanged();
                break;
            case RawEventType.Action:
                if (_actionChanged.TryGetValue(e.Name, out int last) && (last == _frame || last == -_frame))
                {
                    // Negative: an event of this action waits, so the later ones wait behind it.
                    _actionChanged[e.Name] = -_frame;
                    _nextDeferred.Add(e);
                    break;
                }
                _actionChanged[e.Name] = _frame;
                bool found = false;
                for (int a = 0; a < _assets.Count; a++) found |= _assets[a].ApplyDirect(e.Name, e.Down, this, _frame);
                if (!found && _assets.Count > 0 && _unknownNames.Add("action:" + e.Name)) Log.Warning($"Input: no enabled action named '{e.Name}'");
                break;
        }
    }

    private Vector2 ToPixels(Vector2 viewport, GameEngine engine) => new(viewport.X * engine.ScreenWidth, viewport.Y * engine.ScreenHeight);

    private void ApplyMouse(in RawEvent e, GameEngine engine)
    {
        int b = Math.Clamp(e.Button, 0, MouseButtons - 1);
        switch (e.Type)
        {
            case RawEventType.PointerDown:
                MousePosition = ToPixels(e.Position, engine);
                if (_mouseHeld[b]) return;
                _mouseHeld[b] = true;
                _mouseDown[b] = _frame;
                break;
            case RawEventType.PointerMove:
                MousePosition = ToPixels(e.Position, engine);
                break;
            default:
                if (!_mouseHeld[b]) return;
                _mouseHeld[b] = false;
                _mouseUp[b] = _frame;
                break;
        }
    }

    private void ApplyTouch(in RawEvent e, GameEngine engine)
    {
        _touchSeen = true;
        int i = FindFinger(e.Finger);
        // A finger that already began or ended this frame keeps that phase and what follows waits a
        // frame, so that every phase is seen once (moves of a finger that just began only update it).
        bool wait = HasDeferred(e.Finger)
            || i >= 0 && _fingers[i].ChangedThisFrame && !(e.Type == RawEventType.PointerMove && _fingers[i].Phase == TouchPhase.Began);
        if (wait) { _nextDeferred.Add(e); return; }
        var pos = ToPixels(e.Position, engine);
        switch (e.Type)
        {
            case RawEventType.PointerDown:
                if (i >= 0) { MoveFinger(i, pos); return; }
                _fingers.Add(new TouchState { Finger = e.Finger, Phase = TouchPhase.Began, Position = pos, ChangedThisFrame = true });
                break;
            case RawEventType.PointerMove:
                if (i >= 0) MoveFinger(i, pos);
                break;
            case RawEventType.PointerUp:
            case RawEventType.PointerCancel:
                if (i < 0) return;
                var t = _fingers[i];
                t.Phase = e.Type == RawEventType.PointerUp ? TouchPhase.Ended : TouchPhase.Canceled;
                t.ChangedThisFrame = true;
                _fingers[i] = t;
                break;
        }
    }

    private void MoveFinger(int i, Vector2 pos)
    {
        var t = _fingers[i];
        if (t.Phase != TouchPhase.Began && pos != t.Position) t.Phase = TouchPhase.Moved;
        t.Delta += pos - t.Position;
        t.Position = pos;
        _fingers[i] = t;
    }

    private bool HasDeferred(int finger)
    {
        for (int k = 0; k < _nextDeferred.Count; k++)
            if (_nextDeferred[k].Finger == finger && _nextDeferred[k].Type is RawEventType.PointerDown or RawEventType.PointerMove or RawEventType.PointerUp or RawEventType.PointerCancel) return true;
        return false;
    }

    private int FindFinger(int finger)
    {
        for (int i = 0; i < _fingers.Count; i++) if (_fingers[i].Finger == finger) return i;
        return -1;
    }

    private void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyNames.Count) return;
        if (down == _held[k]) return;
        _held[k] = down;
        if (down) _downFrame[k] = _frame;
        else _upFrame[k] = _frame;
        ControlsChanged();
    }

    private void ControlsChanged()
    {
        for (int a = 0; a < _assets.Count; a++) _assets[a].Refresh(this, _frame);
    }

    // ---- queries ----

    public bool GetKey(KeyCode key) { Sync(); int k = (int)key; return (uint)k < KeyNames.Count && _held[k]; }
    public bool GetKeyDown(KeyCode key) { Sync(); int k = (int)key; return (uint)k < KeyNames.Count && _downFrame[k] == _frame && _frame > 0; }
    public bool GetKeyUp(KeyCode key) { Sync(); int k = (int)key; return (uint)k < KeyNames.Count && _upFrame[k] == _frame && _frame > 0; }

    internal bool HeldRaw(KeyCode key) { int k = (int)key; return (uint)k < KeyNames.Count && _held[k]; }

    public bool GetMouseButton(int button) { Sync(); return (uint)button < MouseButtons && _mouseHeld[button]; }
    public bool GetMouseButtonDown(int button) { Sync(); return (uint)button < MouseButtons && _mouseDown[button] == _frame && _frame > 0; }
    public bool GetMouseButtonUp(int button) { Sync(); return (uint)button < MouseButtons && _mouseUp[button] == _frame && _frame > 0; }

    public int TouchCount { get { Sync(); return _touches.Count; } }
    public Touch GetTouch(int index) { Sync(); return _touches[index]; }

    /// <summary>Forgets every held key, button and axis until they are pressed again; nothing counts as pressed or released this frame.</summary>
    public void ResetAxes()
    {
        Sync();
        Array.Clear(_held);
        Array.Fill(_downFrame, -1);
        Array.Fill(_upFrame, -1);
        Array.Clear(_mouseHeld);
        Array.Fill(_mouseDown, -1);
        Array.Fill(_mouseUp, -1);
        Stick = 0f;
        for (int a = 0; a < _assets.Count; a++) _assets[a].ResetState();
    }

    /// <summary>
    /// Whether a pointer is over an interface element: a finger by id, the mouse for ids below 0. The
    /// default pointer (<paramref name="pointerId"/> null) is the first touch when there are touches, else the mouse.
    /// </summary>
    public bool IsPointerOverInterface(int? pointerId = null)
    {
        Sync();
        var test = _engine?.GetService<IInterfaceHitTest>();
        if (test == null) return false;
        Vector2 at;
        if (pointerId is int id && id >= 0)
        {
            int i = FindFinger(id);
            if (i < 0) return false;
            at = _fingers[i].Position;
        }
        else if (pointerId == null && _touches.Count > 0) at = _touches[0].Position;
        else at = MousePosition;
        return test.IsOverInterface(at);
    }

    internal void Enable(InputActionAsset asset)
    {
        if (!_assets.Contains(asset)) _assets.Add(asset);
        asset.Refresh(this, _frame, initial: true);
    }

    internal void Disable(InputActionAsset asset) => _assets.Remove(asset);

    // ---- pointers for the interface ----

    public int PointerCount { get { Sync(); return 1 + _pointerTouches.Count; } }

    public PointerInfo GetPointer(int index)
    {
        Sync();
        if (index == 0) return new PointerInfo(-1, MousePosition, _mouseHeld[0], _mouseDown[0] == _frame, _mouseUp[0] == _frame);
        var t = _touches[_pointerTouches[index - 1]];
        bool over = t.Phase == TouchPhase.Ended;
        return new PointerInfo(t.FingerId, t.Position, !over, t.Phase == TouchPhase.Began, over);
    }
}
