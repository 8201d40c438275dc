using System.Numerics;

namespace Nimbel.Engine;

/// <summary>Shortcuts to the running engine's <see cref="InputSystem"/>: keys, buttons, axes, mouse, touches.</summary>
public static class Input
{
    private static InputSystem System => GameEngine.Current.GetSystem<InputSystem>();

    public static bool GetKey(KeyCode key) => System.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    /// <summary>Keys by name: raylib's key names in any case ("escape", "Space", "A"); an unknown name is logged once and reads false.</summary>
    public static bool GetKey(string name) => Named(name, out var k) && System.GetKey(k);
    public static bool GetKeyDown(string name) => Named(name, out var k) && System.GetKeyDown(k);
    public static bool GetKeyUp(string name) => Named(name, out var k) && System.GetKeyUp(k);

    // Virtual buttons: "Cancel" is Escape (and the pad's back button), "Submit" Enter, Space and the pad's south button.
    private static readonly KeyCode[] s_cancel = [KeyCode.Escape, KeyCode.PadBack];
    private static readonly KeyCode[] s_submit = [KeyCode.Enter, KeyCode.Space, KeyCode.PadSouth];

    public static bool GetButton(string name) => Any(name, static (s, k) => s.GetKey(k));
    public static bool GetButtonDown(string name) => Any(name, static (s, k) => s.GetKeyDown(k));
    public static bool GetButtonUp(string name) => Any(name, static (s, k) => s.GetKeyUp(k));

    /// <summary>"Horizontal" (Left/A, Right/D, the stick) and "Vertical" (Down/S, Up/W): -1 .. 1.</summary>
    public static float GetAxis(string name)
    {
        var s = System;
        switch (name)
        {
            case "Horizontal":
                float keys = (s.GetKey(KeyCode.Right) || s.GetKey(KeyCode.D) ? 1f : 0f) - (s.GetKey(KeyCode.Left) || s.GetKey(KeyCode.A) ? 1f : 0f);
                return Math.Abs(s.Stick) > Math.Abs(keys) ? s.Stick : keys;
            case "Vertical":
                return (s.GetKey(KeyCode.Up) || s.GetKey(KeyCode.W) ? 1f : 0f) - (s.GetKey(KeyCode.Down) || s.GetKey(KeyCode.S) ? 1f : 0f);
            default:
                Unknown("axis", name);
                return 0f;
        }
    }

    /// <summary>Every key, button and axis reads as released until pressed again.</summary>
    public static void ResetInputAxes() => System.ResetAxes();

    public static bool GetMouseButton(int button) => System.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);
    /// <summary>Pixels, bottom-left origin.</summary>
    public static Vector2 MousePosition => System.MousePosition;

    public static bool TouchSupported => System.TouchSupported;
    public static int TouchCount => System.TouchCount;
    public static Touch GetTouch(int index) => System.GetTouch(index);

    public static bool GyroscopeSupported => false;
    public static Gyroscope Gyro => System.Gyro;

    /// <summary>Whether a finger (id ≥ 0), the mouse (id &lt; 0) or the default pointer (no id) is over an interface element.</summary>
    public static bool IsPointerOverInterface(int pointerId) => System.IsPointerOverInterface(pointerId);
    public static bool IsPointerOverInterface() => System.IsPointerOverInterface(null);

    private static bool Any(string name, Func<InputSystem, KeyCode, bool> test)
    {
        var keys = name switch { "Cancel" => s_cancel, "Submit" => s_submit, _ => null };
        if (keys == null) { Unknown("button", name); return false; }
        var s = System;
        foreach (var k in keys) if (test(s, k)) return true;
        return false;
    }

    private static bool Named(string name, out KeyCode key)
    {
        if (KeyNames.TryParse(name, out key)) return true;
        Unknown("key", name);
        return false;
    }

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    private static void Unknown(string what, string name)
    {
        lock (s_lock) if (!s_warned.Add(what + ":" + name)) return;
        Log.Warning($"Input: unknown {what} '{name}'");
    }
}
