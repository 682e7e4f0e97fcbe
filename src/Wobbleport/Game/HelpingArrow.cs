using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Shapes;

namespace Wobbleport.Game;

/// <summary>
/// The tutorial arrow: it floats between 1.7 and 1.9 units from its shape toward the machine (about 1.27 bobs a
/// second), lies flat pointing at the machine, and fades out as the shape comes within 3.75 units of the machine
/// (gone within 2.75). While the shape is not on the ground (falling, or not set up yet) the arrow waits at the
/// world origin, out of view, and shows nothing.
/// </summary>
public sealed class HelpingArrow : Behaviour
{
    public const string AlphaValue = "_AlphaValue";
    public const float Distance = 1.8f, Bob = 0.1f, BobSpeed = 8f;
    public const float FadeStart = 2.75f;
    public const float ShadowAlpha = 0.2f;

    public Shape? associatedShape;
    public SceneObject? associatedMachine;
    public Transform? goTransform;
    public bool initComplete;
    public float sinWaveValue;
    /// <summary>The arrow's material; "_AlphaValue" is its opacity (the arrow sprite's tint follows it).</summary>
    public Material? arrowMaterial;
    /// <summary>The sprite that draws the arrow.</summary>
    public SpriteRenderer? arrowRenderer;
    public SpriteRenderer? arrowShadowRenderer;
    public Color arrowShadowColor;

    /// <summary>The opacity the arrow was last given.</summary>
    public float Alpha { get; private set; }

    protected override void OnStart()
    {
        goTransform = Transform;
        if (arrowShadowRenderer != null) arrowShadowColor = arrowShadowRenderer.Color;
    }

    public void SetupHelpArrow(Shape shape, SceneObject machine)
    {
        associatedShape = shape;
        associatedMachine = machine;
        initComplete = true;
    }

    protected override void OnUpdate()
    {
        var t = goTransform ?? Transform;
        if (!initComplete || !associatedShape.IsAlive() || !associatedMachine.IsAlive() || !associatedShape!.OnGround)
        {
            t.Position = Vector3.Zero;
            SetAlpha(0f);
            return;
        }
        var shapePosition = associatedShape.Transform.Position;
        var d = associatedMachine!.Transform.Position - shapePosition;
        float length = d.Length();
        var n = length > 1e-5f ? d / length : Vector3.Zero;
        float r = Distance + Bob * MathF.Sin(BobSpeed * sinWaveValue);
        t.Position = shapePosition + r * n;
        t.LocalEulerAngles = new Vector3(-90f, 0f, MathF.Atan2(n.X, n.Z) * 180f / MathF.PI + 180f);
        sinWaveValue += Time.DeltaTime;
        SetAlpha(MathUtil.Clamp01(length - FadeStart));
    }

    void SetAlpha(float alpha)
    {
        Alpha = alpha;
        arrowMaterial?.SetFloat(AlphaValue, alpha);
        if (arrowRenderer != null) arrowRenderer.Color = arrowRenderer.Color.WithAlpha(alpha);
        if (arrowShadowRenderer != null) arrowShadowRenderer.Color = arrowShadowColor.WithAlpha(ShadowAlpha * alpha);
    }
}
