/*
 * Opens the server's listening addresses and decides who counts as a proxy. Configure parses the
 * proxy list first, then takes the addresses in order: it checks each, finds a certificate when
 * the first https one appears, and registers it with Kestrel. A setting it cannot use throws
 * InvalidOperationException, which ends the configuration. ProxiesOnly runs later, once per
 * connection on plain-http addresses that are not loopback, and asks the same TrustedProxies
 * object.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Wobbleport.Server;

/// <summary>
/// Turns the Urls setting into Kestrel endpoints. Plain http is refused on anything but a loopback address, except
/// behind the TLS proxies named in ForwardedBy: such an address then serves only connections that come from one of
/// them (any other is closed before a byte is read), so passwords never cross the network in clear. https uses the
/// configured certificate, else the development certificate ("dotnet dev-certs https"). With the default addresses
/// and no certificate at all, only the loopback http address is opened, with a warning.
/// </summary>
static class Listen
{
    const string DevelopmentCertificateOid = "1.3.6.1.4.1.311.84.1.1";

    public static void Configure(KestrelServerOptions kestrel, ServerOptions options)
    {
        var proxies = TrustedProxies.Parse(options.ForwardedBy);
        // Compared as text, so writing out the default addresses in the setting counts as default
        // too.
        bool defaults = options.Urls == ServerOptions.DefaultUrls;
        X509Certificate2? certificate = null;
        // Kept apart from certificate because null is also a valid search result; without it, each
        // https address would search again.
        bool looked = false;
        foreach (string text in options.UrlList)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.AbsolutePath != "/")
                throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\" is not an http or https address without a path");
            bool https = url.Scheme == "https";
            // Uri keeps the brackets of an IPv6 host; "[::1]" must become "::1" before it is
            // compared or parsed.
            string host = url.Host.Trim('[', ']');
            bool loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
            if (!https && !loopback && proxies.IsEmpty)
                throw new InvalidOperationException(
                    $"Wobbleport:Urls: \"{text}\": plain http is allowed only on a loopback address, or behind the TLS proxy named in Wobbleport:ForwardedBy; use https");
            if (https && !looked)
            {
                certificate = LoadCertificate(options.Certificate);
                looked = true;
            }
            if (https && certificate == null)
            {
                // With the default addresses a missing certificate skips this address and the loop
                // goes on. Addresses chosen by the operator must open, so there it stops the
                // start.
                if (defaults)
                {
                    Console.Error.WriteLine($"wobbleport-server: no certificate (set Wobbleport:Certificate:Path, or run `dotnet dev-certs https`); {text} is not opened");
                    continue;
                }
                throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\" needs a certificate: set Wobbleport:Certificate:Path, or run `dotnet dev-certs https`");
            }
            // Without a port in the address, Uri gives the scheme's own: 80 for http, 443 for
            // https.
            int port = url.Port;
            Action<ListenOptions> setup = listen =>
            {
                // The proxy filter is added only to plain http beyond loopback; https and loopback
                // addresses take connections without it.
                if (https) listen.UseHttps(certificate!);
                else if (!loopback) listen.Use(next => connection => ProxiesOnly(connection, next, proxies, kestrel.ApplicationServices));
            };
            if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) kestrel.ListenLocalhost(port, setup);
            else if (host is "*" or "+" or "0.0.0.0" or "::") kestrel.ListenAnyIP(port, setup);
            else if (IPAddress.TryParse(host, out var address)) kestrel.Listen(address, port, setup);
            else throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\": give an IP address, localhost or 0.0.0.0");
        }
    }

    static Task ProxiesOnly(ConnectionContext connection, ConnectionDelegate next, TrustedProxies proxies, IServiceProvider services)
    {
        // Judges the peer of the connection itself, before any HTTP is parsed, so headers play no
        // part. Returning without calling next ends the connection.
        if (connection.RemoteEndPoint is IPEndPoint remote && proxies.Contains(remote.Address)) return next(connection);
        services.GetRequiredService<ILoggerFactory>().CreateLogger("Wobbleport.Server")
            .LogWarning("A plain-http connection from outside Wobbleport:ForwardedBy was closed (only the TLS proxy may use this address)");
        return Task.CompletedTask;
    }

    /// <summary>
    /// A configured path is binding: a missing file throws and the store is not tried. Null can
    /// come only from the store search.
    /// </summary>
    static X509Certificate2? LoadCertificate(CertificateOptions c)
    {
        if (c.Path.Length > 0)
        {
            if (!File.Exists(c.Path)) throw new InvalidOperationException($"Wobbleport:Certificate:Path: no file {c.Path}");
            string ext = Path.GetExtension(c.Path).ToLowerInvariant();
            // The extension picks the format, in either letter case: .pfx and .p12 are read as
            // PKCS#12, others as PEM. An empty password is passed as null.
            if (ext is ".pfx" or ".p12") return X509CertificateLoader.LoadPkcs12FromFile(c.Path, c.Password.Length > 0 ? c.Password : null);
            // With no KeyPath, the private key is read from the same PEM file as the certificate.
            return c.Password.Length > 0
                ? X509Certificate2.CreateFromEncryptedPemFile(c.Path, c.Password, c.KeyPath.Length > 0 ? c.KeyPath : null)
                : X509Certificate2.CreateFromPemFile(c.Path, c.KeyPath.Length > 0 ? c.KeyPath : null);
        }
        using var store = new X509Store(StoreName.My, StoreLocation.CurrentUser);
        // A store that cannot be opened counts as no certificate, which leaves Configure to warn
        // or stop.
        try { store.Open(OpenFlags.ReadOnly); }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or PlatformNotSupportedException) { return null; }
        // Local time, because NotBefore and NotAfter are given in local time.
        var now = DateTime.Now;
        // Among valid development certificates that have a private key, the one that expires last
        // wins.
        return store.Certificates
            .Where(x => x.Extensions.Any(e => e.Oid?.Value == DevelopmentCertificateOid) && x.HasPrivateKey && x.NotBefore <= now && now < x.NotAfter)
            .OrderByDescending(x => x.NotAfter)
            .FirstOrDefault();
    }
}

/// <summary>
/// The ForwardedBy setting: the addresses ("127.0.0.1", "::1") and networks ("10.89.0.0/24") of the reverse proxies in
/// front of the server. Only their X-Forwarded-For and X-Forwarded-Proto are believed; empty, no one's are.
/// </summary>
public sealed class TrustedProxies
{
    public IReadOnlyList<IPAddress> Addresses { get; }
    public IReadOnlyList<System.Net.IPNetwork> Networks { get; }
    public bool IsEmpty => Addresses.Count == 0 && Networks.Count == 0;

    TrustedProxies(List<IPAddress> addresses, List<System.Net.IPNetwork> networks)
    {
        Addresses = addresses;
        Networks = networks;
    }

    public static TrustedProxies Parse(string? text)
    {
        var addresses = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (string item in ServerOptions.Split(text))
        {
            // The slash decides how an item is read: with one it must be a network, without one a
            // single address. A bad item throws instead of being skipped, so a typing error stops
            // the start.
            if (item.Contains('/') && System.Net.IPNetwork.TryParse(item, out var network)) networks.Add(network);
            else if (!item.Contains('/') && IPAddress.TryParse(item, out var address)) addresses.Add(address);
            else throw new InvalidOperationException($"Wobbleport:ForwardedBy: \"{item}\" is not an IP address or network (such as 10.89.0.0/24)");
        }
        return new TrustedProxies(addresses, networks);
    }

    public bool Contains(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        // Single addresses are unmapped the same way before comparing; networks are compared as
        // written.
        return Addresses.Any(a => (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).Equals(address)) || Networks.Any(n => n.Contains(address));
    }
}
