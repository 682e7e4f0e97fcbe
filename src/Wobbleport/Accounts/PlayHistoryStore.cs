using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Wobbleport.Engine;

namespace Wobbleport.Accounts;

/// <summary>
/// The kids' play histories on the disk: one JSON file per kid in the "History" folder of the persistent data
/// folder, beside the user file, whose format it leaves alone. A file is named by a digest of the kid's stable
/// identity (its server id once it has one, its stored name before), so no kid name reaches a path; a kid that
/// gets its id takes over the file of its name, and a kid without an id renamed keeps its file.
/// <para>
/// Each history is read once per run and data folder (the recorder and the progress page share it). A file that is
/// missing gives an empty history; one that is damaged, too large or not a history is kept aside as
/// "name.unreadable-TIME" with a warning naming it, and the kid starts an empty history; something that is not a
/// regular file in its place (a directory, a pipe), or a file that cannot be read for a passing cause, is left as
/// it is: the kid plays an empty history in memory that is not saved over it. The user file is never touched.
/// </para>
/// <para>
/// Saves are written whole and atomically by <see cref="AtomicFile"/>, off the main loop: <see cref="Save"/> turns
/// the history into bytes and hands them to a writer thread (the newest bytes of a file win); <see cref="Flush"/>
/// waits until everything handed over is on the disk. A failed write is logged once per file and keeps the previous
/// file.
/// </para>
/// </summary>
public static class PlayHistoryStore
{
    public const string FolderName = "History";
    public const string FilePrefix = "kid-";
    public const string FileExtension = ".json";
    public const string UnreadableSuffix = ".unreadable";

    static readonly JsonSerializerOptions json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        MaxDepth = 16,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    sealed class Entry
    {
        public required PlayHistory History;
        /// <summary>Why this history is not saved this run (the file could not be read and is kept as it is).</summary>
        public string? Held;
        /// <summary>The warning given when the file was read, for the page to show; null when it read well.</summary>
        public string? Problem;
    }

    // Loaded histories by full path; the main loop only.
    static readonly Dictionary<string, Entry> loaded = new();

    static readonly object writeGate = new();
    static readonly Dictionary<string, byte[]> pending = new();
    static Task? writer;
    static readonly HashSet<string> failedPaths = new();
    static string? lastWriteProblem;

    /// <summary>The folder of the history files.</summary>
    public static string FolderPath => Path.Join(AppPaths.PersistentDataPath, FolderName);

    /// <summary>The file name of a kid's history: "kid-" and 32 hexadecimal digits of the SHA-256 of its identity.</summary>
    public static string FileNameOf(KidData kid) => FileNameOf(kid.id, kid.firstname);

