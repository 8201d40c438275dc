using Nimbel.Engine;

namespace Nimbel.Desktop;

/// <summary>Opens the game's window.</summary>
internal static class WindowLauncher
{
    public static int Run(GameEngine engine, RunOptions o, Func<IInputDevice, IInputDevice> wrapInput, Func<bool> loadFailed)
    {
        _ = engine; _ = o; _ = wrapInput; _ = loadFailed;
        Console.Error.WriteLine("The window is not available in this build; use --headless.");
        return Cli.Failure;
    }
}
