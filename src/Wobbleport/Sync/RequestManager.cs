using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// The one way the game talks to the account server. Call its operations on the main loop; each builds its body,
/// queues a request, and later hands a <see cref="ResponseRequest"/> to the callback, always on the main loop (the
/// callback may be null). Requests go out one at a time, in the order asked. Nothing here blocks and nothing throws
/// for network problems: every outcome is a value in the result.
/// <list type="bullet">
/// <item>Log-in page: <see cref="RequestEnter"/>, then on success <see cref="RequestFetch"/> (the kid list arrives;
/// <see cref="AccountManager.kidsUpdated"/> turns true), then the merge of the kid played before log-in
/// (<see cref="AccountManager.AttachNonLoggedInKid"/>) and <see cref="RequestChain"/> of
/// <see cref="RequestChainType.ChainAndFetch"/>, or <see cref="RequestChainType.ChainAndNonLogged"/> when events were
/// made before log-in. A failed result whose error is <see cref="CheckErrorResponse.UNAUTHORIZED"/> (tell it with
/// <see cref="CheckErrorResponse.CheckUnauthorizedException"/>) means a wrong password or an ended session.</item>
/// <item>Forgot password: <see cref="RequestForgotPassword"/>. Feedback: <see cref="RequestFeedback"/> with a body made
/// by <see cref="EncodeJSON.CreateParam_FeedBackJSON"/>. Log-out: <see cref="RequestLogOut"/>.</item>
/// <item>Kid screens: after creating, renaming, deleting or selecting a kid (and saving), <see cref="RequestChain"/>
/// of <see cref="RequestChainType.ChainAndFetch"/>. Progress changes ask for that chain by themselves
/// (<see cref="AccountManager.ChainAndFetchRequested"/>, which this manager listens to once it exists).</item>
/// </list>
/// While the user is not logged in, fetches answer "Not connected" at once, chains do nothing, and play events are
/// kept for the first chain after log-in. Event requests that fail are kept and travel inside the next chain.
/// </summary>
public sealed class RequestManager
{
    static RequestManager? instance;
    static readonly object locker = new();

    RequestManager()
    {
        AsyncHttpRequest.eventCallbackParser += ParserResponse;
        AccountManager.ChainAndFetchRequested += OnChainAndFetchRequested;
    }

    /// <summary>The single instance; the first access makes it, registers its answer handler and listens to the accounts.</summary>
    /// <summary>True while a request is on the network or an answer is being read (a scripted run waits for it between frames).</summary>
    public static bool Busy => AsyncHttpRequest.Current is { IsCompleted: false } || ThreadedJob.Running > 0;

