using System.Text.Json;

namespace Wobbleport.Engine;

/// <summary>
/// Stored key-value settings (strings, integers, floats), kept in "settings.json" in the config folder.
/// Values live in memory; <see cref="Save"/> writes the file atomically. A missing or unreadable file
/// starts empty with a warning.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";
    static readonly object gate = new();
    static Dictionary<string, JsonElement>? values;

    static string FilePath => Path.Combine(AppPaths.ConfigPath, FileName);

    static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            string path = FilePath;
            if (!File.Exists(path)) return values;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("root is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                        values[p.Name] = p.Value.Clone();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"StoredSettings : unreadable settings file, starting empty ({e.Message})");
                values.Clear();
            }
            return values;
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

    public static void SetString(string key, string value) { lock (gate) Values[key] = JsonSerializer.SerializeToElement(value); }
    public static void SetInt(string key, int value) { lock (gate) Values[key] = JsonSerializer.SerializeToElement(value); }
    public static void SetFloat(string key, float value) { lock (gate) Values[key] = JsonSerializer.SerializeToElement(value); }
    public static void DeleteKey(string key) { lock (gate) Values.Remove(key); }
    public static void DeleteAll() { lock (gate) Values.Clear(); }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes the settings file; a failed write is logged and the values stay in memory.</summary>
    public static void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            var ordered = new SortedDictionary<string, JsonElement>(Values, StringComparer.Ordinal);
            bytes = JsonSerializer.SerializeToUtf8Bytes(ordered, Indented);
        }
        try { AtomicFile.WriteAllBytes(FilePath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"StoredSettings : could not save settings ({e.Message})");
        }
    }

    /// <summary>Drops the in-memory values; the next read loads the file again.</summary>
    public static void Reload() { lock (gate) values = null; }
}
