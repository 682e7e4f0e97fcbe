/*
 * Turns the JSON the game sends into reads and writes of kids, events and sessions. The public
 * methods open a database unit and a TokenCache, and the private methods taking both do the work,
 * so fetches and events run the same code alone or in a chain. ChainAsync hands its elements to
 * SubRequestAsync, which picks the operation by path and method. Kid creation and change meet in
 * ApplyAsync, once ReadChanges has checked the optional members. Writes last only if the public
 * method reaches CommitAsync.
 */
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Api;

/// <summary>A kid as the game reads it back; "state" is the KidState XML text exactly as the game sent it.</summary>
public sealed record KidAnswer(string FirstName, string Id, string? Gender, string? Picture, string? State);
public sealed record UserAnswer(string Email);
public sealed record FetchAnswer(UserAnswer User, IReadOnlyList<KidAnswer> Kids);
public sealed record KidChangeAnswer(KidAnswer Kid);
public sealed record KidDeletedAnswer(string Id, bool Active);
public sealed record OkAnswer(bool Ok);
public sealed record IdAnswer(string Id);
/// <summary>
/// Status is the sub-request's own code: a chain answered 200 can hold a 404 or 409 here, so the
/// reader must look at each result.
/// </summary>
public sealed record SubResult(int Status, object Body);
public sealed record ChainAnswer(IReadOnlyList<SubResult> Results);

/// <summary>
/// The account's data: fetch, kid creation and change (a change with "active": false deletes), log-out, play
/// events, and the chain that carries several of them in one request and one transaction. A token reaches only its
/// own account's kids; any other kid id is "not found".
/// </summary>
public sealed class SyncService(Database database, Sessions sessions, ServerOptions options, TimeProvider clock)
{
    readonly LimitOptions limits = options.Limits;
    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- requests on their own

    public async Task<ApiResult> FetchAsync(string? token, string baseUrl)
    {
        await using var unit = await database.BeginAsync(write: false);
        return await FetchAsync(unit, new TokenCache(sessions), token, baseUrl);
    }

    /// <summary>
    /// The commit runs for a refused event as well. No event row exists then, but the last-use note
    /// that the token lookup may have written is kept.
    /// </summary>
    public async Task<ApiResult> EventAsync(JsonElement body)
    {
        await using var unit = await database.BeginAsync();
        var result = await EventAsync(unit, new TokenCache(sessions), body);
        await unit.CommitAsync();
        return result;
    }

    /// <summary>
    /// Runs the sub-requests in order inside one transaction and answers {"results": [{"status", "body"}, ...]}, one
    /// per sub-request, in the same order. A refused sub-request (400, 404, an event or log-out of an ended session)
    /// does not stop the others. But when a kid change or the fetch is refused for its token, the whole chain
    /// answers 401 and nothing of it is kept: the game must not take kid changes the server never took for delivered.
    /// </summary>
    public async Task<ApiResult> ChainAsync(JsonElement body, string baseUrl)
    {
        if (!body.TryGetProperty("requests", out var requests) || requests.ValueKind != JsonValueKind.Array)
            return ApiResult.BadRequest("bad_chain", "A chain is {\"requests\": [...]}.");
        // Checked before a unit is opened, so an overlong chain is refused whole and none of its
        // first requests run.
        if (requests.GetArrayLength() > limits.MaxChainRequests)
            return ApiResult.Error(StatusCodes.Status413PayloadTooLarge, "chain_too_long", $"A chain carries at most {limits.MaxChainRequests} requests.");

        var results = new List<SubResult>(requests.GetArrayLength());
        // One cache and one unit serve the whole loop: later sub-requests see the rows written by
        // earlier ones, and a token repeated in them is looked up once.
        var tokens = new TokenCache(sessions);
        await using var unit = await database.BeginAsync();
        foreach (var request in requests.EnumerateArray())
        {
            var (r, carriesKids) = await SubRequestAsync(unit, tokens, request, baseUrl);
            // Only a 401 of a kid creation, kid change or fetch ends the chain. Say a creation
            // answers 201 and the next change 401: the method returns before the commit, and the
            // created kid goes too. A 400 or 404 is just added to the results.
            if (carriesKids && r.Status == StatusCodes.Status401Unauthorized) return r; // rolled back when the unit ends
            results.Add(new SubResult(r.Status, r.Body));
        }
        await unit.CommitAsync();
        return ApiResult.Ok(new ChainAnswer(results));
    }

