using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Accounts;

/// <summary>The progress reset asked through the game mode state, which sits below the accounts and cannot reach them itself.</summary>
public static class ProgressReset
{
    /// <summary>
    /// Clears all progress of the current kid (masteries and the current and best levels of the three modes); a warning
    /// and nothing else when there is no current kid.
    /// </summary>
    public static void ResetCurrentUserProgress(this GameModeStateManager state)
    {
        var kid = AccountManager.Instance.CurrentKid;
        if (kid == null)
        {
            Log.Warning("GameModeStateManager : no current kid whose progress could be reset");
            return;
        }
        kid.state ??= new KidState();
        kid.state.ClearAllModeStateData();
    }
}
