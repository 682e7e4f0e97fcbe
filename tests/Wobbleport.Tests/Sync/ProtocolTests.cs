/*
 * Pins the exact text of the sync requests and the reading of their answers by calling the
 * encoder, decoder, address check and device id code directly. Request bodies are compared
 * character by character, so renaming, reordering or re-escaping a member fails a row here.
 * Answers are fed in as an error text, a body text and sometimes the raw bytes, and the tests look
 * at the resulting reading objects. The chain and device id tests first open a SyncWorld, because
 * that code works on shared accounts and on a config folder; the others need no set-up.
 */
using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Xunit;

namespace Wobbleport.Tests.Sync;

/// <summary>The wire format: the bodies the game writes and how it reads the answers, with no server involved.</summary>
public class ProtocolTests
{
    /// <summary>
    /// Rows of name, produced body and expected body. The encoder runs while the rows are being
    /// built, so an exception in it shows up as failing test data, not as one failing case. The
    /// expected texts keep letters such as ä, and also &lt; and +, unescaped, while a quote becomes
    /// \". Some nulls are written out (token, kidId, word, a new kid's state) and others drop the
    /// member (phone, label, extra, picture); an empty gender is dropped too.
    /// </summary>
    public static TheoryData<string, string, string> Bodies() => new()
    {
        {
            "log-in",
            EncodeJSON.CreateParam_RequestEnter("k3y", "ann@example.org", "pässword\"1", "fr", "0a1b", "android", "Linux 6.1", "Desktop X64"),
            """{"apiKey":"k3y","user":{"email":"ann@example.org","locale":"fr","password":"pässword\"1"},"device":{"vendorId":"0a1b","platform":"android","version":"Linux 6.1","product":"Desktop X64"}}"""
        },
        { "forgot password", EncodeJSON.CreateParam_RequestForgotPassword("ann@example.org"), """{"user":{"email":"ann@example.org"}}""" },
        {
            "support with token and phone",
            EncodeJSON.CreateParam_FeedBackJSON("tok", "ann@example.org", "+33 1", "Bonjour", "ctx"),
            """{"token":"tok","ticket":{"email":"ann@example.org","phone":"+33 1","message":"Bonjour","context":"ctx"}}"""
        },
        {
            "support without token or phone",
            EncodeJSON.CreateParam_FeedBackJSON(null, "ann@example.org", null, "Hi", "ctx"),
            """{"ticket":{"email":"ann@example.org","message":"Hi","context":"ctx"}}"""
        },
        {
            "launch event, not logged in",
            EncodeJSON.CreateParam_RequestEventsLaunch(null, null, "2024-03-01T14:05:09+01:00:00"),
            """{"token":null,"event":{"type":"launch","data":{"kidId":null,"start":"2024-03-01T14:05:09+01:00:00","at":""}}}"""
        },
        {
            "end-of-level event with label and extra",
            EncodeJSON.CreateParam_RequestEventsEndGame("tok", "k1", "red", "s", "e", "Colors", 3, true, false, 2, 1, "lbl", "x"),
            """{"token":"tok","event":{"type":"endLevel","data":{"kidId":"k1","word":"red","start":"s","end":"e","exercice":"Colors","level":3,"success":true,"abort":false,"tryCount":2,"clueCount":1,"label":"lbl","extra":"x"}}}"""
        },
        {
            "end-of-level event without label or extra",
            EncodeJSON.CreateParam_RequestEventsEndGame("tok", "k1", null, "s", "e", "Shapes", 0, false, true, 0, 0, null, null),
            """{"token":"tok","event":{"type":"endLevel","data":{"kidId":"k1","word":null,"start":"s","end":"e","exercice":"Shapes","level":0,"success":false,"abort":true,"tryCount":0,"clueCount":0}}}"""
        },
        {
            "kid creation with picture and gender",
            EncodeJSON.CreateParam_RequestCreateKid("tok", "Zoé", "iVBOR", "<KidState />", "girl"),
            """{"token":"tok","kid":{"firstName":"Zoé","pictureData":"iVBOR","gender":"girl","at":"","state":"<KidState />"}}"""
        },
        {
            "kid creation, bare",
            EncodeJSON.CreateParam_RequestCreateKid(null, "Kid", null, null, ""),
            """{"token":null,"kid":{"firstName":"Kid","at":"","state":null}}"""
        },
        {
            "kid change: gender before picture, no at",
            EncodeJSON.CreateParam_RequestUpdateKid("tok", "Léo", "iVBOR", false, "<KidState />", "boy"),
            """{"token":"tok","kid":{"firstName":"Léo","gender":"boy","pictureData":"iVBOR","state":"<KidState />"}}"""
        },
        {
            "kid deletion",
            EncodeJSON.CreateParam_RequestUpdateKid("tok", "Léo", null, true, "<KidState />", null),
            """{"token":"tok","kid":{"firstName":"Léo","active":false,"state":"<KidState />"}}"""
        },
        { "log-out", EncodeJSON.CreateParam_RequestLogout(null), """{"token":null}""" },
    };

