using System.Text;
using System.Xml.Serialization;

namespace Wobbleport.Sync;

/// <summary>
/// One server request on its way: made by the <see cref="RequestManager"/>, queued by the <see cref="TaskManager"/>,
/// sent by <see cref="AsyncHttpRequest"/>. Event requests that could not be sent are kept in the request files as
/// "Task" elements with the public fields below, in this order; the callback and the content type are not kept.
/// </summary>
[XmlType("Task")]
public sealed class RequestTask
{
    /// <summary>The full address.</summary>
    public string url = "";
    /// <summary>"POST" or "GET".</summary>
    public string typeRequest = "";
    public TypeTask typeTask;
    /// <summary>The body as UTF-8 bytes; for a GET, the text appended to the address.</summary>
    public byte[] param = Array.Empty<byte>();
    /// <summary>Progress in the queue (<see cref="ConstantRequest.STATE_NONE"/> ... <see cref="ConstantRequest.STATE_RECEIVE"/>).</summary>
    public int state;
    /// <summary>The body as text (read back by the answer's reader and by the replay from the request files).</summary>
    public string json = "";
    /// <summary>For chains, what the chain carries besides kid changes and cached events.</summary>
    public RequestChainType requestChainType;

    /// <summary>The caller's completion handler, run on the main loop; never stored.</summary>
    [XmlIgnore] public Action<ResponseRequest>? callback;
    /// <summary>The "Content-Type" header; never stored.</summary>
    [XmlIgnore] public string contentType = ConstantRequest.CONTENT_TYPE_JSON;

    /// <summary>What a chain carried, to be marked delivered when it succeeds; never stored.</summary>
    internal ChainSnapshot? chain;
    /// <summary>The session a fetch or chain was made for (its answer is applied only while it lasts); never stored.</summary>
    internal string? accountToken;
    /// <summary>Reads the answer (error, text, and the text's UTF-8 bytes as received) off the main loop as soon as it arrives, touching nothing; never stored.</summary>
    internal Func<string?, string?, ReadOnlyMemory<byte>, object?>? reader;
    /// <summary>What <see cref="reader"/> made of the answer, or null; never stored.</summary>
    internal object? reading;

    /// <summary>The empty task (read back from a request file).</summary>
    public RequestTask() { }

    public RequestTask(string url, string typeRequest, TypeTask typeTask, byte[]? param, string? json, Action<ResponseRequest>? callback)
    {
        this.url = url;
        this.typeRequest = typeRequest;
        this.typeTask = typeTask;
        this.param = param ?? Array.Empty<byte>();
        this.json = json ?? "";
        this.callback = callback;
    }

    /// <summary>"/" and the last piece of the address ("/events" for ".../api/events"); empty when there is none.</summary>
    public string GetUrlSuffix()
    {
        if (string.IsNullOrEmpty(url)) return "";
        int slash = url.LastIndexOf('/');
        return slash < 0 ? "" : url.Substring(slash);
    }

    /// <summary>The same request as stored in a request file (two stored entries are the same when these agree).</summary>
    internal bool SameStoredRequest(RequestTask other) =>
        url == other.url && typeRequest == other.typeRequest && typeTask == other.typeTask && json == other.json;

    /// <summary>Request bodies travel as UTF-8.</summary>
    public static byte[] ConvertStringToByte(string? text) => text == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(text);
}

/// <summary>The unit written to a request file: root "TaskList" holding a "TaskList" of "Task" elements.</summary>
[XmlRoot("TaskList")]
public sealed class TaskList
{
    [XmlArray("TaskList"), XmlArrayItem("Task")] public List<RequestTask> tasks = new();
}
