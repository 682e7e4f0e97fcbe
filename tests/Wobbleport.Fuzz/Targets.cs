using System.Text;
using System.Xml.Linq;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Vocabulary;

namespace Wobbleport.Fuzz;

/// <summary>Whether a reader took an input or refused it (with a log line naming the file).</summary>
public enum Verdict { Accepted, Refused }

/// <summary>
/// What one input did: accepted or refused, and, for what was accepted, the first difference between what the
/// reader read and what the writer wrote and read back (<see cref="RoundTrip"/>) or another broken promise of the
/// reader (<see cref="Broken"/>).
/// </summary>
public sealed record Result(Verdict Verdict, string? RoundTrip = null, string? Broken = null)
{
    public static readonly Result Accepted = new(Verdict.Accepted);
    public static readonly Result Refused = new(Verdict.Refused);
}

/// <summary>
/// One reader of outside input, called the way the game calls it. To add a reader (a server answer, a request cache
/// file), derive from this class and add an instance to <see cref="All"/>; its seeds are small hand-made records and
/// the shipped files, and what broke it once goes in Corpus/&lt;name&gt;/.
/// </summary>
public abstract class Target
{
    public abstract string Name { get; }
    public abstract InputKind Kind { get; }
    /// <summary>What a refusal's log line must name (the file or resource); null for readers of strings, whose callers log.</summary>
    public abstract string? FileLabel { get; }
    public abstract IEnumerable<(string Name, byte[] Bytes)> Seeds(Sandbox sandbox);
    public abstract Result Run(byte[] input, Sandbox sandbox);

    public static readonly IReadOnlyList<Target> All =
    [
        new UserFileTarget(), new UserStringTarget(), new KidStateTarget(), new ModeListTarget(), new PracticeListTarget(),
        new TranslationTableTarget(), new SoundListTarget(), new BuildSettingsTarget(), new StoredSettingsTarget(),
        new ClipTarget(InputKind.Wav), new ClipTarget(InputKind.Ogg),
        new LoginAnswerTarget(), new FetchAnswerTarget(), new ChainAnswerTarget(), new RequestCacheTarget(),
        new PictureCacheTarget(), new PlayHistoryTarget(), new DeviceIdTarget(),
    ];

    public static Target? Named(string name) => All.FirstOrDefault(t => t.Name == name);

    protected static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    protected static IEnumerable<(string, byte[])> ShippedFiles(Sandbox sandbox, string folder, string pattern)
    {
        string dir = Path.Combine(sandbox.ShippedAssets, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, pattern).Order(StringComparer.Ordinal))
            yield return ($"shipped {folder}/{Path.GetFileName(f)}", File.ReadAllBytes(f));
    }
}

/// <summary>Records for the user-file seeds, like those the game writes.</summary>
static class Records
{
    public static UserData User(int kids)
    {
        var user = new UserData { email = "parent@mail.test", currentLanguage = "fr", launchCount = 12, useBritishAccent = 3, levelsBetweenRewards = 4, kids = new List<KidData>(), addedWords = new List<string> { "moon", "sun" } };
        for (int i = 0; i < kids; i++)
        {
            var kid = new KidData { id = $"id-{i}", firstname = i == 0 ? "Kid" : $"Kid {i + 1}", pictureUrl = $"https://pictures.test.example/{i}.png", gender = i % 2 == 0 ? "girl" : "boy" };
            kid.pictureName = MD5Hasher.Hash(kid.pictureUrl) + ".png";
            kid.FlagUpdate = (KidFlagUpdate)(i % 5);
            var s = kid.state;
            s.lastUpdate = new DateTime(2024, 3, 5, 14, 30, 0, DateTimeKind.Utc);
            s.totalTime = (uint)(1000 + i);
            s.lastSessionTime = (uint)(60 + i);
            s.lastSessionDate = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Local).AddDays(i);
            s.tunnelModeState = new GameModeState { currentLevel = i, progress = i + 3 };
            s.colorModeState = new GameModeState { currentLevel = i + 1, progress = i + 4 };
            s.shapeModeState = new GameModeState { currentLevel = i + 2, progress = i + 5 };
            s.colorMasteryTracker = Enumerable.Range(i, 11).ToArray();
            s.shapeMasteryTracker = Enumerable.Range(2 * i, 11).ToArray();
            user.kids.Add(kid);
        }
        user.currentKid = user.kids.Count > 0 ? user.kids[0] : null;
        return user;
    }

    public static byte[] File<T>(T record) => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(FileManager.SerializeDataToString(record)!)];

    /// <summary>
    /// The document with the times a load sets masked: a kid with a pending change is stamped with the loading time,
    /// so its "lastUpdate" cannot read back as written.
    /// </summary>
    public static string Masked(string document)
    {
        var doc = XDocument.Parse(document);
        foreach (var flag in doc.Descendants("FlagUpdate").ToList())
        {
            if (flag.Value == nameof(KidFlagUpdate.STATE_NONE)) continue;
            foreach (var stamp in flag.Parent!.Elements("state").Elements("lastUpdate")) stamp.Value = "(the loading time)";
        }
        return doc.ToString();
    }

    /// <summary>Where two documents first differ, with a little context; null when they are the same.</summary>
    public static string? Difference(string a, string b)
    {
        if (a == b) return null;
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        int from = Math.Max(0, i - 60);
        string Around(string s) => s.Substring(from, Math.Min(s.Length - from, 160)).Replace("\n", "⏎", StringComparison.Ordinal);
        return $"at character {i}: written «{Around(a)}» read back and written again «{Around(b)}»";
    }
}

