using Wobbleport.Engine;
using Wobbleport.Shapes;

namespace Wobbleport.Game;

/// <summary>
/// The one-time machine tutorial: a bobbing arrow that points from a shape to the machine of the first promoted level
/// with a single machine (the game manager decides when, at most once per scene run). The arrow lives from
/// <see cref="StartMachineTutorial"/> to the next <see cref="StopMachineTutorial"/>, which the game manager calls at
/// every level transition and the machines call when they change a shape.
/// </summary>
public sealed class MachineTutorialManager : Component
{
    public Template? tutorialArrowPrefab;
    public bool doInitialiseTutorial;
    public Shape? tutorialShape;
    public SceneObject? tutorialMachine;
    public SceneObject? currentHelpArrow;

    /// <summary>Arrows started in this scene run.</summary>
    public int TutorialsStarted { get; private set; }

    public void PrepareMachineTutorial(Shape shape, SceneObject machine)
    {
        doInitialiseTutorial = true;
        tutorialShape = shape;
        tutorialMachine = machine;
    }

    /// <summary>Shows the arrow of the prepared tutorial; nothing when none is prepared.</summary>
    public void StartMachineTutorial()
    {
        if (!doInitialiseTutorial) return;
        doInitialiseTutorial = false;
        if (tutorialArrowPrefab == null || tutorialShape == null || tutorialMachine == null)
        {
            Log.Warning("MachineTutorialManager : a tutorial was prepared without its arrow, shape or machine");
            return;
        }
        currentHelpArrow = tutorialArrowPrefab.Create();
        currentHelpArrow.GetComponent<HelpingArrow>()?.SetupHelpArrow(tutorialShape, tutorialMachine);
        TutorialsStarted++;
    }

    /// <summary>Removes the arrow, if there is one.</summary>
    public void StopMachineTutorial()
    {
        if (!currentHelpArrow.IsAlive()) { currentHelpArrow = null; return; }
        SceneObject.Destroy(currentHelpArrow);
        currentHelpArrow = null;
    }
}
