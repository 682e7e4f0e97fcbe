using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Wobbleport.Engine;

namespace Wobbleport.Visuals;

/// <summary>
/// Pictures drawn by code, kept in the cache folder ("pictures/") so that a later start reads them instead of
/// drawing them again. A file is trusted only when everything in it agrees: its header names the same picture
/// (name, size, samples) and the same sources of the game (the build's "SourceDigest"), and the pixels match their
/// SHA-256. Anything else (a missing, damaged, foreign or older file, or a cache folder that cannot be used) is
/// drawn again and written anew; the cache is safe to lose. A build without a source digest keeps no cache.
/// </summary>
public static class PictureCache
{
    public const string FolderName = "pictures";
    const uint Magic = 0x43505057; // "WPPC"
    const int FormatVersion = 1, DigestBytes = 32, HeaderBytes = 4 + 4 + 4 + 4 + 4 + DigestBytes + DigestBytes + DigestBytes;

    static readonly byte[]? sourceDigest = ReadSourceDigest();
    static bool reportedWriteFailure;

    /// <summary>False for a build without a source digest: every picture is drawn.</summary>
    public static bool Enabled => sourceDigest != null;

    /// <summary>The pixels of the picture, from the cache when a valid copy is there, else from <paramref name="draw"/> (then cached).</summary>
    public static byte[] GetOrDraw(string name, int size, int samples, Func<byte[]> draw)
    {
        if (sourceDigest == null) return draw();
        string path = PathOf(name, size, samples);
        byte[] id = IdOf(name, size, samples);
        if (Read(path, id, size) is { } cached) return cached;
        byte[] pixels = draw();
        Write(path, id, size, pixels);
        return pixels;
    }

    /// <summary>The file that holds a picture (named by a digest of what identifies it).</summary>
    public static string PathOf(string name, int size, int samples)
        => Path.Combine(AppPaths.CachePath, FolderName, Convert.ToHexStringLower(IdOf(name, size, samples).AsSpan(0, 12)) + ".pic");

    static byte[] IdOf(string name, int size, int samples) => SHA256.HashData(Encoding.UTF8.GetBytes($"{name}\n{size}\n{samples}"));

    static byte[]? Read(string path, byte[] id, int size)
    {
        long pixelBytes = (long)size * size * 4;
        var file = SafeFile.ReadAllBytes(path, HeaderBytes + pixelBytes);
        if (!file.Ok)
        {
            if (file.Status != FileReadStatus.Missing) Log.Debug($"PictureCache : {Path.GetFileName(path)} {file.Problem}; the picture is drawn again");
            return null;
        }
        var bytes = file.Bytes!.AsSpan();
        if (bytes.Length != HeaderBytes + pixelBytes
            || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != FormatVersion
            || BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]) != size
            || BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]) != size
            || BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]) != DigestBytes
            || !bytes.Slice(20, DigestBytes).SequenceEqual(sourceDigest)
            || !bytes.Slice(20 + DigestBytes, DigestBytes).SequenceEqual(id))
        {
            Log.Debug($"PictureCache : {Path.GetFileName(path)} is of another picture or build; the picture is drawn again");
            return null;
        }
        var pixels = bytes[HeaderBytes..];
        if (!SHA256.HashData(pixels).AsSpan().SequenceEqual(bytes.Slice(20 + 2 * DigestBytes, DigestBytes)))
        {
            Log.Debug($"PictureCache : {Path.GetFileName(path)} is damaged; the picture is drawn again");
            return null;
        }
        return pixels.ToArray();
    }

    static void Write(string path, byte[] id, int size, byte[] pixels)
    {
        var bytes = new byte[HeaderBytes + pixels.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], DigestBytes);
        sourceDigest.CopyTo(span[20..]);
        id.CopyTo(span[(20 + DigestBytes)..]);
        SHA256.HashData(pixels, span.Slice(20 + 2 * DigestBytes, DigestBytes));
        pixels.CopyTo(span[HeaderBytes..]);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Another process writing the same picture at the same moment, a full disk, a folder in the way: the
            // picture is kept in memory and drawn again at the next start.
            if (!reportedWriteFailure) Log.Debug($"PictureCache : pictures cannot be cached in the cache folder ({e.GetType().Name}: {e.Message})");
            reportedWriteFailure = true;
        }
    }

    static byte[]? ReadSourceDigest()
    {
        string? hex = typeof(PictureCache).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SourceDigest")?.Value;
        if (string.IsNullOrEmpty(hex)) return null;
        try { return SHA256.HashData(Convert.FromHexString(hex)); }
        catch (FormatException) { return null; }
    }
}
