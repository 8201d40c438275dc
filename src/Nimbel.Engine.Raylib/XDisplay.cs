using System.Runtime.InteropServices;

namespace Nimbel.Engine.Raylib;

/// <summary>
/// A connection to the X server named by DISPLAY, opened before raylib opens its window and held until it
/// has. raylib carries on when its window system cannot connect and crashes the process in its first
/// drawing call. An X server whose last client leaves resets itself and refuses connections meanwhile
/// (between two windows, or right after this check): the connection is tried again through a reset, and
/// held so that no reset can start before raylib is connected.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private const int Attempts = 8;
    private const int PauseMilliseconds = 125;

    private nint _connection;

    private XDisplay(nint connection) => _connection = connection;

    /// <summary>The held connection, or null with why the display does not answer.</summary>
    public static XDisplay? Open(string display, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return new XDisplay(0);
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                nint connection = XOpenDisplay(display);
                if (connection != 0) return new XDisplay(connection);
                if (attempt == Attempts) break;
                Thread.Sleep(PauseMilliseconds);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: raylib will find out itself.
            return new XDisplay(0);
        }
        why = $"the X display {display} does not answer";
        return null;
    }

    public void Dispose()
    {
        if (_connection == 0) return;
        _ = XCloseDisplay(_connection);
        _connection = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
