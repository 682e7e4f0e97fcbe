using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Wobbleport.Engine;

namespace Wobbleport.Accounts;

/// <summary>
/// Records to XML documents and back, in files and strings. Documents are UTF-16 (files little-endian with a
/// byte-order mark), start with the XML declaration naming utf-16, carry the xsi and xsd namespace declarations on
/// the root and indent by two spaces. Files are written whole through "path.tmp", flushed to the disk, then renamed
/// over the old file, so a crash or a full disk leaves the previous file as it was. Nothing here throws for I/O or
/// format problems: reads give null, failed writes are logged and leave the old file.
/// </summary>
public static class FileManager
{
    /// <summary>Larger documents are refused (a user file with many kids is a few hundred kilobytes).</summary>
    public const long MaxDocumentBytes = 32L * 1024 * 1024;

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
    public static void SerializeData<T>(T data, string filePath)
    {
        string name = Path.GetFileName(filePath);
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
            Log.Warning($"FileManager : could not write {name}, the record cannot be written as XML ({(e.InnerException ?? e).Message})");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(filePath, document.AsSpan(0, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(filePath + AtomicFile.TempSuffix); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Warning($"FileManager : could not write {name}; the previous file is kept ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The record in <paramref name="filePath"/>, or null when the file is missing, unreadable, too large or not such a record.</summary>
    public static T? DeserializeData<T>(string filePath) where T : class
    {
        try
        {
            var info = new FileInfo(filePath);
            if (!info.Exists) return null;
            if (info.Length > MaxDocumentBytes)
            {
                Log.Warning($"FileManager : {info.Name} is {info.Length} bytes, more than a record can be; not read");
                return null;
            }
#pragma warning disable RS0030 // a read, that lets a writer replace the file meanwhile
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
#pragma warning restore RS0030
            using var text = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var reader = XmlReader.Create(text, readerSettings);
            return SerializerFor(typeof(T)).Deserialize(reader) as T;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The document of <paramref name="data"/> as a string (declaring utf-16), or null.</summary>
    public static string? SerializeDataToString<T>(T data)
    {
        try
        {
            var text = new StringWriter();
            using (var writer = XmlWriter.Create(text, writerSettings))
                SerializerFor(typeof(T)).Serialize(writer, data);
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
        if (string.IsNullOrEmpty(text) || text.Length > MaxDocumentBytes / 2) return null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), readerSettings);
            return SerializerFor(typeof(T)).Deserialize(reader) as T;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Copies a file whole and atomically (through "to.tmp"); false, with a warning, when it cannot.</summary>
    public static bool CopyFile(string fromPath, string toPath)
    {
        try
        {
            var info = new FileInfo(fromPath);
            if (!info.Exists || info.Length > MaxDocumentBytes) return false;
            AtomicFile.WriteAllBytes(toPath, File.ReadAllBytes(fromPath));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(toPath + AtomicFile.TempSuffix); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Warning($"FileManager : could not copy {Path.GetFileName(fromPath)} to {Path.GetFileName(toPath)} ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    /// <summary>Deletes a file if it exists; false, with a warning, when it cannot.</summary>
    public static bool DeleteFile(string path)
    {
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
