/*
 * Turns the command-line arguments into a checked RunOptions, starts the game with it and returns
 * the process exit code. Run declares the options and parses the arguments; its action then calls
 * Check, CheckLanguage and the promotion address test in that order, and each stage goes on only
 * while the options are still non-null, so the first problem found is the one reported. The
 * helpers return a message or null instead of throwing, and Run writes that message to stderr.
 * Checking also touches the disk: outside a content check, the data folder and the folders of
 * output files are made before GameRunner.Run is reached.
 */
using System.CommandLine;
using System.Globalization;
using Nimbel.Engine;

namespace Nimbel.Desktop;

/// <summary>What the command line asked for, checked.</summary>
internal sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means --frames was not given, which differs from 0, a count the parser accepts.
    /// </summary>
    public int? Frames { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Null when not given; otherwise above 0 and at most 1, as Check enforces.
    /// </summary>
    public float? FixedDt { get; init; }
    public string? Replay { get; init; }
    public string? Record { get; init; }
    public string? Trace { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Width and Height are each between 64 and 8192 when they come from --size.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Exists by the time Check succeeds, except with CheckContent, where it is the unchecked
    /// argument or an empty string.
    /// </summary>
    public string DataDir { get; init; } = "";
    public string ContentDir { get; init; } = "";
    public bool CheckContent { get; init; }
    public string? Scene { get; init; }
    public bool Stats { get; init; }
    public bool Autoplay { get; init; }
    public SystemLanguage? Language { get; init; }
    public string? PromoUrl { get; init; }
}

/// <summary>The command line. Exit codes: 0 success, 1 a failure of the game, 2 bad arguments.</summary>
internal static class Cli
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        // The default covers threads that set no culture of their own and the next line covers
        // this one, so numbers keep a decimal point whatever the device's locale: 0.5, not 0,5.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        stdout ??= Console.Out;
        stderr ??= Console.Error;

        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device." };
        // Numbers are read as text and checked here, so a bad one gets a message in words.
        var frames = new Option<string?>("--frames") { Description = "Stop after N frames (headless default: 600)." };
        var seed = new Option<string?>("--seed") { Description = "Seed of the random source; the same seed gives the same run (default 1)." };
        var fixedDt = new Option<string?>("--fixed-dt") { Description = "Frame time in seconds (headless default: 1/60, or the replay's)." };
        var replay = new Option<string?>("--replay") { Description = "Play an input script (JSON)." };
        var record = new Option<string?>("--record") { Description = "Record the session's input to a script (JSON)." };
        var trace = new Option<string?>("--trace") { Description = "Write one JSON line of observable state per frame." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window: save a PNG of the last frame." };
        var size = new Option<string?>("--size") { Description = "Window or screen size, WIDTHxHEIGHT (default 1280x720)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings and caches." };
        var content = new Option<string?>("--content") { Description = "Another content folder (default: the one shipped with the game)." };
        var check = new Option<bool>("--check-content") { Description = "Load every content file, print every problem; exit 0 only when there are none." };
        var scene = new Option<string?>("--scene") { Description = "Start in another scene, by name." };
        var stats = new Option<bool>("--stats") { Description = "At exit, print one JSON line: frames, wall time, frames per second, bytes allocated per frame after the first 600." };
        var language = new Option<string?>("--language") { Description = "Speak this language instead of the device's: a locale (fr, de_DE, zh_CN, zh_TW) or a name (Spanish)." };
        var promoUrl = new Option<string?>("--promo-url") { Description = "Base address (http or https) of the promotion server." };

        var root = new RootCommand("Nimbel: a little cloud, a round world, and lots of weather.")
        {
            headless, frames, seed, fixedDt, replay, record, trace, screenshot, size, dataDir, content, check, scene,
            language,
        };
        root.Options.Add(stats);
        var autoplay = new Option<bool>("--autoplay") { Description = "The cloud plays by itself, through the same input a child gives." };
        root.Options.Add(autoplay);
        root.Options.Add(promoUrl);
        // The action returns nothing, so its result leaves through this captured variable; it
        // stays Ok when the action does not run, as with --help.
        int code = Ok;
        root.SetAction(pr =>
        {
            var (options, error) = Check(
                pr.GetValue(headless), pr.GetValue(frames), pr.GetValue(seed), pr.GetValue(fixedDt), pr.GetValue(replay),
                pr.GetValue(record), pr.GetValue(trace), pr.GetValue(screenshot), pr.GetValue(size), pr.GetValue(dataDir),
                pr.GetValue(content), pr.GetValue(check), pr.GetValue(scene));
            if (options != null)
            {
                // A null language without an error means the option was absent, so the error is
                // what decides here.
                var (lang, langError) = CheckLanguage(pr.GetValue(language));
                if (langError != null) (options, error) = (null, langError);
                else options = options with { Language = lang };
            }
            if (options != null && pr.GetValue(promoUrl) is { } promo)
            {
                if (!WebRequest.IsFetchable(promo)) (options, error) = (null, $"--promo-url must be an http or https address, not '{promo}'");
                else options = options with { PromoUrl = promo };
            }
            if (options == null)
            {
                stderr.WriteLine(error);
                code = BadArguments;
                return;
            }
            // Stats and Autoplay are plain switches with nothing to check, so they are copied in
            // only now.
            code = GameRunner.Run(options with { Stats = pr.GetValue(stats), Autoplay = pr.GetValue(autoplay) }, stdout, stderr);
        });

        var parsed = root.Parse(args);
        // Unknown options and missing values end here with code 2, before the action can run.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine(e.Message);
            stderr.WriteLine("Try --help.");
            return BadArguments;
        }
        // The run turns Ctrl+C into a quit of its own, so that what it writes is saved.
        int rc = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, ProcessTerminationTimeout = null });
        // A bad --size leaves rc at 0 and code at 2, so 2 is returned. The library's rc counts
        // only when it reports a failure and the action left code at Ok.
        return rc != 0 && code == Ok ? rc : code;
    }

    /// <summary>
    /// Exactly one half of the result is non-null. The checks run in order and the first failure
    /// returns, so the ones that make folders come last, after the cheap checks of text and
    /// existing paths.
    /// </summary>
    internal static (RunOptions? options, string? error) Check(bool headless, string? framesText, string? seedText, string? fixedDtText, string? replay,
        string? record, string? trace, string? screenshot, string? size, string? dataDir, string? content, bool check, string? scene)
    {
        int? frames = null;
        if (framesText != null)
        {
            // NumberStyles.None admits digits only, so "-1", "+5", " 5" and "1,000" are refused,
            // and so is a number too large for an int.
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return (null, $"--frames must be a whole number of 0 or more, not '{framesText}'");
            frames = n;
        }
        int seed = 1;
        // Without --seed the parse is skipped and 1 stays. A leading sign is allowed, so "-7" is a
        // valid seed.
        if (seedText != null && !int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
            return (null, $"--seed must be a whole number, not '{seedText}'");
        float? fixedDt = null;
        if (fixedDtText != null)
        {
            // "1e-2" gives 0.01. Writing !(dt > 0f) instead of dt <= 0f also refuses NaN, for
            // which every such comparison is false; the upper limit refuses infinity.
            if (!float.TryParse(fixedDtText, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                return (null, $"--fixed-dt must be a number of seconds above 0 and at most 1, not '{fixedDtText}'");
            fixedDt = dt;
        }
        int w = 1280, h = 720;
        if (size != null && !TryParseSize(size, out w, out h)) return (null, $"--size must be WIDTHxHEIGHT with each between 64 and 8192, not '{size}'");
        if (replay != null && !File.Exists(replay)) return (null, $"--replay: no file '{replay}'");
        // Full paths are compared so that "a.json" and "./a.json" count as the same file.
        if (replay != null && record != null && Path.GetFullPath(replay) == Path.GetFullPath(record)) return (null, "--record must not overwrite the script given to --replay");
        if (screenshot != null && headless) return (null, "--screenshot needs the window; it cannot be used with --headless");
        if (scene != null && !ContentStore.IsSceneName(scene)) return (null, $"--scene takes the name of a scene, such as Playground, not a path or pattern: '{scene}'");
        // A folder given with --content only has to exist here, while ShippedContent accepts a
        // folder only if it holds project.json.
        var contentDir = content ?? ShippedContent();
        if (contentDir == null || !Directory.Exists(contentDir)) return (null, content == null ? "the game's content folder was not found; pass --content DIR" : $"--content: no folder '{content}'");
        // A content check makes no data folder and tests no output paths, so it can run without
        // writing here.
        if (check) dataDir ??= "";
        else
        {
            dataDir ??= DefaultDataDir();
            if (FolderProblem(dataDir) is { } dataError) return (null, "--data-dir " + dataError);
            // Outputs are checked before the game starts, so no run ends by losing what it made.
            foreach (var (name, path) in new[] { ("--trace", trace), ("--record", record), ("--screenshot", screenshot) })
                if (path != null && OutputProblem(path) is { } outError) return (null, name + " " + outError);
        }
        return (new RunOptions
        {
            Headless = headless,
            Frames = frames,
            Seed = seed,
            FixedDt = fixedDt,
            Replay = replay,
            Record = record,
            Trace = trace,
            Screenshot = screenshot,
            Width = w,
            Height = h,
            DataDir = dataDir,
            ContentDir = contentDir,
            CheckContent = check,
            Scene = scene,
        }, null);
    }

    /// <summary>
    /// Three outcomes: no value gives two nulls, an unrecognised one gives only an error, and a
    /// recognised one gives only the language.
    /// </summary>
    internal static (SystemLanguage? language, string? error) CheckLanguage(string? value)
    {
        if (value == null) return (null, null);
        var lang = AppServices.ParseLanguage(value);
        return lang is null or SystemLanguage.Unknown
            ? (null, $"--language must be a locale such as fr, de_DE or zh_CN, or a language name such as Spanish, not '{value}'")
            : (lang, null);
    }

    /// <summary>Why <paramref name="path"/> cannot be the data folder (made if missing), or null.</summary>
    internal static string? FolderProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a folder name";
        if (File.Exists(path)) return $"'{path}' is a file, not a folder";
        try
        {
            // Does nothing if the folder is already there; otherwise makes it along with missing
            // parents, and it stays afterwards.
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"'{path}' cannot be made into a folder: {e.Message}";
        }
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null; an existing file is left as it is.</summary>
    internal static string? OutputProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file name";
        // The ending is tested as well because "out/" names a folder even when none exists yet.
        // '/' is tested separately since the platform's separator may be a backslash.
        if (Directory.Exists(path) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar)) return $"'{path}' is a folder; give the name of a file";
        try
        {
            // The full path comes first so that a bare "trace.txt" resolves to the current folder.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opening for writing and closing at once proves access without changing the contents.
            // A missing file is instead created and deleted on close, so a later failed check
            // leaves no empty file behind, though folders made above remain.
            if (File.Exists(path)) { using (new FileStream(path, FileMode.Open, FileAccess.Write)) { } }
            else { using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { } }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"'{path}' cannot be written: {e.Message}";
        }
    }

    /// <summary>
    /// "1920X1080" is lowered and split into 1920 and 1080; "800x600x2" has three parts and fails.
    /// Use w and h only on true: "50x600" returns false with w already 50.
    /// </summary>
    internal static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }

    /// <summary>The content folder next to the program, or the repository's when run from a build folder.</summary>
    internal static string? ShippedContent()
    {
        // Climbs one parent at a time until GetDirectoryName returns null at the root. Requiring
        // project.json keeps an unrelated folder named "content" from ending the search early.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            var candidate = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
        }
        return null;
    }

    private static string DefaultDataDir()
    {
        // With XDG_DATA_HOME set to /data the result is /data/Nimbel; unset or empty, it is
        // .local/share/Nimbel under the user's home. The folder is not made here: Check passes the
        // path to FolderProblem, which does that.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "Nimbel");
    }
}
