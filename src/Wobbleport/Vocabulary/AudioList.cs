using System.Text.Json;
using Wobbleport.Engine;

namespace Wobbleport.Vocabulary;

/// <summary>
/// A list of sound clips: interchangeable variants (<see cref="GetRandomAudio"/>) or sounds by index (the spoken
/// names, by form or colour). Loaded from a list resource, a JSON file <c>{ "audios": [ clip path, ... ] }</c>.
/// An entry whose clip is missing or unreadable is logged and keeps its slot empty, so the other entries stay
/// at their index; a list without a single playable clip is a content error, logged once.
/// </summary>
public sealed class AudioList
{
    /// <summary>The clips in list order; an entry that could not be loaded is null.</summary>
    public List<AudioClip?> audios = new();

    /// <summary>Where the list came from (its resource path), for log lines.</summary>
    public string name = "";

    bool reportedEmpty, reportedOutOfRange;

    /// <summary>Larger list files are not read (a shipped list is under 10 KB).</summary>
    public const long MaxListBytes = 256 * 1024;
    /// <summary>The most clips a list may name (the longest shipped list has 121).</summary>
    public const int MaxEntries = 1024;

    public AudioList() { }

    public AudioList(string name, params AudioClip?[] clips)
    {
        this.name = name;
        audios.AddRange(clips);
    }

    public int Count => audios.Count;

    /// <summary>One playable clip, uniformly at random; null (and an error logged once) when the list has none.</summary>
    public AudioClip? GetRandomAudio()
    {
        int playable = 0;
        for (int i = 0; i < audios.Count; i++)
            if (audios[i] != null) playable++;
        if (playable == 0)
        {
            ReportEmpty();
            return null;
        }
        int pick = Rng.Range(0, playable);
        for (int i = 0; i < audios.Count; i++)
        {
            var clip = audios[i];
            if (clip != null && pick-- == 0) return clip;
        }
        return null;
    }

    /// <summary>The clip at an index; null for an entry that could not be loaded, or (logged once) past the end.</summary>
    public AudioClip? Get(int index)
    {
        if ((uint)index < (uint)audios.Count) return audios[index];
        if (audios.Count == 0) ReportEmpty();
        else if (!reportedOutOfRange && !reportedEmpty)
        {
            reportedOutOfRange = true;
            Log.Error($"AudioList : sound list '{Label}' has no entry {index} (it holds {audios.Count})");
        }
        return null;
    }

    /// <summary>Frees the sample data of every clip; the list keeps its references (a later play loads them again).</summary>
    public void Release()
    {
        for (int i = 0; i < audios.Count; i++) Resources.Unload(audios[i]);
    }

    string Label => name.Length > 0 ? name : "(unnamed)";

    void ReportEmpty()
    {
        if (reportedEmpty) return;
        reportedEmpty = true;
        Log.Error($"AudioList : sound list '{Label}' holds no playable clip");
    }

    /// <summary>
    /// Reads the list resource at <paramref name="resourcePath"/> and loads its clips. Never null: a missing or
    /// unreadable list gives an empty list (logged), a missing clip an empty slot (logged with the list and entry).
    /// </summary>
    public static AudioList Load(string resourcePath)
    {
        var list = new AudioList();
        var steps = LoadStepwise(resourcePath, list);
        while (steps.MoveNext()) { }
        return list;
    }

    /// <summary>
    /// What <see cref="Load"/> does, one clip per step of the returned sequence, into <paramref name="into"/>: for lists
    /// loaded ahead of need over several frames (decoding a long list in a single frame would stall it).
    /// </summary>
    public static IEnumerator<AudioClip?> LoadStepwise(string resourcePath, AudioList into)
    {
        into.name = resourcePath;
        into.audios.Clear();
        var text = Resources.LoadText(resourcePath, MaxListBytes);
        List<string?>? paths = null;
        if (text == null) Log.Warning($"AudioList : sound list '{resourcePath}' is missing or cannot be read");
        else
        {
            try { paths = ReadPaths(text.Text); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Warning($"AudioList : sound list '{resourcePath}' is not a list of clips ({e.Message})");
            }
        }
        if (paths == null)
        {
            into.ReportEmpty();
            yield break;
        }
        into.audios.Capacity = paths.Count;
        bool any = false;
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            AudioClip? clip = null;
            if (string.IsNullOrEmpty(path))
                Log.Warning($"AudioList : entry {i} of sound list '{resourcePath}' is not a clip path; the list goes on without it");
            else
            {
                clip = Resources.LoadClip(path);
                if (clip == null)
                    Log.Warning($"AudioList : entry {i} of sound list '{resourcePath}', clip '{path}', is missing or unreadable; the list goes on without it");
            }
            into.audios.Add(clip);
            any |= clip != null;
            yield return clip;
        }
        if (!any) into.ReportEmpty();
    }

    static List<string?> ReadPaths(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("audios", out var audios) || audios.ValueKind != JsonValueKind.Array)
            throw new FormatException("expected an object with an \"audios\" array");
        int count = audios.GetArrayLength();
        if (count > MaxEntries) throw new FormatException($"it names {count} clips, more than a list may ({MaxEntries})");
        var paths = new List<string?>(count);
        foreach (var entry in audios.EnumerateArray())
            paths.Add(entry.ValueKind == JsonValueKind.String ? entry.GetString() : null);
        return paths;
    }

    public override string ToString() => $"AudioList '{Label}' ({audios.Count} clips)";
}