    /// <summary>
    /// Picks the operation for one chain element. CarriesKids tells ChainAsync whether a 401 must
    /// undo the chain; it is true for fetch, creation and change, and false for log-out, events and
    /// requests refused for their shape, path or method. A new operation that delivers or returns
    /// kids must set it to true.
    /// </summary>
    async Task<(ApiResult Result, bool CarriesKids)> SubRequestAsync(Database.Unit unit, TokenCache tokens, JsonElement request, string baseUrl)
    {
        if (request.ValueKind != JsonValueKind.Object)
            return (ApiResult.BadRequest("bad_request", "A sub-request is {\"method\", \"resource\", \"body\"}."), false);
        string method = request.Str("method") ?? "";
        string resource = request.Str("resource") ?? "";
        JsonElement? body = request.Obj("body");
        int query = resource.IndexOf('?');
        // The query is cut off so that the path comparisons below see the bare path; only the
        // fetch reads the query.
        string path = query < 0 ? resource : resource[..query];

        if (path == Routes.SubFetch)
        {
            if (method != "GET") return (WrongMethod("GET"), false);
            // The slice keeps its leading "?", which ParseQuery accepts. With no query, or one
            // without "token", the token is null and the fetch answers 401.
            string? token = query < 0 ? null : QueryHelpers.ParseQuery(resource[query..]).TryGetValue("token", out var t) ? t.ToString() : null;
            return (await FetchAsync(unit, tokens, token, baseUrl), true);
        }
        if (path == Routes.SubKids)
        {
            if (method != "POST") return (WrongMethod("POST"), false);
            return (body is { } b ? await CreateKidAsync(unit, tokens, b, baseUrl) : NoBody(), true);
        }
        if (path.StartsWith(Routes.SubKidPrefix, StringComparison.Ordinal))
        {
            if (method != "PUT") return (WrongMethod("PUT"), false);
            // What follows the prefix is the kid id, used as it stands. It may be empty, a case
            // ChangeKidAsync handles.
            return (body is { } b ? await ChangeKidAsync(unit, tokens, path[Routes.SubKidPrefix.Length..], b, baseUrl) : NoBody(), true);
        }
        if (path == Routes.SubLogout)
        {
            if (method != "POST") return (WrongMethod("POST"), false);
            return (body is { } b ? await LogoutAsync(unit, tokens, b) : NoBody(), false);
        }
        if (path == Routes.SubEvents)
        {
            if (method != "POST") return (WrongMethod("POST"), false);
            return (body is { } b ? await EventAsync(unit, tokens, b) : NoBody(), false);
        }
        return (ApiResult.NotFound("A chain can carry /kids, /kids/{id}, /logout, /fetch and /events."), false);

        static ApiResult WrongMethod(string expected) =>
            ApiResult.Error(StatusCodes.Status405MethodNotAllowed, "method_not_allowed", $"This resource takes {expected}.");
        static ApiResult NoBody() => ApiResult.BadRequest("bad_request", "This sub-request needs a JSON object as \"body\".");
    }

    // ---- the operations

    async Task<ApiResult> FetchAsync(Database.Unit unit, TokenCache tokens, string? token, string baseUrl)
    {
        // Deleted kids are left out by active = 1, and position keeps the order of creation.
        if (await tokens.FindAsync(unit, token) is not { } caller) return ApiResult.Unauthorized();
        var rows = await unit.QueryAsync<KidRow>(KidColumns + " WHERE account_id = @accountId AND active = 1 ORDER BY position", new { accountId = caller.AccountId });
        return ApiResult.Ok(new FetchAnswer(new UserAnswer(caller.Email), rows.Select(r => r.ToAnswer(baseUrl)).ToList()));
    }

