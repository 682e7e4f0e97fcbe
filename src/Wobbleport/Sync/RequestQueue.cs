namespace Wobbleport.Sync;

/// <summary>
/// The queued server requests in arrival order. Touched only on the main loop; the <see cref="TaskManager"/> sends
/// its head.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix",
    Justification = "It is the queue of requests; the name is the protocol's own.")]
public sealed class RequestQueue
{
    static RequestQueue? instance;
    static readonly object locker = new();

    readonly List<RequestTask> taskList = new();

    RequestQueue() { }

    public static RequestQueue Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (locker)
            {
                return instance ??= new RequestQueue();
            }
        }
    }

    /// <summary>Appends a task; a new task becomes queued.</summary>
    public void AddTask(RequestTask task)
    {
        if (task.state == ConstantRequest.STATE_NONE) task.state = ConstantRequest.STATE_ADD_IN_LIST;
        taskList.Add(task);
    }

    public IReadOnlyList<RequestTask> GetTaskList() => taskList;

    public int Count => taskList.Count;

    public bool ContainsTask(RequestTask task) => taskList.Contains(task);

    public void RemoveTask(RequestTask task) => taskList.Remove(task);

    /// <summary>The head; callers check that the queue is not empty.</summary>
    public RequestTask GetFirstTask() => taskList[0];

    /// <summary>Forgets the queue (tests start each run with none).</summary>
    internal static void Reset()
    {
        lock (locker) instance = null;
    }
}
