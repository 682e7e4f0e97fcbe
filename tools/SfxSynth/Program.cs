using System.Text;
using SfxSynth;
using static SfxSynth.Effects;

// Renders every effect, jingle, loop and tune of the game, writes the WAV files and a manifest into the work
// folder (tools/sfx/generate.sh then encodes or copies them into assets/), and writes the effect lists and
// assets/SOUNDS.md.  Usage: SfxSynth <work folder> <assets folder>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SfxSynth <work folder> <assets folder>");
    return 2;
}
string work = args[0], assets = args[1];
var catalog = new Catalog();
catalog.Build();
Directory.CreateDirectory(work);
var manifest = new StringBuilder();
foreach (var s in catalog.Sounds)
{
    var samples = s.Make(new Rng(Seed(s.Path)));
    Dsp.NormalizePeak(samples, s.PeakDb);
    string file = Path.Combine(work, s.Path + ".wav");
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    Wav.Write(file, samples, SR);
    manifest.Append($"{s.Path}\t{(double)samples.Length / SR:0.0000}\t{s.Quality}\n");
}
File.WriteAllText(Path.Combine(work, "manifest.tsv"), manifest.ToString());

string lists = Path.Combine(assets, "SFXSoundLists");
Directory.CreateDirectory(lists);
foreach (var old in Directory.GetFiles(lists, "*.json")) File.Delete(old);
foreach (var (name, (_, paths)) in catalog.Lists)
    File.WriteAllText(Path.Combine(lists, name + ".json"), ListJson(paths));
File.WriteAllText(Path.Combine(assets, "SOUNDS.md"), catalog.Markdown(assets));
Console.Error.WriteLine($"SfxSynth: {catalog.Sounds.Count} sounds, {catalog.Lists.Count} lists");
return 0;

static ulong Seed(string path)
{
    ulong h = 1469598103934665603UL; // FNV-1a: a stable seed per resource path
    foreach (char c in path) { h ^= c; h *= 1099511628211UL; }
    return h;
}

static string ListJson(IReadOnlyList<string> paths) =>
    "{\n  \"audios\": [\n" + string.Join(",\n", paths.Select(p => $"    \"{p}\"")) + "\n  ]\n}\n";

static class Wav
{
    public static void Write(string path, float[] samples, int sr)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sr); w.Write(sr * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float x in samples) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767));
    }
}

sealed record Sound(string Path, string Description, double PeakDb, int Quality, Func<Rng, float[]> Make);

sealed class Catalog
{
    public readonly List<Sound> Sounds = [];
    public readonly Dictionary<string, (string Description, List<string> Paths)> Lists = [];
    readonly List<(string Title, List<Sound> Items)> sections = [];

    static readonly string[] Grounds = ["Bathroom", "Chalkboard", "Dirt", "Grass", "Wood"];

    void Section(string title) => sections.Add((title, []));

    // Peak levels: effects sit well under the voices (-17 dB RMS speech); nothing reaches full scale.
    Sound Add(string path, string description, double peakDb, Func<Rng, float[]> make, int quality = 2)
    {
        var s = new Sound(path, description, peakDb, quality, make);
        Sounds.Add(s);
        sections[^1].Items.Add(s);
        return s;
    }

    void List(string name, string description, IEnumerable<string> paths) => Lists[name] = (description, paths.ToList());

    /// <summary>A numbered family of the sound manager: "SFX/" + prefix + _01, _02, ...</summary>
    List<string> Family(string prefix, int count, string description, double peakDb, Func<Rng, int, float[]> make)
    {
        var paths = new List<string>();
        for (int i = 1; i <= count; i++)
        {
            int k = i;
            string path = $"SFX/{prefix}_{(i > 9 ? "" : "0")}{i}";
            Add(path, count > 1 ? $"{description} ({i} of {count})" : description, peakDb, r => make(r, k));
            paths.Add(path);
        }
        return paths;
    }

