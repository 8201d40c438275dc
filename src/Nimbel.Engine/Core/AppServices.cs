using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nimbel.Engine;

/// <summary>Opens an address with the system's opener (browser, mail program, store).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The application's view of the device: opening addresses, device facts, quitting, the date.</summary>
public sealed class AppServices
{
    private readonly List<string> _opened = [];

    internal AppServices(string? dataDir) => PersistentDataPath = Path.GetFullPath(dataDir ?? "data");

    /// <summary>Folder for files that persist across runs (caches, downloads).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The opener used by <see cref="OpenUrl"/>; none (headless) only records the addresses.</summary>
    public IUrlOpener? Opener { get; set; }

    /// <summary>Addresses opened so far (for tests and the trace).</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>The time source; hosts may fix it for repeatable runs.</summary>
    public Func<DateTime> Clock { get; set; } = SystemClock;

    /// <summary>The one place the engine reads the system's date; everything else asks a clock it is given.</summary>
#pragma warning disable RS0030 // the engine's date service itself
    internal static DateTime SystemClock() => DateTime.UtcNow;
#pragma warning restore RS0030

    public DateTime UtcNow => Clock();

    public string DeviceModel { get; set; } = RuntimeInformation.OSArchitecture + " desktop";

    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>The device language in English ("French", "English", ...), read from the environment.</summary>
    public string Language { get; set; } = LanguageFromEnvironment();

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        _opened.Add(url);
        if (Opener == null) return;
        try { Opener.Open(url); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error($"Could not open {url}: {e.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    private static readonly Dictionary<string, string> s_languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["fr"] = "French", ["de"] = "German", ["es"] = "Spanish", ["it"] = "Italian",
        ["pt"] = "Portuguese", ["nl"] = "Dutch", ["ru"] = "Russian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["zh"] = "Chinese", ["ar"] = "Arabic", ["pl"] = "Polish", ["sv"] = "Swedish", ["da"] = "Danish",
        ["fi"] = "Finnish", ["nb"] = "Norwegian", ["no"] = "Norwegian", ["tr"] = "Turkish", ["cs"] = "Czech",
    };

    internal static string LanguageFromEnvironment() => LanguageFrom(Environment.GetEnvironmentVariable);

    /// <summary>The language named by the first locale variable that is set (NIMBEL_LANGUAGE first).</summary>
    internal static string LanguageFrom(Func<string, string?> variable)
    {
        foreach (var name in new[] { "NIMBEL_LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = variable(name);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            var code = v.Split('_', '.', '-', '@')[0];
            return s_languages.TryGetValue(code, out var lang) ? lang : "Unknown";
        }
        return "English";
    }
}

/// <summary>Opens addresses with xdg-open (Linux), open (macOS) or the shell (Windows); the address is one argument, never parsed by a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market" or "itms-apps"))
        {
            Log.Warning($"Refused to open an address that is not a web, mail or store link: {url}");
            return;
        }
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}
