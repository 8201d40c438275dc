namespace Nimbel.Engine;

/// <summary>
/// Flips a bool of the state machine on its object each time a key goes down, and writes the messages
/// of animation events to the log. Used by the animation demo scene.
/// </summary>
public sealed class AnimatorKeyToggle : Behaviour
{
    /// <summary>A key name as input scripts write it ("Space", "A", ...).</summary>
    public string key = "Space";
    public string parameter = "open";

    private Animator? _animator;

    protected internal override void OnStart() => _animator = GetComponent<Animator>();

    protected internal override void OnUpdate()
    {
        if (_animator == null) return;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var events = GameEngine.Current.InputEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Type == RawEventType.Key && e.Down && string.Equals(e.Name, key, StringComparison.OrdinalIgnoreCase))
                _animator.SetBool(parameter, !_animator.GetBool(parameter));
        }
    }

    /// <summary>For animation events: writes <paramref name="message"/> to the log.</summary>
    public void Announce(string message) => Log.Info(message);
}
