namespace Saucerfall.Engine;

/// <summary>
/// Keeps the mix under full scale without clipping it. Below <see cref="Knee"/> the sound passes
/// unchanged. A louder sample pulls the gain down at once, just enough that it comes out on a
/// soft curve that bends from the knee towards <see cref="Ceiling"/> and never reaches it; the
/// gain then recovers smoothly over <see cref="ReleaseSeconds"/>, so a burst of effects is made
/// quieter as a whole instead of having its peaks cut flat.
/// </summary>
public sealed class SoftLimiter
{
    public const float Knee = 0.9f;
    public const float Ceiling = 0.98f;
    public const float ReleaseSeconds = 0.15f;

    private float _gain = 1f;

    /// <summary>Current gain (1 when nothing loud has sounded for a while).</summary>
    public float Gain => _gain;

    /// <summary>Limits <paramref name="samples"/> in place.</summary>
    public void Process(Span<float> samples, int sampleRate)
    {
        var recover = 1f - MathF.Exp(-1f / (ReleaseSeconds * Math.Max(sampleRate, 1)));
        var gain = _gain;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var a = MathF.Abs(x);
            var wanted = a > Knee ? Shape(a) / a : 1f;
            gain = wanted < gain ? wanted : MathF.Min(wanted, gain + (1f - gain) * recover);
            samples[i] = x * gain;
        }
        _gain = gain;
    }

    /// <summary>Output level for an input level above the knee: smooth at the knee, below the ceiling.</summary>
    private static float Shape(float a) => Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee));
}
