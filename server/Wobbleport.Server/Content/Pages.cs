/*
 * Builds the server's HTML pages as complete strings: legal notices, home page, apps page,
 * password-reset form and reset result. The page methods pass a language code, a title and a body
 * to Document, which wraps them in one shared shell with the inline Style. Nothing here touches
 * the request or keeps state, so the same arguments give the same text. Endpoints.Map builds the
 * legal, home and apps pages once while mapping, and the reset pages per request. Document encodes
 * the title but not the body, so a method that puts outside text into a body must encode it first.
 */
using System.Net;

namespace Wobbleport.Server.Content;

/// <summary>
/// The pages this server shows people: the legal pages in English and French (what is kept, why, for how long),
/// the home page, and the password-reset pages. Plain HTML with inline style, no script, nothing loaded from
/// elsewhere.
/// </summary>
public static class Pages
{
    /// <summary>
    /// Document places this sheet in a style element. It is an ordinary constant, not an
    /// interpolated string, so CSS braces stand single here; moved into an interpolated literal
    /// they would be read as holes. The response headers set in Endpoints.HtmlPage allow inline
    /// style and block other sources, so a web font or a background image added here would not load
    /// unless that policy changes too.
    /// </summary>
    const string Style =
        "body{font-family:system-ui,-apple-system,'Segoe UI',Roboto,sans-serif;color:#333;background:#f6f4ef;margin:0;line-height:1.55}" +
        "main{max-width:40rem;margin:0 auto;padding:1.5rem 1.25rem 3rem;background:#fff;min-height:100vh;box-sizing:border-box}" +
        "h1{color:#2f6fbd;font-size:1.6rem;margin:.5rem 0 1rem}h2{color:#2f6fbd;font-size:1.15rem;margin:1.6rem 0 .4rem}" +
        "li{margin:.25rem 0}a{color:#2f6fbd}.note{color:#666;font-size:.9rem}" +
        "label{display:block;margin:.9rem 0 .3rem;font-weight:600}input[type=password]{width:100%;font-size:1.1rem;padding:.6rem;border:1px solid #bbb;border-radius:.6rem;box-sizing:border-box}" +
        "button{margin-top:1.2rem;font-size:1.1rem;padding:.7rem 1.6rem;border:0;border-radius:2rem;background:#2f6fbd;color:#fff}" +
        ".check{display:flex;gap:.5rem;align-items:center;font-weight:normal}.error{color:#b3261e;font-weight:600}";

    /// <summary>
    /// Wraps a finished body in the page shell. The title is encoded here, so callers pass plain
    /// text: an ampersand in it becomes &amp;amp; and shows as typed. The lang and body values go
    /// in as they are, which lets bodies carry markup and leaves the encoding of inserted values to
    /// the caller. The charset declared here matches the UTF-8 that HtmlPage writes; the accented
    /// French text depends on the two agreeing.
    /// </summary>
    static string Document(string lang, string title, string body) =>
        $"<!DOCTYPE html>\n<html lang=\"{lang}\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">" +
        $"<title>{WebUtility.HtmlEncode(title)}</title><style>{Style}</style></head><body><main>\n{body}\n</main></body></html>\n";

    /// <summary>
    /// Gives the words that follow "write to" or "écrivez à" in the legal pages: a mail link when
    /// an address is configured, else a description of who runs the server. The result is
    /// ready-made HTML and goes into the body without further encoding. The french flag matters
    /// only for the description, since the link reads the same in both languages.
    /// </summary>
    static string Contact(string email, bool french)
    {
        // An empty string means that no address is configured. Null is not accepted: reading its
        // Length would throw while Endpoints.Map builds the legal pages, before the server takes
        // requests.
        if (email.Length > 0)
        {
            // Encoded once and used twice, as attribute value and as visible text. Encoding turns
            // a double quote into &quot;, so a quote in the setting cannot end the href attribute
            // early.
            string e = WebUtility.HtmlEncode(email);
            return $"<a href=\"mailto:{e}\">{e}</a>";
        }
        // Both phrases are written to continue the sentence around them, so they start in lower
        // case and carry no full stop; the template adds it after the hole. A new wording has to
        // fit the same place.
        return french
            ? "la personne, l'école ou l'association qui fait fonctionner ce serveur (le formulaire « Nous écrire » de l'espace parents lui parvient)"
            : "the person, school or club who runs this server (the feedback form in the parents' area reaches them)";
    }

