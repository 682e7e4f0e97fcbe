namespace Wobbleport.Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}

/// <summary>A font resource: the file the desktop renderer loads, by resource path.</summary>
public sealed class FontAsset(string name, string resourcePath, string filePath)
{
    public string Name { get; } = name;
    public string ResourcePath { get; } = resourcePath;
    public string FilePath { get; } = filePath;
    public override string ToString() => $"Font '{Name}'";
}

/// <summary>
/// Shipped data loaded by path, relative to the assets folder and without extension ("Fonts/Roboto-Bold",
/// "SpokenSoundLists/GermanComposites"). Paths are exact (case-sensitive, as on the phone builds); callers
/// that want a lower-case fallback try it themselves. Paths that leave the assets folder are refused.
/// A missing resource yields null with a debug line; callers log what it means to them.
/// </summary>
public static class Resources
{
    public static readonly string[] TextExtensions = { ".tsv", ".txt", ".json", ".xml", "" };
    public static readonly string[] ClipExtensions = { ".ogg", ".wav" };
    public static readonly string[] FontExtensions = { ".ttf", ".otf" };
    public static readonly string[] ImageExtensions = { ".png" };

    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    static readonly Dictionary<string, FontAsset> fonts = new(StringComparer.Ordinal);

    /// <summary>Full path of the first file for the resource with one of the extensions, or null.</summary>
    public static string? Locate(string path, ReadOnlySpan<string> extensions)
    {
        if (!IsSafe(path)) { Log.Warning($"Resources : refused resource path '{path}'"); return null; }
        string root = AppPaths.AssetsPath;
        foreach (var ext in extensions)
        {
            string full = Path.Combine(root, path + ext);
            if (File.Exists(full) && ExactCase(root, path + ext)) return full;
        }
        return null;
    }

    public static bool Exists(string path, ReadOnlySpan<string> extensions) => Locate(path, extensions) != null;

    /// <summary>Text resources larger than this are refused unless the caller names its own limit.</summary>
    public const long DefaultMaxTextBytes = 8L * 1024 * 1024;

    public static TextAsset? LoadText(string path) => LoadText(path, DefaultMaxTextBytes);

    /// <summary>
    /// The text of a resource (UTF-8, or as its byte-order mark says), when it is a regular file of at most
    /// <paramref name="maxBytes"/>; null with a warning naming it when it is larger, not a file or cannot be read.
    /// </summary>
    public static TextAsset? LoadText(string path, long maxBytes)
    {
        var file = Locate(path, TextExtensions);
        if (file == null) { Log.Debug($"Resources : no text resource '{path}'"); return null; }
        var bytes = ReadFile(path, file, maxBytes);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return new TextAsset(Path.GetFileNameWithoutExtension(file), reader.ReadToEnd());
    }

    public static byte[]? LoadBytes(string path, ReadOnlySpan<string> extensions, long maxBytes = DefaultMaxTextBytes)
    {
        var file = Locate(path, extensions);
        if (file == null) return null;
        return ReadFile(path, file, maxBytes);
    }

    static byte[]? ReadFile(string path, string file, long maxBytes)
    {
        var read = SafeFile.ReadAllBytes(file, maxBytes);
        if (read.Ok) return read.Bytes;
        Log.Warning($"Resources : '{path}' ({Path.GetFileName(file)}) {read.Problem}; not read");
        return null;
    }

    /// <summary>A sound clip (OGG Vorbis or WAV); loaded once and kept until <see cref="Unload"/>.</summary>
    public static AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var known) && known.LoadState != AudioLoadState.Unloaded) return known;
        var file = Locate(path, ClipExtensions);
        if (file == null) { Log.Debug($"Resources : no clip resource '{path}'"); return null; }
        var clip = AudioClip.FromFile(path, file);
        if (clip == null) return null;
        clips[path] = clip;
        return clip;
    }

    public static FontAsset? LoadFont(string path)
    {
        if (fonts.TryGetValue(path, out var known)) return known;
        var file = Locate(path, FontExtensions);
        if (file == null) { Log.Debug($"Resources : no font resource '{path}'"); return null; }
        var font = new FontAsset(Path.GetFileNameWithoutExtension(file), path, file);
        fonts[path] = font;
        return font;
    }

    /// <summary>A PNG picture; the pixels are decoded by the renderer.</summary>
    public static Texture? LoadTexture(string path)
    {
        var file = Locate(path, ImageExtensions);
        if (file == null) { Log.Debug($"Resources : no image resource '{path}'"); return null; }
        return Texture.FromResource(path);
    }

    /// <summary>Releases a clip's sample data; the next load reads it again.</summary>
    public static void Unload(AudioClip? clip)
    {
        if (clip == null) return;
        clip.Unload();
        clips.Remove(clip.ResourcePath);
    }

    internal static void Reset()
    {
        foreach (var c in clips.Values) c.Unload();
        clips.Clear();
        fonts.Clear();
    }

    static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
            if (part is ".." or "." or "") return false;
        return true;
    }

    // On case-insensitive file systems File.Exists would accept a wrong case; resources are exact.
    static bool ExactCase(string root, string relative)
    {
        if (OperatingSystem.IsLinux()) return true;
        string current = root;
        foreach (var part in relative.Split('/'))
        {
            bool found = false;
            foreach (var entry in Directory.EnumerateFileSystemEntries(current))
                if (Path.GetFileName(entry) == part) { found = true; current = entry; break; }
            if (!found) return false;
        }
        return true;
    }
}
