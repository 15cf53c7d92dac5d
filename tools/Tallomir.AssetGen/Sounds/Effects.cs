namespace Tallomir.AssetGen.Sounds;

/// <summary>The fifteen sound effects, one method each, in the order of the game's effect numbers.</summary>
public static class Effects
{
    public const int Rate = 44100;

    private static double Noise(Random rng) => rng.NextDouble() * 2 - 1;

    /// <summary>A short, soft tick: a menu button.</summary>
    public static Track ButtonClick()
    {
        var t = new Track(Rate, 0.09);
        var rng = new Random(1);
        var hp = Biquad.HighPass(Rate, 3000);
        t.Add(0, 0.09, s => Osc.Sine(2100 * s) * Math.Exp(-s / 0.006)
                            + 0.55 * Osc.Sine(1050 * s) * Math.Exp(-s / 0.014)
                            + 0.35 * hp.Process(Noise(rng)) * Math.Exp(-s / 0.0025));
        return Finish(t, 0.6);
    }

    /// <summary>Four falling muted-trumpet notes, the last one wobbling: the match is lost.</summary>
    public static Track GameLose()
    {
        var t = new Track(Rate, 2.3);
        var notes = new[] { (0.0, 0.34, 67), (0.38, 0.34, 66), (0.76, 0.34, 65), (1.14, 1.0, 64) };
        foreach (var (start, length, midi) in notes)
        {
            var f = Osc.Note(midi - 12);
            var filter = Biquad.LowPass(Rate, 500, 2.5);
            var last = length > 0.5;
            var phase = 0.0;
            t.Add(start, length + 0.08, s =>
            {
                var vibrato = last ? 1 + 0.012 * Math.Sin(Osc.Tau * 5.5 * s) * Math.Min(1, s / 0.2) : 1;
                phase += f * vibrato / Rate;
                // The "wah": the filter opens and closes inside each note.
                var wah = 450 + 1300 * Math.Sin(Math.PI * Math.Min(1, s / length));
                filter.SetLowPass(wah, 3);
                var env = Env.Adsr(s, length + 0.08, 0.03, 0.1, 0.8, 0.12);
                return filter.Process(Osc.Saw(phase, f, 6000)) * env;
            });
        }
        return Finish(Reverbed(t, 0.18, 1.2), 0.8);
    }

    /// <summary>A rising brass fanfare that lands on a bright major chord with a sparkle: the match is won.</summary>
    public static Track GameWin()
    {
        var t = new Track(Rate, 3.0);
        var run = new[] { (0.0, 0.12, 72), (0.13, 0.12, 76), (0.26, 0.12, 79), (0.39, 0.26, 84), (0.68, 0.12, 79) };
        foreach (var (start, length, midi) in run) Brass(t, start, length, midi, 1.0);
        foreach (var midi in new[] { 72, 76, 79, 84 }) Brass(t, 0.82, 1.5, midi, 0.55);
        var rng = new Random(5);
        for (var i = 0; i < 14; i++)
        {
            var start = 0.85 + i * 0.07;
            var f = Osc.Note(91 + new[] { 0, 4, 7, 12 }[rng.Next(4)]);
            t.Add(start, 0.5, s => Osc.Sine(f * s) * Math.Exp(-s / 0.12) * 0.12);
        }
        return Finish(Reverbed(t, 0.25, 1.4), 0.85);
    }

    /// <summary>Two quick bright square notes: a coin lands.</summary>
    public static Track CoinCollect()
    {
        var t = new Track(Rate, 0.5);
        var lp = Biquad.LowPass(Rate, 7000);
        var f1 = Osc.Note(83);
        var f2 = Osc.Note(88);
        t.Add(0, 0.075, s => Osc.Square(f1 * s, f1, 12000) * 0.5);
        t.Add(0.075, 0.42, s => Osc.Square(f2 * s, f2, 12000) * 0.5 * Math.Exp(-s / 0.13));
        for (var i = 0; i < t.Length; i++) t.Samples[i] = (float)lp.Process(t.Samples[i]);
        // A square wave is dense: a lower peak keeps it as loud as the other effects.
        return Finish(t, 0.38);
    }

