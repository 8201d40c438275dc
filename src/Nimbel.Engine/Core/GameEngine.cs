using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>A part of the engine that takes a turn in every frame (input, animation, particles, audio, ...).</summary>
public abstract class EngineSystem
{
    /// <summary>Position within a phase; lower runs first.</summary>
    public virtual int Order => 0;
    /// <summary>Before anything else in the frame: sample devices, advance input phases.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>After the routines: state machines, clips and particles step; collision reports go out.</summary>
    protected internal virtual void Simulate() { }
    /// <summary>Right after the after-all-updates callbacks, before deferred destroys.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>After the end-of-frame routines.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>The engine is shutting down.</summary>
    protected internal virtual void Shutdown() { }
}

/// <summary>Draws a frame; the headless host uses a renderer that draws nothing.</summary>
public interface IRenderer
{
    void Render(GameEngine engine);
}

/// <summary>Adds its fields to each line of the frame trace.</summary>
public interface ITraceSource
{
    void WriteTrace(Utf8JsonWriter writer);
}

/// <summary>
/// One running game: clock, objects, routines, scenes, content and services. Hosts own the loop and
/// call <see cref="Frame"/> with the frame time; nothing in the engine reads a clock of its own.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? t_current;

    // The failure is out of line so that this getter, asked for all over every frame, is inlined.
    public static GameEngine Current => t_current ?? NoEngine();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static GameEngine NoEngine() => throw new InvalidOperationException("No engine is running");
    public static bool HasCurrent => t_current != null;

    public GameClock Clock { get; } = new();
    public LogBook Log { get; } = new();
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public ContentStore Content { get; }
    public Settings Settings { get; }
    public AppServices App { get; }

    /// <summary>Size of the drawing surface in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public IRenderer? Renderer { get; set; }

    internal string[] LayerNames { get; }

    /// <summary>Raised after each frame, once everything of the frame has run.</summary>
    public event Action<GameEngine>? FrameEnded;

    /// <summary>The input events of this frame, polled once from the <see cref="IInputDevice"/> service before anything else.</summary>
    public IReadOnlyList<RawEvent> InputEvents => _inputEvents;

    private readonly List<RawEvent> _inputEvents = [];

    private readonly Dictionary<Type, object> _services = [];
    private readonly List<EngineSystem> _systems = [];
    private readonly bool _writeSettingsInBackground;
    private readonly List<ITraceSource> _traceSources = [];
    private readonly CallbackList _updates = new(CallbackKind.Update);
    private readonly CallbackList _lates = new(CallbackKind.Late);
    private List<Behaviour> _starts = [];
    private List<Behaviour> _startSwap = [];
    private readonly List<(EngineObject obj, double at)> _destroyQueue = [];
    private bool _disposed;

    public GameEngine(EngineOptions options)
    {
        t_current = this;
        if (options.LogSink != null) Log.Sink = options.LogSink;
        Log.KeepAll = options.KeepLog;
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        Content = new ContentStore(options.ContentRoot);
        // A content problem is an error of the game's, wherever it runs: the window, headless or a test.
        foreach (var p in Content.Problems) Log.Write(LogLevel.Error, p.ToString());
        Content.ProblemFound += p => Log.Write(LogLevel.Error, p.ToString());
        LayerNames = Layers.FromProject(Content.Project);
        App = new AppServices(options.DataDir);
        Settings = new Settings(options.DataDir, () => App.UtcNow);
        _writeSettingsInBackground = options.WriteSettingsInBackground;
        Scenes = new SceneManager(this);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        // Every game reads input and keeps sound time, with or without devices.
        InputSystem.Install(this);
        AudioSystem.Install(this);
        GetSystem<ParticleSystems>();
        GetSystem<Physics2DWorld>().SeesShapeEditsAtOnce = Content.Project.physicsSeesShapeEditsAtOnce;
    }

    /// <summary>Makes this engine the one the static shortcuts (Time, Log, World, ...) talk to.</summary>
    public void MakeCurrent() => t_current = this;

    // ---- services and systems ----

    // Services and systems are asked for by type many times a frame (every physics query, every particle
    // step): each type has a number, and what was found for it is kept in a slot until a service is set
    // or a system added (rare), which empties the slots.
    private static int s_typeSlots;
    private static class TypeSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_typeSlots) - 1;
    }

    private object?[] _serviceSlots = [];
    private object?[] _systemSlots = [];

    private static object? Slot(object?[] slots, int index) => index < slots.Length ? slots[index] : null;

    private static void Keep(ref object?[] slots, int index, object value)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(16, index * 2));
        slots[index] = value;
    }

    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        Array.Clear(_serviceSlots);
    }

    public T? GetService<T>() where T : class
    {
        int index = TypeSlot<T>.Index;
        if (Slot(_serviceSlots, index) is { } kept) return System.Runtime.CompilerServices.Unsafe.As<T>(kept);
        if (!_services.TryGetValue(typeof(T), out var s)) return null;
        var found = (T)s;
        Keep(ref _serviceSlots, index, found);
        return found;
    }

    /// <summary>The system of type T, made and registered on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        var found = FindSystem<T>();
        if (found != null) return found;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        int index = TypeSlot<T>.Index;
        if (Slot(_systemSlots, index) is { } kept) return System.Runtime.CompilerServices.Unsafe.As<T>(kept);
        foreach (var s in _systems)
            if (s is T t)
            {
                Keep(ref _systemSlots, index, t);
                return t;
            }
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        Array.Clear(_systemSlots);
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
    }

    public void AddTraceSource(ITraceSource source)
    {
        if (!_traceSources.Contains(source)) _traceSources.Add(source);
    }

    /// <summary>The trace source of type T, added on first use.</summary>
    public T TraceSource<T>() where T : class, ITraceSource, new()
    {
        foreach (var s in _traceSources) if (s is T t) return t;
        var created = new T();
        _traceSources.Add(created);
        return created;
    }

    public void RemoveTraceSource(ITraceSource source) => _traceSources.Remove(source);

    public IReadOnlyList<ITraceSource> TraceSources => _traceSources;

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds. The order inside a frame is part of the contract
    /// the game relies on:
    /// 0. the input device is polled once, then systems begin the frame (input state advances);
    /// 1. pending scene loads finish: creation and enable callbacks of the new objects, then the loaded event;
    /// 2. first-frame callbacks of behaviours enabled since the last frame;
    /// 3. per-frame updates;
    /// 4. routines waiting a frame, a time, a condition (evaluated once), another routine or an operation resume;
    /// 5. systems simulate: state machines, clips and particles step, collision reports are delivered;
    /// 6. after-all-updates callbacks (camera follow and the like), then systems' after-update step;
    /// 7. deferred destroys are carried out, then the interface is laid out (rows, content areas, the
    ///    draw list with screen rectangles), with or without a renderer;
    /// 8. the frame is drawn (drawing and interface hit tests read the layout and change nothing);
    /// 9. end-of-frame routines resume, then systems end the frame and stored settings are written if changed.
    /// </summary>
    public void Frame(float dt)
    {
        t_current = this;
        Clock.Advance(dt);
        Log.Frame = Clock.Frame;
        PollInput();
        RunSystems(static x => x.BeginFrame());
        Scenes.FinishPendingLoads();
        RunStarts();
        RunUpdates();
        Routines.ResumeFrame();
        RunSystems(static x => x.Simulate());
        RunLateUpdates();
        RunSystems(static x => x.AfterLateUpdate());
        RunDestroys();
        LayOutInterface();
        if (Renderer != null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Nimbel.Engine.Log.Exception(e, "Drawing failed"); }
        }
        Routines.ResumeEndOfFrame();
        RunSystems(static x => x.EndFrame());
        if (_writeSettingsInBackground) Settings.FlushInBackground();
        else Settings.FlushIfDirty();
        FrameEnded?.Invoke(this);
        Log.NextFrame();
    }

    private void LayOutInterface()
    {
        var layout = FindSystem<InterfaceLayout>();
        if (layout == null) return;
        try { layout.LayOut(); }
        catch (Exception e) { Nimbel.Engine.Log.Exception(e, "Interface layout failed"); }
    }

    private void PollInput()
    {
        _inputEvents.Clear();
        var device = GetService<IInputDevice>();
        if (device == null) return;
        try { device.Poll(Clock.Frame, _inputEvents); }
        catch (Exception e) { Nimbel.Engine.Log.Exception(e, "Input device failed"); }
    }

    // By index: a system may be made during another's step (a particle system enabled by a clip).
    private void RunSystems(Action<EngineSystem> step)
    {
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], step);
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> step)
    {
        try { step(s); }
        catch (Exception e) { Nimbel.Engine.Log.Exception(e, $"{s.GetType().Name} failed"); }
    }

    private void RunStarts()
    {
        if (_starts.Count == 0) return;
        var current = _starts;
        _starts = _startSwap;
        _startSwap = current;
        foreach (var b in current)
        {
            b.StartPending = false;
            if (!b.Live || b.Started) continue;
            b.Started = true;
            try { b.OnStart(); }
            catch (Exception e) { Report(e, b, "first frame"); }
        }
        current.Clear();
    }

    private void RunUpdates()
    {
        var items = _updates.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.Live || !b.Started) continue;
            try { b.OnUpdate(); }
            catch (Exception e) { Report(e, b, "update"); }
        }
        _updates.Compact();
    }

    private void RunLateUpdates()
    {
        var items = _lates.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.Live || !b.Started) continue;
            try { b.OnLateUpdate(); }
            catch (Exception e) { Report(e, b, "after-update"); }
        }
        _lates.Compact();
    }

    internal static void Report(Exception e, Component c, string what) =>
        Nimbel.Engine.Log.Exception(e, $"{c.GetType().Name} on {c.GameObject.HierarchyPath()} failed in {what}");

    // ---- component lifecycle ----

    internal void CreateComponent(Component c)
    {
        c.Created = true;
        try { c.OnCreate(); }
        catch (Exception e) { Report(e, c, "creation"); }
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.Live) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.Live) return;
        b.Live = true;
        var kind = CallbackInfo.Of(b.GetType());
        if (kind.Update) _updates.Add(b);
        if (kind.Late) _lates.Add(b);
        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            _starts.Add(b);
        }
        try { b.OnEnable(); }
        catch (Exception e) { Report(e, b, "enable"); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        _updates.Remove(b);
        _lates.Remove(b);
        try { b.OnDisable(); }
        catch (Exception e) { Report(e, b, "disable"); }
    }

    /// <summary>Calls the quit callback of every live behaviour.</summary>
    public void NotifyQuit()
    {
        foreach (var go in Scenes.AllObjects(includeInactive: true))
            foreach (var c in go.Components)
                if (c is Behaviour b && b.Created && !b.IsDestroyed)
                {
                    try { b.OnQuit(); }
                    catch (Exception e) { Report(e, b, "quit"); }
                }
    }

    // ---- destruction ----

    /// <summary>Destroys at the end of the current frame's updates, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        _destroyQueue.Add((obj, Clock.ElapsedPrecise + Math.Max(0f, delay)));
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Clock.ElapsedPrecise;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, at) = _destroyQueue[i];
            // The same slack as a routine's wait: a delay given as a float (0.3f) is a hair above its decimal.
            if (at > now + 1e-6) continue;
            _destroyQueue.RemoveAt(i--);
            DestroyImmediate(obj);
        }
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Exists()) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Disable callbacks first, for the whole subtree, then destruction callbacks.
        DisableTree(go);
        DestroyTree(go);
        if (go.Transform.Parent != null) go.Transform.RemoveFromParentInternal();
        else go.DetachRoot();
    }

    // Callbacks may change the tree under the walk (a child leaves, a component is added), so walk by index.
    // A child that a callback moves out of the dying tree lives on where it went.
    private void DisableTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b)
            {
                if (b.Live) DisableBehaviour(b);
                Routines.StopAll(b);
                if (i >= comps.Count || comps[i] != b) i--;
            }
        go.MarkInactiveForDestroy();
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            DisableTree(child.GameObject);
            if (child.Parent == go.Transform) continue;
            child.GameObject.HierarchyActivityMayHaveChanged();
            i--; // the next one moved into its place
        }
    }

    private void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyed = true;
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Created && c is not Transform)
            {
                try { c.OnDestroyed(); }
                catch (Exception e) { Report(e, c, "destruction"); }
            }
        }
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) DestroyTree(children[i].GameObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Live) DisableBehaviour(b);
            Routines.StopAll(b);
        }
        c.IsDestroyed = true;
        if (c.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Report(e, c, "destruction"); }
        }
        c.GameObject.RemoveComponentInternal(c);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        t_current = this;
        foreach (var s in _systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Nimbel.Engine.Log.Exception(e, $"{s.GetType().Name} failed to shut down"); }
        }
        Scenes.UnloadEverything();
        Settings.FlushIfDirty(final: true);
        if (t_current == this) t_current = null;
    }
}

