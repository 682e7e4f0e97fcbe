using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>Reads which ground theme a ground object is drawn with, from the shader of its renderer's first material.</summary>
public static class GroundLook
{
    /// <summary>The theme of the ground's material; false when the object draws no ground theme.</summary>
    public static bool TryGetType(SceneObject? ground, out GroundTypes type)
    {
        type = GroundTypes.Bathroom;
        var shader = ground.IsAlive() ? ground!.GetComponent<MeshRenderer>()?.SharedMaterial?.Shader : null;
        if (shader == null) return false;
        var names = ShaderNames.Ground;
        for (int i = 0; i < names.Length; i++)
        {
            if (!string.Equals(names[i], shader, StringComparison.Ordinal)) continue;
            type = (GroundTypes)i;
            return true;
        }
        return false;
    }

    /// <summary>The theme of the ground's material, or <see cref="GroundTypes.Bathroom"/> when it draws none.</summary>
    public static GroundTypes TypeOf(SceneObject? ground) => TryGetType(ground, out var type) ? type : GroundTypes.Bathroom;
}
