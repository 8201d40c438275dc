using System.Numerics;

namespace Nimbel.Engine;

public enum RawEventType { PointerDown, PointerMove, PointerUp, Key, Move, Action, PointerCancel }

/// <summary>
/// One thing a device (or an input script) reported during a frame. Pointer positions are viewport
/// fractions: 0..1 from left to right and from bottom to top. <see cref="Finger"/> is -1 for the mouse;
/// <see cref="Button"/> is the mouse button (0 left, 1 right, 2 middle) of a mouse press or release.
/// A cancel ends a touch that the system took away.
/// </summary>
public readonly record struct RawEvent(RawEventType Type, int Finger = -1, Vector2 Position = default, string Name = "", bool Down = false, float Value = 0f, int Button = 0)
{
    public static RawEvent PointerDown(float x, float y, int finger = -1, int button = 0) => new(RawEventType.PointerDown, finger, new Vector2(x, y), Button: button);
    public static RawEvent PointerMove(float x, float y, int finger = -1) => new(RawEventType.PointerMove, finger, new Vector2(x, y));
    public static RawEvent PointerUp(int finger = -1, int button = 0) => new(RawEventType.PointerUp, finger, Button: button);
    public static RawEvent PointerCancel(int finger) => new(RawEventType.PointerCancel, finger);
    public static RawEvent Key(string key, bool down) => new(RawEventType.Key, Name: key, Down: down);
    public static RawEvent Move(float x) => new(RawEventType.Move, Value: x);
    public static RawEvent Action(string name, bool down) => new(RawEventType.Action, Name: name, Down: down);
}

/// <summary>Something that reports input events once per frame: the window, an input script, a test.</summary>
public interface IInputDevice
{
    /// <summary>Adds the events of frame <paramref name="frame"/> (the first frame is 1), in the order they happened.</summary>
    void Poll(int frame, List<RawEvent> events);
}

/// <summary>A device that tests and scripts push events into; they are delivered on the next poll.</summary>
public sealed class QueuedInputDevice : IInputDevice
{
    private readonly List<RawEvent> _queue = [];

    public void Push(RawEvent e) => _queue.Add(e);

    public void Poll(int frame, List<RawEvent> events)
    {
        events.AddRange(_queue);
        _queue.Clear();
    }
}

/// <summary>Feeds several devices in turn (e.g. an input script and the queue of a test).</summary>
public sealed class CombinedInputDevice(params IInputDevice[] devices) : IInputDevice
{
    public void Poll(int frame, List<RawEvent> events)
    {
        foreach (var d in devices) d.Poll(frame, events);
    }
}

/// <summary>
/// Passes another device's events on and keeps them, to be written as an input script; with a
/// <paramref name="file"/>, the new events are saved to it every <paramref name="saveEvery"/> frames.
/// </summary>
public sealed class RecordingInputDevice(IInputDevice inner, InputScriptFile? file = null, int saveEvery = 60) : IInputDevice
{
    private int _lastSave;

    public InputScript Script { get; } = new();

    public void Poll(int frame, List<RawEvent> events)
    {
        int start = events.Count;
        inner.Poll(frame, events);
        for (int i = start; i < events.Count; i++) Script.Events.Add(new ScriptEvent(frame, events[i]));
        if (file != null && frame - _lastSave >= saveEvery)
        {
            _lastSave = frame;
            file.Save(Script);
        }
    }
}
