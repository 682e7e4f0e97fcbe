using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>A kid change a chain carried: the kid, what the change said (<see cref="Chain.KidContent"/>) and its place in the chain.</summary>
internal readonly record struct CarriedKid(KidData Kid, string Content, int Index, bool Creation, string? State);

/// <summary>What a chain carried when it was built, so that only that is taken as delivered when it succeeds.</summary>
internal sealed class ChainSnapshot
{
    /// <summary>The account's token when the chain was built (its answer is applied only to the same account).</summary>
    public string? Token;
    public readonly List<CarriedKid> Kids = new();
    public readonly List<RequestTask> CachedEvents = new();
    public readonly List<RequestTask> NonLoggedEvents = new();
    public int Count;
    /// <summary>
    /// The progress text sent for each kid the server knows (by id). Made when the chain is built and only read after,
    /// also by the answer's reader off the main loop: a fetched kid whose progress is that very text need not be read.
    /// </summary>
    public readonly Dictionary<string, string> SentStates = new(StringComparer.Ordinal);
}

/// <summary>
/// Builds chain bodies and applies chain and fetch answers to the account. Both run on the main loop, where the
/// game changes the kids, so a change can never slip between what a chain carried and what its answer marks.
/// </summary>
internal static class Chain
{
    static readonly JsonWriterOptions writerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// The chain body of <paramref name="type"/> (null when it would carry nothing) and what it carries: the pending
    /// kid changes in list order, the failed events, then by type the events made before log-in (with the token and
    /// the current kid filled in), the log-out, or the fetch.
    /// </summary>
    public static string? Build(RequestChainType type, out ChainSnapshot snapshot) =>
        BuildBody(type, out snapshot) is { } body ? Encoding.UTF8.GetString(body) : null;

    // The body is written once, straight to UTF-8, into a buffer kept for the next chain (chains are built on the main
    // loop; a test thread gets a buffer of its own).
    [ThreadStatic] static ArrayBufferWriter<byte>? bodyBuffer;
    [ThreadStatic] static Utf8JsonWriter? bodyWriter;

    /// <summary><see cref="Build"/> as the UTF-8 bytes that are sent.</summary>
    public static byte[]? BuildBody(RequestChainType type, out ChainSnapshot snapshot)
    {
        var accounts = AccountManager.Instance;
        string? token = accounts.TokenAccount();
        snapshot = new ChainSnapshot { Token = token };
        var buffer = bodyBuffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = bodyWriter ??= new Utf8JsonWriter(buffer, writerOptions);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteStartArray("requests");
        int count = 0;

        if (accounts.ListKids(true) is { } kids)
        {
            foreach (var kid in kids)
            {
                if (kid == null || kid.flagSend != KidFlagSend.STATE_NONE || !HasChange(kid)) continue;
                if (creationsOnTheirWay.ContainsKey(kid))
                {
                    // Its creation is on its way: sent again, renamed meanwhile, it would make a second kid, and a
                    // deletion without the id would miss it. What changed goes after the answer, as a change of the
                    // kid it created.
                    creationsOnTheirWay[kid] = true;
                    continue;
                }
                bool creation = kid.FlagUpdate == KidFlagUpdate.STATE_CREATE && string.IsNullOrEmpty(kid.id);
                string? state = StateText(kid);
                snapshot.Kids.Add(new CarriedKid(kid, KidContent(kid, state), count++, creation, state));
                if (!creation && !string.IsNullOrEmpty(kid.id) && state != null) snapshot.SentStates[kid.id] = state;
                WriteKidSubRequest(w, kid, token, state);
            }
        }

        foreach (var task in CacheRequestManager.Instance.Entries())
        {
            WriteStoredSubRequest(w, task, repair: false, null, null);
            snapshot.CachedEvents.Add(task);
            count++;
        }

        switch (type)
        {
            case RequestChainType.ChainAndNonLogged:
                var entries = NonLoggedRequestManager.Instance.Entries();
                string? kidId = entries.Count > 0 ? accounts.CurrentKid?.id : null;
                foreach (var task in entries)
                {
                    WriteStoredSubRequest(w, task, repair: true, token, kidId);
                    snapshot.NonLoggedEvents.Add(task);
                    count++;
                }
                break;
            case RequestChainType.ChainAndLogOut:
                WriteSub(w, ConstantRequest.POST_REQUEST, ConstantRequest.URL_API_SUFFIX_LOGOUT);
                w.WritePropertyName("body");
                EncodeJSON.WriteLogout(w, token);
                w.WriteEndObject();
                count++;
                break;
            case RequestChainType.ChainAndFetch:
                WriteSub(w, ConstantRequest.GET_REQUEST, ConstantRequest.URL_API_SUFFIX_FETCH + EncodeJSON.CreateParam_RequestFetch(token));
                w.WriteEndObject();
                count++;
                break;
        }

        snapshot.Count = count;
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        byte[]? body = count == 0 ? null : buffer.WrittenSpan.ToArray();
        // A buffer grown by a chain with pictures is not kept for the rest of the run.
        if (buffer.Capacity > 256 * 1024) { bodyBuffer = null; bodyWriter = null; }
        return body;
    }

