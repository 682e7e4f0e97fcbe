/*
 * Holds the protocol tests once, in an abstract class, and runs them against each database through
 * the two small classes at the end, which pass in the server of their fixture. Tests of a class
 * share that server and its database, so each makes its own accounts with random e-mails and looks
 * only at its own rows. Most start with NewAccountAsync for a token, send one or more bodies built
 * by ClientBodies, often through ChainAsync, and then check the answer and what a later fetch or a
 * direct database query shows.
 */
using System.Net;
using System.Text.Json;
using Wobbleport.Server.Content;
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

/// <summary>
/// The protocol as the game speaks it, against the real server over loopback: every body shaped as the game builds
/// it, every answer read the way the game reads it. Run on SQLite and, when there is one, on PostgreSQL.
/// </summary>
public abstract class ProtocolTests(TestServer? server)
{
    /// <summary>
    /// With no server, Require skips the test instead of failing it. The skip is an exception that
    /// only SkippableFact and SkippableTheory understand, so a test here marked with a plain Fact
    /// would fail without PostgreSQL.
    /// </summary>
    protected TestServer S => server ?? Postgres.Require(server);

    /// <summary>
    /// Ten hex digits of a new Guid keep accounts of different tests apart. The result is all lower
    /// case, so it can be compared directly with the address the server returns.
    /// </summary>
    static string NewEmail() => "parent-" + Guid.NewGuid().ToString("N")[..10] + "@mail.test";

