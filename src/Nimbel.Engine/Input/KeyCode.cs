namespace Nimbel.Engine;

/// <summary>
/// Keys by code. Names and values are those of raylib's keyboard keys, so input scripts and the window
/// speak the same names; the pad's buttons follow as keys of their own ("PadSouth", "PadBack", ...).
/// </summary>
public enum KeyCode
{
    None = 0,
    Back = 4, Menu = 5, VolumeUp = 24, VolumeDown = 25,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock = 280, ScrollLock, NumLock, PrintScreen, Pause,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Kp0 = 320, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter, KpEqual,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper, KeyboardMenu,
    PadSouth = 400, PadEast, PadWest, PadNorth, PadBack, PadStart, PadLeftShoulder, PadRightShoulder,
    PadDpadUp, PadDpadDown, PadDpadLeft, PadDpadRight,
}

/// <summary>Key names: raylib's (any case) and a few common spellings ("escape", "return", "left shift", "0").</summary>
public static class KeyNames
{
    public const int Count = 512;

    private static readonly Dictionary<string, KeyCode> s_byName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None) map[k.ToString()] = k;
        void Alias(string name, KeyCode k) => map[name] = k;
        Alias("esc", KeyCode.Escape);
        Alias("return", KeyCode.Enter);
        Alias("left shift", KeyCode.LeftShift);
        Alias("right shift", KeyCode.RightShift);
        Alias("left ctrl", KeyCode.LeftControl);
        Alias("right ctrl", KeyCode.RightControl);
        Alias("left alt", KeyCode.LeftAlt);
        Alias("right alt", KeyCode.RightAlt);
        Alias("page up", KeyCode.PageUp);
        Alias("page down", KeyCode.PageDown);
        for (int d = 0; d <= 9; d++) Alias(d.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyCode.Zero + d);
        return map;
    }

    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        return name != null && s_byName.TryGetValue(name, out key);
    }

    /// <summary>The name used in input scripts.</summary>
    public static string NameOf(KeyCode key) => key.ToString();
}