    /// <summary>
    /// Member order counts because the comparison is on text: creation puts pictureData before
    /// gender, a change puts gender before pictureData, and both orders are pinned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_keep_their_member_order_nulls_and_optional_members(string what, string actual, string expected)
    {
        // The message carries the row's name and both full texts, since a long body shortened by
        // the usual equality message would hide where the two differ.
        Assert.True(expected == actual, $"{what}:\n expected {expected}\n actual   {actual}");
        // Parsing throws on malformed JSON, which guards against an expected text that was itself
        // typed wrong and matched by an equally wrong encoder.
        using var _ = JsonDocument.Parse(actual);
    }

    /// <summary>
    /// Hours and minutes must carry the same sign: -3 and -30 add up to -03:30, whereas -3 and +30
    /// would give -02:30. A zero offset is written with a plus sign.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "2024-03-01T14:05:09+01:00:00")]
    [InlineData(-5, 0, "2024-03-01T14:05:09-05:00:00")]
    [InlineData(0, 0, "2024-03-01T14:05:09+00:00:00")]
    [InlineData(5, 30, "2024-03-01T14:05:09+05:30:00")]
    [InlineData(-3, -30, "2024-03-01T14:05:09-03:30:00")]
    public void The_time_text_gives_the_local_time_and_its_offset_in_hours_minutes_seconds(int hours, int minutes, string expected)
    {
        // The clock part stays 14:05:09 in each row because the offset is stated beside the local
        // time, not applied to it.
        var time = new DateTimeOffset(2024, 3, 1, 14, 5, 9, new TimeSpan(hours, minutes, 0));
        Assert.Equal(expected, EncodeJSON.UtcTime(time));
        // The overload without an argument depends on the moment of the run, so its shape is
        // checked and not its value.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d[+-]\d\d:\d\d:\d\d$", EncodeJSON.UtcTime());
    }

    /// <summary>
    /// Letters, digits, - and _ pass through unchanged. In the second row an unescaped &amp; would
    /// start a new query parameter and # would end the query, so they become %26 and %23. A null
    /// token still gives the parameter, with an empty value.
    /// </summary>
    [Theory]
    [InlineData("AbCd-_09xyzAbCd-_09xyzAbCd-_09xyzAbCd-_09xy", "?token=AbCd-_09xyzAbCd-_09xyzAbCd-_09xyzAbCd-_09xy")]
    [InlineData("a&admin=1 #", "?token=a%26admin%3D1%20%23")]
    [InlineData(null, "?token=")]
    public void The_fetch_token_is_escaped_for_the_query(string? token, string expected) =>
        Assert.Equal(expected, EncodeJSON.CreateParam_RequestFetch(token));

    /// <summary>
    /// The suffix starts at the last slash and includes it, so ".../api/events" gives "/events". An
    /// address without a slash gives an empty text, not the whole address and not null.
    /// </summary>
    [Theory]
    [InlineData("https://api.example/api/events", "/events")]
    [InlineData("https://api.example/api", "/api")]
    [InlineData("events", "")]
    [InlineData("", "")]
    public void A_task_names_the_last_piece_of_its_address(string url, string suffix) =>
        Assert.Equal(suffix, new RequestTask { url = url }.GetUrlSuffix());

