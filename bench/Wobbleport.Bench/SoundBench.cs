using System.Diagnostics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Localisation;

namespace Wobbleport.Bench;

/// <summary>
/// Sound and language figures: a label's text lookup and a pooled sound after warm-up (both must allocate nothing),
/// and loading the spoken lists of one language, as a language change does (budget 150 ms).
/// </summary>
public static class SoundBench
{
    const double LoadBudgetMs = 150;
    static readonly string[] Languages = ["en", "fr", "zh", "es", "pt", "it", "de", "ja", "ko", "tr", "nl", "ru", "sv"];

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            TranslationManager.Reset();
            using var host = new HeadlessHost();
            var tm = TranslationManager.Instance;
            tm.SetLanguage("de", false);

            // The first load of the run reads every file for the first time since start (cold for the process).
            long t0 = Stopwatch.GetTimestamp();
            var dispatcher = new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();
            double firstMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Console.WriteLine($"dispatcher start-up in German (its spoken, knock, landing, sliding, explosion and machine lists): {firstMs:0.0} ms");

            TranslateAndPlay(host, tm);
            LoadLists(dispatcher, tm);
        }
        finally
        {
            TranslationManager.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void TranslateAndPlay(HeadlessHost host, TranslationManager tm)
    {
        // A lookup near the end of the table (the walk is linear).
        string last = tm.lstTranslationItems[^1].textId;
        for (int i = 0; i < 1000; i++) tm.Translate(last);
        var (trMs, trBytes) = Measure.Repeat(10_000, () => tm.Translate(last));
        Measure.Report($"Translate(\"{last}\") (last row of {tm.lstTranslationItems.Count})", trMs, trBytes);
        Verdict("Translate allocates nothing", trBytes == 0);

        // A label: font rule, lookup, line breaks and capitals, as after a language change.
        var labelObject = new SceneObject("Label", active: false);
        labelObject.AddComponent<Label>().FontSize = 30;
        var label = labelObject.AddComponent<TranslatedText>();
        label.textId = "penguinFrequency"; // a text with a line break
        label.toUpper = true;
        labelObject.SetActive(true);
        for (int i = 0; i < 1000; i++) label.Translate();
        var (lbMs, lbBytes) = Measure.Repeat(10_000, label.Translate);
        Measure.Report("TranslatedText.Translate() of a label (upper case, line break)", lbMs, lbBytes);
        Verdict("a label's Translate allocates nothing", lbBytes == 0);

        new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag }.AddComponent<Camera>();
        var sm = new SceneObject("SoundManager").AddComponent<SoundManager>();
        host.Step();
        var clips = new[] { Resources.LoadClip("Sounds/UI/ButtonClick")!, Resources.LoadClip("Sounds/UI/Pop_01")!, Resources.LoadClip("Sounds/UI/Whoosh")! };
        int n = 0;
        void PlayAndStep()
        {
            sm.PlaySound(clips[n++ % clips.Length]);
            host.Step();
        }
        // Warm-up: the pool grows to the number of sounds overlapping in the busiest moment, then stays.
        for (int i = 0; i < 2000; i++) PlayAndStep();
        int pooled = sm.SourcesInUse + sm.FreeSources;
        var (playMs, playBytes) = Measure.Repeat(3000, PlayAndStep);
        Measure.Report("PlaySound(clip) of a pooled source and one frame", playMs, playBytes);
        Console.WriteLine($"  pool: {pooled} sources after warm-up, {sm.SourcesInUse + sm.FreeSources} after the run");
        Verdict("PlaySound allocates nothing", playBytes == 0);
        var (onlyMs, onlyBytes) = Measure.Repeat(3000, () => sm.PlaySound(clips[n++ % clips.Length]));
        Measure.Report("PlaySound(clip) alone, back to back (pool grows)", onlyMs, onlyBytes);
    }

    static void LoadLists(AudioDispatcher dispatcher, TranslationManager tm)
    {
        double worst = 0;
        string worstCode = "";
        foreach (var code in Languages)
        {
            tm.SetLanguage(code, false);
            dispatcher.LanguageChange();
            var (ms, _) = Measure.Repeat(20, dispatcher.LanguageChange);
            double median = Measure.Median(ms);
            int clips = dispatcher.shapeAudios.Count + dispatcher.colorAudios.Count
                + (code == "zh" ? dispatcher.otherAudios.Count : 0)
                + (dispatcher.compositeAudios.Count > 0 && code is not ("en" or "fr" or "zh") ? dispatcher.compositeAudios.Count : 0);
            Console.WriteLine($"  spoken lists of \"{code}\" ({clips} clips): median {median:0.00} ms, max {ms.Max():0.00} ms");
            if (ms.Max() > worst) { worst = ms.Max(); worstCode = code; }
        }
        Console.WriteLine($"loading all spoken lists of one language: worst {worst:0.00} ms (\"{worstCode}\"), budget {LoadBudgetMs} ms");
        Verdict($"spoken lists load under {LoadBudgetMs} ms", worst < LoadBudgetMs);
    }

    static void Verdict(string what, bool ok) => Console.WriteLine($"  {(ok ? "ok" : "FAIL")}: {what}");
}
