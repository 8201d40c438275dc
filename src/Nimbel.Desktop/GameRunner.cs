using Nimbel.Engine;

namespace Nimbel.Desktop;

/// <summary>Wires content, engine, game, input, trace and a host together for one run.</summary>
internal static class GameRunner
{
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
        RegisterAssemblies();
        if (o.CheckContent) return CheckContent(o, stdout);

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
        engine.Content.ProblemFound += p => Log.Error(p.ToString());
        if (o.Headless)
        {
            // A fixed calendar makes headless runs repeatable; the game's dates move with game time.
            var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
            engine.App.Clock = () => start.AddSeconds(engine.Clock.ElapsedPrecise);
        }
        else engine.App.Opener = new SystemUrlOpener();

        var sceneName = o.Scene ?? StartScene(engine);
        if (sceneName == null || !engine.Content.HasScene(sceneName))
        {
            stderr.WriteLine(sceneName == null ? "No start scene: set \"startScene\" in project.json or pass --scene" : $"No scene named '{sceneName}'");
            return Cli.Failure;
        }
        var load = engine.Scenes.LoadScene(sceneName);

        using var trace = o.Trace != null ? TraceWriter.ToFile(o.Trace) : null;
        trace?.Attach(engine);

        float dt = o.FixedDt ?? script?.FrameTime ?? 1f / 60f;
        // The recording is written as it grows, so a run that dies keeps all but its last second.
        InputScriptFile? recordFile = null;
        if (o.Record != null)
        {
            try { recordFile = new InputScriptFile(o.Record, dt); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"--record: '{o.Record}' cannot be written: {e.Message}");
                return Cli.BadArguments;
            }
        }
        using var recording = recordFile;
        using var interrupts = new Interrupts(engine);

        RecordingInputDevice? recorder = null;
        IInputDevice Wrap(IInputDevice inner)
        {
            IInputDevice device = script != null ? new CombinedInputDevice(new ScriptedInputDevice(script), inner) : inner;
            if (recordFile != null) device = recorder = new RecordingInputDevice(device, recordFile);
            return device;
        }

        int code;
        if (o.Headless)
        {
            var input = new QueuedInputDevice();
            engine.SetService(Wrap(input));
            int frames = o.Frames ?? DefaultHeadlessFrames;
            for (int i = 0; i < frames && !engine.App.QuitRequested; i++)
            {
                engine.Frame(dt);
                if (i == 0 && load.Failed) { stderr.WriteLine($"The scene '{sceneName}' could not be started"); return Cli.Failure; }
            }
            code = Cli.Ok;
        }
        else
        {
            code = WindowLauncher.Run(engine, o, Wrap, () => load.Failed);
        }
        engine.NotifyQuit();

        if (recorder != null)
        {
            try { recordFile!.Save(recorder.Script); }
            catch (IOException e) { stderr.WriteLine($"The recording could not be saved: {e.Message}"); code = Cli.Failure; }
        }
        return code;
    }

    private static string? StartScene(GameEngine engine)
    {
        var p = engine.Content.Project;
        if (!string.IsNullOrEmpty(p.startScene)) return p.startScene;
        return p.buildScenes.Count > 0 ? p.buildScenes[0] : null;
    }

    private static int CheckContent(RunOptions o, TextWriter stdout)
    {
        using var engine = new GameEngine(new EngineOptions { ContentRoot = o.ContentDir, DataDir = Path.Combine(Path.GetTempPath(), "nimbel-check-" + Environment.ProcessId), KeepLog = true, LogSink = _ => { } });
        var problems = engine.Content.CheckAll();
        foreach (var p in problems) stdout.WriteLine(p.ToString());
        stdout.WriteLine(problems.Count == 0 ? "Content is fine: no problems." : $"{problems.Count} problem(s) found.");
        return problems.Count == 0 ? Cli.Ok : Cli.Failure;
    }
}
