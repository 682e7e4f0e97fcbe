namespace SfxSynth;

/// <summary>Deterministic xorshift generator: every sound has its own seed, so a run always yields the same samples.</summary>
sealed class Rng(ulong seed)
{
    ulong s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
    public double Next()
    {
        s ^= s << 13; s ^= s >> 7; s ^= s << 17;
        return (s >> 11) * (1.0 / (1UL << 53));
    }
    public double Range(double a, double b) => a + (b - a) * Next();
    public double Noise() => Next() * 2 - 1;
}

/// <summary>RBJ biquad filter.</summary>
sealed class Biquad
{
    double b0, b1, b2, a1, a2, z1, z2;
    Biquad() { }

    static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };

    public static Biquad LowPass(double sr, double f, double q = 0.707)
    {
        double w = 2 * Math.PI * Math.Min(f, sr * 0.45) / sr, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }
    public static Biquad HighPass(double sr, double f, double q = 0.707)
    {
        double w = 2 * Math.PI * Math.Min(f, sr * 0.45) / sr, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }
    /// <summary>Band pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double sr, double f, double q)
    {
        double w = 2 * Math.PI * Math.Min(f, sr * 0.45) / sr, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
        return Make(al, 0, -al, 1 + al, -2 * c, 1 - al);
    }
    /// <summary>Re-tunes a band pass in place (for sweeps), keeping the state.</summary>
    public void SetBandPass(double sr, double f, double q)
    {
        var n = BandPass(sr, f, q);
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }
    public void SetLowPass(double sr, double f, double q = 0.707)
    {
        var n = LowPass(sr, f, q);
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }
    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
    public void Run(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)Process(buf[i]);
    }
    /// <summary>Filters a loop so that its end flows into its start: a first pass only settles the state.</summary>
    public void RunLoop(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++) Process(buf[i]);
        Run(buf);
    }
}

/// <summary>Small Schroeder reverb (four combs, two all-passes), optionally circular for loops.</summary>
static class Reverb
{
    public static void Apply(float[] buf, int sr, double mix, double size = 1.0, bool loop = false)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] alls = [556, 441];
        double scale = sr / 44100.0 * size;
        var wet = new float[buf.Length];
        int passes = loop ? 2 : 1;
        foreach (int c in combs)
        {
            int n = Math.Max(8, (int)(c * scale));
            var line = new double[n];
            int p = 0; double lp = 0;
            for (int pass = 0; pass < passes; pass++)
                for (int i = 0; i < buf.Length; i++)
                {
                    double y = line[p];
                    lp = y * 0.6 + lp * 0.4;
                    line[p] = buf[i] + lp * 0.78;
                    p = (p + 1) % n;
                    if (pass == passes - 1) wet[i] += (float)(y * 0.25);
                }
        }
        foreach (int a in alls)
        {
            int n = Math.Max(8, (int)(a * scale));
            var line = new double[n];
            int p = 0;
            var src = (float[])wet.Clone();
            for (int pass = 0; pass < passes; pass++)
                for (int i = 0; i < src.Length; i++)
                {
                    double d = line[p];
                    double x = src[i];
                    double y = -x + d;
                    line[p] = x + d * 0.5;
                    p = (p + 1) % n;
                    if (pass == passes - 1) wet[i] = (float)y;
                }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * (1 - mix * 0.5) + wet[i] * mix);
    }
}

static class Dsp
{
    public static float[] New(int sr, double seconds) => new float[Math.Max(1, (int)Math.Round(sr * seconds))];

    /// <summary>Adds <paramref name="src"/> at <paramref name="start"/> seconds; with wrap, what passes the end comes back at the start.</summary>
    public static void Mix(float[] dst, float[] src, int sr, double start, double gain = 1, bool wrap = false)
    {
        int o = (int)Math.Round(start * sr);
        for (int i = 0; i < src.Length; i++)
        {
            int j = o + i;
            if (wrap) j = ((j % dst.Length) + dst.Length) % dst.Length;
            else if (j < 0 || j >= dst.Length) continue;
            dst[j] += (float)(src[i] * gain);
        }
    }

