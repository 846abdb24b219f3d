using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A colour that changes along [0, 1]: colour keys and alpha keys, each blended linearly between neighbours and held
/// beyond the first and last key. Without keys a channel is white or opaque. Evaluation allocates nothing.
/// </summary>
public sealed class Gradient
{
    private readonly float[] _colorTimes;
    private readonly Vector3[] _colors;
    private readonly float[] _alphaTimes;
    private readonly float[] _alphas;

    public Gradient(ReadOnlySpan<(float Time, Vector3 Color)> colorKeys, ReadOnlySpan<(float Time, float Alpha)> alphaKeys)
    {
        var colors = colorKeys.ToArray();
        var alphas = alphaKeys.ToArray();
        Array.Sort(colors, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphas, static (a, b) => a.Time.CompareTo(b.Time));
        _colorTimes = Array.ConvertAll(colors, static k => k.Time);
        _colors = Array.ConvertAll(colors, static k => k.Color);
        _alphaTimes = Array.ConvertAll(alphas, static k => k.Time);
        _alphas = Array.ConvertAll(alphas, static k => k.Alpha);
    }

    /// <summary>RGBA at <paramref name="time"/>; NaN reads as the start.</summary>
    public Vector4 Evaluate(float time)
    {
        if (float.IsNaN(time))
            time = 0f;
        var rgb = Vector3.One;
        if (_colors.Length > 0)
        {
            int at = Segment(_colorTimes, time, out float t);
            rgb = at + 1 < _colors.Length ? Vector3.Lerp(_colors[at], _colors[at + 1], t) : _colors[at];
        }
        float alpha = 1f;
        if (_alphas.Length > 0)
        {
            int at = Segment(_alphaTimes, time, out float t);
            alpha = at + 1 < _alphas.Length ? _alphas[at] + (_alphas[at + 1] - _alphas[at]) * t : _alphas[at];
        }
        return new Vector4(rgb, alpha);
    }

    // The key a time falls after, and how far it is toward the next one; before the first key that key with 0.
    private static int Segment(ReadOnlySpan<float> times, float time, out float t)
    {
        t = 0f;
        if (time <= times[0])
            return 0;
        for (int i = 0; i + 1 < times.Length; i++)
        {
            if (time < times[i + 1])
            {
                float span = times[i + 1] - times[i];
                t = span > 0f ? (time - times[i]) / span : 1f;
                return i;
            }
        }
        return times.Length - 1;
    }
}