    /// <summary>A bubble that rises as it pops: my own chat message.</summary>
    public static Track ChatPopMe()
    {
        var t = new Track(Rate, 0.16);
        var phase = 0.0;
        t.Add(0, 0.16, s =>
        {
            var f = 480 * Math.Pow(3.2, Math.Min(1, s / 0.06));
            phase += f / Rate;
            return (Osc.Sine(phase) + 0.2 * Osc.Sine(2 * phase)) * Env.Pluck(s, 0.003, 0.035);
        });
        return Finish(t, 0.65);
    }

    /// <summary>Two falling blips, lower than my own: someone else's chat message.</summary>
    public static Track ChatPopOther()
    {
        var t = new Track(Rate, 0.24);
        foreach (var (start, from, gain) in new[] { (0.0, 980.0, 1.0), (0.075, 1250.0, 0.7) })
        {
            var phase = 0.0;
            t.Add(start, 0.12, s =>
            {
                var f = from * Math.Pow(0.6, Math.Min(1, s / 0.05));
                phase += f / Rate;
                return gain * Osc.Sine(phase) * Env.Pluck(s, 0.002, 0.028);
            });
        }
        return Finish(t, 0.6);
    }

    /// <summary>A card flicked across the table: a snap, then a falling swish.</summary>
    public static Track DealingCard()
    {
        var t = new Track(Rate, 0.22);
        var rng = new Random(6);
        var band = Biquad.BandPass(Rate, 4000, 1.1);
        var snap = Biquad.HighPass(Rate, 2500);
        t.Add(0, 0.22, s =>
        {
            band.SetBandPass(4200 * Math.Pow(0.35, s / 0.2), 1.1);
            var swish = band.Process(Noise(rng)) * Env.Pluck(s, 0.012, 0.05);
            var click = snap.Process(Noise(rng)) * Math.Exp(-s / 0.003);
            return 1.6 * swish + 0.6 * click;
        });
        return Finish(t, 0.7);
    }

    /// <summary>A card laid down: a soft papery thud.</summary>
    public static Track LeaveCard()
    {
        var t = new Track(Rate, 0.16);
        var rng = new Random(7);
        var lp = Biquad.LowPass(Rate, 1300);
        var phase = 0.0;
        t.Add(0, 0.16, s =>
        {
            var f = 190 - 70 * Math.Min(1, s / 0.04);
            phase += f / Rate;
            return lp.Process(Noise(rng)) * Env.Pluck(s, 0.002, 0.022) * 1.4
                   + 0.8 * Osc.Sine(phase) * Env.Pluck(s, 0.002, 0.03);
        });
        return Finish(t, 0.6);
    }

    /// <summary>A plastic chip clacked onto the board, with a small settling bounce.</summary>
    public static Track MatchCard()
    {
        var t = new Track(Rate, 0.26);
        var rng = new Random(8);
        var hp = Biquad.HighPass(Rate, 1800);
        foreach (var (start, gain) in new[] { (0.0, 1.0), (0.055, 0.35) })
        {
            t.Add(start, 0.2, s =>
                gain * (Osc.Sine(2350 * s) * Math.Exp(-s / 0.022)
                        + 0.6 * Osc.Sine(3900 * s) * Math.Exp(-s / 0.014)
                        + 0.35 * Osc.Sine(5250 * s) * Math.Exp(-s / 0.009)
                        + 0.7 * Osc.Sine(210 * s) * Math.Exp(-s / 0.018)
                        + 0.5 * hp.Process(Noise(rng)) * Math.Exp(-s / 0.003)));
        }
        return Finish(t, 0.9);
    }

