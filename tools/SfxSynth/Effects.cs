/*
 * Builds each sound effect as a buffer of float samples at 44100 per second, by layering struck
 * partials, filtered noise, bubbles, glides and Instruments notes. One-shots that fade do so last,
 * after filter and reverb, so that their tails are closed too. Loops leave their finished buffer
 * unfaded and instead use wrapped mixing, settled filters, whole cycles or silent ends to join end
 * and start. Every random value comes from the Rng passed in, and each draw moves it on, so adding
 * or reordering draws changes all the samples that follow. Levels are not normalized here.
 */
namespace SfxSynth;

/// <summary>The effect recipes. Every recipe takes its own generator, so each clip is the same at every run.</summary>
static class Effects
{
    public const int SR = 44100;

    // ---- Shapes and grounds -------------------------------------------------------------------------

    /// <summary>Two painted wooden blocks knocking: a few short wood modes and a soft click.</summary>
    public static float[] WoodKnock(Rng rng, double f0)
    {
        // Higher partials die sooner, as in struck wood: the decay constants are 45, 22.5, 13.5
        // and 9 ms. Dsp.Modal leaves out partials at or above 19845 Hz, so the top one vanishes
        // once f0 passes about 3544 Hz.
        double d = 0.045;
        var b = Dsp.Modal(SR, 0.13, [(f0, 1, d), (f0 * 2.42, 0.5, d * 0.5), (f0 * 3.91, 0.25, d * 0.3), (f0 * 5.6, 0.1, d * 0.2)]);
        Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.02, rng, Biquad.BandPass(SR, 2800, 1.2), 0.0003, 0.002), SR, 0, 0.35);
        Biquad.LowPass(SR, 5500).Run(b);
        Dsp.Fades(b, SR, 0.0005, 0.02);
        return b;
    }

    public static float[] Landing(Rng rng, string ground)
    {
        float[] b = Dsp.New(SR, 0.17);
        // One factor scales all the partials of a landing, so the pitch varies by up to 10 percent
        // while their ratios stay: the 95 Hz of Dirt moves between 85.5 and 104.5 Hz.
        double v = rng.Range(0.9, 1.1);
        // The match is exact and case-sensitive; any other text, and null, falls through to the
        // wooden planks.
        switch (ground)
        {
            case "Bathroom": // ceramic tile: a bright short clack over a small thump
                Dsp.Mix(b, Dsp.Modal(SR, 0.17, [(1750 * v, 0.6, 0.03), (3900 * v, 0.3, 0.018), (6100 * v, 0.12, 0.01), (170 * v, 0.8, 0.03)]), SR, 0);
                Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.03, rng, Biquad.BandPass(SR, 3500, 1), 0.0003, 0.003), SR, 0, 0.3);
                break;
            case "Chalkboard": // board on its frame: hollow mid thud and a puff of chalk
                Dsp.Mix(b, Dsp.Modal(SR, 0.17, [(210 * v, 1, 0.05), (470 * v, 0.5, 0.035), (930 * v, 0.2, 0.02)]), SR, 0);
                Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.12, rng, Biquad.BandPass(SR, 2500, 0.7), 0.004, 0.03), SR, 0, 0.12);
                break;
            case "Dirt": // soft thud and a little grit
                Dsp.Mix(b, Dsp.Modal(SR, 0.17, [(95 * v, 1, 0.045), (190 * v, 0.3, 0.03)]), SR, 0);
                Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.12, rng, Biquad.LowPass(SR, 500), 0.002, 0.04), SR, 0, 0.9);
                Dsp.Mix(b, Grains(rng, 0.12, 14, 3500, 0.004), SR, 0.005, 0.25);
                break;
            case "Grass": // muffled thud and a rustle of blades
                Dsp.Mix(b, Dsp.Modal(SR, 0.17, [(110 * v, 1, 0.04), (230 * v, 0.25, 0.025)]), SR, 0);
                Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.16, rng, Biquad.BandPass(SR, 3800, 0.8), 0.01, 0.05), SR, 0, 0.22);
                break;
            default: // wooden planks: a lower, rounder knock than block on block
                Dsp.Mix(b, Dsp.Modal(SR, 0.17, [(175 * v, 1, 0.07), (410 * v, 0.55, 0.045), (760 * v, 0.3, 0.03), (1300 * v, 0.12, 0.018)]), SR, 0);
                Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.02, rng, Biquad.BandPass(SR, 2200, 1), 0.0003, 0.003), SR, 0, 0.25);
                break;
        }
        Biquad.LowPass(SR, 7000).Run(b);
        Dsp.Fades(b, SR, 0.0005, 0.03);
        return b;
    }

    /// <summary>Sparse tiny clicks (gravel, chalk grain, snow crunch).</summary>
    static float[] Grains(Rng rng, double seconds, int count, double bright, double decay, bool wrap = false)
    {
        var b = Dsp.New(SR, seconds);
        for (int k = 0; k < count; k++)
        {
            // Each grain lasts six decay constants, by which time its envelope is down to about
            // 0.0025 and the cut is hardly heard. The centre is drawn before the noise, then start
            // and gain, and that order is part of the result.
            var g = Dsp.NoiseBurst(SR, decay * 6, rng, Biquad.BandPass(SR, bright * rng.Range(0.6, 1.4), 1.5), 0.0002, decay);
            // Without wrap a grain that starts near the end is cut off there; with wrap its rest
            // lands at the start, as a loop needs.
            Dsp.Mix(b, g, SR, rng.Range(0, seconds), rng.Range(0.3, 1), wrap);
        }
        return b;
    }

    /// <summary>A periodic, smooth random level in [lo, hi] over a loop (cosine interpolation between points).</summary>
    static double[] LoopFlutter(Rng rng, int length, int points, double lo, double hi)
    {
        var p = new double[points];
        for (int i = 0; i < points; i++) p[i] = rng.Range(lo, hi);
        var e = new double[length];
        for (int i = 0; i < length; i++)
        {
            // With 88200 samples and 10 points, sample 13230 gives x = 1.5, so the level is
            // halfway between p[1] and p[2].
            double x = (double)i / length * points;
            int k = (int)x; double u = x - k;
            double w = 0.5 - 0.5 * Math.Cos(Math.PI * u);
            // The modulo sends the last segment back towards p[0], so the level at the end meets
            // the level at the start.
            e[i] = p[k % points] * (1 - w) + p[(k + 1) % points] * w;
        }
        return e;
    }

    /// <summary>A seamless sliding loop per ground: filtered noise with a periodic texture.</summary>
    public static float[] DragLoop(Rng rng, string ground)
    {
        double seconds = 2.0;
        var b = Dsp.Noise(SR, seconds, rng);
        int n = b.Length;
        double[] flutter;
        switch (ground)
        {
            case "Bathroom":
                flutter = LoopFlutter(rng, n, 10, 0.6, 1.0);
                Biquad.BandPass(SR, 2600, 1.4).RunLoop(b);
                break;
            case "Chalkboard":
                flutter = LoopFlutter(rng, n, 40, 0.35, 1.0);
                Biquad.BandPass(SR, 1700, 2.0).RunLoop(b);
                // Grains go in after the band pass, so they keep their own brightness and only
                // meet the flutter and the last low pass.
                Dsp.Mix(b, Grains(rng, seconds, 90, 2500, 0.002, wrap: true), SR, 0, 0.25, wrap: true);
                break;
            case "Dirt":
                flutter = LoopFlutter(rng, n, 16, 0.5, 1.0);
                Biquad.LowPass(SR, 900).RunLoop(b);
                Dsp.Mix(b, Grains(rng, seconds, 160, 2000, 0.003, wrap: true), SR, 0, 0.35, wrap: true);
                break;
            case "Grass":
                flutter = LoopFlutter(rng, n, 60, 0.2, 1.0);
                Biquad.BandPass(SR, 4200, 0.8).RunLoop(b);
                break;
            default: // Wood
                flutter = LoopFlutter(rng, n, 24, 0.5, 1.0);
                Biquad.BandPass(SR, 650, 1.1).RunLoop(b);
                Dsp.Mix(b, Grains(rng, seconds, 60, 1200, 0.004, wrap: true), SR, 0, 0.2, wrap: true);
                break;
        }
        // The flutter is periodic over the buffer, so scaling by it keeps the loop seamless. It
        // also makes the grains swell along with the noise.
        for (int i = 0; i < n; i++) b[i] *= (float)flutter[i];
        Biquad.LowPass(SR, 6000).RunLoop(b);
        return b;
    }

    /// <summary>A soft cartoon "poof": a falling filtered puff, a low thump and a few sparkles.</summary>
    public static float[] Poof(Rng rng)
    {
        double seconds = 0.9;
        var b = Dsp.Noise(SR, seconds, rng);
        var lp = Biquad.LowPass(SR, 2000, 0.9);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SR;
            // Re-tuning every 32 samples, about 0.7 ms, saves trigonometry on each sample, and the
            // filter keeps its state in between. The cutoff falls from 2150 Hz to about 949 Hz
            // after 0.12 s and on towards 250 Hz.
            if (i % 32 == 0) lp.SetLowPass(SR, 250 + 1900 * Math.Exp(-t / 0.12), 0.9);
            b[i] = (float)(lp.Process(b[i]) * Dsp.Env(t, 0.006, 0.16));
        }
        Dsp.Mix(b, Dsp.Glide(SR, rng.Range(110, 130), 55, 0.25, 0.05), SR, 0, 0.6);
        double[] sparkle = [84, 88, 91, 96];
        // Next stays below 1, so the index runs from 0 to 3 and cannot pass the array. The notes
        // start at 0.08, 0.15 and 0.22 s and may repeat.
        for (int k = 0; k < 3; k++)
            Dsp.Mix(b, Instruments.Glock(SR, Instruments.Hz(sparkle[(int)(rng.Next() * sparkle.Length)]), 0.5), SR, 0.08 + 0.07 * k, 0.08);
        Reverb.Apply(b, SR, 0.2, 0.8);
        // The reverb writes into the same buffer and cannot lengthen it, so this fade closes
        // whatever tail is still ringing at 0.9 s.
        Dsp.Fades(b, SR, 0.001, 0.15);
        return b;
    }

    /// <summary>Painting: a wet dab, a squelchy bubble and a rising twinkle.</summary>
    public static float[] Paint(Rng rng)
    {
        var b = Dsp.New(SR, 0.75);
        Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.15, rng, Biquad.BandPass(SR, 750, 1.5), 0.004, 0.04), SR, 0, 0.9);
        Dsp.Mix(b, Dsp.Bubble(SR, rng.Range(260, 320), 6, 0.12, 0.05), SR, 0.01, 0.5);
        // The bubbles climb in steps of 1.22, at about 500, 610, 744 and 908 Hz before the random
        // 5 percent either way.
        for (int k = 0; k < 4; k++)
            Dsp.Mix(b, Dsp.Bubble(SR, 500 * Math.Pow(1.22, k) * rng.Range(0.95, 1.05), 4, 0.08, 0.03), SR, 0.09 + 0.05 * k, 0.3);
        double[] chord = [79, 83, 86, 91];
        for (int k = 0; k < chord.Length; k++)
            Dsp.Mix(b, Instruments.Glock(SR, Instruments.Hz(chord[k]), 0.45), SR, 0.22 + 0.045 * k, 0.09);
        Reverb.Apply(b, SR, 0.18, 0.7);
        Dsp.Fades(b, SR, 0.001, 0.12);
        return b;
    }

    /// <summary>Morphing: a rising "bwoop" and a shimmer.</summary>
    public static float[] Morph(Rng rng)
    {
        var b = Dsp.New(SR, 0.85);
        double f0 = rng.Range(260, 320);
        // The glide covers equal ratios in equal times: from 300 Hz it passes about 520 Hz halfway
        // and ends at 900 Hz.
        Dsp.Mix(b, Dsp.Glide(SR, f0, f0 * 3, 0.38, 0.5, [1, 0.35, 0.12]), SR, 0, 0.5);
        int[] scale = [72, 74, 76, 79, 81, 84, 86, 88];
        // Note k takes entry k or k + 1, so the run may repeat a note but never steps down, and
        // the highest index is 6.
        for (int k = 0; k < 6; k++)
            Dsp.Mix(b, Instruments.Glock(SR, Instruments.Hz(scale[k + (int)(rng.Next() * 2)]), 0.45), SR, 0.12 + 0.05 * k, 0.08);
        Reverb.Apply(b, SR, 0.25, 0.9);
        Dsp.Fades(b, SR, 0.002, 0.15);
        return b;
    }

    // ---- Interface ----------------------------------------------------------------------------------

    public static float[] Click(Rng rng)
    {
        var b = Dsp.Modal(SR, 0.07, [(1250, 1, 0.018), (3300, 0.35, 0.007)]);
        Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.01, rng, Biquad.BandPass(SR, 4000, 1.5), 0.0002, 0.0012), SR, 0, 0.2);
        Dsp.Fades(b, SR, 0.0005, 0.02);
        return b;
    }

    public static float[] Pop(Rng rng, double f)
    {
        // The rise is per second, not over the whole sound: a 600 Hz pop has climbed by 3.5 *
        // 0.11, to about 831 Hz, at its end.
        var b = Dsp.Bubble(SR, f, 3.5, 0.11, 0.03);
        Dsp.Fades(b, SR, 0.001, 0.02);
        return b;
    }

    /// <summary>A short happy arpeggio on mallets, ending on a ringing chord.</summary>
    public static float[] Success(Rng rng)
    {
        var b = Dsp.New(SR, 1.1);
        int[] notes = [72, 76, 79, 84];
        // Notes enter 85 ms apart and are added to those still sounding, so the arpeggio piles up
        // into the closing chord. Each has a quiet bell tone at twice its frequency.
        for (int k = 0; k < notes.Length; k++)
        {
            double f = Instruments.Hz(notes[k]);
            Dsp.Mix(b, Instruments.Marimba(SR, f, 0.8, rng), SR, 0.085 * k, 0.5);
            Dsp.Mix(b, Instruments.Glock(SR, f * 2, 0.8), SR, 0.085 * k, 0.12);
        }
        Reverb.Apply(b, SR, 0.2, 0.8);
        Dsp.Fades(b, SR, 0.001, 0.2);
        return b;
    }

    /// <summary>A soft low two-note "uh-oh": no buzzer.</summary>
    public static float[] Error(Rng rng)
    {
        var b = Dsp.New(SR, 0.7);
        double[] notes = [Instruments.Hz(57), Instruments.Hz(53)];
        for (int k = 0; k < 2; k++)
        {
            // The second note starts at 0.2 s while the first, 0.45 s long, still rings. The 8 ms
            // attack keeps the onset soft, and both are over by 0.65 s.
            var n = Dsp.Modal(SR, 0.45, [(notes[k], 1, 0.22), (notes[k] * 2, 0.25, 0.1), (notes[k] * 3.99, 0.05, 0.04)], 0.008);
            Dsp.Mix(b, n, SR, 0.2 * k, 0.6);
        }
        Biquad.LowPass(SR, 2500).Run(b);
        Reverb.Apply(b, SR, 0.12, 0.6);
        Dsp.Fades(b, SR, 0.002, 0.15);
        return b;
    }

    /// <summary>Air moving past: band-passed noise whose centre sweeps up and back down.</summary>
    public static float[] Whoosh(Rng rng, double seconds, double lo, double hi, double peakAt = 0.45)
    {
        var b = Dsp.Noise(SR, seconds, rng);
        var bp = Biquad.BandPass(SR, lo, 1.2);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SR, e = Dsp.Bump(t, seconds, peakAt);
            // The same bump drives pitch and loudness, so the noise is brightest when loudest:
            // from 1500 to 5000 Hz it reaches 5000 at the peak. It is zero at both ends, so no
            // fade is needed.
            if (i % 32 == 0) bp.SetBandPass(SR, lo + (hi - lo) * e, 1.2);
            b[i] = (float)(bp.Process(b[i]) * e);
        }
        return b;
    }

    public static float[] Sparkle(Rng rng)
    {
        var b = Dsp.New(SR, 0.9);
        int[] scale = [84, 86, 88, 91, 93, 96];
        // Each note is quieter than the one before, from a gain of 0.15 down to 0.09.
        for (int k = 0; k < 5; k++)
            Dsp.Mix(b, Instruments.Glock(SR, Instruments.Hz(scale[(int)(rng.Next() * scale.Length)]), 0.5), SR, 0.055 * k, 0.15 - 0.015 * k);
        Reverb.Apply(b, SR, 0.3, 1.0);
        Dsp.Fades(b, SR, 0.001, 0.2);
        return b;
    }

    public static float[] Boing(Rng rng, double f0, double f1, double seconds, int bounces = 1)
    {
        var b = Dsp.New(SR, seconds);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SR, x = t / seconds;
            // The pitch glides by ratio from f0 to f1, so both must be above zero, and wobbles 6
            // percent either way 14 times a second.
            double f = f0 * Math.Pow(f1 / f0, x) * (1 + 0.06 * Math.Sin(2 * Math.PI * 14 * t));
            ph += 2 * Math.PI * f / SR;
            // The cosine touches zero once per bounce: at half the length for one bounce, at a
            // quarter and three quarters for two. The falling ramp ends it in silence and the 4 ms
            // rise prevents a click at the start.
            double env = Math.Abs(Math.Cos(Math.PI * bounces * x)) * (1 - x) * Math.Min(1, t / 0.004);
            b[i] = (float)((Math.Sin(ph) + 0.2 * Math.Sin(2 * ph)) * env);
        }
        return b;
    }

    // ---- Penguin scenes -----------------------------------------------------------------------------

    /// <summary>A penguin squawk: pitch contour and vowels vary per variant; round and small, never shrill.</summary>
    public static float[] Squawk(Rng rng, double f0, double rise, double seconds, string vowels)
    {
        // The pitch peaks at x of about 0.385, is back at f0 by 0.77 and stays there, because the
        // clamp holds the sine at the end of its half wave. A rise of 0.5 lifts 600 Hz to 900 Hz.
        var b = Instruments.Voice(SR, seconds, x => f0 * (1 + rise * Math.Sin(Math.PI * Math.Min(1, x * 1.3))), vowels, 0.2, 0.03, 0.06, rng);
        Dsp.Fades(b, SR, 0.003, 0.04);
        return b;
    }

    public static float[] Splash(Rng rng, double size)
    {
        double seconds = 0.6 + 0.3 * size;
        var b = Dsp.New(SR, seconds);
        for (int k = 0; k < 5; k++)
            Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.4, rng, Biquad.BandPass(SR, rng.Range(900, 3000), 0.9), 0.01, 0.06 + 0.05 * size), SR, rng.Range(0, 0.08), 0.35);
        // The low body grows with size in both level and length; at size 0 it adds nothing.
        Dsp.Mix(b, Dsp.NoiseBurst(SR, 0.3, rng, Biquad.LowPass(SR, 400), 0.005, 0.05 * (1 + size)), SR, 0, 0.7 * size);
        // Starts end 0.15 s before the buffer does, so each 0.08 s bubble fits in whole.
        for (int k = 0; k < 6; k++)
            Dsp.Mix(b, Dsp.Bubble(SR, rng.Range(500, 1300), rng.Range(2, 5), 0.08, 0.025), SR, rng.Range(0.08, seconds - 0.15), 0.2);
        Reverb.Apply(b, SR, 0.15, 0.7);
        Dsp.Fades(b, SR, 0.002, 0.15);
        return b;
    }

    public static float[] Thud(Rng rng, double f, double seconds, double crunch)
    {
        var b = Dsp.Modal(SR, seconds, [(f, 1, 0.06), (f * 2.1, 0.3, 0.03)], 0.003);
        Dsp.Mix(b, Dsp.NoiseBurst(SR, seconds, rng, Biquad.LowPass(SR, 600), 0.003, 0.05), SR, 0, 0.6);
        // With no crunch, Grains is not called and draws nothing from the generator, so switching
        // it on also changes later random values of the caller.
        if (crunch > 0) Dsp.Mix(b, Grains(rng, Math.Min(seconds, 0.2), 25, 2500, 0.003), SR, 0.005, crunch);
        Dsp.Fades(b, SR, 0.001, 0.05);
        return b;
    }

    public static float[] Crunch(Rng rng, double seconds)
    {
        var b = Grains(rng, seconds, 50, 2200, 0.004);
        // The bump takes the grains down to zero at both ends, including those cut off at the
        // buffer end. The noise layer comes after it and keeps its own envelope.
        for (int i = 0; i < b.Length; i++) b[i] *= (float)Dsp.Bump((double)i / SR, seconds, 0.3);
        Dsp.Mix(b, Dsp.NoiseBurst(SR, seconds, rng, Biquad.BandPass(SR, 1200, 0.8), 0.01, seconds / 3), SR, 0, 0.3);
        return b;
    }

    public static float[] WaterLoop(Rng rng)
    {
        double seconds = 8.0;
        var b = Dsp.Noise(SR, seconds, rng);
        Biquad.LowPass(SR, 700, 0.6).RunLoop(b);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            // The sines make 2, 5 and 3 whole cycles per loop, so the swell ends where it began.
            // Their weights add up to 0.45, which keeps the level between 0.1 and 1.
            double swell = 0.55 + 0.25 * Math.Sin(2 * Math.PI * 2 * x) + 0.12 * Math.Sin(2 * Math.PI * 5 * x + 1) + 0.08 * Math.Sin(2 * Math.PI * 3 * x + 2);
            b[i] *= (float)swell;
        }
        var lap = Dsp.Noise(SR, seconds, rng);
        Biquad.BandPass(SR, 1800, 0.8).RunLoop(lap);
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            // Four laps per loop, one every 2 s: negative half waves become silence and the sixth
            // power narrows the rest, so a sine of 0.5 leaves only about 0.016.
            double e = Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 4 * x)), 6);
            b[i] += (float)(lap[i] * e * 0.35);
        }
        for (int k = 0; k < 9; k++)
            Dsp.Mix(b, Dsp.Bubble(SR, rng.Range(400, 900), rng.Range(2, 4), 0.09, 0.03), SR, rng.Range(0, seconds), 0.12, wrap: true);
        return b;
    }

    public static float[] FireworksLoop(Rng rng)
    {
        double seconds = 6.0;
        var b = Dsp.New(SR, seconds);
        for (int k = 0; k < 8; k++)
        {
            // Bursts are 0.75 s apart plus up to 0.4 s. The last can start at 5.65 s, so its
            // grains run past 6 s and rely on wrap to continue at the start.
            double t = k * seconds / 8 + rng.Range(0, 0.4);
            Dsp.Mix(b, Thud(rng, rng.Range(70, 110), 0.5, 0), SR, t, 0.5, wrap: true);
            Dsp.Mix(b, Grains(rng, 0.9, 60, 3500, 0.003), SR, t + 0.05, 0.18, wrap: true);
            int[] pent = [79, 81, 84, 86, 88];
            Dsp.Mix(b, Instruments.Glock(SR, Instruments.Hz(pent[(int)(rng.Next() * pent.Length)]), 0.6), SR, t + 0.08, 0.05, wrap: true);
        }
        // Filter and reverb come after all the bursts, and both run the buffer twice, keeping the
        // second pass, so ringing from the end carries over into the start.
        Biquad.LowPass(SR, 4000).RunLoop(b);
        Reverb.Apply(b, SR, 0.35, 1.3, loop: true);
        return b;
    }

    public static float[] SnoreLoop(Rng rng)
    {
        double seconds = 3.2;
        var b = Dsp.New(SR, seconds);
        // In-breath: a low purring flutter.
        var inhale = Dsp.New(SR, 1.4);
        double ph = 0;
        var noise = Dsp.Noise(SR, 1.4, rng);
        var bp = Biquad.BandPass(SR, 450, 1.5);
        for (int i = 0; i < inhale.Length; i++)
        {
            double t = (double)i / SR;
            ph += 2 * Math.PI * 28 / SR;
            // Running 28 times a second between 0 and 1, this opens and shuts the noise fully and
            // makes the purr.
            double flap = 0.5 + 0.5 * Math.Sin(ph);
            inhale[i] = (float)(bp.Process(noise[i]) * flap * Dsp.Bump(t, 1.4, 0.6));
        }
        // The in-breath fills 0.1 to 1.5 s and the out-breath 1.75 to 2.95 s of the 3.2 s. Both
        // ends of the buffer stay silent, so the loop joins without wrap.
        Dsp.Mix(b, inhale, SR, 0.1, 1.0);
        // Out-breath: a soft airy sigh with a tiny whistle.
        var exhale = Dsp.Noise(SR, 1.2, rng);
        Biquad.BandPass(SR, 1400, 0.7).Run(exhale);
        for (int i = 0; i < exhale.Length; i++) exhale[i] *= (float)(Dsp.Bump((double)i / SR, 1.2, 0.25) * 0.5);
        Dsp.Mix(exhale, Dsp.Glide(SR, 1500, 1100, 1.0, 0.3), SR, 0.05, 0.04);
        Dsp.Mix(b, exhale, SR, 1.75, 1.0);
        return b;
    }

    public static float[] HappyLoop(Rng rng)
    {
        double seconds = 2.4;
        var b = Dsp.New(SR, seconds);
        // Calls have slots of 0.48 s, with up to 0.08 s of delay and a requested length of at most
        // 0.24 s, which leaves a pause between them.
        for (int k = 0; k < 5; k++)
            Dsp.Mix(b, Squawk(rng, rng.Range(520, 700), rng.Range(0.3, 0.6), rng.Range(0.16, 0.24), k % 2 == 0 ? "ei" : "ie"),
                SR, k * seconds / 5 + rng.Range(0, 0.08), 0.8, wrap: true);
        return b;
    }

    public static float[] SlideLoop(Rng rng)
    {
        double seconds = 2.0;
        var b = Dsp.Noise(SR, seconds, rng);
        Biquad.BandPass(SR, 3200, 0.9).RunLoop(b);
        var fl = LoopFlutter(rng, b.Length, 8, 0.7, 1.0);
        for (int i = 0; i < b.Length; i++) b[i] *= (float)fl[i];
        return b;
    }

    public static float[] SpinLoop(Rng rng)
    {
        double seconds = 1.5;
        var b = Dsp.Noise(SR, seconds, rng);
        var bp = Biquad.BandPass(SR, 800, 1.5);
        int n = b.Length;
        // The first pass only settles the filter and must leave the buffer alone, since the second
        // reads the same noise again. The sweep makes 6 whole cycles, so the centre also matches
        // where the loop joins.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                double x = (double)i / n;
                double e = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 6 * x);
                if (i % 32 == 0) bp.SetBandPass(SR, 600 + 1400 * e, 1.5);
                double y = bp.Process(pass == 0 ? b[i] : b[i]);
                if (pass == 1) b[i] = (float)(y * (0.3 + 0.7 * e));
            }
        return b;
    }

    public static float[] WalkLoop(Rng rng)
    {
        double seconds = 1.2;
        var b = Dsp.New(SR, seconds);
        // The second step falls at half the 1.2 s loop, so the gap across the join equals the gap
        // within it.
        for (int k = 0; k < 2; k++)
        {
            Dsp.Mix(b, Crunch(rng, 0.18), SR, k * 0.6, 0.8, wrap: true);
            Dsp.Mix(b, Dsp.Modal(SR, 0.1, [(140, 1, 0.03)]), SR, k * 0.6, 0.4, wrap: true);
        }
        return b;
    }

    public static float[] BookPage(Rng rng, bool close)
    {
        var b = Dsp.New(SR, 0.7);
        // Flips last 0.16 s but start every 0.06 s, so they overlap. When closing, the thud at
        // 0.16 s lands while the second flip is still fading.
        int flips = close ? 2 : 4;
        for (int k = 0; k < flips; k++)
            Dsp.Mix(b, Whoosh(rng, 0.16, 1500, 5000, 0.3), SR, 0.06 * k, 0.35);
        if (close)
        {
            Dsp.Mix(b, Thud(rng, 120, 0.35, 0), SR, 0.16, 0.9);
            Dsp.Mix(b, Dsp.Modal(SR, 0.2, [(420, 0.3, 0.03)]), SR, 0.16, 1);
        }
        Dsp.Fades(b, SR, 0.002, 0.15);
        return b;
    }

    public static float[] IceBing(Rng rng)
    {
        double f = Instruments.Hz(96);
        // The ratios are not whole numbers, so the partials ring apart like struck ice or metal
        // instead of blending into one harmonic note.
        var b = Dsp.Modal(SR, 0.9, [(f, 1, 0.35), (f * 2.32, 0.4, 0.2), (f * 4.25, 0.2, 0.1), (f * 6.63, 0.08, 0.05)]);
        Reverb.Apply(b, SR, 0.3, 1.0);
        Dsp.Fades(b, SR, 0.0005, 0.2);
        return b;
    }

    public static float[] Strike(Rng rng)
    {
        var b = Dsp.New(SR, 0.7);
        // The knocks start at random within the first 0.25 s and last 0.13 s each, so they are
        // over by 0.38 s and leave room for the reverb tail.
        for (int k = 0; k < 6; k++)
            Dsp.Mix(b, WoodKnock(rng, rng.Range(500, 900)), SR, rng.Range(0, 0.25), 0.45);
        Dsp.Mix(b, Thud(rng, 90, 0.4, 0), SR, 0, 0.5);
        Reverb.Apply(b, SR, 0.15, 0.7);
        Dsp.Fades(b, SR, 0.001, 0.15);
        return b;
    }

    public static float[] Gulp(Rng rng)
    {
        var b = Dsp.New(SR, 0.6);
        // The two swallows start 0.13 s apart and fall in pitch; the longer glide down to 160 Hz
        // follows at 0.32 s and ends before the final fade begins.
        for (int k = 0; k < 2; k++)
            Dsp.Mix(b, Instruments.Voice(SR, 0.12, x => 300 - 60 * x, "ou", 0.3, 0.0, 0.02, rng), SR, 0.13 * k, 0.7);
        Dsp.Mix(b, Dsp.Glide(SR, 420, 160, 0.14, 0.3), SR, 0.32, 0.5);
        Dsp.Fades(b, SR, 0.002, 0.08);
        return b;
    }

    public static float[] Bonk(Rng rng)
    {
        var b = Dsp.Modal(SR, 0.35, [(300, 1, 0.05), (690, 0.4, 0.03)], 0.002);
        // The quiet wobble ends at 0.31 s, inside the 0.35 s buffer, so nothing of it is cut.
        Dsp.Mix(b, Boing(rng, 500, 380, 0.3), SR, 0.01, 0.25);
        Dsp.Fades(b, SR, 0.001, 0.08);
        return b;
    }
}
