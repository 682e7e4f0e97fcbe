/*
 * Each voice builds its own mono float buffer at the given sample rate and returns it unplaced, so
 * timing and gain are left to the caller; Music.Render mixes the tuned instruments into its loop
 * this way. Pitches arrive in hertz, usually from the MIDI conversion here. Voices that use noise
 * draw it from the caller's generator, so reordering calls that share one generator changes the
 * noise in later notes.
 */
namespace SfxSynth;

/// <summary>Tuned voices: mallets, bells, plucks, bass, pad, and the penguins' little voices.</summary>
static class Instruments
{
    /// <summary>
    /// Equal temperament anchored at note 69 = 440 Hz; 12 steps double it, so 81 gives 880.
    /// </summary>
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    public static float[] Marimba(int sr, double f, double seconds, Rng rng)
    {
        // Low bars ring longer: 440 Hz gives 0.55, 1760 Hz gives 0.275, and 110 Hz would give 1.1
        // but is held at 0.9.
        double d = Math.Clamp(0.55 * Math.Sqrt(440 / f), 0.15, 0.9);
        var b = Dsp.Modal(sr, seconds, [(f, 1.0, d), (f * 3.99, 0.28, d * 0.22), (f * 10.65, 0.08, d * 0.07)], 0.002);
        var mallet = Dsp.NoiseBurst(sr, 0.02, rng, Biquad.LowPass(sr, Math.Min(5000, f * 6)), 0.0005, 0.003);
        Dsp.Mix(b, mallet, sr, 0, 0.15);
        return b;
    }

    public static float[] Glock(int sr, double f, double seconds)
    {
        return Dsp.Modal(sr, seconds, [(f, 1.0, 1.1), (f * 2.76, 0.35, 0.45), (f * 5.40, 0.16, 0.22), (f * 8.93, 0.07, 0.1)], 0.001);
    }

    /// <summary>Karplus-Strong string, softened by a two-point average.</summary>
    public static float[] Pluck(int sr, double f, double seconds, Rng rng, double brightness = 0.5)
    {
        var b = Dsp.New(sr, seconds);
        // The line holds one period in whole samples, so pitch moves in steps: 44100 / 440 = 100.2
        // becomes 100. At least two cells are needed to average neighbours.
        int n = Math.Max(2, (int)Math.Round(sr / f));
        var line = new double[n];
        var lp = Biquad.LowPass(sr, 800 + brightness * 4000);
        for (int i = 0; i < n; i++) line[i] = lp.Process(rng.Noise());
        int p = 0;
        double decay = 0.996;
        for (int i = 0; i < b.Length; i++)
        {
            double x = line[p];
            int q = (p + 1) % n;
            // The cell just played is replaced by its average with the next one to play, which
            // dulls high harmonics first; 0.996 adds a small loss on each pass.
            line[p] = decay * 0.5 * (x + line[q]);
            p = q;
            b[i] = (float)x;
        }
        Dsp.Fades(b, sr, 0.002, 0.05);
        return b;
    }

