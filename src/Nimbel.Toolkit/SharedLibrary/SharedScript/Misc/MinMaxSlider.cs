using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A range <see cref="min"/> to <see cref="max"/> (a gate's accepted ages, the bounds of a random wait).
/// It reads the same written either way round; <see cref="limitMin"/>, <see cref="limitMax"/> and
/// <see cref="reverseSlider"/> only bound it in editing tools.
/// </summary>
public sealed class MinMaxSlider
{
    public float limitMin;
    public float limitMax;
    public float min;
    public float max;
    public bool reverseSlider;

    public MinMaxSlider() { }

    public MinMaxSlider(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public MinMaxSlider(float limitMin, float limitMax, float min, float max)
    {
        this.limitMin = limitMin;
        this.limitMax = limitMax;
        this.min = min;
        this.max = max;
    }

    public float Lower => MathF.Min(min, max);
    public float Upper => MathF.Max(min, max);

    /// <summary>Whether <paramref name="v"/> lies in the range, both ends included.</summary>
    public bool Contains(float v) => v >= Lower && v <= Upper;

    /// <summary>A uniform draw between two bounds written either way round.</summary>
    public static float Draw(float a, float b) => a <= b ? Rng.Range(a, b) : Rng.Range(b, a);
}
