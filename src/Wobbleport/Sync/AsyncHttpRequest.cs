using System.Collections;
using System.Diagnostics;
using System.Text;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// Sends one task and reports its outcome. The request runs off the main loop (<see cref="HttpTransport"/>); this
/// timed sequence only looks once per frame whether it is done, and gives up after <see cref="timeOut"/> seconds of
/// frame time (the wait counts only while frames run). Then it marks the task finished, lets the task manager send
/// the next one, and hands the error and answer texts to the answer handler (the request manager's).
/// </summary>
public sealed class AsyncHttpRequest : Behaviour
{
    /// <summary>Bodies and answers are UTF-8.</summary>
    public static readonly Encoding UTF8Encoder = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Seconds of frame time to wait for an answer.</summary>
    public static float timeOut = 20f;

    /// <summary>
    /// Set by runs whose frames do not follow the clock (the program without a window steps frames as fast as it can):
    /// the wait then also lasts <see cref="timeOut"/> seconds of real time, so a request is not given up after a
    /// fraction of a second of frames. In a window a frame's time is the clock's, and this changes nothing.
    /// </summary>
    public static bool waitInRealTimeToo;

    /// <summary>The answer handler: (task, error text or null, answer text or null), on the main loop.</summary>
    public static event Action<RequestTask, string?, string?>? eventCallbackParser;

    internal const string NoHandlerMessage = "NullReferenceException : Send request is impossible without add a callback function for the response parser [ScriptAsyncHttpRequest.eventCallbackParser += YOUR_FUNCTION]";

    internal static bool HasAnswerHandler => eventCallbackParser != null;

    /// <summary>The task manager that started the current sequence.</summary>
    public TaskManager? taskManager;

    /// <summary>The request on the network, if any (tests wait for it to settle before stepping frames).</summary>
    internal static HttpTransport.Pending? Current { get; private set; }

    // The sequence waiting for Current: its transport and task, so that the program's end can finish it without a frame.
    static AsyncHttpRequest? currentSender;
    static RequestTask? currentTask;

    /// <summary>The headers of a task's request: its content type.</summary>
    public static Dictionary<string, string> PerformHeaderRequest(RequestTask task)
    {
        var headers = new Dictionary<string, string>(1);
        if (!string.IsNullOrEmpty(task.contentType)) headers["Content-Type"] = task.contentType;
        return headers;
    }

    /// <summary>The timed sequence that sends <paramref name="task"/>; the task manager starts it.</summary>
    public IEnumerator ExecuteAsyncHttpRequest(RequestTask task, TaskManager manager)
    {
        taskManager = manager;
        if (!HasAnswerHandler) throw new InvalidOperationException(NoHandlerMessage);
        return SendAndWait(task);
    }

    IEnumerator SendAndWait(RequestTask task)
    {
        var pending = HttpTransport.Start(task);
        Current = pending;
        currentSender = this;
        currentTask = task;
        // At least one frame passes, so a run of requests that fail at once never nests one sequence in another.
        float waited = 0f;
        long started = Stopwatch.GetTimestamp();
        do
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        while (!pending.IsCompleted && (waited < timeOut
            || (waitInRealTimeToo && Stopwatch.GetElapsedTime(started).TotalSeconds < timeOut)));
        // Finished already by the program's end (FinishCurrentNow).
        if (Current != pending) yield break;
        string? error, answer;
        if (pending.IsCompleted)
        {
            (error, answer) = pending.Outcome;
            task.reading = pending.Reading;
        }
        else
        {
            Log.Warning("AsyncHttpRequest : TimeOut");
            pending.Cancel();
            error = ConstantRequest.TIME_OUT;
            answer = null;
        }
        Forget(pending);
        CallParserRequestManager(task, error, answer);
    }

    static void Forget(HttpTransport.Pending pending)
    {
        if (Current != pending) return;
        Current = null;
        currentSender = null;
        currentTask = null;
    }

    /// <summary>
    /// The program is ending: waits at most <paramref name="limit"/> (real time, on the calling thread) for the request
    /// on the network and, when it has answered, hands the answer on as the sequence would have in the next frame.
    /// False when nothing was on the network or it did not answer in time (it is then given up).
    /// </summary>
    internal static bool FinishCurrentNow(TimeSpan limit)
    {
        if (Current is not { } pending || currentSender is not { } sender || currentTask is not { } task) return false;
        pending.Wait(limit);
        if (!pending.IsCompleted)
        {
            pending.Cancel();
            Forget(pending);
            return false;
        }
        var (error, answer) = pending.Outcome;
        task.reading = pending.Reading;
        Forget(pending);
        sender.CallParserRequestManager(task, error, answer);
        return true;
    }

    /// <summary>The end of every sequence: the task is finished, the next one goes out, then the answer is handed on.</summary>
    public void CallParserRequestManager(RequestTask task, string? error, string? response)
    {
        task.state = ConstantRequest.STATE_RECEIVE;
        taskManager?.RemoveTask(task);
        eventCallbackParser?.Invoke(task, error, response);
    }

    internal static void Reset()
    {
        Current = null;
        currentSender = null;
        currentTask = null;
    }
}
