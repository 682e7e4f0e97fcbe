using System.Security.Cryptography;
using Wobbleport.Engine;

namespace Wobbleport.Accounts;

/// <summary>
/// Protects the session token at rest with AES-GCM under a 256-bit key that never leaves the device: the file
/// "token.key" in the config folder, readable and writable by the user only, created on first use. A protected
/// value is "wp1:" followed by Base64 of nonce, cipher text and tag; any other value is a token in clear from an
/// older file. Neither the token nor the key is ever logged.
/// </summary>
internal static class TokenProtection
{
    public const string Prefix = "wp1:";
    public const string KeyFileName = "token.key";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static readonly object gate = new();
    static byte[]? cachedKey;
    static string? cachedKeyPath;

    public static string KeyPath => Path.Combine(AppPaths.ConfigPath, KeyFileName);

    public static bool IsProtected(string? stored) => stored != null && stored.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The value to store for <paramref name="token"/>; null (the token is not stored) when the key cannot be had.</summary>
    public static string? Protect(string? token)
    {
        if (string.IsNullOrEmpty(token)) return token;
        var key = Key(create: true);
        if (key == null)
        {
            Log.Warning("AccountManager : the session token cannot be protected on this device; it is not saved (log in again after a restart)");
            return null;
        }
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(token);
        byte[] blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length, TagSize));
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(blob);
    }

    /// <summary>The token in clear for a stored value; null when a protected value cannot be opened here.</summary>
    public static string? Unprotect(string? stored)
    {
        if (string.IsNullOrEmpty(stored) || !IsProtected(stored)) return stored;
        byte[] blob;
        try { blob = Convert.FromBase64String(stored.Substring(Prefix.Length)); }
        catch (FormatException) { return Unreadable(); }
        if (blob.Length < NonceSize + TagSize) return Unreadable();
        var key = Key(create: false);
        if (key == null) return Unreadable();
        int length = blob.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length), blob.AsSpan(NonceSize + length, TagSize), plain);
        }
        catch (CryptographicException) { return Unreadable(); }
        string token = System.Text.Encoding.UTF8.GetString(plain);
        CryptographicOperations.ZeroMemory(plain);
        return token;
    }

    static string? Unreadable()
    {
        Log.Warning("AccountManager : the stored session token cannot be opened on this device; log in again");
        return null;
    }

    static byte[]? Key(bool create)
    {
        if (!AesGcm.IsSupported) return null;
        lock (gate)
        {
            string path = KeyPath;
            if (cachedKey != null && cachedKeyPath == path) return cachedKey;
            cachedKey = null;
            try
            {
                // Only a regular file is read or replaced: a pipe in the key's place would block the read.
                var kind = SafeFile.KindOf(path);
                if (kind == FileKind.Regular)
                {
                    RestrictToOwner(path);
                    var file = SafeFile.ReadAllBytes(path, KeySize);
                    if (file.Ok && file.Bytes!.Length == KeySize) return Remember(path, file.Bytes);
                    if (file.Status == FileReadStatus.Failed) return Unusable(file.Problem);
                    Log.Warning($"AccountManager : the token key file is damaged{(create ? "; a new key is made" : "")}");
                    if (!create) return null;
                    File.Delete(path);
                }
                else if (kind != FileKind.Missing) return Unusable($"is {SafeFile.Describe(kind)}, not a file");
                else if (!create) return null;
                return Remember(path, CreateKey(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Unusable($"cannot be used ({e.GetType().Name})");
            }
        }
    }

    static byte[] Remember(string path, byte[] key)
    {
        cachedKeyPath = path;
        return cachedKey = key;
    }

    static byte[]? Unusable(string problem)
    {
        Log.Warning($"AccountManager : the token key file {problem}");
        return null;
    }

    // The key is written to a temporary file made new and owner-only (a stale one, whatever it is, is removed first,
    // never opened), flushed, then moved in place; a key made at the same moment by another process wins and is read back.
    static byte[] CreateKey(string path)
    {
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        string tmp = path + AtomicFile.TempSuffix;
        var stale = SafeFile.KindOf(tmp);
        if (stale == FileKind.Directory) throw new IOException($"{KeyFileName}{AtomicFile.TempSuffix} is a directory");
        if (stale != FileKind.Missing) File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
#pragma warning disable RS0030 // the key file is made owner-only from its creation, and the first key made wins: not AtomicFile's overwrite
        using (var stream = new FileStream(tmp, options))
#pragma warning restore RS0030
        {
            stream.Write(key);
            stream.Flush(flushToDisk: true);
        }
        try { File.Move(tmp, path, overwrite: false); }
        catch (IOException) when (SafeFile.KindOf(path) != FileKind.Missing)
        {
            File.Delete(tmp);
            var theirs = SafeFile.ReadAllBytes(path, KeySize);
            if (theirs.Ok && theirs.Bytes!.Length == KeySize) return theirs.Bytes;
            throw;
        }
        return key;
    }

    // A file that already exists keeps its mode when it is opened, so the mode of a key made elsewhere is set here.
    static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>Forgets the cached key (tests move the config folder).</summary>
    internal static void Reset()
    {
        lock (gate) { cachedKey = null; cachedKeyPath = null; }
    }
}