    /// <summary>Five bells climbing, one per chip of the line, then a shimmer: a line of five is made.</summary>
    public static Track QuinrowFormed()
    {
        var t = new Track(Rate, 1.8);
        var notes = new[] { 72, 74, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Bell(t, i * 0.085, last ? 1.2 : 0.7, Osc.Note(notes[i]), last ? 1.0 : 0.8);
        }
        foreach (var midi in new[] { 67, 72, 76 }) Bell(t, 0.43, 1.3, Osc.Note(midi), 0.35);
        return Finish(Reverbed(t, 0.3, 1.5), 0.8);
    }

    /// <summary>A card lifted from the hand: a short rising swish.</summary>
    public static Track TakeCard()
    {
        var t = new Track(Rate, 0.13);
        var rng = new Random(10);
        var band = Biquad.BandPass(Rate, 1500, 1.4);
        t.Add(0, 0.13, s =>
        {
            band.SetBandPass(1500 * Math.Pow(3.5, Math.Min(1, s / 0.09)), 1.4);
            return band.Process(Noise(rng)) * Env.Swell(s, 0.12);
        });
        return Finish(t, 0.5);
    }

    /// <summary>A cheerful voiced "wow", opening from "w" to "a" and closing again: a wild jack is played.</summary>
    public static Track Wow()
    {
        var t = new Track(Rate, 0.95);
        Voice(t, 0.02, 0.85,
            pitch: s => 190 + 110 * Math.Sin(Math.PI * Math.Min(1, s / 0.6)) - 20 * Math.Max(0, s - 0.6),
            vowel: s => s < 0.12 ? Vowels.U : s < 0.55 ? Lerp(Vowels.U, Vowels.A, Math.Min(1, (s - 0.12) / 0.2)) :
                Lerp(Vowels.A, Vowels.U, Math.Min(1, (s - 0.55) / 0.25)));
        return Finish(Reverbed(t, 0.15, 0.8), 0.8);
    }

    /// <summary>A falling "uh-oh": a chip is taken, replaced or swapped.</summary>
    public static Track Oh()
    {
        var t = new Track(Rate, 0.9);
        Voice(t, 0.02, 0.2, pitch: s => 270 - 10 * s, vowel: _ => Vowels.Uh);
        Voice(t, 0.27, 0.5, pitch: s => 205 - 40 * s, vowel: s => Lerp(Vowels.O, Vowels.U, Math.Min(1, s / 0.5)));
        return Finish(Reverbed(t, 0.12, 0.7), 0.8);
    }

    /// <summary>A quick glittering run of bells up the scale: the daily gift is opened.</summary>
    public static Track DailyGiftCardClick()
    {
        var t = new Track(Rate, 1.3);
        var scale = new[] { 72, 74, 76, 77, 79, 81, 83, 84, 88, 91 };
        for (var i = 0; i < scale.Length; i++) Bell(t, i * 0.04, 0.55, Osc.Note(scale[i]), 0.55);
        // Glitter: tiny high pings scattered over the run.
        var rng = new Random(13);
        for (var i = 0; i < 18; i++)
        {
            var f = 3000 + rng.NextDouble() * 3500;
            var gain = 0.1 + 0.1 * rng.NextDouble();
            t.Add(0.08 + rng.NextDouble() * 0.7, 0.3, s => gain * Osc.Sine(f * s) * Env.Pluck(s, 0.001, 0.05));
        }
        return Finish(Reverbed(t, 0.3, 1.3), 0.75);
    }

    /// <summary>One short metallic ping of a coin, quick enough to repeat many times a second.</summary>
    public static Track CoinDrop()
    {
        var t = new Track(Rate, 0.12);
        t.Add(0, 0.12, s => Osc.Sine(2790 * s) * Math.Exp(-s / 0.04)
                            + 0.6 * Osc.Sine(4180 * s) * Math.Exp(-s / 0.025)
                            + 0.35 * Osc.Sine(6120 * s) * Math.Exp(-s / 0.014)
                            + 0.2 * Osc.Sine(8350 * s) * Math.Exp(-s / 0.008));
        return Finish(t, 0.55);
    }

