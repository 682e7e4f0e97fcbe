using Wobbleport.Accounts;
using Wobbleport.Sync;

namespace Wobbleport.Fuzz;

/// <summary>The server's log-in answer, read as the request manager reads it on the main loop (the account is set up from it).</summary>
sealed class LoginAnswerTarget : Target
{
    const string Sent = """{"apiKey":"k","user":{"email":"ann@example.org","locale":"fr","password":"p"},"device":{"vendorId":"0a1b","platform":"android"}}""";

    public override string Name => "login-answer";
    public override InputKind Kind => InputKind.Json;
    public override string? FileLabel => null;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        yield return ("token", Utf8("""{"token":"9c0f1e2d3c4b5a69788796a5b4c3d2e1","user":{"email":"ann@example.org"}}"""));
        yield return ("no token", Utf8("""{"error":"bad_credentials"}"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        bool entered = DecodeJSON.DecodeJSON_requestEnter(null, Mutator.Decode(input), Sent);
        var accounts = AccountManager.Instance;
        if (!entered) return accounts.IsConnected() ? new Result(Verdict.Refused, Broken: "a refused log-in left the user logged in") : Result.Refused;
        if (!accounts.IsConnected()) return new Result(Verdict.Accepted, Broken: "an accepted log-in left the user logged out");
        // The account was written with its token protected: it must read back, and open, to the same token.
        string token = accounts.TokenAccount()!;
        AccountManager.Reset();
        string? again = AccountManager.Instance.TokenAccount();
        return new Result(Verdict.Accepted, RoundTrip: again == token ? null : "the token read back from the user file is not the one the answer gave");
    }
}

/// <summary>A fetch answer, read where it arrives and applied to the account as on the main loop; the account must then write and read back.</summary>
sealed class FetchAnswerTarget : Target
{
    public override string Name => "fetch-answer";
    public override InputKind Kind => InputKind.Json;
    public override string? FileLabel => null;

    internal static string State => FileManager.SerializeDataToString(Records.User(1).kids![0].state)!;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        string state = System.Text.Json.JsonSerializer.Serialize(State);
        yield return ("two kids", Utf8($$"""{"user":{"email":"ann@example.org"},"kids":[{"firstName":"Ann","id":"a1","gender":"girl","picture":"https://x.example/api/kid-picture?id=9","state":{{state}}},{"firstName":"Bob","id":"b2","state":"<KidState />"}]}"""));
        yield return ("no kids", Utf8("""{"user":{"email":"a@b.example"},"kids":[]}"""));
        yield return ("odd members", Utf8("""{"user":{"email":7},"kids":[{"firstName":7,"id":12,"state":"not xml"}]}"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        var reading = DecodeJSON.DecodeJSON_requestFetch(null, Mutator.Decode(input));
        if (!reading.Success) return Result.Refused;
        if (reading.Kids.Count != reading.StateUnreadable.Count) return new Result(Verdict.Accepted, Broken: "kids and their progress flags differ in number");
        var accounts = AccountManager.Instance;
        if (reading.HasKids) Chain.ApplyFetch(reading);
        _ = accounts.CurrentKid;
        // What was applied is written as the user file is, and must read back to the same record.
        string? written = FileManager.SerializeDataToString(accounts.user!.ForStorage());
        if (written == null) return new Result(Verdict.Accepted, RoundTrip: "the account with the fetched kids cannot be written");
        var back = FileManager.DeserializeDataFromString<UserData>(written);
        if (back == null) return new Result(Verdict.Accepted, RoundTrip: "the account with the fetched kids is written as what the reader refuses");
        return new Result(Verdict.Accepted, RoundTrip: Records.Difference(Records.Masked(written), Records.Masked(FileManager.SerializeDataToString(back) ?? "")));
    }
}

/// <summary>A chain answer, read where it arrives (the created kids' ids and the fetch it carries).</summary>
sealed class ChainAnswerTarget : Target
{
    public override string Name => "chain-answer";
    public override InputKind Kind => InputKind.Json;
    public override string? FileLabel => null;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        yield return ("created and fetched", Utf8("""{"results":[{"status":201,"body":{"kid":{"firstName":"Ann","id":"a1"}}},{"status":409,"body":{"error":"too_many_kids"}},{"status":200,"body":{"user":{"email":"a@b.example"},"kids":[{"firstName":"Ann","id":"a1","state":"<KidState />"}]}}]}"""));
        yield return ("no results", Utf8("""{"ok":true}"""));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        var reading = DecodeJSON.DecodeJSON_requestChain(null, Mutator.Decode(input));
        if (!reading.Success) return Result.Refused;
        if (reading.Fetch is { } fetch && fetch.Kids.Count != fetch.StateUnreadable.Count) return new Result(Verdict.Accepted, Broken: "kids and their progress flags differ in number");
        if (reading.CreatedIds.Values.Any(string.IsNullOrEmpty)) return new Result(Verdict.Accepted, Broken: "an empty id for a created kid");
        return Result.Accepted;
    }
}

