using System.Numerics;
using Nimbel.Engine;
using Raylib_cs;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// Reports the window's keyboard, mouse and first pad as raw events: keys by raylib's key names, mouse
/// positions as viewport fractions (bottom-left origin), the pad's buttons as "PadSouth", "PadBack", ...
/// and its left stick as "move" events. Every button and key change the window recorded since the last
/// frame comes in order (<see cref="WindowEventCapture"/>), so a click shorter than a frame is a press
/// and a release; then the state read now settles anything the record missed. The window reports no
/// touches. Make it once the window is open (it turns off raylib's Escape-closes-the-window).
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const float StickDeadZone = 0.2f;

    private static readonly KeyboardKey[] s_keys = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)];
    private static readonly string[] s_names = BuildNames();
    private static readonly (GamepadButton button, KeyCode key)[] s_pad =
    [
        (GamepadButton.RightFaceDown, KeyCode.PadSouth), (GamepadButton.RightFaceRight, KeyCode.PadEast),
        (GamepadButton.RightFaceLeft, KeyCode.PadWest), (GamepadButton.RightFaceUp, KeyCode.PadNorth),
        (GamepadButton.MiddleLeft, KeyCode.PadBack), (GamepadButton.MiddleRight, KeyCode.PadStart),
        (GamepadButton.LeftTrigger1, KeyCode.PadLeftShoulder), (GamepadButton.RightTrigger1, KeyCode.PadRightShoulder),
        (GamepadButton.LeftFaceUp, KeyCode.PadDpadUp), (GamepadButton.LeftFaceDown, KeyCode.PadDpadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.PadDpadLeft), (GamepadButton.LeftFaceRight, KeyCode.PadDpadRight),
    ];

    private readonly bool[] _down = new bool[KeyNames.Count];
    private readonly bool[] _mouseDown = new bool[3];
    private Vector2 _mouse = new(-1f, -1f);
    private float _stick;
    private readonly List<WindowEvent> _captured = [];

    public RaylibInputDevice()
    {
        // Escape is the back button, not a way out of the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
    }

    private static string[] BuildNames()
    {
        var names = new string[KeyNames.Count];
        foreach (var k in Enum.GetValues<KeyCode>()) names[(int)k] = KeyNames.NameOf(k);
        return names;
    }

    public void Poll(int frame, List<RawEvent> events)
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;

        _captured.Clear();
        if (WindowEventCapture.Installed) WindowEventCapture.Drain(_captured);
        else
        {
            // Without the record, the pressed queue still holds keys pressed and released between two frames.
            for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
                Key(k, true, events);
        }
        foreach (var c in _captured)
        {
            if (c.IsKey) { Key(c.Code, c.Down, events); continue; }
            if ((uint)c.Code >= (uint)_mouseDown.Length || _mouseDown[c.Code] == c.Down) continue;
            var at = new Vector2(c.Pointer.X / w, 1f - c.Pointer.Y / h);
            if (at != _mouse)
            {
                _mouse = at;
                events.Add(RawEvent.PointerMove(at.X, at.Y));
            }
            _mouseDown[c.Code] = c.Down;
            events.Add(c.Down ? RawEvent.PointerDown(at.X, at.Y, -1, c.Code) : RawEvent.PointerUp(-1, c.Code));
        }

        foreach (var key in s_keys)
        {
            int k = (int)key;
            bool now = Raylib_cs.Raylib.IsKeyDown(key);
            if (now != _down[k]) Key(k, now, events);
        }

        var p = Raylib_cs.Raylib.GetMousePosition();
        var vp = new Vector2(p.X / w, 1f - p.Y / h);
        if (vp != _mouse)
        {
            _mouse = vp;
            events.Add(RawEvent.PointerMove(vp.X, vp.Y));
        }
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(button);
            bool now = Raylib_cs.Raylib.IsMouseButtonDown(button);
            if ((pressed || now) && !_mouseDown[b])
            {
                _mouseDown[b] = true;
                events.Add(RawEvent.PointerDown(vp.X, vp.Y, -1, b));
            }
            if (!now && _mouseDown[b])
            {
                _mouseDown[b] = false;
                events.Add(RawEvent.PointerUp(-1, b));
            }
        }

        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (Math.Abs(x) < StickDeadZone) x = 0f;
            if (Math.Abs(x - _stick) > 0.01f || x == 0f && _stick != 0f)
            {
                _stick = x;
                events.Add(RawEvent.Move(x));
            }
            foreach (var (button, key) in s_pad)
            {
                bool now = Raylib_cs.Raylib.IsGamepadButtonDown(0, button);
                if (now != _down[(int)key]) Key((int)key, now, events);
            }
        }
        else
        {
            // A pad unplugged mid-press would otherwise leave its buttons and stick held for good.
            if (_stick != 0f)
            {
                _stick = 0f;
                events.Add(RawEvent.Move(0f));
            }
            foreach (var (_, key) in s_pad) Key((int)key, false, events);
        }
    }

    private void Key(int k, bool down, List<RawEvent> events)
    {
        if ((uint)k >= KeyNames.Count || s_names[k] == null || _down[k] == down) return;
        _down[k] = down;
        events.Add(RawEvent.Key(s_names[k], down));
    }
}
