using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// The game scene's way back to the main menu: the leave button (which saves first) and the device's back key
/// (Escape on a desktop), which loads the menu at once, without saving.
/// </summary>
public sealed class GameSceneInterfaceManager : Behaviour, ISceneService
{

    /// <summary>Not used by the operations.</summary>
    public Label? levelText;
    /// <summary>Not used by the operations.</summary>
    public Component? blurManager;

    /// <summary>The interface manager of the loaded scene (a scene service); null when the scene has none.</summary>
    public static GameSceneInterfaceManager? Instance => SceneServices.Find<GameSceneInterfaceManager>();

    /// <summary>The leave button: saves the user data, then the main menu.</summary>
    public void LeaveToMainMenu()
    {
        AccountManager.Instance.SaveUserData();
        CommonSceneManager.LoadMainMenu();
    }

    protected override void OnUpdate()
    {
        if (Input.BackPressed) CommonSceneManager.LoadMainMenu();
    }
}