    public static double Peak(float[] b)
    {
        double p = 0;
        foreach (var x in b) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    public static void NormalizePeak(float[] b, double dbfs)
    {
        double p = Peak(b);
        if (p <= 0) return;
        double g = Math.Pow(10, dbfs / 20) / p;
        for (int i = 0; i < b.Length; i++) b[i] = (float)(b[i] * g);
    }

    /// <summary>Gentle tanh saturation that rounds off peaks.</summary>
    public static void Soften(float[] b, double drive)
    {
        double n = Math.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = (float)(Math.Tanh(b[i] * drive) / n);
    }

    /// <summary>Short raised-cosine fades at both ends (no click at start or end).</summary>
    public static void Fades(float[] b, int sr, double fadeIn, double fadeOut)
    {
        int fi = Math.Min(b.Length, (int)(fadeIn * sr)), fo = Math.Min(b.Length, (int)(fadeOut * sr));
        for (int i = 0; i < fi; i++) b[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fi));
        for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fo));
    }

    public static float[] Noise(int sr, double seconds, Rng rng)
    {
        var b = New(sr, seconds);
        for (int i = 0; i < b.Length; i++) b[i] = (float)rng.Noise();
        return b;
    }

    /// <summary>Attack then exponential decay.</summary>
    public static double Env(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? Math.Sin(0.5 * Math.PI * t / attack) : Math.Exp(-(t - attack) / decay);

    /// <summary>A smooth bump over [0, len]: 0 at both ends, 1 at peakAt (fraction of len).</summary>
    public static double Bump(double t, double len, double peakAt)
    {
        if (t <= 0 || t >= len) return 0;
        double x = t / len;
        return x < peakAt ? Math.Sin(0.5 * Math.PI * x / peakAt) : Math.Cos(0.5 * Math.PI * (x - peakAt) / (1 - peakAt));
    }

    /// <summary>Modal synthesis: damped sine partials struck at once (wood, bells, bars).</summary>
    public static float[] Modal(int sr, double seconds, (double f, double a, double decay)[] modes, double attack = 0.0015)
    {
        var b = New(sr, seconds);
        foreach (var (f, a, d) in modes)
        {
            if (f >= sr * 0.45) continue;
            double w = 2 * Math.PI * f / sr;
            for (int i = 0; i < b.Length; i++)
            {
                double t = (double)i / sr;
                b[i] += (float)(a * Math.Sin(w * i) * Env(t, attack, d));
            }
        }
        return b;
    }

    /// <summary>Filtered noise with an attack-decay envelope: the strike of a knock, a thud, a rustle.</summary>
    public static float[] NoiseBurst(int sr, double seconds, Rng rng, Biquad filter, double attack, double decay)
    {
        var b = Noise(sr, seconds, rng);
        for (int i = 0; i < b.Length; i++) b[i] *= (float)Env((double)i / sr, attack, decay);
        filter.Run(b);
        return b;
    }

    /// <summary>A rising sine blip, the sound of an air bubble.</summary>
    public static float[] Bubble(int sr, double f0, double rise, double seconds, double decay)
    {
        var b = New(sr, seconds);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr;
            double f = f0 * (1 + rise * t);
            ph += 2 * Math.PI * f / sr;
            b[i] = (float)(Math.Sin(ph) * Env(t, 0.002, decay));
        }
        return b;
    }

    /// <summary>A sine (or few-harmonic) tone gliding from f0 to f1 with a smooth bump envelope.</summary>
    public static float[] Glide(int sr, double f0, double f1, double seconds, double peakAt, double[]? harmonics = null)
    {
        harmonics ??= [1.0];
        var b = New(sr, seconds);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / sr, x = t / seconds;
            double f = f0 * Math.Pow(f1 / f0, x);
            ph += 2 * Math.PI * f / sr;
            double s = 0;
            for (int h = 0; h < harmonics.Length; h++)
                if (f * (h + 1) < sr * 0.45) s += harmonics[h] * Math.Sin(ph * (h + 1));
            b[i] = (float)(s * Bump(t, seconds, peakAt));
        }
        return b;
    }
}