public sealed record EngineOptions
{
    public string ContentRoot { get; init; } = "content";
    public string DataDir { get; init; } = "data";
    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public Action<LogEntry>? LogSink { get; init; }
    public bool KeepLog { get; init; } = true;
    /// <summary>Changed settings are written off the main thread (a disk's flush can take a frame's time); tests write them at the end of the frame itself.</summary>
    public bool WriteSettingsInBackground { get; init; } = true;
}

internal enum CallbackKind { Update, Late }

/// <summary>Which per-frame callbacks a behaviour type overrides (looked up once per type).</summary>
internal readonly record struct CallbackInfo(bool Update, bool Late)
{
    private static readonly Dictionary<Type, CallbackInfo> s_cache = [];
    private static readonly Lock s_lock = new();

    public static CallbackInfo Of(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var info)) return info;
            info = new CallbackInfo(Overrides(t, nameof(Behaviour.OnUpdate)), Overrides(t, nameof(Behaviour.OnLateUpdate)));
            s_cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>A list of behaviours for one callback; removal leaves a hole that is compacted after the pass.</summary>
internal sealed class CallbackList(CallbackKind kind)
{
    public readonly List<Behaviour?> Items = [];
    private int _holes;

    private ref int Slot(Behaviour b)
    {
        if (kind == CallbackKind.Update) return ref b.UpdateSlot;
        return ref b.LateSlot;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        slot = Items.Count;
        Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            Items[w] = b;
            Slot(b) = w;
            w++;
        }
        Items.RemoveRange(w, Items.Count - w);
        _holes = 0;
    }
}