/// <summary>The failed-request file, read as the next chain reads it; what is read is written back and must read the same.</summary>
sealed class RequestCacheTarget : Target
{
    public override string Name => "request-cache";
    public override InputKind Kind => InputKind.Xml;
    public override string FileLabel => "requestsCache.xml";

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        var list = new TaskList();
        list.tasks.Add(new RequestTask("https://api.example/api/events", "POST", TypeTask.TASK_EVENTS, RequestTask.ConvertStringToByte("""{"token":"t","event":{"type":"launch"}}"""), """{"token":"t"}""", null));
        list.tasks.Add(new RequestTask("https://api.example/api/chain", "POST", TypeTask.TASK_CHAIN, null, null, null) { state = 1, requestChainType = RequestChainType.ChainAndFetch });
        yield return ("two requests", Records.File(list));
        yield return ("empty list", Utf8("<TaskList><TaskList /></TaskList>"));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteData("requestsCache.xml", input);
        var list = CacheRequestManager.Instance.GetCacheRequests();
        if (list == null) return Result.Refused;
        string first = FileManager.SerializeDataToString(list) ?? "(not written)";
        CacheRequestManager.Instance.SetCacheRequests(list);
        var back = CacheRequestManager.Instance.GetCacheRequests();
        if (back == null) return new Result(Verdict.Accepted, RoundTrip: "the request file written back is not read");
        return new Result(Verdict.Accepted, RoundTrip: Records.Difference(first, FileManager.SerializeDataToString(back) ?? ""));
    }
}

/// <summary>
/// The device id file of the config folder, read as the log-in body reads it: an id is taken as it is, anything else
/// gives a new id that is kept in its place; either way the id must read back the same from the file.
/// </summary>
sealed class DeviceIdTarget : Target
{
    public override string Name => "device-id";
    public override InputKind Kind => InputKind.Binary;
    public override string FileLabel => DeviceIdentity.FileName;

    public override IEnumerable<(string, byte[])> Seeds(Sandbox sandbox)
    {
        yield return ("an id and a line break", Utf8("5f0c2d3b4a59687766a5b4c3d2e1f0a9\n"));
        yield return ("an id alone", Utf8("00112233445566778899aabbccddeeff"));
        yield return ("an id with a carriage return", Utf8("ffeeddccbbaa99887766554433221100\r\n"));
    }

    public override Result Run(byte[] input, Sandbox sandbox)
    {
        sandbox.WriteData(DeviceIdentity.FileName, input);
        DeviceIdentity.Reset();
        string id = DeviceIdentity.VendorId;
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower)) return new Result(Verdict.Refused, Broken: $"the id \"{id}\" is not 32 lower-case hexadecimal digits");
        bool taken = System.Text.Encoding.UTF8.GetString(input).Trim() == id; // as the game reads it
        DeviceIdentity.Reset();
        string again = DeviceIdentity.VendorId;
        return new Result(taken ? Verdict.Accepted : Verdict.Refused, RoundTrip: again == id ? null : $"the id {id} read back as {again}");
    }
}
