using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Runs a colour gradient over time onto anything that takes a colour.</summary>
public static class GradientExtensions
{
    /// <summary>Runs on the game's routine holder, so the colours go on even if the caller is disabled.</summary>
    public static Routine ChangeColorOverTime(Gradient t, Action<Color> applyColor, float duration) =>
        CoroutineHolder.instance.StartRoutine(ChangeGradientOverTime(t, applyColor, duration));

    public static IEnumerator ChangeGradientOverTime(Gradient gradient, Action<Color> applyColor, float duration)
    {
        float t0 = Time.Elapsed;
        while (Time.Elapsed - Time.Delta < t0 + duration)
        {
            applyColor(gradient.Evaluate(duration > 0f ? (Time.Elapsed - t0) / duration : 1f));
            yield return WaitEndOfFrame.Instance;
        }
    }
}