    /// <summary>
    /// The English notice, in a raw interpolated literal: quotes need no escaping, single braces
    /// open a hole, and the indentation of the closing quotes is cut from each line. Its one
    /// variable part is the contact, already turned into HTML by Contact. The text tells parents
    /// what is stored and when it is erased, so a change in what the server keeps calls for a
    /// matching change here and in LegalFrench.
    /// </summary>
    public static string LegalEnglish(string contactEmail) => Document("en", "Wobbleport: privacy and legal notice", $"""
        <h1>Privacy and legal notice</h1>
        <p>Wobbleport is a game about shapes and colours for young children. It works without an account. A parent may
        create one, so that each child's progress is kept safe and follows them to another device. This page says what
        this server keeps then, and why.</p>
        <h2>What we keep</h2>
        <ul>
          <li><b>The parent's e-mail address</b>, to log in and to send a password-reset link when asked.</li>
          <li><b>The password, never in clear</b>: only a one-way fingerprint of it (Argon2id), from which the password cannot be read back.</li>
          <li><b>For each child: a first name</b> (a nickname works just as well), and a picture or a gender only if you give them.</li>
          <li><b>Each child's progress</b>: the levels reached in each game mode, how often each shape and colour was matched, and play time.</li>
          <li><b>Simple play events</b> the game may send (a level started or finished, tries and hints), tied to your account only.</li>
          <li><b>Messages you send us</b> through the feedback form, with the contact details you type in.</li>
        </ul>
        <h2>What we never do</h2>
        <ul>
          <li>No advertising, no tracking, no analytics or social-network tools, no profiling.</li>
          <li>Nothing is sold or handed to anyone else.</li>
          <li>No location, no contacts, no photos are read from the device. The device is known only by a random code the game makes.</li>
          <li>Children are never asked to type anything or to share anything.</li>
        </ul>
        <h2>Why</h2>
        <p>Only to run the account you asked for: to keep the children's progress and bring it back on every device where
        you log in, and to answer your messages.</p>
        <h2>How long</h2>
        <ul>
          <li>A child's name, picture and progress are erased as soon as the child's profile is deleted in the game.</li>
          <li>A log-in that has not been used for a year ends by itself.</li>
          <li>The whole account and everything tied to it is erased on request.</li>
        </ul>
        <h2>Your rights</h2>
        <p>You may see, correct or erase what is kept about you and your children, or ask a question about it, at any time:
        write to {Contact(contactEmail, false)}. You may also complain to your data-protection authority.</p>
        <h2>Safety</h2>
        <p>The game talks to this server over an encrypted connection. Passwords are stored only as fingerprints and
        log-in sessions only as fingerprints of their keys.</p>
        <p class="note">This notice may change when the game does; the version shown here is the one in force.</p>
        """);

