using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>
/// The zones a dragged object may not enter: 2D colliders on the layer named "DragRestriction". Shared by every
/// draggable of the game (the shapes and the ready-made draggables).
/// </summary>
public static class DragZones
{
    public const string LayerName = "DragRestriction";
    const float RayLength = 100f;

    /// <summary>True when the point (its x and y) lies under a restricted zone as seen by the main camera.</summary>
    public static bool IsInRestrictedZone(Vector3 point)
    {
        int mask = Mask();
        if (mask == 0) return false;
        var camera = Camera.Main;
        if (camera == null) return false;
        var screen = camera.WorldToScreenPoint(new Vector3(point.X, point.Y, 0f));
        var ray = camera.ScreenPointToRay(screen);
        return Physics2D.GetRayIntersection(ray, RayLength, mask).Collider != null;
    }

    /// <summary>True when a 1-unit 2D ray from <paramref name="from"/> (x, y) along the direction meets a restricted zone.</summary>
    public static bool IsMovingTowardRestrictedZone(Vector3 from, Vector3 direction)
    {
        int mask = Mask();
        if (mask == 0) return false;
        return Physics2D.Raycast(new Vector2(from.X, from.Y), new Vector2(direction.X, direction.Y), 1f, mask).Collider != null;
    }

    /// <summary>The restriction layer's bit, or 0 when no layer has that name (no zones can exist then).</summary>
    static int Mask()
    {
        int layer = Layers.NameToLayer(LayerName);
        return layer < 0 ? 0 : 1 << layer;
    }
}
