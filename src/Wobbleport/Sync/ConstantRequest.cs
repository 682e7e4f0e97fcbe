using Wobbleport.Accounts;

namespace Wobbleport.Sync;

/// <summary>The operations the game asks of the account server (stored by name in the request files).</summary>
public enum TypeTask
{
    TASK_NONE = 0,
    TASK_ENTER = 1,
    TASK_FETCH = 2,
    TASK_FORGOT_PASS = 7,
    TASK_EVENTS = 11,
    TASK_CHAIN = 12,
    TASK_SUPPORT = 15,
}

/// <summary>What a chain request carries after the kid changes and the cached events (stored by name).</summary>
public enum RequestChainType
{
    /// <summary>Nothing more.</summary>
    None = 0,
    /// <summary>Nothing more.</summary>
    ChainOnly = 1,
    /// <summary>A fetch of the account, applied when the chain succeeds.</summary>
    ChainAndFetch = 2,
    /// <summary>The end of the session (the screens then call <see cref="AccountManager.LogOut"/>).</summary>
    ChainAndLogOut = 3,
    /// <summary>The events made before log-in, with the account's token and current kid filled in.</summary>
    ChainAndNonLogged = 4,
}

/// <summary>
/// The server's addresses and the protocol's fixed texts. The addresses follow the build's settings at every use
/// (<see cref="AppSettings.serverHost"/>), so a changed environment or host changes every request address.
/// </summary>
public static class ConstantRequest
{
    public const string URL_API_SUFFIX = "/api";
    public const string URL_API_SUFFIX_ENTER = "/enter";
    public const string URL_API_SUFFIX_FETCH = "/fetch";
    public const string URL_API_SUFFIX_FORGOT_PASSWORD = "/forgot_password";
    public const string URL_API_SUFFIX_LOGOUT = "/logout";
    public const string URL_API_SUFFIX_KIDS = "/kids";
    public const string URL_API_SUFFIX_EVENT = "/events";
    public const string URL_API_SUFFIX_CHAIN = "/chain";
    public const string URL_API_SUFFIX_SUPPORT = "/support";

    public const string POST_REQUEST = "POST";
    public const string GET_REQUEST = "GET";
    public const string PUT_REQUEST = "PUT";

    public const string CONTENT_TYPE_JSON = "application/json";

    /// <summary>Task states: new, queued, on the network, finished.</summary>
    public const int STATE_NONE = 0;
    public const int STATE_ADD_IN_LIST = 1;
    public const int STATE_SEND = 2;
    public const int STATE_RECEIVE = 3;

    /// <summary>The error of a fetch asked while not logged in (also its answer text).</summary>
    public const string NOT_CONNECTED = "Not connected";
    /// <summary>The error of a chain that would carry nothing.</summary>
    public const string EMPTY_CHAIN = "emptyChain";
    /// <summary>The error of a request that had no answer within <see cref="AsyncHttpRequest.timeOut"/> seconds of frame time.</summary>
    public const string TIME_OUT = "timeOut";
    /// <summary>The error of a forgot-password request without an e-mail.</summary>
    public const string EMAIL_NULL = "User email field is null";
    /// <summary>The error of an answer that arrived but could not be read (the caller still gets a result).</summary>
    public const string ANSWER_UNREADABLE = "answerUnreadable";
    /// <summary>The error of a request to an address that is neither https nor plain http to this computer.</summary>
    public const string INSECURE_ADDRESS = "insecureAddress";
    /// <summary>The error of a request whose address is not a usable absolute address (a build without a server host).</summary>
    public const string BAD_ADDRESS = "badAddress";

    /// <summary>The server host of the build's environment.</summary>
    public static string URL => AppSettings.serverHost;

    /// <summary>The base of every operation's address.</summary>
    public static string URL_API => URL + URL_API_SUFFIX;
}