    /// <summary>
    /// The French counterpart, with the same sections in the same order as LegalEnglish; edit the
    /// two together so that they promise the same things. It asks Contact for the French wording,
    /// and its paragraph on rights also names the French data-protection authority, which the
    /// English one leaves general. Accented letters stand unescaped in the body and reach the
    /// browser through the UTF-8 declared in Document.
    /// </summary>
    public static string LegalFrench(string contactEmail) => Document("fr", "Wobbleport : confidentialité et mentions légales", $"""
        <h1>Confidentialité et mentions légales</h1>
        <p>Wobbleport est un jeu de formes et de couleurs pour les jeunes enfants. Il fonctionne sans compte. Un parent
        peut en créer un, pour que la progression de chaque enfant soit gardée à l'abri et le suive sur un autre appareil.
        Cette page dit ce que ce serveur conserve alors, et pourquoi.</p>
        <h2>Ce que nous conservons</h2>
        <ul>
          <li><b>L'adresse e-mail du parent</b>, pour se connecter et recevoir un lien de nouveau mot de passe sur demande.</li>
          <li><b>Le mot de passe, jamais en clair</b> : seulement une empreinte à sens unique (Argon2id), dont on ne peut pas retrouver le mot de passe.</li>
          <li><b>Pour chaque enfant : un prénom</b> (un surnom convient tout aussi bien), et une image ou un genre seulement si vous les donnez.</li>
          <li><b>La progression de chaque enfant</b> : les niveaux atteints dans chaque mode de jeu, le nombre de formes et de couleurs bien placées, et le temps de jeu.</li>
          <li><b>De simples événements de jeu</b> que le jeu peut envoyer (un niveau commencé ou fini, les essais et les aides), liés à votre seul compte.</li>
          <li><b>Les messages que vous nous écrivez</b> par le formulaire de l'espace parents, avec les coordonnées que vous y mettez.</li>
        </ul>
        <h2>Ce que nous ne faisons jamais</h2>
        <ul>
          <li>Pas de publicité, pas de pistage, pas d'outils de mesure d'audience ni de réseaux sociaux, pas de profilage.</li>
          <li>Rien n'est vendu ni confié à qui que ce soit.</li>
          <li>Ni position, ni contacts, ni photos ne sont lus sur l'appareil. L'appareil n'est connu que par un code au hasard que le jeu fabrique.</li>
          <li>On ne demande jamais aux enfants d'écrire ou de partager quoi que ce soit.</li>
        </ul>
        <h2>Pourquoi</h2>
        <p>Seulement pour faire fonctionner le compte que vous avez demandé : garder la progression des enfants, la
        retrouver sur chaque appareil où vous vous connectez, et répondre à vos messages.</p>
        <h2>Combien de temps</h2>
        <ul>
          <li>Le prénom, l'image et la progression d'un enfant sont effacés dès que son profil est supprimé dans le jeu.</li>
          <li>Une connexion restée inutilisée pendant un an prend fin d'elle-même.</li>
          <li>Le compte entier, et tout ce qui s'y rattache, est effacé sur simple demande.</li>
        </ul>
        <h2>Vos droits</h2>
        <p>Vous pouvez à tout moment consulter, corriger ou effacer ce qui est conservé sur vous et vos enfants, ou poser
        une question à ce sujet : écrivez à {Contact(contactEmail, true)}. Vous pouvez aussi saisir la CNIL ou l'autorité
        de protection des données de votre pays.</p>
        <h2>Sécurité</h2>
        <p>Le jeu échange avec ce serveur par une connexion chiffrée. Les mots de passe ne sont gardés que sous forme
        d'empreintes, et les sessions de connexion aussi.</p>
        <p class="note">Cette page peut évoluer avec le jeu ; la version affichée ici est celle qui s'applique.</p>
        """);

    /// <summary>
    /// Takes no arguments, so one string serves all visitors. The link targets come from Routes,
    /// the same values Endpoints.Map binds, so changing an address there moves the link and its
    /// handler together. The page is declared English although its second link is labelled in
    /// French for readers of that notice.
    /// </summary>
    public static string Home() => Document("en", "Wobbleport account server", $"""
        <h1>Wobbleport account server</h1>
        <p>This server keeps the Wobbleport accounts of the families and schools who use it, so that each child's progress
        follows them from one device to another. There is nothing to do here: everything happens in the game's parents' area.</p>
        <p><a href="{Routes.LegalEnglish}">Privacy and legal notice</a> · <a href="{Routes.LegalFrench}">Confidentialité et mentions légales</a></p>
        """);

