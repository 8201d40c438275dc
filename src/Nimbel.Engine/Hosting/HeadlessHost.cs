namespace Nimbel.Engine;

/// <summary>
/// Runs the game with no window and no sound device: a fixed frame time, scripted input and a renderer
/// that draws nothing. It is the one headless loop: tests and the command line's --headless both run
/// through it; the game code is the same as in the window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions options, float frameTime = 1f / 60f, IInputDevice? script = null)
        : this(new GameEngine(options), frameTime, script) { }

    /// <summary>
    /// Runs an engine made by the caller (the command line's). Input is the script, if any, then events
    /// pushed to <see cref="Input"/>; <paramref name="wrap"/> may wrap that (a recorder).
    /// </summary>
    public HeadlessHost(GameEngine engine, float frameTime = 1f / 60f, IInputDevice? script = null, Func<IInputDevice, IInputDevice>? wrap = null)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be positive");
        FrameTime = frameTime;
        Engine = engine;
        Input = new QueuedInputDevice();
        IInputDevice device = script == null ? Input : new CombinedInputDevice(script, Input);
        Engine.SetService(wrap != null ? wrap(device) : device);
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
