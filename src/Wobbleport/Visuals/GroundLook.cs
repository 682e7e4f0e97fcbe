using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>Reads which ground theme a ground object is drawn with, from the kind of its renderer's first material.</summary>
public static class GroundLook
{
    /// <summary>The theme of the ground's material; false when the object draws no ground theme.</summary>
    public static bool TryGetType(SceneObject? ground, out GroundTypes type)
    {
        type = GroundTypes.Bathroom;
        var kind = ground.IsAlive() ? ground!.GetComponent<MeshRenderer>()?.SharedMaterial?.Kind : null;
        if (kind is not GameMaterialKind { Family: MaterialFamily.Ground, Theme: GroundTypes theme }) return false;
        type = theme;
        return true;
    }

    /// <summary>The theme of the ground's material, or <see cref="GroundTypes.Bathroom"/> when it draws none.</summary>
    public static GroundTypes TypeOf(SceneObject? ground) => TryGetType(ground, out var type) ? type : GroundTypes.Bathroom;
}