    static string FileNameOf(string? id, string? name)
    {
        string identity = !string.IsNullOrEmpty(id) ? "id:" + id : "name:" + (name ?? "");
        return FilePrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(identity)))[..32] + FileExtension;
    }

    /// <summary>The full path of a kid's history file.</summary>
    public static string PathOf(KidData kid) => Path.Join(FolderPath, FileNameOf(kid));

    /// <summary>The kid's history, read from its file the first time it is asked for in the run (see the class).</summary>
    public static PlayHistory For(KidData kid)
    {
        string path = PathOf(kid);
        if (loaded.TryGetValue(path, out var entry)) return entry.History;
        if (!string.IsNullOrEmpty(kid.id))
        {
            AdoptNameFile(kid, path);
            if (loaded.TryGetValue(path, out entry))
            {
                entry.History.KidId = Cut(kid.id);
                return entry.History;
            }
        }
        entry = Load(path, kid);
        entry.History.FilePath = path;
        entry.History.KidId = Cut(kid.id);
        entry.History.KidName = Cut(kid.firstname);
        loaded[path] = entry;
        return entry.History;
    }

    /// <summary>The warning given when the kid's history file was read (it could not be, and the history shown is empty or partial); null when it read well.</summary>
    public static string? ProblemOf(PlayHistory history)
        => history.FilePath != null && loaded.TryGetValue(history.FilePath, out var e) ? e.Problem : null;

    /// <summary>
    /// Hands the history's current state to the writer (it returns at once; the file is written on a worker thread).
    /// False when this run does not save the history (its file could not be read and is kept as it is) or it was
    /// not read through the store.
    /// </summary>
    public static bool Save(PlayHistory history)
    {
        if (history.FilePath == null || !loaded.TryGetValue(history.FilePath, out var entry) || entry.History != history) return false;
        history.HasUnsavedChanges = false;
        if (entry.Held != null) return false;
        var bytes = Serialize(history);
        if (bytes.Length > PlayHistory.MaxFileBytes)
        {
            Log.Error($"PlayHistoryStore : the play history {Describe(history.FilePath)} came to {bytes.Length} bytes, more than its file may hold ({PlayHistory.MaxFileBytes}); not written");
            return false;
        }
        lock (writeGate)
        {
            pending[history.FilePath] = bytes;
            writer ??= Task.Run(DrainWrites);
        }
        return true;
    }

    /// <summary>Waits until every history handed to the writer is written (or has failed).</summary>
    public static void Flush()
    {
        while (true)
        {
            Task? running;
            lock (writeGate) running = writer;
            if (running == null) return;
            running.Wait();
        }
    }

    /// <summary>Why the last history write failed (naming the file); null once one succeeded.</summary>
    public static string? LastWriteProblem
    {
        get { lock (writeGate) return lastWriteProblem; }
    }

    /// <summary>The history's JSON document, as it is written to its file.</summary>
    public static byte[] Serialize(PlayHistory history) => JsonSerializer.SerializeToUtf8Bytes(history, json);

    /// <summary>
    /// Kids without a server id are known by name: their history follows a rename from <paramref name="from"/> to
    /// <paramref name="to"/> (the file is moved unless one of the new name is there already). Called by the account
    /// when a kid is renamed.
    /// </summary>
    public static void KidRenamed(string? from, string? to)
    {
        if (from == to) return;
        Flush();
        string fromPath = Path.Join(FolderPath, FileNameOf(null, from)), toPath = Path.Join(FolderPath, FileNameOf(null, to));
        if (loaded.Remove(fromPath, out var entry) && !loaded.ContainsKey(toPath))
        {
            entry.History.FilePath = toPath;
            entry.History.KidName = Cut(to);
            loaded[toPath] = entry;
        }
        if (SafeFile.KindOf(fromPath) != FileKind.Regular || SafeFile.KindOf(toPath) != FileKind.Missing) return;
        try { File.Move(fromPath, toPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PlayHistoryStore : the play history {Describe(fromPath)} could not follow the kid's new name ({e.GetType().Name}: {e.Message})");
        }
    }

    // A kid that got its server id takes over the history kept under its name: the one read this run (whose saves go
    // under the id from now on) and its file.
    static void AdoptNameFile(KidData kid, string idPath)
    {
        string namePath = Path.Join(FolderPath, FileNameOf(null, kid.firstname));
        if (SafeFile.KindOf(idPath) != FileKind.Missing) return;
        Flush();
        if (loaded.Remove(namePath, out var entry))
        {
            entry.History.FilePath = idPath;
            loaded[idPath] = entry;
        }
        if (SafeFile.KindOf(namePath) != FileKind.Regular) return;
        try
        {
            File.Move(namePath, idPath);
            Log.Debug($"PlayHistoryStore : the play history kept under the kid's name is now kept under its id ({Describe(idPath)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PlayHistoryStore : the play history {Describe(namePath)} could not be moved to the kid's id ({e.GetType().Name}: {e.Message}); it is left under the name");
        }
    }

    static Entry Load(string path, KidData kid)
    {
        string who = $"of kid \"{kid.firstname}\"";
        var file = SafeFile.ReadAllBytes(path, PlayHistory.MaxFileBytes);
        switch (file.Status)
        {
            case FileReadStatus.Missing:
                return new Entry { History = new PlayHistory() };
            case FileReadStatus.NotRegular:
            case FileReadStatus.Failed:
            {
                string problem = $"the play history {who}, {Describe(path)}, {file.Problem}; it is left as it is and this run's play is not saved over it";
                Log.Warning($"PlayHistoryStore : {problem}");
                return new Entry { History = new PlayHistory(), Held = problem, Problem = problem };
            }
            case FileReadStatus.TooLarge:
                return SetAside(path, who, $"is {file.Length} bytes, more than a play history can be ({PlayHistory.MaxFileBytes})");
        }
        PlayHistory? history;
        try
        {
            history = JsonSerializer.Deserialize<PlayHistory>(file.Bytes!, json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return SetAside(path, who, $"is not a play history ({Reason(e)})");
        }
        if (history == null) return SetAside(path, who, "is not a play history (it holds null)");
        int changes = history.Normalise();
        if (changes > 0)
            Log.Warning($"PlayHistoryStore : the play history {who}, {Describe(path)}, held {changes} value(s) out of place (counts below zero, unknown modes, too many records); they were put right");
        return new Entry { History = history };
    }

    static Entry SetAside(string path, string who, string what)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}{UnreadableSuffix}-{stamp}";
        for (int n = 2; SafeFile.KindOf(aside) != FileKind.Missing; n++) aside = $"{path}{UnreadableSuffix}-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            string problem = $"the play history {who}, {Describe(path)}, {what}; it is kept as {Path.GetFileName(aside)} and an empty history begins";
            Log.Warning($"PlayHistoryStore : {problem}");
            return new Entry { History = new PlayHistory(), Problem = problem };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string problem = $"the play history {who}, {Describe(path)}, {what}, and could not be set aside ({e.GetType().Name}); this run's play is not saved over it";
            Log.Warning($"PlayHistoryStore : {problem}");
            return new Entry { History = new PlayHistory(), Held = problem, Problem = problem };
        }
    }

    static void DrainWrites()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            lock (writeGate)
            {
                if (pending.Count == 0)
                {
                    writer = null;
                    return;
                }
                var first = pending.First();
                path = first.Key;
                bytes = first.Value;
                pending.Remove(path);
            }
            string? problem = Write(path, bytes);
            lock (writeGate)
            {
                lastWriteProblem = problem;
                if (problem == null) failedPaths.Remove(path);
                else if (failedPaths.Add(path)) Log.Warning($"PlayHistoryStore : {problem}");
            }
        }
    }

    static string? Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (SafeFile.KindOf(path + AtomicFile.TempSuffix) == FileKind.Regular)
            {
                try { File.Delete(path + AtomicFile.TempSuffix); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
            return $"could not write the play history {Describe(path)}; the previous file is kept ({e.GetType().Name}: {e.Message})";
        }
    }

    /// <summary>"History/kid-….json", for log lines.</summary>
    static string Describe(string path) => $"{FolderName}/{Path.GetFileName(path)}";

    static string? Cut(string? text) => text == null || text.Length <= PlayHistory.MaxTextLength ? text : text[..PlayHistory.MaxTextLength];

    static string Reason(Exception e)
    {
        string message = e.Message;
        return message.Length > 200 ? message[..200] + "…" : message;
    }

    /// <summary>Waits for the writer and forgets every history read (tests move the data folder between runs).</summary>
    internal static void Reset()
    {
        Flush();
        loaded.Clear();
        lock (writeGate)
        {
            failedPaths.Clear();
            lastWriteProblem = null;
        }
    }
}
