/*
 * Checks that SystemUrlOpener passes an address through xdg-open to the desktop's handler
 * unchanged. The constructor builds a private desktop configuration in a temporary folder, Opener
 * points the started process at it, and the handler script appends each argument it gets to
 * received.txt. As the handler is a separate process, the test polls that file with WaitForLines,
 * and Dispose removes the folder afterwards.
 */
using Nimbel.Engine;

namespace Nimbel.Engine.Tests.Core;

/// <summary>
/// Opens addresses through the real xdg-open, with a temporary desktop configuration whose only handler
/// for mail and web addresses writes down the arguments it was started with.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopOpenerTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs at the same time from writing into each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nimbel-opener-" + Guid.NewGuid().ToString("N")[..10]);

    private string Received => Path.Combine(_dir, "received.txt");

    public DesktopOpenerTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data", "applications"));
        Directory.CreateDirectory(Path.Combine(_dir, "config"));
        var handler = Path.Combine(_dir, "record.sh");
        // One line per argument: an address split at a space would show up as two lines and fail
        // the comparison. Appending keeps the lines of earlier calls.
        File.WriteAllText(handler, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{Received}'; done\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(_dir, "data", "applications", "nimbel-recorder.desktop"),
            $"[Desktop Entry]\nType=Application\nName=Recorder\nExec={handler} %u\nMimeType=x-scheme-handler/mailto;x-scheme-handler/https;\n");
        // Ties both schemes to the recorder. The name here must equal the file name of the desktop
        // entry written above, or xdg-open would not find the handler.
        File.WriteAllText(Path.Combine(_dir, "config", "mimeapps.list"),
            "[Default Applications]\nx-scheme-handler/mailto=nimbel-recorder.desktop\nx-scheme-handler/https=nimbel-recorder.desktop\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private SystemUrlOpener Opener()
    {
        var o = new SystemUrlOpener();
        o.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        o.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        // A plain X session without a known desktop, so xdg-open asks the configuration above.
        o.Environment["DISPLAY"] = ":0";
        // Left as the machine has them, these could make xdg-open use a desktop's own opener or
        // the BROWSER command, and the recorder would never run.
        foreach (var v in new[] { "XDG_CURRENT_DESKTOP", "DESKTOP_SESSION", "KDE_FULL_SESSION", "GNOME_DESKTOP_SESSION_ID", "BROWSER", "WAYLAND_DISPLAY" })
            o.Environment[v] = null;
        return o;
    }

    /// <summary>
    /// Polls up to 400 times with 50 ms between, about 20 seconds. When time runs out it returns
    /// whatever has arrived, so a failed assert shows the lines received instead of a bare timeout.
    /// </summary>
    private List<string> WaitForLines(int count)
    {
        // The handler runs in its own process; give it a generous while to write.
        for (int poll = 0; poll < 400; poll++)
        {
            if (File.Exists(Received))
            {
                var lines = File.ReadAllLines(Received).ToList();
                if (lines.Count >= count) return lines;
            }
            Thread.Sleep(50);
        }
        return File.Exists(Received) ? [.. File.ReadAllLines(Received)] : [];
    }

    [Fact]
    public void A_mail_and_a_link_reach_the_desktop_handler_whole_and_as_one_argument_each()
    {
        Assert.True(File.Exists("/usr/bin/xdg-open"), "xdg-open (Debian's xdg-utils) is needed");
        using var game = new Nimbel.Testing.TestGame();
        var opener = Opener();
        // Both addresses hold characters that a shell would act on, such as & and $(, and the link
        // has a bare space. They must arrive exactly as written, with the percent codes not
        // decoded.
        const string mail = "mailto:help@example.org?subject=Bug%20Linux&body=Hello%0Aworld%20%26%20%3B%20%24(touch%20x)";
        const string link = "https://example.org/apps?id=nimbel&from=parents corner";
        opener.Open(mail);
        // Waiting here before opening the link fixes the order of the lines, since the two handler
        // processes could otherwise write in either order.
        Assert.Equal([mail], WaitForLines(1));
        opener.Open(link);
        Assert.Equal([mail, link], WaitForLines(2));
    }
}
