/*
 * Follows requests from the queue over a loopback server and back to their callbacks, and checks
 * that this survives a hang, exceptions, a locked user record, a scene change and an untrusted
 * certificate. Each test starts a LoopbackServer, then a SyncWorld pointing at it, queues work and
 * drives the frames itself. Tests that need a request to run into its limit use StepFrames,
 * because Pump would first wait for the network. The world is declared after the server and is
 * therefore disposed first, while the server still runs.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Xunit;

namespace Wobbleport.Tests.Sync;

/// <summary>The queue, the transport and the worker jobs, against the real server on loopback.</summary>
public class TaskQueueTests
{
    /// <summary>
    /// The first argument is where an account token would go; null lets these tests send tickets
    /// without logging in.
    /// </summary>
    static string Ticket(string message) => EncodeJSON.CreateParam_FeedBackJSON(null, "ann@example.org", null, message, "tests");

    [Fact]
    public async Task Requests_go_out_one_at_a_time_and_the_next_leaves_in_the_frame_the_answer_arrives()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var order = new List<string>();
        // Filled inside the callbacks, to capture the head of the queue at the moment an answer is
        // handed on; (null, -1) marks an empty queue.
        var seenAtAnswer = new List<(RequestTask? Head, int State)>();
        for (int i = 1; i <= 3; i++)
        {
            string name = "ticket " + i;
            SyncWorld.Requests.RequestFeedback(Ticket(name), r =>
            {
                order.Add(name + (r.SuccessRequest() ? " ok" : " failed " + r.Error()));
                var queue = RequestQueue.Instance;
                seenAtAnswer.Add(queue.Count > 0 ? (queue.GetFirstTask(), queue.GetFirstTask().state) : (null, -1));
            });
        }
        // Copied to a new list so that the task objects can still be inspected once the queue has
        // emptied.
        var tasks = RequestQueue.Instance.GetTaskList().ToList();
        // No frame has been stepped yet: the first request is sent as soon as it is queued, and
        // the others wait behind it.
        Assert.Equal(new[] { ConstantRequest.STATE_SEND, ConstantRequest.STATE_ADD_IN_LIST, ConstantRequest.STATE_ADD_IN_LIST }, tasks.Select(t => t.state));

        world.PumpIdle();
        Assert.Equal(new[] { "ticket 1 ok", "ticket 2 ok", "ticket 3 ok" }, order);
        // When an answer is handed on, the next task is already on the network.
        Assert.Equal((tasks[1], ConstantRequest.STATE_SEND), seenAtAnswer[0]);
        Assert.Equal((tasks[2], ConstantRequest.STATE_SEND), seenAtAnswer[1]);
        Assert.Equal((null, -1), seenAtAnswer[2]);
        Assert.All(tasks, t => Assert.Equal(ConstantRequest.STATE_RECEIVE, t.state));
    }

    [Fact]
    public async Task A_request_without_an_answer_gives_up_after_twenty_seconds_of_frames_and_the_next_one_starts()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        server.Faults.Arm(Fault.Hang);
        ResponseRequest? first = null;
        long answeredAt = -1;
        SyncWorld.Requests.RequestFeedback(Ticket("never answered"), r => { first = r; answeredAt = Time.FrameCount; });
        SyncWorld.Requests.RequestFeedback(Ticket("second"), null);
        long start = Time.FrameCount;
        var second = RequestQueue.Instance.GetTaskList()[1];

        // Frames run on while the server keeps the request: nothing waits for it.
        world.StepFrames(1199);
        // The limit of 20 s is 1200 frames at 60 per second. After 1199 frames the first request
        // is still open and the second unsent; the two frames that follow cross the limit.
        Assert.Null(first);
        Assert.Equal(ConstantRequest.STATE_ADD_IN_LIST, second.state);
        world.StepFrames(2);
        Assert.NotNull(first);
        Assert.Equal(ConstantRequest.TIME_OUT, first.Error());
        Assert.Null(first.Response());
        Assert.False(first.SuccessRequest());
        Assert.InRange(answeredAt - start, 1199, 1201); // 20 s at 60 frames per second
        // Giving up frees the network just as an answer does, so the second task is already sent.
        Assert.Equal(ConstantRequest.STATE_SEND, second.state);
        Assert.True(Log.Contains("AsyncHttpRequest : TimeOut", LogLevel.Warning));
        server.Faults.Disarm();
        world.PumpIdle();
    }

    [Fact]
    public async Task A_failing_job_still_delivers_and_a_failing_callback_stops_nothing()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        bool failedRan = false, finishedRan = false;
        var job = new ThreadedJob
        {
            Execute = () => throw new InvalidDataException("unreadable"),
            JobFinished = () => finishedRan = true,
            JobFailed = () => failedRan = true,
        };
        job.Start();
        world.Pump(() => failedRan);
        // One more frame lets the ThreadChecker disappear before it is looked for below.
        world.StepFrames(1);
        // A job that throws ends as Aborted and not as IsDone, and only JobFailed runs.
        Assert.True(job.Aborted);
        Assert.False(job.IsDone);
        Assert.False(finishedRan);
        Assert.True(Log.Contains("ThreadedJob :: Exception on Run : unreadable", LogLevel.Error));
        Assert.Empty(SceneObject.FindObjectsOfType<ThreadChecker>());

        bool later = false;
        // The first callback throws on purpose. The second ticket's success shows that the queue
        // went on, and the exception is found only in the log.
        SyncWorld.Requests.RequestFeedback(Ticket("one"), _ => throw new InvalidOperationException("callback broke"));
        SyncWorld.Requests.RequestFeedback(Ticket("two"), r => later = r.SuccessRequest());
        world.PumpIdle();
        Assert.True(later);
        Assert.True(Log.Contains("callback broke", LogLevel.Error));
    }

    [Fact]
    public async Task An_answer_waits_for_a_later_frame_while_a_save_holds_the_user_record_and_keeps_its_order()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        world.LogIn("turns@example.org");
        var order = new List<string>();
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The lock has to be taken on another thread: a monitor is re-entrant, so if the thread
        // that steps the frames held it, applying an answer there would not be blocked.
        var saver = new Thread(() =>
        {
            lock (Wobbleport.Accounts.AccountManager.UserLock)
            {
                held.Set();
                release.Wait();
            }
        });
        saver.Start();
        // Makes sure the lock is held before anything is queued; otherwise an answer could be
        // applied before the saver thread gets there.
        held.Wait();
        SyncWorld.Requests.RequestFetch(r => order.Add("fetch " + r.SuccessRequest()));
        SyncWorld.Requests.RequestChain(r => order.Add("chain " + r.SuccessRequest()), RequestChainType.ChainAndLogOut);
        // Both answers have come in, as the queue is empty, but both still wait for their turn at
        // the record.
        world.Pump(() => RequestQueue.Instance.Count == 0 && UserRecordTurns.Waiting == 2);
        world.StepFrames(30); // the frames run on: nothing waits for the record
        Assert.Empty(order);
        release.Set();
        saver.Join();
        // The first answer applied starts a save on a worker, which may hold the record for a frame in its turn.
        Assert.True(world.Pump(() => order.Count == 2, maxFrames: 30));
        // The two answers are applied in the order they were requested, although both were held
        // back.
        Assert.Equal(new[] { "fetch True", "chain True" }, order);
    }

    [Fact]
    public async Task The_task_manager_and_its_queue_live_through_a_scene_change()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        // Each scene creates one object with its own name, so finding b and no longer a shows that
        // the change took place.
        SceneManager.Register("SyncA", scene => { var a = new SceneObject("a"); });
        SceneManager.Register("SyncB", scene => { var b = new SceneObject("b"); });
        world.Host.LoadScene("SyncA");
        world.StepFrames(1);
        server.Faults.Arm(Fault.Hang, "/api/forgot_password"); // the first request gets no answer; the second does
        var results = new List<string?>();
        SyncWorld.Requests.RequestForgotPassword("ann@example.org", r => results.Add(r.Error()));
        SyncWorld.Requests.RequestFeedback(Ticket("two"), r => results.Add(r.SuccessRequest() ? "ok" : r.Error()));
        world.Host.LoadScene("SyncB");
        world.StepFrames(3);
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Null(SceneObject.Find("a"));
        // The manager is neither destroyed with the first scene nor created twice, and both
        // requests are still queued.
        Assert.Single(SceneObject.FindObjectsOfType<TaskManager>());
        Assert.Equal(2, RequestQueue.Instance.Count);
        // With the 3 frames above this passes the 1200-frame limit, so the hanging request times
        // out and the feedback can leave. The results therefore read time-out first, then ok.
        world.StepFrames(1200);
        world.PumpIdle();
        Assert.Equal(new[] { ConstantRequest.TIME_OUT, "ok" }, results);
    }

    [Fact]
    public async Task Certificates_are_checked_and_an_untrusted_one_fails_the_request()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-cert").FullName;
        string pfx = Path.Combine(folder, "self-signed.pfx");
        using (var key = RSA.Create(2048))
        {
            // The certificate names the loopback address and is valid from yesterday for a week,
            // so host and date both match, and the missing chain of trust is left as the reason
            // for the check to fail.
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(System.Net.IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
            // The PFX format carries the private key along with the certificate, and the server
            // needs both to answer over TLS.
            File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx));
        }
        try
        {
            await using var server = new LoopbackServer(pfx);
            await server.StartAsync();
            using var world = new SyncWorld(server);
            Assert.StartsWith("https://", world.ServerAddress);
            ResponseRequest? result = null;
            SyncWorld.Requests.RequestFeedback(Ticket("over tls"), r => result = r);
            world.PumpIdle();
            Assert.False(result!.SuccessRequest());
            Assert.Contains("SSL", result.Error(), StringComparison.OrdinalIgnoreCase);
            // A 201 on the support path would mean the ticket was created; the connection has to
            // fail before that.
            Assert.DoesNotContain(server.ServerLog, l => l.Contains("/api/support", StringComparison.Ordinal) && l.Contains("201", StringComparison.Ordinal));
        }
        finally
        {
            // Runs after the server and the world are disposed, since both are declared inside the
            // try block.
            Directory.Delete(folder, recursive: true);
        }
    }
}
