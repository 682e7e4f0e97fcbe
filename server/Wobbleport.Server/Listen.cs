using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Wobbleport.Server;

/// <summary>
/// Turns the Urls setting into Kestrel endpoints. http is refused on anything but a loopback address; https uses
/// the configured certificate, else the development certificate ("dotnet dev-certs https"). With the default
/// addresses and no certificate at all, only the loopback http address is opened, with a warning.
/// </summary>
static class Listen
{
    const string DevelopmentCertificateOid = "1.3.6.1.4.1.311.84.1.1";

    public static void Configure(KestrelServerOptions kestrel, ServerOptions options)
    {
        bool defaults = options.Urls == ServerOptions.DefaultUrls;
        X509Certificate2? certificate = null;
        bool looked = false;
        foreach (string text in options.UrlList)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.AbsolutePath != "/")
                throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\" is not an http or https address without a path");
            bool https = url.Scheme == "https";
            string host = url.Host.Trim('[', ']');
            bool loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
            if (!https && !loopback)
                throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\": plain http is allowed only on a loopback address; use https");
            if (https && !looked)
            {
                certificate = LoadCertificate(options.Certificate);
                looked = true;
            }
            if (https && certificate == null)
            {
                if (defaults)
                {
                    Console.Error.WriteLine($"wobbleport-server: no certificate (set Wobbleport:Certificate:Path, or run `dotnet dev-certs https`); {text} is not opened");
                    continue;
                }
                throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\" needs a certificate: set Wobbleport:Certificate:Path, or run `dotnet dev-certs https`");
            }
            int port = url.Port;
            Action<ListenOptions> setup = listen => { if (https) listen.UseHttps(certificate!); };
            if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) kestrel.ListenLocalhost(port, setup);
            else if (host is "*" or "+" or "0.0.0.0" or "::") kestrel.ListenAnyIP(port, setup);
            else if (IPAddress.TryParse(host, out var address)) kestrel.Listen(address, port, setup);
            else throw new InvalidOperationException($"Wobbleport:Urls: \"{text}\": give an IP address, localhost or 0.0.0.0");
        }
    }

    static X509Certificate2? LoadCertificate(CertificateOptions c)
    {
        if (c.Path.Length > 0)
        {
            if (!File.Exists(c.Path)) throw new InvalidOperationException($"Wobbleport:Certificate:Path: no file {c.Path}");
            string ext = Path.GetExtension(c.Path).ToLowerInvariant();
            if (ext is ".pfx" or ".p12") return X509CertificateLoader.LoadPkcs12FromFile(c.Path, c.Password.Length > 0 ? c.Password : null);
            return c.Password.Length > 0
                ? X509Certificate2.CreateFromEncryptedPemFile(c.Path, c.Password, c.KeyPath.Length > 0 ? c.KeyPath : null)
                : X509Certificate2.CreateFromPemFile(c.Path, c.KeyPath.Length > 0 ? c.KeyPath : null);
        }
        using var store = new X509Store(StoreName.My, StoreLocation.CurrentUser);
        try { store.Open(OpenFlags.ReadOnly); }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or PlatformNotSupportedException) { return null; }
        var now = DateTime.Now;
        return store.Certificates
            .Where(x => x.Extensions.Any(e => e.Oid?.Value == DevelopmentCertificateOid) && x.HasPrivateKey && x.NotBefore <= now && now < x.NotAfter)
            .OrderByDescending(x => x.NotAfter)
            .FirstOrDefault();
    }
}
