/*
 * Runs the engine in a window and reduces the outcome to Ok or Failure. Without a display it
 * returns before any device is made, so wrapInput is never called.
 */
using Nimbel.Engine;
using Nimbel.Engine.Raylib;

namespace Nimbel.Desktop;

/// <summary>Opens the game's window with the real input and sound devices.</summary>
internal static class WindowLauncher
{
    public static int Run(GameEngine engine, RunOptions o, Func<IInputDevice, IInputDevice> wrapInput, Func<bool> loadFailed, RunStats? stats = null)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("A display is needed to open the window: set DISPLAY (or run under xvfb-run), or use --headless.");
            return Cli.Failure;
        }
        bool failed = false;
        // Outlives WindowHost.Run, as the engine plays through it until the window's loop ends.
        using var audio = new RaylibAudioDevice();
        engine.SetService<IAudioDevice>(audio);
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Width = o.Width,
            Height = o.Height,
            MaxFrames = o.Frames,
            ScreenshotPath = o.Screenshot,
            FixedDt = o.FixedDt,
            IconPath = Path.Combine(AppContext.BaseDirectory, "icons", "nimbel-256.png"),
            // The device is made once the window exists: opening the window resets raylib's exit key.
            InputDevice = () => wrapInput(new RaylibInputDevice()),
            BeforeFrame = e =>
            {
                stats?.BeforeFrame();
                // The flag lets a failed load request the quit only once. The loop then ends by
                // the ordinary route.
                if (!failed && e.Clock.Frame == 1 && loadFailed())
                {
                    failed = true;
                    e.App.Quit();
                }
            },
        });
        // Checked before the host's code, since a quit requested above could otherwise pass for a
        // normal end.
        if (failed) return Cli.Failure;
        return code == 0 ? Cli.Ok : Cli.Failure;
    }
}
