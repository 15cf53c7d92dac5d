/*
 * Builds two sixteen-bar loops by adding voices to one long buffer. Each public method turns bars
 * and beats into seconds, places its chords, bass, percussion and tune through the private
 * instrument methods, then hands the buffer to Loop for reverb, folding and level. The instruments
 * return nothing: they add to the track they are given, and Track runs a voice once per sample in
 * time order, which their running phases and filters rely on. Random numbers are drawn during
 * those calls, so call order shapes the noise.
 */
namespace Tallomir.AssetGen.Sounds;

/// <summary>
/// The two music loops. Each is rendered with a few seconds of overhang and the overhang is folded back onto
/// the start, so the ring of the last notes and the reverb carry on across the loop point without a seam.
/// </summary>
public static class Music
{
    /// <summary>
    /// Samples per second for the tracks, filters and phase steps here; a phase step divided by
    /// another rate would play out of tune.
    /// </summary>
    public const int Rate = 32000;

    /// <summary>
    /// Seconds kept past the loop end. The last plucked note rings 1.4 s over it, which leaves
    /// about 3.6 s for reverb; anything later is cut off at the buffer's end.
    /// </summary>
    private const double Overhang = 5;

    /// <summary>
    /// Beat counts from the start of the loop, four to a bar, so bar 9 begins at 32; Beats is the
    /// written length.
    /// </summary>
    private readonly record struct Note(double Beat, double Beats, int Midi);

    // ---- the menu: a calm oud-like melody in D minor over pads, bass and a soft frame drum -------------

    public static Track MainMenuMusic()
    {
        const double bpm = 84;
        const int bars = 16;
        var beat = 60 / bpm;
        var loop = bars * 4 * beat;
        var t = new Track(Rate, loop + Overhang);
        // The fixed seed makes runs repeatable. Tek, the strings and the reed share this
        // generator, so adding or moving one hit changes the noise of all that follow.
        var rng = new Random(2024);

        // One chord per bar: D minor, B flat, G minor, A (the raised seventh gives it its colour).
        int[][] chords =
        {
            new[] { 50, 57, 62, 65 }, new[] { 46, 58, 62, 65 }, new[] { 43, 58, 62, 67 }, new[] { 45, 57, 61, 64 },
            new[] { 50, 57, 62, 65 }, new[] { 46, 58, 62, 65 }, new[] { 48, 55, 60, 64 }, new[] { 45, 57, 61, 64 },
        };
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var start = bar * 4 * beat;
            // The first chord note is left to the bass. The extra 0.9 s equals Pad's release, so a
            // chord starts to fade just as the next bar's chord swells in.
            foreach (var midi in chord.Skip(1)) Pad(t, start, 4 * beat + 0.9, Osc.Note(midi), 0.075);
            Bass(t, start, 1.5 * beat, Osc.Note(chord[0] - 12), 0.32);
            Bass(t, start + 1.5 * beat, 0.5 * beat, Osc.Note(chord[0] - 12), 0.2);
            // Seven semitones above the earlier bass note, a fifth: in bar 1, 50 gives 38 and then
            // 45.
            Bass(t, start + 2 * beat, 2 * beat, Osc.Note(chord[0] - 5), 0.26);
            // A gentle frame-drum pattern: doum, tek, -, tek, doum, -, tek, - (eighth notes).
            foreach (var (eighth, low) in new[] { (0, true), (1, false), (3, false), (4, true), (6, false) })
            {
                var at = start + eighth * beat / 2;
                // The last tek of every fourth bar is struck harder, marking the end of the
                // phrase.
                if (low) Doum(t, at, 0.3); else Tek(t, at, bar % 4 == 3 && eighth == 6 ? 0.16 : 0.1, rng);
            }
        }

