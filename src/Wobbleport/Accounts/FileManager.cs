using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Wobbleport.Engine;

namespace Wobbleport.Accounts;

/// <summary>How a read of a record went.</summary>
public enum RecordReadStatus
{
    /// <summary>The record was read.</summary>
    Read,
    /// <summary>There is no file.</summary>
    Missing,
    /// <summary>Something that is not a regular file (a directory, a pipe, a device) is in the file's place; it was left alone.</summary>
    NotRegular,
    /// <summary>The file is larger than a record can be.</summary>
    TooLarge,
    /// <summary>The file could not be read for a passing cause (permissions, too many open files, an I/O error); its content is unknown.</summary>
    Unreadable,
    /// <summary>The file was read and is not such a record.</summary>
    Malformed,
}

/// <summary>The outcome of <see cref="FileManager.ReadRecord{T}"/>: the record, or what kept it from being read.</summary>
public readonly record struct RecordRead<T>(RecordReadStatus Status, T? Record, string Problem) where T : class;

/// <summary>Records that fix their fields up after the reader filled them (the reader calls it on every record it returns).</summary>
public interface IAfterRead
{
    void AfterRead();
}

/// <summary>
/// Records to XML documents and back, in files and strings. Documents are UTF-16 (files little-endian with a
/// byte-order mark), start with the XML declaration naming utf-16, carry the xsi and xsd namespace declarations on
/// the root and indent by two spaces. Files are written whole through "path.tmp", flushed to the disk, then renamed
/// over the old file, so a crash or a full disk leaves the previous file as it was. Only regular files are read or
/// replaced. The writer and the reader agree on what a record may be: a document over <see cref="MaxDocumentBytes"/>
/// is refused by both (the writer keeps the old file). Nothing here throws for I/O or format problems: reads give
/// null or a status, failed writes are logged and leave the old file.
/// </summary>
public static class FileManager
{
    /// <summary>Larger documents are neither written nor read (a user file with a thousand kids is about 3 MiB).</summary>
    public const long MaxDocumentBytes = 32L * 1024 * 1024;

    /// <summary>The limit in force: <see cref="MaxDocumentBytes"/>, lowered by tests to show the writer and reader agree.</summary>
    internal static long DocumentLimit { get; set; } = MaxDocumentBytes;

    static readonly ConcurrentDictionary<Type, XmlSerializer> serializers = new();
    static readonly UnicodeEncoding fileEncoding = new(bigEndian: false, byteOrderMark: true);

    static readonly XmlWriterSettings writerSettings = new()
    {
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
        Encoding = fileEncoding,
    };

    static readonly XmlReaderSettings readerSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxDocumentBytes,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    static XmlSerializer SerializerFor(Type type) => serializers.GetOrAdd(type, t => new XmlSerializer(t));

