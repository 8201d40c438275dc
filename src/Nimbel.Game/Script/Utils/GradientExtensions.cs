using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Runs a colour gradient over time onto anything that takes a colour.</summary>
public static class GradientExtensions
{
    // Ended runs, ready for the next colour change: frequent changes make no garbage. One per thread:
    // each game runs on its own.
    [ThreadStatic] private static Stack<GradientRoutine>? _free;

    /// <summary>Runs on the game's routine holder, so the colours go on even if the caller is disabled.</summary>
    public static Routine ChangeColorOverTime(Gradient t, Action<Color> applyColor, float duration) =>
        CoroutineHolder.instance.StartRoutine(ChangeGradientOverTime(t, applyColor, duration));

    /// <summary>
    /// As <see cref="ChangeColorOverTime"/>, with no handle: the run and its record are reused once it has
    /// ended. Pass a delegate made once, not a fresh method group, to allocate nothing.
    /// </summary>
    public static void RunColorOverTime(Gradient t, Action<Color> applyColor, float duration) =>
        CoroutineHolder.instance.RunRoutine((_free is { Count: > 0 } free ? free.Pop() : new GradientRoutine()).Begin(t, applyColor, duration));

    /// <summary>Makes runs for <see cref="RunColorOverTime"/> ahead, up to <paramref name="count"/> ready ones.</summary>
    public static void MakeAhead(int count)
    {
        var free = _free ??= new Stack<GradientRoutine>(count);
        while (free.Count < count) free.Push(new GradientRoutine());
    }

    public static IEnumerator ChangeGradientOverTime(Gradient gradient, Action<Color> applyColor, float duration) =>
        new GradientRoutine().Begin(gradient, applyColor, duration, pooled: false);

    /// <summary>Applies the gradient at the share of the duration gone, each frame after drawing, until the duration is past.</summary>
    private sealed class GradientRoutine : IEnumerator
    {
        private Gradient? _gradient;
        private Action<Color>? _apply;
        private float _duration;
        private float _t0;
        private bool _started;
        private bool _pooled;

        public object? Current => WaitEndOfFrame.Instance;

        public GradientRoutine Begin(Gradient gradient, Action<Color> apply, float duration, bool pooled = true)
        {
            _gradient = gradient;
            _apply = apply;
            _duration = duration;
            _pooled = pooled;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _t0 = Time.Elapsed;
            }
            if (Time.Elapsed - Time.Delta < _t0 + _duration && _apply != null)
            {
                _apply(_gradient!.Evaluate(_duration > 0f ? (Time.Elapsed - _t0) / _duration : 1f));
                return true;
            }
            _gradient = null;
            _apply = null;
            if (_pooled)
            {
                _pooled = false;
                (_free ??= new Stack<GradientRoutine>()).Push(this);
            }
            return false;
        }

        public void Reset() => _started = false;
    }
}