    /// <summary>
    /// Mixes kids that need a request with kids that need none, then checks which requests come
    /// out, in what order and with which members. The second half marks the pending kids as sent,
    /// to see what remains of a chain when no kid has anything to say.
    /// </summary>
    [Fact]
    public void A_chain_carries_pending_kids_in_list_order_then_what_its_type_adds()
    {
        using var world = new SyncWorld(null);
        var accounts = SyncWorld.Accounts;
        // The characters +, / and = have a meaning in a query, so this token shows where escaping
        // happens: the fetch resource must carry tok%2B%2F%3D, while JSON bodies keep it as it is.
        accounts.user!.token = "tok+/=";
        var created = accounts.CurrentKid!;                         // "Kid", to be created
        var deleted = new KidData { id = "abc", firstname = "Old" };
        deleted.FlagUpdate = KidFlagUpdate.STATE_DELETE;
        var sent = new KidData { id = "s1", firstname = "Sent" };
        sent.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
        sent.flagSend = KidFlagSend.STATE_SEND;                     // delivered already: nothing
        // The slash in this id would split the resource path into one more segment if left alone;
        // the request has to name /kids/p%2F1.
        var avatar = new KidData { id = "p/1", firstname = "Pic", pictureData = "iVBOR", gender = "girl" };
        avatar.FlagUpdate = KidFlagUpdate.STATE_UPDATE_WITH_AVATAR;
        var plain = new KidData { id = "n1", firstname = "Plain" };  // no change: nothing
        // These follow the current kid in the list, so the expected order is created, deleted,
        // avatar. The sent and the unchanged kid sit between and after them to prove that skipping
        // leaves no gap.
        accounts.user.kids!.AddRange(new[] { deleted, sent, avatar, plain });

        string body = EncodeJSON.CreateParam_RequestChain(RequestChainType.ChainAndFetch, out var snapshot)!;
        using var doc = JsonDocument.Parse(body);
        var requests = doc.RootElement.GetProperty("requests").EnumerateArray().ToList();
        // The fetch comes last, after the kid changes, so a server working through the list in
        // order answers it with those changes included.
        Assert.Equal(
            new[] { "POST /kids", "PUT /kids/abc", "PUT /kids/p%2F1", "GET /fetch?token=tok%2B%2F%3D" },
            requests.Select(r => r.GetProperty("method").GetString() + " " + r.GetProperty("resource").GetString()));
        var create = requests[0].GetProperty("body");
        Assert.Equal("tok+/=", create.GetProperty("token").GetString());
        // This kid has neither picture nor gender, and those members are left out instead of being
        // sent as null.
        Assert.Equal(new[] { "firstName", "at", "state" }, create.GetProperty("kid").EnumerateObject().Select(p => p.Name));
        // The kid's state travels as an XML document inside a JSON string.
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", create.GetProperty("kid").GetProperty("state").GetString());
        var delete = requests[1].GetProperty("body").GetProperty("kid");
        // A deletion is a PUT with active set to false, not a request with the DELETE method.
        Assert.Equal(new[] { "firstName", "active", "state" }, delete.EnumerateObject().Select(p => p.Name));
        Assert.False(delete.GetProperty("active").GetBoolean());
        Assert.Equal(new[] { "firstName", "gender", "pictureData", "state" }, requests[2].GetProperty("body").GetProperty("kid").EnumerateObject().Select(p => p.Name));
        // The fetch has its token in the query, so the body member must be missing altogether, not
        // null.
        Assert.False(requests[3].TryGetProperty("body", out _));
        // The snapshot lists the kids in the order of their requests and leaves out the skipped
        // ones, so position 1 in it belongs to request 1.
        Assert.Equal(new[] { created, deleted, avatar }, snapshot.Kids.Select(k => k.Kid));

        // With the three marked as sent no kid is pending: a bare chain then has nothing to carry
        // and gives null, while a log-out chain still holds its own request.
        created.flagSend = deleted.flagSend = avatar.flagSend = KidFlagSend.STATE_SEND;
        Assert.Null(EncodeJSON.CreateParam_RequestChain(RequestChainType.ChainOnly, out _));
        string logout = EncodeJSON.CreateParam_RequestChain(RequestChainType.ChainAndLogOut, out _)!;
        Assert.Equal("""{"requests":[{"method":"POST","resource":"/logout","body":{"token":"tok+/="}}]}""", logout);
    }

    /// <summary>
    /// Holds a single ShapeMasteryTracker element, yet the fetch test expects an array of 11 from
    /// it: the length of the array does not follow the number of elements in the document.
    /// </summary>
    const string State = "<?xml version=\"1.0\" encoding=\"utf-16\"?><KidState><totalTime>42</totalTime><ShapeMasteryTracker>3</ShapeMasteryTracker></KidState>";

