using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// A unit of background work: <see cref="Execute"/> runs on a worker thread, then a <see cref="ThreadChecker"/>
/// runs <see cref="JobFinished"/> on the main loop, on the first frame after the work ended. When the work raises,
/// the error is logged, the job is aborted and the watcher runs <see cref="JobFailed"/> instead, so a caller that
/// waits for a result always gets one. Create jobs on the main loop (the watcher is a scene object).
/// </summary>
public sealed class ThreadedJob
{
    readonly object locker = new();
    bool isDone;
    volatile bool aborted;

    /// <summary>The work, on the worker thread.</summary>
    public Action? Execute;
    /// <summary>The completion, on the main loop, after the work ended normally.</summary>
    public Action? JobFinished;
    /// <summary>The completion, on the main loop, after the work raised.</summary>
    public Action? JobFailed;

    static int running;

    /// <summary>Jobs whose work has not ended yet (tests wait for them before stepping frames).</summary>
    internal static int Running => Volatile.Read(ref running);

    public ThreadedJob()
    {
        var watcher = new SceneObject("ThreadChecker");
        SceneObject.KeepAcrossScenes(watcher);
        watcher.AddComponent<ThreadChecker>().job = this;
    }

    /// <summary>The work finished normally.</summary>
    public bool IsDone
    {
        get { lock (locker) return isDone; }
        private set { lock (locker) isDone = value; }
    }

    /// <summary>The work raised.</summary>
    public bool Aborted => aborted;

    /// <summary>Runs the work on a worker thread (one of the pool's: making a thread per answer costs more than reading it).</summary>
    public void Start()
    {
        Interlocked.Increment(ref running);
        ThreadPool.UnsafeQueueUserWorkItem(static job => job.Run(), this, preferLocal: false);
    }

    void Run()
    {
        try
        {
            Execute?.Invoke();
            IsDone = true;
        }
        catch (Exception e)
        {
            Log.Error("ThreadedJob :: Exception on Run : " + e.Message);
            Abort();
        }
        finally
        {
            Interlocked.Decrement(ref running);
        }
    }

    /// <summary>Marks the job aborted: its watcher runs <see cref="JobFailed"/> and never <see cref="JobFinished"/>.</summary>
    public void Abort()
    {
        Log.Debug("Aborting thread, thread id " + Environment.CurrentManagedThreadId);
        aborted = true;
    }

    /// <summary>Runs the completion; an error it raises is logged.</summary>
    public void OnFinished() => RunCompletion(JobFinished, "Finished");

    /// <summary>Runs the completion of a failed job; an error it raises is logged.</summary>
    public void OnFailed() => RunCompletion(JobFailed, "Failed");

    static void RunCompletion(Action? completion, string what)
    {
        if (completion == null) return;
        try { completion(); }
        catch (Exception e) { Log.Error($"ThreadedJob :: Exception on {what} : " + e.Message); }
    }
}

/// <summary>Watches one <see cref="ThreadedJob"/> from the main loop and removes itself once the job has ended.</summary>
public sealed class ThreadChecker : Component
{
    public ThreadedJob? job;
    /// <summary>When the watch began (seconds of game time; for debugging).</summary>
    public float StartTime;

    protected override void OnCreated() => StartTime = Time.Now;

    protected override void OnUpdate()
    {
        if (job == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        RunCompletionIfEnded();
    }

    /// <summary>Runs the job's completion when its work has ended (each frame; at the program's end without one).</summary>
    internal void RunCompletionIfEnded()
    {
        if (job is not { } watched) return;
        if (watched.IsDone)
        {
            job = null;
            SceneObject.Destroy(SceneObject);
            watched.OnFinished();
        }
        else if (watched.Aborted)
        {
            job = null;
            SceneObject.Destroy(SceneObject);
            watched.OnFailed();
        }
    }
}