    /// <summary>
    /// Adds a kid, or updates the active one of the same name. All checks come before the first kid
    /// write, because a refusal inside a chain does not roll back: a row inserted before a late 400
    /// would be committed with the rest. It also serves ChangeKidAsync when the id is empty.
    /// </summary>
    async Task<ApiResult> CreateKidAsync(Database.Unit unit, TokenCache tokens, JsonElement body, string baseUrl)
    {
        if (await tokens.FindAsync(unit, body.Str("token")) is not { } caller) return ApiResult.Unauthorized();
        if (body.Obj("kid") is not { } kid) return ApiResult.BadRequest("bad_kid", "The body needs a \"kid\" object.");
        if (Checks.KidName(kid.Str("firstName")) is not { } name) return ApiResult.BadRequest("bad_name", $"\"firstName\" must be 1 to {Checks.MaxNameChars} characters.");
        if (ReadChanges(kid) is not { } changes) return BadChanges(kid);

        // The same kid sent again (the answer to an earlier chain was lost): update it instead of making a twin.
        var twin = await unit.SingleAsync<KidRow>(KidColumns + " WHERE account_id = @accountId AND active = 1 AND first_name = @name",
            new { accountId = caller.AccountId, name });
        if (twin != null)
            return ApiResult.Ok(new KidChangeAnswer((await ApplyAsync(unit, twin, name, changes)).ToAnswer(baseUrl)));

        // Counted after the twin lookup, so an account that is full can still resend a kid it has.
        // Deleted kids do not count: with a limit of 5, five active and two deleted kids refuse a
        // new one, four active allow it.
        int count = await unit.SingleAsync<int>("SELECT COUNT(*) FROM kids WHERE account_id = @accountId AND active = 1", new { accountId = caller.AccountId });
        if (count >= limits.MaxKidsPerAccount)
            return ApiResult.Error(StatusCodes.Status409Conflict, "too_many_kids", $"An account holds at most {limits.MaxKidsPerAccount} kids.");
        // The maximum includes deleted kids, so a new kid is placed after them and the position of
        // a deleted last kid is not handed out again. With no rows MAX is NULL, read as 0, and the
        // first kid gets position 1.
        long position = await unit.SingleAsync<long?>("SELECT MAX(position) FROM kids WHERE account_id = @accountId", new { accountId = caller.AccountId }) ?? 0;
        var row = new KidRow { Id = Secrets.NewId(), AccountId = caller.AccountId, FirstName = name, Position = position + 1 };
        long now = Now;
        await unit.ExecuteAsync(
            "INSERT INTO kids (id, account_id, position, first_name, gender, picture_id, state, active, created_at, updated_at) " +
            "VALUES (@Id, @AccountId, @Position, @FirstName, NULL, NULL, NULL, 1, @now, @now)",
            new { row.Id, row.AccountId, row.Position, row.FirstName, now });
        // The row is inserted bare and filled in here, so creation and change store gender, state
        // and picture by the same code. The row must exist first, as ApplyAsync only updates it.
        row = await ApplyAsync(unit, row, name, changes);
        return ApiResult.Created(new KidChangeAnswer(row.ToAnswer(baseUrl)));
    }

    /// <summary>
    /// Changes or deletes a kid by id. The order matters: token, body, empty id, lookup, deletion,
    /// and only then the checks of the other members, so a deletion is not refused for a bad name
    /// or picture sent with it.
    /// </summary>
    async Task<ApiResult> ChangeKidAsync(Database.Unit unit, TokenCache tokens, string kidId, JsonElement body, string baseUrl)
    {
        if (await tokens.FindAsync(unit, body.Str("token")) is not { } caller) return ApiResult.Unauthorized();
        if (body.Obj("kid") is not { } kid) return ApiResult.BadRequest("bad_kid", "The body needs a \"kid\" object.");
        // Only an explicit false deletes; without "active" this is a plain change.
        bool delete = kid.Bool("active") == false;

        if (kidId.Length == 0)
        {
            // A kid the game never got an id for: a change is a creation (by name), a deletion has nothing to delete.
            if (delete) return ApiResult.NotFound("No kid has an empty id.");
            return await CreateKidAsync(unit, tokens, body, baseUrl);
        }
        if (kidId.Length > 64) return ApiResult.NotFound("No such kid.");
        // The account is part of the condition, so another account's kid gives no row and the same
        // 404 as an id that does not exist.
        var row = await unit.SingleAsync<KidRow>(KidColumns + " WHERE id = @kidId AND account_id = @accountId", new { kidId, accountId = caller.AccountId });
        if (row == null) return ApiResult.NotFound("No such kid.");

        if (delete)
        {
            // A kid already deleted skips the writes, so its updated_at keeps the time of the
            // first deletion, and the answer is the same 200.
            if (row.Active == 1)
            {
                // The record stays as a bare tombstone (so a repeated deletion still answers 200); name, state and picture go.
                await unit.ExecuteAsync("DELETE FROM kid_pictures WHERE kid_id = @Id", new { row.Id });
                await unit.ExecuteAsync("UPDATE kids SET active = 0, first_name = '', gender = NULL, picture_id = NULL, state = NULL, updated_at = @now WHERE id = @Id",
                    new { row.Id, now = Now });
            }
            return ApiResult.Ok(new KidDeletedAnswer(row.Id, false));
        }
        // A tombstone is not brought back by a change: its name and state are gone, and the fetch
        // would not show it.
        if (row.Active != 1) return ApiResult.NotFound("This kid was deleted.");

        string? name = null;
        // A missing firstName leaves name null and the stored name stays; one that is present but
        // fails KidName is refused instead of being ignored.
        if (kid.Has("firstName") && (name = Checks.KidName(kid.Str("firstName"))) == null)
            return ApiResult.BadRequest("bad_name", $"\"firstName\" must be 1 to {Checks.MaxNameChars} characters.");
        if (ReadChanges(kid) is not { } changes) return BadChanges(kid);
        row = await ApplyAsync(unit, row, name ?? row.FirstName, changes);
        return ApiResult.Ok(new KidChangeAnswer(row.ToAnswer(baseUrl)));
    }

