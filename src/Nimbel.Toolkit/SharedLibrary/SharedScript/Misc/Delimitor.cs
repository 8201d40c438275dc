using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>The limits of a target: angles around its own rotation for an orbit, a rectangle for a pan, optionally elastic.</summary>
public sealed class Delimitor : Behaviour
{
    public bool circular;
    public bool around;
    public float up = 75f;
    public float right = 90f;
    public float left = 90f;
    public float down = 40f;
    public Bounds bounds = new();
    /// <summary>Extra room beyond the bounds: left (x), below (y), right (z), above (w).</summary>
    public Vector4 limits;
    public bool useElasticity = true;
    public float elasticity = 0.2f;

    /// <summary>A rectangle as scene data writes it: x, y, width, height.</summary>
    public sealed class Bounds
    {
        public float x, y, width, height;

        public static implicit operator Rect(Bounds b) => new(b.x, b.y, b.width, b.height);
        public static implicit operator Bounds(Rect r) => new() { x = r.x, y = r.y, width = r.width, height = r.height };
    }

    public bool Spherical => circular;
    public bool Circular => around;

    private float Pull => MathX.Clamp01(elasticity * Time.Delta);

    public Quaternion Limit(Quaternion rotation)
    {
        var requested = rotation.ToEuler();
        var own = Transform.Rotation.ToEuler();
        float p = Signed(requested.X), y = Signed(requested.Y);
        float cp = Signed(own.X), cy = Signed(own.Y);
        float lp = p, ly = y;
        if (!circular) lp = Math.Clamp(p, cp - down, cp + up);
        if (!circular && !around) ly = Math.Clamp(y, cy - left, cy + right);
        if (useElasticity)
        {
            lp = p + (lp - p) * Pull;
            ly = y + (ly - y) * Pull;
        }
        return MathX.Euler(lp, ly, 0f);
    }

    public Vector2 Limit(Vector2 position)
    {
        Rect b = bounds;
        var strict = Clamp(position, b);
        if (!useElasticity) return strict;
        var wide = Rect.MinMax(b.min - new Vector2(limits.X, limits.Y), b.max + new Vector2(limits.Z, limits.W));
        var loose = Clamp(position, wide);
        return loose + (strict - loose) * Pull;
    }

    /// <summary>The new centre of a view rectangle kept inside the bounds.</summary>
    public Vector2 Limit(Rect rect)
    {
        var c = rect.center;
        float x = Axis(c.X, rect.width / 2f, rect.width < bounds.width, limits.X, limits.Z,
            v => Limit(new Vector2(v, c.Y)).X);
        float y = Axis(c.Y, rect.height / 2f, rect.height < bounds.height, limits.Y, limits.W,
            v => Limit(new Vector2(c.X, v)).Y);
        return new Vector2(x, y);
    }

    private float Axis(float c, float s, bool narrower, float lowExtra, float highExtra, Func<float, float> limit)
    {
        if (narrower)
        {
            float low = limit(c - s) + s;
            float high = limit(c + s) - s;
            return c < low ? low : c > high ? high : c;
        }
        if (!useElasticity) return 0f;
        float clamped = Math.Clamp(c, -lowExtra, highExtra);
        return clamped + (0f - clamped) * Pull;
    }

    // Angles above 180 count from −180 (the integer part decides, as the limits are whole degrees).
    private static float Signed(float a)
    {
        if ((int)a > 180) a -= 360f;
        if ((int)a < -180) a += 360f;
        return a;
    }

    private static Vector2 Clamp(Vector2 p, Rect r) => new(Math.Clamp(p.X, r.xMin, Math.Max(r.xMin, r.xMax)), Math.Clamp(p.Y, r.yMin, Math.Max(r.yMin, r.yMax)));
}
