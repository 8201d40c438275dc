namespace StudioLurvo.Tools;

/// <summary>A range <see cref="min"/> to <see cref="max"/>; the limits and the flag only bound it in editing tools.</summary>
public sealed class MinMaxSlider
{
    public float limitMin;
    public float limitMax;
    public float min;
    public float max;
    public bool reverseSlider;

    public MinMaxSlider() { }

    public MinMaxSlider(float limitMin, float limitMax, float min, float max)
    {
        this.limitMin = limitMin;
        this.limitMax = limitMax;
        this.min = min;
        this.max = max;
    }

    public bool Contains(float v) => min <= v && v <= max;
}
