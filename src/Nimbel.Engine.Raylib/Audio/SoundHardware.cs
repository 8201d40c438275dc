using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nimbel.Engine.Raylib;

/// <summary>Whether the machine has anything to play sound on, asked before the sound libraries are woken.</summary>
internal static unsafe partial class SoundHardware
{
    /// <summary>Why there is no sound device, or null when there may be one (or the system cannot be asked).</summary>
    public static string? Missing(string devices = "/dev/snd")
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        try
        {
            if (Directory.Exists(devices) && Directory.EnumerateFileSystemEntries(devices, "pcm*").Any()) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return "no sound card and no sound server";
    }

    private static bool s_quiet;

    /// <summary>Keeps ALSA's own error lines off the terminal: the device reports failure through raylib.</summary>
    public static void QuietAlsa()
    {
        if (s_quiet || !OperatingSystem.IsLinux()) return;
        s_quiet = true;
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic; the fixed arguments come first, so a handler that takes none of them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore() { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<void> handler);
}
