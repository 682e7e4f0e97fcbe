using System.Diagnostics;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Wobbleport.Server;
using Wobbleport.Server.Api;
using Wobbleport.Server.Mail;
using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

return await ServerApp.RunAsync(args);

namespace Wobbleport.Server
{
    /// <summary>
    /// The account server: builds the web application from the settings (<see cref="ServerOptions"/>), listens as
    /// they say (plain http only on loopback), brings the database schema up to date before the first request, and
    /// keeps secrets out of its log: requests are logged by route pattern, never by address or query, and the
    /// framework's own request lines (which hold the query) are off.
    /// </summary>
    public static class ServerApp
    {
        public static async Task<int> RunAsync(string[] args)
        {
            if (Commands.Handles(args)) return await Commands.RunAsync(args);
            try
            {
                await using var app = Build(args);
                await app.RunAsync();
                return 0;
            }
            catch (InvalidOperationException e) // a setting or the database says no: one clear line, no stack
            {
                Console.Error.WriteLine("wobbleport-server: " + e.Message);
                return 2;
            }
        }

        /// <summary>The configured application, not started. <paramref name="configure"/> lets a caller (tests, bench) add to the builder.</summary>
        public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        {
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
            var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
            MailSender.Validate(options.Mail);

            // Rules set here come after the configuration's, so a setting cannot turn them back on: the framework's
            // request lines carry the query (a fetch's token), so they stay off; our own request log replaces them.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware", LogLevel.None);

            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = Math.Max(options.Limits.MaxBodyBytes, options.Limits.MaxChainBodyBytes);
                kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
                Listen.Configure(kestrel, options);
            });

            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton(TimeProvider.System);
            builder.Services.AddSingleton(sp => new Database(options.Database));
            builder.Services.AddSingleton(sp => new PasswordHasher(options.PasswordHash));
            builder.Services.AddSingleton(sp => new Sessions(options.Sessions, sp.GetRequiredService<TimeProvider>()));
            builder.Services.AddSingleton(sp => new RateLimiter(sp.GetRequiredService<Database>(), options.RateLimits, sp.GetRequiredService<TimeProvider>()));
            builder.Services.AddSingleton<Outbox>();
            builder.Services.AddSingleton<AccountService>();
            builder.Services.AddSingleton<SyncService>();
            builder.Services.AddSingleton<SupportService>();
            builder.Services.AddSingleton<MailSender>();
            // Registered first, so the schema is up to date before Kestrel takes a request.
            builder.Services.AddHostedService<SchemaUpgrade>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<MailSender>());
            builder.Services.AddHostedService<Maintenance>();
            var proxies = TrustedProxies.Parse(options.ForwardedBy);
            if (!proxies.IsEmpty)
                builder.Services.Configure<ForwardedHeadersOptions>(f =>
                {
                    // Only the proxies' own headers: the last X-Forwarded-For entry, the one the proxy itself wrote.
                    f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                    f.ForwardLimit = 1;
                    f.KnownProxies.Clear();
                    f.KnownIPNetworks.Clear();
                    foreach (var proxy in proxies.Addresses) f.KnownProxies.Add(proxy);
                    foreach (var network in proxies.Networks) f.KnownIPNetworks.Add(network);
                });

            configure?.Invoke(builder);
            var app = builder.Build();

            if (!proxies.IsEmpty) app.UseForwardedHeaders();
            app.Use(RequestLog);
            app.UseExceptionHandler(new ExceptionHandlerOptions
            {
                ExceptionHandler = async http =>
                {
                    var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
                    http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Wobbleport.Server")
                        .LogError("Request failed: {Error}", error == null ? "unknown" : error.GetType().Name + " " + Redact(error.Message));
                    await ApiResult.Error(StatusCodes.Status500InternalServerError, "server_error", "The server could not handle this request.").ToHttp().ExecuteAsync(http);
                },
            });
            Endpoints.Map(app);
            _ = Task.Run(() => Content.SpotPicture.FileName); // drawn once, off the first request's path

            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Wobbleport.Server");
            if (options.ApiKeyList.Count == 0) log.LogWarning("No API key is set (Wobbleport:ApiKeys): every log-in will be refused");
            log.LogInformation("Database: {Database}", app.Services.GetRequiredService<Database>().Description);
            if (options.PublicUrl.Length == 0 && options.UrlList.Any(u => !u.Contains("://127.") && !u.Contains("://localhost") && !u.Contains("://[::1]")))
                log.LogWarning("Wobbleport:PublicUrl is not set: password-reset links will point at the address the server listens on");
            else if (options.PublicUrl.Length == 0 && !proxies.IsEmpty)
                log.LogWarning("Wobbleport:PublicUrl is not set behind a proxy: password-reset links will point at the address the server listens on, not the proxy's");
            if (!options.Mail.Enabled) log.LogInformation("Mail is off: reset and support messages wait in the outbox table");
            return app;
        }

        /// <summary>One line per request: method, route pattern (never the address or query), status, time.</summary>
        static async Task RequestLog(HttpContext http, RequestDelegate next)
        {
            long start = Stopwatch.GetTimestamp();
            try { await next(http); }
            finally
            {
                string route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Wobbleport.Server.Requests")
                    .LogInformation("{Method} {Route} {Status} {Ms:0.0} ms", http.Request.Method, route, http.Response.StatusCode,
                        Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        /// <summary>An exception text cut short and without anything that looks like a connection string.</summary>
        static string Redact(string message)
        {
            string m = message.Length > 200 ? message[..200] : message;
            return m.Contains("Password", StringComparison.OrdinalIgnoreCase) ? "(message withheld)" : m;
        }
    }

    /// <summary>
    /// At start-up, before the server listens: takes the database's lock shared (a restore takes it alone, so the two
    /// never overlap) and applies the migrations. The lock is held until the server stops.
    /// </summary>
    sealed class SchemaUpgrade(Database database, ILogger<SchemaUpgrade> log) : IHostedService
    {
        DatabaseLock? held;

        public async Task StartAsync(CancellationToken ct)
        {
            held = await DatabaseLock.TryTakeAsync(database, alone: false, ct)
                ?? throw new InvalidOperationException($"a restore is running on this database ({database.Description}); start the server again when it has finished");
            await database.MigrateAsync(log, ct);
        }

        public async Task StopAsync(CancellationToken ct)
        {
            if (held != null) await held.DisposeAsync();
            held = null;
        }
    }

    /// <summary>Hourly: drops ended sessions, old rate-limit counters, dead reset links and week-old outbox rows.</summary>
    sealed class Maintenance(Database database, Sessions sessions, RateLimiter limiter, TimeProvider clock, ILogger<Maintenance> log) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await RunOnceAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Maintenance failed ({Error})", e.GetType().Name);
                }
                try { await Task.Delay(TimeSpan.FromHours(1), clock, stop); }
                catch (OperationCanceledException) { break; }
            }
        }

        public async Task RunOnceAsync()
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await limiter.PurgeAsync();
            await using var unit = await database.BeginAsync();
            await sessions.PurgeAsync(unit);
            await unit.ExecuteAsync("DELETE FROM password_resets WHERE expires_at < @now", new { now });
            await unit.ExecuteAsync("DELETE FROM outbox WHERE created_at < @cutoff", new { cutoff = now - 7L * 24 * 3600 * 1000 });
            await unit.CommitAsync();
        }
    }
}
