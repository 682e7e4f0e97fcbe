/*
 * Sends a long series of good, wrong and malformed requests to one running server and gathers in a
 * list each password, token, name and payload piece that must stay out of the log. Values the
 * server makes itself, such as tokens, the picture id and the reset token, are read from its
 * answers or its outbox and added as they appear. Only after the last request is the captured log
 * copied and searched, so the order of steps is requests first, search last.
 */
using System.Text.RegularExpressions;
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

public sealed class ScannedServer : ServerFixture
{
    protected override Task<TestStore?> StoreAsync() => Task.FromResult<TestStore?>(TestStore.Sqlite());
    /// <summary>
    /// The test sends six enter requests with the right key for one account, three before the loop
    /// and three in it, so a limit of 4 is crossed inside the loop.
    /// </summary>
    protected override string[] Settings => ["--Wobbleport:RateLimits:EnterPerAccount=4"];
}

/// <summary>
/// A whole run of the game's requests (and some hostile ones), then every line the server logged, at every level and
/// from every category, is searched for the secrets and bodies that went through it.
/// </summary>
public sealed class LogScanTests(ScannedServer fixture) : IClassFixture<ScannedServer>
{
    /// <summary>
    /// xUnit awaits the fixture's InitializeAsync before it constructs the test class, so Server is
    /// already set here.
    /// </summary>
    readonly TestServer s = fixture.Server!;

    [Fact]
    public async Task The_log_of_a_full_run_holds_no_password_token_key_or_body()
    {
        var secrets = new List<string> { TestServer.ApiKey };
        string email = "scanned-parent@mail.test", password = "Pa55word-in-the-log?", other = "Another-secret-99";
        secrets.AddRange([email, password, other]);

        var (_, created) = await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, password));
        string token = created.GetProperty("token").GetString()!;
        var (_, again) = await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, password));
        string token2 = again.GetProperty("token").GetString()!;
        secrets.AddRange([token, token2]);
        await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, other));
        await s.PostAsync(Routes.Enter, Enter("ffffffffffffffffffffffffffffffff", email, password));
        for (int i = 0; i < 3; i++) await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, other)); // trips the limit

        // The short number is swapped for 31337424, which is unlikely to turn up in a log line by
        // chance, so a match means the progress text leaked.
        string state = KidState(7, 7, 4242, 3, 1, 4, 1, 5, 9, 2, 6, 5, 3, 5).Replace("4242", "31337424");
        string picture = Convert.ToBase64String(Content.Png.Encode(new byte[4 * 4 * 4], 4, 4));
        // The first 40 characters of the picture are enough to find it, even in a line that cuts
        // the body short.
        secrets.AddRange(["31337424", picture[..40], "secret-kid-name"]);
        var (_, chain) = await s.PostAsync(Routes.Chain, Chain(
            Sub("POST", "/kids", CreateKid(token, "secret-kid-name", state, pictureData: picture)),
            Sub("POST", "/events", EndLevelEvent(token, "", "secret-word", 3, true)),
            FetchSub(token)));
        secrets.Add("secret-word");
        // Results come in request order, so index 2 is the fetch that follows the kid and the
        // event.
        string pictureUrl = chain.GetProperty("results")[2].GetProperty("body").GetProperty("kids")[0].GetProperty("picture").GetString()!;
        // Adding 4 skips "?id=" and leaves the bare picture id as the secret to look for.
        secrets.Add(pictureUrl[(pictureUrl.IndexOf("?id=") + 4)..]);
        await s.Http.GetAsync(pictureUrl);
        await s.GetAsync(Routes.Fetch + "?token=" + token);
        // One extra character makes the token unknown, which produces the "GET /api/fetch 401"
        // line expected below.
        await s.GetAsync(Routes.Fetch + "?token=" + token + "x");
        await s.PostAsync(Routes.Events, LaunchEvent(token, null, "2024-03-01T14:05:09+01:00:00").Text);
        await s.PostAsync(Routes.Support, Support(token, email, "+33 6 00 00 00 01", "secret-support-message", "Game: Wobbleport"));
        secrets.AddRange(["secret-support-message", "+33 6 00 00 00 01"]);
        await s.PostAsync(Routes.Support, "{\"ticket\": " + new string('[', 200));
        await s.PostAsync(Routes.Support, Support(null, email, null, new string('q', 400_000), "oversized"));

        await s.PostAsync(Routes.ForgotPassword, ForgotPassword(email));
        await using (var unit = await s.Database.BeginAsync(write: false))
        {
            string message = await unit.SingleAsync<string>("SELECT body_text FROM outbox") ?? "";
            string resetToken = Regex.Match(message, "token=([A-Za-z0-9_-]{43})").Groups[1].Value;
            // A failed match would leave an empty group, so the token is checked before it joins
            // the search list.
            Assert.NotEmpty(resetToken);
            secrets.Add(resetToken);
            await s.Http.GetAsync(Routes.ResetPassword + "?token=" + resetToken);
            await s.Http.PostAsync(Routes.ResetPassword, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = resetToken, ["password"] = "Fresh-pa55word", ["confirm"] = "Fresh-pa55word", ["endSessions"] = "1",
            }));
            secrets.Add("Fresh-pa55word");
        }
        await s.PostAsync(Routes.Chain, Chain(Sub("POST", "/logout", Logout(token2))));

        string[] log = s.Log.ToArray();
        // These two lines prove that requests were really logged; without them an empty log would
        // pass the search.
        Assert.Contains(log, l => l.Contains("POST /api/chain 200"));
        Assert.Contains(log, l => l.Contains("GET /api/fetch 401"));
        foreach (string secret in secrets)
        {
            var leaks = log.Where(l => l.Contains(secret, StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(leaks.Count == 0, $"the log holds \"{secret}\":\n{string.Join("\n", leaks)}");
        }
        Assert.DoesNotContain(log, l => l.Contains("?token=") || l.Contains("<KidState") || l.Contains("\"apiKey\""));
    }
}
