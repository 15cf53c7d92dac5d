namespace Tallomir.AssetGen.Sounds;

/// <summary>A mono sample buffer with the few building blocks the game's sounds are made of.</summary>
public sealed class Track
{
    public Track(int sampleRate, double seconds)
    {
        SampleRate = sampleRate;
        Samples = new float[(int)Math.Ceiling(seconds * sampleRate)];
    }

    public Track(int sampleRate, int samples)
    {
        SampleRate = sampleRate;
        Samples = new float[samples];
    }

    public int SampleRate { get; }
    public float[] Samples { get; }
    public int Length => Samples.Length;
    public double Seconds => (double)Length / SampleRate;

    public int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds a voice that gives one sample for each time since its start.</summary>
    public void Add(double start, double duration, Func<double, double> voice, double gain = 1)
    {
        var from = Math.Max(0, Index(start));
        var end = Index(start + duration);
        var to = Math.Min(Length, end);
        // Every voice closes with a short ramp, so one cut off while it still sounds does not click.
        var ramp = Math.Max(1, Index(0.004));
        for (var i = from; i < to; i++)
        {
            var fade = Math.Min(1.0, (double)(end - i) / ramp);
            Samples[i] += (float)(gain * fade * voice((double)(i - from) / SampleRate));
        }
    }

    /// <summary>Adds a rendered block at a time.</summary>
    public void Mix(float[] block, double start, double gain = 1)
    {
        var from = Index(start);
        var ramp = Math.Max(1, Index(0.005));
        for (var i = 0; i < block.Length; i++)
        {
            var j = from + i;
            var fade = Math.Min(1.0, (double)(block.Length - i) / ramp);
            if (j >= 0 && j < Length) Samples[j] += (float)(block[i] * gain * fade);
        }
    }

    public void Scale(double gain)
    {
        for (var i = 0; i < Length; i++) Samples[i] = (float)(Samples[i] * gain);
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (linear).</summary>
    public void Normalize(double peak)
    {
        var max = 0f;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max > 0) Scale(peak / max);
    }

    /// <summary>Short linear ramps at both ends so no sound starts or stops with a click.</summary>
    public void Fades(double inSeconds, double outSeconds)
    {
        var n = Math.Min(Length, Index(inSeconds));
        for (var i = 0; i < n; i++) Samples[i] *= (float)i / n;
        var m = Math.Min(Length, Index(outSeconds));
        for (var i = 0; i < m; i++) Samples[Length - 1 - i] *= (float)i / m;
    }
}

public static class Osc
{
    public const double Tau = Math.PI * 2;

    public static double Sine(double phase) => Math.Sin(Tau * phase);

    public static double Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>A sawtooth built from its harmonics below <paramref name="limit"/> Hz, so it does not alias.</summary>
    public static double Saw(double phase, double frequency, double limit = 8000)
    {
        var n = Math.Max(1, (int)(limit / Math.Max(1, frequency)));
        var sum = 0.0;
        for (var k = 1; k <= n; k++) sum += Math.Sin(Tau * k * phase) / k;
        return sum * 2 / Math.PI;
    }

    /// <summary>A square wave from its odd harmonics below <paramref name="limit"/> Hz.</summary>
    public static double Square(double phase, double frequency, double limit = 8000)
    {
        var n = Math.Max(1, (int)(limit / Math.Max(1, frequency)));
        var sum = 0.0;
        for (var k = 1; k <= n; k += 2) sum += Math.Sin(Tau * k * phase) / k;
        return sum * 4 / Math.PI;
    }

    public static double Note(double midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}

public static class Env
{
    /// <summary>Attack, then exponential decay with the given time constant.</summary>
    public static double Pluck(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at the sustain level, release over the last part of <paramref name="length"/>.</summary>
    public static double Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (t - attack) / decay;
        else level = sustain;
        var releaseStart = length - release;
        if (t > releaseStart) level *= Math.Max(0, (length - t) / release);
        return level;
    }

    /// <summary>A raised-cosine swell: 0 at both ends, 1 in the middle.</summary>
    public static double Swell(double t, double length) =>
        t <= 0 || t >= length ? 0 : 0.5 - 0.5 * Math.Cos(Osc.Tau * t / length);
}

/// <summary>An RBJ biquad; its coefficients can be moved while it runs.</summary>
public sealed class Biquad
{
    private double b0, b1, b2, a1, a2, x1, x2, y1, y2;
    private readonly int sampleRate;