    /// <summary>
    /// Relies on an unused e-mail: a known one would log in with 200 and fail the check for 201.
    /// Without an argument it makes a random address.
    /// </summary>
    async Task<string> NewAccountAsync(string? email = null, string password = "garden-42")
    {
        var (status, body) = await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email ?? NewEmail(), password));
        Assert.Equal(201, status);
        return body.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// The chain itself answers 200 even when requests inside it fail, so callers must check each
    /// result's own status. Results come in the order of the requests. A chain refused as a whole
    /// fails here and has to be sent with PostAsync.
    /// </summary>
    async Task<JsonElement[]> ChainAsync(params J[] requests)
    {
        var (status, body) = await S.PostAsync(Routes.Chain, Chain(requests));
        Assert.Equal(200, status);
        return body.GetProperty("results").EnumerateArray().ToArray();
    }

    /// <summary>
    /// Reads the status written inside one result of a chain, not the HTTP status of the answer.
    /// </summary>
    static int Status(JsonElement result) => result.GetProperty("status").GetInt32();
    static JsonElement[] Kids(JsonElement fetchBody) => fetchBody.GetProperty("kids").EnumerateArray().ToArray();

    [SkippableFact]
    public async Task An_unknown_email_creates_an_account_and_the_next_enter_logs_in()
    {
        string email = NewEmail();
        var (created, first) = await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, "garden-42"));
        Assert.Equal(201, created);
        string token = first.GetProperty("token").GetString()!;
        // 32 bytes in Base64 without padding take 43 characters, since 256 / 6 rounds up to 43.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token); // 256 random bits, nothing to escape in an address
        Assert.Equal(email, first.GetProperty("user").GetProperty("email").GetString());
        Assert.True(first.GetProperty("created").GetBoolean());

        // Same address in other letter case and with spaces: the same account; a new session.
        var (again, second) = await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "  " + email.ToUpperInvariant() + " ", "garden-42"));
        Assert.Equal(200, again);
        Assert.False(second.GetProperty("created").GetBoolean());
        Assert.NotEqual(token, second.GetProperty("token").GetString());
        Assert.Equal(email, second.GetProperty("user").GetProperty("email").GetString());

        // A wrong password for a known e-mail is an error, never a second account, and the answer
        // must carry no token.
        var (wrong, error) = await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, "garden-43"));
        Assert.Equal(401, wrong);
        Assert.Equal("wrong_password", error.GetProperty("error").GetString());
        Assert.False(error.TryGetProperty("token", out _));
    }

    [SkippableTheory]
    [InlineData("bad api key", "00000000000000000000000000000000", "someone@mail.test", "garden-42", 403, "bad_api_key")]
    [InlineData("no api key", null, "someone@mail.test", "garden-42", 403, "bad_api_key")]
    [InlineData("not an e-mail", TestServer.ApiKey, "someone", "garden-42", 400, "bad_email")]
    [InlineData("short password for a new account", TestServer.ApiKey, "new@mail.test", "12345", 400, "password_too_short")]
    [InlineData("empty password", TestServer.ApiKey, "new@mail.test", "", 400, "bad_password")]
    public async Task Enter_refuses(string what, string? apiKey, string email, string password, int status, string code)
    {
        string body = apiKey == null
            ? Obj(("apiKey", Null), ("user", Obj(("email", Str(email)), ("locale", Str("en")), ("password", Str(password))))).Text
            : Enter(apiKey, email.Replace("someone", "someone-" + Guid.NewGuid().ToString("N")[..6]), password);
        var (actual, answer) = await S.PostAsync(Routes.Enter, body);
        // The case's description is the failure message, so a failing row can be told from the
        // others.
        Assert.True(status == actual, what);
        Assert.Equal(code, answer.GetProperty("error").GetString());
    }

    // The address rules at their edges, both sides of each; "{id}" makes every accepted address new.
    public static TheoryData<string, string, bool> Addresses() => new()
    {
        { "254 characters", "{id}" + new string('a', 254 - 10 - "@mail.test".Length) + "@mail.test", true },
        { "255 characters", "{id}" + new string('a', 255 - 10 - "@mail.test".Length) + "@mail.test", false },
        { "nothing before the at sign", "@{id}.test", false },
        { "nothing after the at sign", "{id}@", false },
        { "a space inside", "some {id}@mail.test", false },
        { "a control character inside", "some\u0007{id}@mail.test", false },
        { "no dot in the domain", "{id}@localhost", false },
        { "a domain literal without a dot", "{id}@[IPv6:2001:db8::1]", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Addresses))]
    public async Task An_address_is_taken_or_refused_at_the_edges_of_its_rules(string what, string address, bool taken)
    {
        address = address.Replace("{id}", Guid.NewGuid().ToString("N")[..10]);
        var (status, answer) = await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, address, "garden-42"));
        if (taken)
        {
            Assert.True(status == 201, $"{what}: {status}");
            // The server answers with the address in lower case, which also applies to the "IPv6"
            // inside the brackets.
            Assert.Equal(address.ToLowerInvariant(), answer.GetProperty("user").GetProperty("email").GetString());
        }
        else
        {
            Assert.True(status == 400, $"{what}: {status}");
            Assert.Equal("bad_email", answer.GetProperty("error").GetString());
        }
    }

    [SkippableTheory]
    [InlineData(5, 400, "password_too_short")]
    [InlineData(6, 201, null)]
    [InlineData(1024, 201, null)]
    [InlineData(1025, 400, "bad_password")]
    public async Task A_new_accounts_password_is_taken_from_6_to_1024_characters(int length, int status, string? code)
    {
        // The phrase has 10 characters and is repeated 103 times, which gives 1030, enough to cut
        // out the longest case of 1025.
        string password = string.Concat(Enumerable.Repeat("garden-42!", 103))[..length];
        var (actual, answer) = await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, NewEmail(), password));
        Assert.Equal(status, actual);
        // An accepted password must also work: the second enter, with the e-mail from the answer,
        // has to find the account and log in with 200.
        if (code != null) Assert.Equal(code, answer.GetProperty("error").GetString());
        else Assert.Equal(200, (await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, answer.GetProperty("user").GetProperty("email").GetString()!, password))).Status);
    }

    [SkippableFact]
    public async Task Fetch_needs_a_live_token()
    {
        // An empty token and no token at all are refused alike, with 401 rather than a complaint
        // about a missing parameter.
        Assert.Equal(401, (await S.GetAsync(Routes.Fetch + "?token=")).Status);
        Assert.Equal(401, (await S.GetAsync(Routes.Fetch)).Status);
        // Escaping keeps the space, the ampersand and the equals sign inside one value; unescaped,
        // "more=1" would become a parameter of its own.
        var (bad, error) = await S.GetAsync(Routes.Fetch + "?token=" + Uri.EscapeDataString("not a token & more=1"));
        Assert.Equal(401, bad);
        Assert.Equal("unauthorized", error.GetProperty("error").GetString());

        string email = NewEmail();
        string token = await NewAccountAsync(email);
        var (ok, body) = await S.GetAsync(Routes.Fetch + "?token=" + token);
        Assert.Equal(200, ok);
        Assert.Equal(email, body.GetProperty("user").GetProperty("email").GetString());
        Assert.Empty(Kids(body));
    }

    [SkippableFact]
    public async Task Kids_are_created_renamed_and_deleted_through_chains_and_their_progress_comes_back_identical()
    {
        string token = await NewAccountAsync();
        // Many different numbers make a lost or swapped value visible when the text is compared.
        string stateLea = KidState(3, 5, 620, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        string stateTom = KidState(0, 0, 0);

        // The game's list puts a new kid first; the chain carries the kids in list order, then the fetch.
        var results = await ChainAsync(
            Sub("POST", "/kids", CreateKid(token, "Léa", stateLea, gender: "girl")),
            Sub("POST", "/kids", CreateKid(token, "Kid 2", stateTom)),
            FetchSub(token));
        Assert.Equal([201, 201, 200], results.Select(Status));
        // The id comes from the creation's own answer and is compared with the fetch below, so
        // both must name the same kid.
        string leaId = results[0].GetProperty("body").GetProperty("kid").GetProperty("id").GetString()!;
        var fetched = results[2].GetProperty("body");
        Assert.True(fetched.TryGetProperty("user", out _));
        var kids = Kids(fetched);
        Assert.Equal(["Léa", "Kid 2"], kids.Select(k => k.GetProperty("firstName").GetString()));
        Assert.Equal(leaId, kids[0].GetProperty("id").GetString());
        Assert.Equal("girl", kids[0].GetProperty("gender").GetString());
        // A gender that was not given comes back as a JSON null, and so does a picture; the
        // property is present in both cases.
        Assert.Equal(JsonValueKind.Null, kids[1].GetProperty("gender").ValueKind);
        Assert.Equal(JsonValueKind.Null, kids[0].GetProperty("picture").ValueKind);
        // The progress is compared as text, so the server must return it character for character,
        // not merely as equivalent XML.
        Assert.Equal(stateLea, kids[0].GetProperty("state").GetString());
        Assert.Equal(stateTom, kids[1].GetProperty("state").GetString());
        string tomId = kids[1].GetProperty("id").GetString()!;

        // Rename with new progress, delete the other; the answer of the fetch shows both changes.
        string stateLea2 = KidState(4, 6, 700, 1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 11);
        // A deletion travels as a PUT with a delete flag, not as an HTTP DELETE. Its answer shows
        // the kid as no longer active, and the fetch in the same chain already leaves it out.
        results = await ChainAsync(
            Sub("PUT", "/kids/" + leaId, UpdateKid(token, "Léa-Rose", stateLea2, gender: "girl")),
            Sub("PUT", "/kids/" + tomId, UpdateKid(token, "Kid 2", stateTom, delete: true)),
            FetchSub(token));
        Assert.Equal([200, 200, 200], results.Select(Status));
        Assert.False(results[1].GetProperty("body").GetProperty("active").GetBoolean());
        kids = Kids(results[2].GetProperty("body"));
        var only = Assert.Single(kids);
        Assert.Equal("Léa-Rose", only.GetProperty("firstName").GetString());
        Assert.Equal(stateLea2, only.GetProperty("state").GetString());

        // The same deletion again answers as before; a change to the deleted kid is not found.
        results = await ChainAsync(
            Sub("PUT", "/kids/" + tomId, UpdateKid(token, "Kid 2", stateTom, delete: true)),
            Sub("PUT", "/kids/" + tomId, UpdateKid(token, "Kid 2", stateTom)));
        // Repeating the deletion gives 200, so a client that lost the first answer can send it
        // again, while an ordinary change gives 404 and does not bring the kid back.
        Assert.Equal([200, 404], results.Select(Status));

        // The deleted kid's name and progress are gone from the database, not only hidden.
        await using var unit = await S.Database.BeginAsync(write: false);
        // The row itself remains, with an empty name and a null progress.
        var row = await unit.SingleAsync<(string, string?)>("SELECT first_name, state FROM kids WHERE id = @tomId", new { tomId });
        Assert.Equal(("", null), row);
    }

    [SkippableFact]
    public async Task A_creation_sent_again_after_a_lost_answer_updates_the_same_kid()
    {
        string token = await NewAccountAsync();
        var first = await ChainAsync(Sub("POST", "/kids", CreateKid(token, "Kid", KidState(1, 1, 10))));
        // The same token and name with newer progress stand for the repeated request. The answer
        // is 200 instead of 201, the id stays the same and the later progress wins.
        var again = await ChainAsync(Sub("POST", "/kids", CreateKid(token, "Kid", KidState(2, 2, 20))), FetchSub(token));
        Assert.Equal(201, Status(first[0]));
        Assert.Equal(200, Status(again[0]));
        var kid = Assert.Single(Kids(again[1].GetProperty("body")));
        Assert.Equal(first[0].GetProperty("body").GetProperty("kid").GetProperty("id").GetString(), kid.GetProperty("id").GetString());
        Assert.Equal(KidState(2, 2, 20), kid.GetProperty("state").GetString());

        // A change for a kid the game has no id for yet ("/kids/" and nothing after) creates it rather than losing it.
        var noId = await ChainAsync(Sub("PUT", "/kids/", UpdateKid(token, "Kid 3", KidState(0, 0, 5))), FetchSub(token));
        Assert.Equal(201, Status(noId[0]));
        // The first kid and the one just created through the PUT without an id.
        Assert.Equal(2, Kids(noId[1].GetProperty("body")).Length);
    }

    [SkippableFact]
    public async Task Another_accounts_kid_id_is_not_found()
    {
        string owner = await NewAccountAsync(), other = await NewAccountAsync();
        var created = await ChainAsync(Sub("POST", "/kids", CreateKid(owner, "Mia", KidState(1, 1, 1))));
        string miaId = created[0].GetProperty("body").GetProperty("kid").GetProperty("id").GetString()!;

        // The other account's token is valid, so the refusal is about the kid alone. It is 404 for
        // the change and for the deletion, and the fetch in the same chain still runs.
        var results = await ChainAsync(
            Sub("PUT", "/kids/" + miaId, UpdateKid(other, "Stolen", KidState(9, 9, 9))),
            Sub("PUT", "/kids/" + miaId, UpdateKid(other, "Mia", KidState(1, 1, 1), delete: true)),
            FetchSub(other));
        Assert.Equal([404, 404, 200], results.Select(Status));
        Assert.Empty(Kids(results[2].GetProperty("body")));

        // The owner's view proves that neither request touched the kid, whatever status it was
        // given.
        var (_, mine) = await S.GetAsync(Routes.Fetch + "?token=" + owner);
        var mia = Assert.Single(Kids(mine));
        Assert.Equal("Mia", mia.GetProperty("firstName").GetString());
        Assert.Equal(KidState(1, 1, 1), mia.GetProperty("state").GetString());
    }

    [SkippableFact]
    public async Task Events_travel_alone_and_in_chains_and_logout_ends_the_token()
    {
        string token = await NewAccountAsync();
        var created = await ChainAsync(Sub("POST", "/kids", CreateKid(token, "Kid", KidState(0, 0, 0))));
        string kidId = created[0].GetProperty("body").GetProperty("kid").GetProperty("id").GetString()!;

        var (alone, _) = await S.PostAsync(Routes.Events, LaunchEvent(token, kidId, "2024-03-01T14:05:09+01:00:00").Text);
        Assert.Equal(201, alone);
        // Without a token the event is refused and, as the count of three below shows, not stored.
        Assert.Equal(401, (await S.PostAsync(Routes.Events, LaunchEvent(null, kidId, "2024-03-01T14:05:09+01:00:00").Text)).Status);

        // A log-out chain: cached events first, the log-out last.
        var results = await ChainAsync(
            Sub("POST", "/events", EndLevelEvent(token, kidId, "red", 3, true)),
            Sub("POST", "/events", EndLevelEvent(token, "", "circle", 4, false, label: "tutorial")),
            Sub("POST", "/logout", Logout(token)));
        Assert.Equal([201, 201, 200], results.Select(Status));

        await using (var unit = await S.Database.BeginAsync(write: false))
        {
            // The kid's id leads to its account, and that to the account's events, including the
            // one that names no kid.
            var stored = (await unit.QueryAsync<(string Type, string? KidId, string Data)>(
                "SELECT type, kid_id, data FROM events WHERE account_id = (SELECT account_id FROM kids WHERE id = @kidId)", new { kidId })).ToList();
            // The launch event sent alone and the two from the chain.
            Assert.Equal(3, stored.Count);
            // The event was sent with an empty kid id, which must be stored as null.
            Assert.Contains(stored, e => e.Type == "endLevel" && e.KidId == null && JsonDocument.Parse(e.Data).RootElement.GetProperty("label").GetString() == "tutorial");
        }
        Assert.Equal(401, (await S.GetAsync(Routes.Fetch + "?token=" + token)).Status);
        // An event cached under the ended session, sent again later, is refused in its own result and blocks nothing.
        string next = await NewAccountAsync();
        // The chain mixes two sessions: an ended one, whose event and log-out each get 401, and a
        // live one, whose kid is still created with 201.
        results = await ChainAsync(
            Sub("POST", "/events", EndLevelEvent(token, kidId, "red", 3, true)),
            Sub("POST", "/logout", Logout(token)),
            Sub("POST", "/kids", CreateKid(next, "Kid", KidState(0, 0, 0))));
        Assert.Equal([401, 401, 201], results.Select(Status));
    }

    [SkippableFact]
    public async Task A_kid_change_or_fetch_refused_for_its_token_refuses_the_whole_chain_and_keeps_nothing()
    {
        string token = await NewAccountAsync();
        // Each round puts a valid creation before the refused request. If the work done before the
        // refusal were kept, the kid would show up in the final fetch.
        foreach (var refused in new[] { Sub("PUT", "/kids/0123456789abcdef01234567", UpdateKid("ended-token", "Kid", KidState(1, 1, 1))), FetchSub("ended-token") })
        {
            // Sent with PostAsync because ChainAsync insists on 200. Unlike a refused event or
            // log-out, this refusal becomes the status of the whole answer.
            var (status, body) = await S.PostAsync(Routes.Chain, Chain(Sub("POST", "/kids", CreateKid(token, "Kept?", KidState(1, 1, 1))), refused));
            Assert.Equal(401, status);
            Assert.Equal("unauthorized", body.GetProperty("error").GetString());
        }
        var (_, fetched) = await S.GetAsync(Routes.Fetch + "?token=" + token);
        Assert.Empty(Kids(fetched));
    }

    [SkippableFact]
    public async Task Support_tickets_are_stored_with_or_without_an_account()
    {
        string email = NewEmail();
        string token = await NewAccountAsync(email);
        // The line breaks and the space at the end must survive storage, as the comparison below
        // is exact.
        string context = "Game: Wobbleport\nDevice: Desktop Desktop Debian GNU/Linux 12\nKid: Kid ";
        var (withToken, a) = await S.PostAsync(Routes.Support, Support(token, email, "+33 1 23 45 67 89", "The star does not fit!", context));
        var (without, b) = await S.PostAsync(Routes.Support, Support(null, "other@mail.test", null, "Merci !", "Game: Wobbleport"));
        Assert.Equal(201, withToken);
        Assert.Equal(201, without);
        // An empty message is refused even though the e-mail and the context are fine.
        var (bad, error) = await S.PostAsync(Routes.Support, Support(null, "other@mail.test", null, "", "Game: Wobbleport"));
        Assert.Equal(400, bad);
        Assert.Equal("bad_message", error.GetProperty("error").GetString());

        await using var unit = await S.Database.BeginAsync(write: false);
        // The id in the answer is the key of the stored ticket, so other tickets in the shared
        // database do not matter.
        var first = await unit.SingleAsync<(string? AccountId, string Phone, string Message, string Context)>(
            "SELECT account_id, phone, message, context FROM support_tickets WHERE id = @id", new { id = a.GetProperty("id").GetString() });
        Assert.NotNull(first.AccountId);
        Assert.Equal(("+33 1 23 45 67 89", "The star does not fit!", context), (first.Phone, first.Message, first.Context));
        var second = await unit.SingleAsync<(string? AccountId, string? Phone)>(
            "SELECT account_id, phone FROM support_tickets WHERE id = @id", new { id = b.GetProperty("id").GetString() });
        // A ticket sent without a token and without a phone number has null in both columns.
        Assert.Equal((null, null), second);
    }

    [SkippableFact]
    public async Task Forgot_password_writes_a_reset_link_to_the_outbox_and_the_link_sets_a_new_password()
    {
        string email = NewEmail();
        string token = await NewAccountAsync(email, "old-password");
        // The link is built on the server's own address, whatever Host the request claims.
        using var forged = new HttpRequestMessage(HttpMethod.Post, Routes.ForgotPassword)
        {
            Content = new StringContent(ForgotPassword(email), System.Text.Encoding.UTF8, "application/json"),
        };
        forged.Headers.Host = "evil.example";
        using var forgedAnswer = await S.Http.SendAsync(forged);
        var status = (int)forgedAnswer.StatusCode;
        var body = JsonDocument.Parse(await forgedAnswer.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(202, status);
        Assert.True(body.GetProperty("ok").GetBoolean());
        // An address without an account gets the very same answer, and no message.
        string stranger = NewEmail();
        var (status2, body2) = await S.PostAsync(Routes.ForgotPassword, ForgotPassword(stranger));
        // The raw texts are compared, so any difference that told known addresses from unknown
        // ones would fail here.
        Assert.Equal((202, body.GetRawText()), (status2, body2.GetRawText()));

        string message;
        await using (var unit = await S.Database.BeginAsync(write: false))
        {
            // Selecting by recipient keeps out messages that other tests left in the same outbox.
            message = await unit.SingleAsync<string>("SELECT body_text FROM outbox WHERE recipient = @email", new { email }) ?? "";
            Assert.Equal(0, await unit.SingleAsync<int>("SELECT COUNT(*) FROM outbox WHERE recipient = @stranger", new { stranger }));
        }
        // Group 1 is the token alone; the whole match is the link as a parent would open it.
        var link = System.Text.RegularExpressions.Regex.Match(message, "https?://\\S+" + Routes.ResetPassword + "\\?token=([A-Za-z0-9_-]{43})");
        Assert.True(link.Success, "the message holds a reset link");
        // The link must begin with the server's real scheme, host and port, not with the Host
        // claimed above.
        Assert.StartsWith(S.BaseAddress.GetLeftPart(UriPartial.Authority) + Routes.ResetPassword, link.Value);
        string resetToken = link.Groups[1].Value;

        // Only path and query are used, so the request goes through the client's own base address.
        using var page = await S.Http.GetAsync(new Uri(link.Value).PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("name=\"password\"", await page.Content.ReadAsStringAsync());

        var form = new Dictionary<string, string> { ["token"] = resetToken, ["password"] = "new-password", ["confirm"] = "new-password" };
        // A mismatch must not use up the token, because the same token has to succeed in the next
        // request.
        using (var mismatch = await S.Http.PostAsync(Routes.ResetPassword, new FormUrlEncodedContent(new Dictionary<string, string>(form) { ["confirm"] = "other" })))
            Assert.Equal(HttpStatusCode.BadRequest, mismatch.StatusCode);
        using (var done = await S.Http.PostAsync(Routes.ResetPassword, new FormUrlEncodedContent(form)))
            Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        // The token works once: after a successful reset it answers 410 Gone.
        using (var reused = await S.Http.PostAsync(Routes.ResetPassword, new FormUrlEncodedContent(form)))
            Assert.Equal(HttpStatusCode.Gone, reused.StatusCode);

        Assert.Equal(401, (await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, "old-password"))).Status);
        Assert.Equal(200, (await S.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, "new-password"))).Status);
        // Sessions were kept (the box to end them was not ticked).
        Assert.Equal(200, (await S.GetAsync(Routes.Fetch + "?token=" + token)).Status);
    }

    [SkippableFact]
    public async Task Kid_pictures_are_served_at_the_address_the_fetch_gives()
    {
        string token = await NewAccountAsync();
        // 8 by 8 pixels with 4 bytes each make 256 bytes of raw image.
        byte[] png = Png.Encode(Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray(), 8, 8);
        // The second picture is valid Base64 but no PNG. Only that creation is refused, and its
        // kid is not stored without the picture either, so the fetch lists a single kid.
        var results = await ChainAsync(
            Sub("POST", "/kids", CreateKid(token, "Noa", KidState(0, 0, 0), pictureData: Convert.ToBase64String(png))),
            Sub("POST", "/kids", CreateKid(token, "Ugo", KidState(0, 0, 0), pictureData: Convert.ToBase64String("not a png at all, not at all"u8.ToArray()))),
            FetchSub(token));
        Assert.Equal([201, 400, 200], results.Select(Status));
        Assert.Equal("bad_picture", results[1].GetProperty("body").GetProperty("error").GetString());
        string address = Assert.Single(Kids(results[2].GetProperty("body"))).GetProperty("picture").GetString()!;
        Assert.StartsWith(S.BaseAddress.GetLeftPart(UriPartial.Authority) + Routes.KidPicture + "?id=", address);
        using var picture = await S.Http.GetAsync(address);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // The bytes must be the ones sent, so the server may not re-encode the picture.
        Assert.Equal(png, await picture.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await S.Http.GetAsync(Routes.KidPicture + "?id=" + new string('0', 32))).StatusCode);
    }

    [SkippableFact]
    public async Task Malformed_requests_get_clear_errors_and_the_rest_of_the_chain_still_runs()
    {
        string token = await NewAccountAsync();
        // An array where an object is expected, a number where the list belongs, and JSON that
        // breaks off: each is refused as a whole with 400.
        Assert.Equal(400, (await S.PostAsync(Routes.Chain, "[1, 2]")).Status);
        Assert.Equal(400, (await S.PostAsync(Routes.Chain, "{\"requests\": 3}")).Status);
        Assert.Equal(400, (await S.PostAsync(Routes.Enter, "{\"apiKey\": ")).Status);

        // One fault per entry, in the order of the statuses below: not an object, an unsupported
        // method (405), an unknown path (404), no body, a wrong root element, a document type with
        // an entity, and a blank name. The last entry is valid and must still get 201.
        var results = await ChainAsync(
            new J("17"),
            Sub("DELETE", "/kids", CreateKid(token, "Kid", KidState(0, 0, 0))),
            Sub("POST", "/payments", Logout(token)),
            Sub("POST", "/kids", null),
            Sub("POST", "/kids", CreateKid(token, "Kid", "<NotAKidState/>")),
            Sub("POST", "/kids", CreateKid(token, "Kid", "<!DOCTYPE KidState [<!ENTITY x \"y\">]><KidState>&x;</KidState>")),
            Sub("POST", "/kids", CreateKid(token, "  ", KidState(0, 0, 0))),
            Sub("POST", "/kids", CreateKid(token, "Kid", KidState(0, 0, 0))));
        Assert.Equal([400, 405, 404, 400, 400, 400, 400, 201], results.Select(Status));
        Assert.Equal("bad_state", results[4].GetProperty("body").GetProperty("error").GetString());
        // Each of the seven refused entries explains itself with a message.
        Assert.All(results.Take(7), r => Assert.True(r.GetProperty("body").TryGetProperty("message", out _)));
    }

    // Each rule of a kid's fields on both sides of its edge, in one chain: the name (64 characters after trimming),
    // the gender (32), the progress (64 Ki characters), the picture (a PNG signature and more, 33 bytes to 256 KiB).
    [SkippableFact]
    public async Task Kid_fields_are_taken_or_refused_at_the_edges_of_their_rules()
    {
        string token = await NewAccountAsync();
        // Writes the 8-byte PNG signature and leaves the rest zero. That is no complete image, but
        // it is enough for the signature and size rules tested here.
        string Png(int bytes)
        {
            var png = new byte[bytes];
            new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
            return Convert.ToBase64String(png);
        }
        string State(int chars)
        {
            string state = KidState(1, 2, 3);
            // Spaces go in just before the closing tag, so the XML stays well formed and the text
            // is exactly as long as asked.
            return state.Insert(state.Length - "</KidState>".Length, new string(' ', chars - state.Length));
        }
        const int MaxState = 64 * 1024, MaxPicture = 256 * 1024;
        // Each kid has a name of its own, so none is taken for a repeated creation. The first name
        // is 67 characters as sent, 2 spaces + 64 letters + 1 space, and passes because it is
        // trimmed before it is measured.
        var rows = new (string What, J Kid, int Status, string? Error)[]
        {
            ("a name of 64 characters", CreateKid(token, "  " + new string('n', 64) + " ", KidState(0, 0, 0)), 201, null),
            ("a name of 65 characters", CreateKid(token, new string('m', 65), KidState(0, 0, 0)), 400, "bad_name"),
            ("a gender of 32 characters", CreateKid(token, "Gender 32", KidState(0, 0, 0), gender: new string('g', 32)), 201, null),
            ("a gender of 33 characters", CreateKid(token, "Gender 33", KidState(0, 0, 0), gender: new string('g', 33)), 400, "bad_gender"),
            ("a progress at the limit", CreateKid(token, "State max", State(MaxState)), 201, null),
            ("a progress over the limit", CreateKid(token, "State over", State(MaxState + 1)), 400, "bad_state"),
            ("the smallest picture", CreateKid(token, "Picture 33", KidState(0, 0, 0), Png(33)), 201, null),
            ("a picture too small to be one", CreateKid(token, "Picture 32", KidState(0, 0, 0), Png(32)), 400, "bad_picture"),
            ("a picture at the limit", CreateKid(token, "Picture max", KidState(0, 0, 0), Png(MaxPicture)), 201, null),
            ("a picture over the limit", CreateKid(token, "Picture over", KidState(0, 0, 0), Png(MaxPicture + 1)), 400, "bad_picture"),
        };
        // All ten travel together. The two largest pictures take about 350,000 Base64 characters
        // each, so this also depends on the chain's larger body limit.
        var results = await ChainAsync(rows.Select(r => Sub("POST", "/kids", r.Kid)).ToArray());
        for (int i = 0; i < rows.Length; i++)
        {
            // The message holds the row's description and the server's full result, since ten
            // cases share this line.
            Assert.True(rows[i].Status == Status(results[i]), $"{rows[i].What}: {results[i]}");
            if (rows[i].Error is { } error) Assert.Equal(error, results[i].GetProperty("body").GetProperty("error").GetString());
        }
        var (_, fetched) = await S.GetAsync(Routes.Fetch + "?token=" + token);
        // Five of the ten rows are accepted, so a refused kid that was stored anyway would show as
        // a sixth.
        Assert.Equal(rows.Count(r => r.Status == 201), Kids(fetched).Length);
        // The name comes back without its outer spaces.
        Assert.Contains(Kids(fetched), k => k.GetProperty("firstName").GetString() == new string('n', 64));
        Assert.Contains(Kids(fetched), k => k.GetProperty("gender").GetString() == new string('g', 32));
    }

    [SkippableFact]
    public async Task Bodies_over_the_limit_are_refused()
    {
        string token = await NewAccountAsync();
        // 300 * 1024 is 307,200 characters, over the limit by the message alone.
        string huge = new('x', 300 * 1024);
        var (status, error) = await S.PostAsync(Routes.Support, Support(token, "a@mail.test", null, huge, "Game: Wobbleport"));
        Assert.Equal(413, status);
        Assert.Equal("body_too_large", error.GetProperty("error").GetString());

        // Without a length announced (chunked), the limit still holds while reading.
        var chunked = new StringContent(Support(token, "a@mail.test", null, huge, "Game: Wobbleport"), System.Text.Encoding.UTF8, "application/json");
        await chunked.LoadIntoBufferAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, Routes.Support) { Content = new StreamContent(await chunked.ReadAsStreamAsync()) };
        request.Content.Headers.ContentType = chunked.Headers.ContentType;
        // The buffered stream has a known length, which the client would announce; this flag makes
        // it send chunks without a Content-Length.
        request.Headers.TransferEncodingChunked = true;
        using var response = await S.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        // A chain may be larger (it carries the events stored offline), up to its own limit.
        var events = Enumerable.Range(0, 600).Select(i => Sub("POST", "/events", EndLevelEvent(token, "", "word-" + i + new string('w', 300), i, true))).ToArray();
        var results = await ChainAsync(events);
        Assert.All(results, r => Assert.Equal(201, Status(r)));
    }

    [SkippableFact]
    public async Task The_content_host_serves_legal_pages_the_apps_page_the_promotion_feed_its_picture_and_the_probe()
    {
        using (var en = await S.Http.GetAsync(Routes.LegalEnglish))
        {
            Assert.Equal("text/html", en.Content.Headers.ContentType?.MediaType);
            string text = await en.Content.ReadAsStringAsync();
            Assert.Contains("lang=\"en\"", text);
            Assert.Contains("No advertising, no tracking", text);
        }
        using (var fr = await S.Http.GetAsync(Routes.LegalFrench))
            Assert.Contains("Pas de publicité, pas de pistage", await fr.Content.ReadAsStringAsync());
        using (var apps = await S.Http.GetAsync(Routes.MoreApps))
        {
            Assert.Equal("text/html", apps.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<h1>Our apps</h1>", await apps.Content.ReadAsStringAsync());
        }

        // The feed must answer for each platform name, and the picture address in it must lead to
        // the same bytes both times.
        foreach (string platform in new[] { "android", "ipad-hd" })
        {
            var (status, feed) = await S.GetAsync($"/embed/spot/en/{platform}/Wobbleport");
            Assert.Equal(200, status);
            string image = feed.GetProperty("game").GetProperty("image").GetString()!;
            using var picture = await S.Http.GetAsync(image);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            byte[] bytes = await picture.Content.ReadAsByteArrayAsync();
            Assert.Equal(SpotPicture.Bytes, bytes);
            // The PNG signature is checked apart from the comparison above, which would also pass
            // if the server's own bytes were no PNG.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
        // The last part of the path names the game, and an unknown one has no feed.
        Assert.Equal(404, (await S.GetAsync("/embed/spot/en/android/SomeoneElse")).Status);

        using var probe = await S.Http.GetAsync(Routes.Probe);
        Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
        // An unknown path under the API answers 404 too.
        Assert.Equal(404, (await S.GetAsync(Routes.Api + "/nothing-here")).Status);
    }
}

/// <summary>
/// xUnit runs the inherited tests for this class with one SQLite server, started before the first
/// and disposed after the last.
/// </summary>
public sealed class SqliteProtocolTests(SqliteServer fixture) : ProtocolTests(fixture.Server), IClassFixture<SqliteServer>;

/// <summary>
/// Without a PostgreSQL the fixture's Server is null, and each test skips itself when it first uses
/// S.
/// </summary>
public sealed class PostgresProtocolTests(PostgresServer fixture) : ProtocolTests(fixture.Server), IClassFixture<PostgresServer>;
