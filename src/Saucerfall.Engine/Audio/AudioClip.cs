/*
 * Keeps one sound's samples in memory for the mixer to read in place, and works out length and
 * loudness from them on each request.
 */
namespace Saucerfall.Engine;

/// <summary>Mono PCM sound: float samples in −1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        // Length divides by the rate, and a voice advances by it, so it must be above zero.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Frames => Samples.Length;
    /// <summary>
    /// The cast avoids integer division: 22050 samples at 44100 Hz give 0.5, not 0.
    /// </summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            // Starting at 0 makes an empty clip's peak 0.
            var p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root-mean-square level.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0;
            // Summing in double keeps small squares from being lost in a long clip's total.
            double sum = 0;
            foreach (var s in Samples) sum += s * s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
