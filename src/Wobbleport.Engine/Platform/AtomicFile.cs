namespace Wobbleport.Engine;

/// <summary>
/// Whole-file writes that never leave a torn file: the bytes go to "path.tmp", are flushed to the disk,
/// and the temporary file then replaces the target in one rename. Only a regular file is ever replaced: a directory,
/// pipe or device in the target's place is refused with an <see cref="IOException"/>. The temporary file is always
/// made new (a stale one is deleted first, and nothing in its place is ever opened), so a pipe there cannot block; a
/// write that fails once it exists removes it again.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Tests only: a fault to raise once the temporary file is written, in place of the rename (a disk that refuses
    /// it, which the test's user cannot cause); null when none.
    /// </summary>
    internal static Func<string, Exception?>? ReplaceFault { get; set; }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + TempSuffix;
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var kind = SafeFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{Path.GetFileName(path)} is {SafeFile.Describe(kind)}, not a file; it is not replaced");
        var tmpKind = SafeFile.KindOf(tmp);
        if (tmpKind == FileKind.Directory)
            throw new IOException($"{Path.GetFileName(tmp)} is a directory; the file cannot be written through it");
        if (tmpKind != FileKind.Missing) File.Delete(tmp);
#pragma warning disable RS0030 // the atomic writer itself
        var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
#pragma warning restore RS0030
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (ReplaceFault?.Invoke(path) is { } fault) throw fault;
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Writes a new file at <paramref name="path"/>, never replacing anything: the bytes go to a temporary file of a
    /// name of its own beside it (made new, so nothing of the user's is opened or deleted), are flushed to the disk, then
    /// the temporary file takes the name only if nothing has it. False, with the temporary file removed, when the name
    /// is taken; I/O failures throw as for <see cref="WriteAllBytes"/>.
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (SafeFile.KindOf(path) != FileKind.Missing) return false;
        string tmp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
#pragma warning disable RS0030 // the atomic writer itself
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
#pragma warning restore RS0030
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(tmp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (SafeFile.KindOf(path) != FileKind.Missing)
            {
                return false;
            }
        }
        finally
        {
            if (SafeFile.KindOf(tmp) == FileKind.Regular)
            {
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    public static void WriteAllText(string path, string text, System.Text.Encoding encoding)
    {
        byte[] preamble = encoding.GetPreamble();
        byte[] body = encoding.GetBytes(text);
        byte[] all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        WriteAllBytes(path, all);
    }
}
