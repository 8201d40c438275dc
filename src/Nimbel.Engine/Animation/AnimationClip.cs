using System.Numerics;

namespace Nimbel.Engine;

/// <summary>What a clip track animates on its target object.</summary>
public enum AnimatedProperty { Position, Rotation, Scale, Color, Sprite, Active }

/// <summary>How a track moves from a key to the next: hold the key's value, straight line, or ease in and out.</summary>
public enum KeyInterpolation { Constant, Linear, Smooth }

/// <summary>
/// Keyframes of numbers on one target: up to four channels (x, y, z of a position or scale, the Z angle in
/// degrees of a rotation, r, g, b, a of a colour). <see cref="ChannelMask"/> says which channels the
/// track sets; the others keep the target's own value (a "position" track of [x, y] keys leaves z alone).
/// </summary>
public sealed class FloatTrack
{
    internal FloatTrack(string path, AnimatedProperty property, int channelMask, float[] times, Vector4[] values, KeyInterpolation[] modes)
    {
        Path = path;
        Property = property;
        ChannelMask = channelMask;
        Times = times;
        Values = values;
        Modes = modes;
    }

    /// <summary>Child path from the animated object ("" for the object itself).</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public int ChannelMask { get; }
    internal float[] Times { get; }
    internal Vector4[] Values { get; }
    /// <summary>The interpolation of the segment that starts at each key.</summary>
    internal KeyInterpolation[] Modes { get; }

    public int KeyCount => Times.Length;

    public Vector4 Sample(float time)
    {
        var times = Times;
        int n = times.Length;
        if (time <= times[0] || n == 1) return Values[0];
        if (time >= times[n - 1]) return Values[n - 1];
        int i = Segment(times, time);
        var a = Values[i];
        var mode = Modes[i];
        if (mode == KeyInterpolation.Constant) return a;
        float u = (time - times[i]) / (times[i + 1] - times[i]);
        if (mode == KeyInterpolation.Smooth) u = u * u * (3f - 2f * u);
        return Vector4.Lerp(a, Values[i + 1], u);
    }

    /// <summary>Index of the key that starts the segment holding <paramref name="time"/> (times[0] &lt; time &lt; times[^1]).</summary>
    internal static int Segment(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}

/// <summary>Keyframes of a value that switches (a picture, an active flag): each key holds until the next.</summary>
public sealed class DiscreteTrack
{
    internal DiscreteTrack(string path, AnimatedProperty property, float[] times, object?[] values)
    {
        Path = path;
        Property = property;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    internal float[] Times { get; }
    /// <summary>A <see cref="Sprite"/> (or null) for pictures, a boxed bool for active flags.</summary>
    internal object?[] Values { get; }

    public object? Sample(float time)
    {
        var times = Times;
        int n = times.Length;
        if (time <= times[0] || n == 1) return Values[0];
        if (time >= times[n - 1]) return Values[n - 1];
        return Values[FloatTrack.Segment(times, time)];
    }
}

/// <summary>A call made when a clip's time crosses <see cref="Time"/>: a public operation by name on the animated object, with an optional argument.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string function, EventArgKind kind, object? argument)
    {
        Time = time;
        Function = function;
        Kind = kind;
        Argument = argument;
    }

    public float Time { get; }
    public string Function { get; }
    public EventArgKind Kind { get; }
    /// <summary>The argument, boxed once at load (int, float, string or an asset); null when there is none.</summary>
    public object? Argument { get; }
}

/// <summary>
/// An animation clip (".clip.json"): keyframe tracks on the animated object or its children, a length,
/// looping or not, and events at times. Clips hold no playback state: state machines and the simple
/// player keep the time and bind the tracks to their own objects.
/// </summary>
public sealed class AnimationClip : Asset
{
    internal AnimationClip(float length, bool loop, FloatTrack[] floats, DiscreteTrack[] discretes, AnimationEvent[] events)
    {
        Length = length;
        Loop = loop;
        FloatTracks = floats;
        DiscreteTracks = discretes;
        Events = events;
    }

    /// <summary>Seconds; always positive.</summary>
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>The shortest length content may give a looping clip, in seconds.</summary>
    public const float MinLoopLength = 0.001f;
    /// <summary>The fastest playback speed content may give a state or a player.</summary>
    public const float MaxSpeed = 100f;
    public IReadOnlyList<FloatTrack> FloatTracks { get; }
    public IReadOnlyList<DiscreteTrack> DiscreteTracks { get; }
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Makes a clip in code (tests, tools). Events are sorted by time.</summary>
    public static AnimationClip Create(float length, bool loop, IEnumerable<FloatTrack>? floats = null, IEnumerable<DiscreteTrack>? discretes = null, IEnumerable<AnimationEvent>? events = null, string name = "clip") =>
        new(length > 0f ? length : 1f, loop, [.. floats ?? []], [.. discretes ?? []], [.. (events ?? []).OrderBy(e => e.Time)]) { Name = name };

    public static FloatTrack Track(string path, AnimatedProperty property, int channelMask, params (float time, Vector4 value, KeyInterpolation mode)[] keys) =>
        new(path, property, channelMask, [.. keys.Select(k => k.time)], [.. keys.Select(k => k.value)], [.. keys.Select(k => k.mode)]);

    public static DiscreteTrack Switch(string path, AnimatedProperty property, params (float time, object? value)[] keys) =>
        new(path, property, [.. keys.Select(k => k.time)], [.. keys.Select(k => k.value)]);

    public static AnimationEvent Event(float time, string function, object? argument = null) =>
        new(time, function, argument switch
        {
            null => EventArgKind.None,
            int => EventArgKind.Int,
            float => EventArgKind.Float,
            string => EventArgKind.String,
            bool => EventArgKind.Bool,
            _ => EventArgKind.Object,
        }, argument);

    private bool? _constant;

    /// <summary>Whether every track holds one value all through the clip: what it shows never changes with time.</summary>
    internal bool IsConstant => _constant ??= FloatTracks.All(t => t.Values.All(v => v == t.Values[0])) && DiscreteTracks.All(t => t.Values.All(v => Equals(v, t.Values[0])));

    /// <summary>Time inside the clip for a playback time in seconds: wrapped when looping, held at the end otherwise.</summary>
    public float ClipTime(double seconds)
    {
        if (Loop)
        {
            double t = seconds % Length;
            if (t < 0) t += Length;
            return (float)t;
        }
        return (float)Math.Clamp(seconds, 0.0, Length);
    }
}