    /// <summary>
    /// Goes to Sessions directly, not through the cache, since the row itself must be deleted. A
    /// second log-out with the same token deletes nothing and answers 401, which does not stop a
    /// chain.
    /// </summary>
    async Task<ApiResult> LogoutAsync(Database.Unit unit, TokenCache tokens, JsonElement body)
    {
        string? token = body.Str("token");
        if (!await sessions.EndAsync(unit, token)) return ApiResult.Unauthorized();
        // Without this, later sub-requests of the chain would still find the ended session's
        // caller in the cache. The token is not null here: EndAsync returns false for a null or
        // empty one.
        tokens.Forget(token!);
        return ApiResult.Ok(new OkAnswer(true));
    }

    async Task<ApiResult> EventAsync(Database.Unit unit, TokenCache tokens, JsonElement body)
    {
        if (await tokens.FindAsync(unit, body.Str("token")) is not { } caller) return ApiResult.Unauthorized();
        if (body.Obj("event") is not { } ev) return ApiResult.BadRequest("bad_event", "The body needs an \"event\" object.");
        string? type = ev.Str("type");
        if (string.IsNullOrWhiteSpace(type) || type.Length > 32) return ApiResult.BadRequest("bad_event", "\"type\" must be a short text.");
        string? data = null, kidId = null;
        if (ev.Obj("data") is { } d)
        {
            data = d.GetRawText();
            // Measured in characters of the raw JSON text, which is stored as sent: 16,384 pass,
            // one more is refused.
            if (data.Length > 16 * 1024) return ApiResult.BadRequest("bad_event", "\"data\" is too large.");
            // The kid id is tied to the event only if the kid belongs to the caller's account.
            // Otherwise kid_id stays null and the event is still stored, with the id left in its
            // raw data. Deleted kids match too, as the query does not look at active.
            if (d.Str("kidId") is { Length: > 0 and <= 64 } k
                && await unit.SingleAsync<string>("SELECT id FROM kids WHERE id = @k AND account_id = @accountId", new { k, accountId = caller.AccountId }) != null)
                kidId = k;
        }
        string id = Secrets.NewId();
        await unit.ExecuteAsync("INSERT INTO events (id, account_id, kid_id, type, data, received_at) VALUES (@id, @accountId, @kidId, @type, @data, @now)",
            new { id, accountId = caller.AccountId, kidId, type, data, now = Now });
        return ApiResult.Created(new IdAnswer(id));
    }

    // ---- kid changes

    sealed record Changes(bool HasGender, string? Gender, bool HasState, string? State, byte[]? Picture);

    /// <summary>The optional members of a kid body, checked; null when one of them is malformed.</summary>
    Changes? ReadChanges(JsonElement kid)
    {
        bool hasGender = kid.Has("gender");
        string? gender = kid.Str("gender");
        if (gender is { Length: > Checks.MaxGenderChars }) return null;
        bool hasState = kid.Str("state") != null;
        string? state = kid.Str("state");
        if (state != null && !Checks.IsKidState(state, limits.MaxKidStateChars)) return null;
        byte[]? picture = null;
        if (kid.Str("pictureData") is { Length: > 0 } data && (picture = Checks.Picture(data, limits.MaxPictureBytes)) == null) return null;
        // A gender of "" gives HasGender true with a null Gender, which clears the stored one; a
        // null gender gives HasGender false and keeps it. State has no such way to be cleared,
        // since IsKidState refuses an empty text.
        return new Changes(hasGender && gender != null, string.IsNullOrEmpty(gender) ? null : gender, hasState, state, picture);
    }