    /// <summary>The page of the maker's apps that the game's parents' area shows (in English: the game shows its headings, paragraphs and lists).</summary>
    public static string MoreApps() => Document("en", "Our apps", $"""
        <h1>Our apps</h1>
        <p>We make calm, friendly games for young children: no advertising, no tracking, nothing to buy inside the game.</p>
        <h2>Wobbleport</h2>
        <p>Wooden shapes to drag into their holes, a voice that names each colour and form, machines that change them,
        and little games with the penguins every few levels, for pre-school children.</p>
        <ul>
          <li>Three ways to play: colours, shapes, and the tunnel.</li>
          <li>A practice corner for one colour or one form at a time.</li>
          <li>A parents' area with each child's progress, behind a question only a grown-up can answer.</li>
          <li>Thirteen languages.</li>
        </ul>
        <p class="note">More games are on their way.</p>
        <p><a href="{Routes.LegalEnglish}">Privacy and legal notice</a></p>
        """);

    /// <summary>
    /// Builds the form that posts back to the reset address. The token travels in a hidden field,
    /// encoded for its attribute, so the POST handler can look the link up again. The field names
    /// token, password, confirm and endSessions are the keys that handler reads, and it compares
    /// endSessions with "1"; an unticked box sends nothing and so counts as no. A null error leaves
    /// the message out, while other text is encoded and shown above the form. The length attributes
    /// act in the browser; the handler has its own answers for short or differing passwords. Both
    /// language branches must keep the same fields.
    /// </summary>
    public static string ResetForm(bool french, string token, string? error) => french
        ? Document("fr", "Wobbleport : nouveau mot de passe", $"""
            <h1>Nouveau mot de passe</h1>
            {(error == null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>")}
            <form method="post" action="{Routes.ResetPassword}">
              <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
              <label for="password">Nouveau mot de passe (6 caractères au moins)</label>
              <input id="password" name="password" type="password" minlength="6" maxlength="1024" autocomplete="new-password" required>
              <label for="confirm">Le même, encore une fois</label>
              <input id="confirm" name="confirm" type="password" minlength="6" maxlength="1024" autocomplete="new-password" required>
              <label class="check"><input type="checkbox" name="endSessions" value="1"> Déconnecter aussi tous les appareils (chacun demandera de se reconnecter)</label>
              <button type="submit">Enregistrer</button>
            </form>
            """)
        : Document("en", "Wobbleport: new password", $"""
            <h1>New password</h1>
            {(error == null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>")}
            <form method="post" action="{Routes.ResetPassword}">
              <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
              <label for="password">New password (at least 6 characters)</label>
              <input id="password" name="password" type="password" minlength="6" maxlength="1024" autocomplete="new-password" required>
              <label for="confirm">The same once more</label>
              <input id="confirm" name="confirm" type="password" minlength="6" maxlength="1024" autocomplete="new-password" required>
              <label class="check"><input type="checkbox" name="endSessions" value="1"> Also log out every device (each will ask to log in again)</label>
              <button type="submit">Save</button>
            </form>
            """);

    /// <summary>
    /// Chooses by language and result; the four cases cover each pair of booleans, so no default is
    /// needed. For example (true, false) gives the French page for a dead link. A used link and an
    /// expired one share one text, because the caller passes a single flag for both. The bodies are
    /// fixed HTML without inserted values, so there is nothing to encode, while the titles still
    /// pass through the encoding in Document.
    /// </summary>
    public static string ResetMessage(bool french, bool done) => (french, done) switch
    {
        (true, true) => Document("fr", "Wobbleport : mot de passe changé", "<h1>C'est fait</h1><p>Votre nouveau mot de passe est enregistré. Vous pouvez vous connecter avec lui dans l'espace parents du jeu.</p>"),
        (true, false) => Document("fr", "Wobbleport : lien expiré", "<h1>Ce lien ne marche plus</h1><p>Il a déjà servi, ou il a expiré. Demandez-en un nouveau avec « Mot de passe oublié » dans l'espace parents du jeu.</p>"),
        (false, true) => Document("en", "Wobbleport: password changed", "<h1>All done</h1><p>Your new password is saved. Log in with it in the game's parents' area.</p>"),
        (false, false) => Document("en", "Wobbleport: link expired", "<h1>This link no longer works</h1><p>It was used already, or it expired. Ask for a new one with \"Forgot password\" in the game's parents' area.</p>"),
    };
}
