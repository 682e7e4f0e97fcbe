using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wobbleport.Engine;

/// <summary>What a path names on the disk.</summary>
public enum FileKind { Missing, Regular, Directory, Pipe, Device, Socket, Other }

/// <summary>How a read of a whole file went.</summary>
public enum FileReadStatus
{
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>Something is there that is not a regular file (a directory, a pipe, a device); it was not opened.</summary>
    NotRegular,
    /// <summary>The file is larger than the reader takes; it was not read.</summary>
    TooLarge,
    /// <summary>The file is there but could not be read (permissions, too many open files, an I/O error): a passing cause, not its content.</summary>
    Failed,
}

/// <summary>The outcome of <see cref="SafeFile.ReadAllBytes"/>: the bytes, or why there are none.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, FileKind Kind, long Length, string? Cause)
{
    public bool Ok => Status == FileReadStatus.Read;

    /// <summary>What went wrong, for a log line ("is a named pipe", "is 40000000 bytes", "could not be read (…)").</summary>
    public string Problem => Status switch
    {
        FileReadStatus.Missing => "is missing",
        FileReadStatus.NotRegular => $"is {SafeFile.Describe(Kind)}, not a file",
        FileReadStatus.TooLarge => $"is {Length} bytes, more than it can be",
        FileReadStatus.Failed => $"could not be read ({Cause})",
        _ => "was read",
    };
}

/// <summary>
/// Reads of files the game did not write itself (user files, settings, shipped data that someone may have replaced).
/// Only regular files are opened: the type is checked before opening, and on Linux the file is opened non-blocking
/// and checked again on the open handle, so a named pipe or a device put in a file's place never blocks the game
/// and is never read. Sizes are checked before reading. Nothing here throws for I/O problems.
/// </summary>
public static partial class SafeFile
{
    /// <summary>
    /// Tests only: a fault to raise when a file is opened for reading (a read error the test's user cannot cause,
    /// such as a permission refused to root); null when none.
    /// </summary>
    internal static Func<string, Exception?>? OpenFault { get; set; }

    /// <summary>A short description for log lines: "a directory", "a named pipe", "a device"...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a directory",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>What <paramref name="path"/> names (links are followed), without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        try
        {
            if (Directory.Exists(path)) return FileKind.Directory;
            if (Native.Available && Native.Stat(path, out var kind, out _)) return kind;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>True when <paramref name="path"/> is missing or a regular file: the only things a writer may replace.</summary>
    public static bool MissingOrRegular(string path) => KindOf(path) is FileKind.Missing or FileKind.Regular;

    /// <summary>The whole content of the regular file at <paramref name="path"/>, when it holds at most <paramref name="maxBytes"/>.</summary>
    public static FileRead ReadAllBytes(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return new FileRead(FileReadStatus.Missing, null, kind, 0, null);
        if (kind != FileKind.Regular) return new FileRead(FileReadStatus.NotRegular, null, kind, 0, null);
        try
        {
            if (OpenFault?.Invoke(path) is { } fault) throw fault;
            using var stream = OpenRegular(path, out kind);
            if (stream == null) return new FileRead(FileReadStatus.NotRegular, null, kind, 0, null);
            long length = stream.Length;
            if (length > maxBytes) return new FileRead(FileReadStatus.TooLarge, null, kind, length, null);
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            // A file that grew meanwhile is read up to the limit; one that shrank gives what it holds.
            if (read < bytes.Length) Array.Resize(ref bytes, read);
            return new FileRead(FileReadStatus.Read, bytes, kind, read, null);
        }
        catch (FileNotFoundException) { return new FileRead(FileReadStatus.Missing, null, FileKind.Missing, 0, null); }
        catch (DirectoryNotFoundException) { return new FileRead(FileReadStatus.Missing, null, FileKind.Missing, 0, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new FileRead(FileReadStatus.Failed, null, kind, 0, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// A read stream on the regular file at <paramref name="path"/>; null (with its kind) when it is something else.
    /// Throws as <see cref="FileStream"/> does when the file is missing or cannot be opened.
    /// </summary>
    public static FileStream? OpenRead(string path, out FileKind kind)
    {
        kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"no file '{Path.GetFileName(path)}'");
        return kind == FileKind.Regular ? OpenRegular(path, out kind) : null;
    }

    static FileStream? OpenRegular(string path, out FileKind kind)
    {
        kind = FileKind.Regular;
        if (Native.Available)
        {
            var handle = Native.OpenNonBlocking(path, out kind);
            if (handle == null) return null;
            return new FileStream(handle, FileAccess.Read, 1);
        }
#pragma warning disable RS0030 // a read; the kind was checked just before (no non-blocking open on this system)
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1);
#pragma warning restore RS0030
    }

    /// <summary>The Linux system calls: statx for the type and a non-blocking open (x64 and arm64 share their flag values).</summary>
    static unsafe partial class Native
    {
        const string Libc = "libc.so.6";
        const int AtFdCwd = -100, AtEmptyPath = 0x1000;
        const uint StatxType = 0x1, StatxSize = 0x200;
        const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
        const int ModeOffset = 28, StatxBytes = 256;
        const int Enoent = 2, Enotdir = 20, Eacces = 13;

        public static readonly bool Available = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
            && Probe();

        static bool Probe()
        {
            try
            {
                byte* buffer = stackalloc byte[StatxBytes];
                return Statx(AtFdCwd, "/", 0, StatxType, buffer) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        [LibraryImport(Libc, EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport(Libc, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int Open(string path, int flags);

        static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };

        public static bool Stat(string path, out FileKind kind, out long size)
        {
            byte* buffer = stackalloc byte[StatxBytes];
            if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                kind = FileKind.Missing;
                size = 0;
                return errno is Enoent or Enotdir;
            }
            kind = KindOfMode(*(ushort*)(buffer + ModeOffset));
            size = *(long*)(buffer + 40);
            return true;
        }

        public static SafeFileHandle? OpenNonBlocking(string path, out FileKind kind)
        {
            int fd = Open(path, ORdOnly | ONonBlock | OCloExec | ONoCtty);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                kind = FileKind.Missing;
                throw errno switch
                {
                    Enoent or Enotdir => new FileNotFoundException($"no file '{Path.GetFileName(path)}'"),
                    Eacces => new UnauthorizedAccessException($"permission denied (errno {errno})"),
                    _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})", errno),
                };
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            byte* buffer = stackalloc byte[StatxBytes];
            if (Statx(fd, "", AtEmptyPath, StatxType, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})", errno);
            }
            kind = KindOfMode(*(ushort*)(buffer + ModeOffset));
            if (kind == FileKind.Regular) return handle;
            handle.Dispose();
            return null;
        }
    }
}
