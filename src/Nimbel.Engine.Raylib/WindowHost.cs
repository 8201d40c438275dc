using RL = Raylib_cs.Raylib;

namespace Nimbel.Engine.Raylib;

/// <summary>How the window host runs a game.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames; null runs until the window is closed or the game quits.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>A PNG of exactly the last frame drawn.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds per frame; null uses the real frame time, capped at <see cref="MaxFrameTime"/>.</summary>
    public float? FixedDt { get; init; }
    public const float MaxFrameTime = 0.1f;
    /// <summary>Frames per second the window aims at; 0 leaves it unlimited.</summary>
    public int TargetFps { get; init; } = 60;
    public string Title { get; init; } = "Nimbel";
    /// <summary>A PNG shown as the window's icon; none keeps the system's.</summary>
    public string? IconPath { get; init; }
    /// <summary>Makes the input device once the window exists; none when null.</summary>
    public Func<IInputDevice>? InputDevice { get; init; }
    /// <summary>Called before each frame, after the screen size is updated.</summary>
    public Action<GameEngine>? BeforeFrame { get; init; }
}

/// <summary>
/// Runs a game in a resizable raylib window: one engine frame per window frame, drawn by a
/// <see cref="RaylibRenderer"/>. Escape reaches the game (it is its back key) instead of closing the
/// window; the close button ends the run; F11 toggles full screen.
/// </summary>
public static class WindowHost
{
    public const int NoDisplayExitCode = 3;
    public const int ScreenshotFailedExitCode = 4;

    /// <summary>Whether a window can be opened: a raylib window without a display ends the process.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens raylib's window, or says in words for the person starting the game why no window can be
    /// opened (and opens none). This raylib draws through X only: Wayland desktops give it a display
    /// through XWayland.
    /// </summary>
    public static string? OpenWindow(int width, int height, string title)
    {
        if (!HasDisplay()) return "A display is needed to open the window: set DISPLAY (or run under xvfb-run), or use --headless.";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "The window needs an X display and DISPLAY is not set: start XWayland (or run under xvfb-run), or use --headless.";
        using var held = XDisplay.Open(display, out string? why);
        if (held == null) return $"The window cannot be opened: {why}. Start its X server or set DISPLAY to one that runs (or run under xvfb-run), or use --headless.";
        RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        return null;
    }

    /// <summary>
    /// Runs until the window is closed, the game quits or the frame limit is reached; returns the exit
    /// code. The caller tells the game it quits (<see cref="GameEngine.NotifyQuit"/>), as with the headless host.
    /// </summary>
    public static int Run(GameEngine engine, WindowOptions options)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        if (OpenWindow(options.Width, options.Height, options.Title) is { } why)
        {
            Console.Error.WriteLine(why);
            return NoDisplayExitCode;
        }
        int code = 0;
        try
        {
            RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
            var capture = WindowEventCapture.Install();
            if (capture != null) Log.Warning($"Window: clicks and key taps shorter than a frame may be lost: {capture}");
            RL.SetWindowMinSize(160, 160);
            if (options.IconPath != null && File.Exists(options.IconPath))
            {
                var icon = RL.LoadImage(options.IconPath);
                RL.SetWindowIcon(icon);
                RL.UnloadImage(icon);
            }
            if (options.TargetFps > 0) RL.SetTargetFPS(options.TargetFps);
            using var renderer = new RaylibRenderer();
            var previous = engine.Renderer;
            engine.Renderer = renderer;
            if (options.InputDevice != null) engine.SetService(options.InputDevice());
            code = Loop(engine, options);
            engine.Renderer = previous;
        }
        finally
        {
            WindowEventCapture.Uninstall();
            RL.CloseWindow();
        }
        return code;
    }

    private static int Loop(GameEngine engine, WindowOptions options)
    {
        int frames = 0;
        while (!engine.App.QuitRequested && (options.MaxFrames == null || frames < options.MaxFrames))
        {
            bool closing = RL.WindowShouldClose();
            // With no frame limit, the screenshot is of one last frame drawn when the window is closed.
            bool last = options.MaxFrames.HasValue ? frames + 1 == options.MaxFrames : closing;
            if (closing && (options.ScreenshotPath == null || options.MaxFrames.HasValue)) break;
            engine.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
            engine.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
            options.BeforeFrame?.Invoke(engine);
            float dt = options.FixedDt ?? RealFrameTime();
            RL.BeginDrawing();
            engine.Frame(dt);
            frames++;
            // Read through the game's input, which keeps a tap shorter than a frame.
            if (engine.GetSystem<InputSystem>().GetKeyDown(KeyCode.F11)) ToggleFullScreen();
            bool ok = true;
            if (last && options.ScreenshotPath != null) ok = Screenshot(options.ScreenshotPath);
            RL.EndDrawing();
            if (!ok) return ScreenshotFailedExitCode;
            if (closing) break;
        }
        return 0;
    }

    private static float RealFrameTime()
    {
        float dt = RL.GetFrameTime();
        return dt <= 0f ? 1f / 60f : Math.Min(dt, WindowOptions.MaxFrameTime);
    }

    private static void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's resolution; the game follows the new size next frame.
        RL.ToggleBorderlessWindowed();
    }

    /// <summary>Writes what is on screen now (everything drawn, the batch flushed) as a PNG.</summary>
    private static bool Screenshot(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(image, full)) return true;
            Console.Error.WriteLine($"The screenshot could not be written to {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
