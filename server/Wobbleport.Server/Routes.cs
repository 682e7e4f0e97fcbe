namespace Wobbleport.Server;

/// <summary>
/// Every address the server answers, in one place. The game's requests go under <see cref="Api"/>; the
/// sub-requests of a chain name their resource relative to it ("/kids", "/kids/{id}", "/logout", "/fetch?token=",
/// "/events"). The content host's pages (legal pages, promotion feed and picture, probe) sit at the root.
/// </summary>
public static class Routes
{
    public const string Api = "/api";

    // Requests the game sends on their own.
    public const string Enter = Api + "/enter";
    public const string Fetch = Api + "/fetch";
    public const string ForgotPassword = Api + "/forgot_password";
    public const string Chain = Api + "/chain";
    public const string Events = Api + "/events";
    public const string Support = Api + "/support";

    // Resources of a chain's sub-requests, relative to Api.
    public const string SubKids = "/kids";
    public const string SubKidPrefix = "/kids/";
    public const string SubLogout = "/logout";
    public const string SubFetch = "/fetch";
    public const string SubEvents = "/events";

    // Kid pictures: the address in a fetched kid's "picture" is this path and "?id=" with an unguessable id, a new
    // one for each picture (in the query, so it never shows in a logged request path).
    public const string KidPicture = Api + "/kid-picture";

    // Password reset: the page a reset message links to, and its form's target.
    public const string ResetPassword = "/reset-password";

    // The content host.
    public const string Home = "/";
    public const string Probe = "/probe";
    public const string LegalFolder = "/legal";
    public const string LegalEnglish = LegalFolder + "/legal-en.html";
    public const string LegalFrench = LegalFolder + "/legal-fr.html";
    public const string MoreApps = "/apps/";
    public const string SpotFeed = "/embed/spot/{language}/{platform}/{appName}";
    public const string SpotPicturePrefix = "/embed/spot/images/";
    public const string SpotPicture = SpotPicturePrefix + "{file}";
}