/// <summary>The user file as the game opens it at start: the account manager loads it, fixes it up, counts the launch and saves.</summary>
sealed class UserFileTarget : Target
{
    public override string Name => "user-file";
    public override InputKind Kind => InputKind.Xml;
    public override string FileLabel => "DataFile.xml";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        yield return ("record with 3 kids", Records.File(Records.User(3)));
        yield return ("record without kids", Records.File(Records.User(0)));
        yield return ("empty record", Utf8("<UserAccount/>"));
        yield return ("kid without a flag element", Utf8("<UserAccount><Kids><Kid id=\"7\"><Firstname>Kid</Firstname><flagSend>STATE_SEND</flagSend></Kid></Kids></UserAccount>"));
        yield return ("counters at their limits", Utf8("<UserAccount><LaunchCount>2147483647</LaunchCount><LevelsBetweenRewards>-3</LevelsBetweenRewards><UseBritishAccent>2147483647</UseBritishAccent><Kids><Kid><state><ColorMasteryTracker>2147483647</ColorMasteryTracker></state></Kid></Kids></UserAccount>"));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        string path = sandbox.DataPath("DataFile.xml");
        sandbox.WriteData("DataFile.xml", input);
        var accounts = AccountManager.Instance;
        bool setAside = Directory.EnumerateFiles(sandbox.Data, "DataFile.xml" + AccountManager.UnreadableSuffix + "*").Any();
        if (setAside || AccountManager.SavesHeld != null) return Result.Refused;
        if (accounts.user == null) return new Result(Verdict.Accepted, Broken: "no user record after loading");

        // Accepted: the game has written the file again (the launch count); it must read back to the same record.
        var written = FileManager.ReadRecord<UserData>(path);
        if (written.Record == null) return new Result(Verdict.Accepted, RoundTrip: $"the game wrote a user file it does not read back: {written.Problem}");
        string first = Mutator.Decode(File.ReadAllBytes(path));
        string again = FileManager.SerializeDataToString(written.Record) ?? "(not written)";
        return new Result(Verdict.Accepted, RoundTrip: Records.Difference(Records.Masked(first), Masked(again)));
    }

    static string Masked(string text) => text.StartsWith('<') ? Records.Masked(text) : text;
}

