using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// The game scene's way back to the main menu: the leave button (which saves first) and the device's back key
/// (Escape on a desktop), which loads the menu at once, without saving.
/// </summary>
public sealed class GameSceneInterfaceManager : Behaviour
{
    static GameSceneInterfaceManager? instance;

    /// <summary>Not used by the operations.</summary>
    public Label? levelText;
    /// <summary>Not used by the operations.</summary>
    public Component? blurManager;

    /// <summary>The interface manager of the loaded scene, looked up the first time it is asked for.</summary>
    public static GameSceneInterfaceManager? Instance
    {
        get
        {
            if (!instance.IsAlive() || instance!.SceneObject.Scene is not { IsLoaded: true })
                instance = SceneObject.FindObjectOfType<GameSceneInterfaceManager>();
            return instance;
        }
    }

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
