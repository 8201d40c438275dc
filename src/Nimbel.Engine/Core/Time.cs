namespace Nimbel.Engine;

/// <summary>Game time as handed in by the host, frame by frame. Nothing here reads a clock.</summary>
public sealed class GameClock
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float Delta { get; private set; }
    /// <summary>Scaled seconds since the start, at the start of this frame.</summary>
    public float Elapsed { get; private set; }
    public float UnscaledDelta { get; private set; }
    public float UnscaledElapsed { get; private set; }
    /// <summary>Multiplier applied to the frame time; 0 pauses game time.</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public int Frame { get; private set; }

    // Accumulated in double so long runs keep their precision.
    private double _elapsed;
    private double _unscaled;

    internal void Advance(float unscaledDt)
    {
        Frame++;
        UnscaledDelta = unscaledDt;
        Delta = unscaledDt * Scale;
        _elapsed += Delta;
        _unscaled += unscaledDt;
        Elapsed = (float)_elapsed;
        UnscaledElapsed = (float)_unscaled;
    }

    /// <summary>Scaled seconds since the start, in double precision.</summary>
    public double ElapsedPrecise => _elapsed;
}

/// <summary>Shortcuts to the running engine's clock.</summary>
public static class Time
{
    public static float Delta => GameEngine.Current.Clock.Delta;
    public static float Elapsed => GameEngine.Current.Clock.Elapsed;
    public static float UnscaledDelta => GameEngine.Current.Clock.UnscaledDelta;
    public static float UnscaledElapsed => GameEngine.Current.Clock.UnscaledElapsed;
    public static int Frame => GameEngine.Current.Clock.Frame;

    public static float Scale
    {
        get => GameEngine.Current.Clock.Scale;
        set => GameEngine.Current.Clock.Scale = value;
    }
}
