using System.Text.Json;

namespace Wobbleport.Engine;

/// <summary>
/// Stored key-value settings (strings, integers, floats), kept in "settings.json" in the config folder.
/// Values live in memory; <see cref="Save"/> writes the file atomically. A missing file starts empty; an
/// unreadable one starts empty with a warning and is kept aside, as the user file is.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";
    /// <summary>A settings file kept aside because it could not be read is named "settings.json.unreadable-" plus the UTC time.</summary>
    public const string UnreadableSuffix = ".unreadable";
    /// <summary>Larger settings files are not read (the game's own is well under a kilobyte).</summary>
    public const long MaxFileBytes = 1024 * 1024;
    static readonly object gate = new();
    static Dictionary<string, JsonElement>? values;

    static string FilePath => Path.Combine(AppPaths.ConfigPath, FileName);

    static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            Read(values);
            return values;
        }
    }

    // Anything but a JSON object of strings and numbers within the size limit is unreadable: the values start
    // empty and the file is moved aside (so the next save does not overwrite it); one that cannot be read for a
    // passing cause, or is not a regular file, is left where it is.
    static void Read(Dictionary<string, JsonElement> into)
    {
        string path = FilePath;
        var file = SafeFile.ReadAllBytes(path, MaxFileBytes);
        switch (file.Status)
        {
            case FileReadStatus.Missing: return;
            case FileReadStatus.NotRegular:
            case FileReadStatus.Failed:
                Log.Warning($"StoredSettings : the settings file {FileName} {file.Problem}; starting with the defaults");
                return;
            case FileReadStatus.TooLarge:
                SetAside(path, $"it {file.Problem}");
                return;
        }
        try
        {
            using var doc = JsonDocument.Parse(file.Bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) _ = p.Value.GetString(); // text that cannot be decoded throws here
                if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                    into[p.Name] = p.Value.Clone();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            into.Clear();
            SetAside(path, $"it is not a settings file ({e.GetType().Name}: {e.Message})");
        }
    }

    static void SetAside(string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}{UnreadableSuffix}-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}{UnreadableSuffix}-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"StoredSettings : unreadable settings file {FileName}: {why}; kept as {Path.GetFileName(aside)}, starting with the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"StoredSettings : unreadable settings file {FileName}: {why}; it could not be set aside ({e.GetType().Name}), starting with the defaults");
        }
    }

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? (float)d : defaultValue;
    }

    public static void SetString(string key, string value) { lock (gate) Values[key] = JsonSerializer.SerializeToElement(value, StoredSettingsJson.Default.String); }
    public static void SetInt(string key, int value) { lock (gate) Values[key] = JsonSerializer.SerializeToElement(value, StoredSettingsJson.Default.Int32); }
    public static void SetFloat(string key, float value) { lock (gate) Values[key] = JsonSerializer.SerializeToElement(value, StoredSettingsJson.Default.Single); }
    public static void DeleteKey(string key) { lock (gate) Values.Remove(key); }
    public static void DeleteAll() { lock (gate) Values.Clear(); }

    /// <summary>Writes the settings file; a failed write is logged and the values stay in memory.</summary>
    public static void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            var ordered = new SortedDictionary<string, JsonElement>(Values, StringComparer.Ordinal);
            bytes = JsonSerializer.SerializeToUtf8Bytes(ordered, StoredSettingsJson.Default.SortedDictionaryStringJsonElement);
        }
        try { AtomicFile.WriteAllBytes(FilePath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"StoredSettings : could not save the settings file {FileName} ({e.Message})");
        }
    }

    /// <summary>The keys and their values as JSON text, in key order (tests and the fuzz runner compare them).</summary>
    internal static List<KeyValuePair<string, string>> Snapshot()
    {
        lock (gate)
            return Values.OrderBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => KeyValuePair.Create(p.Key, p.Value.ValueKind == JsonValueKind.String ? "s:" + p.Value.GetString() : "n:" + p.Value.GetRawText()))
                .ToList();
    }

    /// <summary>Drops the in-memory values; the next read loads the file again.</summary>
    public static void Reload() { lock (gate) values = null; }
}

/// <summary>The settings file's JSON code, generated when the engine is built (no reflection at the start).</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
[System.Text.Json.Serialization.JsonSerializable(typeof(int))]
[System.Text.Json.Serialization.JsonSerializable(typeof(float))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, JsonElement>))]
internal sealed partial class StoredSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