    /// <summary>
    /// The three kids cover right types plus an unknown member, wrong types throughout, and missing
    /// members. A bad member costs that member alone; its kid keeps its place in the list.
    /// </summary>
    [Fact]
    public void A_fetch_answer_reads_only_members_of_the_right_type()
    {
        string answer = JsonSerializer.Serialize(new
        {
            user = new { email = "ann@example.org" },
            kids = new object[]
            {
                new { firstName = "Ann", id = "a1", gender = "girl", picture = "https://x.example/api/kid-picture?id=9", state = State, extra = 1 },
                new { firstName = 7, id = 12, gender = false, picture = (string?)null, state = "not xml" },
                new { firstName = "Bob", id = "b2" },
            },
        });
        var reading = DecodeJSON.DecodeJSON_requestFetch(null, answer);
        Assert.True(reading.Success);
        Assert.True(reading.HasKids);
        Assert.Equal("ann@example.org", reading.Email);
        Assert.Equal(new[] { "Ann", null, "Bob" }, reading.Kids.Select(k => k.firstname));
        Assert.Equal(new[] { "a1", null, "b2" }, reading.Kids.Select(k => k.id));
        Assert.Equal("girl", reading.Kids[0].gender);
        Assert.Null(reading.Kids[1].gender);
        // The picture's file name is the MD5 hash of its address plus .png, so the same address
        // gives the same name and a new address a new one.
        Assert.Matches("^[0-9a-f]{32}\\.png$", reading.Kids[0].pictureName);
        Assert.Equal(MD5Hasher.Hash("https://x.example/api/kid-picture?id=9") + ".png", reading.Kids[0].pictureName);
        Assert.Null(reading.Kids[1].pictureName);
        Assert.Equal(42u, reading.Kids[0].state.totalTime);
        Assert.Equal(11, reading.Kids[0].state.shapeMasteryTracker!.Length);
        // Runs parallel to Kids. The second kid's state was sent but is not XML, hence true; Bob's
        // was not sent at all, which does not count as unreadable.
        Assert.Equal(new[] { false, true, false }, reading.StateUnreadable);
        // Kids read from the server start without a pending change, otherwise the next chain would
        // send them straight back.
        Assert.All(reading.Kids, k => Assert.Equal((KidFlagUpdate.STATE_NONE, KidFlagSend.STATE_NONE), (k.FlagUpdate, k.flagSend)));
    }

    /// <summary>
    /// Success and HasKids are separate answers. An empty body or one without "kids" is a success
    /// with no list, while "kids": [] is a success with an empty list; a caller that confused the
    /// two could take a missing list for an account without kids.
    /// </summary>
    [Theory]
    [InlineData(null, "", true, false)]
    [InlineData(null, """{"user": {"email": "a@b.example"}}""", true, false)]
    [InlineData(null, """{"user": {"email": "a@b.example"}, "kids": []}""", true, true)]
    [InlineData("HTTP 500 Internal Server Error", null, false, false)]
    [InlineData(null, "<html>", false, false)]
    [InlineData(null, "[1]", false, false)]
    [InlineData(null, """{"kids": "none"}""", false, false)]
    [InlineData(null, """{"kids": [1, 2]}""", false, false)]
    public void A_fetch_answer_that_cannot_be_read_applies_nothing(string? error, string? answer, bool success, bool hasKids)
    {
        var reading = DecodeJSON.DecodeJSON_requestFetch(error, answer);
        Assert.Equal((success, hasKids), (reading.Success, reading.HasKids));
    }

    /// <summary>
    /// A failed item, such as the 404, does not fail the chain, and neither does a missing
    /// "results". An unreadable fetch body does, unless a later one can be read, as in the row with
    /// "x" followed by []. Unlike a fetch, an empty answer fails here. The unauthorized text gives
    /// a failed reading and does not throw.
    /// </summary>
    [Theory]
    [InlineData(null, """{"results": []}""", true)]
    [InlineData(null, """{"ok": true}""", true)]
    [InlineData(null, """{"results": [{"status": 200, "body": {"ok": true}}, {"status": 404, "body": {"error": "not_found"}}]}""", true)]
    [InlineData(null, """{"results": [{"status": 200, "body": {"user": {"email": "a@b.example"}, "kids": []}}]}""", true)]
    [InlineData(null, """{"results": [{"status": 200, "body": {"user": {}, "kids": "x"}}]}""", false)]
    [InlineData(null, """{"results": [{"status": 200, "body": {"user": {}, "kids": "x"}}, {"status": 200, "body": {"user": {}, "kids": []}}]}""", true)]
    [InlineData(null, """{"results": {"status": 200}}""", false)]
    [InlineData(null, """{"results": [3]}""", false)]
    [InlineData(null, "", false)]
    [InlineData(null, """{"results": [""", false)]
    [InlineData("timeOut", null, false)]
    [InlineData(CheckErrorResponse.UNAUTHORIZED, null, false)]
    public void A_chain_succeeds_only_on_a_readable_answer(string? error, string? answer, bool success) =>
        Assert.Equal(success, DecodeJSON.DecodeJSON_requestChain(error, answer).Success);

