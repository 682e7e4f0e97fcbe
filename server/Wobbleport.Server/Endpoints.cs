/*
 * Connects the server's addresses to services and pages. Map runs once on the built app and
 * registers the handlers. JSON posts pass through WithBody, which reads the body within a size
 * limit, runs a service call and turns its ApiResult into a response. HTML goes out through
 * HtmlPage, which sets the same protective headers for each page. The small helpers at the end
 * supply base addresses, the client address, the language choice and a name check.
 */
using System.Text;
using Wobbleport.Server.Api;
using Wobbleport.Server.Content;

namespace Wobbleport.Server;

/// <summary>Binds every address of <see cref="Routes"/> to its handler.</summary>
public static class Endpoints
{
    public static void Map(WebApplication app)
    {
        // Read once while mapping and captured by the handlers below; it throws here if no
        // ServerOptions is registered.
        var options = app.Services.GetRequiredService<ServerOptions>();
        int bodyLimit = options.Limits.MaxBodyBytes, chainLimit = options.Limits.MaxChainBodyBytes;

        app.MapPost(Routes.Enter, (HttpContext http, AccountService accounts) =>
            WithBody(http, bodyLimit, body => accounts.EnterAsync(body, ClientAddress(http))));

        app.MapGet(Routes.Fetch, async (HttpContext http, SyncService sync) =>
            (await sync.FetchAsync(http.Request.Query["token"].ToString(), BaseUrl(http, options))).ToHttp());

        // A reset link goes by mail to the account's owner: it is built on the server's own address, never on the
        // request's Host header (which the sender of the request chooses).
        app.MapPost(Routes.ForgotPassword, (HttpContext http, AccountService accounts) =>
            WithBody(http, bodyLimit, body => accounts.ForgotPasswordAsync(body, ClientAddress(http), OwnUrl(app, options))));

        // The one JSON post with a limit of its own, chainLimit; the others share bodyLimit.
        app.MapPost(Routes.Chain, (HttpContext http, SyncService sync) =>
            WithBody(http, chainLimit, body => sync.ChainAsync(body, BaseUrl(http, options))));

        app.MapPost(Routes.Events, (HttpContext http, SyncService sync) => WithBody(http, bodyLimit, sync.EventAsync));

        app.MapPost(Routes.Support, (HttpContext http, SupportService support) =>
            WithBody(http, bodyLimit, body => support.TicketAsync(body, ClientAddress(http))));

        app.MapGet(Routes.KidPicture, async (HttpContext http, SyncService sync) =>
            await sync.PictureAsync(http.Request.Query["id"].ToString()) is { } png
                ? Results.File(png, "image/png", lastModified: null, entityTag: null)
                : ApiResult.NotFound("No such picture.").ToHttp())
            .AddEndpointFilter(async (context, next) =>
            {
                // Set before the endpoint runs, since headers can no longer change once the
                // response has started.
                context.HttpContext.Response.Headers.CacheControl = "private, max-age=31536000, immutable";
                return await next(context);
            });

        // Any other address under /api: a JSON 404 like the others.
        app.Map(Routes.Api + "/{**rest}", () => ApiResult.NotFound("No such address.").ToHttp());

        // The password-reset page a reset message links to.
        app.MapGet(Routes.ResetPassword, async (HttpContext http, AccountService accounts) =>
        {
            string token = http.Request.Query["token"].ToString();
            var (live, locale) = await accounts.ResetLinkAsync(token);
            // A live link carries its account's locale, which decides the language. Without one,
            // the browser's preferred language is the remaining hint.
            bool french = live ? Mail.Messages.IsFrench(locale) : PrefersFrench(http);
            // A dead link answers 410 with the page that says how to ask for a new one; a live one
            // gets the form with no error.
            return Html(live ? Pages.ResetForm(french, token, null) : Pages.ResetMessage(french, false), live ? 200 : 410);
        });
        app.MapPost(Routes.ResetPassword, async (HttpContext http, AccountService accounts) =>
        {
            // Checked first because reading a body of another content type as a form would throw.
            if (!http.Request.HasFormContentType) return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
            // The reset form sends at most four fields, so eight is ample; a longer value or more
            // fields makes the read throw.
            var form = await http.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions { ValueLengthLimit = 4096, ValueCountLimit = 8 });
            // A missing field converts to null, which is why the form pages below receive token ??
            // "".
            string? token = form["token"], password = form["password"], confirm = form["confirm"];
            // Looked up before the reset, while the link may still be live, to learn the language.
            // The answer itself depends on the outcome of ResetPasswordAsync, not on this flag.
            var (live, locale) = await accounts.ResetLinkAsync(token);
            bool french = live ? Mail.Messages.IsFrench(locale) : PrefersFrench(http);
            var outcome = await accounts.ResetPasswordAsync(token, password, confirm, form["endSessions"] == "1", ClientAddress(http));
            // Failures the visitor can correct show the form again with the same token, so the
            // link need not be opened anew. Outcomes not named here fall to the last arm and
            // answer 429.
            return outcome switch
            {
                AccountService.ResetOutcome.Done => Html(Pages.ResetMessage(french, true), 200),
                AccountService.ResetOutcome.BadLink => Html(Pages.ResetMessage(french, false), 410),
                AccountService.ResetOutcome.TooShort => Html(Pages.ResetForm(french, token ?? "", french ? "Le mot de passe doit avoir 6 caractères au moins." : "The password needs at least 6 characters."), 400),
                AccountService.ResetOutcome.Mismatch => Html(Pages.ResetForm(french, token ?? "", french ? "Les deux mots de passe ne sont pas les mêmes." : "The two passwords are not the same."), 400),
                _ => Html(Pages.ResetForm(french, token ?? "", french ? "Trop d'essais : réessayez dans quelques minutes." : "Too many attempts: try again in a few minutes."), 429),
            };
        });