    public static RequestManager Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (locker) return instance ??= new RequestManager();
        }
    }

    void OnChainAndFetchRequested() => RequestChain(null, RequestChainType.ChainAndFetch);

    // ------------------------------------------------------------------ operations

    /// <summary>
    /// Logs in (an unknown e-mail creates the account). On success the account holds the session and an empty kid
    /// list: ask for <see cref="RequestFetch"/> next. The result's answer is the server's on success.
    /// </summary>
    public void RequestEnter(string? emailUser, string? passwordUser, Action<ResponseRequest>? callback)
    {
        var accounts = AccountManager.Instance;
        string body = EncodeJSON.CreateParam_RequestEnter(AppSettings.APIKey, emailUser, passwordUser, accounts.Language(),
            DeviceIdentity.VendorId, AppSettings.CurrentDevice(), DeviceIdentity.OperatingSystem, DeviceIdentity.Model);
        ExecuteTask(new RequestTask(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_ENTER, ConstantRequest.POST_REQUEST,
            TypeTask.TASK_ENTER, RequestTask.ConvertStringToByte(body), body, callback));
    }

    /// <summary>
    /// Fetches the account and its kids; the kid list is replaced by the server's (local changes not yet delivered
    /// stay and are sent by a chain right after). Not logged in: the callback gets "Not connected" at once.
    /// </summary>
    public void RequestFetch(Action<ResponseRequest>? callback)
    {
        var accounts = AccountManager.Instance;
        if (!accounts.IsConnected())
        {
            Deliver(callback, new ResponseRequest(ConstantRequest.NOT_CONNECTED, TypeTask.TASK_FETCH, ConstantRequest.NOT_CONNECTED, null, false));
            return;
        }
        string? token = accounts.TokenAccount();
        string param = EncodeJSON.CreateParam_RequestFetch(token);
        ExecuteTask(new RequestTask(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_FETCH, ConstantRequest.GET_REQUEST,
            TypeTask.TASK_FETCH, RequestTask.ConvertStringToByte(param), param, callback)
        { accountToken = token });
    }

    /// <summary>Asks for a password-reset message. A null e-mail fails at once with "User email field is null".</summary>
    public void RequestForgotPassword(string? email, Action<ResponseRequest>? callback)
    {
        if (email == null)
        {
            Deliver(callback, new ResponseRequest(null, TypeTask.TASK_FORGOT_PASS, ConstantRequest.EMAIL_NULL, null, false));
            return;
        }
        string body = EncodeJSON.CreateParam_RequestForgotPassword(email);
        ExecuteTask(new RequestTask(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_FORGOT_PASSWORD, ConstantRequest.POST_REQUEST,
            TypeTask.TASK_FORGOT_PASS, RequestTask.ConvertStringToByte(body), body, callback));
    }

    /// <summary>
    /// Sends in one request every pending kid change, the failed events, and what <paramref name="type"/> adds (the
    /// body is built now). On success the changes it carried are delivered, and a fetch it carried has been applied.
    /// Not logged in: nothing at all happens. Nothing to send: the callback gets "emptyChain" at once.
    /// </summary>
    public void RequestChain(Action<ResponseRequest>? callback, RequestChainType type)
    {
        var accounts = AccountManager.Instance;
        if (!accounts.IsConnected()) return;
        byte[]? body = Chain.BuildBody(type, out var snapshot);
        if (body == null)
        {
            Deliver(callback, new ResponseRequest(null, TypeTask.TASK_CHAIN, ConstantRequest.EMPTY_CHAIN, null, false));
            return;
        }
        Chain.CreationsQueued(snapshot);
        ExecuteTask(new RequestTask(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_CHAIN, ConstantRequest.POST_REQUEST,
            TypeTask.TASK_CHAIN, body, AsyncHttpRequest.UTF8Encoder.GetString(body), callback)
        {
            requestChainType = type,
            chain = snapshot,
            accountToken = snapshot.Token,
            reader = (e, r, utf8) => DecodeJSON.DecodeJSON_requestChain(e, r, utf8, snapshot.SentStates),
        });
    }

    /// <summary>
    /// Logs out: the log-out chain is built now with the session's token (it also carries the pending changes), then
    /// the account becomes a fresh local one (<see cref="AccountManager.LogOut"/>). The callback gets the chain's
    /// result; none when the user was not logged in.
    /// </summary>
    public void RequestLogOut(Action<ResponseRequest>? callback)
    {
        RequestChain(callback, RequestChainType.ChainAndLogOut);
        AccountManager.Instance.LogOut();
    }

    /// <summary>Sends a support ticket (a body of <see cref="EncodeJSON.CreateParam_FeedBackJSON"/>); logged in or not.</summary>
    public void RequestFeedback(string json, Action<ResponseRequest>? callback)
    {
        ExecuteTask(new RequestTask(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_SUPPORT, ConstantRequest.POST_REQUEST,
            TypeTask.TASK_SUPPORT, RequestTask.ConvertStringToByte(json), json, callback));
    }

    /// <summary>Reports a launch of the current kid (kept for after log-in when not logged in).</summary>
    public void RequestEventLaunchGame(Action<ResponseRequest>? callback)
    {
        var accounts = AccountManager.Instance;
        ExecuteOrSaveEventTask(EncodeJSON.CreateParam_RequestEventsLaunch(accounts.TokenAccount(), accounts.CurrentKid?.id), callback);
    }

    /// <summary>Reports the end of a level (kept for after log-in when not logged in).</summary>
    public void RequestEventEndGame(string? word, string? startTime, string? endTime, string? exercice, int level, bool success, bool abort,
        int tryCount, int clueCount, string? label, Action<ResponseRequest>? callback, string? extra = null)
    {
        var accounts = AccountManager.Instance;
        ExecuteOrSaveEventTask(EncodeJSON.CreateParam_RequestEventsEndGame(accounts.TokenAccount(), accounts.CurrentKid?.id, word, startTime, endTime,
            exercice, level, success, abort, tryCount, clueCount, label, extra), callback);
    }

    /// <summary>
    /// An event request: sent when logged in; otherwise (with the merge of the kid played before log-in on) kept in
    /// the not-logged-in request file for the first chain after log-in, and its callback is never called.
    /// </summary>
    public void ExecuteOrSaveEventTask(string json, Action<ResponseRequest>? callback)
    {
        var task = new RequestTask(ConstantRequest.URL_API + ConstantRequest.URL_API_SUFFIX_EVENT, ConstantRequest.POST_REQUEST,
            TypeTask.TASK_EVENTS, RequestTask.ConvertStringToByte(json), json, callback);
        if (!AccountManager.Instance.IsConnected() && AppSettings.attachNonLoggedInKid)
        {
            task.state = ConstantRequest.STATE_ADD_IN_LIST;
            PutInNonLoggedInKidTaskList(task);
            return;
        }
        ExecuteTask(task);
    }

    /// <summary>Appends a failed event request to the failed-request file.</summary>
    public void PutInCacheRequestsEvents(RequestTask task) => CacheRequestManager.Instance.Append(task);

    /// <summary>Appends an event request made before log-in to the not-logged-in request file.</summary>
    public void PutInNonLoggedInKidTaskList(RequestTask task) => NonLoggedRequestManager.Instance.Append(task);

    /// <summary>Deletes the failed-request file.</summary>
    public void eraseCache() => CacheRequestManager.Instance.EraseCacheRequest();

    static void ExecuteTask(RequestTask task)
    {
        task.reader ??= ReaderFor(task.typeTask);
        TaskManager.FindOrCreate().AddTaskToExecute(task);
    }

    // ------------------------------------------------------------------ answers

    /// <summary>
    /// The transport's answer handler, on the main loop. Log-in, forgot-password and support answers are read at
    /// once. Fetch, chain and event answers are read off the main loop (where they arrived, else on a worker job),
    /// their effects on the request files run on a worker job, and what was read is applied on the main loop, where
    /// the game changes the kids; then the callback runs. A reading that fails still calls it, with a failed result.
    /// </summary>
    public void ParserResponse(RequestTask task, string? error, string? response)
    {
        switch (task.typeTask)
        {
            case TypeTask.TASK_ENTER:
            {
                bool success = DecodeJSON.DecodeJSON_requestEnter(error, response, task.json);
                Deliver(task.callback, new ResponseRequest(success ? response : null, task.typeTask, error, task.param, success));
                break;
            }
            case TypeTask.TASK_FORGOT_PASS:
                Deliver(task.callback, new ResponseRequest(null, task.typeTask, error, task.param, error == null));
                break;
            case TypeTask.TASK_SUPPORT:
                Deliver(task.callback, new ResponseRequest(response, task.typeTask, error, task.param, error == null));
                break;
            case TypeTask.TASK_FETCH:
                if (task.reading is FetchReading fetch) FinishFetch(task, error, response, fetch);
                else RunJob(task, error, () => DecodeJSON.DecodeJSON_requestFetch(error, response), r => FinishFetch(task, error, response, (FetchReading)r));
                break;
            case TypeTask.TASK_CHAIN:
            {
                var snapshot = task.chain;
                bool filesToClear = snapshot != null && (snapshot.CachedEvents.Count > 0 || snapshot.NonLoggedEvents.Count > 0);
                if (task.reading is ChainReading chain && !(chain.Success && filesToClear))
                {
                    FinishChain(task, error, response, chain);
                    break;
                }
                var read = task.reading as ChainReading;
                RunJob(task, error, () =>
                {
                    var reading = read ?? DecodeJSON.DecodeJSON_requestChain(error, response);
                    // Only what this chain carried is taken out of the request files; events added since stay.
                    if (reading.Success && snapshot != null)
                    {
                        CacheRequestManager.Instance.RemoveDelivered(snapshot.CachedEvents);
                        NonLoggedRequestManager.Instance.RemoveDelivered(snapshot.NonLoggedEvents);
                    }
                    return reading;
                }, r => FinishChain(task, error, response, (ChainReading)r));
                break;
            }
            case TypeTask.TASK_EVENTS:
            {
                if (task.reading is true)
                {
                    Deliver(task.callback, new ResponseRequest(null, task.typeTask, null, task.param, true));
                    break;
                }
                RunJob(task, error, () =>
                {
                    bool delivered = task.reading as bool? ?? EventDelivered(error, response);
                    if (!delivered) PutInCacheRequestsEvents(task);
                    return delivered;
                }, r => Deliver(task.callback, new ResponseRequest(null, task.typeTask,
                    (bool)r ? null : error ?? ConstantRequest.ANSWER_UNREADABLE, task.param, (bool)r)));
                break;
            }
        }
    }

    // An event is delivered when the server answered it; a page or text in its place (a captive portal's) is not an
    // answer, and the event is kept like one that failed.
    static bool EventDelivered(string? error, string? response) => error == null && DecodeJSON.IsJsonObject(response);

    /// <summary>The readers the transport runs where an answer arrives (pure: they touch nothing of the game).</summary>
    static Func<string?, string?, ReadOnlyMemory<byte>, object?>? ReaderFor(TypeTask type) => type switch
    {
        TypeTask.TASK_FETCH => static (e, r, utf8) => DecodeJSON.DecodeJSON_requestFetch(e, r, utf8),
        TypeTask.TASK_CHAIN => static (e, r, utf8) => DecodeJSON.DecodeJSON_requestChain(e, r, utf8),
        TypeTask.TASK_EVENTS => static (e, r, _) => EventDelivered(e, r),
        _ => null,
    };

    /// <summary>Runs <paramref name="work"/> on a worker job, then <paramref name="finish"/> with its result on the main loop.</summary>
    static void RunJob(RequestTask task, string? error, Func<object> work, Action<object> finish)
    {
        object? result = null;
        var job = new ThreadedJob { Execute = () => result = work() };
        job.JobFinished = () => finish(result!);
        job.JobFailed = () => DeliverUnread(task, error);
        job.Start();
    }

    void FinishFetch(RequestTask task, string? error, string? response, FetchReading reading) => UserRecordTurns.Run(() =>
    {
        bool success = reading.Success, kept = false;
        if (success && reading.HasKids)
        {
            if (AccountManager.Instance.TokenAccount() == task.accountToken)
            {
                kept = Chain.ApplyFetch(reading);
                UserFileSaver.SaveSoon();
            }
            else
            {
                Log.Debug("RequestManager : the account changed while the fetch was on its way; its answer is not applied");
            }
        }
        Deliver(task.callback, new ResponseRequest(success ? response : null, task.typeTask, error, task.param, success));
        if (kept) RequestChain(null, RequestChainType.ChainAndFetch);
    });

    void FinishChain(RequestTask task, string? error, string? response, ChainReading reading) => UserRecordTurns.Run(() =>
    {
        bool success = reading.Success;
        if (success && task.chain != null) Chain.Apply(task.chain, reading);
        // A kid left out of later chains while its creation was on its way now goes as a change of the created kid.
        // Only after a success: after a failure the next change carries it, so a server that is down is not asked again and again.
        bool leftOut = task.chain != null && Chain.CreationsAnswered(task.chain);
        Deliver(task.callback, new ResponseRequest(success ? response : null, task.typeTask, error, task.param, success));
        if (leftOut && success) RequestChain(null, RequestChainType.ChainAndFetch);
    });

    static void DeliverUnread(RequestTask task, string? error)
    {
        if (task.chain != null) Chain.CreationsAnswered(task.chain);
        Deliver(task.callback, new ResponseRequest(null, task.typeTask, error ?? ConstantRequest.ANSWER_UNREADABLE, task.param, false));
    }

    /// <summary>Calls a caller's callback; one that raises is logged and stops nothing.</summary>
    static void Deliver(Action<ResponseRequest>? callback, ResponseRequest result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error($"RequestManager : the callback of a {result.TypeTask()} request failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>How long the program's end waits at most for an answer already on its way.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The program is ending, its frames are over: nothing more is sent (what is queued stays in the user file, for
    /// the next run), the answer already on its way is awaited for at most <paramref name="wait"/>, and it and every
    /// answer received but not applied yet are applied now, on the calling thread; then the user file is written as
    /// the record holds it. The wait is for a chain that created a kid: its answer holds the id the server gave it,
    /// and a file left without it sends the creation again at the next run (a kid renamed by then becomes a second
    /// kid on the account). The program calls this after its last frame, with the window closed: no frame waits.
    /// </summary>
    public static void FinishBeforeExit(TimeSpan wait)
    {
        if (instance == null) return;
        TaskManager.SendingStopped = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        TimeSpan Left() => wait - System.Diagnostics.Stopwatch.GetElapsedTime(started) is var left && left > TimeSpan.Zero ? left : TimeSpan.Zero;
        AsyncHttpRequest.FinishCurrentNow(Left());
        // Answers being read off the main loop, then their applications: a completion can start another reading.
        for (int round = 0; round < 8; round++)
        {
            SpinWait.SpinUntil(() => ThreadedJob.Running == 0, Left());
            var checkers = SceneObject.FindObjectsOfType<ThreadChecker>();
            foreach (var checker in checkers) checker.RunCompletionIfEnded();
            UserRecordTurns.RunAllNow();
            if (ThreadedJob.Running == 0 && SceneObject.FindObjectsOfType<ThreadChecker>().TrueForAll(c => c.job == null)) break;
        }
        UserFileSaver.SaveNow(Left());
    }

    /// <summary>Forgets the instance and the queue (tests start each run afresh).</summary>
    internal static void Reset()
    {
        lock (locker)
        {
            if (instance != null)
            {
                AsyncHttpRequest.eventCallbackParser -= instance.ParserResponse;
                AccountManager.ChainAndFetchRequested -= instance.OnChainAndFetchRequested;
            }
            instance = null;
        }
        RequestQueue.Reset();
        Chain.Reset();
        TaskManager.SendingStopped = false;
        UserRecordTurns.Reset();
        AsyncHttpRequest.Reset();
        DeviceIdentity.Reset();
    }
}