/// <summary>The user record in its string form (the not-logged-in copy and the records the synchronisation reads).</summary>
sealed class UserStringTarget : Target
{
    public override string Name => "user-string";
    public override InputKind Kind => InputKind.Xml;
    public override string? FileLabel => null;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox) => new UserFileTarget().Seeds(sandbox);

    public override Result Run(byte[] input, Sandbox sandbox) => RoundTrip<UserData>(Mutator.Decode(input), Records.Masked);

    internal static Result RoundTrip<T>(string text, Func<string, string> mask) where T : class
    {
        var first = FileManager.DeserializeDataFromString<T>(text);
        if (first == null) return Result.Refused;
        string? written = FileManager.SerializeDataToString(first);
        if (written == null) return new Result(Verdict.Accepted, RoundTrip: "accepted, but the writer cannot write it");
        var back = FileManager.DeserializeDataFromString<T>(written);
        if (back == null) return new Result(Verdict.Accepted, RoundTrip: "the writer wrote what the reader refuses");
        string again = FileManager.SerializeDataToString(back) ?? "";
        return new Result(Verdict.Accepted, RoundTrip: Records.Difference(mask(written), mask(again)));
    }
}

/// <summary>A kid's progress as the text the server keeps and sends back.</summary>
sealed class KidStateTarget : Target
{
    public override string Name => "kid-state";
    public override InputKind Kind => InputKind.Xml;
    public override string? FileLabel => null;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        yield return ("full progress", Utf8(FileManager.SerializeDataToString(Records.User(1).kids![0].state)!));
        yield return ("new kid", Utf8(FileManager.SerializeDataToString(new KidState { totalTime = 42 })!));
        yield return ("short trackers", Utf8("<KidState><ColorMasteryTracker>3</ColorMasteryTracker><tunnelModeState><currentLevel>-4</currentLevel></tunnelModeState></KidState>"));
    }

    public override Result Run(byte[] input, Sandbox sandbox) => UserStringTarget.RoundTrip<KidState>(Mutator.Decode(input), t => t);
}

/// <summary>
/// A kid's play history file, read as the game scene's recorder opens it; what is accepted is played on a little,
/// saved, read again and compared with what was saved.
/// </summary>
sealed class PlayHistoryTarget : Target
{
    public override string Name => "play-history";
    public override InputKind Kind => InputKind.Json;
    public override string FileLabel => PlayHistoryStore.FolderName + "/" + PlayHistoryStore.FilePrefix;

    static readonly DateTime Start = new(2025, 3, 3, 16, 0, 0);

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        var h = new PlayHistory { KidName = "Kid" };
        Play(h, Start.AddDays(-2));
        Play(h, Start.AddDays(-1));
        yield return ("two days of play", PlayHistoryStore.Serialize(h));
        yield return ("new history", PlayHistoryStore.Serialize(new PlayHistory()));
        yield return ("empty object", Utf8("{}"));
        yield return ("counts below zero", Utf8("""{"format":1,"days":[{"date":"2025-03-01","sessions":-3}],"correctDrops":[[1,-2]],"modes":[{"mode":"Tunnel","levelsCompleted":-1}]}"""));
    }

    static void Play(PlayHistory h, DateTime at)
    {
        h.BeginSession(at);
        h.LevelStarted(GameModes.Shapes, 2, at);
        h.Drop(ShapeType.Star, ShapeColor.Pink, correct: false, at.AddSeconds(5));
        h.Drop(ShapeType.Star, ShapeColor.Pink, correct: true, at.AddSeconds(9));
        h.LevelCompleted(at.AddSeconds(10));
        h.EndSession(at.AddSeconds(12));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        var kid = AccountManager.Instance.CurrentKid!;
        string path = PlayHistoryStore.PathOf(kid);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, input);
        var history = PlayHistoryStore.For(kid);
        if (PlayHistoryStore.ProblemOf(history) != null) return Result.Refused;
        Play(history, Start);
        if (!PlayHistoryStore.Save(history)) return new Result(Verdict.Accepted, Broken: "an accepted history was not saved");
        PlayHistoryStore.Flush();
        string written = Encoding.UTF8.GetString(File.ReadAllBytes(path));
        PlayHistoryStore.Reset();
        var back = PlayHistoryStore.For(kid);
        if (PlayHistoryStore.ProblemOf(back) is { } problem) return new Result(Verdict.Accepted, RoundTrip: $"the game wrote a history it does not read back: {problem}");
        return new Result(Verdict.Accepted, RoundTrip: Records.Difference(written, Encoding.UTF8.GetString(PlayHistoryStore.Serialize(back))));
    }
}

