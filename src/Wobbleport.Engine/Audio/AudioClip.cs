using System.Buffers.Binary;

namespace Wobbleport.Engine;

public enum AudioLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound: its name (the file name without extension), length, channels and rate, read from the file's
/// header. The audio backend decodes the sample data when the clip is first played or prepared.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public string ResourcePath { get; }
    public string? FilePath { get; }
    public float Length { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Whether the sample data is decoded; the audio backend sets it as it prepares the clip.</summary>
    public AudioLoadState LoadState { get; set; }

    /// <summary>The longest a clip may be for the waits and pools that go by its length (longer headers are not believed).</summary>
    public const float MaxTrustedSeconds = 60f;

    /// <summary>The length the game may wait on or keep a source for: <see cref="Length"/>, at most a minute (0 for a length that is not a number).</summary>
    public float TrustedLength => Length > 0f ? Math.Min(Length, MaxTrustedSeconds) : 0f;

    /// <summary>True once the sample data can be played without waiting.</summary>
    public bool IsReady => LoadState == AudioLoadState.Loaded;

    /// <summary>What the backend keeps for this clip (decoded sound, stream).</summary>
    public object? BackendData { get; set; }

    public AudioClip(string name, float length, int channels = 1, int frequency = 22050, string? resourcePath = null, string? filePath = null)
    {
        Name = name;
        Length = length;
        Channels = channels;
        Frequency = frequency;
        ResourcePath = resourcePath ?? name;
        FilePath = filePath;
        LoadState = AudioLoadState.Loaded;
    }

    internal static AudioClip? FromFile(string resourcePath, string file)
    {
        try
        {
            using var stream = SafeFile.OpenRead(file, out var kind);
            if (stream == null)
            {
                Log.Warning($"AudioClip : '{resourcePath}' is {SafeFile.Describe(kind)}, not a sound file; not read");
                return null;
            }
            var info = AudioFileInfo.Read(stream, Path.GetExtension(file));
            if (info == null)
            {
                Log.Warning($"AudioClip : '{resourcePath}' is not a readable OGG Vorbis or WAV file");
                return null;
            }
            if (AudioFileInfo.Problem(info.Value) is { } problem)
            {
                Log.Warning($"AudioClip : '{resourcePath}' is refused: its header says {problem}");
                return null;
            }
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), info.Value.Seconds, info.Value.Channels, info.Value.Rate, resourcePath, file);
            AudioSystem.Backend.Prepare(clip);
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AudioClip : cannot read '{resourcePath}' ({e.Message})");
            return null;
        }
    }

    internal void Unload()
    {
        AudioSystem.Backend.Release(this);
        BackendData = null;
        LoadState = AudioLoadState.Unloaded;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

/// <summary>
/// Reads channels, rate and duration from the header of a WAV or OGG Vorbis file. Headers that cannot be read
/// (truncated, chunk sizes past the end) give null; <see cref="Problem"/> tells a read header outside sane bounds.
/// </summary>
public static class AudioFileInfo
{
    public readonly record struct Info(int Channels, int Rate, float Seconds);

    /// <summary>The sane bounds of a clip: 1 to 8 channels, 4 to 384 kHz, at most half an hour.</summary>
    public const int MaxChannels = 8, MinRate = 4000, MaxRate = 384_000;
    public const float MaxSeconds = 30 * 60;

    /// <summary>What makes a header impossible for a clip of this game, or null when it is within the bounds.</summary>
    public static string? Problem(Info info)
    {
        if (info.Channels < 1 || info.Channels > MaxChannels) return $"{info.Channels} channels (1 to {MaxChannels})";
        if (info.Rate < MinRate || info.Rate > MaxRate) return $"{info.Rate} Hz (from {MinRate} to {MaxRate})";
        if (!float.IsFinite(info.Seconds) || info.Seconds < 0 || info.Seconds > MaxSeconds) return $"{info.Seconds} seconds (at most {MaxSeconds})";
        return null;
    }

    public static Info? Read(Stream stream, string extension)
    {
        if (stream.Length < 12 || stream.Length > 256L * 1024 * 1024) return null;
        return extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) ? ReadWav(stream) : ReadOgg(stream);
    }

    static Info? ReadWav(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || s.Read(fmt) != 16) return null;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                if (!Skip(s, (long)size - 16 + (size & 1))) return null;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) return null;
                long bytes = Math.Min(size, s.Length - s.Position);
                return new Info(channels, rate, (float)(bytes / blockAlign) / rate);
            }
            else if (!Skip(s, (long)size + (size & 1))) return null;
        }
        return null;
    }

    // Moves past a chunk; false when the chunk claims to run past the end of the file.
    static bool Skip(Stream s, long bytes)
    {
        if (bytes < 0 || bytes > s.Length - s.Position) return false;
        s.Seek(bytes, SeekOrigin.Current);
        return true;
    }

    static Info? ReadOgg(Stream s)
    {
        // Identification header in the first page: "\x01vorbis", then version, channels, rate.
        var first = new byte[Math.Min(s.Length, 4096)];
        s.ReadExactly(first);
        if (!first.AsSpan(0, 4).SequenceEqual("OggS"u8)) return null;
        int id = first.AsSpan().IndexOf("\x01vorbis"u8);
        if (id < 0 || id + 16 > first.Length) return null;
        int channels = first[id + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(id + 12));
        if (channels <= 0 || rate <= 0) return null;
        // Duration: the granule position of the last page.
        int tail = (int)Math.Min(s.Length, 65536);
        var end = new byte[tail];
        s.Seek(-tail, SeekOrigin.End);
        s.ReadExactly(end);
        for (int i = tail - 27; i >= 0; i--)
        {
            if (end[i] == 'O' && end[i + 1] == 'g' && end[i + 2] == 'g' && end[i + 3] == 'S')
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(i + 6));
                if (granule <= 0) return null;
                return new Info(channels, rate, (float)granule / rate);
            }
        }
        return null;
    }
}
