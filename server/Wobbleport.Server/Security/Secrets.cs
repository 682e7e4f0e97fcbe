using System.Security.Cryptography;
using System.Text;

namespace Wobbleport.Server.Security;

/// <summary>Random tokens and ids, their stored hashes, and comparisons that take the same time whatever matches.</summary>
public static class Secrets
{
    /// <summary>A new session or reset token: 256 random bits in Base64url (43 characters, nothing to escape in an address).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The only form of a token the database keeps: SHA-256, in lower-case hexadecimal.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new record id: 96 random bits in lower-case hexadecimal (kids, accounts, events, ...).</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>An id that is also a capability (picture addresses): 128 random bits.</summary>
    public static string NewUnguessableId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A short, one-way label of a personal text (an e-mail, a client address) for rate-limit buckets.</summary>
    public static string Label(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 16));

    /// <summary>
    /// Whether <paramref name="given"/> equals one of <paramref name="accepted"/>, comparing fixed-size digests in
    /// constant time and looking at every accepted value, so neither the length nor the position of a match shows.
    /// </summary>
    public static bool MatchesAny(string? given, IReadOnlyList<string> accepted)
    {
        if (given == null) return false;
        Span<byte> g = stackalloc byte[32];
        Span<byte> a = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(given), g);
        bool match = false;
        foreach (string key in accepted)
        {
            SHA256.HashData(Encoding.UTF8.GetBytes(key), a);
            match |= CryptographicOperations.FixedTimeEquals(g, a);
        }
        return match;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
