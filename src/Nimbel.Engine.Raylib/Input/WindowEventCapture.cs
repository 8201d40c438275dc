using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nimbel.Engine.Raylib;

/// <summary>One mouse button or key change as the window reported it, with the pointer where it was then (pixels, top-left origin).</summary>
public readonly record struct WindowEvent(bool IsKey, int Code, bool Down, Vector2 Pointer);

/// <summary>
/// Keeps every mouse button and key change of the window, in order. Raylib only keeps the latest state
/// of each button, read once per frame, so a click or key tap shorter than a frame (a touchpad tap is
/// about 12 ms) leaves no trace. The GLFW inside raylib's library hides its callback setters, so this
/// finds raylib's handlers in the window's callback table and puts its own in front of them; they record
/// the change and pass it on unchanged. When the table cannot be recognised nothing is touched and the
/// window falls back to reading the state once per frame.
/// </summary>
public static unsafe class WindowEventCapture
{
    // GLFW 3.4's window callbacks from the mouse button on: button, cursor position, cursor enter,
    // scroll, key, character, character with modifiers (raylib leaves it empty), drop.
    private const int Slots = 8;
    private const int MouseSlot = 0, KeySlot = 4, CharModsSlot = 6;
    private const int ScanBytes = 4096;
    private const int GlfwRepeat = 2;

    private static readonly List<WindowEvent> s_pending = [];
    private static nint* s_table;
    private static nint s_mouseButton, s_key;

    public static bool Installed => s_table != null;

    /// <summary>Chains in front of raylib's mouse button and key handlers of the open window; returns why it could not.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "the window's callbacks can only be found on Linux";
        var window = (byte*)Raylib_cs.Raylib.GetWindowHandle();
        if (window == null) return "no window is open";
        var code = MappedRanges(m => m.Contains("libraylib", StringComparison.Ordinal) && m.Contains(" r-xp ", StringComparison.Ordinal));
        var readable = MappedRanges(m => m.Split(' ', 3) is [_, ['r', ..], ..]);
        if (code.Count == 0) return "raylib's code was not found in memory";
        long start = (long)window;
        long end = start + ScanBytes;
        var region = readable.Find(r => r.from <= start && start < r.to);
        if (region.to == 0) return "the window is not in readable memory";
        end = Math.Min(end, region.to);
        bool InCode(nint p) => p != 0 && code.Exists(r => r.from <= p && p < r.to);

        nint* found = null;
        int matches = 0;
        for (long at = start; at + Slots * sizeof(nint) <= end; at += sizeof(nint))
        {
            var p = (nint*)at;
            bool match = p[CharModsSlot] == 0 && InCode(p[Slots - 1]);
            for (int i = 0; match && i < CharModsSlot; i++) match = InCode(p[i]);
            if (!match) continue;
            found = p;
            matches++;
        }
        if (matches != 1) return matches == 0 ? "the window's callback table was not recognised" : "the window's callback table is ambiguous";

        s_mouseButton = found[MouseSlot];
        s_key = found[KeySlot];
        s_table = found;
        lock (s_pending) s_pending.Clear();
        found[MouseSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        found[KeySlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        return null;
    }

    /// <summary>Gives raylib its own handlers back; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (s_table == null) return;
        s_table[MouseSlot] = s_mouseButton;
        s_table[KeySlot] = s_key;
        s_table = null;
        lock (s_pending) s_pending.Clear();
    }

    /// <summary>Moves the changes recorded since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<WindowEvent> into)
    {
        lock (s_pending)
        {
            into.AddRange(s_pending);
            s_pending.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_mouseButton)(window, button, action, mods);
        if (action == GlfwRepeat) return;
        Record(new WindowEvent(false, button, action != 0, Raylib_cs.Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)s_key)(window, key, scancode, action, mods);
        if (action == GlfwRepeat || key < 0) return;
        Record(new WindowEvent(true, key, action != 0, Raylib_cs.Raylib.GetMousePosition()));
    }

    private static void Record(WindowEvent e)
    {
        // A window left unread (no input device) must not grow without end.
        lock (s_pending)
        {
            if (s_pending.Count < 4096) s_pending.Add(e);
        }
    }

    private static List<(long from, long to)> MappedRanges(Func<string, bool> keep)
    {
        var ranges = new List<(long, long)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!keep(line)) continue;
            int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash < 0 || space < dash) continue;
            if (long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long from)
                && long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long to))
                ranges.Add((from, to));
        }
        return ranges;
    }
}
