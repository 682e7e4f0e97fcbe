using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>Destroys a trail a few seconds after its shape let go of it (the trail fades out where it was left).</summary>
public sealed class UnusedTrailRemover : Behaviour
{
    public float timeLapseSinceNoParent;

    protected override void OnPhysicsStep()
    {
        if (Transform.Parent != null) return;
        timeLapseSinceNoParent += Time.DeltaTime;
        if (timeLapseSinceNoParent > GameLogicConstants.TrailDestroyDelay) SceneObject.Destroy(SceneObject);
    }
}