/// <summary>A mode's level list, loaded and checked as the game scene does.</summary>
sealed class ModeListTarget : Target
{
    public override string Name => "mode-list";
    public override InputKind Kind => InputKind.Json;
    public override string FileLabel => "levels/Fuzz";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        foreach (var s in ShippedFiles(sandbox, "levels", "*.json")) yield return s;
        yield return ("two small levels", Utf8("""{ "levelList": [ { "levelName": "a", "shapeList": [ { "shape": "Square", "colors": [ "Red" ] } ] }, { "levelName": "b", "randomShapesAmount": 1, "shapeList": [ { "shape": "Circle", "colors": [ "Blue", "Red" ], "randomShape": true }, { "shape": "Star", "colors": [ "Green" ], "justTheHole": true, "randomShape": true }, { "shape": "Star", "colors": [ "Green" ], "fakeShape": true } ] } ] }"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteAsset("levels/Fuzz.json", input);
        var list = LevelListLoader.LoadModeList("levels/Fuzz");
        if (list == null) return Result.Refused;
        if (list.levelList.Count < 2) return new Result(Verdict.Accepted, Broken: $"accepted with {list.levelList.Count} levels");
        foreach (var level in list.levelList)
            if (LevelListLoader.Check(level) is { } problem) return new Result(Verdict.Accepted, Broken: $"kept level \"{level.levelName}\" fails its check: {problem}");
        return Log.WarningCount + Log.ErrorCount > 0 ? Result.Refused : Result.Accepted;
    }
}

/// <summary>The practice list, loaded as practice does (always five levels).</summary>
sealed class PracticeListTarget : Target
{
    public override string Name => "practice-list";
    public override InputKind Kind => InputKind.Json;
    public override string FileLabel => "levels/Fuzz";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        foreach (var s in ShippedFiles(sandbox, "levels", "Practice.json")) yield return s;
        yield return ("machines", Utf8("""{ "levelList": [ {}, { "hasColorMachine": true }, { "hasShapeMachine": true }, {}, { "levelName": "x" } ] }"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteAsset("levels/Fuzz.json", input);
        var list = LevelListLoader.LoadPracticeList("levels/Fuzz");
        if (list.levelList.Count != PracticeModeManager.PracticeLevelCount) return new Result(Verdict.Accepted, Broken: $"{list.levelList.Count} practice levels");
        foreach (var level in list.levelList)
            if (level == null || level.shapeList == null || level.shapeMachineData == null || level.colorMachineData == null || level.shapeList.Count > 0)
                return new Result(Verdict.Accepted, Broken: "a practice level with a missing part or with shapes of its own");
        return Log.WarningCount + Log.ErrorCount > 0 ? Result.Refused : Result.Accepted;
    }
}

/// <summary>The translation table, read as the first label asks for a text, then every language chosen in turn.</summary>
sealed class TranslationTableTarget : Target
{
    public override string Name => "translation-table";
    public override InputKind Kind => InputKind.Tsv;
    public override string FileLabel => "Translations";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        foreach (var s in ShippedFiles(sandbox, "", "Translations.tsv")) yield return s;
        yield return ("small table", Utf8("# a\n# b\nid\ten\tfr\tzh\tes\tpt\tit\tde\tja\tko\ttr\tnl\tru\tsv\nkidName\tKid\tEnfant\t孩子\tNiño\tCriança\tBambino\tKind\t子供\t아이\tÇocuk\tKind\tРебёнок\tBarn\n"));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteAsset("Translations.tsv", input);
        try
        {
            var tm = TranslationManager.Instance;
            foreach (var code in TranslationManager.TableLanguages)
            {
                tm.SetLanguage(code, false);
                if (tm.Translate("kidName") == null || tm.Translate("square") == null) return new Result(Verdict.Accepted, Broken: "a null text");
            }
            return Log.ErrorCount > 0 ? Result.Refused : Result.Accepted;
        }
        finally
        {
            File.Copy(Path.Combine(sandbox.ShippedAssets, "Translations.tsv"), Path.Combine(sandbox.Assets, "Translations.tsv"), overwrite: true);
        }
    }
}

