using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Shapes;

namespace Wobbleport.Shell;

/// <summary>
/// Two invisible blocks in the top corners of a ground, under the interface buttons, fitted when the ground
/// starts and when the window changes shape (as the walls are): a shape is never pushed, driven or dropped where a finger on it would press a button.
/// The scene that builds the ground gives the size of a corner in ground units for the camera.
/// </summary>
public sealed class InterfaceCornerGuards : Behaviour
{
    public readonly BoxCollider?[] blocks = new BoxCollider?[2];
    /// <summary>Side of a corner block, in ground units, for the camera looking at the ground.</summary>
    public Func<Camera, float>? cornerSize;

    float fittedAspect;

    protected override void OnStart() => Fit(Camera.Main);

    // Fitted again, like the walls, when the window changes shape.
    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        if (camera != null && fittedAspect != 0f && MathF.Abs(camera.Aspect - fittedAspect) >= 1e-4f) Fit(camera);
    }

    void Fit(Camera? camera)
    {
        if (camera == null) return;
        fittedAspect = camera.Aspect;
        float c = cornerSize?.Invoke(camera) ?? 0f;
        float a = GroundColliderManager.SideTrim(camera.Aspect);
        var topLeft = GroundColliderManager.GroundPointAt(camera, a, 1f);
        var topRight = GroundColliderManager.GroundPointAt(camera, 1f - a, 1f);
        // As tall as the walls, reaching as far below the surface (a piece driven fast into a block goes back out sideways).
        float h = GroundColliderManager.WallCentreHeight, tall = GroundColliderManager.WallHeight + GroundColliderManager.WallDepth;
        Place(blocks[0], new Vector3(topLeft.X - c / 2f, h, topLeft.Z + c / 2f), c, tall);
        Place(blocks[1], new Vector3(topRight.X - c / 2f, h, topRight.Z - c / 2f), c, tall);
    }

    static void Place(BoxCollider? block, Vector3 centre, float side, float height)
    {
        if (block == null) return;
        block.Center = centre;
        block.Size = new Vector3(side, height, side);
    }
}
