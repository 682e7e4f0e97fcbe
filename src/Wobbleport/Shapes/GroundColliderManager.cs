using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Shapes;

/// <summary>
/// Fits a ground's invisible floor and four walls to the part of the ground the main camera shows: when the
/// ground starts, and again whenever the camera's shape changes (the window was resized), then tells
/// <see cref="Refitted"/>. The camera looks straight down at the ground 14 units away, the screen's width along
/// world z and its height along world x, centred over the ground it plays. On screens wider than 2:1 the walls
/// stand inside the screen edges.
/// </summary>
public sealed class GroundColliderManager : Behaviour
{
    public const string GroundTag = "Ground";
    /// <summary>Distance from the camera to the ground it looks at.</summary>
    public const float CameraDistance = 14f;
    public const float WallHeight = 6f;
    /// <summary>
    /// How far the walls (and the blocks under the corner buttons) reach below the ground's surface. A piece lies with
    /// its bottom at the surface and is a quarter of a unit tall, and a fast one (the drag's pull reaches 45 units a
    /// second, three quarters of a unit per physics step) can be found that far into a wall after a step. Standing
    /// only on the surface, a wall overlapped the piece less in height than in depth, so the contact came out as
    /// vertical, which a piece of fixed height cannot answer, and the piece went on through. Reaching well below, the
    /// shortest way out is always sideways, back into play.
    /// </summary>
    public const float WallDepth = 2f;
    /// <summary>Height of a wall's centre above the ground's surface.</summary>
    public const float WallCentreHeight = (WallHeight - WallDepth) / 2f;
    public const float WallThickness = 1f;
    /// <summary>
    /// Thickness of the floor, its top at the ground's surface. Shapes drop onto the grounds from 10 to 24 units up
    /// (a shape prepared for the next level, the one carried through the last hole, a respawn), a third of a unit per
    /// physics step at landing: a floor only 0.1 thick let their centre pass its middle, and the landing then pushed
    /// them out below it. 0.6 stops them, and still lets a shape falling through a hole clear it before it is put
    /// back on the collision layer half a second later.
    /// </summary>
    public const float FloorThickness = 0.6f;

    public BoxCollider? groundCollider;
    /// <summary>The walls: at the bottom edge, the left edge, the top edge and the right edge of the screen.</summary>
    public BoxCollider?[] sideColliders = new BoxCollider?[4];

    float fittedAspect, fittedFieldOfView;

    /// <summary>Raised after the walls were fitted again to a camera whose shape changed.</summary>
    public event Action<GroundColliderManager>? Refitted;

    protected override void OnStart() => FitToCamera(Camera.Main);

    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        if (camera == null || fittedAspect == 0f) return;
        if (MathF.Abs(camera.Aspect - fittedAspect) < 1e-4f && camera.FieldOfView == fittedFieldOfView) return;
        FitToCamera(camera);
        Refitted?.Invoke(this);
    }

    /// <summary>The point of the ground seen at a viewport point, relative to the point under the camera's centre.</summary>
    public static Vector3 GroundPointAt(Camera camera, float viewportX, float viewportY)
    {
        float halfHeight = camera.Orthographic ? camera.OrthographicSize : CameraDistance * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float halfWidth = halfHeight * camera.Aspect;
        return new Vector3((viewportY - 0.5f) * 2f * halfHeight, 0f, (viewportX - 0.5f) * 2f * halfWidth);
    }

    /// <summary>Side trim in viewport units on each side: 0 up to an aspect of 2, then (aspect / (16/9) − 1) / 2.3.</summary>
    public static float SideTrim(float aspect) => aspect <= 2f ? 0f : (aspect / (16f / 9f) - 1f) / 2.3f;

    public void FitToCamera(Camera? camera)
    {
        if (camera == null)
        {
            Log.Warning($"GroundColliderManager : no main camera to fit the walls of '{SceneObject.Name}' to");
            return;
        }
        fittedAspect = camera.Aspect;
        fittedFieldOfView = camera.FieldOfView;
        // In the ground's own frame: the camera comes to rest centred over the ground it plays, so the fit does not
        // depend on where the camera is now (it may be half way through a dive when the window is resized).
        float a = SideTrim(camera.Aspect);
        var p1 = GroundPointAt(camera, a, 0f);
        var p2 = GroundPointAt(camera, 1f - a, 0f);
        var p3 = GroundPointAt(camera, a, 1f);
        var p4 = GroundPointAt(camera, 1f - a, 1f);
        float width = MathF.Abs(p3.Z - p4.Z);
        float height = MathF.Abs(p1.X - p3.X);
        float h = WallCentreHeight, tall = WallHeight + WallDepth;
        SetWall(0, new Vector3(WallThickness, tall, width), new Vector3(p1.X + 0.25f, h, 0f));
        SetWall(1, new Vector3(height, tall, WallThickness), new Vector3(0f, h, p1.Z));
        SetWall(2, new Vector3(WallThickness, tall, width), new Vector3(p3.X - 0.25f, h, 0f));
        SetWall(3, new Vector3(height, tall, WallThickness), new Vector3(0f, h, p2.Z));
        if (groundCollider != null)
        {
            groundCollider.Center = new Vector3(0f, groundCollider.Center.Y, 0f);
            groundCollider.Size = new Vector3(2f * MathF.Abs(p1.X - 0.5f), FloorThickness, 2f * MathF.Abs(p1.Z + 0.5f));
        }
    }

    void SetWall(int index, Vector3 size, Vector3 center)
    {
        if (index >= sideColliders.Length || sideColliders[index] is not { } wall) return;
        wall.Size = size;
        wall.Center = center;
    }
}