/// <summary>A list of sound clips, loaded as the sound manager and the spoken names load theirs.</summary>
sealed class SoundListTarget : Target
{
    public override string Name => "sound-list";
    public override InputKind Kind => InputKind.Json;
    public override string FileLabel => "SpokenSoundLists/Fuzz";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        foreach (var s in ShippedFiles(sandbox, "SpokenSoundLists", "English*.json")) yield return s;
        foreach (var s in ShippedFiles(sandbox, "SFXSoundLists", "D*.json")) yield return s;
        yield return ("two clips", Utf8("""{ "audios": [ "Sounds/Spoken/en/shape_00_square", "Sounds/Spoken/en/color_00_red" ] }"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteAsset("SpokenSoundLists/Fuzz.json", input);
        var list = AudioList.Load("SpokenSoundLists/Fuzz");
        if (list.Count > AudioList.MaxEntries) return new Result(Verdict.Accepted, Broken: $"{list.Count} entries");
        _ = list.GetRandomAudio();
        if (list.Count > 0)
        {
            _ = list.Get(0);
            _ = list.Get(list.Count - 1);
        }
        return Log.WarningCount + Log.ErrorCount > 0 ? Result.Refused : Result.Accepted;
    }
}

/// <summary>The build settings, read again as at start.</summary>
sealed class BuildSettingsTarget : Target
{
    public override string Name => "build-settings";
    public override InputKind Kind => InputKind.Json;
    public override string FileLabel => "AppSettings";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        foreach (var s in ShippedFiles(sandbox, "", "AppSettings.json")) yield return s;
        yield return ("local server", Utf8("""{ "environment": "STAGING", "apiKey": "00000000000000000000000000000000", "stagingServerHost": "http://127.0.0.1:5080", "productionServerHost": "https://a.example" }"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteAsset("AppSettings.json", input);
        try
        {
            AppSettings.Reload();
            string host = AppSettings.serverHost;
            if (host.Length > 0 && host != AppSettings.UnknownEnvironmentHost && AppSettings.NormaliseHost(host) != host)
                return new Result(Verdict.Accepted, Broken: $"a server host that is not a plain address: {host}");
            return Log.WarningCount + Log.ErrorCount > 0 ? Result.Refused : Result.Accepted;
        }
        finally
        {
            File.Copy(Path.Combine(sandbox.ShippedAssets, "AppSettings.json"), Path.Combine(sandbox.Assets, "AppSettings.json"), overwrite: true);
        }
    }
}

/// <summary>
/// The stored settings of the config folder, read as the translation manager reads them at start; what is accepted
/// is saved, read again and compared.
/// </summary>
sealed class StoredSettingsTarget : Target
{
    public override string Name => "stored-settings";
    public override InputKind Kind => InputKind.Json;
    public override string FileLabel => StoredSettings.FileName;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        yield return ("language and country", Utf8("""{ "Country": "fr", "hasSeenRateUsPopup": "True", "language": "fr" }"""));
        yield return ("numbers", Utf8("""{ "language": "sv", "volume": 0.75, "count": 3, "big": 12345678901234567890 }"""));
        yield return ("empty", Utf8("{}"));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteData(StoredSettings.FileName, input);
        _ = TranslationManager.Instance;
        bool setAside = Directory.EnumerateFiles(sandbox.Data, StoredSettings.FileName + StoredSettings.UnreadableSuffix + "*").Any();
        var read = StoredSettings.Snapshot();
        StoredSettings.Save();
        StoredSettings.Reload();
        var back = StoredSettings.Snapshot();
        string? difference = read.SequenceEqual(back) ? null : $"kept {string.Join(", ", read)}; read back {string.Join(", ", back)}";
        return new Result(setAside || Log.WarningCount > 0 ? Verdict.Refused : Verdict.Accepted, RoundTrip: difference);
    }
}

/// <summary>A sound clip's header, read as a clip resource is loaded (the file) and as a stream.</summary>
sealed class ClipTarget(InputKind kind) : Target
{
    readonly string extension = kind == InputKind.Wav ? ".wav" : ".ogg";

