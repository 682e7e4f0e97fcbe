/*
 * Exercises the two on-disk request lists through a SyncWorld without a server, so the results
 * come from the files and the JSON encoder and not from an answer. One test races appends on
 * worker threads against removals on the main loop, one starts from a truncated file, and one
 * encodes a chain from a hand-written list and reads the repaired bodies. Each test builds its
 * SyncWorld first, because its constructor sets up the temporary folders and resets the request
 * managers.
 */
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Xunit;

namespace Wobbleport.Tests.Sync;

/// <summary>The two request files: shared by the main loop and the worker jobs, and never torn.</summary>
public class RequestFileTests
{
    /// <summary>
    /// The word goes into the JSON body, so distinct words give distinct json strings, which the
    /// race test uses as the identity of an entry. The state is already the one that test expects
    /// to read back.
    /// </summary>
    static RequestTask Event(string word) => new(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_EVENT, ConstantRequest.POST_REQUEST,
        TypeTask.TASK_EVENTS, null, EncodeJSON.CreateParam_RequestEventsEndGame("tok", "k", word, "s", "e", "Colors", 1, true, false, 0, 0, null, null), null)
    { state = ConstantRequest.STATE_RECEIVE };

    [Fact]
    public void Appends_from_workers_reads_and_removals_from_the_main_loop_never_lose_an_entry()
    {
        using var world = new SyncWorld(null);
        var cache = CacheRequestManager.Instance;
        const int workers = 4, each = 40;
        // Four threads append 40 entries each, worded w0-0 to w3-39, so 160 distinct entries must
        // be accounted for at the end.
        var appenders = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < each; i++) cache.Append(Event($"w{w}-{i}"));
        })).ToList();
        appenders.ForEach(t => t.Start());

        // Meanwhile the main loop reads the file (a chain being built) and takes out what "delivered" chains carried.
        var removed = new HashSet<string>();
        // The number of rounds depends on thread scheduling; the sum checked below holds for any
        // number, zero included.
        while (appenders.Exists(t => t.IsAlive))
        {
            var carried = cache.Entries().Take(3).ToList();
            cache.RemoveDelivered(carried);
            // Add returns false for a json taken in an earlier round, so an entry that survived
            // its own removal fails here.
            foreach (var t in carried) Assert.True(removed.Add(t.json), "an entry was delivered twice");
        }
        appenders.ForEach(t => t.Join());

        var left = cache.GetCacheRequests()?.tasks ?? new List<RequestTask>();
        // Removed plus left must be 160: with 27 removed, 133 must remain. A lost append makes the
        // sum too small, and the intersection below catches an entry counted on both sides.
        Assert.Equal(workers * each, removed.Count + left.Count);
        Assert.Empty(left.Select(t => t.json).Intersect(removed));
        Assert.All(left, t => Assert.Equal((TypeTask.TASK_EVENTS, ConstantRequest.STATE_RECEIVE, RequestChainType.None), (t.typeTask, t.state, t.requestChainType)));
        Assert.False(File.Exists(ConstantPath.PATH_CACHE_REQUESTS + ".tmp"));
    }

    [Fact]
    public void An_unreadable_file_is_not_replayed_and_the_next_append_starts_a_new_list()
    {
        using var world = new SyncWorld(null);
        File.WriteAllText(ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN, "<TaskList><TaskList><Task><url>trunc");
        var file = NonLoggedRequestManager.Instance;
        Assert.Null(file.GetNonLoggedInKidRequest());
        Assert.True(Log.Contains("NotLoggedInRequests.xml could not be read", LogLevel.Warning));
        // Nobody has logged in, so the event goes to the file instead of the network.
        // Assert.Single then shows that nothing of the broken content was carried over.
        SyncWorld.Requests.RequestEventLaunchGame(null);
        var list = file.GetNonLoggedInKidRequest()!;
        var stored = Assert.Single(list.tasks);
        Assert.Equal(ConstantRequest.STATE_ADD_IN_LIST, stored.state);
        Assert.Equal("/events", stored.GetUrlSuffix());
        file.EraseNonLoggedRequest();
        Assert.False(File.Exists(ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN));
    }

    [Fact]
    public void The_events_made_before_log_in_are_repaired_only_where_they_lack_a_token_or_kid()
    {
        using var world = new SyncWorld(null);
        var accounts = SyncWorld.Accounts;
        var file = NonLoggedRequestManager.Instance;
        // One entry per case: token null and kidId empty (both filled in), both present (both
        // kept), a body that is not JSON (sent as null), and data that is a number instead of an
        // object (passed on unchanged, with no token added).
        file.SetNonLoggedInKidRequest(new TaskList
        {
            tasks =
            {
                new RequestTask { url = "https://x.example/api/events", typeRequest = "POST", json = """{"token":null,"event":{"type":"launch","data":{"kidId":"","start":"s","at":""}}}""" },
                new RequestTask { url = "https://x.example/api/events", typeRequest = "POST", json = """{"token":"kept","event":{"type":"launch","data":{"kidId":"k9"}}}""" },
                new RequestTask { url = "https://x.example/api/events", typeRequest = "POST", json = "not json" },
                new RequestTask { url = "https://x.example/api/events", typeRequest = "POST", json = """{"event":{"data":5}}""" },
            },
        });
        // Set after the file was written, so the fresh values can enter only while the chain is
        // encoded.
        accounts.user!.token = "fresh";
        accounts.CurrentKid!.id = "k1";
        string body = EncodeJSON.CreateParam_RequestChain(RequestChainType.ChainAndNonLogged, out var snapshot)!;
        Assert.Contains("""{"method":"POST","resource":"/events","body":{"token":"fresh","event":{"type":"launch","data":{"kidId":"k1","start":"s","at":""}}}}""", body);
        Assert.Contains("""{"method":"POST","resource":"/events","body":{"token":"kept","event":{"type":"launch","data":{"kidId":"k9"}}}}""", body);
        Assert.Contains("""{"method":"POST","resource":"/events","body":null}""", body);
        Assert.Contains("""{"method":"POST","resource":"/events","body":{"event":{"data":5}}}""", body);
        Assert.Equal(4, snapshot.NonLoggedEvents.Count);
        Assert.Contains("\"token\":null", file.GetNonLoggedInKidRequest()!.tasks[0].json); // the file keeps its copy
        // The token "kept" exists only in the file, so its absence shows that ChainAndFetch leaves
        // the file's events out.
        Assert.DoesNotContain("\"kept\"", EncodeJSON.CreateParam_RequestChain(RequestChainType.ChainAndFetch, out var other)!);
        Assert.Empty(other.NonLoggedEvents);
    }
}