        // The content host: home page, legal pages, the other apps' page, promotion feed and picture, reachability probe.
        string legalEn = Pages.LegalEnglish(options.Content.ContactEmail), legalFr = Pages.LegalFrench(options.Content.ContactEmail), home = Pages.Home(), moreApps = Pages.MoreApps();
        // These four strings were built just above, so a changed contact setting shows after a
        // restart, and in caches up to an hour later.
        app.MapGet(Routes.Home, () => Html(home, 200, cache: true));
        app.MapGet(Routes.LegalEnglish, () => Html(legalEn, 200, cache: true));
        app.MapGet(Routes.LegalFrench, () => Html(legalFr, 200, cache: true));
        app.MapGet(Routes.MoreApps, () => Html(moreApps, 200, cache: true));
        app.MapMethods(Routes.Probe, ["GET", "HEAD"], (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text("ok\n", "text/plain; charset=utf-8");
        });
        app.MapGet(Routes.SpotFeed, (string language, string platform, string appName, HttpContext http) =>
        {
            // Language and platform are checked for shape and not used in the answer: "pt-BR"
            // passes with five characters, "e" is too short.
            if (appName != options.Content.AppName || !IsToken(language, 2, 8) || !IsToken(platform, 1, 32))
                return ApiResult.NotFound("No promotion for this application.").ToHttp();
            string baseUrl = BaseUrl(http, options);
            http.Response.Headers.CacheControl = "public, max-age=3600";
            // The picture's address includes its digest, so this hourly feed is how a game learns
            // of a new picture. Reading FileName draws the picture if nothing has yet.
            return Results.Json(new SpotFeed(new SpotGame("Wobbleport", baseUrl + Routes.SpotPicturePrefix + SpotPicture.FileName,
                options.Content.PromotedLink.Length > 0 ? options.Content.PromotedLink : baseUrl + Routes.Home)), Wire.Options);
        });
        app.MapGet(Routes.SpotPicture, (string file, HttpContext http) =>
        {
            // Only the current name is served. Bytes under one name do not change, which is what
            // allows the year-long immutable caching below.
            if (file != SpotPicture.FileName) return ApiResult.NotFound("No such picture.").ToHttp();
            http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.File(SpotPicture.Bytes, "image/png");
        });
    }

    public sealed record SpotGame(string Name, string Image, string Link);
    public sealed record SpotFeed(SpotGame Game);

    /// <summary>Parses the body as a JSON object (within <paramref name="limit"/> bytes) and runs <paramref name="handle"/> on it.</summary>
    static async Task<IResult> WithBody(HttpContext http, int limit, Func<System.Text.Json.JsonElement, Task<ApiResult>> handle)
    {
        // Returns either a document or an error; after the error check the document is taken as
        // present.
        var (document, error) = await Bodies.ReadObjectAsync(http, limit);
        if (error is { } e) return e.ToHttp();
        // The JsonElement reads from the document's memory, so the handler is awaited before
        // disposal. A handler must not keep the element for later work.
        using (document)
            return (await handle(document!.RootElement)).ToHttp();
    }

    static IResult Html(string page, int status, bool cache = false) => new HtmlPage(page, status, cache);

    sealed class HtmlPage(string page, int status, bool cache) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            // Pages are not stored unless the caller asks: the reset form holds a token.
            http.Response.Headers.CacheControl = cache ? "public, max-age=3600" : "no-store";
            // Blocks everything but inline style and forms posting to this server; a page that
            // gains a script or an image needs a change here.
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; base-uri 'none'";
            // The reset page has its token in the address, and this keeps that address out of the
            // Referer header.
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            return http.Response.WriteAsync(page, Encoding.UTF8);
        }
    }

    /// <summary>
    /// The address the game reached this server at, for the addresses handed back to the same caller (pictures):
    /// the PublicUrl setting, else the request's own scheme and host.
    /// </summary>
    public static string BaseUrl(HttpContext http, ServerOptions options) =>
        options.PublicUrl.Length > 0 ? options.PublicUrl.TrimEnd('/') : http.Request.Scheme + "://" + http.Request.Host.Value;

    /// <summary>The PublicUrl setting, else the first address the server listens on (https first).</summary>
    public static string OwnUrl(WebApplication app, ServerOptions options)
    {
        // The trailing slash goes because callers append paths that begin with one.
        if (options.PublicUrl.Length > 0) return options.PublicUrl.TrimEnd('/');
        // Read when a request comes in, not while mapping, so the server has started and its
        // addresses are known.
        var urls = app.Urls;
        return (urls.FirstOrDefault(u => u.StartsWith("https://", StringComparison.Ordinal)) ?? urls.FirstOrDefault() ?? "http://127.0.0.1").TrimEnd('/');
    }

    static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Looks at the first language listed: "fr-CA,en" gives true, "en,fr" false, and a missing
    /// header false.
    /// </summary>
    static bool PrefersFrench(HttpContext http) =>
        http.Request.Headers.AcceptLanguage.ToString().TrimStart().StartsWith("fr", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The length test also rejects empty text, for which the character test alone would be true.
    /// </summary>
    static bool IsToken(string text, int min, int max) =>
        text.Length >= min && text.Length <= max && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
