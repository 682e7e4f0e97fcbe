using Wobbleport.Engine;

namespace Wobbleport.Audio;

/// <summary>Two scene objects whose collision sound has played and whose contact has not ended yet.</summary>
public sealed class CollisionPair
{
    public SceneObject? gameoObjectOne;
    public SceneObject? gameObjectTwo;

    public CollisionPair() { }

    public CollisionPair(SceneObject? one, SceneObject? two)
    {
        gameoObjectOne = one;
        gameObjectTwo = two;
    }

    /// <summary>True when both pairs hold the same two objects, in either order.</summary>
    public bool ComparePair(CollisionPair otherPair) => Holds(otherPair.gameoObjectOne, otherPair.gameObjectTwo);

    internal bool Holds(SceneObject? one, SceneObject? two)
        => (gameoObjectOne == one && gameObjectTwo == two) || (gameoObjectOne == two && gameObjectTwo == one);
}