    public void Build()
    {
        Section("Interface");
        Add("Sounds/UI/ButtonClick", "button click: a small soft wooden tock", -9, Click);
        Add("Sounds/UI/GeneralSuccess", "general success jingle: a short happy mallet arpeggio (C E G C)", -6, Success);
        Add("Sounds/UI/GeneralError", "general error jingle: a soft low two-note fall, no buzzer", -10, Error);
        for (int i = 1; i <= 3; i++) { int k = i; Add($"Sounds/UI/Pop_0{i}", $"soft bubble pop for touch buttons that play a sound ({i} of 3)", -10, r => Pop(r, 520 + 130 * k)); }
        Add("Sounds/UI/Whoosh", "gentle whoosh: panels sliding, the dive to the next level", -12, r => Whoosh(r, 0.55, 350, 1800));
        Add("Sounds/UI/Sparkle", "cheerful sparkle: a shape settling into its right hole", -9, Sparkle);
        Add("Sounds/UI/SpiderSlideUp", "the hanging spider climbs up quickly: a rising zip", -11, r => { var b = Dsp.Glide(SR, 300, 1100, 0.25, 0.7, [1, 0.3]); Dsp.Mix(b, Whoosh(r, 0.25, 1500, 4000, 0.8), SR, 0, 0.4); return b; });
        Add("Sounds/UI/SpiderSlideDown", "the spider drops back and bounces: a falling boing", -11, r => Boing(r, 900, 260, 0.55, 3));

        Section("Shapes");
        var knocks = new List<string>();
        double[] pitches = [720, 810, 880, 960, 1040, 1130, 1220, 1340];
        for (int i = 0; i < pitches.Length; i++)
        {
            double f = pitches[i];
            knocks.Add(Add($"Sounds/SFX/Shapes/WoodKnock_0{i + 1}", $"two wooden shapes knocking ({i + 1} of {pitches.Length}, from low to high)", -8, r => WoodKnock(r, f)).Path);
        }
        List("BasicShapeCollisionSFX", "shape on shape: wooden knocks", knocks);
        var poofs = new List<string>();
        for (int i = 1; i <= 3; i++) poofs.Add(Add($"Sounds/SFX/Shapes/Explosion_0{i}", $"an exploding shape bursts: a soft cartoon poof with sparkles ({i} of 3)", -8, Poof).Path);
        List("Explosion", "exploding shape bursts", poofs);
        var letters = new List<string>();
        for (int i = 1; i <= 3; i++) { int k = i; letters.Add(Add($"Sounds/SFX/Letters/LetterLanding_0{i}", $"a falling letter lands: a light wooden tick ({i} of 3)", -12, r => WoodKnock(r, 1500 + 220 * k)).Path); }
        List("LetterLanding", "falling letters landing (FallingLetterSounds)", letters);

        Section("Grounds: landings and sliding loops");
        foreach (var g in Grounds)
        {
            var land = new List<string>();
            for (int i = 1; i <= 4; i++) land.Add(Add($"Sounds/SFX/Floor/{g}Landing_0{i}", $"a shape lands on the {g.ToLowerInvariant()} ground ({i} of 4)", -9, r => Landing(r, g)).Path);
            List($"FloorCollision{g}", $"landings on the {g.ToLowerInvariant()} ground", land);
        }
        foreach (var g in Grounds)
        {
            var drag = new List<string>();
            for (int i = 1; i <= 2; i++) drag.Add(Add($"Sounds/SFX/Drag/{g}Drag_0{i}", $"seamless 2 s loop: a shape sliding on the {g.ToLowerInvariant()} ground ({i} of 2; the game sets its volume from the speed)", -10, r => DragLoop(r, g)).Path);
            List($"Drag{g}", $"sliding loops on the {g.ToLowerInvariant()} ground", drag);
        }

        Section("Machines");
        var paints = new List<string>();
        for (int i = 1; i <= 3; i++) paints.Add(Add($"Sounds/SFX/Machines/Paint_0{i}", $"the colour machine paints a shape: a wet dab and a rising twinkle ({i} of 3)", -8, Paint).Path);
        List("ColorTransformation", "colour machine painting a shape", paints);
        var morphs = new List<string>();
        for (int i = 1; i <= 3; i++) morphs.Add(Add($"Sounds/SFX/Machines/Morph_0{i}", $"the shape machine morphs a shape: a rising bwoop and a shimmer ({i} of 3)", -8, Morph).Path);
        List("ShapeTransformation", "shape machine morphing a shape", morphs);

        Section("Penguin scenes (families of the sound manager under SFX/)");
        // The 40 entries of the penguins' sound list, in their fixed order.
        var p = new List<string>();
        p.AddRange(Family("AmbianceLoop", 1, "seamless 8 s loop: water lapping gently (also the minigames' water ambiance)", -14, (r, _) => WaterLoop(r)));
        p.AddRange(Family("CloseBook", 1, "the reward book closes: pages and a soft thump", -10, (r, _) => BookPage(r, true)));
        p.AddRange(Family("FireworksLoop", 1, "seamless 6 s loop: soft distant fireworks (final scene)", -12, (r, _) => FireworksLoop(r)));
        p.AddRange(Family("FishJumpOutWater", 1, "a fish jumps out of the water: a small splash", -10, (r, _) => Splash(r, 0.3)));
        p.AddRange(Family("HatFallOnPenguin", 1, "a hat falls on a penguin: a soft felt bonk", -10, (r, _) => Bonk(r)));
        p.AddRange(Family("OpenBook", 1, "the reward book opens: fluttering pages", -11, (r, _) => BookPage(r, false)));
        p.AddRange(Family("CatchBall", 1, "a penguin catches a ball: a soft thump", -10, (r, _) => Thud(r, 180, 0.16, 0)));
        p.AddRange(Family("EatFish", 1, "a penguin eats a fish: nom nom gulp", -11, (r, _) => Gulp(r)));
        p.AddRange(Family("FallBody", 1, "a penguin flops onto the snow", -9, (r, _) => Thud(r, 85, 0.4, 0.35)));
        p.AddRange(Family("JumpScared", 1, "a startled penguin hops: a squeak and a boing", -10, (r, _) => { var b = Squawk(r, 700, 0.9, 0.18, "ei"); Dsp.Mix(b, Boing(r, 250, 700, 0.3), SR, 0.0, 0.5); return b; }));
        p.AddRange(Family("Jump", 1, "a penguin jumps: a springy boing", -10, (r, _) => Boing(r, 220, 620, 0.3)));
        p.AddRange(Family("PopOutOfSnowman", 1, "a penguin pops out of a snowman: pop and a puff of snow", -9, (r, _) => { var b = Dsp.Bubble(SR, 380, 5, 0.15, 0.05); Dsp.Mix(b, Crunch(r, 0.3), SR, 0.02, 0.5); return b; }));
        p.AddRange(Family("PickSnowball", 1, "picking up a snowball: a soft crunch", -11, (r, _) => Crunch(r, 0.25)));
        p.AddRange(Family("Scream", 7, "a penguin squawk, round and small", -11, (r, k) => Squawk(r, 430 + 45 * k, 0.25 + 0.08 * (k % 3), 0.26 + 0.03 * (k % 4), (k % 3) switch { 0 => "wa", 1 => "ae", _ => "wai" })));
        p.AddRange(Family("SlideLoop", 1, "seamless 2 s loop: a penguin sliding on its belly over ice", -12, (r, _) => SlideLoop(r)));
        p.AddRange(Family("SpinAroundLoop", 1, "seamless 1.5 s loop: a spinning whirr", -12, (r, _) => SpinLoop(r)));
        p.AddRange(Family("SplashWater", 3, "a splash into the water", -9, (r, k) => Splash(r, 0.4 + 0.3 * k)));
        p.AddRange(Family("Strike", 1, "penguins knocked over like skittles: a soft clatter", -9, (r, _) => Strike(r)));
        p.AddRange(Family("ThrowBall", 1, "a ball is thrown: a short whoosh", -12, (r, _) => Whoosh(r, 0.3, 500, 2200, 0.35)));
        p.AddRange(Family("ThrowSnowball", 1, "a snowball is thrown: a short whoosh", -12, (r, _) => Whoosh(r, 0.32, 400, 1800, 0.3)));
        p.AddRange(Family("WalkLoop", 1, "seamless 1.2 s loop: waddling footsteps on snow", -12, (r, _) => WalkLoop(r)));
        p.AddRange(Family("SnoringLoop", 1, "seamless 3.2 s loop: a sleeping penguin snores gently", -12, (r, _) => SnoreLoop(r)));
        p.AddRange(Family("IceBing", 1, "a bright icy ping", -11, (r, _) => IceBing(r)));
        p.AddRange(Family("PenguinHappy", 2, "a happy penguin chirp", -11, (r, k) => Squawk(r, 560 + 60 * k, 0.5, 0.3, k == 1 ? "ie" : "ei")));
        p.AddRange(Family("PenguinHappyLoop", 1, "seamless 2.4 s loop: happy penguin chatter", -11, (r, _) => HappyLoop(r)));
        p.AddRange(Family("PenguinOpenMouth", 3, "a penguin opens its beak: a small \"ah?\"", -11, (r, k) => Squawk(r, 380 + 40 * k, 0.15, 0.18, k == 2 ? "o" : "a")));
        p.AddRange(Family("PenguinNewScream", 3, "a double penguin squawk", -11, (r, k) =>
        {
            var b = Dsp.New(SR, 0.5);
            for (int j = 0; j < 2; j++) Dsp.Mix(b, Squawk(r, 470 + 40 * k + 30 * j, 0.3, 0.19, "wa"), SR, 0.22 * j, 1);
            return b;
        }));
        if (p.Count != 40) throw new InvalidOperationException($"penguin list has {p.Count} entries");
        List("PenguinSoundEffects", "the 40 penguin-scene clips in their fixed order (AmbianceLoop ... PenguinNewScream3)", p);

        Section("Music (seamless loops)");
        Add("Sounds/Music/MinigameFeeding", "feeding minigame tune: playful marimba, C major, 112 bpm, 8 bars", -11, r => Music.Render(SR, Music.Feeding, 11), 3);
        Add("Sounds/Music/MinigameSlide", "slide minigame tune: gentle plucked strings, F major, 100 bpm, 8 bars", -11, r => Music.Render(SR, Music.Slide, 12), 3);
        Add("Sounds/Music/MinigameScenes", "animated scenes tune: bright marimba, G major, 108 bpm, 8 bars", -11, r => Music.Render(SR, Music.Scenes, 13), 3);
        Add("Sounds/Music/FinalCelebration", "final scene tune: glockenspiel celebration, G major, 120 bpm, 8 bars", -11, r => Music.Render(SR, Music.Final, 14), 3);
    }

