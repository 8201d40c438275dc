using System.Numerics;
using System.Text.Json;

namespace Nimbel.Engine;

public enum InputActionKind { Button, Axis, Vector2 }

/// <summary>
/// One binding of an action: a key or pad button ("key"), a pair of keys for the x axis ("negative",
/// "positive") and for y ("down", "up"), or the pad's stick ("stick": true, read from "move" events).
/// </summary>
public sealed class InputBindingData
{
    public string key = "";
    public string negative = "";
    public string positive = "";
    public string down = "";
    public string up = "";
    public bool stick;
}

public sealed class InputActionData
{
    public string name = "";
    public InputActionKind kind = InputActionKind.Button;
    public List<InputBindingData> bindings = [];
}

/// <summary>
/// A named action: a button (pressed this frame, released this frame, held) or a value. A value takes
/// the binding pushed farthest. A press and release between two frames is a press in one frame and a
/// release in the next (the input system holds the release back). "action" events of
/// an input script press and release it directly.
/// </summary>
public sealed class InputAction
{
    internal InputAction(InputActionData data)
    {
        Name = data.name;
        Kind = data.kind;
        var list = new List<Binding>();
        foreach (var b in data.bindings)
        {
            KeyNames.TryParse(b.key, out var k);
            KeyNames.TryParse(b.negative, out var n);
            KeyNames.TryParse(b.positive, out var p);
            KeyNames.TryParse(b.down, out var d);
            KeyNames.TryParse(b.up, out var u);
            list.Add(new Binding(k, n, p, d, u, b.stick));
        }
        _bindings = [.. list];
    }

    private readonly record struct Binding(KeyCode Key, KeyCode Negative, KeyCode Positive, KeyCode Down, KeyCode Up, bool Stick);

    private readonly Binding[] _bindings;
    private bool _held;
    private bool _direct;
    private int _pressedFrame = -1;
    private int _releasedFrame = -1;
    private Vector2 _value;
    private int _frame;

    public string Name { get; }
    public InputActionKind Kind { get; }

    public bool IsPressed() => _held;
    public bool WasPressedThisFrame() => _pressedFrame == _frame && _frame > 0;
    public bool WasReleasedThisFrame() => _releasedFrame == _frame && _frame > 0;
    public Vector2 ReadVector2() => _value;
    public float ReadFloat() => Kind == InputActionKind.Button ? (_held ? 1f : 0f) : _value.X;

    internal void Refresh(InputSystem input, int frame, bool initial)
    {
        _frame = frame;
        Vector2 best = Vector2.Zero;
        foreach (var b in _bindings)
        {
            Vector2 v = Vector2.Zero;
            if (b.Key != KeyCode.None && input.HeldRaw(b.Key)) v = Vector2.UnitX;
            if (b.Negative != KeyCode.None || b.Positive != KeyCode.None)
                v.X = (input.HeldRaw(b.Positive) ? 1f : 0f) - (input.HeldRaw(b.Negative) ? 1f : 0f);
            if (b.Down != KeyCode.None || b.Up != KeyCode.None)
                v.Y = (input.HeldRaw(b.Up) ? 1f : 0f) - (input.HeldRaw(b.Down) ? 1f : 0f);
            if (b.Stick) v = new Vector2(input.Stick, 0f);
            if (v.LengthSquared() > best.LengthSquared()) best = v;
        }
        if (_direct && best.LengthSquared() < 1f) best = Vector2.UnitX;
        if (best.LengthSquared() > 1f) best = Vector2.Normalize(best);
        _value = best;
        bool held = Kind == InputActionKind.Button ? best.LengthSquared() > 0.25f : best.LengthSquared() > 0.25f || _direct;
        if (held == _held) return;
        _held = held;
        if (initial) return;
        if (held) _pressedFrame = frame;
        else _releasedFrame = frame;
    }

    internal void SetDirect(bool down, InputSystem input, int frame)
    {
        _direct = down;
        Refresh(input, frame, initial: false);
    }

    internal void ResetState()
    {
        _held = false;
        _direct = false;
        _value = Vector2.Zero;
        _pressedFrame = _releasedFrame = -1;
    }
}

