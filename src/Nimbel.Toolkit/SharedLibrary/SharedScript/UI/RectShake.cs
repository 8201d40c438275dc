using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A soft side-to-side shake of an interface element (a "no" of the panel), fading out and ending
/// exactly where the element stood. Scene events call <see cref="Play"/>.
/// </summary>
public sealed class RectShake : Behaviour
{
    /// <summary>The widest swing, in canvas units.</summary>
    public float amplitude = 18f;
    public float duration = 0.4f;
    /// <summary>Back-and-forth swings over the duration.</summary>
    public float swings = 3f;

    [RuntimeOnly] private float _elapsed = -1f;
    [RuntimeOnly] private Vector2 _rest;

    public bool IsShaking => _elapsed >= 0f;

    public void Play()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        // A shake during a shake starts over from the same resting place.
        if (!IsShaking) _rest = rt.anchoredPosition;
        _elapsed = 0f;
    }

    protected override void OnUpdate()
    {
        if (!IsShaking) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) { _elapsed = -1f; return; }
        _elapsed += Time.Delta;
        float t = duration > 0f ? _elapsed / duration : 1f;
        if (t >= 1f)
        {
            Stop(rt);
            return;
        }
        float fade = (1f - t) * (1f - t);
        rt.anchoredPosition = _rest + new Vector2(amplitude * fade * MathF.Sin(t * swings * 2f * MathF.PI), 0f);
    }

    // Hidden mid-shake (the gate closing), the element must not stay off its place.
    protected override void OnDisable()
    {
        var rt = GetComponent<RectTransform>();
        if (IsShaking && rt != null) Stop(rt);
    }

    private void Stop(RectTransform rt)
    {
        rt.anchoredPosition = _rest;
        _elapsed = -1f;
    }
}