    /// <summary>Writes <paramref name="data"/> to <paramref name="filePath"/> atomically; a failure is logged and leaves the old file.</summary>
    public static bool SerializeData<T>(T data, string filePath)
    {
        if (WriteRecord(data, filePath, out string? problem)) return true;
        if (problem!.Contains("more than a record can be", StringComparison.Ordinal)) Log.Error($"FileManager : {problem}");
        else Log.Warning($"FileManager : {problem}");
        return false;
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="filePath"/> atomically, logging nothing; false with what went
    /// wrong (naming the file) when the record cannot be written as XML, is larger than the reader takes, or the disk
    /// refuses. The previous file is kept in every such case.
    /// </summary>
    public static bool WriteRecord<T>(T data, string filePath, out string? problem)
    {
        string name = Path.GetFileName(filePath);
        problem = null;
        byte[] document;
        int length;
        try
        {
            var buffer = new MemoryStream(4096);
            using (var writer = XmlWriter.Create(buffer, writerSettings))
                SerializerFor(typeof(T)).Serialize(writer, data);
            document = buffer.GetBuffer();
            length = (int)buffer.Length;
        }
        catch (InvalidOperationException e)
        {
            problem = $"could not write {name}, the record cannot be written as XML ({(e.InnerException ?? e).Message})";
            return false;
        }
        if (length > DocumentLimit)
        {
            problem = $"could not write {name}: the record is {length} bytes, more than a record can be ({DocumentLimit} bytes, what the reader takes); the previous file is kept";
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(filePath, document.AsSpan(0, length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"could not write {name}; the previous file is kept ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    /// <summary>The record in <paramref name="filePath"/>, or null (a warning naming the file, unless it is missing).</summary>
    public static T? DeserializeData<T>(string filePath) where T : class
    {
        var read = ReadRecord<T>(filePath);
        if (read.Status is not (RecordReadStatus.Read or RecordReadStatus.Missing)) Log.Warning($"FileManager : {read.Problem}");
        return read.Record;
    }

    /// <summary>Reads the record in <paramref name="filePath"/>, logging nothing: the record, or why there is none (naming the file).</summary>
    public static RecordRead<T> ReadRecord<T>(string filePath) where T : class
    {
        string name = Path.GetFileName(filePath);
        var file = SafeFile.ReadAllBytes(filePath, DocumentLimit);
        switch (file.Status)
        {
            case FileReadStatus.Missing: return new(RecordReadStatus.Missing, null, $"{name} is missing");
            case FileReadStatus.NotRegular: return new(RecordReadStatus.NotRegular, null, $"{name} {file.Problem}; it is left alone");
            case FileReadStatus.TooLarge: return new(RecordReadStatus.TooLarge, null, $"{name} is {file.Length} bytes, more than a record can be; not read");
            case FileReadStatus.Failed: return new(RecordReadStatus.Unreadable, null, $"{name} {file.Problem}");
        }
        try
        {
            using var text = new StreamReader(new MemoryStream(file.Bytes!, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var reader = XmlReader.Create(text, readerSettings);
            if (SerializerFor(typeof(T)).Deserialize(reader) is T record)
            {
                (record as IAfterRead)?.AfterRead();
                return new(RecordReadStatus.Read, record, "");
            }
            return new(RecordReadStatus.Malformed, null, $"{name} is not a {typeof(T).Name} record");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new(RecordReadStatus.Malformed, null, $"{name} is not a {typeof(T).Name} record ({Reason(e)})");
        }
    }

    static string Reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        string message = inner.Message;
        return message.Length > 200 ? message[..200] + "…" : message;
    }

    /// <summary>The document of <paramref name="data"/> as a string (declaring utf-16), or null; a record the string reader would refuse is not written.</summary>
    public static string? SerializeDataToString<T>(T data)
    {
        try
        {
            var text = new StringWriter();
            using (var writer = XmlWriter.Create(text, writerSettings))
                SerializerFor(typeof(T)).Serialize(writer, data);
            if (text.GetStringBuilder().Length > DocumentLimit / 2)
            {
                Log.Error($"FileManager : a {typeof(T).Name} record of {text.GetStringBuilder().Length} characters is more than a record can be; not written");
                return null;
            }
            return text.ToString();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The record read from <paramref name="text"/>, or null when it is not such a record.</summary>
    public static T? DeserializeDataFromString<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text) || text.Length > DocumentLimit / 2) return null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), readerSettings);
            if (SerializerFor(typeof(T)).Deserialize(reader) is not T record) return null;
            (record as IAfterRead)?.AfterRead();
            return record;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// <paramref name="text"/> without the characters an XML document cannot hold (control characters, lone
    /// surrogates, U+FFFE and U+FFFF), so text from outside (a server's answer) never makes a record unwritable.
    /// </summary>
    public static string? XmlSafe(string? text)
    {
        if (text == null) return null;
        int i = 0;
        while (i < text.Length && IsXmlCharAt(text, i, out int width)) i += width;
        if (i == text.Length) return text;
        var clean = new StringBuilder(text.Length);
        clean.Append(text, 0, i);
        while (i < text.Length)
        {
            if (IsXmlCharAt(text, i, out int width)) clean.Append(text, i, width);
            i += width;
        }
        return clean.ToString();
    }

    static bool IsXmlCharAt(string text, int i, out int width)
    {
        width = 1;
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { width = 2; return true; }
            return false;
        }
        return XmlConvert.IsXmlChar(c);
    }

    /// <summary>Copies a regular file whole and atomically (through "to.tmp"); false, with a warning, when it cannot.</summary>
    public static bool CopyFile(string fromPath, string toPath)
    {
        var file = SafeFile.ReadAllBytes(fromPath, DocumentLimit);
        if (!file.Ok)
        {
            if (file.Status != FileReadStatus.Missing)
                Log.Warning($"FileManager : could not copy {Path.GetFileName(fromPath)} to {Path.GetFileName(toPath)}: it {file.Problem}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(toPath, file.Bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FileManager : could not copy {Path.GetFileName(fromPath)} to {Path.GetFileName(toPath)} ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    /// <summary>Deletes a regular file if it exists; false, with a warning, when it cannot (or something else is in its place).</summary>
    public static bool DeleteFile(string path)
    {
        var kind = SafeFile.KindOf(path);
        if (kind == FileKind.Missing) return true;
        if (kind != FileKind.Regular)
        {
            Log.Warning($"FileManager : {Path.GetFileName(path)} is {SafeFile.Describe(kind)}, not a file; it is left alone");
            return false;
        }
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FileManager : could not delete {Path.GetFileName(path)} ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }
}

/// <summary>The system's files in the persistent data folder (names begin with "/").</summary>
public static class ConstantPath
{
    public const string USER_DATA_FILE = "/DataFile.xml";
    public const string USER_DATA_NOT_LOGGED_IN_FILE = "/NotLoggedInDataFile.xml";
    public const string CACHE_REQUESTS_FILE = "/requestsCache.xml";
    public const string REQUESTS_NOT_LOGGED_IN_FILE = "/NotLoggedInRequests.xml";

    sealed record Paths(string Folder, string User, string UserNotLoggedIn, string CacheRequests, string RequestsNotLoggedIn);

    static Paths? paths;

    // Built once per data folder (tests and a second profile may move the folder).
    static Paths Current
    {
        get
        {
            string folder = AppPaths.PersistentDataPath;
            var p = paths;
            if (p != null && ReferenceEquals(p.Folder, folder)) return p;
            string Full(string name) => Path.Join(folder, name.TrimStart('/'));
            return paths = new Paths(folder, Full(USER_DATA_FILE), Full(USER_DATA_NOT_LOGGED_IN_FILE), Full(CACHE_REQUESTS_FILE), Full(REQUESTS_NOT_LOGGED_IN_FILE));
        }
    }

    /// <summary>The user record.</summary>
    public static string PATH_USER_DATA => Current.User;
    /// <summary>The copy of the user file of the user who was not logged in.</summary>
    public static string PATH_USER_DATA_NOT_LOGGED_IN => Current.UserNotLoggedIn;
    /// <summary>Event requests that failed.</summary>
    public static string PATH_CACHE_REQUESTS => Current.CacheRequests;
    /// <summary>Event requests made while not logged in.</summary>
    public static string PATH_REQUESTS_NOT_LOGGED_IN => Current.RequestsNotLoggedIn;
}

/// <summary>Hexadecimal MD5 texts (kid picture file names).</summary>
public static class MD5Hasher
{
    /// <summary>The MD5 of the UTF-8 bytes of <paramref name="input"/>, 32 lower-case hexadecimal digits.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351:Do not use broken cryptographic algorithms",
        Justification = "A file name, not a secret: the stored pictures and their peers are named by this digest.")]
    public static string Hash(string? input)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));
}