    public static float[] Bass(int sr, double f, double seconds)
    {
        var b = Dsp.New(sr, seconds);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr;
            // The last 40 ms ramp linearly to zero, so a note cut while still ringing ends without
            // a click.
            double env = Dsp.Env(t, 0.012, 0.35) * (t > seconds - 0.04 ? (seconds - t) / 0.04 : 1);
            b[i] = (float)(env * (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t)));
        }
        return b;
    }

    /// <summary>A soft sustained chord voice with slow attack and release.</summary>
    public static float[] Pad(int sr, double[] freqs, double seconds)
    {
        var b = Dsp.New(sr, seconds);
        // Two copies slightly flat and sharp beat slowly: at 440 Hz they lie 3.3 Hz apart.
        double[] detune = [-0.004, 0.0035];
        foreach (double f in freqs)
            foreach (double dt in detune)
                for (int h = 1; h <= 4; h++)
                {
                    // Levels are summed unscaled, so a three-note chord can approach 8.5 before
                    // the envelope; callers need a low gain.
                    double w = 2 * Math.PI * f * (1 + dt) * h / sr, a = 1.0 / (h * h);
                    for (int i = 0; i < b.Length; i++) b[i] += (float)(a * Math.Sin(w * i));
                }
        for (int i = 0; i < b.Length; i++) b[i] *= (float)Dsp.Bump((double)i / sr, seconds, 0.3);
        Biquad.LowPass(sr, 1800).Run(b);
        return b;
    }

    public static float[] Shaker(int sr, Rng rng)
    {
        return Dsp.NoiseBurst(sr, 0.06, rng, Biquad.BandPass(sr, 7000, 0.9), 0.004, 0.015);
    }

    // Formants (F1, F2, F3) of a few vowels, for the penguins' voices.
    static readonly Dictionary<char, (double, double, double)> Vowels = new()
    {
        ['a'] = (800, 1250, 2600), ['e'] = (500, 1900, 2600), ['i'] = (320, 2300, 3000),
        ['o'] = (500, 900, 2500), ['u'] = (330, 800, 2300), ['w'] = (300, 700, 2200),
    };

    /// <summary>
    /// A little cartoon voice: a pulse train whose pitch follows <paramref name="pitch"/> (Hz over 0..1 of the
    /// length) through formant filters moving from one vowel to the next, with a soft bump envelope.
    /// </summary>
    public static float[] Voice(int sr, double seconds, Func<double, double> pitch, string vowels, double peakAt = 0.25,
        double vibrato = 0.02, double breath = 0.05, Rng? rng = null)
    {
        var src = Dsp.New(sr, seconds);
        double ph = 0;
        for (int i = 0; i < src.Length; i++)
        {
            double x = (double)i / src.Length, t = (double)i / sr;
            double f = pitch(x) * (1 + vibrato * Math.Sin(2 * Math.PI * 6 * t));
            // Phase is accumulated because the pitch moves; computing it from f * t would bend the
            // frequency.
            ph += 2 * Math.PI * f / sr;
            double s = 0;
            // Harmonics stop below 5 kHz and the Nyquist limit to prevent aliasing: 300 Hz gets
            // 16. The pitch must stay above zero for this loop to end.
            for (int h = 1; h * f < Math.Min(5000, sr * 0.45); h++) s += Math.Sin(ph * h) / h;
            if (rng != null) s += breath * rng.Noise();
            src[i] = (float)s;
        }
        var outBuf = Dsp.New(sr, seconds);
        var f1 = Biquad.BandPass(sr, 500, 5); var f2 = Biquad.BandPass(sr, 1500, 6); var f3 = Biquad.BandPass(sr, 2500, 8);
        int block = 64;
        for (int i = 0; i < src.Length; i++)
        {
            // Formants are retuned once per 64 samples, starting at sample 0, so the filters'
            // initial centres are never heard.
            if (i % block == 0)
            {
                double x = (double)i / src.Length * (vowels.Length - 1);
                // For "wai", three quarters through gives x = 1.5, k = 1, u = 0.5: halfway from a
                // to i, with F1 at 560 Hz. A single letter stays on its own vowel. The string
                // needs at least one letter, and each must be a key of Vowels.
                int k = Math.Min((int)x, vowels.Length - 2 < 0 ? 0 : vowels.Length - 2);
                double u = vowels.Length == 1 ? 0 : x - k;
                var (a1, a2, a3) = Vowels[vowels[k]];
                var (b1, b2, b3) = Vowels[vowels[Math.Min(k + 1, vowels.Length - 1)]];
                f1.SetBandPass(sr, a1 + (b1 - a1) * u, 5);
                f2.SetBandPass(sr, a2 + (b2 - a2) * u, 6);
                f3.SetBandPass(sr, a3 + (b3 - a3) * u, 8);
            }
            double s = src[i];
            outBuf[i] = (float)((f1.Process(s) + 0.6 * f2.Process(s) + 0.25 * f3.Process(s)) * Dsp.Bump((double)i / sr, seconds, peakAt));
        }
        Biquad.LowPass(sr, 4500).Run(outBuf);
        return outBuf;
    }
}
