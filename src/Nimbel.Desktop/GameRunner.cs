/*
 * Carries one run from its parsed options to an exit code. Run registers the assemblies, then
 * either checks the content and stops, or builds an engine, picks a scene, requests its load and
 * plays it in a headless host or a window. Both hosts receive their input through the same local
 * Wrap function, so replay, autoplay and recording work alike in either. Whether the scene load
 * failed is only asked once frames are being played. After the frames come the statistics, the
 * quit notice and the saving of the recording, in that order.
 */
using Nimbel.Engine;

namespace Nimbel.Desktop;

/// <summary>Wires content, engine, game, input, trace and a host together for one run.</summary>
internal static class GameRunner
{
    /// <summary>
    /// Equal to RunStats.WarmupFrames: a headless run of this default length reports null for
    /// steadyFps and bytesPerFrame, which need at least 601 frames.
    /// </summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Registers the assemblies whose components and loaders the content may name.</summary>
    public static void RegisterAssemblies()
    {
        TypeRegistry.Register(typeof(StudioLurvo.LurvoNimbel.GameAssembly).Assembly);
        TypeRegistry.Register(typeof(StudioLurvo.Tools.ToolkitAssembly).Assembly);
        TypeRegistry.Register(typeof(Nimbel.Engine.Raylib.RaylibAssembly).Assembly);
    }

