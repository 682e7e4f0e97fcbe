using Wobbleport.Engine;

namespace Wobbleport.Minigames;

/// <summary>Keeps an object with a fish (or anything else): after everything has moved each frame, it takes the followed object's position.</summary>
public sealed class FollowFish : Behaviour
{
    public SceneObject? Followed;

    protected override void OnLateUpdate()
    {
        if (Followed.IsAlive()) Transform.Position = Followed!.Transform.Position;
    }
}
