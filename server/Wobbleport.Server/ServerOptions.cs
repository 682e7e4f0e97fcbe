namespace Wobbleport.Server;

/// <summary>
/// The server's settings, section "Wobbleport" of the configuration: appsettings.json beside the program,
/// environment variables ("Wobbleport__ApiKeys", "Wobbleport__Database__ConnectionString", ...) and the command line
/// ("--Wobbleport:Urls=..."). Lists are texts separated by ';'.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Wobbleport";

    /// <summary>
    /// Addresses to listen on. Plain http is allowed only on a loopback address; https needs a certificate
    /// (<see cref="Certificate"/>, else the development certificate). The default https address is skipped with a
    /// warning when there is no certificate at all.
    /// </summary>
    public string Urls { get; set; } = DefaultUrls;
    public const string DefaultUrls = "https://127.0.0.1:5443;http://127.0.0.1:5080";

    /// <summary>
    /// The address the game reaches this server at (scheme, host, port), used in the addresses the server hands
    /// out (kid pictures, the promotion picture, reset links). Empty: the address of each request.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Proxies (IP addresses, ';'-separated) whose X-Forwarded-For and X-Forwarded-Proto are believed, for a server
    /// behind a load balancer; empty: the connection's own address counts (rate limits are per client address).
    /// </summary>
    public string ForwardedBy { get; set; } = "";

    /// <summary>The API keys a log-in must carry (the key shipped in the game), separated by ';'.</summary>
    public string ApiKeys { get; set; } = "";

    public DatabaseOptions Database { get; set; } = new();
    public CertificateOptions Certificate { get; set; } = new();
    public PasswordHashOptions PasswordHash { get; set; } = new();
    public RateLimitOptions RateLimits { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public SessionOptions Sessions { get; set; } = new();
    public MailOptions Mail { get; set; } = new();
    public ContentOptions Content { get; set; } = new();

    public IReadOnlyList<string> UrlList => Split(Urls);
    public IReadOnlyList<string> ApiKeyList => Split(ApiKeys);

    internal static string[] Split(string? text) =>
        (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

public sealed class DatabaseOptions
{
    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";
    /// <summary>For PostgreSQL: an Npgsql connection string. For SQLite: optional; the default is the data folder's file.</summary>
    public string ConnectionString { get; set; } = "";
    /// <summary>The SQLite file's folder. Empty: the per-user data folder ("wobbleport-server").</summary>
    public string DataFolder { get; set; } = "";
    public const string SqliteFileName = "wobbleport.db";
}

public sealed class CertificateOptions
{
    /// <summary>A certificate file: PKCS#12 (.pfx/.p12) or PEM (with <see cref="KeyPath"/> when the key is apart).</summary>
    public string Path { get; set; } = "";
    public string KeyPath { get; set; } = "";
    public string Password { get; set; } = "";
}

/// <summary>Argon2id cost. The defaults follow the usual advice for interactive log-ins (19 MiB, 2 passes, 1 lane).</summary>
public sealed class PasswordHashOptions
{
    public int MemoryKiB { get; set; } = 19456;
    public int Iterations { get; set; } = 2;
    public int Parallelism { get; set; } = 1;
    /// <summary>How many hashes may run at once (each holds its memory); 0: the number of processors.</summary>
    public int MaxConcurrent { get; set; } = 0;
}

public sealed class RateLimitOptions
{
    public int WindowSeconds { get; set; } = 900;
    /// <summary>Log-in attempts per client address and per window.</summary>
    public int EnterPerAddress { get; set; } = 30;
    /// <summary>Log-in attempts per e-mail address and per window.</summary>
    public int EnterPerAccount { get; set; } = 10;
    public int ForgotPerAddress { get; set; } = 10;
    public int ForgotPerAccount { get; set; } = 3;
    /// <summary>Support tickets and password-reset forms per client address and per window.</summary>
    public int SupportPerAddress { get; set; } = 20;
    public int ResetPerAddress { get; set; } = 20;
}

public sealed class LimitOptions
{
    /// <summary>Largest body of every request but the chain.</summary>
    public int MaxBodyBytes { get; set; } = 256 * 1024;
    /// <summary>Largest chain body (it carries the events stored while offline).</summary>
    public int MaxChainBodyBytes { get; set; } = 4 * 1024 * 1024;
    public int MaxChainRequests { get; set; } = 2000;
    public int MaxKidsPerAccount { get; set; } = 40;
    public int MaxKidStateChars { get; set; } = 64 * 1024;
    public int MaxPictureBytes { get; set; } = 256 * 1024;
}

public sealed class SessionOptions
{
    /// <summary>A session unused for this many days ends (the game keeps its token until the parent logs out).</summary>
    public int IdleDays { get; set; } = 365;
    public int ResetLinkMinutes { get; set; } = 60;
}

public sealed class MailOptions
{
    /// <summary>Off: messages stay in the outbox table. On: a sender delivers them through <see cref="SmtpHost"/>.</summary>
    public bool Enabled { get; set; }
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    /// <summary>"StartTls" (default), "SslOnConnect", "Auto" or "None" (only for a loopback mail host).</summary>
    public string Security { get; set; } = "StartTls";
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "Wobbleport <no-reply@localhost>";
    /// <summary>Where a copy of each support ticket goes; empty: tickets are only stored.</summary>
    public string SupportTo { get; set; } = "";
    public int PollSeconds { get; set; } = 10;
}

public sealed class ContentOptions
{
    /// <summary>The product whose promotion feed this server serves ("/embed/spot/en/android/Wobbleport").</summary>
    public string AppName { get; set; } = "Wobbleport";
    /// <summary>Where the promotion card leads.</summary>
    public string PromotedLink { get; set; } = "";
    /// <summary>The address written in the legal pages for questions about data.</summary>
    public string ContactEmail { get; set; } = "";
}