    // The kids whose creation a chain not answered yet carries (main loop only); true once a later chain left one out.
    static readonly Dictionary<KidData, bool> creationsOnTheirWay = new(ReferenceEqualityComparer.Instance);

    /// <summary>The chain of <paramref name="snapshot"/> is queued: the creations it carries are on their way.</summary>
    internal static void CreationsQueued(ChainSnapshot snapshot)
    {
        foreach (var carried in snapshot.Kids)
            if (carried.Creation) creationsOnTheirWay[carried.Kid] = false;
    }

    /// <summary>
    /// The answer to a chain (or its failure) has been handled: the creations it carried are no longer on their way.
    /// True when a later chain left one of them out and it still has a change to send (a chain should follow).
    /// </summary>
    internal static bool CreationsAnswered(ChainSnapshot snapshot)
    {
        bool leftOut = false;
        foreach (var carried in snapshot.Kids)
        {
            if (!carried.Creation || !creationsOnTheirWay.Remove(carried.Kid, out bool heldBack)) continue;
            leftOut |= heldBack && carried.Kid.flagSend == KidFlagSend.STATE_NONE && HasChange(carried.Kid);
        }
        return leftOut;
    }

    /// <summary>Forgets the creations on their way (tests start each run afresh).</summary>
    internal static void Reset() => creationsOnTheirWay.Clear();

    static bool HasChange(KidData kid) => kid.FlagUpdate is KidFlagUpdate.STATE_CREATE or KidFlagUpdate.STATE_UPDATE
        or KidFlagUpdate.STATE_UPDATE_WITH_AVATAR or KidFlagUpdate.STATE_DELETE;

    static string? StateText(KidData kid) => kid.state != null ? FileManager.SerializeDataToString(kid.state) : null;

