using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// One request file: a <see cref="TaskList"/> of event requests that travel inside the next chain. Every read,
/// append, rewrite and erasure of the file happens under one lock, from the main loop and from worker jobs alike,
/// and every rewrite is whole and atomic (the file manager's). Entries are removed only when a chain that carried
/// them succeeded; an entry appended meanwhile stays for the next chain.
/// </summary>
public abstract class RequestFile
{
    readonly object fileLock = new();

    /// <summary>The file's full path (follows the data folder).</summary>
    protected abstract string FilePath { get; }

    /// <summary>The list in the file, or null when there is none or it cannot be read.</summary>
    protected TaskList? Read()
    {
        lock (fileLock)
        {
            string path = FilePath;
            if (!File.Exists(path)) return null;
            var list = FileManager.DeserializeData<TaskList>(path);
            if (list == null) Log.Warning($"{GetType().Name} : {Path.GetFileName(path)} could not be read; its requests are not sent and the next one starts a new list");
            else list.tasks ??= new List<RequestTask>();
            return list;
        }
    }

    /// <summary>Writes the whole list (atomically; a failure is logged and keeps the previous file).</summary>
    protected void Write(TaskList list)
    {
        lock (fileLock) FileManager.SerializeData(list, FilePath);
    }

    /// <summary>Deletes the file when it exists.</summary>
    protected void Erase()
    {
        lock (fileLock)
        {
            string path = FilePath;
            if (File.Exists(path)) FileManager.DeleteFile(path);
        }
    }

    /// <summary>Reads the list (a new one when there is none), appends <paramref name="task"/> and writes the list back.</summary>
    internal void Append(RequestTask task)
    {
        lock (fileLock)
        {
            var list = Read() ?? new TaskList();
            list.tasks.Add(task);
            Write(list);
        }
    }

    /// <summary>The stored requests in file order (empty when there are none).</summary>
    internal List<RequestTask> Entries()
    {
        lock (fileLock) return Read()?.tasks ?? new List<RequestTask>();
    }

    /// <summary>
    /// Removes the entries a successful chain carried (one stored entry per carried copy), keeping any appended since;
    /// the file goes when nothing is left.
    /// </summary>
    internal void RemoveDelivered(IReadOnlyList<RequestTask> delivered)
    {
        if (delivered.Count == 0) return;
        lock (fileLock)
        {
            var list = Read();
            if (list == null) return;
            int before = list.tasks.Count;
            foreach (var sent in delivered)
            {
                int i = list.tasks.FindIndex(t => t.SameStoredRequest(sent));
                if (i >= 0) list.tasks.RemoveAt(i);
            }
            if (list.tasks.Count == 0) Erase();
            else if (list.tasks.Count != before) Write(list);
        }
    }
}

/// <summary>The failed-request file "/requestsCache.xml": event requests that were sent and failed.</summary>
public sealed class CacheRequestManager : RequestFile
{
    static CacheRequestManager? instance;
    static readonly object locker = new();

    CacheRequestManager() { }

    public static CacheRequestManager Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (locker) return instance ??= new CacheRequestManager();
        }
    }

    protected override string FilePath => ConstantPath.PATH_CACHE_REQUESTS;

    /// <summary>The failed requests, or null (no file, or an unreadable one).</summary>
    public TaskList? GetCacheRequests() => Read();

    /// <summary>Writes the whole list.</summary>
    public void SetCacheRequests(TaskList taskList) => Write(taskList);

    /// <summary>Deletes the file.</summary>
    public void EraseCacheRequest() => Erase();
}

/// <summary>The not-logged-in request file "/NotLoggedInRequests.xml": event requests made before log-in.</summary>
public sealed class NonLoggedRequestManager : RequestFile
{
    static NonLoggedRequestManager? instance;
    static readonly object locker = new();

    NonLoggedRequestManager() { }

    public static NonLoggedRequestManager Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (locker) return instance ??= new NonLoggedRequestManager();
        }
    }

    protected override string FilePath => ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN;

    /// <summary>The requests made before log-in, or null (no file, or an unreadable one).</summary>
    public TaskList? GetNonLoggedInKidRequest() => Read();

    /// <summary>Writes the whole list.</summary>
    public void SetNonLoggedInKidRequest(TaskList data) => Write(data);

    /// <summary>Deletes the file when it exists.</summary>
    public void EraseNonLoggedRequest() => Erase();
}