    public string Markdown(string assets)
    {
        var md = new StringBuilder();
        md.AppendLine("# Sounds");
        md.AppendLine();
        md.AppendLine("Every sound resource of the game, by resource path (relative to this folder, without extension).");
        md.AppendLine("Clips shorter than 0.2 s are WAV, the others mono OGG Vorbis. All of them are made by the scripts in");
        md.AppendLine("`tools/` (see tools/README.md): do not edit the files, change the recipe and regenerate. This file is");
        md.AppendLine("written by `tools/sfx/generate.sh`.");
        md.AppendLine();
        md.AppendLine("## Lists");
        md.AppendLine();
        md.AppendLine("A list resource is a JSON file `{ \"audios\": [ path, ... ] }` holding clip paths in index order.");
        md.AppendLine();
        md.AppendLine("| List | What |");
        md.AppendLine("|---|---|");
        foreach (var (name, (desc, paths)) in Lists.OrderBy(l => l.Key, StringComparer.Ordinal))
            md.AppendLine($"| `SFXSoundLists/{name}` | {desc} ({paths.Count} clips) |");
        string spoken = Path.Combine(assets, "SpokenSoundLists");
        if (Directory.Exists(spoken))
            foreach (var f in Directory.GetFiles(spoken, "*.json").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(f);
                string what = name.EndsWith("ColorsWithParticle") ? "colour names with their particle, by `ShapeColor`"
                    : name.EndsWith("Composites") ? "form and colour in one phrase, entry form + colour × 11"
                    : name.EndsWith("Shapes") ? "form names, by `ShapeType`" : "colour names, by `ShapeColor`";
                int count = File.ReadAllText(f).Split('"').Count(s => s.StartsWith("Sounds/"));
                md.AppendLine($"| `SpokenSoundLists/{name}` | spoken {what} ({count} clips) |");
            }
        md.AppendLine();
        md.AppendLine("Spoken clips live under `Sounds/Spoken/<language code>/`: `shape_NN_<form>`, `color_NN_<colour>`,");
        md.AppendLine("`particle_NN_<colour>` (Chinese) and `composite_NNN_<form>_<colour>`; their words are in `tools/speech/words.tsv`");
        md.AppendLine("and `tools/speech/composites.tsv`.");
        md.AppendLine();
        md.AppendLine("Drag lists and landing lists are indexed by ground type: Bathroom, Chalkboard, Dirt, Grass, Wood.");
        md.AppendLine("The minigames' water ambiance is `SFX/AmbianceLoop_01`; the final scene's fireworks source plays `SFX/FireworksLoop_01`.");
        foreach (var (title, items) in sections)
        {
            md.AppendLine();
            md.AppendLine($"## {title}");
            md.AppendLine();
            md.AppendLine("| Resource | What |");
            md.AppendLine("|---|---|");
            foreach (var s in items) md.AppendLine($"| `{s.Path}` | {s.Description} |");
        }
        return md.ToString();
    }
}
