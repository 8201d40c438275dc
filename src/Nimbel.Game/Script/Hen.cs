using Nimbel.Engine;
using StudioLurvo.LurvoNimbel.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// A hen on a named path line, walking in a direction drawn so that neighbouring hens tend to
/// alternate; an egg spawner on the hen lays beside it.
/// </summary>
public sealed class Hen : Behaviour
{
    public const string ANIMATOR_TRIGGER_LOOP = "loop";

    // Shared by all hens of the run, in the order they start.
    internal static bool _direction;
    internal static float value = 0.5f;

    public string lineName = "";
    private Animator? _animator;

    protected override void OnStart()
    {
        var follower = GetComponent<LineFollower>();
        if (follower != null)
        {
            follower.line = FindLine(lineName);
            follower.Attached();
        }
        if (DrawDirection(Rng.Value) && follower != null)
        {
            follower.rendererToReverse = GameObject;
            follower.Rotate();
        }
        if (TryGetComponent<Spawner>(out var spawner))
        {
            spawner.fakeRoot = GameObject;
            spawner.root = Transform.Parent?.GameObject;
        }
        _animator = GetComponent<Animator>();
    }

    private static Line? FindLine(string name)
    {
        var lines = Line.AllLines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].GameObject.Name == name) return lines[i];
        return null;
    }

    /// <summary>
    /// The direction draw for the next hen given the random number <paramref name="r"/>: switches with the
    /// chance of the current threshold, which is reset after a switch and grows by a tenth otherwise.
    /// </summary>
    internal static bool DrawDirection(float r)
    {
        if (r <= value)
        {
            _direction = !_direction;
            value = 0.66f;
        }
        else value += value / 10f;
        return _direction;
    }

    /// <summary>For animation events: sometimes loops the current animation once more.</summary>
    public void ChangeAnimationExitTime()
    {
        if (_animator != null && Rng.Value > 0.5f) _animator.SetTrigger(ANIMATOR_TRIGGER_LOOP);
    }

    internal static void ResetStatics()
    {
        _direction = false;
        value = 0.5f;
    }
}
