/*
 * Tests the server's two edges to the network: the mail it sends, and the addresses and proxies it
 * accepts connections on. For mail, a small SMTP host runs inside the test process, its port is
 * passed to the server as a setting, and one sending round is started by hand before the received
 * messages and the outbox rows are compared. The listening tests start servers of their own,
 * because certificate, addresses and trusted proxies are given at startup; refused settings are
 * expected to throw while the server is being built.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MimeKit;
using Wobbleport.Server.Mail;
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

/// <summary>A mail host on loopback that accepts everything and keeps what it receives (enough SMTP for one client).</summary>
public sealed class SmtpSink : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel test runs do not collide; Port reads
    /// the chosen number once the constructor has started the listener.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    /// <summary>
    /// Filled from the connection tasks, hence the lock around Add; the tests read it after a
    /// sending round has returned.
    /// </summary>
    public List<(string[] To, MimeMessage Message)> Received { get; } = [];
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public SmtpSink()
    {
        listener.Start();
        loop = Task.Run(AcceptAsync);
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            // The connection is served on its own task and not awaited, so the loop can accept the
            // next client at once.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        // Here the underscore is a real variable, not a discard: it closes the connection however
        // this method ends.
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP is a line-by-line dialogue, so each reply must leave at once; without AutoFlush the
        // client would wait for a reply still in the buffer.
        var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 sink ready");
        // Recipients of the message in progress; cleared after each DATA so that a second message
        // on the same connection starts with none.
        var to = new List<string>();
        while (await reader.ReadLineAsync() is { } line)
        {
            string verb = line.Split(' ', 2)[0].ToUpperInvariant();
            if (verb == "EHLO") { await writer.WriteLineAsync("250-sink"); await writer.WriteLineAsync("250 8BITMIME"); }
            else if (verb == "RCPT") { to.Add(line[(line.IndexOf(':') + 1)..].Trim(' ', '<', '>')); await writer.WriteLineAsync("250 ok"); }
            else if (verb == "DATA")
            {
                await writer.WriteLineAsync("354 go on");
                // A line holding one dot ends the message. The client doubles a dot that begins a
                // line, so "..end" is stored as ".end".
                var data = new StringBuilder();
                while (await reader.ReadLineAsync() is { } l && l != ".") data.Append(l.StartsWith("..") ? l[1..] : l).Append("\r\n");
                var message = MimeMessage.Load(new MemoryStream(Encoding.UTF8.GetBytes(data.ToString())));
                // The message is stored before "250 kept" is written, so a sender that has its
                // reply can count on finding it in the list.
                lock (Received) Received.Add((to.ToArray(), message));
                to.Clear();
                await writer.WriteLineAsync("250 kept");
            }
            else if (verb == "QUIT") { await writer.WriteLineAsync("221 bye"); return; }
            else await writer.WriteLineAsync("250 ok");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling before stopping the listener lets a pending accept end as a cancellation, the
        // exception AcceptAsync turns into a normal return.
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (OperationCanceledException) { }
    }
}

public sealed class MailServer : ServerFixture
{
    /// <summary>
    /// Created with the fixture, so the port is already known when InitializeAsync reads Settings.
    /// </summary>
    public SmtpSink Sink { get; } = new();
    protected override Task<TestStore?> StoreAsync() => Task.FromResult<TestStore?>(TestStore.Sqlite());
    protected override string[] Settings =>
    [
        "--Wobbleport:Mail:Enabled=true", "--Wobbleport:Mail:SmtpHost=127.0.0.1", "--Wobbleport:Mail:SmtpPort=" + Sink.Port,
        "--Wobbleport:Mail:Security=None", "--Wobbleport:Mail:From=Wobbleport <no-reply@wobbleport.test>",
        "--Wobbleport:Mail:SupportTo=support@wobbleport.test", "--Wobbleport:Mail:PollSeconds=3600",
    ];
}

public sealed class MailTests(MailServer fixture) : IClassFixture<MailServer>
{
    readonly TestServer s = fixture.Server!;

    [Fact]
    public async Task With_mail_on_the_outbox_is_delivered_and_its_text_blanked()
    {
        // The French locale given here decides the language of the reset message, checked by its
        // subject below.
        var (_, created) = await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "mailed@mail.test", "garden-42", locale: "fr"));
        string token = created.GetProperty("token").GetString()!;
        Assert.Equal(202, (await s.PostAsync(Routes.ForgotPassword, ForgotPassword("mailed@mail.test"))).Status);
        Assert.Equal(201, (await s.PostAsync(Routes.Support, Support(token, "mailed@mail.test", null, "Le triangle est trop petit.", "Game: Wobbleport"))).Status);

        // One round by hand (the sender's own rounds are an hour apart here); a second round finds nothing left.
        int sent = await s.Service<MailSender>().SendPendingAsync();
        // Two messages: the reset link to the parent and the support ticket forwarded to the
        // SupportTo address.
        Assert.Equal(2, sent);
        Assert.Equal(0, await s.Service<MailSender>().SendPendingAsync());

        var reset = Assert.Single(fixture.Sink.Received, m => m.To.Contains("mailed@mail.test"));
        Assert.StartsWith("Wobbleport : choisir", reset.Message.Subject);
        Assert.Matches(Routes.ResetPassword + "\\?token=[A-Za-z0-9_-]{43}", reset.Message.TextBody);
        var ticket = Assert.Single(fixture.Sink.Received, m => m.To.Contains("support@wobbleport.test"));
        Assert.Contains("Le triangle est trop petit.", ticket.Message.TextBody);
        // The ticket goes to support, but a reply to it reaches the parent who wrote.
        Assert.Equal("mailed@mail.test", ticket.Message.ReplyTo.Mailboxes.Single().Address);

        await using var unit = await s.Database.BeginAsync(write: false);
        var rows = (await unit.QueryAsync<(long? SentAt, string Body)>("SELECT sent_at, body_text FROM outbox")).ToList();
        // Both facts are compared as one pair: each row has a sending time and its text is now
        // empty.
        Assert.All(rows, r => Assert.Equal((true, ""), (r.SentAt != null, r.Body)));
    }
}

public sealed class ListenTests
{
    [Fact]
    public async Task Https_uses_the_given_certificate_and_plain_http_is_refused_off_loopback()
    {
        await using var store = TestStore.Sqlite();
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity starts five minutes in the past so that the certificate is already valid when
        // the client connects.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // The random name keeps parallel runs from writing the same file; the finally block
        // removes it.
        string pfx = Path.Combine(Path.GetTempPath(), "wobbleport-test-" + Guid.NewGuid().ToString("N") + ".pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx-pass"));
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its certificate file.
            await using var server = await TestServer.StartAsync(store,
                "--Wobbleport:Urls=https://127.0.0.1:0", "--Wobbleport:Certificate:Path=" + pfx, "--Wobbleport:Certificate:Password=pfx-pass");
            Assert.Equal("https", server.BaseAddress.Scheme);
            string thumbprint = certificate.Thumbprint;
            // The callback replaces the usual validation, so the probe succeeds only if the server
            // presents the certificate from the file.
            using var handler = new HttpClientHandler
            {
                // Trust exactly this certificate (a real client validates against its trust store).
                ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == thumbprint,
            };
            using var client = new HttpClient(handler) { BaseAddress = server.BaseAddress };
            Assert.Equal("ok\n", await client.GetStringAsync(Routes.Probe));
        }
        finally { File.Delete(pfx); }

        // One address means every interface and the other is a specific one off loopback; both
        // must fail in Build, before anything listens.
        foreach (string url in new[] { "http://0.0.0.0:0", "http://192.0.2.10:5080" })
        {
            var e = Assert.Throws<InvalidOperationException>(() => ServerApp.Build(["--Wobbleport:Urls=" + url, .. store.Settings]));
            Assert.Contains("plain http is allowed only on a loopback address", e.Message);
        }
    }

    /// <summary>A client whose connections come from <paramref name="source"/> (a loopback address standing for a proxy).</summary>
    static HttpClient ClientFrom(string source, int port) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (_, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0
                // leaves the source port to the system.
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the NetworkStream owns the socket, nobody else would close it after a
                // failed bind or connect.
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri($"http://127.0.0.1:{port}") };

    [Fact]
    public async Task Behind_a_proxy_only_the_proxy_may_use_plain_http_and_only_its_forwarded_headers_count()
    {
        await using var store = TestStore.Sqlite();
        // A host name, a prefix longer than 32 bits, a slash without a length and a wildcard: none
        // is an address or a network.
        foreach (string bad in new[] { "proxy.lan", "10.0.0.0/99", "192.0.2.1/", "*" })
        {
            var e = Assert.Throws<InvalidOperationException>(() => ServerApp.Build(["--Wobbleport:ForwardedBy=" + bad, .. store.Settings]));
            Assert.Contains("Wobbleport:ForwardedBy", e.Message);
        }

        // Plain http on every address is allowed because a proxy is named (by network here: 127.0.0.2 and 127.0.0.3).
        await using var server = await TestServer.StartAsync(store, "--Wobbleport:Urls=http://0.0.0.0:0;http://127.0.0.1:0",
            "--Wobbleport:ForwardedBy=::1;127.0.0.2/31", "--Wobbleport:RateLimits:EnterPerAddress=2");
        // Both ports are chosen by the system, so the two listeners are told apart by host.
        int open = server.Addresses.Single(a => a.Host != "127.0.0.1").Port, loopback = server.Addresses.Single(a => a.Host == "127.0.0.1").Port;
        using var proxy = ClientFrom("127.0.0.2", open);
        using var stranger = ClientFrom("127.0.0.1", open);
        using var local = ClientFrom("127.0.0.1", loopback);

        // Anyone but the proxy is turned away on the open address before a byte of the request is read.
        await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetStringAsync(Routes.Probe));
        Assert.Equal("ok\n", await proxy.GetStringAsync(Routes.Probe));

        // Returns the picture address from the promotion feed; its scheme shows whether the server
        // believed X-Forwarded-Proto, since both clients send the same header.
        async Task<string> ImageAsync(HttpClient client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/embed/spot/en/android/Wobbleport");
            request.Headers.Add("X-Forwarded-Proto", "https");
            request.Headers.Host = "games.example";
            using var answer = await client.SendAsync(request);
            return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("game").GetProperty("image").GetString()!;
        }
        async Task<int> EnterAsync(HttpClient client, string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.Enter)
            {
                Content = new StringContent(Enter(TestServer.ApiKey, "p-" + Guid.NewGuid().ToString("N")[..8] + "@mail.test", "garden-42"), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var answer = await client.SendAsync(request);
            return (int)answer.StatusCode;
        }

        // The proxy's X-Forwarded-Proto makes the addresses handed out https; a local client's is ignored.
        Assert.StartsWith("https://games.example/", await ImageAsync(proxy));
        Assert.StartsWith("http://games.example/", await ImageAsync(local));

        // Through the proxy, the address it writes last in X-Forwarded-For is the one counted (whatever the client put before it).
        Assert.Equal(new[] { 201, 201, 429, 201 }, new[]
        {
            await EnterAsync(proxy, "203.0.113.7"),
            await EnterAsync(proxy, "203.0.113.7"),
            await EnterAsync(proxy, "198.51.100.1, 203.0.113.7"),
            await EnterAsync(proxy, "203.0.113.8"),
        });
        // A client that is not the proxy cannot shed its own address with a forged header.
        Assert.Equal(new[] { 201, 201, 429 }, new[]
        {
            await EnterAsync(local, "203.0.113.20"),
            await EnterAsync(local, "203.0.113.21"),
            await EnterAsync(local, "203.0.113.22"),
        });
    }
}
