using Wobbleport.Engine;

namespace Wobbleport.Shell;

/// <summary>
/// The fetch of the user's data from the account server that the start-up sequence asks for (after it has set the
/// account manager's <c>forceUserUpdate</c>), through the request manager of the synchronisation layer. That layer
/// is not part of the game yet: until it is, nothing is sent and the fetch reports at once that it is done, so the
/// start-up goes on as it does without a network. Whatever the answer, the caller only learns that the fetch ended.
/// </summary>
public static class UserDataFetch
{
    public static void Request(Action onDone)
    {
        Log.Debug("UserDataFetch : no request manager in this build; the user's data is not fetched");
        onDone();
    }
}
