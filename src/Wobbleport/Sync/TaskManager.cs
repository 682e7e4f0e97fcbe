using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// Sends the queued requests one at a time, in arrival order: the head goes out when it is queued, and the next one
/// when the transport reports the head finished. Lives on the persistent object "TaskManager" with its transport.
/// </summary>
public sealed class TaskManager : Component
{
    public const string ObjectName = "TaskManager";

    /// <summary>The transport on the same object.</summary>
    public AsyncHttpRequest? request;

    protected override void OnCreated()
    {
        var others = SceneObject.FindObjectsOfType<TaskManager>();
        foreach (var other in others)
        {
            if (other == this || other.IsDestroyed) continue;
            SceneObject.Destroy(SceneObject);
            return;
        }
        request = SceneObject.GetComponent<AsyncHttpRequest>() ?? SceneObject.AddComponent<AsyncHttpRequest>();
        SceneObject.KeepAcrossScenes(SceneObject);
        // A head left on the network by a task manager that is gone (its transport stopped with it) goes out again.
        var queue = RequestQueue.Instance;
        if (queue.Count > 0 && queue.GetFirstTask().state == ConstantRequest.STATE_SEND)
            queue.GetFirstTask().state = ConstantRequest.STATE_ADD_IN_LIST;
        PerformTask();
    }

    /// <summary>The task manager of the run: the object named "TaskManager", made when there is none.</summary>
    public static TaskManager FindOrCreate()
    {
        var found = SceneObject.Find(ObjectName)?.GetComponent<TaskManager>();
        if (found.IsAlive()) return found!;
        var obj = new SceneObject(ObjectName);
        return obj.AddComponent<TaskManager>();
    }

    /// <summary>Queues the task and sends the head if nothing is on the network.</summary>
    public void AddTaskToExecute(RequestTask task)
    {
        RequestQueue.Instance.AddTask(task);
        PerformTask();
    }

    /// <summary>Set at the program's end: what is still queued stays queued (the user file keeps the changes it carried).</summary>
    internal static bool SendingStopped;

    /// <summary>Sends the head when it is queued (a head on the network holds the queue until it has finished).</summary>
    public void PerformTask()
    {
        var queue = RequestQueue.Instance;
        if (queue.Count == 0 || request == null || SendingStopped) return;
        var head = queue.GetFirstTask();
        if (head.state != ConstantRequest.STATE_ADD_IN_LIST) return;
        head.state = ConstantRequest.STATE_SEND;
        try
        {
            request.StartSequence(request.ExecuteAsyncHttpRequest(head, this));
        }
        catch (InvalidOperationException e)
        {
            // No answer handler: the head stays queued and goes out with the next request once there is one.
            head.state = ConstantRequest.STATE_ADD_IN_LIST;
            Log.Error(e.Message);
        }
    }

    protected override void OnUpdate() => UserRecordTurns.RunWaiting();

    /// <summary>Removes a finished task and sends the next one.</summary>
    public void RemoveTask(RequestTask task)
    {
        var queue = RequestQueue.Instance;
        if (queue.ContainsTask(task) && task.state == ConstantRequest.STATE_RECEIVE) queue.RemoveTask(task);
        PerformTask();
    }
}

/// <summary>
/// Runs the application of answers to the user record on the main loop without ever waiting for the record's lock:
/// when a save off the main loop holds it (writing the file), the application waits for a later frame instead, and
/// the ones after it keep their order.
/// </summary>
internal static class UserRecordTurns
{
    static readonly Queue<Action> waiting = new();

    /// <summary>Runs <paramref name="apply"/> now with the record's lock, or in a later frame when the lock is busy.</summary>
    public static void Run(Action apply)
    {
        if (waiting.Count == 0 && TryRun(apply)) return;
        waiting.Enqueue(apply);
        TaskManager.FindOrCreate();
    }

    /// <summary>Runs the waiting applications, in order, while the lock is free (each frame, from the task manager).</summary>
    public static void RunWaiting()
    {
        while (waiting.Count > 0 && TryRun(waiting.Peek())) waiting.Dequeue();
    }

    /// <summary>Runs every waiting application, waiting for the record's lock (the program's end, off any frame).</summary>
    public static void RunAllNow()
    {
        while (waiting.Count > 0)
        {
            lock (AccountManager.UserLock)
            {
                var apply = waiting.Dequeue();
                try { apply(); }
                catch (Exception e) { Log.Error($"RequestManager : applying an answer failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    static bool TryRun(Action apply)
    {
        if (!Monitor.TryEnter(AccountManager.UserLock)) return false;
        try { apply(); }
        catch (Exception e) { Log.Error($"RequestManager : applying an answer failed: {e.GetType().Name}: {e.Message}"); }
        finally { Monitor.Exit(AccountManager.UserLock); }
        return true;
    }

    public static int Waiting => waiting.Count;

    internal static void Reset() => waiting.Clear();
}
