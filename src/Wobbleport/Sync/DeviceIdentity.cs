using System.Runtime.InteropServices;
using System.Text;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// What the log-in body says about the device. The identifier is a random id made on the first run and kept in the
/// config folder ("device-id"), never a fingerprint of the hardware: deleting the file makes the device a new one.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    static readonly object gate = new();
    static string? cachedId, cachedFolder;

    /// <summary>This installation's identifier: 32 lower-case hexadecimal characters.</summary>
    public static string VendorId
    {
        get
        {
            lock (gate)
            {
                string folder = AppPaths.ConfigPath;
                if (cachedId != null && cachedFolder == folder) return cachedId;
                cachedFolder = folder;
                return cachedId = ReadOrMake(Path.Combine(folder, FileName));
            }
        }
    }

    /// <summary>The operating system's own description.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The kind of device (a desktop computer has no model name worth sending).</summary>
    public static string Model => "Desktop " + RuntimeInformation.OSArchitecture;

    static string ReadOrMake(string path)
    {
        // Read like any file the game did not write itself: a named pipe or a device in its place is never opened
        // (a read would block the log-in on the main loop), nor is anything longer than an id and a line break.
        var read = SafeFile.ReadAllBytes(path, 256);
        if (read.Ok)
        {
            string text = Encoding.UTF8.GetString(read.Bytes!).Trim();
            if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower)) return text;
            Log.Warning($"DeviceIdentity : the device id file \"{FileName}\" is damaged; a new id is made");
        }
        else if (read.Status != FileReadStatus.Missing)
        {
            Log.Warning($"DeviceIdentity : the device id file \"{FileName}\" {read.Problem}; a new id is made");
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DeviceIdentity : the device id cannot be kept in \"{FileName}\" ({e.GetType().Name}); this run uses a new one");
        }
        return id;
    }

    /// <summary>Forgets the id read (tests move the config folder).</summary>
    internal static void Reset()
    {
        lock (gate) { cachedId = null; cachedFolder = null; }
    }
}
