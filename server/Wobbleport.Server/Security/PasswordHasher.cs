using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Wobbleport.Server.Security;

/// <summary>
/// Argon2id password hashes in the usual text form "$argon2id$v=19$m=MEM,t=ITER,p=LANES$SALT$HASH" (Base64 without
/// padding), so each hash carries its own salt (16 random bytes) and cost. A hash made with another cost still
/// verifies, and <see cref="NeedsRehash"/> tells the log-in to store a new one. Hashes run a few at a time: each
/// holds its memory while it runs.
/// </summary>
public sealed class PasswordHasher
{
    const int SaltBytes = 16, HashBytes = 32;
    readonly PasswordHashOptions options;
    readonly SemaphoreSlim gate;

    public PasswordHasher(PasswordHashOptions options)
    {
        if (options.MemoryKiB < 8 * options.Parallelism || options.Iterations < 1 || options.Parallelism < 1)
            throw new InvalidOperationException("Wobbleport:PasswordHash needs MemoryKiB >= 8 x Parallelism, Iterations >= 1, Parallelism >= 1");
        this.options = options;
        int concurrent = options.MaxConcurrent > 0 ? options.MaxConcurrent : Environment.ProcessorCount;
        gate = new SemaphoreSlim(concurrent, concurrent);
    }

    public async Task<string> HashAsync(string password, CancellationToken ct = default)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = await ComputeAsync(password, salt, options.MemoryKiB, options.Iterations, options.Parallelism, HashBytes, ct);
        return $"$argon2id$v=19$m={options.MemoryKiB},t={options.Iterations},p={options.Parallelism}${B64(salt)}${B64(hash)}";
    }

    /// <summary>Whether <paramref name="password"/> matches <paramref name="stored"/>; a malformed stored text never matches.</summary>
    public async Task<bool> VerifyAsync(string password, string stored, CancellationToken ct = default)
    {
        if (!TryParse(stored, out int m, out int t, out int p, out byte[] salt, out byte[] expected)) return false;
        byte[] actual = await ComputeAsync(password, salt, m, t, p, expected.Length, ct);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Whether a stored hash was made with another cost than the current settings.</summary>
    public bool NeedsRehash(string stored) =>
        !TryParse(stored, out int m, out int t, out int p, out _, out _) || m != options.MemoryKiB || t != options.Iterations || p != options.Parallelism;

    async Task<byte[]> ComputeAsync(string password, byte[] salt, int memory, int iterations, int lanes, int length, CancellationToken ct)
    {
        await gate.WaitAsync(ct);
        try
        {
            return await Task.Run(() =>
            {
                byte[] secret = Encoding.UTF8.GetBytes(password);
                try
                {
                    using var argon = new Argon2id(secret) { Salt = salt, MemorySize = memory, Iterations = iterations, DegreeOfParallelism = lanes };
                    return argon.GetBytes(length);
                }
                finally { CryptographicOperations.ZeroMemory(secret); }
            }, ct);
        }
        finally { gate.Release(); }
    }

    static bool TryParse(string stored, out int m, out int t, out int p, out byte[] salt, out byte[] hash)
    {
        m = t = p = 0;
        salt = hash = [];
        // "", "argon2id", "v=19", "m=..,t=..,p=..", salt, hash
        string[] parts = stored.Split('$');
        if (parts.Length != 6 || parts[0].Length != 0 || parts[1] != "argon2id" || parts[2] != "v=19") return false;
        string[] cost = parts[3].Split(',');
        if (cost.Length != 3
            || !cost[0].StartsWith("m=", StringComparison.Ordinal) || !int.TryParse(cost[0].AsSpan(2), out m)
            || !cost[1].StartsWith("t=", StringComparison.Ordinal) || !int.TryParse(cost[1].AsSpan(2), out t)
            || !cost[2].StartsWith("p=", StringComparison.Ordinal) || !int.TryParse(cost[2].AsSpan(2), out p))
            return false;
        if (m < 8 || m > 4 * 1024 * 1024 || t < 1 || t > 64 || p < 1 || p > 64 || m < 8 * p) return false;
        try
        {
            salt = FromB64(parts[4]);
            hash = FromB64(parts[5]);
        }
        catch (FormatException) { return false; }
        return salt.Length >= 8 && hash.Length >= 16;
    }

    static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    static byte[] FromB64(string text) => Convert.FromBase64String(text.PadRight(text.Length + (4 - text.Length % 4) % 4, '='));
}
