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

    /// <summary>The device language, read from the environment; <c>--language</c> writes it.</summary>
    public SystemLanguage Language { get; set; } = LanguageFromEnvironment();

    /// <summary>Whether the language was forced (the command line), so no stored choice replaces it.</summary>
    public bool LanguageForced { get; set; }

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        _opened.Add(url);
        _openedFrames.Add(GameEngine.HasCurrent ? GameEngine.Current.Clock.Frame : 0);
        if (Opener == null) return;
        try { Opener.Open(url); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error($"Could not open {url}: {e.Message}");
        }
    }

    private readonly List<long> _openedFrames = [];

    /// <summary>The addresses handed to the opener during frame <paramref name="frame"/>, in order.</summary>
    public IEnumerable<string> OpenedInFrame(long frame)
    {
        // Frames only grow, so this frame's addresses are the tail of the list.
        int start = _opened.Count;
        while (start > 0 && _openedFrames[start - 1] >= frame) start--;
        for (int i = start; i < _opened.Count; i++)
            if (_openedFrames[i] == frame) yield return _opened[i];
    }

    public void Quit() => QuitRequested = true;

    private static readonly Dictionary<string, SystemLanguage> s_languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    internal static SystemLanguage LanguageFromEnvironment() => LanguageFrom(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language of the first locale variable that is set, in the order the C library gives them
    /// precedence (LC_ALL, LC_MESSAGES, LANG), after NIMBEL_LANGUAGE. No locale at all is English.
    /// </summary>
    internal static SystemLanguage LanguageFrom(Func<string, string?> variable)
    {
        foreach (var name in new[] { "NIMBEL_LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = variable(name);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            return ParseLanguage(v) ?? SystemLanguage.Unknown;
        }
        return SystemLanguage.English;
    }

    /// <summary>
    /// A locale ("fr_FR.UTF-8", "zh_TW", "zh-Hans", "pt") or a language name ("German", "ChineseSimplified");
    /// none when it names no language. Chinese is told apart by script, then by region.
    /// </summary>
    public static SystemLanguage? ParseLanguage(string value)
    {
        var v = value.Trim();
        if (v.Length == 0) return null;
        var parts = v.Split('.', '@')[0].Split('_', '-');
        var code = parts[0];
        if (code.Length is 2 or 3 && code.All(char.IsAsciiLetter))
        {
            if (!s_languages.TryGetValue(code, out var lang)) return null;
            if (lang != SystemLanguage.Chinese) return lang;
            foreach (var p in parts.Skip(1))
            {
                var tag = p.ToUpperInvariant();
                if (tag is "HANS" or "CN" or "SG" or "MY") return SystemLanguage.ChineseSimplified;
                if (tag is "HANT" or "TW" or "HK" or "MO") return SystemLanguage.ChineseTraditional;
            }
            return SystemLanguage.Chinese;
        }
        return Enum.TryParse<SystemLanguage>(v, ignoreCase: true, out var named) && Enum.IsDefined(named) && !char.IsAsciiDigit(v[0]) ? named : null;
    }
}

/// <summary>
/// Opens addresses with xdg-open (Linux), open (macOS) or the shell (Windows). The address is handed over
/// as one argument, never through a command shell, so nothing in it can run as a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>Variables set for the opener's process on top of this one's (a test's own desktop configuration).</summary>
    public Dictionary<string, string?> Environment { get; } = new(StringComparer.Ordinal);

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market" or "itms-apps" or "itms-appss"))
        {
            Log.Warning($"Refused to open an address that is not a web, mail or store link: {url}");
            return;
        }
        if (uri.Scheme is "market" or "itms-apps" or "itms-appss")
        {
            Log.Warning($"No store app on this desktop opens {url}: give the store page as an https address");
            return;
        }
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi);
    }
}
