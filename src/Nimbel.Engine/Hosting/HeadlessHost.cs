namespace Nimbel.Engine;

/// <summary>
/// Runs the game with no window and no sound device: a fixed frame time, scripted input and a renderer
/// that draws nothing. Tests and the command line's --headless use it; the game code is the same as in the window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions options, float frameTime = 1f / 60f, IInputDevice? script = null)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be positive");
        FrameTime = frameTime;
        Engine = new GameEngine(options);
        Input = new QueuedInputDevice();
        Engine.SetService<IInputDevice>(script == null ? Input : new CombinedInputDevice(script, Input));
    }

    public GameEngine Engine { get; }
    public float FrameTime { get; set; }

    /// <summary>Events pushed here reach the game on the next frame.</summary>
    public QueuedInputDevice Input { get; }

    /// <summary>Runs <paramref name="frames"/> frames, or until the game asks to quit.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.App.QuitRequested; i++) Engine.Frame(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunFor(float seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-4));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
