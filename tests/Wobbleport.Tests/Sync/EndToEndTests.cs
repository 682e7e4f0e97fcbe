/*
 * Sends kids, progress and events through the game's request queue to a loopback server, then
 * compares the kids in memory, the files on disk and what the server holds. A test starts a
 * server, wraps it in a SyncWorld, usually logs in with one kid, makes a change and steps frames
 * until the queue is idle. A progress change on a logged-in kid queues its own chain, whereas a
 * rename or a changed flag waits for a requested chain or for the one that follows a fetch. Faults
 * are armed after the log-in, so that only later requests meet them.
 */
using System.Text.Json;
using System.Xml.Linq;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Sync;

/// <summary>The game's real request manager and transport against the real server on loopback.</summary>
public class EndToEndTests
{
    /// <summary>
    /// Looked up at each use and not kept, because a test can drop the singletons midway and carry
    /// on with new ones.
    /// </summary>
    static AccountManager Accounts => SyncWorld.Accounts;
    static RequestManager Requests => SyncWorld.Requests;

    /// <summary>The account's kids as the server has them, read behind the game's back.</summary>
    static async Task<List<JsonElement>> ServerKids(LoopbackServer server, string token)
    {
        using var http = server.NewClient();
        // The token is escaped because characters such as + or & would change their meaning inside
        // a query string.
        using var answer = await http.GetAsync("/api/fetch?token=" + Uri.EscapeDataString(token));
        Assert.Equal(200, (int)answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // Each element is cloned because the document is disposed on return, and an element that
        // still pointed into it could no longer be read.
        return doc.RootElement.GetProperty("kids").EnumerateArray().Select(k => k.Clone()).ToList();
    }

    /// <summary>
    /// Read from the current user on each call, so a test that logs out has to copy the token
    /// first.
    /// </summary>
    static string Token => Accounts.user!.token!;

    /// <summary>Logs in a new account and creates one kid, made current, as the kid screens do.</summary>
    static KidData LogInWithKid(SyncWorld world, string email, string name)
    {
        var (enter, fetch) = world.LogIn(email);
        Assert.True(enter.SuccessRequest(), enter.ToString());
        Assert.True(fetch!.SuccessRequest(), fetch.ToString());
        var kid = Accounts.CreateLocalKid(name, null)!;
        // The kid must be current before the chain is requested, since the current kid is what the
        // callers go on with once the queue is idle.
        Accounts.CurrentKid = kid;
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);
        world.PumpIdle();
        // The fetch can put a new object in the place of the one created above, so callers get the
        // kid that is current afterwards, with the id the server gave it.
        var current = Accounts.CurrentKid!;
        Assert.Equal(name, current.firstname);
        Assert.False(string.IsNullOrEmpty(current.id));
        return current;
    }

    [Fact]
    public async Task Kids_are_created_renamed_and_deleted_and_progress_comes_back_identical()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        Assert.Equal("Kid", Accounts.CurrentKid!.firstname); // the local account's kid, before log-in

        var (enter, fetch) = world.LogIn("Ann@Example.org");
        Assert.True(enter.SuccessRequest());
        Assert.Contains("\"token\"", enter.Response());
        Assert.True(fetch!.SuccessRequest());
        Assert.True(Accounts.IsConnected());
        Assert.True(Accounts.kidsUpdated);
        // The new account has no kids on the server, and the local one named Kid is not carried
        // into it by the log-in alone.
        Assert.Empty(Accounts.ListKids(true)!);
        Assert.Equal("ann@example.org", Accounts.GetEmailAccount());

