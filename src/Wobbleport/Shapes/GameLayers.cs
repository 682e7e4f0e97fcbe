using Wobbleport.Engine;
using Wobbleport.Touch;

namespace Wobbleport.Shapes;

/// <summary>
/// The numbered object layers of the game scene and which of them collide. <see cref="Setup"/> names them and
/// sets the collision matrix; the scene builder calls it once before it builds the scene (an engine reset
/// forgets both, so every scene build calls it again; calling it twice does no harm).
/// <list type="table">
/// <item><term>8 "Ground"</term><description>the floors and walls of the grounds.</description></item>
/// <item><term>9 "Shape"</term><description>shapes that land on and slide over the ground.</description></item>
/// <item><term>12 "FreeFall"</term><description>a shape falling through a hole: passes through floors and walls.</description></item>
/// <item><term>13 "ShapeBounds"</term><description>the box around a shape (touch target and size for placement); collides with nothing.</description></item>
/// <item><term>14 "DragRestriction"</term><description>2D zones a dragged object may not enter.</description></item>
/// <item><term>2 "Ignore Raycast"</term><description>the holes' trigger volumes: shapes detect them, touch rays pass through them.</description></item>
/// </list>
/// </summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int Collision = 9;
    public const int FreeFall = 12;
    public const int ShapeBounds = 13;
    public const int DragRestriction = 14;
    public const int HoleTrigger = Layers.IgnoreRaycast;

    public const string GroundName = "Ground";
    public const string CollisionName = "Shape";
    public const string FreeFallName = "FreeFall";
    public const string ShapeBoundsName = "ShapeBounds";
    public const string DragRestrictionName = DragZones.LayerName;

    /// <summary>Names the game's layers and sets which pairs collide.</summary>
    public static void Setup()
    {
        Layers.Define(Ground, GroundName);
        Layers.Define(Collision, CollisionName);
        Layers.Define(FreeFall, FreeFallName);
        Layers.Define(ShapeBounds, ShapeBoundsName);
        Layers.Define(DragRestriction, DragRestrictionName);
        // A shape falling into a hole passes through the ground (floors and walls).
        Physics.IgnoreLayerCollision(FreeFall, Ground);
        // The box around a shape is only for touch rays and sizes.
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(ShapeBounds, layer);
    }
}