    public override string Name => kind == InputKind.Wav ? "clip-wav" : "clip-ogg";
    public override InputKind Kind => kind;
    public override string FileLabel => "Sounds/Fuzz";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        if (kind == InputKind.Wav)
        {
            foreach (var s in ShippedFiles(sandbox, "SFX", "*.wav").OrderBy(s => s.Item2.Length).Take(2)) yield return s;
            yield return ("tiny wav", Wav(channels: 1, rate: 22050, blockAlign: 2, dataBytes: 64));
        }
        else
        {
            foreach (var s in ShippedFiles(sandbox, "Sounds/Spoken/en", "*.ogg").OrderBy(s => s.Item2.Length).Take(3)) yield return s;
        }
    }

    /// <summary>A PCM WAV file with the given header fields and that many bytes of silence.</summary>
    public static byte[] Wav(int channels, int rate, int blockAlign, uint dataBytes, int actualData = -1)
    {
        int body = actualData < 0 ? (int)dataBytes : actualData;
        var b = new byte[44 + body];
        "RIFF"u8.CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(4), 36 + body);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.TryWriteBytes(b.AsSpan(16), 16);
        BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (ushort)channels);
        BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * blockAlign);
        BitConverter.TryWriteBytes(b.AsSpan(32), (ushort)blockAlign);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.TryWriteBytes(b.AsSpan(40), dataBytes);
        return b;
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        // The stream form first: the same reader on a memory stream, which refuses seeks past its end.
        var fromStream = AudioFileInfo.Read(new MemoryStream(input, writable: false), extension);
        sandbox.WriteAsset("Sounds/Fuzz" + extension, input);
        try
        {
            var clip = Resources.LoadClip("Sounds/Fuzz");
            if (clip == null) return Result.Refused;
            if (fromStream == null) return new Result(Verdict.Accepted, Broken: "the file was read but the same bytes on a stream were not");
            var info = new AudioFileInfo.Info(clip.Channels, clip.Frequency, clip.Length);
            if (AudioFileInfo.Problem(info) is { } problem) return new Result(Verdict.Accepted, Broken: $"accepted a clip of {problem}");
            if (clip.TrustedLength > AudioClip.MaxTrustedSeconds) return new Result(Verdict.Accepted, Broken: $"trusted length {clip.TrustedLength}");
            return Result.Accepted;
        }
        finally
        {
            sandbox.DeleteAsset("Sounds/Fuzz" + extension);
        }
    }
}

/// <summary>
/// A picture of the cache folder, read as a picture drawn by code asks for it: a file that is not the picture is
/// drawn again (and cached: the next ask must read it without drawing); one that is, gives exactly its pixels.
/// </summary>
sealed class PictureCacheTarget : Target
{
    const string Picture = "Fuzz picture";
    const int Size = 8, Samples = 2;

    public override string Name => "picture-cache";
    public override InputKind Kind => InputKind.Binary;
    // A picture that cannot be used is drawn again with a debug line: the cache is safe to lose.
    public override string? FileLabel => null;

    static byte[] Pixels() => Enumerable.Range(0, Size * Size * 4).Select(i => (byte)(i * 7)).ToArray();

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        if (!Wobbleport.Visuals.PictureCache.Enabled) yield break;
        sandbox.Reset();
        Wobbleport.Visuals.PictureCache.GetOrDraw(Picture, Size, Samples, Pixels);
        yield return ("a cached picture", File.ReadAllBytes(Wobbleport.Visuals.PictureCache.PathOf(Picture, Size, Samples)));
        yield return ("empty", []);
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        if (!Wobbleport.Visuals.PictureCache.Enabled) return new Result(Verdict.Refused);
        string path = Wobbleport.Visuals.PictureCache.PathOf(Picture, Size, Samples);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, input);
        int draws = 0;
        byte[] Draw() { draws++; return Pixels(); }
        byte[] first = Wobbleport.Visuals.PictureCache.GetOrDraw(Picture, Size, Samples, Draw);
        if (first.Length != Size * Size * 4) return new Result(Verdict.Accepted, Broken: $"{first.Length} bytes of pixels");
        if (draws == 0)
            return input.AsSpan(input.Length - first.Length).SequenceEqual(first) ? Result.Accepted : new Result(Verdict.Accepted, Broken: "the pixels read are not those of the file");
        byte[] again = Wobbleport.Visuals.PictureCache.GetOrDraw(Picture, Size, Samples, Draw);
        if (draws != 1 || !again.AsSpan().SequenceEqual(first)) return new Result(Verdict.Refused, RoundTrip: "the picture drawn again and cached does not read back");
        return Result.Refused;
    }
}
