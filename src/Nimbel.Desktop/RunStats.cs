using System.Diagnostics;
using System.Text.Json;

namespace Nimbel.Desktop;

// The run's wall time is only reported at exit, never handed to the game: runs stay repeatable.
#pragma warning disable RS0030

/// <summary>
/// The figures of one run, printed as one JSON line at exit: frames played, wall time, frames per
/// second, and the bytes the game thread allocated per frame once the first frames (loading, pools
/// filling up, the code being compiled) are behind it. Users and benchmarks read the same line.
/// </summary>
internal sealed class RunStats
{
    /// <summary>Frames left out of the allocation figure: start-up and warm-up.</summary>
    public const int WarmupFrames = 600;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _loopStart = -1;
    private long _allocatedAtWarmup = -1;
    private long _warmupEnd = -1;
    private long _allocatedAtEnd;
    private long _loopEnd;
    private int _frames;

    /// <summary>Call just before each frame is played.</summary>
    public void BeforeFrame()
    {
        if (_frames == 0) _loopStart = _wall.ElapsedTicks;
        if (_frames == WarmupFrames)
        {
            _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            _warmupEnd = _wall.ElapsedTicks;
        }
        _frames++;
    }

    /// <summary>Call once after the last frame, on the thread that played the frames.</summary>
    public void Finish()
    {
        _allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        _loopEnd = _wall.ElapsedTicks;
    }

    public int Frames => _frames;

    /// <summary>Bytes per frame after the warm-up; null when the run was not longer than the warm-up.</summary>
    public double? BytesPerFrame => _allocatedAtWarmup < 0 || _frames <= WarmupFrames ? null : (double)(_allocatedAtEnd - _allocatedAtWarmup) / (_frames - WarmupFrames);

    public string ToJson()
    {
        double wall = _wall.Elapsed.TotalSeconds;
        double loop = _loopStart < 0 ? 0 : (double)(_loopEnd - _loopStart) / Stopwatch.Frequency;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", _frames);
            w.WriteNumber("wallTime", Math.Round(wall, 4));
            w.WriteNumber("fps", loop > 0 ? Math.Round(_frames / loop, 1) : 0);
            w.WriteNumber("steadyFrames", Math.Max(0, _frames - WarmupFrames));
            // Frames per second once loading and warm-up are behind: what a player sees while playing.
            double steady = _warmupEnd < 0 ? 0 : (double)(_loopEnd - _warmupEnd) / Stopwatch.Frequency;
            if (_frames > WarmupFrames && steady > 0) w.WriteNumber("steadyFps", Math.Round((_frames - WarmupFrames) / steady, 1));
            else w.WriteNull("steadyFps");
            if (BytesPerFrame is { } b) w.WriteNumber("bytesPerFrame", Math.Round(b, 2));
            else w.WriteNull("bytesPerFrame");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