/// <summary>A set of named actions ("*.inputactions.json": {"actions": [...]}), read while enabled.</summary>
public sealed class InputActionAsset : Asset
{
    public List<InputActionData> actions = [];

    [RuntimeOnly] private InputAction[]? _actions;
    [RuntimeOnly] private int _enableCount;

    private InputAction[] Actions => _actions ??= [.. actions.Select(a => new InputAction(a))];

    public bool Enabled => _enableCount > 0;

    /// <summary>The action of that name, or none.</summary>
    public InputAction? FindAction(string name)
    {
        foreach (var a in Actions) if (a.Name == name) return a;
        return null;
    }

    /// <summary>The action of that name; a missing one is logged and answers none.</summary>
    public InputAction? this[string name]
    {
        get
        {
            var a = FindAction(name);
            if (a == null) Log.Warning($"Input actions {Name} have no action '{name}'");
            return a;
        }
    }

    public void Enable()
    {
        if (_enableCount++ == 0) GameEngine.Current.GetSystem<InputSystem>().Enable(this);
    }

    public void Disable()
    {
        if (_enableCount == 0) return;
        if (--_enableCount == 0)
        {
            if (GameEngine.HasCurrent) GameEngine.Current.FindSystem<InputSystem>()?.Disable(this);
            foreach (var a in Actions) a.ResetState();
        }
    }

    internal void Refresh(InputSystem input, int frame, bool initial = false)
    {
        foreach (var a in Actions) a.Refresh(input, frame, initial);
    }

    internal bool ApplyDirect(string name, bool down, InputSystem input, int frame)
    {
        var a = FindAction(name);
        a?.SetDirect(down, input, frame);
        return a != null;
    }

    internal void ResetState()
    {
        foreach (var a in Actions) a.ResetState();
    }
}

/// <summary>Owns a set of input actions on a scene object and keeps them enabled while it is.</summary>
public sealed class PlayerInput : Behaviour
{
    public InputActionAsset? actions;

    private InputActionAsset? _enabled;

    protected internal override void OnEnable()
    {
        if (actions == null) { Log.Warning($"PlayerInput on {GameObject.Name} has no input actions"); return; }
        _enabled = actions;
        actions.Enable();
    }

    protected internal override void OnDisable()
    {
        _enabled?.Disable();
        _enabled = null;
    }

    /// <summary>The action of that name, or none.</summary>
    public InputAction? FindAction(string name) => actions?.FindAction(name);
}

/// <summary>Loads "*.inputactions.json".</summary>
public sealed class InputActionLoader : IAssetLoader
{
    public IEnumerable<string> Extensions => [".inputactions.json"];

    public Asset? Load(AssetLoadContext context)
    {
        var doc = context.ReadJson(out var binder);
        if (doc == null) return null;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { binder.Report("$", "", "", "expected a JSON object"); return null; }
            var asset = new InputActionAsset();
            binder.BindFields(asset, doc.RootElement, "$", nameof(InputActionAsset), "", new HashSet<string> { "comment" });
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < asset.actions.Count; i++)
            {
                var a = asset.actions[i];
                string at = $"$.actions[{i}]";
                // A null in the list binds as none; it is reported rather than met later as a crash.
                if (a == null) { binder.Report(at, "", $"actions[{i}]", "expected an action object"); continue; }
                if (a.name.Length == 0 || !names.Add(a.name))
                    binder.Report(at, a.name, $"actions[{i}].name", a.name.Length == 0 ? "an action needs a name" : $"action '{a.name}' is named twice");
                for (int j = 0; j < a.bindings.Count; j++)
                {
                    var b = a.bindings[j];
                    if (b == null) { binder.Report($"{at}.bindings[{j}]", a.name, $"actions[{i}].bindings[{j}]", "expected a binding object"); continue; }
                    foreach (var (field, value) in new[] { ("key", b.key), ("negative", b.negative), ("positive", b.positive), ("down", b.down), ("up", b.up) })
                        if (value.Length > 0 && !KeyNames.TryParse(value, out _))
                            binder.Report($"{at}.bindings[{j}]", a.name, $"actions[{i}].bindings[{j}].{field}", $"unknown key '{value}'");
                }
            }
            return binder.Errors > 0 ? null : asset;
        }
    }
}