        var melody = new List<Note>
        {
            // Bars 1-4.
            new(0, 1, 69), new(1, 0.5, 74), new(1.5, 0.5, 76), new(2, 1, 77), new(3, 0.5, 76), new(3.5, 0.5, 74),
            new(4, 1.5, 74), new(5.5, 0.5, 72), new(6, 1, 70), new(7, 1, 74),
            new(8, 1, 70), new(9, 0.5, 69), new(9.5, 0.5, 67), new(10, 1, 70), new(11, 1, 74),
            new(12, 1.5, 73), new(13.5, 0.5, 76), new(14, 2, 69),
            // Bars 5-8.
            new(16, 1, 77), new(17, 0.5, 76), new(17.5, 0.5, 74), new(18, 1.5, 81), new(19.5, 0.5, 79),
            new(20, 1, 77), new(21, 1, 74), new(22, 0.5, 77), new(22.5, 0.5, 79), new(23, 1, 77),
            new(24, 1, 76), new(25, 1, 79), new(26, 0.5, 76), new(26.5, 0.5, 74), new(27, 1, 72),
            new(28, 1, 73), new(29, 0.5, 74), new(29.5, 0.5, 76), new(30, 2, 69),
            // Bars 9-12: the opening again, with small turns.
            new(32, 1, 69), new(33, 0.25, 74), new(33.25, 0.25, 76), new(33.5, 0.5, 74), new(34, 1, 77),
            new(35, 0.5, 79), new(35.5, 0.5, 77),
            new(36, 1.5, 74), new(37.5, 0.5, 72), new(38, 1, 70), new(39, 0.5, 72), new(39.5, 0.5, 74),
            new(40, 1, 70), new(41, 0.5, 69), new(41.5, 0.5, 67), new(42, 1, 65), new(43, 1, 67),
            new(44, 1.5, 69), new(45.5, 0.5, 73), new(46, 2, 76),
            // Bars 13-16: up to the top and home, leaning back into the first bar.
            new(48, 0.5, 74), new(48.5, 0.5, 77), new(49, 1, 81), new(50, 0.5, 79), new(50.5, 0.5, 77), new(51, 1, 76),
            new(52, 1.5, 77), new(53.5, 0.5, 74), new(54, 2, 70),
            new(56, 0.5, 72), new(56.5, 0.5, 76), new(57, 1, 79), new(58, 0.5, 77), new(58.5, 0.5, 76), new(59, 1, 74),
            new(60, 1, 76), new(61, 1, 73), new(62, 1.5, 69), new(63.5, 0.5, 64),
        };
        foreach (var note in melody)
        {
            var block = PluckedString.Render(Rate, Osc.Note(note.Midi), note.Beats * beat + 1.4, 0.55, rng, 0.9965);
            // Damp the string a little after its written length so fast notes do not blur.
            var keep = (int)(note.Beats * beat * Rate);
            // The tail falls with a 0.35 s time constant, so after the extra 1.4 s it is down to
            // e^-4, about 2%. One beat keeps 22857 samples untouched.
            for (var i = keep; i < block.Length; i++) block[i] *= (float)Math.Exp(-(i - keep) / (0.35 * Rate));
            t.Mix(block, note.Beat * beat, 0.42);
        }

        // A breathy reed doubling the long notes of the second half, for a change of colour.
        foreach (var note in melody.Where(n => n.Beat >= 32 && n.Beats >= 1.5))
            Reed(t, note.Beat * beat, note.Beats * beat, Osc.Note(note.Midi), 0.09, rng);