    // ---- instruments ---------------------------------------------------------------------------------------

    private static void Brass(Track t, double start, double length, int midi, double gain)
    {
        var f = Osc.Note(midi - 12);
        var filter = Biquad.LowPass(Rate, 800, 1.2);
        var phase = 0.0;
        t.Add(start, length + 0.15, s =>
        {
            phase += f * (1 + 0.004 * Math.Sin(Osc.Tau * 6 * s) * Math.Min(1, s / 0.3)) / Rate;
            filter.SetLowPass(700 + 3200 * Env.Pluck(s, 0.04, 0.35), 1.2);
            return gain * filter.Process(Osc.Saw(phase, f, 9000)) * Env.Adsr(s, length + 0.15, 0.02, 0.1, 0.75, 0.15);
        });
    }

    /// <summary>An FM bell: the modulator at 3.5 times the pitch, its depth dying away faster than the tone.</summary>
    private static void Bell(Track t, double start, double length, double f, double gain)
    {
        t.Add(start, length, s =>
        {
            // Keep the sidebands under about 12 kHz so high bells do not alias.
            var index = Math.Min(2.2, 12000 / (3.5 * f * 4)) * Math.Exp(-s / 0.12);
            var mod = index * Osc.Sine(3.5 * f * s);
            return gain * Math.Sin(Osc.Tau * f * s + mod) * Env.Pluck(s, 0.002, length / 3.2) * 0.4;
        });
    }

    private readonly record struct Formants(double F1, double F2, double F3);

    private static class Vowels
    {
        public static readonly Formants U = new(320, 800, 2300);
        public static readonly Formants A = new(760, 1180, 2500);
        public static readonly Formants Uh = new(640, 1190, 2390);
        public static readonly Formants O = new(500, 860, 2400);
    }

    private static Formants Lerp(Formants a, Formants b, double k) =>
        new(a.F1 + (b.F1 - a.F1) * k, a.F2 + (b.F2 - a.F2) * k, a.F3 + (b.F3 - a.F3) * k);

    /// <summary>A sung vowel: a buzzing source through three formant resonances that can glide.</summary>
    private static void Voice(Track t, double start, double length, Func<double, double> pitch, Func<double, Formants> vowel)
    {
        var f1 = Biquad.BandPass(Rate, 500, 6);
        var f2 = Biquad.BandPass(Rate, 1200, 10);
        var f3 = Biquad.BandPass(Rate, 2500, 18);
        var rng = new Random(21);
        var phase = 0.0;
        var step = 0;
        t.Add(start, length, s =>
        {
            if (step++ % 32 == 0)
            {
                var v = vowel(s);
                f1.SetBandPass(v.F1, v.F1 / 90);
                f2.SetBandPass(v.F2, v.F2 / 110);
                f3.SetBandPass(v.F3, v.F3 / 150);
            }
            var f = pitch(s) * (1 + 0.01 * Math.Sin(Osc.Tau * 5.2 * s));
            phase += f / Rate;
            var source = Osc.Saw(phase, f, 5000) + 0.05 * Noise(rng);
            var sound = 1.0 * f1.Process(source) + 0.6 * f2.Process(source) + 0.25 * f3.Process(source);
            return sound * Env.Adsr(s, length, 0.04, 0.1, 0.85, 0.12);
        });
    }

    // ---- finishing ---------------------------------------------------------------------------------------

    private static Track Reverbed(Track t, double wet, double room)
    {
        var wetSamples = Reverb.Apply(t.Samples, Rate, wet, room);
        var result = new Track(Rate, t.Seconds);
        Array.Copy(wetSamples, result.Samples, result.Length);
        return result;
    }

    private static Track Finish(Track t, double peak)
    {
        t.Normalize(peak);
        t.Fades(0.0015, Math.Min(0.02, t.Seconds / 5));
        return t;
    }
}
