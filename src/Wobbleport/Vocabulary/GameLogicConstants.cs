namespace Wobbleport.Vocabulary;

/// <summary>Game-wide tuning values.</summary>
public static class GameLogicConstants
{
    /// <summary>
    /// A shape falls into a hole of its form when the squared horizontal distance between them,
    /// (Δx)² + (Δz)², is below this value. Compare it with the squared distance, not the distance.
    /// </summary>
    public const float ShapeToHoleDistance = 0.6f;

    /// <summary>Seconds an exploding shape may rest on the ground before it bursts and respawns.</summary>
    public const float ShapeExplosionTime = 8.0f;

    /// <summary>Seconds a trail may live without its shape before it is destroyed.</summary>
    public const float TrailDestroyDelay = 5.0f;

    /// <summary>Placement cells along the ground's x axis.</summary>
    public const int MaxRow = 5;

    /// <summary>Placement cells along the ground's z axis.</summary>
    public const int MaxColumn = 6;

    /// <summary>Correct drops of one form that make the form acquired.</summary>
    public const int ShapeMasteryRequirement = 5;

    /// <summary>Correct drops of one colour that make the colour acquired.</summary>
    public const int ColorMasteryRequirement = 5;
}