    /// <summary>
    /// The sub-request of a kid's pending change: a change, a picture change or a deletion is a PUT of "/kids/" and
    /// the id (escaped; nothing after the slash for a kid without one), a creation a POST of "/kids". A creation whose
    /// kid has an id already (answered, yet not replaced by a fetch) is a change of that kid, with its picture.
    /// </summary>
    static void WriteKidSubRequest(Utf8JsonWriter w, KidData kid, string? token, string? state)
    {
        var flag = kid.FlagUpdate;
        if (flag == KidFlagUpdate.STATE_CREATE && string.IsNullOrEmpty(kid.id))
        {
            WriteSub(w, ConstantRequest.POST_REQUEST, ConstantRequest.URL_API_SUFFIX_KIDS);
            w.WritePropertyName("body");
            EncodeJSON.WriteCreateKid(w, token, kid.firstname, kid.pictureData, state, kid.gender);
        }
        else
        {
            WriteSub(w, ConstantRequest.PUT_REQUEST, ConstantRequest.URL_API_SUFFIX_KIDS + "/" + Uri.EscapeDataString(kid.id ?? ""));
            w.WritePropertyName("body");
            string? picture = flag is KidFlagUpdate.STATE_UPDATE_WITH_AVATAR or KidFlagUpdate.STATE_CREATE ? kid.pictureData : null;
            EncodeJSON.WriteUpdateKid(w, token, kid.firstname, picture, flag == KidFlagUpdate.STATE_DELETE, state, kid.gender);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// What a kid's pending change tells the server, whether it travels as a creation or a change: kept or deleted,
    /// name, gender, the picture it uploads, and the progress. Two equal contents leave the server with the same kid.
    /// </summary>
    internal static string KidContent(KidData kid, string? state)
    {
        var flag = kid.FlagUpdate;
        string? picture = flag is KidFlagUpdate.STATE_CREATE or KidFlagUpdate.STATE_UPDATE_WITH_AVATAR ? kid.pictureData : null;
        return string.Join('\u001f', flag == KidFlagUpdate.STATE_DELETE ? "deleted" : "kept", kid.firstname ?? "\0", kid.gender ?? "", picture ?? "", state ?? "\0");
    }

    // Opens a sub-request { "method", "resource" and, by the caller, "body" when there is one to write }.
    static void WriteSub(Utf8JsonWriter w, string method, string resource)
    {
        w.WriteStartObject();
        w.WriteString("method", method);
        w.WriteString("resource", resource);
    }

    /// <summary>
    /// A stored request as a sub-request: its method, its address's last piece, and its body parsed back (null when
    /// it is not an object). With <paramref name="repair"/>, a "token" that is null or empty becomes the account's,
    /// and an "event" → "data" → "kidId" that is null or empty becomes the current kid's id; the file keeps its copy.
    /// </summary>
    static void WriteStoredSubRequest(Utf8JsonWriter w, RequestTask task, bool repair, string? token, string? kidId)
    {
        JsonObject? body = null;
        try { body = JsonNode.Parse(task.json ?? "", default, documentOptions) as JsonObject; }
        catch (JsonException) { }
        if (body != null && repair)
        {
            if (body.TryGetPropertyValue("token", out var t) && IsNullOrEmptyText(t)) body["token"] = token;
            if (body["event"] is JsonObject ev && ev["data"] is JsonObject data && data.TryGetPropertyValue("kidId", out var k) && IsNullOrEmptyText(k))
                data["kidId"] = kidId;
        }
        WriteSub(w, task.typeRequest, task.GetUrlSuffix());
        w.WritePropertyName("body");
        if (body != null) body.WriteTo(w);
        else w.WriteNullValue();
        w.WriteEndObject();
    }

    static bool IsNullOrEmptyText(JsonNode? node) =>
        node == null || (node is JsonValue v && v.TryGetValue(out string? s) && s.Length == 0);

    /// <summary>
    /// Applies a successful chain, on the main loop: every kid whose change the chain carried and that has not changed
    /// since (the same content; a creation that became a change of the created kid counts as the same) is marked sent; a created kid gets the id the server gave it (a creation changed meanwhile then travels as
    /// a change of that kid); the fetch it carried replaces the kid list, keeping the changes not yet delivered.
    /// Nothing is applied when the account changed (a log-out) while the chain was on its way.
    /// </summary>
    public static bool Apply(ChainSnapshot snapshot, ChainReading reading)
    {
        var accounts = AccountManager.Instance;
        if (accounts.TokenAccount() != snapshot.Token)
        {
            Log.Debug("RequestManager : the account changed while the chain was on its way; its answer is not applied");
            return false;
        }
        bool kept = false;
        lock (AccountManager.UserLock)
        {
            Dictionary<string, KidState>? confirmed = null;
            foreach (var carried in snapshot.Kids)
            {
                var kid = carried.Kid;
                if (carried.Creation && string.IsNullOrEmpty(kid.id) && reading.CreatedIds.TryGetValue(carried.Index, out string? id)) kid.id = id;
                if (HasChange(kid) && KidContent(kid, StateText(kid)) == carried.Content)
                {
                    kid.flagSend = KidFlagSend.STATE_SEND;
                    // This kid's progress is still the text the chain sent: a fetched copy with that text takes it.
                    if (!carried.Creation && kid.state != null && !string.IsNullOrEmpty(kid.id)) (confirmed ??= new(StringComparer.Ordinal))[kid.id] = kid.state;
                }
                else if (carried.Creation && kid.FlagUpdate == KidFlagUpdate.STATE_CREATE && !string.IsNullOrEmpty(kid.id))
                {
                    // Not a new change: the progress keeps the time of its last one.
                    var changedAt = kid.state?.lastUpdate;
                    kid.FlagUpdate = KidFlagUpdate.STATE_NONE;
                    kid.FlagUpdate = string.IsNullOrEmpty(kid.pictureData) ? KidFlagUpdate.STATE_UPDATE : KidFlagUpdate.STATE_UPDATE_WITH_AVATAR;
                    if (changedAt is { } at) kid.state!.lastUpdate = at;
                }
            }
            if (reading.Fetch is { HasKids: true } fetch) kept = ApplyFetch(fetch, confirmed);
        }
        UserFileSaver.SaveSoon();
        return kept;
    }

    /// <summary>
    /// Applies a fetch answer on the main loop: the server's kid list replaces the local one, except that a local kid
    /// whose change has not been delivered stays (in the place of the server's copy, or at the front when the server
    /// does not have it yet) and travels with the next chain. Then the current kid is chosen again. True when such
    /// local changes were kept.
    /// </summary>
    /// <param name="fetch">What was read of the fetch answer.</param>
    /// <param name="confirmed">
    /// The progress of local kids (by id) whose text is still what the chain carrying this fetch sent; a fetched kid
    /// whose progress the reader found to be that text takes it instead of a copy read again.
    /// </param>
    public static bool ApplyFetch(FetchReading fetch, IReadOnlyDictionary<string, KidState>? confirmed = null)
    {
        var accounts = AccountManager.Instance;
        bool kept = false;
        lock (AccountManager.UserLock)
        {
            var user = accounts.user;
            if (user == null) return false;
            var local = user.kids ?? new List<KidData>();
            var merged = new List<KidData>(fetch.Kids);
            for (int i = 0; i < merged.Count; i++)
            {
                if (!fetch.StateUnreadable[i]) continue;
                string? id = merged[i].id;
                merged[i].state = local.Find(k => !string.IsNullOrEmpty(id) && k.id == id)?.state ?? new KidState();
            }

            var keptKids = new HashSet<KidData>(ReferenceEqualityComparer.Instance);
            int front = 0;
            foreach (var p in local)
            {
                if (p == null || p.FlagUpdate == KidFlagUpdate.STATE_NONE || p.flagSend != KidFlagSend.STATE_NONE) continue;
                if (!string.IsNullOrEmpty(p.id))
                {
                    int at = merged.FindIndex(k => k.id == p.id);
                    if (at < 0) continue; // the server no longer has this kid (deleted on another device)
                    merged[at] = p;
                }
                else
                {
                    if (p.FlagUpdate == KidFlagUpdate.STATE_DELETE) continue; // never created, now deleted
                    int at = merged.FindIndex(k => k.firstname != null && k.firstname == p.firstname && !keptKids.Contains(k));
                    if (at >= 0)
                    {
                        p.id = merged[at].id;
                        merged[at] = p;
                    }
                    else
                    {
                        merged.Insert(front++, p);
                    }
                }
                keptKids.Add(p);
                kept = true;
            }

            // Fetched kids whose progress is the text their chain sent (the reader left it unread) still in the list.
            for (int i = 0; i < fetch.Kids.Count; i++)
            {
                if (i >= fetch.StateAsSent.Count || fetch.StateAsSent[i] is not { } sent) continue;
                var fetched = fetch.Kids[i];
                if (!merged.Exists(k => ReferenceEquals(k, fetched))) continue;
                if (fetched.id != null && confirmed != null && confirmed.TryGetValue(fetched.id, out var state))
                {
                    fetched.state = state;
                }
                else
                {
                    // The local kid changed, went or is another one since: read the text after all.
                    var read = FileManager.DeserializeDataFromString<KidState>(sent);
                    read?.CompleteShortTrackers();
                    fetched.state = read ?? local.Find(k => !string.IsNullOrEmpty(fetched.id) && k.id == fetched.id)?.state ?? new KidState();
                }
            }

            var current = user.currentKid;
            KidData? chosen;
            if (current != null)
            {
                chosen = merged.Find(k => SameKid(k, current));
                if (chosen == null && merged.Count > 0)
                {
                    Log.Debug("KID CURRENT NOT FOUND => SET DEFAULT KID");
                    chosen = merged[0];
                }
                chosen ??= current;
            }
            else
            {
                chosen = merged.Count > 0 ? merged[0] : null;
            }

            accounts.forceUserUpdate = true;
            accounts.UpdateUserData(fetch.Email, merged, chosen, save: false);
            accounts.kidsUpdated = true;
        }
        return kept;
    }

    static bool SameKid(KidData k, KidData c) =>
        (!string.IsNullOrEmpty(k.id) && !string.IsNullOrEmpty(c.id) && k.id == c.id)
        || (k.firstname != null && c.firstname != null && k.firstname == c.firstname);
}

/// <summary>
/// Writes the user file off the main loop after an answer was applied. Requests made while one is waiting are served
/// by it (it writes the record as it is when it runs).
/// </summary>
internal static class UserFileSaver
{
    static int queued, running;

    public static void SaveSoon()
    {
        if (Interlocked.Exchange(ref queued, 1) == 1) return;
        Interlocked.Increment(ref running);
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try
            {
                Volatile.Write(ref queued, 0);
                AccountManager.Instance.SaveUserData();
            }
            catch (Exception e)
            {
                Log.Warning($"RequestManager : the user file could not be saved ({e.GetType().Name}); the next save writes it");
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
    }

    /// <summary>
    /// Writes the user file now, on the calling thread, once the saves on their way have ended (waiting at most
    /// <paramref name="wait"/> for them): what the program's end leaves on the disk is what the record holds.
    /// </summary>
    public static void SaveNow(TimeSpan wait)
    {
        SpinWait.SpinUntil(() => Running == 0, wait);
        if (AccountManager.Loaded) AccountManager.Instance.SaveUserData();
    }

    /// <summary>Saves not yet written (tests wait for them).</summary>
    internal static int Running => Volatile.Read(ref running);
}
