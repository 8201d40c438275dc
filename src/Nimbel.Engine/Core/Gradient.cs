/*
 * Maps a position in [0, 1] to a colour, taking the blend from colour keys and the alpha from a
 * separate list whose key times need not match. Evaluate sorts either list if it is out of order,
 * clamps the time, then calls EvaluateColor and EvaluateAlpha, whose scans rely on that order. The
 * sort works in place on the public lists, so evaluating can reorder them.
 */
namespace Nimbel.Engine;

/// <summary>A colour ramp over [0, 1] made of colour keys and alpha keys, blended linearly.</summary>
public sealed class Gradient
{
    public struct ColorKey(Color color, float time)
    {
        public Color color = color;
        public float time = time;
    }

    public struct AlphaKey(float alpha, float time)
    {
        public float alpha = alpha;
        public float time = time;
    }

    [Serialize] public List<ColorKey> colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    [Serialize] public List<AlphaKey> alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(IEnumerable<ColorKey> colors, IEnumerable<AlphaKey> alphas)
    {
        // OrderBy is stable, so keys sharing a time keep the caller's order, which decides the two
        // sides of a hard step.
        colorKeys = [.. colors.OrderBy(k => k.time)];
        alphaKeys = [.. alphas.OrderBy(k => k.time)];
    }

    public Color Evaluate(float time)
    {
        // Keys set from a file may come in any order; put them in order once. The checks take no delegate,
        // whose first use would allocate it in the middle of play.
        if (!ColorKeysSorted()) colorKeys.Sort(static (a, b) => a.time.CompareTo(b.time));
        if (!AlphaKeysSorted()) alphaKeys.Sort(static (a, b) => a.time.CompareTo(b.time));
        time = MathX.Clamp01(time);
        Color c = EvaluateColor(time);
        return c.WithAlpha(EvaluateAlpha(time));
    }

    private bool ColorKeysSorted()
    {
        // Equal times pass as sorted, so a hard step does not trigger a sort.
        for (int i = 1; i < colorKeys.Count; i++) if (colorKeys[i].time < colorKeys[i - 1].time) return false;
        return true;
    }

    private bool AlphaKeysSorted()
    {
        for (int i = 1; i < alphaKeys.Count; i++) if (alphaKeys[i].time < alphaKeys[i - 1].time) return false;
        return true;
    }

    private Color EvaluateColor(float t)
    {
        if (colorKeys.Count == 0) return Color.white;
        if (t <= colorKeys[0].time) return colorKeys[0].color;
        for (int i = 1; i < colorKeys.Count; i++)
        {
            var k = colorKeys[i];
            if (t <= k.time)
            {
                var p = colorKeys[i - 1];
                float span = k.time - p.time;
                // Earlier keys failed the test, so p.time < t <= k.time: keys at 0.2 and 0.6 with
                // t = 0.3 give 0.25.
                return Color.LerpUnclamped(p.color, k.color, span <= 0f ? 1f : (t - p.time) / span);
            }
        }
        return colorKeys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        // Without alpha keys the result is opaque.
        if (alphaKeys.Count == 0) return 1f;
        if (t <= alphaKeys[0].time) return alphaKeys[0].alpha;
        for (int i = 1; i < alphaKeys.Count; i++)
        {
            var k = alphaKeys[i];
            if (t <= k.time)
            {
                var p = alphaKeys[i - 1];
                float span = k.time - p.time;
                return MathX.LerpUnclamped(p.alpha, k.alpha, span <= 0f ? 1f : (t - p.time) / span);
            }
        }
        return alphaKeys[^1].alpha;
    }
}