    // The transport hands the readers the answer's bytes as received besides its text; reading either must give the same.
    public static TheoryData<string, byte[]> AnswerBytes()
    {
        static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
        // The name is inserted as raw JSON with its quotes, so a row can choose its own escapes.
        static string Fetch(string name) => "{\"results\": [{\"status\": 200, \"body\": {\"user\": {\"email\": \"a@b.example\"}, \"kids\": [{\"firstName\": " + name + ", \"id\": \"a1\"}]}}]}";
        return new()
        {
            { "plain", Utf8(Fetch("\"Zoë 🦊\"")) },
            { "escapes", Utf8(Fetch("\"\\u003CAnn\\u003E \\uD83E\\uDD8A\"")) },
            { "a lone surrogate in a text", Utf8(Fetch("\"\\uDE00\"")) },
            { "a lone surrogate in a name", Utf8("{\"results\": [{\"status\": 200, \"body\": {\"\\udBff\": 1}}]}") },
            { "an escaped backslash before u", Utf8(Fetch("\"\\\\uD800\"")) },
            { "a byte order mark", [0xEF, 0xBB, 0xBF, .. Utf8(Fetch("\"Ann\""))] },
            { "bytes that are not UTF-8", [.. Utf8(Fetch("\"Ann")), 0xC3, 0x28, 0xFF, .. Utf8("\"}]}}]}")] },
        };
    }

    [Theory]
    [MemberData(nameof(AnswerBytes))]
    public void An_answer_read_from_its_bytes_reads_as_its_text(string what, byte[] bytes)
    {
        string text = AsyncHttpRequest.UTF8Encoder.GetString(bytes);
        // Flattens a reading to success, e-mail and first names so that two readings compare as
        // texts; a reading without a fetch gives empty parts.
        static string Seen(ChainReading r) => $"{r.Success} {r.Fetch?.Email} {string.Join(",", r.Fetch?.Kids.Select(k => k.firstname) ?? [])}";
        Assert.Equal(Seen(DecodeJSON.DecodeJSON_requestChain(null, text)), Seen(DecodeJSON.DecodeJSON_requestChain(null, text, bytes)));
        var fetch = DecodeJSON.DecodeJSON_requestFetch(null, text);
        var fromBytes = DecodeJSON.DecodeJSON_requestFetch(null, text, bytes);
        Assert.Equal((fetch.Success, fetch.Email), (fromBytes.Success, fromBytes.Email));
        // Equality alone would also hold if both ways accepted the broken text, so the refusal is
        // stated here, and the decoded value of the escapes just below.
        if (what.StartsWith("a lone surrogate", StringComparison.Ordinal)) Assert.False(DecodeJSON.DecodeJSON_requestChain(null, text, bytes).Success);
        if (what == "escapes") Assert.Equal("<Ann> 🦊", DecodeJSON.DecodeJSON_requestChain(null, text, bytes).Fetch!.Kids[0].firstname);
    }

    /// <summary>
    /// Created ids are keyed by position in "results", which is how an id finds its way back to the
    /// request that asked for it. Positions 0 and 1 count with status 201 and 200 alike; 2 is an
    /// error and 3 has a number for an id, so neither gets an entry. Position 4 is read as the
    /// fetch.
    /// </summary>
    [Fact]
    public void A_chain_answer_gives_the_ids_of_the_kids_it_created()
    {
        const string answer = """
            {"results": [
              {"status": 201, "body": {"kid": {"firstName": "Ann", "id": "a1"}}},
              {"status": 200, "body": {"kid": {"firstName": "Bob", "id": "b2"}}},
              {"status": 409, "body": {"error": "too_many_kids"}},
              {"status": 201, "body": {"kid": {"firstName": "Cid", "id": 3}}},
              {"status": 200, "body": {"user": {"email": "a@b.example"}, "kids": [{"firstName": "Ann", "id": "a1"}]}}
            ]}
            """;
        var reading = DecodeJSON.DecodeJSON_requestChain(null, answer);
        Assert.True(reading.Success);
        Assert.Equal(new Dictionary<int, string> { [0] = "a1", [1] = "b2" }, reading.CreatedIds);
        Assert.Equal("a1", Assert.Single(reading.Fetch!.Kids).id);
    }

