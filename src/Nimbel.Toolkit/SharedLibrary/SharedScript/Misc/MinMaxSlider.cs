using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A range of two values (a gate's accepted ages, the bounds of a random wait) inside the limits its
/// editor allows. The range reads the same written either way round; <see cref="limitMin"/>,
/// <see cref="limitMax"/> and <see cref="reverseSlider"/> only bound it for whoever edits the data.
/// </summary>
public sealed class MinMaxSlider
{
    public float limitMin;
    public float limitMax = 1f;
    public float min;
    public float max = 1f;
    public bool reverseSlider;

    public MinMaxSlider() { }

    public MinMaxSlider(float min, float max, float limitMin = 0f, float limitMax = 1f)
    {
        this.min = min;
        this.max = max;
        this.limitMin = limitMin;
        this.limitMax = limitMax;
    }

    public float Lower => MathF.Min(min, max);
    public float Upper => MathF.Max(min, max);

    /// <summary>Whether <paramref name="v"/> lies in the range, both ends included.</summary>
    public bool Contains(float v) => v >= Lower && v <= Upper;

    /// <summary>A uniform draw in the range.</summary>
    public float Random() => Draw(min, max);

    /// <summary>A uniform draw between two bounds written either way round.</summary>
    public static float Draw(float a, float b) => a <= b ? Rng.Range(a, b) : Rng.Range(b, a);
}