        // Create, with progress: the progress change itself asks for the chain.
        var lea = Accounts.CreateLocalKid("Léa", null)!;
        Accounts.CurrentKid = lea;
        lea.state.UpdateGameModeState(3, GameModes.Colors);
        lea.state.IncrementShapeMastery(ShapeType.Star);
        lea.state.IncrementColorMastery(ShapeColor.Red);
        world.PumpIdle();
        var local = Accounts.CurrentKid!;
        Assert.NotSame(lea, local); // the server's copy replaced it
        Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (local.FlagUpdate, local.flagSend));
        var onServer = Assert.Single(await ServerKids(server, Token));
        Assert.Equal("Léa", onServer.GetProperty("firstName").GetString());
        Assert.Equal(local.id, onServer.GetProperty("id").GetString());
        // Serialised from the object that was sent, not from the copy that replaced it. The same
        // text must then be found on the server and again in the fetched kid, which shows that
        // nothing changes on the way out or back.
        string sentState = FileManager.SerializeDataToString(lea.state)!;
        Assert.Equal(sentState, onServer.GetProperty("state").GetString());
        Assert.Equal(sentState, FileManager.SerializeDataToString(local.state));
        Assert.Equal(3, local.state.colorModeState!.progress);
        Assert.Equal(1, local.state.GetShapeMastery(ShapeType.Star));
        // The id reached the user file too, so a later start would know the kid as one the server
        // already has.
        Assert.Equal(local.id, SyncWorld.UserFile()!.kids!.Single().id);

        // Rename.
        Accounts.RenameKid("Léa", "Léonie");
        Accounts.SaveUserData();
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);
        world.PumpIdle();
        onServer = Assert.Single(await ServerKids(server, Token));
        // The unchanged id shows that the rename altered the existing kid and did not make a
        // second one.
        Assert.Equal(("Léonie", local.id), (onServer.GetProperty("firstName").GetString(), onServer.GetProperty("id").GetString()));

        // A second kid, then delete the first.
        var tom = Accounts.CreateLocalKid("Tom", null)!;
        tom.FlagUpdate = KidFlagUpdate.STATE_CREATE;
        // A deletion starts as a flag on a kid that stays in the account, so that the chain can
        // tell the server about it. SetCurrentKidFirstNonDelete then has to pass over the flagged
        // kid, which leaves Tom as the current one.
        Accounts.CurrentKid!.FlagUpdate = KidFlagUpdate.STATE_DELETE;
        Accounts.SaveUserData();
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);
        Accounts.SetCurrentKidFirstNonDelete();
        world.PumpIdle();
        onServer = Assert.Single(await ServerKids(server, Token));
        Assert.Equal("Tom", onServer.GetProperty("firstName").GetString());
        Assert.Equal(new[] { "Tom" }, Accounts.ListKids(true)!.Select(k => k.firstname));
        Assert.Equal("Tom", Accounts.CurrentKid!.firstname);
        // Memory and file are checked separately, because a deleted kid left in the file would
        // return at the next start.
        Assert.Equal(new[] { "Tom" }, SyncWorld.UserFile()!.kids!.Select(k => k.firstname));
    }

    [Fact]
    public async Task The_manager_is_busy_while_a_request_is_on_the_network_and_idle_once_its_answer_is_applied()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        LogInWithKid(world, "busy@example.org", "Bo");
        Assert.False(RequestManager.Busy);
        // Armed only after the log-in, whose own fetch would otherwise be the slow one.
        server.Faults.Arm(Fault.Slow, "/api/fetch");
        ResponseRequest? fetched = null;
        Requests.RequestFetch(r => fetched = r);
        world.StepFrames(2); // the fetch leaves; its answer is a second away
        Assert.True(RequestManager.Busy);
        world.PumpIdle();
        Assert.True(fetched!.SuccessRequest());
        Assert.False(RequestManager.Busy);
    }

    [Fact]
    public async Task Requests_answer_at_once_when_there_is_nothing_to_send()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var results = new List<ResponseRequest>();
        // Nobody is logged in yet. The fetch and the forgotten password with a null address each
        // answer through their callback, so index 0 is the fetch and index 1 the password request.
        Requests.RequestFetch(results.Add);
        Requests.RequestChain(results.Add, RequestChainType.ChainAndFetch);
        Requests.RequestForgotPassword(null, results.Add);
        Assert.Equal(2, results.Count); // synchronously; the chain does nothing at all
        Assert.Equal((ConstantRequest.NOT_CONNECTED, ConstantRequest.NOT_CONNECTED, false, TypeTask.TASK_FETCH),
            (results[0].Response(), results[0].Error(), results[0].SuccessRequest(), results[0].TypeTask()));
        Assert.Null(results[0].Param());
        Assert.Equal((ConstantRequest.EMAIL_NULL, false, TypeTask.TASK_FORGOT_PASS), (results[1].Error(), results[1].SuccessRequest(), results[1].TypeTask()));
        Assert.Equal(0, RequestQueue.Instance.Count);

        LogInWithKid(world, "empty@example.org", "Ann");
        results.Clear();
        // The kid was just synchronised and has nothing pending, so the chain would be empty. With
        // an account logged in the callback does run, with EMPTY_CHAIN, unlike the call before the
        // log-in.
        Requests.RequestChain(results.Add, RequestChainType.ChainOnly);
        var empty = Assert.Single(results);
        Assert.Equal((null, ConstantRequest.EMPTY_CHAIN, false, TypeTask.TASK_CHAIN), (empty.Response(), empty.Error(), empty.SuccessRequest(), empty.TypeTask()));
        Assert.Equal(0, RequestQueue.Instance.Count);

        // The empty chain's answer already sits at index 0, so the password request lands at 1 and
        // the refused log-in at 2.
        Requests.RequestForgotPassword("empty@example.org", results.Add);
        Requests.RequestEnter("empty@example.org", "a wrong password", results.Add);
        world.PumpIdle();
        Assert.True(results[1].SuccessRequest());
        Assert.Equal(CheckErrorResponse.UNAUTHORIZED, results[2].Error());
        // The same error text that the callback receives is what this check turns into an
        // exception.
        Assert.Throws<ServerUnauthorizedException>(() => CheckErrorResponse.CheckUnauthorizedException(results[2].Error()));
        Assert.True(Accounts.IsConnected()); // a refused log-in leaves the account as it was
    }

    [Fact]
    public async Task Events_made_before_log_in_are_sent_after_it_with_the_account_token_and_the_merged_kid()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        Accounts.RenameKid("Kid", "Max");
        Accounts.CurrentKid = Accounts.ListKids(true)![0];
        Accounts.CurrentKid!.state.UpdateGameModeState(5, GameModes.Shapes); // not logged in: nothing is sent
        bool called = false;
        // Without an account the two events go to a file of their own, and their callbacks are not
        // called, neither now nor during the frames that follow.
        Requests.RequestEventLaunchGame(_ => called = true);
        Requests.RequestEventEndGame("circle", "s", "e", "Shapes", 5, true, false, 1, 0, null, _ => called = true);
        world.PumpIdle();
        Assert.False(called);
        Assert.Equal(0, server.Faults.Caught + server.Events().Count);

        // The file: root TaskList, a TaskList of Task elements with their members in order.
        var file = XDocument.Load(ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN);
        var stored = file.Root!.Element("TaskList")!.Elements("Task").ToList();
        // Only the launch and end-of-game events are stored. The progress change made before them
        // left no task; it stays in the kid's own state.
        Assert.Equal(2, stored.Count);
        // The sequences are compared element by element, so a change in the order of the stored
        // members fails here as well.
        Assert.Equal(new[] { "url", "typeRequest", "typeTask", "param", "state", "json", "requestChainType" }, stored[0].Elements().Select(e => e.Name.LocalName));
        Assert.Equal(("TASK_EVENTS", "1", "None", "POST"), (stored[0].Element("typeTask")!.Value, stored[0].Element("state")!.Value,
            stored[0].Element("requestChainType")!.Value, stored[0].Element("typeRequest")!.Value));
        Assert.EndsWith("/api/events", stored[0].Element("url")!.Value);
        // The param element is the Base64 form of the UTF-8 bytes of the json element, so both
        // must decode to the same text.
        Assert.Equal(stored[0].Element("json")!.Value, System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(stored[0].Element("param")!.Value)));

        // The log-in page: log in, fetch, merge the kid played before, send it, then the events.
        var (enter, _) = world.LogIn("max@example.org");
        Assert.True(enter.SuccessRequest());
        // Taken over only after the log-in's fetch has been applied. The kid played before then
        // becomes current and is sent like any new one.
        var merged = Accounts.AttachNonLoggedInKid("")!;
        Assert.Equal("Max", merged.firstname);
        Accounts.CurrentKid = merged;
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);
        world.PumpIdle();
        string maxId = Accounts.CurrentKid!.id!;
        Assert.Equal(5, Accounts.CurrentKid.state.shapeModeState!.progress);
        // Sent after the chain that created the kid, because the stored events must carry the id
        // that the server gave it.
        Requests.RequestChain(null, RequestChainType.ChainAndNonLogged);
        world.PumpIdle();

        var events = server.Events();
        Assert.Equal(new[] { "launch", "endLevel" }, events.Select(e => e.Type));
        // The events were made before the kid had a server id, so the id must have been filled in
        // when they were sent.
        Assert.All(events, e => Assert.Equal(maxId, e.KidId));
        // Both files for the time before log-in are gone once their contents are delivered; left
        // in place, they could be merged and sent a second time.
        Assert.False(File.Exists(ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN));
        Assert.False(File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN));
        Assert.Equal(5, JsonDocument.Parse(events[1].Data!).RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public async Task Logging_out_ends_the_session_and_its_answer_leaves_the_fresh_account_alone()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "bye@example.org", "Lou");
        // Copied now, because logging out replaces the user that Token reads from.
        string token = Token;
        kid.state.IncrementShapeMastery(ShapeType.Square); // pending, and its chain is queued
        ResponseRequest? result = null;
        Requests.RequestLogOut(r => result = r);
        // No frame has been stepped yet: the account is already replaced by a fresh local one
        // holding the default kid, without waiting for the server.
        Assert.False(Accounts.IsConnected());
        Assert.Equal(new[] { "Kid" }, Accounts.ListKids(true)!.Select(k => k.firstname));
        world.PumpIdle();
        Assert.True(result!.SuccessRequest(), result.ToString());
        // The same check as before the answer. An answer that still belonged to the old account
        // would bring Lou back here.
        Assert.Equal(new[] { "Kid" }, Accounts.ListKids(true)!.Select(k => k.firstname));
        Assert.Null(Accounts.GetEmailAccount());
        // The fresh kid is flagged for creation because no server knows it yet.
        Assert.Equal(KidFlagUpdate.STATE_CREATE, Accounts.CurrentKid!.FlagUpdate);
        using var http = server.NewClient();
        using var fetch = await http.GetAsync("/api/fetch?token=" + Uri.EscapeDataString(token));
        // The old token is refused, so the session has ended on the server and not only in the
        // game.
        Assert.Equal(401, (int)fetch.StatusCode);
    }

    [Fact]
    public async Task A_change_made_while_a_chain_is_on_its_way_is_not_taken_for_sent_and_travels_next()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "race@example.org", "Ivy");
        // A rename queues nothing by itself, so the queue stays empty until the chain is requested
        // below.
        Accounts.RenameKid("Ivy", "Ivy Rose");
        Accounts.SaveUserData();
        ResponseRequest? first = null;
        Requests.RequestChain(r => first = r, RequestChainType.ChainAndFetch); // built now: carries "Ivy Rose"
        Accounts.CurrentKid!.state.IncrementColorMastery(ShapeColor.Blue);    // after: travels in its own chain
        Assert.Equal(2, RequestQueue.Instance.Count);
        // The second chain is taken out of the queue before it leaves: only the first is answered here.
        RequestQueue.Instance.RemoveTask(RequestQueue.Instance.GetTaskList()[1]);
        world.PumpIdle();
        Assert.True(first!.SuccessRequest());
        var local = Accounts.CurrentKid!;
        Assert.Same(kid, local);                                   // kept through the fetch: its change is not delivered
        // STATE_UPDATE says there is still something to send, and STATE_NONE for sending says that
        // it is not on its way. Had the answer cleared both, the blue mastery would never be sent.
        Assert.Equal((KidFlagUpdate.STATE_UPDATE, KidFlagSend.STATE_NONE), (local.FlagUpdate, local.flagSend));
        Assert.Equal(1, local.state.GetColorMastery(ShapeColor.Blue));
        var onServer = Assert.Single(await ServerKids(server, Token));
        Assert.Equal("Ivy Rose", onServer.GetProperty("firstName").GetString());
        // Blue is the kid's only colour progress, so the absence of the tracker's element shows
        // that the first chain was built before the change.
        Assert.DoesNotContain("ColorMasteryTracker", onServer.GetProperty("state").GetString());

        // Nothing new has changed since; the flag left on the kid is enough for this chain to
        // carry the blue mastery.
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);
        world.PumpIdle();
        onServer = Assert.Single(await ServerKids(server, Token));
        Assert.Equal(1, FileManager.DeserializeDataFromString<KidState>(onServer.GetProperty("state").GetString())!.GetColorMastery(ShapeColor.Blue));
        Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (Accounts.CurrentKid!.FlagUpdate, Accounts.CurrentKid.flagSend));
    }

    [Theory]
    [InlineData("renamed")]
    [InlineData("deleted")]
    public async Task A_kid_changed_while_its_creation_is_on_its_way_is_created_once_then_changed(string change)
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        world.LogIn($"once-{change}@example.org");
        var kid = Accounts.CreateLocalKid("Kid", null)!;
        Accounts.CurrentKid = kid;
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);   // on the network now, with the creation
        // The kid has no server id yet. If this chain were to send a second creation, the server
        // would end with two kids and the single-kid check below would fail.
        kid.state.IncrementShapeMastery(ShapeType.Star);               // a chain built before the creation is answered
        if (change == "renamed") Accounts.RenameKid("Kid", "Anna");
        else kid.FlagUpdate = KidFlagUpdate.STATE_DELETE;
        Accounts.SaveUserData();
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);   // and another
        world.PumpIdle();

        var kids = await ServerKids(server, Token);
        if (change == "deleted")
        {
            Assert.Empty(kids);
            Assert.Empty(Accounts.ListKids(false)!);
            // The file may still hold the kid as long as it is flagged for deletion. What must not
            // be there is a kid that would come back to life at the next start.
            Assert.DoesNotContain(SyncWorld.UserFile()!.kids!, k => k.FlagUpdate != KidFlagUpdate.STATE_DELETE);
            return;
        }
        var onServer = Assert.Single(kids);
        Assert.Equal("Anna", onServer.GetProperty("firstName").GetString());
        // The star mastery was added after the creation was built and must arrive by a later
        // chain, together with the new name.
        Assert.Equal(1, FileManager.DeserializeDataFromString<KidState>(onServer.GetProperty("state").GetString())!.GetShapeMastery(ShapeType.Star));
        var local = Assert.Single(Accounts.ListKids(true)!);
        Assert.Equal((onServer.GetProperty("id").GetString(), "Anna"), (local.id, local.firstname));
        Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (local.FlagUpdate, local.flagSend));
        Assert.Equal(local.id, Assert.Single(SyncWorld.UserFile()!.kids!).id);
    }

    [Fact]
    public async Task A_created_kid_read_back_before_a_fetch_replaced_it_is_changed_not_created_again()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        world.LogIn("read-back@example.org");
        Accounts.CurrentKid = Accounts.CreateLocalKid("Kid", null)!;
        Requests.RequestChain(null, RequestChainType.ChainOnly); // no fetch: the kid keeps its creation, now with an id
        world.PumpIdle();
        string id = Assert.Single(await ServerKids(server, Token)).GetProperty("id").GetString()!;
        var stored = Assert.Single(SyncWorld.UserFile()!.kids!);
        // An unusual pair: the kid has its server id but is still flagged for creation, because no
        // fetch came to replace it with the server's copy.
        Assert.Equal((id, KidFlagUpdate.STATE_CREATE), (stored.id, stored.FlagUpdate));

        // The next run reads it back unsent; renamed before anything was fetched, it stays the same kid.
        Wobbleport.Tests.Accounts.TempDataFolder.ForgetSingletons();
        Accounts.RenameKid("Kid", "Anna");
        Accounts.SaveUserData();
        Requests.RequestChain(null, RequestChainType.ChainAndFetch);
        world.PumpIdle();
        var onServer = Assert.Single(await ServerKids(server, Token));
        // With the creation flag alone the kid would be sent as new and the server would hold two.
        // The same id on a single kid shows that the known id turned the creation into a change.
        Assert.Equal((id, "Anna"), (onServer.GetProperty("id").GetString(), onServer.GetProperty("firstName").GetString()));
        Assert.Equal(id, Assert.Single(Accounts.ListKids(true)!).id);
    }

    [Fact]
    public async Task At_the_end_of_the_program_the_answer_on_its_way_is_applied_and_saved_and_nothing_more_is_sent()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "last@example.org", "Zoe");
        // Makes the event fail so that it is kept in the failed-request file, from where the chain
        // below picks it up.
        server.Faults.Arm(Fault.ServerError, "/api/events");
        Requests.RequestEventEndGame("kept", "s", "e", "Colors", 1, true, false, 0, 0, null, null);
        world.PumpIdle();
        // A delay of 300 ms keeps the chain's answer on its way when the frames stop, so
        // FinishBeforeExit is what has to wait for it.
        server.Faults.SlowBy = TimeSpan.FromMilliseconds(300);
        server.Faults.Arm(Fault.Slow, "/api/chain");
        // Taken as a baseline, because the failed event has already been caught once. Exactly one
        // more request may be caught after this.
        int caught = server.Faults.Caught;

        // The last frames: a chain goes out (with the failed event, so its answer is read on a worker), and another
        // change queues a second one behind it. Then the frames stop.
        kid.state.IncrementColorMastery(ShapeColor.Red);
        kid.state.IncrementColorMastery(ShapeColor.Blue);
        Assert.Equal(2, RequestQueue.Instance.Count);
        // No frame is stepped from here on, so applying the answer and saving the user file must
        // both happen within this call.
        RequestManager.FinishBeforeExit(RequestManager.ExitWait);

        Assert.Equal(caught + 1, server.Faults.Caught);             // the queued chain stayed queued
        Assert.False(File.Exists(ConstantPath.PATH_CACHE_REQUESTS)); // the event the answered chain carried is delivered
        var stored = Assert.Single(SyncWorld.UserFile()!.kids!);
        var inMemory = Assert.Single(Accounts.ListKids(true)!);
        stored.state.lastUpdate = inMemory.state.lastUpdate; // reading a kid with a pending change stamps it with the time of reading
        Assert.Equal(FileManager.SerializeDataToString(inMemory.state), FileManager.SerializeDataToString(stored.state));
        Assert.Equal((1, 1), (stored.state.GetColorMastery(ShapeColor.Red), stored.state.GetColorMastery(ShapeColor.Blue)));
        Assert.Equal((kid.id, KidFlagUpdate.STATE_UPDATE), (stored.id, stored.FlagUpdate)); // the blue one is still to send
        var onServer = FileManager.DeserializeDataFromString<KidState>(Assert.Single(await ServerKids(server, Token)).GetProperty("state").GetString())!;
        // The server has only red, 1 and 0, while the user file has both, 1 and 1. The missing
        // blue matches the update flag that is still set on the stored kid.
        Assert.Equal((1, 0), (onServer.GetColorMastery(ShapeColor.Red), onServer.GetColorMastery(ShapeColor.Blue)));
    }

    [Fact]
    public async Task A_kid_changed_before_a_fetch_is_kept_through_it_and_its_change_goes_in_a_chain_right_after()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "keep@example.org", "Max");
        Accounts.RenameKid("Max", "Maxime"); // not sent yet
        Accounts.SaveUserData();
        ResponseRequest? fetched = null;
        // Only a fetch is asked for. The server still says Max at that moment, so a fetch that
        // simply replaced the kid would undo the rename.
        Requests.RequestFetch(r => fetched = r);
        world.PumpIdle();
        Assert.True(fetched!.SuccessRequest());
        var onServer = Assert.Single(await ServerKids(server, Token));
        // No chain was requested by the test, so the new name can have reached the server only
        // through the one that follows the fetch.
        Assert.Equal(("Maxime", kid.id), (onServer.GetProperty("firstName").GetString(), onServer.GetProperty("id").GetString()));
        Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (Accounts.CurrentKid!.FlagUpdate, Accounts.CurrentKid.flagSend));
        Assert.Equal(new[] { "Maxime" }, SyncWorld.UserFile()!.kids!.Select(k => k.firstname));
    }

    [Fact]
    public async Task A_kid_made_on_another_device_reaches_the_user_file_with_the_fetch_that_brings_it()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        LogInWithKid(world, "two-devices@example.org", "Pia");
        using (var http = server.NewClient())
        {
            // Posted straight to the server with the account's token, so the game knows nothing of
            // Rui until it fetches.
            string kid = JsonSerializer.Serialize(new { token = Token, kid = new { firstName = "Rui", state = "<KidState />" } });
            // With two dollar signs only doubled braces insert a value, so the single braces of
            // the JSON can stand as they are.
            using var body = new StringContent($$"""{"requests": [{"method": "POST", "resource": "/kids", "body": {{kid}}}]}""", System.Text.Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync("/api/chain", body);
            Assert.Equal(200, (int)answer.StatusCode);
        }
        ResponseRequest? fetched = null;
        Requests.RequestFetch(r => fetched = r);
        world.PumpIdle();
        Assert.True(fetched!.SuccessRequest());
        // The file is read, not the list in memory, because a kid that was only in memory would be
        // missing after a restart.
        Assert.Equal(["Pia", "Rui"], SyncWorld.UserFile()!.kids!.Select(k => k.firstname).Order());
    }

    [Fact]
    public async Task An_event_the_server_took_is_answered_as_delivered_and_is_never_sent_again()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "taken@example.org", "Una");
        ResponseRequest? answer = null;
        Requests.RequestEventEndGame("taken", "s", "e", "Colors", 1, true, false, 0, 0, null, r => answer = r);
        world.PumpIdle();
        Assert.True(answer!.SuccessRequest());
        Assert.Null(answer.Error());
        // The event went through at the first attempt, so there is no failed request for a later
        // chain to pick up.
        Assert.False(File.Exists(ConstantPath.PATH_CACHE_REQUESTS));
        kid.state.IncrementColorMastery(ShapeColor.Red); // the next chain
        world.PumpIdle();
        // The chain above would have carried the event again had it been kept, and the server
        // would then list two.
        Assert.Single(server.Events());
    }

    [Fact]
    public async Task A_chain_that_carried_the_failed_events_and_got_no_answer_keeps_them_for_the_next()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "no-answer@example.org", "Ola");
        // A server error, unlike a refused log-in, leaves the event waiting in the failed-request
        // file for another attempt.
        server.Faults.Arm(Fault.ServerError, "/api/events");
        Requests.RequestEventEndGame("failed once", "s", "e", "Colors", 1, true, false, 0, 0, null, null);
        world.PumpIdle();
        Assert.Single(CacheRequestManager.Instance.GetCacheRequests()!.tasks);

        server.Faults.Arm(Fault.Hang, "/api/chain");
        ResponseRequest? chain = null;
        Requests.RequestChain(r => chain = r, RequestChainType.ChainAndFetch); // carries the failed event
        // Frame time runs the time-out down, so stepping many frames gets the hanging chain given
        // up without really waiting that long.
        world.StepFrames(1201);
        world.PumpIdle();
        Assert.Equal(ConstantRequest.TIME_OUT, chain!.Error());
        // No answer means no proof of delivery, so the event must still be in the file. Removing
        // it when the chain was sent would have lost it here.
        Assert.Single(CacheRequestManager.Instance.GetCacheRequests()!.tasks);

        server.Faults.Disarm();
        kid.state.IncrementColorMastery(ShapeColor.Red);
        world.PumpIdle();
        Assert.False(File.Exists(ConstantPath.PATH_CACHE_REQUESTS));
        // Exactly one entry: the event was neither lost by the two failures nor delivered twice.
        Assert.Equal(new[] { "failed once" }, server.Events().Select(e => JsonDocument.Parse(e.Data!).RootElement.GetProperty("word").GetString()));
    }

    [Fact]
    public async Task A_fetch_that_gives_back_the_progress_its_chain_sent_keeps_this_devices_progress()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, "same@example.org", "Sam");
        // Kept apart from the kid, since the fetch replaces the kid object while this progress
        // object must survive.
        var progress = kid.state;
        progress.IncrementShapeMastery(ShapeType.Star); // asks for its chain
        progress.IncrementColorMastery(ShapeColor.Red); // and another
        // Taken after both changes and before any frame, so it is the final text that the server
        // and the user file have to match.
        string sent = FileManager.SerializeDataToString(progress)!;
        world.PumpIdle();
        var local = Accounts.CurrentKid!;
        Assert.NotSame(kid, local);               // the server's copy of the kid
        Assert.Same(progress, local.state);       // with this device's progress, which is the text the server holds
        Assert.Equal(sent, Assert.Single(await ServerKids(server, Token)).GetProperty("state").GetString());
        Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (local.FlagUpdate, local.flagSend));
        Assert.Equal(sent, FileManager.SerializeDataToString(SyncWorld.UserFile()!.kids!.Single().state));

        // Progress made after the chains were answered goes with the next one, from the kid in the list.
        local.state.IncrementShapeMastery(ShapeType.Star);
        world.PumpIdle();
        // One star from before the fetch and one from after make 2. A result of 1 would mean that
        // the later change was made on an object the game no longer sends.
        Assert.Equal(2, FileManager.DeserializeDataFromString<KidState>(Assert.Single(await ServerKids(server, Token)).GetProperty("state").GetString())!
            .GetShapeMastery(ShapeType.Star));
    }

    [Fact]
    public async Task Only_the_events_a_chain_carried_leave_the_failed_request_file()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        LogInWithKid(world, "events@example.org", "Eve");
        server.Faults.Arm(Fault.ServerError, "/api/events");
        Requests.RequestEventEndGame("one", "s", "e", "Colors", 1, true, false, 0, 0, null, null);
        Requests.RequestEventEndGame("two", "s", "e", "Colors", 2, true, false, 0, 0, null, null);
        world.PumpIdle();
        server.Faults.Disarm();
        // The failed events are kept in the order in which they were made, and the chain delivers
        // them in that order too.
        Assert.Equal(new[] { "one", "two" }, CacheRequestManager.Instance.GetCacheRequests()!.tasks.Select(Word));
        Assert.All(CacheRequestManager.Instance.GetCacheRequests()!.tasks, t => Assert.Equal(ConstantRequest.STATE_RECEIVE, t.state));

        Requests.RequestChain(null, RequestChainType.ChainOnly);                // carries "one" and "two"
        // Built by hand and put straight into the file while the chain is queued. If the answer
        // emptied the whole file instead of removing what the chain carried, this event would be
        // lost.
        var late = new RequestTask("https://late.example/api/events", "POST", TypeTask.TASK_EVENTS, null,
            EncodeJSON.CreateParam_RequestEventsEndGame(Token, null, "three", "s", "e", "Colors", 3, true, false, 0, 0, null, null), null);
        Requests.PutInCacheRequestsEvents(late);                                // appended before the answer
        world.PumpIdle();
        // The third event is in the file but not on the server, since the chain's contents were
        // fixed before it was added.
        Assert.Equal(new[] { "one", "two" }, server.Events().Select(e => JsonDocument.Parse(e.Data!).RootElement.GetProperty("word").GetString()));
        Assert.Equal(new[] { "three" }, CacheRequestManager.Instance.GetCacheRequests()!.tasks.Select(Word));

        // The log-out chain also carries the failed events. It takes the last one, which brings
        // the server to three and leaves no reason for the file to exist.
        Requests.RequestChain(null, RequestChainType.ChainAndLogOut);
        world.PumpIdle();
        Assert.False(File.Exists(ConstantPath.PATH_CACHE_REQUESTS));
        Assert.Equal(3, server.Events().Count);

        // Reads event, data and word one level inside the other. A missing level throws, while a
        // word that is null gives null.
        static string? Word(RequestTask t) => JsonDocument.Parse(t.json).RootElement.GetProperty("event").GetProperty("data").GetProperty("word").GetString();
    }

    /// <summary>
    /// The names are texts so that "down", which means a stopped server and is no Fault value, can
    /// stand beside the others. The rest must be exact Fault names because Enum.Parse reads them
    /// back.
    /// </summary>
    public static TheoryData<string> Faults() => new() { "down", nameof(Fault.Hang), nameof(Fault.ServerError), nameof(Fault.GarbageJson),
        nameof(Fault.WrongTypes), nameof(Fault.Unauthorized), nameof(Fault.DropMidAnswer) };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task During_a_fault_the_game_plays_on_and_the_next_chain_carries_everything(string fault)
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var kid = LogInWithKid(world, $"fault-{fault.ToLowerInvariant()}@example.org", "Kai");
        var failures = new List<ResponseRequest>();

        // A stopped server refuses the connection, whereas an armed fault lets the request through
        // and spoils the answer. Both must leave the game in the same state.
        if (fault == "down") await server.StopAsync();
        else server.Faults.Arm(Enum.Parse<Fault>(fault));
        Requests.RequestEventEndGame("during", "s", "e", "Shapes", 1, false, false, 2, 1, null, failures.Add);
        // Each step queues a chain of its own, so with the event before them four requests are
        // waiting.
        for (int i = 0; i < 3; i++) Accounts.CurrentKid!.state.IncrementShapeMastery(ShapeType.Circle);
        // The progress changes take no callback, so one is attached to the last queued task. Of
        // the four requests only the event and this last chain report, which is why two failures
        // are expected.
        RequestQueue.Instance.GetTaskList()[^1].callback = failures.Add;
        if (fault == nameof(Fault.Hang))
        {
            long before = Time.FrameCount;
            world.StepFrames(4 * 1201); // four requests, each given up after 20 s of frames; the frames never wait
            Assert.Equal(before + 4 * 1201, Time.FrameCount);
        }
        world.PumpIdle();
        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.False(f.SuccessRequest()));
        if (fault == nameof(Fault.Unauthorized)) Assert.All(failures, f => Assert.Equal(CheckErrorResponse.UNAUTHORIZED, f.Error()));
        if (fault == nameof(Fault.Hang)) Assert.All(failures, f => Assert.Equal(ConstantRequest.TIME_OUT, f.Error()));
        var local = Accounts.CurrentKid!;
        // Still the same object, because no fetch succeeded that could have replaced it.
        Assert.Same(kid, local);
        // The failed chains took back their sending mark but left the update flag, which is what
        // makes the next chain send the progress again.
        Assert.Equal((KidFlagUpdate.STATE_UPDATE, KidFlagSend.STATE_NONE), (local.FlagUpdate, local.flagSend));
        Assert.Equal(3, local.state.GetShapeMastery(ShapeType.Circle));
        // Only the event is kept as a request. The three chains need no copy, since what they
        // carried is still in the kid and its flag.
        Assert.Single(CacheRequestManager.Instance.GetCacheRequests()!.tasks);
        var onDisk = SyncWorld.UserFile()!.kids!.Single();
        // The user file has the same flag and count, so the progress would survive a restart
        // during the fault.
        Assert.Equal((KidFlagUpdate.STATE_UPDATE, 3), (onDisk.FlagUpdate, onDisk.state.GetShapeMastery(ShapeType.Circle)));

        if (fault == "down") await server.StartAsync();
        else server.Faults.Disarm();
        // A single new change is enough to recover: its chain takes the three circles from before,
        // this green one and the failed event.
        Accounts.CurrentKid!.state.IncrementColorMastery(ShapeColor.Green);
        world.PumpIdle();
        var state = FileManager.DeserializeDataFromString<KidState>(Assert.Single(await ServerKids(server, Token)).GetProperty("state").GetString())!;
        Assert.Equal((3, 1), (state.GetShapeMastery(ShapeType.Circle), state.GetColorMastery(ShapeColor.Green)));
        // For each fault the event arrives exactly once, including the case where the connection
        // broke in the middle of an answer.
        Assert.Equal(new[] { "during" }, server.Events().Select(e => JsonDocument.Parse(e.Data!).RootElement.GetProperty("word").GetString()));
        Assert.False(File.Exists(ConstantPath.PATH_CACHE_REQUESTS));
        Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (Accounts.CurrentKid!.FlagUpdate, Accounts.CurrentKid.flagSend));
    }

    [Fact]
    public async Task Without_a_window_a_hanging_request_is_given_its_time_out_in_real_time_as_well_as_in_frames()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        world.LogIn("real-time@example.org");
        // Both settings are static and shared with other tests, so the old time-out is kept here
        // and the finally block restores it and switches real-time waiting off.
        float timeOut = AsyncHttpRequest.timeOut;
        AsyncHttpRequest.timeOut = 1f;
        AsyncHttpRequest.waitInRealTimeToo = true;
        try
        {
            server.Faults.Arm(Fault.Hang);
            ResponseRequest? fetch = null;
            var started = System.Diagnostics.Stopwatch.StartNew();
            Requests.RequestFetch(f => fetch = f);
            // These frames go well past the one-second limit, so if frame time alone counted, the
            // fetch would already have been given up.
            world.StepFrames(90); // three seconds of frames, stepped in far less than a second
            // Checked only while clearly less than a second has really passed. On a slow machine
            // the 90 frames may take longer, and the time-out may then rightly have come.
            if (started.Elapsed < TimeSpan.FromSeconds(0.9)) Assert.Null(fetch);
            while (fetch == null && started.Elapsed < TimeSpan.FromSeconds(20)) world.StepFrames(1);
            // If the loop ended after 20 s without an answer, fetch is still null and the
            // comparison fails instead of throwing.
            Assert.Equal(ConstantRequest.TIME_OUT, fetch?.Error());
            // The lower bound shows that the real second was waited out, not only the second of
            // frames.
            Assert.True(started.Elapsed >= TimeSpan.FromSeconds(1), $"given up after {started.Elapsed.TotalSeconds:0.00} s");
        }
        finally
        {
            AsyncHttpRequest.timeOut = timeOut;
            AsyncHttpRequest.waitInRealTimeToo = false;
            server.Faults.Disarm();
        }
    }
}
