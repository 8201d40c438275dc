namespace Nimbel.Engine;

/// <summary>
/// Flips a bool of the state machine on its object each time a key goes down, and writes the messages
/// of animation events to the log. Used by the animation demo scene. It reads the raw input device
/// directly; once an input system samples the device each frame, read its keys instead.
/// </summary>
public sealed class AnimatorKeyToggle : Behaviour
{
    /// <summary>A key name as input scripts write it ("Space", "A", ...).</summary>
    public string key = "Space";
    public string parameter = "open";

    private readonly List<RawEvent> _events = [];
    private Animator? _animator;

    protected internal override void OnStart() => _animator = GetComponent<Animator>();

    protected internal override void OnUpdate()
    {
        var device = GameEngine.Current.GetService<IInputDevice>();
        if (device == null || _animator == null) return;
        _events.Clear();
        device.Poll(Time.Frame, _events);
        foreach (var e in _events)
            if (e.Type == RawEventType.Key && e.Down && string.Equals(e.Name, key, StringComparison.OrdinalIgnoreCase))
                _animator.SetBool(parameter, !_animator.GetBool(parameter));
    }

    /// <summary>For animation events: writes <paramref name="message"/> to the log.</summary>
    public void Announce(string message) => Log.Info(message);
}