    [Fact]
    public void The_unauthorized_text_raises_and_nothing_else_does()
    {
        var e = Assert.Throws<ServerUnauthorizedException>(() => CheckErrorResponse.CheckUnauthorizedException(CheckErrorResponse.UNAUTHORIZED));
        Assert.Equal("401 Unauthorized", e.Message);
        // Deriving from the platform's exception lets handlers for UnauthorizedAccessException
        // catch this one too.
        Assert.IsAssignableFrom<UnauthorizedAccessException>(e);
        // There is no assertion in the loop: a throw fails the test. "401 Unauthorized" is the
        // exception's message but not the text that raises it, so the two must stay different.
        foreach (string? other in new[] { "401 Unauthorized", "HTTP 403 Forbidden", null, "" })
            CheckErrorResponse.CheckUnauthorizedException(other);
        // A 401 gives the fixed text whatever reason the server sent, since the check above
        // depends on that exact text. For a 500 without a reason the standard phrase is filled in.
        Assert.Equal(CheckErrorResponse.UNAUTHORIZED, HttpTransport.StatusError(System.Net.HttpStatusCode.Unauthorized, "Whatever"));
        Assert.Equal("HTTP 500 Internal Server Error", HttpTransport.StatusError(System.Net.HttpStatusCode.InternalServerError, null));
    }

    [Theory]
    [InlineData("https://api.example/api/enter", null)]
    [InlineData("http://127.0.0.1:5080/api/enter", null)]
    [InlineData("http://localhost:5080/api/enter", null)]
    [InlineData("http://[::1]:5080/api/enter", null)]
    [InlineData("http://api.example/api/enter", ConstantRequest.INSECURE_ADDRESS)]
    [InlineData("http://10.0.0.2/api/enter", ConstantRequest.INSECURE_ADDRESS)]
    [InlineData("Unknow environnement/api/enter", ConstantRequest.BAD_ADDRESS)]
    [InlineData("ftp://api.example/api", ConstantRequest.BAD_ADDRESS)]
    [InlineData("https://user:pw@api.example/api", ConstantRequest.BAD_ADDRESS)]
    public void Plain_http_goes_only_to_this_computer(string address, string? refusal) =>
        Assert.Equal(refusal, HttpTransport.CheckAddress(address, out _));

    [Fact]
    public void The_device_id_is_random_kept_in_the_config_folder_and_remade_when_damaged()
    {
        using var world = new SyncWorld(null);
        string id = DeviceIdentity.VendorId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        string file = Path.Combine(AppPaths.ConfigPath, DeviceIdentity.FileName);
        Assert.Equal(id, File.ReadAllText(file).Trim());
        // Reset makes the next read go back to the file. Without it the comparison would be met by
        // the value in memory and would say nothing about what was stored.
        DeviceIdentity.Reset();
        Assert.Equal(id, DeviceIdentity.VendorId);
        File.WriteAllText(file, "damaged");
        DeviceIdentity.Reset();
        string again = DeviceIdentity.VendorId;
        // The damaged text is replaced by a fresh id, which is also written back, so the following
        // start finds a usable file.
        Assert.NotEqual(id, again);
        Assert.Equal(again, File.ReadAllText(file).Trim());
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("directory")]
    [InlineData("device")]
    public async Task Something_else_in_the_device_id_files_place_never_blocks_and_is_left_alone(string kind)
    {
        using var world = new SyncWorld(null);
        string file = Path.Combine(AppPaths.ConfigPath, DeviceIdentity.FileName);
        // Where the odd thing cannot be made, the row ends here and passes without having checked
        // anything.
        if (!Wobbleport.Tests.Accounts.HostileFilesTests.MakeOddThing(kind, file)) return;
        DeviceIdentity.Reset();
        // A guard against a read that blocks on the pipe (it throws a TimeoutException), not a timing check.
        string id = await Task.Run(() => DeviceIdentity.VendorId).WaitAsync(TimeSpan.FromSeconds(60));
        // An id is handed out even though the file's place is taken and it cannot be stored there.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(Log.Contains($"{kind}, not a file", LogLevel.Warning), $"no warning names the {kind}");
        // The thing must still be of its own kind afterwards: writing the id must not have
        // replaced it with a regular file.
        Assert.Equal(kind == "directory" ? FileKind.Directory : kind == "named pipe" ? FileKind.Pipe : FileKind.Device, SafeFile.KindOf(file));
    }
}
