/*
 * Turns 16-bit samples into numbers a test can compare: Rms for loudness and Peak for pitch, the
 * latter by running Power once for each whole frequency.
 */
namespace Tallomir.EndToEnd.Tests.Voice;

/// <summary>Measures what the speakers were given.</summary>
internal static class Tone
{
    /// <summary>Power of one frequency (Goertzel), per sample.</summary>
    public static double Power(ReadOnlySpan<short> samples, int rate, double frequency)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        foreach (var sample in samples)
        {
            var s = sample + coefficient * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // Dividing by the length happens unguarded, so an empty span gives NaN.
        return (s1 * s1 + s2 * s2 - coefficient * s1 * s2) / samples.Length;
    }

    /// <summary>The strongest frequency between 50 Hz and 4 kHz, to 1 Hz.</summary>
    public static double Peak(ReadOnlySpan<short> samples, int rate)
    {
        // Starting below zero lets silence, with power 0 throughout, settle on the first
        // candidate, 50. For an empty span NaN never compares greater, and the result is 0.
        double best = 0, bestPower = -1;
        for (double f = 50; f <= 4000; f += 1)
        {
            var power = Power(samples, rate, f);
            if (power > bestPower) (best, bestPower) = (f, power);
        }
        return best;
    }

    public static double Rms(ReadOnlySpan<short> samples)
    {
        // Squares are summed as doubles, since a long recording would overflow an int.
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }
}
