using Wobbleport.Engine;

namespace Wobbleport.Shapes;

/// <summary>The fog and shadow colours of the grounds' shaders, published as global shader values when the fog starts.</summary>
public sealed class Fog : Behaviour
{
    public const string ShadowColorName = "_ShadowColor";
    public const string FogColorName = "_FogColor";
    public const string FogDistanceMinName = "_FogDistanceMin";
    public const string FogDistanceMaxName = "_FogDistanceMax";

    /// <summary>Colour of the soft contact shadows (warm dark brown).</summary>
    public Color shadowColor = new(0.12f, 0.09f, 0.07f);
    /// <summary>The darkness far below the grounds (the fog's colour unless a scene sets another).</summary>
    public static readonly Color DefaultFogColor = new(0.06f, 0.05f, 0.07f);
    /// <summary>The grounds fade into this colour with distance: the ground waiting below shows dim through the holes.</summary>
    public Color fogColor = DefaultFogColor;
    public float distanceMin = 18f;
    public float distanceMax = 44f;

    protected override void OnStart() => SetFog();

    public void SetFog()
    {
        RenderGlobals.SetGlobalColor(ShadowColorName, shadowColor);
        RenderGlobals.SetGlobalColor(FogColorName, fogColor);
        RenderGlobals.SetGlobalFloat(FogDistanceMinName, distanceMin);
        RenderGlobals.SetGlobalFloat(FogDistanceMaxName, distanceMax);
    }
}