    /// <summary>
    /// Finds out which member made ReadChanges return null by repeating its checks in the same
    /// order. The picture is blamed by elimination, so a new check in ReadChanges needs its own
    /// branch above that last answer.
    /// </summary>
    ApiResult BadChanges(JsonElement kid)
    {
        if (kid.Str("gender") is { Length: > Checks.MaxGenderChars })
            return ApiResult.BadRequest("bad_gender", $"\"gender\" is at most {Checks.MaxGenderChars} characters.");
        if (kid.Str("state") is { } s && !Checks.IsKidState(s, limits.MaxKidStateChars))
            return ApiResult.BadRequest("bad_state", $"\"state\" must be a KidState XML document of at most {limits.MaxKidStateChars} characters.");
        return ApiResult.BadRequest("bad_picture", $"\"pictureData\" must be a PNG picture in Base64, at most {limits.MaxPictureBytes} bytes.");
    }

    /// <summary>
    /// Writes the checked changes to the row object and the database, and returns that same object
    /// for the answer. The UPDATE sets all four columns, so the row passed in must hold the current
    /// values; a member left out of the request is written back unchanged.
    /// </summary>
    async Task<KidRow> ApplyAsync(Database.Unit unit, KidRow row, string name, Changes changes)
    {
        row.FirstName = name;
        if (changes.HasGender) row.Gender = changes.Gender;
        if (changes.HasState) row.State = changes.State;
        if (changes.Picture != null)
        {
            // A new picture gets a new id and the old row is deleted, so the kid keeps one
            // picture, its address changes with the content, and the former address finds nothing.
            string pictureId = Secrets.NewUnguessableId();
            await unit.ExecuteAsync("DELETE FROM kid_pictures WHERE kid_id = @Id", new { row.Id });
            await unit.ExecuteAsync("INSERT INTO kid_pictures (id, kid_id, png_base64, created_at) VALUES (@pictureId, @Id, @png, @now)",
                new { pictureId, row.Id, png = Convert.ToBase64String(changes.Picture), now = Now });
            row.PictureId = pictureId;
        }
        await unit.ExecuteAsync("UPDATE kids SET first_name = @FirstName, gender = @Gender, state = @State, picture_id = @PictureId, updated_at = @now WHERE id = @Id",
            new { row.FirstName, row.Gender, row.State, row.PictureId, row.Id, now = Now });
        return row;
    }

    /// <summary>A kid picture's PNG bytes by its unguessable id, or null.</summary>
    public async Task<byte[]?> PictureAsync(string pictureId)
    {
        // An id of any other length is answered with null without opening a unit.
        if (pictureId.Length != 32) return null;
        await using var unit = await database.BeginAsync(write: false);
        string? png = await unit.SingleAsync<string>("SELECT png_base64 FROM kid_pictures WHERE id = @pictureId", new { pictureId });
        return png == null ? null : Convert.FromBase64String(png);
    }

    /// <summary>
    /// Ends before the WHERE, which callers append with a leading space. The aliases match KidRow's
    /// property names, so a new column needs both.
    /// </summary>
    const string KidColumns =
        "SELECT id AS Id, account_id AS AccountId, position AS Position, first_name AS FirstName, gender AS Gender, " +
        "picture_id AS PictureId, state AS State, active AS Active FROM kids";

    sealed class KidRow
    {
        public string Id { get; set; } = "";
        public string AccountId { get; set; } = "";
        public long Position { get; set; }
        public string FirstName { get; set; } = "";
        public string? Gender { get; set; }
        public string? PictureId { get; set; }
        public string? State { get; set; }
        /// <summary>
        /// 1 for a living kid, 0 for a tombstone. The default suits CreateKidAsync, which builds
        /// its row without setting it.
        /// </summary>
        public long Active { get; set; } = 1;

        /// <summary>
        /// Builds the picture's address from baseUrl at answer time; the database holds only the
        /// id, so stored rows do not depend on the server's address.
        /// </summary>
        public KidAnswer ToAnswer(string baseUrl) =>
            new(FirstName, Id, Gender, PictureId == null ? null : baseUrl + Routes.KidPicture + "?id=" + PictureId, State);
    }

    /// <summary>The tokens already looked up in one request or chain (a log-out forgets its own).</summary>
    sealed class TokenCache(Sessions sessions)
    {
        readonly Dictionary<string, Caller?> known = new(StringComparer.Ordinal);

        public async Task<Caller?> FindAsync(Database.Unit unit, string? token)
        {
            if (string.IsNullOrEmpty(token)) return null;
            // Failed lookups are cached as null too, so TryGetValue decides by presence: a bad
            // token used in ten sub-requests costs one query.
            if (known.TryGetValue(token, out var caller)) return caller;
            return known[token] = await sessions.FindAsync(unit, token);
        }

        public void Forget(string token) => known.Remove(token);
    }
}
