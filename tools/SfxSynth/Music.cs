namespace SfxSynth;

/// <summary>
/// The minigame tunes. A tune is written one token per eighth note ("E5", "F#5", "Bb5"), "-" holds the note
/// before, "." is a rest, "|" separates bars. Notes are mixed with wrap-around and the reverb runs in a
/// circle, so the last bar flows into the first without a seam.
/// </summary>
static class Music
{
    record Note(double Start, double Length, int Midi);

    static int Midi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int n = steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        if (name[i] == '#') { n++; i++; }
        else if (name[i] == 'b') { n--; i++; }
        int octave = int.Parse(name[i..]);
        return 12 * (octave + 1) + n;
    }

    static List<Note> Parse(string melody, double eighth)
    {
        var notes = new List<Note>();
        int step = 0;
        foreach (var tok in melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|") continue;
            if (tok == "-" && notes.Count > 0)
            {
                var last = notes[^1];
                notes[^1] = last with { Length = last.Length + eighth };
            }
            else if (tok != "." && tok != "-")
                notes.Add(new Note(step * eighth, eighth, Midi(tok)));
            step++;
        }
        return notes;
    }

    public sealed record Tune(double Bpm, string Melody, string[] Chords, string Lead, double Swing = 0);

    public static readonly Tune Feeding = new(112,
        "E5 . G5 . C6 . G5 . | A5 . G5 E5 C5 - . . | F5 . A5 . C6 . A5 . | G5 - F5 - E5 - D5 - | " +
        "E5 G5 C6 G5 E5 G5 C6 - | C6 . B5 A5 G5 - E5 . | F5 . E5 D5 F5 . A5 . | G5 - . D5 E5 - D5 -",
        ["C3 E3 G3", "A2 C3 E3", "F2 A2 C3", "G2 B2 D3", "C3 E3 G3", "A2 C3 E3", "D3 F3 A3", "G2 B2 D3"], "marimba");

    public static readonly Tune Slide = new(100,
        "A5 - C6 - A5 . F5 . | D5 - F5 - A5 - . . | Bb5 - A5 - G5 . F5 . | G5 - - - E5 - . . | " +
        "A5 . C6 . F6 - C6 . | D6 . C6 A5 F5 - A5 . | G5 . Bb5 . D6 - C6 Bb5 | C6 - - - G5 - E5 -",
        ["F2 A2 C3", "D2 F2 A2", "Bb2 D3 F3", "C3 E3 G3", "F2 A2 C3", "D2 F2 A2", "Bb2 D3 F3", "C3 E3 G3"], "pluck");

    public static readonly Tune Scenes = new(108,
        "D5 G5 B5 D6 B5 G5 B5 . | C6 . E6 . C6 B5 A5 . | A5 . F#5 . A5 D6 C6 . | B5 - G5 - D5 - . . | " +
        "E5 G5 B5 E6 D6 B5 G5 . | E6 . D6 . C6 . B5 A5 | F#5 A5 D6 A5 F#5 A5 C6 . | B5 - A5 - F#5 - D5 -",
        ["G2 B2 D3", "C3 E3 G3", "D3 F#3 A3", "G2 B2 D3", "E2 G2 B2", "C3 E3 G3", "D3 F#3 A3", "D3 F#3 A3"], "marimba");

    public static readonly Tune Final = Scenes with { Bpm = 120, Lead = "glock" };

    public static float[] Render(int sr, Tune tune, ulong seed)
    {
        var rng = new Rng(seed);
        double beat = 60.0 / tune.Bpm, eighth = beat / 2, bar = beat * 4;
        int bars = tune.Chords.Length;
        var mix = Dsp.New(sr, bar * bars);
        // Lead melody.
        foreach (var n in Parse(tune.Melody, eighth))
        {
            double f = Instruments.Hz(n.Midi);
            float[] v = tune.Lead switch
            {
                "pluck" => Instruments.Pluck(sr, f, Math.Max(0.6, n.Length + 0.4), rng, 0.45),
                "glock" => Instruments.Glock(sr, f, 1.6),
                _ => Instruments.Marimba(sr, f, Math.Max(0.5, n.Length + 0.3), rng),
            };
            Dsp.Mix(mix, v, sr, n.Start, tune.Lead == "glock" ? 0.30 : 0.42, wrap: true);
            if (tune.Lead == "glock") // a marimba an octave down keeps the glockenspiel warm
                Dsp.Mix(mix, Instruments.Marimba(sr, f / 2, 0.6, rng), sr, n.Start, 0.25, wrap: true);
        }
        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = tune.Chords[b].Split(' ').Select(Midi).ToArray();
            // Pad: the chord an octave up, quietly.
            Dsp.Mix(mix, Instruments.Pad(sr, chord.Select(m => Instruments.Hz(m + 12)).ToArray(), bar + 0.3), sr, t0 - 0.05, 0.045, wrap: true);
            // Bass: root on beats 1 and 3, fifth on the "and" of 4.
            double root = Instruments.Hz(chord[0]);
            Dsp.Mix(mix, Instruments.Bass(sr, root, beat * 1.6), sr, t0, 0.30, wrap: true);
            Dsp.Mix(mix, Instruments.Bass(sr, root, beat * 1.2), sr, t0 + 2 * beat, 0.26, wrap: true);
            Dsp.Mix(mix, Instruments.Bass(sr, root * 1.5, beat * 0.45), sr, t0 + 3.5 * beat, 0.18, wrap: true);
            // Off-beat chord stabs on a soft mallet, and a shaker.
            for (int k = 0; k < 4; k++)
            {
                foreach (int m in chord)
                    Dsp.Mix(mix, Instruments.Marimba(sr, Instruments.Hz(m + 12), 0.35, rng), sr, t0 + k * beat + eighth, 0.06, wrap: true);
                Dsp.Mix(mix, Instruments.Shaker(sr, rng), sr, t0 + k * beat + eighth, 0.05, wrap: true);
                Dsp.Mix(mix, Instruments.Shaker(sr, rng), sr, t0 + k * beat, 0.025, wrap: true);
            }
        }
        Biquad.HighPass(sr, 40).RunLoop(mix);
        Reverb.Apply(mix, sr, 0.22, 1.0, loop: true);
        Dsp.Soften(mix, 1.2);
        return mix;
    }
}