    public static int Run(RunOptions o, TextWriter stdout, TextWriter stderr)
    {
        // Comes before the content check as well, since the content names types from these
        // assemblies.
        RegisterAssemblies();
        if (o.CheckContent) return CheckContent(o, stdout);
        // The stopwatch starts on construction, so wallTime includes building the engine and
        // loading, while fps counts from the first frame.
        var stats = o.Stats ? new RunStats() : null;

        InputScript? script = null;
        if (o.Replay != null)
        {
            try { script = InputScript.Parse(File.ReadAllText(o.Replay), o.Replay); }
            catch (FormatException e)
            {
                stderr.WriteLine(e.Message);
                return Cli.BadArguments;
            }
        }

        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = o.ContentDir,
            DataDir = o.DataDir,
            Seed = o.Seed,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            KeepLog = false,
            LogSink = e => stderr.WriteLine(e.ToString()),
        });
        if (o.Headless)
        {
            // A fixed calendar makes headless runs repeatable; the game's dates move with game time.
            var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
            // Evaluated at each call: with 90 seconds elapsed the game reads 12:01:30 UTC.
            engine.App.Clock = () => start.AddSeconds(engine.Clock.ElapsedPrecise);
        }
        else engine.App.Opener = new SystemUrlOpener();
        if (o.Language is { } language) engine.App.Language = language;
        engine.App.LanguageForced = o.Language != null;
        AddTraceSources(engine);

        if (o.PromoUrl != null) engine.Content.Project.promoUrl = o.PromoUrl;

        // Only the project's start scene has a fallback. A scene named in the options must exist,
        // or the run ends with Failure below.
        var sceneName = o.Scene ?? StartScene(engine);
        if (sceneName == null || !engine.Content.HasScene(sceneName))
        {
            stderr.WriteLine(sceneName == null ? "No start scene: set \"startScene\" in project.json or pass --scene" : $"No scene named '{sceneName}'");
            return Cli.Failure;
        }
        var load = engine.Scenes.LoadScene(sceneName);
        // The window takes a while to open: the scene's sounds and fonts are decoded meanwhile.
        if (!o.Headless) engine.Content.PrefetchScene(sceneName);

        using var trace = o.Trace != null ? TraceWriter.ToFile(o.Trace) : null;
        trace?.Attach(engine);

        // An explicit step wins over the replay's own, and 1/60 s is the last resort. The
        // recording is opened with the same value.
        float dt = o.FixedDt ?? script?.FrameTime ?? 1f / 60f;
        // The recording is written as it grows, so a run that dies keeps all but its last second.
        InputScriptFile? recordFile = null;
        if (o.Record != null)
        {
            // Opened before any frame is played, so an unwritable path ends the run at once
            // instead of after the session.
            try { recordFile = new InputScriptFile(o.Record, dt); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"--record: '{o.Record}' cannot be written: {e.Message}");
                return Cli.BadArguments;
            }
        }
        // Using declarations are disposed in reverse: interrupts, recording, trace, then the
        // engine they depend on.
        using var recording = recordFile;
        using var interrupts = new Interrupts(engine);

        RecordingInputDevice? recorder = null;
        // Each layer wraps the one before: replay joined with the real device, then autoplay, then
        // the recorder outermost, so that it sees the input the others produce. The recorder
        // variable stays null until a host calls this.
        IInputDevice Wrap(IInputDevice inner)
        {
            IInputDevice device = script != null ? new CombinedInputDevice(new ScriptedInputDevice(script), inner) : inner;
            if (o.Autoplay) device = new StudioLurvo.LurvoNimbel.Tools.Autoplay(device);
            if (recordFile != null) device = recorder = new RecordingInputDevice(device, recordFile);
            return device;
        }

        int code;
        if (o.Headless)
        {
            var host = new HeadlessHost(engine, dt, wrap: Wrap);
            int frames = o.Frames ?? DefaultHeadlessFrames;
            if (frames > 0)
            {
                stats?.BeforeFrame();
                host.Step();
                // The load result is read after the first step. This return skips the statistics,
                // the quit notice and the saving; the using declarations are still disposed.
                if (load.Failed) { stderr.WriteLine($"The scene '{sceneName}' could not be started"); return Cli.Failure; }
                // With statistics the frames are stepped singly, because BeforeFrame must precede
                // each one; this loop therefore tests for a quit itself.
                if (stats == null) host.Step(frames - 1);
                else for (int i = 1; i < frames && !engine.App.QuitRequested; i++) { stats.BeforeFrame(); host.Step(); }
            }
            code = Cli.Ok;
        }
        else
        {
            code = WindowLauncher.Run(engine, o, Wrap, () => load.Failed, stats);
        }
        // Taken before NotifyQuit, so work done on quitting stays out of the frame rate and
        // allocation figures.
        stats?.Finish();
        engine.NotifyQuit();

        if (recorder != null)
        {
            // A failed save turns even a successful run into Failure.
            try { recordFile!.Save(recorder.Script); }
            catch (IOException e) { stderr.WriteLine($"The recording could not be saved: {e.Message}"); code = Cli.Failure; }
        }
        if (stats != null) stdout.WriteLine(stats.ToJson());
        return code;
    }

    /// <summary>Trace sources that no behaviour brings along: every run of the game writes them.</summary>
    internal static void AddTraceSources(GameEngine engine) => engine.AddTraceSource(new StudioLurvo.Tools.GrownUpsTrace());

    private static string? StartScene(GameEngine engine)
    {
        var p = engine.Content.Project;
        // Returns null only when no scene can be found at all, which Run reports.
        if (!string.IsNullOrEmpty(p.startScene) && engine.Content.HasScene(p.startScene)) return p.startScene;
        // A start scene that does not exist: say so and start the first scene there is.
        var fallback = p.buildScenes.FirstOrDefault(engine.Content.HasScene) ?? engine.Content.SceneNames().FirstOrDefault();
        if (engine.Content.StartSceneProblem() is { } problem && fallback != null) Log.Error($"{problem}; starting '{fallback}' instead");
        return fallback;
    }

    private static int CheckContent(RunOptions o, TextWriter stdout)
    {
        // The process id gives simultaneous checks separate data folders, away from the player's
        // own. Log lines are dropped, leaving the listed problems as the output.
        using var engine = new GameEngine(new EngineOptions { ContentRoot = o.ContentDir, DataDir = Path.Combine(Path.GetTempPath(), "nimbel-check-" + Environment.ProcessId), KeepLog = true, LogSink = _ => { } });
        var problems = engine.Content.CheckAll();
        foreach (var p in problems) stdout.WriteLine(p.ToString());
        stdout.WriteLine(problems.Count == 0 ? "Content is fine: no problems." : $"{problems.Count} problem(s) found.");
        return problems.Count == 0 ? Cli.Ok : Cli.Failure;
    }
}
