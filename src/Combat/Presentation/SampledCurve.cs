using Engine.Animation;

namespace Combat.Presentation;

/// <summary>A curve sampled at equal steps over the progress range 0 to 1, read by linear interpolation between samples.</summary>
public sealed class SampledCurve : IDisposable
{
    private float[] _sampledPoints;
    private int _numberOfSamples;

    private SampledCurve(float[] samples)
    {
        _sampledPoints = samples;
        _numberOfSamples = samples.Length;
    }

    public int NumberOfSamples => _numberOfSamples;

    public static SampledCurve CreateFrom(AnimationCurve? curve, int samples)
    {
        if (samples < 2)
            throw new ArgumentOutOfRangeException(nameof(samples), samples, "A sampled curve needs at least 2 samples; ask for more.");
        var points = new float[samples];
        for (int i = 0; i < samples; i++)
            points[i] = curve?.Evaluate(i / (float)(samples - 1)) ?? 0f;
        return new SampledCurve(points);
    }

    // Progress past 1 holds the last sample; the caller keeps progress at or above 0.
    public float GetValueAtTime(float progress)
    {
        int last = _numberOfSamples - 1;
        float x = last * progress;
        if (!(x < last))
            return _sampledPoints[last];
        int i = (int)MathF.Floor(x);
        return _sampledPoints[i] + (x - i) * (_sampledPoints[i + 1] - _sampledPoints[i]);
    }

    public void Dispose()
    {
        _sampledPoints = [];
        _numberOfSamples = 0;
    }
}
