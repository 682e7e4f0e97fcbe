using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Shapes;

/// <summary>
/// Fits a ground's trail to the shape that draws it and to the ground: the line's width follows the shape's
/// size, its material gets the ground's stencil reference and offset, and the line stays invisible while it is
/// still too short to reach out from under the shape.
/// </summary>
public sealed class TrailMaterialModifier : Behaviour
{
    public static readonly Color InvisibleTrailColor = new(0f, 0f, 0f, 0f);
    public static readonly Color VisibleTrailColor = new(0f, 0f, 0f, 1f);
    /// <summary>Line width as a share of the shape's smaller horizontal size.</summary>
    public const float WidthShare = 0.85f;
    /// <summary>The line shows once its half-extents along x and z add up to this share of the shape's size.</summary>
    public const float VisibleExtentShare = 1.05f;

    public Material? trailMaterial;
    public TrailLine? trailRenderer;
    public float trailBoundsExtentLimit;
    public Rigidbody? shapeRigidBody;

    protected override void OnCreated()
    {
        trailRenderer ??= GetComponent<TrailLine>();
        trailMaterial ??= trailRenderer?.Material;
    }

    public void SetTrailRelatedRigidbody(Rigidbody rigidBody) => shapeRigidBody = rigidBody;

    /// <summary>The material's "_Offset": the position of the ground's parent, w 0.</summary>
    public void SetMaterialOffset(Vector4 newOffset) => trailMaterial?.SetVector(GameMaterials.Offset, newOffset);

    /// <summary>The material's "_StencilReference": 4 on the first ground, 2 on the second.</summary>
    public void SetMaterialStencilReference(int newStencilReference) => trailMaterial?.SetInt(GameMaterials.StencilReferenceName, newStencilReference);

    /// <summary>Line width and visibility limit from the shape's smaller horizontal size.</summary>
    public void SetTrailMaxSize(float maxSize)
    {
        if (trailRenderer == null) return;
        trailRenderer.WidthMultiplier = maxSize * WidthShare;
        trailBoundsExtentLimit = maxSize * VisibleExtentShare;
    }

    /// <summary>
    /// With reduced motion a trail never blinks: it fades in over this time once long enough, and only fades out again
    /// when it has shrunk well below the limit (to <see cref="SteadyHideShare"/> of it).
    /// </summary>
    public const float SteadyFadeSeconds = 0.3f;
    public const float SteadyHideShare = 0.6f;

    bool steadyShown;

    protected override void OnPhysicsStep()
    {
        if (trailRenderer == null) return;
        var extents = trailRenderer.Bounds.Extents;
        float reach = extents.X + extents.Z;
        if (!AccessibilitySettings.ReducedMotion)
        {
            trailRenderer.StartColor = reach < trailBoundsExtentLimit ? InvisibleTrailColor : VisibleTrailColor;
            return;
        }
        if (reach >= trailBoundsExtentLimit) steadyShown = true;
        else if (reach < trailBoundsExtentLimit * SteadyHideShare) steadyShown = false;
        float step = Time.DeltaTime / SteadyFadeSeconds;
        float a = trailRenderer.StartColor.A;
        a = steadyShown ? MathF.Min(1f, a + step) : MathF.Max(0f, a - step);
        trailRenderer.StartColor = VisibleTrailColor with { A = a };
    }
}