    private Biquad(int sampleRate) => this.sampleRate = sampleRate;

    public static Biquad LowPass(int sampleRate, double frequency, double q = 0.707)
    {
        var f = new Biquad(sampleRate);
        f.SetLowPass(frequency, q);
        return f;
    }

    public static Biquad HighPass(int sampleRate, double frequency, double q = 0.707)
    {
        var f = new Biquad(sampleRate);
        f.SetHighPass(frequency, q);
        return f;
    }

    public static Biquad BandPass(int sampleRate, double frequency, double q)
    {
        var f = new Biquad(sampleRate);
        f.SetBandPass(frequency, q);
        return f;
    }

    public void SetLowPass(double frequency, double q)
    {
        var (w, alpha, cos) = Prepare(frequency, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        _ = w;
    }

    public void SetHighPass(double frequency, double q)
    {
        var (_, alpha, cos) = Prepare(frequency, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public void SetBandPass(double frequency, double q)
    {
        var (_, alpha, cos) = Prepare(frequency, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    private (double W, double Alpha, double Cos) Prepare(double frequency, double q)
    {
        frequency = Math.Clamp(frequency, 10, sampleRate * 0.45);
        var w = Osc.Tau * frequency / sampleRate;
        return (w, Math.Sin(w) / (2 * q), Math.Cos(w));
    }

    private void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }
}

/// <summary>A plucked string (Karplus-Strong): the melody instrument of the menu music, close to an oud.</summary>
public static class PluckedString
{
    public static float[] Render(int sampleRate, double frequency, double seconds, double brightness, Random rng, double damping = 0.996)
    {
        var output = new float[(int)(seconds * sampleRate)];
        // The averaging filter adds half a sample to the loop, so take it off to stay in tune.
        var delay = sampleRate / frequency - 0.5;
        var size = (int)Math.Ceiling(delay) + 2;
        var line = new double[size];
        // Excite with noise, softened by one pass of low-pass so the attack is not harsh.
        var prev = 0.0;
        for (var i = 0; i < size; i++)
        {
            var n = rng.NextDouble() * 2 - 1;
            prev = prev + brightness * (n - prev);
            line[i] = prev;
        }
        var write = 0;
        var last = 0.0;
        var frac = delay - Math.Floor(delay);
        var whole = (int)Math.Floor(delay);
        for (var i = 0; i < output.Length; i++)
        {
            var r0 = (write - whole + size * 2) % size;
            var r1 = (r0 - 1 + size) % size;
            var sample = line[r0] * (1 - frac) + line[r1] * frac;
            var filtered = damping * 0.5 * (sample + last);
            last = sample;
            line[write] = filtered;
            write = (write + 1) % size;
            output[i] = (float)sample;
        }
        return output;
    }
}

/// <summary>A small room: four combs and two all-passes (Schroeder), mixed with the dry signal.</summary>
public static class Reverb
{
    public static float[] Apply(float[] input, int sampleRate, double wet, double roomSeconds = 1.6, int extraSamples = 0)
    {
        var output = new float[input.Length + extraSamples];
        var combDelays = new[] { 0.0297, 0.0371, 0.0411, 0.0437 };
        var wetSignal = new double[output.Length];
        foreach (var d in combDelays)
        {
            var n = (int)(d * sampleRate);
            var buffer = new double[n];
            var feedback = Math.Pow(0.001, d / roomSeconds);
            var damp = 0.0;
            for (var i = 0; i < output.Length; i++)
            {
                var x = i < input.Length ? input[i] : 0;
                var y = buffer[i % n];
                damp = y * 0.7 + damp * 0.3;
                buffer[i % n] = x + damp * feedback;
                wetSignal[i] += y * 0.25;
            }
        }
        foreach (var d in new[] { 0.005, 0.0017 })
        {
            var n = Math.Max(1, (int)(d * sampleRate));
            var buffer = new double[n];
            for (var i = 0; i < output.Length; i++)
            {
                var x = wetSignal[i];
                var delayed = buffer[i % n];
                var y = -0.7 * x + delayed;
                buffer[i % n] = x + 0.7 * y;
                wetSignal[i] = y;
            }
        }
        for (var i = 0; i < output.Length; i++)
            output[i] = (float)((i < input.Length ? input[i] : 0) * (1 - wet * 0.5) + wetSignal[i] * wet);
        return output;
    }
}
