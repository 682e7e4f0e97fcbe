using System.Text;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;

namespace Wobbleport.Desktop.Platform;

/// <summary>
/// The --login option: the log-in the parents' area will offer, from the command line. The password is read from the
/// standard input (never from the command line, where other users of the computer can read it); then, as the log-in
/// page does, the account is fetched and the kid played before log-in is merged into it and sent.
/// </summary>
internal static class CommandLineLogIn
{
    /// <summary>One line of the standard input, without echo when it is a terminal; null when there is none.</summary>
    public static string? ReadPassword()
    {
        if (Console.IsInputRedirected) return Console.ReadLine();
        Console.Error.Write("Password: ");
        var text = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (text.Length > 0) text.Length--; continue; }
            if (!char.IsControl(key.KeyChar)) text.Append(key.KeyChar);
        }
        Console.Error.WriteLine();
        return text.ToString();
    }

    /// <summary>Starts the log-in; the frames that follow carry it out (nothing here waits).</summary>
    public static void Start(string email, string password)
    {
        var requests = RequestManager.Instance;
        requests.RequestEnter(email, password, enter =>
        {
            if (!enter.SuccessRequest())
            {
                bool refused = enter.Error() == CheckErrorResponse.UNAUTHORIZED;
                Log.Warning(refused ? "Desktop : log-in refused (wrong password)" : $"Desktop : log-in failed ({enter.Error()})");
                return;
            }
            Log.Info("Desktop : logged in; fetching the account");
            requests.RequestFetch(fetch =>
            {
                if (!fetch.SuccessRequest())
                {
                    Log.Warning($"Desktop : the account could not be fetched ({fetch.Error()})");
                    return;
                }
                var accounts = AccountManager.Instance;
                bool hadKids = accounts.ListKids(false) is { Count: > 0 };
                var merged = accounts.AttachNonLoggedInKid("");
                if (merged != null && (hadKids || accounts.user?.currentKid == null)) accounts.CurrentKid = merged;
                if (accounts.user?.currentKid == null) accounts.SetCurrentKidFirstNonDelete();
                accounts.forceUserUpdate = true;
                requests.RequestChain(chain =>
                {
                    Log.Info($"Desktop : account synchronised ({accounts.ListKids(false)?.Count ?? 0} kids)");
                    if (File.Exists(ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN)) requests.RequestChain(null, RequestChainType.ChainAndNonLogged);
                }, RequestChainType.ChainAndFetch);
            });
        });
    }
}