        return Loop(t, loop, wet: 0.28, room: 2.2);
    }

    // ---- in play: a lighter loop of marimba arpeggios in G, bass and a shaker --------------------------

    public static Track GamePlaymusic1()
    {
        const double bpm = 112;
        const int bars = 16;
        var beat = 60 / bpm;
        var loop = bars * 4 * beat;
        var t = new Track(Rate, loop + Overhang);
        var rng = new Random(77);
        int[][] chords = { new[] { 55, 59, 62, 67 }, new[] { 52, 55, 59, 64 }, new[] { 48, 55, 60, 64 }, new[] { 50, 54, 57, 62 } };
        // Indexes into a chord, one per eighth note, so each chord needs four notes.
        var pattern = new[] { 0, 2, 1, 3, 2, 1, 3, 2 };
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var start = bar * 4 * beat;
            for (var e = 0; e < 8; e++)
            {
                var midi = chord[pattern[e]] + 12;
                Marimba(t, start + e * beat / 2, Osc.Note(midi), e % 2 == 0 ? 0.2 : 0.14);
            }
            Bass(t, start, 1.8 * beat, Osc.Note(chord[0] - 12), 0.33);
            // Even bars move up to the fifth, odd bars repeat the root: 50 in the first bar, 40 in
            // the second.
            Bass(t, start + 2 * beat, 1.8 * beat, Osc.Note(chord[0] - 12 + (bar % 2 == 0 ? 7 : 0)), 0.26);
            for (var s = 0; s < 8; s++) Shaker(t, start + s * beat / 2, s % 2 == 1 ? 0.07 : 0.04, rng);
            Doum(t, start, 0.22);
            Doum(t, start + 2 * beat, 0.16);
            // A bell line on top in the second half.
            if (bar >= 8)
                Marimba(t, start + (bar % 2) * beat, Osc.Note(chord[3] + 12 + (bar % 4 == 3 ? 2 : 0)), 0.14, bell: true);
        }
        return Loop(t, loop, wet: 0.2, room: 1.4);
    }

    // ---- instruments ---------------------------------------------------------------------------------------

    private static void Pad(Track t, double start, double length, double f, double gain)
    {
        var lp = Biquad.LowPass(Rate, 1100, 0.7);
        var p1 = 0.0;
        // Starting a quarter cycle apart keeps the two saws from beginning in step. Their 0.35%
        // detuning each way then makes them beat slowly, about 1.5 times a second at 220 Hz.
        var p2 = 0.25;
        t.Add(start, length, s =>
        {
            p1 += f * 1.0035 / Rate;
            p2 += f * 0.9965 / Rate;
            var raw = 0.5 * (Osc.Saw(p1, f, 2600) + Osc.Saw(p2, f, 2600));
            return gain * lp.Process(raw) * Env.Adsr(s, length, 0.7, 0.4, 0.8, 0.9);
        });
    }

    private static void Bass(Track t, double start, double length, double f, double gain)
    {
        // The release is 0.25 s but only 0.2 s is added, so the fade begins 0.05 s before the
        // written end.
        t.Add(start, length + 0.2, s =>
            gain * (Osc.Sine(f * s) + 0.3 * Osc.Triangle(2 * f * s)) * Env.Adsr(s, length + 0.2, 0.01, 0.3, 0.55, 0.25));
    }

    private static void Doum(Track t, double start, double gain)
    {
        var phase = 0.0;
        t.Add(start, 0.4, s =>
        {
            // The pitch drops from 128 Hz towards 68 Hz, reaching about 90 Hz after 0.03 s. A
            // moving frequency has to be summed step by step; multiplying it by s would bend the
            // pitch wrongly.
            phase += (68 + 60 * Math.Exp(-s / 0.03)) / Rate;
            return gain * Osc.Sine(phase) * Env.Pluck(s, 0.003, 0.13);
        });
    }

    private static void Tek(Track t, double start, double gain, Random rng)
    {
        var band = Biquad.BandPass(Rate, 3400, 1.5);
        t.Add(start, 0.1, s => gain * (1.5 * band.Process(rng.NextDouble() * 2 - 1) + 0.4 * Osc.Sine(620 * s)) * Env.Pluck(s, 0.001, 0.022));
    }

    private static void Shaker(Track t, double start, double gain, Random rng)
    {
        var hp = Biquad.HighPass(Rate, 6500);
        // The swell peaks 0.04 s after the start, so the shake sounds slightly behind its grid
        // position.
        t.Add(start, 0.09, s => gain * hp.Process(rng.NextDouble() * 2 - 1) * Env.Swell(s, 0.08));
    }

    /// <summary>
    /// Frequency modulation whose depth dies within a few hundredths of a second, leaving a nearly
    /// pure tone. A ratio of 4 keeps the overtones harmonic; 3.5 makes them clash like a bell's.
    /// Five decay times leave under 1% when the voice ends.
    /// </summary>
    private static void Marimba(Track t, double start, double f, double gain, bool bell = false)
    {
        var ratio = bell ? 3.5 : 4.0;
        var decay = bell ? 0.5 : 0.22;
        t.Add(start, decay * 5, s =>
        {
            var index = (bell ? 1.6 : 1.1) * Math.Exp(-s / 0.03);
            return gain * Math.Sin(Osc.Tau * f * s + index * Osc.Sine(ratio * f * s)) * Env.Pluck(s, 0.002, decay);
        });
    }

    private static void Reed(Track t, double start, double length, double f, double gain, Random rng)
    {
        var breath = Biquad.BandPass(Rate, f * 2, 4);
        var phase = 0.0;
        t.Add(start, length + 0.3, s =>
        {
            // Vibrato grows in over the first 0.4 s, so the note starts steady.
            phase += f * (1 + 0.006 * Math.Sin(Osc.Tau * 4.8 * s) * Math.Min(1, s / 0.4)) / Rate;
            var tone = Osc.Sine(phase) + 0.25 * Osc.Sine(2 * phase) + 0.1 * Osc.Sine(3 * phase);
            var air = 0.6 * breath.Process(rng.NextDouble() * 2 - 1);
            return gain * (tone + air) * Env.Adsr(s, length + 0.3, 0.25, 0.2, 0.8, 0.35);
        });
    }

    // ---- looping -------------------------------------------------------------------------------------------

    private static Track Loop(Track t, double loopSeconds, double wet, double room)
    {
        // Reverb comes before the fold so that its tail runs into the overhang; the returned array
        // is as long as the input.
        var wetSamples = Reverb.Apply(t.Samples, Rate, wet, room);
        var length = (int)Math.Round(loopSeconds * Rate);
        // An int picks the sample-count constructor; a double here would be taken as seconds.
        var result = new Track(Rate, length);
        // Samples past the end wrap round and are added to the opening, not written over it.
        for (var i = 0; i < wetSamples.Length; i++) result.Samples[i % length] += wetSamples[i];
        // Folding can raise peaks, so the level is set last. End fades would leave a dip at the
        // loop point.
        result.Normalize(0.7);
        return result;
    }
}
